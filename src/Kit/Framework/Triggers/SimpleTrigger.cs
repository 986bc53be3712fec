using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// A trigger volume (the collider on this object) that reports the bodies passing its filter:
/// a component kind, a layer or a tag, chosen in the editor.
/// </summary>
public class SimpleTrigger : Component, ITrigger<SceneObject>
{
    internal TriggerType _triggerType;
    internal LayerMask _triggerLayerMask = 1;
    internal string _stringValue = string.Empty;
    internal GenericTypeInfo _genericTypeInfo = new();
    internal bool _useInspectorEvents = true;

    internal EngineEvent<SceneObject> OnInspectorEnter = new();
    internal EngineEvent<SceneObject> OnInspectorExit = new();

    [RuntimeOnly] private Type? _componentType;

    /// <summary>The filter chosen at wake; none when the configuration is broken, and then no contact is reported.</summary>
    [RuntimeOnly] protected Func<Collider, bool>? TriggerCheck;

    public virtual event Action<SceneObject>? OnEnter;

    public virtual event Action<SceneObject>? OnExit;

    protected override void Awake()
    {
        switch (_triggerType)
        {
            case TriggerType.GenericInterface:
            case TriggerType.GenericComponent:
                _componentType = _genericTypeInfo?.GetGenericType();
                SetComponentFilter(_genericTypeInfo?.ToString());
                break;
            case TriggerType.Interface:
            case TriggerType.Component:
                _componentType = ComponentKinds.Resolve(_stringValue);
                SetComponentFilter(_stringValue);
                break;
            case TriggerType.Layer:
                TriggerCheck = other => _triggerLayerMask.Includes(other.SceneObject.Layer);
                break;
            case TriggerType.Tag:
                TriggerCheck = other => other.SceneObject.CompareTag(_stringValue);
                break;
            default:
                TaviLogger.LogError(Name + ": trigger type " + (int)_triggerType + " is not a known filter; the trigger ignores every contact", this);
                break;
        }
    }

    private void SetComponentFilter(string? kindName)
    {
        var kind = _componentType;
        if (kind is null || !(kind.IsInterface || typeof(Component).IsAssignableFrom(kind)))
        {
            TaviLogger.LogError(Name + ": component kind \"" + kindName + "\" does not resolve to a component or interface; the trigger ignores every contact", this);
            _componentType = null;
            return;
        }
        TriggerCheck = other => other.SceneObject.GetComponent(kind) is not null;
    }

    /// <summary>Raises the inspector-bound enter (when switched on) and then <see cref="OnEnter"/>.</summary>
    public virtual void Entered(SceneObject obj)
    {
        if (_useInspectorEvents) OnInspectorEnter.Invoke(obj);
        RaiseEnter(obj);
    }

    /// <summary>Raises the inspector-bound exit (when switched on) and then <see cref="OnExit"/>.</summary>
    public virtual void Exited(SceneObject obj)
    {
        if (_useInspectorEvents) OnInspectorExit.Invoke(obj);
        RaiseExit(obj);
    }

    // Field-like events raise only from the class that declares them.
    private void RaiseEnter(SceneObject obj) => OnEnter?.Invoke(obj);

    private void RaiseExit(SceneObject obj) => OnExit?.Invoke(obj);

    protected override void OnTriggerEnter(Collider other)
    {
        if (TriggerCheck is not null && TriggerCheck(other)) Entered(other.SceneObject);
    }

    // The filter runs again on exit: a body that changed layer or tag inside may leave unreported.
    protected override void OnTriggerExit(Collider other)
    {
        if (TriggerCheck is not null && TriggerCheck(other)) Exited(other.SceneObject);
    }
}
