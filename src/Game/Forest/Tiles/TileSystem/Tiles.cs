/*
 * Runs a level's ground tiles as a dependency graph in which buying one tile can unlock others. On
 * waking, the database loads the bought flags and then initialises its tiles; each works out its
 * state from those flags and its expression, and a tile that stays locked registers as a listener
 * on the tiles it names. A purchase sets the tile's state, then its flag, then resolves the
 * listeners, and saves last. State changes reach the collector handler through an event, and the
 * handler shows or hides the collector and places its trigger. Only bought flags are saved, so
 * Unlocked is derived again after a load.
 */
using System.Collections;
using System.Numerics;
using BooleanExpressionParser;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using SaveSystem;

namespace TaviGames.TileSystem;

public enum TileState
{
    Locked = 0,
    Unlocked = 1,
    Bought = 2,
}

/// <summary>One buyable piece of a level's ground: locked, offered once its unlock expression over other tiles holds, or bought.</summary>
public class Tile : Component
{
    public static readonly int ANIMATOR_HEX_UNLOCK = Animator.StringToHash("Unlock");

    internal string _code = string.Empty;
    internal string _id = string.Empty;
    internal string _unlockExpression = string.Empty;
    internal TileState _defaultState;
    internal SceneObject? _tileObject;
    internal Transform? _visualObject;
    internal Animator? _tileAnimator;
    internal float _delayBetweenAnimationAndResourceAppear = 0.4f;
    internal float _tileAnimationDelay = 1f;
    [RuntimeOnly] private TileDatabase? _tileDatabase;
    [RuntimeOnly] private TileState _state;
    [RuntimeOnly] private Ast? _ast;
    /// <summary>
    /// Kept apart from the tree because null is a valid result: a blank expression is looked at
    /// once and not parsed again on the next read.
    /// </summary>
    [RuntimeOnly] private bool _astBuilt;
    /// <summary>
    /// False while the first state is being resolved, which lets the setter and ApplyState tell a
    /// tile loaded as bought from one bought during play.
    /// </summary>
    [RuntimeOnly] private bool _initialized;

    public event Action? StateChanged;
    public event Action? AnimationBegan;
    public event Action? AnimationCompleted;

    public string Code => _code;
    public string Id => _id;
    public string UnlockExpression => _unlockExpression;
    public TileState DefaultState => _defaultState;
    public Transform? VisualObject => _visualObject;
    public Vector3 CenterPosition => Transform.Position;
    public bool BoughtByDefault => _defaultState == TileState.Bought;
    public bool UnlockedByDefault => _defaultState == TileState.Unlocked;
    public bool IsBought => _state == TileState.Bought;

    /// <summary>The parsed expression, built once; none (logged when the text is bad) when there is no usable expression.</summary>
    public Ast? Ast
    {
        get
        {
            if (_astBuilt) return _ast;
            _astBuilt = true;
            _ast = string.IsNullOrWhiteSpace(_unlockExpression) ? null : BooleanExpressionParser.UnlockExpression.Parse(_unlockExpression);
            return _ast;
        }
    }

    /// <summary>
    /// These names double as listener keys and are compared with neighbour ids, so an expression
    /// has to name tiles by their ids.
    /// </summary>
    public IReadOnlyList<string> Variables => Ast?.Variables ?? (IReadOnlyList<string>)Array.Empty<string>();

    public TileState State
    {
        get => _state;
        // The field is written first so that handlers read the new state. There is no equality
        // check: a tile waiting on two others is set to Locked again after the first is bought,
        // and StateChanged fires again.
        set
        {
            _state = value;
            ApplyState(value);
            StateChanged?.Invoke();
            // Skipped during initialisation, so loading a bought tile announces nothing. In Buy
            // this runs before the database flag is set, so a subscriber sees IsBought true while
            // TilesBought still has the old value.
            if (value == TileState.Bought && _initialized) TileManager.RaiseTileBoughtEvent(this);
        }
    }

