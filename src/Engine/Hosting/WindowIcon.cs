using Raylib_cs;

namespace Engine.Hosting;

/// <summary>A square picture for the window and the desktop: RGBA bytes, rows from the top.</summary>
public sealed class WindowIcon
{
    public WindowIcon(int size, byte[] rgba)
    {
        if (size <= 0 || rgba.Length != size * size * 4)
            throw new ArgumentException($"an icon of {size}x{size} needs {size * size * 4} bytes, not {rgba.Length}", nameof(rgba));
        Size = size;
        Rgba = rgba;
    }

    public int Size { get; }
    public byte[] Rgba { get; }

    /// <summary>Writes the icon as a PNG; needs no window.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public unsafe void WritePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok;
        // Raylib's own info lines would land on the console of whatever called this.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* pixels = Rgba)
            using (var p = path.ToUtf8Buffer())
                ok = Raylib.ExportImage(AsImage(pixels), p.AsPointer());
        if (!ok) throw new IOException($"could not write {path}");
    }

    /// <summary>Hands the icon to the open window (the system copies it).</summary>
    internal unsafe void SetOnWindow()
    {
        fixed (byte* pixels = Rgba) Raylib.SetWindowIcon(AsImage(pixels));
    }

    unsafe Image AsImage(byte* pixels) => new()
    {
        Data = pixels,
        Width = Size,
        Height = Size,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
