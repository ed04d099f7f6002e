/*
 * Builds the small worlds the physics tests run in and records what their objects touch. A test
 * takes a host from Host, adds objects through Road, Box and Ball, and turns those that should
 * move into bodies with Body. ContactLog, attached through Log, is filled by the engine's contact
 * callbacks as the host steps, and the test reads its lists afterwards.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Writes what its object meets into a journal: "enter X", "exit X", "hit X".</summary>
sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Grows together with the "hit" entries of Events, so the n-th hit there has its details at
    /// index n here.
    /// </summary>
    public readonly List<(Collider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)> Hits = new();
    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Events.Add("enter " + other.Name);
        // Runs after the entry is recorded, so a handler that looks at Events already finds it.
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit " + collision.GameObject.Name);
        Hits.Add((collision.Collider, collision.Point, collision.Normal, collision.RelativeVelocity));
    }

    /// <summary>
    /// Matches the whole entry: "enter gate" does not count "enter gate2".
    /// </summary>
    public int Count(string entry) => Events.Count(e => e == entry);
}

/// <summary>Tiny scenes: a road, boxes, balls, bodies; stepped one physics step per frame.</summary>
static class PhysicsScene
{
    /// <summary>
    /// The caller owns the host and disposes it, usually with a using declaration.
    /// </summary>
    public static TestHost Host()
    {
        var t = new TestHost();
        t.Host.FrameTime = Time.DefaultFixedDeltaTime; // one physics step per frame
        return t;
    }

    /// <summary>A static road 10 wide and 200 long whose top is at y = 0.</summary>
    public static SceneObject Road(Runtime rt, float length = 200f)
    {
        var road = rt.CreateObject("road");
        // Half the 1-high box lies below its centre and half above, which puts the top at 0. Along
        // z the road starts at -10 whatever its length: 200 gives a centre of 90 and a span from
        // -10 to 190.
        road.Transform.Position = new Vector3(0f, -0.5f, length / 2f - 10f);
        road.AddComponent<BoxCollider>(b => b.Size = new Vector3(10f, 1f, length));
        return road;
    }

    /// <summary>
    /// The position is the box's centre and the size its full extent. Without a later call to Body
    /// the object stays static.
    /// </summary>
    public static SceneObject Box(Runtime rt, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(b =>
        {
            b.Size = size;
            b.IsTrigger = trigger;
        });
        return o;
    }

    public static SceneObject Ball(Runtime rt, string name, Vector3 position, float radius = 0.5f, bool trigger = false)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>(s =>
        {
            s.Radius = radius;
            s.IsTrigger = trigger;
        });
        return o;
    }

    /// <summary>
    /// Returns the new body so that a caller can go on to set its velocity in the same statement.
    /// </summary>
    public static Rigidbody Body(this SceneObject o, bool kinematic = false, bool gravity = true, float mass = 1f) =>
        o.AddComponent<Rigidbody>(rb =>
        {
            rb.IsKinematic = kinematic;
            rb.UseGravity = gravity;
            rb.Mass = mass;
        });

    public static ContactLog Log(this SceneObject o) => o.AddComponent<ContactLog>();
}
