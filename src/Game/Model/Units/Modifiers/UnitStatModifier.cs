using Fellwright.Engine;

namespace TaviGames.CombatSystem;

/// <summary>How a modifier changes the running value; a stat applies its modifiers in this order.</summary>
public enum UnitStatModifierType
{
    Additive = 0,
    Multiplicative = 1,
    Assign = 2,
}

public interface IUnitStatModifier
{
    Unit? Unit { get; }
    Sprite? Icon { get; }
    bool HasDuration { get; }
    float Duration { get; }
    UnitStatModifierType Type { get; }
    IUnitStatModifier? Original { get; }

    /// <summary>Applies a copy of this template to the unit and returns it; none when this is itself a copy.</summary>
    IUnitStatModifier? AddTo(Unit unit);

    void Update();

    /// <summary>Copies of one template, or two templates (both without an original).</summary>
    static bool AreOfSameOrigin(IUnitStatModifier x, IUnitStatModifier y) => ReferenceEquals(x.Original, y.Original);
}

/// <summary>
/// A change to one stat of a unit. The configured object is a template and never changes; each
/// application puts a fresh copy into the target stat, which removes itself when its time is up.
/// </summary>
[Serializable]
public abstract class UnitStatModifier<TValue> : IUnitStatModifier
{
    internal const string NotOriginalError = "unable to add modifier that is not original";
    internal const string NoTargetStatWarning = "Unit {0} has no {1} stat to modify";

    internal UnitStatType _targetUnitStatType;
    internal UnitStatModifierType _type;
    internal TValue _modifierValue = default!;
    internal Sprite? _icon;
    internal bool _hasDuration = true;
    internal float _duration = 2f;
    [RuntimeOnly] protected float _time;
    [RuntimeOnly] private Unit? _unit;
    [RuntimeOnly] private IUnitStatModifier? _original;

    public UnitStatType TargetUnitStatType => _targetUnitStatType;
    public UnitStatModifierType Type => _type;
    public TValue ModifierValue => _modifierValue;
    public Sprite? Icon => _icon;
    public bool HasDuration => _hasDuration;
    public float Duration => _duration;
    public Unit? Unit => _unit;
    public IUnitStatModifier? Original => _original;

    /// <summary>The time left of an applied copy.</summary>
    public float RemainingTime => _time;

    protected bool IsOriginal => _original is null;

    /// <summary>Rewrites the running value of the stat calculation.</summary>
    public abstract void ModifyValue(ref TValue value);

    public virtual UnitStat<TValue>? GetTargetUnitStat(Unit unit) => unit.GetStat<TValue>(_targetUnitStatType);

    public virtual IUnitStatModifier? AddTo(Unit unit)
    {
        if (!IsOriginal)
        {
            TaviLogger.LogError(NotOriginalError);
            return null;
        }
        var copy = Clone();
        copy.ApplyTo(unit);
        return copy;
    }

    protected virtual void ApplyTo(Unit unit)
    {
        _unit = unit;
        _time = _duration;
        OnApplyToUnit(unit);
    }

    protected virtual void OnApplyToUnit(Unit unit)
    {
        var stat = GetTargetUnitStat(unit);
        if (stat is null)
        {
            // Nothing to add the copy to; the system only boosts stats its units carry.
            TaviLogger.LogWarning(string.Format(NoTargetStatWarning, unit.Name, _targetUnitStatType));
            return;
        }
        stat.AddModifier(this);
    }

    protected virtual void OnRemoveFromUnit(Unit unit) => GetTargetUnitStat(unit)?.RemoveModifier(this);

    protected virtual UnitStatModifier<TValue> Clone()
    {
        var copy = (UnitStatModifier<TValue>)MemberwiseClone();
        copy._original = this;
        return copy;
    }

    /// <summary>The expiry step, counted in scaled game time, so a paused game keeps its boosts.</summary>
    public virtual void Update()
    {
        if (!_hasDuration) return;
        _time -= Time.DeltaTime;
        if (_time <= 0f && _unit is not null) OnRemoveFromUnit(_unit);
    }
}
