/*
 * Wears targets down with direct TakeDamage calls and checks the crack stage, body colour and
 * flying debris that result. Place builds a block, money box or tower with given hit points, so
 * one theory can run over the three kinds, and ShownStage reads which crack overlay is visible.
 * Damage is followed by a host step before the visuals are read. Debris is pooled, so the break
 * test follows one set out, back and out again, and the last test compares two runs from the same
 * seed.
 */
using System.Numerics;
using Content.Templates;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Targets;

/// <summary>Targets crack as they wear down and fly apart in pieces when they break.</summary>
public class WearAndBreakTests
{
    static readonly Vector3 At = new(1f, 0f, 10f);

    /// <summary>
    /// Any kind other than Block or MoneyBox falls through to a tower. A tower gets its hit points
    /// from Initialize after it is instantiated, not from its template, so that call has to come
    /// before the first step.
    /// </summary>
    static SceneObject Place(TestHost host, TargetTemplates templates, string kind, int hp)
    {
        var rt = host.Runtime;
        switch (kind)
        {
            case "Block": return rt.Instantiate(templates.Block(hp), At, Quaternion.Identity);
            case "MoneyBox": return rt.Instantiate(templates.MoneyBox(hp), At, Quaternion.Identity);
            default:
                var tower = rt.Instantiate(templates.Tower, At, Quaternion.Identity);
                tower.GetComponent<GameEndDollarContainer>()!.Initialize(hp, templates.Coin, 5);
                return tower;
        }
    }

    /// <summary>
    /// Returns 0 for an uncracked target, otherwise the index of the visible overlay plus one. The
    /// assert inside the loop fails as soon as a second overlay is enabled, and the result must
    /// also agree with the component's own Stage.
    /// </summary>
    static int ShownStage(SceneObject target)
    {
        var cracks = target.GetComponentInChildren<CrackStages>()!;
        int shown = 0;
        for (int i = 0; i < cracks.stages.Length; i++)
            if (cracks.stages[i].Enabled) { Assert.Equal(0, shown); shown = i + 1; }
        Assert.Equal(cracks.Stage, shown);
        return shown;
    }

    [Theory]
    [InlineData("Block")]
    [InlineData("MoneyBox")]
    [InlineData("Tower")]
    public void Cracks_show_at_two_thirds_and_at_a_third_of_the_hit_points_and_stay(string kind)
    {
        using var host = new TestHost();
        var target = Place(host, TargetFixtures.Templates(host), kind, 30);
        host.Step(2);
        var damageable = target.GetComponentInChildren<GenericDamageable>()!;
        var point = target.Transform.Position + Vector3.UnitY;
        Assert.Equal(0, ShownStage(target));

        // (damage of this hit, stage shown after it): 30 → 21 → 20 → 19 → 11 → 10 → 1.
        (int Damage, int Stage)[] hits = [(9, 0), (1, 1), (1, 1), (8, 1), (1, 2), (9, 2)];
        // With 30 hit points the limits are 20 and 10, both inclusive: 21 left shows nothing, 20
        // shows stage 1, 11 still shows stage 1 and 10 shows stage 2.
        foreach (var (damage, stage) in hits)
        {
            damageable.TakeDamage(damage, point);
            host.Step();
            Assert.Equal(stage, ShownStage(target));
        }
        Assert.True(target.ActiveSelf, "the target still stands at 1 hit point");
    }

