/*
 * Boots the whole game headless in a temporary data folder and lets the autopilot drive it, frame
 * by frame, until the runtime asks to quit. An analytics handler counts completed levels and takes
 * memory samples during the run, and the asserts compare them after the loop. Only the managed
 * heap is judged; the resident set is just printed.
 */
using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;
using Xunit.Abstractions;

namespace Game.Tests.ContentScenes;

/// <summary>Thousands of autoplayed levels in one process: no exception, and memory that stays flat.</summary>
public class SoakTests(ITestOutputHelper output)
{
    [LongFact]
    [Trait("Category", "Soak")]
    public void Three_thousand_levels_in_one_process_keep_memory_flat()
    {
        const int levels = 3000, every = 100;
        var dir = Directory.CreateTempSubdirectory("vr-soak-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, Seed = 11 });
            var assets = GameContent.Install(runtime);
            using var host = new HeadlessHost(runtime, new Autopilot(runtime, assets, null, levelsToPlay: levels));
            var samples = new List<long>();
            var resident = new List<long>();
            int completed = 0;
            runtime.Analytics.Reported += r =>
            {
                if (r.Kind == "level-completed" && ++completed % every == 0)
                {
                    // The forced collection leaves uncollected garbage out of the figure, so a
                    // rise means objects that are still reachable.
                    samples.Add(GC.GetTotalMemory(forceFullCollection: true));
                    resident.Add(System.Diagnostics.Process.GetCurrentProcess().WorkingSet64);
                }
            };
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);

            long frames = 0;
            // The cap of 18,000,000 frames, an average of 6000 a level, turns a stuck autopilot
            // into a failed assert instead of an endless run.
            while (!runtime.QuitRequested && frames < levels * 6000L)
            {
                host.Frame();
                frames++;
            }

            Assert.True(runtime.QuitRequested, $"stopped at level {assets.Level.Value} after {frames} frames");
            Assert.Equal(levels, completed);
            // The first samples are warm-up; after that the heap may wander, not grow.
            var warm = samples.Skip(2).ToList();
            // Thirty samples leave 28 after the skip, so the peak over levels 300 to 700 is set
            // against the peak over levels 2600 to 3000. A first peak of 50 MB allows up to 64 MB
            // at the end.
            long first = warm.Take(5).Max(), last = warm.TakeLast(5).Max();
            output.WriteLine($"{completed} levels, {frames} frames; managed heap every {every} levels (MB): "
                             + string.Join(" ", samples.Select(s => (s / (1024 * 1024.0)).ToString("F1")))
                             + "; resident (MB): " + string.Join(" ", resident.Select(s => (s / (1024 * 1024.0)).ToString("F0"))));
            Assert.True(last <= first * 1.2 + 4 * 1024 * 1024, $"the heap grew from {first} to {last} bytes");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
