using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Which of the 32 layers meet, which are query-only, and the two pair filters Jitter asks: the
/// tree's (which pairs become broad-phase pairs at all) and the solver's (which of those push).
/// </summary>
internal sealed class LayerMatrix : IBroadPhaseFilter
{
    readonly uint[] _collides = new uint[32];
    uint _queryOnly;

    public LayerMatrix()
    {
        Array.Fill(_collides, ~0u);
        TreeFilter = KeepsPair;
    }

    /// <summary>The tree's filter, made once: setting it again rebuilds the broad phase's pairs.</summary>
    public Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> TreeFilter { get; }

    /// <summary>True while the matrix lets some query-only layer meet itself or another query-only layer.</summary>
    public bool QueryOnlyMeet { get; private set; }

    /// <summary>The query-only layers as a mask.</summary>
    public uint QueryOnlyLayers => _queryOnly;

    public void Ignore(int layerA, int layerB, bool ignore)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        UpdateQueryOnlyMeeting();
    }

    public bool Ignores(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_collides[layerA] & (1u << layerB)) == 0;
    }

    public bool Collide(int layerA, int layerB) => (_collides[layerA & 31] & (1u << (layerB & 31))) != 0;

    public void SetQueryOnly(int layer, bool queryOnly)
    {
        CheckLayer(layer);
        if (queryOnly) _queryOnly |= 1u << layer;
        else _queryOnly &= ~(1u << layer);
        UpdateQueryOnlyMeeting();
    }

    public bool IsQueryOnly(int layer) => (_queryOnly & (1u << (layer & 31))) != 0;

    public static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }

    void UpdateQueryOnlyMeeting()
    {
        QueryOnlyMeet = false;
        for (int a = 0; a < 32; a++)
            if ((_queryOnly & (1u << a)) != 0 && (_collides[a] & _queryOnly) != 0)
                QueryOnlyMeet = true;
    }

    /// <summary>Hears every trigger pair the tree keeps, as the tree asks about it (see <see cref="TriggerTracker"/>).</summary>
    public TriggerTracker? Triggers { get; set; }

    // Pairs of layers the matrix keeps apart never become broad-phase pairs, so a crowd of shots on
    // a layer that ignores itself costs what each shot meets, not the square of their number.
    // Two static colliders neither push nor report each other: a tower built with its pieces on one
    // spot would otherwise fill the pair table past half and Jitter would grow it eightfold, for good.
    bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB);
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA == bodyB) return false;
        if (bodyA.MotionType == MotionType.Static && bodyB.MotionType == MotionType.Static) return false;
        var ca = a.Collider;
        var cb = b.Collider;
        if (!Collide(ca.GameObject.Layer, cb.GameObject.Layer)) return false;
        if (ca.IsTrigger || cb.IsTrigger) Triggers?.Note(a, b);
        return true;
    }

    /// <summary>The solver's filter: triggers push nothing, and layers the matrix keeps apart neither.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        var ca = a.Collider;
        var cb = b.Collider;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        return Collide(ca.GameObject.Layer, cb.GameObject.Layer);
    }
}
