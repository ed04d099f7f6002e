/*
 * Boots the real game from a save at a chosen level, then reads the menu's line of advice and the
 * steering hand from the live objects. BootAt writes the save and boots; the hand tests go on to
 * start a run. The host has to be stepped after each change, because the checks look at what the
 * frames have done to the text and the hand.
 */
using System.Numerics;
using Content;
using Engine;
using Engine.UI;
using Kestrune;

namespace Game.Tests.ContentScenes;

/// <summary>The first levels teach: a line each on the menu, and a hand through the first run until the player drags.</summary>
public class FirstLevelsTests
{
    /// <summary>
    /// The save goes in before the boot, so the game comes up on that level with no coins. Levels
    /// count from zero.
    /// </summary>
    static GameAssets BootAt(TestHost host, int level)
    {
        SaveSystem.SavePlayer(host.Runtime, new GameData(0, level));
        return ReadableRunTests.BootOn(host);
    }

    /// <summary>
    /// Levels 3 and 20 expect the same general line, which pins that the special lessons stop after
    /// level 2.
    /// </summary>
    [Theory]
    [InlineData(0, "steer left and right through the coins")]
    [InlineData(1, "shoot blocks down before you reach them")]
    [InlineData(2, "shoot the money box to burst out coins")]
    [InlineData(3, "drag left and right to steer")]
    [InlineData(20, "drag left and right to steer")]
    public void The_menu_says_what_each_first_level_teaches(int level, string line)
    {
        using var host = new TestHost();
        BootAt(host, level);
        host.Step();
        var how = host.Runtime.FindByName("Main menu")!.Transform.FindInChildren("How")!.GameObject.GetComponent<UIText>()!;
        Assert.Equal(line, how.Text);
    }

    [Fact]
    public void The_first_run_shows_a_hand_swinging_both_ways_until_the_first_drag()
    {
        using var host = new TestHost();
        var assets = BootAt(host, 0);
        var hand = host.Runtime.FindObjectOfType<DragHand>()!;
        host.Step(3);
        Assert.False(hand.IsShowing, "the hand stands over the menu's cards");

        // The tap that starts the run is no drag.
        ReadableRunTests.StartRun(host, assets);
        host.Step();
        Assert.True(hand.IsShowing);
        // The place one frame into the run is the middle of the swing. With rest at 0, the 120
        // frames must reach below -100 and above 100, so a hand that swings to one side only
        // fails.
        float rest = hand.hand.AnchoredPosition.X, least = rest, most = rest;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            float x = hand.hand.AnchoredPosition.X;
            (least, most) = (MathF.Min(least, x), MathF.Max(most, x));
        }
        Assert.True(least < rest - 100f && most > rest + 100f, $"the hand swung only from {least} to {most} about {rest}");
        Assert.True(hand.IsShowing, "the hand went before any drag");

        var script = host.Host.Script;
        var from = new Vector2(script.Width * 0.5f, script.Height * 0.25f);
        script.Drag(from, from + new Vector2(60f, 0f), 6).Release();
        host.Step(8);
        Assert.False(hand.IsShowing, "the hand stays after the player's drag");
        // A second look 60 frames on catches a hand that comes back once the finger is lifted.
        host.Step(60);
        Assert.False(hand.IsShowing);
    }

    [Fact]
    public void Later_levels_show_no_hand()
    {
        using var host = new TestHost();
        var assets = BootAt(host, 1);
        ReadableRunTests.StartRun(host, assets);
        host.Step(30);
        Assert.False(host.Runtime.FindObjectOfType<DragHand>()!.IsShowing);
    }
}
