using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Content.Ui;

/// <summary>
/// What the window shows instead of the game when the game cannot start (a broken shipped level):
/// the one line that says which file and what is wrong, and how to leave.
/// </summary>
public static class FaultScreen
{
    public const string Name = "Fault";

    public static void Register(Runtime runtime, string message) =>
        runtime.Scenes.Register(Name, rt => Build(rt, message));

    static void Build(Runtime runtime, string message)
    {
        var camera = runtime.CreateObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.13f, 0.28f);
        var root = runtime.CreateObject("Fault UI");
        root.AddComponent<UICanvas>();
        root.AddComponent<QuitOnEscape>();
        var full = Look.Rect(root, "Backdrop", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080f, 1920f));
        full.GameObject.AddComponent<UIImage>(i => i.Color = new Color(0.1f, 0.13f, 0.28f));
        // UI y runs up: the title above the line, the way out below it.
        Look.Panel(root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 900f), new Color(0.2f, 0.04f, 0.06f, 0.85f));
        Look.Text(root, "Title", "THE GAME CANNOT START", new Vector2(0.5f, 0.5f), new Vector2(0f, 340f), new Vector2(880f, 90f), 56f);
        Look.Text(root, "Message", message, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(860f, 560f), 34f);
        Look.Text(root, "Hint", "Press Esc or close the window to quit", new Vector2(0.5f, 0.5f), new Vector2(0f, -360f), new Vector2(880f, 70f), 36f,
            new Color(1f, 1f, 1f, 0.7f));
    }
}
