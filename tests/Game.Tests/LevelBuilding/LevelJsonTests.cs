using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine.Storage;
using Kestrune;

namespace Game.Tests.LevelBuilding;

/// <summary>
/// The generated metadata the game reads level files through must read and write exactly what the
/// serializer's reflection path does: the same records from the same text, the same faults (message
/// and path, which the level faults quote) from broken text, the same text from the same records.
/// </summary>
public class LevelJsonTests
{
    static LevelJson Records => LevelJson.Records;

    static string LevelsDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VolleyRoad.sln"))) return Path.Combine(d.FullName, "assets", "Levels");
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    /// <summary>Reads <paramref name="text"/> both ways: both give records that write the same text, or both fail alike.</summary>
    static void ReadsAlike<T>(string text, JsonTypeInfo<T> metadata)
    {
        Exception? byReflection = null, byMetadata = null;
        T? a = default, b = default;
        try { a = JsonObjects.FromJson<T>(text); } catch (Exception e) { byReflection = e; }
        try { b = JsonObjects.FromJson(text, metadata); } catch (Exception e) { byMetadata = e; }
        Assert.Equal(byReflection?.GetType(), byMetadata?.GetType());
        if (byReflection != null)
        {
            Assert.Equal(byReflection.Message, byMetadata!.Message);
            Assert.Equal((byReflection as JsonException)?.Path, (byMetadata as JsonException)?.Path);
            return;
        }
        Assert.Equal(Written(() => JsonObjects.ToJson(a)), Written(() => JsonObjects.ToJson(b!, metadata)));
    }

    // The text, or the fault when the records cannot be written (an infinity read from 1e39).
    static string Written(Func<string> write)
    {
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
            var level = JsonObjects.FromJson(text, Records.LevelData)!;
            // The level maker wrote the file, so writing the records again gives the file back.
            Assert.Equal(text, JsonObjects.ToJson(level, Records.LevelData));
            Assert.Equal(text, JsonObjects.ToJson(JsonObjects.FromJson<LevelData>(text)));
            foreach (var o in level.gameObjects)
            {
                switch (o.objectName)
                {
                    case "Enemy": ReadsAlike(o.JsonData, Records.EnemyBaseSave); break;
                    case "ItemPlatform": ReadsAlike(o.JsonData, Records.EquipmentPlace); break;
                    case "PowerLens": ReadsAlike(o.JsonData, Records.PowerLensSave); break;
                    case "PowerLensBlocked": ReadsAlike(o.JsonData, Records.LensBlockSave); break;
                    case "LensDecision": ReadsAlike(o.JsonData, Records.LensDecisionSaveable); break;
                    default: continue;
                }
                records++;
            }
        }
        Assert.True(records > 100, "the shipped levels hold only " + records + " settings records");
    }

    public static TheoryData<string> LevelTexts => new()
    {
        """{"gameObjects":[{}]}""",
        """{"gameObjects":[]}""",
        """{}""",
        """{"gameObjects":null}""",
        """{"gameObjects":[null,{"objectName":null,"JsonData":null}]}""",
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
    };

    [Theory]
    [MemberData(nameof(LevelTexts))]
    public void Level_text_reads_as_by_reflection(string text) => ReadsAlike(text, Records.LevelData);

    [Theory]
    [InlineData("""{"hp":3,"resourceIndex":1}""")]
    [InlineData("""{"hp":"3"}""")]
    [InlineData("""{"hp":null}""")]
    [InlineData("""[1]""")]
    [InlineData("""null""")]
    [InlineData("""{"hp":3""")]
    public void Enemy_settings_read_as_by_reflection(string text) => ReadsAlike(text, Records.EnemyBaseSave);

    [Theory]
    [InlineData("2")]
    [InlineData("9")]
    [InlineData("-1")]
    [InlineData("\"Belt\"")]
    [InlineData("2.5")]
    [InlineData("null")]
    public void Item_platform_settings_read_as_by_reflection(string text) => ReadsAlike(text, Records.EquipmentPlace);

    [Theory]
    [InlineData("""{"left":1,"right":2,"leftLensData":{"powerLensDataTypeName":"PowerLensRate","power":-3,"blockHp":4},"rightLensData":null}""")]
    [InlineData("""{"leftLensData":{"power":"x"}}""")]
    [InlineData("""{"typeName":"PowerLensRange","power":2,"isMovingForward":true,"isMovingSideways":1}""")]
    public void Lens_settings_read_as_by_reflection(string text)
    {
        ReadsAlike(text, Records.LensDecisionSaveable);
        ReadsAlike(text, Records.PowerLensSave);
        ReadsAlike(text, Records.PowerLensConstantSave);
        ReadsAlike(text, Records.LensBlockSave);
    }

    [Fact]
    public void Records_write_as_by_reflection()
    {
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
        Assert.Equal(JsonObjects.ToJson((EquipmentPlace)7), JsonObjects.ToJson((EquipmentPlace)7, Records.EquipmentPlace));
    }

    [Fact]
    public void Metadata_made_on_other_options_is_refused_rather_than_writing_other_text()
    {
        // The generated default context escapes nested quotes as \u0022: a level file would change.
        var e = Assert.Throws<ArgumentException>(() => JsonObjects.ToJson(new LevelData(), LevelJson.Default.LevelData));
        Assert.Contains("NewOptions", e.Message);
        Assert.Throws<ArgumentException>(() => JsonObjects.FromJson("{}", LevelJson.Default.LevelData));
    }
}
