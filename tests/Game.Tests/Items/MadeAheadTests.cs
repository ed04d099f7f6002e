/*
 * Compares object counts, object identity and allocated bytes before and after a hit, refill, swap
 * or pickup, so that anything built during play shows up. Objects are found whether active or
 * hidden, which lets a test count what lies in wait and then check that the same object was shown.
 * Where bytes are measured, the objects needed are made before the meter starts and the asserts
 * stay outside the measured call. The rigs supply a runner, platform or item manager around the
 * piece under test.
 */
using System.Numerics;
using Content.Templates;
using Engine;
using Game.Tests.Runner;
using TestSupport;

namespace Game.Tests.Items;

/// <summary>What a hit or a pickup in play needs is made with the level and only shown then.</summary>
public class MadeAheadTests
{
    /// <summary>
    /// Hidden spheres are included, and the counts of five below depend on that.
    /// </summary>
    static List<RaritySphere> Spheres(TestHost host) => host.Runtime.FindObjectsOfTypeList<RaritySphere>();

    [Fact]
    public void A_placed_sphere_holds_every_tier_inside_it_hidden_and_the_first_hit_shows_the_next_without_building_one()
    {
        using var host = new TestHost();
        var sphere = host.Runtime.Instantiate(RarityTemplates.Sphere, new Vector3(0f, 1.4f, 30f), Quaternion.Identity).GetComponent<RaritySphere>()!;
        host.Step();
        var all = Spheres(host);
        // One placed sphere accounts for all five, with only the outermost active.
        Assert.Equal(5, all.Count);
        Assert.Single(all, s => s.GameObject.ActiveInHierarchy);

        sphere.OnTakeDamage(1f, Vector3.Zero);
        // The count is still five after the hit, so the next tier was shown and not built.
        Assert.Equal(5, Spheres(host).Count);
        var next = sphere.NextRaritySphere!;
        var inner = next.GetComponent<RaritySphere>()!;
        Assert.True(next.ActiveInHierarchy);
        Assert.Equal("Untagged", next.Tag);
        Assert.Equal(1, inner.lvl);
        // The sphere shown next has lvl 1 and takes twice the base damage for each cube it drops.
        Assert.Equal(Content.Economy.SphereDamagePerCube * 2f, inner.damagePerDrop);
        Assert.Equal(0.85f, next.Transform.LocalScale.X, 4);
        Assert.Equal(36, inner.droppableResources.Count);
        // The tier after it waits, still hidden, for this one's first hit.
        var after = inner.NextRaritySphere!;
        Assert.False(after.ActiveInHierarchy);
        Assert.Equal(2, after.GetComponent<RaritySphere>()!.lvl);
    }

    [Fact]
    public void The_first_hit_on_a_warm_sphere_allocates_nothing()
    {
        using var host = new TestHost();
        const int rounds = 3;
        // One sphere is for the warm-up and one for each measured round, since a sphere has only
        // one first hit. With three rounds that makes four.
        var spheres = new RaritySphere[rounds + 1];
        for (int i = 0; i < spheres.Length; i++)
            spheres[i] = host.Runtime.Instantiate(RarityTemplates.Sphere, new Vector3(i * 4f, 1.4f, 30f), Quaternion.Identity).GetComponent<RaritySphere>()!;
        host.Step(3);
        int next = 0;
        void FirstHit()
        {
            // The index moves on with each call, so no sphere is hit twice. A call beyond the
            // fourth would run off the array.
            spheres[next++].OnTakeDamage(1f, Vector3.Zero);
            host.Step();
        }
        // Run once unmeasured, so that one-time costs such as compiling the methods stay out of
        // the reading.
        FirstHit();

        long allocated = AllocationMeter.Least(FirstHit, rounds);

        // Checked after measuring. It also proves that the measured calls reached all the spheres
        // and were real first hits.
        Assert.All(spheres, s => Assert.True(s.NextRaritySphere!.ActiveInHierarchy));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_platform_refills_from_its_spare_batch_then_from_the_first_batch_once_all_its_cubes_arrived()
    {
        using var host = new TestHost();
        // Two cubes on show and two spare make the four counted below, and that number must not
        // grow through two refills.
        var platform = new TwoCubePlatform(host).Platform;
        // The batch on show and the spare, hidden.
        Assert.Equal(4, host.Runtime.FindObjectsOfTypeList<DroppableResource>().Count);
        // Copied into a list of its own, because the platform's collection is compared with it
        // after refills.
        var first = platform.droppableResources.ToList();
        var places = first.Select(c => c.Transform.LocalPosition).ToArray();

        // A hit of 20 clears the two cubes on show. The hit of 1 that follows leaves both cubes of
        // the next batch in the list, which must share none with the first.
        platform.OnHit(20f);
        host.Step(2);
        platform.OnHit(1f);
        var second = platform.droppableResources.ToList();
        Assert.Equal(2, second.Count);
        Assert.Empty(second.Intersect(first));

        platform.OnHit(20f);
        // With no item to fly to, a cube is done at once; the first batch is whole again.
        host.Step(2);
        Assert.All(first, c => Assert.True(c.IsSpent));
        platform.OnHit(1f);

        Assert.Equal(4, host.Runtime.FindObjectsOfTypeList<DroppableResource>().Count);
        // Sorting both sides by hash code compares which cubes are there without depending on
        // their order.
        Assert.Equal(first.OrderBy(c => c.GetHashCode()), platform.droppableResources.OrderBy(c => c.GetHashCode()));
        Assert.All(platform.droppableResources, c =>
        {
            Assert.False(c.IsDropped);
            Assert.True(c.GameObject.ActiveInHierarchy);
            Assert.True(c.GetComponent<Rigidbody>()!.IsKinematic);
            // A returning cube must sit at one of the recorded places, though not necessarily the
            // one it had before.
            Assert.Contains(c.Transform.LocalPosition, places);
        });
        Assert.Equal(2, platform.platformLvl);
    }

    [Fact]
    public void A_set_level_swap_shows_the_item_made_with_the_platform()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var platform = rig.Place(rig.Assets.Items.Platform, new Vector3(0f, 0f, 30f)).GetComponent<ItemPlatform>()!;
        platform.equipmentPlace = EquipmentPlace.Belt;
        // The place is set and the data loaded before the first step, and the item name checked
        // below confirms that a Belt item came of it.
        platform.LoadData(platform.GetSaveData());
        host.Step();
        int items = host.Runtime.FindObjectsOfTypeList<Item>().Count;
        var shown = platform.item!;

        rig.Assets.SetLevel.Value = 2;
        host.Step();

        Assert.NotSame(shown, platform.item);
        Assert.True(shown.IsDestroyed);
        Assert.True(platform.item!.GameObject.ActiveInHierarchy);
        Assert.Equal("SpreadShot Belt 2", platform.item.GameObject.Name);
        // The old item is destroyed and none is built, so the count drops by exactly one. A swap
        // that built its item would leave it unchanged.
        Assert.Equal(items - 1, host.Runtime.FindObjectsOfTypeList<Item>().Count);
    }

