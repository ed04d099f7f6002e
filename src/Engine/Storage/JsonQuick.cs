using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// Reads records straight off text in the plain shape <see cref="JsonObjects"/> writes (objects of
/// known names, numbers, strings, booleans, lists of objects), for records read often and at
/// start-up, where the serializer's first use alone costs more than a whole level. It declines
/// everything else: an unknown or escaped name, a value of another kind, a number that does not
/// fit, a null where a record or list stands, comments, text after the value. The caller then reads
/// through the serializer, which gives the same records or its own fault. What it accepts it reads
/// as the serializer does: the same number and string parsing, fields missing from the text left as
/// the record's constructor made them, the last of repeated names winning.
/// </summary>
public static class JsonQuick
{
    /// <summary>
    /// Reads the value of the member <paramref name="name"/> (the reader is on its name) into
    /// <paramref name="record"/>; false declines the text.
    /// </summary>
    public delegate bool Member<T>(ref T record, ReadOnlySpan<byte> name, ref Utf8JsonReader reader);

    /// <summary>Reads a whole value, the reader on its first token; false declines the text.</summary>
    public delegate bool Value<T>(ref Utf8JsonReader reader, out T value);

    // Text that is not valid UTF-16 goes to the serializer, which has its own way with it.
    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads all of <paramref name="text"/> as one value; false (and the default) when declined.</summary>
    public static bool TryRead<T>(string text, Value<T> read, out T value)
    {
        value = default!;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Strict.GetMaxByteCount(text.Length));
        try
        {
            int length = Strict.GetBytes(text, buffer);
            var reader = new Utf8JsonReader(buffer.AsSpan(0, length), new JsonReaderOptions());
            if (!reader.Read() || !read(ref reader, out value)) return false;
            // Only whitespace may follow; anything else makes the reader throw or read on.
            return !reader.Read();
        }
        catch (Exception e) when (e is JsonException or EncoderFallbackException or InvalidOperationException or FormatException)
        {
            value = default!;
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Reads the object the reader is on into <paramref name="record"/>, member by member.</summary>
    public static bool TryReadObject<T>(ref Utf8JsonReader reader, ref T record, Member<T> member)
    {
        if (reader.TokenType != JsonTokenType.StartObject) return false;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return true;
            if (reader.TokenType != JsonTokenType.PropertyName || reader.ValueIsEscaped) return false;
            if (!member(ref record, reader.ValueSpan, ref reader)) return false;
        }
        return false;
    }

    /// <summary>Reads the next value as a float the way the serializer does (a number; past the range it is an infinity).</summary>
    public static bool Float(ref Utf8JsonReader reader, out float value)
    {
        value = 0f;
        return reader.Read() && reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out value);
    }

    public static bool Int(ref Utf8JsonReader reader, out int value)
    {
        value = 0;
        return reader.Read() && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out value);
    }

    public static bool Bool(ref Utf8JsonReader reader, out bool value)
    {
        value = false;
        if (!reader.Read() || reader.TokenType is not (JsonTokenType.True or JsonTokenType.False)) return false;
        value = reader.TokenType == JsonTokenType.True;
        return true;
    }

    /// <summary>A string, or null for a JSON null, as the serializer sets a string member.</summary>
    public static bool String(ref Utf8JsonReader reader, out string? value)
    {
        value = null;
        if (!reader.Read()) return false;
        if (reader.TokenType == JsonTokenType.Null) return true;
        if (reader.TokenType != JsonTokenType.String) return false;
        value = reader.GetString();
        return true;
    }

    /// <summary>Moves to the next value and reads the object there into <paramref name="record"/>.</summary>
    public static bool Object<T>(ref Utf8JsonReader reader, ref T record, Member<T> member) =>
        reader.Read() && TryReadObject(ref reader, ref record, member);
}
