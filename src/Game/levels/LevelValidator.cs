using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Storage;

namespace Kestrune;

/// <summary>
/// The one judge of level data, for the game and for <c>levels check</c> alike: whatever it passes
/// the level manager can build and the runner can finish. It holds each level to the size limits,
/// each record to its template key, its pose to finite, sane numbers and its settings to the check
/// its key registered with the template (<see cref="ObjectTemplate.CheckSettings"/>), and each
/// level to exactly one end (one object of the <see cref="EndKeys"/>: the arena, or an era finish)
/// ahead of the start: without one it could never end, and a second could never be reached.
/// </summary>
public sealed class LevelValidator
{
    /// <summary>A level file larger than this is refused before it is parsed.</summary>
    public const long MaxBytes = 1024 * 1024;
    /// <summary>More placed objects than this in one level are refused.</summary>
    public const int MaxObjects = 2000;
    public const float MaxCoordinate = 100_000f;
    public const float MinScale = 0.001f;
    public const float MaxScale = 1000f;

    readonly IReadOnlyDictionary<string, ObjectTemplate> _templates;

    /// <param name="endKeys">The keys of what ends a level (the arena, an era finish); none checks no ending.</param>
    public LevelValidator(IReadOnlyDictionary<string, ObjectTemplate> templates, IReadOnlyCollection<string>? endKeys)
    {
        _templates = templates;
        EndKeys = endKeys ?? [];
    }

    public IReadOnlyCollection<string> EndKeys { get; }

    /// <summary>
    /// Every level of a resource folder ("Levels/level0", "Levels/level1" ... as many as the folder
    /// holds texts), each checked as the level manager reads it; <paramref name="levels"/> gets the
    /// ones that pass, null in the place of the others.
    /// </summary>
    public List<LevelFault> CheckFolder(ResourceStore store, string folder, List<LevelData?>? levels = null)
    {
        var faults = new List<LevelFault>();
        int count = store.CountTexts(folder);
        if (count == 0)
            faults.Add(LevelFault.OfLevel(Path.Combine(store.AssetsRoot, folder), "holds no level texts"));
        for (int n = 0; n < count; n++)
        {
            var path = folder + "/level" + n.ToString(CultureInfo.InvariantCulture);
            var file = store.FileOf(path) ?? Path.Combine(store.AssetsRoot, folder, "level" + n.ToString(CultureInfo.InvariantCulture) + ".json");
            LevelData? level = null;
            if (store.FileOf(path) == null && !store.HasText(path))
                // Usually a stray text in the folder: the game counts every text as a level.
                faults.Add(LevelFault.OfLevel(file, "is missing: the folder holds " + Num(count) + " texts, so levels 0 to "
                                                    + Num(count - 1) + " are expected"));
            else
                level = Load(store, path, file, faults);
            levels?.Add(level);
        }
        return faults;
    }

    /// <summary>Reads a level resource within the size limit and checks it; null with faults added when it cannot be played.</summary>
    public LevelData? Load(ResourceStore store, string path, string file, List<LevelFault> faults)
    {
        var (text, problem) = store.TryLoadText(path, MaxBytes);
        if (text == null)
        {
            faults.Add(LevelFault.OfLevel(file, problem ?? "is missing"));
            return null;
        }
        return Read(file, text, faults);
    }

    /// <summary>Parses a level text and checks it; null with faults added when it cannot be played.</summary>
    public LevelData? Read(string file, string? text, List<LevelFault> faults)
    {
        if (text != null && text.Length > MaxBytes)
        {
            faults.Add(LevelFault.OfLevel(file, "is " + Num(text.Length) + " characters, over the limit of " + Num(MaxBytes) + " bytes"));
            return null;
        }
        LevelData? level;
        try
        {
            level = LevelJson.ReadLevel(text);
        }
        catch (JsonException e)
        {
            faults.Add(ParseFault(file, e));
            return null;
        }
        return Check(file, level, faults) ? level : null;
    }

