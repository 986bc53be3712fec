using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem;
using TaviGames.CombatSystem;

namespace Fellwright.Forest;

/// <summary>One physical piece lying on the floor, as saved.</summary>
public sealed class ChoppedResourcePositionStates
{
    public float PositionX;
    public float PositionY;
    public float PositionZ;
    public string Type = string.Empty;
    public ChoppableResourceState State;

    public ChoppedResourcePositionStates()
    {
    }

    public ChoppedResourcePositionStates(Vector3 position, string type, ChoppableResourceState state)
    {
        PositionX = position.X;
        PositionY = position.Y;
        PositionZ = position.Z;
        Type = type;
        State = state;
    }
}

/// <summary>
/// The level's registry of living choppables and of the physical pieces on the floor: it tells
/// which choppable is nearest the tractor, announces every chop and saves the floor.
/// </summary>
public class ChoppablesManager : Singleton<ChoppablesManager>
{
    public const string CHOPPED_RESOURCES_SAVE_KEY = "chopped_resources";

    // The floor's pieces, in the level's database, written after every other member.
    private static readonly SaveSlot<List<ChoppedResourcePositionStates>> FloorSlot = ForestSave.Slot<List<ChoppedResourcePositionStates>>(CHOPPED_RESOURCES_SAVE_KEY);
    internal const string UnknownKindWarning = "A saved piece of kind \"{0}\" is skipped: this level has no such kind";

    internal Transform? _truck;
    [RuntimeOnly] private readonly List<ChoppableBase> _choppables = new();
    [RuntimeOnly] private readonly List<ChoppableResourceRigidbody> _choppedResources = new();
    [RuntimeOnly] private ChoppableBase? _closestChoppable;
    [RuntimeOnly] private Action? _raiseChopped;
    [RuntimeOnly] private Action<ChoppableResourceType>? _increaseXp;
    [RuntimeOnly] private Action? _save;
    // The floor's records, one slot a piece, kept current piece by piece: a save re-reads only the
    // pieces that came or that moved since (their body tells), not thousands at rest.
    [RuntimeOnly] private readonly SaveRecordChunks<FloorRecord> _records = new(WriteFloorRecord);
    [RuntimeOnly] private readonly List<ChoppableResourceRigidbody> _watched = new();
    [RuntimeOnly] private bool _floorChanged = true;
    [RuntimeOnly] private bool _warnedNonFinite;

    public event Action? ChoppableChopped;
    public event Action<ChoppableBase?>? ClosestChoppableUpdated;

    public static ChoppablesManager? Instance => _instance.IsAlive() ? _instance : null;

    public IReadOnlyList<ChoppableBase> Choppables => _choppables;
    public IReadOnlyList<ChoppableResourceRigidbody> ChoppedResources => _choppedResources;

