using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Jitter has no triggers, so this keeps the set of trigger pairs that overlap. The tree asks the
/// layer matrix about every pair it keeps, in Jitter's own walk over them at the start of a step and
/// whenever it files a pair (one that a moved shape met at the end of the step among them); the
/// matrix hands the trigger pairs here. After the step each is tested with its real shapes
/// (the broad phase's candidates, unlike the narrow phase, include a kinematic body against static
/// colliders), and the set is compared with the step before: new pairs have entered, missing ones
/// have left. A pair counts only if one side has a body and the layer matrix lets the two layers
/// meet. Query-only triggers are not in the broad phase: each looks up the tree's shapes its box
/// touches, and, where the matrix lets query-only layers meet, they are swept against each other along x.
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

    readonly PhysicsWorld _physics;
    readonly LayerMatrix _layers;
    readonly List<Collider> _queryOnly;
    // Room for more pairs and reports than a level ever holds at once, so the first busy volley
    // grows neither.
    readonly Dictionary<long, Pair> _pairs = new(PairRoom);
    readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _visit;
    int _step;
    // Query-only colliders by the low end of their box along x, for the sweep.
    SweepEntry[] _sweep = [];
    // Ties go by id, so the sweep walks the same order in every process. The comparisons are made
    // with the tracker: a static one would be made at its first sort, in the middle of play.
    readonly Comparison<SweepEntry> _byMinX = static (x, y) =>
        x.MinX != y.MinX ? x.MinX.CompareTo(y.MinX) : x.Collider.Id.CompareTo(y.Collider.Id);

    public TriggerTracker(PhysicsWorld physics, LayerMatrix layers, List<Collider> queryOnly)
    {
        _physics = physics;
        _layers = layers;
        _queryOnly = queryOnly;
        _visit = Visit;
        // The first look-up makes the runtime's comparer for the key type: now, not in the first overlap.
        _pairs.ContainsKey(0);
        // A stock to start from: the first levels' targets and shots take these, not new ones, while play goes on.
        for (int i = 0; i < PrewarmedPartnerLists; i++) _freePartners.Push(new List<Collider>(PartnerRoom));
    }

    const int PrewarmedPartnerLists = 256;
    // A tower under a volley meets a dozen shots at once.
    const int PartnerRoom = 16;
    const int PairRoom = 128;

    public List<TriggerEvent> Events { get; } = new(PairRoom);
    public int PairCount => _pairs.Count;

    // Trigger pairs the tree asked about since the last update, each once. Room for as many pairs as
    // the tree's table holds before Jitter grows it.
    readonly List<Noted> _noted = new(NotedRoom);
    readonly HashSet<long> _notedKeys = new(NotedRoom);
    const int NotedRoom = JitterInternals.PairSlots / 2;

    readonly struct Noted(Collider a, Collider b)
    {
        public readonly Collider A = a, B = b;
        public readonly int IdA = a.Id, IdB = b.Id;
    }

    /// <summary>The tree keeps this pair, one side of which is a trigger: the next update tests it.</summary>
    public void Note(ColliderShape a, ColliderShape b)
    {
        var ca = a.Collider;
        var cb = b.Collider;
        if (!_notedKeys.Add(Key(ca, cb))) return;
        _noted.Add(new Noted(ca, cb));
    }

    /// <summary>
    /// Finds which trigger pairs began or ended in the step just taken. <paramref name="jitterStepped"/>
    /// says whether Jitter walked its pairs in it (it skips a step too short to take); if not, the
    /// pairs are walked here.
    /// </summary>
    public void Update(bool jitterStepped)
    {
        _step = _physics.StepIndex;
        if (jitterStepped) NotedPass();
        else _physics.Tree.EnumerateOverlaps(_visit, false);
        _noted.Clear();
        _notedKeys.Clear();
        QueryOnlyPass();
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
        if (Events.Count > 1) Events.Sort(_byIds);
    }

    readonly Comparison<TriggerEvent> _byIds = static (x, y) =>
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

    // Partner lists go back here when their last pair ends or their collider leaves the world, so a
    // collider holds one only while it overlaps something: thousands of shots share the few lists
    // that are in use at once, and a shot meeting its first trigger takes a used one, not a new one.
    // A list keeps the room it grew, for whoever takes it next.
    readonly Stack<List<Collider>> _freePartners = new();

    void Add(Collider c, Collider partner)
    {
        var list = c.TriggerPartners ??= _freePartners.Count > 0 ? _freePartners.Pop() : new List<Collider>();
        list.Add(partner);
    }

    void Drop(Collider c, Collider partner)
    {
        var list = c.TriggerPartners;
        if (list == null || !list.Remove(partner) || list.Count > 0) return;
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
        if (!Candidates(a, b)) return;
        if (!Overlap(sa, sb)) return;
        Seen(a, b);
    }

    // Every pair the tree holds now was asked about since the last update: in Jitter's walk, or when
    // it was filed. Asked about is not held (a pair can be let go since), so each is tested as it stands.
    void NotedPass()
    {
        for (int i = 0; i < _noted.Count; i++)
        {
            var n = _noted[i];
            var a = n.A;
            var b = n.B;
            // Left the world since, or came back as another collider, or left the tree.
            if (a.Id != n.IdA || b.Id != n.IdB || a.QueryOnly || b.QueryOnly) continue;
            if (!Candidates(a, b)) continue;
            if (!Overlap(a.Shape!, b.Shape!)) continue;
            Seen(a, b);
        }
    }

    bool Candidates(Collider a, Collider b)
    {
        if (!a.IsTrigger && !b.IsTrigger) return false;
        if (a.Owner == null && b.Owner == null) return false;
        if (a.Owner == b.Owner) return false;
        return _layers.Collide(a.GameObject.Layer, b.GameObject.Layer);
    }

    void QueryOnlyPass()
    {
        var list = _queryOnly;
        if (list.Count == 0) return;
        var tree = _physics.Tree;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            BodyRegistry.PlaceQueryOnly(c);
            var sink = new QuerySink(this, c);
            tree.Query(ref sink, c.QueryBox);
        }
        if (_layers.QueryOnlyMeet) SweepQueryOnly(list);
    }

    // Query-only triggers against each other, when the matrix lets their layers meet.
    void SweepQueryOnly(List<Collider> list)
    {
        int n = list.Count;
        if (_sweep.Length < n) _sweep = new SweepEntry[Math.Max(n, _sweep.Length * 2)];
        for (int i = 0; i < n; i++) _sweep[i] = new SweepEntry(list[i].QueryBox.Min.X, list[i]);
        _sweep.AsSpan(0, n).Sort(_byMinX);
        for (int i = 0; i < n; i++)
        {
            var a = _sweep[i].Collider;
            float maxX = a.QueryBox.Max.X;
            for (int j = i + 1; j < n && _sweep[j].MinX <= maxX; j++)
            {
                var b = _sweep[j].Collider;
                if (!Candidates(a, b)) continue;
                if (JBoundingBox.Disjoint(a.QueryBox, b.QueryBox)) continue;
                if (!ShapeOverlap.Test(a.Shape!, a.QueryOrientation, a.QueryPosition, a.QueryBox, b.Shape!, b.QueryOrientation, b.QueryPosition, b.QueryBox)) continue;
                Seen(a, b);
            }
        }
        Array.Clear(_sweep, 0, n);
    }

    void Consider(Collider queryOnly, ColliderShape other)
    {
        var b = other.Collider;
        if (!Candidates(queryOnly, b)) return;
        if (JBoundingBox.Disjoint(queryOnly.QueryBox, other.WorldBoundingBox)) return;
        var body = other.RigidBody;
        JQuaternion orientation = body.Orientation;
        JVector position = body.Position;
        if (!ShapeOverlap.Test(queryOnly.Shape!, queryOnly.QueryOrientation, queryOnly.QueryPosition, queryOnly.QueryBox, other, orientation, position, other.WorldBoundingBox)) return;
        Seen(queryOnly, b);
    }

    void Seen(Collider a, Collider b)
    {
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
        return ShapeOverlap.Test(a, orientationA, positionA, boxA, b, orientationB, positionB, boxB);
    }

    readonly struct SweepEntry(float minX, Collider collider)
    {
        public readonly float MinX = minX;
        public readonly Collider Collider = collider;
    }

    struct QuerySink(TriggerTracker tracker, Collider queryOnly) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is ColliderShape shape) tracker.Consider(queryOnly, shape);
        }
    }

    bool Resting(Collider c)
    {
        if (c.Owner is { } owner) return !owner.Body!.IsActive;
        return c.MovedStep != _step;
    }
}
