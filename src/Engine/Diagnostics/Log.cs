namespace Engine.Diagnostics;

/// <summary>Debug lines are for chatty per-frame diagnostics: written only when the log is verbose.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <param name="ToConsole">False for a line the caller has already told the user in its own words: it goes to the file only.</param>
public readonly record struct LogLine(LogLevel Level, string Text, bool ToConsole = true);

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

    public void Write(LogLevel level, string text) => Write(level, text, toConsole: true);

    public void Write(LogLevel level, string text, bool toConsole)
    {
        var line = new LogLine(level, text, toConsole);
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
        if (!line.ToConsole || (plain && !verbose)) return;
        var w = plain ? Console.Out : Console.Error;
        w.WriteLine(plain ? line.Text : $"{line.Level.ToString().ToLowerInvariant()}: {line.Text}");
    }
}

/// <summary>
/// Every line, with a time stamp, appended to a file as one whole write, so a crash leaves whole
/// lines. The file is rotated when it would pass <see cref="MaxBytes"/>: the log, ".1" and ".2"
/// are kept, the oldest dropped. A file that cannot be written (a full disk, a folder gone) gets
/// one warning on the console and is then dropped: the game goes on without it.
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    /// <summary>The log and its older files: "x.log", "x.log.1", "x.log.2".</summary>
    public const int DefaultFiles = 3;

    readonly string _path;
    readonly long _maxBytes;
    readonly int _files;
    readonly TextWriter _console;
    FileStream? _file;
    long _length;
    byte[] _buffer = new byte[512];
    bool _dropped;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int files = DefaultFiles, TextWriter? console = null)
    {
        _path = path;
        _maxBytes = Math.Max(1, maxBytes);
        _files = Math.Max(1, files);
        _console = console ?? Console.Error;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Drop("cannot open log file " + path + ": " + e.Message);
        }
    }

    public long MaxBytes => _maxBytes;

    public void Write(in LogLine line)
    {
        if (_file == null) return;
        string text = $"{DateTime.Now:HH:mm:ss.fff} [{line.Level}] {line.Text}\n";
        int count = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_buffer.Length < count) _buffer = new byte[Math.Max(count, _buffer.Length * 2)];
        count = System.Text.Encoding.UTF8.GetBytes(text, _buffer);
        try
        {
            if (_length > 0 && _length + count > _maxBytes) Rotate();
            _file!.Write(_buffer, 0, count);
            _length += count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Drop("log file " + _path + " cannot be written (" + e.Message + "); the game goes on without it");
        }
    }

    public void Dispose()
    {
        Close();
    }

    void Open()
    {
        // Unbuffered: each line is one write of its own, never split or held back. Opened for reading
        // too, because opening a FIFO write-only waits for a reader for ever; one that is not a plain
        // file (it cannot seek) is refused.
        var file = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
        if (!file.CanSeek)
        {
            file.Dispose();
            throw new IOException("it is not a plain file");
        }
        _length = file.Seek(0, SeekOrigin.End);
        _file = file;
    }

    void Rotate()
    {
        Close();
        string Older(int n) => _path + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_files == 1) File.Delete(_path);
        else
        {
            File.Delete(Older(_files - 1));
            for (int n = _files - 2; n >= 1; n--)
                if (File.Exists(Older(n))) File.Move(Older(n), Older(n + 1));
            File.Move(_path, Older(1));
        }
        Open();
    }

    void Drop(string warning)
    {
        Close();
        if (_dropped) return;
        _dropped = true;
        try { _console.WriteLine("warning: " + warning); } catch (IOException) { }
    }

    void Close()
    {
        var file = _file;
        _file = null;
        try { file?.Dispose(); } catch (IOException) { }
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
