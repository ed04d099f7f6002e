/*
 * Checks the gradual change of the upper body layer's weight in AnimationController, and the
 * events of AnimationEventCaller. Rig builds a character whose layer 1 starts at weight 0 and runs
 * one frame of 0.1 s, so that the controller's first step has a known frame time to work with.
 */
using Engine;
using Engine.Animation;
using Engine.Diagnostics;
using Kestrune;

namespace Game.Tests.Flow;

public class AnimationControllerTests
{
    static (TestHost, Animator, AnimationController) Rig()
    {
        var host = new TestHost();
        var o = host.Runtime.CreateObject("Character");
        // The skeleton is built before the animator is added to the same object.
        CharacterRig.BuildSkeleton(o);
        var animator = o.AddComponent<Animator>(a => a.Graph = CharacterAnimations.CreateGraph(upperBodyWeight: 0f));
        var controller = o.AddComponent<AnimationController>();
        host.Host.FrameTime = 0.1f;
        host.Step();
        return (host, animator, controller);
    }

    /// <summary>
    /// Each frame of 0.1 s adds a third, so the full weight is reached after 0.3 s: 1/3 from the
    /// call itself, then 2/3 and 1. The two extra frames at the end show that the weight stops at
    /// 1.
    /// </summary>
    [Fact]
    public void Raising_the_upper_layer_takes_three_tenth_second_frames()
    {
        var (host, animator, controller) = Rig();
        using var _ = host;
        var weights = new List<float>();
        controller.IncreaseWeight(); // the first step runs at once, with the last frame's time
        weights.Add(animator.GetLayerWeight(1));
        host.Step();
        weights.Add(animator.GetLayerWeight(1));
        host.Step();
        weights.Add(animator.GetLayerWeight(1));
        Assert.Equal(new[] { 1f / 3f, 2f / 3f, 1f }, weights.Select(w => MathF.Round(w, 4)).ToArray(), new FloatNear());
        host.Step(2);
        Assert.Equal(1f, animator.GetLayerWeight(1));
    }

    [Fact]
    public void Lowering_an_empty_layer_keeps_it_at_zero()
    {
        var (host, animator, controller) = Rig();
        using var _ = host;
        controller.DecreaseWeight();
        host.Step(4);
        Assert.Equal(0f, animator.GetLayerWeight(1));
    }

    [Fact]
    public void Event_caller_logs_even_without_a_bound_slot()
    {
        using var host = new TestHost();
        var caller = host.Runtime.CreateObject("c").AddComponent<AnimationEventCaller>();
        caller.CallEvent();
        int boss = 0;
        caller.BossAnimationEvent!.Bind(() => boss++);
        caller.BossEvent();
        // Filtering on "vent" matches both "Event" and "event" and drops unrelated log lines.
        Assert.Equal(new[] { "Event invoked", "Boss event" }, host.Log.Texts(LogLevel.Info).Where(t => t.Contains("vent")).ToArray());
        Assert.Equal(1, boss);
    }

    /// <summary>
    /// Compares with a tolerance, since a rounded 0.3333 is not equal to 1f / 3f. The hash is
    /// constant because values that count as equal must share one.
    /// </summary>
    sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        public int GetHashCode(float f) => 0;
    }
}
