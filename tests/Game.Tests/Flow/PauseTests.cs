/*
 * Checks pausing, the sound and music switches and the built-in music loop. The flow tests boot
 * the game on a headless host, drive it by scripted taps, keys and focus changes, and step frames
 * so that it can react before they assert. StartRun brings a host to a running game, and TapOn
 * presses a button found by its name. The switch test opens two hosts one after the other on one
 * data folder, the audio test swaps in a recording output, and the loop test reads raw samples.
 */
using System.Numerics;
using Content;
using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.UI;
using Game.Tests.ContentScenes;

namespace Game.Tests.Flow;

public class PauseTests
{

    /// <summary>
    /// Waits for the level before the tap that starts the run. IsGameStarted is checked 30 frames
    /// later, so a failed start shows up here and not in the calling test.
    /// </summary>
    static (GameAssets Assets, SceneObject Player) StartRun(TestHost host)
    {
        var assets = GameContent.Boot(host.Runtime);
        BootTests.WaitForLevel(host, assets);
        host.Host.Script.Tap(new Vector2(270, 480));
        host.Step(30);
        Assert.True(assets.IsGameStarted.Value);
        return (assets, host.Runtime.FindWithTag("Player")!);
    }

    static void TapOn(TestHost host, string buttonName)
    {
        // Aims at the centre of the button's screen rectangle: with X 100 and a width of 40 the
        // tap lands at X 120.
        var rect = host.Runtime.FindByName(buttonName)!.GetComponent<UIRect>()!.ScreenRect;
        host.Host.Script.Tap(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
        host.Step(2);
    }

    [Fact]
    public void Esc_stops_the_run_under_the_pause_panel_and_resume_goes_on()
    {
        using var host = new TestHost();
        var (_, player) = StartRun(host);
        var menu = host.Runtime.FindObjectOfType<PauseMenu>()!;
        Assert.Null(host.Runtime.FindByName("Pause"));

        host.Host.Script.Press(Key.Escape);
        host.Step();
        Assert.True(menu.IsPaused);
        Assert.NotNull(host.Runtime.FindByName("Pause"));
        // Z is taken once paused, so 60 more frames must leave it equal to four decimals; after
        // the resume, 30 frames must add more than 1.
        float z = player.Transform.Position.Z;
        host.Step(60);
        Assert.Equal(z, player.Transform.Position.Z, 4);

        TapOn(host, "Resume button");
        Assert.False(menu.IsPaused);
        Assert.Null(host.Runtime.FindByName("Pause"));
        host.Step(30);
        Assert.True(player.Transform.Position.Z > z + 1f, "the runner runs on");

        // Esc both opens and closes it.
        host.Host.Script.Press(Key.Escape);
        host.Step(2);
        Assert.True(menu.IsPaused);
        host.Host.Script.Press(Key.Escape);
        host.Step(2);
        Assert.False(menu.IsPaused);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_and_getting_it_back_does_not_resume()
    {
        using var host = new TestHost();
        StartRun(host);
        var menu = host.Runtime.FindObjectOfType<PauseMenu>()!;

        host.Host.Script.Focused = false;
        host.Step();
        Assert.True(menu.IsPaused);
        host.Host.Script.Focused = true;
        host.Step(5);
        Assert.True(menu.IsPaused, "the player resumes when ready");
    }

    [Fact]
    public void The_switches_are_kept_for_the_next_launch()
    {
        // Both hosts get this folder, so it outlives the first one, and the finally block removes
        // it even when an assert fails.
        var dir = Directory.CreateTempSubdirectory("vr-pause-").FullName;
        try
        {
            using (var host = new TestHost(dataDir: dir))
            {
                StartRun(host);
                host.Host.Script.Press(Key.M);
                host.Step(2);
                Assert.False(host.Runtime.Audio.SoundOn);
                host.Host.Script.Press(Key.Escape);
                host.Step(2);
                TapOn(host, "Music switch");
                Assert.False(host.Runtime.FindObjectOfType<PauseMenu>()!.MusicOn);
            }
            using (var again = new TestHost(dataDir: dir))
            {
                GameContent.Boot(again.Runtime);
                again.Step(2);
                // No run is started on this second launch: the switches must be read back after
                // boot and two frames, and the lookup takes inactive objects too.
                var menu = again.Runtime.FindObjectOfType<PauseMenu>(includeInactive: true)!;
                Assert.False(again.Runtime.Audio.SoundOn);
                Assert.False(menu.MusicOn);
                Assert.Equal("Sound: off", menu.soundLabel!.Text);
                Assert.Equal("Music: off", menu.musicLabel!.Text);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void With_the_sound_off_effects_are_silent_and_the_music_plays_on()
    {
        using var host = new TestHost();
        var output = new RecordingAudioOutput();
        host.Runtime.Audio.UseOutput(output);
        var effectClip = host.Runtime.Audio.Clips.Pop;
        var musicClip = host.Runtime.Audio.Clips.Ding;
        var effect = host.Runtime.CreateObject("Effect").AddComponent<AudioSource>(s => s.Clip = effectClip);
        var music = host.Runtime.CreateObject("Music").AddComponent<AudioSource>(s => { s.Clip = musicClip; s.IsMusic = true; });

        host.Runtime.Audio.SoundOn = false;
        effect.Play();
        music.Play();
        Assert.Equal(new[] { musicClip }, output.Started);

        host.Runtime.Audio.SoundOn = true;
        effect.Play();
        // Exactly two starts: the Play made while the sound was off is dropped, not held back
        // until it is turned on.
        Assert.Equal(new[] { musicClip, effectClip }, output.Started);
    }

    [Fact]
    public void The_music_loop_is_audible_unclipped_and_joins_without_a_click()
    {
        var clip = Content.Templates.SoundTemplates.MusicLoop();
        var samples = clip.Samples;
        // Peak is the largest absolute sample: at least 0.05 to be heard, at most 0.9 to stay
        // below full scale at 1. First and last samples near zero let the end meet the start
        // without a jump.
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        Assert.InRange(peak, 0.05f, 0.9f);
        Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, "starts and ends at silence");
        Assert.InRange(clip.Length, 8f, 12f);
    }
}
