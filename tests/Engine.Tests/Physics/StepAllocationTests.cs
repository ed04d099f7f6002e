using System.Numerics;

namespace Engine.Tests.Physics;

public class StepAllocationTests
{
    [Fact]
    public void Warm_physics_steps_allocate_nothing_with_triggers_entering_and_leaving()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        PhysicsScene.Road(rt);
        for (int i = 0; i < 30; i++)
        {
            var crate = PhysicsScene.Box(rt, "crate", new Vector3(i % 6 - 2.5f, 0.5f + i / 6, 3f), new Vector3(0.8f));
            crate.Body();
            crate.AddComponent<Tally>();
        }
        for (int i = 0; i < 10; i++)
            PhysicsScene.Box(rt, "gate", new Vector3(0f, 1f, 1f + i), new Vector3(3f, 2f, 0.2f), trigger: true).AddComponent<Tally>();
        var runner = PhysicsScene.Ball(rt, "runner", new Vector3(0f, 1f, 0f), 0.4f, trigger: true);
        runner.Body(kinematic: true);
        var tally = runner.AddComponent<Tally>();

        // The runner shuttles back and forth through the gates, so every step has pairs beginning and ending.
        float z = 0f, speed = 0.25f;
        void Step()
        {
            z += speed;
            if (z > 12f || z < 0f) speed = -speed;
            runner.Transform.Position = new Vector3(0f, 1f, z);
            rt.Physics.Step(Time.DefaultFixedDeltaTime);
            rt.Physics.DispatchContacts();
        }
        for (int i = 0; i < 300; i++) Step();
        int entries = tally.Entries;

        long allocated = AllocationMeter.Least(() => { for (int i = 0; i < 100; i++) Step(); });

        Assert.True(tally.Entries > entries + 50 && tally.Exits > 50, "the runner kept meeting gates");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Shots_passing_a_gate_one_after_another_share_the_partner_lists()
    {
        // More shots than the tracker's stock of partner lists, each meeting the gate for the first
        // time: one that left its last pair hands its list on, so the later ones take a used one.
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        // A solid gate and trigger shots, as a block meets the game's shots.
        var gate = PhysicsScene.Box(rt, "gate", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 0.2f));
        var tally = gate.AddComponent<Tally>();
        var shots = new List<SceneObject>();
        for (int i = 0; i < 400; i++)
        {
            // Parked apart, so the shots meet nothing but the gate.
            var shot = PhysicsScene.Ball(rt, "shot", new Vector3(i * 1f, 1f, -20f), 0.2f, trigger: true);
            shot.Body(kinematic: true);
            shots.Add(shot);
        }
        void Step()
        {
            rt.Physics.Step(Time.DefaultFixedDeltaTime);
            rt.Physics.DispatchContacts();
        }
        void Pass(SceneObject shot)
        {
            var away = shot.Transform.Position;
            shot.Transform.Position = new Vector3(0f, 1f, 0f);
            Step();
            shot.Transform.Position = away;
            Step();
        }
        Step();
        for (int i = 0; i < 300; i++) Pass(shots[i]);

        var meter = AllocationMeter.Start();
        for (int i = 300; i < shots.Count; i++) Pass(shots[i]);
        long allocated = meter.Bytes;

        Assert.Equal(shots.Count, tally.Entries);
        Assert.Equal(shots.Count, tally.Exits);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Warm_physics_steps_allocate_nothing_when_new_bodies_first_touch()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var tallies = new List<Tally>();
        void Step()
        {
            rt.Physics.Step(Time.DefaultFixedDeltaTime);
            rt.Physics.DispatchContacts();
        }
        // Each round a fresh pad with a tower of three crates and two crates side by side, all
        // dropped from a little height: new bodies that meet the pad and each other mid-play.
        int round = 0;
        long least = long.MaxValue;
        void LandNewCrates()
        {
            float x = 20f * round++;
            PhysicsScene.Box(rt, "pad", new Vector3(x, -0.5f, 0f), new Vector3(6f, 1f, 6f));
            for (int i = 0; i < 3; i++)
            {
                var crate = PhysicsScene.Box(rt, "crate", new Vector3(x, 1f + 1.1f * i, 0f), new Vector3(1f));
                crate.Body();
                tallies.Add(crate.AddComponent<Tally>());
            }
            for (int i = 0; i < 2; i++)
            {
                var crate = PhysicsScene.Box(rt, "crate", new Vector3(x + 1.5f + 1.02f * i, 1f, 0f), new Vector3(1f));
                crate.Body();
                tallies.Add(crate.AddComponent<Tally>());
            }
            Step();
            var meter = AllocationMeter.Start();
            for (int i = 0; i < 60; i++) Step();
            least = Math.Min(least, meter.Bytes);
        }
        for (int i = 0; i < 4; i++) LandNewCrates();

