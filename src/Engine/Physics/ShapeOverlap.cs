using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Whether two placed collider shapes overlap, as Jitter's narrow phase says. Most trigger pairs
/// that are tested step after step have one shape's centre inside the other (an enemy's limbs in
/// its own hit capsule, a brick in its block's trigger): the centre is a point of its shape, so
/// those overlap, and only the rest go through Jitter's iterative test. A centre closer to the
/// other's surface than <see cref="Margin"/> counts as outside, so a pair it cannot settle clearly
/// is left to Jitter.
/// </summary>
internal static class ShapeOverlap
{
    // In the primitive's own units, where a collider scaled to nothing is a speck of 1e-4.
    const float Margin = 1e-4f;

    /// <summary>
    /// The shapes placed at these poses. The boxes (each around its shape there, padded or not)
    /// only spare the point test where a centre is plainly outside.
    /// </summary>
    public static bool Test(ColliderShape a, in JQuaternion orientationA, in JVector positionA, in JBoundingBox boxA,
        ColliderShape b, in JQuaternion orientationB, in JVector positionB, in JBoundingBox boxB)
    {
        var centreA = Centre(a, orientationA, positionA);
        var centreB = Centre(b, orientationB, positionB);
        if (boxA.Contains(centreB) && Holds(a, orientationA, positionA, centreB)) return true;
        if (boxB.Contains(centreA) && Holds(b, orientationB, positionB, centreA)) return true;
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    /// <summary>The centre of the placed shape: its primitive's origin, which every primitive here surrounds.</summary>
    internal static JVector Centre(ColliderShape shape, in JQuaternion orientation, in JVector position) =>
        JVector.Transform(shape.Translation, orientation) + position;

    /// <summary>True when <paramref name="world"/> lies inside the placed shape, further than the margin from its surface.</summary>
    internal static bool Holds(ColliderShape shape, in JQuaternion orientation, in JVector position, in JVector world)
    {
        // Back through the body's pose, then the shape's placement in the body, scale included.
        if (!JMatrix.Inverse(shape.Transformation, out var toPrimitive)) return false;
        var inBody = JVector.ConjugatedTransform(world - position, orientation) - shape.Translation;
        var p = JVector.Transform(inBody, toPrimitive);
        switch (shape.Primitive)
        {
            case BoxShape box:
            {
                var half = box.Size * 0.5f;
                return MathF.Abs(p.X) < half.X - Margin && MathF.Abs(p.Y) < half.Y - Margin && MathF.Abs(p.Z) < half.Z - Margin;
            }
            case SphereShape sphere:
            {
                float r = sphere.Radius - Margin;
                return r > 0f && p.LengthSquared() < r * r;
            }
            case CapsuleShape capsule:
            {
                float halfLength = capsule.Length * 0.5f;
                float y = p.Y - Math.Clamp(p.Y, -halfLength, halfLength);
                float r = capsule.Radius - Margin;
                return r > 0f && p.X * p.X + y * y + p.Z * p.Z < r * r;
            }
            default:
                return false;
        }
    }
}
