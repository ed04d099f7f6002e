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

    /// <summary>
    /// A text resource read with a size limit, never waiting on what is not a plain file: the text,
    /// or null and why (too big, unreadable); both null when there is no such resource. An empty
    /// file, a FIFO or a device reads as "" and is not opened, so it cannot hang the caller.
    /// </summary>
    public (string? Text, string? Problem) TryLoadText(string path, long maxBytes)
    {
        var key = Normalize(path);
        if (_texts.TryGetValue(key, out var t))
            return System.Text.Encoding.UTF8.GetByteCount(t) > maxBytes ? (null, TooBig(System.Text.Encoding.UTF8.GetByteCount(t), maxBytes)) : (t, null);
        return ReadFile(key, maxBytes);
    }

    /// <summary>
    /// The shipped file of a text resource, read as <see cref="TryLoadText"/> reads it but without the
    /// texts registered in memory. It touches nothing that changes, so any thread may call it.
    /// </summary>
    public (string? Text, string? Problem) TryReadShippedText(string path, long maxBytes) => ReadFile(Normalize(path), maxBytes);

    (string? Text, string? Problem) ReadFile(string key, long maxBytes)
    {
        var file = FindFile(key);
        if (file == null) return (null, null);
        try
        {
            long length = new FileInfo(file).Length;
            if (length == 0) return ("", null);
            if (length > maxBytes) return (null, TooBig(length, maxBytes));
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // Read at most one byte past the limit: a file that grew since its length was taken is still refused.
            var bytes = new byte[Math.Min(length, maxBytes) + 1];
            int total = 0, n;
            while (total < bytes.Length && (n = stream.Read(bytes, total, bytes.Length - total)) > 0) total += n;
            if (total > maxBytes) return (null, TooBig(total, maxBytes));
            return (new System.Text.UTF8Encoding(false).GetString(bytes, 0, total).TrimStart('\uFEFF'), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "cannot be read: " + e.Message);
        }
    }

    static string TooBig(long length, long maxBytes) =>
        "is " + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes, over the limit of "
        + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How many texts <see cref="LoadAllTexts"/> would return, without reading any.</summary>
    public int CountTexts(string folder)
    {
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        var names = new HashSet<string>(StringComparer.Ordinal);
        var dir = SafeCombine(prefix.TrimEnd('/'));
        if (dir != null && Directory.Exists(dir))
            foreach (var f in Directory.GetFiles(dir))
            {
                var name = Path.GetFileNameWithoutExtension(f);
                if (!name.StartsWith('.')) names.Add(name);
            }
        foreach (var k in _texts.Keys)
            if (k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0)
                names.Add(k[prefix.Length..]);
        return names.Count;
    }

    /// <summary>Whether a text was registered in memory under <paramref name="path"/>.</summary>
    public bool HasText(string path) => _texts.ContainsKey(Normalize(path));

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
