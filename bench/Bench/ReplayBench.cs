using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Hosting.Replays;
using Engine.Input;

namespace Bench;

/// <summary>
/// One headless frame of an empty scene whose input is recorded (kept in memory and streamed to a
/// file, flushed every frame) while a finger drags back and forth, with a digest every frame. Bytes
/// per operation are what recording costs a frame; the kept buffer's growth shows as a few bytes.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    sealed class Drags : IInputSource
    {
        int _frame;
        public void Poll(InputState state)
        {
            _frame++;
            var at = new Vector2(100 + (_frame % 120) * 3, 200);
            state.OverridePointer(_frame % 240 != 0, at, state.PointerHeld);
        }
    }

    HeadlessHost _host = null!;
    ReplayRecorder _recorder = null!;
    string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("vr-bench-replay-").FullName;
        var runtime = new Runtime(new RuntimeOptions { DataDir = _dir, FileLog = false, Seed = 1 });
        var file = new FileStream(Path.Combine(_dir, "bench.replay"), FileMode.Create, FileAccess.Write);
        _recorder = new ReplayRecorder(runtime, new Drags(), new ReplayHeader { GameVersion = "bench", Seed = 1, DigestInterval = 1 },
            file, new SceneDigest(runtime));
        _host = new HeadlessHost(runtime, _recorder);
        _host.Step(600);
    }

    [Benchmark]
    public void RecordedFrame() => _host.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorder.Dispose();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }
}
