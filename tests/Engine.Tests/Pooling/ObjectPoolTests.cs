/*
 * Exercises the runtime's object pool: Spawn hands out an instance of an ObjectTemplate, Despawn
 * takes it back, and Prewarm or Reserve makes instances ahead of need. Small listener components
 * sit on the templates; Shot and Trail write to a journal list handed in by the template's build
 * callback, so tests can compare the exact order of life-cycle calls. Each test makes its own
 * runtime through Host() and disposes it, and time moves only when the test calls Step. The
 * allocation tests run one unmeasured round first, then three measured ones, each with a new
 * template, and require the least of the three to be zero.
 */
using System.Collections;
using System.Numerics;
using Engine.Mathematics;
using Engine.Pooling;
using Engine.Tweening;

namespace Engine.Tests.Pooling;

/// <summary>A pooled projectile in miniature: resets on spawn, shrinks away and goes back when it falls.</summary>
sealed class Shot : Component, IPoolListener
{
    /// <summary>
    /// Has to be set by the template before the object is created, because OnCreate already writes
    /// to it.
    /// </summary>
    public List<string> Journal = null!;
    public string Label = "shot";
    public int Despawns;
    /// <summary>
    /// Made once in OnCreate and handed to each Fall, so a new flight needs no new closure. It is
    /// null until OnCreate has run, so Fall belongs after the first spawn.
    /// </summary>
    Action _backToPool = null!;

    protected internal override void OnCreate()
    {
        _backToPool = () => Runtime.Pool.Despawn(GameObject);
        Journal.Add(Label + ".create");
    }

    protected internal override void OnEnable() => Journal.Add(Label + ".enable");
    protected internal override void OnDisable() => Journal.Add(Label + ".disable");

    public void OnSpawned()
    {
        Journal.Add(Label + ".spawned");
        // Fall leaves the scale at zero or part of the way there, and the same instance is handed
        // out again, so without this reset its next flight would start shrunken.
        Transform.LocalScale = Vector3.One;
    }

    public void OnDespawned()
    {
        // Goes up once per accepted return and is not reset on spawn, so a test can tell a second,
        // unwanted return from a single one over several flights.
        Despawns++;
        Journal.Add(Label + ".despawned");
    }

    /// <summary>
    /// The object sends itself back when the half second is over. The tween is returned so that a
    /// test can ask whether an early return has stopped it.
    /// </summary>
    public Tween Fall() => Runtime.Tweens.Scale(Transform, Vector3.Zero, 0.5f).OnComplete(_backToPool);

    public void GiveUpLater(float seconds) => StartRoutine(GiveUp(seconds));

    /// <summary>
    /// Runs as a routine of this component, so its return to the pool happens only if the routine
    /// outlives the wait. An earlier Despawn has to end it, or it would take back the instance
    /// during a later flight.
    /// </summary>
    IEnumerator GiveUp(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Runtime.Pool.Despawn(GameObject);
    }
}

/// <summary>A pooled effect that only counts its flights.</summary>
sealed class Puff : Component, IPoolListener
{
    /// <summary>
    /// Counted per instance and not reset, so a value of 1 after the first spawn shows that making
    /// the instance ahead of time did not notify it.
    /// </summary>
    public int Spawns;
    public void OnSpawned() => Spawns++;
    public void OnDespawned() { }
}

/// <summary>A pooled spark: shrinks away from the moment it is handed out.</summary>
sealed class Spark : Component, IPoolListener
{
    /// <summary>
    /// Starting the tween inside the notification puts its cost within the Spawn call, where the
    /// allocation test measures it.
    /// </summary>
    public void OnSpawned() => Runtime.Tweens.Scale(Transform, Vector3.Zero, 0.5f);
    public void OnDespawned() { }
}

/// <summary>A listener below the pooled root, to show that notifications reach the whole tree.</summary>
sealed class Trail : Component, IPoolListener
{
    public List<string> Journal = null!;
    public void OnSpawned() => Journal.Add("trail.spawned");
    public void OnDespawned() => Journal.Add("trail.despawned");
}

