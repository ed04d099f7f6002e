/*
 * Follows one lost run from boot through the crash, the lose panel and the retry to a fresh load
 * of the same level. The steps build on each other: the money seen during the run is checked
 * against the panel's text, and the block that was hit is looked for again after the reload. A
 * probe kept across scenes counts game overs and load requests throughout, which shows that
 * neither happens twice.
 */
using System.Numerics;
using Content;
using Engine.UI;
using Kestrune;

namespace Game.Tests.ContentScenes;

public class LoseTests
{
    static List<T> All<T>(TestHost host) where T : Engine.Component
    {
        var found = new List<T>();
        host.Runtime.FindObjectsOfType(found);
        return found;
    }

    /// <summary>
    /// Searches one object's subtree, where All searches the whole runtime, so texts and buttons of
    /// other panels cannot match.
    /// </summary>
    static List<T> Under<T>(Engine.SceneObject root) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found);
        return found;
    }

    [Fact]
    public void Running_into_a_block_on_the_first_level_loses_it_banks_nothing_and_try_again_replays_it()
    {
        using var host = new TestHost();
        var assets = GameContent.Boot(host.Runtime);
        BootTests.WaitForLevel(host, assets);
        var player = host.Runtime.FindWithTag("Player")!;
        // With its volleys off the runner cannot break the first row of blocks across the road.
        player.GetComponentInChildren<Weapon>()!.Enabled = false;
        int overs = 0, loads = 0;
        var probe = host.Runtime.CreateObject("probe");
        // The load count is read after the reload, so the probe must survive the change of scene.
        host.Runtime.KeepAcrossScenes(probe);
        probe.AddComponent<GameEventListener>(l => { l.gameEvent = assets.GameOverStart; l.response.Bind(() => overs++); });
        probe.AddComponent<GameEventListener>(l => { l.gameEvent = assets.StartLoading; l.response.Bind(() => loads++); });

        host.Host.Script.Tap(new Vector2(270, 480));
        int pickedUp = 0;
        host.RunUntil(() =>
        {
            // Losing sets AccumulatedCoin back to 0, so the highest value seen is kept for the
            // panel's text: readings of 3, 7 and 0 leave 7.
            pickedUp = Math.Max(pickedUp, assets.AccumulatedCoin.Value);
            return overs > 0;
        }, 2000, "the runner to run into a block");
        Assert.True(pickedUp > 0, "the run picked up money before the crash");

        // The block it met still stands, in front of the stopped runner.
        var z = player.Transform.Position.Z;
        // The block that was hit is taken to be the nearest one still standing, measured from
        // where the runner stopped.
        var met = All<DestructableBlock>(host)
            .Where(b => b.GameObject.ActiveInHierarchy && b.hp > 0)
            .MinBy(b => Vector3.Distance(b.Transform.Position, player.Transform.Position))!;
        Assert.True(met.Transform.Position.Z > z, $"the runner at {z} stopped short of the block at {met.Transform.Position.Z}");
        Assert.False(assets.IsGameStarted.Value);
        Assert.IsType<GameOverState>(assets.CurrentState.Value);
        Assert.True(host.Log.Contains("Tolvane Level Fail0"));

        host.RunUntil(() => host.Runtime.FindByName("Lose") != null, 120, "the lose panel");
        // Thrown back off the block, and left there.
        float rest = player.Transform.Position.Z;
        Assert.True(rest < z - 1f, $"knocked back from {z} to {rest}");
        host.Step(30);
        // Equal without a tolerance: the knockback must be over by the time the panel shows.
        Assert.Equal(rest, player.Transform.Position.Z);
        Assert.Equal(1, overs);
        Assert.Equal(0, assets.AccumulatedCoin.Value);
        Assert.Equal(0, assets.Coin.Value);
        Assert.Equal(0, assets.Level.Value);
        var lose = host.Runtime.FindByName("Lose")!;
        Assert.Contains(Under<UIText>(lose), t => t.Text == pickedUp + " coins lost");
        // Single also requires that the panel holds no other button.
        var retry = Under<UIButton>(lose).Single();
        Assert.Equal("Try again", Under<UIText>(retry.GameObject).Single().Text);

        host.Host.Script.Tap(retry.GetComponent<UIRect>()!.ScreenCenter);
        host.Step(2);
        // A second press before the curtain falls loads nothing more.
        host.Runtime.FindObjectOfType<GameLosePanelManager>(includeInactive: true)!.OnRetryButtonClicked();
        BootTests.WaitForLevel(host, assets);
        host.Step(5);

        // Two presses, one load: the count is taken after the new level has settled, so a late
        // second request would show.
        Assert.Equal(1, loads);
        Assert.Null(host.Runtime.FindByName("Lose"));
        Assert.NotNull(host.Runtime.FindByName("Main menu"));
        Assert.IsType<GameStartState>(assets.CurrentState.Value);
        Assert.Equal(0, assets.Level.Value);
        Assert.Equal(0, assets.Coin.Value);
        Assert.Equal(0, assets.AccumulatedCoin.Value);
        // The reload made a new runner, so player and met now refer to the lost run; met serves
        // below only for its position and hit points.
        Assert.NotSame(player, host.Runtime.FindWithTag("Player"));
        // The same level again: its blocks stand where they stood, unhurt.
        Assert.Contains(All<DestructableBlock>(host),
            b => Vector3.Distance(b.Transform.Position, met.Transform.Position) < 1e-3f && b.hp == met.hp);
        // The log covers the whole test, so neither the lost run nor the retry may have recorded a
        // completion.
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(host.DataDir, "analytics.jsonl")), l => l.Contains("\"level-completed\""));
        // No saved player counts as zero coins, since either way nothing was banked.
        Assert.Equal(0, SaveSystem.LoadPlayer(host.Runtime)?.coins ?? 0);
    }
}
