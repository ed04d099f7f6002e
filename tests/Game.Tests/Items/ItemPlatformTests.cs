/*
 * Tests the item platform, a block of cubes that damage knocks loose and whose cubes lengthen the
 * life of the item it carries. TwoCubePlatform gives a tiny block with round numbers for the
 * damage and colour rules, while RealPlatform loads the shipped prefab for saving, item swaps and
 * cubes in flight. ItemPlatformTests mostly calls the platform directly, in the order hit, take
 * the item, then mark it collected. ItemPlatformDispatchTests lets a runner collide with it
 * instead, to check that the contacts lead to the same hand-over.
 */
using System.Numerics;
using Content;
using Content.Templates;
using Engine;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Storage;
using Game.Tests.Runner;

namespace Game.Tests.Items;

/// <summary>A platform on a two-cube batch, the smallest block whose colouring has a depth range.</summary>
sealed class TwoCubePlatform
{
    public readonly ItemPlatform Platform;

    public static readonly ObjectTemplate Batch = new("Two cubes", root =>
    {
        // The nearer cube is added first, so the platform's deepest-first order cannot come from
        // creation order.
        foreach (float z in new[] { 0f, 0.5f })
        {
            var cube = root.AddChild("Cube");
            cube.Transform.LocalPosition = new Vector3(0.3f, 0.2f, z);
            cube.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
            cube.AddComponent<MeshRenderer>();
            cube.AddComponent<ColorChangableMesh>();
            cube.AddComponent<DroppableResource>(d => d.isPlatformDroppable = true);
        }
    });

    /// <summary>
    /// The first four gradients are flat, so a batch shows one colour whatever a cube's depth. The
    /// fifth runs from black to white, which lets a test tell its two ends apart.
    /// </summary>
    public static readonly Gradient[] Gradients =
    [
        Gradient.Between(Color.Red, Color.Red), Gradient.Between(Color.Green, Color.Green), Gradient.Between(Color.Blue, Color.Blue),
        Gradient.Between(Color.White, Color.White), Gradient.Between(Color.Black, Color.White),
    ];

    /// <summary>
    /// Builds the first batch by hand under the parent the platform refills into, from the same
    /// template it refills with. No level data is loaded, so no item is spawned by a set. With the
    /// default of 10 damage per cube, 20 empties the block. The closing step lets the component
    /// start before a test hits it.
    /// </summary>
    public TwoCubePlatform(TestHost host, float dmgPerDrop = 10f)
    {
        var root = host.Runtime.CreateObject("Platform");
        var cubes = root.AddChild("Cubes");
        host.Runtime.Instantiate(Batch, cubes.Transform);
        var item = root.AddChild("Item spawn");
        Platform = root.AddComponent<ItemPlatform>(p =>
        {
            p.droppableResourcesPrefab = Batch;
            p.resourcesCollectionParent = cubes.Transform;
            p.itemSpawnPoint = item.Transform;
            p.cubeColorGradients = Gradients;
            p.dmgPerDrop = dmgPerDrop;
        });
        host.Step();
    }

    /// <summary>
    /// Counts over the whole runtime, because a dropped cube is no longer in the platform's own
    /// list.
    /// </summary>
    public int Dropped(TestHost host) => host.Runtime.FindObjectsOfTypeList<DroppableResource>().Count(d => d.IsDropped);
}

static class FindExtensions
{
    /// <summary>
    /// Inactive objects are included, so cubes switched off after use are still found and counted.
    /// </summary>
    public static List<T> FindObjectsOfTypeList<T>(this Runtime runtime) where T : class
    {
        var list = new List<T>();
        runtime.FindObjectsOfType(list, includeInactive: true);
        return list;
    }
}

