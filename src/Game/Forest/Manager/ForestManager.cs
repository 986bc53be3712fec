using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Forest;

/// <summary>Which of the level's resources stands for one of its main currencies.</summary>
[Serializable]
public sealed class ResourceTypeEntry
{
    public ResourceType Type;
    public Resource? Resource;
}

public enum TractorStatTypes
{
    SawDamage = 0,
    SawSpeed = 1,
    VacuumStrength = 2,
    DrillDamage = 3,
    VacuumRadius = 4,
}

/// <summary>One of the tractor's live stat assets by kind.</summary>
[Serializable]
public sealed class TractorStatType
{
    public DataAsset? StatAsset;
    public TractorStatTypes Type;
}

/// <summary>A piece kind of the level with its rarity: a larger rarity makes the kind rarer.</summary>
[Serializable]
public sealed class TypesAndRarity
{
    public ChoppableResourceType? Type;
    public IntReference Rarity = new() { _value = 1 };
}

/// <summary>
/// The level's hub: its save database, the walking player and the tractor, its currencies and its
/// piece kinds, and the shared flag that tells whether the player is in the base.
/// </summary>
[ExecutionOrder(-201)]
public class ForestManager : Singleton<ForestManager>
{
    internal int _dataBaseId;
    internal Staff_Player? _player;
    internal Staff_Car? _tractor;
    internal BoolAsset? _isInBaseAsset;
    internal GameEvent? _forestEnterEvent;
    internal GameEvent? _forestExitEvent;
    internal ResourceSystem? _resourceSystem;
    internal ResourceTypeEntry[] _resources = Array.Empty<ResourceTypeEntry>();
    internal TractorStatType[] _tractorStats = Array.Empty<TractorStatType>();
    internal TypesAndRarity[] _choppableResources = Array.Empty<TypesAndRarity>();
    // Kinds listed without a rarity (older scenes and fixtures); looked up after the rarity list.
    internal ChoppableResourceType[] _choppableTypes = Array.Empty<ChoppableResourceType>();
    internal RewardedAdPickupPickerHolder? _rvPickupHolder;
    [RuntimeOnly] private TaviGames.Monetization.RewardedAds.RewardedAdPickupPicker? _playerPicker;
    [RuntimeOnly] private TaviGames.Monetization.RewardedAds.RewardedAdPickupPicker? _tractorPicker;
    [RuntimeOnly] private Action? _setIsInBaseFalse;
    [RuntimeOnly] private Action? _setIsInBaseTrue;
    [RuntimeOnly] private Action? _activatePlayerPicker;
    [RuntimeOnly] private Action? _activateTractorPicker;

    public static ForestManager? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>The save-database id of the loaded level.</summary>
    public static int DataBaseId => _instance.IsAlive() ? _instance._dataBaseId : -1;

    /// <summary>The level's walking carrier.</summary>
    public static Staff_Player? Player => _instance.IsAlive() ? _instance._player : null;

    /// <summary>The level's tractor.</summary>
    public static Staff_Car? Tractor => _instance.IsAlive() ? _instance._tractor : null;

    public TypesAndRarity[] ChoppableResources => _choppableResources;

    public ResourceTypeEntry[] Resources => _resources;

    public ResourceSystem? ResourceSystem
    {
        get => _resourceSystem;
        set => _resourceSystem = value;
    }

    protected override void Awake()
    {
        base.Awake();
        if (_instance != this) return;
        _playerPicker = _player?.GetComponent<TaviGames.Monetization.RewardedAds.RewardedAdPickupPicker>();
        _tractorPicker = _tractor?.GetComponent<TaviGames.Monetization.RewardedAds.RewardedAdPickupPicker>();
        _setIsInBaseFalse = SetIsInBaseFalse;
        _setIsInBaseTrue = SetIsInBaseTrue;
        _activatePlayerPicker = ActivatePlayerRVPicker;
        _activateTractorPicker = ActivateTractorRVPicker;
        if (_forestEnterEvent is not null) _forestEnterEvent.Raised += _activateTractorPicker;
        if (_forestExitEvent is not null) _forestExitEvent.Raised += _activatePlayerPicker;
        if (_forestEnterEvent is not null) _forestEnterEvent.Raised += _setIsInBaseFalse;
        if (_forestExitEvent is not null) _forestExitEvent.Raised += _setIsInBaseTrue;
        SetIsInBaseTrue();
        ActivatePlayerRVPicker();
    }

    /// <summary>In the base the player on foot collects rewarded pickups.</summary>
    public void ActivatePlayerRVPicker()
    {
        if (_rvPickupHolder is not null) _rvPickupHolder.Picker = _playerPicker;
        if (_playerPicker is not null) _playerPicker.Enabled = true;
        if (_tractorPicker is not null) _tractorPicker.Enabled = false;
    }

    /// <summary>In the forest the tractor does.</summary>
    public void ActivateTractorRVPicker()
    {
        if (_rvPickupHolder is not null) _rvPickupHolder.Picker = _tractorPicker;
        if (_playerPicker is not null) _playerPicker.Enabled = false;
        if (_tractorPicker is not null) _tractorPicker.Enabled = true;
    }

    protected override void OnDestroy()
    {
        if (_setIsInBaseFalse is null) return;
        if (_forestEnterEvent is not null) _forestEnterEvent.Raised -= _activateTractorPicker;
        if (_forestExitEvent is not null) _forestExitEvent.Raised -= _activatePlayerPicker;
        if (_forestEnterEvent is not null) _forestEnterEvent.Raised -= _setIsInBaseFalse;
        if (_forestExitEvent is not null) _forestExitEvent.Raised -= _setIsInBaseTrue;
        // The flag asset outlives the level: between levels it reads "in the base".
        SetIsInBaseTrue();
    }

    public void SetIsInBaseFalse()
    {
        if (_isInBaseAsset is not null) _isInBaseAsset.Value = false;
    }

    public void SetIsInBaseTrue()
    {
        if (_isInBaseAsset is not null) _isInBaseAsset.Value = true;
    }

    /// <summary>The level's resource of a currency; none when the level lists none.</summary>
    public static Resource? GetResource(ResourceType type)
    {
        if (!_instance.IsAlive()) return null;
        foreach (var entry in _instance._resources)
        {
            if (entry is not null && entry.Type == type) return entry.Resource;
        }
        return null;
    }

    /// <summary>The level's piece kind with exactly this id; none when it lists none.</summary>
    public static ChoppableResourceType? GetTypeWithId(string? id)
    {
        if (!_instance.IsAlive() || id is null) return null;
        foreach (var entry in _instance._choppableResources)
        {
            if (entry?.Type is { } type && type.Id == id) return type;
        }
        foreach (var type in _instance._choppableTypes)
        {
            if (type is not null && type.Id == id) return type;
        }
        return null;
    }

    /// <summary>The tractor's stat asset of that kind when it holds values of that type; none otherwise.</summary>
    public TAsset? GetTractorUpgrade<TAsset>(TractorStatTypes type) where TAsset : DataAsset
    {
        foreach (var entry in _tractorStats)
        {
            if (entry is not null && entry.Type == type) return entry.StatAsset as TAsset;
        }
        return null;
    }
}
