using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The primary pointer's presses and releases in the order they happened, handed out one a frame.
/// A window read once a frame sees a click that went down and up between two frames as never
/// pressed; noted here as it happens, such a click is down for one frame and up the next, so it
/// counts once, and <see cref="InputState"/> (and a recording of it) stays one state a frame.
/// </summary>
/// <remarks>
/// <see cref="Note"/> may run inside the window's event pump, <see cref="Next"/> once a frame; both
/// on the game's thread. Nothing is allocated after construction.
/// </remarks>
internal sealed class PointerPresses
{
    /// <summary>Changes kept at most; a burst beyond it drops whole clicks from its end.</summary>
    public const int Room = 16;

    readonly bool[] _held = new bool[Room];
    readonly Vector2[] _at = new Vector2[Room];
    int _first, _count;
    bool _shown;

    /// <summary>Changes waiting for a frame of their own.</summary>
    public int Pending => _count;

    /// <summary>The pointer went down (<paramref name="held"/>) or up at <paramref name="position"/>.</summary>
    public void Note(bool held, Vector2 position)
    {
        bool last = _count > 0 ? _held[Slot(_count - 1)] : _shown;
        if (held == last) return;
        if (_count == Room)
        {
            // The newest change undoes the one before it: keep neither.
            _count--;
            return;
        }
        _held[Slot(_count)] = held;
        _at[Slot(_count)] = position;
        _count++;
    }

    /// <summary>
    /// This frame's pointer: the oldest change not yet shown, at the place it happened while more
    /// wait behind it; with none waiting, the window's own state <paramref name="held"/> at
    /// <paramref name="position"/>.
    /// </summary>
    public (bool Held, Vector2 Position) Next(bool held, Vector2 position)
    {
        if (_count == 0)
        {
            _shown = held;
            return (held, position);
        }
        bool next = _held[_first];
        var at = _at[_first];
        _first = Slot(1);
        _count--;
        _shown = next;
        return (next, _count > 0 ? at : position);
    }

    int Slot(int index) => (_first + index) % Room;
}
