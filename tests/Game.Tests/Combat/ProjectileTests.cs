/*
 * Checks a thrown projectile from launch to its return to the pool: range and fall, pierce,
 * ricochet, critical rolls, hit effects and reuse. Tests throw through the shared fixture, which
 * spawns from the pool and launches, then step until the shot falls, hits or goes back. Shots keep
 * to height 1 and fly along z unless a heading or a bounce turns them. Because the pool hands back
 * the same object, several tests look for state left over from the previous flight.
 */
using System.Numerics;
using Engine;
using static Game.Tests.Combat.CombatFixtures;

namespace Game.Tests.Combat;

public class ProjectileTests
{
    [Fact]
    public void A_projectile_falls_once_it_has_flown_its_range_along_z_and_is_gone_a_second_and_a_half_later()
    {
        using var t = new TestHost();
        var shot = Throw(t, Projectile(), new Vector3(0f, 1f, 5f), range: 10f);

        float lastZ = shot.Transform.Position.Z;
        t.Host.RunUntil(() =>
        {
            // Recorded only before the fall, so lastZ ends as the last position still within
            // range. The throw starts at 5 with a range of 10, which puts the limit at 15.
            if (!shot.IsFalling) lastZ = shot.Transform.Position.Z;
            return shot.IsFalling;
        }, 120);
        Assert.True(lastZ < 15f);
        Assert.True(shot.Transform.Position.Z >= 15f);
        float fellAt = t.Runtime.Time.TimeSinceStart;

        t.Host.RunUntil(() => !IsOut(t, shot), 200);
        // The return is seen only when a frame is checked, hence the two frames of slack above 1.5
        // seconds.
        Assert.InRange(t.Runtime.Time.TimeSinceStart - fellAt, 1.5f - 0.001f, 1.5f + 2f / 60f);
    }

    [Fact]
    public void Range_is_counted_along_the_road_only()
    {
        using var t = new TestHost();
        // Heading 60 degrees off the road: 10 units along z take 20 units of flight.
        var shot = Throw(t, Projectile(), new Vector3(0f, 1f, 0f), range: 10f, headingDegrees: 60f);

        t.Host.RunUntil(() => shot.IsFalling, 200);
        var p = shot.Transform.Position;
        // The cosine of 60 degrees is 0.5, so z 10 is reached after 20 units of flight, and x is
        // then 20 × 0.866 = 17.3. The slack covers the step that crosses the limit.
        Assert.InRange(p.Z, 10f, 10.4f);
        Assert.InRange(p.X, 17f, 18f);
    }

    [Fact]
    public void Pierce_two_passes_through_two_shootables_and_ends_at_the_third_which_it_also_damages()
    {
        using var t = new TestHost();
        var targets = new[] { 4f, 7f, 10f, 13f }.Select((z, i) => Target(t, "Block" + i, new Vector3(0f, 1f, z))).ToArray();
        // Has a collider but no "Shootable" tag. If it used up a pierce, the third block would
        // never be reached.
        var bystander = t.Runtime.CreateObject("Sign");
        bystander.Transform.Position = new Vector3(0f, 1f, 2f);
        bystander.AddComponent<BoxCollider>();
        var shot = Throw(t, Projectile(), new Vector3(0f, 1f, 0f), damage: 3f, pierce: 2);

        t.Host.RunUntil(() => !IsOut(t, shot), 120);
        // Steps on after the return, so a late hit on the fourth block would still show up.
        t.Step(30);

        Assert.Equal([[3f], [3f], [3f], []], targets.Select(x => x.Hits.ToArray()));
        // The third block's face is at 9.5 and the shot's radius is 0.2, so contact comes near
        // 9.3.
        Assert.InRange(shot.Transform.Position.Z, 9f, 10f);
    }

