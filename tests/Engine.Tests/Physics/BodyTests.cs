/*
 * Tests rigid bodies and colliders by building small scenes with PhysicsScene, stepping a host and
 * comparing positions, velocities and ray hits with values worked out by hand. One Step on a
 * PhysicsScene host is one physics step of 0.02 s, so 50 steps make a second; a plain TestHost
 * runs 60 frames a second instead. BodyTests covers how bodies, transforms and colliders stay in
 * agreement, ForceTests the arithmetic of forces, and NestedBodyTests a body below another in the
 * hierarchy. Some changes show at once and others only after a step, so the place of each Step
 * call matters.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_road()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Road(rt);
        var crate = PhysicsScene.Box(rt, "crate", new Vector3(0f, 3f, 0f), Vector3.One);
        var body = crate.Body();

        // Half a second of free fall is about 1.2 units, which takes the box from 3 to well below
        // 2.5.
        t.Step(25);
        Assert.True(crate.Transform.Position.Y < 2.5f, "it falls");
        t.Step(250);

        // The road's surface is at y = 0, so a unit box at rest has its centre half a unit above
        // it.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        Assert.True(body.Velocity.Length() < 0.05f, $"velocity {body.Velocity}");
        Assert.True(body.IsSleeping);
        Assert.Equal(0f, crate.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one_aside()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Road(rt);
        var pusher = PhysicsScene.Box(rt, "pusher", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var pusherBody = pusher.Body(kinematic: true);
        var crate = PhysicsScene.Box(rt, "crate", new Vector3(0f, 0.5f, 2f), Vector3.One);
        crate.Body();
        t.Step(30);

        for (int frame = 0; frame < 50; frame++)
        {
            // A kinematic body is moved through its transform, and its velocity follows from the
            // distance covered: 0.1 units in 0.02 s is 5 units a second.
            pusher.Transform.Position += new Vector3(0f, 0f, 0.1f);
            t.Step();
            if (frame == 10) Assert.Equal(5f, pusherBody.Velocity.Z, 1e-3f);
        }

        Assert.Equal(5f, pusherBody.Position.Z, 1e-3f);
        // The unit boxes touch when their centres are 1 apart; 0.9 allows for a little overlap.
        // The pusher ends at z = 5, far past the crate's start at z = 2, so the crate must have
        // been pushed.
        Assert.True(crate.Transform.Position.Z > pusher.Transform.Position.Z + 0.9f, $"crate at {crate.Transform.Position}");
        // One step without moving the transform is enough to bring the derived velocity back to
        // zero.
        t.Step();
        Assert.Equal(Vector3.Zero, pusherBody.Velocity);
    }

    [Fact]
    public void A_body_switched_from_kinematic_to_dynamic_starts_at_rest_and_falls()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Road(rt);
        var holder = rt.CreateObject("holder");
        var item = PhysicsScene.Box(rt, "item", Vector3.Zero, new Vector3(0.5f));
        // With false the local values are kept instead of the world position; the next line then
        // sets the local position outright.
        item.Transform.SetParent(holder.Transform, false);
        item.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var body = item.Body(kinematic: true);
        for (int frame = 0; frame < 20; frame++)
        {
            holder.Transform.Position += new Vector3(0f, 0f, 0.2f); // carried along
            t.Step();
        }
        // Twenty frames of 0.2 put the item at z = 4, so the body follows its parent's movement
        // even though its own local position never changes.
        Assert.True(Vector3.Distance(new Vector3(0f, 3f, 4f), body.Position) < 1e-4f, $"at {body.Position}");

        // The switch must come before AddForce, because a kinematic body ignores forces.
        body.IsKinematic = false;
        // Detaching keeps the world position, so the item falls at z = 4 and does not jump back to
        // its local offset.
        item.Transform.SetParent(null);
        body.AddForce(Vector3.UnitY * 2f, ForceMode.Impulse);
        t.Step();
        Assert.Equal(0f, body.Velocity.Z, 1e-4f); // the carrier's speed is not kept
        Assert.True(body.Velocity.Y > 1.5f);
        t.Step(200);
        Assert.Equal(0.25f, item.Transform.Position.Y, 0.03f);
        // While carried it moved at 0.2 / 0.02 = 10 units a second. Had that speed been kept, it
        // would have landed far beyond z = 4.
        Assert.Equal(4f, item.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void A_body_added_at_run_time_takes_over_the_colliders_already_there_and_gives_them_back()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Road(rt);
        var block = PhysicsScene.Box(rt, "block", new Vector3(0f, 2f, 0f), Vector3.One);
        var cap = block.AddChild("cap");
        cap.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        cap.AddComponent<SphereCollider>();
        t.Step(10);
        Assert.Equal(2f, block.Transform.Position.Y); // static: it stays put
        Assert.True(rt.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var before));
        Assert.Null(before.Rigidbody);

        var body = block.Body();
        // Adding the body claims the collider on the child object as well, and does so at once,
        // without a step.
        Assert.Same(body, cap.GetComponent<SphereCollider>()!.AttachedRigidbody);
        t.Step(200);
        Assert.Equal(0.5f, block.Transform.Position.Y, 0.05f);
        Assert.True(rt.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var onTop));
        // The ray from above meets the cap first. Raycasts report the collider that was hit and,
        // separately, the body it belongs to, which here sits on the parent object.
        Assert.Equal("cap", onTop.Collider.Name);
        Assert.Same(body, onTop.Rigidbody);
        Assert.Equal(2f, onTop.Point.Y, 0.06f); // the cap rests on the block's top

        rt.Destroy(body);
        // The destruction is checked only after a step, unlike the attachment above, which is
        // immediate.
        t.Step();
        Assert.Null(block.GetComponent<BoxCollider>()!.AttachedRigidbody);
        var ball = PhysicsScene.Ball(rt, "ball", new Vector3(0f, 4f, 0f));
        ball.Body();
        t.Step(100);
        // The cap's top is at y = 2 and the ball's radius is 0.5, so its centre rests at 2.5. The
        // wide tolerance allows for a ball balanced on a sphere.
        Assert.Equal(2.5f, ball.Transform.Position.Y, 0.2f); // landed on the now static cap
        Assert.Equal(0.5f, block.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void A_disabled_body_leaves_its_colliders_static_until_enabled_again()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        // There is no road in this scene, so only being disabled can keep the crate from falling.
        var crate = PhysicsScene.Box(rt, "crate", new Vector3(0f, 5f, 0f), Vector3.One);
        var body = crate.Body();
        var box = crate.GetComponent<BoxCollider>()!;
        t.Step(10);
        float held = crate.Transform.Position.Y;
        var speed = body.Velocity;

        body.Enabled = false;
        t.Step(10);
        Assert.Equal(0, rt.Physics.BodyCount);
        Assert.Null(box.AttachedRigidbody);
        // Exact equality is meant: a collider without an active body is static and must not move
        // at all.
        Assert.Equal(held, crate.Transform.Position.Y);
        Assert.True(rt.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(box, hit.Collider);

        body.Enabled = true;
        Assert.Same(body, box.AttachedRigidbody);
        Assert.Equal(speed, body.Velocity); // it goes on with the speed it had
        t.Step(5);
        // At a constant speed, five steps would give exactly the value on the right. Being lower
        // shows that the crate kept its old speed and that gravity added to it.
        Assert.True(crate.Transform.Position.Y < held + speed.Y * 5 * Time.DefaultFixedDeltaTime, "falling again");
    }

    [Fact]
    public void A_solid_box_turned_into_a_trigger_lets_what_rests_on_it_fall_through()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var shelf = PhysicsScene.Box(rt, "shelf", Vector3.Zero, new Vector3(4f, 0.5f, 4f));
        var shelfLog = shelf.Log();
        var ball = PhysicsScene.Ball(rt, "ball", new Vector3(0f, 1f, 0f));
        ball.Body();
        t.Step(100);
        // The shelf is 0.5 thick and centred on zero, so its top is at 0.25; the ball's radius of
        // 0.5 puts its centre at 0.75.
        Assert.Equal(0.75f, ball.Transform.Position.Y, 0.03f);

        shelf.GetComponent<BoxCollider>()!.IsTrigger = true;
        // The ball had come to rest, so changing the shelf must also wake it. One second of fall
        // is nearly 5 units, far enough to leave the trigger and log the exit.
        t.Step(50);
        Assert.True(ball.Transform.Position.Y < -2f);
        Assert.Equal(new[] { "hit ball", "enter ball", "exit ball" }, shelfLog.Events);
    }

    [Fact]
    public void Deactivating_an_object_takes_its_colliders_out_and_activating_puts_them_back()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var wall = PhysicsScene.Box(rt, "wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f));
        var mover = PhysicsScene.Ball(rt, "mover", Vector3.Zero);
        mover.Body(gravity: false);
        var ray = (Origin: Vector3.Zero, Direction: Vector3.UnitZ);
        t.Step();
        // Two colliders but only one body, since the wall has none.
        Assert.Equal(2, rt.Physics.ColliderCount);

        // The counts are read with no step in between: SetActive takes effect at once, in both
        // directions.
        wall.SetActive(false);
        mover.SetActive(false);
        Assert.Equal(0, rt.Physics.ColliderCount);
        Assert.Equal(0, rt.Physics.BodyCount);
        // The ray starts at z = 1, outside the mover's radius of 0.5, so only the wall can be in
        // its way.
        Assert.False(rt.Physics.Raycast(new Vector3(0f, 0f, 1f), ray.Direction, 10f, out _));

        wall.SetActive(true);
        mover.SetActive(true);
        Assert.Equal(2, rt.Physics.ColliderCount);
        Assert.Equal(1, rt.Physics.BodyCount);
        Assert.True(rt.Physics.Raycast(new Vector3(0f, 0f, 1f), ray.Direction, 10f, out var hit));
        Assert.Equal("wall", hit.Collider.Name);

        rt.Destroy(wall);
        t.Step();
        Assert.Equal(1, rt.Physics.ColliderCount);
        Assert.False(rt.Physics.Raycast(new Vector3(0f, 0f, 1f), ray.Direction, 10f, out _));
    }

    [Fact]
    public void Reset_stops_a_body_and_puts_it_where_its_transform_is()
    {
        using var t = PhysicsScene.Host();
        var ball = PhysicsScene.Ball(t.Runtime, "ball", Vector3.Zero);
        var body = ball.Body();
        // Gives the ball some spin, so that the check for zero angular velocity after the reset
        // means something.
        body.AddTorque(Vector3.One, ForceMode.VelocityChange);
        t.Step(10);
        Assert.True(body.Velocity.Y < -1f);

        ball.Transform.Position = new Vector3(1f, 2f, 3f);
        // The new position and zero speeds are readable right away, before any step.
        body.ResetToTransform();
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(new Vector3(1f, 2f, 3f), body.Position);
        t.Step();
        // Exactly one step of gravity, 9.81 × 0.02 = 0.196 downwards, shows that nothing of the
        // earlier fall is left.
        Assert.Equal(-9.81f * Time.DefaultFixedDeltaTime, body.Velocity.Y, 1e-4f);
    }

    [Fact]
    public void A_dynamic_body_moved_by_hand_jumps_there_and_keeps_falling()
    {
        using var t = PhysicsScene.Host();
        var ball = PhysicsScene.Ball(t.Runtime, "ball", Vector3.Zero);
        var body = ball.Body();
        t.Step(5);
        var v = body.Velocity;
        // Unlike ResetToTransform, writing the transform of a dynamic body moves it on the next
        // step and leaves its velocity alone.
        ball.Transform.Position = new Vector3(10f, 0f, 0f);
        t.Step();
        Assert.Equal(10f, body.Position.X, 1e-5f);
        Assert.True(body.Velocity.Y < v.Y);
    }

    [Fact]
    public void Collider_size_follows_the_world_scale_of_its_object()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var parent = rt.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var block = parent.AddChild("block");
        block.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        block.AddComponent<BoxCollider>(b => { b.Size = Vector3.One; b.Center = new Vector3(0f, 0.5f, 0f); });

        // No step has run yet, so a collider must be found by rays as soon as it is added. The ray
        // passes at y = 1.5, the middle of the scaled box.
        Assert.True(rt.Physics.Raycast(new Vector3(-5f, 1.5f, 0f), Vector3.UnitX, 10f, out var side));
        Assert.Equal(-1f, side.Point.X, 1e-3f); // 1 wide × 2
        Assert.Equal(new Vector3(-1f, 0f, 0f), side.Normal);
        Assert.True(rt.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var top));
        Assert.Equal(3f, top.Point.Y, 1e-3f); // centre lifted 0.5 × 3, half height 1.5

        block.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        parent.Transform.Position = new Vector3(0f, 0f, 5f);
        // Changes to scale and position reach the physics world with the step, so the rays below
        // need it.
        t.Step();
        Assert.True(rt.Physics.Raycast(new Vector3(0f, 10f, 5f), -Vector3.UnitY, 20f, out top));
        // Back at scale 1, the centre is at 0.5 and the half height is 0.5, which puts the top at
        // 1.
        Assert.Equal(1f, top.Point.Y, 1e-3f);
        // The box now spans z 4.5 to 5.5, so nothing may be left at its old place.
        Assert.False(rt.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out _));

        parent.Transform.LocalScale = Vector3.Zero; // shrunk away: a speck, not an error
        t.Step();
        Assert.False(rt.Physics.Raycast(new Vector3(0.05f, 10f, 5f), -Vector3.UnitY, 20f, out _));
    }

    [Fact]
    public void An_interpolated_body_moves_every_frame_even_when_no_physics_step_ran()
    {
        using var t = new TestHost(); // 60 frames a second against 50 physics steps
        var rt = t.Runtime;
        var plain = PhysicsScene.Ball(rt, "plain", Vector3.Zero).Body(gravity: false);
        var smooth = PhysicsScene.Ball(rt, "smooth", new Vector3(5f, 0f, 0f)).Body(gravity: false);
        smooth.Interpolate = true;
        t.Step();
        // Set after the first step, so both balls start moving at the same moment with the same
        // speed.
        plain.Velocity = smooth.Velocity = new Vector3(0f, 0f, 3f);

        int plainStill = 0;
        float plainZ = plain.Transform.Position.Z, smoothZ = smooth.Transform.Position.Z;
        for (int frame = 0; frame < 60; frame++)
        {
            t.Step();
            float pz = plain.Transform.Position.Z, sz = smooth.Transform.Position.Z;
            // Exact comparison: on a frame without a physics step the plain body's transform is
            // not written, so its value repeats to the bit.
            if (pz == plainZ) plainStill++;
            Assert.True(sz > smoothZ, $"frame {frame}: {sz} after {smoothZ}");
            Assert.True(sz <= smooth.Position.Z + 1e-5f, "drawn at or behind the body");
            plainZ = pz;
            smoothZ = sz;
        }
        // Sixty frames hold about 50 physics steps, which leaves some ten frames without one;
        // asking for 8 allows for where the steps happen to fall.
        Assert.True(plainStill >= 8, $"without interpolation some frames repeat ({plainStill})");
        // Interpolation changes only what is drawn. The bodies themselves must have covered the
        // same distance.
        Assert.Equal(plain.Position.Z, smooth.Position.Z, 1e-4f);
    }
}

public class ForceTests
{
    const float Dt = Time.DefaultFixedDeltaTime;
    const float Mass = 2f;
    // A solid ball of radius 0.5 and mass 2: I = 2/5 m r² = 0.2.
    const float Inertia = 0.2f;

    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with "using var _
    /// = t".
    /// </summary>
    static (TestHost Host, Rigidbody Body) FloatingBall()
    {
        var t = PhysicsScene.Host();
        var ball = PhysicsScene.Ball(t.Runtime, "ball", Vector3.Zero);
        var body = ball.Body(gravity: false, mass: Mass);
        // Without this, drag would take a little off the spin and the expected angular speeds
        // would not hold exactly.
        body.AngularDrag = 0f;
        t.Step(); // in the world and awake
        return (t, body);
    }

    /// <summary>
    /// Expected speed after one step for a push of 4 on mass 2: Force 4 / 2 × 0.02 = 0.04,
    /// Acceleration 4 × 0.02 = 0.08, Impulse 4 / 2 = 2, VelocityChange 4. Only Force and Impulse
    /// divide by the mass, and only Force and Acceleration multiply by the step.
    /// </summary>
    public static TheoryData<ForceMode, float> LinearCases => new()
    {
        { ForceMode.Force, 4f / Mass * Dt },
        { ForceMode.Acceleration, 4f * Dt },
        { ForceMode.Impulse, 4f / Mass },
        { ForceMode.VelocityChange, 4f },
    };

    [Theory]
    [MemberData(nameof(LinearCases))]
    public void Each_force_mode_changes_velocity_by_its_amount_over_one_step(ForceMode mode, float expected)
    {
        var (t, body) = FloatingBall();
        using var _ = t;
        body.AddForce(new Vector3(4f, 0f, 0f), mode);
        t.Step();
        Assert.Equal(expected, body.Velocity.X, 1e-4f);
        Assert.Equal(0f, body.Velocity.Y, 1e-6f);
        t.Step();
        Assert.Equal(expected, body.Velocity.X, 1e-4f); // applied once, not every step
    }

    /// <summary>
    /// The same four rules with the moment of inertia in place of the mass, for a torque of 0.5:
    /// 0.05, 0.01, 2.5 and 0.5.
    /// </summary>
    public static TheoryData<ForceMode, float> AngularCases => new()
    {
        { ForceMode.Force, 0.5f / Inertia * Dt },
        { ForceMode.Acceleration, 0.5f * Dt },
        { ForceMode.Impulse, 0.5f / Inertia },
        { ForceMode.VelocityChange, 0.5f },
    };

    [Theory]
    [MemberData(nameof(AngularCases))]
    public void Each_torque_mode_changes_angular_velocity_by_its_amount(ForceMode mode, float expected)
    {
        var (t, body) = FloatingBall();
        using var _ = t;
        body.AddTorque(new Vector3(0f, 0.5f, 0f), mode);
        t.Step();
        // The tolerance is a thousandth of the expected value, since the cases range from 0.01 to
        // 2.5.
        Assert.Equal(expected, body.AngularVelocity.Y, expected * 1e-3f);
        Assert.Equal(0f, body.Velocity.Length(), 1e-6f);
    }

    [Fact]
    public void An_impulse_off_centre_also_spins_the_body()
    {
        var (t, body) = FloatingBall();
        using var _ = t;
        // Pushed forward on its right side, it turns left (about -y).
        body.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        t.Step();
        Assert.Equal(1f / Mass, body.Velocity.Z, 1e-4f);
        // The torque is the arm crossed with the force: (0.5, 0, 0) × (0, 0, 1) = (0, -0.5, 0).
        // Divided by the inertia of 0.2, that gives -2.5 about y.
        Assert.Equal(-0.5f / Inertia, body.AngularVelocity.Y, 1e-2f);

        // With rotation frozen, the same push must still add its full 0.5 to the forward speed,
        // giving 1 in all, but no spin.
        body.FreezeRotation = true;
        body.AngularVelocity = Vector3.Zero;
        body.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        t.Step();
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(2f / Mass, body.Velocity.Z, 1e-4f);
    }

    [Fact]
    public void Gravity_pulls_at_9_81_and_drag_slows_by_its_factor()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var faller = PhysicsScene.Ball(rt, "faller", new Vector3(0f, 100f, 0f)).Body();
        var dragged = PhysicsScene.Ball(rt, "dragged", new Vector3(5f, 0f, 0f)).Body(gravity: false);
        dragged.Drag = 5f;
        t.Step(2);
        // The speed is read after two steps, so the check compares only the change over the next
        // ten: 9.81 × 0.02 × 10 = 1.962.
        float before = faller.Velocity.Y;
        dragged.Velocity = new Vector3(10f, 0f, 0f);
        t.Step(10);

        Assert.Equal(before - 9.81f * Dt * 10, faller.Velocity.Y, 1e-3f);
        // Each step divides the speed by 1 + 5 × 0.02 = 1.1, so ten steps leave 10 / 1.1^10, about
        // 3.86. Multiplying by 1 - 0.1 instead would give about 3.49 and fail.
        Assert.Equal(10f / MathF.Pow(1f + 5f * Dt, 10), dragged.Velocity.X, 1e-3f);
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_and_a_body_out_of_the_world_keeps_its_velocity()
    {
        using var t = PhysicsScene.Host();
        var ball = PhysicsScene.Ball(t.Runtime, "ball", Vector3.Zero);
        var body = ball.Body(kinematic: true, gravity: false);
        body.AddForce(Vector3.One, ForceMode.VelocityChange);
        body.Velocity = Vector3.One;
        t.Step(3);
        // Neither the force nor the velocity set by hand counts on a kinematic body, whose speed
        // comes from its transform, and that has not moved.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, ball.Transform.Position);

        body.IsKinematic = false;
        body.Velocity = new Vector3(0f, 0f, 1f);
        ball.SetActive(false);
        Assert.Equal(new Vector3(0f, 0f, 1f), body.Velocity);
        t.Step(5);
        // The inactive body remembers its velocity but does not move by it; once active again, it
        // covers 5 × 0.02 = 0.1 units.
        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        ball.SetActive(true);
        t.Step(5);
        Assert.Equal(5 * Dt, ball.Transform.Position.Z, 1e-4f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
    }
}

public class NestedBodyTests
{
    [Fact]
    public void A_body_under_another_body_keeps_its_own_motion_whatever_order_they_came_in()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var pelvis = rt.CreateObject("pelvis");
        var hand = pelvis.AddChild("hand");
        hand.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        // The child's body enters the world first, so it is written back before its parent.
        var handBody = PhysicsScene.Body(hand, gravity: false);
        hand.AddComponent<SphereCollider>(s => s.Radius = 0.2f);
        var pelvisBody = PhysicsScene.Body(pelvis, gravity: false);
        pelvis.AddComponent<SphereCollider>(s => s.Radius = 0.2f);
        pelvisBody.Velocity = new Vector3(0f, 0f, 5f);
        handBody.Velocity = new Vector3(0f, 1f, 0f);

        t.Step(50);

        // One second at 5 units a second. The spheres have a radius of 0.2 and start 2 apart, so
        // they do not touch and each path is undisturbed.
        Assert.Equal(new Vector3(0f, 0f, 5f), pelvis.Transform.Position, new Vector3Comparer(1e-3f));
        // The hand must stay at z = 0. If the parent's write simply carried the child along, the
        // hand's transform would drift away in z from where its body is.
        Assert.Equal(new Vector3(2f, 1f, 0f), hand.Transform.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(hand.Transform.Position, handBody.Position, new Vector3Comparer(1e-4f));
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors whose distance is at most the tolerance, which bounds the error
/// over all three axes together. Such equality is not transitive, so it suits comparing pairs, not
/// use as a dictionary key.
/// </summary>
sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
