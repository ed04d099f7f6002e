using Engine;
using Engine.UI;

/// <summary>
/// The menu's line under "tap to start": on the first levels, what that level teaches; after
/// them, how to steer. Set each time the menu opens, as the level is known by then.
/// </summary>
public class LevelHint : Component
{
    public IntegerVariable level = null!;
    public UIText text = null!;
    /// <summary>One line per first level, by level index.</summary>
    public string[] hints = [];
    public string otherwise = "";

    public void OnMenuOpened()
    {
        int index = level.Value;
        text.Text = index >= 0 && index < hints.Length ? hints[index] : otherwise;
    }
}
