using Fellwright.Engine;
using Fellwright.Model;
using SaveSystem;

namespace Fellwright.Progression;

public enum BattlePassItemType
{
    Free = 0,
    Manager = 1,
    CEO = 2,
}

/// <summary>What claiming a battle pass item grants.</summary>
public interface IBattlePassReward
{
    void Claim();
}

[Serializable]
public abstract class BattlePass_RewardBase : IBattlePassReward
{
    public abstract void Claim();
}

[Serializable]
public sealed class ResourceAmount
{
    public Resource? Resource;
    public int Amount;
}

/// <summary>Resources added on a claim; no reward animation.</summary>
[Serializable]
public sealed class BattlePass_RewardResource : BattlePass_RewardBase
{
    internal ResourceAmount?[] _resources = Array.Empty<ResourceAmount?>();

    /// <summary>-1 for an empty list.</summary>
    public int GetFirstResourceAmount() => _resources.Length > 0 && _resources[0] is { } first ? first.Amount : -1;

    public override void Claim()
    {
        foreach (var entry in _resources)
        {
            if (entry?.Resource is { } resource) resource.IncreaseAmount(entry.Amount);
        }
    }
}

/// <summary>One reward of the ladder; its unlock and claim flags live in the shared database, and only ever turn true.</summary>
public sealed class BattlePass_ItemSO : DataAsset
{
    public const int DATABASE = 0;

    internal BattlePassItemType _itemType;
    internal string _id = string.Empty;
    internal Sprite? _frameImage;
    internal Sprite? _rewardIcon;
    internal IBattlePassReward? _reward;
    [RuntimeOnly] private string? _unlockKey;
    [RuntimeOnly] private string? _claimKey;

    /// <summary>Raised after a successful claim.</summary>
    public event Action? Claimed;

    public BattlePassItemType ItemType => _itemType;
    public string Id => _id;
    public Sprite? FrameImage => _frameImage;
    public Sprite? RewardIcon => _rewardIcon;
    public IBattlePassReward? Reward => _reward;

    [RuntimeOnly] private SaveSlot<bool>? _unlockSlot;
    [RuntimeOnly] private SaveSlot<bool>? _claimSlot;

    private string UnlockKey => _unlockKey ??= _id + "_unlocked";
    private string ClaimKey => _claimKey ??= _id + "_claimed";

    // The item's two flags, in the database every level shares.
    private SaveSlot<bool> UnlockSlot => _unlockSlot ??= new SaveSlot<bool>(UnlockKey, DATABASE);
    private SaveSlot<bool> ClaimSlot => _claimSlot ??= new SaveSlot<bool>(ClaimKey, DATABASE);

    public void SetNewID(string id)
    {
        _id = id ?? string.Empty;
        _unlockKey = null;
        _claimKey = null;
        _unlockSlot = null;
        _claimSlot = null;
    }

    public bool IsUnlocked => UnlockSlot.DownloadOr(false);

    public bool IsClaimed() => ClaimSlot.DownloadOr(false);

    public void Unlock() => UnlockSlot.Upload(true);

    /// <summary>Locked or already claimed: nothing. The flag is written before the reward is granted.</summary>
    public void Claim()
    {
        if (IsClaimed() || !IsUnlocked) return;
        ClaimSlot.Upload(true);
        _reward?.Claim();
        Claimed?.Invoke();
    }
}

/// <summary>One rung: a level and an item on each of the three tracks.</summary>
[Serializable]
public sealed class BattlePassSet
{
    public int Level;
    public BattlePass_ItemSO? FreeItem;
    public BattlePass_ItemSO? ManagerItem;
    public BattlePass_ItemSO? CeoItem;

    public bool IsUnlocked() => Unlocked(FreeItem) || Unlocked(ManagerItem) || Unlocked(CeoItem);

    public bool IsClaimable() => Claimable(FreeItem) || Claimable(ManagerItem) || Claimable(CeoItem);

    public void ReceiveItem(int index, BattlePass_ItemSO item)
    {
        switch (index)
        {
            case 0: FreeItem = item; break;
            case 1: ManagerItem = item; break;
            case 2: CeoItem = item; break;
        }
    }

    public void UpdateLevel(int level) => Level = level;

    private static bool Unlocked(BattlePass_ItemSO? item) => item is not null && item.IsUnlocked;

    private static bool Claimable(BattlePass_ItemSO? item) => item is not null && item.IsUnlocked && !item.IsClaimed();
}

/// <summary>The ladder in order.</summary>
public sealed class BattlePass_ConfigSO : DataAsset
{
    internal List<BattlePassSet> _itemsList = new();

    public IReadOnlyList<BattlePassSet> ItemsList => _itemsList;

    public void UnlockItems(int index)
    {
        if (index < 0 || index >= _itemsList.Count) return;
        var set = _itemsList[index];
        set.FreeItem?.Unlock();
        set.ManagerItem?.Unlock();
        set.CeoItem?.Unlock();
    }
}

/// <summary>The one holder every battle pass component reads its configuration through.</summary>
public sealed class BattlePass_ConfigHolderSO : DataAsset
{
    internal BattlePass_ConfigSO? _config;

    public BattlePass_ConfigSO? Config
    {
        get => _config;
        set => _config = value;
    }
}
