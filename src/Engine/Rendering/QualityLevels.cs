namespace Engine.Rendering;

/// <summary>One named set of render settings a quality level switches to.</summary>
/// <remarks><see cref="ShadowSoftness"/>: 0 keeps shadows tight, 1 spreads them wider and lighter.</remarks>
public sealed record QualityLevel(string Name, int AntiAliasing, bool Shadows, float ShadowDistance, bool PostProcessing, float ShadowSoftness = 0f);

/// <summary>The project's quality levels; selecting one writes its values into the render settings.</summary>
public sealed class QualityLevels
{
    readonly RenderSettings _settings;
    readonly List<QualityLevel> _levels = new()
    {
        new("Low", 0, false, 0f, false),
        new("Medium", 2, true, 4f, true),
        new("High", 4, true, 6f, true, 1f),
    };

    internal QualityLevels(RenderSettings settings) => _settings = settings;

    public IReadOnlyList<QualityLevel> Levels => _levels;
    public int Current { get; private set; } = -1;

    public void Define(IEnumerable<QualityLevel> levels)
    {
        _levels.Clear();
        _levels.AddRange(levels);
    }

    /// <summary>Selects level <paramref name="index"/> (clamped to the defined ones) and applies it now.</summary>
    public void Select(int index)
    {
        if (_levels.Count == 0) return;
        Current = Math.Clamp(index, 0, _levels.Count - 1);
        var l = _levels[Current];
        _settings.AntiAliasing = l.AntiAliasing;
        _settings.Shadows = l.Shadows;
        _settings.ShadowDistance = l.ShadowDistance;
        _settings.ShadowSoftness = l.ShadowSoftness;
        _settings.PostProcessing = l.PostProcessing;
    }
}
