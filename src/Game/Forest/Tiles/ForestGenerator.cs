using System.Globalization;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using SaveSystem;

namespace Fellwright.Forest;

/// <summary>A strip tile's saved record; it holds no position: the tile's place follows from its index.</summary>
public sealed class ForestTileData
{
    public int OrderCount;
    public int ActiveIndex;
    public bool IsUnlocked;

    public ForestTileData()
    {
    }

    public ForestTileData(int orderCount, int activeIndex, bool isUnlocked)
    {
        OrderCount = orderCount;
        ActiveIndex = activeIndex;
        IsUnlocked = isUnlocked;
    }
}

/// <summary>One tile of a generated strip: its chosen layout variant, its place in the strip and whether it is open.</summary>
public class ForestGenerator_Tile : Component
{
    internal ForestTile?[] _tiles = Array.Empty<ForestTile?>();
    [RuntimeOnly] private int _activeIndex;
    [RuntimeOnly] private int _indexInList;
    [RuntimeOnly] private bool _isUnlocked;
    [RuntimeOnly] private ForestTileData? _data;
    [RuntimeOnly] private ForestGenerator? _owner;

    /// <summary>The tile's position in the strip and its new unlocked value.</summary>
    public event Action<int, bool>? IsUnlockedChanged;

    public ForestTile? ActiveTile => _activeIndex >= 0 && _activeIndex < _tiles.Length ? _tiles[_activeIndex] : null;
    public int ActiveIndex => _activeIndex;
    public int IndexInList => _indexInList;
    public ForestTileData? Data => _data;

    /// <summary>The generator whose strip the tile belongs to.</summary>
    public ForestGenerator? Owner => _owner;

    /// <summary>Whether the tile's strip is the one that grows with purchases: a switched-off strip's tile is not sold.</summary>
    public bool OnLiveStrip => _owner is null || _owner.IsActiveAndEnabled;

    internal void SetOwner(ForestGenerator owner) => _owner = owner;

    public bool IsUnlocked
    {
        get => _isUnlocked;
        set
        {
            _isUnlocked = value;
            IsUnlockedChanged?.Invoke(_indexInList, value);
        }
    }

    public void Initialize(ForestTileData data, int forestGeneratorNumber, Material? ground)
    {
        _data = data;
        int index = data.ActiveIndex;
        if (index < 0 || index >= _tiles.Length)
        {
            TaviLogger.LogError("A saved forest tile names layout " + index + " of " + _tiles.Length + "; it is shown with layout 0");
            index = 0;
        }
        IsUnlocked = data.IsUnlocked;
        SetupModel(index, ground);
        if (ActiveTile is { } tile)
        {
            tile.OrderCount = data.OrderCount;
            tile.ForestGeneratorNumber = forestGeneratorNumber;
        }
    }

    public void SetupModel(int index, Material? ground)
    {
        _activeIndex = index;
        if (ActiveTile is not { } tile) return;
        tile.SetGround(ground);
        tile.SceneObject.SetActive(true);
    }

    /// <summary>A variant allowed to follow this tile's, or 0 when it lists none.</summary>
    public int GetCompatibleTileIndex()
    {
        var compatible = ActiveTile?.CompatibleTileIndexes;
        if (compatible is null || compatible.Length == 0) return 0;
        int index = compatible[Rng.Range(0, compatible.Length)];
        return index >= 0 && index < _tiles.Length ? index : 0;
    }

    public void UnlockTile() => IsUnlocked = true;

    public void SetIndexInList(int index) => _indexInList = index;
}

/// <summary>
/// A strip of generated forest tiles along z: restores the saved strip, keeps one future tile
/// filled in advance at its waiting place, and moves it into the strip at every purchase.
/// </summary>
public class ForestGenerator : Component
{
    public const string SAVE_KEY = "forest-generator-data";
    public const string SPAWNED_ONCE_SAVE_KEY = "forest-generator-spawned_once";

