using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace TaviGames.CombatSystem;

public interface IUnitWeaponVision
{
    void Initialize(UnitWeaponVisionManager manager);

    bool HasTargetInRange();

    void Enable();

    void FixedUpdate();

    void Disable();
}

/// <summary>
/// A unit's sense and reach for one weapon: each physics step it finds the nearest damageable
/// target within its attack range; a strike, permitted by that target, deals the damage stat
/// times the multiplier to every damageable unit within the spread radius of the same centre.
/// </summary>
[Serializable]
public abstract class BaseUnitWeaponVision : IUnitWeaponVision
{
    // One delegate for every query, so a search or strike allocates nothing.
    private static readonly Func<UnitHealth, bool> DamageableSelector = IsUnitDamageable;

    internal LayerMask _attackLayer;
    internal UnitStatType _statType;
    internal FloatReference _attackDamageMultiplier = new() { _value = 1f };
    internal float _attackRange = 5f;
    internal float _attackSpreadRadius = 0.2f;
    internal float _lookAtSpeed = 720f;
    [RuntimeOnly] protected bool _enabled;
    [RuntimeOnly] private UnitWeaponVisionManager? _manager;
    [RuntimeOnly] protected UnitHealth? _nearestEnemyUnit;
    [RuntimeOnly] private UnitStat<int>? _attackDamageCached;
    [RuntimeOnly] private Action? _strike;

    public float AttackSpreadRadius
    {
        get => _attackSpreadRadius;
        set => _attackSpreadRadius = value;
    }

    public bool IsEnabled => _enabled;

    /// <summary>The target found in the last physics step (a destroyed one reads as none).</summary>
    public UnitHealth? NearestEnemyUnit => _nearestEnemyUnit.IsAlive() ? _nearestEnemyUnit : null;

    protected UnitWeaponVisionManager? Manager => _manager;

    protected Unit? Unit => _manager?.Unit;

    protected Transform? Transform => _manager?.Unit?.Transform;

    private int AttackDamage
    {
        get
        {
            if (_attackDamageCached is null && Unit is { } unit) _attackDamageCached = unit.GetStat<int>(_statType);
            return _attackDamageCached?.Value ?? 0;
        }
    }

    /// <summary>The damage of one strike, rounded to the nearest whole number with halves to the even one (7.5 gives 8, 4.5 gives 4).</summary>
    protected int Damage => ((float)AttackDamage * _attackDamageMultiplier.Value).RoundToInt();

    public virtual void Initialize(UnitWeaponVisionManager manager) => _manager = manager;

    public bool HasTargetInRange() => _nearestEnemyUnit.IsAlive();

    public virtual void Enable()
    {
        _enabled = true;
        _manager?.SetAttackHandler(_strike ??= DealDamageAtNearestEnemyUnit);
    }

    /// <summary>The manager keeps this vision's strike until another vision is enabled.</summary>
    public virtual void Disable() => _enabled = false;

    public virtual void FixedUpdate()
    {
        var manager = _manager;
        if (manager is null) return;
        var center = manager.Center.Position;
        _nearestEnemyUnit = TaviPhysicsUtility.ClosestInOverlapSphereNonAlloc(center, _attackRange, _attackLayer, DamageableSelector);
        manager.SetNearestEnemyUnit(_nearestEnemyUnit);
    }

    public void DealDamageAtNearestEnemyUnit()
    {
        if (!HasTargetInRange() || _manager is null) return;
        int damage = Damage;
        var center = _manager.Center.Position;
        // Each result is tested and struck as it is read, so a unit whose health runs out inside
        // this strike takes no further hits from its other colliders.
        foreach (var health in TaviPhysicsUtility.InsideOverlapSphereNonAlloc(center, _attackSpreadRadius, _attackLayer, DamageableSelector))
            health.CurrentHealth = health.CurrentHealth - damage;
    }

    protected static bool IsUnitDamageable(UnitHealth health) => health.IsDamageable;
}

/// <summary>A vision that plays its unit's attack animation and shows its tool while it has a target and the unit moves.</summary>
public class UnitWeaponVision_SimpleAnimated : BaseUnitWeaponVision
{
    internal Animator? _animator;
    internal string _attackAnimationName = "Attack";
    internal string _attackSpeedAnimationName = "Attack Speed";
    internal int _attackAnimationLayer = 1;
    internal float _layerWeightTransitionDuration = 0.2f;
    internal SceneObject?[] _objectsToActivate = Array.Empty<SceneObject?>();
    [RuntimeOnly] private int ANIMATOR_ATTACK;
    [RuntimeOnly] private int ANIMATOR_ATTACK_SPEED;
    [RuntimeOnly] private bool _isAttacking;
    [RuntimeOnly] private UnitStat<float>? _attackSpeedCached;
    [RuntimeOnly] private Action<float>? _onAttackSpeedChanged;

    public event Action<bool>? OnAttackingChanged;

    public bool IsAttacking
    {
        get => _isAttacking;
        set
        {
            if (_isAttacking == value) return;
            _isAttacking = value;
            OnAttackingChanged?.Invoke(value);
            ActivateObjects(value);
        }
    }

    protected UnitStat<float>? AttackSpeed
    {
        get
        {
            if (_attackSpeedCached is null && Unit is { } unit) _attackSpeedCached = unit.GetStat<float>(UnitStatType.AttackSpeed);
            return _attackSpeedCached;
        }
    }

    public override void Initialize(UnitWeaponVisionManager manager)
    {
        base.Initialize(manager);
        ActivateObjects(false);
        ANIMATOR_ATTACK = Animator.StringToHash(_attackAnimationName);
        ANIMATOR_ATTACK_SPEED = Animator.StringToHash(_attackSpeedAnimationName);
    }

    public override void FixedUpdate()
    {
        base.FixedUpdate();
        if (_enabled) IsAttacking = HasTargetInRange() && Manager is { IsMoving: true };
    }

    public override void Enable()
    {
        base.Enable();
        var stat = AttackSpeed;
        if (stat is null) return;
        SetAttackSpeed(stat.Value);
        _onAttackSpeedChanged ??= SetAttackSpeed;
        stat.ValueChanged -= _onAttackSpeedChanged; // enabling twice must not listen twice
        stat.ValueChanged += _onAttackSpeedChanged;
    }

    public override void Disable()
    {
        _enabled = false;
        IsAttacking = false;
        if (_attackSpeedCached is not null && _onAttackSpeedChanged is not null) _attackSpeedCached.ValueChanged -= _onAttackSpeedChanged;
    }

    public virtual void ActivateObjects(bool activate)
    {
        foreach (var obj in _objectsToActivate)
        {
            if (obj.IsAlive()) obj.SetActive(activate);
        }
    }

    private void SetAttackSpeed(float speed)
    {
        if (_animator.IsAlive()) _animator.SetFloat(ANIMATOR_ATTACK_SPEED, speed);
    }

    // Kept for the tools that may turn the unit toward its target while it attacks.
    private void LookAtNearestUnit()
    {
        if (_isAttacking && Unit is { } unit && NearestEnemyUnit is { } target) unit.SmoothLookAt(target, _lookAtSpeed);
    }
}
