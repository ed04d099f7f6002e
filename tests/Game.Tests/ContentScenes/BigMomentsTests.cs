using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;
using Kestrune;

namespace Game.Tests.ContentScenes;

/// <summary>The arena's last moment and an era's finish get a beat of their own, and the beat changes nothing the game decides.</summary>
public class BigMomentsTests
{
    sealed record Outcome(int Coins, int HighScore, int Confetti, int Frames, double NextDraw);

    static Outcome PlayFirstLevel(bool confetti)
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
            int frames = 0;
            while (assets.Level.Value == 0)
            {
                host.Step();
                Assert.True(++frames < 20000, "level 1 did not end");
            }
            int shows = show.Shows;
            host.RunUntil(() => assets.IsGameStarted.Value, 3000, "the second run to start");
            return new Outcome(assets.Coin.Value, runtime.Preferences.GetInt("HighScore", 0), shows, frames, runtime.Random.Value);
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
