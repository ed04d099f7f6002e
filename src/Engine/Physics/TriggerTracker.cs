using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Jitter has no triggers, so this keeps the set of trigger pairs that overlap. After each step it
/// walks the broad phase's candidate pairs (which, unlike the narrow phase, include a kinematic body
/// against static colliders), tests each trigger pair's real shapes, and compares with the set of
/// the step before: new pairs have entered, missing ones have left. A pair counts only if one side
/// has a body and the layer matrix lets the two layers meet.
/// </summary>
internal sealed class TriggerTracker
{
    struct Pair
    {
        public Collider A, B;
        public int IdA, IdB;
        public int SeenStep;
    }

    internal struct TriggerEvent
    {
        public Collider A, B;
        public int IdA, IdB;
        public bool Enter;
    }

    readonly PhysicsWorld _world;
    readonly Dictionary<long, Pair> _pairs = new();
    readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _visit;
    int _step;

    public TriggerTracker(PhysicsWorld world)
    {
        _world = world;
        _visit = Visit;
    }

    public List<TriggerEvent> Events { get; } = new();
    public int PairCount => _pairs.Count;

    public void Update()
    {
        _step = _world.StepIndex;
        _world.Tree.EnumerateOverlaps(_visit, false);
        foreach (var (key, pair) in _pairs)
        {
            if (pair.SeenStep == _step) continue;
            // The broad phase drops pairs whose both sides sleep or stand still; nothing moved, so
            // they still overlap.
            if (Resting(pair.A) && Resting(pair.B))
            {
                CollectionsMarshal.GetValueRefOrNullRef(_pairs, key).SeenStep = _step;
                continue;
            }
            _pairs.Remove(key);
            Unpartner(pair.A, pair.B);
            Events.Add(new TriggerEvent { A = pair.A, B = pair.B, IdA = pair.IdA, IdB = pair.IdB, Enter = false });
        }
        // The broad phase hands pairs over in an order of its own (one that may change from one
        // process to the next); reported by collider ids, the same run reports the same way.
        if (Events.Count > 1) Events.Sort(s_byIds);
    }

    static readonly Comparison<TriggerEvent> s_byIds = static (x, y) =>
        x.IdA != y.IdA ? x.IdA.CompareTo(y.IdA) : x.IdB.CompareTo(y.IdB);

    /// <summary>Drops a collider's pairs without reporting them (it left the world).</summary>
    public void Forget(Collider c)
    {
        // Its partners say which pairs it is in: a shot leaving the world does not search them all.
        var partners = c.TriggerPartners;
        if (partners == null) return;
        for (int i = partners.Count - 1; i >= 0; i--)
        {
            var other = partners[i];
            _pairs.Remove(Key(c, other));
            Drop(other, c);
        }
        partners.Clear();
        _freePartners.Push(partners);
        c.TriggerPartners = null;
    }

    // Partner lists go back here when empty, so colliders made for every level (and shots the pool
    // hands out for the first time) take a used one instead of a new one.
    readonly Stack<List<Collider>> _freePartners = new();

    void Add(Collider c, Collider partner)
    {
        var list = c.TriggerPartners ??= _freePartners.Count > 0 ? _freePartners.Pop() : new List<Collider>();
        list.Add(partner);
    }

    void Drop(Collider c, Collider partner)
    {
        var list = c.TriggerPartners;
        if (list == null) return;
        list.Remove(partner);
        if (list.Count > 0) return;
        _freePartners.Push(list);
        c.TriggerPartners = null;
    }

    static long Key(Collider a, Collider b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        return ((long)a.Id << 32) | (uint)b.Id;
    }

    void Unpartner(Collider a, Collider b)
    {
        Drop(a, b);
        Drop(b, a);
    }

    void Visit(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return;
        var a = sa.Collider;
        var b = sb.Collider;
        if (!a.IsTrigger && !b.IsTrigger) return;
        if (a.Owner == null && b.Owner == null) return;
        if (a.Owner == b.Owner) return;
        if (!_world.LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return;
        if (!Overlap(sa, sb)) return;
        if (a.Id > b.Id) (a, b) = (b, a);
        long key = ((long)a.Id << 32) | (uint)b.Id;
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool existed);
        if (!existed)
        {
            Add(a, b);
            Add(b, a);
            pair.A = a;
            pair.B = b;
            pair.IdA = a.Id;
            pair.IdB = b.Id;
            Events.Add(new TriggerEvent { A = a, B = b, IdA = a.Id, IdB = b.Id, Enter = true });
        }
        pair.SeenStep = _step;
    }

    // The candidate list works on padded boxes; only a real overlap of the shapes counts.
    static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var boxA = a.WorldBoundingBox;
        var boxB = b.WorldBoundingBox;
        if (JBoundingBox.Disjoint(boxA, boxB)) return false;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        JQuaternion orientationA = bodyA.Orientation, orientationB = bodyB.Orientation;
        JVector positionA = bodyA.Position, positionB = bodyB.Position;
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    bool Resting(Collider c)
    {
        if (c.Owner is { } owner) return !owner.Body!.IsActive;
        return c.MovedStep != _step;
    }
}
