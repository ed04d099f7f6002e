namespace Kestrune;

/// <summary>
/// Shipped level data that cannot be built: a missing or unreadable level file, an unknown template
/// key, no levels at all, a repeat start outside the levels. The message names the file and the fault.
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
