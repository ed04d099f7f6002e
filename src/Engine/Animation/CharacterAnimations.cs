using System.Numerics;
using static Engine.Animation.CharacterRig;

namespace Engine.Animation;

/// <summary>
/// The stock character: idle, a run cycle, a hit flinch on the base layer, and throws on an
/// upper-body layer (index 1) that lays the arm swing over the run.
/// Angles follow the axes: a positive turn about +x swings a hanging limb back and leans the spine forward.
/// </summary>
public static class CharacterAnimations
{
    public const string Run = "Run";
    /// <summary>Scales the run cycle (1 = a stride pair every 0.6 s).</summary>
    public const string Speed = "Speed";
    public const string Throw = "Throw";
    public const string ThrowSecondary = "ThrowSecondary";
    public const string Hit = "Hit";
    /// <summary>Raised by both throws at the moment the ball leaves the hand.</summary>
    public const string ReleaseEvent = "Release";

    public const int BaseLayer = 0;
    public const int UpperBodyLayer = 1;

    public const float RunCycleLength = 0.6f;
    public const float ThrowLength = 0.5f;
    public const float ThrowReleaseTime = 0.25f;
    public const float HitLength = 0.35f;

    /// <summary>A fresh graph for one kind of character; animators may share it.</summary>
    public static AnimatorGraph CreateGraph(float upperBodyWeight = 1f)
    {
        var graph = new AnimatorGraph(BoneNames)
            .AddBool(Run)
            .AddFloat(Speed, 1f)
            .AddTrigger(Throw)
            .AddTrigger(ThrowSecondary)
            .AddTrigger(Hit);

        var baseLayer = graph.AddLayer("Base");
        var idle = baseLayer.AddState("Idle", IdleClip());
        var run = baseLayer.AddState("Run", RunClip(), speedParameter: Speed);
        var hit = baseLayer.AddState("Hit", HitClip());
        idle.AddTransition(run, 0.15f).WhenTrue(Run);
        run.AddTransition(idle, 0.2f).WhenFalse(Run);
        baseLayer.AddAnyStateTransition(hit, 0.05f).OnTrigger(Hit);
        hit.AddTransition(run, 0.15f).AfterExitTime(1f).WhenTrue(Run);
        hit.AddTransition(idle, 0.15f).AfterExitTime(1f).WhenFalse(Run);

        var upper = graph.AddLayer("UpperBody", upperBodyWeight, UpperBody);
        var rest = upper.AddState("Empty", null);
        var throwRight = upper.AddState("Throw", ThrowClip("Throw", mirror: false));
        var throwLeft = upper.AddState("ThrowSecondary", ThrowClip("ThrowSecondary", mirror: true));
        // A new throw cuts the one in flight short: every shot gets its own swing.
        upper.AddAnyStateTransition(throwRight, 0.05f).OnTrigger(Throw);
        upper.AddAnyStateTransition(throwLeft, 0.05f).OnTrigger(ThrowSecondary);
        throwRight.AddTransition(rest, 0.15f).AfterExitTime(1f);
        throwLeft.AddTransition(rest, 0.15f).AfterExitTime(1f);
        return graph;
    }

    public static AnimationClip IdleClip() => new("Idle", 2.4f, loop: true, static (pose, t) =>
    {
        float s = MathF.Sin(t / 2.4f * MathF.Tau);
        pose.SetRotation(Spine, 1.5f * s, 0f, 0f);
        pose.SetRotation(Head, -1f * s, 0f, 0f);
        pose.SetRotation(LeftArm, 0f, 0f, -4f - 2f * s);
        pose.SetRotation(RightArm, 0f, 0f, 4f + 2f * s);
        pose.SetOffset(Hips, new Vector3(0f, 0.005f * s, 0f));
    });

    public static AnimationClip RunClip() => new("Run", RunCycleLength, loop: true, static (pose, t) =>
    {
        float phase = t / RunCycleLength * MathF.Tau;
        float s = MathF.Sin(phase);
        pose.SetRotation(LeftLeg, -35f * s, 0f, 0f);
        pose.SetRotation(RightLeg, 35f * s, 0f, 0f);
        // The trailing foot flexes as it leaves the ground.
        pose.SetRotation(LeftFoot, 20f * MathF.Max(0f, s), 0f, 0f);
        pose.SetRotation(RightFoot, 20f * MathF.Max(0f, -s), 0f, 0f);
        pose.SetRotation(LeftArm, 30f * s, 0f, -8f);
        pose.SetRotation(RightArm, -30f * s, 0f, 8f);
        pose.SetRotation(Spine, 8f, 5f * s, 0f);
        pose.SetRotation(Hips, 0f, -5f * s, 0f);
        // Two bounces per cycle, one per stride.
        pose.SetOffset(Hips, new Vector3(0f, 0.05f * MathF.Abs(s) - 0.02f, 0f));
    });

    public static AnimationClip ThrowClip(string name = "Throw", bool mirror = false)
    {
        // One continuous overhand turn: wind up and back, whip over the top, follow through to hang again.
        var arm = new Curve([0f, 0.18f, 0.28f, ThrowLength], [0f, 150f, 260f, 360f]);
        var twist = new Curve([0f, 0.18f, 0.28f, ThrowLength], [0f, 20f, -15f, 0f]);
        var balance = new Curve([0f, 0.18f, 0.3f, ThrowLength], [0f, -30f, 10f, 0f]);
        int throwing = mirror ? LeftArm : RightArm;
        int other = mirror ? RightArm : LeftArm;
        float side = mirror ? -1f : 1f;
        var clip = new AnimationClip(name, ThrowLength, loop: false, (pose, t) =>
        {
            pose.SetRotation(throwing, arm.At(t), 0f, 0f);
            pose.SetRotation(other, balance.At(t), 0f, -8f * side);
            pose.SetRotation(Spine, 4f, side * twist.At(t), 0f);
        });
        return clip.AddEvent(ThrowReleaseTime, ReleaseEvent);
    }

    public static AnimationClip HitClip()
    {
        var flinch = new Curve([0f, 0.08f, HitLength], [0f, 1f, 0f]);
        return new AnimationClip("Hit", HitLength, loop: false, (pose, t) =>
        {
            float f = flinch.At(t);
            pose.SetRotation(Spine, -18f * f, 0f, 0f);
            pose.SetRotation(Head, -12f * f, 0f, 0f);
            pose.SetRotation(LeftArm, 0f, 0f, -25f * f);
            pose.SetRotation(RightArm, 0f, 0f, 25f * f);
            pose.SetOffset(Hips, new Vector3(0f, 0f, -0.05f * f));
        });
    }

    /// <summary>Keys eased with smoothstep between them.</summary>
    sealed class Curve(float[] times, float[] values)
    {
        public float At(float t)
        {
            if (t <= times[0]) return values[0];
            for (int i = 1; i < times.Length; i++)
            {
                if (t > times[i]) continue;
                float u = (t - times[i - 1]) / (times[i] - times[i - 1]);
                u = u * u * (3f - 2f * u);
                return values[i - 1] + (values[i] - values[i - 1]) * u;
            }
            return values[^1];
        }
    }
}
