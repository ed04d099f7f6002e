using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;
using Kestrune;

namespace Game.Tests.ContentScenes;

/// <summary>The simulator's kinds of player play a real level as their style says.</summary>
public class PlayerStyleTests
{
    /// <summary>Plays from a save at <paramref name="level"/> with <paramref name="coins"/> banked, calling <paramref name="everyFrame"/> after each frame.</summary>
    static void Play(PlayerStyle style, int level, int coins, int levels, Action<GameAssets, Autopilot> everyFrame, Action<GameAssets> atEnd)
    {
        var dir = Directory.CreateTempSubdirectory("vr-style-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 4 });
            SaveSystem.SavePlayer(runtime, new GameData(coins, level));
            var assets = GameContent.Install(runtime);
            var autopilot = new Autopilot(runtime, assets, null, levels, style, seed: 9);
            using var host = new HeadlessHost(runtime, autopilot);
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            for (int f = 0; f < 30000 && !runtime.QuitRequested; f++)
            {
                host.Frame();
                everyFrame(assets, autopilot);
            }
            Assert.True(runtime.QuitRequested, $"still playing at level {assets.Level.Value}");
            atEnd(assets);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static int UpgradeLevels(GameAssets a) => a.FireRateUpgrade.GetLevel() + a.SetLevelUpgrade.GetLevel() + a.GunCollectionUpgrade.GetLevel();

    [Theory]
    [InlineData("frugal", false)]
    [InlineData("skilled", true)]
    [InlineData("new", true)]
    public void Only_the_frugal_player_leaves_money_unspent(string name, bool buys)
    {
        var style = PlayerStyle.Named(name)!;
        int lowest = int.MaxValue, levelsAtStart = -1, levelsAtEnd = -1;
        Play(style, level: 4, coins: 400, levels: 2,
            (a, _) =>
            {
                if (levelsAtStart < 0 && a.Coin.Value == 400) levelsAtStart = UpgradeLevels(a);
                if (levelsAtStart >= 0) lowest = Math.Min(lowest, a.Coin.Value);
            },
            a => levelsAtEnd = UpgradeLevels(a));
        Assert.True(levelsAtStart >= 0, "the save's money never showed");
        // Buying is the only way the bank goes down; 400 covers several cards.
        Assert.Equal(buys, lowest < 400);
        Assert.Equal(buys, levelsAtEnd > levelsAtStart);
    }

    [Fact]
    public void The_new_player_steers_by_the_line_it_planned_a_reaction_ago_missing_by_up_to_its_noise()
    {
        var style = PlayerStyle.New;
        var planned = new List<float>();
        var steered = new List<float>();
        var offsets = new List<float>();
        int seen = 0;
        Play(style, level: 5, coins: 0, levels: 1,
            (_, pilot) =>
            {
                if (pilot.SteeredFrames == seen) return;
                seen = pilot.SteeredFrames;
                planned.Add(pilot.PlannedX);
                steered.Add(pilot.SteeredX);
                offsets.Add(pilot.AimOffset);
            },
            _ => { });

        Assert.True(planned.Count > 600, $"steered only {planned.Count} frames");
        int late = style.ReactionFrames;
        // Within a run the line steered by is the one planned a reaction earlier, off by the miss.
        int checkedFrames = 0;
        for (int i = late; i < planned.Count; i++)
        {
            if (MathF.Abs(steered[i] - offsets[i] - planned[i - late]) < 1e-4f) checkedFrames++;
        }
        Assert.True(checkedFrames > planned.Count * 9 / 10, $"{checkedFrames} of {planned.Count} frames steered by the late line");
        Assert.All(offsets, o => Assert.InRange(o, -style.AimNoise, style.AimNoise));
        // The misses really are that size, and they drift: one per hold, not one for the run.
        Assert.True(offsets.Max(MathF.Abs) > style.AimNoise * 0.8f, $"largest miss {offsets.Max(MathF.Abs)}");
        int changes = offsets.Zip(offsets.Skip(1)).Count(p => p.First != p.Second);
        Assert.InRange(changes, planned.Count / style.AimHoldFrames / 2, planned.Count / style.AimHoldFrames + 1);
        // The late line does differ from the one planned now: the delay is real.
        Assert.Contains(planned.Skip(late).Select((p, i) => MathF.Abs(p - planned[i])), d => d > 0.5f);
    }

    [Fact]
    public void The_skilled_player_steers_on_the_line_it_plans()
    {
        int frames = 0;
        Play(PlayerStyle.Skilled, level: 5, coins: 0, levels: 1,
            (_, pilot) =>
            {
                frames = pilot.SteeredFrames;
                Assert.Equal(pilot.PlannedX, pilot.SteeredX);
            },
            _ => { });
        Assert.True(frames > 600);
    }
}
