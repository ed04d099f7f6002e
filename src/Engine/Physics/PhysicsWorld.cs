namespace Engine.Physics;

/// <summary>The physics world of a runtime (filled in on Jitter2).</summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    internal void Step(float dt) { }

    internal void DispatchContacts() { }

    public void Dispose() { }
}
