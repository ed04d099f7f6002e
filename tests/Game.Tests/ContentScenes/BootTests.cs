/*
 * Boots the game on a test host and drives it with scripted taps, drags and keys, checking the
 * start of a run, level completion, stored progress, scene reloads and the runner's limits. Each
 * test boots, then calls WaitForLevel before it sends input; the other scene tests share that
 * helper after a boot or a reload. Values such as the level are read from the GameAssets that Boot
 * returns, while scene objects must be looked up again after a load.
 */
using System.Numerics;
using Content;
using Engine.Input;
using Kestrune;

namespace Game.Tests.ContentScenes;

public class BootTests
{
    /// <summary>Runs until the next load of the playable scene has finished and the curtain has slid away.</summary>
    internal static void WaitForLevel(TestHost host, GameAssets assets)
    {
        int finished = 0;
        var probe = host.Runtime.CreateObject("probe");
        // The load replaces the scene, so the probe must outlive it to hear FinishLoading. It is
        // destroyed at the end, and a later call counts from zero with its own probe.
        host.Runtime.KeepAcrossScenes(probe);
        probe.AddComponent<GameEventListener>(l => { l.gameEvent = assets.FinishLoading; l.response.Bind(() => finished++); });
        host.Host.RunUntil(() => finished > 0, 400);
        host.Host.RunUntil(() => !assets.IsSceneTransitioning.Value, 100);
        host.Runtime.Destroy(probe);
    }

    [Fact]
    public void The_game_boots_starts_on_a_tap_completes_on_n_and_a_second_launch_resumes()
    {
        var dir = Directory.CreateTempSubdirectory("vr-boot-").FullName;
        try
        {
            // Both launches use one data directory and the first host is disposed before the
            // second opens, so level 1 can reach the second only through what was stored there.
            using (var host = new TestHost(dataDir: dir))
            {
                var assets = GameContent.Boot(host.Runtime);
                WaitForLevel(host, assets);
                Assert.False(assets.IsGameStarted.Value);

                var player = host.Runtime.FindWithTag("Player")!;
                host.Host.Script.Tap(new Vector2(270, 480));
                host.Step(2);
                Assert.True(assets.IsGameStarted.Value);
                Assert.Null(host.Runtime.FindByName("Main menu")); // closed on the run start
                Assert.NotNull(host.Runtime.FindByName("In game"));
                // Single throws on a missing or a repeated record, so the tap must log the start
                // exactly once.
                var started = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Single(l => l.Contains("\"level-started\""));
                Assert.Contains("\"level\":0", started);

                host.Step(30);
                Assert.True(player.Transform.Position.Z > 1f, "the runner runs");
                assets.DevelopmentKeys.Value = true;
                host.Host.Script.Press(Key.N);
                host.Step(2);
                Assert.Equal(1, assets.Level.Value);
            }
            using (var again = new TestHost(dataDir: dir))
            {
                var assets = GameContent.Boot(again.Runtime);
                Assert.Equal(1, assets.Level.Value);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Every_load_of_the_playable_scene_shows_the_menu_and_the_level_text()
    {
        using var host = new TestHost();
        var assets = GameContent.Boot(host.Runtime);
        WaitForLevel(host, assets);
        var firstPlayer = host.Runtime.FindWithTag("Player");
        assets.Level.Value = 2;
        assets.NextLevelButtonClicked.Raise();
        WaitForLevel(host, assets);
        // The reload builds a new runner, so a reference taken before it is stale.
        Assert.NotSame(firstPlayer, host.Runtime.FindWithTag("Player"));
        var levelText = host.Runtime.FindObjectOfType<UITextUpdater>()!.levelText;
        // Levels count from 0 but are shown from 1: value 2 reads "Level 3".
        Assert.Equal("Level 3", levelText.Text);
        Assert.Null(host.Runtime.FindByName("Win"));
        Assert.IsType<GameStartState>(assets.CurrentState.Value);
    }

    [Fact]
    public void A_drag_across_the_window_carries_the_runner_to_the_edge_and_the_finish_stops_it()
    {
        using var host = new TestHost();
        var assets = GameContent.Boot(host.Runtime);
        WaitForLevel(host, assets);
        var player = host.Runtime.FindWithTag("Player")!;
        host.Host.Script.Tap(new Vector2(270, 480));
        host.Step(2);
        Assert.True(assets.IsGameStarted.Value);

        host.Host.Script.Drag(new Vector2(0, 400), new Vector2(539, 400), 30);
        host.Step(32);
        Assert.Equal(Content.Scenes.GameScene.RunnerClamp, player.Transform.Position.X, 3);
        host.Host.Script.Release();
        // Sixty steps after the release show that the runner holds the edge without a finger down.
        host.Step(60);
        Assert.Equal(Content.Scenes.GameScene.RunnerClamp, player.Transform.Position.X, 3);

        int ended = 0;
        var probe = host.Runtime.CreateObject("probe");
        probe.AddComponent<GameEventListener>(l => { l.gameEvent = assets.GameEnd; l.response.Bind(() => ended++); });
        host.Host.RunUntil(() => ended > 0, 1500, "the run to end");
        float z = player.Transform.Position.Z;
        host.Step(60);
        // Compared without a tolerance: once GameEnd is raised the runner may not creep at all,
        // nor may the event come again.
        Assert.Equal(z, player.Transform.Position.Z);
        Assert.Equal(1, ended);
        Assert.True(assets.AccumulatedCoin.Value > 0, "the runner picked up money on the way");
    }
}
