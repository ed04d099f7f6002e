using Engine;
using Engine.Rendering;

/// <summary>
/// Tints one material slot of a renderer through a per-renderer override, so every object that
/// shares the material keeps its own colour. Setting a colour drops any other override the slot had.
/// </summary>
public class ColorChangableMesh : Component, IColorChangable
{
    public string baseColorName = MeshRenderer.BaseColorProperty;
    public Color baseColor;
    public int materialIndex;
    public MeshRenderer? meshRenderer;

    // Made with the mesh: a lens recolours on every hit that changes its sign.
    readonly Func<Color> _get;
    readonly Action<Color> _set;

    public ColorChangableMesh()
    {
        _get = GetColor;
        _set = ChangeColor;
    }

    protected override void OnCreate() => meshRenderer ??= GetComponent<MeshRenderer>();

    public virtual void ChangeColor(Color color)
    {
        baseColor = color;
        var renderer = Renderer;
        if (renderer == null) return;
        renderer.ClearColors(materialIndex);
        renderer.SetColor(baseColorName, color, materialIndex);
    }

    /// <summary>Moves the colour to <paramref name="color"/> over <paramref name="duration"/> seconds; a running move is left to run.</summary>
    public void ChangeColorAnimated(Color color, float duration)
    {
        Runtime.Tweens.To(_get, _set, color, duration).SetTarget(this);
    }

    /// <summary>The colour in the override now; all channels 0 while there is none.</summary>
    public Color GetColor()
    {
        var renderer = Renderer;
        return renderer != null && renderer.TryGetColor(baseColorName, out var c, materialIndex) ? c : default;
    }

    /// <summary>Fills <see cref="meshRenderer"/> from this object.</summary>
    public void GetMeshRenderer() => meshRenderer = GetComponent<MeshRenderer>();

    // A mesh tinted before its creation call (a lens loaded inside its template's build) finds its renderer here.
    MeshRenderer? Renderer => meshRenderer ??= GetComponent<MeshRenderer>();
}
