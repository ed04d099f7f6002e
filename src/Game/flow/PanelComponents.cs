using System.Globalization;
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
        int total = Capped.Add(coin.Value, accumulatedCoin.Value);
        // The label is rebuilt only when the sum changes, so a steady frame formats nothing.
        if (total == _shownCoins) return;
        _shownCoins = total;
        coinText.Text = total.ToString(CultureInfo.InvariantCulture);
    }

    public void ChangeLevelText()
    {
        // Shown from 1; the last index there is still shows as one more than itself.
        long shown = (long)level.Value + 1;
        levelText.Text = "Level " + shown.ToString(CultureInfo.InvariantCulture);
        gameWonLevelText.Text = shown.ToString(CultureInfo.InvariantCulture);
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
