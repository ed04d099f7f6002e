using System.Text.Json.Serialization;

/// <summary>Bounces from target to target: one per level. Level 0 means no effect.</summary>
public struct RicochetData
{
    public int lvl;

    [JsonIgnore] public readonly int ricochetAmount => lvl;
}
