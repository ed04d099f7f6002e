using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Rendering;
using Engine.Storage;

namespace Kestrune;

/// <summary>
/// The one judge of level data, for the game and for <c>levels check</c> alike: whatever it passes
/// the level manager can build and the runner can finish. It holds each level to the size limits,
/// each record to its template key, its pose to finite, sane numbers and its settings to the check
/// its key registered with the template (<see cref="ObjectTemplate.CheckSettings"/>), and each
/// level to exactly one end (one object of the <see cref="EndKeys"/>: the arena, or an era finish)
/// ahead of the start: without one it could never end, and a second could never be reached. Nothing
/// that stops the runner (<see cref="ObjectTemplate.Obstacle"/>) may stand where it starts
/// (<see cref="RunnerStart"/>), no finish line (<see cref="ObjectTemplate.Finish"/>) may cross its
/// body there (<see cref="RunnerBody"/>), and an era's finish stands only on the last level of an era.
/// </summary>
public sealed class LevelValidator
{
    /// <summary>The end that raises the era, and how many levels an era has: its finish belongs on the last of them.</summary>
    public readonly record struct EraEnd(string Key, int EraLength)
    {
        public bool IsLastOfEra(int level) => EraLength > 0 && level % EraLength == EraLength - 1;
    }

    /// <summary>A level file larger than this is refused before it is parsed.</summary>
    public const long MaxBytes = 1024 * 1024;
    /// <summary>More placed objects than this in one level are refused.</summary>
    public const int MaxObjects = 2000;
    public const float MaxCoordinate = 100_000f;
    public const float MinScale = 0.001f;
    public const float MaxScale = 1000f;

    /// <summary>
    /// Where the runner starts: its body on the start line (0.45 round, 1.8 tall) and the 3 units it
    /// runs before its first volley leaves (a third of a second at the base rate). What stops it there
    /// it meets before it can shoot it down, and at the tap that starts the run it cannot steer past.
    /// </summary>
    public static readonly Bounds RunnerStart = Bounds.FromMinMax(new Vector3(-0.45f, 0f, -0.45f), new Vector3(0.45f, 1.8f, 3.45f));

    /// <summary>
    /// The runner's body on the start line. A finish line across it is touched as the level loads:
    /// the run ends before it starts, and the end that was meant is then never reached.
    /// </summary>
    public static readonly Bounds RunnerBody = Bounds.FromMinMax(RunnerStart.Min, new Vector3(RunnerStart.Max.X, RunnerStart.Max.Y, -RunnerStart.Min.Z));

    readonly IReadOnlyDictionary<string, ObjectTemplate> _templates;

    /// <param name="endKeys">The keys of what ends a level (the arena, an era finish); none checks no ending.</param>
    /// <param name="eraEnd">The era's finish and the era's length; none lets it stand on any level.</param>
    public LevelValidator(IReadOnlyDictionary<string, ObjectTemplate> templates, IReadOnlyCollection<string>? endKeys, EraEnd? eraEnd = null)
    {
        _templates = templates;
        EndKeys = endKeys ?? [];
        Era = eraEnd;
    }

