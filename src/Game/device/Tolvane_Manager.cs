/*
 * Forwards each call straight to the analytics reporter under a fixed or built event name, reading
 * the level and coin balance from shared variables at that moment. Upgrades send a custom event
 * and, when a cost is given, a money transaction too. OnLevelFail only writes to the log, and the
 * fullscreen ad milestones go out as app events without the level.
 */
using System.Globalization;
using Engine;
using Engine.Analytics;

namespace Kestrune;

/// <summary>Turns game-side calls into the publisher's analytics events, each sent with the current level.</summary>
public class Tolvane_Manager : Component
{
    public IntegerVariable gameLevel = null!;
    /// <summary>Kept equal to the money held; reported with upgrades and transactions.</summary>
    public FloatVariable coins = null!;

    // Bags for the reports made in play, filled afresh each time with the same keys in the same order.
    readonly AnalyticsParameters upgradeParameters = new(), tapParameters = new();

    int level => gameLevel.Value;
    AnalyticsReporter Sdk => Runtime.Analytics;

    /// <summary>
    /// The object outlives scene loads, so callers in later scenes still reach it.
    /// </summary>
    protected override void OnCreate() => Runtime.KeepAcrossScenes(GameObject);

    // Written as text and number, so a level lost in play makes no string for its line.
    public void OnLevelFail() => Log.Write(Engine.Diagnostics.LogLevel.Info, "Tolvane Level Fail", level);

    public void OnCustomEvent(string eventType, AnalyticsParameters? @params)
    {
        Log.Warning("custom event: " + eventType + " ");
        if (@params != null)
        {
            // Strings are logged by value alone, numbers with their key; the invariant culture
            // writes 1.5 with a point on any device.
            foreach (var p in @params.Strings) Log.Warning("param: " + p.Value);
            foreach (var p in @params.Ints) Log.Warning("param: " + Pair(p.Key, p.Value.ToString(CultureInfo.InvariantCulture)));
            foreach (var p in @params.Doubles) Log.Warning("param: " + Pair(p.Key, p.Value.ToString(CultureInfo.InvariantCulture)));
        }
        Sdk.CustomEvent(eventType, level, @params);
    }

    /// <summary>
    /// The balance comes from coins, which MoneyMirror refreshes late in the frame, so after a
    /// purchase made mid-frame Mirror has to run before this call.
    /// </summary>
    public void IncrementalChanged(string incrementalName, int newLevelOfIncremental, double? coinsSpentForIncremental = null)
    {
        Sdk.CustomEvent("upgrade", level, upgradeParameters
            .Set("upgrade_name", incrementalName)
            .Set("value", newLevelOfIncremental)
            .Set("balance", (double)coins.Value));
        // The cost is passed as a positive number and negated here: 250 spent with 1000 left
        // reports -250 and 1000. Null sends no transaction, while 0 still sends one.
        if (coinsSpentForIncremental is { } spent) CustomTransaction("upgrade", -spent, coins.Value);
    }

    /// <summary>
    /// Fractions are cut toward zero, so -12.7 becomes -12 and a spend is never rounded up.
    /// </summary>
    public void CustomTransaction(string source, double amount, double total) =>
        Sdk.Transaction("money", level, (long)Math.Truncate(amount), (long)Math.Truncate(total), source);

    /// <summary>
    /// The name becomes part of the event's own name, so each different name makes a separate
    /// event.
    /// </summary>
    public void InterstitialEvent(string interstitialName) => Sdk.CustomEvent("interstitial_" + interstitialName, level);

    public void BannerTappedEvent() => Sdk.CustomEvent("banner_ad_tapped", level);

    public void ButtonTapped(string name) => Sdk.CustomEvent("button_tapped", level, tapParameters.Set("activity_name", name));

    public void FullscreenAdsWatched(int total)
    {
        // Matches exact totals only, so the caller has to report each count as it is reached: a
        // jump from 4 to 6 sends nothing for 5.
        if (total is 3 or 5 or 7 or 10) Sdk.AppEvent("watched_fullscreen_video", total);
    }

    public void NoAdsPurchaseFail(string reason) => Sdk.CustomEvent("no_ads_fail", level, new AnalyticsParameters().Set("reason", reason));

    public void NoAdsClicked(bool isPopup) =>
        Sdk.CustomEvent("no_ads_click", level, new AnalyticsParameters().Set("origin", isPopup ? "popup" : "ingame"));

    public void NoAdsSuccess() => Sdk.CustomEvent("no_ads_success", level);

    public void IAPClicked(string iapID) => Sdk.CustomEvent("iap_clicked", level, new AnalyticsParameters().Set("id", iapID));

    public void IAPSuccess(string id) => Sdk.CustomEvent("iap_success", level, new AnalyticsParameters().Set("id", id));

    static string Pair(string key, string value) => "[" + key + ", " + value + "]";
}