    private void ApplyState(TileState state)
    {
        // Locked and Unlocked tiles both keep their object hidden; only Bought shows it.
        _tileObject?.SetActive(state == TileState.Bought);
        if (state != TileState.Bought) return;
        if (!_initialized && _tileAnimator is not null) _tileAnimator.Enabled = false; // a tile that loads bought does not replay its unlock
        if (SceneObject.ActiveInHierarchy) StartRoutine(UnlockRoutine());
    }

    /// <summary>
    /// With the default delays the animator is triggered 1 s after AnimationBegan, and the haptic
    /// and AnimationCompleted follow at 1.4 s.
    /// </summary>
    private IEnumerator UnlockRoutine()
    {
        AnimationBegan?.Invoke();
        yield return new WaitForSeconds(_tileAnimationDelay);
        _tileAnimator?.SetBool(ANIMATOR_HEX_UNLOCK, true);
        yield return new WaitForSeconds(_delayBetweenAnimationAndResourceAppear);
        HapticsManager.LightImpactHaptic();
        AnimationCompleted?.Invoke();
    }

    /// <summary>
    /// The database must be stored before resolving, which reads it, and the flag is set only
    /// afterwards. Only a tile still Locked subscribes, since a later purchase can change nothing
    /// for the others.
    /// </summary>
    public void OnInitialize(TileDatabase tileDatabase)
    {
        _tileDatabase = tileDatabase;
        OnResolveState();
        _initialized = true;
        if (_state != TileState.Locked) return;
        if (Ast is null && _defaultState == TileState.Locked && string.IsNullOrWhiteSpace(_unlockExpression))
            TaviLogger.LogError("Tile " + _id + " is locked by default and has no unlock expression; it never unlocks");
        tileDatabase.SubscribeToTileBoughtChanges(Variables, this);
    }

    /// <summary>
    /// The first match wins: bought by default or by saved flag, unlocked by default, unlocked by
    /// expression, else Locked. A tile that is Unlocked by default but saved as bought therefore
    /// comes back Bought.
    /// </summary>
    public void OnResolveState()
    {
        var db = _tileDatabase;
        // The && binds tighter than the ||, so a tile bought by default is Bought even with no
        // database.
        if (BoughtByDefault || db is not null && db.TilesBought.TryGetValue(_id, out bool bought) && bought)
        {
            State = TileState.Bought;
            if (!BoughtByDefault) db?.UnsubscribeToTileBoughtChanges(Variables, this);
            return;
        }
        if (UnlockedByDefault)
        {
            State = TileState.Unlocked;
            return;
        }
        if (db is not null && BooleanExpressionParser.UnlockExpression.IsUnlocked(Ast, _unlockExpression, db.TilesBought))
        {
            State = TileState.Unlocked;
            // An unlocked tile stops listening. During a purchase this edits the very list being
            // worked through, which is why SetTileBought resolves a copy.
            db.UnsubscribeToTileBoughtChanges(Variables, this);
            return;
        }
        State = TileState.Locked;
    }

    /// <summary>Bought once its collector has everything; the tiles that wait on it are looked at again.</summary>
    public void Buy()
    {
        // A repeated call raises no second event and writes no second save.
        if (_state == TileState.Bought) return;
        State = TileState.Bought;
        if (_tileDatabase is null) return;
        // The state has to be Bought before this point, because Save rebuilds the flags from the
        // tiles and not from what is set here.
        _tileDatabase.SetTileBought(this);
        _tileDatabase.Save();
    }
}

/// <summary>What a level saves of its tiles: which are bought.</summary>
public sealed class TileDatabaseSaveData
{
    public Dictionary<string, bool> TilesBought = new();
}

