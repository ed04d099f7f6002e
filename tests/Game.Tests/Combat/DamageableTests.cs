/*
 * Checks what a damageable does to its hit points and which slots it raises, in which order. Most
 * tests start from Wired, whose slots append to one shared list, so comparing that list checks
 * order and content at once. Clearing the list between hits isolates the next one.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Combat;

public class DamageableTests
{
    /// <summary>A damageable whose five slots write what they hear, in order, to one list.</summary>
    static (GenericDamageable Damageable, List<string> Heard) Wired(TestHost t, float hp)
    {
        var heard = new List<string>();
        var d = t.Runtime.CreateObject("Block").AddComponent<GenericDamageable>();
        d.Hp = hp;
        d.onDeath.Bind(() => heard.Add("death"));
        d.onTakeDamage.Bind(() => heard.Add("damage"));
        d.onTakeDamageWithPoint.Bind((amount, point) => heard.Add($"point {amount} {point.X}"));
        // Notes the hit points at the moment of the call, which shows that they are reduced before
        // this slot is raised.
        d.onTakeDamageWithAmount.Bind(amount => heard.Add($"amount {amount} hp {d.Hp}"));
        d.onHit.Bind(point => heard.Add($"hit {point.X}"));
        return (d, heard);
    }

    [Fact]
    public void Hits_count_down_and_every_hit_at_or_below_zero_is_a_death()
    {
        using var t = new TestHost();
        var (d, heard) = Wired(t, 10f);

        d.TakeDamage(4f);
        d.TakeDamage(4f);
        Assert.DoesNotContain("death", heard);
        d.TakeDamage(4f);
        // From 10 the hits leave 6, 2 and -2, and only the last is at or below zero. Death comes
        // after the damage slots.
        Assert.Equal(["damage", "amount 4 hp 6", "damage", "amount 4 hp 2", "damage", "amount 4 hp -2", "death"], heard);

        heard.Clear();
        d.TakeDamage(4f);
        // A death does not clear IsAlive, so a further hit still counts and raises death again.
        Assert.Equal(["damage", "amount 4 hp -6", "death"], heard);

        heard.Clear();
        // Once the flag is off, a hit without a point changes nothing and raises nothing.
        d.IsAlive = false;
        d.TakeDamage(4f);
        Assert.Empty(heard);
        Assert.Equal(-6f, d.Hp);
    }

    [Fact]
    public void A_hit_of_exactly_the_hit_points_left_is_a_death()
    {
        using var t = new TestHost();
        var (d, heard) = Wired(t, 3f);
        d.TakeDamage(3f);
        Assert.Equal("death", heard[^1]);
        Assert.Equal(0f, d.Hp);
    }

    [Fact]
    public void A_hit_with_a_point_raises_all_five_slots_in_order_then_sounds_and_nudges()
    {
        using var t = new TestHost();
        var sounds = new ObjectTemplate("hit sound", _ => { });
        var (d, heard) = Wired(t, 2f);
        d.sfx = sounds;

        d.TakeDamage(5f, new Vector3(7f, 1f, 3f));

        // The damage slots and death come first, as for a hit without a point; the two slots that
        // take the point follow.
        Assert.Equal(["damage", "amount 5 hp -3", "death", "hit 7", "point 5 7"], heard);
        var sound = t.Runtime.FindByName("hit sound");
        Assert.NotNull(sound);
        Assert.Equal(new Vector3(7f, 1f, 3f), sound.Transform.Position);
        Assert.True(t.Runtime.Pool.IsSpawned(sound));
        Assert.Equal(1, t.Runtime.Haptics.Count);
        Assert.Equal(Engine.Audio.HapticImpact.Light, t.Runtime.Haptics.LastImpact);
    }

    [Fact]
    public void A_dead_target_keeps_its_hit_points_but_still_shows_and_sounds_hits()
    {
        using var t = new TestHost();
        var (d, heard) = Wired(t, 10f);
        d.sfx = new ObjectTemplate("hit sound", _ => { });
        d.IsAlive = false;

        d.TakeDamage(4f, new Vector3(1f, 0f, 0f));

        // The damage and death slots stay silent, while both slots that carry the point are still
        // raised.
        Assert.Equal(["hit 1", "point 4 1"], heard);
        Assert.Equal(10f, d.Hp);
        Assert.NotNull(t.Runtime.FindByName("hit sound"));
        Assert.Equal(1, t.Runtime.Haptics.Count);
    }

    [Fact]
    public void Without_a_sound_a_hit_spawns_nothing_and_die_only_raises_death()
    {
        using var t = new TestHost();
        var (d, heard) = Wired(t, 10f);
        int before = t.Runtime.Objects.Count;

        d.TakeDamage(1f, Vector3.Zero);
        // The hit has a point but no sound template is set, so the object count must stay the
        // same.
        Assert.Equal(before, t.Runtime.Objects.Count);

        heard.Clear();
        d.Die();
        Assert.Equal(["death"], heard);
        // Only the earlier hit took a point, 10 - 1 = 9; Die leaves both the hit points and the
        // alive flag alone.
        Assert.Equal(9f, d.Hp);
        Assert.True(d.IsAlive);
    }

    /// <summary>
    /// Halves round away from zero: 2.5 gives 3, where rounding to even would give 2, and -1.5
    /// gives -2. A small positive hit such as 0.2 is raised to 1, NaN becomes 0, and values too
    /// large for an int stop at its maximum.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(1f, 1)]
    [InlineData(1.49f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 3)]
    [InlineData(3.75f, 4)]
    [InlineData(0f, 0)]
    [InlineData(-0.2f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(float.NaN, 0)]
    [InlineData(1e12f, int.MaxValue)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    public void Whole_damage_rounds_to_the_nearest_and_a_positive_hit_is_at_least_one(float damage, int expected) =>
        Assert.Equal(expected, GenericDamageable.WholeDamage(damage));

    [Fact]
    public void A_whole_damage_binding_hears_every_counted_hit_rounded()
    {
        using var t = new TestHost();
        var d = t.Runtime.CreateObject("Block").AddComponent<GenericDamageable>();
        d.Hp = 10f;
        var counted = new List<int>();
        d.BindWholeDamage(counted.Add);

        d.TakeDamage(0.3f);
        d.TakeDamage(2.5f, Vector3.Zero);
        d.IsAlive = false;
        d.TakeDamage(4f);

        // 0.3 is raised to 1 and 2.5 rounds to 3. The hit on the dead target is not counted, so it
        // adds no entry.
        Assert.Equal([1, 3], counted);
    }
}
