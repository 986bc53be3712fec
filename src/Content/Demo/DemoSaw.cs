using System.Numerics;
using Fellwright.Content.Placeholder;
using Fellwright.Engine;
using Fellwright.Logistics;
using TaviGames.CombatSystem;

namespace Fellwright.Content.Demo;

/// <summary>Stands in for the tractor's saw tool until the forest lands: enables the saw's vision and strikes every 0.1 s.</summary>
internal sealed class DemoSaw : Component
{
    public float AttackInterval = 0.1f;

    [RuntimeOnly] private UnitWeaponVisionManager? _manager;
    [RuntimeOnly] private float _timer;

    protected override void Start()
    {
        _manager = GetComponent<UnitWeaponVisionManager>();
        if (_manager is not null && _manager.WeaponVisions.Length > 0) _manager.WeaponVisions[0].Enable();
    }

    protected override void Update()
    {
        if (_manager is null) return;
        _timer += Time.DeltaTime;
        if (_timer < AttackInterval) return;
        _timer = 0f;
        _manager.AttackNearbyEnemyUnits();
    }
}

/// <summary>The loop driver's speed as a movement controller, so the saw knows the tractor moves.</summary>
internal sealed class DemoDriverMotion : Component, IMovingObject
{
    [RuntimeOnly] private CircleDriver? _driver;

    private CircleDriver? Driver => _driver ??= GetComponent<CircleDriver>();

    public float MoveIntensity => BaseMoveSpeed > 0f ? CurrentMoveSpeed / BaseMoveSpeed : 0f;

    public float CurrentMoveSpeed => Driver is { Enabled: true } driver ? MathF.Abs(driver.Speed) : 0f;

    public float BaseMoveSpeed => Driver is { } driver ? MathF.Abs(driver.Speed) : 0f;
}

/// <summary>Spins the saw blade about its axle.</summary>
internal sealed class DemoSpin : Component
{
    public float DegreesPerSecond = 900f;

    protected override void Update() => Transform.LocalRotation *= Rot.Euler(0f, DegreesPerSecond * Time.DeltaTime, 0f);
}
