namespace Engine;

public enum SceneLoadMode { Replace, Add }

/// <summary>A scene load in progress; poll <see cref="IsDone"/> or yield it from a routine.</summary>
public sealed class SceneLoad : IWaitable
{
    internal int Stage;
    public string Name { get; }
    public SceneLoadMode Mode { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : Stage * 0.45f;
    internal SceneLoad(string name, SceneLoadMode mode) { Name = name; Mode = mode; }
}

/// <summary>Scenes are named builders. Loading happens over frames: clear, build, done.</summary>
public sealed class SceneManager
{
    readonly Runtime _runtime;
    readonly Dictionary<string, Action<Runtime>> _builders = new();
    readonly List<SceneLoad> _loads = new();
    string? _building;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public string? ActiveScene { get; private set; }
    /// <summary>True while a requested load has not finished.</summary>
    public bool IsLoading => _loads.Count > 0;
    internal string? SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>Names a scene builder; a second registration under the same name replaces the first.</summary>
    public void Register(string name, Action<Runtime> build) => _builders[name] = build;
    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Starts loading over the next frames; poll the returned load's done flag.</summary>
    /// <exception cref="ArgumentException">No scene of that name is registered.</exception>
    public SceneLoad Load(string name, SceneLoadMode mode = SceneLoadMode.Replace)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var op = new SceneLoad(name, mode);
        _loads.Add(op);
        return op;
    }

    /// <summary>Builds a scene at once (boot, tools, tests).</summary>
    public void LoadNow(string name, SceneLoadMode mode = SceneLoadMode.Replace)
    {
        if (mode == SceneLoadMode.Replace)
        {
            ClearForReplace();
            _runtime.FlushDestroyed();
        }
        BuildScene(name, mode);
    }

    internal void Advance()
    {
        for (int i = 0; i < _loads.Count; i++)
        {
            var op = _loads[i];
            switch (op.Stage)
            {
                case 0:
                    // The old scene's objects go at the end of this frame.
                    if (op.Mode == SceneLoadMode.Replace) ClearForReplace();
                    op.Stage = 1;
                    break;
                case 1:
                    BuildScene(op.Name, op.Mode);
                    op.Stage = 2;
                    break;
                default:
                    op.IsDone = true;
                    _loads.RemoveAt(i--);
                    break;
            }
        }
    }

    void ClearForReplace()
    {
        _runtime.Pool.ForgetReservations();
        foreach (var o in _runtime.Objects)
            if (o.Transform.Parent == null && !o.SurvivesSceneLoad) _runtime.Destroy(o);
    }

    void BuildScene(string name, SceneLoadMode mode)
    {
        _building = name;
        try
        {
            _runtime.Build(() => _builders[name](_runtime));
        }
        finally
        {
            _building = null;
        }
        if (mode == SceneLoadMode.Replace || ActiveScene == null) ActiveScene = name;
    }
}
