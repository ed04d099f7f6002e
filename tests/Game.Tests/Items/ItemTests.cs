/*
 * Checks how worn items drive PlayerItemManager, using items built in code. BareItems supplies a
 * player whose equipment places all point at one head transform, and Make builds an item that a
 * test hands to AddItem. In each frame the manager takes its pass over the worn items before the
 * items themselves run, so an item that ends resets its record after the manager has written it.
 * The tests then read the records, the equipped flag and the transform after a chosen number of
 * frames; those counts fit a step of 1/60 s.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Items;

/// <summary>A bare manager and bare items: no templates, so each test shows only the item rules.</summary>
sealed class BareItems
{
    public readonly TestHost Host;
    public readonly PlayerItemManager Manager;

    public BareItems(TestHost host)
    {
        Host = host;
        var player = host.Runtime.CreateObject("Player");
        Manager = player.AddComponent<PlayerItemManager>();
        var head = player.AddChild("Head").Transform;
        // Sharing one transform between all places lets an item of any place be equipped without
        // building a body.
        foreach (var place in Enum.GetValues<EquipmentPlace>()) Manager.equipmentPlaces[place] = head;
    }

    /// <summary>
    /// Adds a kinematic body and a box collider beside the item, since the end of an item turns its
    /// body loose. The set callback runs after lifetime and place are assigned, so it can override
    /// both.
    /// </summary>
    public T Make<T>(float lifeTime, Action<T>? set = null, EquipmentPlace place = EquipmentPlace.Head) where T : Item, new()
    {
        var obj = Host.Runtime.CreateObject(typeof(T).Name);
        obj.Transform.Position = new Vector3(0f, 2f, 5f);
        obj.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
        return obj.AddComponent<T>(i =>
        {
            i.lifeTime = lifeTime;
            i.equipmentPlace = place;
            set?.Invoke(i);
        });
    }
}

public class ItemTests
{
    [Fact]
    public void An_item_of_lifetime_zero_ends_on_its_first_equipped_frame_and_is_tossed_loose()
    {
        using var host = new TestHost();
        var rig = new BareItems(host);
        var item = rig.Make<ItemPowerBoost>(0f, i => i.powerBoostData.lvl = 2);
        host.Step();
        rig.Manager.AddItem(item);
        Assert.True(item.isEquipped);
        host.Step();
        Assert.False(item.isEquipped);
        Assert.False(item.Enabled);
        Assert.Empty(rig.Manager.items);
        // The item carries level 2, so a zero here comes from the reset at its end, after the
        // manager's pass in that frame.
        Assert.Equal(0, rig.Manager.powerBoostData.lvl);
        Assert.Null(item.Transform.Parent);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
        Assert.False(item.GetComponent<Rigidbody>()!.IsKinematic);
        host.Step(5);
        Assert.True(item.GetComponent<Rigidbody>()!.Velocity.Y > 5f, "tossed up twice over");
    }

    [Fact]
    public void Raising_the_lifetime_while_equipped_extends_the_same_item_without_restarting_it()
    {
        using var host = new TestHost();
        var rig = new BareItems(host);
        var item = rig.Make<ItemBurst>(0.5f, i => i.burstData.lvl = 1);
        host.Step();
        rig.Manager.AddItem(item);
        host.Step(20);
        float elapsed = item.elapsedTime;
        item.IncreaseLifeTime(1f);
        Assert.Equal(elapsed, item.elapsedTime);
        // 60 frames, about 1 s, lie past the first 0.5 s but inside the extended 1.5 s; the next
        // 40 bring it to about 1.67 s, past the end.
        host.Step(40);
        Assert.True(item.isEquipped, "still counting past the first lifetime");
        Assert.Equal(1, rig.Manager.burstData.lvl);
        host.Step(40);
        Assert.False(item.isEquipped);
        Assert.Equal(0, rig.Manager.burstData.lvl);
    }

    [Fact]
    public void Two_power_boosts_the_later_in_the_list_wins_and_its_end_leaves_one_frame_at_zero()
    {
        using var host = new TestHost();
        var rig = new BareItems(host);
        var weak = rig.Make<ItemPowerBoost>(10f, i => i.powerBoostData.lvl = 1);
        var strong = rig.Make<ItemPowerBoost>(0.5f, i => i.powerBoostData.lvl = 3);
        host.Step();
        rig.Manager.AddItem(weak);
        rig.Manager.AddItem(strong);
        host.Step();
        // The strong item was added last and its 3 stands alone: the levels 1 and 3 are not
        // summed.
        Assert.Equal(3, rig.Manager.powerBoostData.lvl);
        int levelAtEnd = -1;
        while (strong.isEquipped) host.Step();
        levelAtEnd = rig.Manager.powerBoostData.lvl;
        // The manager runs before the items in a frame: the reset stands until its next pass.
        Assert.Equal(0, levelAtEnd);
        // On this pass the list holds the weak item alone, so its level 1 comes back.
        host.Step();
        Assert.Equal(1, rig.Manager.powerBoostData.lvl);
    }

    [Fact]
    public void The_spread_shot_end_clears_both_its_level_and_its_angle()
    {
        using var host = new TestHost();
        var rig = new BareItems(host);
        var item = rig.Make<ItemSpreadShot>(0.2f, i => i.spreadShotData = new SpreadShotData { lvl = 2, spreadAngle = 4f });
        host.Step();
        rig.Manager.AddItem(item);
        host.Step();
        Assert.Equal(2, rig.Manager.spreadShotData.lvl);
        Assert.Equal(4f, rig.Manager.spreadShotData.spreadAngle);
        host.Step(20);
        Assert.Equal(0, rig.Manager.spreadShotData.lvl);
        Assert.Equal(0f, rig.Manager.spreadShotData.spreadAngle);
    }

    /// <summary>
    /// The order must match the one in Levels below, because a kind's index here picks the slot
    /// expected to change.
    /// </summary>
    static readonly string[] KindNames =
        ["Burst", "Critical", "DoubleShoot", "Multiply", "Piercing", "PowerBoost", "Ricochet", "ShootRateBoost", "SpreadShot", "Wingman"];

    public static TheoryData<string> Kinds => new(KindNames);

    /// <summary>Every record kind: its item writes its level into the manager while equipped and the end zeroes it.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_writes_its_own_record_while_equipped_and_zeroes_it_at_its_end(string kind)
    {
        using var host = new TestHost();
        var rig = new BareItems(host);
        Item item = kind switch
        {
            "Burst" => rig.Make<ItemBurst>(0.3f, i => i.IncreaseLvl()),
            "Critical" => rig.Make<ItemCritical>(0.3f, i => i.IncreaseLvl()),
            "DoubleShoot" => rig.Make<ItemDoubleShoot>(0.3f, i => i.IncreaseLvl()),
            "Multiply" => rig.Make<ItemMultiply>(0.3f, i => i.IncreaseLvl()),
            "Piercing" => rig.Make<ItemPiercing>(0.3f, i => i.IncreaseLvl()),
            "PowerBoost" => rig.Make<ItemPowerBoost>(0.3f, i => i.IncreaseLvl()),
            "Ricochet" => rig.Make<ItemRicochet>(0.3f, i => i.IncreaseLvl()),
            "ShootRateBoost" => rig.Make<ItemShootRateBoost>(0.3f, i => i.IncreaseLvl()),
            "SpreadShot" => rig.Make<ItemSpreadShot>(0.3f, i => i.IncreaseLvl()),
            _ => rig.Make<ItemWingman>(0.3f, i => i.IncreaseLvl()),
        };
        var m = rig.Manager;
        int[] Levels() =>
        [
            m.burstData.lvl, m.criticalData.lvl, m.doubleShotData.lvl, m.multiplyPlayerData.lvl, m.piercingData.lvl,
            m.powerBoostData.lvl, m.ricochetData.lvl, m.shootRateBoostData.lvl, m.spreadShotData.lvl, m.wingmanData.lvl,
        ];
        // For example, Multiply has index 3, so the expected levels are three zeros, a 1 and six
        // zeros, which also catches an item writing into another kind's record.
        int index = Array.IndexOf(KindNames, kind);
        host.Step();
        m.AddItem(item);
        host.Step();
        var expected = new int[10];
        expected[index] = 1;
        Assert.Equal(expected, Levels());
        host.Step(30);
        Assert.Equal(new int[10], Levels());
    }

    [Fact]
    public void The_equip_flies_the_item_into_its_place_and_shrinks_it_away()
    {
        using var host = new TestHost();
        var rig = new BareItems(host);
        var item = rig.Make<ItemSecondaryWeapon>(5f);
        host.Step();
        rig.Manager.AddItem(item);
        Assert.Equal(rig.Manager.equipmentPlaces[EquipmentPlace.Head], item.Transform.Parent);
        host.Step(12);
        // 12 frames, about 0.2 s, are enough for the flight: position and scale both come down to
        // zero relative to the place.
        Assert.True(item.Transform.LocalPosition.Length() < 1e-3f);
        Assert.True(item.Transform.LocalScale.Length() < 1e-3f);
        // The ratio is the share already used, about 0.2 / 5 = 0.04; a share of time left would be
        // near 0.96.
        Assert.True(item.GetLifeTimeRatio() is > 0f and < 0.1f);
    }
}
