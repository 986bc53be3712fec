using Fellwright.Engine;

namespace TaviGames.CombatSystem;

/// <summary>Applies modifier templates to its unit and runs the expiry of every applied copy each frame.</summary>
public class UnitStatModifierManager : Component
{
    [RuntimeOnly] private Unit? _unit;

    protected override void Awake() => _unit = GetComponent<Unit>();

    public void AddModifier(IUnitStatModifier modifier)
    {
        var unit = _unit ??= GetComponent<Unit>();
        if (unit is null || modifier is null) return;
        modifier.AddTo(unit);
    }

    protected override void Update()
    {
        // A unit added after this manager woke is found here once.
        var unit = _unit ??= GetComponent<Unit>();
        if (unit is null) return;
        foreach (var stat in unit.EnumerateStats()) stat.Update();
    }
}
