using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// Triggers on a query-only layer find what they touch by their own query instead of the broad
/// phase; everything they report, and everything queries find, must be what the broad phase gave.
/// </summary>
public class QueryOnlyTests
{
    const int Steps = 260;

    /// <summary>
    /// Shots fly through a static wall, a static gate, a target that moves away from them and a
    /// crate that has fallen asleep on the road; one shot waits in the gate and is switched off and
    /// on again, one waits in the wall and is destroyed, two fly side by side. Returns what every
    /// object heard, step by step.
    /// </summary>
    static List<string> Play(bool queryOnly, bool shotsMeet, int flagAtStep = 0)
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        var journal = new List<string>();
        int step = 0;
        int shots = rt.Layers.Define("Shots");
        if (!shotsMeet) rt.Physics.IgnoreLayerCollision(shots, shots);
        if (queryOnly && flagAtStep == 0) rt.Physics.SetLayerQueryOnly(shots);

        void Listen(SceneObject o) => o.AddComponent<Journal>(j => { j.Lines = journal; j.Step = () => step; });
        SceneObject Shot(string name, Vector3 at, float speed)
        {
            var shot = PhysicsScene.Ball(rt, name, at, 0.2f, trigger: true);
            shot.Layer = shots;
            shot.Body(gravity: false).Velocity = new Vector3(0f, 0f, speed);
            Listen(shot);
            return shot;
        }