public class ItemPlatformTests
{
    [Theory]
    [InlineData(6f, "6.0sc")]
    [InlineData(6.5f, "6.5sc")]
    [InlineData(0f, "0.0sc")]
    [InlineData(1023.5f, "1023.5sc")]
    [InlineData(1024f, "1024.0sc")]
    [InlineData(7.3f, "7.3sc")]
    [InlineData(-1f, "-1.0sc")]
    public void The_lifetime_label_has_one_decimal_and_each_half_second_value_is_made_once(float seconds, string text)
    {
        Assert.Equal(text, ItemPlatform.LifeTimeText(seconds));
        // Only half-second values from 0 up to but not including 1024 must give the same string
        // object twice. 6.5 doubles to 13, a whole number, so it is checked; 7.3 doubles to 14.6
        // and is not; 1024 and -1 fall outside the range, where only the text matters.
        if (seconds >= 0f && seconds < 1024f && seconds * 2f == MathF.Floor(seconds * 2f))
            Assert.Same(ItemPlatform.LifeTimeText(seconds), ItemPlatform.LifeTimeText(seconds));
    }

    /// <summary>Hits in order, then the cubes dropped in all, the cubes left on the platform, the damage carried and the batch number.</summary>
    public static TheoryData<float[], int, int, float, int> DamageCases => new()
    {
        // 7 drops nothing; the second 7 drops one and carries 4.
        { [7f, 7f], 1, 1, 4f, 0 },
        // Both cubes go with 9 carried; the next hit of 7 finds it empty: a new batch, 7 counted against it, nothing drops.
        { [29f, 7f], 2, 2, 7f, 1 },
        // Worth three cubes of two: both drop, a new batch comes at once, the third drop is lost and nothing is carried.
        { [35f], 2, 2, 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void Damage_knocks_off_one_cube_per_share_and_an_empty_platform_refills(float[] hits, int dropped, int left, float carried, int batch)
    {
        using var host = new TestHost();
        var rig = new TwoCubePlatform(host);
        // The hits land with no frame between them, so drops and refills must be complete when
        // OnTakeDamage returns.
        foreach (var hit in hits) rig.Platform.OnTakeDamage(hit, Vector3.Zero);
        Assert.Equal(dropped, rig.Dropped(host));
        // The list holds only cubes still on the block, so after a refill it reads 2 although 2
        // have already dropped.
        Assert.Equal(left, rig.Platform.droppableResources.Count);
        Assert.Equal(carried, rig.Platform.CurrentDamage);
        Assert.Equal(batch, rig.Platform.platformLvl);
    }

    [Fact]
    public void Batches_take_the_next_gradient_and_the_fifth_stays_for_every_later_one()
    {
        using var host = new TestHost();
        var rig = new TwoCubePlatform(host);
        Color First() => rig.Platform.droppableResources[0].GameObject.GetComponent<MeshRenderer>()!.GetDisplayedColor();
        Color Last() => rig.Platform.droppableResources[^1].GameObject.GetComponent<MeshRenderer>()!.GetDisplayedColor();
        Assert.Equal(Color.Red, First());
        // Batch 0 wears the first gradient and batch 4 the fifth. Going on to 6 passes the end of
        // the array twice, so the colours read after the loop show that the last gradient is kept,
        // not wrapped round or overrun.
        for (int batch = 1; batch <= 6; batch++)
        {
            rig.Platform.OnHit(20f); // empties the block
            rig.Platform.OnHit(1f);  // refills it
            Assert.Equal(batch, rig.Platform.platformLvl);
        }
        // The deepest cube first takes the gradient's start, the nearest its end.
        Assert.Equal(Color.Black, First());
        Assert.Equal(Color.White, Last());
        // Index 0 is the cube at depth 0.5 and index 1 the one at 0, which ties the black start of
        // the gradient to the far side.
        Assert.True(rig.Platform.droppableResources[0].Transform.LocalPosition.Z > rig.Platform.droppableResources[1].Transform.LocalPosition.Z);
    }

    [Fact]
    public void Remaining_cubes_shake_after_a_hit()
    {
        using var host = new TestHost();
        var rig = new TwoCubePlatform(host);
        // Exactly one share of damage: one cube drops and Single confirms that one is left to
        // shake.
        rig.Platform.OnHit(10f);
        var left = rig.Platform.droppableResources.Single();
        host.Step(3);
        Assert.NotEqual(Vector3.One, left.Transform.LocalScale);
    }

    /// <summary>
    /// Loading the place spawns the matching item at once, so platform.item can be used without a
    /// step. The place and the current set level together decide which item it is.
    /// </summary>
    static ItemPlatform RealPlatform(TestHost host, GameAssets assets, EquipmentPlace place, Vector3 at)
    {
        var obj = host.Runtime.Instantiate(assets.Items.Platform, at, Quaternion.Identity);
        var platform = obj.GetComponent<ItemPlatform>()!;
        platform.LoadData(LevelJsonText(place));
        return platform;
    }

    /// <summary>
    /// The enum is written as its bare number, so Boots gives "3" and Belt gives "2".
    /// </summary>
    static string LevelJsonText(EquipmentPlace place) => JsonObjects.ToJson(place);

    [Fact]
    public void The_save_record_is_the_place_alone_and_loading_logs_it_and_spawns_the_matching_item()
    {
        using var host = new TestHost();
        var assets = new GameAssets(host.Runtime);
        var platform = RealPlatform(host, assets, EquipmentPlace.Boots, new Vector3(0, 0, 10));
        Assert.Equal("3", platform.GetSaveData());
        var lines = host.Log.Texts(LogLevel.Info).ToList();
        int at = lines.IndexOf("Loading data from item platform");
        Assert.True(at >= 0);
        // The record is logged on its own line straight after the announcement, so both the text
        // and the order are checked.
        Assert.Equal("3", lines[at + 1]);
        Assert.Equal(EquipmentPlace.Boots, platform.item!.equipmentPlace);
        Assert.IsType<ItemMultiply>(platform.item);
        Assert.Equal("7.0sc", platform.lifeTimeText!.Text);
        // The property throws both ways; GetSaveData and LoadData are the pair that carries the
        // record.
        Assert.Throws<NotImplementedException>(() => platform.SaveData);
        Assert.Throws<NotImplementedException>(() => platform.SaveData = "");
    }

    [Fact]
    public void A_set_level_change_before_pickup_swaps_the_item_and_resets_the_label()
    {
        using var host = new TestHost();
        var assets = new GameAssets(host.Runtime);
        var platform = RealPlatform(host, assets, EquipmentPlace.Belt, new Vector3(0, 0, 10));
        var first = platform.item!;
        // The extra 3 seconds make a kept bonus visible: the new item's own life is 8, so the
        // label must read 8.0sc and not 11.0sc.
        first.lifeTime += 3f;
        host.Step();
        assets.SetLevel.Value = 1;
        host.Step(2);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.IsType<ItemRicochet>(platform.item);
        Assert.Equal("8.0sc", platform.lifeTimeText!.Text);
        Assert.Same(platform.itemSpawnPoint, platform.item!.Transform.Parent);
    }

    [Fact]
    public void An_item_already_handed_over_is_not_swapped_away_by_a_set_level_change_in_the_same_frame()
    {
        // The solid row takes the item but leaves the platform to the end of the frame, uncollected.
        using var host = new TestHost();
        var assets = new GameAssets(host.Runtime);
        var platform = RealPlatform(host, assets, EquipmentPlace.Belt, new Vector3(0, 0, 10));
        host.Step();
        // Taking the item is what shields it from the swap. It is still referenced by the
        // platform, which has not been marked collected.
        var item = platform.TakeItem()!;
        assets.SetLevel.Value = 1;
        host.Step(2);
        Assert.False(item.GameObject.IsDestroyed);
        Assert.Same(item, platform.item);
    }

    [Fact]
    public void A_cube_that_arrives_after_pickup_lengthens_the_worn_item_and_the_shrunken_label()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var platform = RealPlatform(host, rig.Assets, EquipmentPlace.Head, new Vector3(0, 0, 6));
        host.Step();
        var item = platform.item!;
        // A hit of 2 loosens exactly one cube here, as the next line confirms, so one payment is
        // due.
        platform.OnHit(2f);
        Assert.Equal(1, host.Runtime.FindObjectsOfTypeList<DroppableResource>().Count(d => d.IsDropped));
        rig.Player.GetComponent<PlayerItemManager>()!.AddItem(platform.TakeItem()!);
        // The item is given to the player before the platform is marked collected, as the cube
        // still in flight has to pay into an item that is already worn.
        platform.OnCollected();
        float before = item.lifeTime;
        // Flight time is not fixed, so the loop waits for the life to change, for at most 600
        // frames. A cube that never arrives leaves it unchanged and fails the next assertion.
        for (int f = 0; f < 600 && item.lifeTime == before; f++) host.Step();
        Assert.Equal(before + platform.secIncreasePerDrop, item.lifeTime);
        Assert.True(item.isEquipped);
        Assert.Equal(item.lifeTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "sc", platform.lifeTimeText!.Text);
        Assert.True(platform.Transform.LocalScale.X < 0.01f, "the platform shrank away");
    }

    [Fact]
    public void A_collected_platform_shrunk_away_ignores_the_shots_that_still_reach_it()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var platform = RealPlatform(host, rig.Assets, EquipmentPlace.Belt, new Vector3(0, 0, 6));
        host.Step();
        rig.Player.GetComponent<PlayerItemManager>()!.AddItem(platform.TakeItem()!);
        platform.OnCollected();
        host.Step(40);
        Assert.Equal(Vector3.Zero, platform.Transform.LocalScale);
        // 200 damage in all, where a hit of 2 is enough to loosen a cube on a fresh platform, so
        // any shot still counted would show as a drop or a refill.
        for (int i = 0; i < 40; i++) platform.OnTakeDamage(5f, Vector3.Zero);
        host.Step(120);
        Assert.Equal(0, platform.platformLvl);
        Assert.DoesNotContain(host.Runtime.FindObjectsOfTypeList<DroppableResource>(), d => d.IsDropped);
    }

