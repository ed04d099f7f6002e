using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The run's two lens stats in the HUD: what the lenses have added ("Rate +12") and what the
/// weapon makes of it now ("· 3.4/s", "· 11.2 m"). A line changes text only when its shown step
/// does, and punches then, so the player sees the number they chose move.
/// </summary>
public class RunStatsHud : Component
{
    public static readonly StatTexts LensTexts = StatTexts.Signed();
    public static readonly StatTexts RateTexts = StatTexts.Tenths("· ", "/s");
    public static readonly StatTexts RangeTexts = StatTexts.Tenths("· ", " m");

    public FloatVariable rate = null!;
    public FloatVariable range = null!;
    /// <summary>The runner's main weapon; without it the lines show the lens totals only.</summary>
    public WeaponBase? weapon;
    public UIText? rateLensText;
    public UIText? rateValueText;
    public UIText? rangeLensText;
    public UIText? rangeValueText;
    public Color gainColor = new(0.28f, 0.82f, 0.42f);
    public Color lossColor = new(0.93f, 0.3f, 0.28f);
    public Color evenColor = Color.White;
    /// <summary>Shown while the run lasts: in the menu the cards say what the upgrades give.</summary>
    public SceneObject? shownDuringRun;
    public BooleanVariable? isGameStarted;

    int _rateLens = int.MinValue, _rateValue = int.MinValue, _rangeLens = int.MinValue, _rangeValue = int.MinValue;

    /// <summary>The rate the weapon fires at now, in shots a second; 0 while it is not ready.</summary>
    public float ShotsPerSecond => WeaponReady ? weapon!.GetShotsPerSecond() : 0f;

    /// <summary>How far the weapon's shots fly now; 0 while it is not ready.</summary>
    public float Range => WeaponReady ? weapon!.GetShootRange() : 0f;

    // The weapon reads its lens totals and item records from Start on.
    bool WeaponReady => weapon != null && !weapon.IsDestroyed && weapon.extraRateFromLens != null
                        && weapon.extraRangeFromLens != null && weapon.rateVariable != null && weapon.playerItemManager != null;

    // The tables are written with the level, not in the first frame that shows them.
    protected override void OnCreate() => _ = (LensTexts, RateTexts, RangeTexts);

    protected override void LateUpdate()
    {
        if (shownDuringRun != null && isGameStarted != null && shownDuringRun.ActiveSelf != isGameStarted.Value)
            shownDuringRun.SetActive(isGameStarted.Value);
        ShowLens(rateLensText, rate.Value, ref _rateLens);
        ShowLens(rangeLensText, range.Value, ref _rangeLens);
        if (!WeaponReady) return;
        ShowValue(rateValueText, RateTexts, ShotsPerSecond, ref _rateValue);
        ShowValue(rangeValueText, RangeTexts, Range, ref _rangeValue);
    }

    void ShowLens(UIText? text, float value, ref int shown)
    {
        int step = StatTexts.Step(value, tenths: false);
        if (text == null || step == shown) return;
        bool first = shown == int.MinValue;
        shown = step;
        text.Text = LensTexts.Of(step);
        text.Color = step > 0 ? gainColor : step < 0 ? lossColor : evenColor;
        if (!first) Punch(text);
    }

    void ShowValue(UIText? text, StatTexts texts, float value, ref int shown)
    {
        int step = StatTexts.Step(value, tenths: true);
        if (text == null || step == shown) return;
        bool first = shown == int.MinValue;
        shown = step;
        text.Text = texts.Of(step);
        if (!first) Punch(text);
    }

    void Punch(UIText text)
    {
        Runtime.Tweens.Complete(text.Transform);
        Runtime.Tweens.PunchScale(text.Transform, new Vector3(0.25f), 0.25f, 8, 1f);
    }
}
