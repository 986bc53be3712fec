using Fellwright.Ads;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using StatSystem;
using TaviGames.Monetization;
using TaviGames.Services;

namespace Fellwright.Progression;

/// <summary>Done on the day's first showing of the set: counts one each time it is activated.</summary>
[Serializable]
public sealed class DailyQuest_LogInDaily : DailyQuestBase
{
    public override bool IsAvailable => true;

    public override void Activate() => IncreaseCounter(1);
}

/// <summary>A minute of play a tick; the tick of a scene's first frame is no minute played.</summary>
[Serializable]
public sealed class DailyQuest_PlayTime : DailyQuestBase
{
    [RuntimeOnly] private Action? _handler;

    public override bool IsAvailable => true;

    public override void Activate()
    {
        Deactivate();
        _handler = AddMinute;
        PlayTimeCounter.MinutePassed += _handler;
    }

    public override void Deactivate()
    {
        if (_handler is null) return;
        PlayTimeCounter.MinutePassed -= _handler;
        _handler = null;
    }

    public override void Completed() => Deactivate();

    public void AddMinute()
    {
        // The counter also ticks when a scene starts, for the reset check: counting that would make
        // every launch a minute of play.
        if (PlayTimeCounter.Instance is { WholeMinutes: 0 }) return;
        IncreaseCounter(1);
    }
}

public enum QuestType
{
    Collect = 0,
    Spend = 1,
}

/// <summary>Counts what is gained (or spent) of one resource, whatever caused the change.</summary>
[Serializable]
public sealed class DailyQuest_ResourceCollectSpend : DailyQuestBase
{
    internal Resource? _resource;
    internal QuestType _type;
    [RuntimeOnly] private Action<int>? _handler;
    [RuntimeOnly] private Resource? _listened;

    public override bool IsAvailable => true;

    public override void Activate()
    {
        Deactivate();
        if (_resource is null) return;
        _handler ??= HandleResourceAmountChanged;
        _listened = _resource;
        _listened.AmountChangedWithDifference += _handler;
    }

    public override void Deactivate()
    {
        if (_listened is null) return;
        _listened.AmountChangedWithDifference -= _handler;
        _listened = null;
    }

    public override void Completed() => Deactivate();

    public void HandleResourceAmountChanged(int amountAdded)
    {
        if (amountAdded == 0) return;
        var kind = amountAdded > 0 ? QuestType.Collect : QuestType.Spend;
        if (kind == _type) IncreaseCounter(Math.Abs(amountAdded));
    }
}

/// <summary>One a rewarded video watched to the end through the game's rewarded manager.</summary>
[Serializable]
public sealed class DailyQuest_RewardedVideo : DailyQuestBase
{
    [RuntimeOnly] private Action? _handler;
    [RuntimeOnly] private FellwrightRewardedsManager? _manager;

    public override bool IsAvailable => true;

    public override void Activate()
    {
        Deactivate();
        if (FellwrightRewardedsManager.Instance is not { } manager) return;
        _handler ??= OnAdShown;
        _manager = manager;
        _manager.WatchedSuccessfully += _handler;
    }

    public override void Deactivate()
    {
        if (_manager is null) return;
        _manager.WatchedSuccessfully -= _handler;
        _manager = null;
    }

    public override void Completed() => Deactivate();

    public void OnAdShown() => IncreaseCounter(1);
}

/// <summary>One a piece sold, as the level's sell tracker reports it.</summary>
[Serializable]
public sealed class DailyQuest_SellLogs : DailyQuestBase
{
    internal GameEvent? _logSellEvent;
    [RuntimeOnly] private GameEventGoal? _goal;

    public override bool IsAvailable => true;

    public override void Activate()
    {
        Deactivate();
        (_goal ??= new GameEventGoal(() => IncreaseCounter(1))).Listen(_logSellEvent);
    }

    public override void Deactivate() => _goal?.Unlisten();

    public override void Completed() => Deactivate();
}

/// <summary>One a level gained by one named upgrade, bought or free.</summary>
[Serializable]
public sealed class DailyQuest_Upgrade : DailyQuestBase
{
    internal StatUpgradeGroup? _upgrade;
    internal string _upgradeId = string.Empty;
    [RuntimeOnly] private UpgradeGoal? _goal;

    /// <summary>Offered while the upgrade has levels enough left to finish the quest.</summary>
    public override bool IsAvailable
    {
        get
        {
            if (_upgrade?.GetUpgradeById(_upgradeId) is not { } data) return false;
            var agent = data.GetUpgradeAgent();
            return agent.MaxUpgradeLevel - agent.CurrentUpgradeLevel >= ProgressCount;
        }
    }

    public override void Activate()
    {
        Deactivate();
        var goal = _goal ??= new UpgradeGoal(OnUpgrade);
        goal.Resolve(_upgrade, _upgradeId);
        goal.Listen();
    }

    public override void Deactivate() => _goal?.Unlisten();

    public override void Completed() => Deactivate();

    public void OnUpgrade() => IncreaseCounter(1);

    public IEnumerable<string> UpgradesQuery() => _upgrade?.GetUpgradeIds() ?? Array.Empty<string>();
}

/// <summary>One an unlock of anything; offered while some payment point is open, its goal no more than the open ones.</summary>
[Serializable]
public sealed class DailyQuest_UnlockBuildings : DailyQuestBase
{
    internal Fellwright.Logistics.ActiveCollectorsHolderSO? _activeCollectorsHolder;
    [RuntimeOnly] private Action? _handler;

    public override bool IsAvailable => _activeCollectorsHolder is not null && _activeCollectorsHolder.ActiveCollectorsCount > 0;

    public override int GetProgressLimit() => Math.Min(_activeCollectorsHolder?.ActiveCollectorsCount ?? 0, ProgressCount);

    public override void Activate()
    {
        Deactivate();
        _handler = OnObjectUnlocked;
        UnlockableManager.ObjectUnlocked += _handler;
    }

    public override void Deactivate()
    {
        if (_handler is null) return;
        UnlockableManager.ObjectUnlocked -= _handler;
        _handler = null;
    }

    public override void Completed() => Deactivate();

    public void OnObjectUnlocked() => IncreaseCounter(1);
}
