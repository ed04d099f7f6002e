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
public class WindowNewMeshTests
{
    [Fact]
    public unsafe void A_mesh_first_switched_on_in_play_shows_and_its_frame_allocates_nothing()
    {
        using var window = InProcessWindow.Open();
        var host = window.Host;
        var runtime = host.Runtime;
        var eye = runtime.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 3, -6);
        eye.Transform.LookAt(new Vector3(0, 0, 0));
        eye.AddComponent<Camera>(c => c.BackgroundColor = Color.Black);
        // A cube drawn from the start, so the only thing new in the measured frame is the mesh.
        var cube = runtime.CreateObject("Cube");
        cube.Transform.Position = new Vector3(4f, 0f, 4f);
        cube.AddComponent<MeshRenderer>(r => r.Material = new Material("Blue", new Color(0.1f, 0.1f, 0.9f)));
        // A mesh of its own, never drawn before, on a renderer made switched off, as a crack stage is.
        var mesh = Mesh.BevelledBox(0.1f, "Unseen");
        var obj = runtime.CreateObject("Stone");
        obj.Transform.LocalScale = new Vector3(3f);
        var renderer = obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material("Red", new Color(0.9f, 0.1f, 0.1f));
            r.Enabled = false;
        });
        for (int i = 0; i < 5; i++) host.Frame();

        renderer.Enabled = true;
        var meter = AllocationMeter.Start();
        host.Frame();
        long allocated = meter.Bytes;

        host.Run(0);
        var picture = Raylib.LoadImage(window.ShotPath);
        int red = 0;
        try
        {
            var px = Raylib.LoadImageColors(picture);
            for (int i = 0; i < picture.Width * picture.Height; i++)
                if (px[i].R > 120 && px[i].G < 60 && px[i].B < 60) red++;
            Raylib.UnloadImageColors(px);
        }
        finally
        {
            Raylib.UnloadImage(picture);
        }
        Assert.True(red > 20000, $"{red} red pixels");
        Assert.Equal(0, allocated);
    }
}
