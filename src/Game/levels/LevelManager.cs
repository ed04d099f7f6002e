using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Storage;

namespace Kestrune;

/// <summary>
/// Builds the current level when the playable scene is created: the level list from remote
/// configuration or the shipped files, the level for the current index (with a repeating cycle
/// after the last authored one), then one object per record, parented under this object.
/// </summary>
public class LevelManager : Component
{
    public const string LevelFolder = "Levels";
    public const string LevelPathPrefix = "Levels/level";
    public const string RepeatingLevelsKey = "REPEATING_LEVELS";

    // Declared but never set: a static shared by every runtime in the process must not point into one of them.
    public static readonly LevelManager? Instance;

    public IntegerVariable level = null!;
    public Dictionary<string, ObjectTemplate> GODict = new();
    public Transform? gameEnd;
    public int originalMaxLevel;
    Transform m_LevelParent = null!;
    public int repeatingLevelStartPoint;
    /// <summary>Where the level texts are read from: the runtime's resources unless a set of the player's own is played.</summary>
    public ResourceStore? levelStore;
    /// <summary>The folder of the level texts in that store ("Levels/level0" ...).</summary>
    public string levelFolder = LevelFolder;
    /// <summary>The keys of what ends a level (the arena, an era finish): every level holds exactly one; empty checks none.</summary>
    public string[] endKeys = [];
    /// <summary>The end that raises the era and the era's length: it may end only the last level of an era. None: any level.</summary>
    public LevelValidator.EraEnd? eraEnd;
    Levels Levels = new();
    bool _fromRemote;
    int _buildingLevel;
    LevelValidator? _validator;

    protected override void OnCreate()
    {
        m_LevelParent = Transform;
        LoadLevel();
    }

    /// <summary>
    /// Loads the level list, picks the level for the current index and builds it. Broken level data
    /// throws <see cref="LevelDataException"/> (and logs it) before anything of the level is built.
    /// </summary>
    public void LoadLevel()
    {
        GetLevelsFromRemoteConfig();

        int n = originalMaxLevel;
        int s = repeatingLevelStartPoint;
        int l = level.Value;
        if (n <= 0)
            throw Fail(_fromRemote
                ? "No levels to play: the remote configuration's levels are an empty list."
                : "No levels to play: the resource folder \"" + levelFolder + "\" (" + FolderLocation() + ") holds no level texts.");
        if (s < 0 || s >= n)
            throw Fail("Level manager \"" + Name + "\": repeatingLevelStartPoint " + Num(s) + " is outside the " + Num(n)
                       + " levels (0 to " + Num(n - 1) + ").");
        if (l < 0)
            throw Fail("Level index " + Num(l) + " is negative; levels are numbered from 0.");

        int played;
        if (l > n)
        {
            // Past the end the cycle runs over levels S .. N-1; index N itself still uses the full list.
            played = s + (l - s - 1) % (n - s);
        }
        else
        {
            played = l % n;
        }

        var records = Levels.LevelBuilddataList[played].gameObjects;
        ClearLevelArtifacts();
        _buildingLevel = played;
        CreateGameObjects(records);
        ReserveShots();
    }

    readonly List<ItemPlatform> _platforms = new();
    readonly List<Item> _candidates = new();
    readonly PlatformPicks _picks = new();

    // The level's items are made with it, hidden. Each platform hands out one of its items, so the
    // most shots out at once come from one item of each platform; the weapon asks the pool for that
    // many now, behind the curtain, so that no volley in play makes one.
    void ReserveShots()
    {
        var weapon = Runtime.FindWithTag(GameNames.PlayerTag)?.GetComponentInChildren<Weapon>();
        if (weapon == null) return;
        Runtime.FindObjectsOfType(_platforms, includeInactive: true);
        _picks.Clear();
        foreach (var platform in _platforms)
        {
            _candidates.Clear();
            platform.CandidateItems(_candidates);
            _picks.AddPlatform(_candidates);
        }
        _platforms.Clear();
        _candidates.Clear();
        weapon.ReserveShots(_picks.Strongest(weapon));
    }

    public void GetLevelsFromRemoteConfig()
    {
        var remote = RemoteConfigManager.GetLevels();
        Levels? parsed;
        try
        {
            parsed = LevelJson.ReadLevels(remote);
        }
        catch (JsonException e)
        {
            throw Fail("The remote configuration's levels are not valid level JSON: " + e.Message, e);
        }
        Log.Info("Trying to get levels from remote config");
        if (parsed != null)
        {
            Levels = parsed;
            _fromRemote = true;
            CheckRemoteLevels();
            originalMaxLevel = Levels.LevelBuilddataList.Count;
            Log.Info("Fetched levels from remote config");
            return;
        }
        Log.Error("Couldn't get levels from remote config");
        RemoteConfigFallBack();
    }

