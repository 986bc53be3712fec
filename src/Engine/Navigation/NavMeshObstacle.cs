using System.Numerics;

namespace Fellwright.Engine;

public enum NavMeshObstacleShape
{
    Capsule,
    Box,
}

/// <summary>
/// Something agents walk around: its footprint on the ground plane (a circle for a capsule, an
/// oriented rectangle for a box, turned by the object's yaw and scaled) blocks paths.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    [SerializeField] private NavMeshObstacleShape _shape = NavMeshObstacleShape.Box;
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private bool _carving;

    [RuntimeOnly] internal NavigationSystem? System;
    [RuntimeOnly] internal int SeenVersion = int.MinValue;
    [RuntimeOnly] internal int ParamVersion;
    [RuntimeOnly] internal int SeenParamVersion = -1;

    public NavMeshObstacleShape Shape
    {
        get => _shape;
        set
        {
            _shape = value;
            ParamVersion++;
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ParamVersion++;
        }
    }

    /// <summary>Box size (x and z matter on the ground plane).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            ParamVersion++;
        }
    }

    /// <summary>Capsule radius.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            ParamVersion++;
        }
    }

    public float Height
    {
        get => _height;
        set => _height = MathF.Max(0f, value);
    }

    /// <summary>Kept for the callers that set it: every obstacle here cuts paths.</summary>
    public bool Carving
    {
        get => _carving;
        set => _carving = value;
    }

    internal NavFootprint Footprint()
    {
        var t = Transform;
        var c = t.TransformPoint(_center);
        var scale = Vector3.Abs(t.LossyScale);
        var fwd = t.Forward;
        var flat = new Vector2(fwd.X, fwd.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector2.Normalize(flat) : Vector2.UnitY;
        if (_shape == NavMeshObstacleShape.Capsule)
            return NavFootprint.Circle(new Vector2(c.X, c.Z), _radius * MathF.Max(scale.X, scale.Z));
        // local z on the ground is the flattened forward, local x is at right angles to it
        return NavFootprint.Rect(new Vector2(c.X, c.Z), new Vector2(flat.Y, -flat.X), flat, new Vector2(_size.X * scale.X, _size.Z * scale.Z) * 0.5f);
    }

    protected override void OnEnable() => EngineHost.System<NavigationSystem>().Register(this);

    protected override void OnDisable() => System?.Unregister(this);
}
