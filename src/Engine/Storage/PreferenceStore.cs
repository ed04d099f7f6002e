using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// Integer and string values by key, kept in one JSON file that is replaced atomically on every
/// change, so a crash leaves either the old or the new values.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The writer only fills a buffer of ours and is reset for every save: disposing it would free nothing.")]
public sealed class PreferenceStore
{
    sealed class Contents
    {
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, string> Strings { get; set; } = new();
    }

    readonly string _path;
    readonly Log _log;
    Contents _data;

    public PreferenceStore(string path, Log log) : this(path, log, DateTime.UtcNow)
    {
    }

    /// <summary>As the public constructor, with the clock that names a kept-aside file.</summary>
    internal PreferenceStore(string path, Log log, DateTime now)
    {
        _path = path;
        _log = log;
        _data = Load(now);
        // What the first change in play (a first high score) would make is made now: the writer,
        // the file's write name, and room for the game's few keys.
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        AtomicFile.Prepare(_path);
        _data.Ints.EnsureCapacity(_data.Ints.Count + KeysAhead);
        _data.Strings.EnsureCapacity(_data.Strings.Count + KeysAhead);
    }

    const int KeysAhead = 16;

    public string FilePath => _path;

    // Far more than the game's few keys; a bigger file is not ours.
    const int MaxFileLength = 1024 * 1024;
    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Why the file could not be opened at start; while set, it is never written over.</summary>
    string? _heldBecause;

    Contents Load(DateTime now)
    {
        var found = SmallFile.Read(_path, MaxFileLength);
        if (found.Status == SmallFileStatus.Missing) return new Contents();
        if (found.Status == SmallFileStatus.CannotOpen)
        {
            _heldBecause = found.Problem;
            _log.Error($"Preferences file {_path} cannot be read ({found.Problem}); starting with empty preferences and leaving the file as it is.");
            return new Contents();
        }
        try
        {
            if (found.Status == SmallFileStatus.TooLong) throw new JsonException(found.Problem);
            // Editors on some systems start UTF-8 text with a byte-order mark; it is still our file.
            var json = found.Bytes.AsSpan();
            if (json.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
            var c = JsonSerializer.Deserialize<Contents>(json);
            if (c != null)
            {
                c.Ints ??= new();
                c.Strings ??= new();
                return c;
            }
            _log.Error($"Preferences file {_path} holds no preferences (null); starting with empty preferences.");
        }
        catch (JsonException e)
        {
            _log.Error($"Preferences file {_path} is unreadable ({e.Message}); starting with empty preferences.");
        }
        try
        {
            var kept = KeptFile.MoveAside(_path, "bad", now);
            _log.Info($"Kept the unreadable preferences as {kept}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not kept aside, so not written over either.
            _heldBecause = "unreadable and could not be kept aside (" + e.Message + ")";
            _log.Error($"Preferences file {_path} could not be kept aside ({e.Message}); leaving it as it is.");
        }
        return new Contents();
    }

    public bool HasKey(string key) => _data.Ints.ContainsKey(key) || _data.Strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _data.Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _data.Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_data.Ints.TryGetValue(key, out var old) && old == value && !_data.Strings.ContainsKey(key)) return;
        _data.Strings.Remove(key);
        _data.Ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        _data.Ints.Remove(key);
        _data.Strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_data.Ints.Remove(key) | _data.Strings.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _data = new Contents();
        _data.Ints.EnsureCapacity(KeysAhead);
        _data.Strings.EnsureCapacity(KeysAhead);
        Save();
    }

    // A key set in play (a new high score) writes the file: the text is made in reused buffers, as
    // the serializer would write it (indented, the integers then the strings, in the maps' order).
    readonly ArrayBufferWriter<byte> _buffer = new(256);
    readonly Utf8JsonWriter _json;

    ReadOnlySpan<byte> Written()
    {
        _buffer.ResetWrittenCount();
        var w = _json;
        w.Reset(_buffer);
        w.WriteStartObject();
        w.WriteStartObject(nameof(Contents.Ints));
        foreach (var (key, value) in _data.Ints) w.WriteNumber(key, value);
        w.WriteEndObject();
        w.WriteStartObject(nameof(Contents.Strings));
        foreach (var (key, value) in _data.Strings) w.WriteString(key, value);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }

    void Save()
    {
        if (_heldBecause != null)
        {
            _log.Error($"Did not write preferences: {_path} cannot be read ({_heldBecause}), so it is left as it is.");
            return;
        }
        try
        {
            AtomicFile.Write(_path, Written());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not write preferences to {_path}: {e.Message}");
        }
    }
}
