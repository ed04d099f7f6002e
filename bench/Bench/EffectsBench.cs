using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Cameras;
using Engine.Effects;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// One headless frame of an effects-heavy scene: a damped camera following a weaving runner, a
/// looping world-space fountain of 300 particles, and eight feedback players (scale punch, colour
/// flash, shake, particle burst, haptic) each replayed about every half second. Allocated bytes per
/// operation are bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class EffectsBench
{
    const int Players = 8;

    sealed class Weaver : Component
    {
        protected internal override void Update()
        {
            float t = Time.TimeSinceStart;
            Transform.Position = new Vector3(MathF.Sin(t * 2f) * 2f, 0f, t * 8f);
        }
    }

    HeadlessHost _host = null!;
    readonly FeedbackPlayer[] _players = new FeedbackPlayer[Players];
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(Path.GetTempPath(), "vr-bench"), FileLog = false, Seed = 1 });
        var rt = _host.Runtime;
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();

        var runner = rt.CreateObject("Runner");
        runner.AddComponent<Weaver>();
        rt.CreateObject("Follow").AddComponent<VirtualCamera>(v =>
        {
            v.Follow = runner.Transform;
            v.LookAt = runner.Transform;
            v.Damping = new Vector3(0.3f, 0.3f, 0.1f);
        });

        var fountain = rt.CreateObject("Fountain").AddComponent<ParticleSystem>(p =>
        {
            p.Loop = true;
            p.EmissionRate = 300f;
            p.MaxParticles = 400;
            p.GravityModifier = 1f;
            p.SimulationSpace = ParticleSpace.World;
            p.ColorOverLifetime = Gradient.Between(Color.White, Color.Clear);
        });
        fountain.Play();

        for (int i = 0; i < Players; i++)
        {
            var block = rt.CreateObject("Block");
            block.Transform.Position = new Vector3(i - 4f, 0.5f, 10f);
            var renderer = block.AddComponent<MeshRenderer>();
            var player = block.AddComponent<FeedbackPlayer>();
            player.Add(new ScalePunchFeedback { Target = block.Transform });
            player.Add(new ColorFlashFeedback { Renderer = renderer, Delay = 0.05f });
            player.Add(new CameraShakeFeedback { Amplitude = 0.05f, Delay = 0.02f });
            player.Add(new ParticleBurstFeedback { System = fountain, Count = 5, Delay = 0.1f });
            player.Add(new HapticFeedback { Delay = 0.15f });
            _players[i] = player;
        }
        for (int i = 0; i < 600; i++) Frame(); // warm: particle array full, tween pool grown
    }

    [Benchmark]
    public void Frame()
    {
        // One player starts every fourth frame, so each replays every 32 frames.
        if (_frame % 4 == 0) _players[_frame / 4 % Players].Play();
        _frame++;
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
