/*
 * Checks single tweens: easing, movement, rotation, punches and jumps, delays, loops, pausing,
 * ending by hand or with a target, and recycling. A test creates tweens through the runtime's
 * Tweens, steps a host with a fixed frame time, then reads the values written and the callbacks
 * counted. Chained settings are given before the step that first runs the tween. Handles may
 * outlive their tween, whose core goes back to a pool and is rented again. The last tests measure
 * that reuse by core counts and allocated bytes.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Tests.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    const float Eps = 1e-4f;

    /// <summary>
    /// At the default 0.25 s, four steps make up a tween of one second, so its values can be
    /// checked at the quarters.
    /// </summary>
    static TestHost Host(float frameTime = 0.25f)
    {
        var t = new TestHost();
        t.Host.FrameTime = frameTime;
        return t;
    }

    /// <summary>
    /// Compares by the angle between two rotations and not by their components, so the same turn
    /// reached another way, such as 270° and -90°, counts as equal.
    /// </summary>
    static void SameTurn(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(MathEx.Angle(expected, actual) <= degrees, $"off by {MathEx.Angle(expected, actual)} degrees");

    // Eased progress at t = 0.25, 0.5, 0.75 and 1, worked out by hand from each curve's formula.
    public static TheoryData<Ease, float, float, float, float> Curves => new()
    {
        { Ease.Linear, 0.25f, 0.5f, 0.75f, 1f },
        { Ease.InQuad, 0.0625f, 0.25f, 0.5625f, 1f },
        { Ease.OutQuad, 0.4375f, 0.75f, 0.9375f, 1f },
        { Ease.InOutQuad, 0.125f, 0.5f, 0.875f, 1f },
        { Ease.InCubic, 0.015625f, 0.125f, 0.421875f, 1f },
        { Ease.OutCubic, 0.578125f, 0.875f, 0.984375f, 1f },
        { Ease.OutSine, 0.3826834f, 0.7071068f, 0.9238795f, 1f },
        { Ease.InOutSine, 0.1464466f, 0.5f, 0.8535534f, 1f },
        { Ease.InExpo, 0.0055243f, 0.03125f, 0.1767767f, 1f },
        { Ease.OutCirc, 0.6614378f, 0.8660254f, 0.9682458f, 1f },
        { Ease.OutBack, 0.8174097f, 1.0876975f, 1.0641366f, 1f },
        { Ease.OutElastic, 0.9116117f, 1.015625f, 1.0055243f, 1f },
        { Ease.OutBounce, 0.47265625f, 0.765625f, 0.97265625f, 1f },
        { Ease.InBounce, 0.02734375f, 0.234375f, 0.52734375f, 1f },
        { Ease.Flash, 0.7071068f, 1f, 0.7071068f, 0f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void A_float_tween_follows_its_ease_frame_by_frame(Ease ease, float q1, float q2, float q3, float end)
    {
        using var t = Host();
        // Runs from 2 to 12, so a start or a range that was ignored would show. A progress of 0.25
        // must read 2 + 10 × 0.25 = 4.5, and the flash, whose progress ends at 0, is back at 2
        // when it reports completion.
        float value = 2f;
        bool done = false;
        t.Runtime.Tweens.To(() => value, v => value = v, 12f, 1f).SetEase(ease).OnComplete(() => done = true);
        var expected = new[] { q1, q2, q3, end };
        for (int frame = 0; frame < 4; frame++)
        {
            t.Step();
            Approx.Near(2f + 10f * expected[frame], value);
            Assert.Equal(frame == 3, done);
        }
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_can_be_changed_per_runtime()
    {
        using var t = Host();
        float a = 0, b = 0;
        t.Runtime.Tweens.To(() => a, v => a = v, 1f, 1f);
        // The default is taken when a tween is made: a keeps the earlier curve and reads 1 - 0.75²
        // = 0.4375 after a quarter, while b, made after the change, is linear and reads 0.25.
        t.Runtime.Tweens.DefaultEase = Ease.Linear;
        t.Runtime.Tweens.To(() => b, v => b = v, 1f, 1f);
        t.Step();
        Approx.Near(0.4375f, a);
        Approx.Near(0.25f, b);
    }

    [Fact]
    public void Transform_tweens_move_scale_and_rotate_in_world_and_local_space()
    {
        using var t = Host();
        var rt = t.Runtime;
        var parent = rt.CreateObject("parent");
        // The parent's offset makes world and local positions differ, so a move that mixed up the
        // two spaces would miss by 10 along x.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = parent.AddChild("child");
        var other = rt.CreateObject("other");
        // Three different scales show that ScaleY leaves x and z alone: halfway, y has gone from 3
        // to 2 while the others still read 2 and 4. The position tween on the same transform runs
        // beside it.
        other.Transform.LocalScale = new Vector3(2, 3, 4);
        var spun = rt.CreateObject("spun");

        rt.Tweens.Move(child.Transform, new Vector3(10, 0, 8), 1f).SetEase(Ease.Linear);
        rt.Tweens.ScaleY(other.Transform, 1f, 1f).SetEase(Ease.Linear);
        // The relative value is added to the start, here 0, so the end is -660 and halfway is
        // -330.
        rt.Tweens.LocalMoveX(other.Transform, -660f, 1f).SetRelative().SetEase(Ease.Linear);
        rt.Tweens.Rotate(spun.Transform, new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);

        t.Step(2);
        Approx.Near(new Vector3(10, 0, 4), child.Transform.Position);
        Approx.Near(new Vector3(0, 0, 4), child.Transform.LocalPosition);
        Approx.Near(new Vector3(2, 2, 4), other.Transform.LocalScale);
        Approx.Near(-330f, other.Transform.LocalPosition.X);
        // 270 the short way is -90: halfway is -45.
        SameTurn(Euler.ToQuaternion(0, -45, 0), spun.Transform.Rotation);

        t.Step(2);
        Approx.Near(new Vector3(0, 0, 8), child.Transform.LocalPosition);
        Approx.Near(new Vector3(2, 1, 4), other.Transform.LocalScale);
        Approx.Near(-660f, other.Transform.LocalPosition.X);
        SameTurn(Euler.ToQuaternion(0, 270, 0), spun.Transform.Rotation);
        // Finished tweens must leave the runner's active list, not only stop writing.
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void Rotations_beyond_360_and_added_about_an_axis_make_whole_turns()
    {
        using var t = Host();
        var rt = t.Runtime;
        var coin = rt.CreateObject("coin");
        var dollar = rt.CreateObject("dollar");
        var tilted = Euler.ToQuaternion(0, 30, 0);
        dollar.Transform.Rotation = tilted;

        // The short way to 360° is no turn at all, so FastBeyond360 has to keep the full angle and
        // pass through 90°, 180° and 270°.
        rt.Tweens.Rotate(coin.Transform, new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        rt.Tweens.Rotate(dollar.Transform, new Vector3(720, 0, 0), 1f, RotateMode.WorldAxisAdd).SetEase(Ease.Linear);

        t.Step();
        SameTurn(Euler.ToQuaternion(0, 0, 90), coin.Transform.Rotation);
        // A quarter of 720° is 180°. The added turn stands on the left of the product, so it is
        // applied about the world's x axis after the object's own tilt. One step later the turn is
        // a full 360° and only the tilt is left.
        SameTurn(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) * tilted, dollar.Transform.Rotation);
        t.Step();
        SameTurn(Euler.ToQuaternion(0, 0, 180), coin.Transform.Rotation);
        SameTurn(tilted, dollar.Transform.Rotation);
        t.Step();
        SameTurn(Euler.ToQuaternion(0, 0, 270), coin.Transform.Rotation);
        t.Step();
        SameTurn(Quaternion.Identity, coin.Transform.Rotation);
        SameTurn(tilted, dollar.Transform.Rotation);
    }

    [Fact]
    public void A_punch_swings_vibrato_times_dies_out_and_returns_exactly_to_the_start()
    {
        // Steps of 0.005 s put 200 samples on the one-second punches, fine enough to catch the
        // peaks and the changes of sign.
        using var t = Host(0.005f);
        var rt = t.Runtime;
        var elastic = rt.CreateObject("elastic");
        var stiff = rt.CreateObject("stiff");
        // Scale starts at one, so the offset below is measured from 1. Full elasticity lets the
        // swings pass the start to the other side; the position punch has none and may only come
        // back to it.
        rt.Tweens.PunchScale(elastic.Transform, new Vector3(1.1f), 1f, vibrato: 4, elasticity: 1f);
        rt.Tweens.PunchPosition(stiff.Transform, new Vector3(0, 2, 0), 1f, vibrato: 4, elasticity: 0f);
        var tilted = rt.CreateObject("tilted");
        rt.Tweens.PunchRotation(tilted.Transform, new Vector3(0, 0, 30), 1f, vibrato: 1);
        float tiltPeak = 0f;

        int signChanges = 0;
        float previous = 0f, firstHalfPeak = 0f, lastQuarterPeak = 0f, lowest = 0f;
        for (int frame = 1; frame <= 200; frame++)
        {
            t.Step();
            float offset = elastic.Transform.LocalScale.X - 1f;
            if (frame == 1) Assert.True(offset > 0f, "the first swing goes the way of the punch");
            // Samples of exactly zero are left out, and previous keeps the last offset that was
            // not zero. A crossing that lands on zero is therefore counted once, neither missed
            // nor doubled.
            if (previous != 0f && offset != 0f && MathF.Sign(offset) != MathF.Sign(previous)) signChanges++;
            if (offset != 0f) previous = offset;
            if (frame <= 100) firstHalfPeak = MathF.Max(firstHalfPeak, MathF.Abs(offset));
            if (frame > 150) lastQuarterPeak = MathF.Max(lastQuarterPeak, MathF.Abs(offset));
            lowest = MathF.Min(lowest, stiff.Transform.LocalPosition.Y);
            tiltPeak = MathF.Max(tiltPeak, MathEx.Angle(Quaternion.Identity, tilted.Transform.LocalRotation));
            // The punch is the same on each axis, so x and y must stay equal throughout the run.
            Assert.Equal(0f, elastic.Transform.LocalScale.Y - elastic.Transform.LocalScale.X, 5);
        }
        t.Step(2); // past any rounding of the summed frame times
        // Four swings that alternate in direction change sign three times.
        Assert.Equal(3, signChanges);
        Assert.True(firstHalfPeak > 0.5f && lastQuarterPeak < firstHalfPeak / 2f, $"{firstHalfPeak} then {lastQuarterPeak}");
        Assert.True(lowest >= 0f, "no elasticity: never past the start");
        // Exact equality, with no tolerance: a small rest left by every punch would add up on an
        // object that is hit often.
        Assert.Equal(Vector3.One, elastic.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, stiff.Transform.LocalPosition);
        // One swing of a 30 degree punch: out to about 30 × (1 − p) at its top, then home.
        Assert.InRange(tiltPeak, 10f, 30f);
        Assert.Equal(Quaternion.Identity, tilted.Transform.LocalRotation);
    }

    [Fact]
    public void A_jump_arcs_jump_power_high_and_lands_on_the_target()
    {
        using var t = Host();
        var rt = t.Runtime;
        var once = rt.CreateObject("once");
        var twice = rt.CreateObject("twice");
        twice.Transform.Position = new Vector3(0, 1, 0);
        // The arc is 4 × height × p × (1 - p) on top of the straight path. Start and end are the
        // same point here, so the y value shows the arc alone.
        rt.Tweens.Jump(once.Transform, Vector3.Zero, 3f, 1, 1f).SetEase(Ease.Linear);
        rt.Tweens.Jump(twice.Transform, new Vector3(4, 1, 0), 1f, 2, 1f).SetEase(Ease.Linear);

        t.Step();
        Approx.Near(new Vector3(0, 2.25f, 0), once.Transform.Position); // 3 × 4 × 0.25 × 0.75
        // With two jumps in one second, a quarter of the time is the middle of the first arc: the
        // path's y of 1 plus the height of 1 gives 2, with x a quarter of the way to 4.
        Approx.Near(new Vector3(1, 2f, 0), twice.Transform.Position); // top of the first arc
        t.Step();
        Approx.Near(new Vector3(0, 3f, 0), once.Transform.Position);
        Approx.Near(new Vector3(2, 1, 0), twice.Transform.Position); // touching down between the arcs
        t.Step(2);
        Approx.Near(Vector3.Zero, once.Transform.Position);
        Approx.Near(new Vector3(4, 1, 0), twice.Transform.Position);
    }

    [Fact]
    public void A_colour_tween_runs_through_its_setter_and_may_overshoot_with_the_ease()
    {
        using var t = Host();
        var colour = new Color(0, 0, 0, 0);
        t.Runtime.Tweens.To(() => colour, c => colour = c, new Color(1, 0.5f, 0, 1), 1f).SetEase(Ease.Linear);
        var punchy = 0f;
        // The second argument sets how far the back curve overshoots. With 3, halfway through
        // gives 1 - 4 × 0.125 + 3 × 0.25 = 1.25, well past the end value of 1.
        t.Runtime.Tweens.To(() => punchy, v => punchy = v, 1f, 1f).SetEase(Ease.OutBack, 3f);
        t.Step(2);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), colour);
        Assert.True(punchy > 1f, "a larger overshoot goes past the end");
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_reports_once_while_kill_stops_silently()
    {
        using var t = Host();
        var rt = t.Runtime;
        var a = rt.CreateObject("a");
        var b = rt.CreateObject("b");
        var flashed = rt.CreateObject("flashed");
        int aDone = 0, bDone = 0, flashDone = 0;
        var ta = rt.Tweens.Move(a.Transform, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        var tb = rt.Tweens.Move(b.Transform, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => bDone++);
        var tf = rt.Tweens.Rotate(flashed.Transform, new Vector3(0, 40, 0), 1f).SetEase(Ease.Flash).OnComplete(() => flashDone++);
        t.Step();

        // Completed by three calls in a row, the last through Kill; only the first finds the tween
        // alive, so aDone stays at 1.
        ta.Complete();
        ta.Complete();
        ta.Kill(complete: true);
        tb.Kill();
        tf.Complete();
        Assert.Equal(new Vector3(4, 0, 0), a.Transform.Position);
        // Kill leaves the value where the last step put it, a quarter of the way to 4.
        Approx.Near(new Vector3(1, 0, 0), b.Transform.Position);
        SameTurn(Quaternion.Identity, flashed.Transform.Rotation); // a flash ends where it started
        Assert.False(ta.IsActive || tb.IsActive || tf.IsActive);

        t.Step(5);
        // The later frames bring no further reports: the killed tween stays silent, and the two
        // completed ones have each reported once.
        Assert.Equal((1, 0, 1), (aDone, bDone, flashDone));
        Approx.Near(new Vector3(1, 0, 0), b.Transform.Position);
    }

    [Fact]
    public void Completing_from_inside_its_own_callbacks_still_reports_once()
    {
        using var t = Host();
        float v = 0;
        int done = 0;
        // Declared before it is assigned, so that the callbacks below can capture the variable and
        // reach their own tween.
        Tween tween = default;
        tween = t.Runtime.Tweens.To(() => v, x => v = x, 1f, 1f)
            .OnUpdate(() => tween.Complete())
            .OnComplete(() => { done++; tween.Complete(); });
        t.Step(3);
        // In the first frame OnUpdate completes the tween from within its own update, and
        // OnComplete then asks for it again. Neither call may run the end a second time.
        Assert.Equal(1, done);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void A_stale_handle_does_not_touch_the_tween_that_reuses_its_slot()
    {
        using var t = Host();
        var rt = t.Runtime;
        var o = rt.CreateObject("o");
        // The punch lasts a single frame, so its core is soon back in the pool for the next tween
        // to pick up.
        var first = rt.Tweens.PunchScale(o.Transform, new Vector3(0.5f), 0.25f, 10, 1f);
        t.Step(2); // done, and recycled
        Assert.False(first.IsActive);

        bool secondDone = false;
        var second = rt.Tweens.Move(o.Transform, new Vector3(0, 0, 4), 1f).SetEase(Ease.Linear).OnComplete(() => secondDone = true);
        Assert.Same(first.Core, second.Core); // the same slot, given out again
        first.Kill();
        first.Complete();
        // Had any of these reached the reused core, the test would show it: the bounce would bend
        // the linear move, the delay would hold it still, and the callback would throw and leave
        // an error in the log.
        first.SetEase(Ease.OutBounce).SetDelay(5f).OnComplete(() => throw new InvalidOperationException());
        Assert.True(second.IsActive);
        Assert.False(first.IsPlaying);

        t.Step();
        Approx.Near(new Vector3(0, 0, 1), o.Transform.Position);
        t.Step(3);
        Assert.True(secondDone);
        Assert.Empty(t.Log.Texts(Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void A_delayed_tween_waits_and_reads_its_start_when_it_begins()
    {
        using var t = Host();
        var o = t.Runtime.CreateObject("o");
        var tween = t.Runtime.Tweens.LocalMoveY(o.Transform, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        t.Step();
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        // A tween waiting out its delay already counts as playing.
        Assert.True(tween.IsPlaying);
        o.Transform.LocalPosition = new Vector3(0, 2, 0); // moved during the delay
        // Three frames make 0.75 s, of which 0.5 s is delay, so the tween has run for 0.25 s: 2 +
        // 8 × 0.25 = 4. Read at creation, the start would have been 0 and the result 2.5.
        t.Step(2);
        Approx.Near(new Vector3(0, 4, 0), o.Transform.LocalPosition); // 2 → 10, a quarter of the way
    }

    [Fact]
    public void Loops_restart_or_yoyo_for_a_count_or_for_ever()
    {
        using var t = Host();
        var rt = t.Runtime;
        float restart = 0, yoyo = 0, endless = 0;
        int restartDone = 0;
        // A loop lasts two frames. On the frame where the first one ends, the restarting value is
        // already back at 0, while the yoyo value stands at its turning point of 1.
        rt.Tweens.To(() => restart, v => restart = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2).OnComplete(() => restartDone++);
        rt.Tweens.To(() => yoyo, v => yoyo = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        var forever = rt.Tweens.To(() => endless, v => endless = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);

        var seen = new List<(float, float, float)>();
        for (int i = 0; i < 5; i++)
        {
            t.Step();
            seen.Add((restart, yoyo, endless));
        }
        // Columns are restart, yoyo and endless. After frame 4 the counted tweens hold their last
        // value, the yoyo ending on 0 after its way back, and only the endless one moves on.
        Assert.Equal(new[] { (0.5f, 0.5f, 0.5f), (0f, 1f, 1f), (0.5f, 0.5f, 0.5f), (1f, 0f, 0f), (1f, 0f, 0.5f) }, seen);
        Assert.Equal(1, restartDone);
        Assert.True(forever.IsActive);
        // An endless tween has no last loop, so Complete ends it at the end of the one it is in.
        // Frame 5 lies in the third loop, which runs forward, so that is 1.
        forever.Complete();
        Assert.False(forever.IsActive);
        Assert.Equal(1f, endless); // the end of the loop under way, a forward one
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused()
    {
        using var t = Host();
        // A time scale of 0 stops game time, not the frames: two steps still bring 2 × 0.25 s of
        // unscaled time.
        t.Runtime.Time.TimeScale = 0f;
        float scaled = 0, unscaled = 0;
        t.Runtime.Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        t.Runtime.Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        t.Step(2);
        Assert.Equal(0f, scaled);
        Approx.Near(0.5f, unscaled);
    }

    [Fact]
    public void A_paused_tween_holds_until_played()
    {
        using var t = Host();
        float v = 0;
        var tween = t.Runtime.Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        t.Step();
        tween.Pause();
        Assert.False(tween.IsPlaying);
        // The paused frames are not caught up later: after Play the next step goes from 0.25 to
        // 0.5.
        t.Step(3);
        Approx.Near(0.25f, v);
        tween.Play();
        t.Step();
        Approx.Near(0.5f, v);
    }

    [Fact]
    public void A_tween_dies_silently_with_its_target()
    {
        using var t = Host();
        var rt = t.Runtime;
        var block = rt.CreateObject("block");
        // The variable holds the component and not its object, so SetTarget and Destroy below act
        // on the component.
        var lens = rt.CreateObject("lens").AddComponent<CallbackComponent>();
        var colour = Color.Black;
        int calls = 0;
        // An update adds 1 and a completion 100, so a tween that reported completion when its
        // target died could not pass unnoticed in the count.
        var move = rt.Tweens.Move(block.Transform, new Vector3(0, 0, 10), 1f)
            .OnUpdate(() => calls++).OnComplete(() => calls += 100);
        var tint = rt.Tweens.To(() => colour, c => colour = c, Color.White, 1f).SetTarget(lens)
            .OnComplete(() => calls += 100);
        t.Step();
        Assert.Equal(1, calls);

        rt.Destroy(block);
        rt.Destroy(lens); // the component alone: its object lives on
        t.Step();          // destroyed at the end of this frame, after the tween phase
        // Destroy takes effect only after this frame's tweens have run, so the move gets one last
        // update and the count goes from 1 to 2.
        Assert.Equal(2, calls);
        var tintBefore = colour;
        t.Step(5);
        Assert.Equal(2, calls);
        Assert.Equal(tintBefore, colour);
        Assert.False(move.IsActive || tint.IsActive);
        Assert.False(lens.GameObject.IsDestroyed);
    }

    [Fact]
    public void Tweens_of_a_target_can_be_completed_or_killed_together()
    {
        using var t = Host();
        var rt = t.Runtime;
        var visual = rt.CreateObject("visual");
        var bystander = rt.CreateObject("bystander");
        int done = 0;
        rt.Tweens.ScaleY(visual.Transform, 3f, 1f).OnComplete(() => done++);
        rt.Tweens.LocalMoveX(visual.Transform, 2f, 1f).OnComplete(() => done++);
        var other = rt.Tweens.ScaleY(bystander.Transform, 3f, 1f);
        t.Step();

        // Complete and Kill by target return the number of tweens they ended. Completed ones have
        // written their end values and reported by the time the call returns, with no step in
        // between.
        Assert.Equal(2, rt.Tweens.Complete(visual.Transform));
        Assert.Equal(2, done);
        Assert.Equal(new Vector3(1, 3, 1), visual.Transform.LocalScale);
        Assert.Equal(2f, visual.Transform.LocalPosition.X);
        Assert.False(rt.Tweens.IsTweening(visual.Transform));
        Assert.True(other.IsActive);

        Assert.Equal(1, rt.Tweens.Kill(bystander.Transform));
        Assert.False(other.IsActive);
        // The bystander's only tween is gone already, so a second call finds nothing and returns
        // 0.
        Assert.Equal(0, rt.Tweens.Kill(bystander.Transform));
    }

    [Fact]
    public void A_kill_by_target_takes_exactly_that_target_in_the_order_the_tweens_were_made()
    {
        using var t = Host();
        var rt = t.Runtime;
        var block = rt.CreateObject("block");
        var label = block.AddComponent<CallbackComponent>();
        var order = new List<string>();
        // The object, its transform and a component of it are three targets on one object.
        rt.Tweens.To(() => 0f, _ => { }, 1f, 1f).SetTarget(block).OnComplete(() => order.Add("object"));
        rt.Tweens.ScaleY(block.Transform, 2f, 1f).OnComplete(() => order.Add("transform 1"));
        rt.Tweens.To(() => 0f, _ => { }, 1f, 1f).SetTarget(label).OnComplete(() => order.Add("component"));
        var moved = rt.Tweens.MoveX(block.Transform, 3f, 1f).OnComplete(() => order.Add("moved away"));
        rt.Tweens.LocalMoveZ(block.Transform, 2f, 1f).OnComplete(() => order.Add("transform 2"));
        var elsewhere = rt.CreateObject("elsewhere");
        // Given another target after it was made, the tween must leave the transform's group and
        // join the new one, or the Complete below would end it and return 3.
        moved.SetTarget(elsewhere.Transform);
        t.Step();

        // Only tweens whose target is the transform itself are taken, first made first, although
        // the object and the component have tweens on the same scene object.
        Assert.Equal(2, rt.Tweens.Complete(block.Transform));
        Assert.Equal(new[] { "transform 1", "transform 2" }, order);
        Assert.True(rt.Tweens.IsTweening(block));
        Assert.True(rt.Tweens.IsTweening(label));
        Assert.True(rt.Tweens.IsTweening(elsewhere.Transform));
        Assert.Equal(1, rt.Tweens.Kill(elsewhere.Transform));
        Assert.False(moved.IsActive);
        Assert.Equal(1, rt.Tweens.Kill(label));
        Assert.Equal(1, rt.Tweens.Kill(block));
        // The list has not grown: the kills above ended their tweens without running OnComplete.
        Assert.Equal(new[] { "transform 1", "transform 2" }, order);
    }

    [Fact]
    public void Killing_the_tweens_of_a_target_once_warm_allocates_nothing()
    {
        using var t = Host();
        var rt = t.Runtime;
        var coin = rt.CreateObject("coin");
        // The smallest reading of the rounds counts, because the early ones may allocate while
        // code and lists warm up. A single round without allocation is enough to pass.
        long least = long.MaxValue;
        // A coin jumping and turning at once: several tweens on one target, killed every round.
        for (int round = 0; round < 4; round++)
        {
            rt.Tweens.Jump(coin.Transform, Vector3.Zero, 3f, 1, 0.5f);
            rt.Tweens.Rotate(coin.Transform, new Vector3(720f, 0f, 0f), 0.5f);
            rt.Tweens.ScaleY(coin.Transform, 2f, 0.5f);
            t.Step();
            // Only the Kill call lies between the two readings; making the tweens and stepping the
            // host stay outside the measurement.
            long before = GC.GetAllocatedBytesForCurrentThread();
            int killed = rt.Tweens.Kill(coin.Transform);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(killed >= 3);
            Assert.False(rt.Tweens.IsTweening(coin.Transform));
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Tweens_ending_in_any_order_leave_the_rest_of_their_object_complete_in_the_order_made()
    {
        using var t = Host();
        var rt = t.Runtime;
        var block = rt.CreateObject("block");
        var order = new List<int>();
        // Short ones end first and leave the object's list from its front and middle.
        float[] durations = [0.2f, 5f, 0.2f, 5f, 0.2f, 5f, 5f];
        for (int i = 0; i < durations.Length; i++)
        {
            // A for loop has one variable shared by its passes, so each callback needs its own
            // copy; without it they would all add the final value of i.
            int n = i;
            rt.Tweens.ScaleY(block.Transform, 2f, durations[i]).OnComplete(() => order.Add(n));
        }
        t.Step(2);
        // The tweens of 0.2 s end within the first frame of 0.25 s and report in the order they
        // were made.
        Assert.Equal(new[] { 0, 2, 4 }, order);

        // Four are left, and removing the others must not have shuffled them: they complete as 1,
        // 3, 5, 6. Taking one out by moving the last into its place would break that order.
        Assert.Equal(4, rt.Tweens.Complete(block.Transform));
        Assert.Equal(new[] { 0, 2, 4, 1, 3, 5, 6 }, order);
        t.Step();
        Assert.False(rt.Tweens.IsTweening(block.Transform));
        // The object takes tweens again once its list went back.
        var again = rt.Tweens.ScaleY(block.Transform, 1f, 0.2f);
        Assert.True(rt.Tweens.IsTweening(block.Transform));
        Assert.Equal(1, rt.Tweens.Kill(block.Transform));
        Assert.False(again.IsActive);
    }

    [Fact]
    public void A_pooled_object_sent_back_takes_the_tweens_of_its_whole_tree_and_the_sequences_they_are_in()
    {
        using var t = Host();
        var rt = t.Runtime;
        var template = new ObjectTemplate("splash", root =>
        {
            for (int i = 0; i < 3; i++) root.AddChild("piece " + i);
        });
        var splash = rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var bystander = rt.CreateObject("bystander");
        var piece = splash.Transform.GetChild(2);
        var own = rt.Tweens.Scale(piece, 0f, 1f);
        // The first part moves the bystander, which stays alive, and the second moves a piece of
        // the pooled object. The sequence has to die with the piece even though the bystander's
        // part is the one running.
        var sequence = rt.Tweens.Sequence().Append(rt.Tweens.MoveX(bystander.Transform, 1f, 1f)).Append(rt.Tweens.MoveY(piece, 1f, 1f));
        var untouched = rt.Tweens.MoveZ(bystander.Transform, 1f, 1f);
        t.Step();

        rt.Pool.Despawn(splash);

        Assert.False(own.IsActive);
        Assert.False(sequence.IsActive);
        Assert.True(untouched.IsActive);
        // Long enough for any surviving tween to end: the free one reaches z = 1, while x stays
        // where the killed sequence left it.
        t.Step(120);
        Assert.Equal(1f, bystander.Transform.Position.Z, 1e-4f);
        Assert.True(bystander.Transform.Position.X < 1f, "the killed sequence moved the bystander on");
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay()
    {
        using var t = Host();
        var when = new List<int>();
        t.Runtime.Tweens.DelayedCall(0.6f, () => when.Add(t.Runtime.Time.FrameCount));
        t.Step(6);
        // The time reaches 0.5 s after two frames and 0.75 s after three, so frame 3 is the first
        // past the delay of 0.6 s. The remaining frames show that the call is not repeated.
        Assert.Equal(new[] { 3 }, when);
    }

    [Fact]
    public void A_bad_duration_ends_at_once_instead_of_writing_garbage()
    {
        using var t = Host();
        var o = t.Runtime.CreateObject("o");
        int done = 0;
        // Neither NaN nor a negative number gives a usable fraction of elapsed time. Both tweens
        // go to their end values in the first step and still report completion.
        t.Runtime.Tweens.LocalMove(o.Transform, new Vector3(1, 2, 3), float.NaN).OnComplete(() => done++);
        t.Runtime.Tweens.Scale(o.Transform, 2f, -1f).OnComplete(() => done++);
        t.Step();
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);
        Assert.Equal(2, done);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_go_on()
    {
        using var t = Host();
        float v = 0;
        // The failing call is made first, so the exception is raised ahead of the other tween.
        // That one must still finish in the same step, and the message must appear in the log as
        // an error.
        t.Runtime.Tweens.DelayedCall(0f, () => throw new InvalidOperationException("boom"));
        t.Runtime.Tweens.To(() => v, x => v = x, 1f, 0.25f);
        t.Step();
        Assert.Equal(1f, v);
        Assert.Contains(t.Log.Texts(Diagnostics.LogLevel.Error), l => l.Contains("boom"));
    }

    [Fact]
    public void Recycled_tweens_are_reused_so_a_punch_per_hit_makes_no_new_ones_once_warm()
    {
        using var t = Host(1f / 60f);
        var rt = t.Runtime;
        var targets = new SceneObject[8];
        for (int i = 0; i < targets.Length; i++) targets[i] = rt.CreateObject("t" + i);
        // One punch a frame, each lasting about six frames, over eight targets in turn. After this
        // warm-up the number of live tweens stays steady.
        for (int frame = 0; frame < 120; frame++)
        {
            rt.Tweens.PunchScale(targets[frame % 8].Transform, new Vector3(0.3f), 0.1f, 10, 1f);
            t.Step();
        }
        // Active and free cores together are the runner's whole stock. A growing sum would mean
        // new cores being made, a shrinking one that some never came back.
        int pooled = rt.Tweens.ActiveCount + rt.Tweens.FreeCount;
        for (int frame = 0; frame < 120; frame++)
        {
            rt.Tweens.PunchScale(targets[frame % 8].Transform, new Vector3(0.3f), 0.1f, 10, 1f);
            t.Step();
        }
        Assert.Equal(pooled, rt.Tweens.ActiveCount + rt.Tweens.FreeCount);
        Assert.Equal(TweenRunner.Prewarmed, pooled); // the runner's stock was enough: no core was made
        Assert.InRange(pooled - rt.Tweens.FreeCount, 4, 12); // still out of the stock: about 0.1 s of punches at one per frame
    }

    [Fact]
    public void Tweening_objects_made_after_warm_up_allocates_nothing()
    {
        // Level objects are new every level: the list an object keeps its tweens in must come back
        // for the next object, not be made for each.
        using var t = Host(1f / 60f);
        var rt = t.Runtime;
        long least = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            var fresh = new SceneObject[16];
            for (int i = 0; i < fresh.Length; i++) fresh[i] = rt.CreateObject("block" + i);
            // The meter starts after the scene objects exist, since creating those does allocate.
            // It covers making the 32 tweens, running them and ending them.
            var meter = AllocationMeter.Start();
            for (int i = 0; i < fresh.Length; i++)
            {
                rt.Tweens.PunchScale(fresh[i].Transform, new Vector3(0.3f), 0.1f, 10, 1f);
                rt.Tweens.ScaleY(fresh[i].Transform, 2f, 0.1f);
            }
            // Ten frames of 1/60 s are about 0.17 s, longer than the 0.1 s tweens, so the
            // measurement includes their end and the return of what they used.
            t.Step(10);
            // The first round warms the runner's code; the others must not allocate.
            if (round > 0) least = Math.Min(least, meter.Bytes);
            Assert.Equal(0, rt.Tweens.ActiveCount);
            // The objects of a round are destroyed before the next, so the next round works on
            // objects that never had a tween.
            for (int i = 0; i < fresh.Length; i++) rt.Destroy(fresh[i]);
            t.Step();
        }
        Assert.Equal(0, least);
    }
}
