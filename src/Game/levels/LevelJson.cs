using System.Text.Json.Serialization;
using Engine.Storage;

namespace Kestrune;

/// <summary>
/// Source-generated JSON metadata for what level files hold: the level records and the settings
/// records of the placed objects. Every start reads all of them, and building their metadata by
/// reflection was most of the cost of the first level build of a process. Read and written
/// through <see cref="JsonObjects"/> under its rules, to the same text as its reflection path.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LevelData))]
[JsonSerializable(typeof(Levels))]
[JsonSerializable(typeof(EnemyBaseSave))]
[JsonSerializable(typeof(EquipmentPlace))]
[JsonSerializable(typeof(PowerLensSave))]
[JsonSerializable(typeof(PowerLensConstantSave))]
[JsonSerializable(typeof(LensBlockSave))]
[JsonSerializable(typeof(LensDecisionSaveable))]
public partial class LevelJson : JsonSerializerContext
{
    /// <summary>The metadata under <see cref="JsonObjects"/>' rules (not the generated <c>Default</c>, whose options differ).</summary>
    public static LevelJson Records { get; } = new(JsonObjects.NewOptions());
}
