/*
 * Checks a particle system frame by frame: how many particles are out, where they are drawn, and
 * whether it reports itself as playing, emitting or paused. Emitter sets the frame time and makes
 * a system with no rate and a short cycle, which a test's own settings can replace, and PositionOf
 * reads a particle as it is drawn. Expected counts follow from frame time, rate and lifetime, so
 * changing the frame time changes the numbers. PooledBurst ties a system to the object pool for
 * the pooling test.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Pooling;
using Engine.Rendering;

namespace Engine.Tests.Effects;

public class ParticleSystemTests
{
    static ParticleSystem Emitter(TestHost t, Action<ParticleSystem> configure, float frameTime = 0.1f)
    {
        t.Host.FrameTime = frameTime;
        var ps = t.Runtime.CreateObject("Sparks").AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 0f;
            p.Duration = 0.1f;
            configure(p);
        });
        return ps;
    }

    /// <summary>
    /// Passing the system's own draw matrix and rotation gives the world position in both
    /// simulation spaces.
    /// </summary>
    static Vector3 PositionOf(ParticleSystem ps, int index) => ps.Drawn(index, ps.DrawMatrix, ps.DrawRotation).Position;

    /// <summary>
    /// With frames of 0.1, a life of 0.45 outlasts four frames and ends in the fifth. With lives
    /// from 0.15 to 0.45 the first frame still shows 20, the next three depend on chance, and from
    /// the fifth none can be left.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0.45f, new[] { 20, 20, 20, 20, 0, 0 })]
    [InlineData(0.15f, 0.45f, new[] { 20, -1, -1, -1, 0, 0 })]
    public void A_burst_shows_its_count_at_once_and_dies_out_with_its_lifetime(float minLife, float maxLife, int[] expected)
    {
        using var t = new TestHost();
        var ps = Emitter(t, p =>
        {
            p.BurstCount = 20;
            p.StartLifetime = new ParticleRange(minLife, maxLife);
        });
        ps.Play();
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        int last = 20;
        for (int frame = 0; frame < expected.Length; frame++)
        {
            t.Step();
            // -1: anything from none to all, but never more than the frame before.
            if (expected[frame] >= 0) Assert.Equal(expected[frame], ps.ParticleCount);
            Assert.True(ps.ParticleCount <= last, $"particles came back at frame {frame}");
            last = ps.ParticleCount;
        }
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void The_rate_emits_evenly_through_the_cycle_and_a_loop_keeps_going_up_to_the_cap()
    {
        using var t = new TestHost();
        var once = Emitter(t, p =>
        {
            p.EmissionRate = 20f;
            p.Duration = 1f;
            p.StartLifetime = 5f;
        });
        var looping = Emitter(t, p =>
        {
            p.EmissionRate = 20f;
            p.Duration = 1f;
            p.StartLifetime = 5f;
            p.Loop = true;
            p.MaxParticles = 25;
        });
        once.Play();
        looping.Play();
        t.Step(5);
        // 20 a second is 2 a frame: 10 after five frames and 20 after ten, where the one-second
        // cycle ends. Lives of 5 s keep them out, so the count holds at 20, and the looping one
        // would reach 30 but for its cap of 25.
        Assert.Equal(10, once.ParticleCount);
        t.Step(5);
        Assert.Equal(20, once.ParticleCount);
        t.Step(5);
        Assert.Equal(20, once.ParticleCount);
        Assert.False(once.IsEmitting);
        Assert.True(once.IsPlaying, "particles are still out");
        Assert.Equal(25, looping.ParticleCount);
        Assert.True(looping.IsEmitting);
    }

    [Fact]
    public void Particles_leave_along_the_objects_forward_and_fall_with_gravity()
    {
        using var t = new TestHost();
        var ps = Emitter(t, p =>
        {
            p.BurstCount = 3;
            p.StartLifetime = 10f;
            p.StartSpeed = 2f;
            p.SpreadAngle = 0f;
            p.SimulationSpace = ParticleSpace.World;
        });
        ps.Transform.Position = new Vector3(1, 2, 3);
        ps.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The emitter position is local: (0, 0, 2) turned by 90 degrees about y is (2, 0, 0), and
        // added to (1, 2, 3) gives (3, 2, 3).
        ps.EmitterPosition = new Vector3(0, 0, 2);
        ps.Play();
        Approx.Near(new Vector3(3, 2, 3), PositionOf(ps, 0));
        t.Step(5);
        for (int i = 0; i < 3; i++) Approx.Near(new Vector3(3 + 2 * 0.5f, 2, 3), PositionOf(ps, i), 1e-3f);

        var falling = Emitter(t, p =>
        {
            p.BurstCount = 1;
            p.StartLifetime = 10f;
            p.StartSpeed = 0f;
            p.GravityModifier = 1f;
        });
        falling.Play();
        t.Step(10);
        float drop = -PositionOf(falling, 0).Y;
        // Half of g times t squared is 4.9 after one second. Adding up speed in steps of 0.1 can
        // land about a tenth above or below that, which the 15 percent allows for.
        float expected = 0.5f * 9.81f * 1f * 1f;
        Assert.True(MathF.Abs(drop - expected) < expected * 0.15f, $"fell {drop} in a second");
    }

    [Fact]
    public void A_wide_spread_scatters_particles_within_its_cone()
    {
        using var t = new TestHost();
        var ps = Emitter(t, p =>
        {
            p.BurstCount = 200;
            p.MaxParticles = 200;
            p.StartLifetime = 10f;
            p.StartSpeed = 1f;
            p.SpreadAngle = 40f;
        });
        ps.Play();
        t.Step();
        float cosLimit = MathF.Cos(40f * Euler.Deg2Rad);
        float widest = 1f;
        for (int i = 0; i < ps.ParticleCount; i++)
        {
            // Particles start at the origin of an unturned emitter, so the direction's z is the
            // cosine of the angle to its forward, and a smaller z means a wider angle.
            var dir = Vector3.Normalize(PositionOf(ps, i));
            Assert.True(dir.Z >= cosLimit - 1e-4f, $"particle {i} left the cone: {dir}");
            widest = MathF.Min(widest, dir.Z);
        }
        Assert.True(widest < MathF.Cos(30f * Euler.Deg2Rad), "particles all went nearly straight");
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 5f)]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_go_with_it(ParticleSpace space, float expectedX)
    {
        using var t = new TestHost();
        var ps = Emitter(t, p =>
        {
            p.BurstCount = 1;
            p.StartLifetime = 10f;
            p.StartSpeed = 0f;
            p.SimulationSpace = space;
        });
        ps.Play();
        t.Step();
        // Moves the emitter after the particle is out; with no speed of its own, the particle's
        // place shows which space it lives in.
        ps.Transform.Position = new Vector3(5, 0, 0);
        t.Step();
        Approx.Near(new Vector3(expectedX, 0, 0), PositionOf(ps, 0));
    }

    [Fact]
    public void Colour_and_size_change_over_each_particles_life()
    {
        using var t = new TestHost();
        var ps = Emitter(t, p =>
        {
            p.BurstCount = 1;
            p.StartLifetime = 1f;
            p.StartSpeed = 0f;
            p.StartSize = 0.4f;
            p.EndSizeFactor = 0f;
            p.StartColor = new Color(0.5f, 1f, 1f);
            p.ColorOverLifetime = Gradient.Between(Color.White, new Color(1f, 0f, 0f, 0f));
        });
        ps.Play();
        // Half of the 1 s life: size is 0.4 times 0.5, and the gradient's middle (1, 0.5, 0.5,
        // 0.5) times the start colour (0.5, 1, 1) makes each channel 0.5.
        t.Step(5);
        var p = ps.Drawn(0, ps.DrawMatrix, ps.DrawRotation);
        Assert.Equal(0.2f, p.Size, 4);
        Assert.Equal(0.5f, p.Color.R, 3);
        Assert.Equal(0.5f, p.Color.G, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
    }

    [Fact]
    public void Simulate_runs_ahead_and_pauses_and_simulating_zero_rewinds()
    {
        using var t = new TestHost();
        var ps = Emitter(t, p =>
        {
            p.BurstCount = 3;
            p.EmissionRate = 20f;
            p.Duration = 1f;
            p.StartLifetime = 5f;
        });
        // 0.375 s at 20 a second is 7.5, so 7 whole particles join the burst of 3.
        ps.Simulate(0.375f);
        Assert.Equal(3 + 7, ps.ParticleCount);
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        t.Step(3);
        Assert.Equal(10, ps.ParticleCount);
        Assert.Equal(0.375f, ps.PlaybackTime, 4);

        ps.Play();
        // Play goes on from 0.375 s instead of starting over: the half particle carried along
        // makes 7.5 + 2 = 9.5, so 9 and the 3 of the burst are 12, with no second burst.
        t.Step();
        Assert.Equal(12, ps.ParticleCount);

        // Zero rewinds without emitting, so the burst comes with the next Play.
        ps.Simulate(0f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0f, ps.PlaybackTime);
        ps.Play();
        Assert.Equal(3, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_particles_live_out_unless_told_to_clear()
    {
        using var t = new TestHost();
        var ps = Emitter(t, p =>
        {
            p.EmissionRate = 20f;
            p.Duration = 1f;
            p.Loop = true;
            p.StartLifetime = 0.35f;
        });
        ps.Play();
        t.Step(5);
        // Two a frame, each gone after its fourth frame.
        Assert.Equal(8, ps.ParticleCount);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // Nothing new comes after Stop, so each frame takes away the oldest two: 8, then 6, and
        // none after three more.
        t.Step();
        Assert.Equal(6, ps.ParticleCount);
        t.Step(3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Play();
        t.Step(3);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        t.Step(3);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emission_beyond_the_cap_is_dropped_and_emit_works_without_play()
    {
        using var t = new TestHost();
        var ps = Emitter(t, p =>
        {
            p.MaxParticles = 10;
            p.StartLifetime = 0.25f;
        });
        // Emit puts particles out with no cycle running, which is why the system counts as playing
        // but not as emitting. 40 of the 50 do not fit under the cap and are not held back for
        // later.
        ps.Emit(50);
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        t.Step(3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    /// <summary>Plays its burst when handed out, goes back once done, rewinds when taken back.</summary>
    sealed class PooledBurst : Component, IPoolListener
    {
        public ParticleSystem Fx = null!;
        public int Returns;

        public void OnSpawned() => Fx.Play();

        public void OnDespawned()
        {
            Returns++;
            // Rewinds here, so that the Play of the next spawn begins at the start and bursts
            // again.
            Fx.Simulate(0f);
        }

        protected internal override void LateUpdate()
        {
            // IsPlaying stays true while particles are out, so the object goes back to the pool
            // after the last one has died, not when emission ends.
            if (!Fx.IsPlaying) Runtime.Pool.Despawn(GameObject);
        }
    }

    [Fact]
    public void A_pooled_burst_goes_back_when_its_particles_are_gone_and_bursts_afresh_when_spawned_again()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.1f;
        var template = new ObjectTemplate("hit", root =>
        {
            // The builder runs for each object made from the template, so this local ties a
            // PooledBurst to the system on its own object.
            var fx = root.AddComponent<ParticleSystem>(p =>
            {
                p.BurstCount = 8;
                p.EmissionRate = 0f;
                p.Duration = 0.1f;
                p.StartLifetime = 0.25f;
            });
            root.AddComponent<PooledBurst>(b => b.Fx = fx);
        });

        var first = t.Runtime.Pool.Spawn(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var fx = first.GetComponent<ParticleSystem>()!;
        Assert.Equal(8, fx.ParticleCount);
        t.Step(2);
        Assert.True(t.Runtime.Pool.IsSpawned(first));
        t.Step(2);
        Assert.False(t.Runtime.Pool.IsSpawned(first));
        Assert.Equal(1, first.GetComponent<PooledBurst>()!.Returns);

        var again = t.Runtime.Pool.Spawn(template, new Vector3(-1, 0, 0), Quaternion.Identity);
        // The pool hands out the same object, so a full count at the new position shows that
        // nothing of the last run remains.
        Assert.Same(first, again);
        Assert.Equal(8, fx.ParticleCount);
        Approx.Near(new Vector3(-1, 0, 0), PositionOf(fx, 0));
        t.Step();
        Assert.True(t.Runtime.Pool.IsSpawned(again));
    }

    [Fact]
    public void An_emitter_set_to_play_on_enable_bursts_when_its_object_is_switched_on()
    {
        using var t = new TestHost();
        var ps = Emitter(t, p =>
        {
            p.PlayOnEnable = true;
            p.BurstCount = 4;
            p.StartLifetime = 0.15f;
        });
        // No Play is called: the settings are in place when the component is enabled, and enabling
        // it bursts.
        Assert.Equal(4, ps.ParticleCount);
        t.Step(3);
        Assert.Equal(0, ps.ParticleCount);
        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);
        Assert.Equal(4, ps.ParticleCount);
        Assert.Contains(ps, t.Runtime.Graphics.ParticleSystems);
        ps.GameObject.SetActive(false);
        Assert.DoesNotContain(ps, t.Runtime.Graphics.ParticleSystems);
    }

    [Fact]
    public void The_first_burst_of_a_new_system_allocates_nothing()
    {
        // A tower built with its level bursts when it falls, mid-run: its particles are made with it.
        using var t = new TestHost();
        var rt = t.Runtime;
        ParticleSystem Tower() => rt.CreateObject("Tower burst").AddComponent<ParticleSystem>(p =>
        {
            p.BurstCount = 40;
            p.MaxParticles = 60;
            p.EmissionRate = 0f;
            p.StartLifetime = 1f;
        });
        // One system plays first to get one-time work out of the way; the fresh one is made before
        // the meter starts, so what creating it allocates is not counted, while anything put off
        // until its first Play would be.
        var warm = Tower();
        warm.Play();
        t.Step(3);
        var fresh = Tower();

        var meter = AllocationMeter.Start();
        fresh.Play();
        long allocated = meter.Bytes;

        Assert.Equal(40, fresh.ParticleCount);
        Assert.Equal(0, allocated);
    }
}
