/*
 * Checks rotation maths and the transform tree against results worked out by hand or by a second
 * route. The first tests use Euler without a host; the rest build objects in a TestHost of their
 * own, disposed when the test ends, so no state passes between them. Chain recomputes world values
 * from the local poses by walking up the parents, and the last test holds it against what the
 * transforms report after a run of changes.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(89, 10, 0)]
    [InlineData(300, 120, 15)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Compares the rotations rather than the angles, because one rotation has more than one
        // Euler triple and the way back may pick another than the one given.
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.ToEuler(q);
        var q2 = Euler.ToQuaternion(back);
        Assert.True(MathEx.Angle(q, q2) < 0.05f, $"{back}");
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var rz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 25 * Euler.Deg2Rad);
        var rx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 40 * Euler.Deg2Rad);
        var ry = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 70 * Euler.Deg2Rad);
        var v = new Vector3(0.3f, -1.2f, 2f);
        // The innermost call runs first, so z turns the vector, then x, then y; ToQuaternion takes
        // the same angles in the order x, y, z, hence (40, 70, 25).
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, rz), rx), ry);
        Approx.Near(stepwise, Vector3.Transform(v, Euler.ToQuaternion(40, 70, 25)));
    }

    [Fact]
    public void Positive_turn_about_up_takes_forward_to_right()
    {
        var q = Euler.ToQuaternion(0, 90, 0);
        Approx.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void Parenting_with_and_without_keeping_the_world_pose()
    {
        using var t = new TestHost();
        var parent = t.Runtime.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = t.Runtime.CreateObject("kept");
        kept.Transform.Position = new Vector3(0, 1, 5);
        // To stay at (0, 1, 5) the child needs the local position (-2.5, 0.5, -5) and a local
        // scale of 0.5: the offset (-10, 1, 5) turned back by 90 degrees is (-5, 1, -10), then
        // halved.
        kept.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Approx.Near(new Vector3(0, 1, 5), kept.Transform.Position);
        Approx.Near(Vector3.One, kept.Transform.LossyScale);

        var moved = t.Runtime.CreateObject("moved");
        moved.Transform.LocalPosition = new Vector3(0, 0, 1);
        moved.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // Local +z of a parent turned +90 about y is world +x, scaled by 2.
        Approx.Near(new Vector3(12, 0, 0), moved.Transform.Position);
        Approx.Near(Vector3.UnitX, moved.Transform.Forward);
        Approx.Near(new Vector3(12, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        // The way back undoes the offset, the turn and the scale: (12, 0, 0) less (10, 0, 0) is 2
        // along x, which turns back to 2 along z and halves to 1.
        Approx.Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        Approx.Near(Vector3.UnitY, moved.Transform.Up);
        Approx.Near(-Vector3.UnitZ, moved.Transform.Right);
    }

    [Fact]
    public void Setting_up_turns_the_shortest_way()
    {
        using var t = new TestHost();
        var o = t.Runtime.CreateObject("o");
        // Many rotations take up to +x and differ by a spin about x; the forward check below tells
        // the shortest one, a quarter turn about z, from the others.
        o.Transform.Up = Vector3.UnitX;
        Approx.Near(Vector3.UnitX, o.Transform.Up);
        Approx.Near(Vector3.UnitZ, o.Transform.Forward); // a roll about z leaves forward alone
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_descendant()
    {
        using var t = new TestHost();
        var a = t.Runtime.CreateObject("a");
        var b = a.AddChild("b");
        // With b already under a, accepting this would close a loop, and a walk up the parents
        // such as Chain's would have no end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
    // Children keep their order through every way of leaving, joining and moving among them, and
    // each knows where it stands.
    public static TheoryData<string, Action<Runtime, Func<string, Transform>>, string> ChildChanges => new()
    {
        { "a leaves from the front", (_, c) => c("a").SetParent(null), "b c d e" },
        { "c leaves from the middle", (_, c) => c("c").SetParent(null), "a b d e" },
        { "e leaves from the end", (_, c) => c("e").SetParent(null), "a b c d" },
        { "b is destroyed", (rt, c) => rt.DestroyImmediate(c("b").GameObject), "a c d e" },
        { "d moves to the front", (_, c) => c("d").SetSiblingIndex(0), "d a b c e" },
        { "a moves to the end", (_, c) => c("a").SetSiblingIndex(4), "b c d e a" },
        { "b moves past the end", (_, c) => c("b").SetSiblingIndex(99), "a c d e b" },
        { "e moves to the middle", (_, c) => c("e").SetSiblingIndex(2), "a b e c d" },
        { "c leaves and comes back last", (_, c) => { var p = c("c").Parent; c("c").SetParent(null); c("c").SetParent(p); }, "a b d e c" },
    };

    /// <summary>
    /// A moved child lands at the index given, counted after it has been taken out: e set to 2
    /// gives a b e c d. An index past the end, such as 99, means last.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChildChanges))]
    public void Children_keep_their_order_and_know_their_index(string change, Action<Runtime, Func<string, Transform>> apply, string expected)
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var parent = rt.CreateObject("parent").Transform;
        // Looks children up by name, since one that has left can no longer be reached through the
        // parent.
        var named = new Dictionary<string, Transform>();
        foreach (var name in new[] { "a", "b", "c", "d", "e" })
            named[name] = parent.GameObject.AddChild(name).Transform;

        apply(rt, name => named[name]);

        Assert.True(expected == string.Join(' ', parent.Children.Select(c => c.Name)), change);
        for (int i = 0; i < parent.ChildCount; i++) Assert.Equal(i, parent.GetChild(i).GetSiblingIndex());
        foreach (var t in named.Values)
            if (t.Parent == null) Assert.Equal(-1, t.GetSiblingIndex());
    }

    // The world values as the chain makes them, from the local poses alone.
    static (Matrix4x4 Matrix, Quaternion Rotation, Vector3 Scale) Chain(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so the factor written first acts
        // first: scale, then turn, then move.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        if (t.Parent == null) return (local, t.LocalRotation, t.LocalScale);
        var up = Chain(t.Parent);
        // The parent's matrix therefore stands on the right, while quaternions compose the other
        // way round and want the parent's rotation on the left. Scales multiply per axis, which
        // ignores the skew that an uneven scale over a turned child produces.
        return (local * up.Matrix, Quaternion.Normalize(up.Rotation * t.LocalRotation), up.Scale * t.LocalScale);
    }

    [Fact]
    public void World_values_kept_between_reads_follow_every_change_up_the_chain()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var top = rt.CreateObject("top").Transform;
        var middle = rt.CreateObject("middle").Transform;
        var other = rt.CreateObject("other").Transform;
        var leaf = rt.CreateObject("leaf").Transform;
        middle.SetParent(top, false);
        leaf.SetParent(middle, false);
        leaf.LocalPosition = new Vector3(1f, 2f, 3f);
        middle.LocalScale = new Vector3(2f, 1f, 1f);
        other.LocalPosition = new Vector3(-5f, 0f, 0f);
        other.LocalRotation = Euler.ToQuaternion(0, 90, 0);

        // The changes run in this order and add up, so each starts from the poses the one before
        // left. The first reads the values with nothing changed; the last detaches top, which has
        // no parent to begin with, and must leave the values right.
        var changes = new (string What, Action Change)[]
        {
            ("nothing", () => { }),
            ("the top moves", () => top.LocalPosition = new Vector3(0f, 0f, 10f)),
            ("the top turns", () => top.LocalRotation = Euler.ToQuaternion(0, 45, 0)),
            ("the middle grows", () => middle.LocalScale = new Vector3(3f, 3f, 1f)),
            ("the leaf turns", () => leaf.LocalRotation = Euler.ToQuaternion(30, 0, 0)),
            ("the leaf moves in the world", () => leaf.Position = new Vector3(4f, 4f, 4f)),
            ("the middle changes parent", () => middle.SetParent(other, false)),
            ("the leaf keeps its world pose under the top", () => leaf.SetParent(top, true)),
            ("the top leaves its parent for none", () => top.SetParent(null, true)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            foreach (var t in new[] { top, middle, leaf })
            {
                // Read twice: once made, once kept.
                for (int read = 0; read < 2; read++)
                {
                    var (matrix, rotation, scale) = Chain(t);
                    // These comparisons have no tolerance of their own, so the transform has to
                    // multiply in the same order as Chain; a regrouping that is equal on paper can
                    // fail here through rounding.
                    Assert.True(matrix == t.LocalToWorldMatrix, $"{what}: {t.Name}'s matrix");
                    Assert.True(rotation == t.Rotation, $"{what}: {t.Name}'s rotation");
                    Assert.True(scale == t.LossyScale, $"{what}: {t.Name}'s scale");
                    Assert.True(Vector3.Transform(t.LocalPosition, t.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity) == t.Position, $"{what}: {t.Name}'s position");
                    Matrix4x4.Invert(matrix, out var inverse);
                    Assert.True(inverse == t.WorldToLocalMatrix, $"{what}: {t.Name}'s inverse");
                }
            }
        }
    }
}
