using System.Text.Json.Serialization;

/// <summary>Targets a shot passes through: one per level. Level 0 means no effect.</summary>
public struct PiercingData
{
    public int lvl;

    [JsonIgnore] public readonly int piercingAmount => lvl;
}
