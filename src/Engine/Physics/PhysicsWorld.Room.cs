using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Jitter makes what a new pair needs when two bodies first touch: an arbiter (from a pool that
    // starts empty), a slot in its arbiter table, and a place in both bodies' contact sets and
    // connection lists, which start empty. Made at creation instead, a brick landing mid-level or a
    // dropped item meeting the road allocates nothing.

    // More than the game ever has at once: a road piece under a handful of items, a brick in a tower.
    const int ContactRoom = 8;
    const int ConnectionRoom = 4;
    // Arbiters made, pooled and filed once with the world.
    const int PrewarmedArbiters = 256;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> ConnectionList(RigidBody body);

    /// <summary>Gives a body that now has a solid shape room for its contacts, once.</summary>
    static void MakeContactRoom(RigidBody body)
    {
        ContactSet(body).EnsureCapacity(ContactRoom);
        var connections = ConnectionList(body);
        if (connections.Capacity < ConnectionRoom) connections.Capacity = ConnectionRoom;
    }

    // Two scratch bodies meet under made-up keys, and the arbiters go back: Jitter's pool then holds
    // them and its table keeps the room they took. The keys sit far above any id Jitter hands out.
    static void PrewarmArbiters(World world)
    {
        var a = world.CreateRigidBody();
        var b = world.CreateRigidBody();
        var made = new Arbiter[PrewarmedArbiters];
        for (int i = 0; i < made.Length; i++)
            world.GetOrCreateArbiter(ulong.MaxValue - 1 - (ulong)i, ulong.MaxValue, a, b, out made[i]);
        for (int i = 0; i < made.Length; i++) world.Remove(made[i]);
        world.Remove(a);
        world.Remove(b);
    }
}
