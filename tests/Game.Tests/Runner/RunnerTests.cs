/*
 * Checks steering and running through the chain from scripted input to the runner's position.
 * TouchControlHelper turns finger movement or a held key into the shared swipe variable, and
 * PlayerRunnerController reads that variable with the boosts and flags to move the runner.
 * RunnerRig wires the two together and steps one frame, after which a test queues input, one entry
 * a frame, and steps to consume it. The swipe is a speed, in reference pixels per second times the
 * gain, so expected values carry a factor of 60.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Input;

namespace Game.Tests.Runner;

/// <summary>A runner on a road: touch helper, runner controller and their shared variables.</summary>
sealed class RunnerRig
{
    public readonly TestHost Host;
    public readonly FloatVariable Swipe, Vertical, Boost, DeBoost;
    public readonly BooleanVariable Started, CanShoot;
    public readonly TouchControlHelper Touch;
    public readonly PlayerRunnerController Runner;

    /// <summary>
    /// Leaves Started untouched, so the runner stands until a test sets it. The defaults give 10
    /// units a second and a road reaching 3 units to each side.
    /// </summary>
    public RunnerRig(TestHost host, int screenWidth = 540, float clamp = 3f, float speed = 10f, float gain = 0.01f)
    {
        Host = host;
        var rt = host.Runtime;
        // Has to be set before the step at the end, because the touch helper reads the width just
        // once.
        host.Host.Script.Width = screenWidth;
        Swipe = rt.CreateAsset<FloatVariable>("swipe");
        Vertical = rt.CreateAsset<FloatVariable>("vertical");
        Boost = rt.CreateAsset<FloatVariable>("boost");
        // Both boosts multiply the speed, so 1 leaves it as it is.
        Boost.Value = 1f;
        DeBoost = rt.CreateAsset<FloatVariable>("deboost");
        DeBoost.Value = 1f;
        Started = rt.CreateAsset<BooleanVariable>("started");
        CanShoot = rt.CreateAsset<BooleanVariable>("canShoot");
        CanShoot.Value = true;
        var input = rt.CreateObject("Input");
        Touch = input.AddComponent<TouchControlHelper>(t =>
        {
            t.horizontalSwipeConstant = Swipe;
            t.verticalSwipeConstant = Vertical;
            t.m_HorizontalInputMultiplier = gain;
            // Pixels are scaled to a screen 1080 wide: 54 on a 540-pixel screen count as 108.
            t.m_ReferenceWidth = 1080f;
        });
        var player = rt.CreateObject("Player");
        var animator = player.AddComponent<Animator>(a => a.Graph = CharacterAnimations.CreateGraph());
        Runner = player.AddComponent<PlayerRunnerController>(r =>
        {
            r.animator = animator;
            r.m_HorizontalSwipeConstant = Swipe;
            r.m_SpeedBoost = Boost;
            r.m_SpeedDeBoost = DeBoost;
            r.m_IsGameStarted = Started;
            r.canShoot = CanShoot;
            r.m_PlayerSpeed = speed;
            r.clamp = clamp;
        });
        host.Step(); // first-frame calls read the screen width
    }

    public Vector3 Position => Runner.Transform.Position;
}

public class RunnerTests
{
    [Theory]
    [InlineData(540, 54f)]   // a tenth of a 540-pixel screen
    [InlineData(1080, 108f)] // the same tenth of a screen twice as wide
    public void Same_fraction_of_the_screen_gives_the_same_swipe_value(int width, float pixels)
    {
        using var host = new TestHost();
        var rig = new RunnerRig(host, width, gain: 1f);
        // Two holds make two frames: the first only sets where the finger is, and the second gives
        // the movement.
        host.Host.Script.Hold(new Vector2(100, 300)).Hold(new Vector2(100 + pixels, 300));
        host.Step(2);
        // 108 reference pixels in one 1/60 s frame.
        Assert.Equal(108f * 60f, rig.Swipe.Value, 1);
        Assert.Equal(0f, rig.Vertical.Value);
    }

    [Fact]
    public void First_frame_of_a_press_and_a_release_give_no_movement()
    {
        using var host = new TestHost();
        var rig = new RunnerRig(host, gain: 1f);
        host.Host.Script.Hold(new Vector2(400, 300));
        host.Step();
        Assert.Equal(0f, rig.Swipe.Value);
        host.Host.Script.Hold(new Vector2(380, 300));
        host.Step();
        Assert.True(rig.Swipe.Value < 0f); // leftward is negative
        host.Host.Script.Release().Hold(new Vector2(10, 300)); // a new press far away: no jump
        host.Step();
        Assert.Equal(0f, rig.Swipe.Value);
        host.Step();
        Assert.Equal(0f, rig.Swipe.Value);
    }

    [Fact]
    public void The_screen_width_is_read_once()
    {
        using var host = new TestHost();
        var rig = new RunnerRig(host, 540, gain: 1f);
        // Changed after the rig's first frame, so 54 pixels still count as 108. With the width
        // read again they would count as 54 and halve the swipe.
        host.Host.Script.Width = 1080;
        host.Host.Script.Hold(new Vector2(100, 300)).Hold(new Vector2(154, 300));
        host.Step(2);
        Assert.Equal(108f * 60f, rig.Swipe.Value, 1);
    }

    [Fact]
    public void A_drag_over_paused_frames_gives_no_swipe_and_no_jump_after_the_pause()
    {
        using var host = new TestHost();
        var rig = new RunnerRig(host, gain: 0.001f);
        rig.Started.Value = true;
        host.Host.Script.Drag(new Vector2(200, 300), new Vector2(260, 300), 3);
        host.Step(4);
        var before = rig.Position;
        host.Runtime.Time.TimeScale = 0f;
        // The finger moves 40 pixels while time stands still. That movement must be used up during
        // the pause, or the next running frame would add it to its own.
        host.Host.Script.Hold(new Vector2(260, 300)).Hold(new Vector2(300, 300)).Hold(new Vector2(300, 300));
        host.Step(3);
        Assert.Equal(0f, rig.Swipe.Value);
        Assert.Equal(before, rig.Position);

        host.Runtime.Time.TimeScale = 1f;
        host.Host.Script.Hold(new Vector2(310, 300));
        host.Step();
        // Only the ten pixels since the last paused frame: 5 × gain × reference pixels.
        Assert.Equal(before.X + 5f * 0.001f * 10f * 2f, rig.Position.X, 3);
    }

    [Fact]
    public void Runner_stands_still_before_the_first_tap_even_while_dragging()
    {
        using var host = new TestHost();
        var rig = new RunnerRig(host);
        host.Host.Script.Drag(new Vector2(100, 300), new Vector2(400, 300), 10);
        host.Step(12);
        Assert.Equal(Vector3.Zero, rig.Position);
    }

    /// <summary>
    /// The distance run in 60 frames, one second, on a fresh host so that runs cannot affect each
    /// other.
    /// </summary>
    static float DistanceAfter(bool canShoot, float boost, float deboost)
    {
        using var host = new TestHost();
        var rig = new RunnerRig(host);
        rig.CanShoot.Value = canShoot;
        rig.Boost.Value = boost;
        rig.DeBoost.Value = deboost;
        rig.Started.Value = true;
        host.Step(60);
        return rig.Position.Z;
    }

    [Fact]
    public void Shooting_switched_off_slows_the_run_to_three_quarters_and_multipliers_cancel()
    {
        float normal = DistanceAfter(true, 1f, 1f);
        Assert.Equal(10f, normal, 2); // 10 units per second for one second
        Assert.Equal(0.75f * normal, DistanceAfter(false, 1f, 1f), 3);
        // A boost of 2 and a de-boost of 0.5 multiply to 1.
        Assert.Equal(normal, DistanceAfter(true, 2f, 0.5f), 3);
    }

    [Fact]
    public void A_drag_past_the_edge_stops_exactly_at_the_clamp_and_dragging_back_moves_at_once()
    {
        using var host = new TestHost();
        var rig = new RunnerRig(host, clamp: 3f, gain: 0.01f);
        rig.Started.Value = true;
        // Far more than the road allows: 539 pixels are 1078 reference pixels, about 54 units at
        // this gain, against a clamp of 3.
        host.Host.Script.Drag(new Vector2(0, 300), new Vector2(539, 300), 20);
        host.Step(22);
        Assert.Equal(3f, rig.Position.X);
        // The overshoot must not be stored: 19 pixels back are worth 1.9 units and have to show at
        // once, not first work off the excess.
        host.Host.Script.Hold(new Vector2(539, 300)).Hold(new Vector2(520, 300));
        host.Step(2);
        Assert.True(rig.Position.X < 3f);
    }

    [Fact]
    public void Straight_ahead_running_ignores_drags_but_keeps_the_clamp()
    {
        using var host = new TestHost();
        var rig = new RunnerRig(host, clamp: 2f);
        rig.Runner.canMoveHorizontally = false;
        // Starts outside the road, so reaching 2 shows that the clamp works on the position even
        // when sideways movement is off.
        rig.Runner.Transform.Position = new Vector3(5, 0, 0);
        rig.Started.Value = true;
        host.Host.Script.Drag(new Vector2(0, 300), new Vector2(300, 300), 5);
        host.Step(6);
        Assert.Equal(2f, rig.Position.X);
    }

    [Fact]
    public void Stop_movement_toggles_the_run()
    {
        using var host = new TestHost();
        var rig = new RunnerRig(host);
        rig.Started.Value = true;
        host.Step(5);
        Assert.True(rig.Runner.GetComponent<Animator>()!.GetBool("Run"));
        rig.Runner.StopMovement();
        // Read before the next frame, so the exact comparison below allows not even one more step
        // forward.
        float z = rig.Position.Z;
        host.Step(5);
        Assert.Equal(z, rig.Position.Z);
        Assert.False(rig.Runner.GetComponent<Animator>()!.GetBool("Run"));
        rig.Runner.StopMovement(); // a second call resumes, as the flag flips back
        host.Step(5);
        Assert.True(rig.Position.Z > z);
    }

    [Theory]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.A, -1f)]
    [InlineData(Key.Left, -1f)]
    public void A_held_steering_key_eases_in_to_a_steady_swipe_and_eases_out_to_rest(Key key, float sign)
    {
        using var host = new TestHost();
        var rig = new RunnerRig(host, gain: 0.001f);
        rig.Started.Value = true;
        // Sixty frames of holding: one is stepped alone to see the start, the other 59 to reach
        // full speed.
        host.Host.Script.HoldKey(key, 60);
        host.Step();
        float first = rig.Swipe.Value;
        // The first frame already moves, but only part of the way to full speed: no jump.
        Assert.True(sign * first > 0f && sign * first < 0.5f * 1080f * 0.001f, $"first {first}");
        host.Step(59);
        // Held long enough, the virtual finger crosses the reference width in a second, through the same gain.
        Assert.Equal(sign * 1080f * 0.001f, rig.Swipe.Value, 3);
        // The first frame after the key is let go: the swipe must have dropped but not yet be
        // zero.
        host.Step();
        float easing = rig.Swipe.Value;
        Assert.True(sign * easing > 0f && sign * easing < 1080f * 0.001f, $"easing {easing}");
        host.Step(30);
        // Exactly zero, not merely small, or the runner would go on drifting sideways.
        Assert.Equal(0f, rig.Swipe.Value);
        var still = rig.Position.X;
        host.Step(3);
        Assert.Equal(still, rig.Position.X);
        Assert.True(sign * still > 0f);
    }

    [Fact]
    public void A_steering_key_keeps_the_clamp_is_still_when_paused_and_gives_way_to_the_finger()
    {
        using var host = new TestHost();
        var rig = new RunnerRig(host, clamp: 3f, gain: 0.01f);
        rig.Started.Value = true;
        host.Host.Script.HoldKey(Key.Right, 120);
        host.Step(60);
        Assert.Equal(3f, rig.Position.X);

        host.Runtime.Time.TimeScale = 0f;
        host.Step(3);
        Assert.Equal(0f, rig.Swipe.Value);
        // The swipe is movement divided by frame time, which is zero in a pause, so a NaN could
        // reach the position from here.
        Assert.False(float.IsNaN(rig.Position.X));
        host.Runtime.Time.TimeScale = 1f;

        // With the 60 and 3 frames before, this makes 122 and takes the script past its 120 frames
        // of holding.
        host.Step(59); // the rest of the hold and the release
        // A still finger down with the key held: the finger decides, and it does not move.
        host.Host.Script.Hold(new Vector2(300, 300)).HoldKey(Key.Left, 5);
        // Six frames cover the five of the held key and the one after, where easing out could
        // still have moved the runner.
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            Assert.Equal(0f, rig.Swipe.Value);
        }
        // Still at the right edge, where the earlier hold left it; had the left key counted, X
        // would be below 3.
        Assert.Equal(3f, rig.Position.X);
    }
}
