using Engine.Input;
using Engine.Storage;

namespace Engine.Hosting.Replays;

/// <summary>
/// Wraps the host's input and writes down every frame: the input the game saw (after any autopilot
/// or script) and the frame time the host stepped. It always keeps the run in memory, so F9 or a
/// crash can save it under the data folder's "replays/"; given a file, it also streams the run
/// there as it goes, flushed every frame. A write to that file that fails (a full disk) ends the
/// file's recording with one error line; the run and the kept replay go on.
/// </summary>
public sealed class ReplayRecorder : ITimedInputSource, IDisposable
{
    public const string FolderName = "replays";
    public const Key SaveKey = Key.F9;

    readonly Runtime _runtime;
    readonly IInputSource _inner;
    readonly ReplayHeader _start;
    readonly SceneDigest? _digest;
    readonly int _digestInterval;
    readonly MemoryStream _kept = new(1 << 16);
    readonly BinaryWriter _keptWriter;
    Stream? _file;
    BinaryWriter? _fileWriter;
    ReplayFrame _previous;
    bool _begun;
    bool _finished;
    bool _keeping = true;
    int _keptFrames;

    /// <summary>
    /// How much of a run is kept in memory (some hours of play); past it the kept replay stops
    /// growing and F9 saves its beginning, rather than a week-long session running out of memory.
    /// </summary>
    internal long KeptLimit { get; set; } = 256L << 20;

    /// <param name="start">Who, the seed and the data files; the screen and fixed step are read from the runtime at the first frame.</param>
    /// <param name="file">Where to stream the recording, or null to keep it in memory only. The recorder closes it.</param>
    /// <param name="digest">What to digest every <see cref="ReplayHeader.DigestInterval"/> frames; null for no digests.</param>
    public ReplayRecorder(Runtime runtime, IInputSource inner, ReplayHeader start, Stream? file = null, SceneDigest? digest = null)
    {
        _runtime = runtime;
        _inner = inner;
        _start = start;
        _digest = start.DigestInterval > 0 ? digest : null;
        _digestInterval = _digest != null ? start.DigestInterval : 0;
        _keptWriter = new BinaryWriter(_kept);
        _file = file;
        if (file != null) _fileWriter = new BinaryWriter(file);
    }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>What the recording file is called in messages.</summary>
    public string FileName { get; init; } = "the recording file";

    /// <summary>Why writing the recording file failed (it then stopped), or null.</summary>
    public string? FileFault { get; private set; }

    public void Poll(InputState state)
    {
        if (!_begun) Begin(state);
        if (_digestInterval > 0 && Frames % _digestInterval == 0) WriteDigest();
        _inner.Poll(state);
    }

    public float FrameTime(float hostFrameTime)
    {
        if (_finished) return hostFrameTime;
        var frame = ReplayFrame.Capture(_runtime.Input, hostFrameTime);
        if (_keeping)
        {
            ReplayFile.WriteFrame(_keptWriter, frame, _previous, Frames == 0);
            _keptFrames++;
            if (_kept.Length >= KeptLimit)
            {
                _keeping = false;
                _runtime.Log.Warning($"The replay kept in memory is full after {_keptFrames} frames; F9 saves those, --record keeps a whole run");
            }
        }
        if (_fileWriter != null)
        {
            try
            {
                ReplayFile.WriteFrame(_fileWriter, frame, _previous, Frames == 0);
                // A crash mid-frame keeps every frame up to this one.
                _fileWriter.Flush();
            }
            catch (Exception e) when (IsWriteFault(e))
            {
                StopFile(e);
            }
        }
        _previous = frame;
        Frames++;
        if (_runtime.Input.KeyPressed(SaveKey)) SaveKept();
        return hostFrameTime;
    }

