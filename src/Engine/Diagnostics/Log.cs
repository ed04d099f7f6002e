namespace Engine.Diagnostics;

/// <summary>Debug lines are for chatty per-frame diagnostics: written only when the log is verbose.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>
/// One line on its way to the sinks. A line may come as a text and a tail lent for the call only
/// (<see cref="Log.Write(LogLevel, string, ReadOnlyMemory{char})"/>): a sink that keeps lines keeps
/// <see cref="Kept"/>, and one that only writes them out copies both parts (<see cref="CopyTo"/>).
/// </summary>
public readonly struct LogLine
{
    readonly string _text;
    readonly ReadOnlyMemory<char> _tail;

    /// <param name="toConsole">False for a line the caller has already told the user in its own words: it goes to the file only.</param>
    /// <param name="development">True for a line of the development log (<see cref="Log.Development"/>).</param>
    public LogLine(LogLevel level, string text, bool toConsole = true, bool development = false) : this(level, text, default, toConsole, development)
    {
    }

    internal LogLine(LogLevel level, string text, ReadOnlyMemory<char> tail, bool toConsole, bool development)
    {
        Level = level;
        _text = text;
        _tail = tail;
        ToConsole = toConsole;
        Development = development;
    }

    public LogLevel Level { get; }
    public bool ToConsole { get; }
    /// <summary>A line of the development log: kept in the file at its level, on the console only when verbose.</summary>
    public bool Development { get; }

    /// <summary>The whole line (made into one string when it came in two parts).</summary>
    public string Text => _tail.IsEmpty ? _text : string.Concat(_text, _tail.Span);

    /// <summary>Characters in the whole line.</summary>
    public int Length => _text.Length + _tail.Length;

    /// <summary>Copies the whole line to the start of <paramref name="into"/>, which holds at least <see cref="Length"/>.</summary>
    public void CopyTo(Span<char> into)
    {
        _text.AsSpan().CopyTo(into);
        _tail.Span.CopyTo(into[_text.Length..]);
    }

    /// <summary>The line with its text its own, to keep after the call.</summary>
    public LogLine Kept() => _tail.IsEmpty ? this : new LogLine(Level, Text, ToConsole, Development);
}

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// Info, warning and error lines, fanned out to the sinks (console, file, capture). The log itself
/// speaks to the user: a save that cannot be written, a replay that could not be saved. Its <see cref="Development"/>
/// view is the development log, where components, data assets and the native libraries write their
/// fixed lines ("SCORE: 2", "Couldn't get levels from remote config"): the same sinks at the same
/// levels, but the console shows them only when verbose, since a player can do nothing about them.
/// </summary>
public sealed class Log : IDisposable
{
    readonly List<ILogSink> _sinks;
    /// <summary>The log this is the development view of; null for the log itself.</summary>
    readonly Log? _main;
    Log? _development;
    bool _verbose;

    public Log() => _sinks = new();

    Log(Log main)
    {
        _main = main;
        _sinks = main._sinks;
    }

    /// <summary>The development log: the same sinks, its lines marked <see cref="LogLine.Development"/>.</summary>
    public Log Development => _main != null ? this : _development ??= new Log(this);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>True when debug lines are kept (<c>--verbose</c>); check it before formatting a per-frame line.</summary>
    public bool Verbose
    {
        get => (_main ?? this)._verbose;
        set => (_main ?? this)._verbose = value;
    }

    /// <summary>A diagnostic line that reaches the sinks only when <see cref="Verbose"/>.</summary>
    public void Debug(string text)
    {
        if (Verbose) Write(LogLevel.Debug, text);
    }

    public void Write(LogLevel level, string text) => Write(level, text, toConsole: true);

    public void Write(LogLevel level, string text, bool toConsole)
    {
        var line = new LogLine(level, text, toConsole, _main != null);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(line);
    }

    /// <summary>The line <paramref name="text"/> followed by <paramref name="value"/> (invariant digits), made into no string.</summary>
    public void Write(LogLevel level, string text, int value)
    {
        var digits = t_digits ??= new char[11];
        value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        Write(level, text, digits.AsMemory(0, n));
    }

    [ThreadStatic] static char[]? t_digits;

    /// <summary>
    /// The line <paramref name="text"/> followed by <paramref name="tail"/>, without making it one
    /// string first: for lines written in play. The tail is read during the call only.
    /// </summary>
    public void Write(LogLevel level, string text, ReadOnlyMemory<char> tail)
    {
        var line = new LogLine(level, text, tail, toConsole: true, development: _main != null);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(line);
    }

    /// <summary>Disposes the sinks; the development view leaves them to the log it belongs to.</summary>
    public void Dispose()
    {
        if (_main != null) return;
        foreach (var s in _sinks)
            if (s is IDisposable d) d.Dispose();
        _sinks.Clear();
    }
}

/// <summary>Warnings and errors to stderr; info lines and the development log too when verbose.</summary>
internal sealed class ConsoleLogSink(bool verbose, TextWriter? output = null, TextWriter? errors = null) : ILogSink
{
    char[] _chars = new char[256];

