using System.Collections;
using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Platform.Tweening;
using TaviGames.CombatSystem;

namespace Fellwright.Forest;

/// <summary>The saw: in the chopping mode it strikes every interval while the tractor is driven and moves or has a target in reach.</summary>
public class Treskel : Component
{
    public static readonly int ANIMATION_SAW = Animator.StringToHash("sawing");

    internal CharacterMoveIntensityTracker? _movementTracker;
    internal UnitWeaponVisionManager? _visionManager;
    internal Staff_Car? _car;
    internal Animator? _sawAnimator;
    internal AudioSource? _choppingAudio;
    internal ParticleSystem? _spinParticle;
    internal float _attackInterval = 0.1f;
    [RuntimeOnly] private float _attackTimer;
    [RuntimeOnly] private bool _toggledVisions;
    [RuntimeOnly] private bool _canChop;

    public UnitHealth? NearestHealth => _visionManager?.NearestEnemyUnit;

    public bool CanChop => _canChop;

    private bool Moving => _movementTracker is not null && _movementTracker.IsMoving;

    protected override void Update()
    {
        if (_car is null || _visionManager is null) return;
        bool moving = Moving;
        _canChop = _car.IsActive && (moving || _visionManager.CurrentVision is not null);
        if (moving && _car.IsTreskelState)
        {
            StartFeedback();
            if (!_toggledVisions)
            {
                _toggledVisions = true;
                var visions = _visionManager.WeaponVisions;
                if (visions.Length > 0) visions[0]?.Enable();
                if (visions.Length > 1) visions[1]?.Disable();
            }
        }
        else if (!_canChop)
        {
            StopFeedback();
        }
        _sawAnimator?.SetBool(ANIMATION_SAW, _canChop);
        if (!_car.IsTreskelState) return;
        _attackTimer += Time.DeltaTime;
        if (_attackTimer >= _attackInterval && _canChop)
        {
            _visionManager.AttackNearbyEnemyUnits();
            _attackTimer = 0f;
        }
    }

    protected override void OnDisable()
    {
        StopFeedback();
        _toggledVisions = false;
    }

    private void StartFeedback()
    {
        if (_choppingAudio is not null && !_choppingAudio.IsPlaying) _choppingAudio.Play();
        if (_spinParticle is not null && !_spinParticle.IsPlaying) _spinParticle.Play();
    }

    private void StopFeedback()
    {
        if (_choppingAudio is not null && _choppingAudio.IsPlaying) _choppingAudio.Stop();
        if (_spinParticle is not null && _spinParticle.IsPlaying) _spinParticle.Stop();
    }
}

/// <summary>The drill: in the drilling mode it strikes every interval while the tractor moves or has a target in reach.</summary>
public class Drill : Component
{
    public static readonly int ANIMATION_DRILL = Animator.StringToHash("drilling");

    internal CharacterMoveIntensityTracker? _movementTracker;
    internal UnitWeaponVisionManager? _visionManager;
    internal Staff_Car? _staff;
    internal Animator? _drillAnimator;
    internal AudioSource? _drillingAudio;
    internal ParticleSystem? _spinParticle;
    internal float _attackInterval = 0.1f;
    [RuntimeOnly] private float _attackTimer;
    [RuntimeOnly] private UnitHealth? _closestDrillable;

    public UnitHealth? ClosestDrillable => _closestDrillable.IsAlive() ? _closestDrillable : null;

    protected override void OnEnable()
    {
        if (_visionManager is null) return;
        var visions = _visionManager.WeaponVisions;
        if (visions.Length > 0) visions[0]?.Disable();
        if (visions.Length > 1) visions[1]?.Enable();
    }

    protected override void OnDisable()
    {
        if (_drillingAudio is not null && _drillingAudio.IsPlaying) _drillingAudio.Stop();
        if (_spinParticle is not null && _spinParticle.IsPlaying) _spinParticle.Stop();
    }

    protected override void Update()
    {
        if (_staff is null || _visionManager is null) return;
        bool moving = _movementTracker is not null && _movementTracker.IsMoving;
        bool active = moving || _visionManager.CurrentVision is not null;
        if (moving && _staff.IsDrillingState)
        {
            if (_drillingAudio is not null && !_drillingAudio.IsPlaying) _drillingAudio.Play();
            if (_spinParticle is not null && !_spinParticle.IsPlaying) _spinParticle.Play();
        }
        else if (!active)
        {
            OnDisable();
        }
        _drillAnimator?.SetBool(ANIMATION_DRILL, active);
        if (!_staff.IsDrillingState) return;
        _attackTimer += Time.DeltaTime;
        if (active && _attackTimer >= _attackInterval)
        {
            _visionManager.AttackNearbyEnemyUnits();
            var nearest = _visionManager.NearestEnemyUnit;
            if (nearest != _closestDrillable) _closestDrillable = nearest;
            _attackTimer = 0f;
        }
    }
}

