using System.Text.Json.Serialization;

/// <summary>Damage: half the base damage more per level. Level 0 means no effect.</summary>
public struct PowerBoostData
{
    public int lvl;

    [JsonIgnore] public readonly float powerMultiplier => lvl * 0.5f;
}
