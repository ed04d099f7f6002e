/*
 * These tests drive a real upgrade button on a temporary folder, disturb its save and then start
 * again on the same folder to see what was kept. The usual path is SaveStart or hand-written
 * bytes, a first host that plays and is disposed, then Relaunch, which reads through a second
 * host. The disturbance comes through the RefuseChange hook, which is asked about a path before
 * that file changes: null lets the change go on, a string fails it with that message, and a throw
 * ends the save there. Tests that only check how a journal is read skip the first host.
 */
using Engine;
using Engine.Diagnostics;
using Kestrune;

namespace Game.Tests.Save;

/// <summary>
/// A purchase changes the upgrade's file and the player record: whatever stops it (a kill at any
/// step, a full disk), the next start finds the upgrade bought and paid, or neither.
/// </summary>
public sealed class PurchaseSaveTests : IDisposable
{
    /// <summary>
    /// The journals written out below use 400 coins and level 4, which are Money - Price and
    /// LevelIndex here. Change these numbers and those literals no longer describe this purchase.
    /// </summary>
    const int Money = 500, Price = 100, LevelIndex = 4;
    /// <summary>
    /// xUnit builds a new instance for each test case, so theory rows never see one another's
    /// files.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("vr-purchase-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Thrown from inside a save, standing for the process dying there.</summary>
    sealed class Killed : Exception;

    /// <summary>The upgrade button alone, on the test's folder, with the money and level index the save holds.</summary>
    static Incremental Button(TestHost host)
    {
        var rt = host.Runtime;
        var upgrade = rt.CreateAsset<IncrementalVariable>("Upgrade");
        upgrade.incrementalInfo = new IncrementalInfo
        {
            id = "fire_rate",
            displayName = "Fire rate",
            prices = [Price, 150],
            effects = [0f, 20f],
            fixedPriceChange = 50,
            fixedEffectChange = 20f,
        };
        // Read before the button exists, so that it starts from the saved money and level. A
        // folder without a record gives null, and both fall back to 0.
        var record = SaveSystem.LoadPlayer(rt);
        var coin = rt.CreateAsset<IntegerVariable>("Coin");
        coin.Value = record?.coins ?? 0;
        var level = rt.CreateAsset<IntegerVariable>("Level");
        level.Value = record?.currentLevel ?? 0;
        var button = rt.CreateObject("Card").AddComponent<Incremental>(i =>
        {
            i.incrementalVariable = upgrade;
            i.coin = coin;
            i.eraLevel = rt.CreateAsset<IntegerVariable>("Era");
            i.level = level;
        });
        // The step comes before the button is handed out, so a caller's click or read meets a
        // component that has already been through one.
        host.Step();
        return button;
    }

    /// <summary>What a fresh start reads: money, level index and the upgrade's level, with the log of that start.</summary>
    (int Money, int Level, int Upgrade) Relaunch(out CaptureLogSink log)
    {
        // The host lives only for this read. The tuple is worked out before it is disposed, and
        // the log is handed out so that the caller can still search it afterwards.
        using var host = new TestHost(dataDir: _dir);
        log = host.Log;
        var button = Button(host);
        return (button.coin.Value, button.level.Value, button.incrementalVariable.GetLevel());
    }

    /// <summary>
    /// The bytes come from RecordBytes and not from SaveSystem, so the starting state does not rest
    /// on the writer under test. No upgrade file is made, which is why an unbought upgrade reads as
    /// level 0.
    /// </summary>
    void SaveStart() => File.WriteAllBytes(Path.Combine(_dir, "save2.dat"), RecordBytes.Player(Money, LevelIndex));

    bool JournalThere => File.Exists(Path.Combine(_dir, "purchase.journal"));

