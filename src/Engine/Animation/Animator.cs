/*
 * Plays state machines in normalized time and calls component methods as clip events are passed.
 * AnimatorSystem walks its roster once a frame and calls Advance, which steps each layer: move the
 * time, fire the events crossed and, when no fade is running, look for a transition. Access to
 * parameters and layers goes through EnsureBound, which rebuilds both when the controller or its
 * version changed. Event receivers may call Play or swap the controller in the middle of a step,
 * so _epoch counts such changes and a step that sees a new value stops.
 */
using System.Reflection;

namespace Fellwright.Engine;

/// <summary>
/// Selects which frame time AnimatorSystem passes to Advance: Time.DeltaTime, or
/// Time.UnscaledDeltaTime for UnscaledTime.
/// </summary>
public enum AnimatorUpdateMode
{
    Normal,
    UnscaledTime,
}

/// <summary>A snapshot of one layer's state: which state and how far through it (1 = one clip length).</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Null in a default value, which is what the getters return for a bad layer or a missing
    /// state. The properties then give empty names and zeros instead of throwing.
    /// </summary>
    private readonly AnimatorState? _state;

    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float speed)
    {
        _state = state;
        NormalizedTime = normalizedTime;
        Speed = speed;
    }

    public string Name => _state?.Name ?? string.Empty;
    public string FullPath => _state?.FullPath ?? string.Empty;
    public int ShortNameHash => _state?.NameHash ?? 0;
    public int FullPathHash => _state?.FullPathHash ?? 0;
    public float Length => _state?.Length ?? 0f;
    public bool Loop => _state?.Loop ?? false;

    /// <summary>Integer part: loops done; fraction: progress in the current loop. Keeps growing past 1 for a clip that does not loop.</summary>
    public float NormalizedTime { get; }

    /// <summary>
    /// The state's own speed times its speed parameter and the animator's speed, as the Animator
    /// getters compute it.
    /// </summary>
    public float Speed { get; }

    public bool IsValid => _state is not null;

    /// <summary>
    /// Accepts the short name or the full path; an invalid snapshot matches no name.
    /// </summary>
    public bool IsName(string name) => _state is not null && (name == _state.Name || name == _state.FullPath);
}

/// <summary>
/// Runs an <see cref="AnimatorController"/>: parameters, one state machine per layer, layer
/// weights, cross-fades and clip events. Headless there is no pose, only states and time.
/// Stepped by <see cref="AnimatorSystem"/> after the components' Update.
/// </summary>
public sealed class Animator : Component, IRosterMember
{
    /// <summary>
    /// Bind works on what this resolves to, and EnsureBound compares that result with _bound on
    /// each access.
    /// </summary>
    [SerializeField] private RuntimeAnimatorController? _controller;
    [SerializeField] private float _speed = 1f;

    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;

    /// <summary>Off (the default), an animator that is disabled and enabled again starts over from its defaults.</summary>
    public bool KeepAnimatorStateOnDisable;

    /// <summary>
    /// One parameter's value. Type tells which of the three value fields counts; a trigger keeps
    /// its set state in Bool.
    /// </summary>
    private struct Param
    {
        public int Hash;
        public string? Name;
        public AnimatorControllerParameterType Type;
        public float Float;
        public int Int;
        public bool Bool;
    }

    /// <summary>
    /// The playing state of one layer. Times are normalized, fade fields are in seconds, and Next
    /// is null when no fade is running.
    /// </summary>
    private sealed class LayerRuntime
    {
        public required AnimatorControllerLayer Definition;
        public float Weight;
        public AnimatorState? Current;
        public float Time;
        /// <summary>
        /// True from entering a state until its first step has looked for events. It lets an event
        /// exactly at the start time fire once.
        /// </summary>
        public bool Fresh;
        public AnimatorState? Next;
        public float NextTime;
        public bool NextFresh;
        public float FadeElapsed;
        public float FadeDuration;
    }

    /// <summary>
    /// The receivers of one event. Calls and Targets run in parallel: Targets[i] is the component
    /// that Calls[i] was made for.
    /// </summary>
    private sealed class EventBinding
    {
        public Action<AnimationEvent>[] Calls = Array.Empty<Action<AnimationEvent>>();
        public Component[] Targets = Array.Empty<Component>();
        /// <summary>
        /// -1 matches no real count, so the first Fire resolves the receivers.
        /// </summary>
        public int ComponentCount = -1;
        public bool Reported;
    }

