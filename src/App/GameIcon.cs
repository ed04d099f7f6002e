using System.Numerics;
using Engine.Hosting;

namespace App;

/// <summary>
/// The game's icon, drawn here rather than shipped as art: a road running to the horizon under a
/// blue sky with an orange ball in flight above it, on a rounded square.
/// </summary>
public static class GameIcon
{
    /// <summary>The window's icon; the desktop entry's PNG is drawn at <see cref="DesktopSize"/>.</summary>
    public const int WindowSize = 64;
    public const int DesktopSize = 256;

    const float Horizon = 0.46f;
    // Samples per pixel along each axis: smooth edges without a drawing library.
    const int Samples = 4;

    public static WindowIcon Draw(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / Samples) / size, v = (y + (sy + 0.5f) / Samples) / size;
                        var c = ColourAt(u, v);
                        // Premultiplied while summing, so a transparent sample adds no colour to an edge.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= Samples * Samples;
                int i = (y * size + x) * 4;
                float alpha = sum.W;
                rgba[i] = Byte(alpha > 0 ? sum.X / alpha : 0);
                rgba[i + 1] = Byte(alpha > 0 ? sum.Y / alpha : 0);
                rgba[i + 2] = Byte(alpha > 0 ? sum.Z / alpha : 0);
                rgba[i + 3] = Byte(alpha);
            }
        return new WindowIcon(size, rgba);
    }

    /// <summary>The colour at (u, v) in 0..1 from the top left, alpha in W.</summary>
    static Vector4 ColourAt(float u, float v)
    {
        if (!InsideRoundedSquare(u, v, 0.2f)) return Vector4.Zero;

        var ball = new Vector2(0.5f, 0.3f);
        float d = Vector2.Distance(new Vector2(u, v), ball);
        if (d < 0.16f)
        {
            // Lit from the top left.
            float light = Math.Clamp(1.1f - Vector2.Distance(new Vector2(u, v), ball + new Vector2(-0.06f, -0.06f)) * 4f, 0, 1);
            return Vector4.Lerp(new Vector4(0.93f, 0.42f, 0.08f, 1), new Vector4(1f, 0.8f, 0.45f, 1), light);
        }
        if (d < 0.18f) return new Vector4(0.45f, 0.16f, 0.04f, 1);

        if (v < Horizon)
            return Vector4.Lerp(new Vector4(0.16f, 0.38f, 0.78f, 1), new Vector4(0.55f, 0.78f, 0.98f, 1), v / Horizon);

        // The road narrows to the horizon: half its width at the bottom, a point at the horizon.
        float depth = (v - Horizon) / (1 - Horizon);
        float half = 0.04f + 0.42f * depth;
        float across = MathF.Abs(u - 0.5f);
        if (across > half) return Vector4.Lerp(new Vector4(0.25f, 0.55f, 0.25f, 1), new Vector4(0.33f, 0.7f, 0.3f, 1), depth);
        if (across > half * 0.88f) return new Vector4(0.95f, 0.95f, 0.95f, 1);
        // A dashed centre line, the dashes longer as they come near.
        if (across < half * 0.06f && MathF.Sin(MathF.Sqrt(depth) * 22f) > 0) return new Vector4(1f, 0.85f, 0.2f, 1);
        return new Vector4(0.3f, 0.31f, 0.36f, 1);
    }

    static bool InsideRoundedSquare(float u, float v, float radius)
    {
        float dx = MathF.Max(MathF.Max(radius - u, u - (1 - radius)), 0);
        float dy = MathF.Max(MathF.Max(radius - v, v - (1 - radius)), 0);
        return dx * dx + dy * dy <= radius * radius;
    }

    static byte Byte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0, 255);
}
