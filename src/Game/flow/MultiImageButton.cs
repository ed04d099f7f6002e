using Engine;
using Engine.UI;

namespace Kestrune;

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
