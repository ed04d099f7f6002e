/*
 * Checks LevelValidator against broken copies of a shipped level, against the shipped levels
 * themselves and through the game's own loading. Mutated takes the tree of the level numbered
 * Source, applies one change and returns the text, so the rest of the level stays as shipped and
 * the fault is the one put in. The validator reports faults in a list, while GameLevels.Play shows
 * that the game refuses such a text as well. The cases rest on the content of that shipped level,
 * so a new layout for it can move the objects they name.
 */
using System.Text.Json.Nodes;
using Kestrune;

namespace Game.Tests.LevelBuilding;

public class LevelValidatorTests
{
    // The level that brings in enemies has them and an arena; where they stand in the list is the
    // layout's business. Its text is checked under the name "level3.json".
    const int Source = (int)Content.Layouts.Teaches.Enemies;
    /// <summary>
    /// Looked up when the class is initialised, before the case lists use them. If the level had no
    /// such object, IndexOf would throw there and the tests of the class could not run.
    /// </summary>
    static readonly int Enemy = IndexOf("Enemy");
    static readonly int Arena = IndexOf("GameEnd");

    /// <summary>
    /// Gives the first object whose name equals the key exactly; a numbered name such as "Enemy
    /// (2)" would not match.
    /// </summary>
    static int IndexOf(string key)
    {
        var objects = (JsonArray)GameLevels.ShippedTree(Source)["gameObjects"]!;
        for (int i = 0; i < objects.Count; i++)
            if ((string?)objects[i]!["objectName"] == key) return i;
        throw new InvalidOperationException("level " + Source + " has no " + key);
    }

    /// <summary>
    /// The tree is changed in place, so the cases stay independent only as long as ShippedTree
    /// hands out a separate tree for each call.
    /// </summary>
    static string Mutated(Action<JsonArray> change)
    {
        var tree = GameLevels.ShippedTree(Source);
        change((JsonArray)tree["gameObjects"]!);
        return tree.ToJsonString();
    }

    /// <summary>
    /// Returns the change for Mutated to run. A string goes in as a JSON string, which is the form
    /// of JsonData: JSON text held inside a string.
    /// </summary>
    static Action<JsonArray> Set(int index, string field, JsonNode? value) => objects => objects[index]![field] = value;

