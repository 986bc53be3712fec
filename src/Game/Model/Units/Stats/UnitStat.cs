using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace TaviGames.CombatSystem;

/// <summary>A unit's stat of one value kind: its value and the event of its changes.</summary>
[Serializable]
public abstract class UnitStat<TValue> : IUnitStat<TValue>
{
    [RuntimeOnly] private TValue _value = default!;

    public event Action<TValue>? ValueChanged;

    public virtual TValue Value
    {
        get => _value;
        set => _value = value;
    }

    public abstract void AddModifier(UnitStatModifier<TValue> modifier);

    public abstract void Dispose();

    public abstract void Initialize();

    public abstract void RemoveModifier(UnitStatModifier<TValue> modifier);

    public abstract void Update();

    public virtual TValue GetCachedValue() => default!;

    public virtual TValue GetBaseValue() => default!;

    protected void InvokeValueChanged(TValue value) => ValueChanged?.Invoke(value);

    public static implicit operator TValue(UnitStat<TValue> stat) => stat.Value;
}

/// <summary>
/// A stat whose value is its base (a constant or a shared value asset) run through its modifiers,
/// recalculated only when the base or the modifier list changes, so a read is one field read.
/// </summary>
/// <remarks>
/// Writing <see cref="Value"/> overrides the base for this stat alone: a base asset is shared by
/// every unit of a kind (and the upgrades write it), so the write must not reach it. Modifiers
/// still apply on top of the override, and later writes of the asset recalculate but leave the
/// override in place.
/// </remarks>
public abstract class UnitStat<TValue, TValueReference> : UnitStat<TValue>, IReferenceUnitStat<TValue>
    where TValueReference : ValueReference<TValue>, new()
{
    internal const string UninitializedValueError = "You are trying to access value of uninitialized unit stat";

    public static readonly Comparison<UnitStatModifier<TValue>> ModifierTypeComparison =
        static (x, y) => ((int)x.Type).CompareTo((int)y.Type);

    public TValueReference BaseValue = new();

    [RuntimeOnly] private TValue _cachedValue = default!;
    [RuntimeOnly] private bool _initialized;
    [RuntimeOnly] private List<UnitStatModifier<TValue>> _modifiers = new();
    [RuntimeOnly] private TValue _baseOverride = default!;
    [RuntimeOnly] private bool _hasBaseOverride;
    [RuntimeOnly] private Action<TValue>? _onBaseValueChanged;
    [RuntimeOnly] private TValueReference? _subscribedReference;

    public event Action? ModifierAdded;

    public event Action? ModifierRemoved;

    public override TValue Value
    {
        get
        {
            if (_initialized) return _cachedValue;
            TaviLogger.LogError(UninitializedValueError);
            return default!;
        }
        set
        {
            _baseOverride = value;
            _hasBaseOverride = true;
            if (_initialized) CalculateValueAndCache(silent: false);
        }
    }

    /// <summary>Whether a write of <see cref="Value"/> replaced the base of this stat.</summary>
    public bool HasBaseOverride => _hasBaseOverride;

    public IReadOnlyList<UnitStatModifier<TValue>> Modifiers => ModifierList;

    // A clone made without running constructors still gets its own list.
    private List<UnitStatModifier<TValue>> ModifierList => _modifiers ??= new List<UnitStatModifier<TValue>>();

    public ValueReference<TValue> GetValueReference() => BaseValue;

    public override TValue GetCachedValue() => _cachedValue;

    /// <summary>The base the calculation starts from: the override when one was written, else the reference's value.</summary>
    public override TValue GetBaseValue() => _hasBaseOverride ? _baseOverride : BaseValue.Value;

    public override void Initialize()
    {
        if (_initialized) return;
        BaseValue ??= new TValueReference();
        _onBaseValueChanged ??= OnBaseValueChanged;
        _subscribedReference = BaseValue;
        BaseValue.ValueChanged += _onBaseValueChanged;
        _initialized = true;
        CalculateValueAndCache(silent: true);
    }

    public override void Dispose()
    {
        if (_subscribedReference is null || _onBaseValueChanged is null) return;
        _subscribedReference.ValueChanged -= _onBaseValueChanged;
        _subscribedReference = null;
    }

    public override void AddModifier(UnitStatModifier<TValue> modifier)
    {
        var modifiers = ModifierList;
        modifiers.Add(modifier);
        ModifierAdded?.Invoke();
        modifiers.Sort(ModifierTypeComparison);
        CalculateValueAndCache(silent: false);
    }

    public override void RemoveModifier(UnitStatModifier<TValue> modifier)
    {
        ModifierList.Remove(modifier);
        ModifierRemoved?.Invoke();
        CalculateValueAndCache(silent: false);
    }

    /// <summary>Last to first, so a modifier that expires and removes itself does not disturb the walk.</summary>
    public override void Update()
    {
        var modifiers = ModifierList;
        for (int i = modifiers.Count - 1; i >= 0; i--)
        {
            // A handler of an expiry may have removed others meanwhile.
            if (i >= modifiers.Count) continue;
            modifiers[i].Update();
        }
    }

    private void OnBaseValueChanged(TValue _) => CalculateValueAndCache(silent: false);

    private void CalculateValueAndCache(bool silent)
    {
        _cachedValue = CalculateValue();
        if (!silent) InvokeValueChanged(_cachedValue);
    }

    private TValue CalculateValue()
    {
        var value = GetBaseValue();
        var modifiers = ModifierList;
        for (int i = 0; i < modifiers.Count; i++) modifiers[i].ModifyValue(ref value);
        return value;
    }
}
