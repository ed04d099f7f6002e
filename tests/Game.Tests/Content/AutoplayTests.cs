/*
 * Plays the installed game with an autopilot from the boot scene until it has finished two levels
 * and asked to quit. Settings and the seed are fixed, and saves go to a temporary folder.
 */
using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;

namespace Game.Tests.ContentScenes;

public class AutoplayTests
{
    [Fact]
    public void Autoplay_finishes_two_levels_and_quits()
    {
        var dir = Directory.CreateTempSubdirectory("vr-auto-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 3 });
            var assets = GameContent.Install(runtime);
            using var host = new HeadlessHost(runtime, new Autopilot(runtime, assets, null, levelsToPlay: 2));
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            int ends = 0;

            var probe = runtime.CreateObject("probe");
            // The probe must outlive scene changes, or it would miss level ends after the first
            // load.
            runtime.KeepAcrossScenes(probe);
            probe.AddComponent<GameEventListener>(l => { l.gameEvent = assets.GameEnd; l.response.Bind(() => ends++); });

            // The frame limit turns a stuck run into a failed assertion instead of an endless
            // test.
            int frames = host.Run(20000);

            Assert.True(runtime.QuitRequested, $"still playing after {frames} frames at level {assets.Level.Value}");
            Assert.Equal(2, assets.Level.Value);
            Assert.Equal(2, ends);
            Assert.True(assets.Coin.Value + assets.AccumulatedCoin.Value > 0, "the autopilot steers into money");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
