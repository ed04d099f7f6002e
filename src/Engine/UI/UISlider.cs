using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value from 0 to 1 set by pressing or dragging along the button's target graphic, or, with
/// the keyboard focus on it, by Left and Right a step at a time. The fill reaches from the left
/// to the value, the knob stands at it, and the label reads it from texts written ahead.
/// </summary>
public sealed class UISlider : UIButton
{
    float _value;
    UIImage? _fill;
    UIRect? _knob;
    UIText? _label;
    string[]? _labels;

    /// <summary>The bar from the left to the value: a child of the track, laid out by the slider.</summary>
    public UIImage? Fill
    {
        get => _fill;
        set { _fill = value; Lay(); }
    }

    /// <summary>What stands at the value: a child of the track, centred on it.</summary>
    public UIRect? Knob
    {
        get => _knob;
        set { _knob = value; Lay(); }
    }

    /// <summary>Shows one of <see cref="Labels"/> for the value.</summary>
    public UIText? Label
    {
        get => _label;
        set { _label = value; Lay(); }
    }

    /// <summary>
    /// The label's texts for evenly spaced values, the first for 0 and the last for 1, made by the
    /// owner beforehand so that dragging formats nothing.
    /// </summary>
    public string[]? Labels
    {
        get => _labels;
        set { _labels = value; Lay(); }
    }

    /// <summary>How far one press of Left or Right moves the value.</summary>
    public float Step { get; set; } = 0.1f;
    public EventSlot<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            // Keyboard steps land on whole steps, not a float's drift away from them.
            v = MathF.Round(v * 1000f) / 1000f;
            if (v == _value) return;
            _value = v;
            Lay();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without telling anyone: for showing a stored one.</summary>
    public void Show(float value)
    {
        _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        Lay();
    }

    void Lay()
    {
        if (_fill != null)
        {
            // Spans the track up to the value, so its rounded end stays whole instead of cut off.
            var r = _fill.Rect;
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(_value, 1f);
            r.Pivot = new Vector2(0f, 0.5f);
            r.SizeDelta = Vector2.Zero;
            r.AnchoredPosition = Vector2.Zero;
            _fill.FillAmount = 1f;
        }
        if (_knob != null)
        {
            var at = new Vector2(_value, 0.5f);
            _knob.AnchorMin = at;
            _knob.AnchorMax = at;
            _knob.Pivot = new Vector2(0.5f);
            _knob.AnchoredPosition = Vector2.Zero;
        }
        if (_label != null && _labels is { Length: > 0 } labels)
            _label.Text = labels[(int)MathF.Round(_value * (labels.Length - 1))];
    }

    internal void DragTo(float screenX)
    {
        if (TargetGraphic == null) return;
        var r = TargetGraphic.Rect.ScreenRect;
        if (r.Width <= 0f) return;
        Value = (screenX - r.X) / r.Width;
    }

    internal void Nudge(int direction) => Value = _value + direction * Step;
}
