using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Content.Editor;

/// <summary>
/// The level editor in the window: a camera above and behind the road, the level's objects made
/// from their real templates but standing still, a palette down the left, and one status line.
/// </summary>
public static class EditorScene
{
    public const string Name = "Editor";
    /// <summary>A palette button's width, and the room its caption leaves clear of the rounded ends.</summary>
    public const float PaletteWidth = 230f, CaptionMargin = 10f;

    public static void Register(Runtime runtime, EditorSession session, IReadOnlyDictionary<string, ObjectTemplate> templates)
    {
        runtime.Scenes.Register(Name, rt => Build(rt, session, templates));
        // The window's close asks first too; during a test-play only the log can say why it stayed.
        runtime.CloseRequested = () =>
        {
            if (session.MayQuit()) return true;
            runtime.Log.Warning(EditorSession.UnsavedWarning);
            return false;
        };
    }

    // Long keys ("DollarContainer25") keep to one line and shrink until they fit their button.
    static void FitOneLine(UIText caption, float room)
    {
        caption.WordWrap = false;
        // A font's measure is near enough linear in its size; a second pass takes up what is not.
        for (int pass = 0; pass < 3; pass++)
        {
            float width = caption.PreferredSize.X;
            if (width <= room) return;
            caption.FontSize *= room / width * 0.98f;
        }
    }

    static void Build(Runtime runtime, EditorSession session, IReadOnlyDictionary<string, ObjectTemplate> templates)
    {
        // Back from a test-play, the Esc that left it has also paused the game it left.
        runtime.Time.TimeScale = 1f;
        var cameraObject = runtime.CreateObject("Editor Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.ClearFlags = CameraClearFlags.Sky;
        });
        // The game's ground and fog come with its world beside the road; the editor shows the road on plain grass.
        runtime.Graphics.Lighting.ClearFog();
        Look.Shape(runtime, "Grass", PrimitiveType.Cube, new Vector3(0f, -0.3f, 240f), new Vector3(60f, 0.2f, 600f), Look.Grass, shadows: false);

        var ui = runtime.CreateObject("Editor UI");
        ui.AddComponent<UICanvas>();
        Look.Panel(ui, "Status band", Look.Bottom, new Vector2(0f, 50f), new Vector2(1080f, 100f), new Color(0f, 0f, 0f, 0.6f));
        var status = Look.Text(ui, "Status", session.Opened, Look.Bottom, new Vector2(0f, 50f), new Vector2(1040f, 90f), 26f);
        Look.Panel(ui, "Help band", Look.Top, new Vector2(0f, -45f), new Vector2(1080f, 90f), new Color(0f, 0f, 0f, 0.6f));
        Look.Text(ui, "Help", "click place/select, Shift+click road, drag move, R/Shift+R turn, Ctrl+D copy, Del, Ctrl+Z/Y, Ctrl+S save, Up/Down/wheel scroll, P play, Esc quit",
            Look.Top, new Vector2(0f, -45f), new Vector2(1040f, 80f), 24f);
        // The form sits over the near road, right of the palette, where nothing is placed while it is read.
        var formBand = Look.Panel(ui, "Settings band", Look.Bottom, new Vector2(185f, 250f), new Vector2(690f, 290f), new Color(0f, 0f, 0f, 0.6f));
        var settings = Look.Text(ui, "Settings", "", Look.Bottom, new Vector2(190f, 250f), new Vector2(660f, 280f), 26f, align: TextAlign.Left);

        var editor = runtime.CreateObject("Level editor").AddComponent<LevelEditor>(e =>
        {
            e.session = session;
            e.templates = templates;
            e.view = camera;
            e.statusLabel = status;
            e.settings = settings;
            e.settingsBand = formBand.GameObject;
        });

        var palette = session.Document.Palette;
        float height = MathF.Min(70f, 1640f / Math.Max(1, palette.Count));
        for (int i = 0; i < palette.Count; i++)
        {
            int index = i;
            var button = Look.Button(ui, "Palette " + palette[i], palette[i], Look.TopLeft,
                new Vector2(120f, -110f - height * (i + 0.5f)), new Vector2(PaletteWidth, height - 6f), Look.Accent, () => editor.Choose(index));
            FitOneLine(button.GameObject.GetComponentInChildren<UIText>()!, PaletteWidth - 2 * CaptionMargin);
            editor.paletteButtons.Add(button.GetComponent<UIImage>()!);
        }
    }
}
