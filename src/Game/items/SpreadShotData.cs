using System.Text.Json.Serialization;

/// <summary>The fan of shots: one heading more per level. Level 0 means no effect.</summary>
public struct SpreadShotData
{
    public int lvl;
    // Travels with the record; the weapon fans by its own fixed step.
    public float spreadAngle;

    [JsonIgnore] public readonly int bulletAmount => lvl;
}
