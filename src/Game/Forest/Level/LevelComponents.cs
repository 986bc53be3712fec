using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem;

namespace Fellwright.Forest;

/// <summary>Keeps its object's position across restarts under its own key.</summary>
public class PositionSaver : Component
{
    internal string _saveKey = string.Empty;
    [RuntimeOnly] private SaveSlot<SaveablePosition>? _slot;

    private SaveSlot<SaveablePosition> Slot => _slot ??= ForestSave.Slot<SaveablePosition>(_saveKey);

    protected override void Start()
    {
        if (Slot.TryDownload(out var saved) && saved is not null)
            Transform.Position = VectorUtils.GetSaveableVector(saved);
    }

    public void SavePosition() => Slot.Upload(new SaveablePosition(Transform.Position));

    protected override void OnDestroy() => SavePosition();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SavePosition();
    }

    protected override void OnApplicationQuit() => SavePosition();
}

/// <summary>Brings the player back to the base's recall point on the recall event.</summary>
public class PlayerRecaller : Component
{
    internal GameEvent? _recallEvent;
    internal Transform? _player;
    internal Transform? _recallPoint;
    [RuntimeOnly] private Action? _recall;

    protected override void Awake()
    {
        if (_recallEvent is null) return;
        _recall = Recall;
        _recallEvent.Raised += _recall;
    }

    protected override void OnDestroy()
    {
        if (_recallEvent is not null && _recall is not null) _recallEvent.Raised -= _recall;
    }

    public void Recall()
    {
        if (_player is not null && _recallPoint is not null) _player.Position = _recallPoint.Position;
    }
}

/// <summary>Counts every piece that finishes its arrival on a sale stack as one log sold.</summary>
public class LogSellTracker : Component
{
    internal GameEvent? _logSellEvent;
    internal Fellwright.Model.ChoppableResourceStack_Multi? _stack;
    [RuntimeOnly] private Action<ChoppableResourceAnimated>? _raise;

    protected override void Awake()
    {
        if (_stack is null) return;
        _raise = RaiseEvent;
        _stack.ObjectReceiveCompleted += _raise;
    }

    protected override void OnDestroy()
    {
        if (_stack is not null && _raise is not null) _stack.ObjectReceiveCompleted -= _raise;
    }

    public void RaiseEvent(ChoppableResourceAnimated piece) => _logSellEvent?.Raise();
}

/// <summary>Shows "v" and the application's version.</summary>
public class VersionShower : Component
{
    internal TextLabel? _versionText;

    protected override void Start()
    {
        if (_versionText is not null) _versionText.Text = "v" + Application.Version;
    }
}

/// <summary>One permanent percentage and the stat it raises.</summary>
[Serializable]
public sealed class StatTypePermaUpgrade
{
    public TaviGames.CombatSystem.UnitStatType Type;
    public Fellwright.Model.FloatStatAsset? Stat;
    public bool IsInt;
    public Fellwright.Model.IntStatAsset? IntStat;
    public Fellwright.Model.FloatStatAsset? FloatStat;

    /// <summary>Raises the target by the current percentage of its own value; the passed value is not read.</summary>
    public void AddStat(float value)
    {
        if (Stat is null) return;
        float p = Stat.Value;
        if (IsInt)
        {
            if (IntStat is null) return;
            if (Type == TaviGames.CombatSystem.UnitStatType.StackCapacity) IntStat.Value += (int)p;
            else IntStat.Value += (int)(p * IntStat.Value / 100f);
            return;
        }
        if (FloatStat is not null) FloatStat.Value += FloatStat.Value * p / 100f;
    }
}

/// <summary>Applies permanent percentages: each change of a percentage raises its stat again, compounding.</summary>
public class PermaValueApplier : Component
{
    internal StatTypePermaUpgrade[] _permaUpgradeStats = Array.Empty<StatTypePermaUpgrade>();
    [RuntimeOnly] private Action<float>[]? _handlers;

    protected override void Awake()
    {
        _handlers = new Action<float>[_permaUpgradeStats.Length];
        for (int i = 0; i < _permaUpgradeStats.Length; i++)
        {
            var entry = _permaUpgradeStats[i];
            if (entry?.Stat is null) continue;
            _handlers[i] = entry.AddStat;
            entry.Stat.ValueChanged += _handlers[i];
        }
    }

    protected override void OnDestroy()
    {
        if (_handlers is null) return;
        for (int i = 0; i < _permaUpgradeStats.Length; i++)
        {
            if (_permaUpgradeStats[i]?.Stat is { } stat && _handlers[i] is { } handler) stat.ValueChanged -= handler;
        }
    }
}

/// <summary>A template to make at a scene's start, and whether only once a run.</summary>
[Serializable]
public sealed class AutoSpawnObject
{
    public bool Enabled = true;
    public bool SpawnOnlyOnce;
    public SceneObject? Template;

    public void Deconstruct(out bool enabled, out bool spawnOnlyOnce, out SceneObject? template)
    {
        enabled = Enabled;
        spawnOnlyOnce = SpawnOnlyOnce;
        template = Template;
    }
}

public class SceneObjectCollectionSO : DataAsset
{
    public AutoSpawnObject[] Items = Array.Empty<AutoSpawnObject>();
}

/// <summary>Makes the collection's templates when it wakes; the once-a-run ones only in the first scene that handles the collection.</summary>
public class AutoInstantiator : Component
{
    private static readonly List<SceneObjectCollectionSO> _spawnedCollections = new();

    internal SceneObjectCollectionSO? _autoInstantiateObjects;

    static AutoInstantiator() => EngineStatics.RegisterReset(_spawnedCollections.Clear);

    protected override void Awake()
    {
        if (_autoInstantiateObjects is null) return;
        foreach (var item in _autoInstantiateObjects.Items)
        {
            if (item is null) continue;
            var (enabled, spawnOnlyOnce, template) = item;
            if (!enabled || template is null) continue;
            if (spawnOnlyOnce && _spawnedCollections.Contains(_autoInstantiateObjects)) continue;
            var clone = Instantiate(template, template.Transform.Position, template.Transform.Rotation);
            TaviLogger.LogMessage("Instantiated " + clone.Name, clone);
            clone.Name = template.Name + " [Auto Spawned]";
        }
        if (!_spawnedCollections.Contains(_autoInstantiateObjects)) _spawnedCollections.Add(_autoInstantiateObjects);
    }
}

/// <summary>
/// A building that appears around the walking player (bought from the pad inside its walls)
/// steps them out to its pad's edge, so they are never walled in by what they just bought.
/// </summary>
public class BuildingClearance : Component
{
    /// <summary>The building's ground area, in its own space; only the ground plane counts.</summary>
    internal Bounds _area = new(Vector3.Zero, Vector3.One);
    internal Transform? _exitPoint;

    /// <summary>Bound to the building's appearance.</summary>
    public void Clear()
    {
        var player = ForestManager.Player;
        if (player is null || _exitPoint is null || !player.SceneObject.ActiveInHierarchy) return;
        if (!Inside(player.Transform.Position)) return;
        player.Transform.Position = _exitPoint.Position with { Y = player.Transform.Position.Y };
    }

    public bool Inside(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var min = _area.Center - _area.Extents;
        var max = _area.Center + _area.Extents;
        return local.X >= min.X && local.X <= max.X && local.Z >= min.Z && local.Z <= max.Z;
    }
}
