using Engine.Input;

namespace Engine.Hosting.Replays;

/// <summary>
/// Feeds a recorded run back to the host: each frame's input and its frame time, in place of the
/// window or a script. It reads the file as it plays, one frame ahead at most. With a digest it
/// checks every recorded digest as the run reaches its frame, and stops the run at the first that
/// differs.
/// </summary>
public sealed class ReplayPlayer : ITimedInputSource
{
    readonly Runtime _runtime;
    readonly ReplayReader _reader;
    readonly SceneDigest? _digest;
    readonly int _frames;
    // A frame read from the file and not yet stepped.
    bool _pending;

    /// <param name="reader">The replay, checked whole by <see cref="ReplayReader.Scan"/> (done here if it has not been). The caller closes it.</param>
    /// <exception cref="ReplayFileException">The replay is damaged.</exception>
    public ReplayPlayer(Runtime runtime, ReplayReader reader, SceneDigest? digest = null)
    {
        _runtime = runtime;
        _reader = reader;
        _digest = digest;
        _frames = (reader.Summary ?? reader.Scan()).Frames;
    }

    /// <summary>Plays a replay held in memory.</summary>
    public ReplayPlayer(Runtime runtime, Replay replay, SceneDigest? digest = null)
        : this(runtime, InMemory(replay), digest)
    {
    }

    /// <summary>Frames stepped so far.</summary>
    public int Played { get; private set; }
    public bool Finished => Played >= _frames || Damage != null;
    /// <summary>The first difference from the recording ("at frame 240, money ..."), or null.</summary>
    public string? Mismatch { get; private set; }
    /// <summary>Why the file could not be read on to the end its check found (it changed while it played), or null.</summary>
    public string? Damage { get; private set; }
    /// <summary>Digests compared and found equal.</summary>
    public int DigestsMatched { get; private set; }

    /// <summary>Gives the runtime the recorded screen and fixed step; call it before the first scene is built.</summary>
    public void Prime()
    {
        var h = _reader.Header;
        _runtime.Input.SetScreen(h.ScreenWidth, h.ScreenHeight, h.Dpi);
        _runtime.Time.FixedDeltaTime = h.FixedStep;
    }

    public void Poll(InputState state)
    {
        Check();
        if (Finished || !_pending)
        {
            _runtime.Quit();
            return;
        }
        var f = _reader.Frame;
        state.SetScreen(f.ScreenWidth, f.ScreenHeight, f.Dpi, f.SafeArea);
        state.SetFocus(f.WindowFocused);
        state.RestorePointer(f.PointerHeld, f.PointerPressed, f.PointerReleased, f.Pointer);
        for (int k = 1; k < ReplayFile.KeyCount; k++) state.SetKey((Key)k, (f.KeysHeld & (1UL << k)) != 0);
        state.SetPad(f.PadStickX, f.PadButtons);
        state.SetWheel(f.Wheel);
    }

    public float FrameTime(float hostFrameTime)
    {
        if (Finished || !_pending) return hostFrameTime;
        _pending = false;
        Played++;
        return _reader.Frame.FrameTime;
    }

    /// <summary>
    /// Reads on to the next frame, comparing the digests that stand before it: those due by now
    /// (call once more after the last frame). False on the first difference.
    /// </summary>
    public bool Check()
    {
        while (!_pending && Damage == null)
        {
            ReplayRecord record;
            try
            {
                record = _reader.Next();
            }
            catch (ReplayFileException e)
            {
                Stop(e.Message);
                break;
            }
            if (record == ReplayRecord.Frame) _pending = true;
            else if (record == ReplayRecord.Digest) Compare(_reader.Digest!);
            else
            {
                if (_reader.FramesRead < _frames) Stop($"{_reader.Name} changed while it played: it ends after frame {_reader.FramesRead}");
                break;
            }
        }
        return Mismatch == null;
    }

    void Compare(ReplayDigest recorded)
    {
        if (_digest == null || Mismatch != null) return;
        var now = _digest.Take();
        foreach (var (name, value) in recorded.Parts)
        {
            int i = IndexOf(now, name);
            if (i < 0)
            {
                Fail($"at frame {Played}, the recording has a digest part '{ReplayFile.Printable(name)}' that this game does not take");
                return;
            }
            if (now[i].Value != value)
            {
                Fail($"at frame {Played}, {name} differs: recorded {value}, replayed {now[i].Value}");
                return;
            }
        }
        DigestsMatched++;
    }

    void Stop(string damage)
    {
        Damage = damage;
        _runtime.Log.Error("Replay stopped: " + damage);
        _runtime.Quit();
    }

    void Fail(string message)
    {
        Mismatch = message;
        _runtime.Log.Error("Replay differs from its recording " + message);
        _runtime.Quit();
    }

    static ReplayReader InMemory(Replay replay)
    {
        var bytes = new MemoryStream();
        ReplayFile.Write(bytes, replay);
        bytes.Position = 0;
        return new ReplayReader(bytes, "replay");
    }

    static int IndexOf(ReadOnlySpan<(string Name, long Value)> parts, string name)
    {
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].Name == name) return i;
        return -1;
    }
}