/// <summary>Which saw model the tractor shows; a buff swaps its own in and back out.</summary>
public class Saw : Component
{
    internal SceneObject? _currentSaw;
    [RuntimeOnly] private SceneObject? _cachedSaw;

    public SceneObject? CurrentSaw => _currentSaw;

    public void ChangeSaw(SceneObject newSaw)
    {
        _cachedSaw = _currentSaw;
        _currentSaw?.SetActive(false);
        newSaw.SetActive(true);
        _currentSaw = newSaw;
    }

    public void ResetSaw()
    {
        _currentSaw?.SetActive(false);
        _cachedSaw?.SetActive(true);
        _currentSaw = _cachedSaw;
    }

    public void ChangeSawOnUpgrade(SceneObject? newSaw)
    {
        _currentSaw = newSaw;
        _cachedSaw = newSaw;
    }
}

/// <summary>
/// A diagnostic of the saw: it logs when a strike would take no more than a set share of the
/// nearest target's health. It writes its line once each time that begins, not every frame.
/// </summary>
public class SawRedFlashEffect : Component
{
    internal const string RedLine = "AAAAAAAAAAAAAAAAAAAAAA";

    internal Unit? _unit;
    internal Treskel? _treskel;
    internal int _percentToGetRed = 30;
    [RuntimeOnly] private bool _red;

    protected override void Update()
    {
        bool red = false;
        if (_treskel?.NearestHealth is { } target && target.MaxHealth > 0 && _unit?.GetStat<int>(UnitStatType.AttackDamage) is { } damage)
            red = (float)damage.Value / target.MaxHealth * 100f <= _percentToGetRed;
        if (red && !_red) TaviLogger.LogMessage(RedLine);
        _red = red;
    }
}

/// <summary>
/// The vacuum: every frame it pulls the loose pieces in a 45° cone ahead of it; each piece that
/// reaches the mouth is counted, and every Nth one is announced for the entrance's pile.
/// </summary>
public class Vacuumer : Component
{
    public static readonly int ANIMATION_SUCK = Animator.StringToHash("Vacuuming");
    public const float ConeAngle = 45f;
    private static readonly Vector3 OriginalScale = new(2.98f, 2.47f, 2.47f);
    private static readonly Func<ChoppableResourceRigidbody, bool> LoosePiece = piece => !piece.IsDestroyed;

    internal LayerMask _layerToSuck;
    internal string _suckedParticle = string.Empty;
    internal string _suckedAudio = string.Empty;
    internal HapticsManager.HapticType _hapticType = HapticsManager.HapticType.LightImpact;
    internal Staff_Car? _staff;
    internal Unit? _unit;
    internal Transform? _center;
    internal Transform? _target;
    internal Transform? _suckPoint;
    internal Transform? _particlePoint;
    internal Animator? _animator;
    internal ParticleSystem? _vacuumParticle;
    internal AudioSource? _audio;
    internal float _particleInterval = 0.1f;
    internal int _suckResourceRation = 1;
    [RuntimeOnly] private readonly List<ChoppableResourceRigidbody> _inRangeObjects = new();
    // The pieces this vacuum set flying; a stop (tool switch, tractor hidden) drops those still on their way.
    [RuntimeOnly] private readonly List<ChoppableResourceRigidbody> _inFlight = new();
    [RuntimeOnly] private int _suckCounter;
    [RuntimeOnly] private ChoppableResourceRigidbody? _closestResource;
    [RuntimeOnly] private Vector3 _originalScale;
    [RuntimeOnly] private float _particleTimer;
    [RuntimeOnly] private bool _canPlayParticle = true;
    [RuntimeOnly] private UnitStat<float>? _radius;
    [RuntimeOnly] private UnitStat<float>? _strength;
    [RuntimeOnly] private Action<bool>? _onActivity;
    [RuntimeOnly] private Action<TreskelState>? _onState;

    public event Action<ChoppableResource>? SuckedResource;

