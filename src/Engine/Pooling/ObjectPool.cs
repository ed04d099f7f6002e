using System.Numerics;

namespace Engine.Pooling;

/// <summary>
/// Told by the object pool when the object it sits on (or under) is handed out and taken back.
/// </summary>
public interface IPoolListener
{
    /// <summary>The object was just handed out: placed, parented and active.</summary>
    void OnSpawned();

    /// <summary>The object is being taken back; it is still active while this runs.</summary>
    void OnDespawned();
}

/// <summary>
/// Hands out instances of object templates and takes them back for reuse. A returned instance has
/// its tweens killed, is deactivated (which stops its routines) and waits under a root that survives
/// scene loads; handing it out again places it, parents it and activates it. The pool sets only
/// position, rotation and parent: what a flight changed is for the instance's listeners to reset.
/// </summary>
public sealed class ObjectPool
{
    readonly Runtime _runtime;
    readonly Dictionary<ObjectTemplate, List<PoolMember>> _waiting = new();
    readonly Dictionary<ObjectTemplate, long> _spawned = new();
    readonly Dictionary<ObjectTemplate, int> _made = new();
    readonly List<PoolMember> _toCreate = new();
    // What the objects of the scene being played asked to have waiting, by template; see Reserve.
    readonly Dictionary<ObjectTemplate, int> _wanted = new();
    bool _wantsPending;
    bool _creating, _prewarming;
    SceneObject? _root;

    internal ObjectPool(Runtime runtime) => _runtime = runtime;

    /// <summary>The inactive object that returned instances wait under.</summary>
    internal Transform Root
    {
        get
        {
            if (_root == null || _root.IsDestroyed)
            {
                _root = _runtime.CreateObject("ObjectPool");
                _runtime.KeepAcrossScenes(_root);
                _root.SetActive(false);
                // Instances wait here in no order anyone reads: one handed out is replaced by the last.
                _root.Transform.ChildOrderFree = true;
            }
            return _root.Transform;
        }
    }

