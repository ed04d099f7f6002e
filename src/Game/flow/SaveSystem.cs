using System.Text.Json;
using Engine;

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
/// leaves the previous save. A file that exists but cannot be read is logged, kept beside itself
/// under a new name, and treated as absent; a write that fails is logged and reported as false.
/// </summary>
public static class SaveSystem
{
    public const string levelFileName = "/level";
    public const string oldPlayerFileName = "/save.dat";
    public const string playerFileName = "/save2.dat";

    /// <summary>Writes the player record to "/save2.dat"; false (and an error line) if it could not.</summary>
    public static bool SavePlayer(Runtime runtime, GameData data) =>
        Write(runtime, playerFileName, SaveFormat.WritePlayer(data));

    /// <summary>
    /// The saved record, or null for a new game. A record left under the old name is taken first:
    /// its money is kept, its level reset to 0, the preferences cleared, and it is written under the
    /// current name before the old file is deleted.
    /// </summary>
    public static GameData? LoadPlayer(Runtime runtime)
    {
        if (runtime.Data.Exists(oldPlayerFileName))
        {
            var bytes = Read(runtime, oldPlayerFileName);
            string problem = "";
            if (bytes != null && SaveFormat.TryReadPlayer(bytes, out var migrated, out problem))
            {
                migrated.currentLevel = 0;
                runtime.Preferences.DeleteAll();
                // Written before the old file goes, so quitting before the next win keeps the money.
                if (Write(runtime, playerFileName, SaveFormat.WritePlayer(migrated)))
                    Delete(runtime, oldPlayerFileName);
                else
                    runtime.Log.Error($"Kept {runtime.Data.PathOf(oldPlayerFileName)} because its money could not be saved under the new name.");
                return migrated;
            }
            if (bytes != null) KeepUnreadable(runtime, oldPlayerFileName, problem, "ignoring it");
        }

        if (!runtime.Data.Exists(playerFileName)) return null;
        var current = Read(runtime, playerFileName);
        if (current == null) return null;
        if (SaveFormat.TryReadPlayer(current, out var record, out var why)) return record;
        KeepUnreadable(runtime, playerFileName, why, "starting a new game");
        return null;
    }

    /// <summary>Writes one integer under <paramref name="name"/> (no extension); false if it could not.</summary>
    public static bool SaveData(Runtime runtime, int data, string name) =>
        Write(runtime, "/" + name, SaveFormat.WriteInt(data));

    /// <summary>The integer saved under <paramref name="name"/>, or 0 when there is none or it is unreadable.</summary>
    public static int LoadData(Runtime runtime, string name)
    {
        var relative = "/" + name;
        if (!Exists(runtime, relative)) return 0;
        var bytes = Read(runtime, relative);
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

    /// <summary>Writes <paramref name="data"/> as JSON to <paramref name="name"/> + ".json"; false if it could not.</summary>
    public static bool SaveDataJson<T>(Runtime runtime, T data, string name) =>
        Write(runtime, "/" + name + ".json", JsonSerializer.SerializeToUtf8Bytes(data, JsonOptions));

    /// <summary>The object kept in <paramref name="name"/> + ".json", or the default of <typeparamref name="T"/>.</summary>
    public static T? LoadDataJson<T>(Runtime runtime, string name)
    {
        var relative = "/" + name + ".json";
        if (!Exists(runtime, relative)) return default;
        var bytes = Read(runtime, relative);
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

    static bool Exists(Runtime runtime, string relative)
    {
        try
        {
            return runtime.Data.Exists(relative);
        }
        catch (ArgumentException e)
        {
            runtime.Log.Error($"Cannot use save name '{relative}': {e.Message}");
            return false;
        }
    }

    static byte[]? Read(Runtime runtime, string relative)
    {
        var path = runtime.Data.PathOf(relative);
        try
        {
            var info = new FileInfo(path);
            if (info.Length > SaveFormat.MaxFileLength)
            {
                KeepUnreadable(runtime, relative, $"it is {info.Length} bytes long, far more than a save", "ignoring it");
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"Could not read save file {path}: {e.Message}");
            return null;
        }
    }

    static bool Write(Runtime runtime, string relative, byte[] bytes)
    {
        try
        {
            runtime.Data.WriteAllBytes(relative, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            runtime.Log.Error($"Could not save {relative.TrimStart('/')} in {runtime.Data.Root}: {e.Message}");
            return false;
        }
    }

    static void Delete(Runtime runtime, string relative)
    {
        try
        {
            runtime.Data.Delete(relative);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"Could not delete {runtime.Data.PathOf(relative)}: {e.Message}");
        }
    }

    static void KeepUnreadable(Runtime runtime, string relative, string problem, string fallback)
    {
        var path = runtime.Data.PathOf(relative);
        string failure = "";
        // The kept name carries a time stamp; a second bad file in the same instant takes the next suffix.
        for (int attempt = 1; attempt <= 5; attempt++)
        {
            try
            {
                var kept = runtime.Data.KeepAside(relative, attempt == 1 ? "unreadable" : "unreadable" + attempt);
                runtime.Log.Error($"Save file {path} is unreadable ({problem}); kept it as {kept}, {fallback}.");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
        }
        runtime.Log.Error($"Save file {path} is unreadable ({problem}) and could not be kept aside ({failure}); {fallback}.");
    }
}