    public ChoppableBase? ClosestChoppable
    {
        get => _closestChoppable.IsAlive() ? _closestChoppable : null;
        set
        {
            var current = _closestChoppable.IsAlive() ? _closestChoppable : null;
            var next = value.IsAlive() ? value : null;
            _closestChoppable = next;
            if (current == next) return;
            ClosestChoppableUpdated?.Invoke(next);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (_instance != this) return;
        _raiseChopped = RaiseChoppedEvent;
        _save = SaveChoppedResources;
        SaveManager.OnUpload += _save;
    }

    protected override void Start() => SpawnChoppedResources();

    protected override void OnDestroy()
    {
        if (_save is not null) SaveManager.OnUpload -= _save;
    }

    protected override void FixedUpdate() => ClosestChoppable = GetClosestChoppable();

    public void RegisterChoppable(ChoppableBase choppable)
    {
        _choppables.Add(choppable);
        choppable.Chopped += _raiseChopped ??= RaiseChoppedEvent;
        if (choppable is ChoppableNormal normal) normal.ChoppedWithType += _increaseXp ??= IncreaseXpOnChop;
    }

    public void UnregisterChoppable(ChoppableBase choppable)
    {
        _choppables.Remove(choppable);
        if (_raiseChopped is not null) choppable.Chopped -= _raiseChopped;
        if (choppable is ChoppableNormal normal && _increaseXp is not null) normal.ChoppedWithType -= _increaseXp;
    }

    /// <summary>A felled choppable's kind grants its experience, without the reward fly-in.</summary>
    public void IncreaseXpOnChop(ChoppableResourceType kind) => kind.IncreaseXP();

    // The floor's pieces and the felled trees are saved: each change marks the save, so the
    // auto-save keeps them, not only the next pause.
    public void RegisterChoppedResource(ChoppableResourceRigidbody piece)
    {
        if (!IsOnFloor(piece))
        {
            piece.FloorSlot = _choppedResources.Count;
            _choppedResources.Add(piece);
            if (piece.Rigidbody is { } body)
            {
                body.Moved = piece.FloorMoved ??= () => ChoppablesManager.Instance?.MarkMoved(piece);
                body.ClearMotionMark();
            }
        }
        MarkMoved(piece);
        _floorChanged = true;
        SaveManager.MarkDirty();
    }

    public void UnregisterChoppedResource(ChoppableResourceRigidbody piece)
    {
        if (!IsOnFloor(piece)) return;
        // The last piece takes the leaver's slot, so a removal moves one record, not all after it.
        int slot = piece.FloorSlot, last = _choppedResources.Count - 1;
        if (slot != last)
        {
            var moved = _choppedResources[last];
            _choppedResources[slot] = moved;
            moved.FloorSlot = slot;
            // A watched piece is read at the next save; any other's record is current.
            if (!moved.FloorWatched) _records.Set(slot, _records[last]);
        }
        _choppedResources.RemoveAt(last);
        piece.FloorSlot = -1;
        if (piece.Rigidbody is { } body && body.Moved == piece.FloorMoved) body.Moved = null;
        _floorChanged = true;
        SaveManager.MarkDirty();
    }

    /// <summary>
    /// A floor piece came to rest, frozen and set down by code rather than the physics: the next save
    /// reads it where it lies now, and is told there is something to save.
    /// </summary>
    public void FloorPieceSettled(ChoppableResourceRigidbody piece)
    {
        MarkMoved(piece);
        SaveManager.MarkDirty();
    }

    /// <summary>
    /// The piece may have moved since the last save (the physics or a tween moved it, or code set it):
    /// the next save reads it, and goes on reading it until it rests.
    /// </summary>
    public void MarkMoved(ChoppableResourceRigidbody piece)
    {
        if (piece.FloorWatched || !IsOnFloor(piece)) return;
        piece.FloorWatched = true;
        _watched.Add(piece);
    }

    private bool IsOnFloor(ChoppableResourceRigidbody piece) =>
        (uint)piece.FloorSlot < (uint)_choppedResources.Count && _choppedResources[piece.FloorSlot] == piece;

    // Neither the physics nor a tween moves it: until something marks it again, its record holds.
    private static bool AtRest(ChoppableResourceRigidbody piece) =>
        !piece.IsSucking && (piece.Rigidbody is not { Enabled: true } body || body.IsKinematic || body.IsSleeping);

    public void RaiseChoppedEvent()
    {
        SaveManager.MarkDirty();
        ChoppableChopped?.Invoke();
    }

    public ChoppableBase? GetClosestChoppable()
    {
        if (_truck is null) return null;
        var from = _truck.Position;
        ChoppableBase? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var choppable in _choppables)
        {
            if (!choppable.IsAlive()) continue;
            float distance = Vector3.DistanceSquared(choppable.Transform.Position, from);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = choppable;
            }
        }
        return best;
    }

    /// <summary>One floor piece as saved: the fields of <see cref="ChoppedResourcePositionStates"/>, as a plain value.</summary>
    internal readonly record struct FloorRecord(float X, float Y, float Z, string Type, int State);

    private static bool IsFinite(in FloorRecord r) => float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z);

    private static readonly SaveRecordList<FloorRecord>.RecordWriter WriteFloorRecord = static (writer, in record) =>
    {
        // A piece thrown out to a non-finite place is lost anyway; written, it would make the whole
        // save file unwritable (JSON has no such number).
        if (!IsFinite(record)) return;
        writer.WriteStartObject();
        writer.WriteNumber(nameof(ChoppedResourcePositionStates.PositionX), record.X);
        writer.WriteNumber(nameof(ChoppedResourcePositionStates.PositionY), record.Y);
        writer.WriteNumber(nameof(ChoppedResourcePositionStates.PositionZ), record.Z);
        writer.WriteString(nameof(ChoppedResourcePositionStates.Type), record.Type);
        writer.WriteNumber(nameof(ChoppedResourcePositionStates.State), record.State);
        writer.WriteEndObject();
    };

    private static FloorRecord ReadRecord(ChoppableResourceRigidbody piece)
    {
        var p = piece.Transform.Position;
        return new FloorRecord(p.X, p.Y, p.Z, piece.Type?.Id ?? string.Empty, (int)piece.State);
    }

    /// <summary>
    /// Brings the floor's records up to date from the pieces that came or moved and hands the save
    /// the chunks; their JSON is written on the save's writer thread. A resting floor costs nothing.
    /// </summary>
    public void SaveChoppedResources()
    {
        bool changed = _floorChanged;
        _floorChanged = false;
        for (int i = _watched.Count - 1; i >= 0; i--)
        {
            var piece = _watched[i];
            bool onFloor = IsOnFloor(piece);
            if (onFloor && !piece.IsAlive())
            {
                UnregisterChoppedResource(piece);
                changed = true;
                onFloor = false;
            }
            if (onFloor)
            {
                var record = ReadRecord(piece);
                if (!IsFinite(record) && !_warnedNonFinite)
                {
                    TaviLogger.LogWarning("A floor piece at a non-finite position (" + record.X + ", " + record.Y + ", " + record.Z + ") is left out of the save");
                    _warnedNonFinite = true;
                }
                changed |= _records.Set(piece.FloorSlot, record);
            }
            if (onFloor && !AtRest(piece)) continue;
            piece.FloorWatched = false;
            piece.Rigidbody?.ClearMotionMark();
            _watched[i] = _watched[^1];
            _watched.RemoveAt(_watched.Count - 1);
        }
        if (!changed) return;
        FloorSlot.UploadRecords(_records.Snapshot(_choppedResources.Count));
    }

    public void SpawnChoppedResources()
    {
        if (!FloorSlot.TryDownload(out var records) || records is null) return;
        foreach (var record in records)
        {
            if (record is null || !float.IsFinite(record.PositionX) || !float.IsFinite(record.PositionY) || !float.IsFinite(record.PositionZ)) continue;
            var type = ForestManager.GetTypeWithId(record.Type);
            if (type is null)
            {
                // A kind removed since the save: the rest of the floor still comes back.
                TaviLogger.LogWarning(string.Format(UnknownKindWarning, record.Type));
                continue;
            }
            var piece = ChoppableRigidbodyResourceObjectPool.Get();
            float yaw = Rng.Range(0f, 360f);
            piece.Initialize(type, record.State);
            piece.Transform.SetPositionAndRotation(new Vector3(record.PositionX, record.PositionY, record.PositionZ), Rot.Euler(0f, yaw, 0f));
            RegisterChoppedResource(piece);
        }
    }
}

