/*
 * Renders a small scene, a red slab under either a gradient sky or a flat grey, and judges the
 * saved screenshots by pixel colour. Build sets up the scene, the window host runs a few frames,
 * and Picture turns the screenshot into an array that the tests index as row * width + column. One
 * test walks down the middle column from sky to slab; the other compares three pictures of one
 * scene under different quality settings.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;

namespace App.Tests;

/// <summary>The window's picture: the sky behind the solids, and what anti-aliasing and grading do to it. Run under xvfb-run.</summary>
[Trait("Category", "Window")]
[Collection(OneWindowAtATime.Name)]
public class WindowPictureTests
{
    /// <summary>
    /// The two colours lie far apart in red and blue, so a shift from one towards the other shows
    /// clearly in both channels.
    /// </summary>
    static readonly Color Zenith = new(0.1f, 0.2f, 0.9f), Horizon = new(0.9f, 0.9f, 0.3f);

    /// <summary>A sky-clearing camera over a red slab that fills the lower part of the view.</summary>
    static void Build(Runtime runtime, CameraClearFlags clear)
    {
        runtime.Graphics.Lighting.SkyZenith = Zenith;
        runtime.Graphics.Lighting.SkyHorizon = Horizon;
        var eye = runtime.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 3, -10);
        eye.Transform.LookAt(new Vector3(0, 0, 0));
        eye.AddComponent<Camera>(c => { c.ClearFlags = clear; c.BackgroundColor = new Color(0.5f, 0.5f, 0.5f); });
        var slab = runtime.CreateObject("Slab");
        // The slab reaches 20 units each way from the origin, so the camera at z -10 stands above
        // it and red runs down to the bottom of the view.
        slab.Transform.LocalScale = new Vector3(40, 1, 40);
        // The turn slants the slab's outline across the pixel rows, which gives anti-aliasing
        // steps to smooth.
        slab.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        slab.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Cube; r.Material = new Material("Red", new Color(0.9f, 0.05f, 0.05f)); });
    }

    static RlColor[] Picture(string path, out int width, out int height)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            width = image.Width;
            height = image.Height;
            // The pixels are copied into a managed array, so both native buffers can be released
            // before returning.
            var colors = new RlColor[width * height];
            unsafe
            {
                var px = Raylib.LoadImageColors(image);
                for (int i = 0; i < colors.Length; i++) colors[i] = px[i];
                Raylib.UnloadImageColors(px);
            }
            return colors;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Engine colours run from 0 to 1 and picture colours from 0 to 255. For Zenith's red, 0.1
    /// becomes 25.5, so with a tolerance of 12 the values 14 to 37 pass.
    /// </summary>
    static bool Near(RlColor c, Color want, int tolerance = 12) =>
        Math.Abs(c.R - want.R * 255) <= tolerance && Math.Abs(c.G - want.G * 255) <= tolerance && Math.Abs(c.B - want.B * 255) <= tolerance;

    [Fact]
    public void The_sky_shades_only_what_no_solid_covers_top_to_bottom_zenith_to_horizon()
    {
        using var window = InProcessWindow.Open();
        var runtime = window.Host.Runtime;
        // Grading would alter the colours, and the zenith is compared here with its exact setting.
        runtime.Graphics.Settings.PostProcessing = false;
        Build(runtime, CameraClearFlags.Sky);
        window.Host.Run(2);

        var px = Picture(window.ShotPath, out int w, out int h);
        int x = w / 2;
        Assert.True(Near(px[x], Zenith), $"the top of the picture is {px[x]}, not the zenith");
        // Down the middle: sky first, turning towards the horizon colour, then the slab to the bottom.
        int edge = Enumerable.Range(0, h).First(y => px[y * w + x] is { R: > 120, G: < 60, B: < 60 });
        Assert.InRange(edge, h / 5, h * 4 / 5);
        // Three rows clear of the edge, here and in the loop below, avoid pixels where sky and
        // slab may be blended.
        var above = px[(edge - 3) * w + x];
        Assert.True(above.R > px[x].R + 30 && above.B < px[x].B - 30, $"just above the slab the sky is {above}: no nearer the horizon than the top");
        for (int y = edge + 3; y < h; y += 7)
            Assert.True(px[y * w + x] is { R: > 120, G: < 60, B: < 60 }, $"row {y} under the edge shows {px[y * w + x]}, not the slab");
    }

    [Fact]
    public void High_quality_smooths_the_edges_Low_leaves_them_hard_and_grading_darkens_the_corners()
    {
        using var window = InProcessWindow.Open();
        var runtime = window.Host.Runtime;
        var settings = runtime.Graphics.Settings;
        Build(runtime, CameraClearFlags.SolidColor);

        // Pixels on the slab's slanted silhouette that are neither slab nor background.
        int Blends(RlColor[] px) => px.Count(c => c.R > 140 && c.R < 215 && Math.Abs(c.G - c.B) < 8 && c.G < 110 && c.G > 30);

        // One setting changes between pictures: anti-aliasing from hard to smooth, then
        // post-processing from smooth to graded. Each is read into its own array before the next
        // run, since all come from the same path.
        settings.PostProcessing = false;
        settings.AntiAliasing = 0;
        window.Host.Run(2);
        var hard = Picture(window.ShotPath, out int w, out int h);
        settings.AntiAliasing = 4;
        window.Host.Run(2);
        var smooth = Picture(window.ShotPath, out _, out _);
        settings.PostProcessing = true;
        window.Host.Run(2);
        var graded = Picture(window.ShotPath, out _, out _);

        // The added 50 keeps the test meaningful when the hard picture has no blends: 0 then
        // demands at least 51, and 10 demands 81.
        Assert.True(Blends(smooth) > 3 * Blends(hard) + 50, $"{Blends(smooth)} edge shades at High against {Blends(hard)} without anti-aliasing");
        // The background is one grey: flat without grading, darker in the corners than the middle with it.
        Assert.Equal(smooth[w / 2], smooth[w + 2]);
        // Index w + 2 is the third pixel of the second row, close to the top left corner. If the
        // middle's red is 120, the corner's must be 104 or less.
        Assert.True(graded[w + 2].R + 15 < graded[w / 2].R, $"graded corner {graded[w + 2]} against the top middle {graded[w / 2]}");
    }
}
