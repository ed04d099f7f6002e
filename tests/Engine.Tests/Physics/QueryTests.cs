/*
 * Checks raycasts, sphere overlaps and their allocations against small scenes whose distances can
 * be worked out by hand. Every test builds its own host through PhysicsScene and disposes it, so
 * no scene leaks into the next. Apart from the allocation test, the queries run straight after the
 * objects are made or changed, without a physics step in between, so they also prove that
 * colliders can be queried at once. Box sizes are full extents, so a near face lies half a depth
 * before the centre.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    const int Walls = 8;

    /// <summary>Along +z from the origin: a trigger at 2, a wall on its own layer at 4, a crate on a body at 6, a block at 8.</summary>
    static TestHost Corridor()
    {
        // The host is handed to the caller, who must dispose it.
        var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Box(rt, "mist", new Vector3(0f, 0f, 2f), new Vector3(2f, 2f, 0.5f), trigger: true);
        PhysicsScene.Box(rt, "wall", new Vector3(0f, 0f, 4f), new Vector3(2f, 2f, 0.5f)).Layer = Walls;
        PhysicsScene.Box(rt, "crate", new Vector3(0f, 0f, 6f), Vector3.One).Body(kinematic: true);
        PhysicsScene.Box(rt, "block", new Vector3(0f, 0f, 8f), Vector3.One);
        return t;
    }

    /// <summary>
    /// The expected distance is that of the near face: the wall at 4 with depth 0.5 gives 4 - 0.25
    /// = 3.75, the crate at 6 with depth 1 gives 5.5. A null name means a miss, and its distance is
    /// not read.
    /// </summary>
    public static TheoryData<string, int, bool, string?, float> RayCases => new()
    {
        { "everything", PhysicsWorld.DefaultRaycastLayers, true, "mist", 1.75f },
        { "no triggers", PhysicsWorld.DefaultRaycastLayers, false, "wall", 3.75f },
        { "walls masked", ~(1 << Walls), false, "crate", 5.5f },
        { "walls only", 1 << Walls, true, "wall", 3.75f },
        { "an empty layer", 1 << 20, true, null, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_returns_the_nearest_hit_on_the_layers_it_asks_for(string label, int mask, bool triggers, string? expected, float distance)
    {
        using var t = Corridor();
        // The direction has length 2 on purpose: distances must still come out in world units,
        // 1.75 for the mist and not 0.875. Starting at height 0.2 shows that the hit point keeps
        // the ray's own offset instead of the collider's centre.
        bool hit = t.Runtime.Physics.Raycast(new Vector3(0f, 0.2f, 0f), new Vector3(0f, 0f, 2f), 100f, out var result, mask, triggers);
        Assert.True(hit == (expected != null), label);
        if (expected == null) return;
        Assert.Equal(expected, result.Collider.Name);
        Assert.Equal(distance, result.Distance, 1e-3f);
        Assert.Equal(new Vector3(0f, 0.2f, distance), result.Point);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, result.Normal) < 1e-4f, $"normal {result.Normal}");
        // The crate alone has a body; the other hits must report none.
        Assert.Equal(expected == "crate", result.Rigidbody != null);
    }

    [Fact]
    public void A_ray_misses_beyond_its_length_with_no_direction_and_from_inside_a_collider()
    {
        using var t = Corridor();
        var physics = t.Runtime.Physics;
        // The mist's near face is at 1.75, between these two lengths. The second call also shows
        // that triggers are hit when the argument is left out.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 1.7f, out _));
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 1.8f, out _));
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, 100f, out _));
        // From inside the crate the ray ignores it and finds the block.
        Assert.True(physics.Raycast(new Vector3(0f, 0f, 6f), Vector3.UnitZ, 100f, out var hit));
        Assert.Equal("block", hit.Collider.Name);
        // The block's near face is at 7.5, and the ray starts at 6.
        Assert.Equal(1.5f, hit.Distance, 1e-3f);
        // The default layers leave out "Ignore Raycast".
        t.Runtime.FindByName("block")!.Layer = 2;
        Assert.False(physics.Raycast(new Vector3(0f, 0f, 6f), Vector3.UnitZ, 100f, out _));
    }

    [Fact]
    public void A_capsule_lies_along_its_axis()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var log = rt.CreateObject("log");
        // Height counts the round ends: 4 in all puts the tips at 2 from the centre, with a
        // straight part reaching 1.5 either way.
        var capsule = log.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 4f; c.Axis = CapsuleAxis.X; });
        Assert.True(rt.Physics.Raycast(new Vector3(-10f, 0f, 0f), Vector3.UnitX, 20f, out var end));
        Assert.Equal(-2f, end.Point.X, 1e-3f);
        Assert.True(rt.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var top));
        Assert.Equal(0.5f, top.Point.Y, 1e-3f);

        // The axis changes on a live collider, and the next query must see it without a step.
        capsule.Axis = CapsuleAxis.Z;
        Assert.True(rt.Physics.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, 20f, out end));
        Assert.Equal(-2f, end.Point.Z, 1e-3f);
        // At z = 1.5 the ray meets the capsule in its new direction. The ray below, at x = 1.5,
        // would have hit the old one but now passes outside the radius of 0.5.
        Assert.True(rt.Physics.Raycast(new Vector3(-10f, 0f, 1.5f), Vector3.UnitX, 20f, out _));
        Assert.False(rt.Physics.Raycast(new Vector3(1.5f, 10f, 0f), -Vector3.UnitY, 20f, out _));
    }

    [Fact]
    public void A_sphere_overlap_finds_real_overlaps_only_on_the_asked_layers()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Ball(rt, "near ball", new Vector3(1.2f, 0f, 0f), 0.5f);
        // Its near face is at 1.4 - 0.5 = 0.9, just inside the query radius of 1. The wall's top,
        // at -1.2 + 0.25 = -0.95, is as close a call.
        PhysicsScene.Box(rt, "touching box", new Vector3(0f, 0f, 1.4f), Vector3.One);
        // Its box corner lies inside the query's bounding box, the ball itself does not reach.
        PhysicsScene.Ball(rt, "corner ball", new Vector3(1.2f, 1.2f, 0f), 0.45f);
        PhysicsScene.Ball(rt, "far ball", new Vector3(5f, 0f, 0f), 0.5f);
        PhysicsScene.Ball(rt, "trigger", new Vector3(-1f, 0f, 0f), 0.5f, trigger: true);
        PhysicsScene.Box(rt, "wall", new Vector3(0f, -1.2f, 0f), new Vector3(4f, 0.5f, 4f)).Layer = Walls;

        var results = new Collider[8];
        int count = rt.Physics.OverlapSphere(Vector3.Zero, 1f, results);
        // Only the first count slots belong to this answer, and sorting keeps the test free of the
        // order in which colliders are found.
        var names = results.Take(count).Select(c => c.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "near ball", "touching box", "trigger", "wall" }, names);

        count = rt.Physics.OverlapSphere(Vector3.Zero, 1f, results, ~(1 << Walls), includeTriggers: false);
        names = results.Take(count).Select(c => c.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "near ball", "touching box" }, names);

        // Four colliders overlap here, so a buffer of one must cap the count instead of
        // overrunning. Which of them it gets is left open.
        var single = new Collider[1];
        Assert.Equal(1, rt.Physics.OverlapSphere(Vector3.Zero, 1f, single));
        Assert.NotNull(single[0]);
        Assert.Equal(0, rt.Physics.OverlapSphere(new Vector3(0f, 50f, 0f), 1f, results));
    }

    [Fact]
    public void Warm_sphere_overlaps_and_raycasts_allocate_nothing()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        // A grid of five by four, one unit apart; with radius 0.4 the balls do not touch.
        for (int i = 0; i < 20; i++)
            PhysicsScene.Ball(rt, "ball", new Vector3(i % 5, 0f, i / 5), 0.4f).Body(gravity: false);
        PhysicsScene.Road(rt);
        t.Step(2);
        var results = new Collider[4];
        int found = 0;
        // Warm-up, so that what the first queries set up is not measured.
        for (int i = 0; i < 10; i++) found += Query();

        long allocated = AllocationMeter.Least(() => { for (int i = 0; i < 100; i++) found += Query(); });

        Assert.Equal(0, allocated);
        // Guards against a pass in which the queries found nothing and so had no work to do.
        Assert.True(found > 0);

        int Query()
        {
            // At least nine balls lie within 1.5 + 0.4 of this point, so the buffer of four is
            // filled and the full-buffer path is measured too.
            int n = rt.Physics.OverlapSphere(new Vector3(2f, 0f, 2f), 1.5f, results);
            if (rt.Physics.Raycast(new Vector3(2f, 5f, 2f), -Vector3.UnitY, 10f, out var hit) && hit.Collider != null) n++;
            return n;
        }
    }
}
