using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using StatSystem;

namespace Fellwright.Progression;

public enum ResourceQuestType
{
    Collect = 0,
    Consume = 1,
}

[Flags]
public enum StackInteractionFlags
{
    Give = 1,
    Receive = 2,
    GiveOrReceive = 3,
}

/// <summary>Counts every rise (collect) or fall (consume) of a resource from the moment it begins.</summary>
[Serializable]
public sealed class Quest_CollectOrConsumeResource : SavedCounterQuestBase
{
    internal Resource? _resource;
    internal ResourceQuestType _questType = ResourceQuestType.Collect;
    [RuntimeOnly] private int _oldResourceValue;
    [RuntimeOnly] private Action<int>? _onAmount;

    public override void Activate()
    {
        base.Activate();
        if (_resource is null) return;
        _oldResourceValue = _resource.Amount;
        StartListening();
    }

    public override void Complete()
    {
        base.Complete();
        StopListening();
    }

    protected override void Subscribe() => _resource!.AmountChanged += _onAmount ??= OnAmountChanged;

    protected override void Unsubscribe()
    {
        if (_resource is not null && _onAmount is not null) _resource.AmountChanged -= _onAmount;
    }

    private void OnAmountChanged(int amount)
    {
        int old = _oldResourceValue;
        _oldResourceValue = amount;
        if (_questType == ResourceQuestType.Collect && amount > old) Count += amount - old;
        else if (_questType == ResourceQuestType.Consume && amount < old) Count += old - amount;
    }
}

/// <summary>Counts the completions of a progress zone.</summary>
[Serializable]
public sealed class Quest_ProgressTrigger : SavedCounterQuestBase
{
    internal ProgressTrigger? _progressTrigger;
    [RuntimeOnly] private Action? _onProgress;

    public override void Activate()
    {
        base.Activate();
        if (_progressTrigger is not null) StartListening();
    }

    public override void Complete()
    {
        base.Complete();
        StopListening();
    }

    protected override void Subscribe() => _progressTrigger!.ProgressCompleted += _onProgress ??= IncrementCounter;

    protected override void Unsubscribe()
    {
        if (_progressTrigger is not null && _onProgress is not null) _progressTrigger.ProgressCompleted -= _onProgress;
    }
}

/// <summary>Counts every entry into a trigger, repeated entries included.</summary>
[Serializable]
public sealed class Quest_SimpleTrigger : SavedCounterQuestBase
{
    internal SimpleTrigger? _simpleTrigger;
    [RuntimeOnly] private Action<SceneObject>? _onEnter;

    public override void Activate()
    {
        base.Activate();
        if (_simpleTrigger is not null) StartListening();
    }

    public override void Complete()
    {
        base.Complete();
        StopListening();
    }

    protected override void Subscribe() => _simpleTrigger!.OnEnter += _onEnter ??= _ => IncrementCounter();

    protected override void Unsubscribe()
    {
        if (_simpleTrigger is not null && _onEnter is not null) _simpleTrigger.OnEnter -= _onEnter;
    }
}

/// <summary>Counts objects given by and/or received on a stack.</summary>
[Serializable]
public class Quest_PutObjectsOnStack<TObject> : SavedCounterQuestBase where TObject : class, ITransformHolder
{
    internal ObjectStackBase<TObject>? _stack;
    internal StackInteractionFlags _interaction;
    [RuntimeOnly] private Action<TObject>? _onObject;

    public override void Activate()
    {
        base.Activate();
        if (_stack is not null) StartListening();
    }

    public override void Complete()
    {
        base.Complete();
        StopListening();
    }

    public virtual bool CheckObject(TObject obj) => true;

    public virtual void HandleObjectReceived(TObject obj)
    {
        if (CheckObject(obj)) IncrementCounter();
    }

    protected override void Subscribe()
    {
        _onObject ??= HandleObjectReceived;
        if ((_interaction & StackInteractionFlags.Give) != 0) _stack!.OnGiveObject += _onObject;
        if ((_interaction & StackInteractionFlags.Receive) != 0) _stack!.ObjectReceived += _onObject;
    }

    protected override void Unsubscribe()
    {
        if (_stack is null || _onObject is null) return;
        _stack.OnGiveObject -= _onObject;
        _stack.ObjectReceived -= _onObject;
    }
}

[Serializable]
public sealed class Quest_PutResourceOnStack : Quest_PutObjectsOnStack<ResourceObject>;

/// <summary>Complete once a building is unlocked.</summary>
[Serializable]
public sealed class Quest_UnlockObject : QuestBase
{
    internal string _unlockableId = string.Empty;
    internal string _progressStringBuilt = "1/1";
    internal string _progressStringNotBuilt = "0/1";
    [RuntimeOnly] private Action? _onUnlocked;

