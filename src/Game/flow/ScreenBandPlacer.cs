using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps a UI element at the height on screen where the main camera shows a stretch of the world:
/// centred between where two world points land, or standing on the horizon. The camera backs off
/// on narrow windows, so a fixed place in the canvas lands on different road at each window shape;
/// this one lands on the same road at all of them, placed each frame after the cameras. Only the
/// height moves; the element's anchors must lie on its parent's bottom edge.
/// </summary>
public class ScreenBandPlacer : Component
{
    public UIRect rect = null!;
    /// <summary>The band's ends in the world; the element is centred between their heights on screen.</summary>
    public Vector3 low;
    public Vector3 high;
    /// <summary>Instead, the element's bottom edge stands this many reference units above the horizon.</summary>
    public bool onHorizon;
    public float horizonMargin;

    Action? _place;

    // Once the cameras are placed: from a late update it lagged a frame behind a moving camera.
    protected override void OnEnable()
    {
        _place ??= Place;
        Runtime.Graphics.VirtualCameras.Placed += _place;
        Place();
    }

    protected override void OnDisable()
    {
        if (_place != null) Runtime.Graphics.VirtualCameras.Placed -= _place;
    }

    public void Place()
    {
        if (rect == null) return;
        var camera = Runtime.Graphics.MainCamera;
        var canvas = rect.Canvas;
        var parent = rect.Transform.Parent?.GameObject.GetComponent<UIRect>();
        if (camera == null || canvas == null || parent == null) return;
        float scale = canvas.ScaleFactor;
        if (!(scale > 0f) || camera.PixelHeight <= 0) return;
        // The camera may draw into a target larger than the window (supersampling).
        float toWindow = Runtime.Input.ScreenHeight / (float)camera.PixelHeight;

        float y;
        if (onHorizon)
        {
            // Nothing that stands on the ground lower than the camera reaches above this line.
            var forward = camera.Transform.Forward;
            var flat = new Vector3(forward.X, 0f, forward.Z);
            if (flat.LengthSquared() < 1e-8f) return;
            var far = camera.Transform.Position + Vector3.Normalize(flat) * 1e5f;
            float pivotAbove = rect.Pivot.Y * rect.Size.Y + horizonMargin;
            y = camera.WorldToScreenPoint(far).Y * toWindow + pivotAbove * scale;
        }
        else
        {
            var a = camera.WorldToScreenPoint(low);
            var b = camera.WorldToScreenPoint(high);
            if (a.Z <= 0f || b.Z <= 0f) return;
            y = (a.Y + b.Y) * 0.5f * toWindow + (rect.Pivot.Y - 0.5f) * rect.Size.Y * scale;
        }
        if (!float.IsFinite(y)) return;
        float local = (y - parent.ScreenRect.Y) / scale;
        var position = rect.AnchoredPosition;
        if (MathF.Abs(position.Y - local) < 0.01f) return;
        rect.AnchoredPosition = new Vector2(position.X, local);
    }
}
