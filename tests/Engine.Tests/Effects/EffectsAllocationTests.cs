/*
 * Measures that a scene with cameras, particles and feedbacks, once warm, runs 100 frames without
 * allocating. Runner keeps the target moving, KeepX holds the road camera's x at zero, and
 * Replayer restarts the feedbacks and switches the side camera's priority by frame number. The
 * scene must be stepped long enough before measuring that replays and switches have already
 * happened several times.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Cameras;
using Engine.Effects;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Effects;

/// <summary>
/// A busy effects scene: a runner followed by a damped, pinned, aiming camera, a second camera it
/// keeps switching to, a looping world-space fountain, and a feedback player with every kind of
/// effect replayed every third of a second.
/// </summary>
public class EffectsAllocationTests
{
    sealed class Runner : Component
    {
        protected internal override void Update()
        {
            float t = Time.TimeSinceStart;
            Transform.Position = new Vector3(MathF.Sin(t * 3f) * 2f, 0f, t * 6f);
        }
    }

    sealed class KeepX : VirtualCameraExtension
    {
        /// <summary>
        /// Overwrites the position by reference after the camera has been placed, so the sideways
        /// sway of the runner, up to 2 units, does not reach the camera's x.
        /// </summary>
        protected internal override void AfterPositioning(VirtualCamera camera, ref Vector3 position, float deltaTime) => position.X = 0f;
    }

    sealed class Replayer : Component
    {
        public FeedbackPlayer Player = null!;
        public VirtualCamera Side = null!;

        protected internal override void Update()
        {
            int frame = Time.FrameCount;
            // A run of 100 frames holds five replays and at least one priority switch, so each
            // measured round covers both.
            if (frame % 20 == 0) Player.Play(Transform.Position);
            if (frame % 90 == 0) Side.Priority = Side.Priority > 10 ? 0 : 20;
        }
    }

    [Fact]
    public void Cameras_particles_and_feedbacks_allocate_nothing_per_frame_once_warm()
    {
        using var t = new TestHost();
        var rt = t.Runtime;
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();

        var runner = rt.CreateObject("Runner");
        runner.AddComponent<Runner>();
        runner.AddComponent<MeshRenderer>();
        var road = rt.CreateObject("Road camera");
        road.AddComponent<VirtualCamera>(v =>
        {
            v.Follow = runner.Transform;
            v.LookAt = runner.Transform;
            v.Damping = new Vector3(0.3f, 0.3f, 0.1f);
            v.LookAtDamping = 0.2f;
        });
        road.AddComponent<KeepX>();
        var side = rt.CreateObject("Side camera").AddComponent<VirtualCamera>(v =>
        {
            v.Follow = runner.Transform;
            v.FollowOffset = new Vector3(8, 3, 0);
            v.Priority = 0;
        });

        var fountain = rt.CreateObject("Fountain").AddComponent<ParticleSystem>(p =>
        {
            p.Loop = true;
            p.EmissionRate = 120f;
            p.BurstCount = 10;
            p.MaxParticles = 150;
            p.GravityModifier = 1f;
            p.SimulationSpace = ParticleSpace.World;
            p.ColorOverLifetime = Gradient.Between(Color.White, Color.Clear);
            p.EndSizeFactor = 0f;
        });
        fountain.Play();

        var speaker = rt.CreateObject("Speaker").AddComponent<AudioSource>(s => s.Clip = rt.Audio.Clips.Tick);
        var player = runner.AddComponent<FeedbackPlayer>();
        player.Add(new ScalePunchFeedback { Target = runner.Transform });
        player.Add(new ColorFlashFeedback { Renderer = runner.GetComponent<MeshRenderer>(), Delay = 0.05f });
        player.Add(new CameraShakeFeedback { Delay = 0.02f });
        player.Add(new SoundFeedback { Source = speaker, PitchMin = 0.9f, PitchMax = 1.1f });
        player.Add(new ParticleBurstFeedback { System = fountain, Count = 6, Delay = 0.1f });
        player.Add(new HapticFeedback { Delay = 0.15f });
        runner.AddComponent<Replayer>(r =>
        {
            r.Player = player;
            r.Side = side;
        });

        // The 400 frames take in some twenty replays and four camera switches, so work done at
        // first use is over before the count begins.
        t.Step(400);
        // The least of three rounds: a loaded test run's one-off runtime work would otherwise count.
        long allocated = AllocationMeter.Least(() => t.Step(100));

        Assert.Equal(0, allocated);
        // Guards against an empty pass: a scene in which nothing ran would allocate nothing too.
        // The 400 warm frames and three rounds of 100 make 700, which at one replay in 20 frames
        // gives about 35 haptics, over the 30 asked for.
        Assert.True(fountain.ParticleCount > 50);
        Assert.True(rt.Haptics.Count >= 30);
    }
}
