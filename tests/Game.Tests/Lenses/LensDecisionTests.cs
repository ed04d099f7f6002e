/*
 * Checks how a LensDecision builds two lenses from saved settings, lets the runner take just one
 * of them and saves itself again. Pairs are loaded from JSON through LensRig, where an index for
 * each side picks the lens template: 0 plain, 1 blocked, 2 constant. Tests that take a lens also
 * need a DispatchRig for the player, and both rigs share its assets so that the lens changes the
 * totals being read.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Game.Tests.Runner;
using Kestrune;
using static Game.Tests.Lenses.LensRig;

namespace Game.Tests.Lenses;

public class LensDecisionTests
{
    [Fact]
    public void A_pair_of_a_walled_and_a_constant_lens_takes_each_side_its_own_values()
    {
        using var host = new TestHost();
        var rig = new LensRig(host);
        // Both sides carry a step and a block hp, but each lens uses only what its variant needs:
        // the blocked one takes hp 12 and the constant one takes step 3.
        var decision = rig.Load<LensDecision>(rig.Templates.Decision, DecisionJson(1, 2,
            Data("PowerLensRange", 40f, step: 9f, blockHp: 12f),
            Data("PowerLensRate", -5f, step: 3f, blockHp: 99f)), new Vector3(0f, 0f, 20f));
        rig.Step();

        var left = Assert.IsType<PowerLensBlocked>(decision.leftLens);
        var right = Assert.IsType<PowerLensConstant>(decision.rightLens);
        // The lenses stand 1.5 to either side of the pair's own position.
        Assert.Equal(new Vector3(-1.5f, 0f, 20f), left.Transform.Position);
        Assert.Equal(new Vector3(1.5f, 0f, 20f), right.Transform.Position);
        Assert.Same(decision, left.lensDecision);
        Assert.Same(decision, right.lensDecision);
        Assert.Equal(("Range", 40f), (left.lensData.Name, left.Power));
        Assert.Equal(("Rate", -5f), (right.lensData.Name, right.Power));
        Assert.Equal(12f, left.lensBlock.damageable.Hp);
        // The wall's text shows the hit points left with a minus sign, so 12 reads as -12.
        Assert.Equal("-12", left.lensBlock.hpText!.Text);
        Assert.Equal(3f, right.powerChangeConstant);
        Assert.Equal("+3.0", right.constantText!.Text);
    }

    [Fact]
    public void A_pair_of_plain_lenses_ignores_the_variant_values()
    {
        using var host = new TestHost();
        var rig = new LensRig(host);
        var decision = rig.Load<LensDecision>(rig.Templates.Decision, DecisionJson(0, 0,
            Data("PowerLensRate", 1f, step: 5f, blockHp: 5f), Data("PowerLensRange", 2f, step: 5f, blockHp: 5f)));
        rig.Step();

        Assert.Equal(typeof(PowerLens), decision.leftLens!.GetType());
        Assert.Equal(typeof(PowerLens), decision.rightLens!.GetType());
        decision.leftLens.TakeDamage(2f, Vector3.Zero);
        // Power 1 and a hit of 2 make 3: a plain lens grows by the damage itself, and the step of
        // 5 plays no part.
        Assert.Equal(3f, decision.leftLens.Power);
    }

    [Fact]
    public void Taking_one_lens_of_a_pair_puts_the_other_out_of_play_at_once_where_it_stands()
    {
        using var host = new TestHost();
        var dispatch = new DispatchRig(host);
        var rig = new LensRig(host, dispatch.Assets);
        var decision = rig.Load<LensDecision>(rig.Templates.Decision, DecisionJson(0, 0,
            Data("PowerLensRate", 6f), Data("PowerLensRange", 9f)), new Vector3(0f, 0f, 20f));
        var left = decision.leftLens!;
        // The left lens is set swinging so that its unchanged x later on proves the swing was
        // stopped.
        left.isMovingSideways = true;
        var collision = dispatch.Player.GetComponent<PlayerCollisionManager>()!;
        rig.Step(3);
        float leftX = left.Transform.Position.X;

        Assert.True(decision.rightLens!.OnTrigger(collision));

        Assert.True(left.IsOutOfPlay);
        Assert.False(left.IsAlive);
        Assert.False(left.Enabled);
        Assert.False(left.GetComponent<Collider>()!.Enabled);
        Assert.Equal(Tags.Untagged, left.GameObject.Tag);
        Assert.False(left.OnTrigger(collision));
        // Only the taken lens counts: Range gets its 9, while Rate stays 0 although the left lens
        // held 6 and was triggered too.
        Assert.Equal((0f, 9f), (rig.Assets.Rate.Value, rig.Assets.Range.Value));

        rig.Step(60);
        Assert.False(left.GameObject.IsDestroyed);
        Assert.Equal(leftX, left.Transform.Position.X); // the swing stopped
        Assert.True(left.GameObject.GetComponentInChildren<MeshRenderer>()!.IsActiveAndEnabled);
        // The taken lens is removed from the scene, while the one left behind stays visible where
        // it stood.
        Assert.True(decision.rightLens.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_runner_meeting_both_lenses_of_a_pair_in_one_step_takes_only_one()
    {
        using var host = new TestHost();
        var dispatch = new DispatchRig(host);
        var rig = new LensRig(host, dispatch.Assets);
        // The lenses meet in the middle, where the runner runs: it touches both in the same step.
        var decision = rig.Load<LensDecision>(rig.Templates.Decision, DecisionJson(0, 0,
            Data("PowerLensRate", 5f), Data("PowerLensRate", 7f)), new Vector3(0f, 0f, 6f));
        var collision = dispatch.Player.GetComponent<PlayerCollisionManager>()!;
        int feedbacks = 0;
        collision.positiveFeedback!.Completed += () => feedbacks++;
        host.Step();
        dispatch.Run();
        rig.StepUntil(() => decision.leftLens!.IsOutOfPlay, "the runner to reach the pair");
        rig.Step(90);

        // Either lens may win, but the total must be 5 or 7. Taking both would give 12.
        Assert.Contains(rig.Assets.Rate.Value, new[] { 5f, 7f });
        Assert.Equal(1, feedbacks);
        // Exactly one of the two is destroyed, namely the one taken.
        Assert.True(decision.leftLens!.GameObject.IsDestroyed ^ decision.rightLens!.GameObject.IsDestroyed);
    }

    [Fact]
    public void Saving_a_pair_writes_the_designed_values_and_the_kinds_current_names()
    {
        using var host = new TestHost();
        var rig = new LensRig(host);
        var json = DecisionJson(2, 1, Data("PowerLensBounce", -4f, step: 2f), Data("PowerLensRange", 10f, blockHp: 6f));
        var decision = rig.Load<LensDecision>(rig.Templates.Decision, json);
        rig.Step();
        // The name PowerLensBounce loads as a PowerLensRate. The pair keeps the name it was loaded
        // with, and only saving writes the current one.
        Assert.IsType<PowerLensRate>(decision.leftLens!.lensData);
        Assert.Equal("PowerLensBounce", decision.leftLensData.powerLensDataTypeName);

        // Hits change the live lenses and bring down the wall's 6 hit points. Saving must still
        // write the designed powers and hp, or a played level would overwrite its own design.
        decision.leftLens.TakeDamage(1f, Vector3.Zero);
        decision.leftLens.TakeDamage(1f, Vector3.Zero);
        ((PowerLensBlocked)decision.rightLens!).lensBlock.damageable.TakeDamage(6f, Vector3.Zero);
        decision.rightLens.TakeDamage(5f, Vector3.Zero);

        var saved = JsonObjects.FromJson<LensDecisionSaveable>(decision.GetSaveData());
        Assert.Equal((2, 1), (saved.left, saved.right));
        Assert.Equal(Data("PowerLensRate", -4f, step: 2f), saved.leftLensData);
        Assert.Equal(Data("PowerLensRange", 10f, blockHp: 6f), saved.rightLensData);
    }

    [Fact]
    public void A_pair_of_one_kind_resets_its_stat_when_it_is_built_and_again_on_the_lenses_first_frame()
    {
        using var host = new TestHost();
        var rig = new LensRig(host);
        rig.Assets.Rate.Value = 9f;

        rig.Load<LensDecision>(rig.Templates.Decision, DecisionJson(0, 2, Data("PowerLensRate", 3f), Data("PowerLensRate", 4f, step: 1f)));
        Assert.Equal(0f, rig.Assets.Rate.Value);

        // Building the pair has already set Rate to 0, so a new value is needed to show that the
        // first frame resets it once more.
        rig.Assets.Rate.Value = 4f;
        rig.Step();
        Assert.Equal(0f, rig.Assets.Rate.Value);
    }
}
