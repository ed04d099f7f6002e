using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;

/// <summary>
/// What a combo gate shows: its combo as a multiplier over the bar ("×3"), and a jolt at every hit
/// (the frame swells and flashes white, then settles). Reads the gate; changes none of its rules.
/// </summary>
public sealed class ComboGateDisplay : Component
{
    public const float FlashTime = 0.25f;
    const float Swell = 0.18f;

    public ComboGate gate = null!;
    public TextLabel? comboText;
    /// <summary>The posts and bar: swell and flash together on a hit.</summary>
    public Transform? frame;
    public MeshRenderer[] frameParts = [];
    public Color frameColor = Color.White;
    public Color flashColor = new(1f, 1f, 1f);

    int _shown = -1;
    float _flash;
    Vector3 _frameScale = Vector3.One;

    /// <summary>The whole combo the label reads now.</summary>
    public int ShownCombo => _shown;

    /// <summary>How far into its jolt the frame is: 1 at a hit, 0 at rest.</summary>
    public float Flash => _flash;

    protected override void OnCreate()
    {
        if (frame != null) _frameScale = frame.LocalScale;
        Paint(frameColor);
        // Shown from the start, with the level: the texts are then ready before the first hit.
        if (gate != null) ShowCombo();
    }

    /// <summary>One hit on the gate (bound beside the gate's own hit).</summary>
    public void OnHit() => _flash = 1f;

    protected override void LateUpdate()
    {
        ShowCombo();
        if (_flash <= 0f) return;
        _flash = MathF.Max(0f, _flash - Time.DeltaTime / FlashTime);
        if (frame != null) frame.LocalScale = _frameScale * (1f + Swell * _flash);
        Paint(Color.Lerp(frameColor, flashColor, _flash));
    }

    void ShowCombo()
    {
        // Rounded up: a combo still draining from 3 to 2 reads ×3 until it gets there.
        int combo = (int)MathF.Ceiling(gate.currentComboAmount - 1e-4f);
        if (combo == _shown) return;
        _shown = combo;
        if (comboText != null) comboText.Text = NumberLabels.Times(combo);
    }

    void Paint(Color color)
    {
        for (int i = 0; i < frameParts.Length; i++) frameParts[i].SetColor(MeshRenderer.BaseColorProperty, color);
    }
}
