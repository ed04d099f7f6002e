namespace Engine.Rendering;

/// <summary>
/// Draws a mesh with a list of materials, one per sub-mesh (extra materials draw the last sub-mesh
/// again, over it). Colour overrides live on the renderer, by shader property name and material
/// slot, so tinting one block never touches the material other blocks share.
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The property the lit shader reads as base colour ("_Color" is read the same way).</summary>
    public const string BaseColorProperty = "_BaseColor";
    /// <summary>Slot index meaning "every material of this renderer".</summary>
    public const int AllMaterials = -1;

    struct ColorOverride
    {
        public string Name;
        public int Slot;
        public Color Color;
    }

    Material[] _materials = [];
    readonly List<ColorOverride> _overrides = new();

    public Mesh Mesh { get; set; } = Mesh.Cube;

    /// <summary>The material slots; setting copies the list (the materials themselves stay shared).</summary>
    public IReadOnlyList<Material> Materials
    {
        get => _materials;
        set => _materials = value is null ? [] : [.. value];
    }

    /// <summary>The first slot; setting it replaces that slot (or makes the first one).</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) { _materials = []; return; }
            if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
        }
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>World-space box around the mesh as placed now.</summary>
    public Bounds WorldBounds => Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>Where this renderer stands in the graphics state's list while enabled; -1 when not in it.</summary>
    internal int GraphicsSlot = -1;

    // Room in the drawn list for every renderer made, while it is made: a pooled piece switched on
    // in play then never grows it.
    // Its mesh is known from here too, so the window uploads it before the renderer is first
    // switched on (cracks that show mid-level).
    protected internal override void OnCreate() => Runtime.Graphics.RendererMade(Mesh);
    protected internal override void OnDestroy() => Runtime.Graphics.RendererGone();
    protected internal override void OnEnable() => Runtime.Graphics.Register(this);
    protected internal override void OnDisable() => Runtime.Graphics.Unregister(this);

    /// <summary>
    /// Overrides a colour property for one material slot, or for all of them with
    /// <see cref="AllMaterials"/>. A slot's own override wins over the all-slots one.
    /// </summary>
    /// <summary>Makes room for <paramref name="count"/> colour overrides, so setting them later (a flash on a hit) grows nothing.</summary>
    public void ReserveColors(int count) => _overrides.EnsureCapacity(count);

    public void SetColor(string property, Color color, int materialIndex = AllMaterials)
    {
        ArgumentNullException.ThrowIfNull(property);
        ArgumentOutOfRangeException.ThrowIfLessThan(materialIndex, AllMaterials);
        int i = Find(property, materialIndex);
        if (i >= 0)
        {
            var o = _overrides[i];
            o.Color = color;
            _overrides[i] = o;
        }
        else
        {
            _overrides.Add(new ColorOverride { Name = property, Slot = materialIndex, Color = color });
        }
    }

    /// <summary>Reads back an override set for exactly this property and slot.</summary>
    public bool TryGetColor(string property, out Color color, int materialIndex = AllMaterials)
    {
        int i = Find(property, materialIndex);
        color = i >= 0 ? _overrides[i].Color : default;
        return i >= 0;
    }

    public bool ClearColor(string property, int materialIndex = AllMaterials)
    {
        int i = Find(property, materialIndex);
        if (i < 0) return false;
        _overrides.RemoveAt(i);
        return true;
    }

    /// <summary>Drops every override held for one slot (or for all slots, with <see cref="AllMaterials"/>).</summary>
    public void ClearColors(int materialIndex)
    {
        for (int i = _overrides.Count - 1; i >= 0; i--)
            if (_overrides[i].Slot == materialIndex) _overrides.RemoveAt(i);
    }

    public void ClearAllColors() => _overrides.Clear();

    public bool HasColorOverrides => _overrides.Count > 0;

    /// <summary>The base colour this renderer draws a slot with: its override, else the material's.</summary>
    public Color GetDisplayedColor(int materialIndex = 0)
    {
        if (TryBase(materialIndex, out var c) || TryBase(AllMaterials, out c)) return c;
        return MaterialAt(materialIndex).Color;
    }

    internal Material MaterialAt(int slot) =>
        slot >= 0 && slot < _materials.Length ? _materials[slot] : Runtime.Graphics.DefaultMaterial;

    /// <summary>Slots actually drawn: at least one, even with no materials set.</summary>
    internal int DrawSlotCount => Math.Max(1, _materials.Length);

    bool TryBase(int slot, out Color color)
    {
        for (int i = 0; i < _overrides.Count; i++)
        {
            var o = _overrides[i];
            if (o.Slot == slot && (o.Name == BaseColorProperty || o.Name == "_Color"))
            {
                color = o.Color;
                return true;
            }
        }
        color = default;
        return false;
    }

    int Find(string property, int slot)
    {
        for (int i = 0; i < _overrides.Count; i++)
            if (_overrides[i].Slot == slot && _overrides[i].Name == property) return i;
        return -1;
    }
}
