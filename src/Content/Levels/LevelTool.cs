using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;
using Kestrune;

namespace Content;

/// <summary>
/// The authoring commands behind "levels build" and "levels check". Each returns an exit code
/// (0 good, 1 failed) and writes what it did to the writer it is given.
/// </summary>
public static partial class LevelTool
{
    public const string DefaultOutDir = "assets/Levels";

    /// <summary>
    /// Builds every layout under a level maker on its own headless runtime, saves it into
    /// <paramref name="dataDir"/>, gathers the all-levels file there, and copies the level files
    /// (not the all-levels file) to <paramref name="outDir"/>. Layouts must be numbered 0 to K-1.
    /// Errors go to <paramref name="errors"/> (the output when not given), the rest to <paramref name="output"/>.
    /// </summary>
    public static int Build(IReadOnlyList<LevelLayout> layouts, IReadOnlyDictionary<string, ObjectTemplate> templates,
        string dataDir, string outDir, TextWriter output, TextWriter? errors = null)
    {
        errors ??= output;
        var ordered = layouts.OrderBy(l => l.Index).ToList();
        if (ordered.Count == 0)
        {
            errors.WriteLine("error: there are no level layouts to build.");
            return 1;
        }
        for (int i = 0; i < ordered.Count; i++)
        {
            // The game counts the texts in its level folder, so the numbers must run 0, 1, 2 ... with no gap.
            if (ordered[i].Index != i)
            {
                errors.WriteLine("error: level layouts must be numbered 0 to " + Num(ordered.Count - 1)
                                 + " with no gaps or repeats; found " + string.Join(", ", ordered.Select(l => Num(l.Index))) + ".");
                return 1;
            }
        }

        Directory.CreateDirectory(dataDir);
        // Level files left from a longer build would be gathered into the all-levels file.
        RemoveLevelFilesFrom(dataDir, ordered.Count, output);

        foreach (var layout in ordered)
        {
            try
            {
                var saved = BuildOne(layout, templates, dataDir);
                output.WriteLine("level " + Num(layout.Index) + ": " + Num(saved.gameObjects.Count) + " objects ("
                                 + string.Join(", ", KeysOf(saved)) + ")");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                errors.WriteLine("error: level " + Num(layout.Index) + " could not be built: " + e.Message);
                return 1;
            }
        }

        string allLevelsPath;
        int gathered;
        using (var host = NewHost(dataDir))
        {
            LevelMaker maker = null!;
            host.Runtime.Build(() => maker = host.Runtime.CreateObject("LevelMaker").AddComponent<LevelMaker>());
            maker.SaveLevelsAsJson();
            allLevelsPath = maker.GetPersistentPath(LevelMaker.AllLevelsName);
            gathered = JsonObjects.FromJson(host.Runtime.Data.ReadAllText(LevelMaker.AllLevelsName + ".json"), LevelJson.Records.Levels)!
                .LevelBuilddataList.Count;
        }
        if (gathered != ordered.Count)
        {
            errors.WriteLine("error: the all-levels file " + allLevelsPath + " holds " + Num(gathered) + " levels, not "
                             + Num(ordered.Count) + ".");
            return 1;
        }

        Directory.CreateDirectory(outDir);
        for (int n = 0; n < ordered.Count; n++)
            AtomicFile.Write(Path.Combine(outDir, LevelFileName(n)), File.ReadAllBytes(Path.Combine(dataDir, LevelFileName(n))));
        RemoveLevelFilesFrom(outDir, ordered.Count, output);
        output.WriteLine("wrote " + Num(ordered.Count) + " level files to " + Path.GetFullPath(outDir)
                         + "; all-levels file " + allLevelsPath);

        // Any other text there is counted as a level by the game and would break the level count.
        var strays = StrayTexts(outDir, ordered.Count);
        foreach (var stray in strays)
            errors.WriteLine("error: " + Path.Combine(outDir, stray) + " is not a level file but the game would count it as one.");
        return strays.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Validates every level in <paramref name="assetsLevelsDir"/> with the game's own validator
    /// (so whatever the game would refuse, this reports, by file, object and field), then holds
    /// each object to the road (|x| within <paramref name="roadHalfWidth"/>, z within 0 to
    /// <paramref name="roadLength"/>). Prints a table, then the problems (to <paramref name="errors"/>
    /// when given, as every error), then a summary.
    /// </summary>
    public static int Check(string assetsLevelsDir, IReadOnlyDictionary<string, ObjectTemplate> templates,
        float roadHalfWidth, float roadLength, TextWriter output, IReadOnlyCollection<string>? endKeys = null,
        LevelValidator.EraEnd? eraEnd = null, TextWriter? errors = null)
    {
        errors ??= output;
        var dir = Path.GetFullPath(assetsLevelsDir).TrimEnd(Path.DirectorySeparatorChar);
        if (!Directory.Exists(dir))
        {
            errors.WriteLine("error: there is no level folder at " + dir + ".");
            return 1;
        }
        // Read through the game's own resource store, so the check sees the files the game would.
        var store = new ResourceStore(Path.GetDirectoryName(dir)!);
        var folder = Path.GetFileName(dir);
        int count = store.CountTexts(folder);
        if (count == 0)
        {
            errors.WriteLine("error: " + dir + " holds no level files.");
            return 1;
        }

        var validator = new LevelValidator(templates, endKeys, eraEnd);
        var rows = new List<(string Level, string Objects, string Keys, string Status)>();
        var problems = new List<string>();
        var scratch = Directory.CreateTempSubdirectory("volley-road-check-").FullName;
        using var host = NewHost(scratch);
        var settings = new SettingsCheck(host.Runtime);
        for (int n = 0; n < count; n++)
        {
            var path = folder + "/level" + Num(n);
            var file = store.FileOf(path) is { } f ? Path.GetFileName(f) : "level" + Num(n) + ".json";
            var faults = new List<LevelFault>();
            var level = validator.Load(store, path, file, faults, n);
            if (level != null) LoadAsTheGameWould(file, level, templates, settings, faults);
            // The table's row names the level; each line says the object and the field.
            var found = faults.Select(x => x.ToString(withFile: false)).ToList();
            if (level != null) found.AddRange(OffTheRoad(level, roadHalfWidth, roadLength));
            rows.Add((Num(n), level == null ? "-" : Num(level.gameObjects.Count), level == null ? "" : string.Join(", ", KeysOf(level)),
                found.Count == 0 ? "ok" : "FAIL"));
            foreach (var p in found) problems.Add("level " + Num(n) + ": " + p);
        }
        foreach (var stray in StrayTexts(dir, count))
            problems.Add(stray + " is not a level file but counts as one of the " + Num(count) + " level texts.");

        try { Directory.Delete(scratch, true); } catch (IOException) { }
        WriteTable(rows, output);
        foreach (var p in problems) errors.WriteLine("  " + p);
        int failed = rows.Count(r => r.Status != "ok");
        output.WriteLine(problems.Count == 0
            ? Num(count) + " levels, all good."
            : Num(failed) + " of " + Num(count) + " levels have problems.");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The first fault of the shipped levels in <paramref name="folder"/> of <paramref name="store"/>
    /// as the game would meet them, or null when every level can be played: the validator, then each
    /// placed object's settings loaded on a scratch runtime. The game runs this before it starts.
    /// </summary>
    public static string? FirstFault(ResourceStore store, string folder)
    {
        var scratch = Directory.CreateTempSubdirectory("volley-road-levels-").FullName;
        try
        {
            using var host = NewHost(scratch);
            var templates = LevelTemplates.Create(host.Runtime, new GameAssets(host.Runtime));
            var validator = LevelTemplates.Validator(templates);
            var settings = new SettingsCheck(host.Runtime);
            var checkedLevels = new List<LevelData?>();
            var levelFaults = validator.CheckFolder(store, folder, checkedLevels);
            // Level by level, the first that cannot be played; within it, a fault of one object before one of the whole.
            var faults = new List<LevelFault>();
            int count = store.CountTexts(folder);
            for (int n = 0; n < count && faults.Count == 0; n++)
            {
                var path = folder + "/level" + Num(n);
                var file = store.FileOf(path) ?? Path.Combine(store.AssetsRoot, folder, "level" + Num(n) + ".json");
                faults.AddRange(levelFaults.Where(f => f.File == file));
                // A level the validator passed is the text's records already; read again only what it refused.
                if (((n < checkedLevels.Count ? checkedLevels[n] : null) ?? Parsed(store, path)) is { } level)
                    LoadAsTheGameWould(file, level, templates, settings, faults);
                if (faults.Count > 1) faults = faults.OrderBy(f => f.ObjectIndex < 0).ToList();
            }
            // A fault of the folder itself (it holds no level at all) belongs to no level.
            if (faults.Count == 0 && count == 0) faults.AddRange(levelFaults);
            if (faults.Count == 0) return null;
            return faults[0] + (faults.Count == 1 ? "" : " (and more: volley-road levels check --dir " + Path.Combine(store.AssetsRoot, folder) + ")");
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The first fault of one level text as <c>levels check</c> would report it as level
    /// <paramref name="number"/> of a set (the game's validator, each object's settings loaded as the
    /// level manager would, and every object on the road), or null when it passes. The editor's save asks this.
    /// </summary>
    public static string? FaultOfLevel(string file, string text, int number, IReadOnlyDictionary<string, ObjectTemplate> templates)
    {
        var faults = FaultsOfLevel(file, text, number, templates, out var level);
        // One object's fault before one of the whole level, as the game's start check reports them.
        if (faults.Count > 0) return faults.OrderBy(f => f.ObjectIndex < 0).First().ToString();
        return level == null ? null : OffTheRoad(level, Layouts.RoadHalfWidth, Layouts.MaxRoadLength).Select(p => file + ": " + p).FirstOrDefault();
    }

    /// <summary>What the game holds against one level text: the validator's faults, then those of settings loaded as the level manager would.</summary>
    public static List<LevelFault> FaultsOfLevel(string file, string text, int number, IReadOnlyDictionary<string, ObjectTemplate> templates,
        out LevelData? level)
    {
        var scratch = Directory.CreateTempSubdirectory("volley-road-level-").FullName;
        try
        {
            using var host = NewHost(scratch);
            var faults = new List<LevelFault>();
            level = LevelTemplates.Validator(templates).Read(file, text, faults, number);
            // Read again past a fault of the whole level, so every object's settings are loaded.
            var records = level ?? Parsed(text);
            if (records != null) LoadAsTheGameWould(file, records, templates, new SettingsCheck(host.Runtime), faults);
            return faults;
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }

    static LevelData? Parsed(string text)
    {
        try
        {
            return LevelJson.ReadLevel(text) is { gameObjects: not null } level ? level : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The records as written, whatever the validator made of them, so every object gets its settings loaded.
    static LevelData? Parsed(ResourceStore store, string path)
    {
        var (text, _) = store.TryLoadText(path, LevelValidator.MaxBytes);
        try
        {
            return LevelJson.ReadLevel(text) is { gameObjects: not null } level ? level : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>What the validator passed, loaded as the level manager will: settings no check of their key covers still have to load.</summary>
    static void LoadAsTheGameWould(string file, LevelData level, IReadOnlyDictionary<string, ObjectTemplate> templates,
        SettingsCheck settings, List<LevelFault> faults)
    {
        for (int i = 0; i < level.gameObjects.Count; i++)
        {
            var o = level.gameObjects[i];
            if (o == null) continue;
            var key = GameObjectData.TemplateKey(o.objectName ?? "");
            if (!templates.TryGetValue(key, out var template) || template == null) continue;
            if (template.CheckSettings == null && settings.Problem(key, template, o.JsonData ?? "") is { } bad)
                faults.Add(new LevelFault(file, i, o.objectName ?? "", "", bad));
        }
    }

    /// <summary>The authoring rule beyond what the game needs: everything stands on the road.</summary>
    static IEnumerable<string> OffTheRoad(LevelData level, float halfWidth, float length)
    {
        var objects = level.gameObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (MathF.Abs(o.posX) > halfWidth || o.posZ < 0f || o.posZ > length)
                yield return "object " + Num(i) + " \"" + o.objectName + "\": at x " + Num(o.posX) + ", z " + Num(o.posZ)
                             + ", off the road (|x| <= " + Num(halfWidth) + ", z from 0 to " + Num(length) + ").";
        }
    }

    static LevelData BuildOne(LevelLayout layout, IReadOnlyDictionary<string, ObjectTemplate> templates, string dataDir)
    {
        using var host = NewHost(dataDir);
        var runtime = host.Runtime;
        var errors = new ErrorCollector();
        runtime.Log.AddSink(errors);
        LevelMaker maker = null!;
        // One batch, as in an editor scene: every value the layout sets is there before creation runs.
        runtime.Build(() =>
        {
            var obj = runtime.CreateObject("LevelMaker");
            maker = obj.AddComponent<LevelMaker>();
            maker.GODict = new Dictionary<string, ObjectTemplate>(templates);
            maker.levelIndex = layout.Index;
            layout.Place(obj);
        });
        host.Step();
        maker.Save();
        if (errors.First != null) throw new InvalidOperationException("the layout logged an error: " + errors.First);
        return JsonObjects.FromJson(runtime.Data.ReadAllText(LevelFileName(layout.Index)), LevelJson.Records.LevelData)!;
    }

    static HeadlessHost NewHost(string dataDir)
    {
        var runtime = new Runtime(new RuntimeOptions { DataDir = dataDir, FileLog = false, Seed = 1 });
        // Placed objects find the shared variables by path as they do in the game (the lens totals).
        _ = new GameAssets(runtime);
        return new HeadlessHost(runtime);
    }

    static IEnumerable<string> KeysOf(LevelData level) =>
        level.gameObjects.Where(o => o != null).Select(o => GameObjectData.TemplateKey(o.objectName ?? ""))
            .Distinct().Order(StringComparer.Ordinal);

    static void WriteTable(List<(string Level, string Objects, string Keys, string Status)> rows, TextWriter output)
    {
        const string level = "level", objects = "objects", keys = "keys", status = "status";
        int w1 = Math.Max(level.Length, rows.Max(r => r.Level.Length));
        int w2 = Math.Max(objects.Length, rows.Max(r => r.Objects.Length));
        int w3 = Math.Max(keys.Length, rows.Max(r => r.Keys.Length));
        output.WriteLine(level.PadRight(w1) + "  " + objects.PadLeft(w2) + "  " + keys.PadRight(w3) + "  " + status);
        foreach (var r in rows)
            output.WriteLine(r.Level.PadRight(w1) + "  " + r.Objects.PadLeft(w2) + "  " + r.Keys.PadRight(w3) + "  " + r.Status);
    }

    static void RemoveLevelFilesFrom(string dir, int keep, TextWriter output)
    {
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir))
        {
            var m = LevelFileNamePattern().Match(Path.GetFileName(file));
            if (!m.Success) continue;
            if (int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < keep
                && m.Groups[1].Value == Num(n)) continue;
            File.Delete(file);
            output.WriteLine("removed the stale level file " + file);
        }
    }

    /// <summary>Texts in <paramref name="dir"/> the game counts as levels that are not level0 .. level(count-1).</summary>
    static List<string> StrayTexts(string dir, int count)
    {
        var strays = new List<string>();
        foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (name.StartsWith('.')) continue;
            var stem = Path.GetFileNameWithoutExtension(name);
            bool isLevel = false;
            for (int n = 0; n < count && !isLevel; n++) isLevel = stem == "level" + Num(n);
            if (!isLevel || Path.GetExtension(name) is not (".json" or ".txt" or "")) strays.Add(name);
        }
        return strays;
    }

    static string LevelFileName(int n) => "level" + Num(n) + ".json";

    [GeneratedRegex("^level([0-9]+)\\.json$")]
    private static partial Regex LevelFileNamePattern();

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Loads each placed object's settings into a copy of its template, as the level manager does,
    /// and reports settings the game could not load (a lens kind that does not exist, a pair's
    /// template index out of range, malformed JSON).
    /// </summary>
    sealed class SettingsCheck(Runtime runtime)
    {
        readonly HashSet<string> _plain = new(StringComparer.Ordinal);
        // A fresh copy loads the same text the same way: one load per distinct settings text of a key
        // (the shipped levels hold dozens of item platforms with five texts among them).
        readonly Dictionary<(string Key, string Json), string?> _seen = new();

        public string? Problem(string key, ObjectTemplate template, string json)
        {
            if (_plain.Contains(key)) return null;
            if (_seen.TryGetValue((key, json), out var known)) return known;
            var problem = Load(key, template, json);
            _seen[(key, json)] = problem;
            return problem;
        }

        string? Load(string key, ObjectTemplate template, string json)
        {
            var copy = runtime.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            try
            {
                var loadable = copy.GetComponent<IObjectDataLoadable>();
                if (loadable == null)
                {
                    _plain.Add(key);
                    return null;
                }
                loadable.LoadData(json);
                return null;
            }
            catch (Exception e) when (e is LevelDataException or JsonException)
            {
                return e.Message;
            }
            finally
            {
                runtime.DestroyImmediate(copy);
            }
        }
    }

    sealed class ErrorCollector : ILogSink
    {
        public string? First { get; private set; }

        public void Write(in LogLine line)
        {
            if (line.Level == LogLevel.Error) First ??= line.Text;
        }
    }
}
