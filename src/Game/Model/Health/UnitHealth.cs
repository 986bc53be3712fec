using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace TaviGames.CombatSystem;

/// <summary>
/// A unit's health, a whole number from 0 to its <c>MaxHealth</c> stat. A mortal unit dies at 0; a
/// non-mortal one only stops being damageable until it has regained a set portion.
/// </summary>
/// <remarks>
/// When the maximum changes (a tree that changes its kind, an upgrade, a boost) an unhurt unit
/// stays unhurt: its health follows to the new maximum without an event. A hurt unit keeps its
/// health, only lowered (with an event) when it would stand above the new maximum. So a pooled
/// tree that is reset to full when it is enabled and then given its kind starts at its kind's
/// full health, while a kind change in the middle of a chop heals nothing.
/// </remarks>
public class UnitHealth : Component, IDamageable
{
    internal const string NoMaxHealthError = "UnitHealth {0} has no unit with an integer MaxHealth stat";

    internal UnitHealthRegenHandler? _healthRegenHandler;
    internal float _attackableHealthPercentage;
    internal bool _isMortal;
    [RuntimeOnly] private int _currentHealth;
    [RuntimeOnly] private UnitStat<int>? _maxHealthCached;
    [RuntimeOnly] private bool _maxHealthLookedUp;
    [RuntimeOnly] private bool _isDamageable;
    [RuntimeOnly] private int _knownMaxHealth;
    [RuntimeOnly] private Action<int>? _onMaxHealthChanged;
    [RuntimeOnly] private List<UnitHealthChangedEventData>? _changeRecords;
    [RuntimeOnly] private int _writeDepth;
    public Unit? Unit;

    public event Action<UnitHealthChangedEventData>? HealthChanged;

    public event Action<UnitHealthChangedEventData>? Died;

    public int MaxHealth => MaxHealthStat?.Value ?? 0;

    public int CurrentHealth
    {
        get => _currentHealth;
        set => SetCurrentHealth(value);
    }

    public float CurrentHealthPercentage => (float)_currentHealth / MaxHealth * 100f;

    public float CurrentHealthPortion => _currentHealth.PortionOf(MaxHealth);

    public bool IsDead => _currentHealth <= 0;

    public bool IsDamageable
    {
        get => _isMortal ? UnitLiving : _isDamageable;
        private set
        {
            if (_isMortal) Unit?.SetAlive(value);
            else _isDamageable = value;
        }
    }

    public bool IsMortal => _isMortal;

    // The unit's alive flag; a missing or destroyed unit counts as not alive.
    private bool UnitLiving => Unit is { IsDestroyed: false, IsAlive: true };

    private UnitStat<int>? MaxHealthStat
    {
        get
        {
            if (_maxHealthLookedUp) return _maxHealthCached;
            _maxHealthLookedUp = true;
            _maxHealthCached = Unit is { IsDestroyed: false } unit ? unit.GetStat<int>(UnitStatType.MaxHealth) : null;
            if (_maxHealthCached is null)
            {
                TaviLogger.LogError(string.Format(NoMaxHealthError, Name), this);
                return null;
            }
            _knownMaxHealth = _maxHealthCached.Value;
            _onMaxHealthChanged ??= OnMaxHealthChanged;
            _maxHealthCached.ValueChanged += _onMaxHealthChanged;
            return _maxHealthCached;
        }
    }

    protected override void Awake() => _ = MaxHealthStat;

    protected override void Start()
    {
        CurrentHealth = MaxHealth;
        _healthRegenHandler?.SetTarget(this);
    }

    protected override void Update()
    {
        if (_healthRegenHandler is not null && UnitLiving) _healthRegenHandler.Update();
    }

    protected override void OnDestroy()
    {
        if (_maxHealthCached is not null && _onMaxHealthChanged is not null) _maxHealthCached.ValueChanged -= _onMaxHealthChanged;
    }

    public void Damage(int damage) => CurrentHealth = _currentHealth - damage;

    private void SetCurrentHealth(int value)
    {
        int max = MaxHealth;
        int clamped = value < 0 ? 0 : value > max ? max : value;
        if (clamped == _currentHealth) return;
        var change = TakeRecord(_currentHealth, clamped);
        _currentHealth = clamped;
        _writeDepth++;
        try
        {
            HealthChanged?.Invoke(change);

            // A handler may have written the health meanwhile.
            if (_currentHealth <= 0)
            {
                IsDamageable = false;
                Died?.Invoke(change);
                return;
            }
            if (IsDamageable) return;
            if (_currentHealth.PortionOf(MaxHealth) >= _attackableHealthPercentage) IsDamageable = true;
        }
        finally
        {
            _writeDepth--;
        }
    }

    // The saw changes a tree's health ten times a second, so the change records are reused: one
    // per nesting level of writes (a handler that writes the health gets a record of its own).
    // A record is valid while its change is being raised; no handler keeps it longer.
    private UnitHealthChangedEventData TakeRecord(int previous, int current)
    {
        var records = _changeRecords ??= new List<UnitHealthChangedEventData>(1);
        if (_writeDepth == records.Count) records.Add(new UnitHealthChangedEventData(previous, current));
        else records[_writeDepth].Set(previous, current);
        return records[_writeDepth];
    }

    private void OnMaxHealthChanged(int max)
    {
        int previous = _knownMaxHealth;
        _knownMaxHealth = max;
        if (previous == max) return;
        bool wasFull = _currentHealth > 0 && _currentHealth >= previous;
        if (wasFull && max > 0)
        {
            // Still full: nothing the unit shows changes, so nothing is announced (a tree given
            // its kind must not shake, drop pieces or float a number).
            _currentHealth = max;
            return;
        }
        if (_currentHealth > max) CurrentHealth = max;
    }
}
