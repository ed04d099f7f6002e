/*
 * Checks how solid contacts are reported and how the layer matrix decides which colliders may
 * meet. Each test builds a small scene with PhysicsScene, hangs ContactLog components on the
 * objects of interest, advances the host and then compares the journals. The host runs one physics
 * step per frame, so t.Step(n) means n physics steps. Events holds names in the order they were
 * reported, while Hits holds the contact geometry at the same index for collisions.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_ball_landing_on_the_road_is_reported_once_to_both()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var road = PhysicsScene.Road(rt);
        var roadLog = road.Log();
        // The ball's underside starts 1.5 above the road (centre 2, radius 0.5), so it has room to
        // gain the speed checked below.
        var ball = PhysicsScene.Ball(rt, "ball", new Vector3(0f, 2f, 0f));
        ball.Body();
        var ballLog = ball.Log();

        t.Step(200);

        // One entry after 200 steps shows that a lasting contact is not reported again while the
        // ball rests on the road.
        Assert.Equal(new[] { "hit road" }, ballLog.Events);
        Assert.Equal(new[] { "hit ball" }, roadLog.Events);
        var seenByBall = ballLog.Hits[0];
        Assert.Same(road.GetComponent<BoxCollider>(), seenByBall.Other);
        // The normal points from the other collider towards the object that hears the report: up
        // for the ball, down for the road.
        Assert.True(Vector3.Dot(seenByBall.Normal, Vector3.UnitY) > 0.99f, $"normal {seenByBall.Normal}");
        Assert.Equal(0f, seenByBall.Point.Y, 0.1f);
        // The road comes up at the falling ball, seen from the ball.
        Assert.True(seenByBall.RelativeVelocity.Y > 4f, $"relative velocity {seenByBall.RelativeVelocity}");
        var seenByRoad = roadLog.Hits[0];
        Assert.True(Vector3.Dot(seenByRoad.Normal, -Vector3.UnitY) > 0.99f);
        // Compared without a tolerance: both reports must carry the same velocity with the sign
        // turned, not two separate estimates.
        Assert.Equal(-seenByBall.RelativeVelocity, seenByRoad.RelativeVelocity);
    }

    [Fact]
    public void A_dollar_thrown_at_the_kinematic_runner_is_reported_to_both_and_the_runner_holds_its_line()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var runner = rt.CreateObject("runner");
        runner.Body(kinematic: true);
        var runnerLog = runner.Log();
        var hull = runner.AddChild("hull");
        // The collider sits on a child without a body of its own, so the contact has to find its
        // way up to the runner's body.
        hull.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 2f, 1f));
        var hullLog = hull.Log();

        var dollar = PhysicsScene.Box(rt, "dollar", new Vector3(0f, 0f, 3f), new Vector3(0.3f, 0.1f, 0.3f));
        var dollarBody = dollar.Body(gravity: false);
        var dollarLog = dollar.Log();
        // The front of the dollar starts at z = 2.85 and the hull's face is at 0.5. At 6 per
        // second the gap of 2.35 takes about 0.4 s, half of the 40 steps.
        dollarBody.Velocity = new Vector3(0f, 0f, -6f);

        t.Step(40);

        // The dollar is told of the object that holds the collider, "hull", and not of the body's
        // object, "runner".
        Assert.Equal(new[] { "hit hull" }, dollarLog.Events);
        Assert.Equal(new[] { "hit dollar" }, hullLog.Events);
        Assert.Equal(new[] { "hit dollar" }, runnerLog.Events);
        Assert.True(dollarBody.Velocity.Z > -1f, $"the dollar bounced off: {dollarBody.Velocity}");
        // An exact comparison: a kinematic body must not be moved at all by the impact.
        Assert.Equal(Vector3.Zero, runner.Transform.Position);
    }

    [Fact]
    public void Layers_kept_apart_by_the_matrix_pass_through_and_report_nothing()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        const int Ghosts = 9;
        rt.Physics.IgnoreLayerCollision(Ghosts, LayerTable.Default);
        // Asked with the layers the other way round from the call that set them, so the matrix
        // must be symmetric.
        Assert.True(rt.Physics.GetIgnoreLayerCollision(LayerTable.Default, Ghosts));
        var road = PhysicsScene.Road(rt);
        var roadLog = road.Log();
        var zone = PhysicsScene.Box(rt, "zone", new Vector3(0f, 2f, 0f), new Vector3(2f), trigger: true);
        var zoneLog = zone.Log();
        var ghost = PhysicsScene.Ball(rt, "ghost", new Vector3(0f, 5f, 0f));
        ghost.Layer = Ghosts;
        ghost.Body();
        // At x = 3 the solid ball clears the zone, which ends at x = 1. Any entry in the zone's
        // journal would therefore come from the ghost.
        var solid = PhysicsScene.Ball(rt, "solid", new Vector3(3f, 5f, 0f));
        solid.Body();

        t.Step(100);

        Assert.True(ghost.Transform.Position.Y < -5f, "the ghost fell through the road");
        Assert.Equal(0.5f, solid.Transform.Position.Y, 0.05f);
        Assert.Equal(new[] { "hit solid" }, roadLog.Events);
        // The ghost fell through the zone as well as the road: the matrix holds for triggers just
        // as for solid contacts.
        Assert.Empty(zoneLog.Events);

        rt.Physics.IgnoreLayerCollision(Ghosts, LayerTable.Default, ignore: false);
        Assert.False(rt.Physics.GetIgnoreLayerCollision(Ghosts, LayerTable.Default));
        // Layers are bits of an int mask, so 31 is the highest valid index and 32 must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void A_crowd_on_a_layer_that_ignores_itself_makes_no_pairs_among_itself()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        const int Shots = 9;
        // Naming one layer twice stops its members from meeting each other. They still meet the
        // target, which stays on another layer.
        rt.Physics.IgnoreLayerCollision(Shots, Shots);
        var target = PhysicsScene.Box(rt, "target", new Vector3(0f, 1f, 0f), new Vector3(2f), trigger: true);
        var targetLog = target.Log();
        for (int i = 0; i < 100; i++)
        {
            // All in one small cloud: every box overlaps every other one.
            var shot = PhysicsScene.Ball(rt, "shot", new Vector3(0.01f * i, 1f, 0.01f * i), 0.2f, trigger: true);
            shot.Layer = Shots;
            shot.Body(gravity: false);
        }

        t.Step(3);

        // Each shot pairs with the target alone: 100 pairs, where shots meeting shots would make 5 050.
        Assert.InRange(rt.Physics.BroadPhasePairCount, 100, 150);
        Assert.Equal(100, targetLog.Events.Count);
    }

    [Theory]
    [InlineData(false)] // the object moves to a layer that meets
    [InlineData(true)]  // the matrix lets the two layers meet
    public void Objects_kept_apart_that_may_meet_again_report_meeting_without_moving(bool byMatrix)
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        const int Ghosts = 9;
        rt.Physics.IgnoreLayerCollision(Ghosts, LayerTable.Default);
        var zone = PhysicsScene.Box(rt, "zone", new Vector3(0f, 1f, 0f), new Vector3(2f), trigger: true);
        var zoneLog = zone.Log();
        var ghost = PhysicsScene.Ball(rt, "ghost", new Vector3(0f, 1f, 0f), 0.3f);
        ghost.Layer = Ghosts;
        // Kinematic and in the middle of the zone, the ghost overlaps it from the start and stays
        // put, so the matrix alone keeps the journal empty.
        ghost.Body(kinematic: true);

        t.Step(20);
        Assert.Empty(zoneLog.Events);

        // Neither branch touches a transform. The change of layer or matrix must itself bring the
        // pair back into consideration, as no movement will.
        if (byMatrix) rt.Physics.IgnoreLayerCollision(Ghosts, LayerTable.Default, ignore: false);
        else ghost.Layer = LayerTable.Default;
        t.Step(2);

        Assert.Equal(new[] { "enter ghost" }, zoneLog.Events);
    }
}
