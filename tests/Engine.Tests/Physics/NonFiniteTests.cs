using System.Numerics;
using Engine.Diagnostics;

namespace Engine.Tests.Physics;

/// <summary>A faulty component: writes whatever its action writes, every frame, until disabled.</summary>
sealed class Faulty : Component
{
    public Action<SceneObject> Write = _ => { };
    protected internal override void Update() => Write(GameObject);
}

/// <summary>
/// What a component writes into a body or a collider that is not finite never reaches the physics:
/// the engine logs one error naming the object, keeps it where it was, and the world steps on.
/// </summary>
public class NonFiniteTests
{
    static readonly Vector3 NaN3 = new(float.NaN);

    public sealed record Fault(string Name, bool Kinematic, bool Static, Action<SceneObject> Write);

    public static TheoryData<string> Faults => new(Cases.Keys);

    static readonly Dictionary<string, Fault> Cases = new Fault[]
    {
        // The runner's case: a kinematic capsule moved by its controller to NaN.
        new("kinematic position NaN", true, false, o => o.Transform.Position = NaN3),
        new("kinematic rotation of zero length", true, false, o => o.Transform.Rotation = default),
        new("dynamic position infinite", false, false, o => o.Transform.Position = new Vector3(0f, float.PositiveInfinity, 0f)),
        new("dynamic velocity NaN", false, false, o => o.GetComponent<Rigidbody>()!.Velocity = NaN3),
        new("dynamic angular velocity infinite", false, false, o => o.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(float.NegativeInfinity, 0f, 0f)),
        new("dynamic force NaN", false, false, o => o.GetComponent<Rigidbody>()!.AddForce(NaN3, ForceMode.Impulse)),
        new("dynamic torque at a NaN point", false, false, o => o.GetComponent<Rigidbody>()!.AddForceAtPosition(Vector3.UnitX, NaN3)),
        new("static position NaN", false, true, o => o.Transform.Position = NaN3),
        new("static scale NaN", false, true, o => o.Transform.LocalScale = NaN3),
        new("a body's child collider at NaN", false, false, o => o.Transform.Find("part")!.LocalPosition = NaN3),
    }.ToDictionary(f => f.Name);

    [Theory]
    [MemberData(nameof(Faults))]
    public void Is_refused_with_one_error_naming_the_object_and_the_object_stays_put(string name)
    {
        var fault = Cases[name];
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Road(rt);
        var holder = rt.CreateObject("holder");
        var start = new Vector3(0f, 1.5f, 2f);
        var faulty = rt.CreateObject("faulty");
        faulty.Transform.SetParent(holder.Transform, false);
        faulty.Transform.Position = start;
        faulty.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.45f;
            c.Height = 1.8f;
        });
        // A body's part: a collider of its own on a child (a static object is left without one, so
        // that a fault of its pose is the fault of one collider).
        if (!fault.Static)
        {
            var part = faulty.AddChild("part");
            part.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            part.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
        }
        if (!fault.Static) faulty.Body(kinematic: fault.Kinematic, gravity: false);
        // Things that share the broad phase with it: a trigger it stands in, and a ball that falls on.
        PhysicsScene.Box(rt, "gate", start, new Vector3(3f, 3f, 1f), trigger: true);
        var ball = PhysicsScene.Ball(rt, "ball", new Vector3(3f, 4f, 2f));
        ball.Body();
        t.Step(5);

        var bad = faulty.AddComponent<Faulty>(f => f.Write = fault.Write);
        t.Step(30);
        bad.Enabled = false;
        t.Step();

        var errors = t.Log.Texts(LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.Contains("non-finite", error);
        Assert.Contains("'holder/faulty", error);
        // Where it was, finite, transform and body alike (a child keeps its shape where it was).
        Approx.Near(start, faulty.Transform.Position, 1e-4f);
        if (!fault.Static) Approx.Near(start, faulty.GetComponent<Rigidbody>()!.Position, 1e-4f);
        // The shapes are where they were: the part's top (a sphere of 0.3) or the capsule's (0.9 up).
        var above = start + new Vector3(0f, 5f, fault.Static ? 0f : 1f);
        Assert.True(rt.Physics.Raycast(above, -Vector3.UnitY, 10f, out var hit, includeTriggers: false));
        Assert.Equal(start.Y + (fault.Static ? 0.9f : 0.3f), hit.Point.Y, 1e-3f);
        // The world stepped on all along: the ball fell and came to rest on the road.
        t.Step(120);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.05f);

        // Once the component writes finite values again the body takes them.
        faulty.Transform.Position = start + new Vector3(1f, 0f, 0f);
        t.Step();
        if (!fault.Static) Approx.Near(start + new Vector3(1f, 0f, 0f), faulty.GetComponent<Rigidbody>()!.Position, 1e-3f);
        Assert.Single(t.Log.Texts(LogLevel.Error));
    }
}
