using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// The JSON object serializer: public fields by name in declaration order, members missing from
/// the text left at their defaults, unknown members ignored, floats in their shortest exact form
/// (so they read back exactly).
/// </summary>
public static class JsonObjects
{
    /// <summary>Shared and never changed after creation; building options per call is slow.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Reads <paramref name="json"/>. Empty text means "nothing here" (an object without settings, no
    /// remote levels) and gives the default; malformed text throws <see cref="JsonException"/>.
    /// </summary>
    public static T? FromJson<T>(string? json) =>
        string.IsNullOrWhiteSpace(json) ? default : JsonSerializer.Deserialize<T>(json, Options);

    static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            // JSON kept inside JSON (an object's settings in a level file) must stay readable: quotes
            // as \" rather than \u0022.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