    public ChoppableResourceRigidbody? ClosestResource => _closestResource;
    public Transform? SuckPoint => _suckPoint;
    public int SuckCounter => _suckCounter;
    public IReadOnlyList<ChoppableResourceRigidbody> InRangeObjects => _inRangeObjects;

    protected override void Awake()
    {
        _originalScale = OriginalScale;
        if (_staff is null) return;
        _onActivity = ToggleVisualFeedbacks;
        _onState = ToggleVisualFeedbacks;
        _staff.ActivityChanged += _onActivity;
        _staff.StateChanged += _onState;
    }

    protected override void OnDestroy()
    {
        if (_staff is null || _onActivity is null) return;
        _staff.ActivityChanged -= _onActivity;
        _staff.StateChanged -= _onState;
    }

    protected override void OnDisable()
    {
        // The mouth's trigger goes with the vacuum: a piece left flying would hang at the mouth for good.
        foreach (var piece in _inFlight)
        {
            if (piece.IsAlive() && piece.SceneObject.ActiveInHierarchy) piece.ReleaseSuck();
        }
        _inFlight.Clear();
        _inRangeObjects.Clear();
    }

    protected override void Update()
    {
        float radius = (_radius ??= _unit?.GetStat<float>(UnitStatType.VacuumRadius))?.Value ?? 0f;
        var apex = (_center ?? Transform).Position;
        _inRangeObjects.Clear();
        foreach (var piece in TaviPhysicsUtility.InsideOverlapConeNonAlloc(apex, Transform.Forward, radius, ConeAngle, _layerToSuck, LoosePiece))
            _inRangeObjects.Add(piece);
        if (_inRangeObjects.Count > 0)
        {
            var mouth = (_suckPoint ?? Transform).Position;
            float best = float.PositiveInfinity;
            foreach (var piece in _inRangeObjects)
            {
                float distance = Vector3.Distance(piece.Transform.Position, mouth);
                if (distance < best)
                {
                    best = distance;
                    _closestResource = piece;
                }
            }
            float strength = (_strength ??= _unit?.GetStat<float>(UnitStatType.VacuumStrength))?.Value ?? 0.5f;
            foreach (var piece in _inRangeObjects)
            {
                if (piece.IsSucking) continue;
                piece.GetSucked(strength);
                if (piece.IsSucking) _inFlight.Add(piece);
            }
        }
        if (_canPlayParticle) return;
        _particleTimer += Time.DeltaTime;
        if (_particleTimer < _particleInterval) return;
        _canPlayParticle = true;
        _particleTimer = 0f;
    }

    /// <summary>A piece reached the mouth (the mouth trigger's entry).</summary>
    public void ResourceSucked(SceneObject obj)
    {
        var piece = obj.GetComponent<ChoppableResourceRigidbody>();
        if (piece is null || !piece.SceneObject.ActiveSelf) return;
        _suckCounter++;
        if (_canPlayParticle)
        {
            var effect = PlayableManager.GetPlayable(_suckedParticle);
            if (effect is not null)
            {
                effect.Transform.SetParent(null, true);
                effect.Transform.Position = (_particlePoint ?? Transform).Position;
                effect.Play();
            }
            _canPlayParticle = false;
        }
        if (!string.IsNullOrEmpty(_suckedAudio)) AudioManager.Play(_suckedAudio);
        HapticsManager.Haptic(_hapticType);
        if (_suckCounter >= _suckResourceRation)
        {
            SuckedResource?.Invoke(piece);
            _suckCounter = 0;
        }
        ChoppablesManager.Instance?.UnregisterChoppedResource(piece);
        if (_target is not null) PulseEffect(_target, 0.3f, 1f);
        piece.ReturnToPool();
        _inRangeObjects.Remove(piece);
        _inFlight.Remove(piece);
    }

    public void PulseEffect(Transform target, float duration, float shrinkAmount)
    {
        var grown = new Vector3(_originalScale.X + shrinkAmount / 3f, _originalScale.Y + shrinkAmount * 4f, _originalScale.Z + shrinkAmount / 3f);
        var rest = _originalScale;
        float half = duration / 2f;
        target.TweenScale(grown, half).OnComplete(() => target.TweenScale(rest, half));
    }

    public void ToggleVisualFeedbacks(bool active) =>
        StartRoutine(AfterAFrame(() => SetRunning(active && _staff is not null && _staff.IsCollectingState)));

