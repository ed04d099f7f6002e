using Engine.Input;

namespace Engine.Hosting.Replays;

/// <summary>
/// Feeds a recorded run back to the host: each frame's input and its frame time, in place of the
/// window or a script. With a digest it checks every recorded digest as the run reaches its frame,
/// and stops the run at the first that differs.
/// </summary>
public sealed class ReplayPlayer : ITimedInputSource
{
    readonly Runtime _runtime;
    readonly Replay _replay;
    readonly SceneDigest? _digest;
    int _nextDigest;

    public ReplayPlayer(Runtime runtime, Replay replay, SceneDigest? digest = null)
    {
        _runtime = runtime;
        _replay = replay;
        _digest = digest;
    }

    /// <summary>Frames stepped so far.</summary>
    public int Played { get; private set; }
    public bool Finished => Played >= _replay.Frames.Count;
    /// <summary>The first difference from the recording ("at frame 240, money ..."), or null.</summary>
    public string? Mismatch { get; private set; }
    /// <summary>Digests compared and found equal.</summary>
    public int DigestsMatched { get; private set; }

    /// <summary>Gives the runtime the recorded screen and fixed step; call it before the first scene is built.</summary>
    public void Prime()
    {
        var h = _replay.Header;
        _runtime.Input.SetScreen(h.ScreenWidth, h.ScreenHeight, h.Dpi);
        _runtime.Time.FixedDeltaTime = h.FixedStep;
    }

    public void Poll(InputState state)
    {
        Check();
        if (Finished)
        {
            _runtime.Quit();
            return;
        }
        var f = _replay.Frames[Played];
        state.SetScreen(f.ScreenWidth, f.ScreenHeight, f.Dpi, f.SafeArea);
        state.SetFocus(f.WindowFocused);
        state.RestorePointer(f.PointerHeld, f.PointerPressed, f.PointerReleased, f.Pointer);
        for (int k = 1; k < ReplayFile.KeyCount; k++) state.SetKey((Key)k, (f.KeysHeld & (1UL << k)) != 0);
    }

    public float FrameTime(float hostFrameTime)
    {
        if (Finished) return hostFrameTime;
        return _replay.Frames[Played++].FrameTime;
    }

    /// <summary>Compares the digests due by now (call once more after the last frame); false on the first difference.</summary>
    public bool Check()
    {
        if (_digest == null || Mismatch != null) return Mismatch == null;
        var digests = _replay.Digests;
        while (_nextDigest < digests.Count && digests[_nextDigest].Frame < Played) _nextDigest++;
        if (_nextDigest >= digests.Count || digests[_nextDigest].Frame != Played) return true;
        var recorded = digests[_nextDigest++];
        var now = _digest.Take();
        foreach (var (name, value) in recorded.Parts)
        {
            int i = IndexOf(now, name);
            if (i < 0)
            {
                Fail($"at frame {Played}, the recording has a digest part '{ReplayFile.Printable(name)}' that this game does not take");
                return false;
            }
            if (now[i].Value != value)
            {
                Fail($"at frame {Played}, {name} differs: recorded {value}, replayed {now[i].Value}");
                return false;
            }
        }
        DigestsMatched++;
        return true;
    }

    void Fail(string message)
    {
        Mismatch = message;
        _runtime.Log.Error("Replay differs from its recording " + message);
        _runtime.Quit();
    }

    static int IndexOf(ReadOnlySpan<(string Name, long Value)> parts, string name)
    {
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].Name == name) return i;
        return -1;
    }
}
