using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;
using Kestrune;

namespace Game.Tests.ContentScenes;

/// <summary>The arena's last moment and an era's finish get a beat of their own, and the beat changes nothing the game decides.</summary>
public class BigMomentsTests
{
    sealed record Outcome(int Coins, int HighScore, int Confetti, int Frames, int PanelFrame, double NextDraw);

    /// <summary>A first level's end as played, with the effects' speed as it went during the arena's last moment.</summary>
    sealed record Played(Outcome Outcome, float Slowest, int SlowFrames, float SpeedAtPanel, float BurstStep, float FrameStep);

    static Outcome PlayFirstLevel(bool confetti) => Play(confetti).Outcome;

    static Played Play(bool confetti, Action<Runtime, ArenaFinale>? setup = null)
    {
        var dir = Directory.CreateTempSubdirectory("vr-big-moments-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 5 });
            var assets = GameContent.Install(runtime);
            var pilot = new Autopilot(runtime, assets, null, levelsToPlay: 2);
            using var host = new HeadlessHost(runtime, pilot);
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            host.RunUntil(() => runtime.FindObjectOfType<ArenaFinale>() != null && assets.IsGameStarted.Value, 3000, "the first run to start");
            var finale = runtime.FindObjectOfType<ArenaFinale>()!;
            var show = finale.confetti!;
            if (!confetti) finale.confetti = null;
            setup?.Invoke(runtime, finale);
            var panels = new List<GameWinPanelManager>();
            runtime.FindObjectsOfType(panels, includeInactive: true);
            var panel = Assert.Single(panels);
            int frames = 0, panelFrame = -1, slowFrames = 0;
            float slowest = 1f, speedAtPanel = float.NaN, burstStep = float.NaN, frameStep = float.NaN, lastBurst = -1f;
            var burst = show.bursts[0];
            while (assets.Level.Value == 0)
            {
                host.Step();
                Assert.True(++frames < 20000, "level 1 did not end");
                float speed = runtime.Graphics.EffectsSpeed;
                if (speed < 1f) slowFrames++;
                slowest = MathF.Min(slowest, speed);
                if (panelFrame < 0 && panel.GameObject.ActiveInHierarchy)
                {
                    panelFrame = frames;
                    speedAtPanel = speed;
                }
                // How far the first confetti throw moves on in the frame after it went up, against the frame's game time.
                if (float.IsNaN(burstStep) && burst.IsPlaying)
                {
                    if (lastBurst >= 0f)
                    {
                        burstStep = burst.PlaybackTime - lastBurst;
                        frameStep = runtime.Time.DeltaTime;
                    }
                    else lastBurst = burst.PlaybackTime;
                }
            }
            int shows = show.Shows;
            host.RunUntil(() => assets.IsGameStarted.Value, 3000, "the second run to start");
            var outcome = new Outcome(assets.Coin.Value, runtime.Preferences.GetInt("HighScore", 0), shows, frames, panelFrame, runtime.Random.Value);
            return new Played(outcome, slowest, slowFrames, speedAtPanel, burstStep, frameStep);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_arenas_last_moment_throws_confetti_and_the_level_plays_out_the_same()
    {
        var plain = PlayFirstLevel(confetti: false);
        var marked = PlayFirstLevel(confetti: true);
        Assert.Equal(0, plain.Confetti);
        Assert.Equal(1, marked.Confetti);
        // The show draws on its own generator: the game's draws, its money, score and frames are as without it.
        Assert.Equal(plain, marked with { Confetti = 0 });
    }

    [Fact]
    public void The_last_moment_slows_what_is_seen_and_the_win_panel_comes_on_the_same_frame()
    {
        var even = Play(confetti: true, (_, f) => f.slowSpeed = 1f);
        var slowed = Play(confetti: true);
        Assert.Equal(1f, even.Slowest);
        Assert.Equal(0.25f, slowed.Slowest);
        // Held for a good part of a second: a beat that is seen, not one frame.
        Assert.InRange(slowed.SlowFrames, 20, 80);
        // The confetti runs at a quarter of game time while held, at full speed without the beat.
        Assert.Equal(slowed.FrameStep * 0.25f, slowed.BurstStep, 4);
        Assert.Equal(even.FrameStep, even.BurstStep, 4);
        // Over before the win panel, and everything the game decides is as without the beat.
        Assert.Equal(1f, slowed.SpeedAtPanel);
        Assert.True(slowed.Outcome.PanelFrame > 0);
        Assert.Equal(even.Outcome, slowed.Outcome);
    }

    [Fact]
    public void Reduced_motion_leaves_the_slow_beat_out_but_keeps_the_confetti()
    {
        var played = Play(confetti: true, (runtime, _) =>
        {
            var settings = new List<Content.Ui.GameSettings>();
            runtime.FindObjectsOfType(settings, includeInactive: true);
            settings[0].SetReducedMotion(true);
        });
        Assert.Equal(1f, played.Slowest);
        Assert.Equal(1, played.Outcome.Confetti);
    }

    [Fact]
    public void An_eras_finish_sets_off_fireworks_over_its_arch()
    {
        var dir = Directory.CreateTempSubdirectory("vr-era-fireworks-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 3 });
            SaveSystem.SavePlayer(runtime, new GameData(0, Layouts.EraLength - 1));
            var assets = GameContent.Install(runtime);
            var pilot = new Autopilot(runtime, assets, null, levelsToPlay: 1);
            using var host = new HeadlessHost(runtime, pilot);
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            host.RunUntil(() => runtime.FindObjectOfType<Fireworks>() != null && assets.IsGameStarted.Value, 3000, "the era's last run to start");
            var fireworks = runtime.FindObjectOfType<Fireworks>()!;
            Assert.Equal(0, fireworks.Shows);
            host.RunUntil(() => assets.Era.Value == 1, 40000, "the runner to pass the era's finish");
            host.Step();
            Assert.Equal(1, fireworks.Shows);
            Assert.True(fireworks.IsPlaying || fireworks.bursts.Any(b => b.IsPlaying), "no burst went up");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
