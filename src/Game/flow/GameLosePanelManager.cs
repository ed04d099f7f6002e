using System.Globalization;
using Engine;
using Engine.UI;

namespace Kestrune;

/// <summary>
/// The lose panel: the money the lost run had picked up is gone, the panel says how much, and its
/// button plays the same level again.
/// </summary>
public class GameLosePanelManager : Component
{
    public IntegerVariable accumulatedCoin = null!;
    public GameEvent retryButtonClicked = null!;
    public IntegerVariable? level;
    public UIText? levelText;
    public UIText? lostCoinsText;
    int _lostCoins;
    bool _retrying;

    // The panel's texts, made once per value and the usual ones written out with the first panel
    // (at boot): a run is lost in play, and opening the panel then formats nothing.
    const int TextsKept = 1 << 12;
    const int WrittenAhead = 256;
    static readonly string?[] s_levelTexts = new string?[TextsKept];
    static readonly string?[] s_lostTexts = new string?[TextsKept];

    static GameLosePanelManager()
    {
        for (int i = 1; i < WrittenAhead; i++)
        {
            s_levelTexts[i] = LevelLine(i);
            s_lostTexts[i] = LostLine(i);
        }
    }

    static string LevelLine(int shown) => "LEVEL " + shown.ToString(CultureInfo.InvariantCulture);

    static string LostLine(int coins) => coins.ToString(CultureInfo.InvariantCulture) + (coins == 1 ? " coin lost" : " coins lost");

    static string LevelText(int shown) => (uint)shown < TextsKept ? s_levelTexts[shown] ??= LevelLine(shown) : LevelLine(shown);

    static string LostText(int coins) => (uint)coins < TextsKept ? s_lostTexts[coins] ??= LostLine(coins) : LostLine(coins);

    /// <summary>
    /// The run is lost: what it picked up is dropped at once, so nothing can bank it later (not a
    /// retried run's win, nor a closing window).
    /// </summary>
    public void OnGameOver()
    {
        _lostCoins = accumulatedCoin.Value;
        accumulatedCoin.SetValue(0);
        _retrying = false;
    }

    protected override void OnEnable()
    {
        _retrying = false;
        if (levelText != null && level != null)
            levelText.Text = LevelText(Capped.Add(level.Value, 1));
        if (lostCoinsText != null)
            lostCoinsText.Text = _lostCoins > 0 ? LostText(_lostCoins) : "no coins lost";
    }

    /// <summary>The retry button: reloads the level once, however often it is pressed before the curtain falls.</summary>
    public void OnRetryButtonClicked()
    {
        if (_retrying) return;
        _retrying = true;
        retryButtonClicked.Raise();
    }
}
