using System.Globalization;
using System.Text.Json;
using Engine;

namespace Kestrune;

/// <summary>
/// Helpers for the settings check a level key registers beside its template
/// (<see cref="ObjectTemplate.CheckSettings"/>): read the record as the component will, then hold
/// each field to what the component can live with.
/// </summary>
public static class SettingsChecks
{
    /// <summary>The largest hit points, power or count a level may give one object.</summary>
    public const float MaxAmount = 1_000_000f;

    /// <summary>
    /// Reads <paramref name="json"/> as <typeparamref name="T"/> exactly as the copy will when it loads
    /// it (through the same <paramref name="read"/>, a reader of <see cref="LevelJson"/>). Empty text is
    /// no settings and reads as null with no fault.
    /// </summary>
    public static SettingsFault? Read<T>(string json, Func<string, T?> read, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            value = read(json);
        }
        catch (JsonException e)
        {
            return new SettingsFault(FieldOf(e.Path), "is not a valid record: " + FirstLine(e.Message));
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            return new SettingsFault("", "is not a valid record: " + FirstLine(e.Message));
        }
        return value == null ? new SettingsFault("", "is null, not a record") : null;
    }

    /// <summary>A finite number within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static SettingsFault? Number(string field, float value, float min, float max)
    {
        if (!float.IsFinite(value)) return new SettingsFault(field, "is not a finite number");
        if (value < min || value > max)
            return new SettingsFault(field, Num(value) + " is outside " + Num(min) + " to " + Num(max));
        return null;
    }

    /// <summary>The record field a serializer path such as "$.hp" or "$.items[2].power" names.</summary>
    public static string FieldOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return "";
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
    }

    /// <summary>The first line of an error message, without the serializer's " Path: ... | LineNumber ..." tail (the fault names the field already).</summary>
    public static string FirstLine(string message)
    {
        int cut = message.IndexOfAny(['\r', '\n']);
        var line = cut < 0 ? message : message[..cut];
        int path = line.IndexOf(" Path: ", StringComparison.Ordinal);
        return path < 0 ? line : line[..path];
    }

    static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
