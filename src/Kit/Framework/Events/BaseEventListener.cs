using Fellwright.Engine;

namespace Fellwright.Game.Framework;

public enum EventSubscribeMethod
{
    WakeDestroy = 0,
    StartDestroy = 1,
    EnableDisable = 2,
}

/// <summary>
/// A listener that picks the lifecycle moments at which it subscribes and unsubscribes; it always
/// leaves at the opposite moment (destroy for wake or start, disable for enable).
/// </summary>
public abstract class BaseEventListener : Component
{
    internal EventSubscribeMethod _subscribeMethod = EventSubscribeMethod.EnableDisable;

    public abstract void SubscribeToEvents();

    public abstract void UnsubscribeToEvents();

    protected override void Awake()
    {
        if (_subscribeMethod == EventSubscribeMethod.WakeDestroy) SubscribeToEvents();
    }

    protected override void OnEnable()
    {
        if (_subscribeMethod == EventSubscribeMethod.EnableDisable) SubscribeToEvents();
    }

    protected override void Start()
    {
        if (_subscribeMethod == EventSubscribeMethod.StartDestroy) SubscribeToEvents();
    }

    protected override void OnDisable()
    {
        if (_subscribeMethod == EventSubscribeMethod.EnableDisable) UnsubscribeToEvents();
    }

    protected override void OnDestroy()
    {
        if (_subscribeMethod is EventSubscribeMethod.WakeDestroy or EventSubscribeMethod.StartDestroy) UnsubscribeToEvents();
    }
}

/// <summary>Progress of a long action (the progress trigger reports through it).</summary>
public interface IProgressEvents
{
    event Action? ProgressBegan;

    event Action? ProgressCompleted;

    event Action<float>? ProgressChanged;

    /// <summary>Carries the progress reached when it was cancelled.</summary>
    event Action<float>? ProgressCancelled;
}

/// <summary>Turns an <see cref="IProgressEvents"/> source into inspector-bound responses.</summary>
public class ProgressEventsListener : BaseEventListener
{
    internal EngineObject? _progressEventsObject;
    internal EngineEvent OnProgressBegin = new();
    internal EngineEvent OnProgressComplete = new();
    internal EngineEvent<float> OnProgressChange = new();
    internal EngineEvent<float> OnProgressCancel = new();

    [NonSerialized]
    private IProgressEvents? _progressEvents;

    protected override void Awake()
    {
        // Resolved in every mode, before any subscription.
        _progressEvents = _progressEventsObject as IProgressEvents
            ?? (_progressEventsObject as SceneObject)?.GetComponent<IProgressEvents>();
        if (_progressEvents is null)
            TaviLogger.LogError(Name + ": " + (_progressEventsObject?.Name ?? "none") + " does not report progress (IProgressEvents); the listener stays silent", this);
        base.Awake();
    }

    public override void SubscribeToEvents()
    {
        if (_progressEvents is null) return;
        _progressEvents.ProgressBegan += OnProgressBegin.Invoke;
        _progressEvents.ProgressCompleted += OnProgressComplete.Invoke;
        _progressEvents.ProgressChanged += OnProgressChange.Invoke;
        _progressEvents.ProgressCancelled += OnProgressCancel.Invoke;
    }

    public override void UnsubscribeToEvents()
    {
        if (_progressEvents is null) return;
        _progressEvents.ProgressBegan -= OnProgressBegin.Invoke;
        _progressEvents.ProgressCompleted -= OnProgressComplete.Invoke;
        _progressEvents.ProgressChanged -= OnProgressChange.Invoke;
        _progressEvents.ProgressCancelled -= OnProgressCancel.Invoke;
    }
}
