using Fellwright.Engine;
using Fellwright.Logistics;

namespace TaviGames.CombatSystem;

/// <summary>Holds a unit's weapon visions, runs them every physics step and forwards the owner's strike to the vision enabled last.</summary>
public class UnitWeaponVisionManager : Component
{
    internal CharacterMoveIntensityTracker? _moveIntensityTracker;
    internal Transform? _center;
    internal IUnitWeaponVision[] _weaponVisions = Array.Empty<IUnitWeaponVision>();
    [RuntimeOnly] private UnitHealth? _nearestEnemyUnit;
    [RuntimeOnly] private Unit? _unit;
    [RuntimeOnly] private Action? _attackHandler;
    [RuntimeOnly] private IUnitWeaponVision? _currentVision;
    [RuntimeOnly] private Action? _onUnitDied;

    public Unit? Unit => _unit;

    public bool IsMoving => _moveIntensityTracker.IsAlive() && _moveIntensityTracker.IsMoving;

    /// <summary>The centre of every search and strike; the unit's own transform when none is set.</summary>
    public Transform Center => _center is { } center && !center.SceneObject.IsDestroyed ? center : Transform;

    public IUnitWeaponVision[] WeaponVisions => _weaponVisions;

    public UnitHealth? NearestEnemyUnit => _nearestEnemyUnit.IsAlive() ? _nearestEnemyUnit : null;

    public IUnitWeaponVision? CurrentVision
    {
        get => _currentVision;
        set => _currentVision = value;
    }

    protected override void Awake()
    {
        _unit = GetComponent<Unit>();
        if (_unit is null)
        {
            TaviLogger.LogError("UnitWeaponVisionManager " + Name + " has no unit beside it", this);
            return;
        }
        _onUnitDied = OnUnitDied;
        _unit.Died += _onUnitDied;
    }

    protected override void Start()
    {
        foreach (var vision in _weaponVisions) vision?.Initialize(this);
    }

    protected override void OnDestroy()
    {
        if (_unit is not null && _onUnitDied is not null) _unit.Died -= _onUnitDied;
    }

    protected override void FixedUpdate()
    {
        if (_unit is null || !_unit.IsAlive) return;
        var visions = _weaponVisions;
        for (int i = 0; i < visions.Length; i++) visions[i]?.FixedUpdate();
        _currentVision = GetBestVision();
    }

    /// <summary>The strike that the tools call.</summary>
    public void AttackNearbyEnemyUnits() => _attackHandler?.Invoke();

    /// <summary>The first vision, in editor order, that found a target in the last physics step.</summary>
    public IUnitWeaponVision? GetBestVision()
    {
        var visions = _weaponVisions;
        for (int i = 0; i < visions.Length; i++)
        {
            if (visions[i] is { } vision && vision.HasTargetInRange()) return vision;
        }
        return null;
    }

    public void SetAttackHandler(Action handler) => _attackHandler = handler;

    public void SetNearestEnemyUnit(UnitHealth? unit) => _nearestEnemyUnit = unit;

    private void OnUnitDied() => _currentVision = null;
}
