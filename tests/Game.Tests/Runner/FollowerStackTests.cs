/*
 * Exercises FrontalStackManager, which moves stacked objects towards places in front of an anchor
 * and turns the stack's size into a camera value. Rig builds the anchor, with a floor under it if
 * asked, and Item makes a tilted object far from its place. The settling tests add items, step the
 * host for a while and compare positions; the removal test reads its results at once, without a
 * step.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Runner;

public class FollowerStackTests
{
    static (TestHost host, FrontalStackManager stack) Rig(bool ground)
    {
        var host = new TestHost();
        if (ground)
        {
            var floor = host.Runtime.CreateObject("Ground");
            // A box one unit high centred at -0.5 has its top at y 0, the height at which items
            // must settle.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 1, 40));
        }
        var anchor = host.Runtime.CreateObject("Anchor");
        // Half a unit above the ground: the downward ray reaches one unit below the target point.
        anchor.Transform.Position = new Vector3(0, ground ? 0.5f : 2f, 0);
        var stack = anchor.AddComponent<FrontalStackManager>(s =>
        {
            // The first item belongs one unit ahead of the anchor and the next one another unit
            // on: z 1, then z 2.
            s.m_InitialStackedObjectLocalPosition = new Vector3(0, 0, 1);
            s.m_StackObjectOffset = new Vector3(0, 0, 1);
            s.m_MinVerticalStackForCamera = 1;
            s.m_MaxVerticalStackForCamera = 3;
        });
        host.Step(2); // the ground joins the physics world
        return (host, stack);
    }

    static Transform Item(TestHost host, string name)
    {
        var o = host.Runtime.CreateObject(name);
        o.Transform.Position = new Vector3(5, 5, 5);
        // The tilt gives the checks on Up something to prove: an item that was moved but not
        // righted would fail them.
        o.Transform.Rotation = Engine.Mathematics.Euler.ToQuaternion(40, 0, 30);
        o.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        return o.Transform;
    }

    [Fact]
    public void Stacked_objects_settle_on_the_ground_one_offset_apart()
    {
        var (host, stack) = Rig(ground: true);
        using var _ = host;
        var a = Item(host, "a");
        var b = Item(host, "b");
        stack.AddStackedObject(a);
        stack.AddStackedObject(b);
        host.Step(90);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), a.Position) < 0.05f, $"{a.Position}");
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), b.Position) < 0.05f, $"{b.Position}");
        Assert.True(Vector3.Dot(a.Up, Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void Without_ground_objects_hang_at_their_offset_and_right_themselves()
    {
        var (host, stack) = Rig(ground: false);
        using var _ = host;
        var a = Item(host, "a");
        stack.AddStackedObject(a);
        host.Step(90);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 1), a.Position) < 0.05f, $"{a.Position}");
        Assert.True(Vector3.Dot(a.Up, Vector3.UnitY) > 0.99f);
    }

    /// <summary>
    /// The value runs from 0 at the minimum of 1 to 1 at the maximum of 3, held within those ends:
    /// two items give (2 - 1) / (3 - 1) = 0.5, and five stay at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 1f)]
    [InlineData(5, 1f)]
    public void Camera_value_follows_the_stack_size(int count, float expected)
    {
        var (host, stack) = Rig(ground: false);
        using var _ = host;
        for (int i = 0; i < count; i++) stack.AddStackedObject(Item(host, "i" + i));
        host.Step();
        Assert.Equal(expected, stack.cameraLerp, 4);
    }

    [Fact]
    public void Removing_a_twice_stacked_object_takes_out_the_first_entry_and_throws_it_off()
    {
        var (host, stack) = Rig(ground: true);
        using var _ = host;
        var a = Item(host, "a");
        stack.AddStackedObject(a);
        stack.AddStackedObject(a);
        stack.RemoveStackedObject(a);
        Assert.Single(stack.DampObjects);
        var body = a.GameObject.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        // No step has passed since the removal, so this is the launch speed before gravity acts.
        Assert.Equal(9f, body!.Velocity.Y, 3);
        // The sideways throw may go either way, so its size alone is checked.
        Assert.Equal(3f, MathF.Abs(body.Velocity.X), 3);
        Assert.False(a.GameObject.GetComponent<BoxCollider>()!.Enabled);
        var other = Item(host, "not stacked");
        stack.RemoveStackedObject(other);
        Assert.Null(other.GameObject.GetComponent<Rigidbody>());
    }
}
