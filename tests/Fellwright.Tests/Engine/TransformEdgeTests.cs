using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class TransformEdgeTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A version taken while nobody had read the pose since the parent last moved must still
    /// change on the parent's next move (the obstacle and body caches rely on it).
    /// </summary>
    [Fact]
    public void VersionChangesOnEveryAncestorMoveEvenIfThePoseWasNeverRead()
    {
        var root = _world.Create("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var seen = new HashSet<int> { leaf.Transform.Version };
        for (int i = 1; i <= 3; i++)
        {
            root.Transform.Position = new Vector3(i, 0, 0);
            Assert.True(seen.Add(leaf.Transform.Version), "root move " + i);
            mid.Transform.LocalRotation = Rot.Euler(0, 10 * i, 0);
            Assert.True(seen.Add(leaf.Transform.Version), "mid turn " + i);
        }
        Assert.Equal(new Vector3(3, 0, 0), leaf.Transform.Position);
    }

    /// <summary>Degrees between where two rotations send forward and up (finer than the quaternion angle, which reads 0 below 0.16).</summary>
    private static float Misfit(Quaternion a, Quaternion b) => MathF.Max(
        Vec.Angle(Vector3.Transform(Vec.Forward, a), Vector3.Transform(Vec.Forward, b)),
        Vec.Angle(Vector3.Transform(Vec.Up, a), Vector3.Transform(Vec.Up, b)));

    [Theory]
    [InlineData(89.8f, 10f, 170f)]
    [InlineData(89.5f, 30f, 40f)]
    [InlineData(-89.8f, 200f, 60f)]
    [InlineData(89.99f, 45f, 90f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 300f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 135f, 275f)]
    public void EulerRoundTripHoldsNearStraightUpAndDown(float x, float y, float z)
    {
        var q = Rot.Euler(x, y, z);
        var euler = q.ToEuler();
        Assert.True(Misfit(q, Rot.Euler(euler)) < 0.01f, "read back as " + euler + ", off by " + Misfit(q, Rot.Euler(euler)));
        Assert.All(new[] { euler.X, euler.Y, euler.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Theory]
    [InlineData(90f, 30f, 90f, 30f)]
    [InlineData(-90f, 300f, 270f, 300f)]
    public void StraightUpOrDownReadsAsPitchAndYawWithNoRoll(float x, float y, float expectedX, float expectedY)
    {
        var euler = Rot.Euler(x, y, 0f).ToEuler();
        Assert.Equal(expectedX, euler.X, 2);
        Assert.Equal(expectedY, euler.Y, 2);
        Assert.Equal(0f, euler.Z);
    }
}
