using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Text standing in the world at its object's position, always turned to face the camera.
/// <see cref="Size"/> is the height of a line in world units. Labels are hidden behind solid
/// objects but never hide each other.
/// </summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float Size { get; set; } = 0.5f;
    /// <summary>Which end of the line sits on the object's position.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>A soft drop shadow behind the glyphs keeps text readable on bright ground; clear to turn off.</summary>
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.55f);

    /// <summary>The widest line's width in world units, as the window's font draws it (headless: an estimate).</summary>
    public float Width => Runtime.Ui.TextMeasurer.Measure(Text, Size);

    protected internal override void OnCreate() => Runtime.Graphics.LabelMade();
    protected internal override void OnDestroy() => Runtime.Graphics.LabelGone();
    protected internal override void OnEnable() => Runtime.Graphics.Register(this);
    protected internal override void OnDisable() => Runtime.Graphics.Unregister(this);
}
