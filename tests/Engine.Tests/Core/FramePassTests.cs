/*
 * Checks which frame calls components get, and which live lists the runtime holds, while hooks
 * change the scene from inside a pass. The table-driven theory arranges one change on a new
 * Layout, steps one or two frames and compares the joined journal with a written sequence; a
 * separate test does the same for a scene replaced in mid-pass. The random theory has no written
 * sequence: it works out the expected live lists from the runtime's components after each action.
 * Layout's warm-up frame must be over before a case is arranged, because the sequences count on
 * the first starts being done.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// What a frame pass calls when the calls themselves switch components and objects on and off, add,
/// destroy, re-parent and pool them. The expected sequences are those of the pass that visited every
/// registered component in the order of addition and asked each whether it was live.
/// </summary>
public sealed class FramePassTests
{
    /// <summary>Notes its start and frame calls; a case hooks what it does in them.</summary>
    sealed class Probe : Component
    {
        public List<string> Journal = null!;
        public string Label = "?";
        /// <summary>
        /// The frame calls pass these by reference to Run, which empties them; a case that wants to
        /// act again must set the hook again.
        /// </summary>
        public Action? OnFixed, OnUpdate, OnLate;

        protected internal override void Start() => Journal.Add(Label + ".s");
        protected internal override void FixedUpdate() { Journal.Add(Label + ".f"); Run(ref OnFixed); }
        protected internal override void Update() { Journal.Add(Label + ".u"); Run(ref OnUpdate); }
        protected internal override void LateUpdate() { Journal.Add(Label + ".l"); Run(ref OnLate); }

        // A hook runs once: the case's frame is the only one it acts in.
        static void Run(ref Action? hook)
        {
            // The field is emptied before the call, not after, so that a hook can install its own
            // successor. The case with two fixed steps does so, and clearing afterwards would wipe
            // out the second hook.
            var h = hook;
            hook = null;
            h?.Invoke();
        }
    }

    /// <summary>
    /// Objects made in this order: X (probe A), P (B) with child Q (probe Q), Y (C), and Z (E), off
    /// from the start so E is never created until Z comes on; and S, a pooled instance that ran
    /// its first frame and was returned. Probes are added, and so called, in the order A B Q C E S.
    /// </summary>
    sealed class Layout : IDisposable
    {
        public readonly List<string> Journal = new();
        public readonly TestHost Host = new();
        public readonly SceneObject X, P, Q, Y, Z;
        public readonly Probe A, B, QProbe, C, E;
        public readonly ObjectTemplate STemplate;
        public SceneObject S;
        public Runtime Rt => Host.Runtime;

        public Layout()
        {
            // The order of these lines is the order of calls in the expected sequences, so moving
            // one changes nearly all of them.
            X = Rt.CreateObject("X"); A = Add(X, "A");
            P = Rt.CreateObject("P"); B = Add(P, "B");
            Q = P.AddChild("Q"); QProbe = Add(Q, "Q");
            Y = Rt.CreateObject("Y"); C = Add(Y, "C");
            Z = Rt.CreateObject("Z"); Z.SetActive(false); E = Add(Z, "E");
            STemplate = new ObjectTemplate("S", o => Add(o, "S"));
            S = Rt.Pool.Spawn(STemplate, Vector3.Zero, Quaternion.Identity);
            Host.Host.FrameTime = 0.005f; // no physics step unless a case asks for one
            // This frame gets the starts of A, B, Q, C and S out of the way. After it, a sequence
            // shows ".s" only for a probe that had not started yet, such as E or an added D.
            Host.Step();
            // S goes back only after its first frame, so a later spawn hands out an instance that
            // has already started: the cases show S.u with no S.s before it.
            Rt.Pool.Despawn(S);
            Journal.Clear();
        }

        /// <summary>
        /// Looked up through S at each use, because Spawn assigns S anew.
        /// </summary>
        public Probe SProbe => S.GetComponent<Probe>()!;

        public Probe Add(SceneObject o, string label) =>
            o.AddComponent<Probe>(p => { p.Journal = Journal; p.Label = label; });

        public void Spawn() => S = Rt.Pool.Spawn(STemplate, Vector3.Zero, Quaternion.Identity);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Only the names go to the theory, which finds the delegates by name, so each test case is
    /// shown by a readable string.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    /// <summary>
    /// Each entry pairs a change with the calls it should lead to; " | " parts the first frame from
    /// a second. A call depends on the state at the moment its turn comes. When C's update enables
    /// A, A's turn in that pass is over, so A.u is missing, but the late pass is still ahead and
    /// A.l appears. When A's update adds D to X, D waits for the next frame, gets D.s before the
    /// updates, and is called after C although it sits on the first object.
    /// </summary>
    static readonly Dictionary<string, (Action<Layout> arrange, string expected)> s_cases = new()
    {
        ["nothing happens"] = (_ => { }, "A.u B.u Q.u C.u A.l B.l Q.l C.l"),
        ["an earlier one disables a later one"] = (l => l.A.OnUpdate = () => l.C.Enabled = false,
            "A.u B.u Q.u A.l B.l Q.l"),
        ["a later one disables an earlier one"] = (l => l.C.OnUpdate = () => l.A.Enabled = false,
            "A.u B.u Q.u C.u B.l Q.l C.l"),
        ["an earlier one enables a later one"] = (l => { l.C.Enabled = false; l.A.OnUpdate = () => l.C.Enabled = true; },
            "A.u B.u Q.u C.u A.l B.l Q.l C.l"),
        ["a later one enables an earlier one"] = (l => { l.A.Enabled = false; l.C.OnUpdate = () => l.A.Enabled = true; },
            "B.u Q.u C.u A.l B.l Q.l C.l"),
        ["one disables itself"] = (l => l.B.OnUpdate = () => l.B.Enabled = false,
            "A.u B.u Q.u C.u A.l Q.l C.l"),
        ["one switches itself off and on"] = (l => l.B.OnUpdate = () => { l.B.Enabled = false; l.B.Enabled = true; },
            "A.u B.u Q.u C.u A.l B.l Q.l C.l"),
        ["an object with a child goes off"] = (l => l.A.OnUpdate = () => l.P.SetActive(false),
            "A.u C.u A.l C.l"),
        ["an object with a child comes on"] = (l => { l.P.SetActive(false); l.A.OnUpdate = () => l.P.SetActive(true); },
            "A.u B.u Q.u C.u A.l B.l Q.l C.l"),
        ["a parent goes off under its own child's call"] = (l => l.QProbe.OnUpdate = () => l.P.SetActive(false),
            "A.u B.u Q.u C.u A.l C.l"),
        ["a child moves under an object that is off"] = (l => { l.Y.SetActive(false); l.A.OnUpdate = () => l.Q.Transform.SetParent(l.Y.Transform); },
            "A.u B.u A.l B.l"),
        ["a later one is destroyed at once"] = (l => l.A.OnUpdate = () => l.Rt.DestroyImmediate(l.P),
            "A.u C.u A.l C.l"),
        ["a later component is destroyed at once"] = (l => l.A.OnUpdate = () => l.Rt.DestroyImmediate(l.C),
            "A.u B.u Q.u A.l B.l Q.l"),
        ["a later one is destroyed at the frame's end"] = (l => l.A.OnUpdate = () => l.Rt.Destroy(l.P),
            "A.u B.u Q.u C.u A.l B.l Q.l C.l"),
        ["one is added"] = (l => l.A.OnUpdate = () => l.Add(l.X, "D"),
            "A.u B.u Q.u C.u A.l B.l Q.l C.l | D.s A.u B.u Q.u C.u D.u A.l B.l Q.l C.l D.l"),
        ["one never made comes on"] = (l => l.B.OnUpdate = () => l.Z.SetActive(true),
            "A.u B.u Q.u C.u A.l B.l Q.l C.l | E.s A.u B.u Q.u C.u E.u A.l B.l Q.l C.l E.l"),
        ["one comes on before its first frame and goes off again"] = (l => l.A.OnUpdate = () => { l.Z.SetActive(true); l.Z.SetActive(false); },
            "A.u B.u Q.u C.u A.l B.l Q.l C.l | A.u B.u Q.u C.u A.l B.l Q.l C.l"),
        ["a returned instance is spawned"] = (l => l.A.OnUpdate = l.Spawn,
            "A.u B.u Q.u C.u S.u A.l B.l Q.l C.l S.l"),
        ["spawned, then returned before its turn"] = (l => { l.A.OnUpdate = l.Spawn; l.C.OnUpdate = () => l.Rt.Pool.Despawn(l.S); },
            "A.u B.u Q.u C.u A.l B.l Q.l C.l"),
        ["spawned and returned, then spawned again"] = (l => l.A.OnUpdate = () => { l.Spawn(); l.Rt.Pool.Despawn(l.S); l.Spawn(); },
            "A.u B.u Q.u C.u S.u A.l B.l Q.l C.l S.l"),
        ["an instance returns itself in its update"] = (l => { l.Spawn(); l.SProbe.OnUpdate = () => l.Rt.Pool.Despawn(l.S); },
            "A.u B.u Q.u C.u S.u A.l B.l Q.l C.l"),
        ["a late call switches a later one off"] = (l => l.B.OnLate = () => l.C.Enabled = false,
            "A.u B.u Q.u C.u A.l B.l Q.l"),
        ["an update switches one off for its late call"] = (l => l.C.OnUpdate = () => l.A.Enabled = false,
            "A.u B.u Q.u C.u B.l Q.l C.l"),
        ["a fixed step switches one off"] = (l => { l.Host.Host.FrameTime = 0.04f; l.A.OnFixed = () => l.C.Enabled = false; },
            "A.f B.f Q.f A.f B.f Q.f A.u B.u Q.u A.l B.l Q.l"),
        ["a later fixed step switches one back on"] = (l =>
        {
            l.Host.Host.FrameTime = 0.04f; l.C.Enabled = false;
            // The frame holds two fixed steps. In the first, A's hook only installs the inner one,
            // and C, being off, is passed over: A.f B.f Q.f. In the second, the inner hook enables
            // C before its turn, so C.f follows Q.f.
            l.A.OnFixed = () => l.A.OnFixed = () => l.C.Enabled = true;
        },
            "A.f B.f Q.f A.f B.f Q.f C.f A.u B.u Q.u C.u A.l B.l Q.l C.l"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pass_calls_what_is_live_when_its_turn_comes(string name)
    {
        var (arrange, expected) = s_cases[name];
        using var l = new Layout();
        // Changes made directly in arrange happen before the frame; those put in hooks happen
        // during it.
        arrange(l);
        l.Host.Step();
        var frames = new List<string> { string.Join(' ', l.Journal) };
        // The second frame is run only where the expected text has one. The journal is cleared
        // between them so that each string holds one frame.
        if (expected.Contains('|'))
        {
            l.Journal.Clear();
            l.Host.Step();
            frames.Add(string.Join(' ', l.Journal));
        }
        Assert.Equal(expected, string.Join(" | ", frames));
    }

    [Fact]
    public void A_scene_replaced_at_once_during_a_pass_ends_the_pass_for_what_it_took_away()
    {
        using var t = new TestHost();
        var rt = t.Runtime;
        var journal = new List<string>();
        Probe first = null!;
        rt.Scenes.Register("old", r =>
        {
            for (int i = 0; i < 4; i++)
            {
                var p = r.CreateObject("o" + i).AddComponent<Probe>(p => { p.Journal = journal; p.Label = "old" + p.GameObject.Name; });
                // Keeps the probe made first, whose update comes first, so the three others are
                // still waiting for their turn when the scene is replaced.
                first ??= p;
            }
        });
        rt.Scenes.Register("new", r => r.CreateObject("n").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "new"; }));
        rt.Scenes.LoadNow("old");
        t.Host.FrameTime = 0.005f;
        t.Step();
        // Drops the starts and calls of the old scene's first frame, leaving only the frame under
        // test.
        journal.Clear();
        // The old scene's objects are destroyed and flushed in the middle of the update pass.
        first.OnUpdate = () => rt.Scenes.LoadNow("new");
        t.Step();
        // One entry proves three things: the other old probes get no update, no old probe gets a
        // late call, not even the one that was running, and the new probe does not join the frame
        // in progress. Its start comes first in the next one.
        Assert.Equal("oldo0.u", string.Join(' ', journal));
        journal.Clear();
        t.Step();
        Assert.Equal("new.s new.u new.l", string.Join(' ', journal));
    }

    /// <summary>A component of a class with an update body only.</summary>
    sealed class Ticker : Component
    {
        /// <summary>
        /// Unlike a Probe's hook this one stays after a call, so a ticker can act in many frames.
        /// </summary>
        public Action? OnTick;
        protected internal override void Update() => OnTick?.Invoke();
    }

    /// <summary>No frame body at all: never in a live list.</summary>
    sealed class Quiet : Component { }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Live_lists_hold_exactly_the_live_components_through_random_play(int seed)
    {
        // The seed fixes the series of random choices, so a failing case can be run again with the
        // same actions.
        using var t = new TestHost();
        var rt = t.Runtime;
        var rng = new Random(seed);
        var objects = new List<SceneObject>();
        // The pooled tickers get no OnTick, so they fill the update list, on parent and child
        // alike, without acting themselves.
        var template = new ObjectTemplate("pooled", o => { o.AddComponent<Ticker>(); o.AddChild("part").AddComponent<Ticker>(); });
        var spawned = new List<SceneObject>();
        t.Host.FrameTime = 0.013f;

        void Check(string after)
        {
            foreach (var phase in new[] { FramePhases.FixedUpdate, FramePhases.Update, FramePhases.LateUpdate })
            {
                // The slow but plain definition of live: has a body for the phase, has started,
                // and is active and enabled. SequenceEqual then compares order as well as content,
                // so a component put back in the wrong place fails.
                var expected = rt.AllComponents.Where(c => (c.Phases & phase) != 0 && c.Started && c.IsActiveAndEnabled).ToList();
                var live = rt.LiveList(phase);
                var actual = Enumerable.Range(0, live.Count).Select(i => live[i]).ToList();
                Assert.True(expected.SequenceEqual(actual), $"{phase} list after {after}: {actual.Count} held, {expected.Count} live");
            }
        }

        SceneObject? AnyObject()
        {
            // Destroyed objects are dropped before the draw. Pooled instances are never in this
            // list, so the other actions do not pick them.
            objects.RemoveAll(o => o.IsDestroyed);
            return objects.Count == 0 ? null : objects[rng.Next(objects.Count)];
        }

        void AddTo(SceneObject o)
        {
            switch (rng.Next(3))
            {
                // Acts in about one tick of four, while the Probe below acts once, in its first
                // update. Both run inside the update pass, so Act's check also sees the lists in
                // mid-pass.
                case 0: o.AddComponent<Ticker>(k => k.OnTick = () => { if (rng.Next(4) == 0) { Act(inPass: true); } }); break;
                case 1: o.AddComponent<Probe>(p => { p.Journal = new List<string>(); p.OnUpdate = () => Act(inPass: true); }); break;
                default: o.AddComponent<Quiet>(); break;
            }
        }

        void Act(bool inPass)
        {
            // Next excludes its upper bound: inside a pass the draw is 0 to 8, which leaves out 9,
            // the default branch, and so never starts a frame within a frame.
            int op = rng.Next(inPass ? 9 : 10);
            var o = AnyObject();
            string what = "op " + op + (inPass ? " in a pass" : "");
            switch (op)
            {
                case 0:
                    var cs = o?.Components;
                    if (cs is { Count: > 0 }) { var c = cs[rng.Next(cs.Count)]; c.Enabled = !c.Enabled; }
                    break;
                case 1: o?.SetActive(!o.ActiveSelf); break;
                case 2:
                    var to = AnyObject();
                    // A target below o is refused, as it would make a loop in the hierarchy. Then,
                    // and in one of three draws otherwise, o goes to the root instead.
                    if (o != null && (to == null || !to.Transform.IsChildOf(o.Transform)) && rng.Next(3) > 0) o.Transform.SetParent(to?.Transform);
                    else o?.Transform.SetParent(null);
                    break;
                case 3: if (o != null) AddTo(o); break;
                case 4:
                    var made = o != null && rng.Next(2) == 0 ? o.AddChild("c") : rt.CreateObject("o");
                    objects.Add(made);
                    AddTo(made);
                    break;
                case 5: if (o != null && rng.Next(3) == 0) rt.DestroyImmediate(o); else rt.Destroy(o); break;
                case 6:
                    var list = o?.Components;
                    if (list is { Count: > 0 }) { var victim = list[rng.Next(list.Count)]; if (rng.Next(2) == 0) rt.DestroyImmediate(victim); else rt.Destroy(victim); }
                    break;
                case 7: spawned.Add(rt.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity)); break;
                case 8:
                    // Removing the entry with the return keeps an instance from being despawned
                    // twice.
                    if (spawned.Count > 0) { int i = rng.Next(spawned.Count); rt.Pool.Despawn(spawned[i]); spawned.RemoveAt(i); }
                    break;
                default:
                    t.Step();
                    what = "a frame";
                    break;
            }
            Check(what);
        }

        // The world starts empty, so until an action makes an object, those that need one do
        // nothing.
        for (int i = 0; i < 12; i++) Act(inPass: false);
        for (int i = 0; i < 1500; i++)
        {
            // Enough objects to act on; frames often enough for starts, passes and flushes.
            if (objects.Count(x => !x.IsDestroyed) < 8) { var n = rt.CreateObject("o"); objects.Add(n); AddTo(n); AddTo(n); }
            Act(inPass: false);
            // This gives 300 frames over the 1500 rounds, besides those Act draws itself.
            if (i % 5 == 0) { t.Step(); Check("a frame"); }
        }
    }
}
