using System.Globalization;
using Engine;
using Engine.UI;

namespace Kestrune;

/// <summary>Level and money texts; the money shown during a level includes what it has collected so far.</summary>
public class UITextUpdater : Component
{
    public UIText levelText = null!;
    public UIText gameWonLevelText = null!;
    public UIText coinText = null!;
    /// <summary>The main menu's level line ("LEVEL 3"); optional.</summary>
    public UIText? menuLevelText;
    public IntegerVariable level = null!;
    public IntegerVariable coin = null!;
    public IntegerVariable accumulatedCoin = null!;
    int _shownCoins = int.MinValue;

    protected override void LateUpdate() => ChangeCoinText();

    public void ChangeCoinText()
    {
        int total = Capped.Add(coin.Value, accumulatedCoin.Value);
        // The label is rebuilt only when the sum changes, so a steady frame formats nothing.
        if (total == _shownCoins) return;
        _shownCoins = total;
        coinText.Text = HitPointText.Of(total);
    }

    public void ChangeLevelText()
    {
        // Shown from 1; the last index there is still shows as one more than itself.
        long shown = (long)level.Value + 1;
        levelText.Text = "Level " + shown.ToString(CultureInfo.InvariantCulture);
        gameWonLevelText.Text = shown.ToString(CultureInfo.InvariantCulture);
        if (menuLevelText != null) menuLevelText.Text = "LEVEL " + shown.ToString(CultureInfo.InvariantCulture);
    }
}
