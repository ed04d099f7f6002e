/*
 * Supplies level tests with small templates, level text and a headless runtime over temporary
 * folders. A test writes level files into a LevelScene, has it create a manager that looks objects
 * up in the scene's Templates, and steps the host. TestLens logs the calls it receives, and Placed
 * captures built objects as plain values, so order and outcome can both be compared. Disposing the
 * scene shuts the host down and removes its temporary folder.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Storage;
using Kestrune;

namespace Game.Tests.LevelBuilding;

/// <summary>A placed component with settings of its own; it records the calls it gets, in order.</summary>
public sealed class TestLens : Component, IObjectDataLoadable
{
    /// <summary>
    /// The saved form of the lens: only these two values go into the text, and the call log stays
    /// out of it.
    /// </summary>
    public sealed class Record
    {
        public int power;
        public string label = "";
    }

    public int power;
    public string label = "";
    /// <summary>
    /// Loads and lifecycle callbacks share one list, so a test can check whether settings arrived
    /// before or after OnCreate, OnEnable and Start.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// Assigning goes through LoadData and so leaves an entry in Calls; reading builds the text
    /// anew and leaves none.
    /// </summary>
    public string SaveData { get => GetSaveData(); set => LoadData(value); }

    public string GetSaveData() => JsonObjects.ToJson(new Record { power = power, label = label });

    public void LoadData(string json)
    {
        // Logged before parsing, so a call whose text is unusable is still on record.
        Calls.Add("LoadData:" + json);
        var r = JsonObjects.FromJson<Record>(json);
        // Text that yields no record leaves power and label as they were.
        if (r == null) return;
        power = r.power;
        label = r.label;
    }

    protected internal override void OnCreate() => Calls.Add("OnCreate");
    protected internal override void OnEnable() => Calls.Add("OnEnable");
    protected internal override void Start() => Calls.Add("Start");
}

/// <summary>Makes another object while it is being created, as a lens pair makes its two lenses.</summary>
public sealed class SpawnsOnCreate : Component
{
    public ObjectTemplate? spawn;
    public SceneObject? spawned;

    protected internal override void OnCreate()
    {
        if (spawn != null) spawned = Runtime.Instantiate(spawn, Transform);
    }
}

public static class LevelFixtures
{
    /// <summary>"Block": a plain object with a child; "Lens": carries settings; "Pair": builds a Block as it is created.</summary>
    public static Dictionary<string, ObjectTemplate> Templates()
    {
        var block = new ObjectTemplate("Block", root => root.AddChild("Mesh").Transform.LocalPosition = new Vector3(0, 0.5f, 0));
        var lens = new ObjectTemplate("Lens", root => root.AddComponent<TestLens>());
        // spawn is assigned after AddComponent has returned, so the pair relies on OnCreate
        // running later than that; with spawn still null it would make nothing.
        var pair = new ObjectTemplate("Pair", root => root.AddComponent<SpawnsOnCreate>().spawn = block);
        return new Dictionary<string, ObjectTemplate> { ["Block"] = block, ["Lens"] = lens, ["Pair"] = pair };
    }

    /// <summary>
    /// Scale is nullable because a default vector would be zero and shrink the object to nothing;
    /// leaving it out means a scale of one.
    /// </summary>
    public static GameObjectData Record(string name, Vector3 position, Vector3 euler = default, Vector3? scale = null, string json = "")
    {
        var d = new GameObjectData { objectName = name, JsonData = json };
        d.SetPosition(position);
        d.SetRotation(euler);
        d.SetScale(scale ?? Vector3.One);
        return d;
    }

    public static string LevelText(params GameObjectData[] records) => JsonObjects.ToJson(new LevelData(records.ToList()));

    public static string LensSettings(int power, string label = "") =>
        JsonObjects.ToJson(new TestLens.Record { power = power, label = label });
}

/// <summary>
/// A headless runtime whose shipped resources and data folder are fresh temporary folders, so a
/// test decides exactly which level files exist.
/// </summary>
public sealed class LevelScene : IDisposable
{
    readonly string _root;

    public LevelScene(string? assetsDir = null)
    {
        // A new GUID for each scene keeps tests that run side by side out of each other's folders.
        _root = Path.Combine(Path.GetTempPath(), "vr-level-tests", Guid.NewGuid().ToString("N"));
        AssetsDir = assetsDir ?? Path.Combine(_root, "assets");
        DataDir = Path.Combine(_root, "data");
        // LevelsDir is derived from AssetsDir, so that has to be set first. With a caller's assets
        // folder, Levels is created inside it if missing.
        Directory.CreateDirectory(LevelsDir);
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new Runtime(new RuntimeOptions { DataDir = DataDir, AssetsDir = AssetsDir, FileLog = false, Seed = 1 }));
        Runtime.Log.AddSink(Log);
        Level = Runtime.CreateAsset<IntegerVariable>("Level");
    }

    public string AssetsDir { get; }
    public string DataDir { get; }
    public string LevelsDir => Path.Combine(AssetsDir, "Levels");
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public CaptureLogSink Log { get; } = new();
    public IntegerVariable Level { get; }
    /// <summary>
    /// Every manager made by this scene gets this same dictionary, so a template added here is
    /// there for them too.
    /// </summary>
    public Dictionary<string, ObjectTemplate> Templates { get; } = LevelFixtures.Templates();

    /// <summary>
    /// Replaces a level file of the same number, also in an assets folder the caller passed in.
    /// </summary>
    public void WriteLevelFile(int n, string text) => File.WriteAllText(Path.Combine(LevelsDir, "level" + n + ".json"), text);

    /// <summary>Creates a level manager the way the playable scene does: inside one scene build.</summary>
    public LevelManager CreateManager(int levelIndex, int repeatStart = 0, Action<SceneObject>? alsoInScene = null,
        Vector3 position = default, Quaternion? rotation = null)
    {
        Level.Value = levelIndex;
        LevelManager manager = null!;
        Runtime.Build(() =>
        {
            var obj = Runtime.CreateObject("LevelManager");
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation ?? Quaternion.Identity;
            // Runs before the LevelManager is added, so whatever it puts on the object is already
            // there when the manager comes.
            alsoInScene?.Invoke(obj);
            manager = obj.AddComponent<LevelManager>();
            // The fields are filled in inside the same build, so the manager is complete when the
            // build ends.
            manager.level = Level;
            manager.GODict = Templates;
            manager.repeatingLevelStartPoint = repeatStart;
        });
        return manager;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        // The host goes first, so that the runtime is shut down before its folders are deleted.
        Host.Dispose();
        // A folder that cannot be removed because of an I/O error is left behind rather than
        // failing the test. An assets folder given by the caller is not deleted unless it lies
        // under the root.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

/// <summary>What a built object looks like from outside, for comparing two builds.</summary>
public readonly record struct Placed(string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale, int? Power)
{
    /// <summary>
    /// Position, rotation and scale include those of the parents, so a moved manager shows in the
    /// result. Power is null for an object without a TestLens.
    /// </summary>
    public static Placed Of(Transform t) =>
        new(t.Name, t.Position, t.Rotation, t.LossyScale, t.GameObject.GetComponent<TestLens>()?.power);

    /// <summary>
    /// Takes direct children only, in their order, and skips destroyed ones that the parent still
    /// lists.
    /// </summary>
    public static List<Placed> ChildrenOf(Transform parent) =>
        parent.Children.Where(c => !c.GameObject.IsDestroyed).Select(Of).ToList();

    /// <summary>
    /// Uses the engine's own Euler conversion, so expected rotations follow the same axis order as
    /// the engine.
    /// </summary>
    public static Quaternion Rot(float x, float y, float z) => Euler.ToQuaternion(x, y, z);
}
