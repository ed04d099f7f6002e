/*
 * Holds ShapeOverlap and ColliderShape to Jitter's own answers, using bare shapes without a host
 * or a world. Two tests draw random shapes and poses from a fixed seed, so a failure comes back at
 * the same iteration; they compare overlap answers with the narrow phase and bounding boxes with
 * TransformedShape. The last uses hand-picked poses to pin down when a centre alone settles the
 * answer. Shapes go through Placed first, and the boxes given to ShapeOverlap.Test must be
 * calculated from the same pose as the test itself.
 */
using System.Numerics;
using Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Tests.Physics;

public class ShapeOverlapTests
{
    /// <summary>
    /// Offset, turn and scale are the shape's place within its body; the body's own position and
    /// orientation are passed later, with each call. The collider is a BoxCollider even for spheres
    /// and capsules, since the geometry comes from the primitive.
    /// </summary>
    static ColliderShape Placed(RigidBodyShape primitive, Vector3 offset, Quaternion turn, Vector3 scale)
    {
        var shape = new ColliderShape(new BoxCollider(), primitive);
        shape.Place(offset.ToJ(), JitterMath.RotationScale(turn, scale));
        return shape;
    }

    /// <summary>
    /// Sizes start above zero so no box or radius is degenerate, though a capsule's straight part
    /// may come close to or reach zero, leaving nearly a sphere.
    /// </summary>
    static RigidBodyShape RandomPrimitive(Random r) => r.Next(3) switch
    {
        0 => new BoxShape(0.1f + r.NextSingle(), 0.1f + r.NextSingle(), 0.1f + r.NextSingle()),
        1 => new SphereShape(0.05f + r.NextSingle() * 0.6f),
        _ => new CapsuleShape(0.05f + r.NextSingle() * 0.5f, r.NextSingle()),
    };

    /// <summary>
    /// Shifting by 0.5 gives components of both signs, and normalizing makes the result a valid
    /// rotation.
    /// </summary>
    static Quaternion RandomTurn(Random r) =>
        Quaternion.Normalize(new Quaternion(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f));

    /// <summary>
    /// Each axis is drawn by itself from 0.5 to 1.5, so the scale is uneven and a sphere becomes an
    /// ellipsoid.
    /// </summary>
    static Vector3 RandomScale(Random r) => new(0.5f + r.NextSingle(), 0.5f + r.NextSingle(), 0.5f + r.NextSingle());

    [Fact]
    public void It_answers_as_Jitters_narrow_phase_for_shapes_inside_across_and_apart()
    {
        var r = new Random(11);
        int overlapping = 0, toldByCentre = 0;
        for (int i = 0; i < 20_000; i++)
        {
            // A big shape and a small one somewhere from its middle to well past its edge, both
            // placed off their bodies' origins, turned and scaled unevenly.
            var big = Placed(RandomPrimitive(r), new Vector3(r.NextSingle() - 0.5f, 0f, 0f), RandomTurn(r), RandomScale(r) * 2f);
            var small = Placed(RandomPrimitive(r), new Vector3(0f, 0.2f, 0f), RandomTurn(r), RandomScale(r) * 0.3f);
            var orientationA = RandomTurn(r).ToJ();
            var positionA = new JVector(3f, 1f, -2f);
            var orientationB = RandomTurn(r).ToJ();
            // The offset is up to 2 on each axis, then shrunk by another random factor. That
            // gathers the small shape towards the big one's middle while still leaving many pairs
            // apart.
            var positionB = positionA + new JVector(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f) * 4f * r.NextSingle();
            big.CalculateBoundingBox(orientationA, positionA, out var boxA);
            small.CalculateBoundingBox(orientationB, positionB, out var boxB);

            bool expected = NarrowPhase.Overlap(big, small, orientationA, orientationB, positionA, positionB);
            Assert.Equal(expected, ShapeOverlap.Test(big, orientationA, positionA, boxA, small, orientationB, positionB, boxB));
            // The same pair the other way round: the answer must not depend on which shape comes
            // first.
            Assert.Equal(expected, ShapeOverlap.Test(small, orientationB, positionB, boxB, big, orientationA, positionA, boxA));
            if (expected) overlapping++;
            // Counted for every pair, overlapping or not, so a centre wrongly said to be held can
            // push this count up.
            if (ShapeOverlap.Holds(big, orientationA, positionA, ShapeOverlap.Centre(small, orientationB, positionB))) toldByCentre++;
        }
        // The cases reach both answers in good number, and many overlaps are told by a centre.
        Assert.InRange(overlapping, 4_000, 16_000);
        // The upper bound is a rule, not a guess: a shape contains its centre, so a held centre
        // means an overlap.
        Assert.InRange(toldByCentre, 1_000, overlapping);
    }