    public IReadOnlyCollection<string> EndKeys { get; }
    public EraEnd? Era { get; }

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
                level = Load(store, path, file, faults, n);
            levels?.Add(level);
        }
        return faults;
    }

    /// <summary>
    /// Reads a level resource within the size limit and checks it as level <paramref name="number"/>
    /// (below 0: a level of no known place); null with faults added when it cannot be played.
    /// </summary>
    public LevelData? Load(ResourceStore store, string path, string file, List<LevelFault> faults, int number = -1)
    {
        var (text, problem) = store.TryLoadText(path, MaxBytes);
        if (text == null)
        {
            faults.Add(LevelFault.OfLevel(file, problem ?? "is missing"));
            return null;
        }
        return Read(file, text, faults, number);
    }

    /// <summary>Parses a level text and checks it as level <paramref name="number"/>; null with faults added when it cannot be played.</summary>
    public LevelData? Read(string file, string? text, List<LevelFault> faults, int number = -1)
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
        return Check(file, level, faults, number) ? level : null;
    }

    /// <summary>
    /// Checks a parsed level as level <paramref name="number"/> of the list (below 0: of no known
    /// place, so where an era's finish stands is not checked); true when it can be built and finished.
    /// </summary>
    public bool Check(string file, LevelData? level, List<LevelFault> faults, int number = -1)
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
            int poseFaults = faults.Count;
            CheckPose(file, i, name, o, faults);
            if (template.CheckSettings is { } check && CheckSettings(check, o.JsonData ?? "") is { } bad)
                faults.Add(new LevelFault(file, i, name, bad.Field.Length == 0 ? "JsonData" : "JsonData." + bad.Field, bad.Problem));
            if (template.Obstacle is { } obstacle && faults.Count == poseFaults && Across(o, obstacle, RunnerStart) is { } field)
                faults.Add(new LevelFault(file, i, name, field, "at x " + Num(o.posX) + ", z " + Num(o.posZ)
                    + " it stops the runner where the run starts (x " + Short(RunnerStart.Min.X) + " to " + Short(RunnerStart.Max.X)
                    + ", z " + Short(RunnerStart.Min.Z) + " to " + Short(RunnerStart.Max.Z) + "), before a shot or a turn can clear it, so the level could never be finished"));
            if (template.Finish is { } finish && faults.Count == poseFaults && Across(o, finish, RunnerBody) is { } crossing)
                faults.Add(new LevelFault(file, i, name, crossing, "at x " + Num(o.posX) + ", z " + Num(o.posZ)
                    + " its finish line crosses the runner on the start line (x " + Short(RunnerBody.Min.X) + " to " + Short(RunnerBody.Max.X)
                    + ", z " + Short(RunnerBody.Min.Z) + " to " + Short(RunnerBody.Max.Z) + "), so the run would end as the level loads"
                    + " and the level could never be finished; place it ahead of z " + Short(RunnerBody.Max.Z + finish.Extents.Z - finish.Center.Z)));
            if (IsEnd(key))
            {
                ends++;
                if (float.IsFinite(o.posZ) && o.posZ <= 0f)
                    faults.Add(new LevelFault(file, i, name, "posZ", Num(o.posZ) + " is not ahead of the start (z > 0), so the runner never reaches it"));
            }
            if (Era is { } era && key == era.Key && number >= 0 && !era.IsLastOfEra(number))
                faults.Add(new LevelFault(file, i, name, "objectName", "an era finish on level " + Num(number)
                    + ", which is not the last of an era (levels " + Num(era.EraLength - 1) + ", " + Num(2 * era.EraLength - 1)
                    + " ...): the era would rise after this one level"));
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

    /// <summary>
    /// The field that puts an object's box across a part of the start (<paramref name="start"/>),
    /// or null when it stands clear: its position, or the scale that stretches it there. The box
    /// placed and turned is held as the box around it, so a turned one is judged by a little more
    /// than it fills.
    /// </summary>
    static string? Across(GameObjectData o, Bounds box, Bounds start)
    {
        var turn = Matrix4x4.CreateFromQuaternion(o.Rotation) * Matrix4x4.CreateTranslation(o.Position);
        if (!Overlaps(box.Transformed(Matrix4x4.CreateScale(o.Scale) * turn), start)) return null;
        if (Overlaps(box.Transformed(turn), start)) return "posZ";
        float x = MathF.Abs(o.scaleX), y = MathF.Abs(o.scaleY), z = MathF.Abs(o.scaleZ);
        return x >= y && x >= z ? "scaleX" : y >= z ? "scaleY" : "scaleZ";
    }

    static bool Overlaps(in Bounds a, in Bounds b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;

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
    // The box is made from its corners through a centre and extents, which leaves a last digit astray.
    static string Short(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
