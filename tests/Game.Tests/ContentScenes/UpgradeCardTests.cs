/*
 * Boots the game to its menu, finds an upgrade card by its variable, clicks it with coins in hand
 * and compares the card's text before and after. The last test carries the promise over into a run
 * and compares it with the rate the run's display reports.
 */
using Content;
using Content.Ui;
using Engine.UI;
using Game.Tests.Items;

namespace Game.Tests.ContentScenes;

/// <summary>The menu's upgrade cards say what the next level gives, and a purchase shows the new value.</summary>
public class UpgradeCardTests
{
    static UIText Text(Incremental card, string name) => card.Transform.FindInChildren(name)!.GameObject.GetComponent<UIText>()!;

    /// <summary>
    /// Each row holds the card's name, its text before and its text after one purchase. What was
    /// "next" becomes "now": fire rate goes from "3.0/s → 3.2/s" to "3.2/s → 3.4/s".
    /// </summary>
    public static TheoryData<string, string, string> Cards => new()
    {
        { "Fire rate", "3.0/s → 3.2/s", "3.2/s → 3.4/s" },
        { "Rarity", "Common → Uncommon\nat the start of a run", "Uncommon 0/25 → 10/25\nat the start of a run" },
        { "Gun", "blocks 2 → 3 a hit\nbar 0/20 → 10/20", "blocks 3 → 4 a hit\nlevel 1 → 2" },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_card_says_now_and_next_and_a_purchase_moves_it_on_with_a_sound(string name, string before, string after)
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        var panel = host.Runtime.FindObjectsOfTypeList<Incremental>().Single(c => c.incrementalVariable.GetDisplayName() == name);
        host.Step();
        Assert.Equal(before, Text(panel, "Gives").Text);

        assets.Coin.Value = 1000;
        host.Step();
        int sounds = 0;
        // Counts a purchase only if the sound is already playing when the event is raised, so the
        // expected 1 checks both the event and the sound.
        panel.onPurchased.Bind((_, _) => sounds += panel.purchaseSound!.IsPlaying ? 1 : 0);
        panel.OnClicked();
        host.Step();

        Assert.Equal(after, Text(panel, "Gives").Text);
        Assert.Equal(1, sounds);
        // The line punches: its scale moves for a moment after the purchase, then settles.
        var gives = Text(panel, "Gives").Transform;
        // Keeps the largest distance of the scale from 1 over ten steps, since the frame at which
        // the punch peaks is not fixed here.
        float most = 0f;
        for (int i = 0; i < 10; i++) { host.Step(); most = MathF.Max(most, MathF.Abs(gives.LocalScale.X - 1f)); }
        Assert.True(most > 0.01f, "the new value should punch");
        host.Step(30);
        Assert.Equal(1f, gives.LocalScale.X, 3);
    }

    [Fact]
    public void The_gun_bar_is_labelled_with_the_gun_and_its_points()
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        var gun = host.Runtime.FindObjectsOfTypeList<Incremental>().Single(c => c.incrementalVariable == assets.GunCollectionUpgrade);
        host.Step();
        Assert.Equal("gun 1 · 0/20", Text(gun, "Next gun caption").Text);
        assets.Coin.Value = 1000;
        // Each purchase adds 10 points, as the gun card's text shows, so two fill the bar of 20
        // and the next gun starts at 0/30.
        gun.OnClicked();
        gun.OnClicked();
        host.Step();
        // Past the first threshold the bar counts from it again.
        Assert.Equal("gun 2 · 0/30", Text(gun, "Next gun caption").Text);
    }

    [Fact]
    public void The_rate_a_fire_rate_card_promises_is_the_rate_the_next_run_fires_at()
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        var card = host.Runtime.FindObjectsOfTypeList<Incremental>().Single(c => c.incrementalVariable == assets.FireRateUpgrade);
        assets.Coin.Value = 1000;
        card.OnClicked();
        card.OnClicked();
        host.Step();
        // Takes the "now" half of the line. After two purchases from 3.0 that is "3.4/s", the rate
        // already paid for, not the one still on offer.
        string promised = Text(card, "Gives").Text.Split(" → ")[0];
        ReadableRunTests.StartRun(host, assets);
        var hud = host.Runtime.FindObjectOfType<RunStatsHud>()!;
        // Compared as text at one decimal, the card's own precision; the invariant culture keeps
        // the decimal point on any machine.
        Assert.Equal(promised, hud.ShotsPerSecond.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "/s");
    }
}
