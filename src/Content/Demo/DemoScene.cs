/*
 * Registers two demo scenes by name and builds the first of them, a lit road with shapes and a
 * small UI panel. Demos.Register hands the build methods to the runtime's scene registry, so
 * nothing is created until a scene is built. DemoScene.Build then puts down the camera, the ground
 * and the road, adds the shapes along +z, and finishes with the panel. The helpers share no
 * fields: each takes the runtime and adds its own objects to it.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Content.Demo;

/// <summary>The demos the app can open with <c>--demo NAME</c>.</summary>
public static class Demos
{
    public const string Default = DemoScene.Name;

    /// <summary>
    /// Has answers from this list while Register fills the scene registry, so a new demo has to be
    /// added in both places; one listed here only would pass Has with no scene behind it.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [DemoScene.Name, ServicesDemo.Name];

    /// <summary>
    /// The match is exact and case-sensitive: "road" is found, "Road" is not.
    /// </summary>
    public static bool Has(string name) => Names.Contains(name);

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(DemoScene.Name, DemoScene.Build);
        runtime.Scenes.Register(ServicesDemo.Name, ServicesDemo.Build);
    }
}

/// <summary>
/// A lit stretch of road with a few primitives on it, seen from behind and above the way the
/// runner's camera sees a level: a red cube on the right (+x) with a label over it, a blue sphere
/// on the left, and more shapes further down the road.
/// </summary>
public static class DemoScene
{
    public const string Name = "road";

    public static void Build(Runtime runtime)
    {
        Camera(runtime);
        Ground(runtime);
        Road(runtime, length: 90f, width: 6f);

        var red = Look.Shape(runtime, "Right cube", PrimitiveType.Cube, new Vector3(1.6f, 0.6f, 6f), new Vector3(1.2f), new Color(0.9f, 0.2f, 0.18f));
        red.AddComponent<DemoSpinner>(s => s.DegreesPerSecond = 35f);
        // The cube is 1.2 high and centred at 0.6, so its top is at 1.2 and the label hangs 0.85
        // above it.
        Label(runtime, "Right label", "+x", new Vector3(1.6f, 2.05f, 6f));

        Look.Shape(runtime, "Left sphere", PrimitiveType.Sphere, new Vector3(-2f, 0.6f, 7f), new Vector3(1.2f), new Color(0.2f, 0.45f, 0.95f));
        Look.Shape(runtime, "Cylinder", PrimitiveType.Cylinder, new Vector3(0f, 1f, 12f), new Vector3(1.1f, 1f, 1.1f), new Color(0.98f, 0.78f, 0.15f));
        Look.Shape(runtime, "Capsule", PrimitiveType.Capsule, new Vector3(-1.7f, 1f, 16f), Vector3.One, new Color(0.25f, 0.8f, 0.4f));
        var glass = Look.Shape(runtime, "Glass sphere", PrimitiveType.Sphere, new Vector3(1.8f, 1.3f, 18f), new Vector3(1.6f), new Color(0.5f, 0.9f, 1f, 0.45f));
        glass.GetComponent<MeshRenderer>()!.Materials[0].Name = "Glass";
        var hover = Look.Shape(runtime, "Floating cube", PrimitiveType.Cube, new Vector3(0f, 2.2f, 22f), new Vector3(1.5f), new Color(0.75f, 0.35f, 0.9f));
        hover.AddComponent<DemoSpinner>(s => s.DegreesPerSecond = -50f);

        Panel(runtime);
    }

    /// <summary>A rounded panel at the top: a title line with a coin and a progress bar.</summary>
    static void Panel(Runtime runtime)
    {
        // The title's sprite tag asks for this sprite by name, so the name here and the one in the
        // text must stay the same.
        var coin = new Sprite("coin", SpriteShape.Coin, new Color(1f, 0.8f, 0.2f));
        runtime.Ui.Sprites.Add(coin);
        var canvas = runtime.CreateObject("Canvas").AddComponent<UICanvas>();
        var panel = canvas.GameObject.AddChild("Panel");
        panel.AddComponent<UIRect>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(900, 240));
        panel.AddComponent<UIImage>(i =>
        {
            i.Sprite = new Sprite("panel", SpriteShape.RoundedRectangle, Color.White);
            i.Color = new Color(0.08f, 0.1f, 0.2f, 0.78f);
        });
        var title = panel.AddChild("Title");
        title.AddComponent<UIRect>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(820, 90));
        title.AddComponent<UIText>(t =>
        {
            t.Text = "Volley Road <color=#FFD23F>1250</color> <sprite name=\"coin\">";
            t.FontSize = 64;
            t.Align = TextAlign.Center;
        });
        var bar = panel.AddChild("Bar");
        bar.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(760, 50));
        bar.AddComponent<UIImage>(i => i.Color = new Color(0.25f, 0.27f, 0.35f));
        var fill = bar.AddChild("Fill");
        fill.AddComponent<UIRect>().Stretch();
        var fillImage = fill.AddComponent<UIImage>(i => i.Color = new Color(0.3f, 0.85f, 0.45f));
        // Added last because it needs the fill's image, which lives on a child stretched over the
        // bar.
        bar.AddComponent<UIProgressBar>(p =>
        {
            p.Fill = fillImage;
            p.FillDuration = 2f;
            p.Value = 0.7f;
        });
    }

    static void Camera(Runtime runtime)
    {
        var obj = runtime.CreateObject("Main Camera");
        // The full name is needed because this class has a method called Camera, which hides the
        // type in an expression; as a type argument below, the short name still works.
        obj.Tag = Engine.Rendering.Camera.MainCameraTag;
        obj.Transform.Position = new Vector3(0f, 5.5f, -6.5f);
        // Aims from where the object stands, so the position must be set first. The view drops 5
        // units over 15.5 forward, about 18 degrees down.
        obj.Transform.LookAt(new Vector3(0f, 0.5f, 9f));
        obj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.ClearFlags = CameraClearFlags.Sky;
        });
    }

    static void Ground(Runtime runtime)
    {
        var grass = Look.Shape(runtime, "Grass", PrimitiveType.Plane, new Vector3(0f, -0.25f, 40f), new Vector3(8f, 1f, 14f), new Color(0.36f, 0.62f, 0.3f));
        grass.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    static void Road(Runtime runtime, float length, float width)
    {
        // Puts the near end at z = -10 whatever the length: 90 gives a centre of 35 and a road
        // from -10 to 80.
        float centreZ = length / 2 - 10f;
        // Centred 0.1 down and 0.2 thick, so the surface lies at y = 0, the height the other
        // shapes are placed against.
        var road = Look.Shape(runtime, "Road", PrimitiveType.Cube, new Vector3(0f, -0.1f, centreZ), new Vector3(width, 0.2f, length), new Color(0.42f, 0.44f, 0.5f));
        road.GetComponent<MeshRenderer>()!.CastShadows = false;
        // Runs twice, for -1 and +1. With a width of 6 the kerbs centre on x = -3.15 and 3.15,
        // their inner faces flush with the road's edges.
        for (int side = -1; side <= 1; side += 2)
        {
            var kerb = Look.Shape(runtime, "Kerb", PrimitiveType.Cube, new Vector3(side * (width / 2 + 0.15f), 0f, centreZ), new Vector3(0.3f, 0.3f, length), new Color(0.92f, 0.92f, 0.9f));
            kerb.GetComponent<MeshRenderer>()!.CastShadows = false;
        }
        // Stops short of the far end at length - 10: for 90 the dashes centre on -8, -4 and so on
        // up to 76.
        for (float z = -8f; z < length - 10f; z += 4f)
        {
            // A centre at 0.005 with a height of 0.01 sets the dash's underside on the road and
            // its top just above, so the two upper faces don't coincide and flicker.
            var dash = Look.Shape(runtime, "Dash", PrimitiveType.Cube, new Vector3(0f, 0.005f, z), new Vector3(0.16f, 0.01f, 1.6f), new Color(0.97f, 0.95f, 0.85f));
            var r = dash.GetComponent<MeshRenderer>()!;
            r.CastShadows = false;
            r.ReceiveShadows = false;
        }
    }

    static void Label(Runtime runtime, string name, string text, Vector3 position)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<TextLabel>(l =>
        {
            l.Text = text;
            l.Size = 0.9f;
            l.Color = Color.White;
        });
    }
}
