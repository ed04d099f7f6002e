/*
 * Checks how RenderFactory turns a template into a picture: a copy placed on a numbered stage,
 * with a camera that draws into a texture. The tests build a host with chosen template paths, ask
 * for textures, then find the stages in the scene by their number. Textures and stages have
 * separate lifetimes, so the clean-up calls are checked against both. The form that takes a path
 * caches its texture, while the one that takes a template object is left out of the general
 * clean-up.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Items;

public class RenderFactoryTests
{
    static readonly ObjectTemplate Box = new("Box", root => root.AddChild("Mesh").AddComponent<MeshRenderer>());

    /// <summary>
    /// Registers the one Box template under each given path. With no paths nothing is registered,
    /// which is how the missing-template test gets its failing lookup.
    /// </summary>
    static TestHost WithTemplates(params string[] paths)
    {
        var host = new TestHost();
        foreach (var path in paths) host.Runtime.Resources.Register(path, Box);
        return host;
    }

    /// <summary>
    /// Stages are numbered from 0 in the order they are made. The result is assumed to exist, so
    /// tests that expect a stage to be gone call FindByName themselves.
    /// </summary>
    static SceneObject Stage(TestHost host, int n) => host.Runtime.FindByName(RenderFactory.StageNamePrefix + n)!;

    [Fact]
    public void The_same_path_gives_the_same_texture_from_one_stage_and_another_path_a_stage_ten_units_on()
    {
        using var host = WithTemplates("Icons/A", "Icons/B");
        var rt = host.Runtime;
        var a = RenderFactory.CreateRenderedObject(rt, "Icons/A", new Vector3(0, 0, 2), new Vector3(0, 30, 0), 64);
        var again = RenderFactory.CreateRenderedObject(rt, "Icons/A", new Vector3(0, 0, 2), new Vector3(0, 30, 0), 64);
        Assert.Same(a, again);
        Assert.Equal(1, RenderFactory.StageCount(rt));
        var b = RenderFactory.CreateRenderedObject(rt, "Icons/B", Vector3.Zero, Vector3.Zero, 32);
        Assert.NotSame(a, b);
        // Stage n stands at x = 10 * (n + 1): stage 0 at 10, stage 1 at 20. The repeated request
        // for Icons/A took no number, or Icons/B would stand further on.
        Assert.Equal(new Vector3(10, -100, -100), Stage(host, 0).Transform.Position);
        Assert.Equal(new Vector3(20, -100, -100), Stage(host, 1).Transform.Position);
        Assert.Equal(64, a!.Width);
        Assert.Equal(64, a.Height);
        Assert.Equal(24, a.DepthBits);

        // The copy sits at the given place on the stage; copy and stage are on the render layer, seen by the stage's camera only.
        var stage = Stage(host, 0);
        var copy = stage.Transform.GetChild(0).GameObject;
        Assert.Equal(new Vector3(0, 0, 2), copy.Transform.LocalPosition);
        int layer = rt.Layers.IndexOf(GameNames.RenderLayer);
        Assert.Equal(layer, stage.Layer);
        Assert.Equal(layer, copy.Layer);
        var camera = stage.GetComponent<Camera>()!;
        // The mask has the render layer's single bit set, so the camera draws that layer and no
        // other.
        Assert.Equal(1 << layer, camera.CullingMask);
        Assert.Same(a, camera.TargetTexture);
        Assert.False(camera.Orthographic);
    }

    [Fact]
    public void A_path_with_no_template_renders_nothing()
    {
        using var host = WithTemplates();
        Assert.Null(RenderFactory.CreateRenderedObject(host.Runtime, "Icons/Missing", Vector3.Zero, Vector3.Zero, 64));
        Assert.Equal(0, RenderFactory.StageCount(host.Runtime));
    }

    [Fact]
    public void The_object_form_is_orthographic_smoothed_and_left_out_of_the_clean_ups()
    {
        using var host = WithTemplates("Icons/A");
        var rt = host.Runtime;
        var loose = RenderFactory.CreateRenderedObject(rt, Box, Vector3.Zero, Vector3.Zero, 1.5f, 48);
        Assert.Equal(8, loose.AntiAliasing);
        var camera = Stage(host, 0).GetComponent<Camera>()!;
        Assert.True(camera.Orthographic);
        Assert.Equal(1.5f, camera.OrthographicSize);
        // The first child is the copy and its first child is the template's Mesh, so the layer has
        // to reach the descendants as well as the root.
        Assert.Equal(rt.Layers.IndexOf(GameNames.RenderLayer), Stage(host, 0).Transform.GetChild(0).GetChild(0).GameObject.Layer);

        var cached = RenderFactory.CreateRenderedObject(rt, "Icons/A", Vector3.Zero, Vector3.Zero, 64)!;
        RenderFactory.ClearAllOverHead(rt);
        host.Step();
        Assert.True(cached.IsReleased);
        Assert.False(loose.IsReleased);
        // Stage 0 belongs to the object form and stage 1 to the cached path, so the clean-up has
        // to tell the two kinds apart.
        Assert.Null(rt.FindByName(RenderFactory.StageNamePrefix + 1));
        Assert.NotNull(rt.FindByName(RenderFactory.StageNamePrefix + 0));
        // The released texture must also leave the cache, or the same path would hand out a dead
        // one.
        Assert.NotSame(cached, RenderFactory.CreateRenderedObject(rt, "Icons/A", Vector3.Zero, Vector3.Zero, 64));
    }

    [Fact]
    public void Destroying_the_stages_keeps_the_textures_and_releasing_the_textures_keeps_the_stages()
    {
        using var host = WithTemplates("Icons/A", "Icons/B");
        var rt = host.Runtime;
        var a = RenderFactory.CreateRenderedObject(rt, "Icons/A", Vector3.Zero, Vector3.Zero, 64)!;
        RenderFactory.DestroyAllRenderedObjects(rt);
        host.Step();
        Assert.Null(rt.FindByName(RenderFactory.StageNamePrefix + 0));
        Assert.False(a.IsReleased);

        var b = RenderFactory.CreateRenderedObject(rt, "Icons/B", Vector3.Zero, Vector3.Zero, 64)!;
        RenderFactory.DestroyRenderTextures(rt);
        host.Step();
        Assert.True(b.IsReleased);
        // Icons/B gets number 1 although stage 0 is already gone: destroying stages does not start
        // the numbering again.
        Assert.NotNull(rt.FindByName(RenderFactory.StageNamePrefix + 1));
    }

    [Fact]
    public void A_path_stage_leaves_the_scene_once_its_picture_is_drawn_and_the_texture_stays_cached()
    {
        using var host = WithTemplates("Icons/A", "Icons/B");
        var rt = host.Runtime;
        // Counted before any stage exists, so the comparison at the end shows that neither stages
        // nor copies stay in the scene.
        int before = rt.Objects.Count;
        var a = RenderFactory.CreateRenderedObject(rt, "Icons/A", Vector3.Zero, Vector3.Zero, 64)!;
        var b = RenderFactory.CreateRenderedObject(rt, "Icons/B", Vector3.Zero, Vector3.Zero, 64)!;
        host.Step();
        // A window draws the picture in the frame after the stage is made.
        a.RenderedFrames = 1;
        host.Step();
        Assert.Null(rt.FindByName(RenderFactory.StageNamePrefix + 0));
        Assert.NotNull(Stage(host, 1));
        // A host that draws nothing gets no picture; the stage goes all the same.
        host.Step(IconStage.FramesToWait);
        Assert.Null(rt.FindByName(RenderFactory.StageNamePrefix + 1));
        Assert.Equal(before, rt.Objects.Count);
        Assert.False(a.IsReleased || b.IsReleased);
        Assert.Same(a, RenderFactory.CreateRenderedObject(rt, "Icons/A", Vector3.Zero, Vector3.Zero, 64));
        // Still 2 with both stages gone: the count is of stages made, and the cached request just
        // above added none.
        Assert.Equal(2, RenderFactory.StageCount(rt));
    }
}
