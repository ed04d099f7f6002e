/*
 * Runs the booted game headless and works its settings panel as a player would, by scripted taps,
 * drags and keys, then reads the effect from audio, camera, graphics and labels. The relaunch test
 * opens two hosts one after the other on a single data folder, so whatever the second one shows
 * must have come from storage. Other tests cover the defaults, the slider's drawing and the memory
 * cost of moving it. Input helpers step the host themselves, so an assertion can follow them
 * directly.
 */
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
    /// <summary>
    /// Looks the element up by object name and takes its rectangle as it is now, so the element
    /// must exist and already be laid out when this is called.
    /// </summary>
    static Vector2 Centre(TestHost host, string name)
    {
        var r = host.Runtime.FindByName(name)!.GetComponent<UIRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>
    /// The two frames let the game receive the tap and react before the caller asserts.
    /// </summary>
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

    /// <summary>
    /// Each call makes a new lens from new templates, so the colour read from it reflects the
    /// setting in force at that moment, not one an older lens was built with.
    /// </summary>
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
                // Taken before any quality change, because it is what the high setting has to
                // restore later.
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
                // Full volume less three steps of 0.1 is 0.7; three decimals absorb the float
                // error of repeated subtraction.
                Assert.Equal(0.7f, host.Runtime.Audio.MasterVolume, 3);
                // The pointer: a press a quarter of the way along the sound slider.
                var track = host.Runtime.FindByName("Sound volume")!.GetComponent<UIRect>()!.ScreenRect;
                host.Host.Script.Tap(new Vector2(track.X + track.Width * 0.25f, track.Y + track.Height / 2f));
                host.Step(2);
                Assert.Equal(0.25f, host.Runtime.Audio.SoundVolume, 2);

                var before = panel.settings.Quality;
                // The target must differ from the starting quality, or the check after the
                // relaunch could pass on the default alone. Low and medium both qualify because
                // each is expected to turn the camera's shadows off.
                chosen = before == QualitySettingsHelper.Quality.low ? QualitySettingsHelper.Quality.medium : QualitySettingsHelper.Quality.low;
                while (panel.settings.Quality != chosen) TapOn(host, "Quality switch");
                Assert.False(camera.RenderShadows);
                // One tap moves on to whichever quality follows the chosen one, so the shadow
                // check below it applies only when that happens to be high.
                TapOn(host, "Quality switch");
                if (panel.settings.Quality == QualitySettingsHelper.Quality.high)
                    Assert.Equal(ownShadows, camera.RenderShadows); // high gives the camera its own back
                while (panel.settings.Quality != chosen) TapOn(host, "Quality switch");

                // One tap on each switch moves it off its default, which the fresh game test pins
                // down: red lenses, full shake and no frame rate readout.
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

            // The first host is disposed by the end of its block before this one opens the same
            // folder, so nothing is carried over in memory.
            using (var host = new TestHost(dataDir: dir))
            {
                ReadableRunTests.BootOn(host);
                Assert.Equal(0.7f, host.Runtime.Audio.MasterVolume, 3);
                Assert.Equal(0.25f, host.Runtime.Audio.SoundVolume, 2);
                // Music was left alone, so it must still be full: the three volumes are kept apart
                // in storage.
                Assert.Equal(1f, host.Runtime.Audio.MusicVolume);
                Assert.Equal(chosen, host.Runtime.FindObjectOfType<QualitySettingsHelper>()!.Chosen);
                Assert.False(MainCamera(host).RenderShadows);
                Assert.Equal(LensTemplates.NegativeColourBlind, BuildLens(host).negativeColor);
                Assert.Equal(0f, host.Runtime.Graphics.VirtualCameras.ShakeScale);
                Assert.True(host.Runtime.Graphics.Settings.ShowFrameRate);
                TapOn(host, "Settings button");
                // Opening the panel has to fill the slider from the stored level; the audio check
                // above would pass even if the slider still stood at 1.
                Assert.Equal(0.7f, host.Runtime.FindByName("Master volume")!.GetComponent<UISlider>()!.Value, 3);
            }
        }
        finally
        {
            // The test chose this folder and removes it itself; the check covers a failure before
            // the folder was created.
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
        // The stored value is written during a frame, not by the assignment, so the key can be
        // read only after a step.
        host.Step();
        Assert.Equal(1, host.Runtime.Preferences.GetInt(GameSettings.FrameRateKey));
        TapOn(host, "Settings button");
        Assert.Equal("Frame rate: shown", host.Runtime.FindByName("Frame rate switch")!.GetComponentInChildren<UIText>()!.Text);
    }

    [Fact]
    public void A_volume_slider_fills_to_its_level_and_reads_it_in_its_label_as_it_moves()
    {
        using var host = new TestHost();
        ReadableRunTests.BootOn(host);
        TapOn(host, "Settings button");
        var master = host.Runtime.FindByName("Master volume")!;
        var label = host.Runtime.FindByName("Master volume caption")!.GetComponent<UIText>()!;
        var track = master.GetComponent<UIRect>()!.ScreenRect;
        // Checks label, fill and knob against one level. On a track 400 pixels wide, level 0.4
        // needs a fill of 160 from the left edge and a knob centred 160 pixels along. The track is
        // measured once, so it must not move while the test runs.
        void AssertShows(float level, string text)
        {
            Assert.Equal(text, label.Text);
            var fill = master.Transform.FindInChildren("Fill")!.GameObject.GetComponent<UIRect>()!.ScreenRect;
            Assert.Equal(track.X, fill.X, 1);
            Assert.Equal(track.Width * level, fill.Width, 1);
            var knob = master.Transform.FindInChildren("Knob")!.GameObject.GetComponent<UIRect>()!.ScreenRect;
            Assert.Equal(track.X + track.Width * level, knob.X + knob.Width / 2f, 1);
        }
        AssertShows(1f, "Master volume 100 %");

        // A drag from near the right end to under half way, read while the finger is still down.
        float mid = track.Y + track.Height / 2f;
        // The drag is spread over 6 frames and the host runs 7, so the pointer has arrived at 0.4
        // but has not been let go when the slider is read.
        host.Host.Script.Drag(new Vector2(track.X + track.Width * 0.9f, mid), new Vector2(track.X + track.Width * 0.4f, mid), 6);
        host.Step(7);
        AssertShows(0.4f, "Master volume 40 %");
        host.Host.Script.Release();
        host.Step(2);
        AssertShows(0.4f, "Master volume 40 %");
        Assert.Equal(0.4f, host.Runtime.Audio.MasterVolume, 3);

        // The keys a step at a time, each showing at once.
        Press(host, Key.Tab);
        Assert.Equal("Master volume", host.Runtime.Ui.FocusedButton?.GameObject.Name);
        Press(host, Key.Right);
        AssertShows(0.5f, "Master volume 50 %");
        // Five steps take 0.5 down to 0; the sixth checks that the level stops there and does not
        // go negative.
        for (int i = 0; i < 6; i++) Press(host, Key.Left);
        AssertShows(0f, "Master volume 0 %");

        // A stored level shown on opening again reads the same way.
        Press(host, Key.Escape);
        Press(host, Key.Escape);
        // Set while the panel is closed, after one Esc left the settings and another the pause, so
        // the slider can learn of it only on opening.
        host.Runtime.FindObjectOfType<GameSettings>()!.SetMasterVolume(0.8f);
        TapOn(host, "Settings button");
        AssertShows(0.8f, "Master volume 80 %");
    }

    [Fact]
    public void Moving_a_slider_through_every_level_makes_no_new_text()
    {
        using var host = new TestHost();
        ReadableRunTests.BootOn(host);
        TapOn(host, "Settings button");
        var slider = host.Runtime.FindByName("Music volume")!.GetComponent<UISlider>()!;
        var label = host.Runtime.FindByName("Music volume caption")!.GetComponent<UIText>()!;
        long least = long.MaxValue;
        // The first pass may allocate while code and texts are prepared. The smallest of three
        // rounds is kept, so a single round without allocation is enough to pass.
        for (int round = 0; round < 3; round++)
        {
            // Counting this thread alone keeps work on other threads out of the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // 101 levels, both ends included. Show is called directly with no step between, so
            // allocations made by a frame are not counted, and the last level leaves the label at
            // 100 %.
            for (int i = 0; i <= 100; i++) slider.Show(i / 100f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal("Music volume 100 %", label.Text);
    }
}
