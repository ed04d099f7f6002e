using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame of the player at the strongest shot records the items give (double shot 3,
/// spread 4, burst 3, piercing 3; with <see cref="FireRateItem"/> also the fire-rate boost at 3) firing into a
/// full arena: the runner is held short of the first row of towers, whose hit points are topped
/// up every frame so that none falls.
/// </summary>
[MemoryDiagnoser]
public class HeaviestVolleyBench
{
    [Params(false, true)]
    public bool FireRateItem { get; set; }

    GameRun _run = null!;
    PlayerItemManager _items = null!;
    Transform _player = null!;
    Vector3 _hold;
    GameEnd _arena = null!;
    // Strong enough to stand a frame's volleys; the labels show values the game shows too.
    const float TowerHp = 5000f;

    [GlobalSetup]
    public void Setup()
    {
        _run = new GameRun(fileLog: false, autopilot: true);
        _run.PlayUntilStarted();
        var rt = _run.Runtime;
        _player = rt.FindWithTag("Player")!.Transform;
        _items = _player.GameObject.GetComponentInChildren<PlayerItemManager>()!;
        _arena = rt.FindObjectOfType<GameEnd>()!;
        _hold = new Vector3(0f, _player.Position.Y, _arena.Towers[0].Transform.Position.Z - 12f);
        for (int i = 0; i < 900; i++) Frame();
        var live = new List<Throwable>();
        rt.FindObjectsOfType(live);
        Console.WriteLine($"// live projectiles: {live.Count}");
    }

    [Benchmark]
    public void Frame()
    {
        _items.SetDoubleShotData(new DoubleShotData { lvl = 3 });
        _items.SetSpreadShotData(new SpreadShotData { lvl = 4 });
        _items.SetBurstData(new BurstData { lvl = 3 });
        _items.SetPiercingData(new PiercingData { lvl = 3 });
        _items.SetShootRateBoostData(new ShootRateBoostData { lvl = FireRateItem ? 3 : 0 });
        _player.Position = _hold;
        var towers = _arena.Towers;
        for (int i = 0; i < towers.Count; i++) towers[i].damageable.Hp = TowerHp;
        _run.Host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();
}
