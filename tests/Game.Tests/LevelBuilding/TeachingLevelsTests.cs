/*
 * Plays the opening levels end to end in one booted game, with taps as the only input. Each round
 * starts a run, steps frames until the win panel shows or a loss is counted, then claims the
 * reward and taps on to the next level. The rounds share one host and its saved level number, so
 * each depends on the one before having finished.
 */
using System.Numerics;
using Content;
using Engine;
using Engine.UI;
using Game.Tests.ContentScenes;
using Kestrune;

namespace Game.Tests.LevelBuilding;

/// <summary>The levels that teach the game are won by a player who only taps to start and never steers.</summary>
public class TeachingLevelsTests
{
    /// <summary>Steering for coins, shooting a block, a money box: levels 1 to 3 as the menu counts them.</summary>
    const int TeachingLevels = (int)Layouts.Teaches.NegativeLens;

    [Fact]
    public void A_player_who_taps_once_and_never_drags_wins_each_teaching_level()
    {
        // Losses are counted by a listener on the game-over event. Its object is kept across
        // scenes, so that it goes on counting as the levels change.
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        var ui = ReadableRunTests.GameUiOf(host);
        var win = ui.Manager.UIPanelsDictionary[PanelNames.GameWin].UIPanel;
        int lost = 0;
        var probe = host.Runtime.CreateObject("probe");
        host.Runtime.KeepAcrossScenes(probe);
        probe.AddComponent<GameEventListener>(l => { l.gameEvent = assets.GameOverStart; l.response.Bind(() => lost++); });

        // Counted from zero to match the stored level; the messages add 1.
        for (int level = 0; level < TeachingLevels; level++)
        {
            // The player is looked up anew in each round, after the run starts. The limit of 60 *
            // 90 is 5400 steps, the 90 s of the message at 60 steps a second. Loss is asserted
            // before the win, so a crash is reported as one and not as a timeout.
            Assert.Equal(level, assets.Level.Value);
            ReadableRunTests.StartRun(host, assets);
            var player = host.Runtime.FindWithTag("Player")!;
            for (int frame = 0; frame < 60 * 90 && !win.ActiveInHierarchy && lost == 0; frame++) host.Step();
            var at = player.IsDestroyed ? Vector3.Zero : player.Transform.Position;
            Assert.True(lost == 0, $"level {level + 1} was lost at x {at.X}, z {at.Z}: the runner ran into a block it did not break");
            Assert.True(win.ActiveInHierarchy, $"level {level + 1} was not won in 90 s; the runner stands at z {at.Z}");
            Assert.Equal(0f, at.X);

            // The next-level button is tapped only once it is active and interactable after the
            // claim. Waiting for the level then lets the next round find the raised number.
            host.Host.Script.Tap(ui.ClaimButton.GameObject.GetComponent<UIRect>()!.ScreenCenter);
            host.RunUntil(() => ui.NextLevelButton.IsActiveAndEnabled && ui.NextLevelButton.Interactable, 600);
            host.Host.Script.Tap(ui.NextLevelButton.GameObject.GetComponent<UIRect>()!.ScreenCenter);
            BootTests.WaitForLevel(host, assets);
        }
        Assert.Equal(TeachingLevels, assets.Level.Value);
    }
}
