namespace Engine;

/// <summary>An object in a scene: a name, tag, layer, active flag, transform and components.</summary>
public sealed class SceneObject
{
    static int s_nextId;

    internal readonly List<Component> ComponentList = new();
    /// <summary>Tweens whose target is this object, its transform or one of its components (alive or not yet recycled).</summary>
    internal List<Engine.Tweening.TweenCore>? Tweens;
    bool _activeSelf = true;
    string _tag = Tags.Untagged;

    /// <summary>Unique within the runtime, never reused.</summary>
    public int Id { get; }
    public string Name { get; set; }
    int _layer;
    /// <summary>The physics and render layer, 0 to 31 (see <see cref="LayerTable"/>); changing it re-files the object's colliders.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            // The broad phase keeps apart the layers the matrix keeps apart: the object's shapes
            // leave it under the old layer and come back under the new one.
            bool inBroadPhase = Runtime.Physics.LeaveBroadPhase(this);
            _layer = value;
            if (inBroadPhase) Runtime.Physics.EnterBroadPhase(this);
        }
    }
    public Runtime Runtime { get; }
    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    /// <summary>Set for objects that are kept when a scene is replaced (only roots count).</summary>
    public bool SurvivesSceneLoad { get; internal set; }
    internal string? SceneName;

    internal SceneObject(Runtime runtime, string name)
    {
        Id = Interlocked.Increment(ref s_nextId);
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Tags.Untagged;
            if (string.Equals(_tag, value, StringComparison.Ordinal)) return;
            var old = _tag;
            _tag = value;
            Runtime.OnTagChanged(this, old);
        }
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => _activeSelf;

    // Active by itself and under active parents; kept up to date on every activation and re-parenting,
    // so that the per-frame calls ask it without walking up the tree.
    bool _activeInHierarchy = true;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>
    /// Switches the object and its subtree on or off. Off, its components get their disable call,
    /// stop receiving frame and physics calls, and their routines stop; on, enable calls run again
    /// (and creation calls for components never created).
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool before = ActiveInHierarchy;
        _activeSelf = active;
        RefreshActiveInHierarchy();
        Runtime.Lifecycle.OnActiveChanged(this, before);
    }

    /// <summary>Recomputes the cached hierarchy flag here and below (after an activation or a re-parenting).</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent == null || parent.GameObject._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            for (int i = 0; i < ComponentList.Count; i++) Runtime.RefreshLive(ComponentList[i]);
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A subtree that was and stays inactive by its own flag needs no visit.
            if (!now && !child._activeInHierarchy) continue;
            child.RefreshActiveInHierarchy();
        }
    }

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Adds a component; its creation and enable calls run now if the object is active (after the builder inside a build).</summary>
    /// <exception cref="InvalidOperationException">The object is destroyed.</exception>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Runtime.Lifecycle.Attach(this, c);
        return c;
    }

    /// <summary>Adds a component and lets <paramref name="configure"/> set its fields before its creation call.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        Runtime.Lifecycle.BeginBuild();
        try
        {
            var c = AddComponent<T>();
            configure(c);
            return c;
        }
        finally
        {
            Runtime.Lifecycle.EndBuild();
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
            if (!c.Destroyed && c is T t) results.Add(t);
    }

    /// <summary>Searches this object, then its children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or the nearest ancestor, active or not.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Creates a child object under this one (local pose at the origin).</summary>
    public SceneObject AddChild(string name)
    {
        var child = Runtime.CreateObject(name);
        child.Transform.SetParent(Transform, false);
        return child;
    }

    public override string ToString() => Name;
}

public static class Tags
{
    public const string Untagged = "Untagged";
}
