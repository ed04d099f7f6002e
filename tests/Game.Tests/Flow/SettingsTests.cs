using System.Numerics;
using Content.Templates;
using Content.Ui;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.ContentScenes;

namespace Game.Tests.Flow;

/// <summary>The settings panel in the real game: what it sets is heard and seen, and is there after a relaunch.</summary>
public class SettingsTests
{
    static Vector2 Centre(TestHost host, string name)
    {
        var r = host.Runtime.FindByName(name)!.GetComponent<UIRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    static void TapOn(TestHost host, string name)
    {
        host.Host.Script.Tap(Centre(host, name));
        host.Step(2);
    }

    static void Press(TestHost host, Key key)
    {
        host.Host.Script.Press(key);
        host.Step(2);
    }

    static PowerLens BuildLens(TestHost host)
    {
        var lenses = new LensTemplates();
        return host.Runtime.Instantiate(lenses.Lens).GetComponent<PowerLens>()!;
    }

    static Camera MainCamera(TestHost host) => host.Runtime.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;

    [Fact]
    public void Settings_chosen_in_the_panel_change_what_they_name_and_hold_after_a_relaunch()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vr-tests", Guid.NewGuid().ToString("N"));
        try
        {
            QualitySettingsHelper.Quality chosen;
            using (var host = new TestHost(dataDir: dir))
            {
                var assets = ReadableRunTests.BootOn(host);
                var panel = host.Runtime.FindObjectOfType<SettingsPanel>()!;
                var camera = MainCamera(host);
                bool ownShadows = camera.RenderShadows;
                Assert.False(panel.IsOpen);

                TapOn(host, "Settings button");
                Assert.True(panel.IsOpen);
                Assert.True(host.Runtime.FindObjectOfType<PauseMenu>()!.IsPaused);
                Assert.False(assets.IsGameStarted.Value); // the tap was the button's

                // The keyboard: the first stop is the master slider, and Left takes a step off it.
                Press(host, Key.Tab);
                Assert.Equal("Master volume", host.Runtime.Ui.FocusedButton?.GameObject.Name);
                Press(host, Key.Left);
                Press(host, Key.Left);
                Press(host, Key.Left);
                Assert.Equal(0.7f, host.Runtime.Audio.MasterVolume, 3);
                // The pointer: a press a quarter of the way along the sound slider.
                var track = host.Runtime.FindByName("Sound volume")!.GetComponent<UIRect>()!.ScreenRect;
                host.Host.Script.Tap(new Vector2(track.X + track.Width * 0.25f, track.Y + track.Height / 2f));
                host.Step(2);
                Assert.Equal(0.25f, host.Runtime.Audio.SoundVolume, 2);

                var before = panel.settings.Quality;
                chosen = before == QualitySettingsHelper.Quality.low ? QualitySettingsHelper.Quality.medium : QualitySettingsHelper.Quality.low;
                while (panel.settings.Quality != chosen) TapOn(host, "Quality switch");
                Assert.False(camera.RenderShadows);
                TapOn(host, "Quality switch");
                if (panel.settings.Quality == QualitySettingsHelper.Quality.high)
                    Assert.Equal(ownShadows, camera.RenderShadows); // high gives the camera its own back
                while (panel.settings.Quality != chosen) TapOn(host, "Quality switch");

                TapOn(host, "Lens switch");
                TapOn(host, "Motion switch");
                TapOn(host, "Frame rate switch");
                Assert.Equal(LensTemplates.NegativeColourBlind, BuildLens(host).negativeColor);
                Assert.Equal(0f, host.Runtime.Graphics.VirtualCameras.ShakeScale);
                Assert.True(host.Runtime.Graphics.Settings.ShowFrameRate);
                Assert.Equal("Reduced motion: on", host.Runtime.FindByName("Motion switch")!.GetComponentInChildren<UIText>()!.Text);

                // Esc goes back to the pause panel, then to the game.
                Press(host, Key.Escape);
                Assert.False(panel.IsOpen);
                Assert.True(host.Runtime.FindObjectOfType<PauseMenu>()!.IsPaused);
                Press(host, Key.Escape);
                Assert.False(host.Runtime.FindObjectOfType<PauseMenu>()!.IsPaused);
            }

            using (var host = new TestHost(dataDir: dir))
            {
                ReadableRunTests.BootOn(host);
                Assert.Equal(0.7f, host.Runtime.Audio.MasterVolume, 3);
                Assert.Equal(0.25f, host.Runtime.Audio.SoundVolume, 2);
                Assert.Equal(1f, host.Runtime.Audio.MusicVolume);
                Assert.Equal(chosen, host.Runtime.FindObjectOfType<QualitySettingsHelper>()!.Chosen);
                Assert.False(MainCamera(host).RenderShadows);
                Assert.Equal(LensTemplates.NegativeColourBlind, BuildLens(host).negativeColor);
                Assert.Equal(0f, host.Runtime.Graphics.VirtualCameras.ShakeScale);
                Assert.True(host.Runtime.Graphics.Settings.ShowFrameRate);
                TapOn(host, "Settings button");
                Assert.Equal(0.7f, host.Runtime.FindByName("Master volume")!.GetComponent<UISlider>()!.Value, 3);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_fresh_game_has_full_volumes_red_lenses_motion_and_no_readout()
    {
        using var host = new TestHost();
        ReadableRunTests.BootOn(host);
        Assert.Equal((1f, 1f, 1f), (host.Runtime.Audio.MasterVolume, host.Runtime.Audio.SoundVolume, host.Runtime.Audio.MusicVolume));
        Assert.Equal(LensTemplates.Negative, BuildLens(host).negativeColor);
        Assert.Equal(1f, host.Runtime.Graphics.VirtualCameras.ShakeScale);
        Assert.False(host.Runtime.Graphics.Settings.ShowFrameRate);

        // F3 turns the same switch on the desktop; what it leaves is kept like the panel's choice.
        host.Runtime.Graphics.Settings.ShowFrameRate = true;
        host.Step();
        Assert.Equal(1, host.Runtime.Preferences.GetInt(GameSettings.FrameRateKey));
        TapOn(host, "Settings button");
        Assert.Equal("Frame rate: shown", host.Runtime.FindByName("Frame rate switch")!.GetComponentInChildren<UIText>()!.Text);
    }
}
