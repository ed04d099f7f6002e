namespace Engine.Rendering;

/// <summary>
/// A texture a camera can draw into instead of the window (icons, previews), and that a
/// <see cref="Sprite"/> can show in the UI. The renderer makes the GPU side when the texture is first
/// drawn into and frees it on <see cref="Release"/>; a headless run keeps only this description.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depthBits = 24, int antiAliasing = 1)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        AntiAliasing = Math.Max(1, antiAliasing);
    }

    /// <summary>A square texture <paramref name="size"/> pixels a side, with a 24-bit depth buffer.</summary>
    public RenderTexture(int size, bool multisampled) : this(size, size, 24, multisampled ? 8 : 1)
    {
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    /// <summary>Samples per pixel asked for; above 1 the edges are smoothed.</summary>
    public int AntiAliasing { get; }
    public bool IsReleased { get; private set; }
    /// <summary>Frames drawn into it so far; tells a caller that its picture is ready.</summary>
    public int RenderedFrames { get; internal set; }

    /// <summary>
    /// Pixels the GPU side has per texture pixel along each axis. Render targets cannot be
    /// multisampled here, so smoothed textures are drawn at twice the size and averaged when shown.
    /// </summary>
    internal int SupersampleFactor => AntiAliasing > 1 ? 2 : 1;

    public void Release() => IsReleased = true;
}
