/*
 * Drives the on-screen pause button and the sound key's notice in a fully booted game. Taps go
 * through the scripted pointer at a control's place on the screen, and the results are read from
 * the pause menu, the runner's position and the audio state. ReadableRunTests supplies the booted
 * game, and the run where a test needs one.
 */
using System.Numerics;
using Content;
using Engine.Input;
using Engine.UI;
using Game.Tests.ContentScenes;

namespace Game.Tests.Flow;

/// <summary>The pause button for touch, the sound key's notice for the desktop.</summary>
public class HudControlTests
{
    /// <summary>
    /// Taps the middle of the named object's screen rectangle, worked out anew on each call, so it
    /// holds for any window size and layout. The object must exist and carry a UIRect. Two frames
    /// cover the press and the release.
    /// </summary>
    static void TapOn(TestHost host, string name)
    {
        var rect = host.Runtime.FindByName(name)!.GetComponent<UIRect>()!.ScreenRect;
        host.Host.Script.Tap(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
        host.Step(2);
    }

    /// <summary>
    /// Runs once in a portrait and once in a landscape window, since the button's place depends on
    /// the size.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_tap_on_the_pause_button_pauses_the_run_and_resume_goes_on(int width, int height)
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host, width, height);
        ReadableRunTests.StartRun(host, assets);
        var menu = host.Runtime.FindObjectOfType<PauseMenu>()!;
        var runner = host.Runtime.FindWithTag("Player")!.Transform;

        TapOn(host, "Pause button");
        Assert.True(menu.IsPaused);
        // Taken after the pause, so an exact match 30 frames later shows that the runner stood
        // still.
        float z = runner.Position.Z;
        host.Step(30);
        Assert.Equal(z, runner.Position.Z);

        TapOn(host, "Resume button");
        Assert.False(menu.IsPaused);
        host.Step(10);
        Assert.True(runner.Position.Z > z, "the run goes on after resume");
    }

    [Fact]
    public void A_tap_on_the_pause_button_in_the_menu_does_not_start_the_run()
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        TapOn(host, "Pause button");
        Assert.True(host.Runtime.FindObjectOfType<PauseMenu>()!.IsPaused);
        Assert.False(assets.IsGameStarted.Value);
    }

    [Fact]
    public void The_sound_key_says_what_it_did_for_a_moment_even_while_paused()
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        ReadableRunTests.StartRun(host, assets);
        var notice = host.Runtime.FindObjectOfType<SoundNotice>()!;
        Assert.False(notice.IsShowing);

        host.Host.Script.Press(Key.M);
        host.Step();
        Assert.True(notice.IsShowing);
        Assert.Equal(SoundNotice.OffText, notice.text.Text);
        Assert.False(host.Runtime.Audio.SoundOn);

        host.Host.Script.Press(Key.Escape);
        host.Step(2);
        Assert.True(host.Runtime.FindObjectOfType<PauseMenu>()!.IsPaused);
        // The notice from the first press may still be up, so its text is what shows that this
        // second press counted during the pause.
        host.Host.Script.Press(Key.M);
        host.Step(2);
        Assert.Equal(SoundNotice.OnText, notice.text.Text);
        // Counted on the unscaled clock: it goes while the game stands still.
        host.Step((int)(notice.shownSeconds * 60) + 5);
        Assert.False(notice.IsShowing);
    }
}
