using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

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
    const int IslandBodyRoom = 8;
    // Arbiters made, pooled and filed once with the world.
    const int PrewarmedArbiters = 256;

    // The broad phase's free-node stack and the query stack (one per thread) grow with the tree.
    const int TreeRoom = 1024;
    const int QueryStackRoom = 256;
    // Islands put to sleep in one step: a level's worth of parked shots and pieces at once.
    const int IslandRoom = 1024;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> ConnectionList(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "_stack")]
    static extern ref Stack<int>? QueryStack(DynamicTree? tree);

    static void MakeTreeRoom(World world)
    {
        IslandsToSleep(world).EnsureCapacity(IslandRoom);
        FreeNodes(world.DynamicTree).EnsureCapacity(TreeRoom);
        // The stack is the stepping thread's, and the world is made on it.
        ref var stack = ref QueryStack(null);
        stack ??= new Stack<int>(QueryStackRoom);
        stack.EnsureCapacity(QueryStackRoom);
    }

    /// <summary>Gives a body that now has a solid shape room for its contacts, once.</summary>
    static void MakeContactRoom(RigidBody body)
    {
        ContactSet(body).EnsureCapacity(ContactRoom);
        var connections = ConnectionList(body);
        if (connections.Capacity < ConnectionRoom) connections.Capacity = ConnectionRoom;
        // Bodies that touch share an island: room for a few in the one it has now.
        if (body.MotionType != MotionType.Static && body.Island is { } island) IslandBodies(island).EnsureCapacity(IslandBodyRoom);
    }

    // A few scratch boxes dropped onto a scratch floor, stepped until they have touched, slept and
    // been taken out again: the solver's lists, its first sorts and the tree's moved-proxy bag are
    // made here, not when the first two things of a level touch.
    const int PrewarmedBoxes = 32;

    static void PrewarmSolver(World world)
    {
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        var boxes = new RigidBody[PrewarmedBoxes];
        for (int i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i] = world.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            // Two layers: each box on the floor has one resting on it.
            box.Position = new JVector(i % 16 * 2f - 16f, 0.45f + i / 16 * 0.95f, 0f);
        }
        for (int i = 0; i < 3; i++) world.Step(Time.DefaultFixedDeltaTime, false);
        // Lifted apart, they all break their contacts in one step.
        for (int i = 0; i < boxes.Length; i++) boxes[i].Position = new JVector(i * 3f, 100f, 0f);
        world.Step(Time.DefaultFixedDeltaTime, false);
        for (int i = 0; i < boxes.Length; i++) world.ForceSleepIsland(boxes[i].Island);
        world.Step(Time.DefaultFixedDeltaTime, false);
        // A collider switched off takes its shape off its body: Jitter finds it with the default comparer, made on first use.
        boxes[0].RemoveShape(boxes[0].Shapes[0]);
        for (int i = 0; i < boxes.Length; i++) world.Remove(boxes[i]);
        world.Remove(floor);
    }

    // Jitter keeps the broad phase's pairs in a hash set of at least 16 384 slots and walks every slot
    // twice a step (its narrow phase, then the trigger tracker): with the couple of dozen pairs a level
    // has, that walk was most of a level's physics time. A table of this size (a power of two, as its
    // probing needs) walks in an eighth of the time; past half full Jitter grows it to its own size.
    internal const int PairSlots = 2048;

    // The set's type is Jitter's own, not public, so it is reached by name; a Jitter that renames it fails here, at world creation.
    static readonly FieldInfo? s_potentialPairs = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly MethodInfo? s_resizePairs = s_potentialPairs?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);

    /// <summary>The slots of the broad phase's pair table now.</summary>
    internal int PairTableSlots => World.DynamicTree.HashSetInfo.TotalSize;

    static void ShrinkPairTable(World world)
    {
        var set = s_potentialPairs?.GetValue(world.DynamicTree);
        if (set == null || s_resizePairs == null)
            throw new MissingMemberException("Jitter2's DynamicTree no longer has the pair set this engine sizes (potentialPairs.Resize).");
        s_resizePairs.Invoke(set, [PairSlots]);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    static extern ref Stack<(Island, bool)> IslandsToSleep(World world);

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
