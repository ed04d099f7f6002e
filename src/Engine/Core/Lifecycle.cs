namespace Engine;

/// <summary>Carries out the component lifecycle documented on <see cref="Component"/>.</summary>
internal sealed class Lifecycle
{
    readonly Runtime _runtime;
    List<Component> _pendingCreate = new();
    // Lists free for the next batch. A creation call may instantiate, which flushes a nested batch
    // while the outer one is being walked, so a list in use is never handed out again.
    readonly Stack<List<Component>> _freeBatches = new();
    readonly List<Component> _startQueue = new();
    int _buildDepth;
    // The root of the tree whose components are being disabled on the way to destruction.
    SceneObject? _destroying;

    public Lifecycle(Runtime runtime) => _runtime = runtime;

    public bool Building => _buildDepth > 0;

    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Creation calls of the batch may build more objects; those start a batch of their own.
        while (_pendingCreate.Count > 0)
        {
            var batch = _pendingCreate;
            _pendingCreate = _freeBatches.Count > 0 ? _freeBatches.Pop() : new List<Component>();
            foreach (var c in batch)
                if (!c.Created && !c.Destroyed && c.GameObject.ActiveInHierarchy)
                    Create(c);
            batch.Clear();
            _freeBatches.Push(batch);
        }
        // Pool instances prewarmed inside the build are switched on once now that it is done.
        _runtime.Pool.CreateWaiting();
    }

    public void Attach(SceneObject obj, Component c)
    {
        if (obj.IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{obj.Name}'.");
        c.GameObject = obj;
        obj.ComponentList.Add(c);
        // Registered even while inactive, so the update lists can hold components that have not
        // started; the frame loop checks for that.
        _runtime.RegisterComponent(c);
        if (_buildDepth > 0) _pendingCreate.Add(c);
        else if (obj.ActiveInHierarchy) Create(c);
    }

    void Create(Component c)
    {
        // Set before the call, so that toggling the object inside OnCreate cannot create the
        // component twice.
        c.Created = true;
        c.OnCreate();
        // OnCreate may have destroyed, disabled or already enabled the component, hence the three
        // tests.
        if (!c.Destroyed && c.IsActiveAndEnabled && !c.EnableCalled) Enable(c);
    }

    void Enable(Component c)
    {
        c.EnableCalled = true;
        // StartQueued stays set until RunStarts reaches the entry, so off and on again before then
        // adds no second one.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        c.OnEnable();
    }

    static void Disable(Component c)
    {
        c.EnableCalled = false;
        c.OnDisable();
    }

    public void OnEnabledChanged(Component c)
    {
        // Before creation a change of Enabled needs no call, since Create looks at the state
        // itself.
        if (!c.Created || c.Destroyed) return;
        if (c.IsActiveAndEnabled && !c.EnableCalled) Enable(c);
        else if (!c.IsActiveAndEnabled && c.EnableCalled) Disable(c);
    }

    public void OnActiveChanged(SceneObject obj, bool wasActive, bool hierarchyChanged = false)
    {
        bool now = obj.ActiveInHierarchy;
        // The caller passes the state from before its change; if the object's state in the
        // hierarchy is the same, nothing below it changes either.
        if (now == wasActive) return;
        if (now) Activate(obj);
        else Deactivate(obj);
    }

    void Activate(SceneObject obj)
    {
        // A child switched off by itself stays inactive when its parent comes on, and so does its
        // whole subtree.
        if (!obj.ActiveSelf) return;
        for (int i = 0; i < obj.ComponentList.Count; i++)
        {
            var c = obj.ComponentList[i];
            if (c.Destroyed) continue;
            if (!c.Created)
            {
                if (_buildDepth > 0) _pendingCreate.Add(c);
                else Create(c);
            }
            else if (c.Enabled && !c.EnableCalled) Enable(c);
            // A callback may have switched the object off again; going on would enable components
            // of an inactive object.
            if (!obj.ActiveInHierarchy) return;
        }
        for (int i = 0; i < obj.Transform.ChildList.Count; i++)
            Activate(obj.Transform.ChildList[i].GameObject);
    }

    void Deactivate(SceneObject obj, bool root = true)
    {
        // Below the object that changed, an object already inactive by itself has nothing enabled.
        if (!root && !obj.ActiveSelf) return;
        for (int i = 0; i < obj.ComponentList.Count; i++)
        {
            var c = obj.ComponentList[i];
            // Deactivating an object stops its components' routines, while clearing Enabled on one
            // component only calls OnDisable and leaves them running.
            _runtime.Routines.StopAll(c);
            if (c.EnableCalled) Disable(c);
        }
        for (int i = 0; i < obj.Transform.ChildList.Count; i++)
            Deactivate(obj.Transform.ChildList[i].GameObject, root: false);
    }

    /// <summary>Runs the first-frame calls queued so far, and any queued while they run.</summary>
    public void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || c.Destroyed || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            _runtime.RefreshLive(c);
            c.Start();
        }
        _startQueue.Clear();
    }

    public void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        _runtime.Routines.StopAll(c);
        if (c.EnableCalled) Disable(c);
        if (c.Created) c.OnDestroy();
        c.Destroyed = true;
        _runtime.OnComponentDestroyed(c);
        c.GameObject.ComponentList.Remove(c);
        _runtime.ComponentsDirty = true;
    }

    /// <summary>
    /// True while <paramref name="obj"/>'s tree is being disabled because it is destroyed: what it
    /// parts with (a body's colliders) need not be set up again for the moment before they go too.
    /// </summary>
    public bool IsBeingDestroyed(SceneObject obj)
    {
        if (_destroying == null) return false;
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.GameObject == _destroying) return true;
        return false;
    }

    public void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Disable the whole tree first, then destroy it, children before parents.
        var outer = _destroying;
        _destroying = obj;
        try
        {
            if (obj.ActiveInHierarchy) Deactivate(obj);
        }
        finally
        {
            _destroying = outer;
        }
        DestroyTree(obj);
        obj.Transform.SetParentForDestroy();
        _runtime.UnregisterObject(obj);
    }

    void DestroyTree(SceneObject obj)
    {
        for (int i = obj.Transform.ChildList.Count - 1; i >= 0; i--)
            DestroyTree(obj.Transform.ChildList[i].GameObject);
        for (int i = obj.ComponentList.Count - 1; i >= 0; i--)
        {
            var c = obj.ComponentList[i];
            _runtime.Routines.StopAll(c);
            if (c.EnableCalled) Disable(c);
            if (c.Destroyed) continue;
            if (c.Created) c.OnDestroy();
            c.Destroyed = true;
            _runtime.OnComponentDestroyed(c);
        }
        obj.ComponentList.Clear();
        obj.IsDestroyed = true;
        _runtime.ComponentsDirty = true;
    }
}
