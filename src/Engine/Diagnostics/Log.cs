namespace Engine.Diagnostics;

/// <summary>Debug lines are for chatty per-frame diagnostics: written only when the log is verbose.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

public readonly record struct LogLine(LogLevel Level, string Text);

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>Info, warning and error lines, fanned out to the sinks (console, file, capture).</summary>
public sealed class Log : IDisposable
{
    readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>True when debug lines are kept (<c>--verbose</c>); check it before formatting a per-frame line.</summary>
    public bool Verbose { get; set; }

    /// <summary>A diagnostic line that reaches the sinks only when <see cref="Verbose"/>.</summary>
    public void Debug(string text)
    {
        if (Verbose) Write(LogLevel.Debug, text);
    }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(line);
    }

    public void Dispose()
    {
        foreach (var s in _sinks)
            if (s is IDisposable d) d.Dispose();
        _sinks.Clear();
    }
}

/// <summary>Warnings and errors to stderr; info lines too when verbose.</summary>
internal sealed class ConsoleLogSink(bool verbose) : ILogSink
{
    public void Write(in LogLine line)
    {
        bool plain = line.Level is LogLevel.Info or LogLevel.Debug;
        if (plain && !verbose) return;
        var w = plain ? Console.Out : Console.Error;
        w.WriteLine(plain ? line.Text : $"{line.Level.ToString().ToLowerInvariant()}: {line.Text}");
    }
}

/// <summary>
/// Every line, with a time stamp, appended to a file. Lines are formatted into a reused buffer and
/// written in batches: a warning or an error goes out at once, info lines at the latest a quarter
/// of a second after the last write, and whatever is left on a normal exit, on dispose, or when the
/// game dies of an exception of its own.
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    static readonly long FlushInterval = System.Diagnostics.Stopwatch.Frequency / 4;
    static readonly string[] LevelTags = { " [Info] ", " [Warning] ", " [Error] " };

    readonly StreamWriter? _writer;
    readonly UnhandledExceptionEventHandler? _onCrash;
    readonly EventHandler? _onExit;
    char[] _buffer = new char[256];
    long _lastFlush;
    bool _pending;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            _onCrash = (_, _) => Flush();
            _onExit = (_, _) => Flush();
            AppDomain.CurrentDomain.UnhandledException += _onCrash;
            AppDomain.CurrentDomain.ProcessExit += _onExit;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot open log file {path}: {e.Message}");
        }
    }

    public void Write(in LogLine line)
    {
        if (_writer == null) return;
        lock (_writer)
        try
        {
            var tag = (uint)line.Level < (uint)LevelTags.Length ? LevelTags[(int)line.Level] : " [" + line.Level + "] ";
            int length = 12 + tag.Length + line.Text.Length;
            if (_buffer.Length < length) _buffer = new char[Math.Max(length, _buffer.Length * 2)];
            var span = _buffer.AsSpan();
            DateTime.Now.TryFormat(span, out int written, "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            tag.AsSpan().CopyTo(span[written..]);
            written += tag.Length;
            line.Text.AsSpan().CopyTo(span[written..]);
            written += line.Text.Length;
            _writer.WriteLine(span[..written]);
            _pending = true;
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (line.Level != LogLevel.Info || now - _lastFlush >= FlushInterval) Flush(now);
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the console still has warnings and errors.
        }
    }

    /// <summary>Writes out what the buffer holds.</summary>
    public void Flush() => Flush(System.Diagnostics.Stopwatch.GetTimestamp());

    void Flush(long now)
    {
        _lastFlush = now;
        if (_writer == null || !_pending) return;
        _pending = false;
        try
        {
            lock (_writer) _writer.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // As above: a log that cannot be written is not worth a crash.
        }
    }

    public void Dispose()
    {
        if (_writer == null) return;
        AppDomain.CurrentDomain.UnhandledException -= _onCrash;
        AppDomain.CurrentDomain.ProcessExit -= _onExit;
        Flush();
        _writer.Dispose();
    }
}

/// <summary>Keeps lines in memory for tests to read.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<LogLine> _lines = new();
    readonly object _gate = new();

    public void Write(in LogLine line)
    {
        lock (_gate) _lines.Add(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel? level = null) =>
        Lines.Where(l => level == null || l.Level == level).Select(l => l.Text);

    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}
