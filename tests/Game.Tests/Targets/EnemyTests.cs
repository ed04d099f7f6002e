/*
 * Follows the shipped enemy from placement to death: its label, its flinch, the thrown limbs, the
 * dropped dollars and the saved record. The fixture class builds the target templates on a host's
 * assets and finds objects by tag, and other test classes in this namespace use it too. Place
 * creates the enemy, restores its record and runs one frame; the tests then hurt it through its
 * damageable, directly or with thrown shots. Labels, tags and dollars are read right after a
 * direct hit, while animation and flight need further steps. Every test makes its own host, so
 * nothing carries over between them.
 */
using System.Numerics;
using System.Text.Json;
using Content;
using Content.Templates;
using Engine;
using Engine.Animation;
using Game.Tests.Combat;

namespace Game.Tests.Targets;

static class TargetFixtures
{
    /// <summary>The shipped target templates on the game's own assets (made here unless given).</summary>
    public static TargetTemplates Templates(TestHost host, int era = 0, GameAssets? assets = null)
    {
        var rt = host.Runtime;
        assets ??= new GameAssets(rt);
        // Written even when the caller brings its own assets, so their era becomes 0 unless
        // another is asked for.
        assets.Era.Value = era;
        // The coin total is the one held by the assets, so a test that passes its own assets can
        // read there what was collected. The stash value is a new variable on each call.
        return new TargetTemplates(rt, new TargetAssets
        {
            AccumulatedCoin = assets.AccumulatedCoin,
            EraLevel = assets.Era,
            StashValue = rt.CreateAsset<IntegerVariable>("stashValue"),
            GameEnd = assets.GameEnd,
        });
    }

    /// <summary>
    /// The list is a snapshot, so ask again after a hit or a step. Dollars waiting in the pool are
    /// not in it, which the drop tests rely on when they count what is still lying about.
    /// </summary>
    public static List<SceneObject> Tagged(TestHost host, string tag)
    {
        var found = new List<SceneObject>();
        host.Runtime.FindAllWithTag(tag, found);
        return found;
    }
}

public class EnemyTests
{
    /// <summary>
    /// A null record skips LoadData, so the enemy keeps what the template gave it. The position
    /// must be set here, before the first frame runs.
    /// </summary>
    static EnemyBase Place(TestHost host, TargetTemplates templates, string? record, Vector3 position)
    {
        var obj = host.Runtime.Instantiate(templates.Enemy, position, Quaternion.Identity);
        var enemy = obj.GetComponent<EnemyBase>()!;
        // The level loader restores the record before the enemy's first frame.
        if (record != null) enemy.LoadData(record);
        // Runs the enemy's first frame; callers read the label and deal damage only after it.
        host.Step();
        return enemy;
    }

    [Fact]
    public void Shows_its_hit_points_as_a_count_and_flinches_at_a_hit()
    {
        using var host = new TestHost();
        var enemy = Place(host, TargetFixtures.Templates(host), "{\"hp\":30}", new Vector3(0f, 0f, 10f));
        Assert.Equal("30", enemy.hpText!.Text);
        enemy.damageable.TakeDamage(12f, enemy.Transform.Position + Vector3.UnitY);
        // 30 - 12 = 18, read with no step in between: the label changes within the damage call
        // itself.
        Assert.Equal("18", enemy.hpText.Text);
        // Unlike the label, the animator needs frames to enter the flinch state.
        host.Step(3);
        Assert.Equal("Hit", enemy.animator!.GetCurrentStateName(CharacterAnimations.BaseLayer));
        Assert.Equal("Shootable", enemy.GameObject.Tag);
        // The limbs stay kinematic while the enemy lives, so the animation and not the physics
        // moves them.
        Assert.All(enemy.ragdollController.rbs, rb => Assert.True(rb.IsKinematic));
    }

    [Theory]
    [InlineData(2.4f, 1f, "2", "1")] // 1.4 shown with no decimals
    [InlineData(10f, 9.6f, "10", "0")] // 0.4 left: alive, and shown as zero
    public void Label_rounds_the_damageables_hit_points(float hp, float hit, string before, string after)
    {
        using var host = new TestHost();
        // The parameter's name becomes the key in the record, so renaming hp here would write a
        // record without hit points.
        var enemy = Place(host, TargetFixtures.Templates(host), JsonSerializer.Serialize(new { hp }), new Vector3(0f, 0f, 10f));
        Assert.Equal(before, enemy.hpText!.Text);
        enemy.damageable.TakeDamage(hit, Vector3.Zero);
        Assert.Equal(after, enemy.hpText.Text);
        // Death goes by the real hit points and not by the label: 10 - 9.6 leaves 0.4, which reads
        // "0" on an enemy that can still be shot.
        Assert.Equal("Shootable", enemy.GameObject.Tag);
    }

