using Content;
using Content.Autoplay;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Xunit.Abstractions;

namespace Game.Tests.ContentScenes;

/// <summary>
/// Many autoplayed levels in one process: no exception, a scene that every level leaves as it
/// found it, and memory that stays flat.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    /// <summary>One autoplayed session; the callbacks see each level as it starts and as it is completed.</summary>
    sealed class Session : IDisposable
    {
        readonly string _dir = Directory.CreateTempSubdirectory("vr-soak-").FullName;
        public readonly Runtime Runtime;
        public readonly GameAssets Assets;
        /// <summary>Kept only when asked for: a long session's lines would fill the heap it measures.</summary>
        public readonly CaptureLogSink? Log;
        readonly HeadlessHost _host;
        public int Completed;
        public long Frames;

        public Session(int levels, Action<Session>? started = null, Action<Session>? completed = null, int firstLevel = 0,
            bool keepLog = false)
        {
            Runtime = new Runtime(new RuntimeOptions { DataDir = _dir, Seed = 11, FileLog = false });
            if (keepLog) Runtime.Log.AddSink(Log = new CaptureLogSink());
            if (firstLevel > 0) Kestrune.SaveSystem.SavePlayer(Runtime, 1_000_000, firstLevel);
            Assets = GameContent.Install(Runtime);
            _host = new HeadlessHost(Runtime, new Autopilot(Runtime, Assets, null, levelsToPlay: levels));
            Runtime.Analytics.Reported += r =>
            {
                if (r.Kind == "level-started") started?.Invoke(this);
                if (r.Kind != "level-completed") return;
                Completed++;
                completed?.Invoke(this);
            };
            Runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            while (Completed < levels && !Runtime.QuitRequested && Frames < levels * 6000L)
            {
                _host.Frame();
                Frames++;
            }
            Assert.True(Completed == levels, $"stopped at level {Assets.Level.Value} after {Frames} frames, {Completed} completed");
        }

        /// <summary>Scene objects outside the pool: the pool keeps the most any level reserved, which is bounded.</summary>
        public int SceneObjects()
        {
            int n = 0;
            foreach (var obj in Runtime.Objects)
                if (obj.Transform.Root.GameObject.Name != "ObjectPool") n++;
            return n;
        }

        public void Dispose()
        {
            _host.Dispose();
            Directory.Delete(_dir, true);
        }
    }

    static string Mb(long bytes) => (bytes / (1024 * 1024.0)).ToString("F1");

    /// <summary>
    /// The era finale played over and over: each round is the same level in the next era, so the
    /// scene it builds must hold the same objects every time. Eras past the authored ones come up
    /// within the run, and their platforms offer items too.
    /// </summary>
    [Fact]
    public void The_era_finale_replayed_through_fourteen_eras_builds_the_same_scene_each_time()
    {
        const int levels = 14;
        var counts = new List<int>();
        var eras = new List<int>();
        using var session = new Session(levels,
            started: s =>
            {
                Assert.Equal(Layouts.EraFinaleLevel, s.Assets.Level.Value);
                counts.Add(s.SceneObjects());
                eras.Add(s.Assets.Era.Value);
            },
            // The handler adds one once the report is out: the next level is the finale again.
            completed: s => s.Assets.Level.Value = Layouts.EraFinaleLevel - 1,
            firstLevel: Layouts.EraFinaleLevel, keepLog: true);
        output.WriteLine("eras " + string.Join(" ", eras) + "; scene objects at each start " + string.Join(" ", counts));

        Assert.True(eras[^1] >= 12, $"the run reached era {eras[^1]}");
        Assert.DoesNotContain(session.Log!.Texts(LogLevel.Warning), l => l.StartsWith("No item at", StringComparison.Ordinal));
        Assert.Contains(session.Log!.Texts(LogLevel.Info), l => l.StartsWith("Item picked up: ", StringComparison.Ordinal));
        // The first round makes what the process keeps (icons drawn, stock warmed); from the second on nothing may be left over.
        Assert.All(counts.Skip(2), n => Assert.Equal(counts[1], n));
    }

    /// <summary>
    /// A long session of ordinary play: the levels differ, so the scene is compared at its largest
    /// over a stretch of levels early and late, and the heap and the pool stop growing.
    /// </summary>
    [LongFact]
    [Trait("Category", "Soak")]
    public void A_hundred_and_sixty_levels_keep_the_scene_the_pool_and_the_heap_flat()
    {
        const int levels = 160, stretch = 30;
        var scene = new List<int>();
        var pool = new List<int>();
        var heap = new List<long>();
        using var session = new Session(levels, completed: s =>
        {
            int all = s.Runtime.Objects.Count, outside = s.SceneObjects();
            scene.Add(outside);
            pool.Add(all - outside);
            if (s.Completed % 10 == 0) heap.Add(GC.GetTotalMemory(forceFullCollection: true));
        });
        output.WriteLine("scene objects at each completion: " + string.Join(" ", scene));
        output.WriteLine("pooled: " + string.Join(" ", pool));
        output.WriteLine("heap every 10 levels (MB): " + string.Join(" ", heap.Select(Mb)));

        // From the second era on every kind of level has come up.
        int early = scene.Skip(20).Take(stretch).Max(), late = scene.TakeLast(stretch).Max();
        Assert.True(late <= early * 1.03, $"the scene grew from {early} to {late} objects at most");
        int poolEarly = pool.Skip(60).Take(stretch).Max(), poolLate = pool.TakeLast(stretch).Max();
        Assert.True(poolLate <= poolEarly * 1.03, $"the pool grew from {poolEarly} to {poolLate}");
        long heapEarly = heap.Skip(2).Take(4).Max(), heapLate = heap.TakeLast(4).Max();
        Assert.True(heapLate <= heapEarly * 1.2 + 4 * 1024 * 1024, $"the heap grew from {heapEarly} to {heapLate} bytes");
    }

    [LongFact]
    [Trait("Category", "Soak")]
    public void Three_thousand_levels_in_one_process_keep_memory_flat()
    {
        const int levels = 3000, every = 100;
        var samples = new List<long>();
        var resident = new List<long>();
        using var session = new Session(levels, completed: s =>
        {
            if (s.Completed % every != 0) return;
            samples.Add(GC.GetTotalMemory(forceFullCollection: true));
            resident.Add(System.Diagnostics.Process.GetCurrentProcess().WorkingSet64);
        });

        // The first samples are warm-up; after that the heap may wander, not grow.
        var warm = samples.Skip(2).ToList();
        long first = warm.Take(5).Max(), last = warm.TakeLast(5).Max();
        output.WriteLine($"{session.Completed} levels, {session.Frames} frames; managed heap every {every} levels (MB): "
                         + string.Join(" ", samples.Select(Mb))
                         + "; resident (MB): " + string.Join(" ", resident.Select(s => (s / (1024 * 1024.0)).ToString("F0"))));
        Assert.True(last <= first * 1.2 + 4 * 1024 * 1024, $"the heap grew from {first} to {last} bytes");
    }
}
