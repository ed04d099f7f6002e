using System.Numerics;
using Jitter2;
using Jitter2.Collision;

namespace Engine.Physics;

/// <summary>
/// The physics world of a runtime, on Jitter2. Each fixed step it first brings the world up to
/// date with the transforms (static colliders and kinematic bodies follow theirs, a dynamic body
/// whose transform was moved by hand jumps there), steps, writes dynamic poses back, and finds
/// which trigger pairs began or ended; <see cref="DispatchContacts"/> then reports them.
/// Queries see the world as of the last step, plus whatever was added since.
/// The work is split by job: <see cref="LayerMatrix"/> (which layers meet, and the pair filters),
/// <see cref="BodyRegistry"/> (colliders and bodies joining and leaving), <see cref="PoseSync"/>
/// (poses both ways, and the guard against values Jitter cannot take), <see cref="TriggerTracker"/>
/// and <see cref="ContactReports"/> (what met), <see cref="PhysicsQueries"/> (rays and overlaps).
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    World? _world;
    bool _disposed;
    Vector3 _gravity = new(0f, -9.81f, 0f);
    bool _allowSleeping = true;
    // Index of the step about to run (or running); marks on colliders are compared to it.
    int _stepIndex = 1;
    readonly LayerMatrix _layers = new();
    readonly PhysicsQueries _queries;

    internal PhysicsWorld(Runtime runtime)
    {
        Registry = new BodyRegistry(this, _layers);
        Poses = new PoseSync(this, Registry, runtime.Log);
        Triggers = new TriggerTracker(this, _layers, Registry.QueryOnly);
        _layers.Triggers = Triggers;
        Reports = new ContactReports(Triggers);
        _queries = new PhysicsQueries(this, _layers, Registry.QueryOnly);
    }

    internal BodyRegistry Registry { get; }
    internal PoseSync Poses { get; }
    internal TriggerTracker Triggers { get; }
    internal ContactReports Reports { get; }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value.ToJ();
        }
    }

    /// <summary>Lets bodies that came to rest sleep until something wakes them (on by default).</summary>
    public bool AllowSleeping
    {
        get => _allowSleeping;
        set
        {
            _allowSleeping = value;
            if (_world != null) _world.AllowDeactivation = value;
        }
    }

    /// <summary>Colliders in the world, bodies' and static ones.</summary>
    public int ColliderCount => Registry.Colliders.Count;
    public int BodyCount => Registry.Bodies.Count;
    /// <summary>The bodies in the world, in the order they joined it.</summary>
    internal IReadOnlyList<Rigidbody> Bodies => Registry.Bodies;
    /// <summary>Candidate pairs the broad phase keeps (boxes that overlap, or nearly, on layers that meet).</summary>
    internal int BroadPhasePairCount => _world == null ? 0 : Tree.HashSetInfo.Count;
    /// <summary>The slots of the broad phase's pair table now.</summary>
    internal int PairTableSlots => JitterWorld.DynamicTree.HashSetInfo.TotalSize;
    /// <summary>Trigger pairs currently overlapping.</summary>
    internal int TriggerPairCount => Triggers.PairCount;
    internal int QueryOnlyCount => Registry.QueryOnly.Count;

    // ---- layers ------------------------------------------------------------------------------

    /// <summary>Objects on these two layers pass through each other and never report meeting.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        _layers.Ignore(layerA, layerB, ignore);
        // Setting the filter again rebuilds the broad phase's pairs under the new matrix.
        if (_world != null) Tree.Filter = _layers.TreeFilter;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => _layers.Ignores(layerA, layerB);

    /// <summary>
    /// Triggers on a query-only layer stay out of the shared broad phase: each step each of them
    /// looks up, in the world's tree, what it overlaps. Meant for crowds of small movers that ignore
    /// each other (shots), which the tree would otherwise re-file every step. What they report,
    /// and what raycasts and overlap queries find, is the same either way, but a query whose mask
    /// takes in the layer tries its triggers one by one. Solid colliders on the layer are not affected.
    /// </summary>
    public void SetLayerQueryOnly(int layer, bool queryOnly = true)
    {
        _layers.SetQueryOnly(layer, queryOnly);
        if (IsLive) Registry.RefileLayer(layer);
    }

    public bool IsLayerQueryOnly(int layer)
    {
        LayerMatrix.CheckLayer(layer);
        return _layers.IsQueryOnly(layer);
    }

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider along the ray on the layers of <paramref name="layerMask"/>. A ray that
    /// starts inside a collider does not hit that collider. A zero direction hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        _queries.Raycast(origin, direction, maxDistance, out hit, layerMask, includeTriggers);

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders that overlap the sphere (as many as
    /// fit) and returns how many it wrote. Allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results,
        int layerMask = LayerTable.Everything, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        return _queries.OverlapSphere(center, radius, results, layerMask, includeTriggers);
    }

    // ---- the world ---------------------------------------------------------------------------

    /// <summary>The Jitter world, made on first use.</summary>
    internal World JitterWorld
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _world ??= CreateWorld();
        }
    }

    internal DynamicTree Tree => _world!.DynamicTree;
    internal int StepIndex => _stepIndex;
    internal bool IsDisposed => _disposed;
    /// <summary>True once the world is made and until it is disposed.</summary>
    internal bool IsLive => _world != null && !_disposed;

    /// <summary>
    /// Makes the world now, with all it makes ahead (the first steps of its solver among them), so
    /// that the first scene with bodies in it does not wait for that. The game calls it at boot.
    /// </summary>
    public void Prepare() => _ = JitterWorld;

    // Made on first use: most runtimes in tests never touch physics, and a world is not small.
    World CreateWorld()
    {
        var world = new World
        {
            Gravity = _gravity.ToJ(),
            AllowDeactivation = _allowSleeping,
            BroadPhaseFilter = _layers,
            // The broad phase keeps its pairs in a hash set whose order changes from one process to
            // the next; this mode solves contacts in an order of their own, so a run replays the same.
            SolveMode = SolveMode.Deterministic,
        };
        world.DynamicTree.Filter = _layers.TreeFilter;
        WorldRoom.Make(world);
        JitterInternals.ShrinkPairTable(world.DynamicTree);
        return world;
    }

    /// <summary>Takes an object's shapes out of the broad phase before its layer changes.</summary>
    internal bool LeaveBroadPhase(SceneObject obj) => Registry.LeaveBroadPhase(obj);

    /// <summary>Brings them back under the new layer.</summary>
    internal void EnterBroadPhase(SceneObject obj) => Registry.EnterBroadPhase(obj);

    // ---- the step ----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (!IsLive) return;
        Poses.BeforeStep(dt);
        _world!.Step(dt, false);
        Poses.WriteBack();
        // Jitter skips a step shorter than this, and with it its walk over the broad phase's pairs.
        Triggers.Update(jitterStepped: dt >= float.Epsilon);
        _stepIndex++;
    }

    /// <summary>
    /// Reports what the last step found: trigger entries and exits, then solid contacts, to the
    /// components of both objects, and to a body's object when the collider sits on a child.
    /// Of a pair, the collider that entered the world first hears first. A collider taken out of
    /// the world meanwhile (even by an earlier report) reports nothing more.
    /// </summary>
    internal void DispatchContacts() => Reports.Dispatch();

    /// <summary>
    /// Puts interpolated bodies between their last two physics poses; <paramref name="alpha"/> is how
    /// far the clock has run into the next step (0 to 1). Called once a frame after the physics steps.
    /// </summary>
    internal void Interpolate(float alpha)
    {
        if (!IsLive) return;
        Poses.Interpolate(alpha);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world?.Dispose();
        _world = null;
    }
}
