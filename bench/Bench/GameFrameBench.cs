using BenchmarkDotNet.Attributes;
using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// One headless frame of the real game mid-run: the autopilot steering, volleys in flight, blocks
/// and money boxes being shot, money picked up, the run camera following. With <see cref="FileLog"/>
/// the log file is written as in real play (the volley lines included).
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    HeadlessHost _host = null!;
    string _dir = null!;
    GameAssets _assets = null!;

    [Params(false, true)]
    public bool FileLog { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vr-bench-game", Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions { DataDir = _dir, FileLog = FileLog, Seed = 7, AssetsDir = RepoAssets() });
        _assets = GameContent.Install(runtime);
        _host = new HeadlessHost(runtime, new Autopilot(runtime, _assets, null, null));
        runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
        // Through the curtain and the first tap, well into the run.
        for (int i = 0; i < 2000 && !_assets.IsGameStarted.Value; i++) _host.Frame();
        _host.Step(240);
        _player = _host.Runtime.FindWithTag("Player")!.Transform;
        // Past the first use of every prewarmed projectile and effect.
        for (int i = 0; i < 1200; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // Keep the run on the course: before the arena ends the level, the runner goes back.
        if (_player.Position.Z > 90f) _player.Position = new System.Numerics.Vector3(_player.Position.X, 0f, 10f);
        _host.Frame();
    }

    Transform _player = null!;

    // The benchmark runs from a generated folder, so the shipped levels are read from the checkout.
    static string RepoAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VolleyRoad.sln"))) return Path.Combine(d.FullName, "assets");
        throw new InvalidOperationException("Run the benchmarks from the repository.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
