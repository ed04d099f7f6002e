/*
 * Checks the order and timing of component lifecycle calls by running a real runtime inside a
 * TestHost and comparing a journal of strings. Recorder components append "label.call" to a list
 * shared by the objects of a test, so one list shows how calls on different objects interleave. A
 * test builds objects through templates or CreateObject, sets Host.FrameTime to choose how much
 * time a frame brings, and calls Step to run one or more frames. Setup has to respect when
 * creation runs: on an active object outside a template or scene build it happens inside
 * AddComponent, so fields must be set through its callback.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>Writes every lifecycle call it receives into a shared journal.</summary>
sealed class Recorder : Component
{
    /// <summary>
    /// Has to be set before creation runs, because OnCreate already adds to it and would throw on
    /// null. Builders, the AddComponent callback or an inactive object give the test time to do so.
    /// </summary>
    public List<string> Journal = null!;
    public string Label = "?";
    /// <summary>
    /// Runs inside Start, after the start entry is written, so whatever it causes is journalled
    /// behind the owner's own start.
    /// </summary>
    public Action<Recorder>? OnStart;

    protected internal override void OnCreate() => Journal.Add($"{Label}.create");
    protected internal override void OnEnable() => Journal.Add($"{Label}.enable");
    protected internal override void Start() { Journal.Add($"{Label}.start"); OnStart?.Invoke(this); }
    protected internal override void FixedUpdate() => Journal.Add($"{Label}.fixed");
    protected internal override void Update() => Journal.Add($"{Label}.update");
    protected internal override void LateUpdate() => Journal.Add($"{Label}.late");
    protected internal override void OnDisable() => Journal.Add($"{Label}.disable");
    protected internal override void OnDestroy() => Journal.Add($"{Label}.destroy");
}

public class LifecycleTests
{
    /// <summary>
    /// Setting the fields after AddComponent works only because creation is held back until the
    /// builder has returned. Sharing one journal between templates is what lets a test compare the
    /// order across objects.
    /// </summary>
    static ObjectTemplate RecorderTemplate(List<string> journal, string label) =>
        new(label, o =>
        {
            var r = o.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = label;
        });

    [Fact]
    public void Creation_and_enable_run_inside_instantiate_with_builder_fields_visible()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Runtime.Instantiate(RecorderTemplate(journal, "a"), Vector3.Zero, Quaternion.Identity);
        // The label was set by the builder after AddComponent, yet creation already sees it.
        Assert.Equal(new[] { "a.create", "a.enable" }, journal);
    }

    [Fact]
    public void First_frame_call_follows_every_creation_of_the_frame_and_precedes_updates()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var tpl = RecorderTemplate(journal, "a");
        t.Runtime.Instantiate(tpl, Vector3.Zero, Quaternion.Identity);
        t.Runtime.Instantiate(RecorderTemplate(journal, "b"), Vector3.Zero, Quaternion.Identity);
        // The fixed step is 0.02 s, so 0.01 s leaves the accumulator short of one step and no
        // "fixed" entry can appear in the exact list below.
        t.Host.FrameTime = 0.01f; // no physics step this frame
        t.Step();
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable", "a.start", "b.start", "a.update", "b.update", "a.late", "b.late" }, journal);
    }

    [Fact]
    public void Object_made_during_a_start_gets_its_own_start_before_its_first_update()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var child = RecorderTemplate(journal, "child");
        var parent = new ObjectTemplate("parent", o =>
        {
            var r = o.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "parent";
            // The child is made in the middle of the frame's start phase, after the runtime has
            // begun its starts, which is the case under test.
            r.OnStart = self => self.Runtime.Instantiate(child, Vector3.Zero, Quaternion.Identity);
        });
        t.Runtime.Instantiate(parent, Vector3.Zero, Quaternion.Identity);
        t.Host.FrameTime = 0.01f;
        t.Step();
        int start = journal.IndexOf("child.start");
        int update = journal.IndexOf("child.update");
        // IndexOf gives -1 for a missing entry. The child must have started within this single
        // frame, but its first update may fall in this frame or a later one, so a missing update
        // is accepted. The journal is the failure message.
        Assert.True(start >= 0 && (update < 0 || start < update), string.Join(",", journal));
        Assert.True(journal.IndexOf("child.create") < start);
    }

    /// <summary>
    /// Makes another object from within its own creation call, so that creations nest. Child must
    /// be assigned before OnCreate runs, otherwise nothing is spawned and the chain ends silently.
    /// </summary>
    sealed class Spawner : Component
    {
        public ObjectTemplate? Child;
        protected internal override void OnCreate()
        {
            if (Child != null) Runtime.Instantiate(Child, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        }
    }

    [Fact]
    public void Creation_calls_that_instantiate_inside_a_scene_build_create_the_whole_chain()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var leaf = RecorderTemplate(journal, "leaf");
        // The assignment follows AddComponent inside the builder, so Child is in place by the time
        // the spawner's creation call reads it.
        var middle = new ObjectTemplate("middle", o => o.AddComponent<Spawner>().Child = leaf);
        t.Runtime.Scenes.Register("s", rt =>
        {
            // Child is assigned after AddComponent has returned, on an active object. This works
            // only because a scene build holds creation calls back until later; were they run at
            // once, OnCreate would see null and no leaf would appear.
            for (int i = 0; i < 3; i++)
                rt.CreateObject("top" + i).AddComponent<Spawner>().Child = middle;
            rt.CreateObject("after").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "after"; });
        });
        t.Runtime.Scenes.LoadNow("s");
        // Three tops each make one middle and each middle makes one leaf, giving 3. The object
        // registered last must be created too, so the list of pending creations has to survive
        // growing while it is worked through.
        Assert.Equal(3, journal.Count(j => j == "leaf.create"));
        Assert.Contains("after.create", journal);
    }

    [Fact]
    public void Late_updates_follow_all_updates()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        for (int i = 0; i < 3; i++) t.Runtime.Instantiate(RecorderTemplate(journal, $"r{i}"), Vector3.Zero, Quaternion.Identity);
        t.Host.FrameTime = 0.01f;
        t.Step(2);
        // Drops the create, enable and start entries, and any physics step that two frames of 0.01
        // s add up to, leaving six entries a frame: three updates and three late updates.
        journal.RemoveAll(s => !s.EndsWith(".update") && !s.EndsWith(".late"));
        // Skips the six entries of the first frame, so the order is checked in a frame without
        // starts.
        var secondFrame = journal.Skip(6).ToList();
        Assert.Equal(new[] { "r0.update", "r1.update", "r2.update", "r0.late", "r1.late", "r2.late" }, secondFrame);
    }

    [Fact]
    public void A_frame_of_fifty_milliseconds_runs_two_physics_steps_and_carries_ten_over()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Runtime.Instantiate(RecorderTemplate(journal, "a"), Vector3.Zero, Quaternion.Identity);
        t.Host.FrameTime = 0.01f;
        t.Step(); // start runs; accumulator 0.01
        journal.Clear();
        t.Host.FrameTime = 0.05f;
        t.Step(); // 0.06 accumulated: three steps
        // The carried 0.01 s counts: 0.01 + 0.05 = 0.06, which is three steps of 0.02. The second
        // half of the test begins from an empty accumulator to show the plain case.
        Assert.Equal(3, journal.Count(s => s == "a.fixed"));

        using var fresh = new TestHost();
        var j2 = new List<string>();
        fresh.Runtime.Instantiate(RecorderTemplate(j2, "b"), Vector3.Zero, Quaternion.Identity);
        // A frame of no length lets the start happen without putting any time in the accumulator.
        fresh.Host.FrameTime = 0f;
        fresh.Step(); // start only
        fresh.Host.FrameTime = 0.05f;
        fresh.Step();
        // 0.05 s holds two whole steps of 0.02, so fixed time advances to 0.04 and 0.01 stays in
        // the accumulator for the next frame.
        Assert.Equal(2, j2.Count(s => s == "b.fixed"));
        Assert.Equal(0.01, fresh.Runtime.Time.Accumulator, 5);
        Assert.Equal(0.04f, fresh.Runtime.Time.FixedTime, 5);
    }

    [Fact]
    public void Frame_time_is_clamped_so_a_stall_does_not_burst_physics()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Runtime.Instantiate(RecorderTemplate(journal, "a"), Vector3.Zero, Quaternion.Identity);
        t.Host.FrameTime = 0f;
        t.Step(); // first-frame call; physics steps start next frame
        t.Host.FrameTime = 5f;
        t.Step();
        Assert.Equal(Time.MaxFrameTime, t.Runtime.Time.DeltaTime, 5);
        // 0.333 / 0.02 is 16.65, so sixteen whole steps run. Without the clamp, 5 s would owe 250
        // steps in one frame.
        Assert.Equal(16, journal.Count(s => s == "a.fixed")); // 0.333 s / 0.02 s
    }


    [Theory]
    [InlineData(1e-8f)]   // below the loop's own rounding: it never caught up
    [InlineData(0f)]
    [InlineData(0.0001f)] // three thousand steps owed by a stalled frame
    public void A_tiny_fixed_step_runs_at_most_the_cap_of_physics_steps_a_frame_and_play_goes_on(float step)
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Runtime.Instantiate(RecorderTemplate(journal, "a"), Vector3.Zero, Quaternion.Identity);
        t.Host.FrameTime = 0f;
        t.Step();
        // Changed only after the start frame, so the steps counted below all belong to frames run
        // with the tiny step.
        t.Runtime.Time.FixedDeltaTime = step;
        t.Host.FrameTime = 5f;
        t.Step();
        // At a step of 0.0001 the clamped frame owes about 3330 steps, and at 0 the debt could
        // never be paid off by subtracting. The cap is what ends the loop in these cases.
        Assert.Equal(Runtime.MaxFixedStepsPerFrame, journal.Count(s => s == "a.fixed"));
        // Time still owed when the cap is hit must be dropped, not carried over, or later frames
        // would go on paying for the stall. The 1e-7 floor gives the zero and 1e-8 cases a usable
        // upper bound.
        Assert.InRange(t.Runtime.Time.Accumulator, 0, Math.Max(step, 1e-7));

        t.Host.FrameTime = 1f / 60f;
        t.Step();
        Assert.Equal(3, journal.Count(s => s == "a.update"));
        // The count covers both timed frames: the first already gave the full cap, and the next
        // may add anything from nothing to one more cap.
        Assert.InRange(journal.Count(s => s == "a.fixed"), Runtime.MaxFixedStepsPerFrame, 2 * Runtime.MaxFixedStepsPerFrame);
    }
    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var obj = t.Runtime.Instantiate(RecorderTemplate(journal, "a"), Vector3.Zero, Quaternion.Identity);
        var killer = t.Runtime.CreateObject("killer").AddComponent<CallbackComponent>();
        bool seenAliveAfterDestroy = false;
        killer.OnUpdate = c =>
        {
            // Frames count from 1 here, so the destroy call comes in the second and last frame of
            // Step(2).
            if (c.Time.FrameCount != 2) return;
            c.Runtime.Destroy(obj);
            // Read straight after Destroy, in the same update: the object must still be unmarked
            // and still be found by name until the frame ends.
            seenAliveAfterDestroy = !obj.IsDestroyed && c.Runtime.FindByName("a") == obj;
        };
        t.Host.FrameTime = 0.01f;
        t.Step(2);
        Assert.True(seenAliveAfterDestroy);
        Assert.True(obj.IsDestroyed);
        Assert.Null(t.Runtime.FindByName("a"));
        Assert.Equal(new[] { "a.disable", "a.destroy" }, journal.TakeLast(2));
        // The destroyed object still had its late update in the frame it was destroyed.
        Assert.Equal(2, journal.Count(s => s == "a.late"));
    }

    [Fact]
    public void Deactivating_disables_components_and_stops_their_routines()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var root = t.Runtime.CreateObject("root");
        var child = root.AddChild("child");
        // The fields go through the callback because the child is active, so creation runs before
        // AddComponent returns.
        var rec = child.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "c"; });
        int ticks = 0;
        IEnumerator Counter()
        {
            while (true) { ticks++; yield return null; }
        }
        rec.StartRoutine(Counter());
        Assert.Equal(1, ticks); // ran at once up to its first wait
        t.Step(2);
        // One tick came from StartRoutine itself and one from each of the two frames, since
        // yielding null waits for the next frame.
        Assert.Equal(3, ticks);
        // Switching off the root, not the child, shows that the change reaches components further
        // down, and the disable entry is checked before any frame has run.
        root.SetActive(false);
        Assert.False(rec.IsActiveAndEnabled);
        Assert.Equal("c.disable", journal.Last());
        t.Step(3);
        Assert.Equal(3, ticks);
        // Looks only at entries from the disable onwards, as the updates of the two earlier frames
        // are legitimate.
        Assert.DoesNotContain("c.update", journal.SkipWhile(s => s != "c.disable"));
        root.SetActive(true);
        Assert.Equal("c.enable", journal.Last());
        t.Step();
        Assert.Equal(3, ticks); // the routine does not come back by itself
    }

    [Theory]
    // where the grandchild's branch goes, and whether its own object was switched off first
    [InlineData("under the inactive parent", false, false)]
    [InlineData("to the root", false, true)]
    [InlineData("to the root", true, false)]
    [InlineData("under the active parent", false, true)]
    public void Moving_a_branch_between_active_and_inactive_parents_switches_its_updates(string destination, bool branchOff, bool updates)
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var awake = t.Runtime.CreateObject("awake");
        var asleep = t.Runtime.CreateObject("asleep");
        asleep.SetActive(false);
        var branch = asleep.AddChild("branch");
        var leaf = branch.AddChild("leaf");
        var rec = leaf.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "leaf"; });
        // Switches off the branch itself. That flag belongs to the branch and stays with it
        // through every move, so under an active parent or at the root the leaf remains inactive.
        if (branchOff) branch.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);

        // Out from under the inactive parent first, so that every case starts from the same place.
        branch.Transform.SetParent(awake.Transform);
        // The "under the active parent" case matches neither test and simply stays under awake.
        // For this one the leaf has been active for a moment and must be switched off again.
        if (destination == "under the inactive parent") branch.Transform.SetParent(asleep.Transform);
        else if (destination == "to the root") branch.Transform.SetParent(null);
        // Removes entries caused by the moves, so the counts below come from the two frames alone:
        // two updates and two late updates if active, none otherwise.
        journal.Clear();
        t.Host.FrameTime = 0.01f;
        t.Step(2);

        Assert.Equal(updates, leaf.ActiveInHierarchy);
        Assert.Equal(updates, rec.IsActiveAndEnabled);
        Assert.Equal(updates ? 2 : 0, journal.Count(s => s == "leaf.update"));
        Assert.Equal(updates ? 2 : 0, journal.Count(s => s == "leaf.late"));
    }

    [Fact]
    public void Components_added_to_an_inactive_object_are_created_when_it_activates()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var obj = t.Runtime.CreateObject("o");
        obj.SetActive(false);
        // Journal can be set afterwards without a callback because the object is inactive and its
        // creation call waits. If it ran at once, OnCreate would throw on the null journal.
        var rec = obj.AddComponent<Recorder>();
        rec.Journal = journal;
        rec.Label = "r";
        Assert.Empty(journal);
        obj.SetActive(true);
        Assert.Equal(new[] { "r.create", "r.enable" }, journal);
        // Switching the component off and on takes effect at once, without a frame, and gives
        // disable and enable but no second create.
        rec.Enabled = false;
        rec.Enabled = true;
        Assert.Equal(new[] { "r.create", "r.enable", "r.disable", "r.enable" }, journal);
    }

    [Fact]
    public void Components_can_be_added_and_removed_while_running()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var obj = t.Runtime.CreateObject("o");
        t.Step();
        var rec = obj.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "r"; });
        Assert.Equal(new[] { "r.create", "r.enable" }, journal);
        t.Host.FrameTime = 0.01f;
        t.Step();
        t.Runtime.Destroy(rec);
        // Destroying a component is deferred like destroying an object: it can still be fetched
        // until the next frame has ended.
        Assert.Same(rec, obj.GetComponent<Recorder>());
        t.Step();
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.False(obj.IsDestroyed);
        Assert.Equal("r.destroy", journal.Last());
        // The total after removal is taken as the baseline; two more frames must not raise it,
        // which would happen if the component were still in an update list.
        int updates = journal.Count(s => s == "r.update");
        t.Step(2);
        Assert.Equal(updates, journal.Count(s => s == "r.update"));
    }

    [Fact]
    public void Search_by_tag_follows_retagging_in_the_order_objects_were_made()
    {
        using var t = new TestHost();
        var rt = t.Runtime;
        var made = Enumerable.Range(0, 6).Select(i => rt.CreateObject("o" + i)).ToList();
        // Tagged out of order, one retagged away and back, one taken out of play, one destroyed.
        made[4].Tag = "Shootable";
        made[1].Tag = "Shootable";
        made[3].Tag = "Shootable";
        made[0].Tag = "Dollar";
        made[0].Tag = "Shootable";
        made[5].Tag = "Shootable";
        made[3].Tag = Tags.Untagged;
        made[5].Tag = "Dollar";
        rt.Destroy(made[1]);
        // Needed for the destruction of o1 to take effect before the searches.
        t.Step();
        var found = new List<SceneObject>();
        rt.FindAllWithTag("Shootable", found);

        // Object 4 was tagged first, yet o0 leads: results follow creation order, not tagging
        // order. Of the others once tagged, o1 is destroyed, o3 is untagged again and o5 is now
        // "Dollar".
        Assert.Equal(new[] { "o0", "o4" }, found.Select(o => o.Name));
        Assert.Same(made[0], rt.FindWithTag("Shootable"));
        Assert.Same(made[5], rt.FindWithTag("Dollar"));
        Assert.Null(rt.FindWithTag("Nobody has this"));
        found.Clear();
        rt.FindAllWithTag(Tags.Untagged, found);
        // o2 was never tagged and o3 was returned to the untagged state, so both a default and a
        // restored tag must be found.
        Assert.Equal(new[] { "o2", "o3" }, found.Select(o => o.Name));
    }

    [Fact]
    public void Find_by_tag_and_by_type_skip_inactive_and_destroyed()
    {
        using var t = new TestHost();
        var a = t.Runtime.CreateObject("a");
        a.Tag = "Player";
        var b = t.Runtime.CreateObject("b");
        b.Tag = "Player";
        // Leaves b with the same tag as a but inactive, so the searches below must tell them apart
        // by state and not by tag.
        b.SetActive(false);
        b.AddComponent<CallbackComponent>();
        Assert.Same(a, t.Runtime.FindWithTag("Player"));
        var all = new List<SceneObject>();
        t.Runtime.FindAllWithTag("Player", all);
        Assert.Equal(new[] { a }, all);
        Assert.Null(t.Runtime.FindObjectOfType<CallbackComponent>());
        Assert.NotNull(t.Runtime.FindObjectOfType<CallbackComponent>(includeInactive: true));
        // Takes effect without a frame, unlike Destroy. The search must then give null and not
        // fall back to b, which carries the tag but is inactive.
        t.Runtime.DestroyImmediate(a);
        Assert.Null(t.Runtime.FindWithTag("Player"));
        Assert.NotEqual(a.Id, b.Id);
    }
}

/// <summary>A component whose per-frame behaviour is given by the test.</summary>
sealed class CallbackComponent : Component
{
    /// <summary>
    /// While this is null an update does nothing, so the component can also serve as a plain type
    /// to search for.
    /// </summary>
    public Action<CallbackComponent>? OnUpdate;
    protected internal override void Update() => OnUpdate?.Invoke(this);
}
