using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Core;

public class DestroyAllocationTests
{
    // Crates whose body comes before their collider, or whose collider sits on a child: on the way
    // out the body parts with a collider that is still enabled.
    static SceneObject Crate(Runtime rt, int i, bool colliderOnChild)
    {
        var crate = rt.CreateObject("crate");
        crate.Transform.Position = new Vector3(i % 8 - 3.5f, 0.5f + i / 8 * 1.2f, 3f);
        crate.AddComponent<Rigidbody>();
        var holder = crate;
        if (colliderOnChild)
        {
            holder = rt.CreateObject("shell");
            holder.Transform.SetParent(crate.Transform, false);
        }
        holder.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.8f));
        return crate;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_warm_bodies_with_their_colliders_allocates_nothing(bool colliderOnChild)
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Road(rt);
        const int perRound = 8, rounds = 3;
        var crates = new SceneObject[perRound * (rounds + 1)];
        for (int i = 0; i < crates.Length; i++) crates[i] = Crate(rt, i, colliderOnChild);
        t.Step(30);
        // One round first, so the destroy path itself is warm.
        int next = 0;
        void DestroyRound()
        {
            for (int i = 0; i < perRound; i++) rt.Destroy(crates[next++]);
            t.Step();
        }
        DestroyRound();

        long allocated = AllocationMeter.Least(DestroyRound, rounds);

        Assert.True(crates.All(c => c.IsDestroyed), "every crate went");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_new_runtimes_first_destroy_allocates_nothing()
    {
        // Each level is a new scene, and the first thing a run destroys in play is a tagged pickup.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            using var t = new TestHost();
            var rt = t.Runtime;
            var pickup = rt.CreateObject("pickup");
            pickup.Tag = "Dollar";
            var other = rt.CreateObject("other");
            t.Step();
            var meter = AllocationMeter.Start();
            rt.Destroy(pickup);
            rt.FlushDestroyed();
            least = Math.Min(least, meter.Bytes);
            Assert.True(pickup.IsDestroyed);
            Assert.False(other.IsDestroyed);
        }
        Assert.Equal(0, least);
    }
}
