/*
 * Pins down the rotation convention and the arithmetic of parent and child poses. Near compares
 * points by distance, as the results carry rounding error, and the tests build their transforms in
 * a fresh world with values whose outcome can be worked out by hand.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class TransformTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Forward is +Z, as the half turn to (0, 0, -1) shows. A positive yaw turns it towards +X and
    /// a negative pitch lifts it towards +Y.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]   // pitch up
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerRotatesForwardTheEnginesWay(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vec.Forward, Rot.Euler(x, y, z)));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 0, 300)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = Rot.Euler(x, y, z);
        // Compares the rotations and not the angles, since different Euler triples can describe
        // the same rotation.
        var back = Rot.Euler(q.ToEuler());
        Assert.True(Rot.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void ChildFollowsParentAndSetParentKeepsWorldPose()
    {
        var parent = _world.Create("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = Rot.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("c");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The child's one unit along Z is doubled by the parent's scale and turned onto X by the
        // yaw of 90, so 5 + 2 = 7.
        Near(new Vector3(7, 0, 0), child.Transform.Position);

        var other = _world.Create("o");
        child.Transform.SetParent(other.Transform, worldPositionStays: true);
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        // The new parent is unscaled, so the child must take the old parent's factor of 2 into its
        // own scale to keep its size.
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Now the local pose stays and the world pose changes. With "o" at the origin the local
        // position is (7, 0, 0), which the parent doubles and turns to (0, 0, -14), giving (5, 0,
        // -14).
        Near(new Vector3(5, 0, 0) + Vector3.Transform(child.Transform.LocalPosition * 2, parent.Transform.Rotation), child.Transform.Position);
    }

    [Fact]
    public void InverseTransformPointUndoesTransformPoint()
    {
        var t = _world.Create("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.Rotation = Rot.Euler(10, 50, 70);
        // Uneven scale together with a rotation makes the order of the steps matter, so an inverse
        // that undid them in the wrong order would miss the point.
        t.LocalScale = new Vector3(1, 2, 3);
        var p = new Vector3(4, -1, 2);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var t = _world.Create("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vec.Forward, t.Forward);
        t.LookAt(new Vector3(4, 0, 1));
        Near(Vec.Right, t.Forward);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = _world.Create("a");
        var b = a.CreateChild("b");
        // The refusal is a logged error and not an exception, so the test goes on to check that
        // the parent is unchanged.
        _world.ExpectErrors("own descendant");
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
    }
}
