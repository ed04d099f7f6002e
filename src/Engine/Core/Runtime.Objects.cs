namespace Engine;

/// <summary>The object registry: every live object and component, and deferred destruction.</summary>
public sealed partial class Runtime
{
    readonly List<SceneObject> _objects = new();
    readonly List<Component> _components = new();
    // Of the components whose class has a body for the phase, those live now, in the order they were added.
    readonly ActiveComponents _fixedUpdaters = new(FramePhases.FixedUpdate),
        _updaters = new(FramePhases.Update), _lateUpdaters = new(FramePhases.LateUpdate);
    int _nextOrder;
    // Room for a frame's worth of pickups and breaks: the first ones destroyed in play must not grow them.
    readonly List<SceneObject> _destroyObjects = new(64);
    readonly List<Component> _destroyComponents = new(64);
    internal bool ComponentsDirty;
    bool _objectsDirty;

    public IReadOnlyList<SceneObject> Objects => _objects;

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

    internal void RegisterComponent(Component c)
    {
        c.Order = _nextOrder++;
        var phases = c.Phases = ComponentPhases.Of(c);
        _components.Add(c);
        if ((phases & FramePhases.FixedUpdate) != 0) _fixedUpdaters.Register();
        if ((phases & FramePhases.Update) != 0) _updaters.Register();
        if ((phases & FramePhases.LateUpdate) != 0) _lateUpdaters.Register();
    }

    /// <summary>Told once, when <paramref name="c"/> has just been marked destroyed.</summary>
    internal void OnComponentDestroyed(Component c)
    {
        RefreshLive(c);
        var phases = c.Phases;
        if ((phases & FramePhases.FixedUpdate) != 0) _fixedUpdaters.Unregister();
        if ((phases & FramePhases.Update) != 0) _updaters.Unregister();
        if ((phases & FramePhases.LateUpdate) != 0) _lateUpdaters.Unregister();
    }

    internal ActiveComponents LiveList(FramePhases phase) => phase switch
    {
        FramePhases.FixedUpdate => _fixedUpdaters,
        FramePhases.Update => _updaters,
        _ => _lateUpdaters,
    };

    /// <summary>
    /// Puts a component in the live lists of its frame calls or takes it out, as its state says now.
    /// Told whenever what the frame loop asks of it changes: its enabled flag, its object's active
    /// flag, its start, its destruction.
    /// </summary>
    internal void RefreshLive(Component c)
    {
        var phases = c.Phases;
        if (phases == FramePhases.None) return;
        bool live = c.Started && c.IsActiveAndEnabled;
        if ((phases & FramePhases.FixedUpdate) != 0) _fixedUpdaters.Refresh(c, live);
        if ((phases & FramePhases.Update) != 0) _updaters.Refresh(c, live);
        if ((phases & FramePhases.LateUpdate) != 0) _lateUpdaters.Refresh(c, live);
    }

    internal void UnregisterObject(SceneObject obj) => _objectsDirty = true;

    internal void OnParentChanged(SceneObject obj)
    {
        if (obj.Transform.Parent != null) obj.SurvivesSceneLoad = false;
    }

    // Every tagged object by its tag, in the order the objects were made (the order of the object
    // list), so a search by tag walks the few objects that carry it. "Untagged" is not indexed.
    readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    internal void OnTagChanged(SceneObject obj, string oldTag)
    {
        if (obj.IsDestroyed) return;
        if (oldTag != Tags.Untagged && _byTag.TryGetValue(oldTag, out var was)) was.Remove(obj);
        if (obj.Tag == Tags.Untagged) return;
        if (!_byTag.TryGetValue(obj.Tag, out var list)) _byTag[obj.Tag] = list = new List<SceneObject>();
        int at = list.Count;
        // Ids grow with creation: the new member goes where the object list has it.
        while (at > 0 && list[at - 1].Id > obj.Id) at--;
        list.Insert(at, obj);
    }

    List<SceneObject>? Candidates(string tag) => tag == Tags.Untagged ? _objects : _byTag.GetValueOrDefault(tag);

    public SceneObject? FindWithTag(string tag)
    {
        var candidates = Candidates(tag);
        if (candidates == null) return null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            if (!o.IsDestroyed && o.CompareTag(tag) && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        var candidates = Candidates(tag);
        if (candidates == null) return;
        for (int i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            if (!o.IsDestroyed && o.CompareTag(tag) && o.ActiveInHierarchy) results.Add(o);
        }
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

    // Made with the class, not by the first destruction in play as a lambda's cached delegate would be.
    static readonly Predicate<Component> s_destroyedComponent = static c => c.Destroyed;
    static readonly Predicate<SceneObject> s_destroyedObject = static o => o.IsDestroyed;

    // The first destroy in play must find what the flush reads: the class's predicates (made with
    // its first static read) and the tag index's value view (made on its first look).
    void MakeDestroyFlushAhead()
    {
        _ = s_destroyedComponent;
        _ = _byTag.Values;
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
            // The live lists lost each one as it was destroyed.
            _components.RemoveAll(s_destroyedComponent);
            ComponentsDirty = false;
        }
        if (_objectsDirty)
        {
            _objects.RemoveAll(s_destroyedObject);
            foreach (var list in _byTag.Values) list.RemoveAll(s_destroyedObject);
            _objectsDirty = false;
        }
    }
}
