using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using TaviGames.InGameRewards;

namespace Fellwright.Progression;

/// <summary>What a claim grants.</summary>
public interface IQuestClaimHandler
{
    void Claim();
}

/// <summary>Pays an amount of a resource, flying from the quest panel.</summary>
[Serializable]
public sealed class QuestClaimHandler_ResourceReward : IQuestClaimHandler
{
    internal Resource? _resource;
    internal int _amount;

    public void Claim()
    {
        if (_resource is null) return;
        _resource.IncreaseAmount(_amount);
        RewardEventsChannel.RaiseResourceRewardReceivedEvent(new ResourceRewardEventData(_resource, _amount, UI_QuestDisplay.WorldPosition));
    }
}

/// <summary>One quest of the chain: its texts, its attention and its claim; the kinds count what the player does.</summary>
[Serializable]
public abstract class QuestBase : GoalListenerBase
{
    public EngineEvent OnPausedQuestSystem = new();
    public EngineEvent OnActivated = new();
    public EngineEvent OnCompleted = new();
    public EngineEvent OnProgressChanged = new();
    public EngineEvent OnClaimed = new();
    public Sprite? Sprite;
    public string QuestId = string.Empty;
    public string EventGroupId = string.Empty;
    public string QuestText = string.Empty;
    public bool SaveOnComplete = true;
    public bool PauseQuestSystemBeforeBegin;
    internal bool _autoClaim;
    internal QuestAttentionTargetData _attentionTargetData = new();
    internal IQuestClaimHandler? _claimHandler;
    internal bool _cameraPreviewAllowed = true;
    [RuntimeOnly] public bool IsPaused;
    [RuntimeOnly] private Action? _allowPreview;

    public QuestAttentionTargetData AttentionTargetData => _attentionTargetData;

    public virtual IEnumerable<string> IdsQuery() => new[] { string.Empty };

    public abstract bool IsCompleted();

    public abstract string GetProgressString();

    public abstract float GetProgress();

    public virtual void Claim()
    {
        // A quest complete when it began never passed through Complete: its sources go here.
        StopListening();
        OnClaimed.Invoke();
        _claimHandler?.Claim();
    }

    public virtual void Activate()
    {
        Preview(true);
        OnActivated.Invoke();
        StartListening();
    }

    public virtual void Preview(bool activating)
    {
        if (activating)
        {
            if (IsCompleted()) return;
            SetPointer();
        }
        CameraPreview(activating);
    }

    public virtual void Complete()
    {
        ClearPointer();
        OnCompleted.Invoke();
        if (_autoClaim) Claim();
        StopListening();
    }

    public virtual void CameraPreview(bool activating)
    {
        var flag = activating ? AttentionFlags.FirstTime : AttentionFlags.Preview;
        if (!_cameraPreviewAllowed || (_attentionTargetData.CameraAttentionFlags & flag) == 0) return;
        _allowPreview ??= AllowCameraPreview;
        if (AttentionQueueing.EnqueueWithTargets(_attentionTargetData.CameraSettings, _allowPreview)) DisallowCameraPreview();
    }

    public virtual void SetPointer() => _attentionTargetData.SetPointer();

    public virtual void ClearPointer() => _attentionTargetData.ClearPointer();

    public virtual void AllowCameraPreview() => _cameraPreviewAllowed = true;

    public virtual void DisallowCameraPreview() => _cameraPreviewAllowed = false;

    /// <summary>Called every frame while this quest is current.</summary>
    public virtual void Tick()
    {
    }

    public virtual void Load(IQuestSaveHandler handler)
    {
    }

    public virtual void Save(IQuestSaveHandler handler)
    {
    }
}

/// <summary>Camera lists of quests and tutorial steps.</summary>
internal static class AttentionQueueing
{
    /// <summary>
    /// Queues the elements that have a target, the callback on the last of them; false when none
    /// has one (then nothing waits on a focus that never comes, and later previews stay allowed).
    /// </summary>
    public static bool EnqueueWithTargets(AttentionCameraSettings?[]? settings, Action onLastFocus)
    {
        if (settings is null) return false;
        int last = -1;
        for (int i = 0; i < settings.Length; i++)
        {
            if (settings[i] is { HasTarget: true }) last = i;
        }
        if (last < 0) return false;
        for (int i = 0; i <= last; i++)
        {
            if (settings[i] is { HasTarget: true } s) AttentionCamera.EnqueueAttentionTarget(s, i == last ? onLastFocus : null);
        }
        return true;
    }
}

/// <summary>A quest with its own save record, read when it begins.</summary>
[Serializable]
public abstract class SavedQuestBase<TSaveData> : QuestBase where TSaveData : new()
{
    [RuntimeOnly] protected TSaveData _saveData = new();

    public override void Load(IQuestSaveHandler handler)
    {
        bool loaded = handler.TryLoadData(out TSaveData? data);
        _saveData = loaded && data is not null ? data : new TSaveData();
        Load(loaded);
    }

    public override void Save(IQuestSaveHandler handler) => handler.SaveData(_saveData);

    public virtual void Load(bool loaded)
    {
    }
}

[Serializable]
public sealed class CounterSaveData
{
    public int Count;
}

/// <summary>Counts up to a target; every counting kind derives from it.</summary>
[Serializable]
public abstract class SavedCounterQuestBase : SavedQuestBase<CounterSaveData>
{
    internal int _maxCount = 1;

    public int MaxCount => _maxCount;

    public int Count
    {
        get => _saveData.Count;
        set
        {
            _saveData.Count = value;
            OnProgressChanged.Invoke();
            if (IsCompleted()) Complete();
        }
    }

    public override bool IsCompleted() => Count >= _maxCount;

    public override string GetProgressString() => CountTexts.Format("{0}/{1}", Count, _maxCount);

    public override float GetProgress() => _maxCount == 0 ? 1f : Count / (float)_maxCount;

    public void IncrementCounter() => Count += 1;
}
