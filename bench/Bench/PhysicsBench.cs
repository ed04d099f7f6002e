using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>
/// One physics step of a busy road: 500 dynamic crates and balls resting on it, 200 trigger gates
/// across it (every crate stands in one), a kinematic runner with a trigger volume moving through them, then 100 raycasts.
/// With sleeping off every body stays awake (the worst case); with it on, the settled ones doze.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const float Dt = Time.DefaultFixedDeltaTime;

    Runtime _runtime = null!;
    PhysicsWorld _physics = null!;
    SceneObject _runner = null!;
    string _dataDir = null!;
    float _runnerZ;

    [Params(false, true)]
    public bool Sleeping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "vr-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { DataDir = _dataDir, FileLog = false, Seed = 1 });
        _physics = _runtime.Physics;
        _physics.AllowSleeping = Sleeping;

        var road = _runtime.CreateObject("road");
        road.Transform.Position = new Vector3(0f, -0.5f, 200f);
        road.AddComponent<BoxCollider>(b => b.Size = new Vector3(24f, 1f, 420f));

        for (int i = 0; i < 500; i++)
        {
            var o = _runtime.CreateObject("crate");
            o.Transform.Position = new Vector3(-10f + i % 20, 0.6f + (i / 200) * 1.2f, 2f + (i / 20 % 10) * 2f);
            if (i % 2 == 0) o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.8f));
            else o.AddComponent<SphereCollider>(s => s.Radius = 0.4f);
            o.AddComponent<Rigidbody>();
        }

        for (int i = 0; i < 200; i++)
        {
            var gate = _runtime.CreateObject("gate");
            gate.Transform.Position = new Vector3(0f, 1f, 2f + i * 2f); // through every row of crates
            gate.AddComponent<BoxCollider>(b => { b.Size = new Vector3(22f, 2f, 0.3f); b.IsTrigger = true; });
        }

        _runner = _runtime.CreateObject("runner");
        _runner.Transform.Position = new Vector3(11f, 1f, 0f); // its own lane, beside the crates
        _runner.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.IsTrigger = true; });
        _runner.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);

        for (int i = 0; i < 300; i++) StepOnce();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void Step() => StepOnce();

    [Benchmark]
    public int StepWithRaycasts()
    {
        StepOnce();
        int hits = 0;
        for (int i = 0; i < 100; i++)
        {
            var origin = new Vector3(-10f + i % 20, 5f, 2f + i / 20 * 4f);
            if (_physics.Raycast(origin, -Vector3.UnitY, 10f, out var hit) && hit.Distance > 0f) hits++;
        }
        return hits;
    }

    void StepOnce()
    {
        _runnerZ = _runnerZ > 400f ? 0f : _runnerZ + 14f * Dt;
        _runner.Transform.Position = new Vector3(11f, 1f, _runnerZ);
        _physics.Step(Dt);
        _physics.DispatchContacts();
    }
}