    [RuntimeOnly] private AnimatorController? _bound;
    [RuntimeOnly] private int _boundVersion;
    /// <summary>
    /// Only the first _paramCount entries are valid. Bind resets the count and reuses the array, so
    /// old values may lie beyond it.
    /// </summary>
    [RuntimeOnly] private Param[] _params = Array.Empty<Param>();
    [RuntimeOnly] private int _paramCount;
    [RuntimeOnly] private readonly Dictionary<int, int> _paramIndex = new();
    [RuntimeOnly] private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    /// <summary>
    /// Survives Bind, so a warning already given is not repeated after a controller change.
    /// </summary>
    [RuntimeOnly] private HashSet<int>? _warned;
    [RuntimeOnly] private Dictionary<AnimationEvent, EventBinding>? _bindings;
    /// <summary>
    /// Raised by Bind, Enter and Fade. It is one counter for all layers, so an event that starts a
    /// state on another layer also ends the step that fired it.
    /// </summary>
    [RuntimeOnly] private int _epoch;
    /// <summary>
    /// The reset is only noted on disable and done on the next enable; until then the old states
    /// and parameters can still be read.
    /// </summary>
    [RuntimeOnly] private bool _resetOnEnable;
    [field: RuntimeOnly] int IRosterMember.RosterIndex { get; set; } = -1;

    /// <summary>
    /// Methods found per component type and function name, shared by all animators and therefore
    /// used under a lock. Engine resets empty it.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo[]> MethodCache = new();
    /// <summary>
    /// BindObject is looked up by name and these flags; if it stopped being private and static,
    /// this would be null and object receivers could not be bound.
    /// </summary>
    private static readonly MethodInfo BindObjectMethod = typeof(Animator).GetMethod(nameof(BindObject), BindingFlags.NonPublic | BindingFlags.Static)!;

    static Animator() => EngineStatics.RegisterReset(() =>
    {
        lock (MethodCache) MethodCache.Clear();
    });

    /// <summary>A stable 32-bit id of a parameter or state name (FNV-1a over the characters; "" is 0).</summary>
    public static int StringToHash(string name)
    {
        // Hash 0 doubles as "none": StateRate reads a SpeedParameterHash of 0 as no speed
        // parameter.
        if (string.IsNullOrEmpty(name)) return 0;
        uint h = 2166136261;
        foreach (char c in name)
        {
            // XOR before multiply is the order that makes this FNV-1a, and the multiplication is
            // meant to wrap. "a" gives 0xE40C292C, which is -468965076 as an int.
            h ^= c;
            h *= 16777619;
        }
        return (int)h;
    }

