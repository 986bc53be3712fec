using System.Collections;
using System.Reflection;

namespace Fellwright.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the overridden callbacks at fixed
/// moments; a callback that throws is logged with the component's name and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    // lifecycle state, never copied by Instantiate
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledState;      // OnEnable ran and OnDisable has not
    internal bool InStartQueue;
    internal int ListWanted;         // callback lists this component should be called from
    internal int ListStored;         // callback lists that currently hold it
    internal int CallMask;           // the lists that call it now: ListWanted while enabled and started, else none
    internal List<Routine>? Routines;
    internal ComponentTypeInfo? TypeInfoCache;

    public SceneObject SceneObject
    {
        get => _sceneObject ?? throw new InvalidOperationException("Component " + GetType().Name + " is not attached");
        internal set => _sceneObject = value;
    }

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => base.Name;
        set
        {
            if (_sceneObject is not null && _sceneObject.Name != value) _sceneObject.Name = value;
            else base.Name = value;
        }
    }

    internal void SetNameFromObject(string name) => base.Name = name;

    /// <summary>Enabled components on active objects get callbacks; toggling runs OnEnable/OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is not null && !IsDestroyed) EngineHost.Current?.Lifecycle.RefreshComponent(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Whether this type can be switched off (every component here can; kept for parity with callers).</summary>
    public bool IsActiveAndEnabled => EnabledState && !IsDestroyed;

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal ComponentTypeInfo TypeInfo => TypeInfoCache ??= ComponentTypeInfo.Get(GetType());

    public int ExecutionOrder => TypeInfo.ExecutionOrder;

    // ----- lookups forwarded to the object -----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    // ----- callbacks -----

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Called when the component joins its object (also for templates), before any lifecycle call.</summary>
    internal virtual void OnAttached() { }

    internal void CallAwake()
    {
        try { Awake(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal void CallOnEnable()
    {
        try { OnEnable(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal void CallStart()
    {
        try { Start(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal void CallUpdate()
    {
        try { Update(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal void RefreshCallMask() => CallMask = EnabledState && Started ? ListWanted : 0;

    // The frame loop's calls: it catches a throw around the whole walk, so these stay small enough to inline.
    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal void CallFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal void CallOnDisable()
    {
        try { OnDisable(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal void CallOnDestroy()
    {
        try { OnDestroy(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal void CallApplicationPause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception e) { Log.Exception(e, this); }
    }
    internal void CallApplicationFocus(bool focused)
    {
        try { OnApplicationFocus(focused); }
        catch (Exception e) { Log.Exception(e, this); }
    }
    internal void CallApplicationQuit()
    {
        try { OnApplicationQuit(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal void CallTrigger(int kind, Collider other)
    {
        try
        {
            switch (kind)
            {
                case 0: OnTriggerEnter(other); break;
                case 1: OnTriggerStay(other); break;
                default: OnTriggerExit(other); break;
            }
        }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal void CallCollision(bool enter, Collision collision)
    {
        try
        {
            if (enter) OnCollisionEnter(collision);
            else OnCollisionExit(collision);
        }
        catch (Exception e) { Log.Exception(e, this); }
    }

    // ----- routines -----

    /// <summary>Starts a frame-stepped routine owned by this component; it runs to its first yield now.</summary>
    public Routine StartRoutine(IEnumerator routine) => EngineHost.RequireCurrent().Routines.Start(this, routine);

    /// <summary>Starts a routine by the name of a parameterless method returning IEnumerator.</summary>
    public Routine? StartRoutine(string methodName)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            Log.Error("Routine '" + methodName + "' not found on " + GetType().Name, this);
            return null;
        }
        return StartRoutine((IEnumerator)method.Invoke(this, null)!);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        for (int i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
        Routines.Clear();
    }

    /// <summary>Runs an action after a delay in scaled seconds, unless this component is destroyed or deactivated first.</summary>
    public Routine InvokeDelayed(Action action, float delaySeconds) => StartRoutine(DelayedCall(action, delaySeconds));

    private static IEnumerator DelayedCall(Action action, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        action();
    }
}

/// <summary>Per-type facts the dispatcher needs, computed once by reflection.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> Cache = new();
    private static readonly object Gate = new();

    public int ExecutionOrder;
    public bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasApplicationEvents, HasCollisionEnter, HasCollisionExit;

    public static ComponentTypeInfo Get(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var info)) return info;
            info = new ComponentTypeInfo
            {
                ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
                HasUpdate = Overrides(type, "Update"),
                HasLateUpdate = Overrides(type, "LateUpdate"),
                HasFixedUpdate = Overrides(type, "FixedUpdate"),
                HasApplicationEvents = Overrides(type, "OnApplicationPause", typeof(bool))
                    || Overrides(type, "OnApplicationFocus", typeof(bool))
                    || Overrides(type, "OnApplicationQuit"),
                HasCollisionEnter = Overrides(type, "OnCollisionEnter", typeof(Collision)),
                HasCollisionExit = Overrides(type, "OnCollisionExit", typeof(Collision)),
            };
            Cache[type] = info;
            return info;
        }
    }

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
