/*
 * Checks how virtual cameras drive the main camera: which one is live, how the picture blends
 * between them, how they follow and aim at a target, and how shakes and haptic nudges offset the
 * result. Each test builds a CameraScene, adds cameras through Fixed or Following, changes
 * priorities, targets or settings, and steps frames. Changes take effect in a step, so positions
 * are read only after one. The frame time is fixed per scene, which lets the expected positions be
 * worked out by hand.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Rendering;

namespace Engine.Tests.Cameras;

/// <summary>A main camera, a target to follow and builders for virtual cameras, stepping 0.1 s frames.</summary>
sealed class CameraScene : IDisposable
{
    /// <summary>
    /// The target starts at the origin, so until a test moves it a following camera belongs exactly
    /// at its offset. Tests of damping and shakes pass 1/60 s for finer steps.
    /// </summary>
    public CameraScene(float frameTime = 0.1f)
    {
        Test.Host.FrameTime = frameTime;
        var cam = Runtime.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        Main = cam.AddComponent<Camera>();
        Target = Runtime.CreateObject("Runner").Transform;
    }

    public TestHost Test { get; } = new();
    public Runtime Runtime => Test.Runtime;
    public VirtualCameras Cameras => Runtime.Graphics.VirtualCameras;
    public Camera Main { get; }
    public Transform Target { get; }

    /// <summary>
    /// Sets no follow target, so the camera stays at this position and only its priority decides
    /// whether it is seen.
    /// </summary>
    public VirtualCamera Fixed(string name, Vector3 position, int priority)
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent<VirtualCamera>(v => v.Priority = priority);
    }

    /// <summary>
    /// Damping is given per axis and zero means rigid: that axis reaches its goal within the same
    /// step.
    /// </summary>
    public VirtualCamera Following(string name, Vector3 offset, Vector3 damping, int priority = VirtualCamera.DefaultPriority)
    {
        var obj = Runtime.CreateObject(name);
        return obj.AddComponent<VirtualCamera>(v =>
        {
            v.Follow = Target;
            v.FollowOffset = offset;
            v.Damping = damping;
            v.Priority = priority;
        });
    }

    public void Step(int frames = 1) => Test.Step(frames);

    public void Dispose() => Test.Dispose();
}

/// <summary>Keeps the camera's x where it was set, the way a road camera ignores the runner's sway.</summary>
sealed class PinX : VirtualCameraExtension
{
    public float X;
    /// <summary>
    /// Lets a test check that the extension runs once per step.
    /// </summary>
    public int Calls;

    /// <summary>
    /// The position comes by reference, so writing x changes what the camera goes on to use, while
    /// y and z keep the followed values.
    /// </summary>
    protected internal override void AfterPositioning(VirtualCamera camera, ref Vector3 position, float deltaTime)
    {
        Calls++;
        position.X = X;
    }
}

public class VirtualCameraTests
{
    [Fact]
    public void The_highest_priority_camera_is_live_and_places_the_main_camera()
    {
        using var s = new CameraScene();
        // Without a blend a change of live camera is a cut, so one step is enough to compare the
        // main camera with the live one.
        s.Cameras.BlendTime = 0f;
        var road = s.Fixed("Road", new Vector3(0, 5, -8), 10);
        var end = s.Fixed("End", new Vector3(3, 9, 40), 5);
        end.Transform.EulerAngles = new Vector3(30, 0, 0);
        end.FieldOfView = 45f;
        s.Step();
        Assert.Same(road, s.Cameras.Live);
        Assert.True(road.IsLive);
        Approx.Near(road.Transform.Position, s.Main.Transform.Position);

        end.Priority = 100;
        s.Step();
        Assert.Same(end, s.Cameras.Live);
        Approx.Near(end.Transform.Position, s.Main.Transform.Position);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. A value near 1 means the rotations agree.
        Assert.True(MathF.Abs(Quaternion.Dot(end.Transform.Rotation, s.Main.Transform.Rotation)) > 0.99999f);
        Assert.Equal(45f, s.Main.FieldOfView);

        // Disabling the live camera hands the picture back to the highest priority left, here 10.
        end.Enabled = false;
        s.Step();
        Assert.Same(road, s.Cameras.Live);
        Approx.Near(road.Transform.Position, s.Main.Transform.Position);
    }

    [Fact]
    public void On_equal_priority_the_camera_enabled_last_is_live()
    {
        using var s = new CameraScene();
        s.Cameras.BlendTime = 0f;
        var a = s.Fixed("A", new Vector3(-5, 0, 0), 10);
        var b = s.Fixed("B", new Vector3(5, 0, 0), 10);
        s.Step();
        Assert.Same(b, s.Cameras.Live);

        // Switching the object off and on makes its camera the one enabled last, which turns the
        // tie its way although it was created first.
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        s.Step();
        Assert.Same(a, s.Cameras.Live);
        Approx.Near(a.Transform.Position, s.Main.Transform.Position);
    }

    [Fact]
    public void A_new_live_camera_is_blended_to_over_the_blend_time_with_an_eased_curve()
    {
        using var s = new CameraScene();
        s.Cameras.BlendTime = 1f;
        var from = s.Fixed("From", new Vector3(0, 0, 0), 10);
        var to = s.Fixed("To", new Vector3(10, 0, 0), 5);
        s.Step();
        // The first camera to go live is taken at once, as there is nothing to blend from.
        Assert.Equal(0f, s.Main.Transform.Position.X, 4);
        Assert.False(s.Cameras.IsBlending);

        to.Priority = 20;
        var xs = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            s.Step();
            xs.Add(s.Main.Transform.Position.X);
        }
        // Smoothstep: slow, fast, slow; halfway at half time.
        Assert.Equal(10f * 0.028f, xs[0], 3);
        // With t the share of the blend time gone by, the curve is 3t² - 2t³. The first step
        // already counts, so xs[0] has t = 0.1 and 0.03 - 0.002 = 0.028, xs[4] has t = 0.5 and
        // gives half, and xs[9] has t = 1 and arrives.
        Assert.Equal(5f, xs[4], 3);
        Assert.Equal(10f, xs[9], 4);
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] > xs[i - 1], $"blend went back at frame {i}");
        // Compares the speed in the middle with that at the end: from t = 0.5 to 0.6 the camera
        // moves 1.48, from 0.9 to 1 only 0.28.
        Assert.True(xs[5] - xs[4] > xs[9] - xs[8]);
        Assert.False(s.Cameras.IsBlending);
        Assert.Same(to, s.Cameras.Live);
    }

    [Fact]
    public void A_blend_follows_both_cameras_as_they_move_and_an_interrupted_one_starts_from_the_picture()
    {
        using var s = new CameraScene();
        s.Cameras.BlendTime = 1f;
        var a = s.Following("A", new Vector3(-4, 0, 0), Vector3.Zero, 10);
        var b = s.Following("B", new Vector3(4, 0, 0), Vector3.Zero, 5);
        s.Step();
        b.Priority = 20;
        // Five steps of 0.1 s reach half of the blend. The offsets -4 and 4 cancel to x = 0, and z
        // is 5 only if both cameras keep following; one frozen at its start would give 2.5.
        for (int i = 0; i < 5; i++)
        {
            s.Target.Position += new Vector3(0, 0, 1);
            s.Step();
        }
        // Halfway between two cameras that both moved with the target.
        Approx.Near(new Vector3(0, 0, 5), s.Main.Transform.Position);

        a.Priority = 30;
        s.Step();
        var start = s.Main.Transform.Position;
        // The new blend begins at the picture's x = 0 and covers 0.028 of the way to -4, so about
        // -0.11 is expected. Starting from b's own place would show about 3.8.
        Assert.True(start.X > -0.5f && start.X < 0.1f, $"an interrupted blend jumped to {start}");
        s.Step(10);
        Approx.Near(new Vector3(-4, 0, 5), s.Main.Transform.Position);
    }

    [Fact]
    public void Follow_with_damping_closes_the_gap_per_axis_without_overshooting()
    {
        using var s = new CameraScene(frameTime: 1f / 60f);
        var offset = new Vector3(0, 5, -8);
        var vcam = s.Following("Follow", offset, new Vector3(0f, 0.2f, 0.6f));
        s.Step();
        // The first step puts the camera straight on its goal, without easing in from where its
        // object was created.
        Approx.Near(offset, vcam.Transform.Position);

        s.Target.Position = new Vector3(3, 10, 10);
        // The goal is (3, 15, 2) and the camera starts at (0, 5, -8). The gaps on y and z are both
        // 10, so their later difference comes from the damping alone.
        var goal = s.Target.Position + offset;
        float lastY = float.MaxValue, lastZ = float.MaxValue;
        for (int frame = 0; frame < 240; frame++)
        {
            s.Step();
            var p = vcam.Transform.Position;
            Assert.Equal(goal.X, p.X, 4); // no damping on x
            float gapY = goal.Y - p.Y, gapZ = goal.Z - p.Z;
            // The gap may not turn negative, which would be an overshoot, nor grow from one frame
            // to the next. The small margins absorb rounding, and MaxValue lets the first frame
            // pass.
            Assert.True(gapY >= -1e-4f && gapY <= lastY + 1e-5f, $"y overshot or went back at frame {frame}: gap {gapY}");
            Assert.True(gapZ >= -1e-4f && gapZ <= lastZ + 1e-5f, $"z overshot or went back at frame {frame}: gap {gapZ}");
            if (frame == 18) Assert.True(gapZ > gapY * 2f, "the longer damping should lag more");
            lastY = gapY;
            lastZ = gapZ;
        }
        Approx.Near(goal, vcam.Transform.Position, 1e-3f);
        Approx.Near(goal, s.Main.Transform.Position, 1e-3f);
    }

    [Fact]
    public void A_paused_game_freezes_a_damped_camera_without_breaking_it()
    {
        using var s = new CameraScene();
        var vcam = s.Following("Follow", new Vector3(0, 5, -8), new Vector3(0.5f));
        s.Step();
        s.Target.Position = new Vector3(0, 0, 10);
        // A time scale of zero gives steps with no time in them. A damping formula that divides by
        // that time could produce NaN, and the camera would not recover from it.
        s.Runtime.Time.TimeScale = 0f;
        s.Step(3);
        var frozen = vcam.Transform.Position;
        Assert.True(float.IsFinite(frozen.X) && float.IsFinite(frozen.Y) && float.IsFinite(frozen.Z), $"{frozen}");
        s.Runtime.Time.TimeScale = 1f;
        // Four seconds are eight times the damping of 0.5, enough to settle at the target's z of
        // 10 plus the offset of -8.
        s.Step(40);
        Approx.Near(new Vector3(0, 5, 2), vcam.Transform.Position, 1e-2f);
    }

    [Theory]
    [InlineData(0.5f)] // damped: a NaN target would poison the spring's velocity for good
    [InlineData(0f)]   // rigid
    public void A_target_at_nan_is_not_followed_and_the_camera_follows_again_when_it_is_back(float damping)
    {
        using var s = new CameraScene();
        var vcam = s.Following("Follow", new Vector3(0, 5, -8), new Vector3(damping));
        s.Target.Position = new Vector3(0, 0, 10);
        // Lets the camera settle first, so that the exact comparisons below are not upset by
        // motion still left from the approach.
        s.Step(40);
        var held = vcam.Transform.Position;
        s.Target.Position = new Vector3(float.NaN);
        s.Step(5);
        Assert.Equal(held, vcam.Transform.Position);
        Assert.Equal(held, s.Main.Transform.Position);
        s.Target.Position = new Vector3(0, 0, 20);
        s.Step(60);
        Approx.Near(new Vector3(0, 5, 12), vcam.Transform.Position, 1e-2f);
    }

    [Fact]
    public void An_extension_after_positioning_keeps_x_while_y_and_z_still_follow()
    {
        using var s = new CameraScene();
        var vcam = s.Following("Road", new Vector3(0, 5, -8), Vector3.Zero);
        var pin = vcam.GameObject.AddComponent<PinX>(p => p.X = 1.5f);
        vcam.LookAt = s.Target;
        for (int i = 1; i <= 5; i++)
        {
            // The target sways between -2 and 2 on x while it climbs and runs forward, so any sway
            // leaking into the camera would miss the fixed 1.5.
            s.Target.Position = new Vector3(i % 2 == 0 ? 2f : -2f, 0.1f * i, i * 3f);
            s.Step();
            var expected = new Vector3(1.5f, 5f + 0.1f * i, i * 3f - 8f);
            Approx.Near(expected, vcam.Transform.Position);
            Approx.Near(expected, s.Main.Transform.Position);
            // Aim is worked out from the changed position.
            var toTarget = Vector3.Normalize(s.Target.Position - expected);
            // For i = 1 the camera is at (1.5, 5.1, -5) and the target at (-2, 0.1, 3), so it
            // looks along (-3.5, -5, 8). An aim taken before x was pinned would have no sideways
            // part.
            Approx.Near(toTarget, s.Main.Transform.Forward, 1e-3f);
        }
        Assert.Equal(5, pin.Calls);

        // A disabled extension is skipped, and with no damping x returns to the target's -2 in one
        // step.
        pin.Enabled = false;
        s.Target.Position = new Vector3(-2, 0, 20);
        s.Step();
        Assert.Equal(-2f, vcam.Transform.Position.X, 4);
    }

    [Fact]
    public void Without_a_follow_target_a_camera_stays_where_its_transform_is()
    {
        using var s = new CameraScene();
        var vcam = s.Fixed("Still", new Vector3(1, 2, 3), 10);
        vcam.Transform.EulerAngles = new Vector3(20, 10, 0);
        s.Step(3);
        Approx.Near(new Vector3(1, 2, 3), s.Main.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(vcam.Transform.Rotation, s.Main.Transform.Rotation)) > 0.99999f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shake_fades_to_nothing_and_leaves_the_camera_where_it_was(bool withVirtualCamera)
    {
        using var s = new CameraScene(frameTime: 1f / 60f);
        var rest = new Vector3(2, 4, -6);
        // With no virtual camera the main camera keeps the place it was given, so each frame's
        // shake must be taken off again or the offsets would add up.
        if (withVirtualCamera) s.Fixed("Still", rest, 10);
        else s.Main.Transform.Position = rest;
        s.Step();

        s.Cameras.Shake(0.5f, 0.5f, 12f);
        float early = 0f, late = 0f;
        for (int frame = 0; frame < 30; frame++)
        {
            s.Step();
            float d = Vector3.Distance(rest, s.Main.Transform.Position);
            Assert.True(d <= 0.5f * 1.01f, $"shook {d}, beyond its amplitude");
            // The 30 frames cover the half second of the shake. The largest offset of the first
            // ten is compared with that of the last ten, and the ten between are left out.
            if (frame < 10) early = MathF.Max(early, d);
            else if (frame >= 20) late = MathF.Max(late, d);
        }
        Assert.True(early > 0.1f, $"barely shook: {early}");
        Assert.True(late < early * 0.3f, $"did not fade: early {early}, late {late}");
        // Steps past the end, so that rounding in the summed frame times cannot leave the shake
        // barely alive.
        s.Step(2);
        Assert.False(s.Cameras.IsShaking);
        Assert.Equal(Vector3.Zero, s.Cameras.ShakeOffset);
        Approx.Near(rest, s.Main.Transform.Position, 1e-5f);
    }

    [Fact]
    public void With_no_shake_wanted_the_camera_stays_still_and_the_random_draws_are_the_same()
    {
        // Runs the same shake in a scene of its own and returns the next random number drawn after
        // it. That number matches between runs only if both drew equally often before.
        float Draw(float scale, out float moved)
        {
            using var s = new CameraScene(frameTime: 1f / 60f);
            var rest = new Vector3(2, 4, -6);
            s.Fixed("Still", rest, 10);
            s.Cameras.ShakeScale = scale;
            s.Step();
            s.Cameras.Shake(0.5f, 0.5f, 12f);
            moved = 0f;
            for (int frame = 0; frame < 20; frame++)
            {
                s.Step();
                moved = MathF.Max(moved, Vector3.Distance(rest, s.Main.Transform.Position));
            }
            return s.Runtime.Random.Value;
        }
        float shaken = Draw(1f, out float full);
        float still = Draw(0f, out float none);
        Assert.True(full > 0.1f, $"the plain shake barely moved: {full}");
        Assert.Equal(0f, none);
        // The game's later draws do not depend on whether the player wanted the picture still.
        Assert.Equal(shaken, still);
    }

    [Fact]
    public void A_haptic_impact_nudges_the_picture_briefly()
    {
        using var s = new CameraScene(frameTime: 1f / 60f);
        var rest = new Vector3(0, 5, -8);
        s.Fixed("Still", rest, 10);
        s.Step();

        s.Runtime.Haptics.LightImpact();
        s.Step();
        Assert.True(Vector3.Distance(rest, s.Main.Transform.Position) > 1e-3f, "no nudge");
        Assert.True(Vector3.Distance(rest, s.Main.Transform.Position) <= s.Cameras.HapticNudgeAmplitude);
        // Together with the step before, 13 frames or about 0.22 s have passed, by which time the
        // nudge must be gone.
        s.Step(12);
        Approx.Near(rest, s.Main.Transform.Position, 1e-6f);

        // An amplitude of zero turns the nudge off, although the impact itself is still raised.
        s.Cameras.HapticNudgeAmplitude = 0f;
        s.Runtime.Haptics.LightImpact();
        s.Step();
        Approx.Near(rest, s.Main.Transform.Position, 1e-6f);
    }
}
