using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;
using Engine.Storage;

namespace Kestrune;

/// <summary>The player's saved progress: money held and the 0-based index of the current level.</summary>
public class GameData
{
    public int coins;
    public int currentLevel;

    public GameData() { }

    public GameData(int coins, int currentLevel)
    {
        this.coins = coins;
        this.currentLevel = currentLevel;
    }
}

/// <summary>
/// Progress on disk, in the runtime's data folder: the player record, an older record left by an
/// earlier version (migrated once), and single integers under a caller's name. Every call opens,
/// reads or writes, and closes its file; nothing is cached.
///
/// Files are replaced whole through a temporary file beside them, so a crash or a full disk mid-write
/// leaves the previous save. A file that reads but holds no record is logged, kept beside itself
/// under a new name, and treated as absent. A file that exists but cannot be opened at all (no
/// permission, a folder or a pipe in its place) is logged and held: this run never writes over it,
/// and every write it refuses is logged and reported as false, like any write that fails.
///
/// A purchase changes two files, the upgrade's level and the player record. It is first written
/// whole to a journal, then to both files, and the journal is removed: a start that finds the
/// journal finishes the purchase from it, so a crash at any step leaves it bought and paid or not
/// made. What a failed save did not write waits in memory for the next save, which takes it along.
/// </summary>
public static class SaveSystem
{
    public const string levelFileName = "/level";
    public const string oldPlayerFileName = "/save.dat";
    public const string playerFileName = "/save2.dat";

    /// <summary>Writes the player record to "/save2.dat"; false (and an error line) if it did not.</summary>
    public static bool SavePlayer(Runtime runtime, GameData data) => SavePlayer(runtime, data.coins, data.currentLevel);

    /// <summary>Writes the player record of <paramref name="coins"/> and <paramref name="currentLevel"/>; false (and an error line) if it did not.</summary>
    public static bool SavePlayer(Runtime runtime, int coins, int currentLevel)
    {
        var ledger = LedgerOf(runtime);
        // Upgrades bought since a save failed go with the record: the money paid for them must not
        // reach the disk without them.
        if (ledger.Pending.Count > 0 || ledger.JournalOnDisk) return Commit(runtime, ledger, coins, currentLevel);
        var buffer = WriteBuffer;
        return Write(runtime, playerFileName, buffer.AsSpan(0, SaveFormat.WritePlayer(coins, currentLevel, buffer)));
    }

    /// <summary>
    /// Saves a purchase: the upgrade's new <paramref name="upgradeLevel"/> under <paramref name="name"/>
    /// and the player record of the money left, both or neither, also across a crash. False (and an
    /// error line) if they are not on disk yet; the next save then writes them.
    /// </summary>
    public static bool SavePurchase(Runtime runtime, int coins, int currentLevel, string name, int upgradeLevel)
    {
        var ledger = LedgerOf(runtime);
        ledger.Pending[RelativeName(name)] = upgradeLevel;
        return Commit(runtime, ledger, coins, currentLevel);
    }

    /// <summary>
    /// How many times saving has begun to fail in this run: it counts up when a save fails while
    /// every file saved so far was saved, so a fault that goes on counts once.
    /// </summary>
    public static int FailureRuns(Runtime runtime) => LedgerOf(runtime).FailureRuns;

    // Saves are made in play: each thread writes its records into one buffer of its own.
    [ThreadStatic] static byte[]? t_writeBuffer, t_journalBuffer;
    static byte[] WriteBuffer => t_writeBuffer ??= new byte[SaveFormat.MaxWrittenLength];
    static byte[] JournalBuffer => t_journalBuffer ??= new byte[PurchaseJournal.MaxLength];

    /// <summary>What one runtime's saves keep between calls: the purchase not yet on disk, and which files fail.</summary>
    sealed class Ledger
    {
        /// <summary>Upgrade levels by relative name that are bought but not yet known to be on disk.</summary>
        public readonly Dictionary<string, int> Pending = new(8, StringComparer.Ordinal);
        /// <summary>The player record that goes with them, when a start could not finish a journal.</summary>
        public GameData? Unfinished;
        /// <summary>A journal may be on disk: the next save rewrites it rather than leave it behind an older record.</summary>
        public bool JournalOnDisk;
        public readonly HashSet<string> Failing = new(StringComparer.Ordinal);
        public int FailureRuns;
    }

    static readonly ConditionalWeakTable<Runtime, Ledger> s_ledgers = new();

    // Made at the runtime's first save call, which first finishes a purchase a crash interrupted.
    static Ledger LedgerOf(Runtime runtime)
    {
        if (s_ledgers.TryGetValue(runtime, out var ledger)) return ledger;
        ledger = new Ledger();
        s_ledgers.Add(runtime, ledger);
        Recover(runtime, ledger);
        return ledger;
    }

