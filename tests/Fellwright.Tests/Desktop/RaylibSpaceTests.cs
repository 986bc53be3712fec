/*
 * Holds RaylibSpace to the engine's own maths by computing the same point along both routes and
 * comparing the results within a small tolerance. The pose tests compare mirroring after a
 * transform with transforming after a mirror, and the camera test compares projected points with
 * Camera.WorldToViewportPoint. The rest pin the native matrix layout, the depth range and the
 * flattened shadow. Only the camera test uses the shared TestWorld; the others are pure
 * arithmetic.
 */
using System.Numerics;
using Fellwright.Desktop.Rendering;
using Fellwright.Engine;

namespace Fellwright.Tests.Desktop;

/// <summary>
/// The left-to-right-handed hand-over: what Raylib is given must put every point on the same
/// pixel the engine's own camera maths says, or the picture is mirrored or clicks miss.
/// </summary>
public sealed class RaylibSpaceTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// System.Numerics multiplies row vectors, so in a product of matrices the leftmost acts first:
    /// scale, then rotation, then translation in the poses below.
    /// </summary>
    private static Vector3 Row(Vector3 p, Matrix4x4 m) => Vector3.Transform(p, m);

    /// <summary>
    /// Compares the distance between the points, not each component, so the tolerance is one radius
    /// around the expected point.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b, float eps = 1e-3f) => (a - b).Length() < eps;

    public static TheoryData<float, float, float> Rotations => new()
    {
        { 0f, 0f, 0f }, { 0f, 90f, 0f }, { 30f, -70f, 15f }, { -45f, 200f, 80f },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void MirroredPosesActOnMirroredPoints(float x, float y, float z)
    {
        var q = Rot.Euler(x, y, z);
        var world = Matrix4x4.CreateScale(1f, 2f, 0.5f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(3f, -1f, 7f);
        var p = new Vector3(0.3f, -2f, 1.5f);
        // Moving a point and then mirroring it must equal mirroring it first and then applying the
        // mirrored matrix. The uneven scale and the rotations about several axes would expose a
        // sign flipped in only some matrix cells.
        Assert.True(Near(RaylibSpace.Point(Row(p, world)), Row(RaylibSpace.Point(p), RaylibSpace.Transform(world))));
        Assert.True(Near(RaylibSpace.Direction(Vector3.Transform(p, q)), Vector3.Transform(RaylibSpace.Direction(p), RaylibSpace.Rotation(q))));
        // Mirroring world and mesh together keeps handedness: culling still keeps the outside faces.
        Assert.Equal(MathF.Sign(world.GetDeterminant()), MathF.Sign(RaylibSpace.Transform(world).GetDeterminant()));
    }

    [Fact]
    public void NativeLayoutPutsTheTranslationWhereRaylibReadsIt()
    {
        var native = RaylibSpace.ToNative(RaylibSpace.Transform(Matrix4x4.CreateTranslation(1f, 2f, 3f)));
        // System.Numerics keeps translation in M41 to M43, while the native layout wants it in
        // M14, M24 and M34, so the matrix is transposed on the way. Mirroring turns z from 3 to -3
        // and leaves x and y alone.
        Assert.Equal((1f, 2f, -3f), (native.M14, native.M24, native.M34));
        Assert.Equal(0f, native.M41);
    }

    public static TheoryData<float, float, float, bool> CameraPoses => new()
    {
        { 0f, 0f, 0f, false }, { 40f, 30f, 0f, false }, { 65f, -120f, 5f, false }, { 25f, 180f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(CameraPoses))]
    public void RaylibsViewAndProjectionLandPointsWhereTheEngineCameraSays(float pitch, float yaw, float roll, bool orthographic)
    {
        Screen.SetSize(540, 960);
        var camera = _world.Create<Camera>("cam");
        camera.FieldOfView = 50f;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 6f;
        camera.Transform.Position = new Vector3(2f, 14f, -12f);
        camera.Transform.Rotation = Rot.Euler(pitch, yaw, roll);
        var view = RaylibSpace.View(camera.Transform.Position, camera.Transform.Rotation);
        var projection = orthographic
            ? RaylibSpace.Orthographic(camera.OrthographicSize, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane)
            : RaylibSpace.Perspective(camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);
        var t = camera.Transform;
        foreach (var offset in new[] { new Vector3(0f, 0f, 10f), new Vector3(3f, 1f, 12f), new Vector3(-2f, -4f, 20f) })
        {
            // Offsets run along the camera's own axes, so the points lie 10 to 20 units ahead of
            // it in every pose.
            var point = t.Position + t.Right * offset.X + t.Up * offset.Y + t.Forward * offset.Z;
            var clip = Vector4.Transform(new Vector4(RaylibSpace.Point(point), 1f), view * projection);
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            var expected = camera.WorldToViewportPoint(point);
            // Viewport coordinates run from 0 to 1 and clip coordinates from -1 to 1, so the
            // screen centre, 0.5, becomes 0.5 * 2 - 1 = 0.
            Assert.Equal(expected.X * 2f - 1f, ndc.X, 3);
            Assert.Equal(expected.Y * 2f - 1f, ndc.Y, 3);
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
    }

    [Fact]
    public void DepthSpansTheClipRangeFromNearToFar()
    {
        var p = RaylibSpace.Perspective(60f, 0.5625f, 0.3f, 100f);
        // The mirrored view looks down negative z, so a point on the 0.3 near plane is at z =
        // -0.3.
        var near = Vector4.Transform(new Vector4(0f, 0f, -0.3f, 1f), p);
        var far = Vector4.Transform(new Vector4(0f, 0f, -100f, 1f), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void ShadowsFallAlongTheSunOntoTheGround()
    {
        var sun = Vector3.Normalize(new Vector3(1f, -1f, 0.5f));
        var flatten = RaylibSpace.ShadowProjection(sun, 0.02f);
        var top = new Vector3(0f, 4f, 0f);
        var shadow = Row(top, flatten);
        Assert.Equal(0.02f, shadow.Y, 5);
        var travelled = shadow - top;
        // The sun normalises to (2/3, -2/3, 1/3). From height 4 to 0.02 the point drops 3.98, so
        // it also moves 3.98 in x and 1.99 in z.
        Assert.True(Near(Vector3.Normalize(travelled), sun));
        Assert.True(Near(new Vector3(5f, 0.02f, -3f), Row(new Vector3(5f, 0.02f, -3f), flatten)));
        // A sun at the horizon is kept just above it, so a shadow stays finite.
        var grazing = Row(top, RaylibSpace.ShadowProjection(new Vector3(1f, 0f, 0f), 0f));
        // A level sun has no downward part to divide by. Staying under 100 from a height of 4
        // means the ray drops at least 0.04 for each unit it travels in x.
        Assert.True(float.IsFinite(grazing.X) && grazing.X < 100f);
    }
}
