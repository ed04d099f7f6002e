namespace Engine.Storage;

/// <summary>
/// Resources by path: assets registered in code (templates, sprites, variable assets) and texts
/// shipped under the assets folder ("Levels/level0" reads assets/Levels/level0.json).
/// </summary>
public sealed class ResourceStore
{
    static readonly string[] TextExtensions = { ".json", ".txt", "" };
    readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    readonly List<(string Prefix, Func<string, object?> Make)> _factories = new();

    public ResourceStore(string assetsRoot) => AssetsRoot = Path.GetFullPath(assetsRoot);

    public string AssetsRoot { get; }

    public void Register(string path, object asset) => _assets[Normalize(path)] = asset;

    /// <summary>
    /// Makes assets under <paramref name="prefix"/> when first asked for: a load that finds nothing
    /// there asks <paramref name="make"/> with the full path and keeps what it returns.
    /// </summary>
    public void RegisterFactory(string prefix, Func<string, object?> make) => _factories.Add((Normalize(prefix), make));

    public T? Load<T>(string path) where T : class
    {
        var key = Normalize(path);
        if (_assets.TryGetValue(key, out var a)) return a as T;
        for (int i = 0; i < _factories.Count; i++)
        {
            if (!key.StartsWith(_factories[i].Prefix, StringComparison.Ordinal)) continue;
            var made = _factories[i].Make(key);
            if (made == null) continue;
            _assets[key] = made;
            return made as T;
        }
        return null;
    }

    /// <summary>Overrides (or adds) a text resource in memory; tests and tools use this.</summary>
    public void RegisterText(string path, string text) => _texts[Normalize(path)] = text;

    /// <summary>A text resource, or null when there is none.</summary>
    public string? LoadText(string path)
    {
        var key = Normalize(path);
        if (_texts.TryGetValue(key, out var t)) return t;
        var file = FindFile(key);
        return file == null ? null : File.ReadAllText(file);
    }

    /// <summary>Where a text resource lives on disk (for error messages), or null.</summary>
    public string? FileOf(string path) => FindFile(Normalize(path));

    /// <summary>Every text directly inside <paramref name="folder"/>, ordered by name.</summary>
    public List<(string Name, string Text)> LoadAllTexts(string folder)
    {
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var dir = SafeCombine(prefix.TrimEnd('/'));
        if (dir != null && Directory.Exists(dir))
            foreach (var f in Directory.GetFiles(dir))
            {
                var name = Path.GetFileNameWithoutExtension(f);
                if (!name.StartsWith('.')) result[name] = File.ReadAllText(f);
            }
        foreach (var (k, v) in _texts)
            if (k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0)
                result[k[prefix.Length..]] = v;
        return result.Select(kv => (kv.Key, kv.Value)).ToList();
    }

    string? FindFile(string key)
    {
        foreach (var ext in TextExtensions)
        {
            var p = SafeCombine(key + ext);
            if (p != null && File.Exists(p)) return p;
        }
        return null;
    }

    string? SafeCombine(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(AssetsRoot, relative));
        return full.StartsWith(AssetsRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
