namespace Fellwright.Engine;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If = 1,
    /// <summary>Bool is clear.</summary>
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

/// <summary>What an animator can run: a controller, or anything that stands in for one.</summary>
public abstract class RuntimeAnimatorController : DataAsset
{
    internal abstract AnimatorController? Resolve();
}

/// <summary>
/// The animator's data: parameters and one state machine per layer. States carry their clip's
/// length, loop flag and events; transitions fire on parameter conditions and/or exit time.
/// Built by Content like any other asset; animators bind to it when it is assigned.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    [SerializeField] private readonly List<AnimatorControllerParameter> _parameters = new();
    [SerializeField] private readonly List<AnimatorControllerLayer> _layers = new();

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    internal List<AnimatorControllerLayer> LayerList => _layers;

    /// <summary>Bumps on every structural edit, so bound animators rebuild their tables.</summary>
    internal int Version { get; private set; }

    internal override AnimatorController Resolve() => this;

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var p in _parameters)
        {
            if (p.Name == name) throw new ArgumentException("Parameter '" + name + "' already exists in " + Name);
        }
        var parameter = new AnimatorControllerParameter(name, type);
        _parameters.Add(parameter);
        Touch();
        return parameter;
    }

    public AnimatorControllerLayer AddLayer(string name, float defaultWeight = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var layer = new AnimatorControllerLayer(this, name, _layers.Count == 0 ? 1f : Mathf.Clamp01(defaultWeight));
        _layers.Add(layer);
        Touch();
        return layer;
    }

    public AnimatorControllerLayer? FindLayer(string name)
    {
        foreach (var l in _layers)
        {
            if (l.Name == name) return l;
        }
        return null;
    }

    internal void Touch() => Version++;
}

[Serializable]

public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        Name = name;
        Type = type;
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorControllerParameterType Type { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

[Serializable]

public sealed class AnimatorControllerLayer
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyStateTransitions = new();
    private AnimatorState? _defaultState;

    internal AnimatorControllerLayer(AnimatorController controller, string name, float defaultWeight)
    {
        _controller = controller;
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public string Name { get; }

    /// <summary>The weight the layer starts with (the base layer is always 1).</summary>
    public float DefaultWeight { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyStateTransitions;

    internal List<AnimatorStateTransition> AnyStateTransitionList => _anyStateTransitions;

    internal List<AnimatorState> StateList => _states;

    /// <summary>The state entered when the animator starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState;
        set
        {
            if (value is not null && value.Layer != this) throw new ArgumentException("State belongs to another layer");
            _defaultState = value;
            _controller.Touch();
        }
    }

    public AnimatorState AddState(string name, float length = 1f, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var s in _states)
        {
            if (s.Name == name) throw new ArgumentException("State '" + name + "' already exists in layer " + Name);
        }
        var state = new AnimatorState(this, name, _states.Count) { Length = length, Loop = loop };
        _states.Add(state);
        _defaultState ??= state;
        _controller.Touch();
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    /// <summary>A transition checked from whatever state the layer is in.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        if (destination.Layer != this) throw new ArgumentException("Destination belongs to another layer");
        var t = new AnimatorStateTransition(destination) { CanTransitionToSelf = false };
        _anyStateTransitions.Add(t);
        _controller.Touch();
        return t;
    }

    internal void Touch() => _controller.Touch();
}

[Serializable]

public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = 1f;
    private string? _speedParameter;

    internal AnimatorState(AnimatorControllerLayer layer, string name, int index)
    {
        Layer = layer;
        Name = name;
        Index = index;
        NameHash = Animator.StringToHash(name);
        FullPath = layer.Name + "." + name;
        FullPathHash = Animator.StringToHash(FullPath);
    }

    public AnimatorControllerLayer Layer { get; }
    public string Name { get; }
    public string FullPath { get; }
    public int NameHash { get; }
    public int FullPathHash { get; }
    internal int Index { get; }

    /// <summary>Seconds of the state's clip at speed 1; an empty state counts as one second.</summary>
    public float Length
    {
        get => _length;
        set => _length = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    public bool Loop { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Name of a float parameter that multiplies the speed (attack speed and the like); empty for none.</summary>
    public string? SpeedParameter
    {
        get => _speedParameter;
        set
        {
            _speedParameter = string.IsNullOrEmpty(value) ? null : value;
            SpeedParameterHash = _speedParameter is null ? 0 : Animator.StringToHash(_speedParameter);
        }
    }

    internal int SpeedParameterHash { get; private set; }

    internal List<AnimationEvent> EventList => _events;

    internal List<AnimatorStateTransition> TransitionList => _transitions;

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    /// <summary>Clip events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        if (destination.Layer != Layer) throw new ArgumentException("Destination belongs to another layer");
        var t = new AnimatorStateTransition(destination);
        _transitions.Add(t);
        Layer.Touch();
        return t;
    }

    /// <summary>An event at a normalized time of the clip (0 = start, 1 = end) calling a method by name on the animator's object.</summary>
    public AnimationEvent AddEvent(float normalizedTime, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        var e = new AnimationEvent { Time = Mathf.Clamp01(normalizedTime), FunctionName = functionName };
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        Layer.Touch();
        return e;
    }

    public AnimationEvent AddEvent(float normalizedTime, string functionName, EngineObject? argument)
    {
        var e = AddEvent(normalizedTime, functionName);
        e.ObjectReferenceParameter = argument;
        return e;
    }

    public override string ToString() => FullPath;
}

[Serializable]

public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorStateTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }

    /// <summary>Wait for the source state to reach <see cref="ExitTime"/> (normalized) as well. A transition without conditions always waits.</summary>
    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; set; }

    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset { get; set; }

    /// <summary>Only for any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    internal List<AnimatorCondition> ConditionList => _conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        Destination.Layer.Touch();
        return this;
    }
}

[Serializable]
public sealed class AnimatorCondition
{
    internal AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        Mode = mode;
        Threshold = threshold;
        Parameter = parameter;
        ParameterHash = Animator.StringToHash(parameter);
    }

    public AnimatorConditionMode Mode { get; }
    public float Threshold { get; }
    public string Parameter { get; }
    public int ParameterHash { get; }
}

/// <summary>
/// A clip event: at its normalized time the animator calls <see cref="FunctionName"/> on every
/// component of its object that has it, with no argument or the one argument the method takes
/// (float, int, string, an engine object such as a data asset, or this event).
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = string.Empty;
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    public string StringParameter { get; set; } = string.Empty;
    public EngineObject? ObjectReferenceParameter { get; set; }
}