    [Fact]
    public void Seams_lie_on_the_faces_of_the_box_facing_out_and_a_later_stage_keeps_the_earlier_ones()
    {
        Mesh[] seams = [.. TargetMeshes.Cracks, TargetMeshes.Courses];
        foreach (var mesh in seams)
        {
            var idx = mesh.Indices(0);
            Assert.NotEmpty(idx.ToArray());
            for (int t = 0; t < idx.Length; t += 3)
            {
                var a = mesh.Positions[idx[t]];
                // The cross product of two edges gives the direction the winding faces. A positive
                // dot product with the stored normal means that winding and normal agree.
                var face = Vector3.Cross(mesh.Positions[idx[t + 1]] - a, mesh.Positions[idx[t + 2]] - a);
                Assert.True(Vector3.Dot(face, mesh.Normals[idx[t]]) > 0, $"{mesh}: triangle {t / 3} faces into the box");
            }
            // Just proud of a face: drawn over the stone, never inside it.
            foreach (var p in mesh.Positions)
            {
                // On a unit box centred on the origin the largest absolute coordinate of a surface
                // point is 0.5, so up to 0.01 above that is the allowed lift.
                float outmost = MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z)));
                Assert.InRange(outmost, 0.5f, 0.51f);
            }
        }
        var first = TargetMeshes.Cracks[0].Positions.ToArray();
        // The set compares positions exactly, so the second stage has to reuse the first stage's
        // vertices unchanged; a rounding difference would fail here.
        var second = TargetMeshes.Cracks[1].Positions.ToArray().ToHashSet();
        Assert.All(first, p => Assert.Contains(p, second));
        Assert.True(second.Count > first.Length);
    }

    [Fact]
    public void A_tower_darkens_as_it_cracks_and_a_wall_never_cracks()
    {
        using var host = new TestHost();
        var templates = TargetFixtures.Templates(host);
        var tower = Place(host, templates, "Tower", 30);
        var wall = host.Runtime.Instantiate(templates.Block(-1), At + new Vector3(3f, 0f, 0f), Quaternion.Identity);
        host.Step(2);
        var body = tower.GetComponentInChildren<CrackStages>()!.body!;
        // Reads the colour afresh at each call, with green standing in for brightness, so the last
        // call in the assert sees the tower after its second hit.
        float Light() => body.GetDisplayedColor().G;
        float whole = Light();
        var damageable = tower.GetComponentInChildren<GenericDamageable>()!;
        // 30 - 11 = 19 puts the tower in stage 1, and the next 10 leave 9, in stage 2, so the
        // three readings fall in three different stages.
        damageable.TakeDamage(11f, tower.Transform.Position);
        host.Step();
        float cracked = Light();
        damageable.TakeDamage(10f, tower.Transform.Position);
        host.Step();
        Assert.True(whole > cracked && cracked > Light(), $"{whole} {cracked} {Light()}");

        // A wall carries no crack component at all, so there is nothing to switch on however much
        // damage it takes.
        Assert.Null(wall.GetComponentInChildren<CrackStages>());
        wall.GetComponent<GenericDamageable>()!.TakeDamage(100f, wall.Transform.Position);
        host.Step();
        Assert.True(wall.ActiveSelf);
    }

    [Theory]
    [InlineData("Block")]
    [InlineData("MoneyBox")]
    [InlineData("Tower")]
    public void A_break_throws_pieces_that_land_on_the_road_fade_and_go_back_to_the_pool_reset(string kind)
    {
        using var host = new TestHost();
        var templates = TargetFixtures.Templates(host);
        var first = Place(host, templates, kind, 10);
        var second = Place(host, templates, kind, 10);
        second.Transform.Position = At + new Vector3(0f, 0f, 20f);
        host.Step(2);
        // With two targets placed, two debris sets wait before anything breaks, so a break need
        // not build one.
        Assert.Equal(2, host.Runtime.Pool.CountWaiting(templates.Debris));

        // Kills the target, steps one frame and returns the one debris set in flight.
        // Assert.Single fails on none or on two, so an earlier set must have landed and stopped
        // before this is called again.
        Debris Break(SceneObject target)
        {
            var damageable = target.GetComponentInChildren<GenericDamageable>()!;
            damageable.TakeDamage(100f, target.Transform.Position);
            // A tower is hit again as it falls: it still breaks apart once.
            if (kind == "Tower") damageable.TakeDamage(100f, target.Transform.Position);
            host.Step();
            var all = new List<Debris>();
            host.Runtime.FindObjectsOfType(all);
            return Assert.Single(all, d => d.IsFlying);
        }

        var debris = Break(first);
        Assert.Equal(new Vector3(At.X, 0f, At.Z), debris.Transform.Position);
        var color = debris.renderers[0].GetDisplayedColor();
        Assert.NotEqual(Color.White, color);
        host.Step(20);
        // Checked in mid-flight: at least one piece must have risen above 1 before the later check
        // finds them all down.
        Assert.Contains(debris.pieces, p => p.Position.Y > 1f);
        host.Step(25);
        foreach (var p in debris.pieces)
            Assert.True(p.Position.Y >= -0.01f && p.Position.Y < 1.5f, $"a piece at {p.Position.Y}, not on the road");
        host.Step(40);
        // After 85 further frames the set has stopped and is waiting again, with scale and colour
        // overrides cleared so that nothing carries over to the next target.
        Assert.False(debris.IsFlying);
        Assert.Equal(2, host.Runtime.Pool.CountWaiting(templates.Debris));
        Assert.All(debris.pieces, p => Assert.Equal(Vector3.One, p.LocalScale));
        Assert.All(debris.renderers, r => Assert.False(r.HasColorOverrides));

        // The next break takes a piece set from the pool and makes none.
        var again = Break(second);
        Assert.True(again.pieces.All(p => p.LocalScale.X < 1f), "the pieces start at chunk size, not as left");
        // One set is out and one waits, 1 + 1 = 2; had the break built a new set, two would still
        // be waiting and the sum would be 3.
        Assert.Equal(2, host.Runtime.Pool.CountWaiting(templates.Debris) + 1);
    }

    [Fact]
    public void Flying_pieces_leave_the_runs_random_numbers_alone()
    {
        // Runs the same seed for the same 92 frames with or without a throw and returns the next
        // random value. A single draw from the shared generator by the debris would shift the
        // sequence and change that value.
        float NextAfter(bool breakOne)
        {
            using var host = new TestHost(seed: 5);
            var templates = TargetFixtures.Templates(host);
            // Reserved in both runs, so that the throw is the only difference between them.
            host.Runtime.Pool.Reserve(templates.Debris, 1);
            host.Step(2);
            if (breakOne)
            {
                var debris = host.Runtime.Pool.Spawn(templates.Debris, At, Quaternion.Identity).GetComponent<Debris>()!;
                debris.Throw(new Vector3(1.5f, 2f, 1.5f), Color.Red);
            }
            host.Step(90);
            return host.Runtime.Random.Value;
        }
        Assert.Equal(NextAfter(false), NextAfter(true));
    }
}
