using Fellwright.Engine;

namespace TaviGames.CombatSystem;

/// <summary>
/// The stat-bearing face of an actor (player, tractor, assistants, trees and rocks): its stats by
/// type, its alive flag and its death event.
/// </summary>
public class Unit : Component
{
    internal const string CastError = "unable to cast stat of type {0} to {1}";
    internal const string NoModifierManagerError = "Unit {0} has no UnitStatModifierManager; the modifier is not applied";

    /// <summary>One entry of the unit's stats as set in the editor.</summary>
    public struct TypedStat
    {
        public UnitStatType Type;
        public IUnitStat Stat;

        public TypedStat(UnitStatType type, IUnitStat stat)
        {
            Type = type;
            Stat = stat;
        }
    }

    [RuntimeOnly] private UnitStatModifierManager? _modifierManager;
    internal TypedStat[] _statsByType = Array.Empty<TypedStat>();
    [RuntimeOnly] private bool _initialized;
    [RuntimeOnly] private Dictionary<UnitStatType, IUnitStat> _stats = new();
    [RuntimeOnly] private bool _isAlive;

    public event Action? Died;

    /// <summary>A write after the unit is initialised does not change its stats.</summary>
    public TypedStat[] StatsByType
    {
        get => _statsByType;
        set => _statsByType = value;
    }

    public bool IsAlive => _isAlive;

    public bool IsDead => !_isAlive;

    protected override void Awake()
    {
        _isAlive = true;
        Initialize();
    }

    protected override void OnDestroy()
    {
        Initialize();
        foreach (var entry in _statsByType) entry.Stat?.Dispose();
    }

    /// <summary>Runs once, at the unit's wake or at the first lookup before it.</summary>
    private void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        var stats = _stats ??= new Dictionary<UnitStatType, IUnitStat>();
        _statsByType ??= Array.Empty<TypedStat>();
        foreach (var entry in _statsByType)
        {
            if (entry.Stat is null)
            {
                TaviLogger.LogError("Unit " + Name + " lists " + entry.Type + " without a stat", this);
                continue;
            }
            if (!stats.TryAdd(entry.Type, entry.Stat))
                TaviLogger.LogError("Unit " + Name + " lists " + entry.Type + " twice; the first entry is used", this);
        }
        _modifierManager = GetComponent<UnitStatModifierManager>();
        foreach (var entry in _statsByType) entry.Stat?.Initialize();
    }

    public StatEnumerable EnumerateStats()
    {
        Initialize();
        return new StatEnumerable(_statsByType);
    }

    public UnitStat<TValue>? GetStat<TValue>(UnitStatType type) => Find<UnitStat<TValue>>(type, "UnitStat");

    public IReadOnlyList<UnitStatModifier<TValue>>? GetStatModifiers<TValue>(UnitStatType type) =>
        Find<IReferenceUnitStat<TValue>>(type, "UnitStat")?.Modifiers;

    public IReferenceUnitStat<TValue>? GetStatWithAssetReference<TValue>(UnitStatType type) =>
        Find<IReferenceUnitStat<TValue>>(type, "UnitStat");

    private T? Find<T>(UnitStatType type, string kindName) where T : class
    {
        Initialize();
        if (!_stats.TryGetValue(type, out var stat)) return null;
        if (stat is T typed) return typed;
        TaviLogger.LogError(string.Format(CastError, stat.GetType().FullName, kindName));
        return null;
    }

    /// <summary>Applies a fresh copy of the template through the unit's modifier manager.</summary>
    public void AddStatModifier(IUnitStatModifier modifier)
    {
        Initialize();
        if (!_modifierManager.IsAlive())
        {
            TaviLogger.LogError(string.Format(NoModifierManagerError, Name), this);
            return;
        }
        _modifierManager.AddModifier(modifier);
    }

    /// <summary>Turning not alive raises <see cref="Died"/>; turning alive again raises nothing.</summary>
    public void SetAlive(bool alive)
    {
        if (_isAlive == alive) return;
        _isAlive = alive;
        if (!alive) Died?.Invoke();
    }

    /// <summary>The stats in editor order, without allocating (the modifier manager walks them every frame).</summary>
    public readonly struct StatEnumerable
    {
        private readonly TypedStat[] _stats;

        internal StatEnumerable(TypedStat[] stats) => _stats = stats;

        public Enumerator GetEnumerator() => new(_stats);

        public struct Enumerator
        {
            private readonly TypedStat[] _stats;
            private int _index;

            internal Enumerator(TypedStat[] stats)
            {
                _stats = stats;
                _index = -1;
            }

            public readonly IUnitStat Current => _stats[_index].Stat;

            public bool MoveNext()
            {
                while (++_index < _stats.Length)
                {
                    if (_stats[_index].Stat is not null) return true;
                }
                return false;
            }
        }
    }
}
