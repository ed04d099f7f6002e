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

    /// <summary>
    /// The highest era a save may hold: at a hundred levels a day, sixteen to an era, a player would
    /// reach it after more than forty years; sums and names made from the era stay well in bounds.
    /// </summary>
    public const int MaxEra = 100_000;

    public IntegerVariable eraLevel = null!;

    protected override void OnCreate() => Load();

    // A plain write: the start-up's log lines are the money's and the level's, not the era's.
    public void Load() => eraLevel.Value = SaveSystem.LoadData(Runtime, SaveName, 0, MaxEra);

    public void Save() => SaveSystem.SaveData(Runtime, eraLevel.Value, SaveName);
}
