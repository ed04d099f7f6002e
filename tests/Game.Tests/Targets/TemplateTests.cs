/*
 * Places target templates in front of thrown shots, a running player or a scripted tap, steps
 * enough frames for the contact to play out, and then checks hit points, labels, coins and pool
 * counts. Shots come from CombatFixtures, and the two stash tests use a DispatchRig whose assets
 * hold the coins collected. Frame counts matter: a wait has to outlast the flight or burst it
 * covers before the next action starts. The tap test also relies on its effect being back in the
 * pool between taps.
 */
using System.Numerics;
using Content.Templates;
using Engine;
using Engine.Rendering;
using Game.Tests.Combat;
using Game.Tests.Runner;

namespace Game.Tests.Targets;

/// <summary>The shipped target templates under real shots.</summary>
public class TemplateTests
{
    [Fact]
    public void Weak_shots_still_chip_a_block_which_shrinks_as_it_goes_and_breaks_into_a_coin()
    {
        using var host = new TestHost();
        var templates = TargetFixtures.Templates(host);
        var obj = host.Runtime.Instantiate(templates.Block(5), new Vector3(0f, 0f, 12f), Quaternion.Identity);
        var block = obj.GetComponent<DestructableBlock>()!;
        host.Step();
        Assert.Equal("5", block.hpLabel!.Text);
        float fullHeight = block.visualParent.LocalScale.Y;

        var shot = CombatFixtures.Projectile();
        // A hit of 0.3 still costs the block one whole point, so 5 becomes 4; subtracting the raw
        // damage would leave 4.7.
        CombatFixtures.Throw(host, shot, new Vector3(0f, 1f, 0f), damage: 0.3f);
        host.Step(45);
        Assert.Equal(4, block.hp);
        Assert.Equal("4", block.hpLabel.Text);
        Assert.True(block.visualParent.LocalScale.Y < fullHeight);

        // Four more hits take the remaining 4 points, although the five shots together carry only
        // 1.5 damage.
        for (int i = 0; i < 4; i++)
        {
            CombatFixtures.Throw(host, shot, new Vector3(0f, 1f, 0f), damage: 0.3f);
            host.Step(45);
        }
        Assert.False(obj.ActiveSelf);
        // Gives the burst time to finish, since the pool count below expects its object to be
        // waiting again.
        host.Step(40);
        var coin = Assert.Single(TargetFixtures.Tagged(host, "Dollar"));
        Assert.Equal(new Vector3(0f, 2f, 12f), coin.Transform.Position);
        // The burst has played out and gone back to the pool.
        Assert.Equal(1, host.Runtime.Pool.CountWaiting(templates.Burst));
    }

    [Fact]
    public void A_wall_shows_its_number_falling_and_stands_for_ever()
    {
        using var host = new TestHost();
        var templates = TargetFixtures.Templates(host);
        var obj = host.Runtime.Instantiate(templates.Block(-1), new Vector3(0f, 0f, 8f), Quaternion.Identity);
        host.Step();
        var shot = CombatFixtures.Projectile();
        // A wall starts at -1 and counts downwards: three hits of 2 give -1 - 6 = -7, and going
        // below zero does not break it.
        for (int i = 0; i < 3; i++)
        {
            CombatFixtures.Throw(host, shot, new Vector3(0f, 1f, 0f), damage: 2f);
            host.Step(30);
        }
        Assert.True(obj.ActiveSelf);
        Assert.Equal("-7", obj.GetComponent<DestructableBlock>()!.hpLabel!.Text);
    }

    [Fact]
    public void Shots_lengthen_the_combo_gate_road()
    {
        using var host = new TestHost();
        var templates = TargetFixtures.Templates(host);
        var gate = host.Runtime.Instantiate(templates.ComboGate, new Vector3(0f, 0f, 6f), Quaternion.Identity).GetComponent<ComboGate>()!;
        host.Step();
        var shot = CombatFixtures.Projectile();
        CombatFixtures.Throw(host, shot, new Vector3(-1f, 1f, 0f));
        CombatFixtures.Throw(host, shot, new Vector3(1f, 1f, 0f));
        // Long enough for both shots to land, yet short enough that the gate has not begun to
        // drain, or the amount would fall below 2.
        host.Step(40);
        Assert.Equal(2f, gate.currentComboAmount, 4);
        Assert.Equal(1f, gate.roadParent.LocalScale.Z, 2);
    }

