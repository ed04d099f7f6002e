namespace Engine.UI;

/// <summary>
/// A value from 0 to 1 set by pressing or dragging along the button's target graphic, or, with
/// the keyboard focus on it, by Left and Right a step at a time. A fill image shows the value.
/// </summary>
public sealed class UISlider : UIButton
{
    float _value;

    /// <summary>The bar that fills from the left to the value.</summary>
    public UIImage? Fill { get; set; }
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
            if (Fill != null) Fill.FillAmount = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without telling anyone: for showing a stored one.</summary>
    public void Show(float value)
    {
        _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (Fill != null) Fill.FillAmount = _value;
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