    public void ToggleVisualFeedbacks(TreskelState state) =>
        StartRoutine(AfterAFrame(() => SetRunning(state == TreskelState.Collecting)));

    private void SetRunning(bool running)
    {
        _animator?.SetBool(ANIMATION_SUCK, running);
        if (running)
        {
            _vacuumParticle?.Play();
            _audio?.Play();
            return;
        }
        _vacuumParticle?.Stop();
        _audio?.Stop();
    }

    private static IEnumerator AfterAFrame(Action action)
    {
        yield return null;
        action();
    }
}

/// <summary>Which vacuum model the tractor shows; a buff swaps its own in and back out.</summary>
public class Vacuum : Component
{
    internal SceneObject? _defaultVacuum;
    [RuntimeOnly] private SceneObject? _currentVacuum;
    [RuntimeOnly] private SceneObject? _cachedVacuum;

    protected override void Start()
    {
        _currentVacuum = _defaultVacuum;
        _cachedVacuum = _defaultVacuum;
    }

    public void ChangeVacuum(SceneObject newVacuum)
    {
        _cachedVacuum = _currentVacuum;
        _currentVacuum?.SetActive(false);
        _currentVacuum = newVacuum;
    }

    public void ResetVacuum()
    {
        _cachedVacuum?.SetActive(true);
        _currentVacuum = _cachedVacuum;
    }
}

/// <summary>Slows the tractor once more for every loose piece in its way, down to a floor; a piece that leaves or goes back to its pool lifts its slowdown.</summary>
public class TruckSlower : Component
{
    internal Unit? _unit;
    internal Staff_Car? _car;
    internal int _limitPercent = 50;
    internal int _particlePercent = 80;
    internal UnitStatModifierFloat? _modifier;
    [RuntimeOnly] private readonly List<ChoppableResourceRigidbody> _logs = new();
    [RuntimeOnly] private int _modifiedCount;
    // One despawn hook a piece, made the first time it enters: pooled pieces come back, so the
    // steady state allocates nothing, and a despawn lifts only the slowdown its own piece added.
    [RuntimeOnly] private readonly Dictionary<ChoppableResourceRigidbody, Action> _despawnHooks = new();
    [RuntimeOnly] private UnitStat<float>? _moveSpeed;

    private UnitStat<float>? MoveSpeed => _moveSpeed ??= _unit?.GetStat<float>(UnitStatType.MoveSpeed);

    public int ModifiedCount => _modifiedCount;

    public void LogEntered(SceneObject obj)
    {
        var piece = obj.GetComponent<ChoppableResourceRigidbody>();
        var stat = MoveSpeed;
        if (piece is null || stat is null) return;
        float current = stat.GetCachedValue();
        float baseValue = stat.GetBaseValue();
        _logs.Add(piece);
        piece.Despawned += DespawnHook(piece);
        float percent = baseValue > 0f ? current / baseValue * 100f : 100f;
        if (percent < _particlePercent) _car?.PlayMudParticle();
        else _car?.StopMudParticle();
        if (percent < _limitPercent || _modifier is null) return;
        stat.AddModifier(_modifier);
        _modifiedCount++;
    }

    public void LogExited(SceneObject obj)
    {
        var piece = obj.GetComponent<ChoppableResourceRigidbody>();
        if (piece is not null) Leave(piece);
    }

    public IReadOnlyList<ChoppableResourceRigidbody> Logs => _logs;

    protected override void OnDestroy()
    {
        foreach (var piece in _logs)
        {
            if (_despawnHooks.TryGetValue(piece, out var hook)) piece.Despawned -= hook;
        }
        _logs.Clear();
    }

    private Action DespawnHook(ChoppableResourceRigidbody piece)
    {
        if (!_despawnHooks.TryGetValue(piece, out var hook))
        {
            hook = () => Leave(piece);
            _despawnHooks.Add(piece, hook);
        }
        return hook;
    }

    /// <summary>The piece left the zone or went back to its pool: its hook and its entry go, and its one slowdown is lifted.</summary>
    private void Leave(ChoppableResourceRigidbody piece)
    {
        // A piece that already left (a pool return before the zone's exit) lifts nothing twice.
        if (!_logs.Remove(piece)) return;
        if (_despawnHooks.TryGetValue(piece, out var hook)) piece.Despawned -= hook;
        RemoveModifier();
    }

    public void RemoveModifier()
    {
        if (_modifier is not null) MoveSpeed?.RemoveModifier(_modifier);
        _modifiedCount--;
    }
}

