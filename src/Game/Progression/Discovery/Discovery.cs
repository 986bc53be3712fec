using System.Globalization;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using SaveSystem;

namespace Fellwright.Progression;

/// <summary>A one-time reward of a discovered entry.</summary>
[Serializable]
public struct Reward
{
    public Resource? Resource;
    public int RewardAmount;
}

/// <summary>One entry of the library: a kind in one refinement state.</summary>
[Serializable]
public sealed class ChoppableStateIconUnlock
{
    public Sprite? UnlockedIcon;
    /// <summary>Part of both save keys; the claim key holds it alone, so names differ between entries.</summary>
    public string Name = string.Empty;
    public ChoppableResourceState State;
    public Reward[] Rewards = Array.Empty<Reward>();
    /// <summary>Held on the asset for the whole run; loaded from the shared database.</summary>
    [RuntimeOnly] public bool Discovered;
}

/// <summary>A resource line's entries, one per refinement state at the index of the state's number.</summary>
public class ChoppableResourceDataSO : DataAsset
{
    public ChoppableStateIconUnlock[] Data = Array.Empty<ChoppableStateIconUnlock>();

    public event Action<ChoppableStateIconUnlock>? ItemDiscovered;

    /// <summary>The entry of a state, or nothing (with an error) when the line lacks it.</summary>
    public ChoppableStateIconUnlock? Entry(int index)
    {
        if (index >= 0 && index < Data.Length && Data[index] is { } entry) return entry;
        TaviLogger.LogError(Name + ": no discovery entry for state " + index.ToString(CultureInfo.InvariantCulture), this);
        return null;
    }

    public void Discover(int index)
    {
        if (Entry(index) is not { } entry) return;
        entry.Discovered = true;
        ItemDiscovered?.Invoke(entry);
    }
}

/// <summary>The library's lines and their saved discoveries, shared by all levels.</summary>
public class DiscoveryManager : Singleton<DiscoveryManager>
{
    public const string SAVE_KEY = "tree_{0}-{1}_discovered";

    internal ChoppableResourceDataSO?[] _datas = Array.Empty<ChoppableResourceDataSO?>();
    [RuntimeOnly] private Action<ChoppableStateIconUnlock>? _relay;

    public event Action<ChoppableStateIconUnlock>? ItemDiscovered;

    public static DiscoveryManager? Instance => _instance.IsAlive() ? _instance : null;

    public static IReadOnlyList<ChoppableResourceDataSO?> Datas => Instance?._datas ?? Array.Empty<ChoppableResourceDataSO?>();

    public static string SaveKey(ChoppableStateIconUnlock entry) =>
        string.Format(CultureInfo.InvariantCulture, SAVE_KEY, entry.Name, (int)entry.State);

    /// <summary>An entry's discovered flag, in the database every level shares.</summary>
    public static SaveSlot<bool> Slot(ChoppableStateIconUnlock entry) => new(SaveKey(entry), SaveDatabases.Shared);

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        _relay ??= entry => ItemDiscovered?.Invoke(entry);
        foreach (var data in _datas)
        {
            if (data is null) continue;
            data.ItemDiscovered += _relay;
            foreach (var entry in data.Data)
            {
                if (entry is not null) entry.Discovered = Slot(entry).DownloadOr(false);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_relay is null) return;
        foreach (var data in _datas)
        {
            if (data is not null) data.ItemDiscovered -= _relay;
        }
    }

    public static bool IsDiscovered(ChoppableResourceDataSO data, ChoppableResourceState state) =>
        (int)state >= 0 && (int)state < data.Data.Length && data.Data[(int)state] is { Discovered: true };

    public static void Discover(ChoppableResourceDataSO data, ChoppableResourceState state)
    {
        if (!IsDiscovered(data, state)) data.Discover((int)state);
    }

    /// <summary>Discovers an entry not yet found and saves it, as a discoverable does, for a maker that is not one (a converter line).</summary>
    public static void DiscoverAndSave(ChoppableResourceDataSO data, ChoppableResourceState state)
    {
        if (IsDiscovered(data, state)) return;
        Discover(data, state);
        if ((int)state >= 0 && (int)state < data.Data.Length && data.Data[(int)state] is { } entry) Slot(entry).Upload(true);
    }
}

/// <summary>Something in the world whose appearance discovers a kind in a state.</summary>
public abstract class DiscoverableBase : Component
{
    [RuntimeOnly] protected ChoppableResourceType? _type;
    [RuntimeOnly] protected ChoppableResourceState _state;

    public virtual void Discover()
    {
        if (_type?.Data is not { } data) return;
        if (DiscoveryManager.IsDiscovered(data, _state)) return;
        DiscoveryManager.Discover(data, _state);
        Save();
    }

    public void Save()
    {
        if (_type?.Data is not { } data || (int)_state < 0 || (int)_state >= data.Data.Length || data.Data[(int)_state] is not { } entry) return;
        DiscoveryManager.Slot(entry).Upload(true);
    }
}

/// <summary>A pooled piece discovers its kind and state the first time it is initialised; later reuses are not reported.</summary>
public class Discoverable_ChoppableResource : DiscoverableBase
{
    [RuntimeOnly] private ChoppableResource? _choppableResource;
    [RuntimeOnly] private Action? _onInitialized;

    protected override void Awake()
    {
        _choppableResource = GetComponent<ChoppableResource>();
        if (_choppableResource is null) return;
        _onInitialized = HandleInitialized;
        _choppableResource.Initialized += _onInitialized;
    }

    private void HandleInitialized()
    {
        if (_choppableResource is null) return;
        if (_onInitialized is not null) _choppableResource.Initialized -= _onInitialized;
        _type = _choppableResource.Type;
        _state = _choppableResource.State;
        Discover();
    }

    protected override void OnDestroy()
    {
        if (_choppableResource is not null && _onInitialized is not null) _choppableResource.Initialized -= _onInitialized;
    }
}

/// <summary>A tree or rock discovers the kind it drops, in its own state, when it is cut; only its first cut reports.</summary>
public class Discoverable_Choppable : DiscoverableBase
{
    [RuntimeOnly] private ChoppableNormal? _choppable;
    [RuntimeOnly] private Action? _onChopped;

    protected override void Awake()
    {
        _choppable = GetComponent<ChoppableNormal>();
        if (_choppable is null) return;
        _onChopped = HandleChopped;
        _choppable.Chopped += _onChopped;
    }

    private void HandleChopped()
    {
        if (_choppable is null) return;
        if (_onChopped is not null) _choppable.Chopped -= _onChopped;
        _type = _choppable.Type;
        _state = _choppable.State;
        Discover();
    }

    protected override void OnDestroy()
    {
        if (_choppable is not null && _onChopped is not null) _choppable.Chopped -= _onChopped;
    }
}
