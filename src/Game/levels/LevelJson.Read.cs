/*
 * Turns level text and the settings text of placed objects into records, each through a Read
 * method that tries a direct pass first. A value function starts with the reader on the value's
 * first token and hands an object to TryReadObject with a member function, which must match the
 * name, move to the value and store it. One false anywhere ends the direct pass, and the same text
 * is then read again from its start by the serializer. False therefore means "not this shape", not
 * "bad data". ReadLevels has no direct pass and goes straight to the serializer.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine.Storage;
using static Engine.Storage.JsonQuick;

namespace Kestrune;

/// <summary>
/// The readers of what level files hold, as <see cref="JsonObjects"/> reads them: the plain shape
/// the level maker writes is read straight off the text (<see cref="JsonQuick"/>), anything else
/// through the generated metadata, which gives the same records or the serializer's own fault.
/// Empty text is "nothing here", as for <see cref="JsonObjects.FromJson{T}(string?)"/>.
/// </summary>
public partial class LevelJson
{
    /// <summary>
    /// A direct pass that fails may leave a half-filled level behind; it is dropped here, because
    /// the serializer builds its own from the text.
    /// </summary>
    public static LevelData? ReadLevel(string? text) =>
        string.IsNullOrWhiteSpace(text) ? null
        : TryReadLevelDirectly(text, out var level) ? level : JsonObjects.FromJson(text, Records.LevelData);

    /// <summary>The all-levels list (the remote configuration's levels); the level manager does without it when there is none.</summary>
    public static Levels? ReadLevels(string? text) =>
        string.IsNullOrWhiteSpace(text) ? null : JsonObjects.FromJson(text, Records.Levels);

    /// <summary>Reads a level text in the level maker's plain shape straight off the text; false for any other text.</summary>
    public static bool TryReadLevelDirectly(string text, out LevelData level) => TryRead(text, ReadLevelValue, out level);

    /// <summary>
    /// Blank text gives a default struct, so numbers are 0 and strings are null instead of the
    /// result being null.
    /// </summary>
    public static EnemyBaseSave ReadEnemy(string? json) => Read(json, EnemyValue, static () => Records.EnemyBaseSave);
    /// <summary>
    /// The whole settings text is one bare number here, not an object: "2" becomes
    /// (EquipmentPlace)2, and blank text becomes the value 0.
    /// </summary>
    public static EquipmentPlace ReadEquipmentPlace(string? json) => Read(json, EquipmentPlaceValue, static () => Records.EquipmentPlace);
    public static PowerLensSave ReadPowerLens(string? json) => Read(json, PowerLensValue, static () => Records.PowerLensSave);
    public static PowerLensConstantSave ReadConstantLens(string? json) => Read(json, ConstantLensValue, static () => Records.PowerLensConstantSave);
    public static LensBlockSave ReadBlockedLens(string? json) => Read(json, BlockedLensValue, static () => Records.LensBlockSave);
    public static LensDecisionSaveable ReadLensDecision(string? json) => Read(json, LensDecisionValue, static () => Records.LensDecisionSaveable);

    // The metadata is made only when the text needs it: the direct reader alone never starts the serializer.
    static T Read<T>(string? json, Value<T> direct, Func<JsonTypeInfo<T>> metadata) where T : struct =>
        string.IsNullOrWhiteSpace(json) ? default
        : TryRead(json, direct, out var value) ? value : JsonObjects.FromJson(json, metadata());

    static bool ReadLevelValue(ref Utf8JsonReader r, out LevelData level)
    {
        // The constructor supplies an empty list, so gameObjects is not null even if no member
        // sets it.
        level = new LevelData();
        return TryReadObject(ref r, ref level, LevelMember);
    }

    static bool LevelMember(ref LevelData level, ReadOnlySpan<byte> name, ref Utf8JsonReader r)
    {
        // The reader still stands on the member name, so Read moves it to the value. A null or any
        // other value that is no array is left to the serializer, as is a level with another
        // member beside gameObjects.
        if (!name.SequenceEqual("gameObjects"u8) || !r.Read() || r.TokenType != JsonTokenType.StartArray) return false;
        var list = new List<GameObjectData>();
        while (r.Read())
        {
            if (r.TokenType == JsonTokenType.EndArray)
            {
                // The list is attached only at the closing bracket, so a level never holds a list
                // cut short by an unreadable object.
                level.gameObjects = list;
                return true;
            }
            // GameObjectData is a class, so each element needs a new instance; a shared one would
            // fill the list with references to the last object read.
            var o = new GameObjectData();
            if (!TryReadObject(ref r, ref o, ObjectMember)) return false;
            list.Add(o);
        }
        return false;
    }

    static bool ObjectMember(ref GameObjectData o, ReadOnlySpan<byte> name, ref Utf8JsonReader r)
    {
        string? text;
        // Sorting by byte length first spares most comparisons. A new field needs its test under
        // the case of its own length, such as 6 for "scaleX"; under another case it is never
        // matched, and every text holding it takes the slower serializer path.
        switch (name.Length)
        {
            case 4:
                if (name.SequenceEqual("posX"u8)) return Float(ref r, out o.posX);
                if (name.SequenceEqual("posY"u8)) return Float(ref r, out o.posY);
                if (name.SequenceEqual("posZ"u8)) return Float(ref r, out o.posZ);
                if (name.SequenceEqual("rotX"u8)) return Float(ref r, out o.rotX);
                if (name.SequenceEqual("rotY"u8)) return Float(ref r, out o.rotY);
                if (name.SequenceEqual("rotZ"u8)) return Float(ref r, out o.rotZ);
                return false;
            case 6:
                if (name.SequenceEqual("scaleX"u8)) return Float(ref r, out o.scaleX);
                if (name.SequenceEqual("scaleY"u8)) return Float(ref r, out o.scaleY);
                if (name.SequenceEqual("scaleZ"u8)) return Float(ref r, out o.scaleZ);
                return false;
            case 8:
                if (!name.SequenceEqual("JsonData"u8) || !String(ref r, out text)) return false;
                // The text may be null here; LevelManager puts "" in place of a null JsonData or
                // objectName when it builds the object.
                o.JsonData = text!;
                return true;
            case 10:
                if (name.SequenceEqual("floatData1"u8)) return Float(ref r, out o.floatData1);
                if (name.SequenceEqual("floatData2"u8)) return Float(ref r, out o.floatData2);
                if (name.SequenceEqual("floatData3"u8)) return Float(ref r, out o.floatData3);
                // objectName has ten bytes like the three floatData names, so it shares their
                // case.
                if (!name.SequenceEqual("objectName"u8) || !String(ref r, out text)) return false;
                o.objectName = text!;
                return true;
            case 11:
                return name.SequenceEqual("integerData"u8) && Int(ref r, out o.integerData);
            default:
                return false;
        }
    }

    static bool EnemyValue(ref Utf8JsonReader r, out EnemyBaseSave save)
    {
        // Members the text leaves out keep the zeros set here.
        save = default;
        return TryReadObject(ref r, ref save, static (ref EnemyBaseSave s, ReadOnlySpan<byte> name, ref Utf8JsonReader r) =>
            name.SequenceEqual("hp"u8) ? Float(ref r, out s.hp)
            : name.SequenceEqual("resourceIndex"u8) && Int(ref r, out s.resourceIndex));
    }

    static bool EquipmentPlaceValue(ref Utf8JsonReader r, out EquipmentPlace place)
    {
        // An enum is written as its number; any number that fits is read, named or not.
        place = default;
        // The token type is tested first because TryGetInt32 throws on a token that is not a
        // number. It returns false for 1.5 or 3000000000, which sends the text to the serializer.
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int n)) return false;
        place = (EquipmentPlace)n;
        return true;
    }

    static bool PowerLensValue(ref Utf8JsonReader r, out PowerLensSave save)
    {
        // A text without typeName leaves it null, a name PowerLensType.Create rejects with a
        // LevelDataException.
        save = default;
        return TryReadObject(ref r, ref save, static (ref PowerLensSave s, ReadOnlySpan<byte> name, ref Utf8JsonReader r) =>
        {
            if (name.SequenceEqual("typeName"u8)) return Text(ref r, ref s.typeName);
            if (name.SequenceEqual("power"u8)) return Float(ref r, out s.power);
            if (name.SequenceEqual("isMovingForward"u8)) return Bool(ref r, out s.isMovingForward);
            return name.SequenceEqual("isMovingSideways"u8) && Bool(ref r, out s.isMovingSideways);
        });
    }

    static bool ConstantLensValue(ref Utf8JsonReader r, out PowerLensConstantSave save)
    {
        save = default;
        return TryReadObject(ref r, ref save, static (ref PowerLensConstantSave s, ReadOnlySpan<byte> name, ref Utf8JsonReader r) =>
        {
            if (name.SequenceEqual("typeName"u8)) return Text(ref r, ref s.typeName);
            if (name.SequenceEqual("power"u8)) return Float(ref r, out s.power);
            return name.SequenceEqual("constPowerChange"u8) && Float(ref r, out s.constPowerChange);
        });
    }

    static bool BlockedLensValue(ref Utf8JsonReader r, out LensBlockSave save)
    {
        save = default;
        return TryReadObject(ref r, ref save, static (ref LensBlockSave s, ReadOnlySpan<byte> name, ref Utf8JsonReader r) =>
        {
            if (name.SequenceEqual("typeName"u8)) return Text(ref r, ref s.typeName);
            if (name.SequenceEqual("power"u8)) return Float(ref r, out s.power);
            return name.SequenceEqual("hp"u8) && Float(ref r, out s.hp);
        });
    }

    static bool LensDecisionValue(ref Utf8JsonReader r, out LensDecisionSaveable save)
    {
        save = default;
        return TryReadObject(ref r, ref save, static (ref LensDecisionSaveable s, ReadOnlySpan<byte> name, ref Utf8JsonReader r) =>
        {
            // Both sides are filled in place by the same member function, so a member unknown to
            // one side sends the whole decision, not just that side, to the serializer.
            if (name.SequenceEqual("leftLensData"u8)) return Object(ref r, ref s.leftLensData, LensDataMember);
            if (name.SequenceEqual("rightLensData"u8)) return Object(ref r, ref s.rightLensData, LensDataMember);
            if (name.SequenceEqual("left"u8)) return Int(ref r, out s.left);
            return name.SequenceEqual("right"u8) && Int(ref r, out s.right);
        });
    }

    // A JSON null sets a string member to null, as the serializer does.
    static bool Text(ref Utf8JsonReader r, ref string field)
    {
        // The field is written only after the string was read, so a failed read leaves its earlier
        // value.
        if (!String(ref r, out var text)) return false;
        field = text!;
        return true;
    }

    static bool LensDataMember(ref LensDataSaveable s, ReadOnlySpan<byte> name, ref Utf8JsonReader r)
    {
        // The type name has a longer member name here than the typeName of the single lens
        // records; matching is exact, so the two are not interchangeable.
        if (name.SequenceEqual("powerLensDataTypeName"u8)) return Text(ref r, ref s.powerLensDataTypeName);
        if (name.SequenceEqual("power"u8)) return Float(ref r, out s.power);
        if (name.SequenceEqual("constPowerChange"u8)) return Float(ref r, out s.constPowerChange);
        return name.SequenceEqual("blockHp"u8) && Float(ref r, out s.blockHp);
    }
}
