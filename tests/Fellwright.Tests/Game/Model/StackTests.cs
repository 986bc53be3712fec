/*
 * Checks how stacks of pooled objects receive, place, hand out and search their pieces, in a
 * single column and in a grid of columns. The Stack helper builds a stack with a half-second
 * flight and writes its events to a shared list; the tests then step the world through the flight
 * and compare that list and the pieces' local positions. The central rule is that each arrival
 * completes once, even when the piece is re-targeted, taken off or received again before it lands.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Tests.Game.Model;

public class StackTests : IDisposable
{
    /// <summary>
    /// The nested classes close the generic stacks over a piece with no behaviour of its own, so
    /// that they can be added as components and the tests see the base classes' behaviour.
    /// </summary>
    public sealed class Piece : AnimatedPooledObject;

    public sealed class Column : SingleColumnStack<Piece>;

    public sealed class Grid : MultiColumnStack<Piece>;

    /// <summary>
    /// The test runner creates a new instance of the class for each test case, so the world and the
    /// event list start fresh each time.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly List<string> _events = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Movement and rotation get the same duration, so neither outlasts the other and a landing
    /// falls at one known time.
    /// </summary>
    private static ObjectTravelTweenSettings Flight(float seconds) =>
        new() { TravelType = TravelType.Move, Duration = seconds, RotationDuration = seconds };

    private T Stack<T>(Action<T>? setUp = null) where T : WaitlistedObjectStack<Piece>, new()
    {
        var stack = new SceneObject(typeof(T).Name).AddComponent<T>();
        stack._receiveAnimationSettings = Flight(0.5f);
        // Runs after the default flight is assigned, so a test can override it, and before the
        // first frame is stepped.
        setUp?.Invoke(stack);
        stack.ObjectReceived += p => _events.Add("received " + p.Name);
        stack.ObjectReceiveBegan += p => _events.Add("began " + p.Name);
        stack.ObjectReceiveCompleted += p => _events.Add("completed " + p.Name);
        stack.OnGiveObject += p => _events.Add("gave " + p.Name);
        _world.Step();
        return stack;
    }

    private static Piece NewPiece(string name) => new SceneObject(name).AddComponent<Piece>();

    /// <summary>
    /// Receiving raises "began" and then "received" within the call; "completed" waits for the
    /// landing. With a flight of 0.5 s, nothing has landed after 0.25 s, both pieces have after
    /// 0.55 s, and the extra second shows that no completion repeats.
    /// </summary>
    [Fact]
    public void AColumnFliesEachObjectToItsSlotAndCompletesItOnceWhenItLands()
    {
        var column = Stack<Column>();
        var a = NewPiece("a");
        var b = NewPiece("b");
        column.ReceiveObject(a);
        Assert.Equal(new[] { "began a", "received a" }, _events);
        column.ReceiveObject(b);
        Assert.Same(column.Transform, b.Transform.Parent);
        _world.StepSeconds(0.25);
        Assert.DoesNotContain("completed a", _events);
        _world.StepSeconds(0.3);
        Assert.Equal(1, _events.Count(e => e == "completed a"));
        Assert.Equal(1, _events.Count(e => e == "completed b"));
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, 0.25f, 0f), b.Transform.LocalPosition);
        // This is the slot of the highest object held, not the next free one: with two pieces it
        // is index 1 at 0.25, whereas the next free slot would lie higher.
        Assert.Equal(new Vector3(0f, 0.25f, 0f), column.TopObjectPosition);
        _world.StepSeconds(1);
        Assert.Equal(2, _events.Count(e => e.StartsWith("completed", StringComparison.Ordinal)));
    }

    /// <summary>A removal below an object still flying in re-targets it; its arrival still completes exactly once.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TakingFromBelowAFlyingObjectRetargetsItAndCompletesItOnce(bool animateAdjustment)
    {
        var column = Stack<Column>(c =>
        {
            c._animateAdjustment = animateAdjustment;
            c._adjustAnimationSettings = Flight(0.2f);
        });
        var a = NewPiece("a");
        var b = NewPiece("b");
        column.ReceiveObject(a);
        _world.StepSeconds(0.6);
        column.ReceiveObject(b);
        _world.Step();
        Assert.Same(a, column.GetObject(0));
        Assert.Contains("gave a", _events);
        // Taking a moves b's target from slot 1 to slot 0. Without an animated adjustment b is
        // placed there at once and completes in the same call; with one it starts a new flight of
        // 0.2 s and completes during the second stepped below.
        Assert.Equal(animateAdjustment ? 0 : 1, _events.Count(e => e == "completed b"));
        _world.StepSeconds(1);
        Assert.Equal(1, _events.Count(e => e == "completed b"));
        Assert.Equal(Vector3.Zero, b.Transform.LocalPosition);
        Assert.Equal(1, column.ObjectCount());
    }

    [Fact]
    public void LandedObjectsAboveARemovalMoveDownWithoutAnotherArrival()
    {
        var column = Stack<Column>();
        var pieces = new[] { NewPiece("a"), NewPiece("b"), NewPiece("c") };
        foreach (var p in pieces) column.ReceiveObject(p);
        _world.StepSeconds(0.6);
        _events.Clear();
        Assert.Same(pieces[0], column.GetObject(0));
        // The list was cleared after all three had landed, so this lone entry shows that moving b
        // and c down one slot each raises no second completion.
        Assert.Equal(new[] { "gave a" }, _events);
        Assert.Equal(Vector3.Zero, pieces[1].Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, 0.25f, 0f), pieces[2].Transform.LocalPosition);
        // Two objects remain at indices 0 and 1, so both -1 and 2 lie outside. Each gives null and
        // removes nothing, as the count below confirms.
        Assert.Null(column.GetObject(-1));
        Assert.Null(column.GetObject(2));
        Assert.Equal(2, column.ObjectCount());
    }

    /// <summary>
    /// The rows describe layers of three by three, centred on the stack with a spacing of 0.3.
    /// Index 8 has x step 8 % 3 = 2 and z step 8 / 3 = 2, so both are 0.3; index 9 begins the next
    /// layer, back at the first corner and 0.3 higher.
    /// </summary>
    [Theory]
    [InlineData(0, -0.3f, 0f, -0.3f)]
    [InlineData(1, 0f, 0f, -0.3f)]
    [InlineData(3, -0.3f, 0f, 0f)]
    [InlineData(8, 0.3f, 0f, 0.3f)]
    [InlineData(9, -0.3f, 0.3f, -0.3f)]
    public void GridSlotsFillAlongXThenZThenUp(int index, float x, float y, float z)
    {
        var grid = Stack<Grid>();
        var p = grid.GetObjectPosition(index);
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
        Assert.Equal(z, p.Z, 5);
        Assert.Equal(Vector3.Zero, grid.GetObjectRotation(index));
    }

    /// <summary>
    /// Two x rows and one z row make a layer of two, so index 2 starts the second layer directly
    /// above index 0.
    /// </summary>
    [Fact]
    public void ANarrowGridStacksItsThirdObjectOnTheFirst()
    {
        var grid = Stack<Grid>(g =>
        {
            g._xRows = 2;
            g._zRows = 1;
        });
        var first = grid.GetObjectPosition(0);
        var second = grid.GetObjectPosition(1);
        var third = grid.GetObjectPosition(2);
        Assert.Equal(first.Z, second.Z);
        Assert.Equal(first.Y, second.Y);
        Assert.NotEqual(first.X, second.X);
        Assert.Equal(first with { Y = 0.3f }, third);
        Assert.Equal(first, grid.TopObjectPosition); // empty: slot 0
    }

    /// <summary>
    /// Taking everything raises the list event once per call, with 0 and then 2 objects, and never
    /// the single-object event. The bad index in between logs an error and leaves both pieces in
    /// the stack.
    /// </summary>
    [Fact]
    public void AGridLogsABadIndexAndTakingEverythingGivesOneEventEvenWhenEmpty()
    {
        var grid = Stack<Grid>();
        var lists = new List<int>();
        grid.OnGiveObjects += l => lists.Add(l.Count);
        Assert.Empty(grid.GetEveryObject());
        grid.ReceiveObject(NewPiece("a"));
        grid.ReceiveObject(NewPiece("b"));
        _world.ExpectErrors("Index 5 is out of range for the stack.");
        Assert.Null(grid.GetObject(5));
        Assert.Equal(2, grid.ObjectCount());
        var all = grid.GetEveryObject();
        Assert.Equal(new[] { 0, 2 }, lists);
        Assert.Equal(2, all.Count);
        Assert.Equal(0, grid.ObjectCount());
        Assert.DoesNotContain(_events, e => e.StartsWith("gave", StringComparison.Ordinal));
    }

    /// <summary>
    /// A pooled piece taken off the top while still flying, then received again: its new arrival
    /// completes once (a forgotten waitlist entry would complete it twice on the next adjustment).
    /// </summary>
    [Fact]
    public void APieceTakenOffWhileFlyingAndReceivedAgainCompletesOnce()
    {
        var grid = Stack<Grid>();
        var a = NewPiece("a");
        var b = NewPiece("b");
        grid.ReceiveObject(a);
        grid.ReceiveObject(b);
        // Without an index the top object is taken, here b in slot 1, whose flight has not ended
        // because no time has been stepped since it was received.
        Assert.Same(b, grid.GetObject());
        b.AnimationHandler.Reparent(null); // a receiver takes it over
        grid.ReceiveObject(b);
        _world.Step();
        grid.GetObject(0); // b moves down at once
        _world.StepSeconds(1);
        Assert.Equal(1, _events.Count(e => e == "completed b"));
    }

    /// <summary>
    /// No frame is stepped after the call, so the positions and the parent must be set within it,
    /// even with rotation animation switched on.
    /// </summary>
    [Fact]
    public void InitializedObjectsArePlacedAtOnceWithoutEvents()
    {
        var column = Stack<Column>(c => c._animateRotation = true);
        var pieces = new[] { NewPiece("a"), NewPiece("b") };
        column.InitializeWithObjects(pieces);
        Assert.Empty(_events);
        Assert.Equal(new Vector3(0f, 0.25f, 0f), pieces[1].Transform.LocalPosition);
        Assert.Same(column.Transform, pieces[1].Transform.Parent);
        Assert.Equal(2, column.ObjectCount());
    }

    [Fact]
    public void SearchesFindTheLowestAndHighestMatch()
    {
        var column = Stack<Column>();
        // Gives even, odd, even, odd, even, so "odd" matches at 1 and 3. ToArray fixes the
        // sequence; enumerating the query again would create new pieces.
        var pieces = Enumerable.Range(0, 5).Select(i => NewPiece(i % 2 == 1 ? "odd" : "even")).ToArray();
        column.InitializeWithObjects(pieces);
        Assert.Equal(3, column.FindLastIndex(p => p.Name == "odd"));
        Assert.Equal(1, column.FindFirstIndex(p => p.Name == "odd"));
        Assert.Equal(-1, column.FindLastIndex(p => p.Name == "none"));
    }

    [Fact]
    public void AStackWithoutIndexAccessLogsAndGivesNone()
    {
        var stack = new SceneObject("plain").AddComponent<PlainStack>();
        _world.Step();
        _world.ExpectErrors("GetObject(int index) is not supported by Object Stack of type PlainStack");
        Assert.Null(stack.GetObject(0));
    }

    /// <summary>
    /// Overrides the parameterless GetObject and the slot positions but not GetObject(int), so a
    /// call with an index reaches the base version, which logs the type's name and gives null.
    /// </summary>
    public sealed class PlainStack : ObjectStackBase<Piece>
    {
        public override Piece? GetObject() => null;
        public override Vector3 GetObjectPosition(int index) => Vector3.Zero;
        public override Vector3 GetObjectRotation(int index) => Vector3.Zero;
    }
}
