/*
 * Moves a unit at the current value of its MoveSpeed stat, letting the base controller's step run
 * only while the unit found on waking is alive.
 */
using Fellwright.Engine;
using Fellwright.Logistics;

namespace TaviGames.CombatSystem;

/// <summary>Direction-driven movement at the unit's <c>MoveSpeed</c>; a dead unit stands still.</summary>
public class UnitMovementDirection : CharacterControllerDirectionBase
{
    [RuntimeOnly] private Unit? _unit;
    [RuntimeOnly] private UnitStat<float>? _moveSpeedCached;

    protected override void Awake() => _unit = GetComponent<Unit>();

    public override float BaseMoveSpeed
    {
        get
        {
            // Only the stat object is kept; Value is read afresh on each call.
            if (_moveSpeedCached is null && _unit is not null) _moveSpeedCached = _unit.GetStat<float>(UnitStatType.MoveSpeed);
            return _moveSpeedCached?.Value ?? 0f;
        }
    }

    protected override void Step()
    {
        if (_unit is null || !_unit.IsAlive) return;
        base.Step();
    }
}