    [Fact]
    public void A_cube_whose_item_was_swapped_away_goes_without_paying()
    {
        using var host = new TestHost();
        var assets = new GameAssets(host.Runtime);
        var platform = RealPlatform(host, assets, EquipmentPlace.Head, new Vector3(0, 0, 6));
        host.Step();
        // The cube is set loose while the first item is still there; the set level changes before
        // it can arrive.
        platform.OnHit(2f);
        var cube = host.Runtime.FindObjectsOfTypeList<DroppableResource>().Single(d => d.IsDropped);
        assets.SetLevel.Value = 2;
        host.Step(2);
        Assert.False(cube.GameObject.ActiveSelf);
        // 8 is the new item's own life. A cube that paid into the replacement would have raised it
        // by secIncreasePerDrop.
        Assert.Equal(8f, platform.item!.lifeTime);
    }

    [Fact]
    public void Homing_distances_reach_the_log_only_when_verbose()
    {
        foreach (bool verbose in new[] { false, true })
        {
            using var host = new TestHost();
            host.Runtime.Log.Verbose = verbose;
            var assets = new GameAssets(host.Runtime);
            var platform = RealPlatform(host, assets, EquipmentPlace.Head, new Vector3(0, 0, 6));
            host.Step();
            platform.OnHit(2f);
            host.Step(120);
            // A distance is recognised as a debug line that is nothing but a number, so other
            // debug output does not disturb the count.
            int distances = host.Log.Lines.Count(l => l.Level == LogLevel.Debug && float.TryParse(l.Text, System.Globalization.CultureInfo.InvariantCulture, out _));
            if (verbose) Assert.True(distances > 0, "a homing cube writes its distance");
            else Assert.Equal(0, distances);
        }
    }
}