    [Fact]
    public void A_placed_shapes_box_is_the_one_Jitter_makes_to_the_last_bit()
    {
        var r = new Random(5);
        for (int i = 0; i < 5_000; i++)
        {
            var primitive = RandomPrimitive(r);
            var offset = new Vector3(r.NextSingle() - 0.5f, r.NextSingle(), r.NextSingle() - 0.5f);
            // Turned only, turned and scaled evenly, or scaled unevenly: Jitter takes each its own way.
            var scale = (i % 3) switch { 0 => Vector3.One, 1 => new Vector3(0.7f), _ => RandomScale(r) };
            // Seven and three share no factor, so the unturned case meets all three kinds of
            // scale: i = 0, 7 and 14 give remainders 0, 1 and 2.
            var turn = i % 7 == 0 ? Quaternion.Identity : RandomTurn(r);
            var ours = Placed(primitive, offset, turn, scale);
            var jitters = new TransformedShape(primitive, offset.ToJ(), JitterMath.RotationScale(turn, scale));
            var orientation = RandomTurn(r).ToJ();
            var position = new JVector(r.NextSingle() * 50f, r.NextSingle(), r.NextSingle() * 200f);

            ours.CalculateBoundingBox(orientation, position, out var box);
            jitters.CalculateBoundingBox(orientation, position, out var expected);

            // Compared without a tolerance: a change in the order of the arithmetic that shifts
            // the rounding is enough to fail.
            Assert.Equal(expected.Min, box.Min);
            Assert.Equal(expected.Max, box.Max);
        }
    }

    /// <summary>
    /// The capsule's inner segment runs from y = 0.5 to 1.4. The arm's centre is 0.45 from it,
    /// within the radius; the low leg's is about 0.71 from its lower end, so the centre cannot
    /// tell. That leg still touches, as its top reaches y = 0.225.
    /// </summary>
    public static TheoryData<string, Vector3, bool> LimbsAtAHitCapsule => new()
    {
        // An enemy's hit capsule (radius 0.5, 1.9 tall, standing on its origin) and a limb box 0.2 x 0.85 x 0.2.
        { "a leg inside", new Vector3(0.12f, 0.5f, 0f), true },
        { "an arm poking out at the side", new Vector3(0.45f, 0.9f, 0f), true },
        { "a leg below the feet", new Vector3(0.12f, -0.2f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(LimbsAtAHitCapsule))]
    public void A_limb_whose_centre_is_in_a_capsule_is_told_without_the_narrow_phase(string _, Vector3 limbCentre, bool told)
    {
        // The straight part of 0.9 plus two radii makes 1.9, and lifting it by half of that puts
        // the feet at y = 0.
        var capsule = Placed(new CapsuleShape(0.5f, 0.9f), new Vector3(0f, 0.95f, 0f), Quaternion.Identity, Vector3.One);
        var limb = Placed(new BoxShape(0.2f, 0.85f, 0.2f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        var orientation = JQuaternion.Identity;
        var origin = JVector.Zero;
        var at = limbCentre.ToJ();
        capsule.CalculateBoundingBox(orientation, origin, out var capsuleBox);
        limb.CalculateBoundingBox(orientation, at, out var limbBox);

        Assert.Equal(told, ShapeOverlap.Holds(capsule, orientation, origin, ShapeOverlap.Centre(limb, orientation, at)));
        // Told or not, the answer is the narrow phase's: every limb here touches the capsule.
        Assert.True(ShapeOverlap.Test(capsule, orientation, origin, capsuleBox, limb, orientation, at, limbBox));
    }
}
