using System.Text.Json.Serialization;

/// <summary>Fire rate: 0.8 of the base rate more per level. Level 0 means no effect.</summary>
public struct ShootRateBoostData
{
    public int lvl;

    [JsonIgnore] public readonly float shootRateMultiplier => lvl * 0.8f;
}
