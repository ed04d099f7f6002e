using System.Buffers;
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Analytics;

/// <summary>One report as it was written: its kind, level (when it has one) and JSON line.</summary>
public readonly record struct AnalyticsReport(string Kind, int? Level, string Json);

/// <summary>
/// The publisher's analytics SDK as the game sees it, and the attribution SDK's event log beside it.
/// Each report becomes one JSON object on its own line of <see cref="FileName"/> in the data folder,
/// flushed at once so a crash keeps what came before, and an info line in the log. The game relies
/// on no result: a file that cannot be written logs an error and the game carries on.
/// </summary>
public sealed class AnalyticsReporter : IDisposable
{
    public const string FileName = "analytics.jsonl";

    readonly Runtime _runtime;
    readonly ArrayBufferWriter<byte> _buffer = new(256);
    readonly Utf8JsonWriter _json;
    char[] _chars = new char[256];
    FileStream? _file;

    internal AnalyticsReporter(Runtime runtime)
    {
        _runtime = runtime;
        _json = new Utf8JsonWriter(_buffer);
    }

    /// <summary>Raised after each report is written (or failed to be).</summary>
    public event Action<AnalyticsReport>? Reported;

    public string FilePath => _runtime.Data.PathOf(FileName);

    public void LevelStarted(int level, AnalyticsParameters? parameters = null)
    {
        var w = Begin("level-started");
        w.WriteNumber("level", level);
        WriteParameters(w, parameters);
        End("level-started", level);
    }

    public void LevelCompleted(int level, AnalyticsParameters? parameters = null)
    {
        var w = Begin("level-completed");
        w.WriteNumber("level", level);
        WriteParameters(w, parameters);
        End("level-completed", level);
    }

    public void CustomEvent(string eventName, int level, AnalyticsParameters? parameters = null)
    {
        var w = Begin("custom");
        w.WriteString("event", eventName);
        w.WriteNumber("level", level);
        WriteParameters(w, parameters);
        End("custom", level);
    }

    /// <summary>A change of a currency: <paramref name="amount"/> gained (negative when spent), leaving <paramref name="finalAmount"/>.</summary>
    public void Transaction(string type, int level, long amount, long finalAmount, string source)
    {
        var w = Begin("transaction");
        w.WriteString("type", type);
        w.WriteNumber("level", level);
        w.WriteNumber("amount", amount);
        w.WriteNumber("finalAmount", finalAmount);
        w.WriteString("source", source);
        End("transaction", level);
    }

    /// <summary>The SDK's own settings and privacy screen; here it is only recorded.</summary>
    public void OpenSettings()
    {
        Begin("settings");
        End("settings", null);
    }

    /// <summary>The attribution SDK's event log: a name, an optional value to sum, optional string values.</summary>
    public void AppEvent(string eventName, double? valueToSum = null, IReadOnlyDictionary<string, string>? values = null)
    {
        var w = Begin("app-event");
        w.WriteString("event", eventName);
        if (valueToSum is double v) WriteDouble(w, "valueToSum", v);
        if (values != null)
        {
            w.WriteStartObject("values");
            foreach (var (key, value) in values) w.WriteString(key, value);
            w.WriteEndObject();
        }
        End("app-event", null);
    }

    Utf8JsonWriter Begin(string kind)
    {
        _buffer.Clear();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteString("kind", kind);
        return _json;
    }

    static void WriteParameters(Utf8JsonWriter w, AnalyticsParameters? parameters)
    {
        if (parameters == null) return;
        w.WriteStartObject("strings");
        // The maps themselves, not their read-only faces, so the walk allocates no enumerator.
        foreach (var (key, value) in parameters.StringMap) w.WriteString(key, value);
        w.WriteEndObject();
        w.WriteStartObject("ints");
        foreach (var (key, value) in parameters.IntMap) w.WriteNumber(key, value);
        w.WriteEndObject();
        w.WriteStartObject("doubles");
        foreach (var (key, value) in parameters.DoubleMap) WriteDouble(w, key, value);
        w.WriteEndObject();
    }

    // JSON has no NaN or infinity; those go as their names so the line still parses.
    static void WriteDouble(Utf8JsonWriter w, string key, double value)
    {
        if (double.IsFinite(value)) w.WriteNumber(key, value);
        else w.WriteString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void End(string kind, int? level)
    {
        _json.WriteNumber("time", _runtime.Time.UnscaledTimeSinceStart);
        _json.WriteEndObject();
        _json.Flush();
        // The line as text for the log, in a reused buffer: reports are made in play.
        var written = _buffer.WrittenSpan;
        int length = Encoding.UTF8.GetCharCount(written);
        if (_chars.Length < length) _chars = new char[Math.Max(length, _chars.Length * 2)];
        Encoding.UTF8.GetChars(written, _chars);
        // The newline goes into the same buffer, so the line and its end are one write.
        _buffer.GetSpan(1)[0] = (byte)'\n';
        _buffer.Advance(1);
        Append(_buffer.WrittenSpan);
        _runtime.Log.Write(LogLevel.Info, "analytics ", _chars.AsMemory(0, length));
        if (Reported is { } reported) reported(new AnalyticsReport(kind, level, new string(_chars, 0, length)));
    }

    /// <summary>
    /// Opens the report file ahead (a level's build calls it), so the first report in play makes no
    /// stream. A file that cannot be opened now is left to the first report, which tries again and logs.
    /// </summary>
    public void Prepare()
    {
        if (_file != null) return;
        WriteNumbersAhead();
        try
        {
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _file = OpenForAppend(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _file = null;
        }
    }

    // The first number written as UTF-8 makes the culture's signs in UTF-8: a practice line, thrown away, makes them here.
    void WriteNumbersAhead()
    {
        _buffer.Clear();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteNumber("f", -1.5f);
        _json.WriteNumber("d", -1.5);
        _json.WriteNumber("i", -1);
        _json.WriteEndObject();
        _json.Flush();
        _buffer.Clear();
        _json.Reset(_buffer);
    }

    void Append(ReadOnlySpan<byte> line)
    {
        try
        {
            if (_file == null)
            {
                var path = FilePath;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = OpenForAppend(path);
            }
            _file.Write(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _runtime.Log.Error($"Analytics report not saved to {FileName}: {e.Message}");
            // Open afresh next time: the fault may pass (a full disk freed, a folder made writable).
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
        }
    }

    // A line cut short by a crash or a full disk is closed off, so the next report starts a line of its own.
    static FileStream OpenForAppend(string path)
    {
        // Unbuffered, so each report reaches the file as one whole write.
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
        try
        {
            if (file.Length > 0)
            {
                file.Seek(-1, SeekOrigin.End);
                bool torn = file.ReadByte() != '\n';
                file.Seek(0, SeekOrigin.End);
                if (torn) file.WriteByte((byte)'\n');
            }
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
        _json.Dispose();
    }
}