    /// <summary>Tiles stand this far apart along z, restored or new.</summary>
    public const float TileSpacing = 46f;

    /// <summary>A main tree kind from a tile count on.</summary>
    [Serializable]
    public sealed class TileCountChoppableType
    {
        public int TileCountToStart;
        public ChoppableResourceType? TypeToSpawn;
    }

    internal int _number;
    // The level's first strip keeps the shared list key that existing saves use; any further strip reads and writes its own.
    internal bool _ownSaveKeys;
    internal bool _spawnOnStart = true;
    internal ForestGenerator_Tile? _tileTemplate;
    internal Material? _tileGround;
    internal Vector3 _initialPosition;
    internal Transform? _futureTilePosition;
    internal TileCountChoppableType[] _tileCountChoppableTypes = Array.Empty<TileCountChoppableType>();
    internal TileCountChoppableType[] _tileCountChoppableSpecialTypes = Array.Empty<TileCountChoppableType>();
    internal int _amountSpecialTreesToSpawn;
    [RuntimeOnly] private ForestGenerator_Tile? _futureTile;
    [RuntimeOnly] private readonly List<ForestGenerator_Tile> _spawnedTiles = new();
    [RuntimeOnly] private List<ForestTileData> _spawnedTilesDatas = new();
    [RuntimeOnly] private int _spawnCounter;
    [RuntimeOnly] private Action? _save;
    [RuntimeOnly] private Action? _spawnTile;
    [RuntimeOnly] private Action<int, bool>? _updateData;
    [RuntimeOnly] private bool _started;
    [RuntimeOnly] private int _pendingSpawns;
    [RuntimeOnly] private ForestTileUnlockerManager? _subscribedTo;

    public IReadOnlyList<ForestGenerator_Tile> SpawnedTiles => _spawnedTiles;
    public IReadOnlyList<ForestTileData> SpawnedTilesDatas => _spawnedTilesDatas;
    public ForestGenerator_Tile? FutureTile => _futureTile;
    public int Number => _number;

    /// <summary>The strip's list key: the shared one for the first strip, one of its own for any other.</summary>
    public string SaveKey => _ownSaveKeys ? SAVE_KEY + "-" + _number.ToString(CultureInfo.InvariantCulture) : SAVE_KEY;

    /// <summary>A further strip's generator reads and writes keys of its own.</summary>
    public void UseOwnSaveKeys()
    {
        _ownSaveKeys = true;
        _slot = null;
    }

    [RuntimeOnly] private SaveSlot<List<ForestTileData>>? _slot;

    // The strip's tiles and the level's spawned-once flag, in the level's database.
    private SaveSlot<List<ForestTileData>> Slot => _slot ??= ForestSave.Slot<List<ForestTileData>>(SaveKey);
    private static readonly SaveSlot<bool> SpawnedOnce = ForestSave.Slot<bool>(SPAWNED_ONCE_SAVE_KEY);

    protected override void Awake()
    {
        _save = Save;
        _spawnTile = SpawnTile;
        _updateData = UpdateData;
        SaveManager.OnUpload += _save;
        if (!Slot.TryDownload(out var saved) || saved is null) return;
        foreach (var record in saved)
        {
            if (record is null) continue;
            RestoreTile(record);
        }
    }

    private void RestoreTile(ForestTileData record)
    {
        if (_tileTemplate is null) return;
        var tile = Instantiate(_tileTemplate);
        _spawnCounter++;
        tile.SetOwner(this);
        tile.SetIndexInList(_spawnedTiles.Count);
        tile.Initialize(record, _number, _tileGround);
        // A tile whose tree record went missing grows the trees of its place in the strip.
        var main = GetTypeByTileCount(record.OrderCount);
        var special = GetSpecialTypeByTileCount(record.OrderCount);
        tile.ActiveTile?.SpawnTrees(main, special, _amountSpecialTreesToSpawn);
        tile.Transform.Position = _initialPosition + Vector3.UnitZ * (_spawnedTiles.Count * TileSpacing);
        _spawnedTiles.Add(tile);
        _spawnedTilesDatas.Add(new ForestTileData(_spawnCounter, tile.ActiveIndex, tile.IsUnlocked));
        if (!tile.IsUnlocked) tile.IsUnlockedChanged += _updateData;
    }

