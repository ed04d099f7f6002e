using System.Text.Json.Serialization;

/// <summary>Shots one behind the other: one more per level. Level 0 means no effect.</summary>
public struct BurstData
{
    public int lvl;

    [JsonIgnore] public readonly int burstAmount => lvl;
}
