using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>
/// An assistant's mind: it picks a job point, walks there, lets the point fill or empty its stack
/// and comes back to choose again. Every return to idle waits a short delay.
/// </summary>
/// <remarks>
/// Each assistant keeps its own draw, so one assistant's empty draw never sends another home. A
/// return asked for while one is pending is ignored (the give state asks every frame while its
/// stack is empty; restarting the delay would keep that assistant waiting for ever), and entering
/// a state drops a pending return, so a return meant for the last job never cuts the next one short.
/// </remarks>
public class AssistantBehaviour : Component
{
    /// <summary>Slack for the clock's rounding, so a 0.5 s delay at 60 frames a second ends on the 30th frame.</summary>
    private const float DelayEpsilon = 1e-4f;

    internal Assistant_StateMachine _stateMachine = new();
    internal CharacterControllerDestinationBase? _destinationController;
    internal StaffBase? _staff;
    internal SceneObject? _bubbleObject;
    internal float _bubbleAppearDelay;
    internal float _maxStateDuration = 10f;
    internal float _changeStateDelay = 0.5f;
    [RuntimeOnly] private float _stateTimer;
    [RuntimeOnly] private Vector3 _idlePoint;
    [RuntimeOnly] private IAssistantJob? _job;
    [RuntimeOnly] private Action? _pendingChange;
    [RuntimeOnly] private double _pendingChangeAt;
    [RuntimeOnly] private Action? _enterIdle;
    [RuntimeOnly] private bool _started;

    public AssistantManager? AssistantManager => AssistantManager.Instance;
    public StaffBase? Staff => _staff;
    public float BubbleAppearDelay => _bubbleAppearDelay;
    public IAssistantJob? Job => _job;
    public Vector3 IdlePoint => _idlePoint;
    public float StateTimer => _stateTimer;
    public Assistant_StateMachine StateMachine => _stateMachine;
    public bool HasPendingStateChange => _pendingChange is not null;

    protected override void Start()
    {
        _idlePoint = Transform.Position;
        _started = true;
        _stateMachine.Initialize(null);
        _stateMachine.Enter();
    }

    // A deactivated object's delayed actions die with it; a reactivated assistant carries on in its state.
    protected override void OnDisable() => _pendingChange = null;

    protected override void Update()
    {
        if (!_started) return;
        _stateMachine.Update();
        _stateTimer += Time.DeltaTime;
        if (_stateTimer >= _maxStateDuration)
        {
            ReturnToIdle();
            _stateTimer = 0f;
        }
        // After the state's step, as a delayed routine would run: the state entered shows for a frame.
        if (_pendingChange is { } change && Time.ElapsedTime >= _pendingChangeAt - DelayEpsilon)
        {
            _pendingChange = null;
            change();
        }
    }

    public void SetBestJob(IAssistantJob? job) => _job = job;

    public void GoToIdlePoint() => _destinationController?.SetDestination(_idlePoint, null);

    /// <summary>Walks to the stand of the assistant's own job; false when it has none to walk to.</summary>
    public bool GoToJobPoint()
    {
        if (_destinationController is null || _job?.Data.AssistantPoint is not { } point || !point.SceneObject.IsAlive()) return false;
        _destinationController.SetDestination(point.Position, null);
        return true;
    }

    public void ToggleBubbleObject(bool active)
    {
        if (_bubbleObject is null || _bubbleObject.ActiveSelf == active) return;
        _bubbleObject.SetActive(active);
    }

    /// <summary>Runs the change after the delay, unless one is pending already.</summary>
    public void ChangeStateDelay(Action changeStateAction)
    {
        if (_pendingChange is not null) return;
        _pendingChange = changeStateAction;
        _pendingChangeAt = Time.ElapsedTime + _changeStateDelay;
    }

    /// <summary>Every way back to idle goes through the delay.</summary>
    public void ReturnToIdle() => ChangeStateDelay(_enterIdle ??= EnterIdle);

    private void EnterIdle()
    {
        _stateTimer = 0f;
        _stateMachine.EnterState<Assistant_IdleState>();
    }

    /// <summary>Each state starts with a clean slate: no return pending and the whole time limit ahead.</summary>
    internal void OnStateEntered()
    {
        _pendingChange = null;
        _stateTimer = 0f;
    }
}

