using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Kestrune;

/// <summary>The win panel's next-level button.</summary>
public class GameWinPanelManager : Component
{
    public GameEvent nextLevelButtonClicked = null!;
    public EventSlot? onEnableEvent = new();

    protected override void OnEnable() => onEnableEvent?.Invoke();

    public void OnNextLevelButtonClicked() => nextLevelButtonClicked.Raise();
}

/// <summary>Level and money texts; the money shown during a level includes what it has collected so far.</summary>
public class UITextUpdater : Component
{
    public UIText levelText = null!;
    public UIText gameWonLevelText = null!;
    public UIText coinText = null!;
    public IntegerVariable level = null!;
    public IntegerVariable coin = null!;
    public IntegerVariable accumulatedCoin = null!;
    int _shownCoins = int.MinValue;

    protected override void LateUpdate() => ChangeCoinText();

    public void ChangeCoinText()
    {
        int total = coin.Value + accumulatedCoin.Value;
        // The label is rebuilt only when the sum changes, so a steady frame formats nothing.
        if (total == _shownCoins) return;
        _shownCoins = total;
        coinText.Text = total.ToString(CultureInfo.InvariantCulture);
    }

    public void ChangeLevelText()
    {
        levelText.Text = "Level " + (level.Value + 1).ToString(CultureInfo.InvariantCulture);
        gameWonLevelText.Text = (level.Value + 1).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The curtain that slides across while a scene loads; the load waits until it has moved.</summary>
public class SceneTransitionHelper : Component
{
    public BooleanVariable isSceneTransitioning = null!;
    public UIRect sceneTransitionPanel = null!;
    const float SlideDistance = 660f;

    protected override void OnEnable() => isSceneTransitioning.Value = true;

    public void CloseScene() => Slide(-SlideDistance);

    public void OpenScene() => Slide(SlideDistance);

    // Overlapping slides are not merged: the first to end clears the flag.
    void Slide(float by)
    {
        isSceneTransitioning.Value = true;
        var t = sceneTransitionPanel.Transform;
        Runtime.Tweens.LocalMoveX(t, t.LocalPosition.X + by, 1f).OnComplete(() => isSceneTransitioning.Value = false);
    }
}

/// <summary>
/// Keeps the curtain as wide as the window. The curtain slides a fixed 660 units, so its track is
/// stretched across to make those 660 units at least the window's width: closed, the curtain
/// covers the whole window; open, it lies clear beyond the right edge, at any window shape. The
/// track fills the canvas's height and the curtain that height; the title inside is kept unstretched.
/// </summary>
public class CurtainFit : Component
{
    public const float SlideWidth = 660f;
    // A little over the window, so rounding never leaves a hairline at an edge.
    const float Overlap = 1.02f;

    public UICanvas canvas = null!;
    public Transform track = null!;
    public Transform? title;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    void Fit()
    {
        float stretch = MathF.Max(1f, canvas.Size.X * Overlap / SlideWidth);
        var scale = new Vector3(stretch, 1f, 1f);
        if (track.LocalScale != scale) track.LocalScale = scale;
        if (title == null) return;
        var unstretched = new Vector3(1f / stretch, 1f, 1f);
        if (title.LocalScale != unstretched) title.LocalScale = unstretched;
    }
}

/// <summary>A button that tints every graphic on itself and below it, not just one.</summary>
public class MultiImageButton : UIButton
{
    UIGraphic[] _sourceImages = Array.Empty<UIGraphic>();

    protected override void OnCreate()
    {
        var found = new List<UIGraphic>();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        _sourceImages = found.ToArray();
        base.OnCreate();
    }

    protected override void DoStateTransition(UIButtonState state, bool instant)
    {
        var colors = Colors;
        var color = state switch
        {
            UIButtonState.Normal => colors.NormalColor,
            UIButtonState.Highlighted => colors.HighlightedColor,
            UIButtonState.Pressed => colors.PressedColor,
            UIButtonState.Selected => colors.SelectedColor,
            UIButtonState.Disabled => colors.DisabledColor,
            _ => Color.White,
        };
        // The colour set's multiplier is not applied here.
        foreach (var image in _sourceImages)
            image.CrossFadeColor(color, instant ? 0f : colors.FadeDuration, true, true);
    }
}
