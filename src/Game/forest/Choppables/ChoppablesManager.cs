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
    internal const string UnknownKindWarning = "A saved piece of kind \"{0}\" is skipped: this level has no such kind";

    internal Transform? _truck;
    [RuntimeOnly] private readonly List<ChoppableBase> _choppables = new();
    [RuntimeOnly] private readonly List<ChoppableResourceRigidbody> _choppedResources = new();
    [RuntimeOnly] private ChoppableBase? _closestChoppable;
    [RuntimeOnly] private Action? _raiseChopped;
    [RuntimeOnly] private Action<ChoppableResourceType>? _increaseXp;
    [RuntimeOnly] private Action? _save;
    // The floor is copied only when it may have changed: a piece came or went, or the physics moved
    // something since the last copy. A resting floor of thousands of pieces costs a save nothing.
    [RuntimeOnly] private bool _floorChanged = true;
    [RuntimeOnly] private int _savedMotion = -1;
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
        _choppedResources.Add(piece);
        _floorChanged = true;
        SaveManager.MarkDirty();
    }

    public void UnregisterChoppedResource(ChoppableResourceRigidbody piece)
    {
        if (!_choppedResources.Remove(piece)) return;
        _floorChanged = true;
        SaveManager.MarkDirty();
    }

    /// <summary>
    /// A floor piece came to rest (frozen and set down): the physics stops counting it as moving,
    /// so the next save is told to copy the floor where the pieces lie now.
    /// </summary>
    public void FloorPieceSettled()
    {
        _floorChanged = true;
        SaveManager.MarkDirty();
    }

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
    private readonly record struct FloorRecord(float X, float Y, float Z, string Type, int State);

    private static readonly SaveRecordList<FloorRecord>.RecordWriter WriteFloorRecord = static (writer, in record) =>
    {
        writer.WriteStartObject();
        writer.WriteNumber(nameof(ChoppedResourcePositionStates.PositionX), record.X);
        writer.WriteNumber(nameof(ChoppedResourcePositionStates.PositionY), record.Y);
        writer.WriteNumber(nameof(ChoppedResourcePositionStates.PositionZ), record.Z);
        writer.WriteString(nameof(ChoppedResourcePositionStates.Type), record.Type);
        writer.WriteNumber(nameof(ChoppedResourcePositionStates.State), record.State);
        writer.WriteEndObject();
    };

    /// <summary>
    /// Copies the floor into plain records; their JSON is written on the save's writer thread, so a
    /// floor of thousands of pieces costs the main thread a copy, not an encoding.
    /// </summary>
    public void SaveChoppedResources()
    {
        int motion = Physics.MotionCount;
        if (!_floorChanged && motion == _savedMotion) return;
        _floorChanged = false;
        _savedMotion = motion;
        var records = new SaveRecordList<FloorRecord>(WriteFloorRecord, _choppedResources.Count);
        foreach (var piece in _choppedResources)
        {
            if (!piece.IsAlive()) continue;
            var p = piece.Transform.Position;
            // A piece thrown out to a non-finite place is lost anyway; written, it would make the
            // whole save file unwritable (JSON has no such number).
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                if (!_warnedNonFinite) TaviLogger.LogWarning("A floor piece at a non-finite position (" + p + ") is left out of the save");
                _warnedNonFinite = true;
                continue;
            }
            records.Add(new FloorRecord(p.X, p.Y, p.Z, piece.Type?.Id ?? string.Empty, (int)piece.State));
        }
        SaveManager.UploadRecords(CHOPPED_RESOURCES_SAVE_KEY, records, ForestManager.DataBaseId);
    }

    public void SpawnChoppedResources()
    {
        if (!SaveManager.TryDownload(CHOPPED_RESOURCES_SAVE_KEY, out List<ChoppedResourcePositionStates>? records, ForestManager.DataBaseId) || records is null) return;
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

    protected override void Start()
    {
        if (_ignoreSave)
        {
            Hook(_ => DestroyChoppable());
            return;
        }
        if (SaveManager.TryDownload(_guid, out bool chopped, ForestManager.DataBaseId))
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
        SaveManager.Upload(_guid, true, ForestManager.DataBaseId);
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

    protected override void Start()
    {
        bool encountered = SaveManager.TryDownload(SAVE_KEY, out bool _, ForestManager.DataBaseId);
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
        if (SaveManager.TryDownload(SAVE_KEY, out bool stored, ForestManager.DataBaseId))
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
        SaveManager.Upload(SAVE_KEY, true, ForestManager.DataBaseId);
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