/// <summary>The tiles of a level: their bought flags, saved, and who waits on whom.</summary>
[ExecutionOrder(-190)]
public class TileDatabase : Component
{
    internal string _saveSystemKey = "tile_database";
    internal Tile?[] _tiles = Array.Empty<Tile?>();
    /// <summary>
    /// Maps the id of an awaited tile to the tiles to resolve again once it is bought.
    /// </summary>
    [RuntimeOnly] private Dictionary<string, List<Tile>> _listeners = new();
    [RuntimeOnly] private TileDatabaseSaveData _saveData = new();
    [RuntimeOnly] private SaveSlot<TileDatabaseSaveData>? _slot;

    /// <summary>
    /// Created on first use, so the key must be in place before the first load or save.
    /// </summary>
    private SaveSlot<TileDatabaseSaveData> Slot => _slot ??= new SaveSlot<TileDatabaseSaveData>(_saveSystemKey);

    /// <summary>
    /// Reads through the save data because Load and Save replace the dictionary; a reference held
    /// across either goes stale.
    /// </summary>
    public Dictionary<string, bool> TilesBought => _saveData.TilesBought;
    public IReadOnlyList<Tile?> Tiles => _tiles;

    protected override void Awake()
    {
        // Flags are loaded before any tile resolves, and the listener map is emptied before tiles
        // subscribe to it.
        Load();
        _listeners = new Dictionary<string, List<Tile>>();
        InitializeTiles();
    }

    public void Load()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var tile in _tiles)
        {
            if (tile is not null && !seen.Add(tile.Id)) TaviLogger.LogError("Tile id " + tile.Id + " is used twice in " + Name + "; the tiles share one bought flag");
        }
        if (Slot.TryDownload(out var saved) && saved?.TilesBought is not null)
        {
            _saveData = saved;
            foreach (var tile in _tiles)
            {
                if (tile is null) continue;
                // A tile missing from the save takes its default. A saved false is raised to true
                // when the tile is now bought by default, but a saved true is never lowered.
                if (!TilesBought.TryGetValue(tile.Id, out bool bought)) TilesBought[tile.Id] = tile.BoughtByDefault;
                else if (!bought && tile.BoughtByDefault) TilesBought[tile.Id] = true;
            }
            return;
        }
        _saveData = new TileDatabaseSaveData();
        foreach (var tile in _tiles)
        {
            if (tile is not null) TilesBought[tile.Id] = tile.BoughtByDefault;
        }
    }

    public void InitializeTiles()
    {
        // Array order does not matter: expressions read the flags, which Load has already filled
        // for all tiles, not the other tiles' states.
        foreach (var tile in _tiles) tile?.OnInitialize(this);
    }

    public void SetTileBought(Tile tile)
    {
        // Set before the waiting tiles resolve, since their expressions read this flag.
        TilesBought[tile.Id] = true;
        if (!_listeners.TryGetValue(tile.Id, out var waiting)) return;
        // The copy is needed because a tile that unlocks removes itself from this list, and
        // changing a list while enumerating it throws.
        ResolveTiles(waiting.ToArray());
    }

    public void ResolveTiles(IEnumerable<Tile> tiles)
    {
        foreach (var tile in tiles) tile.OnResolveState();
    }

    /// <summary>Every tile that is not bought is looked at again.</summary>
    public void ResolveMissingTiles() => ResolveTiles(_tiles.Where(t => t is not null && !t.IsBought)!);

    public void Save()
    {
        // Building a new map also drops saved ids that no longer belong to a tile in the level.
        var map = new Dictionary<string, bool>();
        foreach (var tile in _tiles)
        {
            if (tile is not null) map[tile.Id] = tile.IsBought;
        }
        _saveData.TilesBought = map;
        Slot.Upload(_saveData);
    }

    public void SubscribeToTileBoughtChanges(IEnumerable<string> tileIds, Tile tile)
    {
        // A tile waiting on two ids is added to two lists, so unsubscribing must pass the same ids
        // to clear both.
        foreach (string id in tileIds)
        {
            if (!_listeners.TryGetValue(id, out var list)) _listeners[id] = list = new List<Tile>();
            list.Add(tile);
        }
    }

    public void UnsubscribeToTileBoughtChanges(IEnumerable<string> tileIds, Tile tile)
    {
        foreach (string id in tileIds)
        {
            if (_listeners.TryGetValue(id, out var list)) list.RemoveAll(t => t == tile);
        }
    }
}

