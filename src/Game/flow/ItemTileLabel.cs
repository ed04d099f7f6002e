using Engine;
using Engine.UI;

/// <summary>
/// Names the item on its timer tile and counts its seconds down ("Spread shot", "7 s"). Reads the
/// tile's timer; the texts come from tables made ahead, so a tile formats nothing in play.
/// </summary>
public class ItemTileLabel : Component
{
    public static readonly StatTexts SecondsTexts = StatTexts.Whole("", " s");

    public ItemTimer timer = null!;
    public UIText? nameText;
    public UIText? secondsText;

    Item? _shownItem;
    int _shownSeconds = int.MinValue;

    // A tile is made ahead with the level: its tables come with it.
    protected override void OnCreate()
    {
        _ = SecondsTexts;
        ItemNames.WriteAhead();
    }

    protected override void LateUpdate()
    {
        var item = timer.Item;
        if (item == null) return;
        if (!ReferenceEquals(item, _shownItem))
        {
            _shownItem = item;
            if (nameText != null) nameText.Text = ItemNames.Of(item);
        }
        int seconds = ItemNames.SecondsLeft(item.lifeTime, item.elapsedTime);
        if (seconds == _shownSeconds || secondsText == null) return;
        _shownSeconds = seconds;
        secondsText.Text = SecondsTexts.Of(seconds);
    }
}
