using Content;
using Engine.Input;
using Game.Tests.ContentScenes;

namespace Game.Tests.Flow;

/// <summary>The game from a gamepad alone, through the input state as a real pad would fill it.</summary>
public class GamepadPlayTests
{
    static void Press(TestHost host, params PadButton[] buttons)
    {
        host.Host.Script.PadPress(buttons);
        host.Step(2);
    }

    [Fact]
    public void A_starts_the_stick_and_d_pad_steer_and_the_pad_claims_and_goes_on_to_level_two()
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        var runner = host.Runtime.FindWithTag("Player")!.Transform;
        int next = 0;
        var probe = host.Runtime.CreateObject("probe");
        host.Runtime.KeepAcrossScenes(probe);
        probe.AddComponent<GameEventListener>(l => { l.gameEvent = assets.NextLevelButtonClicked; l.response.Bind(() => next++); });

        Press(host, PadButton.A);
        Assert.True(assets.IsGameStarted.Value);
        float x0 = runner.Position.X;
        host.Host.Script.Pad(0.1f, 20); // inside the dead zone
        host.Step(21);
        Assert.Equal(x0, runner.Position.X, 4);
        host.Host.Script.Pad(1f, 20);
        host.Step(21);
        float right = runner.Position.X;
        Assert.True(right > x0 + 0.3f, $"the stick moved the runner from {x0} to {right}");
        host.Host.Script.Pad(0f, 40, PadButton.DpadLeft);
        host.Step(41);
        Assert.True(runner.Position.X < right - 0.3f, $"the d-pad moved the runner from {right} to {runner.Position.X}");

        // Down and A until the win panel's CLAIM and then NEXT have been pressed.
        for (int i = 0; i < 200 && next == 0; i++)
        {
            Press(host, PadButton.DpadDown);
            Press(host, PadButton.A);
            host.Step(20);
        }
        Assert.Equal(1, next);
        Assert.Equal(1, assets.Level.Value);
        BootTests.WaitForLevel(host, assets);
        Assert.False(assets.IsGameStarted.Value);
        Press(host, PadButton.Start);
        Assert.True(assets.IsGameStarted.Value); // Start starts level 2 and does not pause it
        Assert.False(host.Runtime.FindObjectOfType<PauseMenu>()!.IsPaused);
    }

    [Fact]
    public void Start_pauses_a_run_b_goes_back_out_of_the_settings_then_to_the_game()
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        var menu = host.Runtime.FindObjectOfType<PauseMenu>()!;
        var settings = host.Runtime.FindObjectOfType<Content.Ui.SettingsPanel>()!;
        Press(host, PadButton.Start);
        Assert.True(assets.IsGameStarted.Value);
        Assert.False(menu.IsPaused);

        Press(host, PadButton.Start);
        Assert.True(menu.IsPaused);
        // Down to Settings (the fourth button) and A opens it.
        for (int i = 0; i < 4; i++) Press(host, PadButton.DpadDown);
        Assert.Equal("Settings button", host.Runtime.Ui.FocusedButton?.GameObject.Name);
        Press(host, PadButton.A);
        Assert.True(settings.IsOpen);
        // The d-pad moves a focused slider.
        Press(host, PadButton.DpadDown);
        Press(host, PadButton.DpadLeft);
        Assert.Equal(0.9f, host.Runtime.Audio.MasterVolume, 3);

        Press(host, PadButton.B);
        Assert.False(settings.IsOpen);
        Assert.True(menu.IsPaused);
        Press(host, PadButton.B);
        Assert.False(menu.IsPaused);
        Press(host, PadButton.Start);
        Assert.True(menu.IsPaused);
        Press(host, PadButton.Start); // nothing focused: Start resumes as Esc does
        Assert.False(menu.IsPaused);
    }
}
