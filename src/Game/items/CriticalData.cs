using System.Text.Json.Serialization;

/// <summary>Critical hits: a tenth more chance and a half more damage per level. Level 0 means no effect.</summary>
public struct CriticalData
{
    public int lvl;

    [JsonIgnore] public readonly float critChance => lvl * 0.1f;
    [JsonIgnore] public readonly float critMultiplier => lvl * 0.5f;
}
