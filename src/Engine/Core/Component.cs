using System.Collections;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>.
///
/// Lifecycle, in the order the runtime calls it:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the component is added to an active object, or when its
///   object first becomes active. Inside a template or scene build it waits until the builder
///   returns, so fields set by the builder are visible.</item>
/// <item><see cref="OnEnable"/>: right after creation, and each time the component or its object is
///   enabled again.</item>
/// <item><see cref="Start"/>: once, in the first-frame phase of the next frame, before the first
///   <see cref="Update"/>. It sees every object created in the previous frame.</item>
/// <item><see cref="FixedUpdate"/>: every physics step (0.02 s), then the world steps, then
///   <see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/> and <see cref="OnCollisionEnter"/> report
///   what met or parted, then fixed-step routines resume.</item>
/// <item><see cref="Update"/>: every frame.</item>
/// <item><see cref="LateUpdate"/>: every frame, after all updates, routines, scene loads and tweens.</item>
/// <item><see cref="OnDisable"/>: when the component or its object is disabled, and before destruction.
///   Deactivating the object also stops the component's routines.</item>
/// <item><see cref="OnDestroy"/>: once, when the object or the component is destroyed (deferred to
///   the end of the frame unless destroyed immediately).</item>
/// </list>
/// Where these calls sit among the other steps of a frame (button presses, physics, routines,
/// scene loads, tweens, cameras, drawing) is written once, in <see cref="Runtime.Tick"/>.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnableCalled;
    internal bool Destroyed;
    // The place among all components by when it was added: the frame calls run in this order.
    internal int Order;
    // The frame calls the class has a body for, and the live lists of them it is in now.
    internal FramePhases Phases, InPhases;

    public SceneObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public Time Time => GameObject.Runtime.Time;
    public InputState Input => GameObject.Runtime.Input;
    /// <summary>The development log (<see cref="Log.Development"/>); what the player must be told goes to <see cref="Runtime"/>'s log.</summary>
    public Log Log => GameObject.Runtime.Log.Development;
    public RandomSource Random => GameObject.Runtime.Random;

    public string Name => GameObject.Name;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool IsDestroyed => Destroyed;

    /// <summary>Enabled flag of this component alone; see <see cref="IsActiveAndEnabled"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var runtime = GameObject.Runtime;
            runtime.RefreshLive(this);
            runtime.Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>
    /// A collider of this object (or of a body it owns) began to overlap a trigger, or this trigger
    /// an other collider. Called after the physics world's step, never inside it: the callback may
    /// destroy, deactivate or move either object and may add bodies; what it adds is seen from the
    /// next step. Pending calls for a collider that has left the world are dropped.
    /// </summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The overlap reported by <see cref="OnTriggerEnter"/> ended; the same rules apply.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>
    /// Two solid colliders touched; called after the world's step, with the same rules as
    /// <see cref="OnTriggerEnter"/>. <paramref name="collision"/> is reused for the next call: copy
    /// what you keep.
    /// </summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T AddComponent<T>(Action<T> configure) where T : Component, new() => GameObject.AddComponent(configure);

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => GameObject.Runtime.Routines.Start(this, body);

    /// <summary>A finished routine of this component, made ahead for <see cref="RestartRoutine"/>: its first start in play then makes nothing.</summary>
    public Routine ReserveRoutine() => new() { Owner = this, IsDone = true };

    /// <summary>
    /// As <see cref="StartRoutine"/>, on <paramref name="finished"/> when it is one of this component's
    /// routines that has ended before this frame: a routine run again and again in play makes nothing new.
    /// The body may be the same object again, reset by its owner.
    /// </summary>
    public Routine RestartRoutine(Routine? finished, IEnumerator body) => GameObject.Runtime.Routines.Restart(this, finished, body);
    public void StopRoutine(Routine? routine) => GameObject.Runtime.Routines.Stop(routine);
    public void StopAllRoutines() => GameObject.Runtime.Routines.StopAll(this);
}
