/*
 * Measures closeness differently per overload: absolute difference for a float, straight-line
 * distance for a vector, the dot product for a rotation, and one check per component for a colour
 * or rectangle. The overloads share no state, and each ends in an xUnit assertion that throws on a
 * mismatch. A NaN on either side fails, since comparisons with NaN are false.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Mathematics;
using Xunit;

namespace TestSupport;

/// <summary>Comparisons within a tolerance, failing with both values.</summary>
public static class Approx
{
    /// <summary>
    /// The bound is inclusive; two equal infinities fail, because their difference is NaN.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance limits the whole offset, not each axis: 0.0001 off on all three is about
    /// 0.00017 apart and fails the default.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation: q and -q count as equal.</summary>
    public static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    public static void Near(Color expected, Color actual, float tolerance = 1e-3f)
    {
        // Channel errors are not summed, so 0.0009 off in all four still passes the default.
        bool ok = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    public static void Near(ScreenRect expected, ScreenRect actual, float tolerance = 1e-3f)
    {
        // Far edges may drift further than the tolerance: X and Width both 0.0009 too large pass,
        // with X + Width 0.0018 off.
        bool ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
