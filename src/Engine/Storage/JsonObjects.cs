using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Storage;

/// <summary>
/// The JSON object serializer: public fields by name in declaration order, members missing from
/// the text left at their defaults, unknown members ignored, floats in their shortest exact form
/// (so they read back exactly).
/// </summary>
/// <remarks>
/// Any type goes through reflection. A layer that reads the same records often (and at start-up)
/// can hand in source-generated metadata instead: a <c>JsonSerializerContext</c> generated with
/// fields included and made on <see cref="NewOptions"/> reads and writes exactly the same text,
/// without building metadata by reflection first.
/// </remarks>
public static class JsonObjects
{
    /// <summary>Shared and never changed after creation; building options per call is slow.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions(readOnly: true);

    /// <summary>
    /// Fresh options under these rules, for a source-generated context to be made on
    /// (<c>new Records(JsonObjects.NewOptions())</c>); the context's metadata then follows them.
    /// </summary>
    public static JsonSerializerOptions NewOptions() => CreateOptions(readOnly: false);

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>As <see cref="ToJson{T}(T)"/>, through metadata made on <see cref="NewOptions"/>.</summary>
    /// <exception cref="ArgumentException">The metadata was made on options under other rules.</exception>
    public static string ToJson<T>(T value, JsonTypeInfo<T> metadata) => JsonSerializer.Serialize(value, Checked(metadata));

    /// <summary>
    /// Reads <paramref name="json"/>. Empty text means "nothing here" (an object without settings, no
    /// remote levels) and gives the default; malformed text throws <see cref="JsonException"/>.
    /// </summary>
    public static T? FromJson<T>(string? json) =>
        string.IsNullOrWhiteSpace(json) ? default : JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>As <see cref="FromJson{T}(string?)"/>, through metadata made on <see cref="NewOptions"/>.</summary>
    /// <exception cref="ArgumentException">The metadata was made on options under other rules.</exception>
    public static T? FromJson<T>(string? json, JsonTypeInfo<T> metadata)
    {
        Checked(metadata);
        return string.IsNullOrWhiteSpace(json) ? default : JsonSerializer.Deserialize(json, metadata);
    }

    // A context's own default options (or anyone else's) would write other text: no relaxed escaping
    // of nested JSON, and no fields unless generated with them.
    static JsonTypeInfo<T> Checked<T>(JsonTypeInfo<T> metadata)
    {
        var o = metadata.Options;
        if (!o.IncludeFields || o.Encoder != Options.Encoder)
            throw new ArgumentException("The JSON metadata for " + typeof(T).Name
                                        + " was not made on JsonObjects.NewOptions(), so it would read or write other text.", nameof(metadata));
        return metadata;
    }

    static JsonSerializerOptions CreateOptions(bool readOnly)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            // JSON kept inside JSON (an object's settings in a level file) must stay readable: quotes
            // as \" rather than \u0022.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        if (readOnly) options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
