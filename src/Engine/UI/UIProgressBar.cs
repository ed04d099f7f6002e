namespace Engine.UI;

/// <summary>
/// A bar whose fill image follows a value 0..1. Setting <see cref="Value"/> moves the shown fill
/// from where it is to the new value at an even pace over <see cref="FillDuration"/> seconds of
/// game time; setting the same value again does not restart the move.
/// </summary>
public sealed class UIProgressBar : Component
{
    float _value;
    float _shown;
    float _from;
    float _elapsed;
    bool _moving;

    /// <summary>The image whose fill amount shows the value.</summary>
    public UIImage? Fill { get; set; }

    public float FillDuration { get; set; } = 0.3f;

    /// <summary>The value the bar is moving to (clamped to 0..1; not a number counts as 0).</summary>
    public float Value
    {
        get => _value;
        set
        {
            value = Clamp01(value);
            if (value == _value) return;
            _value = value;
            _from = _shown;
            _elapsed = 0f;
            _moving = true;
            if (!(FillDuration > 0f)) Finish();
        }
    }

    /// <summary>The fill shown now.</summary>
    public float DisplayedValue => _shown;

    public bool IsMoving => _moving;

    /// <summary>Jumps to <paramref name="value"/> with no animation.</summary>
    public void SetValueImmediate(float value)
    {
        _value = Clamp01(value);
        Finish();
    }

    protected internal override void OnCreate() => Apply();

    protected internal override void Update()
    {
        if (!_moving) return;
        _elapsed += Time.DeltaTime;
        if (_elapsed >= FillDuration) Finish();
        else
        {
            _shown = _from + (_value - _from) * (_elapsed / FillDuration);
            Apply();
        }
    }

    void Finish()
    {
        _shown = _value;
        _moving = false;
        Apply();
    }

    void Apply()
    {
        if (Fill != null) Fill.FillAmount = _shown;
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
