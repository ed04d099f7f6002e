/*
 * Checks that a frame showing several sprite shapes and the frame-rate readout for the first time
 * costs zero bytes by AllocationMeter's count. The scene is built and run with the shapes clear,
 * then they are revealed and a single frame is metered. A screenshot taken afterwards is sorted
 * into pixel counts by colour, so a zero reached by drawing nothing would still fail.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Color;

namespace App.Tests;

/// <summary>Draws in a real window inside the test process. Needs a display: run under xvfb-run.</summary>
[Trait("Category", "Window")]
[Collection(OneWindowAtATime.Name)]
public class WindowDrawAllocationTests
{
    [Fact]
    public unsafe void The_first_coin_rounded_panel_clipped_bar_and_frame_rate_readout_a_window_draws_allocate_nothing()
    {
        using var window = InProcessWindow.Open();
        var host = window.Host;
        var shot = window.ShotPath;
        var runtime = host.Runtime;
        var canvas = runtime.CreateObject("Canvas").AddComponent<UICanvas>();
        // Gives each shape the same 200-unit square, placed from the canvas centre, so one
        // expected area serves for them all.
        UIImage Image(string name, Vector2 position, Sprite sprite)
        {
            var rect = canvas.GameObject.AddChild(name).AddComponent<UIRect>();
            rect.Place(new Vector2(0.5f), new Vector2(0.5f), position, new Vector2(200, 200));
            var image = rect.AddComponent<UIImage>();
            image.Sprite = sprite;
            return image;
        }
        // A plain panel draws from the start; the shapes wait, see-through, until play shows them.
        Image("Panel", Vector2.Zero, new Sprite("panel", SpriteShape.Rectangle, Color.Gray));
        var shown = new[]
        {
            Image("Coin", new Vector2(-300, 400), new Sprite("coin", SpriteShape.Coin, Color.Yellow)),
            Image("Dot", new Vector2(0, 400), new Sprite("dot", SpriteShape.Circle, Color.White)),
            Image("Button", new Vector2(300, 400), new Sprite("button", SpriteShape.RoundedRectangle, Color.Green)),
            Image("Bar", new Vector2(0, -400), new Sprite("bar", SpriteShape.Rectangle, Color.Red)),
        };
        shown[3].FillAmount = 0.5f;
        foreach (var image in shown) image.Color = Color.Clear;
        // Thirty frames go by before the meter starts, so start-up costs stay out of the
        // measurement.
        for (int i = 0; i < 30; i++) host.Frame();

        foreach (var image in shown) image.Color = Color.White;
        host.ShowFps = true;
        var meter = AllocationMeter.Start();
        host.Frame();
        // Read straight after the one frame: the screenshot, the pixel loop and the interpolated
        // messages below would otherwise count too.
        long allocated = meter.Bytes;

        // The same picture once more, kept: the coin, the dot and the button whole, the bar half.
        host.Run(0);
        var picture = Raylib.LoadImage(shot);
        int yellow = 0, white = 0, green = 0, red = 0;
        try
        {
            var px = Raylib.LoadImageColors(picture);
            for (int i = 0; i < picture.Width * picture.Height; i++)
            {
                var c = px[i];
                // The limits on blue, red and green keep the four classes apart, and the grey
                // panel falls into none of them.
                if (c.R > 200 && c.G > 150 && c.B < 100) yellow++;
                else if (c.R > 200 && c.G > 200 && c.B > 200) white++;
                else if (c.G > 200 && c.R < 80 && c.B < 80) green++;
                else if (c.R > 200 && c.G < 80 && c.B < 80) red++;
            }
            Raylib.UnloadImageColors(px);
        }
        finally
        {
            Raylib.UnloadImage(picture);
        }
        // Each shape is 100 pixels across in the 540 by 960 window.
        Assert.True(yellow > 2000, $"{yellow} coin pixels");
        // A full circle 100 across covers about 7854 pixels, so 5000 leaves room for soft edges.
        Assert.True(white > 5000, $"{white} dot pixels");
        Assert.True(green > 8000, $"{green} button pixels");
        // Half of a 100 by 100 bar is 5000 pixels; an unclipped one would give about 10000 and
        // fail.
        Assert.InRange(red, 4000, 6000);
        Assert.Equal(0, allocated);
    }
}