    /// <summary>
    /// An instance of <paramref name="template"/> at a world pose, under <paramref name="parent"/> (a scene
    /// root when none): a returned one if there is one, else a fresh one. Its listeners are told.
    /// </summary>
    public SceneObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var member = TakeWaiting(template);
        SceneObject obj;
        if (member != null)
        {
            obj = member.GameObject;
            obj.Transform.SetParent(parent, keepWorldPose: false);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            member.InPool = false;
            obj.SetActive(true);
        }
        else
        {
            obj = _runtime.Instantiate(template, position, rotation, parent);
            member = obj.AddComponent<PoolMember>();
            member.Template = template;
            // Room in the waiting list for every instance made, now while this frame makes one:
            // taking them back later then never grows it.
            WaitingList(template).EnsureCapacity(++System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_made, template, out _));
        }
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_spawned, template, out _)++;
        member.CollectListeners();
        var listeners = member.Listeners;
        for (int i = 0; i < listeners.Count; i++)
        {
            if (member.InPool || obj.IsDestroyed) break; // a listener already sent it back
            if (listeners[i] is Component { IsDestroyed: true }) continue;
            listeners[i].OnSpawned();
        }
        return obj;
    }

    /// <summary>
    /// Takes an instance back. Returning one already returned, destroyed, or not from this pool does
    /// nothing and gives false.
    /// </summary>
    public bool Despawn(SceneObject? instance)
    {
        if (instance == null || instance.IsDestroyed || instance.DestroyQueued) return false;
        var member = instance.GetComponent<PoolMember>();
        if (member == null)
        {
            _runtime.Log.Warning("Despawn: '" + instance.Name + "' did not come from the pool.");
            return false;
        }
        if (member.InPool) return false;
        member.InPool = true;

        var listeners = member.Listeners;
        for (int i = 0; i < listeners.Count; i++)
        {
            if (listeners[i] is Component { IsDestroyed: true }) continue;
            listeners[i].OnDespawned();
        }
        if (instance.IsDestroyed) return true;
        // Whatever was animating or waiting on the instance belongs to its last flight.
        _runtime.Tweens.KillTree(instance.Transform);
        instance.SetActive(false);
        instance.Transform.SetParent(Root, keepWorldPose: false);
        WaitingList(member.Template!).Add(member);
        return true;
    }

    /// <summary>
    /// Makes instances until <paramref name="count"/> of <paramref name="template"/> wait in the pool.
    /// They are built under the inactive root, so their creation calls wait until their first spawn;
    /// with <paramref name="created"/> each new one is instead switched on once under the root and off
    /// again, so its creation and enable calls run now (physics shapes and bodies, registrations) and
    /// its first spawn in the middle of play makes nothing. The pool's listeners are not told and no
    /// spawn is counted. Only for templates whose creation and enable calls touch nothing but the
    /// instance itself (not a sound that plays when enabled). Inside a build, the switch waits for the
    /// build's end.
    /// </summary>
    public void Prewarm(ObjectTemplate template, int count, bool created = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        MakeWaiting(template, count, created);
        if (!_runtime.Lifecycle.Building) CreateWaiting();
    }

    void MakeWaiting(ObjectTemplate template, int count, bool created)
    {
        var list = WaitingList(template);
        Purge(list);
        // Each instantiate ends a build of its own: the switching waits until all are made and off.
        bool outer = _prewarming;
        _prewarming = true;
        while (list.Count < count)
        {
            var obj = _runtime.Instantiate(template, Root);
            obj.SetActive(false);
            var member = obj.AddComponent<PoolMember>();
            member.Template = template;
            member.InPool = true;
            list.Add(member);
            System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_made, template, out _)++;
            if (created) _toCreate.Add(member);
        }
        _prewarming = outer;
    }

    /// <summary>
    /// Asks for <paramref name="count"/> more instances of <paramref name="template"/> to be ready for
    /// the scene being built: what an object will hand out at most at once (a block's burst and coin,
    /// a lens's flashes), asked for when the object is built so that play never makes one. The
    /// wants of a scene add up; when the next frame begins (still behind the load's curtain) the pool
    /// makes, created as by <see cref="Prewarm"/>, what waits short of them, so a build that fails
    /// half-way leaves nothing behind. A scene that replaces the last starts from nothing again,
    /// keeping the instances already made. Only for templates fit for a created prewarm.
    /// </summary>
    public void Reserve(ObjectTemplate template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (count <= 0) return;
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_wanted, template, out _) += count;
        _wantsPending = true;
    }

    /// <summary>How many instances of <paramref name="template"/> the scene's objects asked for.</summary>
    public int CountReserved(ObjectTemplate template) => _wanted.TryGetValue(template, out int n) ? n : 0;

    /// <summary>A scene replaces the last: its objects' wants go with them.</summary>
    internal void ForgetReservations()
    {
        _wanted.Clear();
        _wantsPending = false;
    }

    /// <summary>Makes what the scene's objects reserved and does not wait yet; the frame calls it as it begins.</summary>
    internal void MakeReserved()
    {
        if (!_wantsPending || _creating || _prewarming || _runtime.Lifecycle.Building) return;
        _wantsPending = false;
        _prewarming = true;
        foreach (var (template, count) in _wanted) MakeWaiting(template, count, created: true);
        _prewarming = false;
        CreateWaiting();
    }

    /// <summary>Switches on and off, under the root, the prewarmed instances that asked for it; the lifecycle calls it when a build ends.</summary>
    internal void CreateWaiting()
    {
        // A creation call that builds an object ends a build of its own: this pass is already under way.
        if (_toCreate.Count == 0 || _creating || _prewarming) return;
        _creating = true;
        var root = Root.GameObject;
        // Every other waiting instance is off by itself, so switching the root on wakes none of them.
        root.SetActive(true);
        for (int i = 0; i < _toCreate.Count; i++)
        {
            var m = _toCreate[i];
            if (!Usable(m) || !m.InPool) continue;
            m.GameObject.SetActive(true);
            m.CollectListeners();
            m.GameObject.SetActive(false);
        }
        _toCreate.Clear();
        root.SetActive(false);
        _creating = false;
    }

    /// <summary>
    /// How many times <paramref name="template"/> has been handed out since the runtime started, fresh
    /// or reused: a tool's window on the game (shots fired, say) without the game counting for it.
    /// </summary>
    public long SpawnedCount(ObjectTemplate template) => _spawned.TryGetValue(template, out long n) ? n : 0;

    /// <summary>How many instances of <paramref name="template"/> wait to be handed out.</summary>
    public int CountWaiting(ObjectTemplate template)
    {
        if (!_waiting.TryGetValue(template, out var list)) return 0;
        Purge(list);
        return list.Count;
    }

    /// <summary>True for an instance that came from the pool and is out in the scene.</summary>
    public bool IsSpawned(SceneObject instance) =>
        !instance.IsDestroyed && instance.GetComponent<PoolMember>() is { InPool: false };

    PoolMember? TakeWaiting(ObjectTemplate template)
    {
        if (!_waiting.TryGetValue(template, out var list)) return null;
        while (list.Count > 0)
        {
            var m = list[^1];
            list.RemoveAt(list.Count - 1);
            if (Usable(m)) return m;
        }
        return null;
    }

    // Instances destroyed while waiting (their root torn down, a tool's immediate destroy) are never handed out.
    static bool Usable(PoolMember m) => !m.IsDestroyed && !m.GameObject.IsDestroyed && !m.GameObject.DestroyQueued;

    static void Purge(List<PoolMember> list) => list.RemoveAll(static m => !Usable(m));

    List<PoolMember> WaitingList(ObjectTemplate template)
    {
        if (!_waiting.TryGetValue(template, out var list))
        {
            list = new List<PoolMember>();
            _waiting.Add(template, list);
            // Its count of spawns too, now: a first spawn in play must not grow the map.
            _spawned.TryAdd(template, 0);
        }
        return list;
    }
}

/// <summary>Marks an instance made by the pool and remembers its template and listeners.</summary>
internal sealed class PoolMember : Component
{
    internal ObjectTemplate? Template;
    internal bool InPool;
    // Room made with the instance: gathering the listeners at a first spawn mid-play must not grow it.
    internal readonly List<IPoolListener> Listeners = new(4);
    bool _collected;

    /// <summary>Listeners are gathered once, at the first spawn, when creation calls have run.</summary>
    internal void CollectListeners()
    {
        if (_collected) return;
        _collected = true;
        GameObject.GetComponentsInChildren(Listeners, includeInactive: true);
    }
}
