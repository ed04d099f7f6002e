using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// The only place the engine reaches Jitter's private members, each for a measured need that
/// Jitter's public face does not meet. A Jitter that renames or drops one fails the engine's
/// physics tests by that name (<see cref="Reached"/>), and the world's creation throws naming it.
/// </summary>
internal static class JitterInternals
{
    // A body's contact set and connection list, and its island's body set, start empty and are
    // filled only inside a step, when the body first touches something: there the first brick
    // landing mid-level would grow them. Room made when the body gets a solid shape allocates nothing.
    public const string ContactsField = "InternalContacts";
    public const string ConnectionsField = "InternalConnections";
    public const string IslandBodiesField = "InternalBodies";
    // Jitter keeps the broad phase's pairs in a hash set of at least 16 384 slots and walks every slot
    // each step in its narrow phase: with the couple of dozen pairs a level has, that walk was most of
    // a level's physics time. The set's type is Jitter's own and its size
    // has no public setter.
    public const string PairSetField = "potentialPairs";
    // The stack of islands going to sleep grows when a level's worth of parked shots and pieces
    // sleep in one step. Its one public way, a thousand scratch bodies put to sleep together when the
    // world is made, made a frame with thousands of shots in flight about an eighth slower (measured).
    public const string SleepStackField = "inactivateIslands";
    public const string PairSetResize = "Resize";

    /// <summary>
    /// The private fields reached, with the type each must have (none for the pair set, whose type
    /// is Jitter's own): what the tests check by name.
    /// </summary>
    public static readonly (Type Owner, string Field, Type? FieldType)[] Reached =
    [
        (typeof(RigidBody), ContactsField, typeof(HashSet<Arbiter>)),
        (typeof(RigidBody), ConnectionsField, typeof(List<RigidBody>)),
        (typeof(Island), IslandBodiesField, typeof(HashSet<RigidBody>)),
        (typeof(DynamicTree), PairSetField, null),
        (typeof(World), SleepStackField, typeof(Stack<(Island, bool)>)),
    ];

    // Enough for the game's busiest bodies: a road piece under a handful of items, a brick in a tower.
    const int ContactRoom = 8;
    const int ConnectionRoom = 4;
    const int IslandBodyRoom = 8;

    /// <summary>
    /// Slots the broad phase's pair table starts with: a power of two, as its probing needs. It walks
    /// in an eighth of the time of Jitter's own; past half full Jitter grows it to its own size.
    /// </summary>
    public const int PairSlots = 2048;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = ContactsField)]
    static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = IslandBodiesField)]
    static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = ConnectionsField)]
    static extern ref List<RigidBody> ConnectionList(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = SleepStackField)]
    static extern ref Stack<(Island, bool)> IslandsToSleep(World world);

    static readonly FieldInfo? s_pairSet = typeof(DynamicTree).GetField(PairSetField, BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly MethodInfo? s_resizePairs = s_pairSet?.FieldType.GetMethod(PairSetResize, BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);

    /// <summary>Gives a body that now has a solid shape room for its contacts, once.</summary>
    public static void MakeContactRoom(RigidBody body)
    {
        ContactSet(body).EnsureCapacity(ContactRoom);
        var connections = ConnectionList(body);
        if (connections.Capacity < ConnectionRoom) connections.Capacity = ConnectionRoom;
        // Bodies that touch share an island: room for a few in the one it has now.
        if (body.MotionType != MotionType.Static && body.Island is { } island) IslandBodies(island).EnsureCapacity(IslandBodyRoom);
    }

    /// <summary>Room for this many islands put to sleep in one step.</summary>
    public static void MakeSleepRoom(World world, int islands) => IslandsToSleep(world).EnsureCapacity(islands);

    /// <summary>Starts a new tree's pair table at <see cref="PairSlots"/> slots.</summary>
    public static void ShrinkPairTable(DynamicTree tree)
    {
        var set = s_pairSet?.GetValue(tree);
        if (set == null || s_resizePairs == null)
            throw new MissingMemberException($"Jitter2's DynamicTree no longer has the pair set this engine sizes ({PairSetField}.{PairSetResize}).");
        s_resizePairs.Invoke(set, [PairSlots]);
    }
}