    /// <summary>Journal first, then the upgrades, then the player record, then the journal goes.</summary>
    static bool Commit(Runtime runtime, Ledger ledger, int coins, int currentLevel)
    {
        var buffer = JournalBuffer;
        int length = PurchaseJournal.Write(coins, currentLevel, ledger.Pending, buffer, out var problem);
        if (length < 0)
        {
            runtime.Log.Error($"Did not save the purchase: {problem}.");
            return false;
        }
        if (!Write(runtime, PurchaseJournal.FileName, buffer.AsSpan(0, length))) return false;
        ledger.JournalOnDisk = true;
        return Apply(runtime, ledger, coins, currentLevel);
    }

    static bool Apply(Runtime runtime, Ledger ledger, int coins, int currentLevel)
    {
        var buffer = WriteBuffer;
        foreach (var (relative, level) in ledger.Pending)
            if (!Write(runtime, relative, buffer.AsSpan(0, SaveFormat.WriteInt(level, buffer)))) return false;
        if (!Write(runtime, playerFileName, buffer.AsSpan(0, SaveFormat.WritePlayer(coins, currentLevel, buffer)))) return false;
        ledger.Pending.Clear();
        ledger.Unfinished = null;
        try
        {
            runtime.Data.Delete(PurchaseJournal.FileName);
            ledger.JournalOnDisk = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It holds what is on disk now; the next save writes a newer one in its place.
            runtime.Log.Warning($"Could not remove {runtime.Data.PathOf(PurchaseJournal.FileName)} ({e.Message}); the purchase is saved.");
        }
        return true;
    }

