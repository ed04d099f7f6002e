namespace Kestrune;

/// <summary>
/// Shipped level data that cannot be built: a missing or unreadable level file, an unknown template
/// key, no levels at all, a repeat start outside the levels, an object's settings that cannot be
/// loaded. The message names the file and the fault (and the object, for settings).
/// </summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(string message) : base(message)
    {
    }

    public LevelDataException(string message, Exception inner) : base(message, inner)
    {
    }
}
