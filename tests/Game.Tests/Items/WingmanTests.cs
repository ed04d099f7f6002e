/*
 * Runs a wingman item on a built player and watches the shots it puts out. Runner sets up the
 * assets, the player and its item manager, and Take hands an item of a chosen level to that
 * manager. The tests then step the host and count the shots by where they are in the scene.
 * Nothing is thrown until IsGameStarted is set, so each test that needs shots sets it first.
 */
using Content;
using Content.Templates;
using Engine;
using TestSupport;

namespace Game.Tests.Items;

/// <summary>The wingman an item brings: at the runner's side while worn, throwing by the item's record.</summary>
public class WingmanTests
{
    sealed class Runner
    {
        public readonly TestHost Host;
        public readonly GameAssets Assets;
        public readonly PlayerItemManager Items;
        public readonly Wingman Wingman;
        public readonly Weapon Weapon;

        /// <summary>
        /// The timer row has to be in place before an item is added, and the closing step gives the
        /// new player its first frame before a test touches it.
        /// </summary>
        public Runner(TestHost host)
        {
            Host = host;
            Assets = new GameAssets(host.Runtime);
            var player = PlayerTemplate.Build(host.Runtime, Assets);
            Items = player.GetComponent<PlayerItemManager>()!;
            Items.itemTimerManager = Assets.Items.TimerRow(host.Runtime);
            Wingman = player.GetComponentInChildren<Wingman>(includeInactive: true)!;
            Weapon = player.GetComponentInChildren<Weapon>()!;
            host.Step();
        }

        public ItemWingman Take(int level, float lifeTime = 30f)
        {
            var item = Host.Runtime.Instantiate(Host.Runtime.Resources.Load<ObjectTemplate>(
                ItemTemplates.ItemPath(0, EquipmentPlace.Body, 3))!).GetComponent<ItemWingman>()!;
            // Level and life time are set on this copy before AddItem, so the manager takes the
            // item on with the test's values.
            item.wingmanData.lvl = level;
            item.lifeTime = lifeTime;
            Items.AddItem(item);
            return item;
        }

        /// <summary>The shots out now that left from the wingman's hand.</summary>
        public List<Throwable> WingmanShots()
        {
            var shots = new List<Throwable>();
            Host.Runtime.FindObjectsOfType(shots);
            // The runner throws from its right, the wingman from the left of the road.
            shots.RemoveAll(s => s.Transform.Position.X > -0.5f);
            return shots;
        }
    }

    /// <summary>
    /// Level 0 throws shots of damage 1 once a second; level 2 throws damage 3 three times a
    /// second.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 1f)]
    [InlineData(2, 3f, 1f / 3f)]
    public void A_worn_wingman_throws_shots_of_its_records_damage_at_its_records_interval_and_goes_when_the_item_ends(
        int level, float damage, float interval)
    {
        using var host = new TestHost();
        var runner = new Runner(host);
        Assert.False(runner.Wingman.IsShown);
        runner.Assets.IsGameStarted.Value = true;
        var item = runner.Take(level, lifeTime: 3f);
        host.Step();
        Assert.True(runner.Wingman.IsShown);
        Assert.True(runner.Wingman.model!.ActiveInHierarchy, "the wingman runs beside the runner");

        // Fewer than three seconds: no shot has fallen and gone back yet.
        host.Step((int)(2.5f / host.Host.FrameTime));
        var shots = runner.WingmanShots();
        // In 2.5 seconds an interval of 1 gives 2 shots and an interval of 1/3 gives 7. One shot
        // either way is allowed for where the first throw falls.
        Assert.Equal((int)(2.5f / interval), shots.Count, tolerance: 1);
        Assert.All(shots, s => Assert.Equal(damage, s.damage));
        // Damage and interval come from the item's record, but the range is that of the runner's
        // own weapon.
        Assert.All(shots, s => Assert.Equal(runner.Weapon.GetShootRange(), s.range));

        host.RunUntil(() => !item.isEquipped, 60);
        host.Step();
        Assert.False(runner.Wingman.IsShown);
        Assert.False(runner.Wingman.model!.ActiveInHierarchy);
        Assert.Equal(0, runner.Items.wingmanData.lvl);
        // The runner runs on: a shot thrown from here on leaves further down the road.
        float endedAt = runner.Wingman.hand!.Position.Z;
        host.Step((int)(1f / host.Host.FrameTime));
        Assert.DoesNotContain(runner.WingmanShots(), s => s.launchZ > endedAt + 0.01f);
    }

    [Fact]
    public void A_wingman_taken_before_the_run_starts_waits_for_it()
    {
        using var host = new TestHost();
        var runner = new Runner(host);
        runner.Take(2);
        host.Step(60);
        Assert.True(runner.Wingman.IsShown);
        Assert.Empty(runner.WingmanShots());
    }

    [Fact]
    public void A_wingman_item_made_with_the_level_reserves_its_shots_and_its_throws_make_none_in_play()
    {
        using var host = new TestHost();
        var runner = new Runner(host);
        var shot = runner.Assets.Combat.Projectile;
        // Only the wingman throws here.
        runner.Weapon.Enabled = false;
        var item = runner.Take(2);
        host.Step();
        // Adds the shots waiting in the pool to those in the scene. A shot passing between the two
        // leaves the sum as it was; one newly made raises it.
        int Made()
        {
            var live = new List<Throwable>();
            host.Runtime.FindObjectsOfType(live);
            return host.Runtime.Pool.CountWaiting(shot) + live.Count;
        }
        int made = Made();
        // The stock must cover the most shots this record can have out at once, before the first
        // throw is made.
        Assert.True(made >= runner.Wingman.MostShotsOut(item.wingmanData), $"{made} shots made with the level");

        // Lenses at their most: the shots fly furthest and stay out longest.
        runner.Assets.Range.Value = 1e6f;
        runner.Assets.IsGameStarted.Value = true;
        host.Step((int)(8f / host.Host.FrameTime));

        Assert.Equal(made, Made());
    }

    [Fact]
    public void A_warm_wingman_throws_without_allocating()
    {
        using var host = new TestHost();
        var runner = new Runner(host);
        // The stock is reserved and three seconds are played before measuring, so that first-time
        // allocations fall outside the measured 30 frames.
        runner.Weapon.ReserveShots(new ShotRecords());
        runner.Take(2);
        runner.Assets.IsGameStarted.Value = true;
        host.Step((int)(3f / host.Host.FrameTime));

        long allocated = AllocationMeter.Least(() => host.Step(30));

        Assert.Equal(0, allocated);
    }
}
