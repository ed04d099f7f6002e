using System.Numerics;
using Content;
using Content.Templates;
using Engine;
using Kestrune;

namespace Game.Tests.Items;

/// <summary>A level with item platforms has its pool hold the shots the strongest of its items can put out.</summary>
public class ShotReserveTests
{
    [Fact]
    public void Firing_at_the_strongest_records_a_levels_platforms_give_with_the_lenses_at_their_most_makes_no_new_shot()
    {
        using var host = new TestHost();
        var runtime = host.Runtime;
        var (assets, player, items) = ItemsOnShippedLevelTests.FirstPlatformLevel(host);
        // The scene's own stock, as the game scene makes it.
        assets.Combat.Prewarm(runtime);
        host.Step();
        var shot = assets.Combat.Projectile;
        var live = new List<Throwable>();
        int Made()
        {
            live.Clear();
            runtime.FindObjectsOfType(live);
            return runtime.Pool.CountWaiting(shot) + live.Count;
        }
        // This level's platforms offer a spread shot and a double shot: together the widest volley.
        var platforms = runtime.FindObjectsOfTypeList<ItemPlatform>();
        var offered = new List<Item>();
        foreach (var platform in platforms) platform.CandidateItems(offered);
        var strongest = new ShotRecords();
        foreach (var item in offered) item.Foresee(ref strongest);
        Assert.True(strongest.spreadShotData.lvl >= 1 && strongest.doubleShotData.lvl >= 1, "the level offers a wider volley");
        int made = Made();
        Assert.True(made > 64, $"{made} shots ready: more than the scene's own stock");

        // The runner held short of the arena, firing for longer than a shot lives, every lens at its most.
        assets.Rate.Value = 1e6f;
        assets.Range.Value = 1e6f;
        assets.IsGameStarted.Value = true;
        var hold = player.Transform.Position;
        int most = 0;
        for (int f = 0; f < 60 * 12; f++)
        {
            items.SetDoubleShotData(strongest.doubleShotData);
            items.SetSpreadShotData(strongest.spreadShotData);
            items.SetBurstData(strongest.burstData);
            player.Transform.Position = hold;
            host.Step();
            live.Clear();
            runtime.FindObjectsOfType(live);
            most = Math.Max(most, live.Count);
        }

        Assert.True(most > 64, $"the volleys kept {most} shots out at most");
        Assert.Equal(made, Made());
    }
}
