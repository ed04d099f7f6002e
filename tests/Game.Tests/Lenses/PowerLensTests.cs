/*
 * Covers the plain lens from label and tint through hits, the runner's pass, movement and saving,
 * and then the weapon that uses the collected totals. LensRig loads the lens and reads the tints
 * shown on it; DispatchRig supplies the runner, whose run begins with dispatch.Run. Tests using
 * both share one set of assets, so Rate and Range can be read through either rig. The weapon tests
 * skip the lenses and write those totals directly.
 */
using System.Numerics;
using Content.Templates;
using Engine;
using Engine.Storage;
using Game.Tests.Runner;
using Kestrune;

namespace Game.Tests.Lenses;

public class PowerLensTests
{
    /// <summary>
    /// Each row is power, label and tint name. Negative zero must show no minus sign, 12.26 rounds
    /// to one decimal, and ten million is written out without exponent or separators.
    /// </summary>
    public static TheoryData<float, string, string> Powers => new()
    {
        { 3f, "+3", "positive" },
        { -2.5f, "-2.5", "negative" },
        { 0f, "0", "neutral" },
        { -0f, "0", "neutral" },
        { 12.26f, "+12.3", "positive" },
        { -40f, "-40", "negative" },
        { 1e7f, "+10000000", "positive" },
    };

    [Theory]
    [MemberData(nameof(Powers))]
    public void A_lens_shows_its_power_with_no_decimals_when_whole_and_is_tinted_by_sign(float power, string text, string tint)
    {
        using var host = new TestHost();
        var rig = new LensRig(host);
        var lens = rig.Plain("PowerLensRange", power);
        // Forty steps at sixty a second outlast the 0.3 second fade, so the tint read below has
        // settled.
        rig.Step(40);

        Assert.Equal(text, lens.powerText!.Text);
        Assert.Equal("Range", lens.typeText!.Text);
        var expected = tint switch { "positive" => LensTemplates.Positive, "negative" => LensTemplates.Negative, _ => LensTemplates.Neutral };
        Approx.Near(expected, LensRig.Shown(lens));
        // The pane takes the same tint as the lens, at half opacity.
        Approx.Near(expected.WithAlpha(0.5f), LensRig.ShownPane(lens));
    }

    [Fact]
    public void A_hit_adds_its_damage_and_a_change_of_sign_fades_the_tint_over_three_tenths_of_a_second()
    {
        using var host = new TestHost();
        var rig = new LensRig(host);
        var lens = rig.Plain("PowerLensRate", -1f);
        var seen = new List<float>();
        lens.onTakeDamage.Bind(seen.Add);
        // The first tint has to settle before the hit, or the half-way reading below would mix two
        // fades.
        rig.Step(40);
        Approx.Near(LensTemplates.Negative, LensRig.Shown(lens));

        // -1 + 1.5 = 0.5 crosses zero, and that is what sets off the fade.
        lens.TakeDamage(1.5f, new Vector3(0f, 1f, 0f));

        Assert.Equal(0.5f, lens.Power);
        Assert.Equal([1.5f], seen);
        Assert.Equal("+0.5", lens.powerText!.Text);
        rig.Step(9); // 0.15 s
        var midway = LensRig.Shown(lens);
        // The margin of 0.05 from both end tints rules out a fade that has not begun and a tint
        // that jumped straight to its end.
        Assert.True(midway.B > LensTemplates.Negative.B + 0.05f && midway.B < LensTemplates.Positive.B - 0.05f, $"half-way tint {midway}");
        rig.Step(10); // past 0.3 s
        Approx.Near(LensTemplates.Positive, LensRig.Shown(lens));
        Approx.Near(LensTemplates.Positive.WithAlpha(0.5f), LensRig.ShownPane(lens));

        // Same sign: no fade starts.
        lens.TakeDamage(2f, Vector3.Zero);
        // 0.5 + 2 = 2.5 stays positive, so neither the mesh nor its plane, which are tweened
        // separately, may have a tween running.
        Assert.Equal(2.5f, lens.Power);
        Assert.False(host.Runtime.Tweens.IsTweening(lens.colorChangableMesh!));
        Assert.False(host.Runtime.Tweens.IsTweening(lens.colorChangableMeshPlane!));
    }

    [Fact]
    public void Volleys_from_the_runner_shoot_a_red_lens_blue_and_each_hit_flashes()
    {
        using var host = new TestHost();
        var dispatch = new DispatchRig(host, armed: true);
        var rig = new LensRig(host, dispatch.Assets);
        var lens = rig.Plain("PowerLensRate", -6f, new Vector3(0f, 0f, 40f));
        host.Step();
        dispatch.Run();
        rig.StepUntil(() => lens.Power > 0f, "the lens to be shot above 0", 400);

        Assert.True(dispatch.Player.Transform.Position.Z < 40f, "shot up before the runner got there");
        // Looked for in the very step the power rose above zero, while the flash of a recent hit
        // is still in the scene.
        Assert.NotNull(host.Runtime.FindObjectOfType<LensHitFlash>());
        // GetColor gives the positive tint at once, without waiting for the fade that the shown
        // tint goes through.
        Assert.Equal(LensTemplates.Positive, lens.GetColor());
    }

