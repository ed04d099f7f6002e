/*
 * Covers how SaveSystem.LoadPlayer moves a record from save.dat to save2.dat. A migrated record
 * keeps its coins, goes back to level 0 and clears old preferences, while a record already under
 * the new name wins over the old one. Each test writes raw record bytes into the host's data
 * folder, loads, and then checks files, preferences and log messages as well as the returned data.
 * Tests of a relaunch open a further TestHost on the same folder, after the previous one has been
 * disposed of.
 */
using Engine;
using Engine.Diagnostics;
using Kestrune;

namespace Game.Tests.Save;

public class MigrationTests
{
    static void Put(TestHost host, string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(host.DataDir, name), bytes);
    static string PathIn(TestHost host, string name) => Path.Combine(host.DataDir, name);
    /// <summary>
    /// A random name keeps each test's folder apart, while a test can hand the same path to several
    /// hosts in turn.
    /// </summary>
    static string NewDataDir() => Path.Combine(Path.GetTempPath(), "vr-game-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void An_old_record_keeps_its_money_restarts_at_level_0_and_is_saved_under_the_new_name()
    {
        var dir = NewDataDir();
        // The block ends the first host before another one opens the same folder.
        using (var host = new TestHost(dataDir: dir))
        {
            Put(host, "save.dat", RecordBytes.Player(900, 7, library: "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"));
            host.Runtime.Preferences.SetInt("HighScore", 77);
            host.Runtime.Preferences.SetString("REPEATING_LEVELS", "[3,4]");

            var loaded = SaveSystem.LoadPlayer(host.Runtime);

            Assert.Equal((900, 0), (loaded!.coins, loaded.currentLevel));
            Assert.False(File.Exists(PathIn(host, "save.dat")));
            Assert.False(host.Runtime.Preferences.HasKey("HighScore"));
            Assert.False(host.Runtime.Preferences.HasKey("REPEATING_LEVELS"));
            // The level is 0 on disk too, and the bytes match a record written with the default
            // library name.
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
    public void Beside_a_current_record_the_old_one_is_left_in_place_and_not_migrated()
    {
        using var host = new TestHost();
        var old = RecordBytes.Player(900, 7);
        var current = RecordBytes.Player(50, 2);
        Put(host, "save.dat", old);
        Put(host, "save2.dat", current);
        // A migration would clear this score, so finding 77 afterwards shows that none took place.
        host.Runtime.Preferences.SetInt("HighScore", 77);

        var loaded = SaveSystem.LoadPlayer(host.Runtime);

        Assert.Equal((50, 2), (loaded!.coins, loaded.currentLevel));
        Assert.Equal(old, File.ReadAllBytes(PathIn(host, "save.dat")));
        Assert.Equal(current, File.ReadAllBytes(PathIn(host, "save2.dat")));
        Assert.Equal(77, host.Runtime.Preferences.GetInt("HighScore"));
        // One warning must name the old file; leaving it in place does not count as an error.
        Assert.Contains(PathIn(host, "save.dat"), Assert.Single(host.Log.Texts(LogLevel.Warning)));
        Assert.Empty(host.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void An_old_record_that_cannot_be_deleted_is_migrated_once_and_later_progress_survives_every_relaunch()
    {
        var dir = NewDataDir();
        var old = RecordBytes.Player(900, 7);
        using (var host = new TestHost(dataDir: dir))
        {
            Put(host, "save.dat", old);
            // The file system refuses to delete it, as it would an immutable file.
            host.Runtime.Data.Hold("/save.dat", "immutable");

            var migrated = SaveSystem.LoadPlayer(host.Runtime);

            Assert.Equal((900, 0), (migrated!.coins, migrated.currentLevel));
            Assert.Contains(PathIn(host, "save.dat"), Assert.Single(host.Log.Texts(LogLevel.Warning)));
            // Two won levels, and a best score set after the migration.
            host.Runtime.Preferences.SetInt("HighScore", 40);
            Assert.True(SaveSystem.SavePlayer(host.Runtime, new GameData(988, 2)));
        }

        // The old record is still on disk at each launch, and migrating it again would bring back
        // 900 coins at level 0 and clear the score. The second pass checks that the first launch
        // left everything as it was.
        for (int launch = 0; launch < 2; launch++)
        {
            using var host = new TestHost(dataDir: dir);
            var loaded = SaveSystem.LoadPlayer(host.Runtime);
            Assert.Equal((988, 2), (loaded!.coins, loaded.currentLevel));
            Assert.Equal(40, host.Runtime.Preferences.GetInt("HighScore"));
            Assert.Equal(old, File.ReadAllBytes(PathIn(host, "save.dat")));
            Assert.Equal(RecordBytes.Player(988, 2), File.ReadAllBytes(PathIn(host, "save2.dat")));
        }
    }

    [Fact]
    public void The_old_record_stays_until_its_money_is_safely_under_the_new_name()
    {
        var dir = NewDataDir();
        var old = RecordBytes.Player(900, 7);
        using (var host = new TestHost(dataDir: dir))
        {
            Put(host, "save.dat", old);
            host.Runtime.Preferences.SetInt("HighScore", 77);
            host.Runtime.Data.Hold("/save2.dat", "the disk refuses the write"); // the new name cannot be written

            var loaded = SaveSystem.LoadPlayer(host.Runtime);

            // The player still gets the money for this session, although nothing reached the disk.
            Assert.Equal((900, 0), (loaded!.coins, loaded.currentLevel));
            Assert.Equal(old, File.ReadAllBytes(PathIn(host, "save.dat")));
            Assert.False(File.Exists(PathIn(host, "save2.dat")));
            // Nothing was cleared either: the migration has not happened yet.
            Assert.Equal(77, host.Runtime.Preferences.GetInt("HighScore"));
            var errors = host.Log.Texts(LogLevel.Error).ToArray();
            // Order matters here: the failed write of the new file is logged first, then a message
            // that names the old file.
            Assert.Equal(2, errors.Length);
            Assert.Contains("save2.dat", errors[0]);
            Assert.Contains(PathIn(host, "save.dat"), errors[1]);
        }

        // The next start can write, and migrates for good.
        using var again = new TestHost(dataDir: dir);
        // The refusal was set on the first host, so here the write succeeds, and the old file and
        // the score go in the same load.
        var reloaded = SaveSystem.LoadPlayer(again.Runtime);
        Assert.Equal((900, 0), (reloaded!.coins, reloaded.currentLevel));
        Assert.False(again.Runtime.Preferences.HasKey("HighScore"));
        Assert.False(File.Exists(PathIn(again, "save.dat")));
        Assert.Equal(RecordBytes.Player(900, 0), File.ReadAllBytes(PathIn(again, "save2.dat")));
    }

    [Fact]
    public void An_unreadable_old_record_is_kept_and_the_game_starts_new()
    {
        using var host = new TestHost();
        // These bytes hold an integer instead of a player record, so there is no money to carry
        // over.
        Put(host, "save.dat", RecordBytes.Integer(900));
        host.Runtime.Preferences.SetInt("HighScore", 77);

        Assert.Null(SaveSystem.LoadPlayer(host.Runtime));

        Assert.Equal(77, host.Runtime.Preferences.GetInt("HighScore"));
        Assert.False(File.Exists(PathIn(host, "save.dat")));
        Assert.False(File.Exists(PathIn(host, "save2.dat")));
        // The file is set aside under a longer name, so it no longer counts as an old record but
        // is still there to look at.
        Assert.Single(Directory.GetFiles(host.DataDir, "save.dat.unreadable*"));
        Assert.Contains(PathIn(host, "save.dat"), Assert.Single(host.Log.Texts(LogLevel.Error)));
    }
}