    /// <summary>The controller it runs. Assigning one (also the same again) starts it from its defaults: parameters, states and weights.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            // Binds directly instead of through EnsureBound, which would see the same controller
            // and leave the running states alone.
            Bind();
        }
    }

    /// <summary>Multiplies the playback speed of every layer.</summary>
    public float Speed
    {
        get => _speed;
        // Non-finite values keep the old speed. Negative ones are accepted and play backwards,
        // during which no events fire.
        set => _speed = float.IsFinite(value) ? value : _speed;
    }

    public bool HasController => EnsureBound() is not null;

    public int LayerCount => EnsureBound() is not null ? _layers.Length : 0;

    public int ParameterCount
    {
        get
        {
            EnsureBound();
            return _paramCount;
        }
    }

    // ----- lifecycle -----

    protected override void Awake() => EnsureBound();

    protected override void OnEnable()
    {
        if (_resetOnEnable)
        {
            _resetOnEnable = false;
            Bind();
        }
        // Joined after the reset, so the system does not step the animator in the state it had
        // before it was disabled.
        EngineHost.System<AnimatorSystem>().Roster.Add(this);
    }

    protected override void OnDisable()
    {
        // Asks for the current host and the system with null checks, because disabling can also
        // happen when either is gone.
        EngineHost.Current?.FindSystem<AnimatorSystem>()?.Roster.Remove(this);
        if (!KeepAnimatorStateOnDisable) _resetOnEnable = true;
    }

    // ----- parameters -----

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id)
    {
        int i = Find(id);
        if (i < 0) return 0f;
        // Reads an int parameter as a float. Writing is stricter: SetFloat on an int parameter
        // warns and changes nothing.
        return _params[i].Type == AnimatorControllerParameterType.Int ? _params[i].Int : _params[i].Float;
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id)
    {
        int i = Find(id);
        if (i < 0) return 0;
        // A float parameter is cut towards zero, so 2.9 reads as 2.
        return _params[i].Type == AnimatorControllerParameterType.Float ? (int)_params[i].Float : _params[i].Int;
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id)
    {
        int i = Find(id);
        return i >= 0 && _params[i].Bool;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires (or it is reset).</summary>
    public void SetTrigger(string name) => SetFlag(StringToHash(name), true, name, AnimatorControllerParameterType.Trigger);
    public void SetTrigger(int id) => SetFlag(id, true, null, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(string name) => SetFlag(StringToHash(name), false, name, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(int id) => SetFlag(id, false, null, AnimatorControllerParameterType.Trigger);

    /// <summary>Whether the controller (or, without one, an earlier Set) knows the parameter.</summary>
    public bool HasParameter(int id) => Find(id) >= 0;

    private void SetFloat(int id, float value, string? name)
    {
        // NaN is dropped and the parameter keeps its last value; a stored NaN would make greater
        // and less conditions fail.
        if (float.IsNaN(value)) return;
        int i = Slot(id, name, AnimatorControllerParameterType.Float);
        if (i < 0) return;
        // The reference is taken after Slot, since Slot may add a parameter and replace the array.
        ref var p = ref _params[i];
        if (p.Type == AnimatorControllerParameterType.Float) p.Float = value;
        else Mismatch(id, name, "float");
    }

    private void SetInteger(int id, int value, string? name)
    {
        int i = Slot(id, name, AnimatorControllerParameterType.Int);
        if (i < 0) return;
        ref var p = ref _params[i];
        if (p.Type == AnimatorControllerParameterType.Int) p.Int = value;
        else Mismatch(id, name, "int");
    }

    private void SetBool(int id, bool value, string? name) => SetFlag(id, value, name, AnimatorControllerParameterType.Bool);

    private void SetFlag(int id, bool value, string? name, AnimatorControllerParameterType type)
    {
        int i = Slot(id, name, type);
        if (i < 0) return;
        ref var p = ref _params[i];
        // Bool and trigger setters write the same field and accept either type, so SetBool can
        // also set or clear a trigger.
        if (p.Type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger) p.Bool = value;
        else Mismatch(id, name, type == AnimatorControllerParameterType.Bool ? "bool" : "trigger");
    }

    private int Find(int id)
    {
        // Binds first, so a parameter of a newly assigned or changed controller is found with its
        // default value.
        EnsureBound();
        return _paramIndex.TryGetValue(id, out int i) ? i : -1;
    }

    /// <summary>The slot of a parameter for writing. With a controller only declared parameters exist; without one, any name is kept.</summary>
    private int Slot(int id, string? name, AnimatorControllerParameterType type)
    {
        var controller = EnsureBound();
        if (_paramIndex.TryGetValue(id, out int i)) return i;
        if (controller is not null)
        {
            WarnOnce(id, name is null ? "Parameter hash " + id + " does not exist." : "Parameter '" + name + "' does not exist.");
            return -1;
        }
        // Without a controller the first write fixes the parameter's type. These entries last
        // until the next Bind, so assigning a controller discards them.
        return AddParam(id, name, type, 0f, 0, false);
    }

    private int AddParam(int hash, string? name, AnimatorControllerParameterType type, float f, int n, bool b)
    {
        // Starts at 8 slots and doubles when full: 8, 16, 32.
        if (_paramCount == _params.Length) Array.Resize(ref _params, Math.Max(8, _params.Length * 2));
        _params[_paramCount] = new Param { Hash = hash, Name = name, Type = type, Float = f, Int = n, Bool = b };
        _paramIndex[hash] = _paramCount;
        return _paramCount++;
    }

    private void Mismatch(int id, string? name, string wanted) =>
        WarnOnce(id, "Parameter '" + (name ?? id.ToString()) + "' is not a " + wanted + ".");

    private void WarnOnce(int key, string message)
    {
        _warned ??= new HashSet<int>();
        // Add is false for a key seen before. Missing and mistyped parameters both use the
        // parameter's hash, so one animator logs one of the two for each id.
        if (_warned.Add(key)) Log.Warning(message, this);
    }

    // ----- layers and states -----

    public float GetLayerWeight(int layer)
    {
        EnsureBound();
        // The unsigned comparison rejects negative indices together with those past the end.
        return (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;
    }

    /// <summary>Sets a layer's weight, clamped to 0..1. The base layer always weighs 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBound();
        if ((uint)layer >= (uint)_layers.Length)
        {
            // XOR with a constant gives each layer index its own key in the set that also holds
            // parameter hashes.
            WarnOnce(unchecked((int)0x9e3779b9) ^ layer, "Animator layer " + layer + " does not exist.");
            return;
        }
        if (layer == 0 || float.IsNaN(weight)) return;
        // The weight is stored and reported but has no part in stepping: a layer at weight 0 still
        // moves, takes transitions and fires events.
        _layers[layer].Weight = Mathf.Clamp01(weight);
    }

    public string GetLayerName(int layer)
    {
        EnsureBound();
        return (uint)layer < (uint)_layers.Length ? _layers[layer].Definition.Name : string.Empty;
    }

    public int GetLayerIndex(string name)
    {
        EnsureBound();
        for (int i = 0; i < _layers.Length; i++)
        {
            if (_layers[i].Definition.Name == name) return i;
        }
        // Note that Play and the cross-fades read -1 as "search all layers", so passing an unknown
        // layer's result on does not make them fail.
        return -1;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureBound();
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].Current is not { } s) return default;
        // The rate times the length leaves the pure speed factor. Length 2, state speed 1.5 and
        // animator speed 2 give 0.75 * 2 * 2 = 3.
        return new AnimatorStateInfo(s, _layers[layer].Time, StateRate(s) * s.Length * _speed);
    }

    /// <summary>The state being faded to; invalid when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        EnsureBound();
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].Next is not { } s) return default;
        return new AnimatorStateInfo(s, _layers[layer].NextTime, StateRate(s) * s.Length * _speed);
    }

    /// <summary>
    /// While this is true the current state is still the one being left; GetNextAnimatorStateInfo
    /// tells the target.
    /// </summary>
    public bool IsInTransition(int layer)
    {
        EnsureBound();
        return (uint)layer < (uint)_layers.Length && _layers[layer].Next is not null;
    }

    public bool HasState(int layer, int stateId)
    {
        EnsureBound();
        return (uint)layer < (uint)_layers.Length && FindState(_layers[layer].Definition, stateId) is not null;
    }

    /// <summary>
    /// Jumps to a state at once. Layer -1 takes the first layer that has it. Without a time, a state
    /// that is already playing keeps going; with one, it restarts there.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Locate(stateNameHash, layer, out var ls, out var state)) return;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            // A state that is playing with no fade running is left alone. During a fade the call
            // does act: it drops the fade and restarts the state from 0.
            if (ls.Current == state && ls.Next is null) return;
            normalizedTime = 0f;
        }
        // NaN and positive infinity start at 0, since a non-finite time would never recover in
        // later steps.
        Enter(ls, state, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    /// <summary>Fades to a state over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset);

    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!Locate(stateNameHash, layer, out var ls, out var state)) return;
        // Uses the clip length without speed factors: 0.25 of a 2 second state gives 0.5 seconds.
        // With no current state this is 0 and Fade jumps straight to the target.
        float seconds = normalizedTransitionDuration * (ls.Current?.Length ?? 0f);
        Fade(ls, state, seconds, normalizedTimeOffset);
    }

    /// <summary>Fades to a state over a duration in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, normalizedTimeOffset);

    public void CrossFadeInFixedTime(int stateNameHash, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!Locate(stateNameHash, layer, out var ls, out var state)) return;
        Fade(ls, state, fixedTransitionDuration, normalizedTimeOffset);
    }

    /// <summary>Starts the controller over from its defaults.</summary>
    public void Rebind() => Bind();

    /// <summary>Steps the animator by a number of seconds outside the frame loop (scaled by <see cref="Speed"/>).</summary>
    public void Advance(float deltaSeconds)
    {
        // EnsureBound comes first so that the step runs on the present controller. With none, time
        // does not move.
        if (!float.IsFinite(deltaSeconds) || EnsureBound() is null) return;
        float dt = deltaSeconds * _speed;
        // Bind puts a new array in place instead of changing this one, which is what the reference
        // check in the loop relies on.
        var layers = _layers;
        for (int i = 0; i < layers.Length; i++)
        {
            // An event may swap the controller; the old layers are gone then.
            if (!ReferenceEquals(layers, _layers)) break;
            StepLayer(layers[i], dt);
        }
    }

    // ----- internals -----

    private AnimatorController? EnsureBound()
    {
        var c = _controller?.Resolve();
        // Catches a different controller as well as edits to the same one, which show as a new
        // Version. Either way the animator starts over from the defaults.
        if (!ReferenceEquals(c, _bound) || (c is not null && c.Version != _boundVersion)) Bind();
        return _bound;
    }

    /// <summary>
    /// Rebuilds all runtime state from the controller. With none, it leaves no layers and no
    /// parameters, and later Set calls may add free ones.
    /// </summary>
    private void Bind()
    {
        var c = _controller?.Resolve();
        _bound = c;
        _boundVersion = c?.Version ?? 0;
        // Tells a step further up the call stack that its layer objects are out of date.
        _epoch++;
        _paramIndex.Clear();
        _paramCount = 0;
        // Bindings are keyed by the controller's event objects, which may not belong to the new
        // one.
        _bindings?.Clear();
        if (c is null)
        {
            _layers = Array.Empty<LayerRuntime>();
            return;
        }
        foreach (var p in c.Parameters)
        {
            // When two parameters have the same hash, the first one declared wins.
            if (_paramIndex.ContainsKey(p.NameHash)) continue;
            // A trigger starts unset whatever its default says; only a bool takes DefaultBool.
            AddParam(p.NameHash, p.Name, p.Type, p.DefaultFloat, p.DefaultInt, p.Type == AnimatorControllerParameterType.Bool && p.DefaultBool);
        }
        var layers = c.LayerList;
        _layers = new LayerRuntime[layers.Count];
        for (int i = 0; i < layers.Count; i++)
        {
            var def = layers[i];
            _layers[i] = new LayerRuntime
            {
                Definition = def,
                Weight = i == 0 ? 1f : def.DefaultWeight,
                Current = def.DefaultState,
                Fresh = true,
            };
        }
    }

    /// <summary>
    /// Finds the layer and state for the play and fade calls. The out values are usable only when
    /// it returns true; otherwise a warning has been logged.
    /// </summary>
    private bool Locate(int hash, int layer, out LayerRuntime ls, out AnimatorState state)
    {
        ls = null!;
        state = null!;
        if (EnsureBound() is null)
        {
            WarnOnce(unchecked((int)0x85ebca6b), "Animator on " + SceneObject.Name + " has no controller to play.");
            return false;
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            // A negative layer lets all of them through, and the first that has the state is
            // taken. An index past the end matches none and ends in the warning.
            if (layer >= 0 && i != layer) continue;
            if (FindState(_layers[i].Definition, hash) is { } s)
            {
                ls = _layers[i];
                state = s;
                return true;
            }
        }
        Log.Warning("Animator.GotoState: State could not be found", this);
        return false;
    }

    private static AnimatorState? FindState(AnimatorControllerLayer layer, int hash)
    {
        var states = layer.StateList;
        for (int i = 0; i < states.Count; i++)
        {
            // Accepts short and full path hashes. Where several states share a short name, the
            // first in the list is found.
            if (states[i].NameHash == hash || states[i].FullPathHash == hash) return states[i];
        }
        return null;
    }

    /// <summary>
    /// Makes the state current at once and cancels a running fade. Raising the epoch stops the step
    /// that may have led here.
    /// </summary>
    private void Enter(LayerRuntime ls, AnimatorState state, float normalizedTime)
    {
        ls.Current = state;
        ls.Time = normalizedTime;
        ls.Fresh = true;
        ls.Next = null;
        _epoch++;
    }

    private void Fade(LayerRuntime ls, AnimatorState state, float seconds, float offset)
    {
        if (!float.IsFinite(offset)) offset = 0f;
        // Written as a negation so that NaN is caught along with zero and negative durations; all
        // of them jump without a fade.
        if (!(seconds > 0f) || ls.Current is null)
        {
            Enter(ls, state, offset);
            return;
        }
        // A fade that was already running is replaced: its target is dropped, the current state
        // keeps playing and the fade time starts again from 0.
        ls.Next = state;
        ls.NextTime = offset;
        ls.NextFresh = true;
        ls.FadeElapsed = 0f;
        ls.FadeDuration = seconds;
        _epoch++;
    }

    /// <summary>Normalized time per second for a state at animator speed 1.</summary>
    private float StateRate(AnimatorState s)
    {
        // A 2 second clip at speed 1 advances 0.5 per second, and a speed parameter of 3 makes
        // that 1.5. A parameter the animator does not have leaves the rate as it is.
        float rate = s.Speed / s.Length;
        if (s.SpeedParameterHash != 0 && _paramIndex.TryGetValue(s.SpeedParameterHash, out int i)) rate *= _params[i].Float;
        return rate;
    }

    private void StepLayer(LayerRuntime ls, float dt)
    {
        if (ls.Current is not { } current) return;
        int epoch = _epoch;
        // During a fade both states move and fire events, but transitions are not examined. A
        // trigger set in that time stays set until a later step after the fade.
        if (ls.Next is { } next)
        {
            float a = ls.Time;
            ls.Time += dt * StateRate(current);
            FireEvents(current, a, ls.Time, ref ls.Fresh, epoch);
            // A receiver changed the states or the controller. Going on would overwrite what it
            // set.
            if (epoch != _epoch) return;
            float b = ls.NextTime;
            ls.NextTime += dt * StateRate(next);
            FireEvents(next, b, ls.NextTime, ref ls.NextFresh, epoch);
            if (epoch != _epoch) return;
            // Uses the size of the step, so a fade also completes when the animator plays
            // backwards.
            ls.FadeElapsed += MathF.Abs(dt);
            if (ls.FadeElapsed >= ls.FadeDuration)
            {
                ls.Current = next;
                // The target keeps the time it reached while fading in, so it goes on without a
                // jump.
                ls.Time = ls.NextTime;
                ls.Fresh = ls.NextFresh;
                ls.Next = null;
            }
            return;
        }

        float prev = ls.Time;
        ls.Time += dt * StateRate(current);
        FireEvents(current, prev, ls.Time, ref ls.Fresh, epoch);
        if (epoch != _epoch) return;
        // Passes the time before the step as well, because exit points in looping states must be
        // crossed within the step.
        EvaluateTransitions(ls, current, prev);
    }

    /// <summary>
    /// Fires the events in the span after from, up to and including to. Leaving out the start keeps
    /// an event on a step boundary from firing twice; the first step in a state includes it.
    /// </summary>
    private void FireEvents(AnimatorState state, float from, float to, ref bool fresh, int epoch)
    {
        var events = state.EventList;
        bool entering = fresh;
        // Cleared before any receiver runs. If one re-enters the state, the true that Enter sets
        // then stays.
        fresh = false;
        // Backward steps fire nothing, and a step of no length fires only on entering.
        if (events.Count == 0 || to < from || (to == from && !entering)) return;
        if (!state.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time;
                if ((entering ? t >= from : t > from) && t <= to)
                {
                    Fire(events[i]);
                    if (epoch != _epoch) return;
                }
            }
            return;
        }
        int k0 = (int)MathF.Floor(from);
        int k1 = (int)MathF.Floor(to);
        // A huge step on a tiny clip would fire the same events many times over; a few loops are enough.
        if (k1 - k0 > 8) k0 = k1 - 8;
        // Each pass places the events in one loop. From 0.9 to 1.2 an event at 0.1 is tried at 0.1
        // and at 1.1, and the second is inside the span. From 0.5 to 20.5 the passes are limited
        // to loops 12 to 20.
        for (int k = k0; k <= k1; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = k + events[i].Time;
                if ((entering && k == k0 ? t >= from : t > from) && t <= to)
                {
                    Fire(events[i]);
                    if (epoch != _epoch) return;
                }
            }
        }
    }

    /// <summary>
    /// Takes at most one transition in a step. Those from any state come before the state's own,
    /// and list order decides within each group.
    /// </summary>
    private void EvaluateTransitions(LayerRuntime ls, AnimatorState current, float prev)
    {
        var any = ls.Definition.AnyStateTransitionList;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this, a condition that stays true would restart the destination state again
            // and again.
            if (!t.CanTransitionToSelf && t.Destination == current) continue;
            if (Passes(t, current, prev, ls.Time))
            {
                Take(ls, t);
                return;
            }
        }
        var own = current.TransitionList;
        for (int i = 0; i < own.Count; i++)
        {
            if (Passes(own[i], current, prev, ls.Time))
            {
                Take(ls, own[i]);
                return;
            }
        }
    }

    private bool Passes(AnimatorStateTransition t, AnimatorState source, float prev, float now)
    {
        var conditions = t.ConditionList;
        // A transition without conditions waits for its exit time even if HasExitTime is off;
        // otherwise it would fire in the first step.
        if (t.HasExitTime || conditions.Count == 0)
        {
            float exit = t.ExitTime;
            bool reached;
            if (source.Loop && exit < 1f)
            {
                // In a looping state the exit point comes round once per loop; it must be crossed in this step.
                float crossing = MathF.Floor(now - exit) + exit;
                // With exit 0.75, a step from 1.7 to 1.8 finds the crossing at 1.75 and passes.
                // The step from 1.8 to 1.9 finds 1.75 again, which is behind it, so the transition
                // waits for 2.75.
                reached = now >= exit && crossing > prev;
            }
            else reached = now >= exit;
            if (!reached) return false;
        }
        // All conditions must hold. A condition on a parameter the animator does not have fails,
        // IfNot included.
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (!_paramIndex.TryGetValue(c.ParameterHash, out int slot)) return false;
            ref var p = ref _params[slot];
            // Number tests read the field that matches the parameter's type. For ints, the
            // equality modes cut the threshold to a whole number, so 2.7 compares as 2; for floats
            // they compare exactly.
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.Bool,
                AnimatorConditionMode.IfNot => !p.Bool,
                AnimatorConditionMode.Greater => (p.Type == AnimatorControllerParameterType.Int ? p.Int : p.Float) > c.Threshold,
                AnimatorConditionMode.Less => (p.Type == AnimatorControllerParameterType.Int ? p.Int : p.Float) < c.Threshold,
                AnimatorConditionMode.Equals => p.Type == AnimatorControllerParameterType.Int ? p.Int == (int)c.Threshold : p.Float == c.Threshold,
                AnimatorConditionMode.NotEqual => p.Type == AnimatorControllerParameterType.Int ? p.Int != (int)c.Threshold : p.Float != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(LayerRuntime ls, AnimatorStateTransition t)
    {
        // Triggers are consumed by the transition that tested them.
        var conditions = t.ConditionList;
        // Clears only triggers named by the transition taken, so transitions that were tested and
        // failed leave theirs set.
        for (int i = 0; i < conditions.Count; i++)
        {
            if (_paramIndex.TryGetValue(conditions[i].ParameterHash, out int slot) && _params[slot].Type == AnimatorControllerParameterType.Trigger)
                _params[slot].Bool = false;
        }
        // Duration is passed on as seconds, unlike CrossFade, which scales by the current state's
        // length. A duration of 0 jumps.
        Fade(ls, t.Destination, t.Duration, t.Offset);
    }

    // ----- clip events -----

    private void Fire(AnimationEvent e)
    {
        // Compares events by reference, so two events with equal contents each have their own
        // binding.
        _bindings ??= new Dictionary<AnimationEvent, EventBinding>(ReferenceEqualityComparer.Instance);
        if (!_bindings.TryGetValue(e, out var binding))
        {
            binding = new EventBinding();
            _bindings[e] = binding;
        }
        // Receivers are looked up again when the number of components changed or a bound one was
        // destroyed; otherwise the cached calls are used.
        if (binding.ComponentCount != SceneObject.Components.Count || HasDeadTarget(binding)) Resolve(e, binding);
        if (binding.Calls.Length == 0)
        {
            // Logged once per binding, or a looping clip would repeat the error on each pass.
            if (!binding.Reported)
            {
                binding.Reported = true;
                Log.Error("AnimationEvent '" + e.FunctionName + "' on " + SceneObject.Name + " has no receiver", this);
            }
            return;
        }
        // Local copies keep calls and targets matched if a receiver causes the same event to be
        // resolved again during the loop.
        var calls = binding.Calls;
        var targets = binding.Targets;
        for (int i = 0; i < calls.Length; i++)
        {
            // An earlier receiver of this event may have destroyed this one. Each call has its own
            // try, so an exception is logged and the remaining receivers still run.
            if (targets[i].IsDestroyed) continue;
            try { calls[i](e); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, targets[i]); }
            catch (Exception ex) { Log.Exception(ex, targets[i]); }
        }
    }

    private static bool HasDeadTarget(EventBinding binding)
    {
        foreach (var t in binding.Targets)
        {
            if (t.IsDestroyed) return true;
        }
        return false;
    }

    /// <summary>
    /// Gathers one call per component that has a fitting method, in component order. The count is
    /// stored even when none is found, so the search is not repeated until the components change.
    /// </summary>
    private void Resolve(AnimationEvent e, EventBinding binding)
    {
        var components = SceneObject.Components;
        var calls = new List<Action<AnimationEvent>>();
        var targets = new List<Component>();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var method = PickMethod(c.GetType(), e);
            if (method is null) continue;
            var call = MakeCall(c, method);
            if (call is null) continue;
            calls.Add(call);
            targets.Add(c);
        }
        binding.Calls = calls.ToArray();
        binding.Targets = targets.ToArray();
        binding.ComponentCount = components.Count;
    }

    /// <summary>
    /// Chooses the method for an event on one component type, or null. The search result is cached
    /// by name; the choice among overloads is made anew, as it depends on the object the event
    /// carries.
    /// </summary>
    private static MethodInfo? PickMethod(Type type, AnimationEvent e)
    {
        MethodInfo[] candidates;
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, e.FunctionName), out candidates!))
            {
                var found = new List<MethodInfo>();
                // Walks from the derived type to its bases one level at a time, because reflection
                // does not return a base class's private methods from the derived type. Derived
                // methods therefore come first.
                for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                {
                    foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (m.Name != e.FunctionName || m.IsGenericMethodDefinition || m.IsAbstract) continue;
                        var ps = m.GetParameters();
                        if (ps.Length == 0 || (ps.Length == 1 && IsSupportedArgument(ps[0].ParameterType))) found.Add(m);
                    }
                }
                candidates = found.ToArray();
                // An empty result is cached too, so types without the method are not searched
                // again.
                MethodCache[(type, e.FunctionName)] = candidates;
            }
        }
        if (candidates.Length == 0) return null;
        // Prefer the overload whose argument the event actually carries.
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && e.ObjectReferenceParameter is { } o && ps[0].ParameterType.IsInstanceOfType(o)) return m;
        }
        // Next comes any one-argument overload, ahead of one without arguments: given Hit() and
        // Hit(int), the int version is called with IntParameter.
        foreach (var m in candidates)
        {
            if (m.GetParameters().Length == 1) return m;
        }
        return candidates[0];
    }

    private static bool IsSupportedArgument(Type t) =>
        t == typeof(float) || t == typeof(int) || t == typeof(string) || t == typeof(AnimationEvent) || typeof(EngineObject).IsAssignableFrom(t) || t.IsEnum;

    /// <summary>
    /// Turns a method into a call that picks the matching field from the event. Void methods get a
    /// typed delegate, which avoids reflection on each event; enum arguments and methods that
    /// return a value use Invoke.
    /// </summary>
    private static Action<AnimationEvent>? MakeCall(Component target, MethodInfo m)
    {
        var ps = m.GetParameters();
        try
        {
            if (m.ReturnType == typeof(void))
            {
                if (ps.Length == 0)
                {
                    var a = m.CreateDelegate<Action>(target);
                    return _ => a();
                }
                var pt = ps[0].ParameterType;
                if (pt == typeof(float))
                {
                    var a = m.CreateDelegate<Action<float>>(target);
                    return e => a(e.FloatParameter);
                }
                if (pt == typeof(int))
                {
                    var a = m.CreateDelegate<Action<int>>(target);
                    return e => a(e.IntParameter);
                }
                if (pt == typeof(string))
                {
                    var a = m.CreateDelegate<Action<string>>(target);
                    return e => a(e.StringParameter);
                }
                if (pt == typeof(AnimationEvent))
                {
                    var a = m.CreateDelegate<Action<AnimationEvent>>(target);
                    return a;
                }
                // The argument type is known only at run time, so BindObject is closed over it by
                // reflection once, and the resulting delegate is then called directly.
                if (typeof(EngineObject).IsAssignableFrom(pt))
                    return (Action<AnimationEvent>)BindObjectMethod.MakeGenericMethod(pt).Invoke(null, new object[] { target, m })!;
            }
        }
        catch (ArgumentException)
        {
            // Falls through to the reflective call below.
        }
        // One array per receiver, refilled before each call. An object argument of the wrong type
        // is passed as null.
        var args = new object?[ps.Length];
        var argType = ps.Length == 1 ? ps[0].ParameterType : null;
        return e =>
        {
            if (argType is not null)
            {
                args[0] = argType == typeof(float) ? e.FloatParameter
                    : argType == typeof(int) ? e.IntParameter
                    : argType == typeof(string) ? e.StringParameter
                    : argType == typeof(AnimationEvent) ? e
                    : argType.IsEnum ? Enum.ToObject(argType, e.IntParameter)
                    : argType.IsInstanceOfType(e.ObjectReferenceParameter) ? e.ObjectReferenceParameter : null;
            }
            // Invoke wraps what the method throws in a TargetInvocationException, which Fire
            // unwraps before logging.
            m.Invoke(target, args);
        };
    }

    /// <summary>
    /// Generic so that a delegate of the method's exact parameter type can be made. The cast gives
    /// null when the event carries no object or one of another type.
    /// </summary>
    private static Action<AnimationEvent> BindObject<T>(Component target, MethodInfo m) where T : EngineObject
    {
        var a = m.CreateDelegate<Action<T?>>(target);
        return e => a(e.ObjectReferenceParameter as T);
    }
}

/// <summary>Steps every enabled animator once a frame, after the components' Update and the routines.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    internal readonly ComponentRoster<Animator> Roster = new();

    public override int Order => -50;

    public int ActiveCount => Roster.Count;

    protected internal override void Update()
    {
        float scaled = Time.DeltaTime;
        float unscaled = Time.UnscaledDeltaTime;
        // The walk is bracketed because receivers can enable or disable animators, which changes
        // the roster while it is being read.
        Roster.BeginWalk();
        try
        {
            // Read once, so slots added during the walk are not visited in this frame.
            int n = Roster.SlotCount;
            for (int i = 0; i < n; i++)
            {
                var a = Roster[i];
                // Slots can be empty, so null is expected here and not an error.
                if (a is null || a.IsDestroyed) continue;
                // Caught per animator, so one that throws does not keep the others from being
                // stepped.
                try { a.Advance(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled); }
                catch (Exception e) { Log.Exception(e, a); }
            }
        }
        finally
        {
            Roster.EndWalk();
        }
    }

    protected internal override void Shutdown() => Roster.Clear();
}
