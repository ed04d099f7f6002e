using System.Numerics;
using Engine;

namespace Content.Ui;

/// <summary>
/// A small dark pill near the bottom, above every panel: shown for a few seconds when progress
/// could not be saved. Low enough to clear the menu's title and the win and lose cards, high
/// enough to clear the upgrade cards.
/// </summary>
public static class SaveNoticeUi
{
    public const string Text = "Could not save progress - will try again";

    public static SaveNotice Build(SceneObject root)
    {
        var pill = Look.Panel(root, "Save notice", Look.Bottom, new Vector2(0f, 410f), new Vector2(820f, 68f), new Color(0.08f, 0.1f, 0.2f, 0.85f));
        Look.Text(pill.GameObject, "Text", Text, Look.Centre, Vector2.Zero, new Vector2(800f, 60f), 38f, new Color(1f, 0.72f, 0.68f));
        return root.AddComponent<SaveNotice>(n => n.notice = pill.GameObject);
    }
}