    public void RemoteConfigFallBack()
    {
        _fromRemote = false;
        // Counted by name: reading every file only to count it would let one bad file stop the count.
        originalMaxLevel = Store.CountTexts(levelFolder);
        Levels = new Levels();
        for (int lvl = 0; lvl < originalMaxLevel; lvl++)
            Levels.LevelBuilddataList.Add(GetLevelData(lvl));
    }

    public LevelData GetLevelData(int lvl)
    {
        Log.Info("Trying to get level" + Num(lvl));
        var path = PathOf(lvl);
        var (text, problem) = Store.TryLoadText(path, LevelValidator.MaxBytes);
        if (text == null && problem == null)
            throw Fail("Level file \"" + path + "\" is missing (looked for " + FolderLocation() + "/level" + Num(lvl)
                       + ".json): the folder \"" + levelFolder + "\" holds " + Num(originalMaxLevel)
                       + " texts, so levels 0 to " + Num(originalMaxLevel - 1) + " are expected.");
        if (text == null) throw Fail(DescribeLevel(lvl) + " " + problem + ".");
        var faults = new List<LevelFault>();
        // A text read before skips the parse, not the checks: they depend on this manager's templates.
        if (ParsedLevels.Find(text) is { } known)
        {
            if (!Validator().Check(DescribeLevel(lvl), known, faults, lvl)) throw Fail(faults[0].ToString());
            return known;
        }
        if (PrefetchedLevels.Take(text) is { } ahead)
        {
            if (!Validator().Check(DescribeLevel(lvl), ahead, faults, lvl)) throw Fail(faults[0].ToString());
            ParsedLevels.Keep(text, ahead);
            return ahead;
        }
        var data = Validator().Read(DescribeLevel(lvl), text, faults, lvl);
        if (data == null) throw Fail(faults[0].ToString());
        ParsedLevels.Keep(text, data);
        return data;
    }

    /// <summary>
    /// Level texts read once per process: every level load walks all the level files, and the
    /// same text gives the same records. Only texts that parsed and passed the checks are kept;
    /// the records are read, never changed, by the builds that share them.
    /// </summary>
    static class ParsedLevels
    {
        // Enough for every shipped level and the remote list; a process that reads more (the tests) starts over.
        const int Capacity = 128;
        static readonly Dictionary<string, LevelData> s_byText = new(StringComparer.Ordinal);

        public static LevelData? Find(string text)
        {
            lock (s_byText) return s_byText.TryGetValue(text, out var data) ? data : null;
        }

        public static void Keep(string text, LevelData data)
        {
            lock (s_byText)
            {
                if (s_byText.Count >= Capacity) s_byText.Clear();
                s_byText[text] = data;
            }
        }
    }

    /// <summary>
    /// Starts parsing the shipped level files on a background thread, once per process and assets
    /// folder: the first level build then finds most of its texts parsed. Only the parse is done there;
    /// the build still reads each file and checks each level itself, so a file changed or broken since
    /// is read and reported as without it. Returns the thread, or null when that folder was started before.
    /// </summary>
    public static Thread? PrefetchShippedLevels(ResourceStore resources) => PrefetchedLevels.Start(resources, LevelFolder);

    /// <summary>As <see cref="PrefetchShippedLevels(ResourceStore)"/>, for the level texts in <paramref name="folder"/> of the store.</summary>
    public static Thread? PrefetchLevels(ResourceStore resources, string folder) => PrefetchedLevels.Start(resources, folder);

    /// <summary>
    /// Records parsed ahead, by the exact text they came from; each is taken by the first build that
    /// reads that text, which checks it and keeps it with the texts read before.
    /// </summary>
    static class PrefetchedLevels
    {
        const int Capacity = 128;
        static readonly ConcurrentDictionary<string, LevelData> s_byText = new(StringComparer.Ordinal);
        static readonly HashSet<string> s_started = new(StringComparer.Ordinal);

        public static Thread? Start(ResourceStore resources, string folder)
        {
            lock (s_started)
                if (!s_started.Add(resources.AssetsRoot + "/" + folder)) return null;
            var thread = new Thread(() => Parse(resources, folder)) { IsBackground = true, Name = "Level texts", Priority = ThreadPriority.BelowNormal };
            thread.Start();
            return thread;
        }

