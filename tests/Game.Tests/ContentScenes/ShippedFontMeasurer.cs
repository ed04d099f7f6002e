using System.Buffers.Binary;
using Engine.Hosting;
using Engine.UI;

namespace Game.Tests.ContentScenes;

/// <summary>
/// Measures text as the window does, from the advance widths in the shipped font file, so a
/// layout test sees words as wide as a player does. The headless host's own measure is a fixed
/// half a height per character, narrower than the bold font the window draws. The window loads
/// the font at 72 pixels, where each advance is scaled to the font's ascent-to-descent height and
/// cut to whole pixels; this does the same.
/// </summary>
internal sealed class ShippedFontMeasurer : ITextMeasurer
{
    const int BaseSize = 72;
    readonly Dictionary<char, float> _advances = new();
    readonly float _fallback;

    ShippedFontMeasurer(byte[] ttf)
    {
        var tables = Tables(ttf);
        short ascent = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(tables["hhea"] + 4));
        short descent = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(tables["hhea"] + 6));
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(tables["hhea"] + 34));
        float scale = BaseSize / (float)(ascent - descent);
        int hmtx = tables["hmtx"];
        foreach (var (c, glyph) in Glyphs(ttf, tables["cmap"]))
        {
            int entry = Math.Min(glyph, metrics - 1);
            int advance = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(hmtx + 4 * entry));
            _advances[c] = MathF.Floor(advance * scale);
        }
        _fallback = _advances.GetValueOrDefault('?');
    }

    public static ShippedFontMeasurer Load() =>
        new(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", DesktopHost.DefaultFontFile)));

    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float widest = 0f, line = 0f;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                (widest, line) = (MathF.Max(widest, line), 0f);
                continue;
            }
            line += _advances.TryGetValue(c, out var a) ? a : _fallback;
        }
        return MathF.Max(widest, line) * fontSize / BaseSize;
    }

    static Dictionary<string, int> Tables(byte[] ttf)
    {
        var tables = new Dictionary<string, int>();
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(ttf, record, 4);
            tables[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(record + 8));
        }
        return tables;
    }

    /// <summary>The characters of the Basic Multilingual Plane and their glyphs, from the format 4 subtable.</summary>
    static IEnumerable<(char, int)> Glyphs(byte[] ttf, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + 8 * i;
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(record + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(sub)) != 4) continue;
            int segments = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(sub + 6)) / 2;
            int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
            for (int s = 0; s < segments; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(ends + 2 * s));
                int start = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(starts + 2 * s));
                short delta = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(deltas + 2 * s));
                int offset = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(offsets + 2 * s));
                for (int c = start; c <= end && c < 0xFFFF; c++)
                {
                    int glyph;
                    if (offset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = offsets + 2 * s + offset + 2 * (c - start);
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at));
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) yield return ((char)c, glyph);
                }
            }
            yield break;
        }
    }
}
