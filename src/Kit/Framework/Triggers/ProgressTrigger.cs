using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// Turns an occupied zone into a progress from 0 to 1: after a delay it grows by
/// <see cref="ProgressPerSecond"/> of scaled time while someone is inside, completes once, and
/// falls back to 0 when anyone leaves. A new body entering restarts the delay.
/// </summary>
public class ProgressTrigger : BaseEventListener, IProgressEvents
{
    internal bool _resetOnComplete;
    internal float _delay;
    internal float _progressPerSecond;

    [RuntimeOnly] private SimpleTrigger? _trigger;
    [RuntimeOnly] private Action<SceneObject>? _onEnter;
    [RuntimeOnly] private Action<SceneObject>? _onExit;

    private float _progress;
    private float _remainingDelay;
    private bool _isTriggered;
    [RuntimeOnly] private int _sets;

    public virtual event Action? ProgressBegan;

    public virtual event Action? ProgressCompleted;

    public virtual event Action<float>? ProgressChanged;

    public virtual event Action<float>? ProgressCancelled;

    public bool ResetOnComplete
    {
        get => _resetOnComplete;
        set => _resetOnComplete = value;
    }

    public float Delay
    {
        get => _delay;
        set => _delay = value;
    }

    public float ProgressPerSecond
    {
        get => _progressPerSecond;
        set => _progressPerSecond = value;
    }

    public bool IsTriggered => _isTriggered;

    /// <summary>
    /// Setting runs the transitions: dropping to 0 cancels, leaving 0 begins, reaching 1 completes
    /// once (and with <see cref="ResetOnComplete"/> falls back to 0 at once); a complete zone stays
    /// at 1 without events.
    /// </summary>
    public virtual float Progress
    {
        get => _progress;
        set
        {
            float old = _progress;
            int set = ++_sets;
            if (value <= 0f)
            {
                if (old > 0f) RaiseCancelled(old);
            }
            else
            {
                if (old <= 0f) RaiseBegan();
                if (value >= 1f)
                {
                    if (old >= 1f) return;
                    RaiseCompleted();
                    // A listener that set the progress itself (a bar that restarts the zone) has the last word.
                    if (set != _sets) return;
                    if (_resetOnComplete)
                    {
                        Progress = 0f;
                        return;
                    }
                }
            }
            _progress = Math.Clamp(value, 0f, 1f);
            RaiseChanged(_progress);
        }
    }

    /// <summary>Sets the occupied flag alone; progress and delay stay as they are.</summary>
    public void SetTriggerState(bool isTriggered) => _isTriggered = isTriggered;

    public virtual void HandleTriggerEnter(SceneObject obj)
    {
        _isTriggered = true;
        _remainingDelay = _delay;
    }

    public virtual void HandleTriggerExit(SceneObject obj)
    {
        Progress = 0f;
        _isTriggered = false;
        _remainingDelay = _delay;
    }

    protected override void Awake()
    {
        _trigger = GetComponent<SimpleTrigger>();
        if (_trigger is null) TaviLogger.LogError(Name + ": a progress trigger needs a SimpleTrigger on the same object; it stays idle", this);
        base.Awake();
    }

    public override void SubscribeToEvents()
    {
        if (_trigger is null) return;
        _trigger.OnEnter += _onEnter ??= HandleTriggerEnter;
        _trigger.OnExit += _onExit ??= HandleTriggerExit;
    }

    public override void UnsubscribeToEvents()
    {
        if (_trigger is null) return;
        if (_onEnter is not null) _trigger.OnEnter -= _onEnter;
        if (_onExit is not null) _trigger.OnExit -= _onExit;
    }

    protected override void Update()
    {
        if (!_isTriggered) return;
        if (_remainingDelay > 0f)
        {
            _remainingDelay -= Time.DeltaTime;
            if (_remainingDelay > 0f) return;
        }
        // The frame in which the delay runs out already adds a whole frame's progress.
        Progress = Progress + _progressPerSecond * Time.DeltaTime;
    }

    private void RaiseBegan() => ProgressBegan?.Invoke();

    private void RaiseCompleted() => ProgressCompleted?.Invoke();

    private void RaiseChanged(float value) => ProgressChanged?.Invoke(value);

    private void RaiseCancelled(float value) => ProgressCancelled?.Invoke(value);
}