    [Fact]
    public void Running_through_a_stash_collects_it()
    {
        using var host = new TestHost();
        var runner = new DispatchRig(host);
        var templates = TargetFixtures.Templates(host, assets: runner.Assets);
        var worth = host.Runtime.Resources.Load<IntegerVariable>("stashValue")!;
        worth.Value = 25;
        var stash = host.Runtime.Instantiate(templates.DollarStash, new Vector3(0f, 0f, 3f), Quaternion.Identity);
        // The effect is fetched before the run because collecting the stash detaches it. As a
        // child it would go inactive together with the stash and could not be seen playing.
        var effect = stash.GetComponent<DollarStash>()!.ps!;
        runner.Run();
        host.Host.RunUntil(() => !stash.ActiveSelf, 120);
        Assert.Equal(25, runner.Assets.AccumulatedCoin.Value);
        Assert.True(effect.ActiveInHierarchy);
        Assert.Null(effect.Transform.Parent);
        // Running on past the stash shows that it pays once only: the total stays at 25 while the
        // runner passes Z 3.
        host.Step(60);
        Assert.Equal(25, runner.Assets.AccumulatedCoin.Value);
        Assert.True(runner.Player.Transform.Position.Z > 3f);
    }

    [Fact]
    public void The_stash_a_level_file_places_pays_its_worth()
    {
        using var host = new TestHost();
        var runner = new DispatchRig(host);
        // The template behind the level key, on the game's own assets: nothing set by hand.
        var stash = runner.Place(runner.Assets.LevelTemplates["DollarStash"], new Vector3(0f, 0f, 3f));
        runner.Run();
        host.RunUntil(() => !stash.ActiveSelf, 120);
        host.Step(30);
        // The 25 here comes from the level template's own worth, so changing that value means
        // changing this number.
        Assert.Equal(25, runner.Assets.AccumulatedCoin.Value);
    }

    [Fact]
    public void A_tap_throws_a_pooled_dollar_burst_from_under_the_finger_and_taps_again_reuse_it()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        // Tilted and off the origin like the game's camera, the spot in front of it and off its axis.
        var cameraObject = rt.CreateObject("Camera");
        cameraObject.Transform.SetPositionAndRotation(new Vector3(1f, 7.5f, -8.5f), Engine.Mathematics.MathEx.LookRotation(new Vector3(0f, -0.8f, 1f), Vector3.UnitY));
        var camera = cameraObject.AddComponent<Camera>();
        var spot = cameraObject.AddChild("Spot").Transform;
        spot.LocalPosition = new Vector3(0.4f, -0.2f, 3f);
        // With no steady emission, the 8 burst particles are the whole effect, so the exact
        // particle count below holds. Duration and lifetime are short so that it returns to the
        // pool within the 60 frames allowed.
        var effect = new ObjectTemplate("TapBurst", r =>
        {
            var p = r.AddComponent<ParticleSystem>(p => { p.BurstCount = 8; p.EmissionRate = 0f; p.Duration = 0.05f; p.StartLifetime = 0.2f; });
            r.AddComponent<BackToPoolWhenDone>(b => b.Particles = p);
        });
        // One instance is made ahead. The test later expects none waiting during a burst and one
        // after it, which shows that no second instance was created.
        rt.Pool.Prewarm(effect, 1, created: true);
        rt.CreateObject("Taps").AddComponent<DollarVfxHelper>(h =>
        {
            h.ps = effect;
            h.targetCamera = camera;
            h.spawnPosition = spot;
        });
        host.Step();

        var taps = new[] { new Vector2(400f, 700f), new Vector2(60f, 120f) };
        SceneObject? first = null;
        foreach (var at in taps)
        {
            host.Host.Script.Tap(at);
            host.Step(2);
            // The burst is searched for under the spot, so it has to be parented there when it is
            // spawned.
            var burst = spot.GameObject.GetComponentInChildren<ParticleSystem>();
            Assert.NotNull(burst);
            Assert.True(burst!.IsPlaying, "the burst plays on the tap");
            Assert.Equal(8, burst.ParticleCount);
            Assert.Equal(0, rt.Pool.CountWaiting(effect));
            // The first tap records the object and the second must yield the same one.
            first ??= burst.GameObject;
            Assert.Same(first, burst.GameObject);
            // Where the particles start is on screen under the finger, as deep as the spot.
            var start = camera.WorldToScreenPoint(burst.Transform.TransformPoint(burst.EmitterPosition));
            // The Z of a screen point is its depth, so the burst must match the spot in distance
            // from the camera as well as the finger in X and Y.
            var spotDepth = camera.WorldToScreenPoint(spot.Position).Z;
            Assert.True(Vector2.Distance(at, new Vector2(start.X, start.Y)) < 0.05f, $"tap at {at}, burst from {start}");
            Assert.Equal(spotDepth, start.Z, 3);
            // The next tap must wait for the burst to return, otherwise the pool would be empty
            // and a second instance would be needed.
            host.RunUntil(() => rt.Pool.CountWaiting(effect) == 1, 60);
        }
        // Spawns are counted, not instances: two taps give 2 although one object served both.
        Assert.Equal(2, rt.Pool.SpawnedCount(effect));

        // Warm, taps and their bursts make nothing.
        long bytes = AllocationMeter.Least(() =>
        {
            host.Host.Script.Tap(taps[0]);
            // The 40 frames cover the whole round from tap to return, so the measurement includes
            // spawning, playing and handing back.
            host.Step(40);
        });
        Assert.Equal(0, bytes);
        Assert.Equal(1, rt.Pool.CountWaiting(effect));
    }
}
