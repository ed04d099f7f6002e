using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Content;

/// <summary>The game's colours, sprites and the small builders every template and panel uses.</summary>
public static class Look
{
    public static readonly Color Asphalt = new(0.36f, 0.38f, 0.45f);
    public static readonly Color Kerb = new(0.95f, 0.95f, 0.93f);
    public static readonly Color Grass = new(0.4f, 0.68f, 0.34f);
    public static readonly Color Gold = new(1f, 0.8f, 0.2f);
    public static readonly Color Ink = new(0.08f, 0.1f, 0.2f);
    public static readonly Color Accent = new(0.18f, 0.55f, 0.98f);
    public static readonly Color Good = new(0.28f, 0.82f, 0.42f);
    public static readonly Color Bad = new(0.93f, 0.3f, 0.28f);

    public static readonly Sprite Coin = new("coin", SpriteShape.Coin, Gold);
    public static readonly Sprite Rounded = new("rounded", SpriteShape.RoundedRectangle, Color.White);

    /// <summary>A primitive with one material, placed in its parent's space.</summary>
    public static SceneObject Shape(SceneObject parent, string name, PrimitiveType type, Vector3 position, Vector3 scale, Color color, bool shadows = true)
    {
        var obj = parent.AddChild(name);
        obj.Transform.LocalPosition = position;
        return Dress(obj, type, scale, color, shadows);
    }

    /// <summary>A primitive with one material at the top of the scene.</summary>
    public static SceneObject Shape(Runtime runtime, string name, PrimitiveType type, Vector3 position, Vector3 scale, Color color, bool shadows = true)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.Position = position;
        return Dress(obj, type, scale, color, shadows);
    }

    static SceneObject Dress(SceneObject obj, PrimitiveType type, Vector3 scale, Color color, bool shadows)
    {
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Of(type);
            r.Material = new Material(obj.Name, color, color.A < 1f);
            r.CastShadows = shadows;
        });
        return obj;
    }

    /// <summary>A UI element placed by anchor and pivot (both the same point) with an offset and a size.</summary>
    public static UIRect Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = parent.AddChild(name).AddComponent<UIRect>();
        rect.Place(anchor, anchor, position, size);
        return rect;
    }

    public static UIImage Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = Rect(parent, name, anchor, position, size).AddComponent<UIImage>();
        image.Sprite = Rounded;
        image.Color = color;
        return image;
    }

    public static UIText Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var label = Rect(parent, name, anchor, position, size).AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.Align = align;
        return label;
    }

    /// <summary>A rounded button with a centred caption that clicks when pressed; <paramref name="onClick"/> is its wiring.</summary>
    public static UIButton Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var image = Panel(parent, name, anchor, position, size, color);
        Text(image.GameObject, "Caption", caption, new Vector2(0.5f), Vector2.Zero, size, size.Y * 0.42f);
        var button = image.GameObject.AddComponent<UIButton>();
        // Before the wiring: a press that closes the button's own panel is still heard.
        var click = Templates.SoundTemplates.Source(image.GameObject, GameSounds.Shared.Click, 0.5f);
        button.OnClick.Bind(click.Play);
        button.OnClick.Bind(onClick);
        return button;
    }

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}
