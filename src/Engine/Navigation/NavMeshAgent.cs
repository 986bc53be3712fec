using System.Numerics;

namespace Fellwright.Engine;

public enum NavMeshPathStatus
{
    PathComplete,
    PathPartial,
    PathInvalid,
}

/// <summary>
/// Walks its object to a destination on the ground plane (its height is kept), around
/// <see cref="NavMeshObstacle"/>s. A destination set during a frame is planned after the
/// components' Update of that frame, so <see cref="PathPending"/> is true until then. Agents do
/// not avoid one another.
/// </summary>
public sealed class NavMeshAgent : Component
{
    [SerializeField] private float _speed = 3.5f;
    [SerializeField] private float _angularSpeed = 120f;
    [SerializeField] private float _acceleration = 8f;
    [SerializeField] private float _stoppingDistance;
    [SerializeField] private bool _autoBraking = true;
    [SerializeField] private bool _updatePosition = true;
    [SerializeField] private bool _updateRotation = true;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;

    [RuntimeOnly] internal NavigationSystem? System;
    [RuntimeOnly] private readonly List<Vector2> _path = new();
    [RuntimeOnly] private readonly List<Vector3> _corners = new();
    [RuntimeOnly] private int _nextCorner;
    [RuntimeOnly] private bool _hasPath;
    [RuntimeOnly] private bool _pathPending;
    [RuntimeOnly] private bool _isStopped;
    [RuntimeOnly] private Vector3 _destination;
    [RuntimeOnly] private Vector3 _velocity;
    [RuntimeOnly] private float _currentSpeed;
    [RuntimeOnly] private int _planVersion;
    [RuntimeOnly] private NavMeshPathStatus _status = NavMeshPathStatus.PathInvalid;

