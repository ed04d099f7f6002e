/*
 * Plays a fully booted game with scripted keys only, apart from one tap that must have no effect.
 * One test starts, steers, pauses and resumes; the other checks that an open pause panel keeps
 * taps and focus away from the menu cards beneath it. Focus is read by the name of the focused
 * button, so the order of the stops is part of what is tested.
 */
using System.Numerics;
using Content;
using Engine.Input;
using Engine.UI;
using Game.Tests.ContentScenes;

namespace Game.Tests.Flow;

/// <summary>The whole game from the keyboard alone: start, steer, pause and the pause panel's buttons.</summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// Queues one key press and steps two frames, so that the press and its release are both over
    /// before the next one.
    /// </summary>
    static void Press(TestHost host, Key key)
    {
        host.Host.Script.Press(key);
        host.Step(2);
    }

    [Fact]
    public void Space_starts_the_run_d_and_a_steer_and_the_pause_panel_works_from_the_keys()
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        var runner = host.Runtime.FindWithTag("Player")!.Transform;
        var menu = host.Runtime.FindObjectOfType<PauseMenu>()!;

        Press(host, Key.Space);
        Assert.True(assets.IsGameStarted.Value);
        float x0 = runner.Position.X;
        host.Host.Script.HoldKey(Key.D, 20);
        host.Step(21);
        float right = runner.Position.X;
        Assert.True(right > x0 + 0.3f, $"D moved the runner from {x0} to {right}");
        // Twice as long as the hold to the right, so the runner must end clearly left of where
        // that hold left it.
        host.Host.Script.HoldKey(Key.Left, 40);
        host.Step(41);
        Assert.True(runner.Position.X < right - 0.3f, $"Left moved the runner from {right} to {runner.Position.X}");

        Press(host, Key.Escape);
        Assert.True(menu.IsPaused);
        // The first stop is the pause card's first button; the menu's cards below are covered.
        Press(host, Key.Tab);
        Assert.Equal("Resume button", host.Runtime.Ui.FocusedButton?.GameObject.Name);
        Press(host, Key.Down);
        Assert.Equal("Sound switch", host.Runtime.Ui.FocusedButton?.GameObject.Name);
        Press(host, Key.Enter);
        Assert.False(host.Runtime.Audio.SoundOn);
        Assert.True(menu.IsPaused);
        // Goes back from the sound switch to Resume, so that Space presses Resume.
        Press(host, Key.Up);
        float z = runner.Position.Z;
        Press(host, Key.Space);
        Assert.False(menu.IsPaused);
        host.Step(10);
        Assert.True(runner.Position.Z > z, "the run goes on after Resume");
    }

    [Fact]
    public void Under_the_pause_panel_the_menu_cards_take_neither_a_tap_nor_the_focus()
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        // Gives the player plenty of coins, so that a lack of money is not what keeps the card
        // from selling.
        assets.Coin.Value = 100000;
        var cards = new List<Incremental>();
        host.Runtime.FindObjectsOfType(cards);
        var card = cards[0];
        int levelBefore = card.incrementalVariable.GetLevel();
        host.Step();

        Press(host, Key.Escape);
        // The middle of the card's own button, where a tap would buy if the panel let it through.
        var strip = card._button!.TargetGraphic!.Rect.ScreenCenter;
        host.Host.Script.Tap(strip);
        host.Step(3);
        Assert.Equal((100000, levelBefore), (assets.Coin.Value, card.incrementalVariable.GetLevel()));

        var visited = new List<string>();
        // Five presses visit the panel's five buttons. The sixth leaves nothing focused, where a
        // leak would have named a card.
        for (int i = 0; i < 6; i++)
        {
            Press(host, Key.Tab);
            visited.Add(host.Runtime.Ui.FocusedButton?.GameObject.Name ?? "nothing");
        }
        Assert.Equal(new[] { "Resume button", "Sound switch", "Music switch", "Settings button", "Quit button", "nothing" }, visited);
    }
}
