namespace Engine.Animation;

public enum AnimatorParameterKind { Float, Bool, Trigger }

public readonly record struct AnimatorParameter(string Name, AnimatorParameterKind Kind, float DefaultFloat, bool DefaultBool);

public enum ConditionMode { IsTrue, IsFalse, Greater, Less }

/// <summary>One test on a parameter; a trigger counts as true while set and is used up by the transition that reads it.</summary>
public readonly record struct TransitionCondition(int Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// What an animator plays: the bone names its clips write (by index), the parameters, and layers
/// of states joined by transitions. Built once by content and shared by every animator using it;
/// it cannot change once an animator has bound to it.
/// </summary>
public sealed class AnimatorGraph
{
    readonly string[] _boneNames;
    readonly List<AnimatorParameter> _parameters = new();
    readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    readonly List<AnimatorLayer> _layers = new();

    public AnimatorGraph(IReadOnlyList<string> boneNames)
    {
        _boneNames = new string[boneNames.Count];
        for (int i = 0; i < _boneNames.Length; i++) _boneNames[i] = boneNames[i];
    }

    public IReadOnlyList<string> BoneNames => _boneNames;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    internal bool InUse { get; set; }

    public AnimatorGraph AddFloat(string name, float defaultValue = 0f) =>
        AddParameter(new AnimatorParameter(name, AnimatorParameterKind.Float, defaultValue, false));

    public AnimatorGraph AddBool(string name, bool defaultValue = false) =>
        AddParameter(new AnimatorParameter(name, AnimatorParameterKind.Bool, 0f, defaultValue));

    public AnimatorGraph AddTrigger(string name) =>
        AddParameter(new AnimatorParameter(name, AnimatorParameterKind.Trigger, 0f, false));

    AnimatorGraph AddParameter(AnimatorParameter p)
    {
        EnsureEditable();
        if (_parameterIndex.ContainsKey(p.Name)) throw new ArgumentException($"Parameter '{p.Name}' is already declared.");
        _parameterIndex.Add(p.Name, _parameters.Count);
        _parameters.Add(p);
        return this;
    }

    /// <summary>Index of a parameter, or -1.</summary>
    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public int BoneIndex(string name) => Array.IndexOf(_boneNames, name);

    /// <summary>
    /// Adds a layer. The first layer is the base and always plays at full weight; later layers lay
    /// their bones (all, or only <paramref name="maskBones"/>) over the ones below.
    /// </summary>
    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f, IReadOnlyList<int>? maskBones = null)
    {
        EnsureEditable();
        bool[]? mask = null;
        if (maskBones != null)
        {
            mask = new bool[_boneNames.Length];
            foreach (int b in maskBones) mask[b] = true;
        }
        var layer = new AnimatorLayer(this, name, Math.Clamp(defaultWeight, 0f, 1f), mask);
        _layers.Add(layer);
        return layer;
    }

    internal void EnsureEditable()
    {
        if (InUse) throw new InvalidOperationException("An animator graph cannot change once an animator uses it.");
    }

    internal int RequireParameter(string name)
    {
        int i = ParameterIndex(name);
        if (i < 0) throw new ArgumentException($"Parameter '{name}' is not declared; declare parameters before the transitions that read them.");
        return i;
    }
}

public sealed class AnimatorLayer
{
    readonly List<AnimatorState> _states = new();
    readonly List<AnimatorTransition> _anyState = new();

    internal AnimatorLayer(AnimatorGraph graph, string name, float defaultWeight, bool[]? mask)
    {
        Graph = graph;
        Name = name;
        DefaultWeight = defaultWeight;
        Mask = mask;
    }

    public AnimatorGraph Graph { get; }
    public string Name { get; }
    public float DefaultWeight { get; }
    internal bool[]? Mask { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    /// <summary>Transitions checked from whatever state plays, before that state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    /// <summary>The state the layer starts in: the first one added.</summary>
    public AnimatorState? DefaultState => _states.Count > 0 ? _states[0] : null;

    /// <summary>
    /// Adds a state. A state without a clip writes nothing, so an upper layer resting there shows
    /// the layers below. <paramref name="speedParameter"/> names a float that scales its playback.
    /// </summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, string? speedParameter = null)
    {
        Graph.EnsureEditable();
        int p = speedParameter == null ? -1 : Graph.RequireParameter(speedParameter);
        if (p >= 0 && Graph.Parameters[p].Kind != AnimatorParameterKind.Float)
            throw new ArgumentException($"Speed parameter '{speedParameter}' must be a float.");
        var s = new AnimatorState(this, name, clip, speed, p);
        _states.Add(s);
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState target, float duration, bool canTransitionToSelf = true)
    {
        Graph.EnsureEditable();
        var t = new AnimatorTransition(this, target, duration) { CanTransitionToSelf = canTransitionToSelf };
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }
}

public sealed class AnimatorState
{
    readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip, float speed, int speedParameter)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
        Speed = speed;
        SpeedParameter = speedParameter;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    internal int SpeedParameter { get; }
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>A transition to <paramref name="target"/> cross-fading over <paramref name="duration"/> seconds.</summary>
    public AnimatorTransition AddTransition(AnimatorState target, float duration)
    {
        Layer.Graph.EnsureEditable();
        var t = new AnimatorTransition(Layer, target, duration);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>Fires when all its conditions hold (and, with an exit time, once the state has played that far).</summary>
public sealed class AnimatorTransition
{
    readonly AnimatorLayer _layer;
    readonly List<TransitionCondition> _conditions = new();

    internal AnimatorTransition(AnimatorLayer layer, AnimatorState target, float duration)
    {
        if (target.Layer != layer) throw new ArgumentException($"State '{target.Name}' belongs to another layer.");
        _layer = layer;
        Target = target;
        Duration = MathF.Max(0f, duration);
    }

    public AnimatorState Target { get; }
    public float Duration { get; }
    /// <summary>Normalized time of the source state (1 = one full play of its clip) before the transition may fire; negative for none.</summary>
    public float ExitTime { get; private set; } = -1f;
    public bool CanTransitionToSelf { get; internal init; } = true;
    public IReadOnlyList<TransitionCondition> Conditions => _conditions;

    public AnimatorTransition WhenTrue(string parameter) => Add(parameter, ConditionMode.IsTrue, 0f, AnimatorParameterKind.Bool);
    public AnimatorTransition WhenFalse(string parameter) => Add(parameter, ConditionMode.IsFalse, 0f, AnimatorParameterKind.Bool);
    public AnimatorTransition OnTrigger(string parameter) => Add(parameter, ConditionMode.IsTrue, 0f, AnimatorParameterKind.Trigger);
    public AnimatorTransition WhenGreater(string parameter, float threshold) => Add(parameter, ConditionMode.Greater, threshold, AnimatorParameterKind.Float);
    public AnimatorTransition WhenLess(string parameter, float threshold) => Add(parameter, ConditionMode.Less, threshold, AnimatorParameterKind.Float);

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        _layer.Graph.EnsureEditable();
        ExitTime = MathF.Max(0f, normalizedTime);
        return this;
    }

    AnimatorTransition Add(string parameter, ConditionMode mode, float threshold, AnimatorParameterKind kind)
    {
        var graph = _layer.Graph;
        graph.EnsureEditable();
        int p = graph.RequireParameter(parameter);
        if (graph.Parameters[p].Kind != kind)
            throw new ArgumentException($"Parameter '{parameter}' is a {graph.Parameters[p].Kind}, not a {kind}.");
        _conditions.Add(new TransitionCondition(p, mode, threshold));
        return this;
    }
}