    [Fact]
    public void The_log_line_of_every_item_a_platform_makes_is_written_with_it()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var platform = rig.Place(rig.Assets.Items.Platform, new Vector3(0f, 0f, 30f)).GetComponent<ItemPlatform>()!;
        // Raising the top set level makes the platform hold more than one item, which the count
        // check below confirms before the loop relies on it.
        platform.topSetLevel = 2;
        platform.equipmentPlace = EquipmentPlace.Belt;
        platform.LoadData(platform.GetSaveData());
        host.Step();
        var items = host.Runtime.FindObjectsOfTypeList<Item>();
        Assert.True(items.Count > 1);

        foreach (var item in items)
        {
            var meter = AllocationMeter.Start();
            var line = PlayerCollisionManager.PickedUpLine(item.Name);
            // Zero bytes means the text already existed when it was asked for. The comparison
            // after it joins strings and so allocates, which is why the meter is read first.
            Assert.Equal(0, meter.Bytes);
            Assert.Equal("Item picked up: " + item.Name, line);
        }
    }

    [Fact]
    public void The_runners_bones_have_room_for_the_items_a_level_hands_them()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var places = rig.Player.GetComponent<PlayerItemManager>()!.equipmentPlaces;
        Assert.Equal(5, places.Count);
        var loose = new List<SceneObject>();
        // Eight objects for each of the five places, 40 in all, made before any measuring so their
        // own cost is not counted.
        for (int i = 0; i < 8 * places.Count; i++) loose.Add(host.Runtime.CreateObject("item"));

        int next = 0;
        long allocated = 0;
        foreach (var place in places.Values)
        {
            int children = place.ChildCount;
            var meter = AllocationMeter.Start();
            // A child list that had to grow would allocate here, so zero bytes shows there is room
            // for eight more under each place.
            for (int i = 0; i < 8; i++) loose[next++].Transform.SetParent(place, keepWorldPose: true);
            allocated += meter.Bytes;
            Assert.Equal(children + 8, place.ChildCount);
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_multiply_item_made_with_the_level_has_its_clones_made_then_and_the_pickup_shows_them()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var items = rig.Player.GetComponent<PlayerItemManager>()!;
        // The level is set while the item is being made, and level 2 gives the two hidden clones
        // counted next.
        var multiply = new BareItems(host).Make<ItemMultiply>(5f, i => i.multiplyPlayerData.lvl = 2, EquipmentPlace.Boots);
        var made = host.Runtime.FindObjectsOfTypeList<CloneManager>();
        Assert.Equal(2, made.Count);
        Assert.All(made, c => Assert.False(c.GameObject.ActiveInHierarchy));

        items.AddItem(multiply);
        host.Step(2);

        // The manager's clones must be the same objects that were found hidden, in whatever order.
        Assert.Equal(made.Select(c => c.GameObject).OrderBy(o => o.GetHashCode()), items.Clones.OrderBy(o => o.GetHashCode()));
        Assert.All(items.Clones, c => Assert.True(c.ActiveInHierarchy));
        Assert.Equal(2, host.Runtime.FindObjectsOfTypeList<CloneManager>().Count);
    }

    [Fact]
    public void A_timer_made_ahead_is_the_one_a_pickup_shows()
    {
        using var host = new TestHost();
        var assets = new Content.GameAssets(host.Runtime);
        var rig = new BareItems(host);
        var row = assets.Items.TimerRow(host.Runtime);
        rig.Manager.itemTimerManager = row;
        row.MakeTimerAhead();
        // Single also checks that exactly one timer exists. The same call after the pickup would
        // throw if a second had been made.
        var ready = host.Runtime.FindObjectsOfTypeList<ItemTimer>().Single();
        Assert.False(ready.GameObject.ActiveInHierarchy);

        var item = rig.Make<ItemBurst>(5f);
        rig.Manager.AddItem(item);

        Assert.Same(ready, host.Runtime.FindObjectsOfTypeList<ItemTimer>().Single());
        Assert.Same(item, ready.Item);
        Assert.True(ready.GameObject.ActiveInHierarchy);
        Assert.Same(row.Transform, ready.TargetRect!.Transform.Parent);
    }
}
