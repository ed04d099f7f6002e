/*
 * Checks which analytics records and log lines the methods of Tolvane_Manager produce. Each test
 * builds a fresh host through Rig, calls the manager, and then reads back the records the host has
 * written to analytics.jsonl through Reports. The file is appended to during a test, so the
 * position of a record in the list is the order in which it was sent. Tests that expect no record
 * rely on Reports giving an empty list.
 */
using System.Text.Json;
using Engine;
using Engine.Analytics;
using Engine.Diagnostics;
using Kestrune;

namespace Game.Tests.Device;

public class AnalyticsEventsTests
{
    /// <summary>
    /// The variables are handed over in the AddComponent initializer, so the manager holds them
    /// before a test calls it. Each test must dispose the returned host itself, which is why each
    /// one puts it in a using variable.
    /// </summary>
    static (TestHost, Tolvane_Manager) Rig(int level = 2, float coins = 850f)
    {
        var host = new TestHost();
        var lvl = host.Runtime.CreateAsset<IntegerVariable>("Level");
        lvl.Value = level;
        var money = host.Runtime.CreateAsset<FloatVariable>("coins");
        money.Value = coins;
        var m = host.Runtime.CreateObject("Analytics").AddComponent<Tolvane_Manager>(t => { t.gameLevel = lvl; t.coins = money; });
        return (host, m);
    }

    /// <summary>
    /// Parses each line as its own JSON document. A missing file counts as no reports, because a
    /// test that sends nothing may never create it. Clone detaches each element from its
    /// JsonDocument, so the list does not depend on the documents staying alive.
    /// </summary>
    static List<JsonElement> Reports(TestHost host)
    {
        var path = Path.Combine(host.DataDir, "analytics.jsonl");
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : new();
    }

    /// <summary>
    /// Each row holds a label for the test output, the call to make, the expected event name, and
    /// an optional parameter key and value. A null key means that no parameter is checked.
    /// </summary>
    public static TheoryData<string, Action<Tolvane_Manager>, string, string?, string?> Events => new()
    {
        { "interstitial", m => m.InterstitialEvent("level_end"), "interstitial_level_end", null, null },
        { "banner", m => m.BannerTappedEvent(), "banner_ad_tapped", null, null },
        { "button", m => m.ButtonTapped("shop"), "button_tapped", "activity_name", "shop" },
        { "no ads fail", m => m.NoAdsPurchaseFail("cancelled"), "no_ads_fail", "reason", "cancelled" },
        { "no ads popup", m => m.NoAdsClicked(true), "no_ads_click", "origin", "popup" },
        { "no ads in game", m => m.NoAdsClicked(false), "no_ads_click", "origin", "ingame" },
        { "no ads ok", m => m.NoAdsSuccess(), "no_ads_success", null, null },
        { "iap click", m => m.IAPClicked("gems"), "iap_clicked", "id", "gems" },
        { "iap ok", m => m.IAPSuccess("gems"), "iap_success", "id", "gems" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Custom_events_carry_their_name_level_and_parameter(string _, Action<Tolvane_Manager> send, string name, string? key, string? value)
    {
        var (host, m) = Rig(level: 2);
        using var __ = host;
        send(m);
        // Single also fails on a second record, so each call must write exactly one.
        var r = Reports(host).Single();
        Assert.Equal("custom", r.GetProperty("kind").GetString());
        Assert.Equal(name, r.GetProperty("event").GetString());
        Assert.Equal(2, r.GetProperty("level").GetInt32());
        if (key != null) Assert.Contains($"\"{key}\":\"{value}\"", r.GetRawText());
    }

    /// <summary>
    /// The first upgrade has no cost and writes one record. The second costs 150 and writes two,
    /// the upgrade and then the transaction, which makes three in all. The amount is negative
    /// because money leaves. The final amount is the current value of the coins variable, 850, and
    /// not 850 - 150 = 700, so sending the event does not do the subtraction.
    /// </summary>
    [Fact]
    public void An_upgrade_with_money_spent_also_sends_a_money_transaction()
    {
        var (host, m) = Rig(coins: 850f);
        using var _ = host;
        m.IncrementalChanged("rate", 3);
        Assert.Single(Reports(host));
        m.IncrementalChanged("rate", 4, 150);
        var reports = Reports(host);
        Assert.Equal(3, reports.Count);
        var upgrade = reports[1];
        Assert.Equal("upgrade", upgrade.GetProperty("event").GetString());
        Assert.Contains("\"upgrade_name\":\"rate\"", upgrade.GetRawText());
        Assert.Contains("\"value\":4", upgrade.GetRawText());
        var money = reports[2];
        Assert.Equal("transaction", money.GetProperty("kind").GetString());
        Assert.Equal("money", money.GetProperty("type").GetString());
        Assert.Equal(-150, money.GetProperty("amount").GetInt64());
        Assert.Equal(850, money.GetProperty("finalAmount").GetInt64());
        Assert.Equal("upgrade", money.GetProperty("source").GetString());
    }

    /// <summary>
    /// A total of 3 or 10 sends one record, while 4, which lies between them, sends none.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(3, 1)]
    [InlineData(10, 1)]
    public void Fullscreen_ads_are_reported_only_at_the_milestones(int total, int expected)
    {
        var (host, m) = Rig();
        using var _ = host;
        m.FullscreenAdsWatched(total);
        var reports = Reports(host);
        Assert.Equal(expected, reports.Count);
        if (expected == 1) Assert.Equal("watched_fullscreen_video", reports[0].GetProperty("event").GetString());
    }

    [Fact]
    public void A_level_fail_is_only_logged()
    {
        var (host, m) = Rig(level: 6);
        using var _ = host;
        m.OnLevelFail();
        Assert.Contains("Tolvane Level Fail6", host.Log.Texts(LogLevel.Info));
        Assert.Empty(Reports(host));
    }

    /// <summary>
    /// A text parameter is logged as its bare value, while numbers are logged as a key and value
    /// pair. The array comparison also fixes the order: the event line first, then the parameters
    /// as they were set.
    /// </summary>
    [Fact]
    public void A_custom_event_logs_its_parameters_as_warnings()
    {
        var (host, m) = Rig();
        using var _ = host;
        m.OnCustomEvent("boss", new AnalyticsParameters().Set("who", "dragon").Set("hp", 40).Set("t", 1.5));
        Assert.Equal(new[] { "custom event: boss ", "param: dragon", "param: [hp, 40]", "param: [t, 1.5]" },
            host.Log.Texts(LogLevel.Warning).ToArray());
        Assert.Equal("boss", Reports(host).Single().GetProperty("event").GetString());
    }
}
