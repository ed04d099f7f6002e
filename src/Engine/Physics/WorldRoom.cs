using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Makes, with a new world, what Jitter otherwise builds when things first meet, first sleep or
/// first crowd the tree: pooled arbiters, the solver's lists, the tree's nodes and stacks. All of
/// it is scratch work through Jitter's public calls, undone before the world is handed over, so the
/// first pile-up of a level grows nothing. Room in each body's own sets, and in the stack of
/// islands going to sleep, is made in <see cref="JitterInternals"/>.
/// </summary>
internal static class WorldRoom
{
    // Arbiters made, pooled and filed once with the world.
    const int PrewarmedArbiters = 256;
    // A few scratch boxes on a scratch floor: the solver's lists and first sorts.
    const int PrewarmedBoxes = 32;
    // Proxies the tree holds at once before its node array or free-node stack grows.
    const int TreeRoom = 1024;
    // Islands put to sleep in one step: a level's worth of parked shots and pieces at once.
    const int IslandRoom = 1024;

    public static void Make(World world)
    {
        PrewarmArbiters(world);
        PrewarmSolver(world);
        MakeTreeRoom(world.DynamicTree);
        JitterInternals.MakeSleepRoom(world, IslandRoom);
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

    // Dropped, stepped until they have touched, slept and been taken out again: the solver's lists,
    // its first sorts and the tree's moved-proxy bag are made here, not when the first two things of
    // a level touch.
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

    // Scratch proxies filed and taken out again leave the tree its nodes and a free-node stack that
    // holds them all; a query over them makes the stepping thread's query stack (the world is made on
    // that thread).
    static void MakeTreeRoom(DynamicTree tree)
    {
        var proxies = new ScratchProxy[TreeRoom];
        for (int i = 0; i < proxies.Length; i++)
        {
            // Far below the road, where nothing of a level goes.
            var min = new JVector(i % 32 * 2f, -10_000f - i / 32 * 2f, 0f);
            proxies[i] = new ScratchProxy(new JBoundingBox(min, min + JVector.One));
            tree.AddProxy(proxies[i], false);
        }
        var sink = new CountSink();
        var everywhere = new JBoundingBox(new JVector(-1e9f), new JVector(1e9f));
        tree.Query(ref sink, everywhere);
        // Last in, first out: taken out in reverse, the lowest nodes are handed out first again, so a
        // level's nodes lie together at the front as in a tree that never held the scratch.
        for (int i = proxies.Length - 1; i >= 0; i--) tree.RemoveProxy(proxies[i]);
    }

    sealed class ScratchProxy(JBoundingBox box) : IDynamicTreeProxy
    {
        public int NodePtr { get; set; }
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox => box;
        int IPartitionedSetIndex.SetIndex { get; set; }
    }

    struct CountSink : ISink<IDynamicTreeProxy>
    {
        public int Count;
        public void Add(in IDynamicTreeProxy proxy) => Count++;
    }
}
