/*
 * Checks that UI elements tied to the world are placed from the same camera position the frame is
 * drawn with. Scene builds a following camera, a walking target and two elements, one held over a
 * stretch of road and one above the horizon. The test then jerks the target about and, after each
 * step, projects the same world points itself and compares them with the elements' screen
 * rectangles.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Flow;

/// <summary>A UI element held over a stretch of the world stays on it while the camera moves, in the frame drawn.</summary>
public class ScreenBandPlacerTests
{
    sealed class Walk : Component
    {
        public float speed;
        protected internal override void Update() => Transform.Position += new Vector3(0f, 0f, speed * Time.DeltaTime);
    }

    static readonly Vector3 Low = new(0f, 2f, 0f), High = new(0f, 0f, 6f);

    /// <summary>
    /// The caller owns the returned host and must dispose it; the other three values live in its
    /// runtime.
    /// </summary>
    static (TestHost host, Camera camera, UIRect band, UIRect sky) Scene(int width, int height)
    {
        var host = new TestHost();
        host.Host.Script.Width = width;
        host.Host.Script.Height = height;
        host.Step();
        var runtime = host.Runtime;
        var main = runtime.CreateObject("Main Camera");
        main.Tag = Camera.MainCameraTag;
        var camera = main.AddComponent<Camera>(c => c.FieldOfView = 60f);
        // The camera follows a target that walks away, and rises and falls on the way: it is placed
        // after the late updates, so a placement made then would show last frame's road.
        var target = runtime.CreateObject("Target");
        target.AddComponent<Walk>(w => w.speed = 6f);
        var vcam = runtime.CreateObject("Follow").AddComponent<VirtualCamera>(v =>
        {
            v.Follow = target.Transform;
            v.FollowOffset = new Vector3(0f, 7.5f, -8.5f);
        });
        vcam.Transform.Rotation = Engine.Mathematics.MathEx.LookRotation(new Vector3(0f, -6.7f, 16.5f), Vector3.UnitY);

        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<UICanvas>();
        var screen = canvas.AddChild("Screen");
        screen.AddComponent<UIRect>().Stretch();
        UIRect Element(string name, Action<ScreenBandPlacer> set)
        {
            var rect = screen.AddChild(name).AddComponent<UIRect>();
            rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 80f));
            // The rect is assigned before the element's own settings run, so each set callback
            // only chooses what to follow.
            rect.AddComponent<ScreenBandPlacer>(p => { p.rect = rect; set(p); });
            return rect;
        }
        var band = Element("Band", p => (p.low, p.high) = (Low, High));
        var sky = Element("Sky", p => (p.onHorizon, p.horizonMargin) = (true, 10f));
        return (host, camera, band, sky);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_element_stands_where_the_drawn_frame_shows_its_stretch(int width, int height)
    {
        var (host, camera, band, sky) = Scene(width, height);
        // A deconstructed tuple cannot be declared with using, so this second name for the host
        // ensures disposal when an assertion throws.
        using var disposing = host;
        float scale = band.Canvas!.ScaleFactor;
        var walk = host.Runtime.FindByName("Target")!.GetComponent<Walk>()!;
        host.Step(3);
        for (int frame = 0; frame < 30; frame++)
        {
            // Back and forth, a metre a frame: the camera moves every frame, after the late updates.
            walk.speed = frame % 2 == 0 ? 60f : -60f;
            host.Step();
            var r = band.ScreenRect;
            // The middle is taken between the two projected ends, not by projecting the world
            // midpoint: perspective squeezes the far half, so that point would land elsewhere.
            float expected = (camera.WorldToScreenPoint(Low).Y + camera.WorldToScreenPoint(High).Y) * 0.5f;
            Assert.True(MathF.Abs(r.Y + r.Height * 0.5f - expected) < 0.5f,
                $"frame {frame}: the band's middle is at {r.Y + r.Height * 0.5f}, the stretch's at {expected}");

            var forward = camera.Transform.Forward;
            // With Y removed from the direction, the point stays at the camera's own height, which
            // is what puts its projection on the horizon however far the camera is pitched down.
            var far = camera.Transform.Position + Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z)) * 1e5f;
            float horizon = camera.WorldToScreenPoint(far).Y;
            // The margin of 10 is in canvas units while both positions are in pixels, hence the
            // scale: at a factor of 2 the foot stands 20 pixels above the horizon.
            Assert.True(MathF.Abs(sky.ScreenRect.Y - (horizon + 10f * scale)) < 0.5f,
                $"frame {frame}: the sky element's foot is at {sky.ScreenRect.Y}, the horizon at {horizon}");
        }
    }
}
