using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Input played back frame by frame, for tests and autoplay. Each queued frame sets the pointer
/// and the keys held during that frame; when the script runs out the last pointer state holds
/// (released pointer, no keys).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly struct Frame(bool held, Vector2 position, Key key, Key modifier = Key.None, float stickX = 0f, byte pad = 0, float wheel = 0f)
    {
        public readonly bool Held = held;
        public readonly Vector2 Position = position;
        public readonly Key Key = key;
        public readonly Key Modifier = modifier;
        public readonly float StickX = stickX;
        public readonly byte Pad = pad;
        public readonly float Wheel = wheel;
    }

    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    readonly Queue<Frame> _frames = new();
    Vector2 _last;
    bool _lastHeld;

    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 160f;
    public ScreenRect? SafeArea { get; set; }
    /// <summary>Whether the scripted window has the focus (a test can take it away).</summary>
    public bool Focused { get; set; } = true;
    public int Pending => _frames.Count;

    /// <summary>A frame with nothing pressed.</summary>
    public ScriptedInput Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _frames.Enqueue(new Frame(false, _last, Key.None));
        _lastHeld = false;
        return this;
    }

    /// <summary>Presses at <paramref name="at"/> for one frame, <paramref name="with"/> held too, and releases on the next.</summary>
    public ScriptedInput Tap(Vector2 at, Key with = Key.None)
    {
        _frames.Enqueue(new Frame(true, at, Key.None, with));
        _frames.Enqueue(new Frame(false, at, Key.None));
        _last = at;
        _lastHeld = false;
        return this;
    }

    public ScriptedInput Hold(Vector2 at, int frames = 1)
    {
        for (int i = 0; i < frames; i++) _frames.Enqueue(new Frame(true, at, Key.None));
        _last = at;
        _lastHeld = true;
        return this;
    }

    /// <summary>Holds the pointer and moves it in equal steps from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        for (int i = 0; i <= frames; i++)
            _frames.Enqueue(new Frame(true, Vector2.Lerp(from, to, i / (float)frames), Key.None));
        _last = to;
        _lastHeld = true;
        return this;
    }

    public ScriptedInput Release()
    {
        _frames.Enqueue(new Frame(false, _last, Key.None));
        _lastHeld = false;
        return this;
    }

    /// <summary>Holds a key for one frame (a press), with the pointer as it was.</summary>
    public ScriptedInput Press(Key key)
    {
        _frames.Enqueue(new Frame(_lastHeld, _last, key));
        _frames.Enqueue(new Frame(_lastHeld, _last, Key.None));
        return this;
    }

    /// <summary>Holds <paramref name="modifier"/> and <paramref name="key"/> together for one frame (Ctrl+Z).</summary>
    public ScriptedInput Chord(Key modifier, Key key)
    {
        _frames.Enqueue(new Frame(_lastHeld, _last, key, modifier));
        _frames.Enqueue(new Frame(_lastHeld, _last, Key.None));
        return this;
    }

    /// <summary>Holds a key down for <paramref name="frames"/> frames, then lets it go, with the pointer as it was.</summary>
    public ScriptedInput HoldKey(Key key, int frames)
    {
        for (int i = 0; i < frames; i++) _frames.Enqueue(new Frame(_lastHeld, _last, key));
        _frames.Enqueue(new Frame(_lastHeld, _last, Key.None));
        return this;
    }

    /// <summary>
    /// Holds the gamepad's stick at <paramref name="stickX"/> and <paramref name="buttons"/> down for
    /// <paramref name="frames"/> frames, then lets all go, with the pointer as it was.
    /// </summary>
    public ScriptedInput Pad(float stickX, int frames, params PadButton[] buttons)
    {
        byte bits = 0;
        foreach (var b in buttons) bits |= (byte)(1 << (int)b);
        for (int i = 0; i < frames; i++) _frames.Enqueue(new Frame(_lastHeld, _last, Key.None, stickX: stickX, pad: bits));
        _frames.Enqueue(new Frame(_lastHeld, _last, Key.None));
        return this;
    }

    /// <summary>Turns the mouse wheel <paramref name="notches"/> in one frame, with the pointer as it was.</summary>
    public ScriptedInput Wheel(float notches)
    {
        _frames.Enqueue(new Frame(_lastHeld, _last, Key.None, wheel: notches));
        return this;
    }

    /// <summary>Presses gamepad buttons for one frame.</summary>
    public ScriptedInput PadPress(params PadButton[] buttons) => Pad(0f, 1, buttons);

    public void Poll(InputState state)
    {
        state.SetScreen(Width, Height, Dpi, SafeArea);
        state.SetFocus(Focused);
        var f = _frames.Count > 0 ? _frames.Dequeue() : new Frame(false, _last, Key.None);
        state.SetPointer(f.Held, f.Position);
        foreach (var k in AllKeys)
            state.SetKey(k, k == f.Key || k == f.Modifier);
        state.SetPad(f.StickX, f.Pad);
        state.SetWheel(f.Wheel);
    }
}
