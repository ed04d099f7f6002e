/*
 * Drives characters through the Animator frame by frame and checks state names, state times,
 * events and the bone rotations that result. Character builds a skeleton with an animator on it,
 * by default with the stock graph of a base layer and an upper-body layer; tests then set
 * parameters, step the scene and read the outcome. Parameters set between steps take effect on the
 * next step, so the order of set, step and assert matters throughout. Several tests build a second
 * character in the same scene as a reference, because both then advance by exactly the same
 * frames.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Diagnostics;
using Engine.Mathematics;
using static Engine.Animation.CharacterRig;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    readonly TestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    (Animator animator, Transform[] bones) Character(string name = "Runner", AnimatorGraph? graph = null, float x = 0f)
    {
        // Both locals are filled inside the callback, which Build has run by the time it returns;
        // null! only quiets the compiler until then.
        Animator animator = null!;
        Transform[] bones = null!;
        _scene.Runtime.Build(() =>
        {
            var root = _scene.Runtime.CreateObject(name);
            root.Transform.Position = new Vector3(x, 0f, 0f);
            bones = BuildSkeleton(root);
            animator = root.AddComponent<Animator>();
            animator.Graph = graph ?? CharacterAnimations.CreateGraph();
        });
        return (animator, bones);
    }

    /// <summary>How far forward (+z) a hanging limb points: sin of its swing.</summary>
    static float Swing(Transform limb) => Vector3.Transform(-Vector3.UnitY, limb.LocalRotation).Z;

    [Fact]
    public void Parameters_read_back_by_name()
    {
        var (animator, _) = Character();
        Assert.False(animator.GetBool("Run"));
        // Speed starts at 1 in the stock graph, so a run cycle plays at its normal rate until a
        // test changes it.
        Assert.Equal(1f, animator.GetFloat("Speed"));

        animator.SetBool("Run", true);
        animator.SetFloat("Speed", 1.75f);
        animator.SetTrigger("Throw");
        Assert.True(animator.GetBool("Run"));
        Assert.Equal(1.75f, animator.GetFloat("Speed"));
        // GetBool also reads triggers. No frame has run since SetTrigger, so no transition has
        // used it up yet.
        Assert.True(animator.GetBool("Throw"));

        animator.ResetTrigger("Throw");
        Assert.False(animator.GetBool("Throw"));
        Assert.Empty(_scene.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_warn_once_and_change_nothing()
    {
        var (animator, _) = Character();
        for (int i = 0; i < 3; i++)
        {
            // Three rounds make six bad writes, which may leave just one warning for each name.
            animator.SetBool("Jump", true);
            animator.SetFloat("Run", 3f); // "Run" is a bool
        }
        Assert.False(animator.GetBool("Run"));
        // An unknown name reads as zero. This read is the fourth use of 'Jump' and must not add a
        // second warning.
        Assert.Equal(0f, animator.GetFloat("Jump"));
        var warnings = _scene.Log.Texts(LogLevel.Warning).ToList();
        Assert.Single(warnings, w => w.Contains("'Jump'"));
        Assert.Single(warnings, w => w.Contains("'Run'"));
    }

    /// <summary>
    /// NaN needs its own handling: Math.Clamp hands NaN back unchanged, yet the weight must come
    /// out as 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Layer_weight_reads_back_within_zero_and_one(float set, float expected)
    {
        var (animator, _) = Character();
        Assert.Equal(2, animator.LayerCount);
        Assert.Equal(1, animator.GetLayerIndex("UpperBody"));
        animator.SetLayerWeight(CharacterAnimations.UpperBodyLayer, set);
        Assert.Equal(expected, animator.GetLayerWeight(CharacterAnimations.UpperBodyLayer));
    }

    [Fact]
    public void A_layer_that_does_not_exist_is_an_error_not_a_crash()
    {
        var (animator, _) = Character();
        // One index is past the end and the other is negative. Each call logs an error of its own,
        // hence the count of 2, and the read falls back to 0.
        animator.SetLayerWeight(5, 1f);
        Assert.Equal(0f, animator.GetLayerWeight(-1));
        Assert.Equal(2, _scene.Log.Texts(LogLevel.Error).Count(t => t.Contains("no layer")));
    }

    [Fact]
    public void A_throw_trigger_plays_one_throw_and_raises_its_release_once_at_the_release_point()
    {
        var (animator, bones) = Character();
        // The watcher gets no trigger, so its arm gives the idle pose of the very same frame to
        // measure the thrower against.
        var (_, idle) = Character("Watcher", x: 3f);
        var releases = new List<float>();
        // The handler reads the state time at the moment the event is raised, which shows when in
        // the throw the release came as well as how often.
        animator.AddEventHandler(CharacterAnimations.ReleaseEvent,
            () => releases.Add(animator.GetCurrentStateTime(CharacterAnimations.UpperBodyLayer)));
        _scene.Step(3);

        animator.SetTrigger(CharacterAnimations.Throw);
        // One frame is enough for the transition to be taken, and taking it clears the trigger.
        _scene.Step();
        Assert.Equal("Throw", animator.GetCurrentStateName(CharacterAnimations.UpperBodyLayer));
        Assert.False(animator.GetBool(CharacterAnimations.Throw)); // used up by the transition

        float maxArmTurn = 0f;
        // The frame stepped above was already in the throw and is not counted, which is part of
        // the slack allowed in the range below.
        int throwFrames = 0;
        for (int i = 0; i < 120; i++)
        {
            _scene.Step();
            if (animator.GetCurrentStateName(CharacterAnimations.UpperBodyLayer) == "Throw") throwFrames++;
            maxArmTurn = MathF.Max(maxArmTurn, MathEx.Angle(bones[RightArm].LocalRotation, idle[RightArm].LocalRotation));
        }

        float at = Assert.Single(releases);
        // An event can only be noticed by the first frame that reaches or passes its time, so it
        // may come up to one frame late, never early. The last term absorbs float rounding.
        Assert.InRange(at, CharacterAnimations.ThrowReleaseTime, CharacterAnimations.ThrowReleaseTime + _scene.FrameTime + 1e-4f);
        // One play of the clip, then back to the empty state; the arm swung well over the shoulder.
        Assert.InRange(throwFrames, (int)(CharacterAnimations.ThrowLength / _scene.FrameTime) - 2, (int)(CharacterAnimations.ThrowLength / _scene.FrameTime) + 1);
        Assert.Equal("Empty", animator.GetCurrentStateName(CharacterAnimations.UpperBodyLayer));
        Assert.True(maxArmTurn > 120f, $"arm turned {maxArmTurn} degrees");
        // The idle pose itself may move, so the arm is compared with the watcher's and not with a
        // fixed rotation.
        Assert.True(MathEx.Angle(bones[RightArm].LocalRotation, idle[RightArm].LocalRotation) < 0.01f, "arm back in the idle pose");
    }

    [Fact]
    public void A_second_trigger_mid_throw_starts_a_new_throw_and_each_releases_once()
    {
        var (animator, _) = Character();
        int releases = 0;
        animator.AddEventHandler(CharacterAnimations.ReleaseEvent, () => releases++);
        animator.SetTrigger(CharacterAnimations.Throw);
        _scene.Step(20); // past the first release
        animator.SetTrigger(CharacterAnimations.Throw);
        _scene.Step();
        // The layer was already in the throw, so the state name would not change; only a state
        // time back near zero proves the restart.
        Assert.True(animator.GetCurrentStateTime(CharacterAnimations.UpperBodyLayer) < 0.05f, "the throw started over");
        _scene.Step(60);
        // One release came from the first throw before it was cut off and one from the second,
        // which had 60 frames to finish.
        Assert.Equal(2, releases);
    }

    [Fact]
    public void The_run_cycle_swings_the_legs_in_opposition_while_Run_is_true_and_they_settle_when_false()
    {
        var (animator, bones) = Character();
        // The hips' height before the first step is the base line that the bob is measured from.
        var hipsRest = bones[Hips].LocalPosition;
        animator.SetBool(CharacterAnimations.Run, true);
        _scene.Step(15); // through the fade into the run

        // A swing is a sine and lies within -1 and 1. Starting the minimum at the top and the
        // maximum at the bottom lets the first sample replace both.
        float minLeft = 1f, maxLeft = -1f, minBob = 1f, maxBob = -1f;
        for (int i = 0; i < 60; i++)
        {
            _scene.Step();
            float left = Swing(bones[LeftLeg]), right = Swing(bones[RightLeg]);
            minLeft = MathF.Min(minLeft, left);
            maxLeft = MathF.Max(maxLeft, left);
            // Opposition means mirrored values in the same frame: 0.4 forward on the left needs
            // -0.4 on the right.
            Assert.Equal(-left, right, 3);
            float bob = bones[Hips].LocalPosition.Y - hipsRest.Y;
            minBob = MathF.Min(minBob, bob);
            maxBob = MathF.Max(maxBob, bob);
        }
        // The sine of 30 degrees is 0.5, so a leg swinging about its x axis must pass 30 degrees
        // both ways.
        Assert.True(maxLeft > 0.5f && minLeft < -0.5f, $"left leg swung {minLeft}..{maxLeft}");
        Assert.True(maxBob - minBob > 0.03f, "the body bobs");

        animator.SetBool(CharacterAnimations.Run, false);
        // Leaves time for the fade back to idle; before it ends, the legs would still hold part of
        // the run.
        _scene.Step(30);
        Assert.Equal("Idle", animator.GetCurrentStateName(CharacterAnimations.BaseLayer));
        Assert.True(MathEx.Angle(bones[LeftLeg].LocalRotation, Quaternion.Identity) < 0.01f);
        Assert.True(MathEx.Angle(bones[RightLeg].LocalRotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void The_speed_parameter_scales_the_run_cycle()
    {
        var (slow, _) = Character("Slow");
        var (fast, _) = Character("Fast", x: 3f);
        slow.SetBool(CharacterAnimations.Run, true);
        fast.SetBool(CharacterAnimations.Run, true);
        fast.SetFloat(CharacterAnimations.Speed, 2f);
        _scene.Step(2);
        Assert.Equal("Run", fast.GetCurrentStateName(0));
        _scene.Step(30);
        // Both entered the run in the same frame, so their state times keep the ratio of their
        // speeds. This relies on the state time running on through loops: times wrapped to the
        // clip length would lose the ratio.
        Assert.Equal(2f * slow.GetCurrentStateTime(0), fast.GetCurrentStateTime(0), 4);
    }

    [Fact]
    public void A_disabled_animator_leaves_its_bones_where_they_are()
    {
        var (animator, bones) = Character();
        animator.SetBool(CharacterAnimations.Run, true);
        _scene.Step(20);
        animator.Enabled = false;
        // Vector3 and Quaternion are structs, so these are copies that later frames cannot change.
        var frozen = bones.Select(b => (b.LocalPosition, b.LocalRotation)).ToArray();
        float stateTime = animator.GetCurrentStateTime(0);

        // Set while the animator is disabled: nothing reacts now, but the trigger stays pending
        // and is taken in the first frame after enabling.
        animator.SetTrigger(CharacterAnimations.Hit);
        _scene.Step(30);
        for (int b = 0; b < bones.Length; b++)
        {
            Assert.Equal(frozen[b].LocalPosition, bones[b].LocalPosition);
            Assert.Equal(frozen[b].LocalRotation, bones[b].LocalRotation);
        }
        // The state clock has to stand still too, or the run would jump ahead on enabling.
        Assert.Equal(stateTime, animator.GetCurrentStateTime(0));

        animator.Enabled = true;
        _scene.Step();
        Assert.Equal("Hit", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void The_upper_layer_lays_the_throw_over_the_run_by_its_weight()
    {
        var (thrower, a) = Character("Thrower");
        var (runner, b) = Character("Runner", x: 3f);
        // Both start running in the same frame and so stay in step, which allows the exact
        // comparison of the legs further down.
        foreach (var anim in new[] { thrower, runner }) anim.SetBool(CharacterAnimations.Run, true);
        _scene.Step(20);

        thrower.SetTrigger(CharacterAnimations.Throw);
        _scene.Step(10);
        // Full weight: the arm throws while the legs keep running exactly as the plain runner's.
        Assert.True(MathEx.Angle(a[RightArm].LocalRotation, b[RightArm].LocalRotation) > 20f);
        Assert.Equal(b[LeftLeg].LocalRotation, a[LeftLeg].LocalRotation);

        thrower.SetLayerWeight(CharacterAnimations.UpperBodyLayer, 0f);
        _scene.Step();
        // At weight 0 the thrower's arm falls back to the plain run, in the very next frame.
        Assert.True(MathEx.Angle(a[RightArm].LocalRotation, b[RightArm].LocalRotation) < 0.01f);

        thrower.SetLayerWeight(CharacterAnimations.UpperBodyLayer, 0.5f);
        _scene.Step();
        // The throw is twelve frames old by now and must still be playing, or half its weight
        // would have nothing to show.
        Assert.True(MathEx.Angle(a[RightArm].LocalRotation, b[RightArm].LocalRotation) > 1f, "half weight moves the arm part of the way");
    }

    [Fact]
    public void A_hit_flinches_then_returns_to_running()
    {
        var (animator, bones) = Character();
        animator.SetBool(CharacterAnimations.Run, true);
        _scene.Step(20);
        animator.SetTrigger(CharacterAnimations.Hit);
        _scene.Step();
        Assert.Equal("Hit", animator.GetCurrentStateName(0));
        _scene.Step(5);
        // The spine leans back (its up axis tips toward -z).
        Assert.True(Vector3.Transform(Vector3.UnitY, bones[Spine].LocalRotation).Z < -0.1f);
        _scene.Step(30);
        // Run was never cleared, so the flinch leads back to the run and not to idle.
        Assert.Equal("Run", animator.GetCurrentStateName(0));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    public void Looping_clip_events_fire_once_per_pass_whatever_the_frame_time(float frameTime)
    {
        var graph = new AnimatorGraph(BoneNames);
        var clip = new AnimationClip("Step", 0.5f, loop: true, static (pose, t) => pose.SetRotation(LeftLeg, 90f * t, 0f, 0f))
            .AddEvent(0.1f, "Foot");
        // A single state without transitions is never left, so its time counts everything played
        // since the start.
        graph.AddLayer("Base").AddState("Walk", clip);
        var (animator, _) = Character(graph: graph);
        int steps = 0;
        animator.AddEventHandler("Foot", () => steps++);

        _scene.Host.FrameTime = frameTime;
        int frames = (int)MathF.Round(3.05f / frameTime);
        _scene.Step(frames);
        float played = animator.GetCurrentStateTime(0);
        // The event falls due at 0.1, 0.6, 1.1 and so on. With 3.05 s played, (3.05 - 0.1) / 0.5
        // is 5.9, which floors to 5, and adding the first one gives 6.
        Assert.Equal((int)MathF.Floor((played - 0.1f) / 0.5f) + 1, steps);
        // A fixed range as well, so that a clock that never moved could not pass by agreeing with
        // the formula.
        Assert.InRange(steps, 6, 7);
    }

    [Fact]
    public void An_event_without_a_handler_warns_once()
    {
        var (animator, _) = Character();
        for (int i = 0; i < 2; i++)
        {
            // Two throws raise the release with no handler added, and together they may log only
            // one warning.
            animator.SetTrigger(CharacterAnimations.ThrowSecondary);
            _scene.Step(40);
        }
        Assert.Single(_scene.Log.Texts(LogLevel.Warning), t => t.Contains("'Release' has no handler"));
    }

    [Fact]
    public void A_template_may_add_the_animator_before_its_bones_and_set_parameters_while_building()
    {
        var template = new ObjectTemplate("Runner", root =>
        {
            // The bones do not exist yet at this point, so the animator cannot look them up for
            // good when it is added or when its graph is set.
            var animator = root.AddComponent<Animator>();
            animator.Graph = CharacterAnimations.CreateGraph();
            animator.SetBool(CharacterAnimations.Run, true);
            BuildSkeleton(root);
        });
        var runner = _scene.Runtime.Instantiate(template, new Vector3(0f, 0f, 5f), Quaternion.Identity);
        var animator = runner.GetComponent<Animator>()!;
        var leg = runner.Transform.Find("Hips")!.Find("LeftLeg")!;
        // No frame has run yet, and the bone is already bound once Instantiate returns.
        Assert.Same(leg, animator.GetBone(LeftLeg));
        float widest = 0f;
        for (int i = 0; i < 40; i++)
        {
            _scene.Step();
            widest = MathF.Max(widest, MathF.Abs(Swing(leg)));
        }
        Assert.Equal("Run", animator.GetCurrentStateName(0));
        Assert.True(widest > 0.5f);
    }

    [Fact]
    public void Missing_bones_are_skipped_and_bones_no_clip_writes_are_left_alone()
    {
        Animator animator = null!;
        Transform leg = null!, tail = null!;
        _scene.Runtime.Build(() =>
        {
            var root = _scene.Runtime.CreateObject("Stump");
            // In the full skeleton this bone sits under the hips. Here it hangs directly from the
            // root and must be found all the same, so the binding goes by name and not by path.
            leg = root.AddChild("LeftLeg").Transform;
            tail = root.AddChild("Tail").Transform;
            animator = root.AddComponent<Animator>();
            animator.Graph = CharacterAnimations.CreateGraph();
        });
        tail.LocalRotation = Euler.ToQuaternion(0f, 45f, 0f);
        animator.SetBool(CharacterAnimations.Run, true);
        _scene.Step(30);
        Assert.Null(animator.GetBone(Hips));
        Assert.Same(leg, animator.GetBone(LeftLeg));
        // The missing hips must not stop the run from moving the one bone that is there.
        Assert.True(MathEx.Angle(leg.LocalRotation, Quaternion.Identity) > 1f);
        Assert.Equal(45f, tail.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void A_graph_rejects_undeclared_parameters_and_changes_once_in_use()
    {
        var graph = new AnimatorGraph(BoneNames).AddBool("Run").AddFloat("Speed");
        var layer = graph.AddLayer("Base");
        var a = layer.AddState("A", null);
        var b = layer.AddState("B", null);
        // The three rejected calls name an undeclared parameter, a bool used as a trigger and a
        // bool used as a speed.
        Assert.Throws<ArgumentException>(() => a.AddTransition(b, 0f).WhenTrue("Fly"));
        Assert.Throws<ArgumentException>(() => a.AddTransition(b, 0f).OnTrigger("Run"));
        Assert.Throws<ArgumentException>(() => layer.AddState("C", null, speedParameter: "Run"));

        // Giving the graph to an animator locks it, and the lock reaches the layers handed out
        // before.
        Character(graph: graph);
        Assert.Throws<InvalidOperationException>(() => graph.AddTrigger("Late"));
        Assert.Throws<InvalidOperationException>(() => layer.AddState("Late", null));
    }
}
