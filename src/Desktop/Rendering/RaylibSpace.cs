using System.Numerics;

namespace Fellwright.Desktop.Rendering;

/// <summary>
/// Our world is left-handed (+Z forward) and Raylib's is right-handed (-Z forward), so every
/// position, direction and pose is mirrored across the XY plane on the way in. Mirroring both the
/// world and each mesh keeps triangle winding, so back-face culling still works. Matrices here use
/// System.Numerics' row-vector convention; <see cref="ToNative"/> makes the layout Raylib reads.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>The mirror of a rotation: the same turn seen in the mirrored world.</summary>
    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>S·M·S with S = diag(1, 1, -1, 1): a transform of our world as it acts in Raylib's.</summary>
    public static Matrix4x4 Transform(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -m.M13;
        r.M23 = -m.M23;
        r.M43 = -m.M43;
        r.M31 = -m.M31;
        r.M32 = -m.M32;
        r.M34 = -m.M34;
        return r;
    }

    /// <summary>Raylib's matrices are column-vector matrices laid out as System.Numerics' transpose.</summary>
    public static Matrix4x4 ToNative(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>The view matrix (row-vector, right-handed) of a camera pose of our world.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = Point(position);
        var forward = Direction(Vector3.Transform(new Vector3(0f, 0f, 1f), rotation));
        var up = Direction(Vector3.Transform(Vector3.UnitY, rotation));
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>An OpenGL perspective (depth to -1..1), row-vector form. Field of view is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>An OpenGL orthographic projection of the given half height, row-vector form.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float halfWidth = halfHeight * aspect;
        return new Matrix4x4(
            1f / halfWidth, 0f, 0f, 0f,
            0f, 1f / halfHeight, 0f, 0f,
            0f, 0f, -2f / (far - near), 0f,
            0f, 0f, -(far + near) / (far - near), 1f);
    }

    /// <summary>
    /// Flattens geometry onto the plane y = height along a light direction (planar shadows), in our
    /// world's coordinates. The light must point downwards.
    /// </summary>
    public static Matrix4x4 ShadowProjection(Vector3 lightDirection, float height)
    {
        var l = lightDirection;
        if (l.Y > -0.05f) l = Vector3.Normalize(new Vector3(l.X, -0.05f, l.Z)); // a grazing sun would smear shadows to infinity
        float kx = -l.X / l.Y, kz = -l.Z / l.Y;
        return new Matrix4x4(
            1f, 0f, 0f, 0f,
            kx, 0f, kz, 0f,
            0f, 0f, 1f, 0f,
            -height * kx, height, -height * kz, 1f);
    }
}