        public static LevelData? Take(string text) => s_byText.TryRemove(text, out var data) ? data : null;

        static void Parse(ResourceStore resources, string folder)
        {
            // Whatever goes wrong here only leaves a text to the build, which reads and reports it itself.
            try
            {
                for (int i = 0; i < Capacity && s_byText.Count < Capacity; i++)
                {
                    var (text, _) = resources.TryReadShippedText(folder + "/level" + Num(i), LevelValidator.MaxBytes);
                    if (text == null) return;
                    if (LevelJson.ReadLevel(text) is { } data) s_byText.TryAdd(text, data);
                }
            }
            catch (Exception)
            {
            }
        }
    }

    /// <summary>Destroys every direct child of the level parent; they go at the end of the frame.</summary>
    public void ClearLevelArtifacts()
    {
        var children = m_LevelParent.Children;
        for (int i = 0; i < children.Count; i++)
            Runtime.Destroy(children[i].GameObject);
    }

    public void CreateGameObjects(List<GameObjectData> gameObjects)
    {
        var built = new List<SceneObject>(gameObjects.Count);
        for (int i = 0; i < gameObjects.Count; i++)
        {
            var record = gameObjects[i];
            var key = GameObjectData.TemplateKey(record.objectName ?? "");
            SceneObject copy;
            try
            {
                copy = CreateObject(GODict[key], record, built);
            }
            catch (Exception e) when (e is LevelDataException or JsonException or FormatException or InvalidOperationException
                                          or ArgumentException or NotSupportedException)
            {
                // Settings the validator has no check for and that cannot be read fail the level whole:
                // nothing of it stays behind, and the fault is still one line naming the object.
                foreach (var obj in built) Runtime.DestroyImmediate(obj);
                throw Fail(new LevelFault(DescribeLevel(_buildingLevel), i, record.objectName ?? "", "JsonData",
                    "cannot be loaded: " + SettingsChecks.FirstLine(e.Message)).ToString(), e);
            }
            copy.Transform.SetParent(m_LevelParent, keepWorldPose: true);
        }
    }

    /// <summary>
    /// Makes a top-level copy of <paramref name="template"/> posed by <paramref name="data"/>. Its
    /// creation and enable calls have run when its settings are loaded; its first frame has not.
    /// </summary>
    public SceneObject CreateObject(ObjectTemplate template, GameObjectData data) => CreateObject(template, data, null);

    SceneObject CreateObject(ObjectTemplate template, GameObjectData data, List<SceneObject>? built)
    {
        var copy = Runtime.Instantiate(template, data.Position, data.Rotation);
        built?.Add(copy);
        var t = copy.Transform;
        t.Position = data.Position;
        t.LocalScale = data.Scale;
        t.LocalRotation = data.Rotation;
        copy.GetComponent<IObjectDataLoadable>()?.LoadData(data.JsonData ?? "");
        return copy;
    }

    /// <summary>Drops the first entry of the comma-separated repeating-levels preference, if any.</summary>
    public void AdvanceLevel()
    {
        var prefs = Runtime.Preferences;
        var levels = prefs.GetString(RepeatingLevelsKey, "");
        if (levels.Length == 0) return;
        prefs.SetString(RepeatingLevelsKey, levels.Substring(levels.IndexOf(',') + 1));
    }

    void CheckRemoteLevels()
    {
        var list = Levels.LevelBuilddataList;
        if (list == null)
            throw Fail("The remote configuration's levels have no \"LevelBuilddataList\".");
        var faults = new List<LevelFault>();
        var validator = Validator();
        for (int i = 0; i < list.Count; i++)
            if (!validator.Check(DescribeLevel(i), list[i], faults, i))
                throw Fail(faults[0].ToString());
    }

    LevelValidator Validator() => _validator ??= new LevelValidator(GODict, endKeys, eraEnd);

    string DescribeLevel(int lvl)
    {
        if (_fromRemote) return "Remote level " + Num(lvl);
        var path = PathOf(lvl);
        var file = Store.FileOf(path);
        return "Level file \"" + path + "\" (" + (file ?? "registered text") + ")";
    }

    string FolderLocation() => Path.Combine(Store.AssetsRoot, levelFolder);

    ResourceStore Store => levelStore ?? Runtime.Resources;

    string PathOf(int lvl) => levelFolder + "/level" + Num(lvl);

    LevelDataException Fail(string message, Exception? inner = null)
    {
        Log.Error(message);
        return inner == null ? new LevelDataException(message) : new LevelDataException(message, inner);
    }

    static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
