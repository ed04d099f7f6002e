/*
 * Checks how a camera maps between world space and screen pixels, in perspective and orthographic
 * projection, and also which camera counts as the main one and which layers a camera sees. Each
 * test creates its own TestHost and builds cameras through MakeCamera; the projection tests then
 * step the host once before they measure. Screen points hold pixels counted from the bottom left
 * in X and Y, and the distance along the camera's forward axis in Z. Expected values are worked
 * out by hand from the camera's position, its forward vector, the 50 degree field of view or the
 * orthographic size of 4.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Sets the tag and transform before adding the component, and passes the lens settings in the
    /// AddComponent callback. Both the orthographic size and the field of view are set whatever the
    /// mode, so tests can count on 4 and 50. A null tag leaves the object's tag alone.
    /// </summary>
    static Camera MakeCamera(TestHost t, Vector3 position, Vector3 euler, bool ortho = false, string? tag = null)
    {
        var obj = t.Runtime.CreateObject("Camera");
        if (tag != null) obj.Tag = tag;
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Camera>(c =>
        {
            c.Orthographic = ortho;
            c.OrthographicSize = 4f;
            c.FieldOfView = 50f;
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_point_at_plus_x_shows_right_of_centre_when_looking_down_plus_z(bool ortho)
    {
        using var t = new TestHost();
        var cam = MakeCamera(t, new Vector3(0, 2, -10), Vector3.Zero, ortho);
        t.Step();

        // Each probe differs from the camera's position on one screen axis only: the first shares
        // its height of 2, the second its x of 0. Both lie at z = 0, in front of a camera at z =
        // -10.
        var right = cam.WorldToScreenPoint(new Vector3(1.5f, 2, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 3.5f, 0));
        float cx = cam.PixelWidth / 2f, cy = cam.PixelHeight / 2f;

        // The margin of one pixel keeps a point that merely rounds off the centre from passing.
        Assert.True(right.X > cx + 1, $"+x landed at {right.X}, centre is {cx}");
        Assert.Equal(cy, right.Y, 2);
        Assert.True(up.Y > cy + 1, $"+y landed at {up.Y}, centre is {cy} (origin is the bottom left)");
        // Z is a distance in world units, not a 0 to 1 depth value: 0 - (-10) = 10, the same in
        // both projections.
        Assert.Equal(10f, right.Z, 3);
    }

    [Fact]
    public void Turning_the_camera_round_puts_plus_x_on_the_left()
    {
        using var t = new TestHost();
        // A yaw of 180 degrees at z = 10 makes the camera look down -z at the origin, so world +x
        // is on its left and the depth is again 10.
        var cam = MakeCamera(t, new Vector3(0, 0, 10), new Vector3(0, 180, 0));
        t.Step();
        var p = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 0));
        Assert.True(p.X < cam.PixelWidth / 2f - 1, $"{p}");
        Assert.Equal(10f, p.Z, 3);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f)]
    [InlineData(false, 270f, 480f, 20f)]
    [InlineData(false, 539f, 959f, 5f)]
    [InlineData(false, 12.5f, 700f, 300f)]
    [InlineData(true, 0f, 0f, 1f)]
    [InlineData(true, 100f, 900f, 20f)]
    [InlineData(true, 539f, 3f, 250f)]
    public void Screen_to_world_and_back_round_trips(bool ortho, float x, float y, float depth)
    {
        using var t = new TestHost();
        // Position and all three angles are non-zero, so no part of the transform drops out of the
        // round trip.
        var cam = MakeCamera(t, new Vector3(3, 7, -4), new Vector3(25, -30, 10), ortho);
        t.Step();

        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);

        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        Assert.Equal(depth, back.Z, 2);
        // The round trip alone would pass if both conversions shared the same wrong idea of depth.
        // This ties depth to the distance along Forward, which for points off the centre is
        // shorter than the straight line from the camera.
        Assert.Equal(depth, Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), 2);
    }

    [Fact]
    public void World_to_screen_and_back_round_trips_on_a_landscape_screen()
    {
        using var t = new TestHost();
        t.Host.Script.Width = 1280;
        t.Host.Script.Height = 720;
        var cam = MakeCamera(t, new Vector3(-2, 4, -8), new Vector3(15, 20, 0));
        t.Step();
        // Proves that the camera picked up the size set on the host, so the round trip below does
        // not run at the default one.
        Assert.Equal(1280, cam.PixelWidth);

        var world = new Vector3(1.25f, 0.5f, 6f);
        var screen = cam.WorldToScreenPoint(world);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
    }

    [Fact]
    public void The_screen_centre_at_a_depth_is_straight_ahead()
    {
        using var t = new TestHost();
        var cam = MakeCamera(t, new Vector3(1, 2, 3), new Vector3(10, 40, 0));
        t.Step();
        // The centre pixel lies on the view axis, so the result depends only on position, Forward
        // and depth.
        var p = cam.ScreenToWorldPoint(cam.PixelWidth / 2f, cam.PixelHeight / 2f, 5f);
        var expected = cam.Transform.Position + cam.Transform.Forward * 5f;
        Assert.True(Vector3.Distance(expected, p) < 1e-3f, $"{p} vs {expected}");
    }

    [Fact]
    public void Perspective_width_at_a_depth_follows_the_field_of_view()
    {
        using var t = new TestHost();
        // With the camera unrotated at the origin, the X and Y of a returned world point are its
        // offsets from the view axis.
        var cam = MakeCamera(t, Vector3.Zero, Vector3.Zero);
        t.Step();
        // The top edge of the screen at depth d is d·tan(fov/2) above the view axis.
        var top = cam.ScreenToWorldPoint(cam.PixelWidth / 2f, cam.PixelHeight, 10f);
        // Half of the 50 degrees is 25, so the edge is near 10 × 0.4663 = 4.663. The field of view
        // is therefore the vertical angle, and the width below follows from it through Aspect.
        Assert.Equal(10f * MathF.Tan(25f * MathF.PI / 180f), top.Y, 3);
        var rightEdge = cam.ScreenToWorldPoint(cam.PixelWidth, cam.PixelHeight / 2f, 10f);
        Assert.Equal(top.Y * cam.Aspect, rightEdge.X, 3);
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height_whatever_the_depth()
    {
        using var t = new TestHost();
        var cam = MakeCamera(t, Vector3.Zero, Vector3.Zero, ortho: true);
        t.Step();
        // A perspective view would be fifty times taller at the second depth. Here the top edge
        // stays at 4, which makes the whole view 8 units high.
        foreach (float depth in new[] { 1f, 50f })
        {
            var top = cam.ScreenToWorldPoint(cam.PixelWidth / 2f, cam.PixelHeight, depth);
            Assert.Equal(4f, top.Y, 3);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_through_a_screen_point_passes_through_the_world_point_under_it(bool ortho)
    {
        using var t = new TestHost();
        var cam = MakeCamera(t, new Vector3(0, 5, -5), new Vector3(30, 0, 0), ortho);
        t.Step();
        var screen = new Vector2(400, 250);
        var ray = cam.ScreenPointToRay(screen);
        var target = cam.ScreenToWorldPoint(new Vector3(screen, 12f));

        // Projects the target onto the ray to find the ray's nearest point, then measures the gap.
        // The dot product gives that point only if Direction has unit length.
        var toTarget = target - ray.Origin;
        float along = Vector3.Dot(toTarget, ray.Direction);
        var closest = ray.GetPoint(along);
        Assert.True(Vector3.Distance(closest, target) < 1e-3f, $"ray misses {target} by {Vector3.Distance(closest, target)}");
        // The ray starts on the near plane, not at the camera's position, in both projections.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 3);
        // Orthographic rays are all parallel to Forward; perspective ones fan out, so the check is
        // limited to the first kind.
        if (ortho) Assert.True(Vector3.Distance(ray.Direction, cam.Transform.Forward) < 1e-5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Near_and_far_planes_map_to_the_ends_of_the_OpenGL_depth_range(bool ortho)
    {
        using var t = new TestHost();
        var cam = MakeCamera(t, new Vector3(0, 1, 0), Vector3.Zero, ortho);
        t.Step();
        // The camera stands at z = 0 looking down +z at height 1, so a point at (0, 1, depth) is
        // on the view axis and its world z equals its depth. Dividing by W serves both modes, as W
        // is 1 in an orthographic projection.
        float Ndc(float depth)
        {
            var clip = Vector4.Transform(new Vector4(0, 1, depth, 1), cam.ViewProjectionMatrix);
            return clip.Z / clip.W;
        }
        // OpenGL clips depth to -1..1; a matrix built for a 0..1 range would give 0 here.
        Assert.Equal(-1f, Ndc(cam.NearClipPlane), 3);
        Assert.Equal(1f, Ndc(cam.FarClipPlane), 2);
    }

    [Fact]
    public void Outward_faces_wind_clockwise_on_screen_so_the_scene_pass_culls_front_faces()
    {
        using var t = new TestHost();
        // From here the camera sees two faces of the unit cube: the front, and the top because 0.8
        // is above 0.5. Its x of 0.3 stays within the cube's sides.
        var cam = MakeCamera(t, new Vector3(0.3f, 0.8f, -4f), new Vector3(10, 5, 0));
        t.Step();
        var mesh = Mesh.Cube;
        var indices = mesh.Indices(0);
        int facing = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            var a = mesh.Positions[indices[i]];
            var b = mesh.Positions[indices[i + 1]];
            var c = mesh.Positions[indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // Skips triangles seen from behind: the normal comes from the vertex order, and the
            // camera must be on the side it points to.
            if (Vector3.Dot(n, cam.Transform.Position - a) <= 0) continue;
            facing++;
            var sa = cam.WorldToScreenPoint(a);
            var sb = cam.WorldToScreenPoint(b);
            var sc = cam.WorldToScreenPoint(c);
            // Twice the signed area of the projected triangle. As screen Y grows upwards, a
            // negative value means clockwise: (0,0), (0,1), (1,0) gives 0 × 0 - 1 × 1 = -1.
            float signedArea = (sb.X - sa.X) * (sc.Y - sa.Y) - (sc.X - sa.X) * (sb.Y - sa.Y);
            Assert.True(signedArea < 0, "a face turned to the camera should wind clockwise on screen");
        }
        // Two triangles per face make four for two faces. Without this check the loop could skip
        // everything and still pass.
        Assert.True(facing >= 4, $"expected to see at least two faces, saw {facing / 2}");
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_else_the_first_enabled_one_that_draws_to_the_window()
    {
        using var t = new TestHost();
        Assert.Null(t.Runtime.Graphics.MainCamera);

        // Created first, so creation order alone would choose it; drawing to a texture is what
        // rules it out.
        var offscreen = MakeCamera(t, Vector3.Zero, Vector3.Zero);
        offscreen.TargetTexture = new RenderTexture(64, 64);
        var first = MakeCamera(t, Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(t, Vector3.Zero, Vector3.Zero);
        Assert.Same(first, t.Runtime.Graphics.MainCamera);

        // Created last, yet it wins over the earlier cameras because of its tag.
        var tagged = MakeCamera(t, Vector3.Zero, Vector3.Zero, tag: Camera.MainCameraTag);
        Assert.Same(tagged, t.Runtime.Graphics.MainCamera);

        tagged.Enabled = false;
        Assert.Same(first, t.Runtime.Graphics.MainCamera);
        first.GameObject.SetActive(false);
        Assert.Same(second, t.Runtime.Graphics.MainCamera);

        // The step lets the destruction take effect before the check. What remains is a disabled
        // camera, an inactive one and one that draws to a texture, so there is no main camera.
        t.Runtime.Destroy(second.GameObject);
        t.Step();
        Assert.Null(t.Runtime.Graphics.MainCamera);
    }

    [Fact]
    public void Culling_mask_says_which_layers_a_camera_sees()
    {
        using var t = new TestHost();
        var cam = MakeCamera(t, Vector3.Zero, Vector3.Zero);
        int render = t.Runtime.Layers.Define("Render");
        cam.CullingMask = 1 << render;
        Assert.True(cam.Sees(render));
        Assert.False(cam.Sees(LayerTable.Default));
        // Layer 40 is past the 32 bits of an int mask, where a C# shift wraps round (1 << 40
        // equals 1 << 8). The expected answer is a plain false, without an exception.
        Assert.False(cam.Sees(40));
    }

    [Fact]
    public void A_camera_with_a_target_texture_measures_its_screen_points_in_texture_pixels()
    {
        using var t = new TestHost();
        var cam = MakeCamera(t, new Vector3(0, 0, -5), Vector3.Zero);
        cam.TargetTexture = new RenderTexture(128, 128);
        t.Step();
        // The origin is straight ahead, so it lands at 128 / 2 = 64 on both axes whatever the
        // window's size.
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(64f, centre.X, 2);
        Assert.Equal(64f, centre.Y, 2);
    }
}
