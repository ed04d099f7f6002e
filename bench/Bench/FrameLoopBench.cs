/*
 * Measures the time and allocations of one headless frame. Setup fills one host's scene and steps
 * it warm, then each benchmark call advances that same host, so component and routine state
 * carries over between calls.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>One headless frame of a scene of 300 updating components, 100 of them running routines.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    sealed class Spinner : Component
    {
        float _angle;
        protected internal override void Update()
        {
            _angle += 90f * Time.DeltaTime;
            Transform.LocalPosition = new System.Numerics.Vector3(MathF.Sin(_angle), 0, Transform.LocalPosition.Z);
        }
    }

    sealed class Blinker : Component
    {
        /// <summary>
        /// Held in a field so that every pass of the endless loop yields the same instance instead
        /// of asking for a new one.
        /// </summary>
        readonly WaitSeconds _wait = Wait.Seconds(0.1f);
        protected internal override void Start() => StartRoutine(Loop());
        IEnumerator Loop()
        {
            while (true)
            {
                yield return _wait;
                yield return null;
                yield return Wait.FixedStep;
            }
        }
    }

    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(Path.GetTempPath(), "vr-bench"), FileLog = false, Seed = 1 });
        var rt = _host.Runtime;
        for (int i = 0; i < 300; i++)
        {
            var o = rt.CreateObject("o" + i);
            o.AddComponent<Spinner>();
            // Matches i = 0, 3, 6 up to 297, giving 100 routines among the 300 objects.
            if (i % 3 == 0) o.AddComponent<Blinker>();
        }
        // Must follow the loop, so that these frames run with the whole scene in place before
        // measuring.
        _host.Step(120); // warm
    }

    [Benchmark]
    public void Frame() => _host.Frame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
