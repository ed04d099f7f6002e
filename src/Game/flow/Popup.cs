using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// A pooled line of text that floats up from where something happened and fades, then goes back
/// to the pool. Counted by hand rather than tweened: many can be out at once, each costs a step.
/// </summary>
public class Popup : Component
{
    public const float Seconds = 1.1f;
    public const float Rise = 2.2f;

    public TextLabel label = null!;

    /// <summary>Room kept between the text and the window's sides, as a share of the window's width.</summary>
    public float edgeMargin = 0.03f;

    float _age;
    Vector3 _start;
    Color _color;
    float _width;

    public bool IsShowing => _age < Seconds;

    public void Show(string text, Color color)
    {
        label.Text = text;
        label.Color = color;
        _color = color;
        _age = 0f;
        _start = Transform.LocalPosition;
        _width = label.Width;
    }

    protected override void LateUpdate()
    {
        if (!IsShowing) return;
        _age += Time.DeltaTime;
        float t = Math.Clamp(_age / Seconds, 0f, 1f);
        // Quick out, slow at the top: the number is read while it hangs there.
        float eased = 1f - (1f - t) * (1f - t);
        Transform.LocalPosition = _start + new Vector3(0f, Rise * eased, 0f);
        KeepInView();
        // Full until the last third, then fading away.
        label.Color = _color.WithAlpha(_color.A * Math.Clamp((1f - t) * 3f, 0f, 1f));
        if (_age >= Seconds && Runtime.Pool.IsSpawned(GameObject)) Runtime.Pool.Despawn(GameObject);
    }

    /// <summary>
    /// Slides the text sideways until both its ends are on screen: over a runner at the road's edge
    /// a long item name ran out of a narrow window.
    /// </summary>
    void KeepInView()
    {
        var camera = Runtime.Graphics.MainCamera;
        if (camera == null || !(_width > 0f)) return;
        var centre = Transform.Position;
        var screen = camera.WorldToScreenPoint(centre);
        if (screen.Z <= 0f) return;
        // Pixels per world unit across the view at the text's depth.
        float perUnit = camera.PixelHeight / (2f * screen.Z * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        float half = 0.5f * _width * perUnit * Transform.LossyScale.X;
        float margin = edgeMargin * camera.PixelWidth;
        float left = screen.X - half - margin, right = screen.X + half + margin - camera.PixelWidth;
        // Wider than the window: centred on it.
        float shift = left < 0f && right > 0f ? (-left + -right) * 0.5f : left < 0f ? -left : right > 0f ? -right : 0f;
        if (shift == 0f) return;
        Transform.Position = centre + camera.Transform.Right * (shift / perUnit);
    }
}
