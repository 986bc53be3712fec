using Fellwright.Engine;

namespace TaviGames.CombatSystem.Stats;

/// <summary>A trigger that boosts every unit-bearing body entering it, and may vanish after the first.</summary>
public class UnitPickupModifier : Component
{
    internal IUnitStatModifier? _modifier;
    internal bool _destroySelf;

    protected override void OnTriggerEnter(Collider other)
    {
        var unit = other.SceneObject.GetComponent<Unit>();
        if (unit is null || _modifier is null) return;
        unit.AddStatModifier(_modifier);
        if (_destroySelf) Destroy(SceneObject);
    }
}
