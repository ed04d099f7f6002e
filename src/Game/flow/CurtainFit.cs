using System.Numerics;
using Engine;
using Engine.UI;

namespace Kestrune;

/// <summary>
/// Keeps the curtain as wide as the window. The curtain slides a fixed 660 units, so its track is
/// stretched across to make those 660 units at least the window's width: closed, the curtain
/// covers the whole window; open, it lies clear beyond the right edge, at any window shape. The
/// track fills the canvas's height and the curtain that height; the title inside is kept unstretched.
/// </summary>
public class CurtainFit : Component
{
    public const float SlideWidth = 660f;
    // A little over the window, so rounding never leaves a hairline at an edge.
    const float Overlap = 1.02f;

    public UICanvas canvas = null!;
    public Transform track = null!;
    public Transform? title;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    void Fit()
    {
        float stretch = MathF.Max(1f, canvas.Size.X * Overlap / SlideWidth);
        var scale = new Vector3(stretch, 1f, 1f);
        if (track.LocalScale != scale) track.LocalScale = scale;
        if (title == null) return;
        var unstretched = new Vector3(1f / stretch, 1f, 1f);
        if (title.LocalScale != unstretched) title.LocalScale = unstretched;
    }
}