        PhysicsScene.Road(rt);
        Listen(PhysicsScene.Box(rt, "wall", new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 1f)));
        Listen(PhysicsScene.Box(rt, "gate", new Vector3(0f, 1f, 8f), new Vector3(4f, 2f, 0.5f), trigger: true));
        var mover = PhysicsScene.Box(rt, "mover", new Vector3(0f, 1f, 12f), new Vector3(1f, 2f, 1f));
        mover.Body(kinematic: true);
        Listen(mover);
        var crate = PhysicsScene.Box(rt, "crate", new Vector3(-1.5f, 3f, 16f), new Vector3(1f));
        var crateBody = crate.Body();
        Listen(crate);

        Shot("a", new Vector3(0f, 1f, 0f), 5f);
        Shot("b", new Vector3(0.3f, 1f, 0f), 5f);
        Shot("low", new Vector3(-1.5f, 0.5f, 0f), 5f);
        var parked = Shot("parked", new Vector3(1.5f, 1f, 8f), 0f);
        var doomed = Shot("doomed", new Vector3(-1.5f, 1f, 5f), 0f);

        bool crateSleptWhenHit = false;
        for (step = 1; step <= Steps; step++)
        {
            mover.Transform.Position += new Vector3(0f, 0f, 0.02f);
            if (queryOnly && step == flagAtStep) rt.Physics.SetLayerQueryOnly(shots);
            if (step == 60) rt.Destroy(doomed);
            if (step == 120) parked.SetActive(false);
            if (step == 140) parked.SetActive(true);
            if (step == 150) crateSleptWhenHit = crateBody.IsSleeping;
            t.Step();
        }
        Assert.True(crateSleptWhenHit, "the crate was asleep on the road when the low shot reached it");
        return journal;
    }

    [Fact]
    public void Shots_report_what_they_pass_in_order_through_resting_moving_and_switched_off_targets()
    {
        var heard = Play(queryOnly: true, shotsMeet: false);

        string[] expected =
        [
            "a enter wall", "a exit wall", "a enter gate", "a exit gate", "a enter mover", "a exit mover",
            "low enter wall", "low exit wall", "low enter crate", "low exit crate",
            // Switched off inside the gate it leaves without a word, and comes back in.
            "parked enter gate", "parked enter gate",
            "doomed enter wall",
        ];
        foreach (var line in expected)
            Assert.Contains(heard, l => l.EndsWith(line));
        Assert.Equal(2, heard.Count(l => l.EndsWith("parked enter gate")));
        Assert.DoesNotContain(heard, l => l.Contains("parked exit") || l.Contains("doomed exit"));
        // The layer ignores itself: side by side, the shots never meet.
        string[] shots = ["a", "b", "low", "parked", "doomed"];
        Assert.DoesNotContain(heard, l => shots.Contains(l.Split(' ')[1]) && shots.Contains(l.Split(' ')[3]));
        // The other side hears it too, in the same step, first: it entered the world first.
        int enter = heard.FindIndex(l => l.EndsWith("a enter mover"));
        Assert.Equal(heard[enter].Split(' ')[0] + " mover enter a", heard[enter - 1]);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 90)]
    [InlineData(true, 130)]
    public void A_query_only_layer_hears_step_for_step_what_the_broad_phase_heard(bool shotsMeet, int flagAtStep)
    {
        var broadPhase = Play(queryOnly: false, shotsMeet);
        var queryOnly = Play(queryOnly: true, shotsMeet, flagAtStep);

        Assert.Equal(broadPhase, queryOnly);
        Assert.Equal(shotsMeet, broadPhase.Exists(l => l.EndsWith("a enter b")));
    }

    [Fact]
    public void Shots_move_back_into_the_broad_phase_when_their_layer_changes_or_is_flagged_off()
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        int shots = rt.Layers.Define("Shots");
        rt.Physics.SetLayerQueryOnly(shots);
        PhysicsScene.Box(rt, "gate", new Vector3(0f, 0f, 3f), new Vector3(4f, 4f, 2f), trigger: true);
        var shot = PhysicsScene.Ball(rt, "shot", new Vector3(0f, 0f, 3f), 0.2f, trigger: true);
        shot.Layer = shots;
        shot.Body(gravity: false);
        var solid = PhysicsScene.Ball(rt, "solid", new Vector3(1f, 0f, 3f), 0.2f);
        solid.Layer = shots;
        solid.Body(gravity: false);
        var log = shot.Log();
        t.Step(2);
        Assert.Equal(new[] { "enter gate" }, log.Events);
        // Only triggers leave the broad phase: a solid body on the layer still collides.
        Assert.Equal(1, rt.Physics.QueryOnlyCount);

        shot.Layer = LayerTable.Default;
        t.Step(2);
        Assert.Equal(0, rt.Physics.QueryOnlyCount);
        shot.Layer = shots;
        t.Step(2);
        Assert.Equal(1, rt.Physics.QueryOnlyCount);
        rt.Physics.SetLayerQueryOnly(shots, false);
        Assert.False(rt.Physics.IsLayerQueryOnly(shots));
        t.Step(2);
        Assert.Equal(0, rt.Physics.QueryOnlyCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Physics.SetLayerQueryOnly(32));
        // Still inside the gate all along: no exit, no second entry.
        Assert.Equal(new[] { "enter gate" }, log.Events);

        rt.Physics.SetLayerQueryOnly(shots);
        Assert.Equal(1, rt.Physics.QueryOnlyCount);
        // Turned solid, it goes back to the broad phase and meets the other solid ball.
        shot.GetComponent<Collider>()!.IsTrigger = false;
        Assert.Equal(0, rt.Physics.QueryOnlyCount);
        shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(5f, 0f, 0f);
        t.Step(20);
        Assert.Contains("hit solid", log.Events);
    }

    [Theory]
    [InlineData(0f, 0f, true, "shot")]     // straight into the shot ahead
    [InlineData(0f, 0f, false, "wall")]    // triggers left out: the wall behind it
    [InlineData(0.5f, 0f, true, "wall")]   // passes beside the shot
    [InlineData(0f, 3f, true, "wall")]     // starts inside the shot: it does not count
    public void Rays_and_overlap_spheres_find_query_only_shots_as_before(float offsetX, float startZ, bool triggers, string expected)
    {
        foreach (bool queryOnly in new[] { false, true })
        {
            using var t = PhysicsScene.Host();
            var rt = t.Runtime;
            int shots = rt.Layers.Define("Shots");
            if (queryOnly) rt.Physics.SetLayerQueryOnly(shots);
            PhysicsScene.Box(rt, "wall", new Vector3(0f, 1f, 8f), new Vector3(4f, 2f, 1f));
            var shot = PhysicsScene.Ball(rt, "shot", new Vector3(0f, 1f, 3f), 0.2f, trigger: true);
            shot.Layer = shots;
            shot.Body(gravity: false);
            t.Step();

            Assert.True(rt.Physics.Raycast(new Vector3(offsetX, 1f, startZ), Vector3.UnitZ, 20f, out var hit, includeTriggers: triggers));
            Assert.Equal(expected, hit.Collider.Name);
            if (expected == "shot") Assert.Equal(2.8f, hit.Distance, 1e-3f);
            Assert.False(rt.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, out _, ~(1 << shots) & ~(1 << LayerTable.Default)));

            var found = new Collider[4];
            Assert.Equal(1, rt.Physics.OverlapSphere(new Vector3(0.3f, 1f, 3f), 0.2f, found));
            Assert.Equal("shot", found[0].Name);
            Assert.Equal(0, rt.Physics.OverlapSphere(new Vector3(0.3f, 1f, 3f), 0.2f, found, includeTriggers: false));
            Assert.Equal(0, rt.Physics.OverlapSphere(new Vector3(0.3f, 1f, 3f), 0.2f, found, ~(1 << shots)));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Warm_steps_with_query_only_shots_crossing_targets_allocate_nothing(bool shotsMeet)
    {
        using var t = PhysicsScene.Host();
        var rt = t.Runtime;
        int shots = rt.Layers.Define("Shots");
        if (!shotsMeet) rt.Physics.IgnoreLayerCollision(shots, shots);
        rt.Physics.SetLayerQueryOnly(shots);
        for (int i = 0; i < 10; i++)
            PhysicsScene.Box(rt, "block", new Vector3(0f, 1f, 2f + i), new Vector3(3f, 2f, 0.2f));
        var bodies = new List<Rigidbody>();
        var tally = PhysicsScene.Ball(rt, "tally", new Vector3(-1.5f, 1f, 0f), 0.2f, trigger: true);
        tally.Layer = shots;
        bodies.Add(tally.Body(gravity: false));
        bodies[0].Velocity = new Vector3(0f, 0f, 10f);
        var entries = tally.AddComponent<EntryCount>();
        for (int i = 1; i < 40; i++)
        {
            var shot = PhysicsScene.Ball(rt, "shot", new Vector3(i % 8 * 0.4f - 1.5f, 1f, i / 8 * 0.5f), 0.2f, trigger: true);
            shot.Layer = shots;
            var body = shot.Body(gravity: false);
            body.Velocity = new Vector3(0f, 0f, 10f);
            bodies.Add(body);
        }
        int flip = 0;
        void Step()
        {
            // Back and forth through the blocks, so every step has pairs beginning and ending.
            if (++flip % 60 == 0)
                for (int i = 0; i < bodies.Count; i++) bodies[i].Velocity = -bodies[i].Velocity;
            rt.Physics.Step(Time.DefaultFixedDeltaTime);
            rt.Physics.DispatchContacts();
        }
        for (int i = 0; i < 300; i++) Step();
        int before = entries.Entries;

        long allocated = AllocationMeter.Least(() => { for (int i = 0; i < 120; i++) Step(); });

        Assert.True(entries.Entries >= before + 30 && entries.Exits >= 30, "the shots kept crossing blocks");
        Assert.Equal(0, allocated);
    }

    sealed class EntryCount : Component
    {
        public int Entries, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Entries++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>Writes "step self enter|exit other" into a shared journal.</summary>
    sealed class Journal : Component
    {
        public List<string> Lines = null!;
        public Func<int> Step = null!;
        protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{Step()} {Name} enter {other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Step()} {Name} exit {other.Name}");
    }
}
