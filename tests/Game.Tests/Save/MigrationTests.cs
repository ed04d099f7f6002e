using Engine;
using Engine.Diagnostics;
using Kestrune;

namespace Game.Tests.Save;

public class MigrationTests
{
    static void Put(TestHost host, string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(host.DataDir, name), bytes);
    static string PathIn(TestHost host, string name) => Path.Combine(host.DataDir, name);

    [Fact]
    public void An_old_record_keeps_its_money_restarts_at_level_0_and_is_saved_under_the_new_name()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vr-game-tests", Guid.NewGuid().ToString("N"));
        using (var host = new TestHost(dataDir: dir))
        {
            Put(host, "save.dat", RecordBytes.Player(900, 7, library: "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"));
            Put(host, "save2.dat", RecordBytes.Player(50, 2));
            host.Runtime.Preferences.SetInt("HighScore", 77);
            host.Runtime.Preferences.SetString("REPEATING_LEVELS", "[3,4]");

            var loaded = SaveSystem.LoadPlayer(host.Runtime);

            Assert.Equal((900, 0), (loaded!.coins, loaded.currentLevel));
            Assert.False(File.Exists(PathIn(host, "save.dat")));
            Assert.False(host.Runtime.Preferences.HasKey("HighScore"));
            Assert.False(host.Runtime.Preferences.HasKey("REPEATING_LEVELS"));
            Assert.Equal(RecordBytes.Player(900, 0), File.ReadAllBytes(PathIn(host, "save2.dat")));
            Assert.Empty(host.Log.Texts(LogLevel.Error));
        }

        // Quitting before the next win and starting again keeps the migrated money.
        using var again = new TestHost(dataDir: dir);
        var reloaded = SaveSystem.LoadPlayer(again.Runtime);
        Assert.Equal((900, 0), (reloaded!.coins, reloaded.currentLevel));
        Assert.False(again.Runtime.Preferences.HasKey("HighScore"));
    }

    [Fact]
    public void The_old_record_stays_until_its_money_is_safely_under_the_new_name()
    {
        using var host = new TestHost();
        var old = RecordBytes.Player(900, 7);
        Put(host, "save.dat", old);
        Directory.CreateDirectory(PathIn(host, "save2.dat")); // the new name cannot be written

        var loaded = SaveSystem.LoadPlayer(host.Runtime);

        Assert.Equal((900, 0), (loaded!.coins, loaded.currentLevel));
        Assert.Equal(old, File.ReadAllBytes(PathIn(host, "save.dat")));
        var errors = host.Log.Texts(LogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("save2.dat", errors[0]);
        Assert.Contains(PathIn(host, "save.dat"), errors[1]);
    }

    [Fact]
    public void An_unreadable_old_record_is_kept_and_the_current_one_is_used()
    {
        using var host = new TestHost();
        Put(host, "save.dat", RecordBytes.Integer(900));
        Put(host, "save2.dat", RecordBytes.Player(50, 2));
        host.Runtime.Preferences.SetInt("HighScore", 77);

        var loaded = SaveSystem.LoadPlayer(host.Runtime);

        Assert.Equal((50, 2), (loaded!.coins, loaded.currentLevel));
        Assert.Equal(77, host.Runtime.Preferences.GetInt("HighScore"));
        Assert.False(File.Exists(PathIn(host, "save.dat")));
        Assert.Single(Directory.GetFiles(host.DataDir, "save.dat.unreadable*"));
        Assert.Contains(PathIn(host, "save.dat"), Assert.Single(host.Log.Texts(LogLevel.Error)));
    }
}
