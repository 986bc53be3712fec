/*
 * Moves characters to destinations and keeps followers on their targets. A destination controller
 * wraps a navigation agent: SetDestination opens a trip, and Update closes it on arrival, raising
 * the event and then the one-time callback. Follow providers run a routine that repeatedly writes
 * a destination or direction, and an intensity, into a controller. The agent's speed is a copy of
 * intensity times base speed, so UpdateAgentSpeed has to run after either changes. The last
 * component passes a controller's current speed to the animator.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using TaviGames.CombatSystem;

namespace Fellwright.Logistics;

/// <summary>
/// Decides who turns the character: Controller makes Update turn it along the agent's velocity,
/// Agent switches on the agent's own turning, and None leaves both off, so the two do not compete.
/// </summary>
public enum RotationUpdater
{
    None = 0,
    Controller = 1,
    Agent = 2,
}

/// <summary>Drives a navigation agent toward a destination that a job, a queue or a follower sets, and reports each arrival.</summary>
public abstract class CharacterControllerDestinationBase : Component, ICharacterMovementController, IMovingObject
{
    internal NavMeshAgent? _agent;
    internal RotationUpdater _rotationUpdater = RotationUpdater.None;
    internal bool _moveSpeedAffectsRotationSpeed = true;
    internal float _rotationSpeed = 360f;
    internal float _moveIntensity = 1f;
    /// <summary>
    /// Starts true so that no arrival is reported before the first SetDestination.
    /// </summary>
    [RuntimeOnly] private bool _reachedDestination = true;

    public event Action? DestinationReached;

    /// <summary>
    /// Stays set after it has run. It does not run again for the same trip because the reached flag
    /// blocks Update until SetDestination, which also replaces it.
    /// </summary>
    [RuntimeOnly] public Action? OneTimeDestinationReachedCallback;

    public bool UpdateRotation => _rotationUpdater == RotationUpdater.Controller;
    public virtual float CurrentMoveSpeed => _agent is null ? 0f : _agent.Velocity.Length();
    public float RemainingDistance => _agent?.RemainingDistance ?? 0f;
    public bool ReachedDestination => _reachedDestination;

    public float StoppingDistance
    {
        get => _agent?.StoppingDistance ?? 0f;
        set
        {
            if (_agent is not null) _agent.StoppingDistance = value;
        }
    }

    public virtual float MoveIntensity
    {
        get => _moveIntensity;
        set
        {
            _moveIntensity = value;
            UpdateAgentSpeed();
        }
    }

    public RotationUpdater RotationUpdateHandler
    {
        get => _rotationUpdater;
        set
        {
            if (_rotationUpdater == value) return;
            _rotationUpdater = value;
            if (_agent is not null) _agent.UpdateRotation = value == RotationUpdater.Agent;
        }
    }

    public abstract float BaseMoveSpeed { get; }

    protected override void Awake() => _reachedDestination = true;

    protected override void Start()
    {
        // The field's starting value never went through the property setter, so it is passed to
        // the agent here.
        if (_agent is not null) _agent.UpdateRotation = _rotationUpdater == RotationUpdater.Agent;
        UpdateAgentSpeed();
    }

    /// <summary>
    /// Each call replaces the earlier callback, even with null, so the callback of an abandoned
    /// trip is dropped.
    /// </summary>
    public void SetDestination(Vector3 destination, Action? onReach)
    {
        OneTimeDestinationReachedCallback = onReach;
        _reachedDestination = false;
        _agent?.SetDestination(destination);
    }

    public void ClearOneTimeDestinationReachCallback() => OneTimeDestinationReachedCallback = null;

    public void UpdateAgentSpeed()
    {
        if (_agent is not null) _agent.Speed = _moveIntensity * BaseMoveSpeed;
    }

    /// <summary>
    /// The argument is not read: the speed is worked out again from BaseMoveSpeed, so the intensity
    /// still counts. The parameter lets the method serve as a handler for speed changes.
    /// </summary>
    public void UpdateAgentSpeed(float newMoveSpeed) => UpdateAgentSpeed();

    public void UpdateAgentSpeed(AssistantStat_UpgradeData data) => UpdateAgentSpeed();

    protected override void Update()
    {
        if (_agent is null) return;
        if (_rotationUpdater == RotationUpdater.Controller)
        {
            var velocity = _agent.Velocity with { Y = 0f };
            // Below a ground speed of about 0.03 the heading means little, so the character keeps
            // its rotation.
            if (velocity.LengthSquared() > 0.001f)
            {
                float maxTurn = _rotationSpeed * Time.DeltaTime;
                // At 360 and a 0.02 s frame the limit is 7.2; an agent moving at 3.5 may turn up
                // to 25.2.
                if (_moveSpeedAffectsRotationSpeed) maxTurn *= CurrentMoveSpeed;
                Transform.Rotation = Rot.RotateTowards(Transform.Rotation, Rot.LookRotation(velocity, Vec.Up), maxTurn);
            }
        }
        if (_reachedDestination || !HasArrived()) return;
        // Set before the handlers run, so a handler that calls SetDestination opens a new trip
        // that is not closed again here.
        _reachedDestination = true;
        DestinationReached?.Invoke();
        OneTimeDestinationReachedCallback?.Invoke();
    }

    /// <summary>
    /// The remaining distance counts only once the path is computed. Being near is not enough while
    /// a path exists: with a stopping distance of 0.5 and 0.4 left, a moving agent has not arrived
    /// until its velocity is zero.
    /// </summary>
    private bool HasArrived() =>
        _agent is not null && !_agent.PathPending && _agent.RemainingDistance <= _agent.StoppingDistance
        && (!_agent.HasPath || _agent.Velocity == Vector3.Zero);
}

/// <summary>A destination controller whose base speed is a value reference.</summary>
public class CharacterControllerDestination : CharacterControllerDestinationBase
{
    internal FloatReference _baseMoveSpeed = new() { _value = 3.5f };
    [RuntimeOnly] private Action<float>? _onSpeed;

    public override float BaseMoveSpeed => _baseMoveSpeed.Value;

    protected override void OnEnable()
    {
        _onSpeed ??= UpdateAgentSpeed;
        _baseMoveSpeed.ValueChanged += _onSpeed;
        // Speed changes made while the component was disabled were not heard, so the agent catches
        // up here.
        UpdateAgentSpeed();
    }

    protected override void OnDisable()
    {
        if (_onSpeed is not null) _baseMoveSpeed.ValueChanged -= _onSpeed;
    }
}

/// <summary>A destination controller whose base speed is its unit's move-speed stat.</summary>
public class UnitMovementDestination : CharacterControllerDestinationBase
{
    internal Unit? _unit;
    [RuntimeOnly] private UnitStat<float>? _baseMoveSpeedStat;
    [RuntimeOnly] private Action<float>? _onSpeed;

    /// <summary>
    /// Looks up the unit and then its stat on first use, and tries again on later reads while
    /// either is missing. Until then the base speed is 0.
    /// </summary>
    private UnitStat<float>? Stat => _baseMoveSpeedStat ??= (_unit ??= GetComponent<Unit>())?.GetStat<float>(UnitStatType.MoveSpeed);

    public override float BaseMoveSpeed => Stat?.Value ?? 0f;

    protected override void OnEnable()
    {
        if (Stat is { } stat)
        {
            _onSpeed ??= UpdateAgentSpeed;
            stat.ValueChanged += _onSpeed;
        }
        UpdateAgentSpeed();
    }

    protected override void OnDisable()
    {
        // Reads the field, not the property, so that disabling does not start a lookup.
        if (_baseMoveSpeedStat is not null && _onSpeed is not null) _baseMoveSpeedStat.ValueChanged -= _onSpeed;
    }
}

public enum TargetUpdateMode
{
    OnFrame = 0,
    OnPhysicsStep = 1,
    PerInterval = 2,
}

/// <summary>Feeds a controller from a moving target on a chosen rhythm.</summary>
public abstract class FollowTargetProviderBase : Component
{
    internal Transform? _followTransform;
    internal TargetUpdateMode _updateMode = TargetUpdateMode.OnFrame;
    internal float _updateInterval;
    internal bool _playOnStart;
    [RuntimeOnly] private Routine? _providing;
    /// <summary>
    /// Null means the next frame. The routine reads this field on each pass, so a new mode or
    /// interval takes effect after the wait already under way.
    /// </summary>
    [RuntimeOnly] private object? _wait;

    public virtual Transform? FollowTransform
    {
        get => _followTransform;
        set => _followTransform = value;
    }

    public virtual TargetUpdateMode UpdateMode
    {
        get => _updateMode;
        set
        {
            _updateMode = value;
            _wait = UpdateYieldInstruction();
        }
    }

    public virtual float UpdateInterval
    {
        get => _updateInterval;
        set
        {
            _updateInterval = value;
            // The other modes do not use the interval; switching to PerInterval later builds a
            // wait from the value stored here.
            if (_updateMode == TargetUpdateMode.PerInterval) _wait = UpdateYieldInstruction();
        }
    }

    protected abstract void Provide();

    protected override void Start()
    {
        if (_playOnStart) StartProviding();
    }

    public virtual void StartProviding() => _providing = StartRoutine(Providing());

    public virtual void StopProviding()
    {
        if (_providing is not null) StopRoutine(_providing);
        _providing = null;
    }

    protected virtual object? UpdateYieldInstruction() => _updateMode switch
    {
        TargetUpdateMode.PerInterval => new WaitForSeconds(_updateInterval),
        TargetUpdateMode.OnPhysicsStep => new WaitForFixedUpdate(),
        _ => null,
    };

    protected virtual object? GetInitialUpdateWait() => UpdateYieldInstruction();

    private IEnumerator Providing()
    {
        // Provide runs once before the first wait. The same wait object is then reused each pass
        // until a setter replaces it.
        _wait = GetInitialUpdateWait();
        while (true)
        {
            Provide();
            yield return _wait;
        }
    }

    protected static float Intensity(AnimationCurve? curve, float distance)
    {
        // A missing curve gives full intensity at any distance. Values up to 0.05 become 0, so a
        // follower halts instead of creeping: 0.04 gives 0, 0.3 stays 0.3.
        float value = curve?.Evaluate(distance) ?? 1f;
        return value <= 0.05f ? 0f : value;
    }
}

/// <summary>Walks a destination controller after its target, slowing by the distance left.</summary>
public class FollowTargetDestinationProvider : FollowTargetProviderBase
{
    internal CharacterControllerDestinationBase? _controller;
    internal AnimationCurve? _speedByRemainingDistance;

    protected override void Provide()
    {
        if (_followTransform is null || _controller is null) return;
        // Each pass opens a new trip without a callback, so DestinationReached can be raised
        // repeatedly while the follower stands by its target.
        _controller.SetDestination(_followTransform.Position, null);
        // The curve is read at the distance beyond the stopping distance: 3 left with a stop at 1
        // reads it at 2. The setter also updates the agent's speed.
        _controller.MoveIntensity = Intensity(_speedByRemainingDistance, _controller.RemainingDistance - _controller.StoppingDistance);
    }
}

/// <summary>Steers a direction controller toward its target, slowing by the distance left.</summary>
public class FollowTargetDirectionProvider : FollowTargetProviderBase
{
    internal CharacterControllerDirection? _controller;
    internal AnimationCurve? _speedByRemainingDistance;
    internal float _stoppingDistance;

    protected override void Provide()
    {
        if (_followTransform is null || _controller is null) return;
        var offset = _followTransform.Position - _controller.Transform.Position;
        float length = offset.Length();
        // The length includes height, which the MoveDirection setter then drops: an offset of (0,
        // 3, 4) has length 5 and leaves (0, 0, 0.8).
        _controller.MoveDirection = length <= 0.00001f ? Vector3.Zero : offset / length;
        _controller.MoveIntensity = Intensity(_speedByRemainingDistance, length - _stoppingDistance);
    }
}

/// <summary>Sends a destination controller where the first of two or more touches begins on the ground.</summary>
public class GroundClickDestinationProvider : Component
{
    internal CharacterControllerDestinationBase? _target;

    protected override void Update()
    {
        if (_target is null || Input.TouchCount < 2) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began || MainCamera.Camera is not { } camera) return;
        // A tap on a button is the button's alone.
        if (EventSystem.Current is { } events && events.IsPointerOverUI(touch.FingerId)) return;
        // Through the zones' triggers to what can be stood on: a pad's or pickup's zone is no destination.
        if (Physics.Raycast(camera.ScreenPointToRay(touch.Position), out var hit, triggers: QueryTriggerInteraction.Ignore)) _target.SetDestination(hit.Point, null);
    }
}

/// <summary>Feeds the animator's speed parameter from the character's movement controller.</summary>
public class CharacterAnimationController : Component
{
    internal Animator? _animator;
    internal SceneObject? _characterControllerObject;
    internal string _speedParameterName = "Speed";
    [RuntimeOnly] private ICharacterMovementController? _controller;
    [RuntimeOnly] private int _speedHash;

    /// <summary>
    /// Asking for the interface lets either kind of controller drive the animation; if none is
    /// found, Update does nothing.
    /// </summary>
    protected override void Awake() => _controller = _characterControllerObject?.GetComponent<ICharacterMovementController>();

    /// <summary>
    /// Hashed once, so a parameter name changed after Start has no effect.
    /// </summary>
    protected override void Start() => _speedHash = Animator.StringToHash(_speedParameterName);

    protected override void Update()
    {
        // A direction controller gives its commanded speed, a destination controller the agent's
        // actual velocity, so a blocked agent's animation slows down with it.
        if (_animator is not null && _controller is not null) _animator.SetFloat(_speedHash, _controller.CurrentMoveSpeed);
    }
}