    /// <summary>
    /// Finishes the purchase a journal left: its upgrades and player record are written again and
    /// the journal removed. One older than the saved record (a level was won since) is dropped.
    /// What cannot be written now is kept in memory, and the loads read it as saved.
    /// </summary>
    static void Recover(Runtime runtime, Ledger ledger)
    {
        var bytes = ReadSave(runtime, PurchaseJournal.FileName, "leaving the purchase in it undone");
        if (bytes == null)
        {
            // Held (it could not be opened): no purchase can be journaled over it this run.
            if (runtime.Data.IsHeld(PurchaseJournal.FileName, out _)) ledger.JournalOnDisk = true;
            return;
        }
        if (!PurchaseJournal.TryRead(bytes, out var entry, out var problem))
        {
            KeepUnreadable(runtime, PurchaseJournal.FileName, problem, "leaving the purchase in it undone");
            return;
        }
        var journalPath = runtime.Data.PathOf(PurchaseJournal.FileName);
        if (runtime.Data.EntryExists(playerFileName)
            && runtime.Data.ReadSmall(playerFileName, SaveFormat.MaxFileLength) is { Status: SmallFileStatus.Read } saved
            && SaveFormat.TryReadPlayer(saved.Bytes, out var record, out _)
            && record.currentLevel > entry.CurrentLevel)
        {
            runtime.Log.Warning($"Dropped {journalPath}: it is older than {runtime.Data.PathOf(playerFileName)} (level index {entry.CurrentLevel}, saved {record.currentLevel}).");
            try
            {
                runtime.Data.Delete(PurchaseJournal.FileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ledger.JournalOnDisk = true;
            }
            return;
        }
        foreach (var (name, level) in entry.Upgrades) ledger.Pending[RelativeName(name)] = level;
        ledger.JournalOnDisk = true;
        if (Apply(runtime, ledger, entry.Coins, entry.CurrentLevel))
        {
            runtime.Log.Info($"Finished the purchase an interrupted save left in {journalPath}.");
            return;
        }
        // The journal stays for the next start; this run plays on from what it holds.
        ledger.Unfinished = new GameData(entry.Coins, entry.CurrentLevel);
        runtime.Log.Error($"Could not finish the purchase in {journalPath}; playing on from it and saving it with the next save.");
    }

    /// <summary>
    /// The saved record, or null for a new game. A level index below 0 loads as 0. A record left
    /// under the old name is migrated only while there is no current record: its money is kept,
    /// its level reset to 0, and once it is safely under the current name the preferences are
    /// cleared and the old file deleted. Beside a current record the old one is left alone.
    /// </summary>
    public static GameData? LoadPlayer(Runtime runtime)
    {
        var ledger = LedgerOf(runtime);
        // A new game saves its first record in play too, and a purchase its journal.
        runtime.Data.PrepareWrite(playerFileName);
        runtime.Data.PrepareWrite(PurchaseJournal.FileName);
        _ = WriteBuffer;
        _ = JournalBuffer;
        // The format's names are made on its first use, which a new game's first save would be.
        _ = SaveFormat.LibraryName;
        var record = ledger.Unfinished is { } unfinished ? new GameData(unfinished.coins, unfinished.currentLevel)
            : runtime.Data.EntryExists(playerFileName) ? LoadCurrent(runtime) : Migrate(runtime);
        if (record != null && record.currentLevel < 0)
        {
            runtime.Log.Warning($"Save file {runtime.Data.PathOf(playerFileName)} holds the level index {record.currentLevel}; starting at level 0.");
            record.currentLevel = 0;
        }
        // Money below nothing is no honest balance: a purchase would then be refused for ever.
        if (record != null && record.coins < 0)
        {
            runtime.Log.Warning($"Save file {runtime.Data.PathOf(playerFileName)} holds the money {record.coins}; starting with 0.");
            record.coins = 0;
        }
        return record;
    }

    static GameData? LoadCurrent(Runtime runtime)
    {
        // A current record means the old one was migrated before (or could not be deleted then):
        // taking it again would throw away everything won since.
        if (runtime.Data.EntryExists(oldPlayerFileName))
            runtime.Log.Warning($"Left {runtime.Data.PathOf(oldPlayerFileName)} in place: {runtime.Data.PathOf(playerFileName)} is the newer record.");
        var bytes = ReadSave(runtime, playerFileName, "playing on without saving progress");
        if (bytes == null) return null;
        if (SaveFormat.TryReadPlayer(bytes, out var record, out var why)) return record;
        KeepUnreadable(runtime, playerFileName, why, "starting a new game");
        return null;
    }

    static GameData? Migrate(Runtime runtime)
    {
        if (!runtime.Data.EntryExists(oldPlayerFileName)) return null;
        var bytes = ReadSave(runtime, oldPlayerFileName, "starting a new game");
        if (bytes == null) return null;
        if (!SaveFormat.TryReadPlayer(bytes, out var migrated, out var problem))
        {
            KeepUnreadable(runtime, oldPlayerFileName, problem, "ignoring it");
            return null;
        }
        migrated.currentLevel = 0;
        // Written before anything is cleared or deleted: if this fails, the next start migrates
        // from scratch and nothing has been lost.
        if (!Write(runtime, playerFileName, SaveFormat.WritePlayer(migrated)))
        {
            runtime.Log.Error($"Kept {runtime.Data.PathOf(oldPlayerFileName)} because its money could not be saved under the new name.");
            return migrated;
        }
        runtime.Preferences.DeleteAll();
        try
        {
            runtime.Data.Delete(oldPlayerFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"Could not delete {runtime.Data.PathOf(oldPlayerFileName)} ({e.Message}); its money is in "
                                + $"{runtime.Data.PathOf(playerFileName)} now and it will not be migrated again.");
        }
        return migrated;
    }

    /// <summary>Writes one integer under <paramref name="name"/> (no extension); false if it did not.</summary>
    public static bool SaveData(Runtime runtime, int data, string name)
    {
        var ledger = LedgerOf(runtime);
        var relative = RelativeName(name);
        // A purchase still waiting for the disk must not write an older level over this one.
        if (ledger.Pending.ContainsKey(relative)) ledger.Pending[relative] = data;
        var buffer = WriteBuffer;
        return Write(runtime, relative, buffer.AsSpan(0, SaveFormat.WriteInt(data, buffer)));
    }

    static readonly Dictionary<string, string> s_relativeNames = new(StringComparer.Ordinal);

    // "/" + name, made once per name: the upgrade buttons save under theirs on every purchase.
    static string RelativeName(string name)
    {
        lock (s_relativeNames)
        {
            if (!s_relativeNames.TryGetValue(name, out var relative))
            {
                relative = "/" + name;
                if (s_relativeNames.Count < 256) s_relativeNames[name] = relative;
            }
            return relative;
        }
    }

    /// <summary>The integer saved under <paramref name="name"/>, or 0 when there is none or it is unreadable.</summary>
    public static int LoadData(Runtime runtime, string name)
    {
        var ledger = LedgerOf(runtime);
        var relative = RelativeName(name);
        // Bought but not yet on disk: it reads as it will be saved.
        if (ledger.Pending.TryGetValue(relative, out int pending)) return pending;
        var bytes = ReadSave(runtime, relative, "using 0");
        if (bytes == null) return 0;
        if (SaveFormat.TryReadInt(bytes, out int value, out var problem)) return value;
        KeepUnreadable(runtime, relative, problem, "using 0");
        return 0;
    }

    /// <summary>
    /// The integer saved under <paramref name="name"/>, held to <paramref name="min"/> … <paramref name="max"/>:
    /// a value outside, which no play makes, is read as the nearest end with a warning.
    /// </summary>
    public static int LoadData(Runtime runtime, string name, int min, int max)
    {
        int stored = LoadData(runtime, name);
        int value = Math.Clamp(stored, min, max);
        if (value != stored)
            runtime.Log.Warning($"Save file {runtime.Data.PathOf(RelativeName(name))} holds {stored}, outside {min} to {max}; using {value}.");
        return value;
    }

    static readonly JsonSerializerOptions JsonOptions = CreateJsonOptions();

    // Public fields by name, like the level files; frozen so the shared instance cannot change.
    static JsonSerializerOptions CreateJsonOptions()
    {
        var options = new JsonSerializerOptions { IncludeFields = true };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>Writes <paramref name="data"/> as JSON to <paramref name="name"/> + ".json"; false if it did not.</summary>
    public static bool SaveDataJson<T>(Runtime runtime, T data, string name)
    {
        LedgerOf(runtime);
        return Write(runtime, "/" + name + ".json", JsonSerializer.SerializeToUtf8Bytes(data, JsonOptions));
    }

    /// <summary>The object kept in <paramref name="name"/> + ".json", or the default of <typeparamref name="T"/>.</summary>
    public static T? LoadDataJson<T>(Runtime runtime, string name)
    {
        LedgerOf(runtime);
        var relative = "/" + name + ".json";
        var bytes = ReadSave(runtime, relative, "using the default");
        if (bytes == null) return default;
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, JsonOptions);
        }
        catch (JsonException e)
        {
            KeepUnreadable(runtime, relative, e.Message, "using the default");
            return default;
        }
    }

