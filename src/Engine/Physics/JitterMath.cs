/*
 * Copies vectors and quaternions component by component between the two libraries, with no change
 * of axes or units. The two matrix helpers work through Jitter's own types, and the finite checks
 * let callers turn away NaN and infinity before a value reaches the solver.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>Conversions between the game's System.Numerics values and Jitter's own types.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The linear part of scale, then rotation (a column-vector matrix, as Jitter uses).</summary>
    public static JMatrix RotationScale(Quaternion rotation, Vector3 scale)
    {
        var r = JMatrix.CreateFromQuaternion(rotation.ToJ());
        // Each column takes one scale factor, which is R times S: the scale stretches the shape's
        // own axes before they turn. With scale (2, 1, 1) and a quarter turn about Y, local X
        // comes out two long along world -Z.
        return new JMatrix(
            r.M11 * scale.X, r.M12 * scale.Y, r.M13 * scale.Z,
            r.M21 * scale.X, r.M22 * scale.Y, r.M23 * scale.Z,
            r.M31 * scale.X, r.M32 * scale.Y, r.M33 * scale.Z);
    }

    /// <summary>World inverse inertia of a body: R · I⁻¹ · Rᵀ.</summary>
    public static Vector3 ApplyInverseInertiaWorld(in JSymmetricMatrix inverseInertiaLocal, JQuaternion orientation, Vector3 v)
    {
        // The product is applied right to left: into the body's frame, through its local inverse
        // inertia, then back to world. The conjugate undoes the rotation only for a unit
        // quaternion.
        var local = JVector.ConjugatedTransform(v.ToJ(), orientation);
        var scaled = JVector.Transform(local, inverseInertiaLocal);
        return JVector.Transform(scaled, orientation).ToNumerics();
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static bool IsFinite(in JMatrix m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13)
        && float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23)
        && float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33);
}