        Assert.All(tallies, tally => Assert.True(tally.Hits > 0, "every crate landed on something"));
        Assert.Equal(0, least);
    }

    // A fresh world each round, so what a world grows at its first meetings shows in every round,
    // and the least round leaves out what only the process's first round makes.
    const int Rounds = 5;

    static long LeastOverFreshWorlds(Action<Runtime> build, int warmSteps, int measuredSteps, Action<Runtime>? betweenSteps = null)
    {
        long least = long.MaxValue;
        // Five fresh worlds: a cold test process tiers its code up in the middle of the first few,
        // and what the runtime does then must not pass for the step's own allocation.
        for (int round = 0; round < Rounds; round++)
        {
            using var t = PhysicsScene.Host();
            var rt = t.Runtime;
            build(rt);
            void Step()
            {
                betweenSteps?.Invoke(rt);
                rt.Physics.Step(Time.DefaultFixedDeltaTime);
                rt.Physics.DispatchContacts();
            }
            for (int i = 0; i < warmSteps; i++) Step();
            var meter = AllocationMeter.Start();
            for (int i = 0; i < measuredSteps; i++) Step();
            least = Math.Min(least, meter.Bytes);
        }
        return least;
    }

    [Fact]
    public void A_fresh_worlds_first_pile_up_allocates_nothing()
    {
        var tallies = new List<Tally>();
        // Two dozen crates drop onto pads and each other, then are lifted apart all at once and dropped again.
        int step = 0;
        var crates = new List<SceneObject>();
        long allocated = LeastOverFreshWorlds(rt =>
        {
            step = 0;
            crates.Clear();
            // Three pads, each under two towers of four: no more on one thing than the game ever puts there.
            for (int pad = 0; pad < 3; pad++)
                PhysicsScene.Box(rt, "pad", new Vector3(pad * 8f, -0.5f, 0f), new Vector3(7f, 1f, 6f));
            for (int i = 0; i < 24; i++)
            {
                int pad = i / 8, tower = i % 2, level = i % 8 / 2;
                var crate = PhysicsScene.Box(rt, "crate", new Vector3(pad * 8f + tower * 3f - 1.5f, 0.6f + level * 1.05f, 0f), new Vector3(1f));
                crate.Body();
                tallies.Add(crate.AddComponent<Tally>());
                crates.Add(crate);
            }
        }, warmSteps: 2, measuredSteps: 100, betweenSteps: rt =>
        {
            if (++step != 70) return;
            for (int i = 0; i < crates.Count; i++) crates[i].Transform.Position = new Vector3(i * 3f, 4f, 0f);
        });

        Assert.All(tallies, tally => Assert.True(tally.Hits > 0, "every crate landed on something"));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_fresh_worlds_first_crowd_of_trigger_pairs_allocates_nothing()
    {
        Tally? runnerTally = null;
        SceneObject? runner = null;
        // A runner with a wide trigger sweeps through two rows of a dozen posts, each row at once.
        long allocated = LeastOverFreshWorlds(rt =>
        {
            for (int i = 0; i < 24; i++)
                PhysicsScene.Box(rt, "post", new Vector3(i % 12 * 0.8f - 4.4f, 1f, 4f + i / 12 * 3f), new Vector3(0.2f, 2f, 0.2f), trigger: true).AddComponent<Tally>();
            runner = PhysicsScene.Box(rt, "runner", new Vector3(0f, 1f, 0f), new Vector3(12f, 1f, 1f), trigger: true);
            runner.Body(kinematic: true);
            runnerTally = runner.AddComponent<Tally>();
        }, warmSteps: 2, measuredSteps: 60, betweenSteps: rt =>
        {
            var p = runner!.Transform.Position;
            runner.Transform.Position = p + new Vector3(0f, 0f, 0.2f);
        });

        Assert.Equal(24, runnerTally!.Entries);
        Assert.Equal(24, runnerTally.Exits);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volley_larger_than_any_before_enters_the_world_without_growing_its_lists(bool queryOnly)
    {
        // Pooled shots are made one by one and put away at once, so the world has never held
        // them all together; then the whole volley is switched on in a single frame.
        const int shotLayer = 9;
        long least = long.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            using var t = PhysicsScene.Host();
            var rt = t.Runtime;
            if (queryOnly)
            {
                rt.Physics.IgnoreLayerCollision(shotLayer, shotLayer);
                rt.Physics.SetLayerQueryOnly(shotLayer);
            }
            PhysicsScene.Road(rt);
            var shots = new List<SceneObject>();
            for (int i = 0; i < 80; i++)
            {
                var shot = PhysicsScene.Ball(rt, "shot", new Vector3(i % 8 - 3.5f, 1f, i / 8), 0.2f, trigger: true);
                shot.Layer = shotLayer;
                shot.Body(kinematic: true);
                shot.SetActive(false);
                shots.Add(shot);
            }
            rt.Physics.Step(Time.DefaultFixedDeltaTime);
            rt.Physics.DispatchContacts();

            var meter = AllocationMeter.Start();
            for (int i = 0; i < shots.Count; i++) shots[i].SetActive(true);
            least = Math.Min(least, meter.Bytes);
            Assert.Equal(shots.Count, rt.Physics.Bodies.Count);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_volley_larger_than_any_before_leaves_the_world_without_growing_the_tree()
    {
        // Three hundred shots in the air at once, in the shared tree, all put away in one frame:
        // the tree frees their nodes together, more than it ever freed before.
        long least = long.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            using var t = PhysicsScene.Host();
            var rt = t.Runtime;
            var shots = new List<SceneObject>();
            for (int i = 0; i < 300; i++)
            {
                var shot = PhysicsScene.Ball(rt, "shot", new Vector3(i % 20 * 2f, 1f, i / 20 * 2f), 0.2f, trigger: true);
                shot.Body(kinematic: true);
                shots.Add(shot);
            }
            rt.Physics.Step(Time.DefaultFixedDeltaTime);
            rt.Physics.DispatchContacts();
            Assert.Equal(shots.Count, rt.Physics.Bodies.Count);

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < shots.Count; i++) shots[i].SetActive(false);
            rt.Physics.Step(Time.DefaultFixedDeltaTime);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Empty(rt.Physics.Bodies);
        }
        Assert.Equal(0, least);
    }

    /// <summary>Counts reports without allocating, unlike a journal of strings.</summary>
    sealed class Tally : Component
    {
        public int Entries, Exits, Hits;
        protected internal override void OnTriggerEnter(Collider other) => Entries++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
        protected internal override void OnCollisionEnter(Collision collision) => Hits++;
    }
}
