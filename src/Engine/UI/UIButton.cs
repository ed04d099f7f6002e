namespace Engine.UI;

public enum UIButtonState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The colours a button tints its graphic with in each state, and how fast it fades between them.</summary>
public struct UIButtonColors
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    /// <summary>Multiplies the state colour (the plain button applies it; subclasses may not).</summary>
    public float ColorMultiplier;
    /// <summary>Seconds of a cross-fade between two states.</summary>
    public float FadeDuration;

    public static UIButtonColors Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    /// <summary>The colour for <paramref name="state"/>; opaque white for any other value.</summary>
    public readonly Color ColorFor(UIButtonState state) => state switch
    {
        UIButtonState.Normal => NormalColor,
        UIButtonState.Highlighted => HighlightedColor,
        UIButtonState.Pressed => PressedColor,
        UIButtonState.Selected => SelectedColor,
        UIButtonState.Disabled => DisabledColor,
        _ => Color.White,
    };
}

/// <summary>
/// A pressable element. A press and a release on the same interactable button fire
/// <see cref="OnClick"/> once. Its state (disabled, pressed, selected, highlighted under the
/// pointer, or normal, in that priority) tints <see cref="TargetGraphic"/>; a subclass can tint
/// more by overriding <see cref="DoStateTransition"/>. The target graphic (by default the graphic on
/// the button's own object) is made a raycast target, since that is what the pointer hits.
/// </summary>
public class UIButton : Component
{
    bool _interactable = true;
    UIButtonColors _colors = UIButtonColors.Default;
    internal bool PointerInside;
    internal bool PointerDown;
    internal bool IsSelected;

    public UIGraphic? TargetGraphic { get; set; }

    /// <summary>Whether Tab and the arrows stop here; a button that only doubles a key (pause) need not.</summary>
    public bool Focusable { get; set; } = true;

    public UIButtonColors Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            if (EnableCalled) DoStateTransition(CurrentState, false);
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            Refresh(false);
        }
    }

    public EventSlot OnClick { get; } = new();

    public UIButtonState CurrentState { get; private set; }

    protected internal override void OnCreate()
    {
        TargetGraphic ??= GetComponent<UIGraphic>();
        if (TargetGraphic != null) TargetGraphic.RaycastTarget = true;
    }

    protected internal override void OnEnable()
    {
        CurrentState = ComputeState();
        DoStateTransition(CurrentState, true);
    }

    protected internal override void OnDisable()
    {
        Runtime.Ui.Forget(this);
        PointerInside = PointerDown = IsSelected = false;
        CurrentState = _interactable ? UIButtonState.Normal : UIButtonState.Disabled;
        DoStateTransition(CurrentState, true);
    }

    /// <summary>Shows <paramref name="state"/>: the plain button fades its target graphic to the state's colour.</summary>
    protected virtual void DoStateTransition(UIButtonState state, bool instant)
    {
        if (TargetGraphic == null) return;
        var color = _colors.ColorFor(state) * _colors.ColorMultiplier;
        TargetGraphic.CrossFadeColor(color, instant ? 0f : _colors.FadeDuration, true, true);
    }

    UIButtonState ComputeState()
    {
        if (!_interactable) return UIButtonState.Disabled;
        if (PointerDown && PointerInside) return UIButtonState.Pressed;
        if (IsSelected) return UIButtonState.Selected;
        if (PointerInside) return UIButtonState.Highlighted;
        return UIButtonState.Normal;
    }

    internal void Refresh(bool instant)
    {
        if (!EnableCalled) return;
        var state = ComputeState();
        if (state == CurrentState && !instant) return;
        CurrentState = state;
        DoStateTransition(state, instant);
    }

    /// <summary>True when a press or release on this button counts.</summary>
    internal bool Accepts => _interactable && IsActiveAndEnabled;
}
