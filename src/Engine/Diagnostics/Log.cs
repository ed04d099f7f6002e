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

/// <summary>Every line, with a time stamp, appended to a file that is flushed line by line.</summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter? _writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot open log file {path}: {e.Message}");
        }
    }

    public void Write(in LogLine line)
    {
        if (_writer == null) return;
        try
        {
            _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{line.Level}] {line.Text}");
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the console still has warnings and errors.
        }
    }

    public void Dispose() => _writer?.Dispose();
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