    [Fact]
    public void A_shootable_without_a_damageable_takes_no_damage_but_still_uses_up_the_flight()
    {
        using var t = new TestHost();
        var crate = t.Runtime.CreateObject("Crate");
        // The tag alone makes the crate end a flight without pierces; the missing damageable only
        // means that no damage is dealt.
        crate.Tag = "Shootable";
        crate.Transform.Position = new Vector3(0f, 1f, 4f);
        crate.AddComponent<BoxCollider>();
        var behind = Target(t, "Behind", new Vector3(0f, 1f, 7f));
        var shot = Throw(t, Projectile(), new Vector3(0f, 1f, 0f));

        t.Host.RunUntil(() => !IsOut(t, shot), 60);
        t.Step(30);
        Assert.Empty(behind.Hits);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(6f, false)]
    public void A_ricochet_turns_toward_the_closest_other_shootable_in_reach_or_ends_the_flight(float range, bool inReach)
    {
        using var t = new TestHost();
        var first = Target(t, "First", new Vector3(0f, 1f, 4f));
        // About 6 units from where the shot meets the first: inside 0.95 of 10, outside 0.95 of 6.
        var beside = Target(t, "Beside", new Vector3(-6f, 1f, 4f));
        // Lies nearly 8 units from the bounce, so with a range of 10 it is also in reach, and only
        // the choice of the closest keeps it unhit.
        var further = Target(t, "Further", new Vector3(0f, 1f, 11f));
        var shot = Throw(t, Projectile(), new Vector3(0f, 1f, 0f), range: range, ricochet: 1, pierce: 2);

        t.Host.RunUntil(() => first.Hits.Count > 0, 60);
        // With nowhere to bounce the flight ends at once, though two pierces were left.
        Assert.Equal(inReach, IsOut(t, shot));
        t.Step(60);

        Assert.Single(first.Hits);
        Assert.Equal(inReach ? 1 : 0, beside.Hits.Count);
        Assert.Empty(further.Hits);
        // The bounce is spent before a pierce, which leaves a pierce to carry the shot through the
        // second target.
        if (inReach) Assert.True(shot.Transform.Position.X < -6f); // pierced on along the new course
    }

    [Fact]
    public void A_bounce_across_the_road_still_ends_in_a_fall_after_the_range()
    {
        using var t = new TestHost();
        Target(t, "First", new Vector3(0f, 1f, 4f));
        Target(t, "Beside", new Vector3(-6f, 1f, 4f));
        var shot = Throw(t, Projectile(), new Vector3(0f, 1f, 0f), range: 10f, ricochet: 1, pierce: 1);

        t.Host.RunUntil(() => shot.IsFalling, 120);
        // The new course runs across the road, where z hardly grows, so a range counted along z
        // alone would never end this flight.
        Assert.InRange(shot.Transform.Position.X, -10.5f, -9.5f); // the range, counted from the bounce
        Assert.True(shot.Transform.Position.Z < 5f);
        t.Host.RunUntil(() => !IsOut(t, shot), 120);
    }

    [Fact]
    public void A_ricochet_never_seeks_what_this_flight_already_bounced_off()
    {
        using var t = new TestHost();
        var a = Target(t, "A", new Vector3(0f, 1f, 4f));
        var b = Target(t, "B", new Vector3(3f, 1f, 6f));
        // The first bounce goes from A to B. At B one bounce is left, but A is excluded and
        // nothing else stands there, so the flight ends with one hit on each.
        var shot = Throw(t, Projectile(), new Vector3(0f, 1f, 0f), ricochet: 2);

        t.Host.RunUntil(() => !IsOut(t, shot), 120);
        t.Step(30);

        Assert.Single(a.Hits);
        Assert.Single(b.Hits);
    }

