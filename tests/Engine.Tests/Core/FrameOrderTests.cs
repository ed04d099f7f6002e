using System.Collections;
using System.Numerics;
using Engine.Cameras;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>
/// One real frame, recorded call by call together with the steps of <see cref="Runtime.Tick"/> as
/// they begin: three physics steps, in which a trigger is entered and left and two bodies touch,
/// and every other kind of call. The expected list is the frame order as documented.
/// </summary>
public sealed class FrameOrderTests
{
    static readonly string[] DocumentedFrame =
    [
        "step StartClock",
        "step PressButtons", "button click",
        "step RunFixedSteps",
        // First step: the body meets the zone and the crate lands on the floor; of each pair, the
        // one made first hears first.
        "FixedUpdate Body", "OnTriggerEnter Zone", "OnTriggerEnter Body", "OnCollisionEnter Floor", "OnCollisionEnter Crate", "fixed-step routine",
        // Second: the body's FixedUpdate moves the zone away, and the world reports the parting.
        "FixedUpdate Body", "OnTriggerExit Zone", "OnTriggerExit Body", "fixed-step routine",
        // Third: still resting, the crate makes no second report.
        "FixedUpdate Body", "fixed-step routine",
        "step InterpolateBodies",
        "step RunStarts", "Start Late",
        // Late destroys itself in its Update; it is taken away only at the end of the frame.
        "step RunUpdates", "Update Body", "Update Late",
        "step ResumeRoutines", "frame routine",
        "step AdvanceSceneLoads", "scene build",
        "step AdvanceTweens", "tween update",
        "step RunLateUpdates", "LateUpdate Body", "LateUpdate Late",
        "step PlaceCameras", "camera extension",
        "step Render", "render",
        "step EndFrame", "end-of-frame routine", "OnDisable Late", "OnDestroy Late",
    ];

    sealed class Journal
    {
        public readonly List<string> Calls = new();
        public bool Recording;

        public void Add(string call)
        {
            if (Recording) Calls.Add(call);
        }
    }

    /// <summary>Hears every timed call, trigger and contact of its object.</summary>
    sealed class Probe : Component
    {
        public Journal Journal = null!;
        public bool DestroyOnUpdate;
        public Transform? MoveOnSecondStep;
        int _fixedSteps;

        void Add(string call) => Journal.Add(call + " " + Name);

        protected internal override void Start() => Add("Start");
        protected internal override void FixedUpdate()
        {
            Add("FixedUpdate");
            if (Journal.Recording && ++_fixedSteps == 2 && MoveOnSecondStep != null) MoveOnSecondStep.Position = new Vector3(0f, 50f, 0f);
        }
        protected internal override void Update()
        {
            Add("Update");
            if (DestroyOnUpdate) Runtime.Destroy(this);
        }
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnTriggerEnter(Collider other) => Add("OnTriggerEnter");
        protected internal override void OnTriggerExit(Collider other) => Add("OnTriggerExit");
        protected internal override void OnCollisionEnter(Collision collision) => Add("OnCollisionEnter");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>Hears only what physics reports, so its object adds no timed calls.</summary>
    sealed class PhysicsProbe : Component
    {
        public Journal Journal = null!;

        protected internal override void OnTriggerEnter(Collider other) => Journal.Add("OnTriggerEnter " + Name);
        protected internal override void OnTriggerExit(Collider other) => Journal.Add("OnTriggerExit " + Name);
        protected internal override void OnCollisionEnter(Collision collision) => Journal.Add("OnCollisionEnter " + Name);
    }

    sealed class RoutineOwner : Component;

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
        t.Host.FrameTime = 0.02f; // one physics step per warm-up frame
        var rt = t.Runtime;
        var journal = new Journal();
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
        buttonRect.Stretch();
        buttonRect.AddComponent<UIImage>();
        buttonRect.AddComponent<UIButton>().OnClick.Bind(() => journal.Add("button click"));

        var floor = rt.CreateObject("Floor");
        floor.Transform.Position = new Vector3(10f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 1f, 4f));
        floor.AddComponent<PhysicsProbe>(p => p.Journal = journal);
        var crate = rt.CreateObject("Crate");
        crate.Transform.Position = new Vector3(10f, 20f, 0f);
        crate.AddComponent<BoxCollider>();
        var crateBody = crate.AddComponent<Rigidbody>(r => r.UseGravity = false);
        crate.AddComponent<PhysicsProbe>(p => p.Journal = journal);

        var zone = rt.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0f, 50f, 0f);
        zone.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        zone.AddComponent<PhysicsProbe>(p => p.Journal = journal);
        var body = rt.CreateObject("Body");
        body.Transform.Position = new Vector3(0f, 0f, 0f);
        body.AddComponent<BoxCollider>();
        body.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        body.AddComponent<Probe>(p => { p.Journal = journal; p.MoveOnSecondStep = zone.Transform; });

        var owner = rt.CreateObject("Routines").AddComponent<RoutineOwner>();
        owner.StartRoutine(Every(Wait.FixedStep, journal, "fixed-step routine"));
        owner.StartRoutine(EveryFrame(journal));
        owner.StartRoutine(Every(Wait.EndOfFrame, journal, "end-of-frame routine"));
        rt.Tweens.To(() => 0f, _ => journal.Add("tween update"), 1f, 10f);

        rt.Scenes.Register("extra", _ => journal.Add("scene build"));
        rt.Scenes.Load("extra", SceneLoadMode.Add);

        // A tap: pressed in this warm-up frame, released (a click) in the recorded one.
        t.Host.Script.Tap(new Vector2(270f, 480f));
        t.Step();

        // Set up what happens for the first time in the recorded frame, three physics steps long.
        rt.CreateObject("Late").AddComponent<Probe>(p => { p.Journal = journal; p.DestroyOnUpdate = true; });
        zone.Transform.Position = Vector3.Zero;
        crate.Transform.Position = new Vector3(10f, 0.45f, 0f);
        crateBody.Velocity = new Vector3(0f, -1f, 0f);
        t.Host.FrameTime = 3 * Time.DefaultFixedDeltaTime;
        journal.Recording = true;
        t.Step();

        Assert.Equal(DocumentedFrame, journal.Calls);
    }
}
