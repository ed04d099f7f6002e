using Content;
using Content.Autoplay;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Game.Tests.ContentScenes;

public class VolleySoakTests
{
    /// <summary>
    /// The autopilot plays with volleys wide and deep enough to keep a hundred projectiles in the air,
    /// so blocks and boxes take several hits a frame; a minute of game time must pass without a fault.
    /// </summary>
    [Fact]
    public void A_minute_of_play_with_a_hundred_projectiles_in_flight_runs_clean()
    {
        var dir = Directory.CreateTempSubdirectory("vr-soak-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 7 });
            var log = new CaptureLogSink();
            runtime.Log.AddSink(log);
            var assets = GameContent.Install(runtime);
            using var host = new HeadlessHost(runtime, new Autopilot(runtime, assets, null, levelsToPlay: null));
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);

            var shots = new List<Throwable>();
            int mostInFlight = 0, framesAboveHundred = 0;
            int frames = (int)(60f / host.FrameTime);
            for (int f = 0; f < frames; f++)
            {
                if (runtime.FindObjectOfType<PlayerItemManager>() is { } items)
                {
                    items.doubleShotData.lvl = 4;
                    items.spreadShotData.lvl = 2;
                    items.burstData.lvl = 2;
                    items.shootRateBoostData.lvl = 3;
                }
                host.Frame();
                shots.Clear();
                runtime.FindObjectsOfType(shots);
                mostInFlight = Math.Max(mostInFlight, shots.Count);
                if (shots.Count >= 100) framesAboveHundred++;
            }

            // The offline remote-config line is the game's own, once per level load.
            Assert.DoesNotContain(log.Texts(LogLevel.Error), l => l != "Couldn't get levels from remote config");
            Assert.True(framesAboveHundred > frames / 2, $"a hundred in flight for {framesAboveHundred} of {frames} frames (most {mostInFlight})");
            Assert.True(assets.Level.Value > 0, "the autopilot won at least one level meanwhile");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