public class ObjectPoolTests
{
    /// <summary>
    /// Each call gives a separate template even though the name is the same, and the pool counts by
    /// template. Root and child write to one journal, so the order between them shows. The journal
    /// is set only after AddComponent returns, which works because OnCreate runs later than this
    /// callback.
    /// </summary>
    static ObjectTemplate ShotTemplate(List<string> journal) => new("shot", root =>
    {
        root.AddComponent<Shot>().Journal = journal;
        root.AddChild("trail").AddComponent<Trail>().Journal = journal;
    });

    static TestHost Host()
    {
        var t = new TestHost();
        // A quarter second per step makes the times easy to follow: a 0.5 s shrink spans two steps
        // and a 0.75 s wait spans three.
        t.Host.FrameTime = 0.25f;
        return t;
    }

    [Fact]
    public void Taking_back_what_a_busy_moment_made_allocates_nothing()
    {
        using var t = Host();
        var rt = t.Runtime;
        var made = new SceneObject[40];
        // A burst of hits with nothing prewarmed: the pool makes every puff there and then.
        long TakeBackABurst(int round)
        {
            // A new template each round leaves nothing waiting from the round before, so all 40
            // instances are made fresh again. With a shared template, later rounds would only test
            // reuse.
            var puff = new ObjectTemplate("Puff" + round, _ => { });
            for (int i = 0; i < made.Length; i++) made[i] = rt.Pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
            // Started after the spawns, so only the taking back is measured. The byte count is
            // read before the assertion, whose own allocations would otherwise be included.
            var meter = AllocationMeter.Start();
            for (int i = 0; i < made.Length; i++) rt.Pool.Despawn(made[i]);
            long allocated = meter.Bytes;
            Assert.Equal(made.Length, rt.Pool.CountWaiting(puff));
            return allocated;
        }
        // Unmeasured, so that the one-time costs of first use fall outside the figures.
        TakeBackABurst(0);

        // A stray allocation in one round does not fail the test, but one that Despawn makes in
        // all three does.
        long least = Enumerable.Range(1, 3).Select(TakeBackABurst).Min();

        Assert.Equal(0, least);
    }