/// <summary>Remembers that a hand-placed choppable was felled, so it stays felled after a restart.</summary>
public class ChoppableChopSaver : Component
{
    internal string _guid = string.Empty;
    internal UnitHealth? _health;
    internal bool _ignoreSave;
    [RuntimeOnly] private bool _chopped;
    [RuntimeOnly] private Action<TaviGames.CombatSystem.UnitHealthChangedEventData>? _onDied;

    public bool IgnoreSave
    {
        get => _ignoreSave;
        set => _ignoreSave = value;
    }

    public string Guid => _guid;

    public bool GuidGenerated => !string.IsNullOrEmpty(_guid);

    /// <summary>"tree_" and seven hexadecimal digits of a new GUID.</summary>
    public void GenerateGuid() => _guid = "tree_" + System.Guid.NewGuid().ToString()[..7];

    public void ClearGuid() => _guid = string.Empty;

    // Its felled flag under its own id, in the level's database (the id may be made anew in the editor).
    private SaveSlot<bool> Slot => ForestSave.Slot<bool>(_guid);

    protected override void Start()
    {
        if (_ignoreSave)
        {
            Hook(_ => DestroyChoppable());
            return;
        }
        if (Slot.TryDownload(out bool chopped))
        {
            _chopped = chopped;
            if (_chopped) Destroy(SceneObject);
            return;
        }
        Hook(_ => Save());
    }

