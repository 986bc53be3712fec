using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// Base of every collider. An enabled collider on an active object is in the physics world:
/// queries find it, triggers see it and dynamic bodies rest on it. Its world shape follows the
/// transform (scale applied) and is recomputed only when the transform's version changes.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private bool _isTrigger;
    [SerializeField] private float _friction = 0.6f;
    [SerializeField] private float _bounciness;

    // ----- world bookkeeping, never copied by Instantiate -----
    [RuntimeOnly] internal PhysicsWorld? World;
    [RuntimeOnly] internal int Id;
    [RuntimeOnly] internal int WorldIndex = -1;
    [RuntimeOnly] internal int TriggerIndex = -1;
    [RuntimeOnly] internal Transform? CachedTransform;
    [RuntimeOnly] internal SceneObject? CachedObject;
    [RuntimeOnly] internal Rigidbody? Body;
    [RuntimeOnly] internal Transform? AttachedParent;
    [RuntimeOnly] internal WorldShape Shape;
    [RuntimeOnly] internal int ShapeTransformVersion = int.MinValue;
    [RuntimeOnly] internal int ShapeParamVersion = -1;
    [RuntimeOnly] internal int ParamVersion;
    [RuntimeOnly] internal int GridTransformVersion = int.MinValue;
    [RuntimeOnly] internal int GridParamVersion = -1;
    [RuntimeOnly] internal GridEntry MainEntry, SolidEntry;
    [RuntimeOnly] internal int PairCount;
    [RuntimeOnly] internal int BodyContactCount;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports enters and exits and never blocks anything.</summary>
    public virtual bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Coulomb friction against dynamic bodies (the two sides are averaged).</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = MathF.Max(0f, value);
    }

    /// <summary>Restitution against dynamic bodies, 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The rigid body on this object or the nearest ancestor carrying one, while this collider is in the world.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>Whether the collider is currently in the physics world.</summary>
    public bool IsRegistered => World is not null;

    /// <summary>The world-space box around the shape (computed from the transform also while disabled).</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureShape();
            return Shape.Bounds;
        }
    }

    /// <summary>The point of the shape nearest to a position; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        EnsureShape();
        return ShapeMath.ClosestPoint(Shape, position);
    }

    /// <summary>The point of the world box nearest to a position.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>A ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        EnsureShape();
        hit = default;
        if (!ShapeMath.Raycast(Shape, ray.Origin, ray.Direction, maxDistance, out float t, out var normal)) return false;
        hit = new RaycastHit(ray.Origin + ray.Direction * t, normal, t, this);
        return true;
    }

    internal abstract WorldShape ComputeShape(Transform t);

    /// <summary>A shape parameter changed: the world sees the new shape at once.</summary>
    private protected void ShapeChanged()
    {
        ParamVersion++;
        World?.ShapeParametersChanged(this);
    }

    internal void EnsureShape()
    {
        var t = CachedTransform ?? Transform;
        int v = t.Version;
        if (v == ShapeTransformVersion && ParamVersion == ShapeParamVersion) return;
        Shape = ComputeShape(t);
        ShapeTransformVersion = v;
        ShapeParamVersion = ParamVersion;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    protected sealed override void OnEnable()
    {
        CachedTransform = Transform;
        CachedObject = SceneObject;
        PhysicsWorld.Require().Register(this);
    }

    protected sealed override void OnDisable() => World?.Unregister(this);
}

/// <summary>A sphere around <see cref="Collider.Center"/>; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape(Transform t) =>
        WorldShape.Sphere(t.TransformPoint(Center), _radius * MaxAbs(t.LossyScale));
}

/// <summary>An oriented box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape(Transform t) =>
        WorldShape.Box(t.TransformPoint(Center), t.Rotation, _size * 0.5f * Vector3.Abs(t.LossyScale));
}

/// <summary>A capsule along a local axis (0 = X, 1 = Y, 2 = Z); the height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape(Transform t)
    {
        var scale = Vector3.Abs(t.LossyScale);
        float axisScale, radialScale;
        Vector3 axis;
        switch (_direction)
        {
            case 0:
                axisScale = scale.X;
                radialScale = MathF.Max(scale.Y, scale.Z);
                axis = Vector3.UnitX;
                break;
            case 2:
                axisScale = scale.Z;
                radialScale = MathF.Max(scale.X, scale.Y);
                axis = Vector3.UnitZ;
                break;
            default:
                axisScale = scale.Y;
                radialScale = MathF.Max(scale.X, scale.Z);
                axis = Vector3.UnitY;
                break;
        }
        float r = _radius * radialScale;
        float half = MathF.Max(0f, _height * 0.5f * axisScale - r);
        var c = t.TransformPoint(Center);
        var w = Vector3.Transform(axis, t.Rotation) * half;
        return WorldShape.Capsule(c - w, c + w, r);
    }
}

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }

    /// <summary>This object's own collider.</summary>
    public Collider OtherCollider { get; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The other side's rigid body, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Where the contact began (world space).</summary>
    public Vector3 Point { get; internal init; }

    /// <summary>The contact normal, pointing from the other collider towards this object.</summary>
    public Vector3 Normal { get; internal init; }

    /// <summary>Velocity of this object relative to the other at the start of the contact.</summary>
    public Vector3 RelativeVelocity { get; internal init; }
}