    [Fact]
    public void A_returned_instance_waits_inactive_under_the_pool_root_and_is_handed_out_again_placed_and_notified()
    {
        using var t = Host();
        var rt = t.Runtime;
        var journal = new List<string>();
        var template = ShotTemplate(journal);
        var weapon = rt.CreateObject("weapon");
        // Moved away from the origin so that world and local positions differ: the later spawn at
        // (0, 1, 101) under this parent lies at (0, 1, 1) locally, which shows that Spawn takes
        // world coordinates.
        weapon.Transform.Position = new Vector3(0, 0, 100);

        var first = rt.Pool.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new[] { "shot.create", "shot.enable", "shot.spawned", "trail.spawned" }, journal);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);
        t.Step();

        journal.Clear();
        Assert.True(rt.Pool.Despawn(first));
        int objects = rt.Objects.Count; // the shot, its trail, and now the pool's root
        // Listeners hear of the return before the object is switched off, root first and then
        // child.
        Assert.Equal(new[] { "shot.despawned", "trail.despawned", "shot.disable" }, journal);
        Assert.False(first.ActiveSelf);
        Assert.Same(rt.Pool.Root, first.Transform.Parent);
        // The root must outlive a scene load, or the instances waiting below it would be destroyed
        // with the scene.
        Assert.True(rt.Pool.Root.GameObject.SurvivesSceneLoad);
        Assert.False(rt.Pool.IsSpawned(first));
        Assert.Equal(1, rt.Pool.CountWaiting(template));

        journal.Clear();
        var turn = Euler.ToQuaternion(0, 90, 0);
        var again = rt.Pool.Spawn(template, new Vector3(0, 1, 101), turn, weapon.Transform);
        Assert.Same(first, again);
        // No second "shot.create": a reused instance is only enabled and notified, so anything
        // that must be fresh per flight belongs in OnSpawned.
        Assert.Equal(new[] { "shot.enable", "shot.spawned", "trail.spawned" }, journal);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(weapon.Transform, again.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 101), again.Transform.Position) < 1e-4f);
        Assert.True(MathEx.Angle(turn, again.Transform.Rotation) < 0.01f);
        Assert.Equal(0, rt.Pool.CountWaiting(template));
        t.Step();
        // The count was taken when the root already existed, so an equal count now means the
        // second spawn made no new object.
        Assert.Equal(objects, rt.Objects.Count);
    }

    [Fact]
    public void Spawns_are_counted_per_template_fresh_or_reused_and_prewarming_counts_none()
    {
        using var t = Host();
        var rt = t.Runtime;
        var journal = new List<string>();
        var shot = ShotTemplate(journal);
        // Same name and same build as the first template, to show that counts go by template and
        // not by name.
        var other = ShotTemplate(journal);
        rt.Pool.Prewarm(shot, 2);
        Assert.Equal(0, rt.Pool.SpawnedCount(shot));

        var a = rt.Pool.Spawn(shot, Vector3.Zero, Quaternion.Identity);
        rt.Pool.Spawn(shot, Vector3.Zero, Quaternion.Identity);
        rt.Pool.Spawn(shot, Vector3.Zero, Quaternion.Identity); // past the prewarmed two: a fresh one
        rt.Pool.Despawn(a);
        // A second return of the same instance, which must neither change the count nor put it in
        // the queue twice.
        rt.Pool.Despawn(a);
        rt.Pool.Spawn(shot, Vector3.Zero, Quaternion.Identity);
        rt.Pool.Spawn(other, Vector3.Zero, Quaternion.Identity);

        // Two prewarmed, one made fresh and one reused after its return give 4. Returning an
        // instance takes nothing off, so this is a running total and not the number now in play.
        Assert.Equal(4, rt.Pool.SpawnedCount(shot));
        Assert.Equal(1, rt.Pool.SpawnedCount(other));
    }

    [Fact]
    public void Returning_an_instance_twice_is_ignored_so_it_is_never_handed_out_twice()
    {
        using var t = Host();
        var rt = t.Runtime;
        var journal = new List<string>();
        var template = ShotTemplate(journal);
        var shot = rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);

        Assert.True(rt.Pool.Despawn(shot));
        Assert.False(rt.Pool.Despawn(shot));
        Assert.Equal(1, shot.GetComponent<Shot>()!.Despawns);
        Assert.Equal(1, rt.Pool.CountWaiting(template));

        var a = rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // Only one instance was waiting, so this spawn has to make another. Had the second return
        // been accepted, both spawns would have received the same object.
        var b = rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
    }

    [Fact]
    public void A_shot_returned_by_a_hit_while_it_shrinks_is_not_returned_again_in_its_next_flight()
    {
        using var t = Host();
        var rt = t.Runtime;
        var journal = new List<string>();
        var template = ShotTemplate(journal);

        var obj = rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var shot = obj.GetComponent<Shot>()!;
        var shrink = shot.Fall();      // its completion would send it back after 0.5 s
        shot.GiveUpLater(0.75f);        // and so would this routine
        // One step is 0.25 s, half of the shrink and a third of the wait, so both pending returns
        // are still alive when the hit comes.
        t.Step();
        Assert.True(obj.Transform.LocalScale.X < 1f);

        Assert.True(rt.Pool.Despawn(obj)); // hit something first
        // Despawn itself has to stop the tween. Left running, it would shrink the next flight and
        // then call Despawn on it, which the pool would accept because the instance is out again.
        Assert.False(shrink.IsActive);

        var next = rt.Pool.Spawn(template, new Vector3(0, 0, 5), Quaternion.Identity);
        Assert.Same(obj, next);
        t.Step(8); // two seconds: well past where the old shrink and routine would have ended
        Assert.True(rt.Pool.IsSpawned(next));
        Assert.True(next.ActiveInHierarchy);
        // Full size after two seconds needs both the reset in OnSpawned and an old tween that no
        // longer writes to the scale.
        Assert.Equal(Vector3.One, next.Transform.LocalScale);
        Assert.Equal(1, shot.Despawns);

        // Left alone, a shrink does send it back, once.
        shot.Fall();
        // Four steps make one second, twice the length of the shrink, so a second completion would
        // show up in the counts below.
        t.Step(4);
        Assert.False(rt.Pool.IsSpawned(next));
        Assert.Equal(2, shot.Despawns);
        Assert.Equal(1, rt.Pool.CountWaiting(template));
    }

    [Fact]
    public void Instances_destroyed_by_a_scene_load_or_while_waiting_are_never_handed_out()
    {
        using var t = Host();
        var rt = t.Runtime;
        rt.Scenes.Register("level", _ => { });
        var journal = new List<string>();
        var template = ShotTemplate(journal);

        var inFlight = rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var waiting = rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        rt.Pool.Despawn(waiting);

        // The instance in flight belongs to the scene and goes with it, while the waiting one
        // hangs under the pool's surviving root.
        rt.Scenes.LoadNow("level");
        Assert.True(inFlight.IsDestroyed);
        Assert.False(waiting.IsDestroyed); // the pool keeps what it holds across loads
        // A destroyed instance is refused, so it cannot join those waiting.
        Assert.False(rt.Pool.Despawn(inFlight));

        Assert.Same(waiting, rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity));
        // The one waiting instance has just gone out, so this one is newly made.
        var fresh = rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.False(fresh.IsDestroyed);
        Assert.NotSame(inFlight, fresh);

        rt.Pool.Despawn(fresh);
        // Destroyed while it waits in the pool. The count must fall to 0 and the next spawn must
        // pass over it rather than hand out a dead object.
        rt.DestroyImmediate(fresh);
        Assert.Equal(0, rt.Pool.CountWaiting(template));
        var another = rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.False(another.IsDestroyed);
        Assert.NotSame(fresh, another);
    }

    [Fact]
    public void Prewarmed_instances_wait_unborn_until_their_first_spawn()
    {
        using var t = Host();
        var rt = t.Runtime;
        var journal = new List<string>();
        var template = ShotTemplate(journal);

        rt.Pool.Prewarm(template, 3);
        // Prewarm tops up to the number given and does not add to it: with 3 waiting, asking for 2
        // leaves 3, not 5.
        rt.Pool.Prewarm(template, 2); // already enough
        Assert.Equal(3, rt.Pool.CountWaiting(template));
        // Plain prewarming builds the objects but holds back OnCreate and OnEnable, even over a
        // frame. They run at the first spawn, which is why "shot.create" appears only below.
        Assert.Empty(journal);
        t.Step();
        Assert.Empty(journal);
        // Taken with the root and all three instances in place, so the next three spawns must
        // leave it unchanged and the fourth, with nothing left waiting, must raise it.
        int objects = rt.Objects.Count;

        var a = rt.Pool.Spawn(template, new Vector3(0, 0, 1), Quaternion.Identity);
        Assert.Equal(new[] { "shot.create", "shot.enable", "shot.spawned", "trail.spawned" }, journal);
        Assert.Equal(new Vector3(0, 0, 1), a.Transform.Position);
        rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(objects, rt.Objects.Count);
        rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.True(rt.Objects.Count > objects);
    }

    [Fact]
    public void Returning_an_object_the_pool_never_made_is_refused_with_a_warning()
    {
        using var t = Host();
        var stranger = t.Runtime.CreateObject("stranger");
        Assert.False(t.Runtime.Pool.Despawn(stranger));
        // Null is answered with false, not an exception, so callers need no check of their own.
        Assert.False(t.Runtime.Pool.Despawn(null));
        // A refused object is left as it was: still active and not moved under the pool's root.
        Assert.True(stranger.ActiveSelf);
        Assert.Null(stranger.Transform.Parent);
        Assert.Contains(t.Log.Texts(Diagnostics.LogLevel.Warning), l => l.Contains("stranger"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Instances_prewarmed_created_are_made_whole_at_once_so_their_first_spawn_builds_nothing(bool insideBuild)
    {
        using var t = Host();
        var rt = t.Runtime;
        var journal = new List<string>();
        var shot = new ObjectTemplate("ball", root =>
        {
            root.AddComponent<Shot>().Journal = journal;
            root.AddComponent<Rigidbody>(rb => rb.UseGravity = false);
            root.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        });
        // Prewarming may be asked for during a build, when creation could otherwise be put off.
        // Both ways have to give the same journal by the time the call is over.
        if (insideBuild) rt.Build(() => rt.Pool.Prewarm(shot, 3, created: true));
        else rt.Pool.Prewarm(shot, 3, created: true);

        // Created and switched off again, out of play: no listener told, nothing counted as spawned.
        Assert.Equal(new[] { "shot.create", "shot.enable", "shot.disable" }, journal.Take(3));
        // Three instances with three entries each. Because the first three entries are create,
        // enable and disable, the first instance goes through all its steps before the second
        // begins.
        Assert.Equal(9, journal.Count);
        Assert.Equal(0, rt.Pool.SpawnedCount(shot));
        Assert.Equal(3, rt.Pool.CountWaiting(shot));
        Assert.False(rt.Pool.Root.GameObject.ActiveSelf);

        // What a first spawn would otherwise make in the middle of play is there already.
        foreach (var waiting in rt.Pool.Root.ChildList)
        {
            // Shape, body and listener list are all present before the first spawn, so that spawn
            // does not have to make them. Shot is the only listener on this template, hence a
            // single entry.
            Assert.NotNull(waiting.GameObject.GetComponent<SphereCollider>()!.CachedShape);
            Assert.NotNull(waiting.GameObject.GetComponent<Rigidbody>()!.Body);
            Assert.Single(waiting.GameObject.GetComponent<PoolMember>()!.Listeners);
        }

        var ball = rt.Pool.Spawn(shot, new Vector3(0, 1, 5), Quaternion.Identity);
        // The last entry comes from the spawn. Prewarming wrote no "spawned" entry, as the nine
        // entries above show.
        Assert.Equal("shot.spawned", journal[^1]);
        Assert.True(ball.GetComponent<Rigidbody>()!.InWorld);
        Assert.Equal(1, rt.Pool.SpawnedCount(shot));
    }

    [Fact]
    public void Instances_handed_out_and_taken_back_in_any_order_each_wait_once_and_come_out_whole()
    {
        using var t = Host();
        var rt = t.Runtime;
        var journal = new List<string>();
        var splash = new ObjectTemplate("splash", root => root.AddComponent<Shot>().Journal = journal);
        var coin = new ObjectTemplate("coin", root => root.AddComponent<Shot>(s => { s.Journal = journal; s.Label = "coin"; }));
        rt.Pool.Prewarm(splash, 40);
        rt.Pool.Prewarm(coin, 10);
        // A fixed seed repeats the same picks on each run, so a failure can be reproduced.
        var random = new Random(5);
        var out_ = new List<SceneObject>();
        // Each round takes six, two coins and four splashes, and returns five, so one more
        // instance stays out per round and 30 are out at the end.
        for (int round = 0; round < 30; round++)
        {
            // Take some, of both kinds, and send back others picked at random.
            for (int i = 0; i < 6; i++) out_.Add(rt.Pool.Spawn(i % 3 == 0 ? coin : splash, new Vector3(i, 0, round), Quaternion.Identity));
            for (int i = 0; i < 5 && out_.Count > 0; i++)
            {
                int pick = random.Next(out_.Count);
                Assert.True(rt.Pool.Despawn(out_[pick]));
                out_.RemoveAt(pick);
            }
            t.Step();

            var waiting = rt.Pool.Root.Children;
            // Both templates share one root, so its children must equal the two waiting counts
            // added together.
            Assert.Equal(rt.Pool.CountWaiting(splash) + rt.Pool.CountWaiting(coin), waiting.Count);
            Assert.Equal(waiting.Count, waiting.Distinct().Count());
            for (int i = 0; i < waiting.Count; i++)
            {
                // Instances leave the root's child list from varying places, so each remaining
                // child's stored index has to be kept in step with its real place.
                Assert.Equal(i, waiting[i].GetSiblingIndex());
                Assert.False(waiting[i].GameObject.ActiveSelf);
            }
            Assert.Equal(out_.Count, out_.Distinct().Count());
            Assert.All(out_, o => Assert.True(o.ActiveInHierarchy && o.Transform.Parent == null && rt.Pool.IsSpawned(o)));
        }
    }

    [Fact]
    public void What_a_level_reserves_is_made_behind_its_load_and_its_first_spawns_make_nothing()
    {
        using var t = Host();
        var rt = t.Runtime;
        var made = new SceneObject[2];
        long PlayALevel(int round)
        {
            // Templates and scene names are new each round, so instances left over from an earlier
            // level cannot serve this one.
            var puff = new ObjectTemplate("puff" + round, root =>
            {
                root.AddComponent<Puff>();
                root.AddComponent<SphereCollider>(c => c.IsTrigger = true);
            });
            // Two blocks that each leave a puff when they break, placed by the level.
            var block = new ObjectTemplate("block", root => root.Runtime.Pool.Reserve(puff, 1));
            rt.Scenes.Register("level" + round, r =>
            {
                r.Instantiate(block, Vector3.Zero, Quaternion.Identity);
                r.Instantiate(block, Vector3.UnitZ, Quaternion.Identity);
            });
            rt.Scenes.LoadNow("level" + round);
            // A build that fails half-way leaves nothing behind: the puffs come with the next frame.
            Assert.Equal(0, rt.Pool.CountWaiting(puff));
            t.Step();
            Assert.Equal(2, rt.Pool.CountWaiting(puff));
            // Reservations add up, unlike Prewarm: two blocks asking for one puff each give 2.
            Assert.Equal(2, rt.Pool.CountReserved(puff));
            Assert.Equal(0, rt.Pool.SpawnedCount(puff));

            var meter = AllocationMeter.Start();
            for (int i = 0; i < made.Length; i++) made[i] = rt.Pool.Spawn(puff, Vector3.Zero, Quaternion.Identity);
            long allocated = meter.Bytes;
            // Exactly one notification each: making the puffs behind the load told no listener.
            Assert.All(made, m => Assert.Equal(1, m.GetComponent<Puff>()!.Spawns));
            foreach (var m in made) rt.Pool.Despawn(m);
            return allocated;
        }
        PlayALevel(0);

        long least = Enumerable.Range(1, 3).Select(PlayALevel).Min();

        Assert.Equal(0, least);
        // Each level asked from nothing: the last one's wants are its own.
        Assert.Equal(0, rt.Pool.CountReserved(new ObjectTemplate("unasked", _ => { })));
    }

    [Fact]
    public void More_sparks_out_at_once_than_ever_before_draw_and_animate_without_allocating()
    {
        using var t = Host();
        var rt = t.Runtime;
        // Room for 400 from the start, the size of the largest round (100 * 4), so the test's own
        // list does not grow while the meter runs.
        var made = new List<SceneObject>(400);
        // Each round puts out more sparks than any before it, so no list kept for drawing or
        // animating can have grown to fit them earlier: only room made with the sparks themselves helps.
        long PutOut(int round)
        {
            int count = 100 * round;
            var spark = new ObjectTemplate("spark" + round, root =>
            {
                root.AddComponent<Engine.Rendering.MeshRenderer>();
                root.AddComponent<Spark>();
            });
            // The room for drawing and animating has to be made here, before the meter starts,
            // since each spawn below adds a renderer and a tween.
            rt.Pool.Prewarm(spark, count, created: true);
            made.Clear();
            var meter = AllocationMeter.Start();
            for (int i = 0; i < count; i++) made.Add(rt.Pool.Spawn(spark, Vector3.Zero, Quaternion.Identity));
            long allocated = meter.Bytes;
            // Sparks of earlier rounds still wait in the pool, so equality shows that inactive
            // renderers are not in the list.
            Assert.Equal(count, rt.Graphics.Renderers.Count);
            // The despawns at the end of a round must end their tweens too, or those of earlier
            // rounds would be counted here.
            Assert.Equal(count, rt.Tweens.ActiveCount);
            foreach (var m in made) rt.Pool.Despawn(m);
            return allocated;
        }
        PutOut(1);

        // Rounds 2, 3 and 4, putting out 200, 300 and 400 sparks.
        long least = Enumerable.Range(2, 3).Select(PutOut).Min();

        Assert.Equal(0, least);
    }
}
