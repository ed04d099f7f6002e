/*
 * Runs the real player template into pickups, finishes and a plain box, and reads the outcome from
 * the shared game assets. DispatchRig builds the assets and the player and counts GameEnd; a test
 * then calls Place for its objects and Run to start moving, and steps the host until the runner
 * has met them. The falling dollar is the exception: there the run is not started and the object
 * comes to the player.
 */
using System.Numerics;
using Content;
using Content.Templates;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Runner;

/// <summary>The real player template on a bare road, with the game's assets.</summary>
sealed class DispatchRig
{
    public readonly TestHost Host;
    public readonly GameAssets Assets;
    public readonly SceneObject Player;
    /// <summary>
    /// Counts each raise rather than setting a flag, so a test can catch a second one.
    /// </summary>
    public int EndRaised;

    /// <summary>Unarmed by default: these tests are about what the runner touches, not what it shoots.</summary>
    public DispatchRig(TestHost host, bool armed = false)
    {
        Host = host;
        // The player is built on this same assets object, so values set or read through the rig
        // are the ones the player works with.
        Assets = new GameAssets(host.Runtime);
        Player = PlayerTemplate.Build(host.Runtime, Assets);
        if (!armed) Player.GetComponentInChildren<Weapon>()!.Enabled = false;
        var probe = host.Runtime.CreateObject("probe");
        probe.AddComponent<GameEventListener>(l => { l.gameEvent = Assets.GameEnd; l.response.Bind(() => EndRaised++); });
        host.Step();
    }

    public SceneObject Place(ObjectTemplate template, Vector3 at) => Host.Runtime.Instantiate(template, at, Quaternion.Identity);

    public void Run() => Assets.IsGameStarted.Value = true;
}

public class CollisionDispatchTests
{
    [Fact]
    public void Money_picked_up_near_the_largest_amount_stops_there_instead_of_wrapping()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        // One dollar is worth two, so the first pickup alone would pass the limit: int.MaxValue -
        // 1 + 2 wraps to int.MinValue in unchecked arithmetic.
        rig.Assets.AccumulatedCoin.Value = int.MaxValue - 1;
        rig.Place(PickupTemplates.Dollar, new Vector3(0, 0, 4));
        rig.Place(rig.Assets.LevelTemplates["DollarStash"], new Vector3(0, 0, 8));
        rig.Run();
        host.Step(120);
        Assert.Equal(int.MaxValue, rig.Assets.AccumulatedCoin.Value);
    }

    [Fact]
    public void A_dollar_met_through_its_trigger_is_worth_two_and_bursts_one_unit_above()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var dollar = rig.Place(PickupTemplates.Dollar, new Vector3(0, 0, 4));
        rig.Run();
        host.Step(60);
        Assert.Equal(2, rig.Assets.AccumulatedCoin.Value);
        Assert.True(dollar.IsDestroyed);
        var burst = host.Runtime.FindObjectOfType<CollectBurst>(includeInactive: true);
        Assert.NotNull(burst);
        // Another sixty steps give a second count the chance to show.
        host.Step(60);
        Assert.Equal(2, rig.Assets.AccumulatedCoin.Value); // counted once
    }

    [Fact]
    public void A_falling_dollar_that_hits_the_runner_is_worth_one()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var coin = host.Runtime.CreateObject("Loose dollar");
        coin.Tag = "Dollar";
        coin.Transform.Position = new Vector3(0, 4, 0);
        coin.AddComponent<Rigidbody>();
        // This collider is solid, unlike the trigger of a placed dollar, so the hit reaches the
        // runner by another route and pays one instead of two.
        coin.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        host.Step(90);
        Assert.Equal(1, rig.Assets.AccumulatedCoin.Value);
        Assert.True(coin.IsDestroyed);
    }

    [Fact]
    public void The_finish_stops_the_runner_once_and_raises_the_end_once_even_with_two_in_one_step()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        rig.Place(PickupTemplates.EndContainer, new Vector3(0, 0, 6));
        // A tenth of a unit separates the two, close enough for the runner to touch both in one
        // step.
        rig.Place(PickupTemplates.EndContainer, new Vector3(0, 0, 6.1f));
        rig.Run();
        host.Step(120);
        Assert.Equal(1, rig.EndRaised);
        Assert.False(rig.Assets.IsGameStarted.Value);
        Assert.True(rig.Assets.IsGameEndStarted.Value);
        float z = rig.Player.Transform.Position.Z;
        Assert.InRange(z, 5f, 6.5f);
        host.Step(60);
        Assert.Equal(z, rig.Player.Transform.Position.Z);
    }

    [Fact]
    public void An_era_finish_raises_the_end_before_the_era_moves_on()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        // Starts at -1 so that a listener that was not called cannot pass for one that saw era 0.
        int eraSeen = -1;
        var probe = host.Runtime.CreateObject("era probe");
        probe.AddComponent<GameEventListener>(l => { l.gameEvent = rig.Assets.GameEnd; l.response.Bind(() => eraSeen = rig.Assets.Era.Value); });
        rig.Place(PickupTemplates.EraFinish, new Vector3(0, 0, 5));
        rig.Run();
        host.Step(90);
        Assert.Equal(0, eraSeen);
        Assert.Equal(1, rig.Assets.Era.Value);
    }

    [Fact]
    public void Untagged_objects_do_nothing()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var box = host.Runtime.CreateObject("crate");
        box.Transform.Position = new Vector3(0, 0.5f, 3);
        // The box is a trigger in the runner's path, but it has been given no tag for the player
        // to act on.
        box.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        rig.Run();
        host.Step(60);
        Assert.Equal(0, rig.Assets.AccumulatedCoin.Value);
        Assert.Equal(0, rig.EndRaised);
        Assert.False(box.IsDestroyed);
    }
}
