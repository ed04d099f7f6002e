using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Pooling;

namespace Bench;

/// <summary>
/// <see cref="Frame"/>: one headless frame of a steady pooled scene: every frame a few hit effects
/// are spawned, each punches its scale, and the ones spawned a short while ago go back to the pool
/// (some of them while their punch still runs). Allocated bytes per operation are bytes per frame.
/// <see cref="Stock"/>: a level's stock handed out and taken back whole, two kinds of
/// <see cref="StockSize"/> each, so that every instance handed out waits in the pool's room in front
/// of all those of the other kind (as a level's reserved shots wait in front of its bursts and coins).
/// </summary>
[MemoryDiagnoser]
public class PoolBench
{
    const int PerFrame = 4;
    const int Lifetime = 12; // frames an effect stays out (0.2 s): short punches end first, long ones are cut

    sealed class HitEffect : Component, IPoolListener
    {
        public void OnSpawned() => Transform.LocalScale = Vector3.One;
        public void OnDespawned() { }
    }

    sealed class Drifter : Component
    {
        protected internal override void Update() =>
            Transform.LocalPosition += new Vector3(0, Time.DeltaTime, 0);
    }

    public const int StockSize = 2000;

    HeadlessHost _host = null!;
    ObjectTemplate _template = null!;
    ObjectTemplate _shot = null!, _coin = null!;
    readonly SceneObject[] _stock = new SceneObject[StockSize];
    readonly SceneObject?[] _out = new SceneObject?[PerFrame * Lifetime];
    int _slot;
    float _x;

    [GlobalSetup(Target = nameof(Frame))]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(Path.GetTempPath(), "vr-bench"), FileLog = false, Seed = 1 });
        _template = new ObjectTemplate("hit", root =>
        {
            root.AddComponent<HitEffect>();
            root.AddComponent<Drifter>();
            root.AddChild("spark").AddComponent<Drifter>();
        });
        _host.Runtime.Pool.Prewarm(_template, PerFrame * Lifetime);
        for (int i = 0; i < 600; i++) Frame(); // warm: lists grown, every instance spawned at least once
    }

    [Benchmark]
    public void Frame()
    {
        var rt = _host.Runtime;
        for (int i = 0; i < PerFrame; i++)
        {
            rt.Pool.Despawn(_out[_slot]);
            _x = _x > 10f ? -10f : _x + 0.37f;
            var obj = rt.Pool.Spawn(_template, new Vector3(_x, 1, 20), Quaternion.Identity);
            rt.Tweens.PunchScale(obj.Transform, new Vector3(0.3f), (i & 1) == 0 ? 0.1f : 0.3f, 10, 1f);
            _out[_slot] = obj;
            _slot = (_slot + 1) % _out.Length;
        }
        _host.Frame();
    }

    [GlobalSetup(Target = nameof(Stock))]
    public void SetupStock()
    {
        _host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(Path.GetTempPath(), "vr-bench"), FileLog = false, Seed = 1 });
        _shot = new ObjectTemplate("shot", root => root.AddComponent<HitEffect>());
        _coin = new ObjectTemplate("coin", root => root.AddComponent<HitEffect>());
        _host.Runtime.Pool.Prewarm(_shot, StockSize);
        _host.Runtime.Pool.Prewarm(_coin, StockSize);
        for (int i = 0; i < 3; i++) Stock();
    }

    [Benchmark(OperationsPerInvoke = 4 * StockSize)]
    public void Stock()
    {
        HandOutAndBack(_shot);
        HandOutAndBack(_coin);
    }

    void HandOutAndBack(ObjectTemplate template)
    {
        var pool = _host.Runtime.Pool;
        for (int i = 0; i < _stock.Length; i++) _stock[i] = pool.Spawn(template, new Vector3(i * 0.01f, 1, 20), Quaternion.Identity);
        for (int i = 0; i < _stock.Length; i++) pool.Despawn(_stock[i]);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