    // A purchase changes four things in turn: the journal, the upgrade's file, the player record, and the journal goes.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void A_kill_before_any_step_of_a_purchase_leaves_it_bought_and_paid_or_not_made(int changesBeforeTheKill, bool bought)
    {
        SaveStart();
        var changed = new List<string>();
        using (var host = new TestHost(dataDir: _dir))
        {
            var button = Button(host);
            // Set after Button has run, so only changes made by the click are counted.
            host.Runtime.Data.RefuseChange = path =>
            {
                // The throw comes before the change is recorded or made. With changesBeforeTheKill
                // at 2, the journal and fire_rate_0 go through and the third call throws, leaving
                // save2.dat with the old 500 coins for the next start to put right.
                if (changed.Count == changesBeforeTheKill) throw new Killed();
                changed.Add(Path.GetFileName(path));
                return null;
            };
            // With 4 the count is reached only after the last change, so nothing asks again and
            // the click must return normally.
            if (changesBeforeTheKill < 4) Assert.Throws<Killed>(button.OnClicked);
            else button.OnClicked();
        }
        // Taking the first entries pins the order as well as the number of changes. The journal
        // stands at both ends because it is written first and removed last.
        Assert.Equal(new[] { "purchase.journal", "fire_rate_0", "save2.dat", "purchase.journal" }.Take(changesBeforeTheKill), changed);

        var after = Relaunch(out var log);

        // Once the journal is on disk the purchase counts as made: a kill after one change already
        // gives (400, 4, 1), while a kill before it gives (500, 4, 0).
        Assert.Equal(bought ? (Money - Price, LevelIndex, 1) : (Money, LevelIndex, 0), after);
        Assert.False(JournalThere);
        // A purchase completed from its journal is an ordinary start, so it may log information
        // but no error.
        Assert.Empty(log.Texts(LogLevel.Error));
        // Finished at the start, before anything read the files.
        Assert.Equal(changesBeforeTheKill is 1 or 2 or 3, log.Texts(LogLevel.Info).Any(l => l.StartsWith("Finished the purchase", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first three rows name the one file that cannot be changed; "every file" is a marker the
    /// hook checks for, not a file name.
    /// </summary>
    [Theory]
    [InlineData("purchase.journal")]
    [InlineData("fire_rate_0")]
    [InlineData("save2.dat")]
    [InlineData("every file")]
    public void A_purchase_on_a_full_disk_is_saved_whole_by_the_next_save_or_not_at_all(string refused)
    {
        SaveStart();
        using (var host = new TestHost(dataDir: _dir))
        {
            var button = Button(host);
            // The hook captures this variable, so setting it to false later frees the disk without
            // replacing the hook.
            bool diskFull = true;
            host.Runtime.Data.RefuseChange = path =>
                diskFull && (refused == "every file" || Path.GetFileName(path) == refused) ? "No space left on device" : null;
            // Taken before the click, because the check below is on the difference: the one click
            // adds exactly one failure in each row, "every file" included.
            int failuresBefore = SaveSystem.FailureRuns(host.Runtime);

            button.OnClicked();

            // In memory the purchase stands although its save failed, so play goes on with 400
            // coins and level 1.
            Assert.Equal((Money - Price, 1), (button.coin.Value, button.incrementalVariable.GetLevel()));
            Assert.Equal(failuresBefore + 1, SaveSystem.FailureRuns(host.Runtime));
            Assert.Contains(host.Log.Texts(LogLevel.Error), l => l.Contains("No space left on device"));
            // Stopped here, a start finds the purchase whole or not at all.
            var meanwhile = ReadAsAStartWould();
            // The two pairs ruled out are (400, 0), paid with nothing bought, and (500, 1), bought
            // without paying.
            Assert.True(meanwhile == (Money, 0) || meanwhile == (Money - Price, 1), $"after the failed save: {meanwhile}");

            // Space again: the next save of the player record (a level won) takes the purchase along.
            diskFull = false;
            // The level moves to 5, a value the purchase itself never writes, so finding 5 after
            // the relaunch shows that this save reached the disk.
            Assert.True(SaveSystem.SavePlayer(host.Runtime, button.coin.Value, LevelIndex + 1));
        }

        var after = Relaunch(out var log);
        Assert.Equal((Money - Price, LevelIndex + 1, 1), after);
        Assert.False(JournalThere);
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    /// <summary>Money and upgrade level as a start on a copy of the folder reads them.</summary>
    (int Money, int Upgrade) ReadAsAStartWould()
    {
        // A start may finish the journal and remove it. Reading a copy keeps that from changing
        // the folder the running host is still using.
        var copy = Directory.CreateTempSubdirectory("vr-purchase-copy-").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(_dir)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            using var host = new TestHost(dataDir: copy);
            // Both values are read before the host is disposed, and the host is disposed before
            // the finally block deletes the folder under it.
            return ((SaveSystem.LoadPlayer(host.Runtime)?.coins ?? 0), SaveSystem.LoadData(host.Runtime, "fire_rate_0"));
        }
        finally
        {
            Directory.Delete(copy, true);
        }
    }

    [Fact]
    public void A_journal_a_start_cannot_finish_is_played_from_and_saved_with_the_next_save()
    {
        SaveStart();
        // The journal promises 400 coins and level 1 of the upgrade, while the record still says
        // 500 and no upgrade file exists, so whichever source a value came from shows.
        File.WriteAllText(Path.Combine(_dir, "purchase.journal"), $"volley-road purchase 1\ncoins {Money - Price}\nlevel {LevelIndex}\nupgrade 1 fire_rate_0\nend\n");
        using (var host = new TestHost(dataDir: _dir))
        {
            bool diskFull = true;
            // Set before Button, unlike in the tests above, so that the reads made there already
            // meet the full disk.
            host.Runtime.Data.RefuseChange = _ => diskFull ? "No space left on device" : null;
            var button = Button(host);

            // Read as the journal has it, though neither file holds it yet.
            Assert.Equal((Money - Price, 1), (button.coin.Value, button.incrementalVariable.GetLevel()));
            Assert.True(JournalThere);
            Assert.Equal(1, SaveSystem.FailureRuns(host.Runtime));

            diskFull = false;
            // Money and level are the ones already in play; what this save has to add is the
            // upgrade file that the journal still holds.
            Assert.True(SaveSystem.SavePlayer(host.Runtime, button.coin.Value, LevelIndex));
        }
        Assert.Equal((Money - Price, LevelIndex, 1), Relaunch(out _));
        Assert.False(JournalThere);
    }

    [Fact]
    public void A_journal_older_than_the_saved_record_is_dropped_unapplied()
    {
        // The record is at level 5 with 900 coins and the journal at level 4 with 400, so applying
        // it would take back both money and progress.
        File.WriteAllBytes(Path.Combine(_dir, "save2.dat"), RecordBytes.Player(900, LevelIndex + 1));
        File.WriteAllText(Path.Combine(_dir, "purchase.journal"), $"volley-road purchase 1\ncoins 400\nlevel {LevelIndex}\nupgrade 1 fire_rate_0\nend\n");

        var after = Relaunch(out var log);

        // The upgrade must stay at 0 too: dropping the journal means none of its lines take
        // effect.
        Assert.Equal((900, LevelIndex + 1, 0), after);
        Assert.False(JournalThere);
        Assert.Contains(log.Texts(LogLevel.Warning), l => l.StartsWith("Dropped", StringComparison.Ordinal));
    }

    static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Each entry breaks one rule of a journal that otherwise reads: version 1 in the first line,
    /// coins, level, upgrade lines with a level and a plain file name, then "end" and nothing more.
    /// 99999999999 is past int.MaxValue, 2147483647, and the byte 0xff never occurs in valid UTF-8.
    /// Their 400 coins differ from the saved 500, so a journal applied by mistake would show.
    /// </summary>
    public static TheoryData<string, byte[]> BadJournals => new()
    {
        { "cut short", Utf8("volley-road purchase 1\ncoins 400\nlevel 4\nupgrade 1 fire_rate_0\n") },
        { "no end line", Utf8("volley-road purchase 1\ncoins 400\nlevel 4\nupgrade 1 fire_rate_0\nupgrade 2 set_level_0\n") },
        { "another version", Utf8("volley-road purchase 2\ncoins 400\nlevel 4\nend\n") },
        { "a name leaving the folder", Utf8("volley-road purchase 1\ncoins 400\nlevel 4\nupgrade 1 ../fire_rate_0\nend\n") },
        { "the player record's name", Utf8("volley-road purchase 1\ncoins 400\nlevel 4\nupgrade 7 save2.dat\nend\n") },
        { "a number past an int", Utf8("volley-road purchase 1\ncoins 99999999999\nlevel 4\nend\n") },
        { "a level that is no number", Utf8("volley-road purchase 1\ncoins 400\nlevel 4\nupgrade x fire_rate_0\nend\n") },
        { "lines after the end", Utf8("volley-road purchase 1\ncoins 400\nlevel 4\nend\nupgrade 1 fire_rate_0\n") },
        { "not text", [.. Utf8("volley-road purchase 1\ncoins 4"), 0xff, .. Utf8("\nlevel 4\nend\n")] },
    };

    [Theory]
    [MemberData(nameof(BadJournals))]
    public void A_journal_that_does_not_read_is_kept_aside_and_changes_nothing(string _, byte[] bytes)
    {
        SaveStart();
        var journal = Path.Combine(_dir, "purchase.journal");
        File.WriteAllBytes(journal, bytes);

        var after = Relaunch(out var log);

        Assert.Equal((Money, LevelIndex, 0), after);
        // Assert.Single both demands exactly one file set aside and returns its path, so the bytes
        // can be compared with what was written.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir, "purchase.journal.unreadable-*"))));
        Assert.False(File.Exists(journal));
        Assert.Contains(log.Texts(LogLevel.Error), l => l.Contains("purchase.journal is unreadable"));
        // Cutting at the first '-' drops the changing end of the name. The full list also proves
        // that no upgrade file was written.
        Assert.Equal(["purchase.journal.unreadable", "save2.dat"], Directory.GetFiles(_dir).Select(f => Path.GetFileName(f).Split('-')[0]).Order());
    }

    [Fact]
    public void The_journal_lists_every_upgrade_bought_since_the_last_whole_save()
    {
        SaveStart();
        string journal;
        using (var host = new TestHost(dataDir: _dir))
        {
            var rate = Button(host);
            // The second card shares the first one's coin, era and level, so both purchases draw
            // on the same money.
            var other = host.Runtime.CreateObject("Other card").AddComponent<Incremental>(i =>
            {
                i.incrementalVariable = host.Runtime.CreateAsset<IncrementalVariable>("Other");
                i.incrementalVariable.incrementalInfo = new IncrementalInfo { id = "set_level", prices = [50], effects = [0f] };
                i.coin = rate.coin;
                i.eraLevel = rate.eraLevel;
                i.level = rate.level;
            });
            // Button stepped the host before this card was added, so the card needs a step of its
            // own before the click.
            host.Step();
            // The record cannot be written, so neither purchase is whole on disk until it can.
            host.Runtime.Data.RefuseChange = path => Path.GetFileName(path) == "save2.dat" ? "No space left on device" : null;
            rate.OnClicked();
            other.OnClicked();
            // Read while the host is still open and save2.dat still refused, before the relaunch
            // below uses the journal up.
            journal = File.ReadAllText(Path.Combine(_dir, "purchase.journal"));
        }

        // The second purchase must keep the first one's line: 500 - 100 - 50 leaves 350 coins,
        // with the upgrades in the order they were bought.
        Assert.Equal($"volley-road purchase 1\ncoins {Money - Price - 50}\nlevel {LevelIndex}\nupgrade 1 fire_rate_0\nupgrade 1 set_level_0\nend\n", journal);
        Assert.Equal((Money - Price - 50, LevelIndex, 1), Relaunch(out _));
        Assert.Equal(1, ReadAsAStartWould().Upgrade);
        // Button sets up only fire_rate, so the other upgrade's level is read straight from its
        // file.
        using var again = new TestHost(dataDir: _dir);
        Assert.Equal(1, SaveSystem.LoadData(again.Runtime, "set_level_0"));
    }
}
