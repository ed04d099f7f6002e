using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>
/// Reads the window's mouse, touch and keyboard into <see cref="InputState"/>: the left button or
/// first touch is the primary pointer, and y is turned so the origin is the bottom left.
/// </summary>
internal sealed class RaylibInputSource(Diagnostics.Log? log = null) : IInputSource
{
    static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyMap();
    readonly DensityWatch _density = new();
    readonly PointerPresses _presses = new();
    bool _hookTried;
    float _dpi;

    public void Poll(InputState state)
    {
        // The window is open by the first poll, not when the source is made.
        if (!_hookTried)
        {
            _hookTried = true;
            if (!GlfwMouseButtons.TryHook(_presses, out var why))
                log?.Warning($"Clicks shorter than a frame may be missed: {why}.");
        }

        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        // Asking the display server for the monitor costs more than a game frame: only when the
        // window was resized or moved.
        if (_density.ShouldMeasure(Raylib.IsWindowResized(), _density.PositionDue ? Raylib.GetWindowPosition() : null))
            _dpi = EstimateDpi();
        state.SetScreen(width, height, _dpi);
        state.SetFocus(Raylib.IsWindowFocused());

        // Presses and releases come one a frame in the order they happened (a click between two
        // frames is down for one, up the next); with none waiting, the window says what is held.
        bool held;
        Vector2 position;
        if (_presses.Pending == 0 && Raylib.GetTouchPointCount() > 0)
        {
            held = true;
            position = Raylib.GetTouchPosition(0);
            _presses.Next(held, position);
        }
        else
        {
            (held, position) = _presses.Next(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition());
        }
        state.SetPointer(held, new Vector2(position.X, height - position.Y));

        // A key pressed and let go between two frames is down for neither; the window's queue of
        // presses still has it, so it counts as held for this one frame.
        _tapped = 0;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            for (int i = 0; i < s_keys.Length; i++)
                if ((int)s_keys[i].Raylib == code) _tapped |= 1UL << i;
        for (int i = 0; i < s_keys.Length; i++)
            state.SetKey(s_keys[i].Key, Raylib.IsKeyDown(s_keys[i].Raylib) || (_tapped & (1UL << i)) != 0);

        state.SetWheel(Raylib.GetMouseWheelMove());

        // The first gamepad, if one is plugged in.
        if (Raylib.IsGamepadAvailable(0))
        {
            byte pad = 0;
            for (int i = 0; i < s_pad.Length; i++)
                if (Raylib.IsGamepadButtonDown(0, s_pad[i])) pad |= (byte)(1 << i);
            state.SetPad(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), pad);
        }
        else
        {
            state.SetPad(0f, 0);
        }
    }

    // In the order of PadButton: A (bottom face), B (right face), Start, then the d-pad.
    static readonly GamepadButton[] s_pad =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.MiddleRight,
        GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight, GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown,
    ];

    ulong _tapped;

    /// <summary>Pixels per inch of the monitor the window is on, from its reported physical size.</summary>
    static float EstimateDpi()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int pixels = Raylib.GetMonitorWidth(monitor);
        int millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        if (pixels > 0 && millimetres > 0)
        {
            float dpi = pixels / (millimetres / 25.4f);
            if (dpi is >= 50f and <= 800f) return dpi;
        }
        // Monitors that report no size (or nonsense) get the desktop default, scaled as the system scales.
        return 96f * MathF.Max(1f, Raylib.GetWindowScaleDPI().X);
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Left, KeyboardKey.Left));
        map.Add((Key.Right, KeyboardKey.Right));
        map.Add((Key.Up, KeyboardKey.Up));
        map.Add((Key.Down, KeyboardKey.Down));
        map.Add((Key.Delete, KeyboardKey.Delete));
        map.Add((Key.Shift, KeyboardKey.LeftShift));
        map.Add((Key.Control, KeyboardKey.LeftControl));
        map.Add((Key.Tab, KeyboardKey.Tab));
        return map.ToArray();
    }
}

/// <summary>
/// When the screen density is worth asking for again: first of all, after a resize, and after a
/// move (the window may now be on another monitor). The position is itself a question to the
/// display server, so it is read only every <see cref="PositionEvery"/> polls.
/// </summary>
internal sealed class DensityWatch
{
    public const int PositionEvery = 30;
    bool _measured;
    int _polls;
    Vector2 _position;

    /// <summary>True when this poll should read the window position and pass it in.</summary>
    public bool PositionDue => !_measured || _polls % PositionEvery == 0;

    public bool ShouldMeasure(bool resized, Vector2? position)
    {
        _polls++;
        bool moved = position is { } p && p != _position;
        if (position is { } now) _position = now;
        if (_measured && !resized && !moved) return false;
        _measured = true;
        return true;
    }
}
