/*
 * Supplies stateless scalar, vector and rotation helpers for blending, stepping and smoothing
 * values over time and for building or comparing rotations. Blend factors go through Clamp01
 * except in LerpUnclamped, and PingPong folds the output of Repeat. The SmoothDamp overloads keep
 * nothing themselves: the caller holds the velocity and passes the same variable back on every
 * step. The direction and rotation helpers branch on the dot product first, because nearly
 * parallel or opposite inputs leave no usable axis to normalize.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine.Mathematics;

/// <summary>Vector and scalar helpers the game needs beyond System.Numerics.</summary>
[SuppressMessage("Naming", "CA1711", Justification = "Extends the framework's Math; the short name is on every line that uses it.")]
public static class MathEx
{
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 instead of dividing by zero; reversed ends work too, so a = 10, b = 0, v =
    /// 8 gives 0.2.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>
    /// Floor, unlike %, wraps negatives upwards: t = -30 with length 360 gives 330. The clamp
    /// catches rounding just outside the range, and throws if length is negative.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Goes 0 → length → 0 as t grows.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        // With length 3, t = 4 stays 4 in the doubled range and folds back to 3 - |4 - 3| = 2.
        return length - MathF.Abs(t - length);
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        // Landing exactly on the target within reach stops jitter around it; the zero test keeps a
        // negative maxDistance from dividing by a zero length.
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    /// <summary>
    /// The tolerance grows with the larger magnitude but never drops below 1e-6, so 1000 and
    /// 1000.0005 match (tolerance 0.001).
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    /// <summary>Critically damped spring towards a target; the usual game-engine smoothing.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // The floor keeps omega finite when smoothTime is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        // Caps the distance the spring sees, and so its speed: maxSpeed 10 with smoothTime 0.5
        // allows 5 units. The target is then moved to match, which is why the real one was saved.
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            // The numerator is zero here, so a positive deltaTime leaves the spring at rest.
            velocity = (output - originalTarget) / deltaTime;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float sq = change.LengthSquared();
        // Scales the whole vector rather than each axis, so the direction of travel is kept.
        if (sq > maxChange * maxChange) change = change / MathF.Sqrt(sq) * maxChange;
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // A positive dot means the output lies beyond the target along the direction of travel.
        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = (output - originalTarget) / deltaTime;
        }
        return output;
    }

    /// <summary>
    /// An infinite maxSpeed makes the distance cap infinite, so it never applies.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>Spherical interpolation of directions, lengths interpolated linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        float la = a.Length(), lb = b.Length();
        // A near-zero vector has no direction to turn, so blend linearly.
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float len = la + (lb - la) * t;
        // Nearly parallel directions would leave rel below almost zero and unsafe to normalize; a
        // normalized lerp is close enough.
        if (dot > 0.9995f) return Vector3.Normalize(Vector3.Lerp(na, nb, t)) * len;
        Vector3 axisRef;
        if (dot < -0.9995f)
        {
            // Opposite directions: turn about any axis perpendicular to a.
            axisRef = Vector3.Cross(na, MathF.Abs(na.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axisRef), MathF.PI * t);
            return Vector3.Transform(na, q) * len;
        }
        float theta = MathF.Acos(dot) * t;
        // The part of nb perpendicular to na, so cosine and sine sweep the arc between them:
        // (1,0,0) to (0,3,0) at t = 0.5 turns 45 degrees with length 2.
        var rel = Vector3.Normalize(nb - na * dot);
        return (na * MathF.Cos(theta) + rel * MathF.Sin(theta)) * len;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        // A half turn has no unique axis and its cross product vanishes, so any perpendicular one
        // serves.
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(a, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(a, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // Normalizing (sin θ, 1 + cos θ) yields the half-angle sine and cosine a quaternion needs,
        // without trigonometry.
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>A rotation whose forward (+z) points along <paramref name="forward"/> with up near <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f).LengthSquared() > 1e-6f ? Vector3.Cross(Vector3.UnitZ, f) : Vector3.UnitX;
        r = Vector3.Normalize(r);
        // Recomputed from f and r so that all three axes are perpendicular even when up is tilted.
        var u = Vector3.Cross(f, r);
        // Rows are the images of the basis axes (System.Numerics uses row vectors).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value; the cap stops rounding above 1
        // from making Acos return NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // The dot is the cosine of half the angle, hence the doubling: 0.7071 gives 90 degrees,
        // and results stay within 0 to 180.
        return 2f * MathF.Acos(dot) * Euler.Rad2Deg;
    }
}
