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
}