    /// <summary>
    /// A power of 0 changes no stat yet plays the positive feedback, although its tint is neutral;
    /// a negative power takes the stat below zero.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Passes => new()
    {
        // kind, power, expected Rate, expected Range, positive feedback
        { "PowerLensRange", -4f, 0f, -4f, false },
        { "PowerLensRange", 0f, 0f, 0f, true },
        { "PowerLensRate", 30f, 30f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void Running_through_a_lens_adds_its_power_to_its_stat_and_plays_the_feedback_of_its_sign(
        string kind, float power, float rate, float range, bool positive)
    {
        using var host = new TestHost();
        var dispatch = new DispatchRig(host);
        var rig = new LensRig(host, dispatch.Assets);
        var lens = rig.Plain(kind, power, new Vector3(0f, 0f, 4f));
        var collision = dispatch.Player.GetComponent<PlayerCollisionManager>()!;
        int positives = 0, negatives = 0;
        // Both feedbacks are counted, so a lens that played the wrong one, or both, fails as
        // surely as one that played none.
        collision.positiveFeedback!.Completed += () => positives++;
        collision.negativeFeedback!.Completed += () => negatives++;
        host.Step();
        dispatch.Run();
        rig.StepUntil(() => lens.IsOutOfPlay, "the runner to take the lens");

        Assert.Equal(rate, rig.Assets.Rate.Value);
        Assert.Equal(range, rig.Assets.Range.Value);
        // The taken lens loses its tag and its collider at once, while the object itself stays a
        // little longer to sink.
        Assert.Equal(Tags.Untagged, lens.GameObject.Tag);
        Assert.False(lens.GetComponent<Collider>()!.Enabled);

        // It sinks and is gone; the stat keeps the power.
        rig.Step(30);
        // Feedbacks are counted on completion, so they are compared only after the 30 extra steps.
        Assert.Equal((positive ? 1 : 0, positive ? 0 : 1), (positives, negatives));
        Assert.True(lens.GameObject.IsDestroyed);
        Assert.Equal(rate, rig.Assets.Rate.Value);
        Assert.Equal(range, rig.Assets.Range.Value);
    }

    [Fact]
    public void A_lens_met_again_after_it_was_taken_counts_nothing()
    {
        using var host = new TestHost();
        var dispatch = new DispatchRig(host);
        var rig = new LensRig(host, dispatch.Assets);
        var lens = rig.Plain("PowerLensRate", 7f, new Vector3(0f, 0f, 20f));
        var collision = dispatch.Player.GetComponent<PlayerCollisionManager>()!;
        // The run is not started, so the two calls below are the only passes the lens gets.
        host.Step();

        // Two runner colliders reaching it in one step both hand it the pass.
        Assert.True(lens.OnTrigger(collision));
        Assert.False(lens.OnTrigger(collision));

        // The second pass returned false and added nothing: the total is 7, not 14.
        Assert.Equal(7f, rig.Assets.Rate.Value);
    }

    [Fact]
    public void A_creeping_lens_waits_for_the_runner_keeps_five_units_ahead_and_stops_after_fifteen()
    {
        using var host = new TestHost();
        var dispatch = new DispatchRig(host);
        var rig = new LensRig(host, dispatch.Assets);
        var lens = rig.Plain("PowerLensRate", 5f, new Vector3(0f, 0f, 30f), forward: true);
        host.Step();
        dispatch.Run();

        // Set once a creeping frame has been checked; without it the test could pass with a lens
        // that never moved.
        bool held = false;
        // The lens moves on the runner's position of the frame before: one frame's run of slack.
        float slack = 9f / 60f + 0.01f;
        while (!lens.IsOutOfPlay)
        {
            host.Step();
            float runner = dispatch.Player.Transform.Position.Z, z = lens.Transform.Position.Z;
            // startZ is null until the creep begins, and until then the lens must stand exactly
            // where it was placed.
            if (lens.startZ == null) Assert.Equal(30f, z);
            else if (lens.isMovingForward)
            {
                held = true;
                // The lens follows a position one frame old, so the gap can fall short by that
                // frame's run but hardly exceed the set value: with a gap of 5 and a slack of
                // 0.16, from 4.84 to 5.001.
                Assert.InRange(z - runner, PowerLens.CreepGap - slack, PowerLens.CreepGap + 0.001f);
            }
            // Turns a lens that is never reached into a failure instead of an endless loop.
            Assert.True(host.Runtime.Time.FrameCount < 1000, "the runner never reached the lens");
        }

        Assert.True(held, "the lens never crept");
        // The creep ends in the frame that reaches 15 units, so it may overshoot by up to one
        // frame's run.
        Assert.InRange(lens.Transform.Position.Z - 30f, 15f, 15f + slack);
        Assert.Equal(5f, rig.Assets.Rate.Value);
    }

    /// <summary>
    /// With 2 as the second argument the lens starts at -2.5, crosses the middle after 1.25
    /// seconds, reaches 2.5 after 2.5 and is back after 5.
    /// </summary>
    [Theory]
    [InlineData(0f, -2.5f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(5f, -2.5f)]
    [InlineData(1.25f, 0f)]
    public void The_swing_runs_across_the_road_and_back_on_the_game_clock(float seconds, float x)
    {
        Assert.Equal(x, PowerLens.SwingX(seconds, 2f), 4);

        using var host = new TestHost();
        // Quarter-second frames bring the clock to the listed times in few steps: 1.25 seconds is
        // 5 frames and 5 seconds is 20.
        host.Host.FrameTime = 0.25f;
        var rig = new LensRig(host);
        var lens = rig.Plain("PowerLensRate", 1f, new Vector3(1f, 0f, 10f), sideways: true);
        // The frame count condition matters for the 0 second row, which would otherwise stop
        // before the lens had been moved.
        rig.StepUntil(() => host.Runtime.Time.TimeSinceStart >= seconds && host.Runtime.Time.FrameCount > 1, "the clock");

        // The swing sets x outright: the starting x of 1 is replaced, not added to.
        Assert.Equal(PowerLens.SwingX(host.Runtime.Time.TimeSinceStart, 2f), lens.Transform.Position.X, 4);
        Assert.Equal(10f, lens.Transform.Position.Z);
    }

    [Fact]
    public void An_old_bounce_record_loads_as_Rate_and_saves_under_the_Rate_name()
    {
        using var host = new TestHost();
        var rig = new LensRig(host);
        var lens = rig.Load<PowerLens>(rig.Templates.Lens, "{\"typeName\":\"PowerLensBounce\",\"power\":4,\"isMovingForward\":true,\"isMovingSideways\":false}");

        Assert.IsType<PowerLensRate>(lens.lensData);
        Assert.Equal(4f, lens.Power);
        Assert.True(lens.isMovingForward);
        var saved = JsonObjects.FromJson<PowerLensSave>(lens.GetSaveData());
        Assert.Equal("PowerLensRate", saved.typeName);
        Assert.Equal(4f, saved.power);
        Assert.True(saved.isMovingForward);
    }

    [Fact]
    public void Loading_a_lens_resets_its_stat_even_after_one_of_its_kind_was_taken()
    {
        using var host = new TestHost();
        var rig = new LensRig(host);
        // Both totals start non-zero, so the test can tell resetting the lens's own stat from
        // resetting every stat.
        rig.Assets.Rate.Value = 12f;
        rig.Assets.Range.Value = 3f;

        rig.Plain("PowerLensRate", 2f);

        Assert.Equal(0f, rig.Assets.Rate.Value);
        Assert.Equal(3f, rig.Assets.Range.Value); // another kind is not its business
    }
}

public class LensTotalsInTheWeaponTests
{
    /// <summary>
    /// The base is 3 shots and a reach of 22. Rate adds a hundredth of itself and Range a tenth:
    /// 100 gives 4 and 50 gives 27. At 5000 the sums would be 53 and 522, held to 6 and 44; at
    /// -5000 they stop at 0.3 and 2.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, 22f)]
    [InlineData(100f, 50f, 4f, 27f)]
    [InlineData(-100f, -50f, 2f, 17f)]
    // A lens shot up by wide volleys: the weapon at most doubles, or the shots it adds would feed the next lens without end.
    [InlineData(5000f, 5000f, 6f, 44f)]
    [InlineData(-5000f, -5000f, 0.3f, 2.2f)]
    public void The_weapon_takes_the_lens_totals_up_to_its_base_again_and_down_to_a_tenth(float rate, float range, float shotsPerSecond, float reach)
    {
        using var host = new TestHost();
        var dispatch = new DispatchRig(host, armed: true);
        var weapon = dispatch.Player.GetComponentInChildren<WeaponBase>()!;
        dispatch.Assets.Rate.Value = rate;
        dispatch.Assets.Range.Value = range;

        // No step runs between writing the totals and reading here, so the getters have to work
        // from the current values.
        Assert.Equal(shotsPerSecond, weapon.GetShotsPerSecond(), 4);
        Assert.Equal(reach, weapon.GetShootRange(), 4);
    }
}
