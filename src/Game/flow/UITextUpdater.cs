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
    public IntegerVariable level = null!;
    public IntegerVariable coin = null!;
    public IntegerVariable accumulatedCoin = null!;
    int _shownCoins = int.MinValue;

    protected override void LateUpdate() => ChangeCoinText();

    public void ChangeCoinText()
    {
        int total = coin.Value + accumulatedCoin.Value;
        // The label is rebuilt only when the sum changes, so a steady frame formats nothing.
        if (total == _shownCoins) return;
        _shownCoins = total;
        coinText.Text = total.ToString(CultureInfo.InvariantCulture);
    }

    public void ChangeLevelText()
    {
        levelText.Text = "Level " + (level.Value + 1).ToString(CultureInfo.InvariantCulture);
        gameWonLevelText.Text = (level.Value + 1).ToString(CultureInfo.InvariantCulture);
    }
}
