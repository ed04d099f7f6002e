/*
 * Counts a timer down by frame time and, when it runs out, drops one physics body above Centre.
 * Update destroys the oldest body in the queue when MaxBodies are already held, then enqueues the
 * one Drop builds, so removal comes first and the count stays within the limit. MakeShape must be
 * set before the first Update.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;

/// <summary>Drops a body from the sky every so often over the pad; the oldest goes once there are enough.</summary>
public sealed class BodyDropper : Component
{
    static readonly Color[] Colors =
    [
        new(0.93f, 0.3f, 0.28f), new(0.28f, 0.82f, 0.42f), new(0.98f, 0.78f, 0.15f),
        new(0.6f, 0.4f, 0.95f), new(0.2f, 0.75f, 0.9f), new(1f, 0.55f, 0.25f),
    ];

    readonly Queue<SceneObject> _bodies = new();
    float _wait;
    int _made;

    /// <summary>Makes a visible shape (kind, position, size, colour); set by the demo's scene.</summary>
    public Func<PrimitiveType, Vector3, float, Color, SceneObject> MakeShape = null!;
    public Vector3 Centre;
    public float Interval = 0.3f;
    public int MaxBodies = 16;

    protected override void Update()
    {
        _wait -= Time.DeltaTime;
        if (_wait > 0f) return;
        // Adding the interval keeps the overshoot: a wait that ended at -0.02 becomes 0.28, not
        // 0.3.
        _wait += Interval;
        if (_bodies.Count >= MaxBodies) Runtime.Destroy(_bodies.Dequeue());
        _bodies.Enqueue(Drop());
    }

    SceneObject Drop()
    {
        // Read before the increment, so bodies 2, 5 and 8 are spheres.
        bool sphere = _made % 3 == 2;
        var color = Colors[_made % Colors.Length];
        _made++;
        var position = Centre + new Vector3(Random.Range(-2.2f, 2.2f), Random.Range(6f, 9f), Random.Range(-2.5f, 2.5f));
        float size = Random.Range(0.55f, 0.85f);
        var body = MakeShape(sphere ? PrimitiveType.Sphere : PrimitiveType.Cube, position, size, color);
        body.Transform.Rotation = Random.Rotation;
        if (sphere) body.AddComponent<SphereCollider>();
        else body.AddComponent<BoxCollider>();
        body.AddComponent<Rigidbody>(rb =>
        {
            rb.Mass = size;
            rb.AngularVelocity = Random.InsideUnitSphere * 6f;
            rb.Velocity = new Vector3(0f, -2f, 0f);
        });
        return body;
    }
}
