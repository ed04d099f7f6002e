/*
 * Guards the autopilot against steering into a block while chasing money. The test writes its own
 * level files, lets the autopilot play one level from the boot scene, and watches which comes
 * first, the level's end or a game over.
 */
using System.Numerics;
using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;
using Kestrune;
using static Game.Tests.LevelBuilding.LevelFixtures;

namespace Game.Tests.ContentScenes;

public class AutopilotBlockTests
{
    [Fact]
    public void Close_to_a_row_the_autopilot_does_not_sweep_through_a_block_to_reach_money_beyond_it()
    {
        var root = Directory.CreateTempSubdirectory("vr-autopilot-blocks-").FullName;
        try
        {
            // Money down the right edge up to beside a block that cannot be broken in time (as a coin
            // left by a broken neighbour lies), then money behind it on the left: crossing over
            // while beside the block runs into it.
            var records = new List<GameObjectData>();
            for (float z = 0f; z < 120f; z += 20f) records.Add(Record("Road", new Vector3(0f, 0f, z)));
            // Coins at x 3 lead up to z 59.5, beside the block at x 1 and z 60. The next coins
            // start at z 61 on x -1, so the straight way to them crosses the block.
            for (float z = 10f; z <= 60f; z += 1.5f) records.Add(Record("Dollar", new Vector3(3f, 0f, z)));
            records.Add(Record("Block80", new Vector3(1f, 0f, 60f)));
            for (float z = 61f; z <= 70f; z += 1.5f) records.Add(Record("Dollar", new Vector3(-1f, 0f, z)));
            records.Add(Record("GameEnd", new Vector3(0f, 0f, 90f)));
            var levels = Directory.CreateDirectory(Path.Combine(root, "assets", "Levels")).FullName;
            // Every level number up to the repeating start gets the same layout, so the run meets
            // it whichever of these is loaded.
            for (int n = 0; n <= Layouts.RepeatingLevelStart; n++)
                File.WriteAllText(Path.Combine(levels, "level" + n + ".json"), LevelText(records.ToArray()));
            var runtime = new Runtime(new RuntimeOptions { DataDir = Path.Combine(root, "data"), AssetsDir = Path.Combine(root, "assets"), FileLog = false, Seed = 4 });
            var assets = GameContent.Install(runtime);
            using var host = new HeadlessHost(runtime, new Autopilot(runtime, assets, null, levelsToPlay: 1));
            int overs = 0;
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            var probe = runtime.CreateObject("probe");
            runtime.KeepAcrossScenes(probe);
            probe.AddComponent<GameEventListener>(l => { l.gameEvent = assets.GameOverStart; l.response.Bind(() => overs++); });

            // Waits for either outcome, so a crash into the block ends the wait at once and is
            // reported by the count below.
            host.RunUntil(() => assets.IsGameEndStarted.Value || overs > 0, 4000, "the run to end");

            Assert.Equal(0, overs);
            Assert.True(assets.IsGameEndStarted.Value);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
