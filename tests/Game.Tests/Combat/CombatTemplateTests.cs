/*
 * Runs the real ball, hit effect and knock sound through two volleys of a weapon rig, then checks
 * that the pool got everything back. The rig throws, the block counts the hits, and the pool tells
 * what is in use.
 */
using System.Numerics;
using Content.Templates;
using Engine;
using static Game.Tests.Combat.CombatFixtures;

namespace Game.Tests.Combat;

public class CombatTemplateTests
{
    [Fact]
    public void The_shipped_ball_flies_from_the_hand_hits_with_a_splash_and_a_pop_and_comes_back_for_the_next_volley()
    {
        using var t = new TestHost();
        var templates = new CombatTemplates(t.Runtime);
        // Four of each are made in advance, so the closing counts of four mean that nothing is
        // still out and nothing extra was created.
        templates.Prewarm(t.Runtime, projectiles: 4, effects: 4);
        t.Runtime.Pool.Prewarm(SoundTemplates.Knock, 4);
        var rig = new WeaponRig(t, baseRate: 1f, position: new Vector3(0f, 1f, 0f));
        rig.weapon.throwable = templates.Projectile;
        var block = Target(t, "Block", new Vector3(0f, 1f, 8f));
        block.Damageable.sfx = SoundTemplates.Knock;

        rig.StepToFirstVolley();
        var first = Assert.Single(rig.Flying());
        Assert.Equal(new Vector3(0f, 1f, 0f), first.Transform.Position);
        t.Host.RunUntil(() => block.Hits.Count == 1, 60);
        Assert.Contains(t.Runtime.Objects, o => o.Name == "HitEffect" && t.Runtime.Pool.IsSpawned(o));
        Assert.Contains(t.Runtime.Objects, o => o.Name == "ClickSound" && t.Runtime.Pool.IsSpawned(o));
        // The ball goes back on its first hit, which leaves it free for the second volley.
        Assert.False(IsOut(t, first));

        // The next volley reuses the ball from the hand, fresh.
        t.Host.RunUntil(() => rig.Volleys == 2, 120);
        var second = Assert.Single(rig.Flying());
        Assert.Same(first, second);
        Assert.Equal(new Vector3(0f, 1f, 0f), second.Transform.Position);
        t.Host.RunUntil(() => block.Hits.Count == 2, 60);

        // Firing stops first; the 60 frames then let the last effect and sound finish and return.
        rig.started.Value = false;
        t.Step(60);
        Assert.Equal(4, t.Runtime.Pool.CountWaiting(templates.HitEffect));
        Assert.Equal(4, t.Runtime.Pool.CountWaiting(SoundTemplates.Knock));
        Assert.Equal(4, t.Runtime.Pool.CountWaiting(templates.Projectile));
    }
}
