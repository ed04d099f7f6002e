/*
 * Answers each query in two passes: Jitter's tree first, then, if triggers are wanted and the mask
 * takes in a query-only layer, the list of triggers kept out of the tree. A ray carries its
 * nearest distance from the first pass into the second, so only a closer hit replaces the tree's.
 * A sphere sends the candidates of both passes through one sink, which filters them, tests the
 * exact shape and fills the caller's array.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Rays and overlap spheres against the world as of the last step, plus whatever was added since:
/// the tree's shapes, then the query-only triggers one by one where the mask takes in their layers.
/// </summary>
internal sealed class PhysicsQueries
{
    readonly PhysicsWorld _physics;
    readonly LayerMatrix _layers;
    readonly List<Collider> _queryOnly;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    /// <summary>
    /// The tree's filter gets only a proxy, so Raycast leaves its mask and trigger choice here just
    /// before the cast. Two rays on one instance must not overlap in time.
    /// </summary>
    int _queryMask;
    bool _queryTriggers;

    public PhysicsQueries(PhysicsWorld physics, LayerMatrix layers, List<Collider> queryOnly)
    {
        _physics = physics;
        _layers = layers;
        _queryOnly = queryOnly;
        // Made once, so that a ray creates no delegates.
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, bool includeTriggers)
    {
        hit = default;
        if (!_physics.IsLive) return false;
        float length = direction.Length();
        // The negated comparisons also turn away NaN, which fails every comparison. An infinite
        // maxDistance passes and is capped below.
        if (!(length > 1e-5f) || !(maxDistance > 0f) || !JitterMath.IsFinite(origin) || !float.IsFinite(length)) return false;
        // With a unit direction, lambda is a distance in world units: direction (0, 0, 5) and
        // lambda 3 mean a hit 3 away, not 15.
        var unit = direction / length;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        Collider? collider = null;
        if (_physics.Tree.RayCast(origin.ToJ(), unit.ToJ(), maxDistance, _rayPre, _rayPost,
                out var proxy, out var normal, out float lambda))
            collider = ((ColliderShape)proxy!).Collider;
        else
            lambda = maxDistance;
        // Lambda is now the tree's hit distance, or maxDistance after a miss, and so the limit for
        // the second pass.
        if (includeTriggers && (layerMask & (int)_layers.QueryOnlyLayers) != 0)
            RaycastQueryOnly(origin.ToJ(), unit.ToJ(), layerMask, ref collider, ref normal, ref lambda);
        if (collider == null) return false;
        hit = new RaycastHit(collider, origin + unit * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    // Query-only triggers are not in the tree: the ray tries each of them, nearest hit wins.
    void RaycastQueryOnly(JVector origin, JVector unit, int layerMask, ref Collider? collider, ref JVector normal, ref float lambda)
    {
        for (int i = 0; i < _queryOnly.Count; i++)
        {
            var c = _queryOnly[i];
            if (!Accepts(c, layerMask, true)) continue;
            // Must come before the tests below, which read the box and pose it brings up to date.
            BodyRegistry.PlaceQueryOnly(c);
            if (!c.QueryBox.RayIntersect(origin, unit, out float enter) || enter > lambda) continue;
            if (!NarrowPhase.RayCast(c.Shape!, c.QueryOrientation, c.QueryPosition, origin, unit, out float at, out var n)) continue;
            // A ray that starts inside a shape does not hit it.
            if (!(at > 0f) || at > lambda || (at == lambda && collider != null)) continue;
            // Equal distances get here only while nothing has been hit: a trigger exactly at
            // maxDistance counts, but a tie keeps the earlier hit.
            collider = c;
            normal = n;
            lambda = at;
        }
    }

    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, bool includeTriggers)
    {
        if (!_physics.IsLive || results.Length == 0) return 0;
        if (!(radius >= 0f) || !float.IsFinite(radius) || !JitterMath.IsFinite(center)) return 0;
        // A zero radius is allowed and becomes a tiny sphere, in effect a point test.
        radius = MathF.Max(radius, 1e-6f);
        var sink = new OverlapSink(results, center.ToJ(), radius, layerMask, includeTriggers);
        var extent = new Vector3(radius);
        // The box only gathers candidates. Around a sphere of radius 1 it takes in a point at
        // (0.9, 0.9, 0.9) from the centre, about 1.56 away, which the sink's exact test rejects.
        var box = new JBoundingBox((center - extent).ToJ(), (center + extent).ToJ());
        // The sink is a struct, passed by reference so that its count survives into the loop
        // below.
        _physics.Tree.Query(ref sink, box);
        if (includeTriggers && (layerMask & (int)_layers.QueryOnlyLayers) != 0)
            for (int i = 0; i < _queryOnly.Count; i++)
            {
                var c = _queryOnly[i];
                BodyRegistry.PlaceQueryOnly(c);
                // The sink applies the mask itself, so this loop needs no check of its own.
                if (!JBoundingBox.Disjoint(box, c.QueryBox)) sink.Add(c.Shape!, c.QueryOrientation, c.QueryPosition);
            }
        return sink.Count;
    }

    /// <summary>
    /// Layer 31 lands on the sign bit and makes the result negative, hence the test against zero
    /// rather than for a positive value.
    /// </summary>
    static bool Accepts(Collider c, int layerMask, bool includeTriggers) =>
        (includeTriggers || !c.IsTrigger) && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;

    /// <summary>
    /// Refusing other proxy types here is what lets Raycast cast the hit proxy to ColliderShape.
    /// </summary>
    bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && Accepts(s.Collider, _queryMask, _queryTriggers);

    // Jitter reports a ray that starts inside a shape as a hit at distance zero.
    static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    struct OverlapSink : ISink<IDynamicTreeProxy>
    {
        readonly Collider[] _results;
        readonly JVector _center;
        readonly SphereSupport _sphere;
        readonly int _mask;
        readonly bool _triggers;

        public OverlapSink(Collider[] results, JVector center, float radius, int mask, bool triggers)
        {
            _results = results;
            _center = center;
            _sphere = new SphereSupport(radius);
            _mask = mask;
            _triggers = triggers;
            Count = 0;
        }

        public int Count { get; private set; }

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is not ColliderShape shape) return;
            var body = shape.RigidBody;
            Add(shape, body.Orientation, body.Position);
        }

        public void Add(ColliderShape shape, JQuaternion orientation, JVector position)
        {
            // Once the array is full, later candidates are dropped: the results are the first
            // found, not the nearest.
            if (Count >= _results.Length) return;
            if (!Accepts(shape.Collider, _mask, _triggers)) return;
            JQuaternion identity = JQuaternion.Identity;
            if (!NarrowPhase.Overlap(_sphere, shape, identity, orientation, _center, position)) return;
            _results[Count++] = shape.Collider;
        }
    }

    readonly struct SphereSupport(float radius) : ISupportMappable
    {
        /// <summary>
        /// Gives the sphere's furthest point along a direction of any length: radius 2 and (0, 3,
        /// 0) give (0, 2, 0). A near-zero direction cannot be normalized, so a fixed surface point
        /// stands in.
        /// </summary>
        public void SupportMap(in JVector direction, out JVector result)
        {
            float length = direction.Length();
            result = length > 1e-12f ? direction * (radius / length) : new JVector(radius, 0f, 0f);
        }

        /// <summary>
        /// The shape is centred on its own origin; its world position goes to the overlap test
        /// separately.
        /// </summary>
        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
