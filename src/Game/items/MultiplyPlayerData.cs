using System.Text.Json.Serialization;

/// <summary>Clones of the player: one per level. Level 0 means no effect.</summary>
public struct MultiplyPlayerData
{
    public int lvl;

    [JsonIgnore] public readonly int multiplyAmount => lvl;
}
