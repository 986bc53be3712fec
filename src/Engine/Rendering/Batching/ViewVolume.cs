using System.Numerics;

namespace Fellwright.Engine;

/// <summary>What a camera sees, for culling: a sphere around each box is tested against the view's planes.</summary>
public readonly struct ViewVolume
{
    private readonly Vector3 _position;
    private readonly Quaternion _inverseRotation;
    private readonly float _tanX, _tanY, _slopeX, _slopeY, _near, _far;
    private readonly bool _orthographic;

    /// <param name="halfHeight">For a perspective view, the tangent of half the vertical field of view; for an orthographic one, the half height.</param>
    public ViewVolume(Vector3 position, Quaternion rotation, bool orthographic, float halfHeight, float aspect, float near, float far)
    {
        _position = position;
        _inverseRotation = Quaternion.Conjugate(rotation);
        _orthographic = orthographic;
        _tanY = halfHeight;
        _tanX = halfHeight * aspect;
        _slopeX = MathF.Sqrt(1f + _tanX * _tanX);
        _slopeY = MathF.Sqrt(1f + _tanY * _tanY);
        _near = near;
        _far = far;
    }

    /// <summary>The volume a camera sees through a viewport of the given aspect.</summary>
    public static ViewVolume For(Camera camera, float aspect)
    {
        var t = camera.Transform;
        float near = camera.NearClipPlane, far = MathF.Max(camera.FarClipPlane, near + 0.01f);
        float half = camera.Orthographic ? camera.OrthographicSize : MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return new ViewVolume(t.Position, t.Rotation, camera.Orthographic, half, aspect, near, far);
    }

    public Vector3 Position => _position;

    /// <summary>
    /// How many pixels a sphere's radius spans on a view <paramref name="viewHeightPixels"/> high;
    /// infinity for one that reaches the camera's plane.
    /// </summary>
    public float PixelRadius(Vector3 centre, float radius, float viewHeightPixels)
    {
        if (_orthographic) return radius * viewHeightPixels / (2f * _tanY);
        float depth = Vector3.Transform(centre - _position, _inverseRotation).Z - radius;
        return depth <= _near ? float.PositiveInfinity : radius * viewHeightPixels / (2f * _tanY * depth);
    }

    public bool Intersects(in Bounds bounds)
    {
        var local = Vector3.Transform(bounds.Center - _position, _inverseRotation);
        float radius = bounds.Extents.Length();
        if (local.Z + radius < _near || local.Z - radius > _far) return false;
        if (_orthographic) return MathF.Abs(local.X) <= _tanX + radius && MathF.Abs(local.Y) <= _tanY + radius;
        // A sphere is outside a side plane when its centre is farther out than its radius (scaled by the plane's slope).
        return MathF.Abs(local.X) - radius * _slopeX <= local.Z * _tanX
            && MathF.Abs(local.Y) - radius * _slopeY <= local.Z * _tanY;
    }
}
