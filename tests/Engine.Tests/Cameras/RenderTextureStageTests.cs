/*
 * Checks a render texture stage: a copy of a template built far from the scene, with its own
 * camera drawing into a square texture. The tests share the Gem template and the Stage helper,
 * which defines a layer and builds a 128-pixel stage on it. Each test owns a TestHost and steps
 * it, so that the engine has run a frame before results are read. Between them they follow the
 * texture from the build, through the render queue and a UI sprite, to its release when the stage
 * is destroyed.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Cameras;

public class RenderTextureStageTests
{
    /// <summary>
    /// The child gives the template depth, so a test can tell whether the layer and the render
    /// queue reach the whole hierarchy and not just the root object.
    /// </summary>
    static readonly ObjectTemplate Gem = new("Gem", root =>
    {
        root.AddComponent<MeshRenderer>(r => r.Mesh = Mesh.Cube);
        var shine = root.AddChild("Shine");
        shine.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        shine.AddComponent<MeshRenderer>(r => r.Mesh = Mesh.Sphere);
    });

    /// <summary>
    /// With ortho left null the camera stays in perspective. A value switches it to orthographic
    /// and becomes its size.
    /// </summary>
    static RenderTextureStage Stage(TestHost t, bool multisampled = false, float? ortho = null)
    {
        int layer = t.Runtime.Layers.Define("Render");
        return RenderTextureStage.Build(t.Runtime, "RenderedObject1", Gem, layer, 128,
            new Vector3(10, -100, -100), new Vector3(0, 0, 3), new Vector3(0, 45, 0), ortho, multisampled);
    }

    [Fact]
    public void A_stage_holds_the_copy_on_its_layer_and_a_camera_that_sees_only_that_layer_into_a_clear_square_texture()
    {
        using var t = new TestHost();
        var main = t.Runtime.CreateObject("Main Camera");
        main.Tag = Camera.MainCameraTag;
        main.AddComponent<Camera>();
        var stage = Stage(t, multisampled: true);
        // Something on the default layer right in front of the stage camera.
        var stray = t.Runtime.CreateObject("Stray");
        // World z is -98, between the stage root at -100 and the subject at -100 + 3 = -97.
        stray.Transform.Position = new Vector3(10, -100, -98);
        stray.AddComponent<MeshRenderer>();
        t.Step();

        Assert.Equal((128, 128), (stage.Texture.Width, stage.Texture.Height));
        Assert.True(stage.Texture.AntiAliasing > 1);
        Assert.Equal(24, stage.Texture.DepthBits);
        Assert.Equal("RenderedObject1", stage.Root.Name);
        Assert.Equal(new Vector3(10, -100, -100), stage.Root.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 3), stage.Subject.Transform.LocalPosition);
        Assert.Equal(45f, stage.Subject.Transform.LocalEulerAngles.Y, 3);
        Assert.Same(stage.Root.Transform, stage.Subject.Transform.Parent);
        Assert.All(new[] { stage.Root, stage.Subject, stage.Subject.Transform.GetChild(0).GameObject }, o => Assert.Equal(stage.Layer, o.Layer));

        var cam = stage.Camera;
        Assert.Same(stage.Texture, cam.TargetTexture);
        Assert.Equal(CameraClearFlags.SolidColor, cam.ClearFlags);
        Assert.Equal(Color.Clear, cam.BackgroundColor);
        // The layer is an index and the mask has one bit per layer, so layer 8 would give 1 << 8 =
        // 256 and leave out the default layer.
        Assert.Equal(1 << stage.Layer, cam.CullingMask);
        Assert.False(cam.Orthographic);
        // The stage adds a second camera, but the tagged one must remain the main camera.
        Assert.Same(main.GetComponent<Camera>(), t.Runtime.Graphics.MainCamera);

        var queue = new RenderQueue();
        queue.Build(t.Runtime.Graphics, cam, shadows: false);
        // Sorted by name, because the check is about which objects are queued and not about their
        // order.
        var drawn = queue.Opaque.Select(i => i.Renderer.GameObject.Name).OrderBy(n => n).ToArray();
        Assert.Equal(["Gem", "Shine"], drawn);
    }

    [Fact]
    public void An_orthographic_stage_uses_the_size_given_and_a_plain_texture_is_not_smoothed()
    {
        using var t = new TestHost();
        var stage = Stage(t, ortho: 1.5f);
        Assert.True(stage.Camera.Orthographic);
        Assert.Equal(1.5f, stage.Camera.OrthographicSize);
        Assert.Equal(1, stage.Texture.AntiAliasing);
    }

    [Fact]
    public void A_sprite_carrying_the_texture_is_what_the_UI_asks_to_draw()
    {
        using var t = new TestHost();
        var stage = Stage(t);
        var canvas = t.Runtime.CreateObject("Canvas").AddComponent<UICanvas>();
        var icon = canvas.GameObject.AddChild("Icon");
        icon.AddComponent<UIRect>().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        icon.AddComponent<UIImage>(i => i.Sprite = new Sprite("gem icon", stage.Texture));
        t.Step();

        var list = t.Runtime.Ui.BuildDrawList();
        Assert.Equal(1, list.Count);
        Assert.Equal(UIDrawKind.Sprite, list[0].Kind);
        Assert.Same(stage.Texture, list[0].Sprite!.Texture);
        Assert.Equal(Color.White, list[0].Color);
    }

    [Fact]
    public void Destroying_a_stage_removes_it_and_releases_its_texture_unless_kept()
    {
        using var t = new TestHost();
        var stage = Stage(t);
        stage.Destroy();
        // Destruction is finished at the end of a frame, so a frame has to run before the checks.
        t.Step();
        Assert.True(stage.Root.IsDestroyed);
        Assert.True(stage.Subject.IsDestroyed);
        Assert.True(stage.Texture.IsReleased);
        Assert.DoesNotContain(stage.Camera, t.Runtime.Graphics.Cameras);

        var kept = RenderTextureStage.Build(t.Runtime, "Kept", Gem, stage.Layer, 64, Vector3.Zero, new Vector3(0, 0, 3), Vector3.Zero);
        // Taken before the stage is destroyed, so the check below does not depend on what a
        // destroyed stage returns.
        var texture = kept.Texture;
        kept.Destroy(releaseTexture: false);
        t.Step();
        Assert.False(texture.IsReleased);
    }

    /// <summary>
    /// Each case spoils one argument. Size 0 comes with a usable layer, while layers 32 and -1 come
    /// with a usable size and fall just outside the bits 0 to 31 of an int mask.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(64, 32)]
    [InlineData(64, -1)]
    public void A_stage_needs_a_positive_size_and_a_real_layer(int size, int layer)
    {
        using var t = new TestHost();
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            RenderTextureStage.Build(t.Runtime, "Bad", Gem, layer, size, Vector3.Zero, Vector3.UnitZ, Vector3.Zero));
        // The arguments must be rejected before a camera is registered, or a failed build would
        // leave one behind.
        Assert.Empty(t.Runtime.Graphics.Cameras);
    }
}
