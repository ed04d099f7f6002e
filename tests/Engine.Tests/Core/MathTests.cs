/*
 * Checks the math helpers with plain values, without a host or frames: smoothing, spherical
 * interpolation, ping-pong, gradients and the seeded random source. State matters between calls in
 * two places: the velocity passed by reference to SmoothDamp, and the position of each
 * RandomSource in its sequence.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tests.Core;

public class MathTests
{
    [Fact]
    public void Smooth_damp_approaches_without_overshoot_and_settles()
    {
        var pos = Vector3.Zero;
        var vel = Vector3.Zero;
        var target = new Vector3(10, 0, -4);
        float lastDist = float.MaxValue;
        // 300 frames of 1/60 s make 5 s, far beyond the 0.3 s smoothing time. Each call reads and
        // updates vel, so the same variable must be passed throughout.
        for (int i = 0; i < 300; i++)
        {
            pos = MathEx.SmoothDamp(pos, target, ref vel, 0.3f, float.PositiveInfinity, 1f / 60f);
            float d = Vector3.Distance(pos, target);
            Assert.True(d <= lastDist + 1e-5f);
            lastDist = d;
        }
        Assert.True(lastDist < 1e-3f);
    }

    [Fact]
    public void Smooth_damp_respects_the_speed_cap()
    {
        var vel = Vector3.Zero;
        // One step of 0.1 s at a cap of 5 may cover 0.5 at most, though the target is 100 away.
        var pos = MathEx.SmoothDamp(Vector3.Zero, new Vector3(100, 0, 0), ref vel, 0.1f, 5f, 0.1f);
        Assert.True(pos.X <= 5f * 0.1f + 1e-3f, $"{pos}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    public void Slerp_turns_at_constant_angular_rate(float t, float expectedDegrees)
    {
        // Length is blended along with direction: halfway from length 1 to length 3 gives 45
        // degrees and length 2.
        var v = MathEx.Slerp(Vector3.UnitX, Vector3.UnitZ * 3f, t);
        float angle = MathF.Atan2(v.Z, v.X) * Euler.Rad2Deg;
        Assert.Equal(expectedDegrees, angle, 2);
        Assert.Equal(1f + 2f * t, v.Length(), 3);
    }

    [Fact]
    public void Slerp_between_opposite_vectors_stays_on_the_circle()
    {
        // Opposite vectors fix no plane to turn in, so any perpendicular unit vector is accepted.
        var v = MathEx.Slerp(Vector3.UnitX, -Vector3.UnitX, 0.5f);
        Assert.Equal(1f, v.Length(), 4);
        Assert.True(MathF.Abs(v.X) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(2.25f, 0.25f)]
    public void Ping_pong(float t, float expected) => Assert.Equal(expected, MathEx.PingPong(t, 1f), 4);

    [Fact]
    public void Gradient_blends_colour_and_alpha_keys()
    {
        var g = new Gradient(
            new[] { new Gradient.ColorKey(Color.Red, 0f), new Gradient.ColorKey(Color.Green, 0.5f), new Gradient.ColorKey(Color.Blue, 1f) },
            new[] { new Gradient.AlphaKey(1f, 0f), new Gradient.AlphaKey(0f, 1f) });
        // 0.25 lies midway between the red and green keys, and alpha has fallen to 0.75. Times
        // outside 0 to 1 take the end keys.
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 0.75f), g.Evaluate(0.25f));
        Assert.Equal(new Color(0f, 0f, 1f, 0f), g.Evaluate(2f));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), g.Evaluate(-1f));
    }

    [Fact]
    public void Shared_random_is_repeatable_by_seed_and_stays_in_the_unit_sphere()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 200; i++)
        {
            // Both sources must be asked for the same values in the same order to stay in step.
            var p = a.InsideUnitSphere;
            Assert.Equal(p, b.InsideUnitSphere);
            Assert.True(p.LengthSquared() <= 1f);
            var q = a.Rotation;
            Assert.Equal(q, b.Rotation);
            Assert.Equal(1f, q.Length(), 4);
            int n = a.Range(3, 7);
            Assert.Equal(n, b.Range(3, 7));
            Assert.InRange(n, 3, 6);
        }
    }
}
