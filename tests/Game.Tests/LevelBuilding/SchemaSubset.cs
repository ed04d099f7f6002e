/*
 * Validates JSON text against a schema by one recursive method, Check, which walks schema and
 * value together. Faults in the document come back as a string holding the place and the reason,
 * and null means a pass; faults in the schema itself, such as an unknown keyword or a broken
 * reference, throw. The parsed schema root is kept for the life of the validator because
 * references are resolved from it at whatever depth they occur.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Game.Tests.LevelBuilding;

/// <summary>
/// A validator for the part of JSON Schema (2020-12) the level schema uses: type, enum, const,
/// minimum/maximum (and exclusiveMinimum), pattern, required, properties, items, maxItems,
/// contains with minContains/maxContains, allOf, anyOf, if/then, local $ref, and contentSchema on
/// strings of contentMediaType application/json. A keyword it does not know fails the schema, so a
/// schema cannot lean on one silently. The first fault found is reported with its place.
/// </summary>
public sealed class SchemaSubset
{
    /// <summary>
    /// Being listed only stops Check from throwing. A new keyword needs a branch in Check too, or
    /// it is accepted without being enforced, as title and description are.
    /// </summary>
    static readonly HashSet<string> Known =
    [
        "$schema", "title", "description", "$comment", "$defs", "type", "enum", "const", "minimum", "maximum", "exclusiveMinimum",
        "pattern", "required", "properties", "items", "maxItems", "contains", "minContains", "maxContains", "allOf", "anyOf",
        "if", "then", "$ref", "contentMediaType", "contentSchema",
    ];

    readonly JsonNode _root;

    /// <summary>
    /// Schema text that is not JSON throws here, unlike document text, which Validate turns into a
    /// fault.
    /// </summary>
    public SchemaSubset(string schemaText) => _root = JsonNode.Parse(schemaText)!;

    /// <summary>Null when <paramref name="text"/> passes, else where and why it does not.</summary>
    public string? Validate(string text)
    {
        // Null is a proper result of the parse: the JSON text null becomes a C# null, which Check
        // takes as a value.
        JsonNode? document;
        try
        {
            document = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            return "$: not JSON: " + e.Message;
        }
        return Check(_root, document, "$");
    }

    /// <summary>
    /// Stops at the first fault, depth first. The place grows with each step down, so a fault in
    /// the second entry of a list named a reads $.a[1].
    /// </summary>
    string? Check(JsonNode schema, JsonNode? value, string at)
    {
        // A schema may be a bare boolean: true accepts anything and false rejects anything. With
        // items set to false, an empty list still passes, since there is no entry to check.
        if (schema is JsonValue b && b.TryGetValue(out bool allow)) return allow ? null : at + ": false schema";
        var s = schema.AsObject();
        foreach (var (keyword, _) in s)
            if (!Known.Contains(keyword))
                throw new InvalidOperationException("the schema uses '" + keyword + "', which this validator does not know");

        // A reference that passes does not end the check; keywords written beside it still apply.
        if (s["$ref"] is { } reference && Check(Resolve((string)reference!), value, at) is { } viaRef) return viaRef;
        if (s["type"] is { } type && !TypeMatches(type, value)) return at + ": not of type " + type.ToJsonString();
        if (s["enum"] is JsonArray choices && !choices.Any(c => Same(c, value))) return at + ": not one of " + choices.ToJsonString();
        // Asked by key and not by value, because a const of null reads as a null node and must
        // still demand null.
        if (s.ContainsKey("const") && !Same(s["const"], value)) return at + ": not " + s["const"]?.ToJsonString();

        // Bounds apply to numbers only, so a string passes any minimum. With a bound of 0, the
        // value 0 passes minimum but fails exclusiveMinimum.
        if (Number(value) is { } n)
        {
            if (s["minimum"] is { } min && n < (double)min) return at + ": " + Num(n) + " below " + min;
            if (s["maximum"] is { } max && n > (double)max) return at + ": " + Num(n) + " above " + max;
            if (s["exclusiveMinimum"] is { } over && n <= (double)over) return at + ": " + Num(n) + " not above " + over;
        }
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            // The pattern may match anywhere in the text: b accepts abc unless the schema anchors
            // it with ^ and $.
            var text = v.GetValue<string>();
            if (s["pattern"] is { } pattern && !Regex.IsMatch(text, (string)pattern!)) return at + ": does not match " + pattern;
            if (s["contentSchema"] is { } content && (string?)s["contentMediaType"] == "application/json")
            {
                JsonNode? inner;
                try
                {
                    inner = JsonNode.Parse(text);
                }
                catch (JsonException)
                {
                    return at + ": its text is not JSON";
                }
                // The text is parsed and checked as a document of its own; the (content) mark in
                // the place shows that the fault lies inside the string, as in $.a(content).b.
                if (Check(content, inner, at + "(content)") is { } bad) return bad;
            }
        }
        if (value is JsonObject o)
        {
            // Only presence counts here: a member holding null satisfies required, and its type is
            // left to properties.
            if (s["required"] is JsonArray required)
                foreach (var name in required)
                    if (!o.ContainsKey((string)name!)) return at + ": no \"" + name + "\"";
            // Absent members are skipped, and members the schema does not name pass unchecked.
            if (s["properties"] is JsonObject properties)
                foreach (var (name, sub) in properties)
                    if (o.TryGetPropertyValue(name, out var member) && Check(sub!, member, at + "." + name) is { } bad) return bad;
        }
        if (value is JsonArray list)
        {
            if (s["maxItems"] is { } most && list.Count > (int)most) return at + ": " + list.Count + " items, over " + most;
            if (s["items"] is { } items)
                for (int i = 0; i < list.Count; i++)
                    if (Check(items, list[i], at + "[" + i + "]") is { } bad) return bad;
            if (s["contains"] is { } contains)
            {
                // A mismatch is no fault here, it only leaves the entry uncounted, so the messages
                // are dropped. Without minContains at least 1 entry must match, which makes an
                // empty list fail; a minContains of 0 lets it pass.
                int found = list.Count(item => Check(contains, item, at) == null);
                int least = s["minContains"] is { } mc ? (int)mc : 1;
                if (found < least) return at + ": " + found + " items match 'contains', fewer than " + least;
                if (s["maxContains"] is { } xc && found > (int)xc) return at + ": " + found + " items match 'contains', more than " + xc;
            }
        }
        if (s["allOf"] is JsonArray all)
            foreach (var sub in all)
                if (Check(sub!, value, at) is { } bad) return bad;
        // When no alternative fits, the last one is checked again to get a reason for the message;
        // the reasons of the others are not shown.
        if (s["anyOf"] is JsonArray any && !any.Any(sub => Check(sub!, value, at) == null))
            return at + ": matches none of anyOf (" + Check(any[^1]!, value, at) + ")";
        // A value that fails the condition is not at fault, it merely escapes the then part.
        if (s["if"] is { } condition && Check(condition, value, at) == null && s["then"] is { } then && Check(then, value, at) is { } failed)
            return failed;
        return null;
    }

    /// <summary>
    /// Follows a JSON pointer from the root: #/$defs/a goes to $defs and then to a. The order of
    /// the replacements matters: ~01 has to become ~1, and undoing ~0 first would turn it into a
    /// slash.
    /// </summary>
    JsonNode Resolve(string reference)
    {
        if (!reference.StartsWith("#/", StringComparison.Ordinal)) throw new InvalidOperationException("only local references: " + reference);
        JsonNode node = _root;
        foreach (var part in reference[2..].Split('/'))
            node = node[part.Replace("~1", "/").Replace("~0", "~")] ?? throw new InvalidOperationException("no " + reference + " in the schema");
        return node;
    }

    /// <summary>
    /// A list of types passes when any one of them fits.
    /// </summary>
    static bool TypeMatches(JsonNode type, JsonNode? value) =>
        type is JsonArray several ? several.Any(t => Is((string)t!, value)) : Is((string)type!, value);

    /// <summary>
    /// JSON null has no node to ask for its kind, so it is mapped by hand. An integer is judged by
    /// value and not by spelling: 3.0 passes and 3.5 does not.
    /// </summary>
    static bool Is(string type, JsonNode? value)
    {
        var kind = value?.GetValueKind() ?? JsonValueKind.Null;
        return type switch
        {
            "null" => kind == JsonValueKind.Null,
            "boolean" => kind is JsonValueKind.True or JsonValueKind.False,
            "object" => kind == JsonValueKind.Object,
            "array" => kind == JsonValueKind.Array,
            "string" => kind == JsonValueKind.String,
            "number" => kind == JsonValueKind.Number,
            "integer" => kind == JsonValueKind.Number && Number(value) is { } n && Math.Floor(n) == n,
            _ => throw new InvalidOperationException("unknown type " + type),
        };
    }

    /// <summary>
    /// Null for anything but a number, which is how callers tell whether numeric rules apply.
    /// </summary>
    static double? Number(JsonNode? value) =>
        value is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.GetValue<double>() : null;

    // JSON equality: numbers by value, the rest by their text.
    static bool Same(JsonNode? a, JsonNode? b) =>
        Number(a) is { } x && Number(b) is { } y ? x == y : JsonNode.DeepEquals(a, b);

    /// <summary>
    /// Culture-free, so a fault reads 0.5 on a machine that would print 0,5.
    /// </summary>
    static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);
}
