using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// A rigid body. Dynamic bodies fall, bounce and rest on static and kinematic colliders and go to
/// sleep when they come to rest; kinematic bodies are moved by their transform or
/// <see cref="MovePosition"/> and make their colliders count for triggers. Dynamic bodies do not
/// collide with each other.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private float _maxAngularVelocity = 7f;
    [SerializeField] private RigidbodyConstraints _constraints;

    [RuntimeOnly] internal PhysicsWorld? World;
    [RuntimeOnly] internal int WorldIndex = -1;
    [RuntimeOnly] internal Transform? CachedTransform;
    [RuntimeOnly] internal readonly List<Collider> Colliders = new(1);
    [RuntimeOnly] internal bool Sleeping;
    [RuntimeOnly] internal float SleepTimer;
    [RuntimeOnly] internal Vector3 SleepPosition;
    [RuntimeOnly] internal Quaternion SleepRotation;
    [RuntimeOnly] internal int LastVersion = int.MinValue;
    [RuntimeOnly] internal Vector3 RestPosition;
    [RuntimeOnly] internal Quaternion RestRotation;
    [RuntimeOnly] internal Vector3 ForceAccum, TorqueAccum;
    [RuntimeOnly] internal bool HasMoveTarget, HasRotateTarget;
    [RuntimeOnly] internal Vector3 MoveTarget;
    [RuntimeOnly] internal Quaternion RotateTarget;
    [RuntimeOnly] internal bool MassDirty = true;
    [RuntimeOnly] internal Vector3 InvInertiaLocal;
    [RuntimeOnly] internal Vector3 LocalCenterOfMass;
    [RuntimeOnly] internal Vector3 ComOffset;
    [RuntimeOnly] internal float MinExtent;
    // Where this kinematic body's colliders moved during the current transform sync: one wake query for all of them.
    [RuntimeOnly] internal bool WakePending;
    [RuntimeOnly] internal Vector3 WakeMin, WakeMax;
    // Where the world keeps the contact forces of this body's last substep that touched (the
    // solver starts from them), and how many there are.
    [RuntimeOnly] internal int WarmSlot = -1;
    [RuntimeOnly] internal int WarmCount;
    [RuntimeOnly] internal readonly List<BodyContact> Contacts = new(0);
    [RuntimeOnly] internal readonly List<BodyContact> ContactsNext = new(0);

    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-7f, value);
            MassDirty = true;
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            World?.OnKinematicChanged(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (value) WakeUp();
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    /// <summary>Spin is capped at this many radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0f, value);
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set => _constraints = value;
    }

    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    internal ref Vector3 VelocityRef => ref _velocity;
    internal ref Vector3 AngularVelocityRef => ref _angularVelocity;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.EnsureMass(this);
            return Transform.TransformPoint(LocalCenterOfMass);
        }
    }

    public bool IsSleeping => Sleeping;

    /// <summary>
    /// Called when the physics moves the body, once until <see cref="ClearMotionMark"/>: an owner of
    /// thousands of bodies learns which moved without reading every one.
    /// </summary>
    [RuntimeOnly] public Action? Moved;

    [RuntimeOnly] private bool _motionMarked;

    public bool MotionMarked => _motionMarked;

    public void ClearMotionMark() => _motionMarked = false;

    internal void MarkMotion()
    {
        if (_motionMarked || Moved is null) return;
        _motionMarked = true;
        Moved();
    }

    public void Sleep()
    {
        Sleeping = true;
        SleepTimer = 0f;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        ForceAccum = TorqueAccum = Vector3.Zero;
    }

    public void WakeUp()
    {
        Sleeping = false;
        SleepTimer = 0f;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAccum += force; break;
            case ForceMode.Acceleration: ForceAccum += force * _mass; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            default: _velocity += force; break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Torque about the world axes through the centre of mass.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force:
                TorqueAccum += torque;
                break;
            case ForceMode.Acceleration:
                // an angular acceleration regardless of inertia
                _angularVelocity += torque * Time.FixedDeltaTime;
                break;
            case ForceMode.Impulse:
                _angularVelocity += ApplyInvInertia(torque);
                break;
            default:
                _angularVelocity += torque;
                break;
        }
        ClampSpin();
        WakeUp();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A force applied at a world point: pushes and spins.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Moves the body at the next physics step (kinematic bodies report the implied velocity).</summary>
    public void MovePosition(Vector3 position)
    {
        MoveTarget = position;
        HasMoveTarget = true;
        World?.RequestMove(this);
        WakeUp();
    }

    public void MoveRotation(Quaternion rotation)
    {
        RotateTarget = Quaternion.Normalize(rotation);
        HasRotateTarget = true;
        World?.RequestMove(this);
        WakeUp();
    }

    internal Vector3 ApplyInvInertia(Vector3 worldVector)
    {
        World?.EnsureMass(this);
        if (World is null) return worldVector / _mass;
        var rot = (CachedTransform ?? Transform).Rotation;
        var local = Vector3.Transform(worldVector, Quaternion.Conjugate(rot)) * InvInertiaLocal;
        return Vector3.Transform(local, rot);
    }

    internal void ClampSpin()
    {
        float sq = _angularVelocity.LengthSquared();
        if (sq > _maxAngularVelocity * _maxAngularVelocity) _angularVelocity *= _maxAngularVelocity / MathF.Sqrt(sq);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnEnable()
    {
        CachedTransform = Transform;
        PhysicsWorld.Require().Register(this);
    }

    protected override void OnDisable() => World?.Unregister(this);
}

/// <summary>One touching pair of a dynamic body, for collision enter and exit.</summary>
internal struct BodyContact
{
    public Collider Own;
    public Collider Other;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 RelativeVelocity;
}

/// <summary>What one contact pushed with during a body's last substep, so the next starts from it.</summary>
internal struct WarmContact
{
    public Collider Own, Other;
    public int Feature;
    // per second: a substep of another length takes its share
    public float Normal;
    public Vector3 Friction;
}
