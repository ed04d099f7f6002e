/*
 * Tests routines, which are iterators the engine resumes at chosen points of a frame, and the
 * loading of scenes. Routines log the frame in which they resume, or count their resumes, which
 * shows the Step that did the work. Scene tests register builder delegates by name, run them at
 * once through LoadNow or over later frames through Load, and then look objects up by name to see
 * what is left.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineAndSceneTests
{
    /// <summary>
    /// Frames last 0.1 s. The 0.25 s wait begins in frame 1 at 0.1 s, is due at 0.35 s, and so ends
    /// in frame 4. Physics steps of that frame are already over, so the FixedStep wait ends in
    /// frame 5, and the end-of-frame wait later in the same frame.
    /// </summary>
    [Fact]
    public void Routines_wait_for_frames_seconds_physics_steps_and_the_end_of_frame()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.1f;
        var owner = t.Runtime.CreateObject("o").AddComponent<CallbackComponent>();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add($"begin@{owner.Time.FrameCount}");
            yield return null;
            log.Add($"frame@{owner.Time.FrameCount}");
            yield return Wait.Seconds(0.25f);
            log.Add($"seconds@{owner.Time.FrameCount}");
            yield return Wait.FixedStep;
            log.Add($"fixed@{owner.Time.FrameCount}:{owner.Time.InFixedStep}");
            yield return Wait.EndOfFrame;
            log.Add($"end@{owner.Time.FrameCount}");
            // A yielded iterator starts at once and runs to its end before Body goes on, so its
            // own wait delays Body as well.
            yield return Inner();
            log.Add("after-inner");
        }
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
        }
        var r = owner.StartRoutine(Body());
        Assert.Equal(new[] { "begin@0" }, log);
        t.Step(8);
        Assert.Equal(new[] { "begin@0", "frame@1", "seconds@4", "fixed@5:True", "end@5", "inner", "after-inner" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_stopped_routine_never_resumes_and_destroying_the_owner_stops_it()
    {
        using var t = new TestHost();
        var owner = t.Runtime.CreateObject("o").AddComponent<CallbackComponent>();
        int ticks = 0;
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        var r = owner.StartRoutine(Loop());
        owner.StopRoutine(r);
        t.Step(3);
        Assert.Equal(1, ticks);
        // This routine ticks once inside StartRoutine and once in the next frame, taking the count
        // from 1 to 3.
        owner.StartRoutine(Loop());
        t.Step();
        Assert.Equal(3, ticks);
        t.Runtime.Destroy(owner.GameObject);
        t.Step(3);
        Assert.Equal(4, ticks); // ran in the frame of the destroy call, then never again
    }

    /// <summary>
    /// Journals teardown only, labelled with the object's name so that several objects can share
    /// one list.
    /// </summary>
    sealed class Listener : Component
    {
        public List<string> Journal = null!;
        protected internal override void OnDisable() => Journal.Add($"{Name}.disable");
        protected internal override void OnDestroy() => Journal.Add($"{Name}.destroy");
    }

    [Fact]
    public void Loading_a_scene_replaces_the_old_one_over_frames_and_keeps_survivors()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Runtime.Scenes.Register("first", rt =>
        {
            rt.CreateObject("old").AddComponent<Listener>(l => l.Journal = journal);
            rt.CreateObject("old-root").AddChild("old-child").AddComponent<Listener>(l => l.Journal = journal);
        });
        t.Runtime.Scenes.Register("second", rt => rt.CreateObject("new").AddComponent<Listener>(l => l.Journal = journal));
        t.Runtime.Scenes.LoadNow("first");
        // Made outside the scene builders and marked as kept, so the same instance has to be found
        // after the load.
        var keeper = t.Runtime.CreateObject("keeper");
        keeper.AddComponent<Listener>(l => l.Journal = journal);
        t.Runtime.KeepAcrossScenes(keeper);
        t.Step();

        var op = t.Runtime.Scenes.Load("second");
        // Load only requests the change: when it returns, the old objects are still in place, and
        // stepping frames completes the switch.
        Assert.False(op.IsDone);
        Assert.NotNull(t.Runtime.FindByName("old"));
        t.Host.RunUntil(() => op.IsDone, 10);
        Assert.Null(t.Runtime.FindByName("old"));
        Assert.Null(t.Runtime.FindByName("old-child"));
        Assert.NotNull(t.Runtime.FindByName("new"));
        Assert.Same(keeper, t.Runtime.FindByName("keeper"));
        Assert.Equal("second", t.Runtime.Scenes.ActiveScene);
        foreach (var name in new[] { "old", "old-child" })
        {
            Assert.Contains($"{name}.disable", journal);
            Assert.True(journal.IndexOf($"{name}.disable") < journal.IndexOf($"{name}.destroy"));
        }
        Assert.DoesNotContain("keeper.destroy", journal);
        Assert.DoesNotContain("new.destroy", journal);
    }

    [Fact]
    public void An_added_scene_keeps_the_current_objects()
    {
        using var t = new TestHost();
        t.Runtime.Scenes.Register("a", rt => rt.CreateObject("from-a"));
        t.Runtime.Scenes.Register("b", rt => rt.CreateObject("from-b"));
        t.Runtime.Scenes.LoadNow("a");
        var op = t.Runtime.Scenes.Load("b", SceneLoadMode.Add);
        t.Host.RunUntil(() => op.IsDone, 10);
        Assert.NotNull(t.Runtime.FindByName("from-a"));
        Assert.NotNull(t.Runtime.FindByName("from-b"));
    }
}
