/*
 * Checks the height in the picture at which RaylibRenderer.HorizonRow puts the end of the sky, as
 * a fraction measured from the top: 0 is the top edge and 1 the bottom. The first test compares it
 * with a distant point projected by the camera, the others cover steep pitches and an orthographic
 * view.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SkyHorizonTests
{
    // Pitch down is positive; the horizon is where a point far ahead at the eye's height lands.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(22f, 0f)]
    [InlineData(-15f, 30f)]
    [InlineData(10f, -120f)]
    [InlineData(24f, 45f)]
    public void The_sky_ends_where_the_camera_sees_the_horizon(float pitch, float yaw)
    {
        using var t = new TestHost();
        var obj = t.Runtime.CreateObject("Camera");
        obj.Transform.Position = new Vector3(3f, 7.5f, -8.5f);
        obj.Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        var cam = obj.AddComponent<Camera>(c => c.FieldOfView = 50f);
        t.Step();

        // Dropping y from the forward direction gives the heading without the pitch, so the point
        // 5000 units along it stays at eye height.
        var flat = Vector3.Normalize(new Vector3(cam.Transform.Forward.X, 0f, cam.Transform.Forward.Z));
        var far = cam.WorldToScreenPoint(cam.Transform.Position + flat * 5000f);
        // Screen y grows upwards from the bottom, so it is turned round to match the row, which
        // counts from the top.
        float fromTop = 1f - far.Y / cam.PixelHeight;

        Assert.Equal(fromTop, RaylibRenderer.HorizonRow(cam), 3);
    }

    [Theory]
    [InlineData(60f, false)]
    [InlineData(-60f, true)]
    [InlineData(90f, false)]
    public void Past_the_view_the_horizon_lies_off_the_picture(float pitch, bool below)
    {
        using var t = new TestHost();
        var obj = t.Runtime.CreateObject("Camera");
        obj.Transform.EulerAngles = new Vector3(pitch, 0f, 0f);
        var cam = obj.AddComponent<Camera>(c => c.FieldOfView = 50f);
        t.Step();

        // Only the side is checked, not the distance: at a 50° field of view, a pitch of 60°
        // leaves the horizon outside the picture.
        float row = RaylibRenderer.HorizonRow(cam);
        if (below) Assert.True(row >= 1f, $"looking up, the horizon is at {row}");
        else Assert.True(row <= 0f, $"looking down, the horizon is at {row}");
    }

    [Fact]
    public void An_orthographic_view_has_sky_all_the_way_down()
    {
        using var t = new TestHost();
        var cam = t.Runtime.CreateObject("Camera").AddComponent<Camera>(c => c.Orthographic = true);
        Assert.Equal(1f, RaylibRenderer.HorizonRow(cam));
    }
}
