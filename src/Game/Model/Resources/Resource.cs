using Fellwright.App;
using Fellwright.Engine;
using SaveSystem;

namespace Fellwright.Model;

/// <summary>The level's main currencies; the forest manager maps each to that level's <see cref="Resource"/>.</summary>
public enum ResourceType
{
    Money = 0,
    Gem = 1,
}

/// <summary>
/// A countable kind the player owns, with its live amount. The asset outlives scenes, so every
/// holder shares the amount. Nothing clamps a written amount: payers test a <see cref="Price"/>
/// first, and earnings go through <see cref="IncreaseAmount(long)"/>, which stops at the range's ends.
/// </summary>
public class Resource : DataAsset
{
    internal Sprite? _icon;
    internal Sprite? _backgroundIcon;
    internal string _id = string.Empty;
    internal string _displayName = string.Empty;
    internal int _startingAmount;
    internal int _amount;
    internal SceneObject? _modelTemplate;
    internal string _dropPlayableId = string.Empty;
    internal string _collectPlayableId = string.Empty;
    internal int _lastAmount;

    /// <summary>Handlers take the new amount. A resource system that downloads the asset removes them all.</summary>
    public event Action<int>? AmountChanged;

    /// <summary>Handlers take the new amount minus the previous one.</summary>
    public event Action<int>? AmountChangedWithDifference;

    public string Id => _id;
    public Sprite? Icon => _icon;
    public Sprite? BackgroundIcon => _backgroundIcon;
    public string DisplayName => _displayName;
    public int StartingAmount => _startingAmount;
    public SceneObject? ModelTemplate => _modelTemplate;
    public string DropPlayableId => _dropPlayableId;
    public string CollectPlayableId => _collectPlayableId;

    public int Amount
    {
        get => _amount;
        set
        {
            if (value == _amount) return;
            _amount = value;
            AmountChanged?.Invoke(_amount);
            AmountChangedWithDifference?.Invoke(_amount - _lastAmount);
            _lastAmount = _amount;
        }
    }

    public void IncreaseAmount(int amount) => IncreaseAmount((long)amount);

    /// <summary>Stops at the ends of the range: a rich player's balance must not wrap to a debt.</summary>
    public void IncreaseAmount(long amount) => Amount = (int)Math.Clamp(_amount + amount, int.MinValue, int.MaxValue);

    /// <summary>Sets the amount without any event and drops every <see cref="AmountChanged"/> handler.</summary>
    public void InitializeValue(int amount)
    {
        AmountChanged = null;
        WriteSilently(amount);
    }

    public void InitializeValue() => InitializeValue(_startingAmount);

    /// <summary>A direct write also moves the difference base, so the next change reports only itself.</summary>
    internal void WriteSilently(int amount)
    {
        _amount = amount;
        _lastAmount = amount;
    }

    internal void ClearAmountChangedHandlers() => AmountChanged = null;

    /// <summary>Editor hook of the playable-id drop-down; nothing at run time.</summary>
    public virtual IEnumerable<string> IdsQuery() => Array.Empty<string>();
}

/// <summary>An amount of one resource. An amount of 0 or less is free.</summary>
public struct Price
{
    internal Resource? _resource;
    internal int _amount;

    public Price(Resource? resource, int amount)
    {
        _resource = resource;
        _amount = amount;
    }

    public readonly Resource? Resource => _resource;
    public readonly int Amount => _amount;

    public readonly bool CanAfford() => _amount <= 0 || _resource is not null && _resource.Amount >= _amount;

    public readonly bool CanAffordNotFree() => _amount > 0 && _resource is not null && _resource.Amount >= _amount;

    public readonly bool IsFree() => _amount <= 0;
}

/// <summary>A fresh-game amount that differs from the kind's own starting amount.</summary>
[Serializable]
public sealed class ResourceDefaultValueHolder
{
    public Resource? Resource;
    public int DefaultValue;
}

/// <summary>Implemented by assets that save into a database chosen in the editor.</summary>
public interface IDatabaseIdHolder
{
    void SetID(int id);
}

/// <summary>
/// The saved home of a set of resources: a map of kind id to amount under one key of one save
/// database. A loader downloads it when its scene wakes and uploads it on every save.
/// </summary>
public class ResourceSystem : DataAsset, IDatabaseSubsystem, IDatabaseIdHolder
{
    internal int _databaseId = -1;
    internal string _saveSystemKey = string.Empty;
    internal Resource?[] _resources = Array.Empty<Resource?>();
    internal ResourceDefaultValueHolder?[] _resourceDefaultValues = Array.Empty<ResourceDefaultValueHolder?>();
    [RuntimeOnly] private Action? _updated;
    [RuntimeOnly] internal Dictionary<string, int> _resourceData = new();
    [RuntimeOnly] private readonly Action<int> _invokeUpdated;
    [RuntimeOnly] private SaveSlot<Dictionary<string, int>>? _slot;

    private SaveSlot<Dictionary<string, int>> Slot => _slot ??= new SaveSlot<Dictionary<string, int>>(_saveSystemKey, () => _databaseId);

    public ResourceSystem() => _invokeUpdated = InvokeUpdatedEvent;

    public virtual event Action Updated
    {
        add => _updated += value;
        remove => _updated -= value;
    }

    public IReadOnlyList<Resource?> Resources => _resources;

    public virtual void Download()
    {
        var defaults = new Dictionary<Resource, int>();
        foreach (var holder in _resourceDefaultValues)
        {
            // The data lists each kind once; a repeat keeps the first value rather than throwing.
            if (holder?.Resource is not null) defaults.TryAdd(holder.Resource, holder.DefaultValue);
        }
        if (!Slot.TryDownload(out var saved) || saved is null)
            saved = new Dictionary<string, int>();
        _resourceData = saved;
        foreach (var resource in _resources)
        {
            if (resource is null) continue;
            int value = _resourceData.TryGetValue(resource.Id, out int stored) ? stored
                : defaults.TryGetValue(resource, out int fallback) ? fallback
                : resource.StartingAmount;
            if (value < 0)
            {
                // An edited or damaged save: a negative balance would block every purchase for good.
                TaviLogger.LogWarning("The saved amount of " + resource.Id + " is " + value + "; it starts at 0");
                value = 0;
            }
            // Handlers left by an earlier scene's components go; this scene's subscribe after the loaders.
            resource.ClearAmountChangedHandlers();
            resource.WriteSilently(value);
            resource.AmountChanged += _invokeUpdated;
        }
    }

    public virtual void Upload()
    {
        foreach (var resource in _resources)
        {
            if (resource is not null) _resourceData[resource.Id] = resource.Amount;
        }
        Slot.Upload(_resourceData);
    }

    public virtual IEnumerable<string> IdsQuery() => Array.Empty<string>();

    public virtual void SetID(int id) => _databaseId = id;

    public void InvokeUpdatedEvent(int ignored) => _updated?.Invoke();
}