public class ItemPlatformDispatchTests
{
    [Fact]
    public void Run_through_a_platform_the_runner_wears_its_item_and_the_platform_shrinks_with_its_trigger_off()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var platform = host.Runtime.Instantiate(rig.Assets.Items.Platform, new Vector3(0, 0, 5), Quaternion.Identity).GetComponent<ItemPlatform>()!;
        // "2" is the saved form of Belt, the place whose worn equipment is checked at the end.
        platform.LoadData("2");
        var item = platform.item!;
        rig.Run();
        host.Step(90);
        var items = rig.Player.GetComponent<PlayerItemManager>()!;
        Assert.Same(item, items.items.Single());
        Assert.True(platform.IsCollected);
        Assert.False(platform.GetComponent<Collider>()!.Enabled);
        // Only the collider is switched off; the object lives on, so cubes still flying can reach
        // the item through it.
        Assert.False(platform.GameObject.IsDestroyed);
        Assert.Equal(1, host.Log.Texts(LogLevel.Info).Count(l => l == "Item picked up: " + item.Name));
        Assert.True(items.equipmentsDictionary[EquipmentPlace.Belt][0].ActiveSelf, "the belt is worn");
    }

    /// <summary>A loose platform body with its item beside it, so the runner's kinematic capsule reports touching it.</summary>
    static ItemPlatform LoosePlatform(TestHost host, bool trigger, bool solid = true)
    {
        var obj = host.Runtime.CreateObject("Loose platform");
        obj.Tag = "ItemPlatform";
        obj.Transform.Position = new Vector3(0, 0, 5);
        obj.AddComponent<Rigidbody>(b => b.UseGravity = false);
        if (solid) obj.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.8f, 2f, 1f); c.Center = new Vector3(0, 1f, 0); });
        else obj.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.8f, 2f, 1f); c.Center = new Vector3(0, 1f, 0); c.IsTrigger = true; });
        if (trigger) obj.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.8f, 2f, 1f); c.Center = new Vector3(0, 1f, 0); c.IsTrigger = true; });
        var platform = obj.AddComponent<ItemPlatform>();
        platform.item = new BareItems(host).Make<ItemBurst>(5f, i => i.burstData.lvl = 1);
        // Placed off to the side and far beyond the platform, so the runner can get the item only
        // through the platform and not by touching it.
        platform.item.Transform.Position = new Vector3(3, 0, 30);
        return platform;
    }

    [Fact]
    public void A_platform_met_solidly_is_removed_without_its_collection()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var platform = LoosePlatform(host, trigger: false);
        rig.Run();
        host.Step(90);
        Assert.Same(platform.item, rig.Player.GetComponent<PlayerItemManager>()!.items.Single());
        Assert.True(platform.GameObject.IsDestroyed);
        // A solid contact hands the item over and destroys the platform without OnCollected, so
        // the flag stays false, unlike after a trigger.
        Assert.False(platform.IsCollected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_platform_met_by_two_colliders_hands_over_its_item_once(bool solid)
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        // Two triggers entered in one step, or a solid collider and a trigger: both rows meet the same platform.
        LoosePlatform(host, trigger: true, solid: solid);
        rig.Run();
        host.Step(90);
        var items = rig.Player.GetComponent<PlayerItemManager>()!;
        Assert.Single(items.items);
        // The log is counted as well as the list, because a second pickup of the same item might
        // not show in the list alone.
        Assert.Equal(1, host.Log.Texts(LogLevel.Info).Count(l => l.StartsWith("Item picked up: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_platform_hands_its_item_over_once_whichever_row_asks_again()
    {
        using var host = new TestHost();
        var platform = LoosePlatform(host, trigger: true);
        var item = platform.item;
        Assert.Same(item, platform.TakeItem());
        // The second request gets null, which is how a later contact learns that there is nothing
        // left to hand over.
        Assert.Null(platform.TakeItem());
        Assert.Same(item, platform.item); // cubes still in flight reach it
    }
}
