using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorGraph"/> on the bones found by name under its object: parameters
/// by name drive the transitions, layers blend by weight, and clip events call the handlers bound
/// to their names. It evaluates in the per-frame phase, so late updates see this frame's pose.
/// A disabled animator leaves its bones where they are.
/// </summary>
public sealed class Animator : Component
{
    struct LayerPlayback
    {
        public AnimatorState? Current;
        public float CurrentTime;
        public AnimatorState? Previous;
        public float PreviousTime;
        public float FadeElapsed;
        public float FadeDuration;
        public float Weight;
    }

    AnimatorGraph? _graph;
    float[] _floats = [];
    bool[] _bools = [];
    LayerPlayback[] _layers = [];
    Transform?[] _bones = [];
    Vector3[] _restPositions = [];
    Quaternion[] _restRotations = [];
    bool[] _animated = [];
    AnimationPose? _scratch, _layerPose, _finalPose;
    readonly Dictionary<string, Action?> _handlers = new(StringComparer.Ordinal);
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>
    /// What this animator plays. Setting it resets parameters and layers at once; the bones are
    /// found when the object is created (after its template is built) or straight away if it was.
    /// </summary>
    public AnimatorGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            ResetState();
            if (Created && !IsDestroyed) BindBones();
        }
    }

    /// <summary>Playback speed of every layer (1 = as authored).</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _graph?.Layers.Count ?? 0;
    public int BoneCount => _bones.Length;
    public Transform? GetBone(int index) => index >= 0 && index < _bones.Length ? _bones[index] : null;

    protected internal override void OnCreate() => BindBones();

    /// <summary>
    /// Finds the graph's bones under this object again and takes their current local poses as the
    /// rest pose; parameters and layers go back to their defaults.
    /// </summary>
    public void Rebind()
    {
        ResetState();
        BindBones();
    }

    void BindBones()
    {
        var graph = _graph;
        if (graph == null)
        {
            _bones = [];
            _scratch = _layerPose = _finalPose = null;
            return;
        }
        int boneCount = graph.BoneNames.Count;
        _bones = new Transform?[boneCount];
        _restPositions = new Vector3[boneCount];
        _restRotations = new Quaternion[boneCount];
        _animated = new bool[boneCount];
        for (int b = 0; b < boneCount; b++)
        {
            var bone = CharacterRig.FindBone(Transform, graph.BoneNames[b]);
            _bones[b] = bone;
            if (bone == null) continue;
            _restPositions[b] = bone.LocalPosition;
            _restRotations[b] = bone.LocalRotation;
        }
        _scratch = new AnimationPose(boneCount);
        _layerPose = new AnimationPose(boneCount);
        _finalPose = new AnimationPose(boneCount);
    }

    void ResetState()
    {
        var graph = _graph;
        if (graph == null)
        {
            _floats = [];
            _bools = [];
            _layers = [];
            return;
        }
        graph.InUse = true;
        var parameters = graph.Parameters;
        _floats = new float[parameters.Count];
        _bools = new bool[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            _floats[i] = parameters[i].DefaultFloat;
            _bools[i] = parameters[i].DefaultBool;
        }
        _layers = new LayerPlayback[graph.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            _layers[i].Current = graph.Layers[i].DefaultState;
            _layers[i].Weight = graph.Layers[i].DefaultWeight;
        }
    }

    // ---- parameters ----------------------------------------------------------------------

    public bool HasParameter(string name) => _graph != null && _graph.ParameterIndex(name) >= 0;

    public void SetTrigger(string name)
    {
        int i = Find(name, AnimatorParameterKind.Trigger);
        if (i >= 0) _bools[i] = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Find(name, AnimatorParameterKind.Trigger);
        if (i >= 0) _bools[i] = false;
    }

    public void SetBool(string name, bool value)
    {
        int i = Find(name, AnimatorParameterKind.Bool);
        if (i >= 0) _bools[i] = value;
    }

    /// <summary>A bool's value, or whether a trigger is still waiting to be used.</summary>
    public bool GetBool(string name)
    {
        int i = _graph?.ParameterIndex(name) ?? -1;
        if (i < 0 || _graph!.Parameters[i].Kind == AnimatorParameterKind.Float)
        {
            WarnOnce(name, "is not a bool or trigger of this animator");
            return false;
        }
        return _bools[i];
    }

    public void SetFloat(string name, float value)
    {
        int i = Find(name, AnimatorParameterKind.Float);
        if (i >= 0) _floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Find(name, AnimatorParameterKind.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    // A mis-named parameter is a wiring slip: say so once and carry on, as the game does not check.
    int Find(string name, AnimatorParameterKind kind)
    {
        int i = _graph?.ParameterIndex(name) ?? -1;
        if (i >= 0 && _graph!.Parameters[i].Kind == kind && i < _bools.Length) return i;
        WarnOnce(name, i < 0 ? "does not exist" : $"is not a {kind}");
        return -1;
    }

    void WarnOnce(string name, string problem)
    {
        if (_warned.Add(name)) Log.Warning($"Animator on '{Name}': parameter '{name}' {problem}.");
    }

    // ---- layers --------------------------------------------------------------------------

    public float GetLayerWeight(int layer)
    {
        if (!CheckLayer(layer)) return 0f;
        return _layers[layer].Weight;
    }

    /// <summary>Sets a layer's weight, kept within 0 to 1. The base layer always plays fully whatever its weight reads.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!CheckLayer(layer)) return;
        _layers[layer].Weight = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
    }

    public int GetLayerIndex(string name)
    {
        if (_graph == null) return -1;
        for (int i = 0; i < _graph.Layers.Count; i++)
            if (_graph.Layers[i].Name == name) return i;
        return -1;
    }

    public string? GetCurrentStateName(int layer) => CheckLayer(layer) ? _layers[layer].Current?.Name : null;

    /// <summary>Seconds the layer's current state has played (past the clip's end for loops).</summary>
    public float GetCurrentStateTime(int layer) => CheckLayer(layer) ? _layers[layer].CurrentTime : 0f;

    public bool IsInTransition(int layer) => CheckLayer(layer) && _layers[layer].Previous != null;

    /// <summary>Jumps a layer straight to a state, from its start.</summary>
    public void Play(string stateName, int layer = 0)
    {
        if (!CheckLayer(layer)) return;
        var state = _graph!.Layers[layer].FindState(stateName);
        if (state == null)
        {
            WarnOnce(stateName, "names no state");
            return;
        }
        ref var l = ref _layers[layer];
        l.Current = state;
        l.CurrentTime = 0f;
        l.Previous = null;
    }

    bool CheckLayer(int layer)
    {
        if (layer >= 0 && layer < _layers.Length) return true;
        Log.Error($"Animator on '{Name}': no layer {layer} (it has {_layers.Length}).");
        return false;
    }

    // ---- events --------------------------------------------------------------------------

    /// <summary>Binds a clip event name to a handler; several handlers may share a name.</summary>
    public void AddEventHandler(string eventName, Action handler)
    {
        _handlers.TryGetValue(eventName, out var existing);
        _handlers[eventName] = existing + handler;
    }

    public void RemoveEventHandler(string eventName, Action handler)
    {
        if (_handlers.TryGetValue(eventName, out var existing)) _handlers[eventName] = existing - handler;
    }

    void Raise(string eventName)
    {
        if (_handlers.TryGetValue(eventName, out var handler) && handler != null) handler();
        else if (_warned.Add(eventName)) Log.Warning($"Animator on '{Name}': animation event '{eventName}' has no handler.");
    }

    // ---- the frame -----------------------------------------------------------------------

    protected internal override void Update()
    {
        if (_graph == null || _finalPose == null) return;
        float dt = Time.DeltaTime * Speed;
        for (int i = 0; i < _layers.Length; i++)
        {
            var layers = _layers;
            Advance(i, dt);
            if (!IsActiveAndEnabled || !ReferenceEquals(layers, _layers)) return; // an event handler switched us off or rebound
        }
        Sample();
        Apply();
    }

    void Advance(int layerIndex, float dt)
    {
        var layer = _graph!.Layers[layerIndex];
        ref var l = ref _layers[layerIndex];
        if (l.Current == null) return;

        if (l.Previous != null)
        {
            l.PreviousTime += dt * StateSpeed(l.Previous);
            l.FadeElapsed += dt;
            if (l.FadeElapsed >= l.FadeDuration) l.Previous = null;
        }

        var state = l.Current;
        float before = l.CurrentTime;
        l.CurrentTime += dt * StateSpeed(state);
        if (state.Clip != null && state.Clip.Events.Count > 0 && l.CurrentTime > before)
        {
            var layers = _layers;
            RaiseCrossed(state.Clip, before, l.CurrentTime);
            // A handler may have rebound the animator or jumped the layer elsewhere.
            if (!ReferenceEquals(layers, _layers) || l.Current != state) return;
        }

        var next = Pick(layer.AnyStateTransitions, ref l, anyState: true) ?? Pick(state.Transitions, ref l, anyState: false);
        if (next == null) return;
        UseTriggers(next);
        // A transition taken mid-fade drops the older source: a small jump, but no pose snapshot to keep.
        if (next.Duration > 0f)
        {
            l.Previous = l.Current;
            l.PreviousTime = l.CurrentTime;
            l.FadeElapsed = 0f;
            l.FadeDuration = next.Duration;
        }
        else
        {
            l.Previous = null;
        }
        l.Current = next.Target;
        l.CurrentTime = 0f;
    }

    float StateSpeed(AnimatorState state) =>
        state.SpeedParameter >= 0 ? state.Speed * _floats[state.SpeedParameter] : state.Speed;

    // Events between the two playback times, counting every pass of a looping clip.
    void RaiseCrossed(AnimationClip clip, float from, float to)
    {
        var events = clip.Events;
        if (!clip.Loop)
        {
            for (int e = 0; e < events.Count; e++)
                if (events[e].Time >= from && events[e].Time < to) Raise(events[e].Name);
            // The last moment of a one-shot clip is reached when playback passes the end.
            return;
        }
        float length = clip.Length;
        int firstPass = (int)MathF.Floor(from / length);
        int lastPass = (int)MathF.Floor(to / length);
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            float start = pass * length;
            for (int e = 0; e < events.Count; e++)
            {
                float at = start + events[e].Time;
                if (at >= from && at < to) Raise(events[e].Name);
            }
        }
    }

    AnimatorTransition? Pick(IReadOnlyList<AnimatorTransition> transitions, ref LayerPlayback l, bool anyState)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (anyState && !t.CanTransitionToSelf && t.Target == l.Current) continue;
            if (t.ExitTime >= 0f && Normalized(l.Current!, l.CurrentTime) < t.ExitTime) continue;
            if (Holds(t)) return t;
        }
        return null;
    }

    static float Normalized(AnimatorState state, float time) => state.Clip == null ? time : time / state.Clip.Length;

    bool Holds(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int c = 0; c < conditions.Count; c++)
        {
            var cond = conditions[c];
            bool ok = cond.Mode switch
            {
                ConditionMode.IsTrue => _bools[cond.Parameter],
                ConditionMode.IsFalse => !_bools[cond.Parameter],
                ConditionMode.Greater => _floats[cond.Parameter] > cond.Threshold,
                ConditionMode.Less => _floats[cond.Parameter] < cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void UseTriggers(AnimatorTransition t)
    {
        var parameters = _graph!.Parameters;
        var conditions = t.Conditions;
        for (int c = 0; c < conditions.Count; c++)
        {
            int p = conditions[c].Parameter;
            if (parameters[p].Kind == AnimatorParameterKind.Trigger) _bools[p] = false;
        }
    }

    void Sample()
    {
        var final = _finalPose!;
        var layerPose = _layerPose!;
        var scratch = _scratch!;
        final.Clear();
        for (int i = 0; i < _layers.Length; i++)
        {
            ref var l = ref _layers[i];
            if (l.Current == null) continue;
            float weight = i == 0 ? 1f : l.Weight;
            if (weight <= 0f) continue;
            layerPose.Clear();
            float blend = 1f;
            if (l.Previous != null)
            {
                blend = l.FadeDuration > 0f ? Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f) : 1f;
                SampleState(l.Previous, l.PreviousTime, scratch, layerPose, 1f - blend);
            }
            SampleState(l.Current, l.CurrentTime, scratch, layerPose, blend);
            final.Override(layerPose, weight, _graph!.Layers[i].Mask);
        }
    }

    static void SampleState(AnimatorState state, float time, AnimationPose scratch, AnimationPose into, float weight)
    {
        if (state.Clip == null || weight <= 0f) return;
        scratch.Clear();
        state.Clip.Sample(scratch, time);
        into.Accumulate(scratch, weight);
    }

    // Bones no clip has ever written are left to the game; the rest follow the pose, back to rest when unweighted.
    void Apply()
    {
        var final = _finalPose!;
        for (int b = 0; b < _bones.Length; b++)
        {
            var bone = _bones[b];
            if (bone == null) continue;
            if (final.RotationWeights[b] > 0f || final.OffsetWeights[b] > 0f) _animated[b] = true;
            if (!_animated[b]) continue;
            bone.LocalRotation = _restRotations[b] * final.Rotations[b];
            bone.LocalPosition = _restPositions[b] + final.Offsets[b];
        }
    }
}