/// <summary>
/// Holds the driven tractor still while its tool bites a trunk it is pushed into, so the blade
/// stays on the tree instead of the body sliding round the trunk and past it. It still turns with
/// the stick, and a push away from the trunk (or past it, well to the side) drives on. With the
/// vacuum out no tool bites, so nothing holds it.
/// </summary>
// Before the camera and anything else that follows the tractor late in the frame reads where it stands.
[ExecutionOrder(-100)]
public class TrunkStop : Component
{
    internal Staff_Car? _car;
    internal CharacterControllerDirectionBase? _mover;
    internal UnitWeaponVisionManager? _visionManager;
    /// <summary>A push within this angle of the trunk counts as pushing into it.</summary>
    internal float _holdAngle = 60f;
    [RuntimeOnly] private Vector3 _lastPosition;
    [RuntimeOnly] private bool _held;

    /// <summary>Whether the last frame held the tractor against a trunk.</summary>
    public bool IsHolding => _held;

    protected override void OnEnable() => _lastPosition = Transform.Position;

    // After the frame's move: the move is taken back, so nothing is moved twice.
    protected override void LateUpdate()
    {
        var at = Transform.Position;
        _held = ShouldHold(at);
        if (_held)
        {
            Transform.Position = new Vector3(_lastPosition.X, at.Y, _lastPosition.Z);
            at = Transform.Position;
        }
        _lastPosition = at;
    }

    private bool ShouldHold(Vector3 at)
    {
        if (_car is null || !_car.IsActive || _car.IsCollectingState || _mover is null || _mover.MoveIntensity <= 0f || !_mover.HasDirection()) return false;
        // The tool's own vision: the manager's nearest is whichever vision looked last.
        if (BitingVision() is not { } vision || vision.NearestEnemyUnit is not { } target) return false;
        var center = _visionManager!.Center.Position;
        if (!Physics.CheckSphere(center, vision.AttackSpreadRadius, vision._attackLayer.Value, QueryTriggerInteraction.Ignore)) return false;
        var toTrunk = target.Transform.Position - _lastPosition;
        toTrunk.Y = 0f;
        if (toTrunk.LengthSquared() < 1e-8f) return true;
        var push = Vector3.Normalize(_mover.MoveDirection);
        return Vector3.Dot(Vector3.Normalize(toTrunk), push) >= MathF.Cos(_holdAngle * MathF.PI / 180f);
    }

    private BaseUnitWeaponVision? BitingVision()
    {
        if (_visionManager is null) return null;
        foreach (var vision in _visionManager.WeaponVisions)
        {
            if (vision is BaseUnitWeaponVision { IsEnabled: true } enabled) return enabled;
        }
        return null;
    }
}

/// <summary>
/// Remembers the tractor's turn rate and speed, refreshing the speed on every level of its upgrade.
/// The speeds for working are kept beside them; nothing here changes a speed.
/// </summary>
public class RotationSpeedModifier : Component
{
    internal string _upgradeId = string.Empty;
    internal StatSystem.StatUpgradeGroup? _upgrade;
    internal float _rotationSpeedWhenWorking;
    internal float _moveSpeedWhenWorking;
    internal UnitMovementDirection? _unitMovementDirection;
    internal Fellwright.Model.FloatStatAsset? _tractorSpeed;
    internal UnitWeaponVisionManager? _visionManager;
    [RuntimeOnly] private float _baseRotationSpeed;
    [RuntimeOnly] private float _baseMoveSpeed;
    [RuntimeOnly] private StatSystem.BaseStatUpgradeData? _upgradeData;
    [RuntimeOnly] private Action? _refresh;

    public float BaseRotationSpeed => _baseRotationSpeed;
    public float BaseMoveSpeed => _baseMoveSpeed;

    protected override void Awake()
    {
        _upgradeData = _upgrade?.GetUpgradeById(_upgradeId);
        _baseMoveSpeed = _tractorSpeed?.Value ?? 0f;
        _baseRotationSpeed = _unitMovementDirection?.RotationSpeed ?? 0f;
        if (_upgradeData is null) return;
        _refresh = () => _baseMoveSpeed = _tractorSpeed?.Value ?? 0f;
        _upgradeData.OnUpgrade += _refresh;
    }

    protected override void OnDestroy()
    {
        if (_upgradeData is not null && _refresh is not null) _upgradeData.OnUpgrade -= _refresh;
    }
}
