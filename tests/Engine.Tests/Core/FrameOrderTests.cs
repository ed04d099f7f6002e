/*
 * Records one frame of the runtime and compares it with a fixed list of steps and calls. The step
 * observer, the probes, the routines and the callbacks all write to one Journal, so their entries
 * interleave in the order they happen. A warm-up frame runs first with recording off, to get
 * routines waiting, a button pressed and a scene load under way. Recording is then switched on for
 * a single step, and the journal must equal the list exactly.
 */
using System.Collections;
using System.Numerics;
using Engine.Cameras;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>
/// One real frame in which every kind of call happens once, recorded together with the steps of
/// <see cref="Runtime.Tick"/> as they begin. The expected list is the frame order as documented.
/// </summary>
public sealed class FrameOrderTests
{
    /// <summary>
    /// An entry starting with "step" marks the beginning of a step, and the entries after it are
    /// the calls made during that step. StartClock and InterpolateBodies make none that are
    /// recorded. A change in the frame order has to be made here too.
    /// </summary>
    static readonly string[] DocumentedFrame =
    [
        "step StartClock",
        "step PressButtons", "button click",
        "step RunFixedSteps", "FixedUpdate", "OnTriggerEnter", "fixed-step routine",
        "step InterpolateBodies",
        "step RunStarts", "Start",
        "step RunUpdates", "Update",
        "step ResumeRoutines", "frame routine",
        "step AdvanceSceneLoads", "scene build",
        "step AdvanceTweens", "tween update",
        "step RunLateUpdates", "LateUpdate",
        "step PlaceCameras", "camera extension",
        "step Render", "render",
        "step EndFrame", "end-of-frame routine", "OnDestroy",
    ];

    sealed class Journal
    {
        public readonly List<string> Calls = new();
        public bool Recording;
        readonly HashSet<string> _seen = new();

        // Each kind of call is written once, the first time it happens in the recorded frame.
        public void Add(string call)
        {
            // Recording is tested first, so calls in the warm-up frame are not remembered as seen
            // and can still be written in the recorded one.
            if (Recording && _seen.Add(call)) Calls.Add(call);
        }
    }

    sealed class Probe : Component
    {
        public Journal Journal = null!;
        /// <summary>
        /// Set for one probe only, so that an OnDestroy falls within the recorded frame. It is
        /// requested during Update but expected in EndFrame.
        /// </summary>
        public bool DestroyOnUpdate;

        protected internal override void Start() => Journal.Add("Start");
        protected internal override void FixedUpdate() => Journal.Add("FixedUpdate");
        protected internal override void Update()
        {
            Journal.Add("Update");
            if (DestroyOnUpdate) Runtime.Destroy(this);
        }
        protected internal override void LateUpdate() => Journal.Add("LateUpdate");
        protected internal override void OnTriggerEnter(Collider other) => Journal.Add("OnTriggerEnter");
        protected internal override void OnDestroy() => Journal.Add("OnDestroy");
    }

    sealed class ExtensionProbe : VirtualCameraExtension
    {
        public Journal Journal = null!;

        protected internal override void AfterPositioning(VirtualCamera camera, ref Vector3 position, float deltaTime) =>
            Journal.Add("camera extension");
    }

    sealed class RenderProbe(Journal journal) : IRenderBackend
    {
        public void Render(Runtime runtime) => journal.Add("render");
    }

    /// <summary>
    /// Yields before it writes, so an entry shows the moment of resuming and not the start of the
    /// routine. The endless loop keeps it waiting through both frames.
    /// </summary>
    static IEnumerator Every(Wait wait, Journal journal, string call)
    {
        while (true)
        {
            yield return wait;
            journal.Add(call);
        }
    }

    static IEnumerator EveryFrame(Journal journal)
    {
        while (true)
        {
            yield return null;
            journal.Add("frame routine");
        }
    }

    [Fact]
    public void A_frame_runs_its_steps_and_calls_in_the_documented_order()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.02f; // exactly one physics step per frame
        var rt = t.Runtime;
        var journal = new Journal();
        // The observer is called as a step begins, so its entry comes ahead of the calls made
        // within that step.
        rt.StepObserver = step => journal.Add("step " + step);
        rt.Renderer = new RenderProbe(journal);
        rt.Input.SetScreen(540, 960, 160f);

        var camera = rt.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        var virtualCamera = rt.CreateObject("Virtual camera");
        virtualCamera.AddComponent<VirtualCamera>();
        virtualCamera.AddComponent<ExtensionProbe>(e => e.Journal = journal);

        var canvas = rt.CreateObject("Canvas").AddComponent<UICanvas>();
        var buttonRect = canvas.GameObject.AddChild("Button").AddComponent<UIRect>();
        // The button fills the canvas, so the tap at (270, 480), the centre of the 540 by 960
        // screen, is sure to hit it.
        buttonRect.Stretch();
        buttonRect.AddComponent<UIImage>();
        buttonRect.AddComponent<UIButton>().OnClick.Bind(() => journal.Add("button click"));

        var body = rt.CreateObject("Body");
        body.Transform.Position = new Vector3(0f, 0f, 0f);
        body.AddComponent<BoxCollider>();
        body.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        body.AddComponent<Probe>(p => p.Journal = journal);
        var zone = rt.CreateObject("Zone");
        // Fifty units above the body, so the two do not touch during the warm-up and the trigger
        // is not entered too early.
        zone.Transform.Position = new Vector3(0f, 50f, 0f);
        zone.AddComponent<BoxCollider>(c => c.IsTrigger = true);

        var owner = rt.CreateObject("Routines").AddComponent<Probe>(p => p.Journal = journal);
        owner.StartRoutine(Every(Wait.FixedStep, journal, "fixed-step routine"));
        owner.StartRoutine(EveryFrame(journal));
        owner.StartRoutine(Every(Wait.EndOfFrame, journal, "end-of-frame routine"));
        rt.Tweens.To(() => 0f, _ => journal.Add("tween update"), 1f, 10f);

        rt.Scenes.Register("extra", _ => journal.Add("scene build"));
        // Requested before the warm-up, yet the list expects the build in the recorded frame, so
        // the load must not complete within the first one.
        rt.Scenes.Load("extra", SceneLoadMode.Add);

        // A tap: pressed in this warm-up frame, released (a click) in the recorded one.
        t.Host.Script.Tap(new Vector2(270f, 480f));
        t.Step();

        // Set up what happens for the first time in the recorded frame.
        rt.CreateObject("Late").AddComponent<Probe>(p => { p.Journal = journal; p.DestroyOnUpdate = true; });
        // Moves the trigger onto the body, so the next physics step finds the overlap and reports
        // the entry.
        zone.Transform.Position = Vector3.Zero;
        // Switched on only after the set-up. The probe created just above has its Start still to
        // come and destroys itself in its first Update, which supplies both ends of a component's
        // life in one frame.
        journal.Recording = true;
        t.Step();

        // Compares the whole sequence, so a missing, extra or misplaced call fails as well.
        Assert.Equal(DocumentedFrame, journal.Calls);
    }
}
