using System.Text.Json;
using Kestrune;

/// <summary>Reads the lenses' save records; malformed text is a fault of the level data.</summary>
public static class LensRecords
{
    public static T Read<T>(string json, Func<string, T> read, string what) where T : struct
    {
        try
        {
            return read(json);
        }
        catch (JsonException e)
        {
            throw new LevelDataException("the " + what + " settings are not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>A power or hit-point value from a record must be a real number.</summary>
    public static float Finite(float value, string what)
    {
        if (!float.IsFinite(value)) throw new LevelDataException("the " + what + " is not a finite number.");
        return value;
    }
}
