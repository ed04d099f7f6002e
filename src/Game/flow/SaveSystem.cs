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
        var buffer = WriteBuffer;
        return Write(runtime, playerFileName, buffer.AsSpan(0, SaveFormat.WritePlayer(coins, currentLevel, buffer)));
    }

    // Saves are made in play: each thread writes its records into one buffer of its own.
    [ThreadStatic] static byte[]? t_writeBuffer;
    static byte[] WriteBuffer => t_writeBuffer ??= new byte[SaveFormat.MaxWrittenLength];

    /// <summary>
    /// The saved record, or null for a new game. A level index below 0 loads as 0. A record left
    /// under the old name is migrated only while there is no current record: its money is kept,
    /// its level reset to 0, and once it is safely under the current name the preferences are
    /// cleared and the old file deleted. Beside a current record the old one is left alone.
    /// </summary>
    public static GameData? LoadPlayer(Runtime runtime)
    {
        // A new game saves its first record in play too.
        runtime.Data.PrepareWrite(playerFileName);
        _ = WriteBuffer;
        // The format's names are made on its first use, which a new game's first save would be.
        _ = SaveFormat.LibraryName;
        var record = runtime.Data.EntryExists(playerFileName) ? LoadCurrent(runtime) : Migrate(runtime);
        if (record != null && record.currentLevel < 0)
        {
            runtime.Log.Warning($"Save file {runtime.Data.PathOf(playerFileName)} holds the level index {record.currentLevel}; starting at level 0.");
            record.currentLevel = 0;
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
        var buffer = WriteBuffer;
        return Write(runtime, RelativeName(name), buffer.AsSpan(0, SaveFormat.WriteInt(data, buffer)));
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
        var relative = RelativeName(name);
        var bytes = ReadSave(runtime, relative, "using 0");
        if (bytes == null) return 0;
        if (SaveFormat.TryReadInt(bytes, out int value, out var problem)) return value;
        KeepUnreadable(runtime, relative, problem, "using 0");
        return 0;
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
    public static bool SaveDataJson<T>(Runtime runtime, T data, string name) =>
        Write(runtime, "/" + name + ".json", JsonSerializer.SerializeToUtf8Bytes(data, JsonOptions));

    /// <summary>The object kept in <paramref name="name"/> + ".json", or the default of <typeparamref name="T"/>.</summary>
    public static T? LoadDataJson<T>(Runtime runtime, string name)
    {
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
