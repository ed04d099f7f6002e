/*
 * Checks that two judges of a level text agree: the game's start check, which CheckAsLevel0 runs
 * over a temporary folder, and the JSON schema held in Schema. BadLevels gathers broken texts from
 * three sources for one theory, which expects both judges to refuse them, save for the names in
 * CheckOnly. Other tests go the opposite way, with shipped, hand-built and documented levels that
 * both must pass. One more compares the keys in the schema and the guide with the game's own list.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Content;
using Kestrune;

namespace Game.Tests.LevelBuilding;

/// <summary>The level format's two descriptions, the schema and docs/levels.md, hold to the check the game runs.</summary>
public class LevelFormatTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests here, so the schema file is read once
    /// however many levels are judged.
    /// </summary>
    static readonly Lazy<SchemaSubset> Schema = new(() =>
        new SchemaSubset(File.ReadAllText(Path.Combine(GameLevels.ShippedAssets, "level.schema.json"))));

    /// <summary>The game's start check of <paramref name="text"/> as the only level, level 0, of a folder.</summary>
    static string? CheckAsLevel0(string text)
    {
        var root = Directory.CreateTempSubdirectory("vr-format-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, LevelManager.LevelFolder));
            File.WriteAllText(Path.Combine(root, LevelManager.LevelFolder, "level0.json"), text);
            // The check reads through a resource store, so the text has to be on disk under the
            // level folder first. Null means that no fault was found, and the callers test for
            // just that.
            return LevelTool.FirstFault(new Engine.Storage.ResourceStore(root), LevelManager.LevelFolder);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // The level that brings in enemies, with one object changed: a small, real level to break.
    const int Source = (int)Layouts.Teaches.Enemies;

    /// <summary>
    /// Swaps the name and settings of one object and leaves its position alone, so the break lies
    /// in the settings. They go in as a string, not as nested JSON: even settings that are not
    /// JSON, such as {typeName:1}, leave the level text around them well formed.
    /// </summary>
    static string WithObject(int index, string name, string json)
    {
        var tree = GameLevels.ShippedTree(Source);
        var o = tree["gameObjects"]![index]!;
        o["objectName"] = name;
        o["JsonData"] = json;
        return tree.ToJsonString();
    }

    /// <summary>Settings only a loaded object refuses (the lens kinds, the pair's templates, the platform's place).</summary>
    public static TheoryData<string, string> BrokenSettings => new()
    {
        { "a lens of no kind", WithObject(5, "PowerLens", "{\"typeName\":\"PowerLensSpeed\",\"power\":2}") },
        { "a lens without its kind", WithObject(5, "PowerLens", "{\"power\":2}") },
        { "a lens power past a float", WithObject(5, "PowerLensConstant", "{\"typeName\":\"PowerLensRate\",\"power\":1e39}") },
        { "a blocked lens whose settings are not JSON", WithObject(5, "PowerLensBlocked", "{typeName:1}") },
        { "a lens pair without settings", WithObject(5, "LensDecision", "") },
        { "a lens pair with a fourth template", WithObject(5, "LensDecision",
            "{\"leftLensData\":{\"powerLensDataTypeName\":\"PowerLensRate\"},\"rightLensData\":{\"powerLensDataTypeName\":\"PowerLensRange\"},\"left\":0,\"right\":3}") },
        { "a lens pair with one side of no kind", WithObject(5, "LensDecision",
            "{\"leftLensData\":{\"powerLensDataTypeName\":\"PowerLensRate\"},\"rightLensData\":{\"power\":4}}") },
        { "an item platform at no place", WithObject(5, "ItemPlatform", "7") },
        { "an item platform placed by name", WithObject(5, "ItemPlatform", "\"Belt\"") },
    };

    /// <summary>Every bad level the tests keep: the validator's table, the fuzz finds and the settings above.</summary>
    public static IEnumerable<object[]> BadLevels()
    {
        foreach (var row in LevelValidatorTests.BrokenLevels) yield return [row[0], row[1]];
        foreach (var row in BrokenSettings) yield return row;
        // The label is looked up in CheckOnly, so the prefix and file name must stay as they are
        // spelled there. Sorting keeps the cases from depending on the order the file system
        // returns.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "LevelBuilding", "FuzzFixtures"), "*.json").Order())
            yield return ["fixture " + Path.GetFileName(file), File.ReadAllText(file)];
    }

    // What a schema cannot say, and the check holds: where an object stands at the start, and which
    // level of the set a file is. docs/levels.md lists these rules beside the schema.
    static readonly string[] CheckOnly = ["fixture block-without-posZ.json", "fixture era-finish-on-level-0.json"];

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_bad_level_fails_the_check_and_the_schema(string what, string text)
    {
        Assert.True(CheckAsLevel0(text) != null, what + ": the check passed it");
        var schemaFault = Schema.Value.Validate(text);
        // That the schema passes a CheckOnly level is asserted too: if the schema learns one of
        // these rules, the test fails until the name leaves the list.
        if (CheckOnly.Contains(what))
            Assert.True(schemaFault == null, what + " is a rule of the check alone, but the schema says: " + schemaFault);
        else
            Assert.True(schemaFault != null, what + ": the schema passed it");
    }

    [Fact]
    public void Every_shipped_level_passes_the_schema_and_the_check()
    {
        var store = new Engine.Storage.ResourceStore(GameLevels.ShippedAssets);
        Assert.Null(LevelTool.FirstFault(store, LevelManager.LevelFolder));
        int count = store.CountTexts(LevelManager.LevelFolder);
        // With no levels the loop below would run zero times and the schema would seem to pass.
        Assert.True(count > 0);
        for (int n = 0; n < count; n++)
            Assert.Null(Schema.Value.Validate(GameLevels.ShippedText(n)));
    }

    [Fact]
    public void A_level_of_every_key_with_settings_passes_both()
    {
        var objects = new JsonArray();
        // Builds a level of one object and takes that object out of it. DeepClone is needed
        // because a JsonNode can have only one parent: adding the node while it still belongs to
        // the parsed array would throw.
        void Add(string name, float z, string json = "", float x = 0f) => objects.Add(JsonNode.Parse(LevelFixtures.LevelText(
            LevelFixtures.Record(name, new System.Numerics.Vector3(x, 0f, z), json: json)))!["gameObjects"]![0]!.DeepClone());
        Add("Road", 0f);
        // Several edge values here must be accepted: a name with a number suffix, an hp of 0, a
        // lens power of -3.5, and empty settings for PowerLensConstant, though BrokenSettings has
        // them refused for LensDecision.
        Add("Enemy (2)", 10f, "{\"hp\":0}");
        Add("PowerLens", 15f, "{\"typeName\":\"PowerLensBounce\",\"power\":-3.5,\"isMovingSideways\":true}");
        Add("PowerLensConstant", 20f, "");
        Add("PowerLensBlocked", 25f, "{\"typeName\":\"PowerLensRange\",\"power\":9,\"hp\":20}");
        Add("LensDecision", 30f, "{\"leftLensData\":{\"powerLensDataTypeName\":\"PowerLensRate\",\"power\":5},"
                                 + "\"rightLensData\":{\"powerLensDataTypeName\":\"PowerLensRange\",\"blockHp\":12},\"left\":0,\"right\":1}");
        Add("ItemPlatform", 35f, "4");
        Add("Block80", 40f, x: 2f);
        Add("GameEnd", 60f);
        var text = new JsonObject { ["gameObjects"] = objects }.ToJsonString();

        Assert.Null(CheckAsLevel0(text));
        Assert.Null(Schema.Value.Validate(text));
    }

    static string RepoFile(params string[] parts)
    {
        // Climbs from the test output folder to the one holding the solution file. Parent is null
        // above the root, which ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VolleyRoad.sln"))) return Path.Combine([d.FullName, .. parts]);
        throw new InvalidOperationException("the tests do not run from a checkout");
    }

    [Fact]
    public void The_schema_and_the_guide_know_every_key_the_game_does()
    {
        var pattern = (string)JsonNode.Parse(File.ReadAllText(Path.Combine(GameLevels.ShippedAssets, "level.schema.json")))!
            ["$defs"]!["placed"]!["properties"]!["objectName"]!["pattern"]!;
        var guide = File.ReadAllText(RepoFile("docs", "levels.md"));
        // Both lists are sorted ordinally because Assert.Equal compares them item by item, so a
        // missing, extra or repeated schema key fails.
        var keys = LevelTemplates.ForTools().Keys.Order(StringComparer.Ordinal).ToList();

        // Takes the alternatives at the head of the pattern: one that opens with ^(Road|Enemy)
        // gives Enemy and Road. The group ends at the first closing parenthesis, so the key list
        // can hold none of its own. If the pattern opens differently, the group is empty and the
        // comparison fails.
        var schemaKeys = Regex.Match(pattern, @"^\^\(([^)]*)\)").Groups[1].Value.Split('|').Order(StringComparer.Ordinal);
        Assert.Equal(keys, schemaKeys);
        // The closing backtick makes the match exact: a section for PowerLensBlocked does not
        // count as one for PowerLens.
        foreach (var key in keys) Assert.True(guide.Contains("### `" + key + "`", StringComparison.Ordinal), "docs/levels.md has no section for " + key);
    }

    [Fact]
    public void The_guide_s_small_level_passes_the_check_and_the_schema()
    {
        var guide = File.ReadAllText(RepoFile("docs", "levels.md"));
        // Cutting at the heading keeps earlier json blocks out of the match below. If the heading
        // is gone, IndexOf gives -1 and the slice throws.
        var section = guide[guide.IndexOf("## A small level", StringComparison.Ordinal)..];
        // Singleline lets the dot cross line ends, and the lazy quantifier stops at the first
        // closing fence, so only one block is taken.
        var text = Regex.Match(section, "```json\n(.*?)```", RegexOptions.Singleline).Groups[1].Value;

        Assert.Null(CheckAsLevel0(text));
        Assert.Null(Schema.Value.Validate(text));
        // And it is a level a player can win: the autopilot does.
        Assert.True(GameLevels.Play(text, out var message) == GameLevels.Outcome.Finished, message);
    }
}
