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
    [RuntimeOnly] private ResourceChangeGoal? _goal;

    protected override void Subscribe() => (_goal ??= new ResourceChangeGoal(amount => Count += amount)).Listen(_resource, _questType == ResourceQuestType.Collect);

    protected override void Unsubscribe() => _goal?.Unlisten();
}

/// <summary>Counts the completions of a progress zone.</summary>
[Serializable]
public sealed class Quest_ProgressTrigger : SavedCounterQuestBase
{
    internal ProgressTrigger? _progressTrigger;
    [RuntimeOnly] private ProgressZoneGoal? _goal;

    protected override void Subscribe() => (_goal ??= new ProgressZoneGoal(IncrementCounter)).Listen(_progressTrigger);

    protected override void Unsubscribe() => _goal?.Unlisten();
}

/// <summary>Counts every entry into a trigger, repeated entries included.</summary>
[Serializable]
public sealed class Quest_SimpleTrigger : SavedCounterQuestBase
{
    internal SimpleTrigger? _simpleTrigger;
    [RuntimeOnly] private TriggerEntryGoal? _goal;

    protected override void Subscribe() => (_goal ??= new TriggerEntryGoal(IncrementCounter)).Listen(_simpleTrigger);

    protected override void Unsubscribe() => _goal?.Unlisten();
}

/// <summary>Counts objects given by and/or received on a stack.</summary>
[Serializable]
public class Quest_PutObjectsOnStack<TObject> : SavedCounterQuestBase where TObject : class, ITransformHolder
{
    internal ObjectStackBase<TObject>? _stack;
    internal StackInteractionFlags _interaction;
    [RuntimeOnly] private StackGoal<TObject>? _goal;

    public virtual bool CheckObject(TObject obj) => true;

    public virtual void HandleObjectReceived(TObject obj)
    {
        if (CheckObject(obj)) IncrementCounter();
    }

    protected override void Subscribe() => (_goal ??= new StackGoal<TObject>(HandleObjectReceived)).Listen(_stack, _interaction);

    protected override void Unsubscribe() => _goal?.Unlisten();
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
    [RuntimeOnly] private UnlockGoal? _goal;

    public override bool IsCompleted() => UnlockGoal.IsReached(_unlockableId);

    public override float GetProgress() => IsCompleted() ? 1f : 0f;

    public override string GetProgressString() => IsCompleted() ? _progressStringBuilt : _progressStringNotBuilt;

    protected override void Subscribe() => (_goal ??= new UnlockGoal(Complete)).Listen(_unlockableId);

    protected override void Unsubscribe() => _goal?.Unlisten();
}

/// <summary>Counts level-ups of one stat upgrade, or waits for it to reach a level.</summary>
[Serializable]
public class Quest_UpgradeStat : SavedCounterQuestBase
{
    internal string _upgradeId = string.Empty;
    internal int _maxUpgradeIndex;
    internal StatUpgradeGroup? _upgradeGroup;
    [RuntimeOnly] private UpgradeGoal? _goal;

    public override bool IsCompleted() => _goal?.IsReached(_maxUpgradeIndex) == true || base.IsCompleted();

    public override void Activate()
    {
        var goal = _goal ??= new UpgradeGoal(IncrementCounter);
        if (goal.Resolve(_upgradeGroup, _upgradeId) is not null)
        {
            StartListening();
            // An earlier begin without the upgrade left the quest marked as listening to nothing.
            goal.Listen();
        }
        base.Activate();
    }

    public override void Complete()
    {
        StopListening();
        base.Complete();
    }

    protected override void Subscribe() => _goal?.Listen();

    protected override void Unsubscribe() => _goal?.Unlisten();
}

/// <summary>A stat quest that also points at the upgrade's button while the upgrade panel is open.</summary>
[Serializable]
public sealed class Quest_UpgradePlayer : Quest_UpgradeStat
{
    internal Transform? _buttonsParent;
    internal EnableDisableEventRelay? _upgradePanelEvents;
    internal UI_AttentionPointerSettings _clickUpgradeSettings = new();
    [RuntimeOnly] private UI_StatUpgradeItem? _statUpgradeItem;
    [RuntimeOnly] private PanelButtonPointer? _buttonPointer;

    public override void Activate()
    {
        base.Activate();
        // Looked up once: a row the panel builds later is not pointed at.
        _statUpgradeItem = UpgradeItems.FindActive(_buttonsParent, _upgradeId);
        (_buttonPointer ??= new PanelButtonPointer(() => UpgradeItems.ButtonOf(_statUpgradeItem), _clickUpgradeSettings, SetPointer)).Listen(_upgradePanelEvents);
    }

    public override void Complete()
    {
        UI_AttentionPointer.ClearTarget();
        _buttonPointer?.Unlisten();
        base.Complete();
    }

    public override void Claim()
    {
        _buttonPointer?.Unlisten();
        base.Claim();
    }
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

    public static RectTransform? ButtonOf(UI_StatUpgradeItem? item) => item?.Button?.SceneObject.RectTransform;
}
