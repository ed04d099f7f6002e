/*
 * Turns a font file, or raylib's built-in font, into text that can be measured and drawn. Load
 * picks the font and settles who frees it; the private constructor then builds a glyph table and a
 * character lookup. Measuring and drawing both resolve characters through IndexOf and advance by
 * the same scaled amounts, so a measured line matches the drawn one. Loading and drawing need
 * raylib's graphics context, and Dispose must come after the last draw.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>
/// A font loaded into a texture, with its glyph metrics copied out so that measuring and laying
/// out text costs no native calls and no allocation. Draws glyphs as quads into the current batch,
/// along any pair of axes: screen axes for the UI, camera axes for world labels.
/// </summary>
internal sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    struct Glyph
    {
        public float X, Y, W, H;
        /// <summary>
        /// Pixels at BaseSize; users multiply them by fontSize / BaseSize. With BaseSize 32 and
        /// fontSize 16, an advance of 20 becomes 10.
        /// </summary>
        public float OffsetX, OffsetY, Advance;
    }

    readonly Font _font;
    readonly bool _ownsFont;
    /// <summary>
    /// Indexed directly by any char. Entries hold the glyph index plus one, so the array's initial
    /// 0 means "no glyph" without a fill pass.
    /// </summary>
    readonly short[] _lookup = new short[char.MaxValue + 1];
    readonly Glyph[] _glyphs;
    readonly float _padding;
    /// <summary>
    /// Glyph index of '?', or -1 when the font lacks it; characters without a glyph then take no
    /// width and draw nothing.
    /// </summary>
    readonly int _fallback;

    FontAtlas(Font font, bool owns)
    {
        _font = font;
        _ownsFont = owns;
        // At least 1, because the text methods divide by it.
        BaseSize = Math.Max(1, font.BaseSize);
        _padding = font.GlyphPadding;
        _glyphs = new Glyph[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            _glyphs[i] = new Glyph
            {
                X = rec.X, Y = rec.Y, W = rec.Width, H = rec.Height,
                OffsetX = info.OffsetX, OffsetY = info.OffsetY,
                Advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width,
            };
            if (info.Value is >= 0 and <= char.MaxValue) _lookup[info.Value] = (short)(i + 1);
        }
        _fallback = _lookup['?'] - 1;
    }

    public int BaseSize { get; }
    public uint TextureId => _font.Texture.Id;

    /// <summary>Loads a TrueType file at <paramref name="size"/> pixels; the built-in font when it cannot.</summary>
    public static FontAtlas Load(string? path, int size)
    {
        if (path != null && File.Exists(path))
        {
            var codepoints = Codepoints();
            Font font;
            fixed (int* cp = codepoints)
            {
                using var p = path.ToUtf8Buffer();
                font = Raylib.LoadFontEx(p.AsPointer(), size, cp, codepoints.Length);
            }
            // raylib can hand back its built-in font when loading fails. Comparing texture ids
            // catches that, so the shared font is never wrapped as owned and later unloaded.
            if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                // Trilinear filtering needs the mipmaps first, and this call updates the texture
                // struct in place, so both precede the constructor's copy of the font.
                Raylib.GenTextureMipmaps(&font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new FontAtlas(font, owns: true);
            }
        }
        return new FontAtlas(Raylib.GetFontDefault(), owns: false);
    }

    /// <summary>
    /// The characters to rasterise: 95 from 32 to 126, 96 from 160 to 255, and 9 symbols, 200 in
    /// all. Others fall back to '?', so extend this list to support more.
    /// </summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2022, 0x2026, 0x20AC, 0x2212, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605]);
        return list.ToArray();
    }

    int IndexOf(char c)
    {
        int i = _lookup[c] - 1;
        return i >= 0 ? i : _fallback;
    }

    /// <summary>Width of the widest line, for text <paramref name="fontSize"/> high.</summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float widest = 0;
        while (true)
        {
            int nl = text.IndexOf('\n');
            var line = nl < 0 ? text : text[..nl];
            widest = MathF.Max(widest, LineWidth(line, fontSize));
            if (nl < 0) return widest;
            text = text[(nl + 1)..];
        }
    }

    public float LineWidth(ReadOnlySpan<char> line, float fontSize)
    {
        float scale = fontSize / BaseSize;
        float w = 0;
        foreach (char c in line)
        {
            int g = IndexOf(c);
            if (g >= 0) w += _glyphs[g].Advance * scale;
        }
        return w;
    }

    /// <summary>
    /// Newlines plus one: empty text counts as one line, and "a\n" as two, matching the lines Draw
    /// steps through.
    /// </summary>
    public static int LineCount(ReadOnlySpan<char> text)
    {
        int n = 1;
        foreach (char c in text) if (c == '\n') n++;
        return n;
    }

    /// <summary>
    /// Adds the glyphs of <paramref name="text"/> to the batch. <paramref name="origin"/> is the top
    /// of the first line at its aligned point; <paramref name="right"/> and <paramref name="down"/> are
    /// unit axes of the target space; lines are <paramref name="fontSize"/> apart.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, Vector3 origin, Vector3 right, Vector3 down, float fontSize, TextAlign align, RlColor color)
    {
        float scale = fontSize / BaseSize;
        float texW = _font.Texture.Width, texH = _font.Texture.Height;
        var lineStart = origin;
        while (true)
        {
            int nl = text.IndexOf('\n');
            var line = nl < 0 ? text : text[..nl];
            float width = LineWidth(line, fontSize);
            float pen = align switch { TextAlign.Center => -width / 2, TextAlign.Right => -width, _ => 0 };
            foreach (char c in line)
            {
                int gi = IndexOf(c);
                if (gi < 0) continue;
                ref readonly var g = ref _glyphs[gi];
                if (c != ' ' && g.W > 0)
                {
                    // Quad and texture rectangle both grow by the padding on every side, so the
                    // glyph keeps its size and place. With padding 4, a glyph 10 wide samples 18
                    // texels and, at scale 0.5, covers 9 units.
                    float x0 = pen + (g.OffsetX - _padding) * scale;
                    float y0 = (g.OffsetY - _padding) * scale;
                    float w = (g.W + 2 * _padding) * scale;
                    float h = (g.H + 2 * _padding) * scale;
                    var tl = lineStart + right * x0 + down * y0;
                    var bl = tl + down * h;
                    var br = bl + right * w;
                    var tr = tl + right * w;
                    float u0 = (g.X - _padding) / texW, v0 = (g.Y - _padding) / texH;
                    float u1 = (g.X + g.W + _padding) / texW, v1 = (g.Y + g.H + _padding) / texH;

                    // Makes room for four vertices before the quad begins, so a full batch is
                    // flushed between glyphs and not inside one.
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.SetTexture(_font.Texture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
                    Rlgl.End();
                }
                // Outside the quad test, so spaces and empty glyphs still move the pen.
                pen += g.Advance * scale;
            }
            if (nl < 0) break;
            text = text[(nl + 1)..];
            lineStart += down * fontSize;
        }
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        // The built-in font belongs to raylib and other atlases may share it.
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