    public override bool IsCompleted() => UnlockableManager.IsObjectUnlocked(_unlockableId);

    public override float GetProgress() => IsCompleted() ? 1f : 0f;

    public override string GetProgressString() => IsCompleted() ? _progressStringBuilt : _progressStringNotBuilt;

    public override void Activate()
    {
        base.Activate();
        StartListening();
    }

    public override void Complete()
    {
        base.Complete();
        StopListening();
    }

    protected override void Subscribe() => UnlockableManager.SubscribeToUnlockEvent(_unlockableId, _onUnlocked ??= Complete);

    protected override void Unsubscribe()
    {
        // Gone with its scene: nothing is left to unsubscribe from.
        if (_onUnlocked is not null && UnlockableManager.Instance.IsAlive()) UnlockableManager.UnsubscribeToUnlockEvent(_unlockableId, _onUnlocked);
    }
}

/// <summary>Counts level-ups of one stat upgrade, or waits for it to reach a level.</summary>
[Serializable]
public class Quest_UpgradeStat : SavedCounterQuestBase
{
    internal string _upgradeId = string.Empty;
    internal int _maxUpgradeIndex;
    internal StatUpgradeGroup? _upgradeGroup;
    [RuntimeOnly] protected BaseStatUpgradeData? _upgrade;
    [RuntimeOnly] private Action? _onUpgrade;

    public override bool IsCompleted() => _upgrade is { } u && u.CurrentUpgradeIndex >= _maxUpgradeIndex || base.IsCompleted();

    public override void Activate()
    {
        _upgrade = _upgradeGroup?.GetUpgradeById(_upgradeId);
        if (_upgrade is not null) StartListening();
        base.Activate();
    }

    public override void Complete()
    {
        StopListening();
        base.Complete();
    }

    protected override void Subscribe() => _upgrade!.OnUpgrade += _onUpgrade ??= IncrementCounter;

    protected override void Unsubscribe()
    {
        if (_upgrade is not null && _onUpgrade is not null) _upgrade.OnUpgrade -= _onUpgrade;
    }
}

/// <summary>A stat quest that also points at the upgrade's button while the upgrade panel is open.</summary>
[Serializable]
public sealed class Quest_UpgradePlayer : Quest_UpgradeStat
{
    internal Transform? _buttonsParent;
    internal EnableDisableEventRelay? _upgradePanelEvents;
    internal UI_AttentionPointerSettings _clickUpgradeSettings = new();
    [RuntimeOnly] private UI_StatUpgradeItem? _statUpgradeItem;
    [RuntimeOnly] private Action? _onPanelShown;
    [RuntimeOnly] private Action? _onPanelHidden;
    [RuntimeOnly] private bool _panelListening;

    public override void Activate()
    {
        base.Activate();
        _statUpgradeItem = UpgradeItems.FindActive(_buttonsParent, _upgradeId);
        if (_upgradePanelEvents is null || _panelListening) return;
        _panelListening = true;
        _upgradePanelEvents.EnableEvent.AddListener(_onPanelShown ??= ActivateButtonPointer);
        _upgradePanelEvents.DisableEvent.AddListener(_onPanelHidden ??= DeactivateButtonPointer);
    }

    public override void Complete()
    {
        UI_AttentionPointer.ClearTarget();
        ReleasePanel();
        base.Complete();
    }

    public override void Claim()
    {
        ReleasePanel();
        base.Claim();
    }

    private void ReleasePanel()
    {
        if (!_panelListening || _upgradePanelEvents is null) return;
        _panelListening = false;
        _upgradePanelEvents.EnableEvent.RemoveListener(_onPanelShown!);
        _upgradePanelEvents.DisableEvent.RemoveListener(_onPanelHidden!);
    }

    private void ActivateButtonPointer()
    {
        if (_statUpgradeItem?.Button?.SceneObject.RectTransform is not { } button) return;
        _clickUpgradeSettings.TargetTransform = button;
        UI_AttentionPointer.SetTarget(_clickUpgradeSettings);
    }

    private void DeactivateButtonPointer() => SetPointer();
}

internal static class UpgradeItems
{
    /// <summary>The first active row of the panel that shows the upgrade.</summary>
    public static UI_StatUpgradeItem? FindActive(Transform? parent, string upgradeId)
    {
        if (parent is null) return null;
        foreach (var item in parent.SceneObject.GetComponentsInChildren<UI_StatUpgradeItem>(includeInactive: false))
        {
            if (item.UpgradeAgent?.Id == upgradeId) return item;
        }
        return null;
    }
}
