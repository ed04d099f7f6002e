/*
 * Pins down how a GameEvent walks its listeners when their responses change the list or raise
 * events in the middle of the walk. Each test builds a small Scene whose listeners write their
 * names into Calls, raises the event and compares the order. Listeners register while they are
 * added, so most tests raise at once without stepping a frame. The list is walked from its end to
 * its start, and the expected orders follow from that.
 */
using Engine;
using Engine.Diagnostics;

namespace Game.Tests.Core;

public class GameEventTests
{
    /// <summary>
    /// One event, one shared parent and one call record for a test. Deactivating Parent disables
    /// all listeners made by Add in one go.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly GameEvent Event;
        public readonly List<string> Calls = new();
        public readonly SceneObject Parent;

        public Scene()
        {
            Event = Host.Runtime.CreateAsset<GameEvent>("RunnerStart");
            Parent = Host.Runtime.CreateObject("Listeners");
        }

        /// <summary>A listener object under the shared parent whose response records its name.</summary>
        public GameEventListener Add(string name, Action? also = null)
        {
            var obj = Host.Runtime.CreateObject(name);
            obj.Transform.SetParent(Parent.Transform);
            return obj.AddComponent<GameEventListener>(l =>
            {
                l.gameEvent = Event;
                // The name is recorded before the extra action is bound, so a listener shows up in
                // Calls even when that action disables it or raises another event.
                l.response.Bind(() =>
                {
                    Calls.Add(name);
                    Host.Runtime.Log.Info("response " + name);
                });
                if (also != null) l.response.Bind(also);
            });
        }

        /// <summary>
        /// Calls is cleared first, so it holds the responses to the latest Raise only. A response
        /// that raises again has to use Event.Raise directly, or it would wipe the record of the
        /// outer walk.
        /// </summary>
        public void Raise()
        {
            Calls.Clear();
            Event.Raise();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Listeners_respond_from_the_last_registered_to_the_first_after_one_log_line()
    {
        using var s = new Scene();
        s.Add("A");
        s.Add("B");
        s.Add("C");
        s.Host.Step();
        // Drops whatever the setup and the first frame logged, so the exact list below holds only
        // lines from the raise.
        s.Host.Log.Clear();

        s.Raise();

        Assert.Equal(["C", "B", "A"], s.Calls);
        Assert.Equal(["GameEvent: RunnerStart", "response C", "response B", "response A"], s.Host.Log.Texts());
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_and_unknown_unregisters_change_nothing()
    {
        using var s = new Scene();
        var a = s.Add("A");
        var b = s.Add("B");
        s.Event.RegisterListener(a);
        // The stranger listens to an event of its own and so was never in this list; removing it
        // must neither throw nor disturb A and B.
        s.Event.UnregisterListener(s.Host.Runtime.CreateObject("Stranger").AddComponent<GameEventListener>(l => l.gameEvent = new GameEvent()));

        Assert.Equal([a, b], s.Event.eventListeners);
        s.Raise();
        Assert.Equal(["B", "A"], s.Calls);
    }

    [Fact]
    public void A_listener_that_disables_itself_skips_nobody_and_is_gone_next_time()
    {
        using var s = new Scene();
        // Declared before it is assigned because the response captures it; the lambda runs only at
        // the raise, when b is set.
        GameEventListener? b = null;
        s.Add("A");
        b = s.Add("B", () => b!.GameObject.SetActive(false));
        s.Add("C");

        s.Raise();
        Assert.Equal(["C", "B", "A"], s.Calls);

        s.Raise();
        Assert.Equal(["C", "A"], s.Calls);
    }

    [Fact]
    public void A_listener_enabled_during_a_raise_answers_from_the_next_raise()
    {
        using var s = new Scene();
        bool added = false;
        s.Add("A", () =>
        {
            // Without this guard the second raise would add another D.
            if (added) return;
            added = true;
            s.Add("D");
        });
        s.Add("B");

        s.Raise();
        // D is appended at the end of the list while the walk is already at A, the first entry, so
        // the downward walk has passed its place.
        Assert.Equal(["B", "A"], s.Calls);

        s.Raise();
        Assert.Equal(["D", "B", "A"], s.Calls);
    }

    [Theory]
    [InlineData("C", new[] { "C" })]
    [InlineData("B", new[] { "C", "B" })]
    public void A_response_that_takes_every_listener_away_ends_the_walk_safely(string closer, string[] expected)
    {
        using var s = new Scene();
        // Disabling the parent unregisters all three at once. When C does it nobody else is
        // called; when B does it C has already answered and A is never reached.
        foreach (var name in new[] { "A", "B", "C" })
            s.Add(name, name == closer ? () => s.Parent.SetActive(false) : null);

        s.Raise();

        Assert.Equal(expected, s.Calls);
        Assert.Empty(s.Event.eventListeners);
        s.Raise();
        Assert.Empty(s.Calls);
    }

    [Theory]
    [InlineData(new[] { "A" }, new[] { "C", "B" })]
    [InlineData(new[] { "A", "B" }, new[] { "C" })]
    [InlineData(new[] { "B" }, new[] { "C", "A" })]
    public void A_top_response_that_removes_listeners_below_it_is_not_called_again(string[] removed, string[] expected)
    {
        using var s = new Scene();
        var byName = new Dictionary<string, GameEventListener>();
        foreach (var name in new[] { "A", "B" }) byName[name] = s.Add(name);
        // C stands at index 2. Once A is removed the list is B, C, and a walk that merely counted
        // down to index 1 would meet C a second time; the expected orders rule that out.
        s.Add("C", () =>
        {
            foreach (var name in removed) byName[name].GameObject.SetActive(false);
        });

        s.Raise();

        Assert.Equal(expected, s.Calls);
    }

    [Fact]
    public void A_response_that_raises_its_own_event_again_gives_each_walk_its_own_listeners()
    {
        using var s = new Scene();
        int depth = 0;
        s.Add("A");
        s.Add("B", () =>
        {
            // Only the first call of B raises again. The inner walk runs B and A to its end, then
            // the outer walk goes on with A, which gives B, B, A, A.
            if (depth++ == 0) s.Event.Raise();
        });

        s.Raise();

        Assert.Equal(["B", "B", "A", "A"], s.Calls);
    }

    [Fact]
    public void A_response_may_raise_another_event_which_completes_first()
    {
        using var s = new Scene();
        var inner = s.Host.Runtime.CreateAsset<GameEvent>("GameEnd");
        s.Add("A");
        s.Add("B", inner.Raise);
        s.Host.Runtime.CreateObject("Inner").AddComponent<GameEventListener>(l =>
        {
            // This response writes to Calls but not to the log, so the inner event leaves only its
            // own line there.
            l.gameEvent = inner;
            l.response.Bind(() => s.Calls.Add("inner"));
        });
        s.Host.Log.Clear();

        s.Raise();

        Assert.Equal(["B", "inner", "A"], s.Calls);
        Assert.Equal(["GameEvent: RunnerStart", "response B", "GameEvent: GameEnd", "response A"], s.Host.Log.Texts());
    }

    [Fact]
    public void Destroyed_listeners_leave_the_list_at_the_end_of_the_frame()
    {
        using var s = new Scene();
        var a = s.Add("A");
        s.Add("B");
        s.Host.Runtime.Destroy(a.GameObject);
        // Destroy takes effect at the end of a frame, so one has to run before the raise.
        s.Host.Step();

        s.Raise();
        Assert.Equal(["B"], s.Calls);
    }
}
