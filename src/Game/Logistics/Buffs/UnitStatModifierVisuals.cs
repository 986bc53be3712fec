using Fellwright.Logistics;

namespace TaviGames.CombatSystem;

/// <summary>A float boost that also switches the unit's boost look on and off.</summary>
public class UnitStatModifierFloatVisual : UnitStatModifierFloat
{
    protected override void OnApplyToUnit(Unit unit)
    {
        base.OnApplyToUnit(unit);
        // Without the stat the boost joins nothing and is never removed: a look switched on here would stay for good.
        if (GetTargetUnitStat(unit) is null) return;
        unit.GetComponent<BuffVisualManager>()?.Activate(TargetUnitStatType);
    }

    protected override void OnRemoveFromUnit(Unit unit)
    {
        base.OnRemoveFromUnit(unit);
        unit.GetComponent<BuffVisualManager>()?.Deactivate(TargetUnitStatType);
    }
}

/// <summary>An int boost that also switches the unit's boost look on and off.</summary>
public class UnitStatModifierIntVisual : UnitStatModifierInt
{
    protected override void OnApplyToUnit(Unit unit)
    {
        base.OnApplyToUnit(unit);
        // Without the stat the boost joins nothing and is never removed: a look switched on here would stay for good.
        if (GetTargetUnitStat(unit) is null) return;
        unit.GetComponent<BuffVisualManager>()?.Activate(TargetUnitStatType);
    }

    protected override void OnRemoveFromUnit(Unit unit)
    {
        base.OnRemoveFromUnit(unit);
        unit.GetComponent<BuffVisualManager>()?.Deactivate(TargetUnitStatType);
    }
}
