/*
 * Checks the command-line side of level building: LevelTool.Build turns layouts into level files
 * and ships them, and LevelTool.Check reads a shipped folder and prints a table with a status for
 * each level. RunBuild and RunCheck capture the exit code and the printed text, with 0 for success
 * and 1 for failure. Build keeps its working files, among them the combined Levels.json, in the
 * data folder and ships the single levels to the output folder, both below a root that belongs to
 * one test.
 */
using System.Numerics;
using Content;
using Engine.Storage;
using Kestrune;

namespace Game.Tests.LevelBuilding;

public sealed class LevelToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and tests can run side
    /// by side.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "vr-level-tool-tests", Guid.NewGuid().ToString("N"));
    readonly Dictionary<string, Engine.ObjectTemplate> _templates = LevelFixtures.Templates();

    string DataDir => Path.Combine(_root, "data");
    /// <summary>
    /// Ends in assets/Levels so that the assets folder above it can be handed to a LevelScene,
    /// which then plays the shipped files.
    /// </summary>
    string OutDir => Path.Combine(_root, "assets", "Levels");

    public void Dispose()
    {
        // A test that wrote nothing has no folder to delete; the DirectoryNotFoundException this
        // raises is an IOException, so it is swallowed here.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Listed with level 1 first, so a build that numbered the levels by their place in the list
    /// would be caught.
    /// </summary>
    static LevelLayout[] TwoLayouts() =>
    [
        new LevelLayout(1, m => m.Put("Block", new Vector3(-1, 0, 20), new Vector3(0, 90, 0), new Vector3(1, 2, 1))),
        new LevelLayout(0, m =>
        {
            m.Put("Block", new Vector3(0, 0, 5));
            m.Put("Lens", new Vector3(1, 0, 10)).GetComponent<TestLens>()!.power = 3;
        }),
    ];

    /// <summary>
    /// Finds a level's row by its first word, after skipping the header, and returns its last word,
    /// "ok" or "FAIL". First stops at the match, so lines after the row are not split; if no line
    /// matches, it throws and the test fails.
    /// </summary>
    static string Status(string table, int level)
    {
        var row = table.Split('\n').Skip(1).Select(l => l.TrimEnd('\r'))
            .First(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0] == level.ToString());
        return row.Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1];
    }

    (int Code, string Output) RunBuild(IReadOnlyList<LevelLayout> layouts)
    {
        var output = new StringWriter();
        int code = LevelTool.Build(layouts, _templates, DataDir, OutDir, output);
        return (code, output.ToString());
    }

    (int Code, string Output) RunCheck(string? dir = null)
    {
        var output = new StringWriter();
        // The road given here sets the bounds for the cases below: x from -3 to 3 and z from 0 to
        // 100.
        int code = LevelTool.Check(dir ?? OutDir, _templates, roadHalfWidth: 3f, roadLength: 100f, output);
        return (code, output.ToString());
    }

    /// <summary>
    /// Places a file directly in the shipped folder, bypassing Build, to set up leftovers and
    /// broken levels.
    /// </summary>
    void WriteShipped(string name, string text)
    {
        Directory.CreateDirectory(OutDir);
        File.WriteAllText(Path.Combine(OutDir, name), text);
    }

    [Fact]
    public void Built_levels_are_shipped_checked_and_played_as_laid_out()
    {
        var (code, output) = RunBuild(TwoLayouts());

        Assert.True(code == 0, output);
        Assert.Contains("level 0: 2 objects (Block, Lens)", output);
        Assert.Contains("level 1: 1 objects (Block)", output);
        // Only the level files are shipped; the combined file stays in the data folder.
        Assert.Equal(["level0.json", "level1.json"], Directory.GetFiles(OutDir).Select(Path.GetFileName).Order());
        var all = JsonObjects.FromJson<Levels>(File.ReadAllText(Path.Combine(DataDir, "Levels.json")))!;
        // Level 0 with its two objects comes first although it was listed second.
        Assert.Equal([2, 1], all.LevelBuilddataList.Select(l => l.gameObjects.Count));

        var (checkCode, table) = RunCheck();
        Assert.True(checkCode == 0, table);
        Assert.Equal("ok", Status(table, 0));
        Assert.Equal("ok", Status(table, 1));
        Assert.Contains("2 levels, all good.", table);

        using var scene = new LevelScene(assetsDir: Path.Combine(_root, "assets"));
        var manager = scene.CreateManager(0);
        scene.Step();
        // Children are built in the order of the layout's Put calls, so the lens is child 1. Its
        // power of 3 has come through the settings text in the file.
        Assert.Equal(3, manager.Transform.GetChild(1).GameObject.GetComponent<TestLens>()!.power);
        Approx.Near(new Vector3(1, 0, 10), manager.Transform.GetChild(1).Position);
    }

    [Fact]
    public void Building_fewer_levels_than_before_removes_the_stale_level_files()
    {
        Directory.CreateDirectory(DataDir);
        // Left in place, this file would follow levels 0 and 1 without a gap and be gathered into
        // Levels.json as a third level.
        File.WriteAllText(Path.Combine(DataDir, "level2.json"), "{\"gameObjects\":[]}");
        WriteShipped("level2.json", "{\"gameObjects\":[]}");
        // A level name written with a leading zero is cleared away as well, though it is not a
        // name the build itself would write.
        WriteShipped("level07.json", "{\"gameObjects\":[]}");

        var (code, output) = RunBuild(TwoLayouts());

        Assert.True(code == 0, output);
        Assert.Equal(["level0.json", "level1.json"], Directory.GetFiles(OutDir).Select(Path.GetFileName).Order());
        Assert.False(File.Exists(Path.Combine(DataDir, "level2.json")));
        var all = JsonObjects.FromJson<Levels>(File.ReadAllText(Path.Combine(DataDir, "Levels.json")))!;
        Assert.Equal(2, all.LevelBuilddataList.Count);
    }

    /// <summary>
    /// In the last case level 0 is fine and only level 1 fails, which shows that shipping waits
    /// until the whole list has been built.
    /// </summary>
    public static TheoryData<string, LevelLayout[], string> BadBuilds => new()
    {
        { "no layouts", [], "no level layouts" },
        { "a gap", [new LevelLayout(0, _ => { }), new LevelLayout(2, _ => { })], "with no gaps or repeats; found 0, 2" },
        { "a repeat", [new LevelLayout(0, _ => { }), new LevelLayout(0, _ => { })], "found 0, 0" },
        {
            "an unknown key",
            [new LevelLayout(0, _ => { }), new LevelLayout(1, m => m.Put("Ghost", Vector3.Zero))],
            "level 1 could not be built: No template for the level key \"Ghost\""
        },
    };

    [Theory]
    [MemberData(nameof(BadBuilds))]
    public void A_build_that_cannot_be_made_whole_fails_and_ships_nothing(string what, LevelLayout[] layouts, string message)
    {
        var (code, output) = RunBuild(layouts);

        Assert.True(code == 1, what + ": " + output);
        Assert.Contains(message, output);
        // Not even the folder may exist, so a failed build cannot be mistaken for an empty one.
        Assert.False(Directory.Exists(OutDir), what);
    }

    [Fact]
    public void A_stray_text_in_the_shipped_folder_fails_the_build()
    {
        // Unlike an outdated level file, which the build removes, a file that is no level makes it
        // fail.
        WriteShipped("notes.txt", "remember the lens pair");

        var (code, output) = RunBuild(TwoLayouts());

        Assert.Equal(1, code);
        Assert.Contains("notes.txt is not a level file", output);
    }

    /// <summary>
    /// An object's fields without the braces, so that a case can add a position. The scales are
    /// given because a scale of 0 is itself refused, and would add a second problem to the one
    /// under test.
    /// </summary>
    const string Block = "\"objectName\":\"Block\",\"scaleX\":1,\"scaleY\":1,\"scaleZ\":1";

    /// <summary>
    /// Each case gives the files, the level whose row must say FAIL, and part of the message. The
    /// number 1e39 is beyond the largest float, about 3.4e38, and so reads as infinity. With levels
    /// 0 and 2 present, the failure belongs to level 1, the one that is absent.
    /// </summary>
    public static TheoryData<string, (string File, string Text)[], int, string> BadShippedLevels => new()
    {
        { "malformed JSON", [("level0.json", "{\"gameObjects\":[]}"), ("level1.json", "{\"gameObjects\":[{")], 1, "level 1: object 0 is not valid level JSON" },
        { "an unknown key", [("level0.json", "{\"gameObjects\":[{\"objectName\":\"Ghost (1)\"}]}")], 0, "the key \"Ghost\" has no template" },
        { "a position that is not finite", [("level0.json", "{\"gameObjects\":[{" + Block + ",\"posX\":1e39}]}")], 0, "posX: is not a finite number" },
        { "off the side of the road", [("level0.json", "{\"gameObjects\":[{" + Block + ",\"posX\":-3.5,\"posZ\":4}]}")], 0, "x -3.5, z 4, off the road" },
        { "behind the start", [("level0.json", "{\"gameObjects\":[{" + Block + ",\"posZ\":-1}]}")], 0, "off the road" },
        { "past the end", [("level0.json", "{\"gameObjects\":[{" + Block + ",\"posZ\":100.5}]}")], 0, "off the road" },
        { "a missing level", [("level0.json", "{\"gameObjects\":[]}"), ("level2.json", "{\"gameObjects\":[]}")], 1, "level1.json is missing" },
        { "a stray text", [("level0.json", "{\"gameObjects\":[]}"), ("readme.txt", "hi")], 1, "readme.txt is not a level file" },
        { "an empty level", [("level0.json", "")], 0, "holds no level" },
    };

    [Theory]
    [MemberData(nameof(BadShippedLevels))]
    public void Checking_reports_each_fault_of_the_shipped_levels(string what, (string File, string Text)[] files, int badLevel, string problem)
    {
        foreach (var (file, text) in files) WriteShipped(file, text);

        var (code, output) = RunCheck();

        Assert.True(code == 1, what + ": " + output);
        Assert.Contains(problem, output);
        Assert.Equal("FAIL", Status(output, badLevel));
    }

    [Fact]
    public void Checking_passes_objects_on_the_edges_of_the_road()
    {
        // The bounds are inclusive: the two blocks stand on opposite corners, at x -3, z 0 and at
        // x 3, z 100. The cases at -3.5 and 100.5 above lie just outside.
        WriteShipped("level0.json", "{\"gameObjects\":[{" + Block + ",\"posX\":-3,\"posZ\":0},{" + Block + ",\"posX\":3,\"posZ\":100}]}");

        var (code, output) = RunCheck();

        Assert.True(code == 0, output);
        Assert.Equal("ok", Status(output, 0));
    }

    [Fact]
    public void Checking_an_empty_or_absent_folder_fails()
    {
        // Has to run before the folder is created, since an absent folder and an empty one give
        // different messages.
        var (missingCode, missing) = RunCheck();
        Directory.CreateDirectory(OutDir);
        var (emptyCode, empty) = RunCheck();

        Assert.Equal(1, missingCode);
        Assert.Contains("there is no level folder", missing);
        Assert.Equal(1, emptyCode);
        Assert.Contains("holds no level files", empty);
    }
}
