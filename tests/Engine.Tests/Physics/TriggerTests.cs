/*
 * Pins down when trigger pairs begin and end, and which objects hear of it. A typical test builds
 * a scene, attaches logs that record reports as strings such as "enter gate", moves something by
 * velocity or transform, steps the host and compares the whole log, so a repeated or stray report
 * fails as surely as a missing one. Some tests also read the pair count or the size of the pair
 * table. Logs must be attached before the steps whose reports they are to catch.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void A_moving_body_enters_a_trigger_once_and_again_only_after_leaving()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var gate = PhysicsScene.Box(rt, "gate", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), trigger: true);
        var gateLog = gate.Log();
        var ball = PhysicsScene.Ball(rt, "ball", Vector3.Zero, 0.25f);
        var body = ball.Body(gravity: false);
        var ballLog = ball.Log();
        body.Velocity = new Vector3(0f, 0f, 5f); // 0.1 per step: inside the gate for a dozen steps

        // The ball overlaps the gate from z = 4.25 to 5.75, and 100 steps of 0.1 carry it to about
        // 10, well clear before it turns back.
        t.Step(100);
        Assert.Equal(new[] { "enter gate", "exit gate" }, ballLog.Events);
        Assert.Equal(new[] { "enter ball", "exit ball" }, gateLog.Events);

        body.Velocity = new Vector3(0f, 0f, -5f);
        t.Step(100);
        Assert.Equal(new[] { "enter gate", "exit gate", "enter gate", "exit gate" }, ballLog.Events);
        // Triggers push nothing: the ball kept its speed straight through.
        Assert.Equal(-5f, body.Velocity.Z, 1e-3f);
        Assert.Equal(0f, ball.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void A_kinematic_runner_moved_by_its_transform_reports_each_static_trigger_once()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Road(rt);
        PhysicsScene.Box(rt, "lens", new Vector3(0f, 1f, 6f), new Vector3(3f, 2f, 0.2f), trigger: true);
        PhysicsScene.Ball(rt, "pickup", new Vector3(0f, 1f, 12f), 0.3f, trigger: true);
        PhysicsScene.Box(rt, "platform", new Vector3(0f, 0.5f, 18f), new Vector3(2f, 1f, 2f), trigger: true);
        // Its near side is at x = 3.5 while the runner reaches only 0.4 sideways, so it must never
        // show up in the log.
        PhysicsScene.Box(rt, "off the lane", new Vector3(4f, 1f, 9f), new Vector3(1f, 2f, 1f), trigger: true);

        var runner = rt.CreateObject("runner");
        runner.Transform.Position = new Vector3(0f, 1f, 0f);
        runner.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.IsTrigger = true; });
        var body = runner.Body(kinematic: true);
        var log = runner.Log();

        for (int frame = 0; frame < 100; frame++)
        {
            // Moves 0.28 a frame. Even the thin lens overlaps the runner over 0.2 + 0.8 = 1 unit
            // of travel, so no frame can jump across it, and 100 frames end at z = 28, past the
            // platform.
            runner.Transform.Position += new Vector3(0f, 0f, 14f * 0.02f);
            t.Step();
        }

        Assert.Equal(new[] { "enter lens", "exit lens", "enter pickup", "exit pickup", "enter platform", "exit platform" }, log.Events);
        Assert.True(body.IsKinematic);
        Assert.Equal(1f, runner.Transform.Position.Y, 1e-5f); // nothing moved it but us
    }

    [Fact]
    public void A_runner_standing_still_inside_a_trigger_stays_inside_while_it_sleeps()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Box(rt, "zone", new Vector3(0f, 0f, 3f), new Vector3(4f, 4f, 2f), trigger: true);
        var runner = PhysicsScene.Ball(rt, "runner", Vector3.Zero, 0.5f);
        var body = runner.Body(kinematic: true);
        var log = runner.Log();

        // Fifteen moves of 0.2 end at z = 3, the middle of the zone.
        for (int frame = 0; frame < 15; frame++)
        {
            runner.Transform.Position += new Vector3(0f, 0f, 0.2f);
            t.Step();
        }
        t.Step(200); // long enough to fall asleep and for the broad phase to drop the idle pair
        Assert.True(body.IsSleeping);
        Assert.Equal(new[] { "enter zone" }, log.Events);

        // Moving the transform has to wake the runner and bring its pair back under watch: the
        // exit is due once it passes z = 4.5, and it ends near 7.
        for (int frame = 0; frame < 20; frame++)
        {
            runner.Transform.Position += new Vector3(0f, 0f, 0.2f);
            t.Step();
        }
        Assert.Equal(new[] { "enter zone", "exit zone" }, log.Events);
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_on_the_road_is_reported_once()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Road(rt);
        var zone = PhysicsScene.Box(rt, "zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        var zoneLog = zone.Log();
        var crate = PhysicsScene.Box(rt, "crate", new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var body = crate.Body();

        // The crate starts inside the zone, so the enter comes without any crossing of its edge.
        // Falling, landing and going to sleep must add neither an exit nor a second enter.
        t.Step(300);

        Assert.True(body.IsSleeping);
        Assert.Equal(0.25f, crate.Transform.Position.Y, 0.03f); // fell through the trigger onto the road
        Assert.Equal(new[] { "enter crate" }, zoneLog.Events);
    }

    /// <summary>
    /// The sensor has no body of its own and belongs to the runner's. One meeting must therefore
    /// reach both objects, once each.
    /// </summary>
    [Fact]
    public void A_trigger_on_a_child_reports_to_the_child_and_to_the_body_object()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Ball(rt, "coin", new Vector3(0f, 0f, 3f), 0.3f, trigger: true);
        var runner = rt.CreateObject("runner");
        var body = runner.Body(kinematic: true);
        var bodyLog = runner.Log();
        var sensor = runner.AddChild("sensor");
        sensor.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        sensor.AddComponent<SphereCollider>(s => { s.Radius = 0.5f; s.IsTrigger = true; });
        var sensorLog = sensor.Log();

        // The sensor rides one unit ahead. Ten moves of 0.2 bring it from z = 1 to 3, right onto
        // the coin, so no exit is expected yet.
        for (int frame = 0; frame < 10; frame++)
        {
            runner.Transform.Position += new Vector3(0f, 0f, 0.2f);
            t.Step();
        }

        Assert.Same(body, sensor.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.Equal(new[] { "enter coin" }, sensorLog.Events);
        Assert.Equal(new[] { "enter coin" }, bodyLog.Events);
    }

    /// <summary>
    /// A pair needs a body on at least one side. Here neither has one, so even a full overlap stays
    /// silent.
    /// </summary>
    [Fact]
    public void Static_colliders_alone_report_nothing_to_each_other()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var zone = PhysicsScene.Box(rt, "zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var log = zone.Log();
        var wall = PhysicsScene.Box(rt, "wall", new Vector3(3f, 0f, 0f), Vector3.One);
        t.Step(3);
        wall.Transform.Position = Vector3.Zero; // a static collider moved into a static trigger
        t.Step(3);
        Assert.Empty(log.Events);
    }

    /// <summary>
    /// Disabling a collider, switching its object off and destroying it all end the pair without an
    /// exit report.
    /// </summary>
    [Fact]
    public void A_trigger_disabled_inside_leaves_quietly_and_reports_again_when_enabled()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var zone = PhysicsScene.Box(rt, "zone", Vector3.Zero, new Vector3(4f), trigger: true);
        var ball = PhysicsScene.Ball(rt, "ball", Vector3.Zero);
        ball.Body(kinematic: true);
        var log = ball.Log();
        t.Step(2);
        Assert.Equal(new[] { "enter zone" }, log.Events);

        var collider = zone.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        t.Step(2);
        Assert.Equal(new[] { "enter zone" }, log.Events);

        // The ball has not moved, yet the zone counts as newly met, because its old pair was
        // forgotten when it was disabled.
        collider.Enabled = true;
        t.Step(2);
        Assert.Equal(new[] { "enter zone", "enter zone" }, log.Events);

        // Switched off first and destroyed afterwards: neither step may add to the log.
        zone.SetActive(false);
        t.Step(2);
        rt.Destroy(zone);
        t.Step(2);
        Assert.Equal(new[] { "enter zone", "enter zone" }, log.Events);
    }

    [Fact]
    public void A_crowd_with_more_pairs_than_the_pair_table_starts_with_still_meets_every_pair()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        // The table must exist before its starting size can be read.
        rt.Physics.Prepare();
        Assert.Equal(Engine.Physics.JitterInternals.PairSlots, rt.Physics.PairTableSlots);
        // 1 225 pairs: past half the table, which Jitter then grows to its own size.
        const int n = 50;
        // The farthest centres are 0.49 apart and two balls touch within 1, so every ball overlaps
        // every other.
        for (int i = 0; i < n; i++)
            PhysicsScene.Ball(rt, "b" + i, new Vector3(i * 0.01f, 0f, 0f), 0.5f, trigger: true).Body(gravity: false);

        t.Step(2);

        // Each pair is counted once, whichever ball comes first; none may be lost while the table
        // grows.
        Assert.Equal(n * (n - 1) / 2, rt.Physics.TriggerPairCount);
        Assert.True(rt.Physics.PairTableSlots > Engine.Physics.JitterInternals.PairSlots);
    }

    [Fact]
    public void Static_colliders_stacked_on_one_spot_leave_the_pair_table_its_starting_size()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        rt.Physics.Prepare();
        // A tower's pieces are made on one spot before they are placed: 60 of them would be 1 770
        // static pairs, past half the table.
        const int n = 60;
        for (int i = 0; i < n; i++)
            PhysicsScene.Box(rt, "piece" + i, new Vector3(0f, 0f, 10f), Vector3.One, trigger: true);
        var ball = PhysicsScene.Ball(rt, "ball", new Vector3(0f, 0f, 7f), 0.25f);
        var body = ball.Body(gravity: false);
        var log = ball.Log();
        // At 0.1 a step the ball travels from 7 to 13 in 60 steps, and it is clear of the pieces
        // beyond 10.75.
        body.Velocity = new Vector3(0f, 0f, 5f);

        t.Step(60);

        // The static pieces must take up no slots for each other; only their 60 pairs with the
        // ball need room.
        Assert.Equal(Engine.Physics.JitterInternals.PairSlots, rt.Physics.PairTableSlots);
        // The ball still meets every one of them, and goes through.
        Assert.Equal(n, log.Events.Count(e => e.StartsWith("enter piece")));
        Assert.Equal(n, log.Events.Count(e => e.StartsWith("exit piece")));
    }

    [Fact]
    public void A_sleeping_body_inside_a_trigger_that_keeps_moving_stays_inside()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var zone = PhysicsScene.Box(rt, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var ball = PhysicsScene.Ball(rt, "ball", Vector3.Zero, 0.25f);
        var body = ball.Body(gravity: false);
        var log = ball.Log();
        t.Step(80);
        Assert.True(body.IsSleeping);

        // A slow sway, nothing that takes the ball out: the pair is never dropped on the way,
        // whichever step the broad phase tidies its table in.
        for (int frame = 0; frame < 400; frame++)
        {
            // The zone sways by 0.2 at most and reaches 2 from its centre, so the ball of radius
            // 0.25 stays deep inside throughout.
            zone.Transform.Position = new Vector3(0.2f * MathF.Sin(frame * 0.05f), 0f, 0f);
            t.Step();
        }

        // The moving trigger must not wake the ball, otherwise the test would no longer cover a
        // sleeping one.
        Assert.True(body.IsSleeping);
        Assert.Equal(new[] { "enter zone" }, log.Events);
    }

    [Fact]
    public void A_step_too_short_for_Jitter_to_take_keeps_the_pairs_that_overlap()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Box(rt, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var ball = PhysicsScene.Ball(rt, "ball", Vector3.Zero, 0.25f);
        ball.Body(gravity: false);
        var log = ball.Log();
        t.Step(3);

        // A step of zero length still goes through the host. If it cleared the pairs, the normal
        // steps afterwards would report a second enter.
        rt.Time.FixedDeltaTime = 0f;
        t.Step(3);
        rt.Time.FixedDeltaTime = Time.DefaultFixedDeltaTime;
        t.Step(3);

        Assert.Equal(new[] { "enter zone" }, log.Events);
    }

    [Fact]
    public void A_shot_leaving_the_world_inside_two_gates_leaves_the_other_shots_pairs_alone()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        // The gates share the stretch from z = 1 to 2, and both shots sit at 1.5, inside the two
        // at once. The shots are 2 apart with radius 0.3, so they never meet each other.
        var near = PhysicsScene.Box(rt, "near", new Vector3(0f, 0f, 0f), new Vector3(4f), trigger: true);
        var far = PhysicsScene.Box(rt, "far", new Vector3(0f, 0f, 3f), new Vector3(4f), trigger: true);
        var gone = PhysicsScene.Ball(rt, "gone", new Vector3(-1f, 0f, 1.5f), 0.3f, trigger: true);
        gone.Body(gravity: false);
        var stays = PhysicsScene.Ball(rt, "stays", new Vector3(1f, 0f, 1.5f), 0.3f, trigger: true);
        var body = stays.Body(gravity: false);
        var staysLog = stays.Log();
        var nearLog = near.Log();
        t.Step(2);
        // Meetings of one step come in no set order.
        Assert.Equal(new[] { "enter far", "enter near" }, staysLog.Events.Order());
        Assert.Equal(new[] { "enter gone", "enter stays" }, nearLog.Events.Order());
        // Two shots times two gates; the gates overlap too, but as static colliders they make no
        // pair.
        Assert.Equal(4, rt.Physics.TriggerPairCount);

        // Takes away two of the four pairs and reports no exit, which the near gate's log confirms
        // further down.
        gone.SetActive(false);
        t.Step(2);
        Assert.Equal(2, rt.Physics.TriggerPairCount);

        // At 0.2 a step the shot leaves the far gate below z = 0.7 and the near one below -2.3.
        // The exits fall in different steps, so their order is fixed and needs no sorting.
        body.Velocity = new Vector3(0f, 0f, -10f);
        t.Step(30);
        Assert.Equal(new[] { "exit far", "exit near" }, staysLog.Events.Skip(2));
        Assert.Equal(new[] { "exit stays" }, nearLog.Events.Skip(2));

        // Still at its old place inside both gates, it must be met afresh.
        gone.SetActive(true);
        t.Step(2);
        Assert.Equal(new[] { "exit stays", "enter gone" }, nearLog.Events.Skip(2));
    }

    [Theory]
    [InlineData(true)]  // a trigger on a body
    [InlineData(false)] // a static trigger
    public void A_trigger_growing_onto_a_still_neighbour_and_shrinking_off_it_reports_both(bool onBody)
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var bubble = PhysicsScene.Ball(rt, "bubble", Vector3.Zero, 0.5f, trigger: true);
        if (onBody) bubble.Body(kinematic: true);
        var post = PhysicsScene.Box(rt, "post", new Vector3(3f, 0f, 0f), new Vector3(1f));
        // Gives the pair a body even when the bubble is static; without it that case would report
        // nothing.
        post.Body(kinematic: true);
        var log = bubble.Log();
        t.Step(5);

        // Grown by scale alone, in small steps: it reaches the post at a scale of 5 (radius 2.5).
        for (int i = 0; i < 50; i++)
        {
            bubble.Transform.LocalScale = new Vector3(1f + 0.1f * i);
            t.Step();
        }
        Assert.Equal(new[] { "enter post" }, log.Events);
        for (int i = 0; i < 50; i++)
        {
            // Runs from scale 6 down to 1.1. The exit is due below 5, where the radius falls short
            // of the post's near face at x = 2.5.
            bubble.Transform.LocalScale = new Vector3(6f - 0.1f * i);
            t.Step();
        }
        Assert.Equal(new[] { "enter post", "exit post" }, log.Events);
        // Neither the growing nor the contact may push the bubble from its place.
        Assert.Equal(Vector3.Zero, bubble.Transform.Position);
    }

    [Fact]
    public void A_static_trigger_moved_onto_a_sleeping_body_reports_it()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var ball = PhysicsScene.Ball(rt, "ball", Vector3.Zero);
        var body = ball.Body(kinematic: true);
        var zone = PhysicsScene.Box(rt, "zone", new Vector3(10f, 0f, 0f), new Vector3(2f), trigger: true);
        var log = zone.Log();
        t.Step(100);
        Assert.True(body.IsSleeping);

        // Only the static side moves while the body sleeps, so the zone's own move has to bring
        // about the check, both here and when it leaves.
        zone.Transform.Position = Vector3.Zero;
        t.Step(2);
        Assert.Equal(new[] { "enter ball" }, log.Events);
        zone.Transform.Position = new Vector3(-10f, 0f, 0f);
        t.Step(2);
        Assert.Equal(new[] { "enter ball", "exit ball" }, log.Events);
    }

    [Fact]
    public void A_report_that_disables_the_other_collider_fires_once_even_while_still_inside()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        // The runner entered the world first, so it hears of the pair first.
        var runner = PhysicsScene.Ball(rt, "runner", Vector3.Zero);
        runner.Body(kinematic: true);
        var log = runner.Log();
        var tower = PhysicsScene.Box(rt, "tower", new Vector3(0f, 0f, 2f), new Vector3(2f), trigger: true);
        var towerLog = tower.Log();
        // Changes the world in the middle of handing out reports: the tower is disabled before its
        // own report of the same pair is due.
        log.OnEnter = other => other.Enabled = false;

        // Twenty moves of 0.1 end at z = 2, the tower's centre, so the runner is still inside when
        // the log is read and no second enter may have come.
        for (int frame = 0; frame < 20; frame++)
        {
            runner.Transform.Position += new Vector3(0f, 0f, 0.1f);
            t.Step();
        }

        Assert.Equal(new[] { "enter tower" }, log.Events);
        // The tower left the world before its own half of the report came round.
        Assert.Empty(towerLog.Events);
    }
}
