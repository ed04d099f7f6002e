using System.Numerics;

namespace Engine.Input;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Enter, Escape, Left, Right, Up, Down, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    // New keys go last: replays keep keys by their place here.
    Delete, Shift, Control,
    Tab,
}

/// <summary>The gamepad's buttons the game reads; the order is the replay's bit order.</summary>
public enum PadButton { A, B, Start, DpadLeft, DpadRight, DpadUp, DpadDown }

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>Axis-aligned rectangle in pixels (origin bottom left).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// What the player did this frame: the primary pointer (left button or first touch) and keys,
/// plus the screen it happened on. Positions are pixels from the bottom left, y up.
/// </summary>
public sealed class InputState
{
    readonly bool[] _pressed = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];

    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;
    public float Dpi { get; private set; } = 160f;
    public ScreenRect SafeArea { get; private set; } = new(0, 0, 540, 960);
    public ScreenOrientation Orientation => ScreenWidth > ScreenHeight ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>False while the window has lost the keyboard focus; always true headless unless a script says otherwise.</summary>
    public bool WindowFocused { get; private set; } = true;

    public bool KeyPressed(Key key) => _pressed[(int)key];
    public bool KeyHeld(Key key) => _held[(int)key];

    /// <summary>Every gamepad button the game reads.</summary>
    public const byte AllPadButtons = (1 << 7) - 1;
    byte _padHeld, _padPressed;

    /// <summary>The first gamepad's left stick across, -1 (left) to 1 (right); 0 with none.</summary>
    public float PadStickX { get; private set; }
    /// <summary>The first gamepad's held buttons, a bit each by <see cref="PadButton"/>.</summary>
    public byte PadButtonsHeld => _padHeld;
    public bool PadHeld(PadButton button) => (_padHeld & (1 << (int)button)) != 0;
    public bool PadPressed(PadButton button) => (_padPressed & (1 << (int)button)) != 0;

    /// <summary>How far the mouse wheel turned this frame, in notches: positive away from the player.</summary>
    public float Wheel { get; private set; }

    internal void SetWheel(float notches) => Wheel = float.IsFinite(notches) ? notches : 0f;

    /// <summary>Hosts write the new frame's state through this.</summary>
    internal void SetScreen(int width, int height, float dpi, ScreenRect? safeArea = null)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        Dpi = dpi;
        SafeArea = safeArea ?? new ScreenRect(0, 0, ScreenWidth, ScreenHeight);
    }

    /// <summary>Updates the pointer; pressed and released are derived from the previous held state.</summary>
    internal void SetFocus(bool focused) => WindowFocused = focused;

    internal void SetPointer(bool held, Vector2 position)
    {
        PointerPressed = held && !PointerHeld;
        PointerReleased = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = position;
    }

    /// <summary>
    /// Replaces the pointer a source already wrote this frame (an autopilot over the real mouse):
    /// pressed and released come from <paramref name="wasHeld"/>, the overriding source's own last state.
    /// </summary>
    public void OverridePointer(bool held, Vector2 position, bool wasHeld)
    {
        PointerPressed = held && !wasHeld;
        PointerReleased = !held && wasHeld;
        PointerHeld = held;
        PointerPosition = position;
    }

    /// <summary>Puts back a pointer exactly as it was recorded, pressed and released included.</summary>
    internal void RestorePointer(bool held, bool pressed, bool released, Vector2 position)
    {
        PointerHeld = held;
        PointerPressed = pressed;
        PointerReleased = released;
        PointerPosition = position;
    }

    internal void SetKey(Key key, bool held)
    {
        _pressed[(int)key] = held && !_held[(int)key];
        _held[(int)key] = held;
    }

    /// <summary>The gamepad for this frame: pressed comes from the previous frame's held buttons.</summary>
    internal void SetPad(float stickX, byte held)
    {
        PadStickX = float.IsFinite(stickX) ? Math.Clamp(stickX, -1f, 1f) : 0f;
        held &= AllPadButtons;
        _padPressed = (byte)(held & ~_padHeld);
        _padHeld = held;
    }

    internal void ClearKeys()
    {
        Array.Clear(_pressed);
        Array.Clear(_held);
    }
}

/// <summary>Where a host takes input from each frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>
/// An input source that also sees the host's frame time, once a frame just after
/// <see cref="IInputSource.Poll"/>: it returns the time to step (a recorder the same, a replay its own).
/// </summary>
public interface ITimedInputSource : IInputSource
{
    float FrameTime(float hostFrameTime);
}
