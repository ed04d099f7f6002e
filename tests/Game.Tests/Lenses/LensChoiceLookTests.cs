/*
 * Checks the colours a pair of lenses shows once the runner has taken one of them. Each test calls
 * OnTrigger on a lens with the player's collision manager, so no run up to the lens is needed. The
 * look is then read at once, without a step, because the change must show in the same frame.
 */
using System.Numerics;
using Game.Tests.Runner;
using static Game.Tests.Lenses.LensRig;

namespace Game.Tests.Lenses;

/// <summary>A pair shows its choice at once: the taken lens lights up, the other greys out.</summary>
public class LensChoiceLookTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_taken_lens_flashes_and_the_other_dims_in_the_same_frame(bool takeLeft)
    {
        using var host = new TestHost();
        var dispatch = new DispatchRig(host);
        var rig = new LensRig(host, dispatch.Assets);
        var decision = rig.Load<LensDecision>(rig.Templates.Decision, DecisionJson(0, 0,
            Data("PowerLensRate", 6f), Data("PowerLensRange", -4f)), new Vector3(0f, 0f, 20f));
        rig.Step(3);
        // Names the lenses by their role, so the same checks hold whichever side is taken.
        var (taken, other) = takeLeft ? (decision.leftLens!, decision.rightLens!) : (decision.rightLens!, decision.leftLens!);
        // A hit's fade under way must not paint over the dimmed colour later.
        other.TakeDamage(20f, Vector3.Zero);

        Assert.True(taken.OnTrigger(dispatch.Player.GetComponent<PlayerCollisionManager>()!));

        Assert.True(taken.IsFlashing);
        Approx.Near(taken.takenColor, Shown(taken));
        Assert.True(other.IsDimmed);
        Approx.Near(other.dimmedColor, Shown(other));
        Assert.True(other.powerText!.Color.A < 0.5f && other.typeText!.Color.A < 0.5f, "the other lens's words fade");
        Assert.False(taken.IsDimmed);
        // Thirty frames give the earlier hit's fade time to run, and the dimmed colour must still
        // stand.
        rig.Step(30);
        Approx.Near(other.dimmedColor, Shown(other));
    }

    [Fact]
    public void A_lone_lens_dims_nothing_when_taken()
    {
        using var host = new TestHost();
        var dispatch = new DispatchRig(host);
        var rig = new LensRig(host, dispatch.Assets);
        var lens = rig.Plain("PowerLensRate", 5f, new Vector3(0f, 0f, 20f));
        // A second lens in the same scene but in no pair: taking the first must neither dim it nor
        // put it out of play.
        var bystander = rig.Plain("PowerLensRange", 5f, new Vector3(0f, 0f, 30f));
        rig.Step(3);
        Assert.True(lens.OnTrigger(dispatch.Player.GetComponent<PlayerCollisionManager>()!));
        Assert.True(lens.IsFlashing);
        Assert.False(bystander.IsDimmed);
        Assert.False(bystander.IsOutOfPlay);
    }
}