    public void Write(in LogLine line)
    {
        bool plain = line.Level is LogLevel.Info or LogLevel.Debug;
        if (!line.ToConsole || ((plain || line.Development) && !verbose)) return;
        var w = plain ? output ?? Console.Out : errors ?? Console.Error;
        if (plain)
        {
            w.WriteLine(line.Text);
            return;
        }
        // Warnings come in play (a save that fails, a score when verbose): the line is put together in a reused buffer, one write.
        var tag = line.Level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => line.Level.ToString().ToLowerInvariant() + ": " };
        lock (this)
        {
            int length = tag.Length + line.Length;
            if (_chars.Length < length) _chars = new char[Math.Max(length, _chars.Length * 2)];
            tag.AsSpan().CopyTo(_chars);
            line.CopyTo(_chars.AsSpan(tag.Length));
            w.WriteLine(_chars.AsSpan(0, length));
        }
    }
}

/// <summary>
/// Every line, with a time stamp, appended to a file. Lines are formatted into reused buffers and
/// written in batches of whole lines, each batch one write: a warning or an error goes out at once,
/// info lines at the latest a quarter of a second after the last write, and whatever is left on a
/// normal exit, on dispose, or when the game dies of an exception of its own. The file is rotated
/// when it would pass <see cref="MaxBytes"/>: the log, ".1" and ".2" are kept, the oldest dropped.
/// A file that cannot be written (a full disk, a folder gone, not a plain file) gets one warning on
/// the console and is then dropped: the game goes on without it.
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    /// <summary>The log and its older files: "x.log", "x.log.1", "x.log.2".</summary>
    public const int DefaultFiles = 3;

    static readonly long FlushInterval = System.Diagnostics.Stopwatch.Frequency / 4;
    static readonly string[] LevelTags = { " [Info] ", " [Warning] ", " [Error] ", " [Debug] " };

    readonly string _path;
    readonly long _maxBytes;
    readonly int _files;
    readonly TextWriter _console;
    readonly object _gate = new();
    readonly UnhandledExceptionEventHandler? _onCrash;
    readonly EventHandler? _onExit;
    FileStream? _file;
    long _length;
    char[] _chars = new char[256];
    byte[] _pending = new byte[32 * 1024];
    int _pendingCount;
    long _lastFlush;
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
            _onCrash = (_, _) => Flush();
            _onExit = (_, _) => Flush();
            AppDomain.CurrentDomain.UnhandledException += _onCrash;
            AppDomain.CurrentDomain.ProcessExit += _onExit;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Drop("cannot open log file " + path + ": " + e.Message);
        }
    }

    public long MaxBytes => _maxBytes;

    public void Write(in LogLine line)
    {
        lock (_gate)
        {
            if (_file == null) return;
            var tag = (uint)line.Level < (uint)LevelTags.Length ? LevelTags[(int)line.Level] : " [" + line.Level + "] ";
            int length = 12 + tag.Length + line.Length + 1;
            if (_chars.Length < length) _chars = new char[Math.Max(length, _chars.Length * 2)];
            var span = _chars.AsSpan();
            DateTime.Now.TryFormat(span, out int written, "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            tag.AsSpan().CopyTo(span[written..]);
            written += tag.Length;
            line.CopyTo(span[written..]);
            written += line.Length;
            span[written++] = '\n';
            int bytes = System.Text.Encoding.UTF8.GetByteCount(span[..written]);
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            // A batch never carries a file past its limit: what is waiting goes out before the line that would.
            if (_pendingCount > 0 && _length + _pendingCount + bytes > _maxBytes) Flush(now);
            if (_file == null) return;
            if (_pending.Length - _pendingCount < bytes)
            {
                // A full batch goes out instead of the buffer growing: a volley logs a burst of lines.
                if (_pendingCount > 0) Flush(now);
                if (_file == null) return;
                if (_pending.Length < bytes) Array.Resize(ref _pending, Math.Max(bytes, _pending.Length * 2));
            }
            _pendingCount += System.Text.Encoding.UTF8.GetBytes(span[..written], _pending.AsSpan(_pendingCount));
            if (line.Level is not (LogLevel.Info or LogLevel.Debug) || now - _lastFlush >= FlushInterval) Flush(now);
        }
    }

    /// <summary>Writes out the whole lines the buffer holds, in one write.</summary>
    public void Flush()
    {
        lock (_gate) Flush(System.Diagnostics.Stopwatch.GetTimestamp());
    }

    void Flush(long now)
    {
        _lastFlush = now;
        if (_file == null || _pendingCount == 0) return;
        try
        {
            if (_length > 0 && _length + _pendingCount > _maxBytes) Rotate();
            _file!.Write(_pending, 0, _pendingCount);
            _length += _pendingCount;
            _pendingCount = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Drop("log file " + _path + " cannot be written (" + e.Message + "); the game goes on without it");
        }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= _onCrash;
        AppDomain.CurrentDomain.ProcessExit -= _onExit;
        lock (_gate)
        {
            Flush(System.Diagnostics.Stopwatch.GetTimestamp());
            Close();
        }
    }

    void Open()
    {
        // Unbuffered: each batch is one write of its own. Opened for reading too, because opening a
        // FIFO write-only waits for a reader for ever; one that is not a plain file (it cannot seek) is refused.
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
        _pendingCount = 0;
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
        lock (_gate) _lines.Add(line.Kept());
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