    /// <summary>
    /// The bytes of a save, or null when there is none to use: missing (the first run), too long
    /// (kept aside), or there but not openable (held and reported in one line).
    /// </summary>
    static byte[]? ReadSave(Runtime runtime, string relative, string fallback)
    {
        SmallFileResult found;
        try
        {
            found = runtime.Data.ReadSmall(relative, SaveFormat.MaxFileLength);
            // What is read at a load is saved in play (a purchase, a banked level): its first save
            // then makes nothing.
            runtime.Data.PrepareWrite(relative);
            _ = WriteBuffer;
        }
        catch (ArgumentException e)
        {
            runtime.Log.Error($"Cannot use save name '{relative}': {e.Message}");
            return null;
        }
        switch (found.Status)
        {
            case SmallFileStatus.Read:
                return found.Bytes;
            case SmallFileStatus.TooLong:
                KeepUnreadable(runtime, relative, found.Problem, fallback);
                return null;
            case SmallFileStatus.CannotOpen:
                runtime.Data.Hold(relative, found.Problem);
                runtime.Log.Error($"Cannot read the save file {runtime.Data.PathOf(relative)} ({found.Problem}): {fallback}, and leaving the file as it is.");
                return null;
            default:
                return null;
        }
    }

    static bool Write(Runtime runtime, string relative, ReadOnlySpan<byte> bytes)
    {
        bool written = TryWrite(runtime, relative, bytes);
        var ledger = LedgerOf(runtime);
        if (written)
        {
            if (ledger.Failing.Count > 0) ledger.Failing.Remove(relative);
        }
        else
        {
            if (ledger.Failing.Count == 0) ledger.FailureRuns++;
            ledger.Failing.Add(relative);
        }
        return written;
    }

    static bool TryWrite(Runtime runtime, string relative, ReadOnlySpan<byte> bytes)
    {
        try
        {
            // Something that appeared in the file's place since the start is held the same way.
            if (runtime.Data.CannotOpen(relative, out var problem)) runtime.Data.Hold(relative, problem);
            if (runtime.Data.IsHeld(relative, out var why))
            {
                runtime.Log.Error($"Did not save {relative.TrimStart('/')}: {runtime.Data.PathOf(relative)} cannot be read ({why}), so it is left as it is.");
                return false;
            }
            runtime.Data.WriteAllBytes(relative, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            runtime.Log.Error($"Could not save {relative.TrimStart('/')} in {runtime.Data.Root}: {e.Message}");
            return false;
        }
    }

    static void KeepUnreadable(Runtime runtime, string relative, string problem, string fallback)
    {
        var path = runtime.Data.PathOf(relative);
        string failure;
        try
        {
            // The kept name carries a time stamp, and a counter when that name is taken.
            var kept = runtime.Data.KeepAside(relative, "unreadable");
            runtime.Log.Error($"Save file {path} is unreadable ({problem}); kept it as {kept}, {fallback}.");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
        }
        // Not kept, so not replaced either: it may still be the only copy of someone's progress.
        runtime.Data.Hold(relative, "unreadable and could not be kept aside");
        runtime.Log.Error($"Save file {path} is unreadable ({problem}) and could not be kept aside ({failure}); {fallback}, and leaving the file as it is.");
    }
}
