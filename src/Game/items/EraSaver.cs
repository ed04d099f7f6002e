using Engine;
using Kestrune;

/// <summary>
/// Keeps the era across launches in its own integer file, beside the player record. It is read
/// when the game starts and written with the player record when a level is completed, so a
/// level is never replayed in an era it has not yet finished.
/// </summary>
public class EraSaver : Component
{
    public const string SaveName = "era";

    public IntegerVariable eraLevel = null!;

    protected override void OnCreate() => Load();

    // A plain write: the start-up's log lines are the money's and the level's, not the era's.
    public void Load() => eraLevel.Value = Math.Max(0, SaveSystem.LoadData(Runtime, SaveName));

    public void Save() => SaveSystem.SaveData(Runtime, eraLevel.Value, SaveName);
}