    protected override void OnDestroy() => Unhook();

    private void Hook(Action<TaviGames.CombatSystem.UnitHealthChangedEventData> action)
    {
        if (_health is null) return;
        _onDied = action;
        _health.Died += _onDied;
    }

    private void Unhook()
    {
        if (_health is not null && _onDied is not null) _health.Died -= _onDied;
        _onDied = null;
    }

    private void DestroyChoppable()
    {
        Unhook();
        Destroy(SceneObject);
    }

    private void Save()
    {
        Unhook();
        _chopped = true;
        Slot.Upload(true);
        Destroy(SceneObject);
    }
}

/// <summary>Shows the drill's button once the player has met a drillable obstacle.</summary>
public class DrillableEncounteredChecker : Component
{
    public const string SAVE_KEY = "drillable_encountered";

    internal Button? _drillButton;
    internal SceneObject? _drillableButtonBG;
    internal GameEvent? _drillableEncounteredEvent;
    [RuntimeOnly] private Action? _reveal;

    /// <summary>The level's flag that the player met a drillable obstacle, shared by the checkers.</summary>
    internal static readonly SaveSlot<bool> Slot = ForestSave.Slot<bool>(SAVE_KEY);

    protected override void Start()
    {
        bool encountered = Slot.Exists;
        Show(encountered);
        if (_drillableEncounteredEvent is null) return;
        _reveal = () => Show(true);
        _drillableEncounteredEvent.Raised += _reveal;
    }

    protected override void OnDestroy()
    {
        if (_drillableEncounteredEvent is not null && _reveal is not null) _drillableEncounteredEvent.Raised -= _reveal;
    }

    private void Show(bool shown)
    {
        if (_drillButton is not null)
        {
            _drillButton.SceneObject.SetActive(shown);
            _drillButton.Interactable = shown;
        }
        _drillableButtonBG?.SetActive(shown);
    }
}

/// <summary>On a drillable obstacle: the first touch by the player reveals the drill and saves that it did.</summary>
public class DrillableEncounteredCheckerUpgradeBuilding : Component
{
    public const string SAVE_KEY = "drillable_encountered";

    internal SceneObject? _upgrades;
    internal GameEvent? _drillableEncounteredEvent;
    /// <summary>The tag of what meets the obstacle: the one who drives the drill to it.</summary>
    internal string _encounterTag = "Player";
    [RuntimeOnly] private bool _drillableEncountered;
    [RuntimeOnly] private int _raiseCounter;

    protected override void Start()
    {
        if (DrillableEncounteredChecker.Slot.TryDownload(out bool stored))
        {
            _drillableEncountered = stored;
            LastUpgrade()?.SetActive(true);
        }
        else
        {
            _drillableEncountered = false;
            LastUpgrade()?.SetActive(false);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_raiseCounter != 0 || _drillableEncountered || collision.SceneObject.Tag != _encounterTag) return;
        DrillableEncounteredChecker.Slot.Upload(true);
        _drillableEncounteredEvent?.Raise();
        LastUpgrade()?.SetActive(true);
        _raiseCounter = 1;
    }

    private SceneObject? LastUpgrade()
    {
        if (_upgrades is null || _upgrades.Transform.ChildCount == 0) return null;
        return _upgrades.Transform.GetChild(_upgrades.Transform.ChildCount - 1).SceneObject;
    }
}
