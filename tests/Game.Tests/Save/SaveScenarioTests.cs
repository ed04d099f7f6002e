using Engine;
using Engine.Diagnostics;
using Kestrune;

namespace Game.Tests.Save;

public class SaveScenarioTests
{
    /// <summary>Loads progress on creation and saves it when a level is won, as the game's start-up does.</summary>
    sealed class ProgressKeeper : Component
    {
        public IntegerVariable coin = null!;
        public IntegerVariable level = null!;
        public IncrementalVariable upgrade = null!;

        protected internal override void OnCreate()
        {
            var record = SaveSystem.LoadPlayer(Runtime);
            coin.SetValue(record?.coins ?? 0);
            level.SetValue(record?.currentLevel ?? 0);
            upgrade.incrementalInfo.lvl = SaveSystem.LoadData(Runtime, upgrade.GetID() + "_0");
        }

        protected internal override void Update() => coin.Value += 2;

        public void LevelWon()
        {
            level.Value++;
            SaveSystem.SavePlayer(Runtime, new GameData(coin.Value, level.Value));
        }
    }

    static ProgressKeeper Start(TestHost host)
    {
        var upgrade = host.Runtime.CreateAsset<IncrementalVariable>("Rate");
        upgrade.incrementalInfo = new IncrementalInfo { id = "rate", prices = [10], effects = [1f] };
        return host.Runtime.CreateObject("GameManager").AddComponent<ProgressKeeper>(k =>
        {
            k.coin = host.Runtime.CreateAsset<IntegerVariable>("Coin");
            k.level = host.Runtime.CreateAsset<IntegerVariable>("Level");
            k.upgrade = upgrade;
        });
    }

    [Fact]
    public void A_corrupt_record_starts_a_new_game_that_saves_without_losing_anything_else()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vr-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var corrupt = RecordBytes.Player(5000, 40)[..60];
        File.WriteAllBytes(Path.Combine(dir, "save2.dat"), corrupt);
        File.WriteAllBytes(Path.Combine(dir, "rate_0"), RecordBytes.Integer(3));

        using (var host = new TestHost(dataDir: dir))
        {
            var keeper = Start(host);
            Assert.Equal((0, 0, 3), (keeper.coin.Value, keeper.level.Value, keeper.upgrade.GetLevel()));
            Assert.Single(host.Log.Texts(LogLevel.Error));

            host.Step(20);
            keeper.LevelWon();
            Assert.Equal(40, keeper.coin.Value);
        }

        using (var host = new TestHost(dataDir: dir))
        {
            var keeper = Start(host);
            Assert.Equal((40, 1, 3), (keeper.coin.Value, keeper.level.Value, keeper.upgrade.GetLevel()));
            Assert.Empty(host.Log.Texts(LogLevel.Error));
        }
        Assert.Equal(corrupt, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "save2.dat.unreadable*"))));
    }
}

public class NegativeLevelTests
{
    [Theory]
    [InlineData(-1)]
    [InlineData(-40)]
    [InlineData(int.MinValue)]
    public void A_save_below_level_0_starts_the_game_at_level_0_with_a_warning(int savedLevel)
    {
        var dir = Directory.CreateTempSubdirectory("vr-negative-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "save2.dat"), RecordBytes.Player(320, savedLevel));
            var log = new CaptureLogSink();
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false });
            runtime.Log.AddSink(log);
            using var host = new Engine.Hosting.HeadlessHost(runtime);

            var assets = Content.GameContent.Boot(runtime);
            host.Step(120);

            Assert.Equal((320, 0), (assets.Coin.Value, assets.Level.Value));
            Assert.Contains($"holds the level index {savedLevel}; starting at level 0", Assert.Single(log.Texts(LogLevel.Warning)));
            var level = runtime.FindObjectOfType<LevelManager>();
            Assert.NotNull(level);
            Assert.True(level.Transform.Children.Count > 0, "level 0 was not built");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
