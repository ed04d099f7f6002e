using System.Numerics;
using BenchmarkDotNet.Attributes;
using Content;
using Content.Templates;
using Engine;
using Engine.Hosting;
using Kestrune;

namespace Bench;

/// <summary>
/// One headless frame of a shipped level with the heaviest items worn: three clones beside the
/// runner, every weapon throwing fanned, doubled bursts, platforms shot into their items.
/// </summary>
[MemoryDiagnoser]
public class ItemsFrameBench
{
    HeadlessHost _host = null!;
    string _dir = null!;
    Transform _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vr-bench-items", Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions { DataDir = _dir, FileLog = false, Seed = 7, AssetsDir = RepoAssets() });
        _host = new HeadlessHost(runtime);
        var assets = new GameAssets(runtime);
        var player = PlayerTemplate.Build(runtime, assets);
        var items = player.GetComponent<PlayerItemManager>()!;
        items.itemTimerManager = assets.Items.TimerRow(runtime);
        assets.Combat.Prewarm(runtime, projectiles: 600, effects: 64);
        assets.Level.Value = 6;
        runtime.CreateObject("Level").AddComponent<LevelManager>(l =>
        {
            l.level = assets.Level;
            l.GODict = assets.LevelTemplates;
        });
        _host.Step();
        Wear(runtime, items, EquipmentPlace.Boots, 4);
        Wear(runtime, items, EquipmentPlace.Belt, 4);
        Wear(runtime, items, EquipmentPlace.Body, 2);
        Wear(runtime, items, EquipmentPlace.Head, 3);
        assets.IsGameStarted.Value = true;
        _player = player.Transform;
        for (int i = 0; i < 1800; i++) Frame();
    }

    /// <summary>Takes the item of a place and set level, made to last the whole benchmark.</summary>
    static void Wear(Runtime runtime, PlayerItemManager items, EquipmentPlace place, int setLevel)
    {
        var template = runtime.Resources.Load<ObjectTemplate>(ItemTemplates.ItemPath(0, place, setLevel))!;
        var item = runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Item>()!;
        item.lifeTime = float.MaxValue;
        items.AddItem(item);
    }

    [Benchmark]
    public void Frame()
    {
        // Keep the run on the course: before the arena ends the level, the runner goes back.
        if (_player.Position.Z > 140f) _player.Position = new Vector3(_player.Position.X, 0f, 10f);
        _host.Frame();
    }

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
