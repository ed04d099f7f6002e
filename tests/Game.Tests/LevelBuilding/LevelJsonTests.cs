/*
 * Compares three ways of reading level and settings text: the serializer by reflection, which sets
 * the expected result, the serializer with generated metadata, and the LevelJson readers.
 * ReadsAlike does the comparing: Outcome turns a thrown fault into a value and Written turns
 * records into text, so failures are compared as well as successes. The tests feed it shipped
 * levels, chosen edge cases and the mutants made by LevelFuzzTests.Apply. The last two tests go
 * without it and check writing, and the refusal of metadata built on other options.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using CsCheck;
using Engine.Storage;
using Kestrune;

namespace Game.Tests.LevelBuilding;

/// <summary>
/// The game reads level files straight off the text where it can and through generated metadata
/// where it cannot; both must read and write exactly what the serializer's reflection path does:
/// the same records from the same text, the same faults (message and path, which the level faults
/// quote) from broken text, the same text from the same records.
/// </summary>
public class LevelJsonTests
{
    static LevelJson Records => LevelJson.Records;

    static string LevelsDir()
    {
        // Climbs to the folder with the solution file, so the levels come from the checkout and
        // not from a copy beside the tests.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VolleyRoad.sln"))) return Path.Combine(d.FullName, "assets", "Levels");
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    /// <summary>
    /// Reads <paramref name="text"/> by reflection, through the metadata and with the game's reader:
    /// all give records that write the same text, or all fail alike.
    /// </summary>
    static void ReadsAlike<T>(string text, JsonTypeInfo<T> metadata, Func<string, T?> read)
    {
        // Reflection is the yardstick: whatever it gives, value or fault, the other two ways must
        // give. So a caller need not say whether its text is valid.
        var (expected, fault) = Outcome(() => JsonObjects.FromJson<T>(text));
        foreach (var way in new[] { () => JsonObjects.FromJson(text, metadata), () => read(text) })
        {
            var (actual, actualFault) = Outcome(way);
            // This also catches the mixed case: if only one side fails, a type is compared with
            // null and the test fails. Past this line both faults are set or both are null, which
            // the null-forgiving use below relies on.
            Assert.Equal(fault?.GetType(), actualFault?.GetType());
            if (fault != null)
            {
                Assert.Equal(fault.Message, actualFault!.Message);
                // For a fault that is not a JsonException both casts give null, so the paths count
                // as equal.
                Assert.Equal((fault as JsonException)?.Path, (actualFault as JsonException)?.Path);
                continue;
            }
            // Comparing the written text needs no equality on the record types. The expected side
            // writes by reflection and the actual side through the metadata, so a difference in
            // writing shows here too.
            Assert.Equal(Written(() => JsonObjects.ToJson(expected)), Written(() => JsonObjects.ToJson(actual!, metadata)));
        }
    }

    static (T? Value, Exception? Fault) Outcome<T>(Func<T?> read)
    {
        // Every exception is caught because the fault is itself a result to compare. Value is then
        // the default, so only Fault tells a failed read from one that gave null.
        try { return (read(), null); }
        catch (Exception e) { return (default, e); }
    }

    // The text, or the fault when the records cannot be written (an infinity read from 1e39).
    static string Written(Func<string> write)
    {
        // Only an ArgumentException becomes text to compare; another exception escapes and fails
        // the test.
        try { return write(); }
        catch (ArgumentException e) { return e.GetType().Name + ": " + e.Message; }
    }

    [Fact]
    public void Every_shipped_level_and_every_settings_record_in_it_reads_and_writes_as_by_reflection()
    {
        var files = Directory.GetFiles(LevelsDir(), "level*.json");
        Assert.NotEmpty(files);
        int records = 0;
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            ReadsAlike(text, Records.LevelData, LevelJson.ReadLevel);
            // The plain shape the level maker writes is read straight off the text, not by the serializer.
            Assert.True(LevelJson.TryReadLevelDirectly(text, out _), Path.GetFileName(file) + " is not read directly");
            var level = LevelJson.ReadLevel(text)!;
            // The level maker wrote the file, so writing the records again gives the file back.
            Assert.Equal(text, JsonObjects.ToJson(level, Records.LevelData));
            Assert.Equal(text, JsonObjects.ToJson(JsonObjects.FromJson<LevelData>(text)));
            foreach (var o in level.gameObjects)
            {
                // Names are matched whole, so a suffixed one such as "Enemy (2)" goes to default,
                // where continue skips the count as well. The count thus covers just the settings
                // that were compared.
                switch (o.objectName)
                {
                    case "Enemy": ReadsAlike(o.JsonData, Records.EnemyBaseSave, LevelJson.ReadEnemy); break;
                    case "ItemPlatform": ReadsAlike(o.JsonData, Records.EquipmentPlace, LevelJson.ReadEquipmentPlace); break;
                    case "PowerLens": ReadsAlike(o.JsonData, Records.PowerLensSave, LevelJson.ReadPowerLens); break;
                    case "PowerLensBlocked": ReadsAlike(o.JsonData, Records.LensBlockSave, LevelJson.ReadBlockedLens); break;
                    case "LensDecision": ReadsAlike(o.JsonData, Records.LensDecisionSaveable, LevelJson.ReadLensDecision); break;
                    default: continue;
                }
                records++;
            }
        }
        // Guards against the switch matching next to nothing, say after a key is renamed, when the
        // loop would pass without comparing settings.
        Assert.True(records > 100, "the shipped levels hold only " + records + " settings records");
    }

    public static TheoryData<string> LevelTexts => new()
    {
        """{"gameObjects":[{}]}""",
        """{"gameObjects":[]}""",
        """{}""",
        """{"gameObjects":null}""",
        """{"gameObjects":[null,{"objectName":"Road"}]}""",
        """{"gameObjects":[{"objectName":null,"JsonData":null}]}""",
        """{"x":[1,{"y":null}],"gameObjects":[{"posX":1,"extra":{"a":[1,2]},"posY":2}],"z":"w"}""",
        """{"gameObjects":[{"posX":0.1,"posY":-0,"posZ":3.4028235E+38,"rotX":1E-45,"rotY":1e39,"scaleX":-1e-50}]}""",
        """{"gameObjects":[{"pos\u0058":2,"objectName":"Block\u0020(3)"}]}""",
        """{"gameObjects":[{"posX":1,"posX":2}]}""",
        """{"gameObjects":[{"JsonData":"{\"typeName\":\"PowerLensRate\",\"label\":\"\u00e9<>&'\\\\ \ud83d\ude00\"}"}]}""",
        """{"gameObjects":[{"posX":"1"}]}""",
        """{"gameObjects":[{"integerData":3000000000}]}""",
        """{"gameObjects":[{"integerData":1.5}]}""",
        """{"gameObjects":[{"objectName":3}]}""",
        """{"gameObjects":[{"posX":1,}]}""",
        """{"gameObjects":[{"posX":1 /* c */}]}""",
        """{"gameObjects":[""",
        """{"gameObjects":{}}""",
        """{"gameObjects":[]} x""",
        """[]""",
        """null""",
        """ "level" """,
        // Text that is not valid UTF-16 (a lone surrogate) is the serializer's to refuse.
        "{\"gameObjects\":[{\"objectName\":\"\uD800\"}]}",
    };

    [Theory]
    [MemberData(nameof(LevelTexts))]
    public void Level_text_reads_as_by_reflection(string text) => ReadsAlike(text, Records.LevelData, LevelJson.ReadLevel);

    /// <summary>
    /// Besides a fitting record there are a value of the wrong type, a null, the wrong shape and a
    /// text without its closing brace.
    /// </summary>
    [Theory]
    [InlineData("""{"hp":3,"resourceIndex":1}""")]
    [InlineData("""{"hp":"3"}""")]
    [InlineData("""{"hp":null}""")]
    [InlineData("""[1]""")]
    [InlineData("""null""")]
    [InlineData("""{"hp":3""")]
    public void Enemy_settings_read_as_by_reflection(string text) => ReadsAlike(text, Records.EnemyBaseSave, LevelJson.ReadEnemy);

    /// <summary>
    /// Only agreement is tested for values such as 9, -1 and "Belt". Whether a place is acceptable
    /// in a level is for the start check, which LevelFormatTests covers.
    /// </summary>
    [Theory]
    [InlineData("2")]
    [InlineData("9")]
    [InlineData("-1")]
    [InlineData("\"Belt\"")]
    [InlineData("2.5")]
    [InlineData("null")]
    public void Item_platform_settings_read_as_by_reflection(string text) => ReadsAlike(text, Records.EquipmentPlace, LevelJson.ReadEquipmentPlace);

    [Theory]
    [InlineData("""{"left":1,"right":2,"leftLensData":{"powerLensDataTypeName":"PowerLensRate","power":-3,"blockHp":4},"rightLensData":null}""")]
    [InlineData("""{"leftLensData":{"power":"x"}}""")]
    [InlineData("""{"typeName":"PowerLensRange","power":2,"isMovingForward":true,"isMovingSideways":1}""")]
    [InlineData("""{"typeName":null,"power":2,"isMovingForward":false,"constPowerChange":-1,"hp":1e39}""")]
    public void Lens_settings_read_as_by_reflection(string text)
    {
        // Each text goes to all four readers, whatever record it was shaped for, so missing and
        // foreign properties are compared as well as fitting ones.
        ReadsAlike(text, Records.LensDecisionSaveable, LevelJson.ReadLensDecision);
        ReadsAlike(text, Records.PowerLensSave, LevelJson.ReadPowerLens);
        ReadsAlike(text, Records.PowerLensConstantSave, LevelJson.ReadConstantLens);
        ReadsAlike(text, Records.LensBlockSave, LevelJson.ReadBlockedLens);
    }

    [Fact]
    public void Randomly_mutated_levels_and_their_records_read_as_by_reflection()
    {
        // The level fuzzer's mutations: numbers out of range, odd values, names, records, stray characters.
        var mutation = Gen.Select(Gen.Int[0, 8], Gen.Int[0, 200], Gen.Int[0, 1000], Gen.Int[0, 1 << 20],
            (k, o, c, p) => new LevelFuzzTests.Mutation(k, o, c, p));
        // Kinds 0 to 8 are the cases of Apply's switch, so a kind added there needs the bound
        // above raised. Apply takes the other numbers modulo its table and list sizes, so large
        // ones still pick an entry.
        Gen.Select(Gen.Int[0, 11], mutation.Array[1, 4], (level, changes) => LevelFuzzTests.Apply(level, changes))
            .Sample(text =>
            {
                ReadsAlike(text, Records.LevelData, LevelJson.ReadLevel);
                // A failed read gives a null Value, so this one test covers a fault, a null level
                // and a null list. None of them has settings to go on with.
                if (Outcome(() => JsonObjects.FromJson<LevelData>(text)).Value?.gameObjects is not { } objects) return;
                // Entries and their JsonData may be null, and OfType drops both. Distinct saves
                // reading settings that several objects share more than once.
                foreach (var json in objects.Select(o => o?.JsonData).OfType<string>().Distinct())
                {
                    ReadsAlike(json, Records.EnemyBaseSave, LevelJson.ReadEnemy);
                    ReadsAlike(json, Records.PowerLensSave, LevelJson.ReadPowerLens);
                    ReadsAlike(json, Records.LensDecisionSaveable, LevelJson.ReadLensDecision);
                }
            }, iter: 1500);
    }

    [Fact]
    public void Records_write_as_by_reflection()
    {
        // Values on which two writers could differ: 0.1f, the smallest positive and the largest
        // float, negative zero, and a string whose quotes, backslash, control character and emoji
        // depend on the encoder's escaping. The null entry must be written alike too.
        var level = new LevelData([
            new GameObjectData { posX = 0.1f, posY = float.Epsilon, posZ = float.MaxValue, rotY = -0f, objectName = "Lens (2)",
                JsonData = "{\"typeName\":\"PowerLensRate\",\"label\":\"é<>&'\\\" \u0001 😀\"}" },
            null!,
        ]);
        Assert.Equal(JsonObjects.ToJson(level), JsonObjects.ToJson(level, Records.LevelData));
        var all = new Levels { LevelBuilddataList = [level, new LevelData()] };
        Assert.Equal(JsonObjects.ToJson(all), JsonObjects.ToJson(all, Records.Levels));
        var save = new LensDecisionSaveable { left = 3, leftLensData = new LensDataSaveable { powerLensDataTypeName = "x", power = 1e-7f } };
        Assert.Equal(JsonObjects.ToJson(save), JsonObjects.ToJson(save, Records.LensDecisionSaveable));
        // LevelFormatTests has 7 refused as a place in a level, yet both ways must write it, and
        // write it alike.
        Assert.Equal(JsonObjects.ToJson((EquipmentPlace)7), JsonObjects.ToJson((EquipmentPlace)7, Records.EquipmentPlace));
    }

    [Fact]
    public void Metadata_made_on_other_options_is_refused_rather_than_writing_other_text()
    {
        // The generated default context escapes nested quotes as \u0022: a level file would change.
        var e = Assert.Throws<ArgumentException>(() => JsonObjects.ToJson(new LevelData(), LevelJson.Default.LevelData));
        // The message has to name NewOptions, so that whoever passes the wrong metadata learns
        // where to look.
        Assert.Contains("NewOptions", e.Message);
        // Reading is refused as well, even for an empty object: the metadata's options are judged,
        // not the text.
        Assert.Throws<ArgumentException>(() => JsonObjects.FromJson("{}", LevelJson.Default.LevelData));
    }
}
