using System.Numerics;
using Content.Templates;
using Engine;
using Game.Tests.Combat;

namespace Game.Tests.Items;

/// <summary>An item kind is its class and its row: the weapon and the level's reservation follow from its effect.</summary>
public class ItemPipelineTests
{
    /// <summary>A kind no table offers: its whole effect is two more of what other kinds give, rows and a column.</summary>
    sealed class ItemBarrage : Item
    {
        public int lvl;

        public override void Affect(ref ShotRecords shots)
        {
            shots.doubleShotData.lvl = lvl;
            shots.burstData.lvl = lvl;
        }

        public override void Clear(ref ShotRecords shots)
        {
            shots.doubleShotData = default;
            shots.burstData = default;
        }

        public override void IncreaseLvl() => lvl += 1;
    }

    [Fact]
    public void A_kind_known_only_by_its_class_shapes_the_volley_while_worn_and_leaves_plain_shots_at_its_end()
    {
        using var t = new TestHost();
        var rig = new WeaponRig(t);
        var obj = t.Runtime.CreateObject("Barrage");
        obj.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        // Worn for a little over two volleys at two a second.
        var item = obj.AddComponent<ItemBarrage>(i =>
        {
            i.lifeTime = 1.2f;
            i.IncreaseLvl();
        });
        t.Step();
        rig.items.AddItem(item);

        long Spawned() => t.Runtime.Pool.SpawnedCount(rig.shot);
        rig.StepToFirstVolley();
        // Two rows, each a column of two.
        Assert.Equal(4, Spawned());

        t.Host.RunUntil(() => !item.isEquipped, 120);
        Assert.Equal(default, rig.items.records);
        long before = Spawned();
        int volleys = rig.Volleys;
        t.Host.RunUntil(() => rig.Volleys > volleys, 120);
        Assert.Equal(1, Spawned() - before);
    }

    [Fact]
    public void What_a_level_reserves_for_comes_from_the_same_effect_the_volley_uses()
    {
        using var t = new TestHost();
        var rig = new WeaponRig(t);
        var item = t.Runtime.CreateObject("Barrage").AddComponent<ItemBarrage>(i => i.lvl = 2);
        var alone = new ShotRecords();
        item.Foresee(ref alone);
        Assert.Equal((3, 3), (alone.Rows, alone.Column));

        // Foreseen beside a stronger pick, it keeps the stronger of each record.
        var beside = new ShotRecords { doubleShotData = new DoubleShotData { lvl = 4 }, spreadShotData = new SpreadShotData { lvl = 1 } };
        item.Foresee(ref beside);
        Assert.Equal((5, 2, 3), (beside.Rows, beside.Headings, beside.Column));
        Assert.True(rig.weapon.AllShotsOut(beside) > rig.weapon.AllShotsOut(alone));
    }

    /// <summary>Every shipped kind at a level above zero: its effect shows in the records and its clear takes all of it back.</summary>
    [Fact]
    public void Every_kind_writes_something_and_its_clear_takes_back_all_it_wrote()
    {
        using var t = new TestHost();
        foreach (var (name, make) in ItemTemplates.ItemKinds)
        {
            var item = make(t.Runtime.CreateObject(name), 2);
            var shots = new ShotRecords();
            item.Affect(ref shots);
            Assert.True(!shots.Equals(default(ShotRecords)), name + " writes nothing into the shot records");
            item.Clear(ref shots);
            Assert.True(shots.Equals(default(ShotRecords)), name + " leaves some of its effect behind");
        }
    }

    [Theory]
    [InlineData("Bursst")]
    [InlineData("burst")]
    [InlineData("Secondary Weapon")]
    [InlineData("")]
    public void A_table_naming_a_kind_no_item_is_made_for_is_refused_by_that_name(string kind)
    {
        var table = new Dictionary<EquipmentPlace, ItemTemplates.Kind[]>
        {
            [EquipmentPlace.Head] = [new("Burst", 1, 7f)],
            [EquipmentPlace.Belt] = [new("SpreadShot", 2, 7f), new(kind, 2, 8f)],
        };
        var fault = Assert.Throws<InvalidDataException>(() => ItemTemplates.CheckKinds(table));
        Assert.Contains("\"" + kind + "\"", fault.Message);
        Assert.Contains("Belt, set level 1", fault.Message);
    }

    [Fact]
    public void The_shipped_table_names_only_kinds_that_are_made() => ItemTemplates.CheckKinds(ItemTemplates.Kinds);
}
