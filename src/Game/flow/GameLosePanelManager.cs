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
            levelText.Text = "LEVEL " + Capped.Add(level.Value, 1).ToString(CultureInfo.InvariantCulture);
        if (lostCoinsText != null)
            lostCoinsText.Text = _lostCoins > 0
                ? _lostCoins.ToString(CultureInfo.InvariantCulture) + (_lostCoins == 1 ? " coin lost" : " coins lost")
                : "no coins lost";
    }

    /// <summary>The retry button: reloads the level once, however often it is pressed before the curtain falls.</summary>
    public void OnRetryButtonClicked()
    {
        if (_retrying) return;
        _retrying = true;
        retryButtonClicked.Raise();
    }
}
