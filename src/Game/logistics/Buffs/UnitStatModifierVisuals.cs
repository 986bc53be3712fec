using Fellwright.Logistics;

namespace TaviGames.CombatSystem;

/// <summary>A float boost that also switches the unit's boost look on and off.</summary>
public class UnitStatModifierFloatVisual : UnitStatModifierFloat
{
    protected override void OnApplyToUnit(Unit unit)
    {
        base.OnApplyToUnit(unit);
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
        unit.GetComponent<BuffVisualManager>()?.Activate(TargetUnitStatType);
    }

    protected override void OnRemoveFromUnit(Unit unit)
    {
        base.OnRemoveFromUnit(unit);
        unit.GetComponent<BuffVisualManager>()?.Deactivate(TargetUnitStatType);
    }
}