    protected override void Start()
    {
        CreateFutureTile();
        // The spawned-once flag stays shared: a further strip lays its first tile when its unlockable opens, not at start.
        if (_spawnOnStart && !SpawnedOnce.Exists)
        {
            SpawnTile();
            SpawnedOnce.Upload(true);
        }
        _started = true;
        // A request that came before this strip was ready (its first tile, asked for as it was switched on) is served now.
        for (; _pendingSpawns > 0; _pendingSpawns--) SpawnTile();
        Subscribe();
    }

    protected override void OnEnable()
    {
        if (_started) Subscribe();
        RefreshEndBarrier();
    }

    // A switched-off strip must not grow with the other strip's purchases, nor sell its own end tile into the other strip.
    protected override void OnDisable()
    {
        Unsubscribe();
        RefreshEndBarrier();
    }

    private void RefreshEndBarrier()
    {
        if (_spawnedTiles.Count == 0) return;
        _spawnedTiles[^1].GetComponentInChildren<ForestTile_Blocker>(true)?.InitializeUI();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_save is not null) SaveManager.OnUpload -= _save;
    }

    private void Subscribe()
    {
        if (_subscribedTo is not null || _spawnTile is null) return;
        var manager = ForestTileUnlockerManager.Instance;
        if (manager is null) return;
        manager.UnlockRequested += _spawnTile;
        _subscribedTo = manager;
    }

    private void Unsubscribe()
    {
        if (_subscribedTo is null || _spawnTile is null) return;
        if (_subscribedTo.IsAlive()) _subscribedTo.UnlockRequested -= _spawnTile;
        _subscribedTo = null;
    }

    private void CreateFutureTile()
    {
        if (_tileTemplate is null) return;
        var tile = Instantiate(_tileTemplate);
        _spawnCounter++;
        tile.SetOwner(this);
        int index = _spawnedTiles.Count == 0 ? 0 : _spawnedTiles[^1].GetCompatibleTileIndex();
        tile.SetupModel(index, _tileGround);
        if (tile.ActiveTile is { } variant)
        {
            variant.OrderCount = _spawnCounter;
            variant.ForestGeneratorNumber = _number;
        }
        if (_futureTilePosition is not null) tile.Transform.Position = _futureTilePosition.Position;
        tile.ActiveTile?.SpawnTrees(GetTypeByTileCount(), GetSpecialTypeByTileCount(), _amountSpecialTreesToSpawn);
        _futureTile = tile;
    }

    /// <summary>Adds the future tile to the strip, opening the tile before it, and generates the next future tile.</summary>
    public void SpawnTile()
    {
        if (_futureTile is null && !_started)
        {
            _pendingSpawns++;
            return;
        }
        if (_futureTile is null)
        {
            TaviLogger.LogError("Future tile is null :(");
            return;
        }
        if (_spawnedTiles.Count > 0) _spawnedTiles[^1].IsUnlocked = true;
        var tile = _futureTile;
        tile.Transform.Position = _initialPosition + Vector3.UnitZ * (_spawnedTiles.Count * TileSpacing);
        _spawnedTiles.Add(tile);
        _spawnedTilesDatas.Add(new ForestTileData(_spawnCounter, tile.ActiveIndex, tile.IsUnlocked));
        if (_updateData is not null) tile.IsUnlockedChanged += _updateData;
        tile.SetIndexInList(_spawnedTiles.Count - 1);
        _futureTile = null;
        CreateFutureTile();
    }

    public void Save()
    {
        if (_spawnedTilesDatas.Count == 0) return;
        Slot.Upload(_spawnedTilesDatas);
    }

    public void UpdateData(int indexInList, bool isUnlocked)
    {
        if (indexInList >= 0 && indexInList < _spawnedTilesDatas.Count) _spawnedTilesDatas[indexInList].IsUnlocked = true;
    }

    public ChoppableResourceType? GetTypeByTileCount() => GetTypeByTileCount(_spawnCounter);

    /// <summary>The last kind whose threshold the count has reached, walking up the ascending table.</summary>
    public ChoppableResourceType? GetTypeByTileCount(int count)
    {
        ChoppableResourceType? kind = null;
        foreach (var entry in _tileCountChoppableTypes)
        {
            if (entry is null) continue;
            if (count < entry.TileCountToStart) break;
            kind = entry.TypeToSpawn;
        }
        return kind;
    }

    public List<ChoppableResourceType> GetSpecialTypeByTileCount() => GetSpecialTypeByTileCount(_spawnCounter);

    public List<ChoppableResourceType> GetSpecialTypeByTileCount(int count)
    {
        var kinds = new List<ChoppableResourceType>();
        foreach (var entry in _tileCountChoppableSpecialTypes)
        {
            if (entry?.TypeToSpawn is { } kind && entry.TileCountToStart <= count) kinds.Add(kind);
        }
        return kinds;
    }
}