    /// <summary>Top speed in units per second.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = MathF.Max(0f, value);
    }

    /// <summary>Turn rate in degrees per second when <see cref="UpdateRotation"/> is on.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = MathF.Max(0f, value);
    }

    /// <summary>Units per second squared, for speeding up and braking.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = MathF.Max(0f, value);
    }

    /// <summary>The agent stops this far from the end of its path.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = MathF.Max(0f, value);
    }

    /// <summary>Slow down so as to stop at the end of the path instead of overshooting it.</summary>
    public bool AutoBraking
    {
        get => _autoBraking;
        set => _autoBraking = value;
    }

    public bool UpdatePosition
    {
        get => _updatePosition;
        set => _updatePosition = value;
    }

    /// <summary>Whether the agent turns its object towards where it walks.</summary>
    public bool UpdateRotation
    {
        get => _updateRotation;
        set => _updateRotation = value;
    }

    /// <summary>How far the agent keeps from obstacles.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(0f, value);
    }

    public float Height
    {
        get => _height;
        set => _height = MathF.Max(0f, value);
    }

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool PathPending => _pathPending;

    public bool HasPath => _hasPath;

    public NavMeshPathStatus PathStatus => _status;

    public bool IsStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value)
            {
                _velocity = Vector3.Zero;
                _currentSpeed = 0f;
            }
        }
    }

    /// <summary>The current velocity (zero once stopped or arrived).</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Where the agent would like to go at top speed.</summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            if (!_hasPath || _isStopped || _nextCorner >= _corners.Count) return Vector3.Zero;
            var d = _corners[_nextCorner] - Transform.Position;
            d.Y = 0f;
            return d.Normalized() * _speed;
        }
    }

    /// <summary>The corner the agent is walking to.</summary>
    public Vector3 SteeringTarget => _hasPath && _nextCorner < _corners.Count ? _corners[_nextCorner] : Transform.Position;

    /// <summary>The path's corners, from where it was planned to its end.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>
    /// Distance left along the path (ground plane). While the path is pending it is the straight
    /// distance to the destination; with no path it is 0.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            var p = Transform.Position;
            if (_pathPending) return Flat(_destination - p);
            if (!_hasPath) return 0f;
            float d = 0f;
            var from = p;
            for (int i = _nextCorner; i < _corners.Count; i++)
            {
                d += Flat(_corners[i] - from);
                from = _corners[i];
            }
            return d;
        }
    }

    /// <summary>Asks for a path to a point; it is planned later this frame. False when the agent is not active.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (System is null || !IsActiveAndEnabled)
        {
            Log.Warning("SetDestination can only be called on an active agent (" + SceneObject.Name + ")", this);
            return false;
        }
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        _destination = target;
        _pathPending = true;
        return true;
    }

    public void Stop() => IsStopped = true;

    public void Resume() => IsStopped = false;

    /// <summary>Forgets the path; the agent stands still.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _pathPending = false;
        _path.Clear();
        _corners.Clear();
        _nextCorner = 0;
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
        _status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Moves the agent to a point at once and forgets its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position;
        return true;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    internal void Tick(float dt)
    {
        var t = Transform;
        var pos = t.Position;
        if (_pathPending && _hasPath && _planVersion == System!.ObstacleVersion && _status == NavMeshPathStatus.PathComplete && Retarget(pos, _destination))
        {
            _pathPending = false;
        }
        else if (_pathPending || (_hasPath && _planVersion != System!.ObstacleVersion && !Arrived(pos)))
        {
            Plan(pos, _destination);
        }
        if (!_hasPath || _isStopped || dt <= 0f)
        {
            _velocity = Vector3.Zero;
            _currentSpeed = 0f;
            return;
        }

        float remaining = RemainingDistance;
        if (remaining <= _stoppingDistance)
        {
            _velocity = Vector3.Zero;
            _currentSpeed = 0f;
            return;
        }

        float target = _speed;
        if (_autoBraking && _acceleration > 0f) target = MathF.Min(target, MathF.Sqrt(2f * _acceleration * (remaining - _stoppingDistance)));
        _currentSpeed = _acceleration > 0f ? Mathf.MoveTowards(_currentSpeed, target, _acceleration * dt) : target;
        // never stall just short of the stop
        if (_currentSpeed < 0.05f && target > 0f) _currentSpeed = MathF.Min(target, 0.05f);

        // Walk along the corners, turning at each one, never past the end.
        // A hair past the stopping distance, so the agent ends inside it despite rounding and
        // callers that wait for remaining <= stopping see it arrive.
        float budget = MathF.Min(_currentSpeed * dt, MathF.Min(remaining, remaining - _stoppingDistance + 1e-3f));
        var walked = pos;
        Vector3 direction = Vector3.Zero;
        while (budget > 1e-6f && _nextCorner < _corners.Count)
        {
            var corner = _corners[_nextCorner];
            var to = new Vector3(corner.X - walked.X, 0f, corner.Z - walked.Z);
            float len = to.Length();
            if (len < 1e-5f)
            {
                _nextCorner++;
                continue;
            }
            direction = to / len;
            if (budget < len)
            {
                walked += direction * budget;
                budget = 0f;
                break;
            }
            walked += to;
            budget -= len;
            _nextCorner++;
        }
        walked.Y = pos.Y;
        _velocity = direction * _currentSpeed;
        if (RemainingAfter(walked) <= _stoppingDistance + 1e-4f)
        {
            _velocity = Vector3.Zero;
            _currentSpeed = 0f;
        }
        if (_updatePosition) t.Position = walked;
        if (_updateRotation && direction != Vector3.Zero && _angularSpeed > 0f)
            t.Rotation = Rot.RotateTowards(t.Rotation, Rot.LookRotation(direction), _angularSpeed * dt);
    }

    private float RemainingAfter(Vector3 p)
    {
        float d = 0f;
        var from = p;
        for (int i = _nextCorner; i < _corners.Count; i++)
        {
            d += Flat(_corners[i] - from);
            from = _corners[i];
        }
        return d;
    }

    /// <summary>
    /// A follower sets a new destination every frame, usually close to the last one: when the
    /// last leg can simply swing over to it, the path is kept and only its end moves.
    /// </summary>
    private bool Retarget(Vector3 pos, Vector3 destination)
    {
        int last = _corners.Count - 1;
        if (last < 1) return false;
        var anchor = _nextCorner >= last ? pos : _corners[last - 1];
        if (!System!.Planner.Clear(new Vector2(anchor.X, anchor.Z), new Vector2(destination.X, destination.Z), _radius)) return false;
        _corners[last] = new Vector3(destination.X, pos.Y, destination.Z);
        if (_nextCorner > last) _nextCorner = last;
        return true;
    }

    private bool Arrived(Vector3 pos) => _velocity == Vector3.Zero && RemainingAfter(pos) <= _stoppingDistance;

    private void Plan(Vector3 from, Vector3 to)
    {
        var system = System!;
        _pathPending = false;
        _planVersion = system.ObstacleVersion;
        bool found = system.Planner.FindPath(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), _radius, _path, out bool partial);
        _corners.Clear();
        if (!found)
        {
            _hasPath = false;
            _status = NavMeshPathStatus.PathInvalid;
            _velocity = Vector3.Zero;
            _currentSpeed = 0f;
            return;
        }
        foreach (var p in _path) _corners.Add(new Vector3(p.X, from.Y, p.Y));
        _nextCorner = _corners.Count > 1 ? 1 : 0;
        _hasPath = true;
        _status = partial ? NavMeshPathStatus.PathPartial : NavMeshPathStatus.PathComplete;
    }

    protected override void OnEnable() => EngineHost.System<NavigationSystem>().Register(this);

    protected override void OnDisable()
    {
        System?.Unregister(this);
        ResetPath();
    }
}
