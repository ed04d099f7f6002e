using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The switches quality levels turn: frame pacing, anti-aliasing, shadows and post-processing.
/// Cameras can opt out of the last three one by one.
/// </summary>
public sealed class RenderSettings
{
    int _antiAliasing = 4;

    /// <summary>Frames per second the window aims for; -1 or 0 leaves it to vertical sync.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>The frame-rate readout in the corner (F3 on the desktop, or the game's settings).</summary>
    public bool ShowFrameRate { get; set; }
    /// <summary>Screen refreshes per frame: 0 off, 1 waits for every refresh.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Samples per pixel: 0 (or 1) for none, 2, 4 or 8; other values round down to one of these.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }

    /// <summary>Soft shadows under objects on the surfaces below them.</summary>
    public bool Shadows { get; set; } = true;
    /// <summary>Objects higher than this above their ground cast no shadow.</summary>
    public float ShadowDistance { get; set; } = 6f;
    /// <summary>0 keeps each shadow tight under its caster; up to 1 spreads it wider and lighter, a softer edge.</summary>
    public float ShadowSoftness { get; set; }

    /// <summary>A full-screen pass over the scene: vignette and colour grade (the UI is drawn after it).</summary>
    public bool PostProcessing { get; set; } = true;
    /// <summary>How much the corners darken, 0..1.</summary>
    public float Vignette { get; set; } = 0.35f;
    /// <summary>1 keeps colours as they are; above 1 makes them richer.</summary>
    public float Saturation { get; set; } = 1.15f;
    public float Contrast { get; set; } = 1.08f;
    /// <summary>Multiplies the graded picture: a warm tint by default.</summary>
    public Color ColorFilter { get; set; } = new(1.03f, 1.0f, 0.95f);
}

/// <summary>One directional light with ambient fill, and the sky colours for cameras that clear to sky.</summary>
public sealed class Lighting
{
    /// <summary>The way the light travels (from the sun towards the ground).</summary>
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    public Color LightColor { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 0.85f;
    /// <summary>Fill light from above and below, blended by how a surface faces.</summary>
    public Color AmbientSky { get; set; } = new(0.55f, 0.6f, 0.7f);
    public Color AmbientGround { get; set; } = new(0.35f, 0.32f, 0.3f);
    public Color SkyZenith { get; set; } = new(0.33f, 0.58f, 0.9f);
    /// <summary>The sky at the horizon line; below it a Sky-clearing camera shows this colour alone.</summary>
    public Color SkyHorizon { get; set; } = new(0.78f, 0.88f, 0.97f);

    /// <summary>What far surfaces fade into; the horizon's colour, so the ground melts into the sky.</summary>
    public Color FogColor { get; set; } = new(0.78f, 0.88f, 0.97f);
    /// <summary>Distance from the camera where fog begins; at <see cref="FogEnd"/> a surface is all fog. No fog unless the end lies past the start.</summary>
    public float FogStart { get; set; }
    public float FogEnd { get; set; }
    /// <summary>Above this height fog thins out to none, so clouds and tall tops stand out against the sky.</summary>
    public float FogTop { get; set; } = 60f;

    public bool HasFog => FogEnd > FogStart;

    public void ClearFog()
    {
        FogStart = 0f;
        FogEnd = 0f;
    }
}