/// <summary>Switches its generator on when it wakes.</summary>
public class ForestGeneratorActivator : Component
{
    internal ForestGenerator? _forestGenerator;

    protected override void Awake() => _forestGenerator?.SceneObject.SetActive(true);
}

/// <summary>Hands the forest over to a second strip once its unlockable opens, and lays that strip's first tile when another one opens.</summary>
public class SecondForestGeneratorActivator : Component
{
    internal ForestGenerator? _forestGenerator;
    internal ForestGenerator? _firstForestGenerator;
    internal string _unlockableToActivate = string.Empty;
    internal string _unlockableToSpawn = string.Empty;
    [RuntimeOnly] private Action? _switchOver;
    [RuntimeOnly] private Action? _requestFirstTile;

    protected override void Awake()
    {
        // The second strip keeps its records apart from the first's.
        _forestGenerator?.UseOwnSaveKeys();
        // A restart may come between the switch-over and the first tile: that tile is still owed.
        if (!UnlockableManager.IsObjectUnlocked(_unlockableToSpawn))
        {
            _requestFirstTile = RequestFirstTile;
            UnlockableManager.SubscribeToUnlockEvent(_unlockableToSpawn, _requestFirstTile);
        }
        if (UnlockableManager.IsObjectUnlocked(_unlockableToActivate))
        {
            SwitchOver();
            return;
        }
        _switchOver = SwitchOver;
        UnlockableManager.SubscribeToUnlockEvent(_unlockableToActivate, _switchOver);
    }

    private void SwitchOver()
    {
        _forestGenerator?.SceneObject.SetActive(true);
        _firstForestGenerator?.SceneObject.SetActive(false);
    }

    private void RequestFirstTile()
    {
        if (_requestFirstTile is not null) UnlockableManager.UnsubscribeToUnlockEvent(_unlockableToSpawn, _requestFirstTile);
        _requestFirstTile = null;
        _forestGenerator?.SpawnTile();
    }

    protected override void OnDestroy()
    {
        // At the scene's end the unlockable manager may have gone first, taking its events with it.
        if (!UnlockableManager.Instance.IsAlive()) return;
        if (_switchOver is not null) UnlockableManager.UnsubscribeToUnlockEvent(_unlockableToActivate, _switchOver);
        if (_requestFirstTile is not null) UnlockableManager.UnsubscribeToUnlockEvent(_unlockableToSpawn, _requestFirstTile);
    }
}
