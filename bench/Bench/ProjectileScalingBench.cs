using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame of the first level with <see cref="Live"/> pooled projectiles in flight
/// among its blocks and money boxes. They pierce without end and deal no damage, so the targets
/// stand and every pass through one is a hit (splash, pop, label); past the money boxes each
/// projectile goes back to fly the stretch again, so the count holds frame after frame.
/// </summary>
[MemoryDiagnoser]
public class ProjectileScalingBench
{
    const float StartZ = 20f, EndZ = 60f;

    [Params(100, 1000, 5000, 20000)]
    public int Live { get; set; }

    GameRun _run = null!;
    readonly List<Transform> _flying = new();

    [GlobalSetup]
    public void Setup()
    {
        _run = new GameRun(fileLog: false, autopilot: false);
        _run.WaitForLevel();
        var random = new Random(3);
        var projectile = _run.Assets.Combat.Projectile;
        for (int i = 0; i < Live; i++)
        {
            var position = new Vector3(-4f + 8f * random.NextSingle(), 0.5f + 1.5f * random.NextSingle(),
                StartZ + (EndZ - StartZ) * random.NextSingle());
            var shot = _run.Runtime.Pool.Spawn(projectile, position, Quaternion.Identity);
            shot.GetComponent<Throwable>()!.Launch(1e6f, 0f, 0, int.MaxValue, default);
            _flying.Add(shot.Transform);
        }
        for (int i = 0; i < 600; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _run.Host.Frame();
        for (int i = 0; i < _flying.Count; i++)
        {
            var t = _flying[i];
            var p = t.Position;
            if (p.Z > EndZ) t.Position = new Vector3(p.X, p.Y, p.Z - (EndZ - StartZ));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();
}
