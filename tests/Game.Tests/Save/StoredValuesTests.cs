using Content;
using Content.Autoplay;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Game.Tests.Save;

/// <summary>Numbers in the save files that no play writes: the game reads them held to its ranges, and plays on.</summary>
public class StoredValuesTests
{
    public static TheoryData<string, int, int> HostileValues => new()
    {
        // The level that made a purchase turn 500 coins into more than a billion.
        { "fire_rate_0", 100_000_000, IncrementalVariable.MaxLevel },
        { "fire_rate_0", int.MaxValue - 1, IncrementalVariable.MaxLevel },
        { "fire_rate_0", int.MaxValue, IncrementalVariable.MaxLevel },
        { "fire_rate_0", -5, 0 },
        { "set_level_0", int.MaxValue - 1, IncrementalVariable.MaxLevel },
        { "set_level_0", int.MaxValue, IncrementalVariable.MaxLevel },
        { "gun_collection_0", int.MaxValue - 1, IncrementalVariable.MaxLevel },
        { "gun_collection_0", int.MaxValue, IncrementalVariable.MaxLevel },
        { "era", 959_477_852, EraSaver.MaxEra },
        { "era", int.MaxValue, EraSaver.MaxEra },
        { "era", -3, 0 },
        { "money", -500, 0 },
        { "money", int.MaxValue, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(HostileValues))]
    public void A_stored_value_out_of_range_loads_held_to_it_and_the_game_plays_on_without_money_from_nothing(string file, int stored, int loaded)
    {
        var dir = Directory.CreateTempSubdirectory("vr-stored-").FullName;
        try
        {
            int money = file == "money" ? stored : 500;
            File.WriteAllBytes(Path.Combine(dir, "save2.dat"), RecordBytes.Player(money, 3));
            if (file != "money") File.WriteAllBytes(Path.Combine(dir, file), RecordBytes.Integer(stored));
            var log = new CaptureLogSink();
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 3 });
            runtime.Log.AddSink(log);
            var assets = GameContent.Install(runtime);
            using var host = new HeadlessHost(runtime, new Autopilot(runtime, assets, null, levelsToPlay: 1));
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            var upgrades = new[] { assets.FireRateUpgrade, assets.SetLevelUpgrade, assets.GunCollectionUpgrade };
            host.RunUntil(() => runtime.FindByName("Upgrades") != null && runtime.FindByName("Level") != null, 600);
            host.Step(2);

            int value = file switch
            {
                "money" => assets.Coin.Value,
                "era" => assets.Era.Value,
                _ => upgrades.Single(u => u.GetID() + "_0" == file).GetLevel(),
            };
            Assert.Equal(loaded, value);
            if (loaded != stored) Assert.Contains(log.Texts(LogLevel.Warning), l => l.Contains(Path.Combine(dir, file == "money" ? "save2.dat" : file)));

            // The menu's shopping and the run's volleys up to the end: a purchase takes money, nothing gives any.
            int before = assets.Coin.Value;
            long levelsBefore = upgrades.Sum(u => (long)u.GetLevel());
            bool ran = false;
            for (int f = 0; f < 1500 && !assets.IsGameEndStarted.Value; f++)
            {
                host.Frame();
                long levels = upgrades.Sum(u => (long)u.GetLevel());
                Assert.True(assets.Coin.Value <= before && assets.Coin.Value >= 0, $"money went from {before} to {assets.Coin.Value}");
                if (levels > levelsBefore) Assert.True(assets.Coin.Value < before, $"a level bought for nothing at {before}");
                (before, levelsBefore) = (assets.Coin.Value, levels);
                ran |= assets.IsGameStarted.Value;
            }
            Assert.True(ran && assets.IsGameEndStarted.Value, "the run did not reach the end of the level");
            Assert.DoesNotContain(log.Texts(LogLevel.Error), e => !e.Contains("remote config"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
