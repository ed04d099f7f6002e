/*
 * Checks that parsing the shipped levels on a background thread at start-up changes nothing about
 * what is built. The tests write level files, run the prefetch to its end with ParseAhead, and
 * then create a manager; two of them do the same in a second scene without the prefetch and
 * compare the outcome, be it the built children or the error.
 */
using System.Numerics;
using Kestrune;
using static Game.Tests.LevelBuilding.LevelFixtures;

namespace Game.Tests.LevelBuilding;

/// <summary>Level texts parsed ahead at start-up build exactly what the files hold when the level is built.</summary>
public class LevelPrefetchTests
{
    /// <summary>
    /// Waits for the thread to end, so the build that follows finds the parsing done and does not
    /// race it. The time limit turns a hang into a failed test.
    /// </summary>
    static void ParseAhead(LevelScene scene)
    {
        var thread = LevelManager.PrefetchShippedLevels(scene.Runtime.Resources);
        Assert.NotNull(thread);
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        // Once per folder: a second start has nothing left to do.
        Assert.Null(LevelManager.PrefetchShippedLevels(scene.Runtime.Resources));
    }

    /// <summary>
    /// Blocks stand 5 apart along z from 0: three blocks give z 0, 5 and 10, all at the given x.
    /// </summary>
    static string Levels(int blocks, float x) =>
        LevelText(Enumerable.Range(0, blocks).Select(i => Record("Block", new Vector3(x, 0, 5 * i))).ToArray());

    [Fact]
    public void A_level_parsed_ahead_builds_as_one_parsed_by_the_build()
    {
        using var ahead = new LevelScene();
        using var plain = new LevelScene();
        foreach (var scene in new[] { ahead, plain })
        {
            scene.WriteLevelFile(0, Levels(1, 1));
            scene.WriteLevelFile(1, LevelText(Record("Lens", new Vector3(2, 0, 3), new Vector3(0, 90, 0), new Vector3(2, 1, 1), LensSettings(7, "x2")),
                Record("Pair", new Vector3(-1, 0, 8))));
        }
        // Only this scene parses ahead; the other is the measure of an ordinary build.
        ParseAhead(ahead);

        var built = Placed.ChildrenOf(ahead.CreateManager(1).Transform);
        Assert.Equal(Placed.ChildrenOf(plain.CreateManager(1).Transform), built);
        Assert.Equal(7, built[0].Power);
    }

    [Fact]
    public void A_file_changed_after_it_was_parsed_ahead_is_built_as_it_reads_now()
    {
        using var scene = new LevelScene();
        scene.WriteLevelFile(0, Levels(2, 1));
        ParseAhead(scene);
        // Both the count and x change, from two blocks at 1 to three at 4, so a build from the
        // outdated parse would show in either assertion.
        scene.WriteLevelFile(0, Levels(3, 4));

        var built = Placed.ChildrenOf(scene.CreateManager(0).Transform);
        Assert.Equal(3, built.Count);
        Assert.All(built, p => Assert.Equal(4f, p.Position.X));
    }

    [Fact]
    public void A_level_parsed_ahead_is_still_checked_by_the_build()
    {
        // It parses, so it is parsed ahead, but names a template the level manager does not have.
        using var ahead = new LevelScene();
        using var plain = new LevelScene();
        foreach (var scene in new[] { ahead, plain })
        {
            scene.WriteLevelFile(0, Levels(1, 0));
            scene.WriteLevelFile(1, LevelText(Record("Nowhere", Vector3.Zero)));
        }
        ParseAhead(ahead);

        // The unknown key is in level 1, yet creating the manager for level 0 already throws: the
        // check covers more than the level asked for.
        var error = Assert.Throws<LevelDataException>(() => ahead.CreateManager(0));
        Assert.Contains("Nowhere", error.Message);
        var expected = Assert.Throws<LevelDataException>(() => plain.CreateManager(0)).Message;
        // Each scene has its own assets folder and the message contains its path, so both are
        // replaced by one marker before comparing.
        Assert.Equal(expected.Replace(plain.AssetsDir, "<assets>"), error.Message.Replace(ahead.AssetsDir, "<assets>"));
    }
}
