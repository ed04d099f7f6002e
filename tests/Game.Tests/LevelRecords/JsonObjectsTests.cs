/*
 * Pins down the JSON text that JsonObjects writes for placed objects, levels and the list of
 * levels, and what it reads back. Sample supplies a record of awkward numbers that several tests
 * share; they check both the exact text, since member order and number format are part of the
 * stored form, and the objects rebuilt from it. The remaining tests cover incomplete, empty and
 * malformed input.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Mathematics;
using Engine.Storage;
using Kestrune;

namespace Game.Tests.LevelRecords;

public class JsonObjectsTests
{
    /// <summary>
    /// Compared as a sequence, so moving or renaming a member of GameObjectData fails the test even
    /// when reading back would still work.
    /// </summary>
    static readonly string[] MemberOrder =
    [
        "posX", "posY", "posZ", "rotX", "rotY", "rotZ", "scaleX", "scaleY", "scaleZ",
        "objectName", "integerData", "floatData1", "floatData2", "floatData3", "JsonData",
    ];

    /// <summary>
    /// The floats are picked to strain the printing: 0.1 and a third have no exact binary form,
    /// float.Epsilon and float.MaxValue are the extremes, and 16777217 is just past the whole
    /// numbers a float can hold one by one, so it is stored as 16777216.
    /// </summary>
    static GameObjectData Sample(string json = "") => new()
    {
        posX = 0.1f, posY = -1e-7f, posZ = 123456.79f,
        rotX = 359.99426f, rotY = 1f / 3f, rotZ = float.Epsilon,
        scaleX = 1f, scaleY = 2.5f, scaleZ = float.MaxValue,
        objectName = "Block", integerData = -7,
        floatData1 = 0.2f, floatData2 = 0.3f, floatData3 = 16777217f,
        JsonData = json,
    };

    [Fact]
    public void A_placed_object_is_written_with_its_fifteen_members_in_order()
    {
        var text = JsonObjects.ToJson(Sample());
        using var doc = JsonDocument.Parse(text);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(MemberOrder, names);
    }

    [Fact]
    public void Floats_read_back_bit_for_bit_and_print_short()
    {
        // Bits are compared, which leaves no tolerance for rounding. In the text check the comma
        // after 0.1 matters: without it a longer number starting with 0.1 would match too.
        var original = Sample();
        var text = JsonObjects.ToJson(original);
        var back = JsonObjects.FromJson<GameObjectData>(text)!;

        // Lists the floats of both records in the same order, so that the loop can compare them by
        // index.
        float[] Floats(GameObjectData d) =>
        [
            d.posX, d.posY, d.posZ, d.rotX, d.rotY, d.rotZ, d.scaleX, d.scaleY, d.scaleZ,
            d.floatData1, d.floatData2, d.floatData3,
        ];
        var expected = Floats(original);
        var actual = Floats(back);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(expected[i]), BitConverter.SingleToInt32Bits(actual[i]));
        Assert.Equal(-7, back.integerData);
        Assert.Equal("Block", back.objectName);
        // Shortest exact form, not the double widening of the float (0.10000000149011612).
        Assert.Contains("\"posX\":0.1,", text);
    }

    [Fact]
    public void Settings_text_keeps_readable_quotes_and_reads_back_whole()
    {
        var settings = "{\"hp\":12.5,\"name\":\"Rate <x> & 'y'\"}";
        var text = JsonObjects.ToJson(new LevelData(new List<GameObjectData> { Sample(settings) }));

        Assert.Contains("\"JsonData\":\"{\\\"hp\\\":12.5,", text);
        Assert.DoesNotContain("\\u0022", text);
        var back = JsonObjects.FromJson<LevelData>(text)!;
        Assert.Equal(settings, back.gameObjects.Single().JsonData);
    }

    [Fact]
    public void An_object_without_settings_is_written_with_empty_settings_and_zero_spares()
    {
        // Default values are written out and not left away, and whole floats print without a
        // decimal point. The name loses its number on the way: Coin (2) is stored as Coin.
        using var t = new TestHost();
        var obj = t.Runtime.CreateObject("Coin (2)");
        obj.Transform.Position = new Vector3(1, 2, 3);

        var text = JsonObjects.ToJson(new GameObjectData(obj.Transform, ""));

        Assert.Contains("\"objectName\":\"Coin\",\"integerData\":0,\"floatData1\":0,\"floatData2\":0,\"floatData3\":0,\"JsonData\":\"\"", text);
        Assert.StartsWith("{\"posX\":1,\"posY\":2,\"posZ\":3,\"rotX\":0,\"rotY\":0,\"rotZ\":0,\"scaleX\":1,\"scaleY\":1,\"scaleZ\":1,", text);
    }

    [Fact]
    public void Missing_members_stay_at_their_defaults_and_unknown_ones_are_ignored()
    {
        // The first entry has members the record does not know, one of them nested, and the second
        // has none at all.
        var text = """
            {"gameObjects":[
              {"posX":4,"objectName":"Enemy","colour":"red","nested":{"a":[1,2]}},
              {}
            ],"version":3}
            """;
        var level = JsonObjects.FromJson<LevelData>(text)!;

        // Missing strings read as empty and not as null. A missing scale reads as 0 and not as 1,
        // so text that leaves it out describes an object without size.
        Assert.Equal(2, level.gameObjects.Count);
        var first = level.gameObjects[0];
        Assert.Equal(4f, first.posX);
        Assert.Equal("Enemy", first.objectName);
        Assert.Equal((0, 0f, 0f, 0f, "", 0f), (first.integerData, first.floatData1, first.floatData2, first.floatData3, first.JsonData, first.scaleX));
        var empty = level.gameObjects[1];
        Assert.Equal("", empty.objectName);
        Assert.Equal("", empty.JsonData);
        Assert.Equal(Vector3.Zero, empty.Position);
    }

    [Fact]
    public void The_all_levels_text_round_trips_in_order()
    {
        // The second level is left empty on purpose: it must be written as an empty list and come
        // back as a level, not vanish.
        var all = new Levels();
        Assert.Empty(all.LevelBuilddataList);
        all.LevelBuilddataList.Add(new LevelData(new List<GameObjectData> { Sample("{}"), Sample() }));
        all.LevelBuilddataList.Add(new LevelData());

        var text = JsonObjects.ToJson(all);
        Assert.StartsWith("{\"LevelBuilddataList\":[{\"gameObjects\":[{\"posX\":", text);
        Assert.EndsWith("{\"gameObjects\":[]}]}", text);
        var back = JsonObjects.FromJson<Levels>(text)!;

        // The settings tell the two objects apart and so prove their order. Writing the result
        // again must give the same text, so loading and saving changes nothing.
        Assert.Equal(2, back.LevelBuilddataList.Count);
        Assert.Equal(new[] { "{}", "" }, back.LevelBuilddataList[0].gameObjects.Select(g => g.JsonData));
        Assert.Empty(back.LevelBuilddataList[1].gameObjects);
        Assert.Equal(text, JsonObjects.ToJson(back));
    }

    [Fact]
    public void Empty_text_reads_as_nothing_and_malformed_text_fails()
    {
        // Callers have to expect null for empty or null text. Broken text throws instead, and so
        // does a number in quotes, which is not converted to a float.
        Assert.Null(JsonObjects.FromJson<Levels>(""));
        Assert.Null(JsonObjects.FromJson<Levels>(null));
        Assert.ThrowsAny<JsonException>(() => JsonObjects.FromJson<LevelData>("{\"gameObjects\":[{\"posX\":}]}"));
        Assert.ThrowsAny<JsonException>(() => JsonObjects.FromJson<LevelData>("{\"gameObjects\":[{\"posX\":\"1\"}]}"));
    }

    [Fact]
    public void The_level_list_given_to_a_level_is_taken_not_copied()
    {
        // The record is added after the level was made, and the level holds the very same list, so
        // later changes by the caller show up in the level.
        var list = new List<GameObjectData>();
        var level = new LevelData(list);
        list.Add(Sample());
        Assert.Same(list, level.gameObjects);
    }
}
