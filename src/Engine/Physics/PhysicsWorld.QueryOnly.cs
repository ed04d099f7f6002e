using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    uint _queryOnlyLayers;
    // True while the matrix lets some query-only layer meet itself or another query-only layer.
    bool _queryOnlyMeet;
    readonly List<Collider> _queryOnly = new();

    /// <summary>
    /// Triggers on a query-only layer stay out of the shared broad phase: each step each of them
    /// looks up, in the world's tree, what it overlaps. Meant for crowds of small movers that ignore
    /// each other (shots), which the tree would otherwise re-file every step. What they report,
    /// and what raycasts and overlap queries find, is the same either way, but a query whose mask
    /// takes in the layer tries its triggers one by one. Solid colliders on the layer are not affected.
    /// </summary>
    public void SetLayerQueryOnly(int layer, bool queryOnly = true)
    {
        CheckLayer(layer);
        if (queryOnly) _queryOnlyLayers |= 1u << layer;
        else _queryOnlyLayers &= ~(1u << layer);
        UpdateQueryOnlyMeeting();
        if (_world == null || _disposed) return;
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].GameObject.Layer == layer) Refile(_colliders[i]);
    }

    public bool IsLayerQueryOnly(int layer)
    {
        CheckLayer(layer);
        return QueryOnlyLayer(layer);
    }

    bool QueryOnlyLayer(int layer) => (_queryOnlyLayers & (1u << (layer & 31))) != 0;

    internal int QueryOnlyCount => _queryOnly.Count;
    internal List<Collider> QueryOnlyColliders => _queryOnly;
    internal bool QueryOnlyMeet => _queryOnlyMeet;

    void UpdateQueryOnlyMeeting()
    {
        _queryOnlyMeet = false;
        for (int a = 0; a < 32; a++)
            if ((_queryOnlyLayers & (1u << a)) != 0 && (_layerCollides[a] & _queryOnlyLayers) != 0)
                _queryOnlyMeet = true;
    }

    void JoinQueryOnly(Collider c)
    {
        c.QueryIndex = _queryOnly.Count;
        _queryOnly.Add(c);
    }

    void LeaveQueryOnly(Collider c)
    {
        int i = c.QueryIndex;
        int last = _queryOnly.Count - 1;
        if (i != last)
        {
            _queryOnly[i] = _queryOnly[last];
            _queryOnly[i].QueryIndex = i;
        }
        _queryOnly.RemoveAt(last);
        c.QueryIndex = -1;
    }

    /// <summary>Moves a collider in or out of the query-only set after its layer or the layer's flag changed.</summary>
    void Refile(Collider c)
    {
        if (!c.InWorld) return;
        bool queryOnly = c.IsTrigger && QueryOnlyLayer(c.GameObject.Layer);
        if (queryOnly == c.QueryOnly) return;
        var owner = c.Owner;
        Detach(c);
        Attach(c, owner);
    }

    /// <summary>The body whose pose places a query-only collider's shape.</summary>
    static RigidBody FrameOf(Collider c) => c.Owner?.Body ?? c.StaticBody!;

    /// <summary>Brings a query-only collider's world box and pose up to date with its frame.</summary>
    internal static void PlaceQueryOnly(Collider c)
    {
        var frame = FrameOf(c);
        c.QueryPosition = frame.Position;
        c.QueryOrientation = frame.Orientation;
        c.Shape!.CalculateBoundingBox(c.QueryOrientation, c.QueryPosition, out c.QueryBox);
    }
}
