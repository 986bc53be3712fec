/*
 * Serves a line of actors through one endless routine, Serving. It gives the waiting actors their
 * places, takes out the front one, waits for its arrival, lets it act, waits for the end of the
 * action and starts over. Two flags, set by event handlers, carry the actor's reports to the
 * routine. Derived queues turn a place number into a navigation target or a distance along the
 * path; in the path variant BezierPathFollower walks that distance and its arrival event travels
 * back through the actor to the queue.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Paths;
using Fellwright.Platform.Tweening;

namespace Fellwright.Logistics;

/// <summary>
/// A line of actors waiting one behind the other and served one at a time: the front actor walks
/// up, acts, and only then does everybody move up a place. A feature derives its own queue and actors.
/// </summary>
public abstract class ActorQueue<TQueueActor> : Component where TQueueActor : QueueActor
{
    internal float _delayAfterActorReachesDestination = 0.1f;
    internal float _delayAfterActorFinishesActing = 0.1f;
    internal bool _isPaused;
    [RuntimeOnly] private Queue<TQueueActor> _actorQueue = new();
    [RuntimeOnly] private TQueueActor? _currentActor;
    /// <summary>
    /// Set by the handlers below and polled by Serving, which clears both before each new actor.
    /// </summary>
    [RuntimeOnly] private bool _currentActorReachedDestination;
    [RuntimeOnly] private bool _currentActorFinishedActing;
    [RuntimeOnly] private Action? _onReached;
    [RuntimeOnly] private Action? _onFinished;

    /// <summary>
    /// Looked at only between arrival and action: actors still walk up while paused, and an action
    /// under way runs to its end.
    /// </summary>
    public virtual bool IsPaused
    {
        get => _isPaused;
        set => _isPaused = value;
    }

    public bool HasActors => _actorQueue.Count > 0;

    /// <summary>The actor being served; not among the waiting ones.</summary>
    public TQueueActor? CurrentActor => _currentActor;

    public int WaitingCount => _actorQueue.Count;

    protected abstract void OnBeforeCurrentActorActs();

    protected virtual void OnCurrentActorBeganActing()
    {
    }

    /// <summary>
    /// Sends an actor to its place, 0 being the front. An actor can get the same place twice, on
    /// joining and again when its turn comes, and must report its arrival after the second call
    /// too.
    /// </summary>
    protected abstract void OnUpdateActorData(int actorIndex, TQueueActor actor);

    protected override void Awake()
    {
        _actorQueue = new Queue<TQueueActor>();
        _onReached = OnCurrentActorReachedDestination;
        _onFinished = OnCurrentActorFinishedActing;
    }

    protected override void Start() => StartRoutine(Serving());

    public virtual void Join(TQueueActor newActor)
    {
        _actorQueue.Enqueue(newActor);
        OnNewActorJoinedQueue(newActor);
    }

    /// <summary>A newcomer stands last; while somebody is served, that one holds place 0.</summary>
    protected virtual void OnNewActorJoinedQueue(TQueueActor actor)
    {
        // With two waiting, the newcomer included, it gets place 1 if nobody is served and place 2
        // if somebody is.
        int index = _currentActor is null ? _actorQueue.Count - 1 : _actorQueue.Count;
        OnUpdateActorData(index, actor);
    }

    protected virtual void UpdateEveryActorData()
    {
        // Serving calls this before it takes out the front actor, so that one gets place 0 and the
        // rest keep 1, 2 and so on while it is served.
        int index = 0;
        foreach (var actor in _actorQueue) OnUpdateActorData(index++, actor);
    }

    protected virtual void OnCurrentActorReachedDestination()
    {
        // Unhooks itself, so a further arrival of the same actor cannot count for the next one. An
        // override must call the base, or Serving waits forever.
        if (_currentActor is not null && _onReached is not null) _currentActor.DestinationReached -= _onReached;
        _currentActorReachedDestination = true;
    }

    protected virtual void OnCurrentActorFinishedActing()
    {
        if (_currentActor is not null && _onFinished is not null) _currentActor.ActionFinished -= _onFinished;
        _currentActorFinishedActing = true;
    }

    private IEnumerator Serving()
    {
        // Both waits are made once and reused, so changing the delay fields after this point has
        // no effect on the running queue.
        var afterArrival = new WaitForSeconds(_delayAfterActorReachesDestination);
        var afterAction = new WaitForSeconds(_delayAfterActorFinishesActing);
        while (true)
        {
            // Left set, these would let the next actor through before it had arrived or acted.
            _currentActorReachedDestination = false;
            _currentActorFinishedActing = false;
            while (_actorQueue.Count == 0) yield return null;
            UpdateEveryActorData();
            var served = _actorQueue.Dequeue();
            _currentActor = served;
            // Only an arrival raised after this line counts, so an actor must not report from
            // inside the update above; BezierPathFollower reports from its own Update.
            served.DestinationReached += _onReached;
            while (!_currentActorReachedDestination) yield return null;
            yield return afterArrival;
            while (IsPaused) yield return null;
            // Hooked before Act, so an action that finishes within the Act call is still noticed
            // by the polling below.
            served.ActionFinished += _onFinished;
            // The pause is checked again after this, so a derived queue can pause here and hold
            // the actor back.
            OnBeforeCurrentActorActs();
            while (IsPaused) yield return null;
            OnCurrentActorBeganActing();
            served.Act();
            while (!_currentActorFinishedActing) yield return null;
            yield return afterAction;
            // Frees place 0, so an actor joining an empty line is sent to the front.
            _currentActor = null;
        }
    }
}

/// <summary>A queue whose places lie along a path, the front at the path's end.</summary>
public abstract class ActorQueueBase<TQueueActor> : ActorQueue<TQueueActor> where TQueueActor : QueueActor
{
    internal BezierPath? _pathCreator;
    internal float _distanceBetweenActors = 3f;
    internal float _stoppingDistance = 0.001f;

    public BezierPath? Path => _pathCreator;

    /// <summary>
    /// A path 20 long with the default spacing gives 19.999 for place 0 and 13.999 for place 2. The
    /// value is not clamped: place 7 gives -1.001.
    /// </summary>
    public virtual float GetActorDistanceByIndex(int index) =>
        (_pathCreator?.Length ?? 0f) - _stoppingDistance - _distanceBetweenActors * index;

    /// <summary>
    /// Without a path, every place is the queue's own position.
    /// </summary>
    public virtual Vector3 GetActorPositionByIndex(int index) =>
        _pathCreator?.GetPointAtDistance(GetActorDistanceByIndex(index)) ?? Transform.Position;

    public virtual Vector3 GetActorDirectionByIndex(int index) =>
        _pathCreator?.GetDirectionAtDistance(GetActorDistanceByIndex(index)) ?? Transform.Forward;
}

/// <summary>Actors that walk to their places on the navigation mesh.</summary>
public abstract class ActorQueueNavmeshBase<TQueueActor> : ActorQueueBase<TQueueActor> where TQueueActor : QueueActorNavmeshBase
{
    protected override void OnUpdateActorData(int actorIndex, TQueueActor actor)
    {
        actor.UpdateDestination(GetActorPositionByIndex(actorIndex));
        actor.UpdateLookDirection(GetActorDirectionByIndex(actorIndex));
    }
}

/// <summary>Actors that follow the queue's path itself.</summary>
public abstract class ActorQueuePathBase<TQueueActor> : ActorQueueBase<TQueueActor> where TQueueActor : QueueActorPathBase
{
    /// <summary>A newcomer without a path of its own follows the queue's.</summary>
    protected override void OnNewActorJoinedQueue(TQueueActor actor)
    {
        // An actor with its own path keeps it. The path is set before the base call, so the
        // follower knows where it stands before it gets a target.
        if (actor.PathFollower is { HasPath: false } follower && _pathCreator is not null) follower.SetPath(_pathCreator.Vertices);
        base.OnNewActorJoinedQueue(actor);
    }

    protected override void OnUpdateActorData(int actorIndex, TQueueActor actor) => actor.UpdateDistanceOnPath(GetActorDistanceByIndex(actorIndex));
}

/// <summary>One member of a queue: it reports arriving at its place and finishing its action.</summary>
public abstract class QueueActor : Component
{
    public event Action? ActionStarted;
    public event Action? ActionFinished;
    public event Action? DestinationReached;

    public virtual void RaiseDestinationReachedEvent() => DestinationReached?.Invoke();

    /// <summary>
    /// The queue moves on only after this is raised for the served actor, so each Act must lead
    /// here in the end.
    /// </summary>
    public virtual void RaiseActionFinishedEvent() => ActionFinished?.Invoke();

    public virtual void RaiseActionStartedEvent() => ActionStarted?.Invoke();

    /// <summary>Performs the action and raises <see cref="ActionFinished"/> when done.</summary>
    public abstract void Act();
}

/// <summary>An actor walked by a destination controller; on arrival it turns to face along the line.</summary>
public abstract class QueueActorNavmeshBase : QueueActor
{
    internal CharacterControllerDestinationBase? _characterController;
    internal float _lookRotationAdjustDuration = 0.2f;
    [RuntimeOnly] private Quaternion _standingRotation = Quaternion.Identity;
    [RuntimeOnly] private Tween _standingRotationTween;
    [RuntimeOnly] private Action? _onReached;

    public virtual void UpdateDestination(Vector3 position)
    {
        // Stops a turn left from the last arrival, which would otherwise go on rotating the actor
        // as it walks.
        _standingRotationTween.Kill();
        _characterController?.SetDestination(position, null);
    }

    public virtual void UpdateLookDirection(Vector3 lookDirection)
    {
        // Only stores the rotation; the turn starts on arrival. A direction shorter than about
        // 0.00001 cannot be turned into a rotation, so the previous one stays.
        if (lookDirection.LengthSquared() > 1e-10f) _standingRotation = Rot.LookRotation(lookDirection, Vec.Up);
    }

    protected override void OnEnable()
    {
        if (_characterController is null) return;
        _onReached ??= OnCharacterControllerReachedDestination;
        // Paired with OnDisable, so a disabled actor passes on no arrivals and enabling it again
        // does not hook the handler twice.
        _characterController.DestinationReached += _onReached;
    }

    protected override void OnDisable()
    {
        if (_characterController is not null && _onReached is not null) _characterController.DestinationReached -= _onReached;
    }

    protected override void OnDestroy() => _standingRotationTween.Kill();

    protected virtual void OnCharacterControllerReachedDestination()
    {
        if (_characterController is not null)
        {
            _standingRotationTween.Kill();
            _standingRotationTween = _characterController.Transform.TweenRotate(_standingRotation, _lookRotationAdjustDuration);
        }
        // Raised as the turn begins, not when it ends, so the queue's delay after arrival runs
        // alongside the turn. Waiting actors raise it too, but the queue listens only to the one
        // being served.
        RaiseDestinationReachedEvent();
    }
}

/// <summary>An actor that follows the queue's path with a path follower.</summary>
public abstract class QueueActorPathBase : QueueActor
{
    internal BezierPathFollower? _bezierPathFollower;
    [RuntimeOnly] private Action? _onReached;

    public BezierPathFollower? PathFollower => _bezierPathFollower;

    /// <summary>
    /// Gives the follower a new target, which also makes it report again; without a follower
    /// nothing happens and no arrival comes.
    /// </summary>
    public virtual void UpdateDistanceOnPath(float distance) => _bezierPathFollower?.SetDesiredDistanceOnPath(distance);

    protected override void OnEnable()
    {
        if (_bezierPathFollower is null) return;
        _onReached ??= OnCharacterControllerReachedDestination;
        _bezierPathFollower.DestinationReached += _onReached;
    }

    protected override void OnDisable()
    {
        if (_bezierPathFollower is not null && _onReached is not null) _bezierPathFollower.DestinationReached -= _onReached;
    }

    protected virtual void OnCharacterControllerReachedDestination() => RaiseDestinationReachedEvent();
}

/// <summary>
/// Steers a direction controller along a path up to a desired distance. Every new target re-arms
/// the arrival report, even one the follower already stands at, so a queue waiting for an actor
/// that need not move still hears it arrive.
/// </summary>
public class BezierPathFollower : Component
{
    internal CharacterControllerDirection? _controller;
    [RuntimeOnly] private float _currentDistanceOnPath;
    [RuntimeOnly] private float _desiredDistanceOnPath;
    /// <summary>
    /// Starts true, so the follower stays idle until it gets its first target.
    /// </summary>
    [RuntimeOnly] private bool _hasReachedDesiredDistance = true;
    [RuntimeOnly] private VertexPath? _path;

    public event Action? DestinationReached;

    public float CurrentDistanceOnPath => _currentDistanceOnPath;
    public float DesiredDistanceOnPath => _desiredDistanceOnPath;
    public bool HasReachedDesiredDistance => _hasReachedDesiredDistance;
    public bool HasPath => _path is not null;

    public void SetPath(VertexPath path)
    {
        _path = path;
        // Starts from the path point nearest to where the object stands; the target and the
        // arrival flag are left alone.
        _currentDistanceOnPath = path.GetClosestDistanceAlongPath(Transform.Position);
    }

    public void SetDesiredDistanceOnPath(float desiredDistance)
    {
        _desiredDistanceOnPath = desiredDistance;
        _hasReachedDesiredDistance = false;
    }

    protected override void Update()
    {
        if (_hasReachedDesiredDistance || _controller is null || _path is null) return;
        // Progress is counted from speed and time, not measured from the object's position: at
        // speed 4 and full intensity, a frame of 0.02 seconds adds 0.08. After an arrival the
        // intensity is 0, so the first update adds nothing and only sets it to 1 below. A target
        // behind the current distance is taken at once: 10 with a target of 7 becomes 7 and counts
        // as reached.
        _currentDistanceOnPath = MathF.Min(_currentDistanceOnPath + Time.DeltaTime * _controller.MoveIntensity * _controller.BaseMoveSpeed, _desiredDistanceOnPath);
        if (_currentDistanceOnPath >= _desiredDistanceOnPath)
        {
            _currentDistanceOnPath = _desiredDistanceOnPath;
            _hasReachedDesiredDistance = true;
            _controller.MoveIntensity = 0f;
            // Raised after the state is settled, so a handler may set a new target here and it is
            // not overwritten.
            DestinationReached?.Invoke();
            return;
        }
        // Steers towards the point the count has reached; height is dropped so that a path above
        // or below the object does not tilt the direction.
        var offset = (_path.GetPointAtDistance(_currentDistanceOnPath) - Transform.Position) with { Y = 0f };
        float length = offset.Length();
        // Dividing by a length of zero would give a direction of NaN, so an object already on the
        // point gets no direction.
        _controller.MoveDirection = length < 0.00001f ? Vector3.Zero : offset / length;
        _controller.MoveIntensity = 1f;
    }
}
