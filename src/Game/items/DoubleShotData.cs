using System.Text.Json.Serialization;

/// <summary>Parallel rows of shots: one more per level. Level 0 means no effect.</summary>
public struct DoubleShotData
{
    public int lvl;

    [JsonIgnore] public readonly int doubleShotAmount => lvl;
}
