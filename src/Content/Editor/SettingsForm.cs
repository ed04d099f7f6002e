using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrune;

namespace Content.Editor;

/// <summary>One value of an object's settings: where it sits in the record ("leftLensData.power", "" for a bare value) and what it holds.</summary>
public readonly record struct SettingsField(string Path, string Shown);

/// <summary>
/// The settings form's rules: a record's values as rows, and one row stepped. Numbers step by a
/// whole unit, yes/no flips, a lens kind goes round the kinds; text of any other kind stays as it
/// is. Whether the game accepts the result is for the document's check to say, not for the form.
/// </summary>
public static class SettingsForm
{
    public static List<SettingsField> FieldsOf(string json)
    {
        var fields = new List<SettingsField>();
        if (Parse(json) is { } root) Collect(root, "", fields);
        return fields;
    }

    /// <summary>The settings with the value at <paramref name="path"/> stepped <paramref name="steps"/> times; null when it cannot step.</summary>
    public static string? Stepped(string json, string path, int steps)
    {
        var root = Parse(json);
        if (root == null) return null;
        if (path.Length == 0) return Step(root, steps)?.ToJsonString();
        var parts = path.Split('.');
        JsonNode? parent = root;
        for (int i = 0; i < parts.Length - 1; i++) parent = parent is JsonObject o ? o[parts[i]] : null;
        if (parent is not JsonObject owner || !owner.ContainsKey(parts[^1])) return null;
        var stepped = Step(owner[parts[^1]], steps);
        if (stepped == null) return null;
        owner[parts[^1]] = stepped;
        return root.ToJsonString();
    }

    static JsonNode? Parse(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static void Collect(JsonNode? node, string path, List<SettingsField> fields)
    {
        if (node is JsonObject o)
        {
            foreach (var (name, value) in o) Collect(value, path.Length == 0 ? name : path + "." + name, fields);
        }
        else if (node is JsonValue v)
        {
            fields.Add(new SettingsField(path, v.ToJsonString()));
        }
    }

    static JsonValue? Step(JsonNode? node, int steps)
    {
        if (node is not JsonValue value) return null;
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                double n = value.GetValue<double>() + steps;
                // Whole numbers stay whole in the text, as the level maker writes them.
                return n == Math.Floor(n) && Math.Abs(n) < int.MaxValue ? JsonValue.Create((int)n) : JsonValue.Create(n);
            case JsonValueKind.True:
            case JsonValueKind.False:
                return steps % 2 == 0 ? JsonValue.Create(value.GetValue<bool>()) : JsonValue.Create(!value.GetValue<bool>());
            case JsonValueKind.String:
                var kinds = PowerLensType.KindNames.Order(StringComparer.Ordinal).ToList();
                int at = kinds.IndexOf(value.GetValue<string>());
                if (at < 0) return null;
                return JsonValue.Create(kinds[((at + steps) % kinds.Count + kinds.Count) % kinds.Count]);
            default:
                return null;
        }
    }

    /// <summary>A row as the form shows it.</summary>
    public static string Row(SettingsField field) =>
        (field.Path.Length == 0 ? "value" : field.Path) + ": " + field.Shown;

    internal static string Number(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
