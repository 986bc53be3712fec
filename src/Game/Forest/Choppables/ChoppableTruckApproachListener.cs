using System.Numerics;
using Fellwright.Engine;
using TaviGames.CombatSystem;

namespace Fellwright.Forest;

/// <summary>On every health change, the horizontal direction opposite to the tractor's facing: where a hit tree leans.</summary>
public class ChoppableTruckApproachListener : Component
{
    internal UnitHealth? _health;
    internal Transform? _tractor;
    [RuntimeOnly] internal Vector3 _oppositeAngleFromTruck;
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _onHealthChanged;

    public Vector3 OppositeAngleFromTruck => _oppositeAngleFromTruck;

    protected override void Awake()
    {
        // The level's tractor, whichever scene object the tree was built or pooled in.
        if (ForestManager.Tractor is { } tractor && tractor.IsAlive()) _tractor = tractor.Transform;
        _health ??= GetComponent<UnitHealth>();
        if (_health is null) return;
        _onHealthChanged = _ => Refresh();
        _health.HealthChanged += _onHealthChanged;
    }

    protected override void OnDestroy()
    {
        if (_health is not null && _onHealthChanged is not null) _health.HealthChanged -= _onHealthChanged;
    }

    public void Refresh()
    {
        if (_tractor is null) return;
        float yaw = _tractor.EulerAngles.Y * MathF.PI / 180f;
        _oppositeAngleFromTruck = new Vector3(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw));
    }
}
