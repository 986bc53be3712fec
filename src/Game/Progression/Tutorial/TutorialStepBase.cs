using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using SaveSystem;

namespace Fellwright.Progression;

/// <summary>The face of every tutorial step.</summary>
public interface ITutorialStep
{
    void Complete();
    void Active();
    bool IsCompleted();
}

/// <summary>How a step points at its target: an optional camera visit and a world or UI pointer.</summary>
[Serializable]
public sealed class TutorialAttentionTargetData : AttentionPointerData
{
    public bool HasCameraAttention;
    public float TransitionDelay;
    public AttentionCameraSettings[] CameraSettings = { AttentionCameraSettings.OwnerDefault() };
}

/// <summary>
/// A step of a tutorial group: waits for one kind of event, points at its target while it runs,
/// and stores its completion in the level's database.
/// </summary>
[Serializable]
public abstract class TutorialStepBase : GoalListenerBase, ITutorialStep
{
    public const string SAVE_KEY = "{0}-step_completed";

    internal string _stepId = string.Empty;
    internal bool _saveOnComplete = true;
    internal EngineEvent _onActive = new();
    internal EngineEvent _onComplete = new();
    internal TutorialAttentionTargetData _attentionTargetData = new();
    [RuntimeOnly] private TutorialGroup? _group;
    [RuntimeOnly] protected bool _isCompleted;
    [RuntimeOnly] private bool _isActive;
    [RuntimeOnly] private bool _cameraPreviewAllowed = true;
    [RuntimeOnly] private Action? _previewForDelay;
    [RuntimeOnly] private Action? _allowPreview;
    [RuntimeOnly] private SaveSlot<bool>? _slot;

    private SaveSlot<bool> Slot => _slot ??= ForestSave.Slot<bool>(string.Format(SAVE_KEY, _stepId));

    public event Action? Started;
    public event Action? Completed;

    public TutorialGroup? Group => _group;

    public string Id => _stepId;

    public bool IsActive => _isActive;

    public TutorialAttentionTargetData AttentionTargetData => _attentionTargetData;

    public EngineEvent OnActiveEvent => _onActive;

    public EngineEvent OnCompleteEvent => _onComplete;

    void ITutorialStep.Complete() => Complete();

    void ITutorialStep.Active() => Activate();

    public virtual void Activate()
    {
        // A step activated again while it runs (its group resumed or started twice) keeps its
        // one subscription and only shows its pointer again.
        if (_isActive)
        {
            SetPointer();
            return;
        }
        PrepareActivation();
        Download();
        _onActive.Invoke();
        SetPointer();
        CameraPreview();
        _isActive = true;
        Started?.Invoke();
        if (_isCompleted || IsCompleted())
        {
            Complete();
            return;
        }
        StartListening();
    }

    public virtual void Complete()
    {
        StopListening();
        ClearPointer();
        _onComplete.Invoke();
        _isCompleted = true;
        _isActive = false;
        Save();
        Completed?.Invoke();
    }

    /// <summary>Stops listening and hides its pointer without completing (its group was pushed aside).</summary>
    public virtual void Deactivate()
    {
        if (!_isActive) return;
        StopListening();
        ClearPointer();
        _isActive = false;
    }

    public virtual bool IsCompleted() => StoredFlag();

    /// <summary>Runs before the stored flag is read (resolves what the completion test needs).</summary>
    protected virtual void PrepareActivation()
    {
    }

    public virtual void CameraPreview() => DelayedAction.ExecuteInSeconds(_attentionTargetData.TransitionDelay, _previewForDelay ??= CameraPreviewForDelay);

    public virtual void SetPointer() => _attentionTargetData.SetPointer();

    public virtual void ClearPointer() => _attentionTargetData.ClearPointer();

    public virtual void AllowCameraPreview() => _cameraPreviewAllowed = true;

    public virtual void DisallowCameraPreview() => _cameraPreviewAllowed = false;

    public void ActivateStep() => Activate();

    public void SetTutorialGroup(TutorialGroup group) => _group = group;

    public void Download() => _isCompleted = StoredFlag();

    public void Save()
    {
        if (_saveOnComplete) Slot.Upload(true);
    }

    public void CameraPreviewForDelay()
    {
        if (!_attentionTargetData.HasCameraAttention || !_cameraPreviewAllowed) return;
        if (AttentionQueueing.EnqueueWithTargets(_attentionTargetData.CameraSettings, _allowPreview ??= AllowCameraPreview)) DisallowCameraPreview();
    }

    protected bool StoredFlag() => Slot.DownloadOr(false);
}

/// <summary>A step that completes after its event has been counted often enough.</summary>
[Serializable]
public abstract class TutorialStepCounterBase : TutorialStepBase
{
    internal int _maxCount = 1;
    [RuntimeOnly] private int _counter;

    public int MaxCount => _maxCount;

    public int Counter
    {
        get => _counter;
        set
        {
            _counter = value;
            if (IsActive && IsCompleted()) Complete();
        }
    }

    public void IncreaseCounter() => Counter = _counter + 1;

    public override bool IsCompleted() => base.IsCompleted() || _counter >= _maxCount;
}
