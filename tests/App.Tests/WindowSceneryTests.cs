/*
 * Checks two rendering promises in a real window: props are drawn in batches, and fog depends on
 * both distance and height. Each test opens its own in-process window, places a camera with `Eye`,
 * builds a small scene and runs a few frames. The first then reads the host's draw call counter,
 * while the second samples pixels from the window's screenshot with and without fog.
 */
using System.Numerics;
using Content.Scenery;
using Content.Templates;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;

namespace App.Tests;

/// <summary>The world beside the road and the fog, drawn in a real window. Needs a display: run under xvfb-run.</summary>
[Trait("Category", "Window")]
[Collection(OneWindowAtATime.Name)]
public class WindowSceneryTests
{
    /// <summary>
    /// The position is set before `LookAt`, because the direction to the target depends on where
    /// the camera stands.
    /// </summary>
    static Camera Eye(Runtime runtime, Vector3 at, Vector3 target)
    {
        var eye = runtime.CreateObject("Camera");
        eye.Transform.Position = at;
        eye.Transform.LookAt(target);
        return eye.AddComponent<Camera>(c => c.BackgroundColor = Color.Black);
    }

    [Fact]
    public void A_whole_world_of_props_costs_a_draw_call_per_shape_and_slot()
    {
        using var window = InProcessWindow.Open();
        var host = window.Host;
        var runtime = host.Runtime;
        var eye = Eye(runtime, new Vector3(0f, 7.5f, -8.5f), new Vector3(0f, 0.8f, 8f));
        var level = runtime.CreateObject("Level");
        // Twenty road pieces, at z 0 to 380.
        for (float z = 0f; z < 400f; z += 20f) level.AddChild("Road").Transform.Position = new Vector3(0f, 0f, z);
        var arena = level.AddChild("Arena");
        arena.Tag = GameNames.GameEndTag;
        arena.Transform.Position = new Vector3(0f, 0f, 60f);
        var scenery = World.Build(runtime, EraPalettes.For(2), World.Seed(3, 2), eye.Transform, level.Transform);

        host.Run(3);
        var standing = scenery.Transform.Children.Where(t => t.GameObject.ActiveSelf).Select(t => t.GameObject.GetComponent<MeshRenderer>()!).ToList();
        // The limit is the submesh count summed over the distinct meshes. Two meshes with 2 and 3
        // submeshes allow 5 calls, however many props share them.
        int shapes = standing.Select(r => r.Mesh).Distinct().Sum(m => m.SubMeshCount);
        int calls = host.MeshDrawCalls;

        // With only a few props, a low number of calls would prove nothing about batching.
        Assert.True(standing.Count > 120, $"{standing.Count} props stand");
        Assert.InRange(calls, 1, shapes);
        // Twice the road ahead filled with the same kinds: no more calls.
        eye.Transform.Position = new Vector3(0f, 7.5f, 120f);
        // `shapes` is not counted again, so the limit from the first position has to hold here
        // too.
        host.Run(2);
        Assert.InRange(host.MeshDrawCalls, 1, shapes);
    }

    [Fact]
    public void Fog_turns_far_things_the_horizons_colour_and_leaves_near_ones_be()
    {
        using var window = InProcessWindow.Open();
        var host = window.Host;
        var runtime = host.Runtime;
        // Post-processing and smoothing would alter or blend the sampled pixels, and the exact
        // comparisons below need them plain.
        runtime.Graphics.Settings.PostProcessing = false;
        runtime.Graphics.Settings.AntiAliasing = 0;
        var lighting = runtime.Graphics.Lighting;
        var eye = Eye(runtime, new Vector3(0f, 2f, -10f), new Vector3(0f, 2f, 0f));
        var white = new Material("White", Color.White);
        SceneObject Cube(Vector3 at, float size)
        {
            var cube = runtime.CreateObject("Cube");
            cube.Transform.Position = at;
            cube.Transform.LocalScale = new Vector3(size);
            cube.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Cube; r.Material = white; });
            return cube;
        }
        var near = Cube(new Vector3(-1.5f, 2f, 0f), 1.5f);
        var far = Cube(new Vector3(20f, 2f, 190f), 25f);
        // The near cube is about 10 units from the eye, inside the fog's start of 20. The other
        // two are over 200 away, past its end of 150, but this one's centre is at height 80, above
        // the fog's top of 60, so only height can spare it.
        var high = Cube(new Vector3(-20f, 80f, 190f), 25f);

        // Runs one frame so that the current fog settings are drawn, then samples the screenshot
        // at each cube's centre. Scene and camera stay the same between calls, so only the fog can
        // change the result.
        RlColorAt Pixels()
        {
            host.Run(1);
            var image = Raylib.LoadImage(window.ShotPath);
            try
            {
                Raylib_cs.Color At(SceneObject o)
                {
                    var p = eye.WorldToScreenPoint(o.Transform.Position);
                    // Screen y counts from the bottom and image rows from the top: in an image 960
                    // high, y 100 is row 859.
                    return Raylib.GetImageColor(image, (int)p.X, image.Height - 1 - (int)p.Y);
                }
                return new RlColorAt(At(near), At(far), At(high));
            }
            finally
            {
                // The image lives in native memory, which the garbage collector does not free.
                Raylib.UnloadImage(image);
            }
        }

        lighting.FogColor = new Color(1f, 0f, 0f);
        lighting.FogStart = 20f;
        lighting.FogEnd = 150f;
        lighting.FogTop = 60f;
        var fogged = Pixels();
        lighting.ClearFog();
        var clear = Pixels();

        // Far past the fog's end the cube is the fog's red; near, it is lit white as without fog.
        Assert.True(fogged.Far.R > 200 && fogged.Far.G < 40 && fogged.Far.B < 40, $"far cube in fog: {fogged.Far}");
        // Shows that the cube is not red by itself, so the red above came from the fog.
        Assert.True(clear.Far.G > 120, $"far cube without fog: {clear.Far}");
        Assert.Equal(clear.Near, fogged.Near);
        // Above the fog's top it thins to nothing.
        Assert.Equal(clear.High, fogged.High);
    }

    readonly record struct RlColorAt(Raylib_cs.Color Near, Raylib_cs.Color Far, Raylib_cs.Color High);
}
