/*
 * Sets up a running host with a screen size and one canvas for UI tests, with shorthand for
 * building elements on it. The constructor makes the host first because the other properties read
 * through it, then sets the screen, then adds the canvas. Button builds on Image, Image on Box and
 * Box on Element, which falls back to the canvas when no parent is given.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with one canvas, and builders for the elements the tests need.</summary>
sealed class UIScene : IDisposable
{
    public UIScene(int width = 1080, int height = 1920)
    {
        Test = new TestHost();
        Resize(width, height);
        Canvas = Runtime.CreateObject("Canvas").AddComponent<UICanvas>();
    }

    public TestHost Test { get; }
    public Runtime Runtime => Test.Runtime;
    public ScriptedInput Script => Test.Host.Script;
    public UICanvas Canvas { get; }
    public UISystem Ui => Runtime.Ui;

    public void Resize(int width, int height)
    {
        // The script and the runtime's input each take a screen size, so both are set together to
        // keep them in agreement.
        Script.Width = width;
        Script.Height = height;
        Runtime.Input.SetScreen(width, height, 160f);
    }

    public void Step(int frames = 1) => Test.Step(frames);

    /// <summary>
    /// Returns the rectangle without placing it; the caller decides between Place and Stretch.
    /// </summary>
    public UIRect Element(string name, SceneObject? parent = null) =>
        (parent ?? Canvas.GameObject).AddChild(name).AddComponent<UIRect>();

    /// <summary>An element pinned at the parent's centre.</summary>
    public UIRect Box(string name, Vector2 size, SceneObject? parent = null, Vector2 position = default)
    {
        var rect = Element(name, parent);
        rect.Place(new Vector2(0.5f), new Vector2(0.5f), position, size);
        return rect;
    }

    public UIImage Image(string name, Vector2 size, Color color, SceneObject? parent = null, Vector2 position = default)
    {
        var image = Box(name, size, parent, position).AddComponent<UIImage>();
        image.Color = color;
        return image;
    }

    public UIImage Backdrop(Color color)
    {
        var rect = Element("Backdrop");
        rect.Stretch();
        var image = rect.AddComponent<UIImage>();
        image.Color = color;
        return image;
    }

    public UIButton Button(string name, Vector2 size, Vector2 position = default, SceneObject? parent = null)
    {
        // The button shares one object with its image, so the image can be reached from the
        // button's object.
        var image = Image(name, size, Color.White, parent, position);
        return image.AddComponent<UIButton>();
    }

    /// <summary>Pixel point of a reference-unit offset from the canvas centre.</summary>
    public Vector2 Pixel(Vector2 fromCentre)
    {
        // At a scale of 2 in a 1080 by 1920 window, an offset of (10, 0) gives 540 + 20 = 560
        // across and 960 up.
        var s = Canvas.ScaleFactor;
        return new Vector2(Runtime.Input.ScreenWidth * 0.5f, Runtime.Input.ScreenHeight * 0.5f) + fromCentre * s;
    }

    public void Dispose() => Test.Dispose();
}
