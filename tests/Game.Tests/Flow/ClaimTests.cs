/*
 * Plays a level to its win panel, closes the game before or after the claim, and boots a second
 * one on the same data folder to see what was kept. ToWinPanel does the playing and is also used
 * by the coin sound test. Each host sits in its own using block, so the first is disposed, which
 * stands for closing the window, before the second reads the folder.
 */
using System.Numerics;
using Content;
using Engine.UI;
using Game.Tests.ContentScenes;
using Kestrune;

namespace Game.Tests.Flow;

/// <summary>Closing the window on the win panel: what was claimed stays banked, and once.</summary>
public class ClaimTests
{
    /// <summary>Plays level 0 to its win panel (the runner put just before the arena), returns the money held and collected.</summary>
    internal static (int Held, int Collected) ToWinPanel(TestHost host, GameAssets assets, ReadableRunTests.GameUiRefs ui)
    {
        ReadableRunTests.StartRun(host, assets);
        var player = host.Runtime.FindWithTag("Player")!;
        var arena = host.Runtime.FindWithTag("GameEnd")!;
        var p = player.Transform.Position;
        // Moves the runner to 3 before the arena in the middle of the road, keeping its height, so
        // the run ends within the frames allowed below.
        player.Transform.Position = new Vector3(0f, p.Y, arena.Transform.Position.Z - 3f);
        // Sets a known sum to claim. The rest of the run may still add to it, so callers use the
        // returned figure and check only that it is at least 40.
        assets.AccumulatedCoin.Value = 40;
        var win = ui.Manager.UIPanelsDictionary[PanelNames.GameWin].UIPanel;
        host.RunUntil(() => win.ActiveInHierarchy, 1200);
        host.Step();
        return (assets.Coin.Value, assets.AccumulatedCoin.Value);
    }

    [Theory]
    [InlineData(3)]   // closed while the coins fly
    [InlineData(400)] // closed after the last coin landed
    public void Closing_after_the_claim_keeps_the_money_and_the_level_and_banks_it_once(int framesAfterClaim)
    {
        var dir = Directory.CreateTempSubdirectory("vr-claim-").FullName;
        try
        {
            int held, collected;
            using (var host = new TestHost(dataDir: dir))
            {
                var assets = ReadableRunTests.BootOn(host);
                var ui = ReadableRunTests.GameUiOf(host);
                (held, collected) = ToWinPanel(host, assets, ui);
                Assert.True(collected >= 40);
                host.Host.Script.Tap(ui.ClaimButton.GameObject.GetComponent<UIRect>()!.ScreenCenter);
                host.Step(framesAfterClaim);
                // Soon after the claim the shown money is still climbing, so the full sum found by
                // the second boot cannot have depended on the last coin landing.
                if (framesAfterClaim < 10) Assert.True(assets.Coin.Value < held + collected, "the coins are still on their way");
            }
            using (var again = new TestHost(dataDir: dir))
            {
                var assets = GameContent.Boot(again.Runtime);
                // Exact equality catches both a lost claim and one banked twice, which would give
                // held plus twice the collected sum.
                Assert.Equal(held + collected, assets.Coin.Value);
                Assert.Equal(1, assets.Level.Value);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Closing_on_the_win_panel_before_the_claim_banks_nothing_and_the_level_is_played_again()
    {
        var dir = Directory.CreateTempSubdirectory("vr-claim-").FullName;
        try
        {
            int held;
            using (var host = new TestHost(dataDir: dir))
            {
                var assets = ReadableRunTests.BootOn(host);
                (held, _) = ToWinPanel(host, assets, ReadableRunTests.GameUiOf(host));
            }
            using (var again = new TestHost(dataDir: dir))
            {
                var assets = GameContent.Boot(again.Runtime);
                // Without the claim the money is what was held before, and the level number is
                // still 0.
                Assert.Equal(held, assets.Coin.Value);
                Assert.Equal(0, assets.Level.Value);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
