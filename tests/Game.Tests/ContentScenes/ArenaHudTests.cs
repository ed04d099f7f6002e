/*
 * Plays from the first run's start into the second with an autopilot on a headless host, once for
 * each named HUD part, and checks when that part is shown. The phases are told apart by polling
 * road progress and the game's flags, so the assertions depend on the waits coming in this order.
 */
using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;

namespace Game.Tests.ContentScenes;

/// <summary>In the arena the run's HUD leaves the top of the screen to the far towers.</summary>
public class ArenaHudTests
{
    [Theory]
    [InlineData("Progress")]
    [InlineData("Level pill")]
    public void The_top_of_the_HUD_goes_in_the_arena_and_comes_back_with_the_next_run(string part)
    {
        var dir = Directory.CreateTempSubdirectory("vr-arena-hud-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 3 });
            var assets = GameContent.Install(runtime);
            var pilot = new Autopilot(runtime, assets, null, levelsToPlay: 2);
            using var host = new HeadlessHost(runtime, pilot);
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            // Looked up anew at each call, so the check after the second run starts reads the HUD
            // that stands then, not an object held from the first run.
            SceneObject Bar() => runtime.FindByName("In game")!.Transform.FindInChildren(part)!.GameObject;

            host.RunUntil(() => assets.IsGameStarted.Value, 2000, "the first run to start");
            host.Step(5);
            Assert.True(Bar().ActiveInHierarchy, $"{part} shows through the run");
            var progress = runtime.FindObjectOfType<RoadProgress>()!;
            host.RunUntil(() => progress.Progress > 0.5f, 20000, "the runner to be half way");
            Assert.True(Bar().ActiveInHierarchy, $"{part} went before the arena");
            host.RunUntil(() => progress.Progress >= 1f, 20000, "the runner to enter the arena");
            host.Step(2);
            Assert.False(assets.IsGameEndStarted.Value, "the runner still runs in the arena");
            // ActiveSelf is the part's own switch, so a hidden parent alone would not satisfy
            // this.
            Assert.False(Bar().ActiveSelf, $"{part} still stands over the arena's far towers");

            host.RunUntil(() => assets.Level.Value == 1 && assets.IsGameStarted.Value, 20000, "the second run to start");
            host.Step(5);
            Assert.True(Bar().ActiveInHierarchy, $"{part} did not come back for the next run");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
