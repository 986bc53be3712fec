using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it stops at static colliders and slides along
/// them, and knows whether it stands on something. It counts as a collider for triggers and,
/// while it touches other colliders, reports collision enter and exit to both objects.
/// Colliders on its own object and below it are ignored.
/// </summary>
public sealed class CharacterController : Collider
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private float _skinWidth = 0.08f;
    [SerializeField] private float _slopeLimit = 45f;
    [SerializeField] private float _stepOffset = 0.3f;
    [SerializeField] private float _minMoveDistance = 0.001f;

    [RuntimeOnly] private Vector3 _velocity;
    [RuntimeOnly] private bool _isGrounded;
    [RuntimeOnly] private CollisionFlags _collisionFlags;
    [RuntimeOnly] private float _fallSpeed;
    [RuntimeOnly] internal readonly List<BodyContact> Contacts = new(0);
    [RuntimeOnly] internal readonly List<BodyContact> ContactsNext = new(0);

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>Full height including both caps.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>How close a surface must be to count as touched (and, below, as ground).</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set => _skinWidth = MathF.Max(0.001f, value);
    }

    public float SlopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = Math.Clamp(value, 0f, 180f);
    }

    /// <summary>Kept for the callers that set it; the capsule's round bottom climbs small steps by itself.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set => _stepOffset = MathF.Max(0f, value);
    }

    /// <summary>Shorter moves than this are ignored.</summary>
    public float MinMoveDistance
    {
        get => _minMoveDistance;
        set => _minMoveDistance = MathF.Max(0f, value);
    }

    /// <summary>Never a trigger.</summary>
    public override bool IsTrigger
    {
        get => false;
        set { }
    }

    /// <summary>Whether the last move ended on ground (touching from below within the skin).</summary>
    public bool IsGrounded => _isGrounded;

    /// <summary>Which sides hit something during the last move.</summary>
    public CollisionFlags CollisionFlags => _collisionFlags;

    /// <summary>The velocity of the last move (its displacement over the frame time).</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Moves by a displacement, stopping at and sliding along colliders; returns the sides hit.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (World is null || !float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return CollisionFlags.None;
        return World.MoveController(this, motion);
    }

    /// <summary>Moves at a ground speed (its vertical part ignored) with gravity; returns whether grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (World is null) return false;
        float dt = Time.DeltaTime;
        _fallSpeed = _isGrounded ? Physics.Gravity.Y * dt : _fallSpeed + Physics.Gravity.Y * dt;
        Move(new Vector3(speed.X * dt, _fallSpeed * dt, speed.Z * dt));
        if (_isGrounded) _fallSpeed = 0f;
        return _isGrounded;
    }

    internal void SetMotionResult(Vector3 velocity, bool grounded, CollisionFlags flags)
    {
        _velocity = velocity;
        _isGrounded = grounded;
        _collisionFlags = flags;
    }

    internal void ResetMotionState()
    {
        _velocity = Vector3.Zero;
        _isGrounded = false;
        _collisionFlags = CollisionFlags.None;
        _fallSpeed = 0f;
    }

    internal override WorldShape ComputeShape(Transform t)
    {
        var scale = Vector3.Abs(t.LossyScale);
        float r = _radius * MathF.Max(scale.X, scale.Z);
        float half = MathF.Max(0f, _height * 0.5f * scale.Y - r);
        var c = t.TransformPoint(Center);
        var w = new Vector3(0f, half, 0f);
        return WorldShape.Capsule(c - w, c + w, r);
    }
}
