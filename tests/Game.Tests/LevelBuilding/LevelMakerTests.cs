/*
 * Checks how a LevelMaker turns the objects below it into level files, gathers those files into
 * one, and clears the scene. Each scene test opens its own LevelScene, puts template copies below
 * the maker with Put, calls the maker, and reads the written JSON back from the scene's data
 * folder. One test carries a saved file into a second scene and has the level manager build it, so
 * writer and reader are held against each other. The rounding test needs no scene.
 */
using System.Numerics;
using Engine;
using Engine.Storage;
using Kestrune;
using static Game.Tests.LevelBuilding.Placed;

namespace Game.Tests.LevelBuilding;

public class LevelMakerTests
{
    /// <summary>
    /// The index picks the file that Save writes: 4 gives level4.json. A test that saves several
    /// levels changes it on the maker between saves.
    /// </summary>
    static LevelMaker CreateMaker(LevelScene scene, int levelIndex = 0)
    {
        var maker = scene.Runtime.CreateObject("LevelMaker").AddComponent<LevelMaker>();
        maker.GODict = scene.Templates;
        maker.levelIndex = levelIndex;
        return maker;
    }

    /// <summary>
    /// Copies are parented to the maker because saving and clearing work on what stands below it.
    /// Without a name the copy gets the bare template key; a name such as "Block (2)" lets a test
    /// check that the file holds only the key "Block".
    /// </summary>
    static SceneObject Put(LevelScene scene, LevelMaker maker, string key, Vector3 position, Vector3 euler = default, string? name = null)
    {
        var copy = scene.Runtime.Instantiate(scene.Templates[key], position, Rot(euler.X, euler.Y, euler.Z), maker.Transform);
        copy.Name = name ?? key;
        return copy;
    }

    /// <summary>
    /// Reads the file from disk rather than asking the maker, so a test sees what was really
    /// written; a file that was not saved makes this throw.
    /// </summary>
    static LevelData ReadLevel(LevelScene scene, int n) =>
        JsonObjects.FromJson<LevelData>(File.ReadAllText(Path.Combine(scene.DataDir, "level" + n + ".json")))!;

    [Fact]
    public void Saving_writes_the_active_direct_children_in_order_with_their_settings()
    {
        using var scene = new LevelScene();
        var maker = CreateMaker(scene, levelIndex: 4);
        // The turn of -90 degrees comes back from the file as 270, the same angle counted from 0
        // to 360.
        var block = Put(scene, maker, "Block", new Vector3(1, 0, 5), new Vector3(0, -90, 0), "Block (2)");
        // This child stands one level deeper than the block, so it must get no record of its own.
        block.AddChild("Decoration").Transform.LocalPosition = new Vector3(0, 1, 0);
        // An inactive child is left out, so three copies below the maker give two records.
        Put(scene, maker, "Block", new Vector3(0, 0, 8), name: "Block (3)").SetActive(false);
        var lens = Put(scene, maker, "Lens", new Vector3(-1.5f, 0, 11), name: "Lens (1)");
        lens.GetComponent<TestLens>()!.power = 5;
        // The quotes in the label test the nesting: the settings are JSON text kept as a string
        // inside the level's JSON, so they are escaped twice on the way out.
        lens.GetComponent<TestLens>()!.label = "rate \"fast\"";
        scene.Step();

        maker.Save();

        Assert.Equal(scene.DataDir + "/level4.json", maker.GetFilePathWithLevel(4));
        var saved = ReadLevel(scene, 4).gameObjects;
        Assert.Equal(["Block", "Lens"], saved.Select(o => o.objectName));
        Assert.Equal((1f, 0f, 5f), (saved[0].posX, saved[0].posY, saved[0].posZ));
        Assert.Equal(270f, saved[0].rotY, 3);
        Assert.Equal("", saved[0].JsonData);
        Assert.Equal((0, 0f, 0f, 0f), (saved[0].integerData, saved[0].floatData1, saved[0].floatData2, saved[0].floatData3));
        Assert.Equal(LevelFixtures.LensSettings(5, "rate \"fast\""), saved[1].JsonData);
    }

    [Fact]
    public void A_saved_layout_is_rebuilt_by_the_level_manager_as_it_was_laid_out()
    {
        using var authoring = new LevelScene();
        var maker = CreateMaker(authoring);
        Put(authoring, maker, "Block", new Vector3(2, 0, 6), new Vector3(0, 30, 0)).Transform.LocalScale = new Vector3(1, 2, 1);
        var lens = Put(authoring, maker, "Lens", new Vector3(-1, 0.5f, 14), new Vector3(5, 200, 0));
        lens.GetComponent<TestLens>()!.power = 9;
        authoring.Step();
        // Taken before the authoring scene is left behind, as the reference for what the manager
        // builds.
        var laidOut = ChildrenOf(maker.Transform);
        maker.Save();

        using var game = new LevelScene();
        // The maker writes to the data folder but the manager builds from the levels folder, so
        // the file is carried across under the same name.
        File.Copy(Path.Combine(authoring.DataDir, "level0.json"), Path.Combine(game.LevelsDir, "level0.json"));
        var manager = game.CreateManager(0);
        game.Step();

        var built = ChildrenOf(manager.Transform);
        // Comparing the whole lists of names and powers first also settles that the counts agree,
        // so the loop can index both lists by i.
        Assert.Equal(laidOut.Select(p => (p.Name, p.Power)), built.Select(p => (p.Name, p.Power)));
        for (int i = 0; i < built.Count; i++)
        {
            Approx.Near(laidOut[i].Position, built[i].Position);
            Approx.Near(laidOut[i].Rotation, built[i].Rotation);
            Approx.Near(laidOut[i].Scale, built[i].Scale);
        }
    }

