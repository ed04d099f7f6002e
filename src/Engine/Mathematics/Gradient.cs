/*
 * Turns a position between 0 and 1 into a colour by blending between neighbouring keys. The
 * constructor sorts the colour and alpha keys into separate arrays, and Evaluate runs both through
 * the same Sample scan before joining the results. Sample depends on that sorting and on neither
 * array being empty.
 */
namespace Engine.Mathematics;

/// <summary>Colour keys and alpha keys over 0..1, blended linearly.</summary>
public sealed class Gradient
{
    public readonly record struct ColorKey(Color Color, float Time);
    public readonly record struct AlphaKey(float Alpha, float Time);

    readonly ColorKey[] _colors;
    readonly AlphaKey[] _alphas;

    public Gradient(ColorKey[] colors, AlphaKey[]? alphas = null)
    {
        if (colors.Length == 0) throw new ArgumentException("A gradient needs at least one colour key.", nameof(colors));
        _colors = colors.OrderBy(k => k.Time).ToArray();
        // Missing or empty alpha keys become a single key of 1, so the gradient is opaque.
        _alphas = (alphas is { Length: > 0 } ? alphas : new[] { new AlphaKey(1f, 0f) }).OrderBy(k => k.Time).ToArray();
    }

    /// <summary>Two-colour gradient from <paramref name="from"/> at 0 to <paramref name="to"/> at 1.</summary>
    public static Gradient Between(Color from, Color to) =>
        new(new[] { new ColorKey(from, 0f), new ColorKey(to, 1f) }, new[] { new AlphaKey(from.A, 0f), new AlphaKey(to.A, 1f) });

    public Color Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var c = Sample(_colors, t, static k => k.Time, static (a, b, u) => Color.Lerp(a.Color, b.Color, u), static k => k.Color);
        float alpha = Sample(_alphas, t, static k => k.Time, static (a, b, u) => a.Alpha + (b.Alpha - a.Alpha) * u, static k => k.Alpha);
        // The alpha keys replace whatever alpha the colour blend produced.
        return c with { A = alpha };
    }

    static TValue Sample<TKey, TValue>(TKey[] keys, float t, Func<TKey, float> time, Func<TKey, TKey, float, TValue> blend, Func<TKey, TValue> value)
    {
        if (t <= time(keys[0])) return value(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            float t1 = time(keys[i]);
            if (t <= t1)
            {
                float t0 = time(keys[i - 1]);
                // With keys at 0.2 and 0.6, t = 0.3 gives u = 0.25.
                float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return blend(keys[i - 1], keys[i], u);
            }
        }
        return value(keys[^1]);
    }
}
