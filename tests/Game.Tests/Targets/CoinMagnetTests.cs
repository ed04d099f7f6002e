using System.Numerics;
using Content.Templates;
using Engine;
using Game.Tests.Runner;

namespace Game.Tests.Targets;

/// <summary>Coins the runner passes close by are drawn in and taken; the rest stay where they are.</summary>
public class CoinMagnetTests
{
    // The runner runs straight down x = 0; a coin 4 ahead at the given side offset. Touching reach
    // is about 1 (the runner's radius and the coin's), so 1.3 is taken only by being drawn in.
    [Theory]
    [InlineData("road", 0f, true, true)]
    [InlineData("road", 1.3f, true, true)]
    [InlineData("road", -1.3f, true, true)]
    [InlineData("road", 2.2f, true, false)]
    [InlineData("road", 1.3f, false, false)]
    [InlineData("block", 1.3f, true, true)]
    [InlineData("block", -2.2f, true, false)]
    public void A_coin_within_reach_is_drawn_to_the_runner_and_taken(string kind, float side, bool takeable, bool taken)
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var at = new Vector3(side, 0f, 4f);
        SceneObject coin = kind == "road"
            ? rig.Place(PickupTemplates.Dollar, at)
            : host.Runtime.Pool.Spawn(TargetFixtures.Templates(host, assets: rig.Assets).Coin, at + new Vector3(0f, 0.9f, 0f), Quaternion.Identity);
        // Money still held in an arena tower is untagged until the tower falls.
        if (!takeable) coin.Tag = GameNames.UntaggedTag;
        var placed = coin.Transform.Position;
        rig.Run();
        host.Step(90);
        if (taken)
        {
            Assert.True(rig.Assets.AccumulatedCoin.Value > 0, "the coin was not taken");
            Assert.False(coin.ActiveInHierarchy);
        }
        else
        {
            Assert.Equal(0, rig.Assets.AccumulatedCoin.Value);
            Assert.True(coin.ActiveInHierarchy);
            Assert.Equal(placed.X, coin.Transform.Position.X);
            Assert.Equal(placed.Z, coin.Transform.Position.Z);
        }
    }

    [Fact]
    public void A_pooled_coin_taken_back_mid_pull_comes_out_again_at_rest()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var template = TargetFixtures.Templates(host, assets: rig.Assets).Coin;
        var coin = host.Runtime.Pool.Spawn(template, new Vector3(1.3f, 0.9f, 4f), Quaternion.Identity);
        var magnet = coin.GetComponent<CoinMagnet>()!;
        rig.Run();
        host.RunUntil(() => magnet.IsPulling, 120, "the coin to be drawn");
        host.Runtime.Pool.Despawn(coin);
        // Far ahead of the runner: it must wait there, not carry on flying to it.
        var again = host.Runtime.Pool.Spawn(template, new Vector3(2.5f, 0.9f, 40f), Quaternion.Identity);
        Assert.Same(coin, again);
        host.Step(3);
        Assert.False(magnet.IsPulling);
        Assert.Equal(new Vector3(2.5f, 0.9f, 40f), again.Transform.Position);
    }

    [Fact]
    public void A_coin_jumping_out_of_its_box_is_drawn_from_where_it_is()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host);
        var coin = host.Runtime.Pool.Spawn(TargetFixtures.Templates(host, assets: rig.Assets).Coin, new Vector3(1.3f, 0.9f, 3f), Quaternion.Identity);
        // A long jump, as a money box's, that would hold the coin where it is for seconds.
        host.Runtime.Tweens.Jump(coin.Transform, coin.Transform.Position, 3f, 1, 5f);
        rig.Run();
        host.Step(60);
        Assert.True(rig.Assets.AccumulatedCoin.Value > 0, "the coin was not taken");
        Assert.False(host.Runtime.Tweens.IsTweening(coin.Transform));
    }
}