    [Fact]
    public void Saving_again_under_the_same_number_replaces_the_file()
    {
        using var scene = new LevelScene();
        var maker = CreateMaker(scene);
        Put(scene, maker, "Block", new Vector3(0, 0, 3));
        var second = Put(scene, maker, "Lens", new Vector3(0, 0, 6));
        maker.Save();
        Assert.Equal(2, ReadLevel(scene, 0).gameObjects.Count);

        // Removed at once rather than at the next step, because the second Save follows with no
        // step between.
        scene.Runtime.DestroyImmediate(second);
        maker.Save();

        Assert.Equal(["Block"], ReadLevel(scene, 0).gameObjects.Select(o => o.objectName));
    }

    [Fact]
    public void The_all_levels_file_gathers_levels_up_to_the_first_gap()
    {
        using var scene = new LevelScene();
        var maker = CreateMaker(scene);
        // Level 2 is left out on purpose. The blocks stand at z 0, 10 and 30, so the list 0, 10
        // proves that gathering stopped at the gap and did not skip to level 3.
        foreach (var n in new[] { 0, 1, 3 })
        {
            var copy = Put(scene, maker, "Block", new Vector3(0, 0, 10 * n));
            maker.levelIndex = n;
            maker.Save();
            // Without this the next level would also hold the earlier blocks, and Single() below
            // would throw.
            scene.Runtime.DestroyImmediate(copy);
        }

        maker.SaveLevelsAsJson();

        Assert.Equal(scene.DataDir + "/Levels.json", maker.GetPersistentPath("Levels"));
        var all = JsonObjects.FromJson<Levels>(File.ReadAllText(maker.GetPersistentPath("Levels")))!;
        Assert.Equal([0f, 10f], all.LevelBuilddataList.Select(l => l.gameObjects.Single().posZ));
    }

    [Fact]
    public void Gathering_a_level_file_that_does_not_parse_names_it()
    {
        using var scene = new LevelScene();
        var maker = CreateMaker(scene);
        // An empty maker still writes a readable level0.json, so gathering gets past level 0 and
        // reaches the broken level 1.
        maker.Save();
        File.WriteAllText(Path.Combine(scene.DataDir, "level1.json"), "{\"gameObjects\":[");

        var error = Assert.Throws<LevelDataException>(maker.SaveLevelsAsJson);

        Assert.Contains(maker.GetFilePathWithLevel(1), error.Message);
        // The failure must come before the combined file is written, or a partial one would be
        // left behind.
        Assert.False(File.Exists(maker.GetPersistentPath("Levels")));
    }

    [Fact]
    public void Clearing_destroys_every_active_object_below_at_once_and_keeps_inactive_ones()
    {
        using var scene = new LevelScene();
        var maker = CreateMaker(scene);
        var block = Put(scene, maker, "Block", new Vector3(0, 0, 3));
        var grandchild = block.AddChild("Grandchild");
        var hidden = Put(scene, maker, "Lens", new Vector3(0, 0, 6));
        hidden.SetActive(false);
        var lens = Put(scene, maker, "Lens", new Vector3(0, 0, 9));

        maker.ClearLevel();

        // No step runs after ClearLevel, so a destroy put off to the end of the frame would fail
        // here.
        Assert.True(block.IsDestroyed);
        Assert.True(grandchild.IsDestroyed);
        Assert.True(lens.IsDestroyed);
        Assert.False(hidden.IsDestroyed);
        Assert.False(maker.GameObject.IsDestroyed);
        Assert.Equal([hidden.Transform], maker.Transform.Children);
    }

    /// <summary>
    /// Ties show the rule: 0.25 is half a step and goes down to 0, the even multiple of 0.5, while
    /// 0.75 is one and a half steps and goes up to 1, two steps.
    /// </summary>
    [Theory]
    [InlineData(1.26f, 1.5f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0.75f, 1f)]
    [InlineData(1.74f, 1.5f)]
    [InlineData(-1.3f, -1.5f)]
    [InlineData(3f, 3f)]
    public void Rounding_goes_to_the_nearest_half_and_halfway_to_even(float value, float expected)
    {
        var rounded = LevelMaker.RoundToNearestHalf(value);
        // Compares bits because 0 and -0 count as equal as floats: -0.25 has to give plain 0, not
        // -0.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(rounded));
    }
}
