/*
 * Checks the sphere and cone queries of TaviPhysicsUtility, and the render box and vision cone
 * helpers beside them, against small scenes of sphere colliders. Target places one collider with a
 * QueryTarget on it, and the queries turn the overlapping colliders into those components,
 * filtered by layer mask, angle and selector. Later tests cover how the queries behave in use:
 * they run again on each enumeration, may be nested, rent and return buffers, allocate nothing
 * once warm and stop at 1024 colliders. Every test builds its scene in its own TestWorld, which
 * Dispose takes down.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using TaviGames.Utility;

namespace Fellwright.Tests.Game.Framework;

/// <summary>What the sensors look for on a collider's object.</summary>
public sealed class QueryTarget : Component
{
    /// <summary>
    /// Read by the tests' selectors; it stays 0 unless a test sets it, and -1 marks a target to be
    /// rejected.
    /// </summary>
    public int Score;
}

public class PhysicsQueryTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The collider sits on the same object as the component, which is where the queries look for
    /// it. The small default radius keeps a target's reach close to its position, so distances in
    /// the tests can be read from the positions alone.
    /// </summary>
    private QueryTarget Target(string name, Vector3 at, int layer = 0, float radius = 0.05f)
    {
        var obj = _world.Create(name);
        obj.Transform.Position = at;
        obj.Layer = layer;
        obj.AddComponent<SphereCollider>().Radius = radius;
        return obj.AddComponent<QueryTarget>();
    }

    /// <summary>
    /// Keeps the order in which the query yielded the targets; Sorted is for tests that must not
    /// depend on the engine's order.
    /// </summary>
    private static string[] Names(IEnumerable<QueryTarget> found) => found.Select(t => t.Name).ToArray();

    private static string[] Sorted(IEnumerable<QueryTarget> found) => found.Select(t => t.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    /// <summary>A 90 degree cone along +z from the origin: 45 degrees either side of the axis, in 3D.</summary>
    [Theory]
    [InlineData(1f, 0f, 1.2f, true)] // about 40 degrees off the axis
    [InlineData(1f, 0f, 0.9f, false)] // about 48 degrees
    [InlineData(1f, 0f, 1.01f, true)] // just inside the 45 degree edge
    [InlineData(1f, 0f, 0.99f, false)] // just outside
    [InlineData(-1f, 0f, 1.01f, true)] // the other side is the same edge
    [InlineData(0f, 0f, 0f, true)] // the apex itself is inside every cone
    [InlineData(0f, 0f, 3f, true)]
    [InlineData(0f, 0f, -3f, false)]
    [InlineData(0f, 3f, 1f, false)] // straight ahead on the ground plane but far above the axis
    [InlineData(0f, -0.99f, 1f, true)] // below the axis, just inside
    public void ConeKeepsOnlyCandidatesWithinHalfTheAngleOfTheAxis(float x, float y, float z, bool inside)
    {
        // All candidates lie within the range of 5, so the angle alone decides. It is measured to
        // the object's position and not to the collider's surface: at z = 0.99 the 0.05 sphere
        // reaches across the 45 degree edge, yet the candidate is rejected.
        Target("candidate", new Vector3(x, y, z));
        var found = TaviPhysicsUtility.InsideOverlapConeNonAlloc<QueryTarget>(Vector3.Zero, Vec.Forward, 5f, 90f, LayerMask.Everything);
        Assert.Equal(inside ? 1 : 0, found.Count());
        // The closest query must apply the same cone test as the sequence, so it finds a target
        // exactly when the count is 1.
        Assert.Equal(inside, TaviPhysicsUtility.ClosestInOverlapConeNonAlloc<QueryTarget>(Vector3.Zero, Vec.Forward, 5f, 90f, LayerMask.Everything) is not null);
    }

    /// <summary>
    /// The limit is in degrees and inclusive. Opposite vectors are 180 degrees apart, so 179.9
    /// rejects them and 180 accepts them. A vector without length counts as angle 0 and passes even
    /// a limit of 0, while a negative limit rejects vectors that point the same way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f, true)] // exactly on the edge counts
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 89.9f, false)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 179.9f, false)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f, true)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, true)] // no length: angle 0
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, -1f, false)]
    public void HalfAngleTestMeasuresTheUnsignedAngle(float ax, float ay, float az, float bx, float by, float bz, float halfAngle, bool expected) =>
        Assert.Equal(expected, TaviPhysicsUtility.TestHalfAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz), halfAngle));

    [Theory]
    [InlineData(4f, 9f, true, 4f)]
    [InlineData(9f, 9f, false, 9f)] // equal is not closer
    [InlineData(16f, 9f, false, 9f)]
    public void CompareSqrDistanceLowersTheBestOnlyWhenStrictlyCloser(float sqrDistance, float best, bool closer, float bestAfter)
    {
        float min = best;
        // The point lies at the root of the squared distance, so 4 puts it 2 units up. 4 is below
        // the best of 9, so the call returns true and lowers min to 4; for 9 and 16 it returns
        // false and min must stay 9.
        Assert.Equal(closer, TaviPhysicsUtility.CompareSqrDistance(new Vector3(0f, MathF.Sqrt(sqrDistance), 0f), Vector3.Zero, ref min));
        Assert.Equal(bestAfter, min, 4);
    }

    [Fact]
    public void ClosestPicksTheNearestAndAmongEqualDistancesTheFirstReported()
    {
        // This one is created first but lies 3 away, beyond the three ties at 2, so creation order
        // alone cannot make it win.
        Target("far", new Vector3(3f, 0f, 0f));
        Target("tieA", new Vector3(0f, 0f, 2f));
        Target("tieB", new Vector3(0f, 0f, -2f));
        Target("tieC", new Vector3(-2f, 0f, 0f));
        var center = Vector3.Zero;

        // The engine's own order decides ties.
        var reported = TaviPhysicsUtility.OverlapSphereNonAlloc(center, 5f, LayerMask.Everything)
            .Select(c => c!.SceneObject.Name).Where(n => n.StartsWith("tie", StringComparison.Ordinal)).ToArray();
        // Makes sure all three ties are in reach, so that reported[0] is a real choice among
        // equals.
        Assert.Equal(3, reported.Length);
        Assert.Equal(reported[0], TaviPhysicsUtility.ClosestInOverlapSphereNonAlloc<QueryTarget>(center, 5f, LayerMask.Everything)!.Name);
        Assert.Equal(reported[0], TaviPhysicsUtility.ClosestInOverlapSphereNonAllocWithSelector<QueryTarget>(center, 5f, LayerMask.Everything, _ => true)!.Name);

        // At 1.9 this is only just closer than the ties at 2, yet it must win wherever the engine
        // reports it.
        var near = Target("near", new Vector3(0f, 1.9f, 0f));
        Assert.Same(near, TaviPhysicsUtility.ClosestInOverlapSphereNonAlloc<QueryTarget>(center, 5f, LayerMask.Everything));
        // The selector decides before the distance does, in both forms.
        Func<QueryTarget, bool> notNear = t => t != near;
        // With the nearest target rejected, the search falls back to the first tie; it does not
        // find the nearest first and then give up.
        Assert.Equal(reported[0], TaviPhysicsUtility.ClosestInOverlapSphereNonAlloc(center, 5f, LayerMask.Everything, notNear)!.Name);
        Assert.Equal(reported[0], TaviPhysicsUtility.ClosestInOverlapSphereNonAllocWithSelector(center, 5f, LayerMask.Everything, notNear)!.Name);
        // A general sequence works the same.
        var list = new List<Positioned<QueryTarget>> { new(new Vector3(2f, 0f, 0f), near), new(new Vector3(-2f, 0f, 0f), near) };
        Assert.Same(near, TaviPhysicsUtility.Closest(list, Vector3.Zero));
    }

    /// <summary>
    /// Each bit of the mask stands for one layer: bits 3 and 8 together select l3 and l8, -1 has
    /// all bits set and 0 has none. The expected names are listed in ordinal order because Sorted
    /// returns them that way.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { "l0", "l3", "l8" })]
    [InlineData(1 << 0, new[] { "l0" })]
    [InlineData((1 << 3) | (1 << 8), new[] { "l3", "l8" })]
    [InlineData(1 << 5, new string[0])]
    [InlineData(0, new string[0])]
    public void OnlyCollidersOnTheMaskedLayersCount(int mask, string[] expected)
    {
        Target("l0", new Vector3(1f, 0f, 0f), layer: 0);
        Target("l3", new Vector3(0f, 1f, 0f), layer: 3);
        Target("l8", new Vector3(0f, 0f, 1f), layer: 8);
        Assert.Equal(expected, Sorted(TaviPhysicsUtility.InsideOverlapSphereNonAlloc<QueryTarget>(Vector3.Zero, 3f, mask)));
        // A 360 degree cone allows 180 degrees either side of its axis, which no direction
        // exceeds, so it must return what the sphere returns.
        Assert.Equal(expected, Sorted(TaviPhysicsUtility.InsideOverlapConeNonAlloc<QueryTarget>(Vector3.Zero, Vec.Forward, 3f, 360f, mask)));
    }

    [Fact]
    public void CollidersWithoutTheComponentOnTheirOwnObjectOrRejectedAreSkipped()
    {
        // Both this and the rejected target are in range with a collider and a component, so only
        // the selector on Score can tell them apart.
        var kept = Target("kept", new Vector3(1f, 0f, 0f));
        var rejected = Target("rejected", new Vector3(-1f, 0f, 0f));
        rejected.Score = -1;
        // In range at the origin, but without a QueryTarget, so it must be skipped and not yielded
        // as null.
        _world.Create("bare").AddComponent<SphereCollider>();
        var parent = _world.Create("parent");
        parent.AddComponent<QueryTarget>();
        parent.Transform.Position = new Vector3(50f, 0f, 0f); // the parent itself is out of range
        var child = parent.CreateChild("child");
        child.Transform.Position = new Vector3(0f, 1f, 0f);
        // The child's collider is in range while the QueryTarget sits on its parent. The child
        // must not count, which shows that the lookup does not climb the hierarchy.
        child.AddComponent<SphereCollider>();

        var found = TaviPhysicsUtility.PositionedInsideOverlapSphereNonAlloc<QueryTarget>(Vector3.Zero, 3f, LayerMask.Everything, t => t.Score >= 0).ToList();
        var only = Assert.Single(found);
        Assert.Same(kept, only.Value);
        Assert.Equal(new Vector3(1f, 0f, 0f), only.Position); // the object's origin
        // Values drops the positions and passes on the components, so the same query must give the
        // same single target.
        Assert.Equal(new[] { "kept" }, Names(TaviPhysicsUtility.Values(TaviPhysicsUtility.PositionedInsideOverlapSphereNonAlloc<QueryTarget>(Vector3.Zero, 3f, LayerMask.Everything, t => t.Score >= 0))));
    }

    [Fact]
    public void EmptyQueriesYieldNothingAndClosestIsNone()
    {
        // A target 10 away keeps the world from being empty, so the empty results below come from
        // the range of 1.
        Target("far", new Vector3(10f, 0f, 0f));
        Assert.Empty(TaviPhysicsUtility.InsideOverlapSphereNonAlloc<QueryTarget>(Vector3.Zero, 1f, LayerMask.Everything));
        Assert.Equal(0, TaviPhysicsUtility.OverlapSphereNonAlloc(Vector3.Zero, 1f, LayerMask.Everything).Count);
        Assert.Null(TaviPhysicsUtility.ClosestInOverlapSphereNonAlloc<QueryTarget>(Vector3.Zero, 1f, LayerMask.Everything));
        Assert.Null(TaviPhysicsUtility.ClosestInOverlapConeNonAlloc<QueryTarget>(Vector3.Zero, Vec.Forward, 1f, 45f, LayerMask.Everything));
        Assert.Null(TaviPhysicsUtility.Closest(new List<Positioned<QueryTarget>>(), Vector3.Zero));
    }

    [Fact]
    public void EachEnumerationRunsTheQueryAgain()
    {
        var mover = Target("mover", new Vector3(1f, 0f, 0f));
        // Nothing is looked up here. Each Assert below enumerates the query anew and so sees the
        // position the target has at that moment, without a world step in between.
        var query = TaviPhysicsUtility.InsideOverlapSphereNonAlloc<QueryTarget>(Vector3.Zero, 2f, LayerMask.Everything);
        Assert.Single(query);
        mover.Transform.Position = new Vector3(9f, 0f, 0f);
        Assert.Empty(query);
        mover.Transform.Position = Vector3.Zero;
        Assert.Single(query);
    }

    [Fact]
    public void AQueryInsideAnotherQuerysLoopLeavesTheOuterResultsIntact()
    {
        // The two groups lie 100 apart and each fits within a radius of 3: the a's span 0 to 1.2
        // and the b's 100 to 101.8. A name with the wrong prefix would therefore show that one
        // query had written into another's results.
        for (int i = 0; i < 5; i++) Target("a" + i, new Vector3(i * 0.3f, 0f, 0f));
        for (int i = 0; i < 7; i++) Target("b" + i, new Vector3(100f + i * 0.3f, 0f, 0f));
        var expectedOuter = Sorted(TaviPhysicsUtility.InsideOverlapSphereNonAlloc<QueryTarget>(Vector3.Zero, 3f, LayerMask.Everything));
        Assert.Equal(5, expectedOuter.Length);

        var outer = new List<QueryTarget>();
        int innerTotal = 0;
        foreach (var a in TaviPhysicsUtility.InsideOverlapSphereNonAlloc<QueryTarget>(Vector3.Zero, 3f, LayerMask.Everything))
        {
            outer.Add(a);
            // This starts while the outer enumeration is still open, so it needs a buffer of its
            // own. The full-circle cone finds all seven b's on each of the five outer turns.
            foreach (var b in TaviPhysicsUtility.PositionedInsideOverlapConeNonAlloc<QueryTarget>(new Vector3(100f, 0f, 0f), Vec.Right, 3f, 360f, LayerMask.Everything))
            {
                Assert.StartsWith("b", b.Value.Name, StringComparison.Ordinal);
                innerTotal++;
            }
            // The direct slice and the closest query share nothing with the running loop either.
            Assert.Equal(7, TaviPhysicsUtility.OverlapSphereNonAlloc(new Vector3(100f, 0f, 0f), 3f, LayerMask.Everything).Count);
            Assert.StartsWith("b", TaviPhysicsUtility.ClosestInOverlapSphereNonAlloc<QueryTarget>(new Vector3(100f, 0f, 0f), 3f, LayerMask.Everything)!.Name, StringComparison.Ordinal);
        }
        // The outer loop must still have visited each a once, in spite of the three other queries
        // run on each turn.
        Assert.Equal(expectedOuter, Sorted(outer));
        Assert.Equal(5 * 7, innerTotal);

        // Two enumerations of one sequence interleaved by hand: each reads its own results.
        var query = TaviPhysicsUtility.InsideOverlapSphereNonAlloc<QueryTarget>(Vector3.Zero, 3f, LayerMask.Everything);
        // Both enumerators are open at the same time, so each must hold its own buffer; using
        // returns the buffers when the test ends.
        using var first = query.GetEnumerator();
        using var second = query.GetEnumerator();
        var fromFirst = new List<string>();
        var fromSecond = new List<string>();
        while (true)
        {
            // Both advance on every turn, without short-circuiting, so that the reads really
            // alternate. The loop ends only when both are exhausted, so extra items in either one
            // would show.
            bool a = first.MoveNext(), b = second.MoveNext();
            if (a) fromFirst.Add(first.Current.Name);
            if (b) fromSecond.Add(second.Current.Name);
            if (!a && !b) break;
        }
        Assert.Equal(expectedOuter, fromFirst.Order(StringComparer.Ordinal));
        // Compared unsorted: in an unchanged world both runs must also report the same order.
        Assert.Equal(fromFirst, fromSecond);
    }

    [Fact]
    public void QueriesAllocateNothingOnceWarm()
    {
        // The last target, at (1.8, 0, 1.9), is about 2.6 from the origin, so all twenty are
        // within the radius of 3 used below.
        for (int i = 0; i < 20; i++) Target("t" + i, new Vector3(i * 0.2f - 2f, 0f, i * 0.1f));
        // Created once outside RunAll, so the measured runs reuse one delegate and only the
        // queries themselves could allocate.
        Func<QueryTarget, bool> selector = t => t.Score == 0;
        int sum = 0;
        void RunAll()
        {
            foreach (var t in TaviPhysicsUtility.InsideOverlapSphereNonAlloc(Vector3.Zero, 3f, LayerMask.Everything, selector))
            {
                foreach (var _ in TaviPhysicsUtility.InsideOverlapConeNonAlloc<QueryTarget>(t.Transform.Position, Vec.Forward, 1f, 45f, LayerMask.Everything)) sum++;
            }
            if (TaviPhysicsUtility.ClosestInOverlapConeNonAlloc(Vector3.Zero, Vec.Forward, 3f, 45f, LayerMask.Everything, selector) is not null) sum++;
            if (TaviPhysicsUtility.ClosestInOverlapSphereNonAllocWithSelector(Vector3.Zero, 3f, LayerMask.Everything, selector) is not null) sum++;
            sum += TaviPhysicsUtility.OverlapSphereNonAlloc(Vector3.Zero, 3f, LayerMask.Everything).Count;
        }
        // The first run makes whatever is created on first use, such as buffers for the nested
        // loops, so that it does not count in the measurement.
        RunAll();
        Assert.Equal(0, Allocations.LeastOfBatches(_ => RunAll(), 50));
        // Guards against a hollow pass: queries that found nothing would allocate nothing either.
        Assert.True(sum > 0);
    }

    [Fact]
    public void AtMost1024CollidersAreConsidered()
    {
        // All 1030 targets lie within 1.03 of the origin and so inside the radius of 2; six of
        // them must be left out by the cap.
        for (int i = 0; i < 1030; i++) Target("t" + i, new Vector3(0f, 0f, 0.001f * i));
        Assert.Equal(1024, TaviPhysicsUtility.OverlapSphereNonAlloc(Vector3.Zero, 2f, LayerMask.Everything).Count);
        // Every collider here carries a QueryTarget, so the component lookup drops none and the
        // count equals the cap.
        Assert.Equal(1024, TaviPhysicsUtility.InsideOverlapSphereNonAlloc<QueryTarget>(Vector3.Zero, 2f, LayerMask.Everything).Count());
    }

    [Fact]
    public void RenderBoxEnclosesActiveMeshesAroundTheirOwnPlace()
    {
        var root = _world.Create("root");
        root.Transform.Position = new Vector3(100f, 0f, 0f);
        var a = root.CreateChild("a");
        a.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        // The cube has a side of 1, so at x = 99 it spans 98.5 to 99.5 and gives the box its
        // lowest x.
        Cube(a);
        var b = root.CreateChild("b");
        b.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        b.Transform.LocalScale = new Vector3(2f, 4f, 2f);
        // Centred at x = 102 and scaled by (2, 4, 2), this cube spans 101 to 103 in x, -2 to 2 in
        // y and -1 to 1 in z. It sets every other side of the expected box.
        Cube(b);
        var hidden = root.CreateChild("hidden");
        hidden.Transform.LocalPosition = new Vector3(30f, 0f, 0f);
        Cube(hidden);
        // Counted in, this cube at x = 130 would stretch the box far beyond 103.
        hidden.SetActive(false);

        var box = BoundsUtility.RenderBoundingBox(root);
        AssertNear(new Vector3(98.5f, -2f, -1f), box.Min);
        AssertNear(new Vector3(103f, 2f, 1f), box.Max);
        // A box grown from a default one at the origin would contain zero, so the union has to
        // start from the first mesh.
        Assert.False(box.Contains(Vector3.Zero));

        var empty = _world.Create("empty");
        empty.Transform.Position = new Vector3(5f, 0f, 0f);
        // Without a mesh the result is a box of no size at the object's own position.
        Assert.Equal(new Bounds(new Vector3(5f, 0f, 0f), Vector3.Zero), BoundsUtility.RenderBoundingBox(empty));
    }

    [Fact]
    public void VisionConeFanIsGreenInsideAndRedOutside()
    {
        var lines = new List<(Vector3 From, Vector3 To, Color Color)>();
        // The sink receives the lines in place of a drawing surface, so their number, colour and
        // length can be checked.
        TaviGizmoUtility.LineSink = (from, to, color) => lines.Add((from, to, color));
        var eye = _world.Create("eye");
        eye.Transform.Position = new Vector3(1f, 0f, 0f);

        // An angle of 100 allows 50 degrees either side, which takes in -45, 0 and 45 but not 90.
        // Both -180 and 180 are drawn, hence 360 / 45 + 1 = 9 lines.
        TaviGizmoUtility.DrawVisionCone(eye.Transform, 2f, 100f, 45f);
        Assert.Equal(9, lines.Count); // -180 to 180 in steps of 45
        Assert.Equal(3, lines.Count(l => l.Color == TaviGizmoUtility.InsideColor)); // -45, 0, 45
        Assert.All(lines, l => Assert.Equal(2f, Vector3.Distance(l.From, l.To), 4));

        _world.ExpectErrors("positive angle interval");
        lines.Clear();
        // A step of 0 would never get from -180 to 180, so the call must log an error and draw
        // nothing.
        TaviGizmoUtility.DrawVisionCone(eye.Transform, 2f, 90f, 0f);
        Assert.Empty(lines);
    }

    [Fact]
    public void ACopiedEnumeratorDisposedTwiceHandsItsBufferBackOnce()
    {
        Target("a", new Vector3(0.1f, 0f, 0f));
        Target("b", new Vector3(0.2f, 0f, 0f));
        Target("c", new Vector3(0.3f, 0f, 0f));
        // These three give the inner query below results of its own, which would replace a, b and
        // c if the two loops shared a buffer.
        foreach (var far in new[] { "d", "e", "f" }) Target(far, new Vector3(5f, 0f, 0f));
        var query = TaviPhysicsUtility.PositionedInsideOverlapSphereNonAlloc<QueryTarget>(Vector3.Zero, 1f, LayerMask.Everything);
        var first = query.GetEnumerator();
        Assert.True(first.MoveNext());
        // The copy refers to the same rented buffer as the original. Of the three Dispose calls
        // that follow, through either variable, only one may hand it back.
        var copy = first;
        first.Dispose();
        copy.Dispose();
        first.Dispose();

        // Were the buffer on the free list twice, the inner loop would refill the outer loop's buffer.
        var seen = new List<string>();
        foreach (var outer in TaviPhysicsUtility.InsideOverlapSphereNonAlloc<QueryTarget>(Vector3.Zero, 1f, LayerMask.Everything))
        {
            seen.Add(outer.Name);
            // The inner query rents a buffer while the outer loop is still reading its own, which
            // is when a buffer listed twice would be given out again.
            Assert.Equal(3, TaviPhysicsUtility.InsideOverlapSphereNonAlloc<QueryTarget>(new Vector3(5f, 0f, 0f), 1f, LayerMask.Everything).Count());
        }
        Assert.Equal(new[] { "a", "b", "c" }, seen.OrderBy(n => n, StringComparer.Ordinal));
    }

    /// <summary>
    /// Gives an object both the mesh and the renderer, so that it counts as a drawn shape for the
    /// render box.
    /// </summary>
    private static void Cube(SceneObject obj)
    {
        obj.AddComponent<MeshFilter>().Mesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        obj.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since positions and scales combined through
    /// parents may carry float rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
    }
}
