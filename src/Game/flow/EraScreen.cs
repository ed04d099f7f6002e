using System.Globalization;
using Engine;
using Engine.UI;
using Kestrune;

/// <summary>
/// The beat an era's end gets: over the next menu, the era reached, the runner's new look, and
/// word that the upgrades start again at level 1 at this era's prices. Shown once per era: the
/// last era shown is kept in the save, so a relaunch does not show it again.
/// </summary>
public class EraScreen : Component
{
    public const string SeenSaveName = "eraSeen";

    public IntegerVariable eraLevel = null!;
    public SceneObject screen = null!;
    public UIText eraText = null!;
    public UIText lookText = null!;
    public UIText pricesText = null!;
    public IncrementalVariable[] upgrades = [];
    /// <summary>How each era dresses the runner; eras past the last keep the last look.</summary>
    public string[] looks = [];
    /// <summary>
    /// What of the menu the screen stands over, hidden meanwhile: "tap to start" (the first tap
    /// goes on, it does not start) and the cards, whose words would show through.
    /// </summary>
    public SceneObject[] covered = [];

    public bool IsShowing => screen.ActiveInHierarchy;

    /// <summary>The menu has opened: shows the screen if the era has moved on since it was last shown.</summary>
    public void OnMenuOpened()
    {
        int era = eraLevel.Value;
        // A save that never held it has seen the first era: nothing to show a new player, and a
        // player from before the screen sees the era they are in once.
        if (era <= SaveSystem.LoadData(Runtime, SeenSaveName, 0, EraSaver.MaxEra)) return;
        eraText.Text = "ERA " + (era + 1).ToString(CultureInfo.InvariantCulture);
        lookText.Text = looks.Length == 0 ? "" : looks[Math.Clamp(era, 0, looks.Length - 1)];
        pricesText.Text = Prices();
        screen.SetActive(true);
        foreach (var part in covered) part.SetActive(false);
        // Once shown it is seen: a quit before the tap does not bring it back.
        SaveSystem.SaveData(Runtime, era, SeenSaveName);
    }

    public void OnContinue()
    {
        screen.SetActive(false);
        foreach (var part in covered) part.SetActive(true);
    }

    string Prices()
    {
        var line = new System.Text.StringBuilder();
        foreach (var upgrade in upgrades)
        {
            if (line.Length > 0) line.Append("   ");
            line.Append(upgrade.GetDisplayName()).Append(' ').Append(upgrade.PriceAt(0).ToString(CultureInfo.InvariantCulture));
        }
        return line.ToString();
    }
}
