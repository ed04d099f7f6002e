/*
 * Checks two ways an upgrade's effect becomes a level: the set level, where the effect is spent
 * along a table of costs, and the gun level, where it is compared with rising thresholds. Each
 * test builds the shared variables and the component by hand, then steps one frame so that the
 * start-up calculation has run before anything is read. From there the set level moves through
 * OnParticleReach, one cube at a time, or through OnIncrementalChange, which repeats the walk. The
 * gun level follows the upgrade with no call beyond a frame step.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Progress;

public class SetLevelTests
{
    static (GlobalSetLevelController controller, IntegerVariable setLevel, IncrementalVariable upgrade, UIProgressBar bar) Build(
        TestHost host, int[] perLevel, float effect)
    {
        var rt = host.Runtime;
        var setLevel = rt.CreateAsset<IntegerVariable>("SetLevel");
        var era = rt.CreateAsset<IntegerVariable>("Era");
        var upgrade = rt.CreateAsset<IncrementalVariable>("SetLevelProgress");
        // The table has a single effect, so `effect` is what the unbought upgrade gives; levels
        // past the table add 10 each.
        upgrade.incrementalInfo = new IncrementalInfo { id = "set_level", prices = [10], effects = [effect], fixedEffectChange = 10f };
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<UICanvas>();
        var fill = canvas.AddChild("Fill").AddComponent<UIImage>();
        var bar = canvas.AddChild("Bar").AddComponent<UIProgressBar>(p => p.Fill = fill);
        var controller = canvas.AddComponent<GlobalSetLevelController>(g =>
        {
            g.setLevel = setLevel;
            g.eraLevel = era;
            g.progressPerLevel = perLevel;
            g.progressBar = bar;
            g.setLevelIncremental = upgrade;
        });
        // Runs the start-up walk, so callers get a level and progress already worked out from the
        // effect.
        host.Step();
        return (controller, setLevel, upgrade, bar);
    }

    /// <summary>
    /// With 35.7 the walk pays 10 and 20 and keeps 5.7, read as 5. With costs 10, 50, 20 and 35 to
    /// spend it pays 10, passes over 50, pays 20 and keeps 5. The level is then 3, the place after
    /// the last entry paid and not the number of entries paid.
    /// </summary>
    [Theory]
    // The walk pays what it can and carries the rest; an entry it cannot pay does not stop it.
    [InlineData(new[] { 10, 20, 40 }, 35.7f, 2, 5)]
    [InlineData(new[] { 10, 50, 20 }, 35f, 3, 5)]
    [InlineData(new[] { 10, 20, 40 }, 0f, 0, 0)]
    // Enough for every entry: the top tier, past the table, with the bar full.
    [InlineData(new[] { 10, 20, 40 }, 75f, 3, 5)]
    public void The_start_up_walk_gives_the_set_level_the_upgrade_pays_for(int[] perLevel, float effect, int level, int progress)
    {
        using var host = new TestHost();
        var (controller, setLevel, _, bar) = Build(host, perLevel, effect);
        Assert.Equal(level, setLevel.Value);
        Assert.Equal(progress, controller.currentProgress);
        // The top tier has no entry of its own, so the need falls back to the last one and the
        // ratio is fixed at 1, though the progress left over is only 5.
        if (level == perLevel.Length)
        {
            Assert.Equal(1f, controller.GetProgressRatio());
            Assert.Equal(perLevel[^1], controller.CurrentNeed);
            Assert.Equal(1f, bar.DisplayedValue);
        }
    }

    [Fact]
    public void One_cube_from_19_of_20_steps_the_set_level_up_and_starts_it_empty()
    {
        using var host = new TestHost();
        // An effect of 10 pays exactly the first entry, which leaves level 1 with nothing carried
        // and a need of 20.
        var (controller, setLevel, _, _) = Build(host, [10, 20, 40], 10f);
        Assert.Equal(1, setLevel.Value);
        controller.currentProgress = 19;
        controller.OnParticleReach(1);
        Assert.Equal(2, setLevel.Value);
        Assert.Equal(0, controller.currentProgress);
    }

    [Fact]
    public void At_the_top_tier_more_cubes_change_nothing_and_the_ratio_never_reads_past_the_table()
    {
        using var host = new TestHost();
        var (controller, setLevel, _, _) = Build(host, [10, 20], 10f);
        // Level 1 needs 20, so this cube reaches level 2, the length of the table.
        controller.currentProgress = 19;
        controller.OnParticleReach(1);
        Assert.Equal(2, setLevel.Value);
        // Thirty cubes are more than the last need of 20, so a level that could still fill would
        // have stepped up again.
        for (int i = 0; i < 30; i++) controller.OnParticleReach(1);
        host.Step();
        Assert.Equal(2, setLevel.Value);
        Assert.Equal(1f, controller.GetProgressRatio());
    }

    [Fact]
    public void A_purchase_announced_by_the_event_runs_the_walk_again()
    {
        using var host = new TestHost();
        var (controller, setLevel, upgrade, _) = Build(host, [10, 20, 40], 0f);
        // The new level is worth 12: the walk pays the first 10 and carries 2. The handler is
        // called by hand because Build wires no event, and the result must be there without a
        // frame step.
        upgrade.incrementalInfo.effects = [0f, 12f];
        upgrade.IncreaseLevel(1);
        controller.OnIncrementalChange();
        Assert.Equal(1, setLevel.Value);
        Assert.Equal(2, controller.currentProgress);
    }

    [Fact]
    public void The_bar_holds_while_cubes_arrive_less_than_0_3_s_apart_unless_the_level_is_90_percent_full()
    {
        using var host = new TestHost();
        // Need 20: 10 points is half full.
        var (controller, _, _, bar) = Build(host, [20, 40], 0f);
        // Set directly to stay under the 90 percent mark: five cubes bring it from 9 to 14 of 20,
        // or 70 percent.
        controller.currentProgress = 9;
        int frames = 6; // 0.1 s at 60 frames a second
        for (int cube = 0; cube < 5; cube++)
        {
            controller.OnParticleReach(1);
            host.Step(frames);
        }
        // 14 of 20 now; cubes came every 0.1 s, so the bar has not moved from the start.
        Assert.Equal(0f, bar.Value);
        // With the 6 frames after the last cube this makes 26, about 0.43 s without a cube and so
        // past the 0.3 s hold.
        host.Step(20);
        Assert.Equal(14f / 20f, bar.Value, 3);

        // From 18 of 20 on, every cube moves it.
        controller.currentProgress = 17;
        controller.OnParticleReach(1);
        host.Step();
        Assert.Equal(0.9f, bar.Value, 3);
        controller.OnParticleReach(1);
        host.Step();
        Assert.Equal(0.95f, bar.Value, 3);
    }
}

public class GunLevelTests
{
    /// <summary>
    /// Progress runs from the threshold before to the next one. With 100 and 300, an effect of 200
    /// gives (200 - 100) / 200 = 0.5, and 350 gives 250 / 200 = 1.25. An effect equal to a
    /// threshold has reached it, so 100 is already level 1 at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(50f, 0, 0.5f)]
    [InlineData(100f, 1, 0f)]
    [InlineData(200f, 1, 0.5f)]
    // Past the last threshold: the last level, and the bar's value runs over 1.
    [InlineData(350f, 1, 1.25f)]
    public void The_gun_level_is_the_first_threshold_not_reached(float effect, int level, float progress)
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var gunLevel = rt.CreateAsset<IntegerVariable>("GunLevel");
        var upgrade = rt.CreateAsset<IncrementalVariable>("GunCollection");
        upgrade.incrementalInfo = new IncrementalInfo { id = "gun", prices = [10], effects = [effect], fixedEffectChange = 0f };
        var helper = rt.CreateObject("Gun").AddComponent<CollectionIncrementalHelper>(c =>
        {
            c.valueNeededForNextLevel = [100, 300];
            c.gunLevel = gunLevel;
            c.collectionIncremental = upgrade;
        });
        host.Step();
        Assert.Equal(level, gunLevel.Value);
        Assert.Equal(progress, helper.Progress, 4);
    }

    [Fact]
    public void A_purchase_changes_the_gun_level_and_its_model_the_next_frame()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var gunLevel = rt.CreateAsset<IntegerVariable>("GunLevel");
        var upgrade = rt.CreateAsset<IncrementalVariable>("GunCollection");
        // The first purchase lifts the effect from 0 to 10, which just meets the first threshold.
        upgrade.incrementalInfo = new IncrementalInfo { id = "gun", prices = [10], effects = [0f], fixedEffectChange = 10f };
        rt.CreateObject("Gun").AddComponent<CollectionIncrementalHelper>(c =>
        {
            c.valueNeededForNextLevel = [10, 20];
            c.gunLevel = gunLevel;
            c.collectionIncremental = upgrade;
        });
        var hand = rt.CreateObject("Hand");
        var models = new[] { hand.AddChild("Gun0"), hand.AddChild("Gun1") };
        hand.AddComponent<PlayerMainWeaponManager>(m => { m.mainWeaponLevel = gunLevel; m.mainWeapons = models; });
        host.Step();
        Assert.True(models[0].ActiveSelf);
        Assert.False(models[1].ActiveSelf);
        upgrade.IncreaseLevel(1);
        // One frame has to carry the change through both components: the helper writes the gun
        // level, and the weapon manager swaps the models from it.
        host.Step();
        Assert.Equal(1, gunLevel.Value);
        Assert.False(models[0].ActiveSelf);
        Assert.True(models[1].ActiveSelf);
    }
}
