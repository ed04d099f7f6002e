/*
 * Checks what equipped items do to the runner: clones from the multiply item, equipment shown per
 * place, and the second weapon in the left hand. Rig joins the runner, its item manager and a
 * maker of bare items; a test hands an item to AddItem, steps frames and reads the manager's
 * Clones list and equipmentsDictionary. Clones appear and items expire as frames pass, so the
 * number of steps matters: 60 frames are one second. Equipment arrays are indexed by set level,
 * and a level past the end takes the last entry.
 */
using Content.Templates;
using Engine;
using Game.Tests.Runner;

namespace Game.Tests.Items;

public class CloneTests
{
    /// <summary>The real runner with its equipment and clone template, and bare items to hand it.</summary>
    sealed class Rig
    {
        public readonly DispatchRig Dispatch;
        public readonly PlayerItemManager Items;
        public readonly BareItems Make;

        public Rig(TestHost host)
        {
            Dispatch = new DispatchRig(host);
            Items = Dispatch.Player.GetComponent<PlayerItemManager>()!;
            Make = new BareItems(host);
        }

        public Transform Place(int i) => Items.clonePositions!.GetChild(i);
    }

    [Fact]
    public void Multiply_two_makes_a_clone_on_each_of_the_next_two_frames_in_places_0_and_1_and_its_end_dismisses_all()
    {
        using var host = new TestHost();
        var rig = new Rig(host);
        var multiply = rig.Make.Make<ItemMultiply>(2f, i => i.multiplyPlayerData.lvl = 2, EquipmentPlace.Boots);
        rig.Items.AddItem(multiply);
        // AddItem makes no clone itself; one comes on each following frame until there are as many
        // as the level, and five more frames add none.
        Assert.Empty(rig.Items.Clones);
        host.Step();
        Assert.Single(rig.Items.Clones);
        host.Step();
        Assert.Equal(2, rig.Items.Clones.Count);
        host.Step(5);
        Assert.Equal(2, rig.Items.Clones.Count);
        Assert.Same(rig.Place(0), rig.Items.Clones[0].Transform.Parent);
        Assert.Same(rig.Place(1), rig.Items.Clones[1].Transform.Parent);
        host.Step(60);
        // The position is local to the clone's place, so near zero means it has arrived. 67 frames
        // have passed, about 1.1 of the item's 2 seconds.
        Assert.True(rig.Items.Clones[1].Transform.LocalPosition.Length() < 0.01f, "the clone slid out to its place: " + rig.Items.Clones[1].Transform.LocalPosition);

        // A copy, because the manager's own list is emptied once the item ends, while the clone
        // objects live on for up to 31 more frames.
        var clones = rig.Items.Clones.ToList();
        while (multiply.isEquipped) host.Step();
        host.Step();
        Assert.Empty(rig.Items.Clones);
        Assert.All(clones, c => Assert.False(c.IsDestroyed));
        host.Step(31);
        Assert.All(clones, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void Clones_shoot_with_the_runners_records_and_never_make_clones_of_their_own()
    {
        using var host = new TestHost();
        var rig = new Rig(host);
        rig.Items.AddItem(rig.Make.Make<ItemMultiply>(30f, i => i.multiplyPlayerData.lvl = 1, EquipmentPlace.Boots));
        host.Step(3);
        var clone = rig.Items.Clones.Single();
        var own = clone.GetComponent<PlayerItemManager>()!;
        Assert.True(own.isClone);
        var weapons = clone.GetComponent<CloneManager>()!.weapons;
        Assert.NotEmpty(weapons);
        // The weapons point at the runner's manager and not at the clone's own, so clone shots
        // follow the effects the runner has picked up.
        Assert.All(weapons, w => Assert.Same(rig.Items, w.playerItemManager));
        // Multiply data given straight to a clone's manager must have no effect, or clones would
        // multiply in turn.
        own.SetMultiplyPlayerData(new MultiplyPlayerData { lvl = 3 });
        host.Step(5);
        Assert.Empty(own.Clones);
        Assert.Single(rig.Items.Clones);
    }

    [Fact]
    public void A_multiply_level_past_the_clone_places_stacks_the_extra_clones_on_the_last_place()
    {
        using var host = new TestHost();
        var rig = new Rig(host);
        int places = rig.Items.clonePositions!.ChildCount;
        rig.Items.AddItem(rig.Make.Make<ItemMultiply>(30f, i => i.multiplyPlayerData.lvl = places + 2, EquipmentPlace.Boots));
        // One clone comes per frame, so this leaves two frames to spare. With 3 places, for
        // example, there would be 5 clones, and those at index 2, 3 and 4 would share place 2.
        host.Step(places + 4);
        Assert.Equal(places + 2, rig.Items.Clones.Count);
        Assert.Same(rig.Place(places - 1), rig.Items.Clones[^1].Transform.Parent);
        Assert.Same(rig.Place(places - 1), rig.Items.Clones[places].Transform.Parent);
    }

    [Fact]
    public void Picking_up_an_item_while_clones_run_dresses_every_clone_with_that_place()
    {
        using var host = new TestHost();
        var rig = new Rig(host);
        rig.Items.AddItem(rig.Make.Make<ItemMultiply>(30f, i => i.multiplyPlayerData.lvl = 2, EquipmentPlace.Boots));
        host.Step(3);
        SceneObject HatOf(SceneObject clone) => clone.GetComponent<CloneManager>()!.equipments[EquipmentPlace.Head][0];
        // A new clone is dressed for the places the runner wears at that time, here the boots of
        // the multiply item. Later pickups reach it inside AddItem, without a step.
        Assert.All(rig.Items.Clones, c => Assert.False(HatOf(c).ActiveSelf));
        Assert.All(rig.Items.Clones, c => Assert.True(c.GetComponent<CloneManager>()!.equipments[EquipmentPlace.Boots][0].ActiveSelf));
        var hat = rig.Make.Make<ItemBurst>(0.3f, i => i.burstData.lvl = 1, EquipmentPlace.Head);
        rig.Items.AddItem(hat);
        Assert.All(rig.Items.Clones, c => Assert.True(HatOf(c).ActiveSelf));
        // A clone keeps what it was given after the item ends.
        host.Step(30);
        Assert.False(hat.isEquipped);
        Assert.All(rig.Items.Clones, c => Assert.True(HatOf(c).ActiveSelf));
    }

    [Fact]
    public void Two_items_for_one_place_share_its_object_and_either_end_takes_it_off()
    {
        using var host = new TestHost();
        var rig = new Rig(host);
        // Both items below are made without naming a place, which puts them on the head.
        var hat = rig.Items.equipmentsDictionary[EquipmentPlace.Head][0];
        var shortOne = rig.Make.Make<ItemBurst>(0.3f, i => i.burstData.lvl = 1);
        var longOne = rig.Make.Make<ItemPowerBoost>(30f, i => i.powerBoostData.lvl = 1);
        rig.Items.AddItem(longOne);
        rig.Items.AddItem(shortOne);
        Assert.True(hat.ActiveSelf);
        // Half a second outlasts the 0.3 second item but not the other. Its end hides the shared
        // object even though the longer item is still equipped.
        host.Step(30);
        Assert.False(shortOne.isEquipped);
        Assert.True(longOne.isEquipped);
        Assert.False(hat.ActiveSelf);
    }

    /// <summary>Set levels, and what each leaves worn for the head: past the last tier the last one.</summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(ItemTemplates.SetLevels + 3, ItemTemplates.SetLevels - 1)]
    public void A_set_level_change_redresses_the_worn_places_and_a_level_past_the_tiers_takes_the_last(int setLevel, int worn)
    {
        using var host = new TestHost();
        var rig = new Rig(host);
        // The item has to outlast the level change, since places without a worn item stay
        // undressed, as Body shows at the end.
        rig.Items.AddItem(rig.Make.Make<ItemBurst>(30f, i => i.burstData.lvl = 1));
        var hats = rig.Items.equipmentsDictionary[EquipmentPlace.Head];
        Assert.True(hats[0].ActiveSelf);
        rig.Dispatch.Assets.SetLevel.Value = setLevel;
        host.Step();
        for (int i = 0; i < hats.Length; i++) Assert.Equal(i == worn, hats[i].ActiveSelf);
        Assert.All(rig.Items.equipmentsDictionary[EquipmentPlace.Body], o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_clone_dressed_at_a_gun_and_set_level_past_its_arrays_takes_their_last_entries()
    {
        using var host = new TestHost();
        var rig = new Rig(host);
        // Instantiated directly, without a multiply item, so that the gun array can be replaced
        // before Initialize picks from it. Gun level 7 with two guns takes index 1; both start
        // inactive, so an active one was switched on by Initialize.
        var clone = host.Runtime.Instantiate(rig.Dispatch.Assets.Items.Clone).GetComponent<CloneManager>()!;
        var guns = new[] { clone.GameObject.AddChild("Gun 0"), clone.GameObject.AddChild("Gun 1") };
        foreach (var g in guns) g.SetActive(false);
        clone.mainWeapons = guns;
        rig.Dispatch.Assets.GunLevel.Value = 7;
        rig.Dispatch.Assets.SetLevel.Value = 9;
        clone.Initialize([EquipmentPlace.Belt], rig.Items);
        Assert.True(guns[1].ActiveSelf);
        Assert.True(clone.equipments[EquipmentPlace.Belt][^1].ActiveSelf);
    }

    [Fact]
    public void A_bone_setter_binds_equipment_to_the_named_bones_and_says_when_it_has_no_root()
    {
        using var host = new TestHost();
        var rig = new Rig(host);
        var hat = rig.Items.equipmentsDictionary[EquipmentPlace.Head][0];
        var setter = hat.GetComponent<BoneSetter>()!;
        Assert.Equal("Head", setter.bones.Single()!.Name);
        var mesh = hat.GetComponent<Engine.Animation.SkinnedMesh>()!;
        Assert.Same(setter.bones[0], mesh.Bones[0]);

        // Bound to the clone's skeleton instead, the same names find the clone's bones.
        var clone = host.Runtime.Instantiate(rig.Dispatch.Assets.Items.Clone);
        // SetBones looks up the setter's bone names under the given root and passes the bones it
        // finds to the mesh.
        setter.SetBones(clone.Transform);
        Assert.True(mesh.Bones[0]!.GameObject.Transform.IsChildOf(clone.Transform));

        // Without a root the setter logs an error as it is added, and GetBoneNames leaves the
        // names it already has.
        var loose = host.Runtime.CreateObject("loose").AddComponent<BoneSetter>();
        Assert.Contains("Root object is not set!", host.Log.Texts(Engine.Diagnostics.LogLevel.Error));
        loose.boneNames = ["kept"];
        loose.GetBoneNames();
        Assert.Equal(["kept"], loose.boneNames);
    }
}

/// <summary>
/// Takes the item from its resource template and gives it to an armed runner, then counts the log
/// lines starting with doubleShot as volleys.
/// </summary>
public class SecondaryWeaponItemTests
{
    [Fact]
    public void The_side_weapon_item_shows_the_second_weapon_in_the_left_hand_and_it_throws_until_the_item_ends()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host, armed: true);
        var items = rig.Player.GetComponent<PlayerItemManager>()!;
        var template = host.Runtime.Resources.Load<ObjectTemplate>(ItemTemplates.ItemPath(0, EquipmentPlace.SecondaryWeapon, 0))!;
        var item = host.Runtime.Instantiate(template).GetComponent<Item>()!;
        Assert.IsType<ItemSecondaryWeapon>(item);
        // Set before AddItem. The item must live through the 120 frames counted first (2 seconds)
        // and end within the 60 after them (3 seconds in all).
        item.lifeTime = 2.5f;
        rig.Run();
        host.Step(10);
        items.AddItem(item);
        var second = items.equipmentsDictionary[EquipmentPlace.SecondaryWeapon][0].GetComponentInChildren<SecondaryWeapon>()!;
        Assert.True(second.IsActiveAndEnabled);
        Assert.Same(items, second.playerItemManager);
        host.Log.Clear();
        host.Step(120);
        // Two weapons throw now: the main one three times a second, the side one twice.
        int volleys = host.Log.Texts(Engine.Diagnostics.LogLevel.Info).Count(l => l.StartsWith("doubleShot: ", StringComparison.Ordinal));
        // (3 + 2) volleys a second over 2 seconds make 10, give or take one; with the side weapon
        // gone, 3 a second make 6. The log is cleared before each count so that earlier volleys
        // stay out.
        Assert.InRange(volleys, 9, 11);
        host.Step(60);
        Assert.False(item.isEquipped);
        Assert.False(second.IsActiveAndEnabled);
        host.Log.Clear();
        host.Step(120);
        volleys = host.Log.Texts(Engine.Diagnostics.LogLevel.Info).Count(l => l.StartsWith("doubleShot: ", StringComparison.Ordinal));
        Assert.InRange(volleys, 5, 7);
    }
}
