namespace Engine.Rendering;

/// <summary>
/// How a surface looks: a base colour (with alpha) and whether it is drawn as transparent. Materials
/// are shared between renderers; per-renderer tints go through <see cref="MeshRenderer.SetColor"/>
/// so the shared material stays as it is.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color, bool transparent = false)
    {
        Name = name;
        Color = color;
        Transparent = transparent;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    /// <summary>Drawn after the solid objects, back to front, blended by alpha.</summary>
    public bool Transparent { get; set; }
    /// <summary>
    /// A wide solid that much stands on or in front of (the ground): it draws after every other
    /// solid, so the parts of it already covered fail the depth test and are never shaded.
    /// </summary>
    public bool Backdrop { get; set; }

    public Material Clone() => new(Name, Color, Transparent) { Backdrop = Backdrop };

    public override string ToString() => Name;
}
