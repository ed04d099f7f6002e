using Engine.Analytics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Pooling;
using Engine.Rendering;
using Engine.Storage;
using Engine.Tweening;
using Engine.UI;

namespace Engine;

public sealed class RuntimeOptions
{
    /// <summary>Persistent-data folder; null resolves the default (see <see cref="DataFolder"/>).</summary>
    public string? DataDir { get; init; }
    /// <summary>Folder holding shipped resources; null means "assets" next to the executable.</summary>
    public string? AssetsDir { get; init; }
    public int? Seed { get; init; }
    public bool Verbose { get; init; }
    /// <summary>Writes the log to the console (off for tests by default).</summary>
    public bool ConsoleLog { get; init; }
    /// <summary>Writes the log file under the data folder.</summary>
    public bool FileLog { get; init; } = true;
}

/// <summary>
/// Everything one running game owns: its objects, clock, input, services and the frame loop.
/// Hosts drive it with <see cref="Tick"/>; nothing in it is static, so tests can run many at once.
/// </summary>
public sealed class Runtime : IDisposable
{
    readonly List<SceneObject> _objects = new();
    readonly List<Component> _components = new();
    readonly List<SceneObject> _destroyObjects = new();
    readonly List<Component> _destroyComponents = new();
    internal bool ComponentsDirty;
    bool _objectsDirty;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        Data = new DataFolder(DataFolder.Resolve(options.DataDir));
        Log = new Log { Verbose = options.Verbose };
        if (options.ConsoleLog) Log.AddSink(new ConsoleLogSink(options.Verbose));
        if (options.FileLog) Log.AddSink(new FileLogSink(Data.LogFilePath()));
        Random = new RandomSource(options.Seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Preferences = new PreferenceStore(Data.PathOf("prefs.json"), Log);
        Resources = new ResourceStore(options.AssetsDir ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        Layers = new LayerTable();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Pool = new ObjectPool(this);
        Graphics = new GraphicsState(this);
        Ui = new UISystem(this);
        Audio = new AudioSystem(this);
        Haptics = new Haptics(this);
        Analytics = new AnalyticsReporter(this);
    }

    public RuntimeOptions Options { get; }
    public Engine.Hosting.DeviceInfo Device { get; } = new();
    public Time Time { get; } = new();
    public InputState Input { get; } = new();
    public Log Log { get; }
    public RandomSource Random { get; }
    public DataFolder Data { get; }
    public PreferenceStore Preferences { get; }
    public ResourceStore Resources { get; }
    public LayerTable Layers { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public ObjectPool Pool { get; }
    public GraphicsState Graphics { get; }
    public UISystem Ui { get; }
    public AudioSystem Audio { get; }
    public Haptics Haptics { get; }
    public AnalyticsReporter Analytics { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>Set by a host that can quit (Esc, or a game's own quit).</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public IReadOnlyList<SceneObject> Objects => _objects;

    // ---- objects -------------------------------------------------------------------------

    /// <summary>Creates an empty, active root object in the scene being built or the active scene.</summary>
    public SceneObject CreateObject(string name = "Object")
    {
        var obj = new SceneObject(this, name) { SceneName = Scenes.SceneForNewObjects };
        _objects.Add(obj);
        return obj;
    }

    /// <summary>Builds a template's object tree; creation and enable calls run before this returns.</summary>
    public SceneObject Instantiate(ObjectTemplate template, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        Lifecycle.BeginBuild();
        SceneObject root;
        try
        {
            root = CreateObject(template.Name);
            if (parent != null) root.Transform.SetParent(parent, false);
            template.Build(root);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            Lifecycle.EndBuild();
        }
        return root;
    }

    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        Lifecycle.BeginBuild();
        SceneObject root;
        try
        {
            root = CreateObject(template.Name);
            if (parent != null) root.Transform.SetParent(parent, false);
            template.Build(root);
        }
        finally
        {
            Lifecycle.EndBuild();
        }
        return root;
    }

    /// <summary>Runs <paramref name="build"/> as one batch: creation calls wait until it returns.</summary>
    public void Build(Action build)
    {
        Lifecycle.BeginBuild();
        try { build(); }
        finally { Lifecycle.EndBuild(); }
    }

    /// <summary>Keeps a root object (and its tree) when a scene is replaced.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        root.SurvivesSceneLoad = true;
        root.SceneName = null;
    }

    /// <summary>Destroys at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyObjects.Add(obj);
    }

    public void Destroy(Component? component)
    {
        if (component == null || component.Destroyed) return;
        _destroyComponents.Add(component);
    }

    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null) return;
        Lifecycle.DestroyObject(obj);
    }

    public void DestroyImmediate(Component? component)
    {
        if (component == null) return;
        Lifecycle.DestroyComponent(component);
    }

    internal void RegisterComponent(Component c) => _components.Add(c);

    internal void UnregisterObject(SceneObject obj) => _objectsDirty = true;

    internal void OnParentChanged(SceneObject obj)
    {
        if (obj.Transform.Parent != null) obj.SurvivesSceneLoad = false;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.CompareTag(tag) && o.ActiveInHierarchy) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.CompareTag(tag) && o.ActiveInHierarchy) results.Add(o);
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t && (includeInactive || c.GameObject.ActiveInHierarchy)) return t;
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t && (includeInactive || c.GameObject.ActiveInHierarchy)) results.Add(t);
    }

    /// <summary>Visits every live component (renderers and systems use this to gather what to draw).</summary>
    internal List<Component> AllComponents => _components;

    // ---- the frame -----------------------------------------------------------------------

    /// <summary>A render pass supplied by a host with a window; headless runs have none.</summary>
    public IRenderBackend? Renderer { get; set; }

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds (clamped), after the host polled input.</summary>
    public void Tick(float frameTime)
    {
        Time.BeginFrame(frameTime);
        Ui.ProcessPointer();

        const double epsilon = 1e-7;
        while (Time.Accumulator + epsilon >= Time.FixedDeltaTime)
        {
            Time.Accumulator -= Time.FixedDeltaTime;
            if (Time.Accumulator < 0) Time.Accumulator = 0;
            FixedStep();
        }
        Physics.Interpolate((float)(Time.Accumulator / Time.FixedDeltaTime));

        Lifecycle.RunStarts();
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.Started && c.IsActiveAndEnabled) c.Update();
        }
        Routines.ResumeFrame();
        Scenes.Advance();
        Tweens.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
        count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.Started && c.IsActiveAndEnabled) c.LateUpdate();
        }
        Graphics.AfterLateUpdate();

        Renderer?.Render(this);

        Routines.ResumeEndOfFrame();
        FlushDestroyed();
    }

    void FixedStep()
    {
        Time.InFixedStep = true;
        try
        {
            int count = _components.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _components[i];
                if (c.Started && c.IsActiveAndEnabled) c.FixedUpdate();
            }
            Physics.Step(Time.FixedDeltaTime);
            Time.FixedTime += Time.FixedDeltaTime;
            Physics.DispatchContacts();
            Routines.ResumeFixed();
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    internal void FlushDestroyed()
    {
        // Destruction may queue more destruction; drain until quiet.
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            for (int i = 0; i < _destroyComponents.Count; i++) Lifecycle.DestroyComponent(_destroyComponents[i]);
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyObjects.Count; i++) Lifecycle.DestroyObject(_destroyObjects[i]);
            _destroyObjects.Clear();
        }
        if (ComponentsDirty)
        {
            _components.RemoveAll(static c => c.Destroyed);
            ComponentsDirty = false;
        }
        if (_objectsDirty)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            _objectsDirty = false;
        }
    }

    public void Dispose()
    {
        Analytics.Dispose();
        Audio.Dispose();
        Log.Dispose();
        Physics.Dispose();
    }
}
