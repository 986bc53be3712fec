/*
 * Runs the tractor's tool modes and the parts that react to its driving. A mode button calls
 * ToggleState with its index, which travels through the shared TreskelStateEventSO to
 * UpdateTreskelVisual on the tractor, so neither side refers to the other. The tractor stores the
 * mode, announces it, then switches objects, components and animator flags. Smoke, button hiding
 * and wheel spin stay off that path and are polled each frame. The tractor subscribes in Awake, so
 * a mode sent earlier does not reach it.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using TaviGames.CombatSystem;

namespace Fellwright.Forest;

/// <summary>The tractor's tool mode.</summary>
public enum TreskelState
{
    /// <summary>
    /// The numbers are tied to the button row: ToggleState sends a button's index and ChangeState
    /// casts it, so button 1 selects Collecting.
    /// </summary>
    Chopping = 0,
    Collecting = 1,
    Drilling = 2,
}

/// <summary>The shared channel through which the mode buttons switch the tractor's tool.</summary>
public class TreskelStateEventSO : DataAsset
{
    public event Action<TreskelState>? StateChanged;

    public void ChangeState(int state) => StateChanged?.Invoke((TreskelState)state);
}

/// <summary>What belongs to one tool mode: objects shown in it, components switched when it is applied, an animator flag.</summary>
[Serializable]
public sealed class TreskelStateVisual
{
    public TreskelState State;
    public int AnimationLayer;
    public string AnimationName = string.Empty;
    public SceneObject?[] _objectsToActivate = Array.Empty<SceneObject?>();
    /// <summary>
    /// Both component lists are applied when the mode is set, and leaving the mode does not undo
    /// them. A component enabled here must stand in another mode's _componentsToDeactivate to go
    /// off there.
    /// </summary>
    public Component?[] _componentsToActivate = Array.Empty<Component?>();
    public Component?[] _componentsToDeactivate = Array.Empty<Component?>();
}

/// <summary>
/// The tractor: a carrier and a unit that works in one of three tool modes, active while the
/// player sits in it.
/// </summary>
public class Staff_Car : StaffBase
{
    public const string TRACTOR_POSITION = "tractor_position";

    internal Vacuumer? _vacuumer;
    internal TreskelState _state;
    internal TreskelStateEventSO? _treskelStateChangeEvent;
    internal TreskelStateVisual[] _stateVisuals = Array.Empty<TreskelStateVisual>();
    internal CharacterMoveIntensityTracker? _movementTracker;
    internal ParticleSystem? _carSmoke;
    internal ParticleSystem? _mudParticle;
    internal float _rotationWhenWorking;
    internal SceneObject? _driver;
    [RuntimeOnly] private bool _isActive;
    [RuntimeOnly] private Action<TreskelState>? _updateVisual;

    public event Action<TreskelState>? StateChanged;
    public event Action<bool>? ActivityChanged;

    public Vacuumer? Vacuumer => _vacuumer;
    public SceneObject? Driver => _driver;
    public TreskelState State => _state;
    public bool IsTreskelState => _state == TreskelState.Chopping;
    public bool IsCollectingState => _state == TreskelState.Collecting;
    public bool IsDrillingState => _state == TreskelState.Drilling;

    /// <summary>Whether the player sits in the tractor; every write is announced.</summary>
    public bool IsActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            ActivityChanged?.Invoke(value);
        }
    }

    public bool IsTractorMoving => _movementTracker is not null && _movementTracker.IsMoving;

    protected override void Awake()
    {
        // Comes before the channel check, so a tractor without a channel still shows its starting
        // mode.
        UpdateTreskelVisual(_state);
        if (_treskelStateChangeEvent is null) return;
        _updateVisual = UpdateTreskelVisual;
        _treskelStateChangeEvent.StateChanged += _updateVisual;
    }

    protected override void Update()
    {
        // Smoke is started and stopped here. Mud is only stopped here, at a standstill;
        // PlayMudParticle starts it.
        if (IsTractorMoving)
        {
            if (_carSmoke is not null && !_carSmoke.IsPlaying) _carSmoke.Play();
            return;
        }
        if (_carSmoke is not null && _carSmoke.IsPlaying) _carSmoke.Stop();
        if (_mudParticle is not null && _mudParticle.IsPlaying) _mudParticle.Stop();
    }

    protected override void DestroyStep()
    {
        base.DestroyStep();
        // The channel holds a reference to its listeners, so without this a destroyed tractor
        // would still be called if the channel outlives it.
        if (_treskelStateChangeEvent is not null && _updateVisual is not null) _treskelStateChangeEvent.StateChanged -= _updateVisual;
    }

    /// <summary>
    /// StateChanged fires before the loop, so its listeners read the new State while the objects
    /// still show the old mode. Entries run in array order and the last one that lists an object
    /// decides: listed under Chopping and a later Collecting entry, it is turned on and then off
    /// again when Chopping is chosen.
    /// </summary>
    public void UpdateTreskelVisual(TreskelState state)
    {
        _state = state;
        StateChanged?.Invoke(state);
        foreach (var visual in _stateVisuals)
        {
            if (visual is null) continue;
            bool match = visual.State == state;
            foreach (var obj in visual._objectsToActivate)
            {
                if (obj.IsAlive()) obj.SetActive(match);
            }
            if (match)
            {
                foreach (var component in visual._componentsToActivate)
                {
                    if (component.IsAlive()) component.Enabled = true;
                }
                foreach (var component in visual._componentsToDeactivate)
                {
                    if (component.IsAlive()) component.Enabled = false;
                }
            }
            // Written for entries that don't match too, which clears the previous mode's flag.
            if (!string.IsNullOrEmpty(visual.AnimationName) && _animator is not null) _animator.SetBool(visual.AnimationName, match);
        }
    }

    public void PlayMudParticle()
    {
        // Refused at a standstill, since Update would stop the particles again on its next pass.
        if (_mudParticle is not null && !_mudParticle.IsPlaying && IsTractorMoving) _mudParticle.Play();
    }

    public void StopMudParticle()
    {
        if (_mudParticle is not null && _mudParticle.IsPlaying) _mudParticle.Stop();
    }
}

/// <summary>The row of mode buttons: a button's index is the mode it selects; the pressed one sinks and takes the pressed colour.</summary>
public class TreskelStateToggler : Component
{
    internal TreskelStateEventSO? _treskelStateEvent;
    internal Button?[] _buttons = Array.Empty<Button?>();
    internal SceneObject?[] _buttonShadows = Array.Empty<SceneObject?>();
    internal float _moveDownDuration = 0.1f;
    internal float _moveUpDuration = 0.1f;
    internal Color _pressedColor = new(1f, 0.85f, 0.35f);
    [RuntimeOnly] private int _currentButton = -1;

    public int CurrentButton => _currentButton;

    protected override void Awake()
    {
        for (int i = 0; i < _buttons.Length; i++)
        {
            if (_buttons[i] is not { } button) continue;
            var rect = button.Transform;
            var local = rect.LocalPosition;
            rect.LocalPosition = new Vector3(local.X, 20f, local.Z);
            // Gives each lambda its own copy. The loop variable is shared by all passes, so
            // capturing i would make each click send _buttons.Length.
            int index = i;
            button.OnClick.AddListener(() => ToggleState(index));
        }
    }

    /// <summary>
    /// Sends the mode before storing the index, so a channel listener that reads CurrentButton
    /// still sees the previous one. With three buttons and index 1, Collecting is sent, button 1
    /// moves to 70, and buttons 0 and 2 settle at 100 in white.
    /// </summary>
    public void ToggleState(int stateIndex)
    {
        _treskelStateEvent?.ChangeState(stateIndex);
        _currentButton = stateIndex;
        for (int j = 0; j < _buttons.Length; j++)
        {
            if (_buttons[j] is not { } button) continue;
            var shadow = j < _buttonShadows.Length ? _buttonShadows[j] : null;
            var rect = button.Transform;
            // Ends the button's running tween first, so a quick second press does not leave two
            // tweens pulling at the same height.
            rect.TweenKill();
            if (j == stateIndex)
            {
                rect.TweenLocalMoveY(70f, _moveDownDuration);
                shadow?.Transform.TweenScaleY(1f, _moveDownDuration);
                if (button.TargetGraphic is { } graphic) graphic.Color = _pressedColor;
                continue;
            }
            // Released buttons overshoot and drop back, 110 and then 100. Each leg takes
            // _moveUpDuration, so 0.2 s in all by default.
            float up = _moveUpDuration;
            rect.TweenLocalMoveY(110f, up).OnComplete(() => rect.TweenLocalMoveY(100f, up));
            if (shadow is not null)
            {
                var shadowTransform = shadow.Transform;
                shadowTransform.TweenScaleY(1.25f, up).OnComplete(() => shadowTransform.TweenScaleY(1.2f, up));
            }
            if (button.TargetGraphic is { } other) other.Color = Color.White;
        }
    }
}

/// <summary>Hides the mode buttons while the player drives the tractor, so they never cover the way.</summary>
public class ButtonHideOnMovement : Component
{
    internal JoystickInputSO? _truckJoystickSO;
    internal SceneObject? _buttonsParent;
    [RuntimeOnly] private Staff_Car? _truck;

    /// <summary>
    /// Read once, so ForestManager.Tractor must be set before this runs; with null, Update returns
    /// at once.
    /// </summary>
    protected override void Awake() => _truck = ForestManager.Tractor;

    protected override void Update()
    {
        if (_truck is null || !_truck.IsActive || _buttonsParent is null) return;
        if (_truck.IsMoving)
        {
            if (_buttonsParent.ActiveInHierarchy) _buttonsParent.SetActive(false);
        }
        else if (!_buttonsParent.ActiveInHierarchy)
        {
            _buttonsParent.SetActive(true);
        }
    }
}

/// <summary>Spins the tractor's wheels with the joystick's push.</summary>
public class WheelRotator : Component
{
    internal Transform?[] _frontWheels = Array.Empty<Transform?>();
    internal Transform?[] _backWheels = Array.Empty<Transform?>();
    internal float inputMagnitudeThreshold = 0.01f;
    internal float torqueRotation = 10f;
    [RuntimeOnly] private bool _isStopped;
    [RuntimeOnly] private UnitMovementDirection? _carController;
    [RuntimeOnly] private DirectionalMovementInputProvider? _carMovementInput;

    protected override void OnEnable()
    {
        _carController = GetComponentInParent<UnitMovementDirection>();
        _carMovementInput = GetComponentInParent<DirectionalMovementInputProvider>();
    }

    protected override void Update()
    {
        if (_isStopped || _carController is null || _carMovementInput is null) return;
        var direction = _carMovementInput.GetDirection3D();
        if (direction.Length() < inputMagnitudeThreshold) return;
        // The input only decides whether to spin; the amount comes from the unit. MoveIntensity
        // 0.5, BaseMoveSpeed 4 and torqueRotation 10 give -20 for this frame, about the wheel's
        // own X axis.
        float angle = -_carController.MoveIntensity * _carController.BaseMoveSpeed * torqueRotation;
        var turn = Rot.Euler(angle, 0f, 0f);
        foreach (var wheel in _backWheels)
        {
            if (wheel is not null) wheel.LocalRotation *= turn;
        }
        foreach (var wheel in _frontWheels)
        {
            if (wheel is not null) wheel.LocalRotation *= turn;
        }
    }

    public void ResetValues()
    {
        // Holds off the spin until RevertValues is called. The front wheels are set to face along
        // this object's forward, which also drops their accumulated spin; the back wheels keep
        // their angle.
        _isStopped = true;
        var forward = Transform.Forward;
        foreach (var wheel in _frontWheels)
        {
            if (wheel is not null) wheel.Rotation = Rot.LookRotation(forward, Vec.Up);
        }
    }

    public void RevertValues() => _isStopped = false;
}

/// <summary>Marks the object that holds the tool-mode switches in the scene; it has no behaviour.</summary>
public class StateToggleHelper : Component;