/// <summary>The tile system's settings.</summary>
public class TileSettingsSO : DataAsset
{
    public float CollectorTriggerDistanceFromCenter = 4f;
}

/// <summary>Announces bought tiles and places collector triggers by the scene's settings.</summary>
public class TileManager : Singleton<TileManager>
{
    internal TileSettingsSO? _tileSettings;
    private static Action<Tile>? _tileBought;

    /// <summary>
    /// The event is static and outlives any one manager, so the reset hook drops its subscribers.
    /// </summary>
    static TileManager() => EngineStatics.RegisterReset(() => _tileBought = null);

    public static TileManager? Instance => _instance.IsAlive() ? _instance : null;

    public static event Action<Tile> TileBought
    {
        add => _tileBought += value;
        remove => _tileBought -= value;
    }

    public static void RaiseTileBoughtEvent(Tile tile) => _tileBought?.Invoke(tile);

    /// <summary>The source's centre moved towards the owner by the settings' distance, at the source's height.</summary>
    public static Vector3 CalculateCollectorTriggerPosition(Tile triggerOwner, Tile triggerSource)
    {
        var from = triggerSource.CenterPosition;
        var to = triggerOwner.CenterPosition;
        // Height is left out of the direction. With the source at (0, 1, 0), the owner at (10, 5,
        // 0) and a distance of 4, the result is (4, 1, 0).
        var flat = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        float distance = Instance?._tileSettings?.CollectorTriggerDistanceFromCenter ?? 0f;
        // Normalising a zero vector would give NaN, so tiles with the same ground position yield
        // the source's centre.
        if (flat.Length() < 0.00001f) return from;
        return from + Vector3.Normalize(flat) * distance;
    }
}

/// <summary>Shows a tile's collector while the tile is offered, with its trigger on a bought neighbour.</summary>
public class TileCollectorHandler : Component
{
    internal Tile? _tile;
    internal Tile?[] _neighbouringTiles = Array.Empty<Tile?>();
    internal MultiResourceCollector? _collector;
    internal MultiResourceCollectorTriggerDetector? _collectorTrigger;
    internal Transform? _triggersParent;
    internal Transform? _triggerCustomSpawnPoint;
    internal Transform? _resourceCollectorCanvas;
    internal Vector3 _canvasOffset = new(0f, 3f, -2f);
    internal float _collectorActivationDelay = 1.5f;
    [RuntimeOnly] private bool _spawnedButtons;
    [RuntimeOnly] private bool _initialized;
    /// <summary>
    /// False only for the call from Start, so the collector's first state is applied after one
    /// frame instead of the activation delay.
    /// </summary>
    [RuntimeOnly] private bool _withDelay;
    /// <summary>
    /// The delegates are kept in fields so that OnDestroy removes the same ones that were added;
    /// null means never subscribed.
    /// </summary>
    [RuntimeOnly] private Action? _buy;
    [RuntimeOnly] private Action? _apply;
    [RuntimeOnly] private Routine? _activationDelay;
    [RuntimeOnly] private Tile? _triggerNeighbour;
    [RuntimeOnly] private Action? _neighbourChanged;
    [RuntimeOnly] private MultiResourceCollectorTriggerDetector? _trigger;

    public MultiResourceCollectorTriggerDetector? PlacedTrigger => _trigger;

