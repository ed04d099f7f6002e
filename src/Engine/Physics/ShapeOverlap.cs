using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Whether two placed collider shapes overlap, as Jitter's narrow phase says. Most trigger pairs
/// that are tested step after step are one shape well inside the other (an enemy's limbs in its
/// own hit capsule, a brick in its block's trigger): those are told by their corners, and only the
/// rest go through Jitter's iterative test. A corner closer to the surface than <see cref="Margin"/>
/// counts as outside, so a pair the corners cannot settle clearly is left to Jitter.
/// </summary>
internal static class ShapeOverlap
{
    // In the primitive's own units, where a collider scaled to nothing is a speck of 1e-4.
    const float Margin = 1e-4f;

    /// <summary>The shapes placed at these poses; the boxes (each around its shape there, padded or not) only pick which way round to try.</summary>
    public static bool Test(ColliderShape a, in JQuaternion orientationA, in JVector positionA, in JBoundingBox boxA,
        ColliderShape b, in JQuaternion orientationB, in JVector positionB, in JBoundingBox boxB)
    {
        if (JBoundingBox.Contains(boxA, boxB) && Encloses(a, orientationA, positionA, b, orientationB, positionB)) return true;
        if (JBoundingBox.Contains(boxB, boxA) && Encloses(b, orientationB, positionB, a, orientationA, positionA)) return true;
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    /// <summary>
    /// True when every corner of the inner box (a box collider's own, or else its world box) lies
    /// inside the outer shape, which is convex: then all of the inner shape does.
    /// </summary>
    internal static bool Encloses(ColliderShape outer, in JQuaternion outerOrientation, in JVector outerPosition,
        ColliderShape inner, in JQuaternion innerOrientation, in JVector innerPosition)
    {
        var primitive = outer.Primitive;
        // The outer primitive's room, less the margin: half sizes of a box, or the radius and
        // half length of a capsule (a sphere is a capsule of no length).
        JVector half = default;
        float radius = 0f, halfLength = 0f;
        bool isBox = false;
        switch (primitive)
        {
            case BoxShape box:
                half = box.Size * 0.5f - new JVector(Margin);
                if (half.X <= 0f || half.Y <= 0f || half.Z <= 0f) return false;
                isBox = true;
                break;
            case SphereShape sphere:
                radius = sphere.Radius - Margin;
                break;
            case CapsuleShape capsule:
                radius = capsule.Radius - Margin;
                halfLength = capsule.Length * 0.5f;
                break;
            default:
                return false;
        }
        if (radius <= 0f && !isBox) return false;

        // World to the outer primitive's space: back through its body's pose, then its placement
        // in the body (scale included).
        if (!JMatrix.Inverse(outer.Transformation, out var toPrimitive)) return false;
        var turnBack = JMatrix.CreateFromQuaternion(JQuaternion.Conjugate(outerOrientation));
        var linear = JMatrix.Multiply(toPrimitive, turnBack);
        var offset = JVector.Transform(JVector.Transform(-outerPosition, turnBack) - outer.Translation, toPrimitive);

        // The inner box as a centre and three half axes, in that space.
        JVector centre, axisX, axisY, axisZ;
        if (inner.Primitive is BoxShape innerPrimitive)
        {
            var h = innerPrimitive.Size * 0.5f;
            var toWorld = JMatrix.Multiply(JMatrix.CreateFromQuaternion(innerOrientation), inner.Transformation);
            var all = JMatrix.Multiply(linear, toWorld);
            centre = JVector.Transform(JVector.Transform(inner.Translation, innerOrientation) + innerPosition, linear) + offset;
            axisX = new JVector(all.M11, all.M21, all.M31) * h.X;
            axisY = new JVector(all.M12, all.M22, all.M32) * h.Y;
            axisZ = new JVector(all.M13, all.M23, all.M33) * h.Z;
        }
        else
        {
            // Its box made afresh at this pose: the one given may be a padded or an older one.
            inner.CalculateBoundingBox(innerOrientation, innerPosition, out var bounds);
            var h = (bounds.Max - bounds.Min) * 0.5f;
            centre = JVector.Transform((bounds.Max + bounds.Min) * 0.5f, linear) + offset;
            axisX = new JVector(linear.M11, linear.M21, linear.M31) * h.X;
            axisY = new JVector(linear.M12, linear.M22, linear.M32) * h.Y;
            axisZ = new JVector(linear.M13, linear.M23, linear.M33) * h.Z;
        }

        for (int i = 0; i < 8; i++)
        {
            var p = centre;
            p += (i & 1) != 0 ? axisX : -axisX;
            p += (i & 2) != 0 ? axisY : -axisY;
            p += (i & 4) != 0 ? axisZ : -axisZ;
            if (isBox)
            {
                if (MathF.Abs(p.X) > half.X || MathF.Abs(p.Y) > half.Y || MathF.Abs(p.Z) > half.Z) return false;
            }
            else
            {
                float y = p.Y - Math.Clamp(p.Y, -halfLength, halfLength);
                if (p.X * p.X + y * y + p.Z * p.Z > radius * radius) return false;
            }
        }
        return true;
    }
}