/// <summary>The assistant's idle, give and receive states; idle must come first.</summary>
[Serializable]
public class Assistant_StateMachine : AdvancedStateMachineBase<Assistant_StateMachine.IValidState>
{
    public interface IValidState : IAdvancedState;

    public override void Return() => TaviLogger.LogMessage("Fellwright Return");
}

/// <summary>Base of the assistant's states: the behaviour it drives.</summary>
[Serializable]
public abstract class Assistant : AdvancedStateBase, Assistant_StateMachine.IValidState
{
    internal AssistantBehaviour? _assistant;

    public override void Enter() => _assistant?.OnStateEntered();
}

/// <summary>Chooses the next job, each frame until one is found.</summary>
[Serializable]
public class Assistant_IdleState : Assistant
{
    public override void Enter()
    {
        base.Enter();
        if (_assistant is null) return;
        _assistant.Staff?.SetPickFlags(CanPickStateFlags.None);
        // Only an assistant whose own last draw found nothing goes home; one between jobs stays put.
        if (_assistant.Job is null) _assistant.GoToIdlePoint();
    }

    public override void Update()
    {
        if (_assistant?.Staff is not { } staff) return;
        var manager = _assistant.AssistantManager;
        JobType wanted;
        bool touchBubble = true;
        if (!staff.HasObject()) wanted = JobType.Receive;
        else if (staff.HasSpaceOnStack()) wanted = Rng.Range(0, 2) == 1 ? JobType.Give : JobType.Receive;
        else
        {
            wanted = JobType.Give;
            touchBubble = false;
        }
        var job = manager?.SetBestJob(staff, wanted);
        _assistant.SetBestJob(job);
        if (touchBubble) _assistant.ToggleBubbleObject(job is null);
        if (job is null) return;
        if (wanted == JobType.Give) ParentStateMachine?.EnterState<Assistant_GiveState>();
        else ParentStateMachine?.EnterState<Assistant_ReceiveState>();
    }
}

/// <summary>Walks to a job point and stays while the job has work for it.</summary>
[Serializable]
public abstract class Assistant_JobState : Assistant
{
    [RuntimeOnly] private AssistantJobData? _jobData;
    [RuntimeOnly] private Action<bool>? _onAvailabilityChanged;

    public AssistantJobData? JobData => _jobData;

    protected abstract CanPickStateFlags PickFlags { get; }

    /// <summary>Whether the stack says this job is done.</summary>
    protected abstract bool IsDone(StaffBase staff);

    public override void Enter()
    {
        base.Enter();
        if (_assistant is null) return;
        _assistant.Staff?.SetPickFlags(PickFlags);
        if (!_assistant.GoToJobPoint())
        {
            TaviLogger.LogWarning(_assistant.Name + ": its job has no point to stand at; it goes back to idle", _assistant);
            _assistant.ReturnToIdle();
        }
        _jobData = _assistant.Job?.Data;
        if (_jobData is null) return;
        _onAvailabilityChanged ??= OnAvailabilityChanged;
        _jobData.AvailabilityChanged += _onAvailabilityChanged;
    }

    public override void Update()
    {
        if (_assistant?.Staff is { } staff && IsDone(staff)) _assistant.ReturnToIdle();
    }

    public override void Exit()
    {
        if (_jobData is not null && _onAvailabilityChanged is not null) _jobData.AvailabilityChanged -= _onAvailabilityChanged;
        _jobData = null;
    }

    private void OnAvailabilityChanged(bool available)
    {
        if (!available) _assistant?.ReturnToIdle();
    }
}

/// <summary>Empties the stack at a job point.</summary>
[Serializable]
public class Assistant_GiveState : Assistant_JobState
{
    protected override CanPickStateFlags PickFlags => CanPickStateFlags.None;

    protected override bool IsDone(StaffBase staff) => !staff.HasObject();
}

/// <summary>Fills the stack at a job point, taking pieces of any state.</summary>
[Serializable]
public class Assistant_ReceiveState : Assistant_JobState
{
    protected override CanPickStateFlags PickFlags => CanPickStateFlags.Everything;

    protected override bool IsDone(StaffBase staff) => !staff.HasSpaceOnStack();
}
