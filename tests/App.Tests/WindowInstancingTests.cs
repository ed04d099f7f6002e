using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;

namespace App.Tests;

/// <summary>Draws in a real window inside the test process. Needs a display: run under xvfb-run.</summary>
[Trait("Category", "Window")]
[Collection(OneWindowAtATime.Name)]
public class WindowInstancingTests
{
    [Fact]
    public unsafe void A_thousand_live_shots_and_a_full_platform_cost_a_draw_call_per_mesh_and_all_show()
    {
        using var window = InProcessWindow.Open();
        var host = window.Host;
        var shot = window.ShotPath;
        var runtime = host.Runtime;
        var eye = runtime.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 12, -14);
        eye.Transform.LookAt(new Vector3(0, 0, 6));
        eye.AddComponent<Camera>(c => c.BackgroundColor = Color.Black);

        SceneObject Piece(string name, Mesh mesh, Vector3 at, float scale, Material material)
        {
            var obj = runtime.CreateObject(name);
            obj.Transform.Position = at;
            obj.Transform.LocalScale = new Vector3(scale);
            obj.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
            return obj;
        }
        // The platform: an 8 by 8 floor of red and blue cubes, with a pane of glass over one corner.
        var red = new Material("Red", new Color(0.9f, 0.1f, 0.1f));
        var blue = new Material("Blue", new Color(0.1f, 0.1f, 0.9f));
        for (int x = 0; x < 8; x++)
            for (int z = 0; z < 8; z++)
                Piece("Cube", Mesh.Cube, new Vector3(x - 3.5f, 0, z + 2), 0.95f, (x + z) % 2 == 0 ? red : blue);
        Piece("Glass", Mesh.Cube, new Vector3(-3.5f, 1, 2), 1f, new Material("Glass", new Color(1, 1, 1, 0.3f), transparent: true));
        // The shots: a thousand small green balls in a block above the platform's far half.
        var green = new Material("Shot", new Color(0.1f, 0.9f, 0.1f));
        var shots = new List<SceneObject>();
        for (int i = 0; i < 1000; i++)
            shots.Add(Piece("Shot", Mesh.Sphere, new Vector3(i % 20 * 0.35f - 3.3f, 1.5f + i / 200 * 0.35f, 6 + i / 20 % 10 * 0.35f), 0.2f, green));

        host.Run(3);
        int full = host.MeshDrawCalls;
        foreach (var s in shots.Skip(1)) s.SetActive(false);
        host.Run(1);
        int one = host.MeshDrawCalls;
        foreach (var s in shots) s.SetActive(true);
        host.Run(1);

        // Cubes, shots and the glass: a call each, however many of them there are.
        Assert.Equal(3, full);
        Assert.Equal(one, full);

        var picture = Raylib.LoadImage(shot);
        int reds = 0, blues = 0, greens = 0;
        var shades = new HashSet<int>();
        try
        {
            var px = Raylib.LoadImageColors(picture);
            for (int i = 0; i < picture.Width * picture.Height; i++)
            {
                var c = px[i];
                if (c.R > 80 && c.G < 60 && c.B < 60) { reds++; shades.Add(c.R); }
                else if (c.B > 80 && c.R < 60 && c.G < 60) blues++;
                else if (c.G > 80 && c.R < 60 && c.B < 60) greens++;
            }
            Raylib.UnloadImageColors(px);
        }
        finally
        {
            Raylib.UnloadImage(picture);
        }
        Assert.True(reds > 5000, $"{reds} red cube pixels");
        Assert.True(blues > 5000, $"{blues} blue cube pixels");
        Assert.True(greens > 5000, $"{greens} shot pixels");
        // Lit: the cubes' tops and sides come out in different shades of red.
        Assert.True(shades.Count > 2, $"the red cubes show {shades.Count} shades");
    }
}