    [Fact]
    public void A_killing_hit_throws_the_limbs_along_the_road_and_drops_one_to_three_dollars()
    {
        using var host = new TestHost(seed: 3);
        var templates = TargetFixtures.Templates(host);
        var enemy = Place(host, templates, "{\"hp\":30}", new Vector3(1f, 0f, 10f));
        // Read before the hit, so the distance check below uses the point where it stood when the
        // dollars were dropped.
        var spawn = enemy.resourceCollectibleSpawnPoint.Position;
        enemy.damageable.TakeDamage(30f, spawn);

        Assert.Equal("", enemy.hpText!.Text);
        Assert.Equal("Untagged", enemy.GameObject.Tag);
        Assert.Equal(LayerTable.Default, enemy.GameObject.Layer);
        Assert.False(enemy.animator!.Enabled);
        Assert.Same(enemy.deadMaterial, enemy.body!.Material);
        Assert.Equal(7, enemy.ragdollController.rbs.Length);
        // Velocity times mass gives back the impulse, so limbs of different mass must all have had
        // the same push. This holds only before a step, since gravity and the joints would change
        // the velocities.
        foreach (var rb in enemy.ragdollController.rbs)
        {
            Assert.False(rb.IsKinematic);
            var impulse = rb.Velocity * rb.Mass;
            Assert.Equal(450f, impulse.Z, 2);
            Assert.Equal(2f, impulse.Y, 2);
        }
        var dollars = TargetFixtures.Tagged(host, "Dollar");
        Assert.InRange(dollars.Count, 1, 3);
        // Also checked before a step: the dollars have their burst speed by now but have not moved
        // yet.
        Assert.All(dollars, d => Assert.True(Vector3.Distance(spawn, d.Transform.Position) <= 0.5f));
        Assert.All(dollars, d => Assert.True(host.Runtime.Pool.IsSpawned(d)));

        // Half a second at 60 frames a second, in which each limb must get more than 2 units past
        // the enemy's place at z = 10.
        host.Step(30);
        foreach (var rb in enemy.ragdollController.rbs) Assert.True(rb.Transform.Position.Z > 12f, rb.Name + " was not thrown");
    }

    [Fact]
    public void Every_count_from_one_to_three_dollars_is_dropped()
    {
        var counts = new HashSet<int>();
        // The count is drawn from the host's seeded random numbers, so each try needs a new host
        // with another seed. The search ends early once three different counts were seen; 30 seeds
        // is the limit.
        for (int seed = 1; seed <= 30 && counts.Count < 3; seed++)
        {
            using var host = new TestHost(seed);
            var enemy = Place(host, TargetFixtures.Templates(host), "{\"hp\":1}", new Vector3(0f, 0f, 10f));
            enemy.damageable.TakeDamage(1f, Vector3.Zero);
            counts.Add(TargetFixtures.Tagged(host, "Dollar").Count);
        }
        // A set has no order, hence the sort. A count outside one to three would fail here as
        // well, because it would be in the set.
        Assert.Equal([1, 2, 3], counts.Order());
    }

    [Fact]
    public void Shots_bring_it_down_once_and_a_dead_enemy_takes_no_more_hits_nor_drops_more_money()
    {
        using var host = new TestHost(seed: 5);
        var enemy = Place(host, TargetFixtures.Templates(host), "{\"hp\":3}", new Vector3(0f, 0f, 8f));
        var shot = CombatFixtures.Projectile();
        // Six shots of 1 against 3 hit points leave shots over after the kill. The 30 frames let
        // one shot fly before the next is thrown.
        for (int i = 0; i < 6; i++)
        {
            CombatFixtures.Throw(host, shot, new Vector3(0f, 1f, 2f), damage: 1f);
            host.Step(30);
        }
        // The enemy's own hit points and those of its damageable must agree, and both stop at 0
        // instead of going below.
        Assert.Equal(0f, enemy.hp);
        Assert.Equal(0f, enemy.damageable.Hp);
        Assert.Equal("Untagged", enemy.GameObject.Tag);
        int dropped = TargetFixtures.Tagged(host, "Dollar").Count;
        Assert.InRange(dropped, 1, 3);
    }

    [Fact]
    public void Saving_after_a_hit_writes_the_hit_points_left()
    {
        using var host = new TestHost();
        var enemy = Place(host, TargetFixtures.Templates(host), "{\"hp\":45,\"resourceIndex\":2}", new Vector3(0f, 0f, 10f));
        enemy.damageable.TakeDamage(5f, Vector3.Zero);
        using var saved = JsonDocument.Parse(enemy.GetSaveData());
        Assert.Equal(40f, saved.RootElement.GetProperty("hp").GetSingle());
        // The 2 in the loaded record is not written back: the save holds 0.
        Assert.Equal(0, saved.RootElement.GetProperty("resourceIndex").GetInt32());
    }

    /// <summary>
    /// A record that lacks the key does not fall back to the template's 30, or a hit of 0.5 could
    /// not kill.
    /// </summary>
    [Fact]
    public void A_record_without_hit_points_leaves_an_enemy_the_first_hit_kills()
    {
        using var host = new TestHost();
        var enemy = Place(host, TargetFixtures.Templates(host), "{}", new Vector3(0f, 0f, 10f));
        enemy.damageable.TakeDamage(0.5f, Vector3.Zero);
        Assert.Equal("Untagged", enemy.GameObject.Tag);
    }

    [Fact]
    public void A_placement_without_settings_keeps_the_templates_hit_points()
    {
        using var host = new TestHost();
        var enemy = Place(host, TargetFixtures.Templates(host), "", new Vector3(0f, 0f, 10f));
        // Both the field and the label must show the template's 30, in contrast to a record that
        // is read but has no hit points.
        Assert.Equal(30f, enemy.hp);
        Assert.Equal("30", enemy.hpText!.Text);
    }
}