    /// <summary>
    /// A case holds its name, the level text and part of the expected fault. Parse puts 1e39 in as
    /// a bare number, too large for a float. DeepClone is needed because a JsonNode can have just
    /// one parent, and adding it a second time would throw. The size case adds MaxObjects copies to
    /// a list that already has objects, so the total passes 2000. Object 5 of the level used has to
    /// be a "Road", and index 7 has to exist.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels => new()
    {
        { "an enemy's hit points as text", Mutated(Set(Enemy, "JsonData", "{\"hp\":\"x\"}")), $"object {Enemy} \"Enemy\", JsonData.hp: is not a valid record" },
        { "an enemy record that is a list", Mutated(Set(Enemy, "JsonData", "[1]")), $"object {Enemy} \"Enemy\", JsonData: is not a valid record" },
        { "an enemy record that is null", Mutated(Set(Enemy, "JsonData", "null")), $"object {Enemy} \"Enemy\", JsonData: is not a valid record" },
        { "an enemy record cut short", Mutated(Set(Enemy, "JsonData", "{\"hp\":3")), $"object {Enemy} \"Enemy\", JsonData" },
        { "absurd enemy hit points", Mutated(Set(Enemy, "JsonData", "{\"hp\":1e30}")), $"object {Enemy} \"Enemy\", JsonData.hp: 1E+30 is outside 0 to 1000000" },
        { "negative enemy hit points", Mutated(Set(Enemy, "JsonData", "{\"hp\":-5}")), "JsonData.hp: -5 is outside" },
        { "a position past a float (read as infinity)", Mutated(Set(Enemy, "posX", JsonNode.Parse("1e39"))), $"object {Enemy} \"Enemy\", posX: is not a finite number" },
        { "an absurd position", Mutated(Set(5, "posZ", 1e9)), "object 5 \"Road\", posZ: 1E+09 is outside" },
        { "a zero scale", Mutated(Set(5, "scaleY", 0)), "object 5 \"Road\", scaleY: 0 is outside 0.001 to 1000" },
        { "an unknown key", Mutated(Set(5, "objectName", "Ghost (3)")), "object 5 \"Ghost (3)\", objectName: the key \"Ghost\" has no template" },
        { "a null object", Mutated(objects => objects[7] = null), "object 7 is null" },
        { "no arena", Mutated(objects => objects.RemoveAt(Arena)), "has no end (\"GameEnd\" or \"EraFinish\"), so the level could never end" },
        { "an era finish as well as the arena", Mutated(objects => { var finish = objects[Arena]!.DeepClone(); finish["objectName"] = "EraFinish"; objects.Add(finish); }), "has 2 ends" },
        { "two arenas", Mutated(objects => objects.Add(objects[Arena]!.DeepClone())), "has 2 ends (\"GameEnd\" or \"EraFinish\"); a level has exactly one" },
        { "an arena behind the start", Mutated(Set(Arena, "posZ", -20)), $"object {Arena} \"GameEnd\", posZ: -20 is not ahead of the start" },
        { "too many objects", Mutated(objects => { for (int i = 0; i < LevelValidator.MaxObjects; i++) objects.Add(objects[0]!.DeepClone()); }), "objects, over the limit of 2000" },
        { "no list of objects", "{\"gameObjects\":null}", "level3.json has no \"gameObjects\" list" },
        { "not a level at all", "[1,2]", "level3.json is not valid level JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void The_validator_names_the_file_object_and_field_of_each_fault(string what, string text, string expected)
    {
        var faults = new List<LevelFault>();

        var level = GameLevels.Validator().Read("level3.json", text, faults);

        Assert.Null(level);
        Assert.True(faults.Count > 0, what);
        // One matching fault is enough, so others may stand beside it. It has to start with the
        // file name given to Read.
        Assert.True(faults.Any(f => f.ToString().StartsWith("level3.json", StringComparison.Ordinal) && f.ToString().Contains(expected, StringComparison.Ordinal)),
            what + ": no \"" + expected + "\" in: " + string.Join(" | ", faults));
    }

    [Fact]
    public void Every_shipped_level_passes_with_the_game_s_own_templates_and_end_rule()
    {
        var store = new Engine.Storage.ResourceStore(GameLevels.ShippedAssets);

        // Covers the whole folder the game loads its levels from, not just the level the broken
        // cases are made of.
        var faults = GameLevels.Validator().CheckFolder(store, LevelManager.LevelFolder);

        Assert.Empty(faults);
    }

    public static TheoryData<string, string, string> BrokenInTheGame => new()
    {
        // Each passed the old check: the first crashed the game with a raw JsonException, the second never ended.
        { "an enemy's hit points as text", Mutated(Set(Enemy, "JsonData", "{\"hp\":\"x\"}")), "JsonData.hp" },
        { "no arena", Mutated(objects => objects.RemoveAt(Arena)), "has no end" },
    };

    [Theory]
    [MemberData(nameof(BrokenInTheGame))]
    public void The_game_refuses_a_broken_level_with_one_line_before_it_builds_anything(string what, string text, string expected)
    {
        var outcome = GameLevels.Play(text, out var message);

        Assert.True(outcome == GameLevels.Outcome.Refused, what + ": " + outcome);
        // Play runs the text as level 0, so the message names level0.json although the text comes
        // from the level numbered Source.
        Assert.Contains("level0.json", message);
        Assert.Contains(expected, message);
        Assert.DoesNotContain('\n', message);
    }

    [Fact]
    public void A_level_file_over_the_byte_limit_is_refused_unread()
    {
        var root = Directory.CreateTempSubdirectory("vr-big-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        // SetLength gives the file its size without writing any content, and the using block
        // closes it before Load opens it. The limit is 1024 * 1024 = 1048576 bytes, so this file
        // is one byte over.
        using (var big = File.Create(Path.Combine(root, "Levels", "level0.json"))) big.SetLength(LevelValidator.MaxBytes + 1);
        var faults = new List<LevelFault>();

        var level = GameLevels.Validator().Load(new Engine.Storage.ResourceStore(root), "Levels/level0", "level0.json", faults);

        Assert.Null(level);
        // The size has to be the one fault. The content is not valid JSON either, but no fault
        // about that may appear.
        Assert.Equal("level0.json is 1048577 bytes, over the limit of 1048576", Assert.Single(faults).ToString());
    }
}
