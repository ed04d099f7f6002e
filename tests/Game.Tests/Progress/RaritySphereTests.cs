/*
 * Tests the nested sphere of cubes: damage knocks cubes off, the first hit creates a smaller
 * sphere inside, and cubes that reach a target feed the set level. SphereTemplate describes a
 * sphere that refers back to its own template, and Build places one in a runtime together with the
 * target and a GlobalSetLevelController. The tests then call OnTakeDamage directly and step frames
 * only where movement, scaling or destruction needs time.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Progress;

public class RaritySphereTests
{
    /// <summary>
    /// Shared by the cubes' uiTargetTag and the target object made in Build; if the two differed,
    /// the cubes would have no target to fly to.
    /// </summary>
    const string TargetTag = "RarityTarget";

    /// <summary>A sphere of four cubes at two depths, one damage a cube, whose template makes the same sphere.</summary>
    static ObjectTemplate SphereTemplate()
    {
        // Declared before it is assigned because the callback below captures the variable. When a
        // sphere is built, it holds the finished template, so the inner sphere is made by the same
        // recipe.
        ObjectTemplate? template = null;
        template = new ObjectTemplate("Sphere", root =>
        {
            root.Tag = "Shootable";
            for (int i = 0; i < 4; i++)
            {
                var cube = root.AddChild("Cube" + i);
                // Even cubes go left and odd ones right; the first two sit at z 0.5 and the last
                // two at -0.5. Cube 2, for example, lands at (-0.5, 0, -0.5).
                cube.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.5f : 0.5f, 0f, i < 2 ? 0.5f : -0.5f);
                cube.AddChild("Mesh").AddComponent<MeshRenderer>(r => r.Mesh = Mesh.Cube);
                cube.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
                cube.AddComponent<DroppableResource>(c => { c.isUICollectible = true; c.uiTargetTag = TargetTag; c.startCollectTime = 0.2f; });
            }
            root.AddComponent<RaritySphere>(s =>
            {
                s.raritySphere = template;
                s.damagePerDrop = 1f;
                s.droppeableColorGradients = [Gradient.Between(Color.White, Color.Black)];
            });
        });
        return template;
    }

    static (RaritySphere sphere, GlobalSetLevelController controller, IntegerVariable setLevel) Build(TestHost host)
    {
        var rt = host.Runtime;
        var setLevel = rt.CreateAsset<IntegerVariable>("SetLevel");
        var upgrade = rt.CreateAsset<IncrementalVariable>("SetLevelProgress");
        // The only effect is 0, so the upgrade pays for nothing at start-up and the set level
        // begins at 0 with no progress.
        upgrade.incrementalInfo = new IncrementalInfo { id = "set_level", prices = [10], effects = [0f] };
        var controller = rt.CreateObject("Set level").AddComponent<GlobalSetLevelController>(g =>
        {
            g.setLevel = setLevel;
            g.eraLevel = rt.CreateAsset<IntegerVariable>("Era");
            g.progressPerLevel = [3, 10];
            g.setLevelIncremental = upgrade;
        });
        var target = rt.CreateObject("Target");
        target.Tag = TargetTag;
        target.Transform.Position = new Vector3(0f, 3f, -3f);
        var sphere = rt.Instantiate(SphereTemplate(), new Vector3(0f, 1.4f, 20f), Quaternion.Identity).GetComponent<RaritySphere>()!;
        // One frame lets the components start, so the cube list and the set level are ready before
        // a test reads them.
        host.Step();
        return (sphere, controller, setLevel);
    }

    [Fact]
    public void The_first_hit_makes_a_tougher_smaller_sphere_inside_that_shots_pass_by()
    {
        using var host = new TestHost();
        var (sphere, _, _) = Build(host);
        // One damage at one per cube drops a single cube: three stay here, while the new inner
        // sphere has its full four. Its damagePerDrop is doubled from 1 to 2, and its tag keeps it
        // from being shot yet.
        sphere.OnTakeDamage(1f, Vector3.Zero);
        var next = sphere.NextRaritySphere!;
        var inner = next.GetComponent<RaritySphere>()!;
        Assert.Equal("Untagged", next.Tag);
        Assert.Equal(1, inner.lvl);
        Assert.Equal(2f, inner.damagePerDrop);
        Assert.Equal(0.85f, next.Transform.LocalScale.X, 4);
        Assert.Equal(4, inner.droppableResources.Count);
        Assert.Equal(3, sphere.droppableResources.Count);
    }

    [Fact]
    public void Damage_short_of_a_cube_waits_for_the_next_hit()
    {
        using var host = new TestHost();
        var (sphere, _, _) = Build(host);
        sphere.damagePerDrop = 10f;
        // 7 of the 10 needed drops nothing but is remembered; the second 7 makes 14, enough for
        // one cube and not for two.
        sphere.OnTakeDamage(7f, Vector3.Zero);
        Assert.Equal(4, sphere.droppableResources.Count);
        sphere.OnTakeDamage(7f, Vector3.Zero);
        Assert.Equal(3, sphere.droppableResources.Count);
    }

    [Fact]
    public void A_hit_for_exactly_all_cubes_drops_them_all_and_the_next_hit_pops_the_inner_sphere_to_full_size()
    {
        using var host = new TestHost();
        var (sphere, _, _) = Build(host);
        // A copy, because dropped cubes leave the sphere's own list and could not be checked
        // afterwards.
        var dropped = new List<DroppableResource>(sphere.droppableResources);
        // 4 damage pays for exactly four cubes with nothing over, so the sphere is empty yet still
        // alive and the inner one stays untagged.
        sphere.OnTakeDamage(4f, Vector3.Zero);
        Assert.Empty(sphere.droppableResources);
        Assert.All(dropped, c => Assert.True(c.IsDropped));
        Assert.False(sphere.IsDead);
        var next = sphere.NextRaritySphere!;
        Assert.Equal("Untagged", next.Tag);

        // With no cube left to take the damage, this hit kills the sphere and hands the Shootable
        // tag to the inner one.
        sphere.OnTakeDamage(1f, Vector3.Zero);
        Assert.True(sphere.IsDead);
        Assert.Equal("Shootable", next.Tag);
        // Destroying the old sphere and growing the inner one from 0.85 to 1 are not immediate, so
        // they are checked after 20 frames.
        host.Step(20);
        Assert.True(sphere.GameObject.IsDestroyed);
        Assert.Equal(1f, next.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_hit_for_more_than_the_cubes_left_uses_the_sphere_up_and_the_inner_one_stays_small()
    {
        using var host = new TestHost();
        var (sphere, _, _) = Build(host);
        // Four cubes use up 4 of the 6 damage and the other 2 kill the sphere in the same hit. On
        // this path the inner sphere becomes shootable but does not grow, even after 20 frames.
        sphere.OnTakeDamage(6f, Vector3.Zero);
        Assert.True(sphere.IsDead);
        var next = sphere.NextRaritySphere!;
        Assert.Equal("Shootable", next.Tag);
        host.Step(20);
        Assert.Equal(0.85f, next.Transform.LocalScale.X, 3);
        // A late hit on the used-up sphere does nothing.
        sphere.OnTakeDamage(5f, Vector3.Zero);
    }

    [Fact]
    public void Each_cube_that_reaches_the_screen_target_adds_a_point_and_a_full_level_steps_up()
    {
        using var host = new TestHost();
        var (sphere, controller, setLevel) = Build(host);
        sphere.OnTakeDamage(4f, Vector3.Zero);
        // Cubes take frames to reach the target, so the outcome is waited for, within a bound of
        // 600, instead of being read straight after the hit.
        host.RunUntil(() => setLevel.Value == 1 && controller.currentProgress == 1, 600);
        // Three cubes paid the first level (need 3); the fourth started the next.
    }

    [Fact]
    public void Cubes_are_ordered_front_first_and_coloured_along_the_depth()
    {
        using var host = new TestHost();
        var (sphere, _, _) = Build(host);
        var z = sphere.droppableResources.Select(c => c.Transform.LocalPosition.Z).ToArray();
        Assert.Equal([0.5f, 0.5f, -0.5f, -0.5f], z);
        Color ColorOf(DroppableResource c)
        {
            // The renderer sits on the Mesh child, not on the cube itself. Asserting the result
            // makes a cube that was never coloured fail here, before its colour is compared.
            Assert.True(c.GameObject.GetComponentInChildren<MeshRenderer>()!.TryGetColor(MeshRenderer.BaseColorProperty, out var color));
            return color;
        }
        Assert.Equal(Color.White, ColorOf(sphere.droppableResources[0]));
        Assert.Equal(Color.Black, ColorOf(sphere.droppableResources[3]));
    }
}