    /// <summary>Checks a parsed level; true when it can be built and finished.</summary>
    public bool Check(string file, LevelData? level, List<LevelFault> faults)
    {
        int before = faults.Count;
        if (level == null)
        {
            faults.Add(LevelFault.OfLevel(file, "holds no level (the text is empty or null)"));
            return false;
        }
        var objects = level.gameObjects;
        if (objects == null)
        {
            faults.Add(LevelFault.OfLevel(file, "has no \"gameObjects\" list"));
            return false;
        }
        if (objects.Count > MaxObjects)
        {
            faults.Add(LevelFault.OfLevel(file, "has " + Num(objects.Count) + " objects, over the limit of " + Num(MaxObjects)));
            return false;
        }

        int ends = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o == null)
            {
                faults.Add(new LevelFault(file, i, "", "", "is null"));
                continue;
            }
            var name = o.objectName ?? "";
            var key = GameObjectData.TemplateKey(name);
            if (!_templates.TryGetValue(key, out var template) || template == null)
            {
                faults.Add(new LevelFault(file, i, name, "objectName", "the key \"" + key + "\" has no template"));
                continue;
            }
            CheckPose(file, i, name, o, faults);
            if (template.CheckSettings is { } check && CheckSettings(check, o.JsonData ?? "") is { } bad)
                faults.Add(new LevelFault(file, i, name, bad.Field.Length == 0 ? "JsonData" : "JsonData." + bad.Field, bad.Problem));
            if (IsEnd(key))
            {
                ends++;
                if (float.IsFinite(o.posZ) && o.posZ <= 0f)
                    faults.Add(new LevelFault(file, i, name, "posZ", Num(o.posZ) + " is not ahead of the start (z > 0), so the runner never reaches it"));
            }
        }
        if (EndKeys.Count > 0 && ends != 1)
            faults.Add(LevelFault.OfLevel(file, ends == 0
                ? "has no end (" + EndNames() + "), so the level could never end"
                : "has " + Num(ends) + " ends (" + EndNames() + "); a level has exactly one, the first would leave the others unreached"));
        return faults.Count == before;
    }

    bool IsEnd(string key)
    {
        foreach (var end in EndKeys)
            if (end == key) return true;
        return false;
    }

    string EndNames() => "\"" + string.Join("\" or \"", EndKeys) + "\"";

    static void CheckPose(string file, int i, string name, GameObjectData o, List<LevelFault> faults)
    {
        Field(file, i, name, "posX", o.posX, -MaxCoordinate, MaxCoordinate, faults);
        Field(file, i, name, "posY", o.posY, -MaxCoordinate, MaxCoordinate, faults);
        Field(file, i, name, "posZ", o.posZ, -MaxCoordinate, MaxCoordinate, faults);
        Field(file, i, name, "rotX", o.rotX, -MaxCoordinate, MaxCoordinate, faults);
        Field(file, i, name, "rotY", o.rotY, -MaxCoordinate, MaxCoordinate, faults);
        Field(file, i, name, "rotZ", o.rotZ, -MaxCoordinate, MaxCoordinate, faults);
        Scale(file, i, name, "scaleX", o.scaleX, faults);
        Scale(file, i, name, "scaleY", o.scaleY, faults);
        Scale(file, i, name, "scaleZ", o.scaleZ, faults);
        // The spare values are read as a colour by some keys.
        Field(file, i, name, "floatData1", o.floatData1, -MaxCoordinate, MaxCoordinate, faults);
        Field(file, i, name, "floatData2", o.floatData2, -MaxCoordinate, MaxCoordinate, faults);
        Field(file, i, name, "floatData3", o.floatData3, -MaxCoordinate, MaxCoordinate, faults);
    }

    static void Field(string file, int i, string name, string field, float value, float min, float max, List<LevelFault> faults)
    {
        if (SettingsChecks.Number(field, value, min, max) is { } bad) faults.Add(new LevelFault(file, i, name, field, bad.Problem));
    }

    // A zero scale collapses a collider and a huge one swallows the road.
    static void Scale(string file, int i, string name, string field, float value, List<LevelFault> faults)
    {
        if (!float.IsFinite(value)) faults.Add(new LevelFault(file, i, name, field, "is not a finite number"));
        else if (MathF.Abs(value) < MinScale || MathF.Abs(value) > MaxScale)
            faults.Add(new LevelFault(file, i, name, field, Num(value) + " is outside " + Num(MinScale) + " to " + Num(MaxScale) + " (either sign)"));
    }

    static SettingsFault? CheckSettings(Func<string, SettingsFault?> check, string json)
    {
        try
        {
            return check(json);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new SettingsFault("", "its check failed: " + SettingsChecks.FirstLine(e.Message));
        }
    }

    // The serializer's path ("$.gameObjects[3].posX") names the object and the field.
    static LevelFault ParseFault(string file, JsonException e)
    {
        var message = "is not valid level JSON: " + SettingsChecks.FirstLine(e.Message);
        var path = e.Path ?? "";
        const string prefix = "$.gameObjects[";
        if (path.StartsWith(prefix, StringComparison.Ordinal))
        {
            int close = path.IndexOf(']', prefix.Length);
            if (close > 0 && int.TryParse(path.AsSpan(prefix.Length, close - prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                var field = close + 2 <= path.Length ? path[Math.Min(close + 2, path.Length)..] : "";
                return new LevelFault(file, index, "", field, message);
            }
        }
        return new LevelFault(file, -1, "", SettingsChecks.FieldOf(path), message);
    }

    static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);
    static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
