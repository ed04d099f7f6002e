/*
 * Plays level files through LevelManager and checks which level is picked, what is built from it
 * and how bad data is refused. A test opens its own LevelScene, writes level texts there and then
 * calls CreateManager, which loads and builds before it returns, so the files have to be in place
 * first. Results are read from the manager's children, the scene's log or the stored preferences.
 * LevelScene.Step runs the frame in which Start is called, and tests that clear or replace objects
 * also step before they look at the outcome.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Kestrune;
using static Game.Tests.LevelBuilding.LevelFixtures;
using static Game.Tests.LevelBuilding.Placed;

namespace Game.Tests.LevelBuilding;

public class LevelManagerTests
{
    /// <summary>N level files; level k holds one block at z = 10k + 1, so the built z names the level played.</summary>
    static void WriteNumberedLevels(LevelScene scene, int n)
    {
        // Numbers run from 0 without a hole, since a gap in the files is itself an error (the
        // missing level file case in BrokenData).
        for (int k = 0; k < n; k++)
            scene.WriteLevelFile(k, LevelText(Record("Block", new Vector3(0, 0, 10 * k + 1))));
    }

    /// <summary>
    /// Inverts the z rule of WriteNumberedLevels: a child at z 91 gives (91 - 1) / 10 = 9.
    /// Assert.Single comes first, so a second level built beside the first fails the test instead
    /// of going unseen.
    /// </summary>
    static int PlayedLevel(LevelManager manager)
    {
        var child = Assert.Single(manager.Transform.Children);
        return (int)((child.Position.Z - 1f) / 10f);
    }

    /// <summary>
    /// Cases are level count, repeat start, index and expected level. Up to index N - 1 the index
    /// is the level, and index N gives level 0. From N + 1 on, the expected values fit s + (index -
    /// N - 1) % (N - s): with 10 levels and start 3, index 17 gives 3 + 6 % 7 = 9 and index 18
    /// gives 3 + 7 % 7 = 3.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 0, 0)]
    [InlineData(10, 3, 9, 9)]
    [InlineData(10, 3, 10, 0)] // index N still uses the full list
    [InlineData(10, 3, 11, 3)]
    [InlineData(10, 3, 17, 9)]
    [InlineData(10, 3, 18, 3)]
    [InlineData(10, 3, 25, 3)] // a cycle of seven
    [InlineData(5, 0, 5, 0)]
    [InlineData(5, 0, 6, 0)]
    [InlineData(5, 0, 7, 1)]
    [InlineData(1, 0, 4, 0)]
    public void The_level_index_picks_the_level_with_a_repeating_cycle_past_the_end(int n, int s, int index, int expected)
    {
        using var scene = new LevelScene();
        WriteNumberedLevels(scene, n);

        var manager = scene.CreateManager(index, repeatStart: s);

        Assert.Equal(expected, PlayedLevel(manager));
        // The count is that of the files written, and it stays n when the index is past the end.
        Assert.Equal(n, manager.originalMaxLevel);
    }

    [Fact]
    public void Loading_falls_back_to_the_shipped_files_and_logs_each_step()
    {
        using var scene = new LevelScene();
        WriteNumberedLevels(scene, 3);

        scene.CreateManager(1);

        // The order is part of the rule: remote config first, then the files from 0 up. Index 1
        // was asked for, yet all three files are read, and running out of files after level2 adds
        // no log line.
        string[] expected =
        [
            "Trying to get levels from remote config",
            "Couldn't get levels from remote config",
            "Trying to get level0",
            "Trying to get level1",
            "Trying to get level2",
        ];
        Assert.Equal(expected, scene.Log.Texts().ToArray());
        // Falling back counts as an error in the log even though the load goes on and succeeds.
        // The lines about the files must not be logged at that level.
        Assert.Equal(["Couldn't get levels from remote config"], scene.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Objects_are_built_at_their_recorded_pose_under_the_manager_with_settings_loaded_before_the_first_frame()
    {
        using var scene = new LevelScene();
        scene.WriteLevelFile(0, LevelText(
            Record("Block (3)", new Vector3(1.5f, 0, 12), new Vector3(0, 270, 0), new Vector3(2, 1, 0.5f)),
            Record("Lens", new Vector3(-2, 0.25f, 30), new Vector3(10, 20, 30), json: LensSettings(7, "x2")),
            Record("Lens (1)", new Vector3(2, 0, 30))));

        // A manager placed away from the origin and turned: children must still land at their world pose.
        var manager = scene.CreateManager(0, position: new Vector3(3, 1, 100), rotation: Rot(0, 90, 0));
        // Children stand in record order, so indices 1 and 2 are the two Lens records.
        var lens = manager.Transform.GetChild(1).GameObject.GetComponent<TestLens>()!;
        var plainLens = manager.Transform.GetChild(2).GameObject.GetComponent<TestLens>()!;
        // Checked before the first Step: settings arrive during CreateManager, after OnCreate and
        // OnEnable, so they are there by the time Start runs.
        Assert.Equal(["OnCreate", "OnEnable", "LoadData:" + LensSettings(7, "x2")], lens.Calls);
        scene.Step();

        Assert.Equal(["OnCreate", "OnEnable", "LoadData:" + LensSettings(7, "x2"), "Start"], lens.Calls);
        // A record made without json still gets its LoadData call in the same place, with nothing
        // after the colon.
        Assert.Equal(["OnCreate", "OnEnable", "LoadData:", "Start"], plainLens.Calls);
        var built = ChildrenOf(manager.Transform);
        // Built objects carry the template key as their name: "Block (3)" and "Lens (1)" lose
        // everything from the space on.
        Assert.Equal(["Block", "Lens", "Lens"], built.Select(b => b.Name));
        Approx.Near(new Vector3(1.5f, 0, 12), built[0].Position);
        Approx.Near(Rot(0, 270, 0), built[0].Rotation);
        Approx.Near(new Vector3(2, 1, 0.5f), built[0].Scale);
        Approx.Near(new Vector3(-2, 0.25f, 30), built[1].Position);
        Approx.Near(Rot(10, 20, 30), built[1].Rotation);
        Assert.Equal(7, built[1].Power);
        Assert.Equal("x2", lens.label);
        // The template's own child comes along with the copy.
        Approx.Near(new Vector3(1.5f, 0.5f, 12), manager.Transform.GetChild(0).Find("Mesh")!.Position);
    }

    [Fact]
    public void Loading_the_same_index_twice_gives_the_same_objects_at_the_same_places()
    {
        var text = LevelText(
            Record("Block", new Vector3(0.5f, 0, 8), new Vector3(0, 45, 0)),
            Record("Lens (2)", new Vector3(-1, 0, 20), new Vector3(0, 180, 0), new Vector3(1.5f, 1.5f, 1.5f), LensSettings(-3)),
            Record("Block (7)", new Vector3(-0.5f, 0, 40)));
        // Opens a new scene for each call, so the second build cannot lean on objects of the
        // first; what they share is the level text. The returned list is read after its scene has
        // been disposed.
        List<Placed> BuildOnce()
        {
            using var scene = new LevelScene();
            scene.WriteLevelFile(0, text);
            var manager = scene.CreateManager(0);
            scene.Step();
            return ChildrenOf(manager.Transform);
        }

        var first = BuildOnce();
        var second = BuildOnce();

        Assert.Equal(3, first.Count);
        Assert.Equal(-3, first[1].Power);
        // Compares the lists item by item and in order, through the equality of Placed itself.
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_level_file_that_changes_between_loads_is_built_as_it_reads_now()
    {
        var one = LevelText(Record("Block", new Vector3(0, 0, 8)));
        var two = LevelText(Record("Lens (2)", new Vector3(-1, 0, 20), json: LensSettings(5)), Record("Block", new Vector3(1, 0, 30)));
        using var scene = new LevelScene();
        // The builds share one scene and write the same file name, so a text remembered from an
        // earlier load would show up here. The children are recorded while they still exist; then
        // the manager is destroyed and a frame stepped, so that the next level does not stand
        // beside this one.
        List<Placed> Build(string text)
        {
            scene.WriteLevelFile(0, text);
            var manager = scene.CreateManager(0);
            scene.Step();
            var placed = ChildrenOf(manager.Transform);
            scene.Runtime.Destroy(manager.GameObject);
            scene.Step();
            return placed;
        }

        var first = Build(one);
        var second = Build(two);
        // Going back to the first text also shows that nothing of the second level stays behind:
        // the result must again be one Block at z 8.
        var third = Build(one);

        Assert.Single(first);
        Assert.Equal(2, second.Count);
        Assert.Equal(5, second[0].Power);
        Assert.Equal(first, third);
    }

    [Fact]
    public void Objects_left_under_the_manager_are_destroyed_before_the_level_is_built()
    {
        using var scene = new LevelScene();
        scene.WriteLevelFile(0, LevelText(Record("Block", new Vector3(0, 0, 5)), Record("Lens", new Vector3(1, 0, 9), json: LensSettings(2))));
        // Filled inside the alsoInScene callback, which CreateManager has to run before it
        // returns; null! just satisfies the compiler until then.
        SceneObject stale = null!, hidden = null!;

        var manager = scene.CreateManager(0, alsoInScene: root =>
        {
            stale = root.AddChild("Block (4)");
            stale.AddChild("Mesh");
            hidden = root.AddChild("Old lens");
            // One leftover is inactive and the other has a child of its own, so clearing must not
            // pass over hidden objects.
            hidden.SetActive(false);
        });
        scene.Step();

        Assert.True(stale.IsDestroyed);
        Assert.True(hidden.IsDestroyed);
        Assert.Equal(["Block", "Lens"], manager.Transform.Children.Select(c => c.Name));

        // Building again on the same manager replaces the level rather than adding to it.
        manager.LoadLevel();
        scene.Step();
        var again = ChildrenOf(manager.Transform);
        // A build that added to the old level would list four names here.
        Assert.Equal(["Block", "Lens"], again.Select(c => c.Name));
        Assert.Equal(2, again[1].Power);
    }

    [Fact]
    public void A_placed_object_that_builds_more_objects_as_it_is_created_is_built_whole()
    {
        using var scene = new LevelScene();
        scene.WriteLevelFile(0, LevelText(Record("Pair", new Vector3(0, 0, 10)), Record("Lens", new Vector3(0, 0, 20))));

        var manager = scene.CreateManager(0);
        scene.Step();

        // The component on the pair makes a further object while the level is still being built,
        // so creation is nested inside the manager's own work.
        var pair = manager.Transform.GetChild(0).GameObject.GetComponent<SpawnsOnCreate>()!;
        Assert.NotNull(pair.spawned);
        // The extra object hangs under the pair and not under the manager, so the Lens record is
        // still the manager's child 1. Its full call list shows that the nested creation did not
        // upset the steps of the record after it.
        Assert.Equal(pair.Transform, pair.spawned!.Transform.Parent);
        Assert.Equal(["OnCreate", "OnEnable", "LoadData:", "Start"], manager.Transform.GetChild(1).GameObject.GetComponent<TestLens>()!.Calls);
    }

    /// <summary>
    /// A case holds its name, a set-up that writes the files, the level index, the repeat start and
    /// texts the error must contain. In the missing and malformed cases level 0 is good and the
    /// fault lies in a later file, so the whole set has to be checked whichever level is played.
    /// Objects are counted from 0. A repeat start must lie in 0 to N - 1: with three levels 2 is
    /// the last one allowed, and 3 and -1 fail.
    /// </summary>
    public static TheoryData<string, Action<LevelScene>, int, int, string[]> BrokenData => new()
    {
        {
            "a missing level file",
            s => { WriteNumberedLevels(s, 2); s.WriteLevelFile(3, LevelText()); },
            0, 0, ["\"Levels/level2\"", "is missing", "level2.json"]
        },
        {
            "malformed JSON",
            s => { WriteNumberedLevels(s, 1); s.WriteLevelFile(1, "{\"gameObjects\":[{\"posX\":"); },
            0, 0, ["level1.json", "not valid level JSON"]
        },
        {
            "an empty level file",
            s => s.WriteLevelFile(0, ""),
            0, 0, ["level0.json", "holds no level"]
        },
        {
            "a null record",
            s => s.WriteLevelFile(0, "{\"gameObjects\":[null]}"),
            0, 0, ["level0.json", "object 0 is null"]
        },
        {
            "a key with no template",
            s => s.WriteLevelFile(0, LevelText(Record("Block", new Vector3(0, 0, 3)), Record("Ghost (2)", new Vector3(0, 0, 6)))),
            0, 0, ["level0.json", "object 1 \"Ghost (2)\"", "key \"Ghost\"", "no template"]
        },
        {
            "no level files at all",
            _ => { },
            0, 0, ["holds no level texts", "Levels"]
        },
        {
            "a repeat start past the last level",
            s => WriteNumberedLevels(s, 3),
            0, 3, ["repeatingLevelStartPoint 3", "outside the 3 levels (0 to 2)"]
        },
        {
            "a negative repeat start",
            s => WriteNumberedLevels(s, 3),
            0, -1, ["repeatingLevelStartPoint -1"]
        },
        {
            "a negative level index",
            s => WriteNumberedLevels(s, 3),
            -1, 0, ["Level index -1 is negative"]
        },
    };

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void Broken_shipped_data_fails_with_one_clear_error_and_builds_nothing(string what, Action<LevelScene> setUp,
        int index, int repeatStart, string[] messageParts)
    {
        using var scene = new LevelScene();
        setUp(scene);

        // The exception comes out of CreateManager itself; no frame has to run for the fault to be
        // found.
        var error = Assert.Throws<LevelDataException>(() => scene.CreateManager(index, repeatStart: repeatStart));

        foreach (var part in messageParts)
            Assert.True(error.Message.Contains(part, StringComparison.Ordinal), what + ": no \"" + part + "\" in: " + error.Message);
        Assert.Contains(error.Message, scene.Log.Texts(LogLevel.Error));
        // In the no-template case a good Block stands ahead of the Ghost. It must not be left in
        // the scene either, so a fault in a later record has to stop the earlier ones too.
        Assert.DoesNotContain(scene.Runtime.Objects, o => o.Name is "Block" or "Lens");
    }

    /// <summary>
    /// The stored text is cut after its first comma: "3,5,7" becomes "5,7" and "5," becomes empty.
    /// With no comma, as in "9", nothing is cut and the last level stays in the list.
    /// </summary>
    [Theory]
    [InlineData("3,5,7", "5,7")]
    [InlineData("5,", "")]
    [InlineData("9", "9")]
    public void Advancing_drops_the_first_repeating_level(string stored, string expected)
    {
        using var scene = new LevelScene();
        scene.WriteLevelFile(0, LevelText());
        var manager = scene.CreateManager(0);
        // Stored after the manager exists, so AdvanceLevel has to read the preference when it is
        // called and not keep a value from its creation.
        scene.Runtime.Preferences.SetString(LevelManager.RepeatingLevelsKey, stored);

        manager.AdvanceLevel();

        // The key is spelled out here while the set-up uses the constant, so a change to the
        // constant fails the test; saved values under the old key would no longer be found.
        Assert.Equal(expected, scene.Runtime.Preferences.GetString("REPEATING_LEVELS"));
    }

    [Fact]
    public void Advancing_with_no_repeating_levels_writes_nothing()
    {
        using var scene = new LevelScene();
        scene.WriteLevelFile(0, LevelText());
        var manager = scene.CreateManager(0);

        manager.AdvanceLevel();

        // Not even an empty entry may be added, and the preferences file must not appear on disk.
        Assert.False(scene.Runtime.Preferences.HasKey("REPEATING_LEVELS"));
        Assert.False(File.Exists(scene.Runtime.Preferences.FilePath));
    }
}

public class UncheckedSettingsTests
{
    [Fact]
    public void Settings_a_key_has_no_check_for_still_fail_as_one_line_naming_the_object()
    {
        // The test lens registers no check with its template, so only its own loading can find the fault.
        using var scene = new LevelScene();
        // The lens keeps its power as a number, so the text "x" fails on loading. The Block ahead
        // of it is valid, which makes the zero-based index in the message 1.
        scene.WriteLevelFile(0, LevelText(Record("Block", new Vector3(0, 0, 3)), Record("Lens (1)", new Vector3(0, 0, 6), json: "{\"power\":\"x\"}")));

        var error = Assert.Throws<LevelDataException>(() => scene.CreateManager(0));

        Assert.Contains("level0.json", error.Message);
        Assert.Contains("object 1 \"Lens (1)\", JsonData: cannot be loaded", error.Message);
        // The text of the underlying failure must not bring line breaks into the message.
        Assert.DoesNotContain('\n', error.Message);
        Assert.Contains(error.Message, scene.Log.Texts(LogLevel.Error));
    }
}
