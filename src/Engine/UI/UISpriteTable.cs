using Engine.Rendering;

namespace Engine.UI;

/// <summary>The sprites a text can show inline, by index (<c>&lt;sprite=1&gt;</c>) or by name (<c>&lt;sprite name="coin"&gt;</c>).</summary>
public sealed class UISpriteTable
{
    readonly List<Sprite> _sprites = new();

    public UISpriteTable(params Sprite[] sprites) => _sprites.AddRange(sprites);

    public int Count => _sprites.Count;
    public Sprite this[int index] => _sprites[index];

    /// <summary>Bumped on every change, so texts that resolved a tag look again.</summary>
    internal int Version { get; private set; }

    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites.Add(sprite);
        Version++;
    }

    public Sprite? Get(int index) => index >= 0 && index < _sprites.Count ? _sprites[index] : null;

    public Sprite? Find(ReadOnlySpan<char> name)
    {
        foreach (var s in _sprites)
            if (name.Equals(s.Name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }
}