    /// <summary>
    /// The reach is 0.95 of the range, 9.5 here, which falls between the two distances.
    /// </summary>
    [Theory]
    [InlineData(9.4f, true)]
    [InlineData(9.6f, false)]
    public void The_closest_target_search_reaches_just_under_the_range(float distance, bool found)
    {
        using var t = new TestHost();
        var far = Target(t, "Far", new Vector3(0f, 1f, 20f));
        var near = Target(t, "Near", new Vector3(0f, 1f, distance));
        var hidden = Target(t, "Hidden", new Vector3(0f, 1f, 1f));
        // It would be the closest by far, so finding Near, or nothing, shows that inactive objects
        // are skipped.
        hidden.Object.SetActive(false);
        var shot = Throw(t, Projectile(), new Vector3(0f, 1f, 0f), range: 10f);

        Assert.Equal(found ? near.Object : null, shot.GetClosestShootableInRange());
        Assert.NotNull(far);
    }

    public static TheoryData<int, float, float> Criticals => new()
    {
        // critical level, lowest and highest share of critical flights
        { 0, 0f, 0f },
        { 3, 0.25f, 0.35f },
        { 10, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Criticals))]
    public void The_critical_roll_comes_out_at_a_tenth_per_level(int level, float lowest, float highest)
    {
        // The fixed seed makes the share of critical flights the same on each run.
        using var t = new TestHost(seed: 7);
        var template = Projectile();
        int critical = 0;
        const int flights = 1000;
        for (int i = 0; i < flights; i++)
        {
            var shot = Throw(t, template, Vector3.Zero, damage: 2f, critical: level);
            if (shot.extraDamage != 0f)
            {
                // The extra is half the damage per level: at level 3, 2 × 0.5 × 3 = 3 on top of
                // the base 2.
                Assert.Equal(2f * 0.5f * level, shot.extraDamage);
                critical++;
            }
            // Going back at once means that the next throw reuses this object, so extra damage
            // left from a critical flight would push the share up.
            t.Runtime.Pool.Despawn(shot.GameObject);
        }
        Assert.InRange(critical / (float)flights, lowest, highest);
    }

    [Fact]
    public void A_flight_rolls_its_critical_once_so_all_its_hits_are_critical_or_none_is()
    {
        using var t = new TestHost(seed: 3);
        var template = Projectile();
        var lanes = new List<(Target Front, Target Back)>();
        for (int lane = 0; lane < 24; lane++)
        {
            float x = lane * 3f;
            // Lanes are 3 apart and blocks 1 wide, so a shot meets only the two blocks of its own
            // lane.
            lanes.Add((Target(t, "Front" + lane, new Vector3(x, 1f, 4f)), Target(t, "Back" + lane, new Vector3(x, 1f, 7f))));
            Throw(t, template, new Vector3(x, 1f, 0f), damage: 2f, pierce: 1, critical: 3);
        }

        t.Step(60);

        foreach (var (front, back) in lanes)
        {
            Assert.Single(front.Hits);
            // Equal damage front and back shows that the roll belongs to the flight, not to the
            // single hit.
            Assert.Equal(front.Hits, back.Hits);
        }
        // Both values must turn up among the 24 lanes, or the comparison above would prove little.
        // A critical hit deals 2 + 3 = 5.
        var damages = lanes.Select(l => l.Front.Hits[0]).Distinct().Order().ToArray();
        Assert.Equal([2f, 5f], damages); // plain, and 2.5 times the base
    }

    [Fact]
    public void A_falling_projectile_still_damages_and_a_hit_while_shrinking_does_not_cut_its_next_flight_short()
    {
        using var t = new TestHost();
        var template = Projectile();
        var shot = Throw(t, template, new Vector3(0f, 1f, 0f), range: 2f, ricochet: 1, pierce: 1);
        // A scale below 0.9 means that the shot is falling and already shrinking.
        t.Host.RunUntil(() => shot.Transform.LocalScale.X < 0.9f, 200);

        // Put a target where the shrinking projectile is headed. Its bounce finds nothing else to
        // seek, so the hit ends the flight with the list and a pierce still set.
        var velocity = shot.rb!.Velocity;
        var target = Target(t, "Catcher", shot.Transform.Position + velocity * 0.05f, size: 1.5f);
        t.Host.RunUntil(() => target.Hits.Count > 0, 20);
        Assert.False(IsOut(t, shot));
        // Taken out of the way so that it cannot end the next flight.
        target.Object.SetActive(false);

        var again = Throw(t, template, new Vector3(0f, 1f, 0f), range: 100f);
        // The same object comes back, so the values checked below must have been reset for this
        // flight.
        Assert.Same(shot, again);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.False(again.IsFalling);
        Assert.Equal(0f, again.useGravityTime);
        Assert.Equal(0, again.ricochetAmount);
        Assert.Equal(0, again.pierceAmount);
        Assert.Empty(again.hitShootables);

        t.Step(60); // longer than the rest of the old shrink
        // The range of 100 is far off after one second, so a return by now could only come from
        // the old shrink.
        Assert.True(IsOut(t, again));
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
    }

    /// <summary>
    /// Zero takes the projectile in the very frame in which it went back; the larger counts let the
    /// physics run on while it waits in the pool.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(30)]
    public void A_projectile_taken_again_some_physics_steps_after_it_went_back_flies(int steps)
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.02f; // one physics step a frame
        var template = Projectile();
        Target(t, "Block", new Vector3(0f, 1f, 5f));
        var first = Throw(t, template, new Vector3(0f, 1f, 0f));
        t.Host.RunUntil(() => !IsOut(t, first), 60);

        t.Step(steps);
        // Three units to the side, so the new flight passes the block.
        var again = Throw(t, template, new Vector3(3f, 1f, 0f));
        Assert.Same(first, again);
        t.Step(5);

        // Five steps of 0.02 seconds at a speed of about 20 make 2 units. A body that lost its
        // velocity would still be near 0.
        Assert.InRange(again.Transform.Position.Z, 1.9f, 2.1f);
    }

    [Fact]
    public void Every_hit_leaves_a_pooled_hit_effect_that_returns_when_it_has_played()
    {
        using var t = new TestHost();
        var effect = HitEffect(duration: 0.2f);
        Target(t, "A", new Vector3(0f, 1f, 4f));
        Target(t, "B", new Vector3(0f, 1f, 7f));
        // One pierce lets the shot pass A and end at B, which makes two hits.
        Throw(t, Projectile(effect), new Vector3(0f, 1f, 0f), pierce: 1);

        var spawned = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            t.Step();
            // Looked up after each frame, because an effect plays for only 0.2 seconds and is then
            // back in the pool.
            foreach (var o in t.Runtime.Objects)
                if (o.Name == "Hit" && t.Runtime.Pool.IsSpawned(o) && !spawned.Contains(o)) spawned.Add(o);
        }

        // The second hit comes about 0.15 seconds after the first, while the first effect is still
        // playing, so the pool needs two objects.
        Assert.Equal(2, spawned.Count);
        Assert.Equal(2, t.Runtime.Pool.CountWaiting(effect));
        var piece = spawned[0].Transform.GetChild(0);
        // The pieces must be back at their template pose, or the next effect would start from
        // where this one ended.
        Assert.Equal(Vector3.Zero, piece.LocalPosition);
        Assert.Equal(new Vector3(0.1f), piece.LocalScale);
    }

    [Fact]
    public void A_solid_contact_is_only_logged()
    {
        using var t = new TestHost();
        var wall = t.Runtime.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 4f);
        wall.AddComponent<BoxCollider>();
        var shot = Throw(t, Projectile(solid: true), new Vector3(0f, 1f, 0f));

        t.Step(30);

        Assert.Contains("Collided with Wall", t.Log.Texts());
        // The wall is untagged and the contact solid, so the shot is still out of the pool after
        // half a second.
        Assert.True(IsOut(t, shot));
    }
}
