using System.Text.Json.Serialization;

/// <summary>A wingman's damage per shot and seconds between shots; level 0 is a plain wingman, not none.</summary>
public struct WingmanData
{
    public int lvl;

    [JsonIgnore] public readonly int dmg => lvl + 1;
    [JsonIgnore] public readonly float shootRate => 1f / (lvl + 1);
}