    /// <summary>
    /// Runs <paramref name="host"/> (fed by this recorder) like <see cref="Host.Run"/>; an exception
    /// that escapes a frame first saves the run that led to it, then goes on up as it was.
    /// </summary>
    public int Run(Host host, int? maxFrames = null)
    {
        try
        {
            return host.Run(maxFrames);
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"Crashed after {Frames} frames: {e.GetType().Name}: {e.Message}");
            SaveKept();
            throw;
        }
    }

    /// <summary>
    /// Writes the run so far, with an end mark, as a new file in the data folder's "replays/" and
    /// says where in the log. Returns the path, or null (and an error line) when it could not.
    /// </summary>
    public string? SaveKept()
    {
        try
        {
            var folder = _runtime.Data.PathOf(FolderName);
            Directory.CreateDirectory(folder);
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, "replay-" + stamp + ReplayFile.Extension);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"replay-{stamp}-{n}{ReplayFile.Extension}");
            AtomicFile.Write(path, KeptBytes());
            _runtime.Log.Info($"Saved a replay of this run ({_keptFrames} frames) to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _runtime.Log.Error($"Could not save a replay of this run: {e.Message}");
            return null;
        }
    }

    /// <summary>The kept run as a whole replay file: what is in memory, a last digest and an end mark.</summary>
    public byte[] KeptBytes()
    {
        if (!_begun) Begin(_runtime.Input);
        using var copy = new MemoryStream((int)_kept.Length + 64);
        _keptWriter.Flush();
        _kept.WriteTo(copy);
        using var w = new BinaryWriter(copy);
        // The state after the last frame: the periodic digests are taken before a frame's input.
        if (_digest != null && _keeping) ReplayFile.WriteDigest(w, Frames, _digest.Take());
        ReplayFile.WriteEnd(w, _keptFrames);
        w.Flush();
        return copy.ToArray();
    }

    /// <summary>Ends the file: a digest of the last frame when digests are on, and the end mark.</summary>
    public void Finish()
    {
        if (_finished) return;
        if (!_begun) Begin(_runtime.Input);
        _finished = true;
        if (_fileWriter == null) return;
        try
        {
            if (_digest != null) ReplayFile.WriteDigest(_fileWriter, Frames, _digest.Take());
            ReplayFile.WriteEnd(_fileWriter, Frames);
            _fileWriter.Flush();
        }
        catch (Exception e) when (IsWriteFault(e))
        {
            StopFile(e);
        }
    }

    public void Dispose()
    {
        Finish();
        CloseFile();
    }

    void Begin(InputState state)
    {
        _begun = true;
        var header = new ReplayHeader
        {
            GameVersion = _start.GameVersion,
            Seed = _start.Seed,
            FixedStep = _runtime.Time.FixedDeltaTime,
            ScreenWidth = state.ScreenWidth,
            ScreenHeight = state.ScreenHeight,
            Dpi = state.Dpi,
            DigestInterval = _digestInterval,
            Options = _start.Options,
            LevelDigest = _start.LevelDigest,
            Files = _start.Files,
        };
        ReplayFile.WriteHeader(_keptWriter, header);
        if (_fileWriter != null)
        {
            try
            {
                ReplayFile.WriteHeader(_fileWriter, header);
                _fileWriter.Flush();
            }
            catch (Exception e) when (IsWriteFault(e))
            {
                StopFile(e);
            }
        }
    }

    void WriteDigest()
    {
        var parts = _digest!.Take();
        if (_keeping) ReplayFile.WriteDigest(_keptWriter, Frames, parts);
        if (_fileWriter == null) return;
        try
        {
            ReplayFile.WriteDigest(_fileWriter, Frames, parts);
        }
        catch (Exception e) when (IsWriteFault(e))
        {
            StopFile(e);
        }
    }

    static bool IsWriteFault(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException;

    // One line, once; what was written before the fault stays a replay cut short.
    void StopFile(Exception e)
    {
        FileFault = e.Message;
        _runtime.Log.Error($"Could not write the recording {FileName} ({e.Message}); it stops after {Frames} frames and the game goes on");
        CloseFile();
    }

    void CloseFile()
    {
        var writer = _fileWriter;
        var file = _file;
        _fileWriter = null;
        _file = null;
        // Closing flushes what is left, and on a full disk that fails too: the fault has been told once already.
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (IsWriteFault(e))
        {
            FileFault ??= e.Message;
        }
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (IsWriteFault(e))
        {
            FileFault ??= e.Message;
        }
    }
}