    protected override void Start()
    {
        if (_tile is null) return;
        // A tile already bought has nothing to sell and needs no subscriptions, but Apply below
        // still runs once to hide its collector.
        if (!_tile.IsBought)
        {
            _buy = _tile.Buy;
            _apply = Apply;
            if (_collector is not null) _collector.CollectCompleted += _buy;
            _tile.StateChanged += _apply;
        }
        Apply();
        _initialized = true;
        _withDelay = true;
    }

    protected override void OnDestroy()
    {
        if (_collector is not null && _buy is not null) _collector.CollectCompleted -= _buy;
        if (_tile is not null && _apply is not null) _tile.StateChanged -= _apply;
        if (_triggerNeighbour is not null && _neighbourChanged is not null) _triggerNeighbour.StateChanged -= _neighbourChanged;
    }

    private void Apply()
    {
        // A bought tile gets past this only on the call from Start, while _initialized is still
        // false.
        if (_tile is null || _initialized && _tile.IsBought) return;
        // A newer change restarts the wait, so two changes within the delay lead to one update.
        if (_activationDelay is not null) StopRoutine(_activationDelay);
        _activationDelay = StartRoutine(ApplyAfter(_withDelay ? _collectorActivationDelay : 0f));
    }

    private IEnumerator ApplyAfter(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        else yield return null;
        _activationDelay = null;
        if (_tile is null || _collector is null) yield break;
        // The state is read after the wait, so the collector follows what the tile is now, not
        // what it was when the change came.
        bool show = _tile.State == TileState.Unlocked;
        _collector.SceneObject.SetActive(show);
        if (show) PlaceTrigger();
    }

    private void PlaceTrigger()
    {
        if (_spawnedButtons || _tile is null || _collector is null || _collectorTrigger is null) return;
        // Later showings of the collector reuse what the first placement set up.
        _spawnedButtons = true;
        if (_triggerCustomSpawnPoint is not null)
        {
            Spawn(_triggerCustomSpawnPoint.Position, _tile.CenterPosition);
            return;
        }
        Tile? neighbour = null;
        var variables = _tile.Variables;
        // A neighbour named in the unlock expression is preferred, bought or not; only without one
        // does the first bought neighbour serve. Array order breaks ties.
        foreach (var candidate in _neighbouringTiles)
        {
            if (candidate is not null && variables.Contains(candidate.Id))
            {
                neighbour = candidate;
                break;
            }
        }
        if (neighbour is null)
        {
            foreach (var candidate in _neighbouringTiles)
            {
                if (candidate is not null && candidate.IsBought)
                {
                    neighbour = candidate;
                    break;
                }
            }
        }
        if (neighbour is null) return;
        var at = TileManager.CalculateCollectorTriggerPosition(_tile, neighbour);
        Spawn(at, neighbour.CenterPosition);
        _triggerNeighbour = neighbour;
        // Captures the chosen neighbour but reads _trigger when it runs, and is stored so
        // OnDestroy can detach it.
        _neighbourChanged = () => _trigger?.SceneObject.SetActive(neighbour.IsBought);
        neighbour.StateChanged += _neighbourChanged;
    }

    private void Spawn(Vector3 at, Vector3 face)
    {
        var trigger = Instantiate(_collectorTrigger!, _triggersParent);
        trigger.SetCollector(_collector!);
        trigger.Transform.Position = at;
        var look = new Vector3(face.X - at.X, 0f, face.Z - at.Z);
        // Turns about the vertical axis only. A trigger at (4, 1, 0) facing (0, 1, 0) gets
        // atan2(-4, 0), which is -90°. With no horizontal offset there is no direction, and the
        // rotation is left alone.
        if (look.LengthSquared() > 0.00001f) trigger.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
        if (_resourceCollectorCanvas is not null)
        {
            _resourceCollectorCanvas.SetParent(trigger.Transform, false);
            _resourceCollectorCanvas.LocalPosition = _canvasOffset;
        }
        _trigger = trigger;
    }
}
