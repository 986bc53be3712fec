/*
 * Checks a BezierPath through its measurements: length, point and direction at a distance, and the
 * distance nearest to a given point. Paths are built in two ways, either from child objects whose
 * positions serve as control points, or in Explicit mode from points passed to SetPoints. Expected
 * values come from plain geometry such as straight lines, a quarter circle and a square, so they
 * do not depend on how finely the curve is sampled. Open paths clamp distances at their ends while
 * closed ones wrap them.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Paths;

namespace Fellwright.Tests.Platform;

public class BezierPathTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Makes one child per point, in order; the path takes its control points from these children,
    /// so moving or adding a child later changes the route.
    /// </summary>
    private BezierPath PathThroughChildren(params Vector3[] points)
    {
        var path = _world.Create<BezierPath>("route");
        for (int i = 0; i < points.Length; i++) path.SceneObject.CreateChild("p" + i).Transform.Position = points[i];
        return path;
    }

    /// <summary>
    /// Compares by distance between the points, since sampled curves and rotations give small
    /// rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} got {actual}");

    [Fact]
    public void AStraightPathHasItsLengthAndPointsAndDirectionsAlongIt()
    {
        var path = PathThroughChildren(new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 0f), new Vector3(10f, 0f, 0f));
        Assert.Equal(10f, path.Length, 3);
        Near(new Vector3(7f, 0f, 0f), path.GetPointAtDistance(7f));
        // Uneven spacing, 4 and then 6 units, must not affect direction, and the very end of the
        // path must still give one.
        Near(Vec.Right, path.GetDirectionAtDistance(2f));
        Near(Vec.Right, path.GetDirectionAtDistance(10f));
        // clamped at both ends
        Near(Vector3.Zero, path.GetPointAtDistance(-3f));
        Near(new Vector3(10f, 0f, 0f), path.GetPointAtDistance(25f));
        // The point lies off the line, and its nearest spot is where x is 6. A point beyond the
        // end gives the full length.
        Assert.Equal(6f, path.GetClosestDistanceAlongPath(new Vector3(6f, 3f, -2f)), 3);
        Assert.Equal(10f, path.GetClosestDistanceAlongPath(new Vector3(30f, 0f, 0f)), 3);
    }

    [Fact]
    public void AnExplicitStraightPathInLocalSpaceFollowsItsObject()
    {
        var path = _world.Create<BezierPath>("route");
        path.ControlMode = BezierControlMode.Explicit;
        // Four points make one cubic segment: start, two handles and end. Evenly spaced on a line,
        // they give a straight segment of length 3.
        path.SetPoints(new[] { Vector3.Zero, new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, 3f) });
        Assert.Equal(3f, path.Length, 4);
        path.Transform.Position = new Vector3(5f, 0f, 0f);
        path.Transform.Rotation = Rot.Euler(0f, 90f, 0f); // forward becomes +x
        // Local (0, 0, 1.5) turns to (1.5, 0, 0) and is then moved by 5 along x, giving 6.5. The
        // points were set before the object moved, so they must be read as local.
        Near(new Vector3(6.5f, 0f, 0f), path.GetPointAtDistance(1.5f));
        Near(Vec.Right, path.GetDirectionAtDistance(1.5f));
    }

    [Fact]
    public void ACurvedPathMeasuresCloseToTheTrueArc()
    {
        // A quarter circle of radius 10 with the usual handle length: true length 5 pi.
        const float k = 0.5522847f * 10f;
        var path = _world.Create<BezierPath>("arc");
        path.ControlMode = BezierControlMode.Explicit;
        path.SetPoints(new[] { new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, k), new Vector3(k, 0f, 10f), new Vector3(0f, 0f, 10f) });
        // The true length is about 15.708, and the 0.2 percent margin allows for measuring the
        // curve as short straight pieces.
        Assert.InRange(path.Length, 5f * MathF.PI * 0.998f, 5f * MathF.PI * 1.002f);
        var mid = path.GetPointAtDistance(path.Length / 2f);
        Assert.InRange(mid.Length(), 9.98f, 10.03f);
        // Halfway round the quarter circle the tangent points equally towards -x and +z.
        Near(Vector3.Normalize(new Vector3(-1f, 0f, 1f)), path.GetDirectionAtDistance(path.Length / 2f), 0.01f);
        // Seen from above, (20, 20) is on the 45 degree line through the centre, so the nearest
        // point of the arc is its middle. The height of 3 does not change that.
        Assert.Equal(path.Length / 2f, path.GetClosestDistanceAlongPath(new Vector3(20f, 3f, 20f)), 1);
    }

    [Fact]
    public void MovingAControlPointRebuildsThePath()
    {
        var path = PathThroughChildren(Vector3.Zero, new Vector3(0f, 0f, 5f));
        Assert.Equal(5f, path.Length, 3);
        var vertices = path.Vertices;
        // Reading twice with nothing moved must give the same object, so the vertices are cached
        // and rebuilt only after a change.
        Assert.Same(vertices, path.Vertices);
        path.Transform.GetChild(1).Position = new Vector3(0f, 0f, 8f);
        Assert.Equal(8f, path.Length, 3);
        path.SceneObject.CreateChild("p2").Transform.Position = new Vector3(6f, 0f, 8f);
        // The control points are 8 and 6 units apart, 14 by straight lines, and the two ends are
        // 10 apart, so a rounded corner falls between.
        Assert.InRange(path.Length, 12.5f, 14.5f); // the corner is rounded
    }

    [Fact]
    public void AClosedLoopWrapsDistances()
    {
        var path = PathThroughChildren(Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), new Vector3(0f, 0f, 10f));
        path.IsClosed = true;
        float length = path.Length;
        // The straight sides of the square add up to 40; the margin covers the rounding of the
        // curve through its corners.
        Assert.InRange(length, 36f, 44f);
        Near(path.GetPointAtDistance(1f), path.GetPointAtDistance(length + 1f), 1e-3f);
        // On a loop, one unit before the start is one unit before the end, where an open path
        // would clamp to its start.
        Near(path.GetPointAtDistance(length - 1f), path.GetPointAtDistance(-1f), 1e-3f);
    }

    [Fact]
    public void AnEmptyPathSitsAtItsObject()
    {
        var path = _world.Create<BezierPath>("empty");
        path.Transform.Position = new Vector3(1f, 2f, 3f);
        Assert.Equal(0f, path.Length);
        // With no points there is nothing to measure along, so a distance of 4 still gives the
        // object's own position.
        Assert.Equal(new Vector3(1f, 2f, 3f), path.GetPointAtDistance(4f));
        Assert.Equal(0f, path.GetClosestDistanceAlongPath(Vector3.Zero));
    }
}
