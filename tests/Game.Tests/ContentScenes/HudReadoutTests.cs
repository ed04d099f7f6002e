/*
 * Changes game values during play and compares the HUD's words with text worked out here. Most
 * tests boot the game through ReadableRunTests, change a value or move an object, step the host so
 * the HUD catches up, then read the labels; the item tile test uses a bare item rig instead. The
 * last class repeats such changes to check that they allocate no memory.
 */
using System.Globalization;
using System.Numerics;
using Content;
using Engine;
using Engine.UI;
using Game.Tests.Items;

namespace Game.Tests.ContentScenes;

/// <summary>What the HUD names during a run: the lens stats and what they give, the set level in words, the item tiles.</summary>
public class HudReadoutTests
{
    static UIText Label(TestHost host, string under, string name) =>
        host.Runtime.FindByName(under)!.Transform.FindInChildren(name)!.GameObject.GetComponent<UIText>()!;

    /// <summary>
    /// Inactive children are included so that pooled pop-ups are found too; callers filter for the
    /// ones in use.
    /// </summary>
    static List<Popup> PopupsOn(Transform runner)
    {
        var found = new List<Popup>();
        runner.GameObject.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    // Formatted here the plain way, not through the game's tables.
    static string Signed(int v) => (v > 0 ? "+" : v < 0 ? "\u2212" : "") + Math.Abs(v).ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Halves round away from zero: 2.25 gives 2.3, where .NET's default rounding to even would
    /// give 2.2.
    /// </summary>
    static string Tenths(float v) => Math.Round(v, 1, MidpointRounding.AwayFromZero).ToString("0.0", CultureInfo.InvariantCulture);

    [Fact]
    public void Passing_a_lens_changes_its_stat_line_to_the_new_total_and_the_rate_it_gives()
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        // The level must be set before the event is raised, since the event starts the load, and
        // the run can start only once that level has arrived.
        assets.Level.Value = 3; // the first shipped level with a lone lens
        assets.NextLevelButtonClicked.Raise();
        BootTests.WaitForLevel(host, assets);
        ReadableRunTests.StartRun(host, assets);
        // No shots: the lens keeps the power it was placed with.
        assets.CanShoot.Value = false;
        var hud = host.Runtime.FindObjectOfType<RunStatsHud>()!;
        host.Step();
        var rateLens = Label(host, "Run stats UI", "Rate lenses");
        var rate = Label(host, "Run stats UI", "Rate");
        var range = Label(host, "Run stats UI", "Range");
        Assert.Equal("0", rateLens.Text);
        float before = hud.ShotsPerSecond;
        Assert.Equal("· " + Tenths(before) + "/s", rate.Text);
        Assert.Equal("· " + Tenths(hud.Range) + " m", range.Text);

        var lens = host.Runtime.FindObjectsOfTypeList<PowerLens>().First(l => l.lensData is PowerLensRate && l.lensDecision == null);
        var runner = host.Runtime.FindWithTag("Player")!.Transform;
        var p = lens.Transform.Position;
        // Sideways movement is switched off first, or the lens could drift out of the runner's
        // column. It is then put 3 units ahead for the runner to meet.
        lens.isMovingSideways = false;
        lens.Transform.Position = new Vector3(runner.Position.X, p.Y, runner.Position.Z + 3f);
        host.RunUntil(() => lens.IsOutOfPlay, 120);
        // Shots still in flight may have moved its power before the runner took it.
        float power = lens.Power;
        // A lens of zero power would leave the total and the rate unchanged, and the checks below
        // would show nothing.
        Assert.NotEqual(0f, power);
        host.Step();

        // The total started at 0, so after one lens it equals that lens's power.
        Assert.Equal(power, assets.Rate.Value);
        Assert.Equal(Signed((int)MathF.Round(power)), rateLens.Text);
        Assert.Equal("· " + Tenths(hud.ShotsPerSecond) + "/s", rate.Text);
        Assert.NotEqual(before, hud.ShotsPerSecond);

        // Over the runner, the gain itself floats up, signed.
        var shown = PopupsOn(runner).Where(p => p.GameObject.ActiveInHierarchy && p.IsShowing).ToList();
        Assert.Contains(shown, p => p.label.Text == Signed((int)MathF.Round(power)) + " Rate");
        // And goes back to the pool once it has faded.
        host.Step((int)(Popup.Seconds * 60) + 2);
        Assert.DoesNotContain(PopupsOn(runner), p => p.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Coins_landing_close_together_float_up_as_one_sum_and_an_item_pickup_names_itself()
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        ReadableRunTests.StartRun(host, assets);
        var popups = host.Runtime.FindObjectOfType<RunPopups>()!;
        // The gains come three frames apart and must show as a single +5. Waiting for the first
        // non-empty text means that a separate +3 would be caught.
        assets.AccumulatedCoin.ApplyChange(3);
        host.Step(3);
        assets.AccumulatedCoin.ApplyChange(2);
        host.RunUntil(() => popups.LastText != "", 60);
        Assert.Equal("+5", popups.LastText);

        var item = new BareItems(host).Make<ItemBurst>(7f);
        popups.items!.AddItem(item);
        host.Step();
        Assert.Equal("Burst · 7 s", popups.LastText);
    }

    /// <summary>
    /// The levels need 10, 25, 40 and 60 cubes, so they end at totals of 10, 35, 75 and 135. Twelve
    /// cubes fill the first and leave 2 of 25; 134 leaves 59 of 60; from 135 on the text stays at
    /// max.
    /// </summary>
    public static TheoryData<int, string> Progress => new()
    {
        { 0, "Common 0/10" },
        { 7, "Common 7/10" },
        { 12, "Uncommon 2/25" },
        { 35, "Rare 0/40" },
        { 35 + 40 + 59, "Epic 59/60" },
        { 35 + 40 + 60, "Legendary · max" },
        { 35 + 40 + 60 + 500, "Legendary · max" },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_set_level_pill_names_the_rarity_and_its_progress(int cubes, string shown)
    {
        using var host = new TestHost();
        ReadableRunTests.BootOn(host);
        var controller = host.Runtime.FindObjectOfType<GlobalSetLevelController>()!;
        Assert.Equal("Common 0/10", Label(host, "Set level UI", "Set level name").Text);
        // The cubes land one at a time, as a sphere's do.
        for (int i = 0; i < cubes; i++) controller.OnParticleReach(1);
        host.Step();
        Assert.Equal(shown, Label(host, "Set level UI", "Set level name").Text);
    }

    [Fact]
    public void An_item_tile_names_its_item_and_counts_its_seconds_down_to_the_end()
    {
        using var host = new TestHost();
        var assets = new GameAssets(host.Runtime);
        var rig = new BareItems(host);
        // The timer row has to be in place before the item is added, because the tile read below
        // comes from it.
        rig.Manager.itemTimerManager = assets.Items.TimerRow(host.Runtime);
        var item = rig.Make<ItemSpreadShot>(2.5f);
        rig.Manager.AddItem(item);
        host.Step();
        var tile = host.Runtime.FindObjectOfType<ItemTileLabel>()!;
        Assert.Equal("Spread shot", tile.nameText!.Text);
        // Seconds are rounded up: just under 2.5 left reads 3, and about 0.9 left, after 1.6 have
        // passed, still reads 1.
        Assert.Equal("3 s", tile.secondsText!.Text);
        Assert.Equal("Spread shot · 3 s", ItemNames.PickupLine(item));
        host.RunUntil(() => item.elapsedTime >= 1.6f, 200);
        Assert.Equal("1 s", tile.secondsText.Text);
    }
}

public class HudAllocationTests
{
    [Fact]
    public void Pop_ups_and_changing_hud_numbers_allocate_nothing_once_warm()
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        ReadableRunTests.StartRun(host, assets);
        // With shooting off, the measured frames hold the HUD's changes without the firing of
        // shots.
        assets.CanShoot.Value = false;
        var popups = host.Runtime.FindObjectOfType<RunPopups>()!;
        // The round number varies the amounts so the texts really change: round 0 gives +3 coins,
        // +5 rate and -2 range, round 1 gives +4, +6 and -3. The 40 frames after that let the HUD
        // show them within the measured stretch.
        void Gains(int round)
        {
            assets.AccumulatedCoin.ApplyChange(3 + round);
            assets.Rate.Value += 5 + round;
            assets.Range.Value -= 2 + round;
            host.Step(40);
        }
        // One round warms the first use of each path; the rounds after it must make nothing.
        Gains(0);
        host.Step(80);
        long allocated = AllocationMeter.Least(() => Gains(1));
        Assert.Equal(0, allocated);
        // Shows that pop-ups did appear; a HUD that did nothing would also allocate nothing.
        Assert.NotEqual("", popups.LastText);
    }
}
