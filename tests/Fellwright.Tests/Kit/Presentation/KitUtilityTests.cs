/*
 * Exercises three helpers from Norvane.Util: the object pool, the point quadtree and the keyed
 * state machine. The test doubles write each callback they receive into a list, so a test can
 * compare a whole life cycle, order included, with an expected sequence. Tests that build scene
 * objects or read the log open a TestWorld first and dispose it on exit; the plain capacity and
 * argument checks run without one. PooledThing serves twice: as a pooled item and as the component
 * handed to the state machine as its owner.
 */
using System.Numerics;
using Fellwright.Engine;
using Norvane.Util;
using Norvane.Util.Quadtree;
using Norvane.Util.SimpleFSM;
using KitPool = Norvane.Util.ObjectPool<Fellwright.Tests.Game.Presentation.PooledThing>;

namespace Fellwright.Tests.Game.Presentation;

public sealed class PooledThing : Component, IPoolObject
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Set by the pool rather than by the tests; the first pool test reads it back to check that
    /// each idle item points to the pool that made it.
    /// </summary>
    public IPoolBase? OwnPool { get; set; }
    public void OnGenerate() => Events.Add("generate");
    public void OnGet() => Events.Add("get");
    public void OnReturn() => Events.Add("return");
    public void OnTerminate() => Events.Add("terminate");
}

public class KitPoolTests
{
    private sealed class Box
    {
        public int Id;
    }

    /// <summary>
    /// Exercises PoolBase without scene objects: the template is a fresh Box and the terminator
    /// does nothing, so a test supplies just the generator and the capacity. The generator may
    /// answer null.
    /// </summary>
    private sealed class BoxPool(Func<Box, Box?> generator, int capacity) : PoolBase<Box>(new Box(), generator, _ => { }, capacity);

    [Fact]
    public void A_new_pool_is_full_of_idle_objects_that_were_generated_then_returned()
    {
        using var world = new TestWorld();
        var template = new SceneObject("Coin").AddComponent<PooledThing>();
        var holder = new SceneObject("Holder");
        var pool = new KitPool(template, holder.Transform, 3);
        Assert.Equal((3, 0, 0), (pool.Count, pool.ActiveCount, pool.EmptyCount));
        foreach (var item in pool.CloneInactives())
        {
            // There is no "get" here: a new item goes from generation straight through the return
            // path, which is also why it is inactive.
            Assert.Equal(new[] { "generate", "return" }, item.Events);
            Assert.Equal("Coin", item.SceneObject.Name);
            Assert.False(item.SceneObject.ActiveSelf);
            Assert.Same(pool, item.OwnPool);
        }
        // The chain takes the three idle items and asks for a fourth only if all were non-null.
        // That fourth call must give null, because Get(false) may not grow the pool. If an earlier
        // Get gave null, the fallback object makes the assertion fail.
        Assert.Null(pool.Get(false) is { } a && pool.Get(false) is { } b && pool.Get(false) is { } c ? pool.Get(false) : new PooledThing());
        // Get(true) may grow the pool, so capacity goes from 3 to 4, and the new item goes
        // straight out without a "return" event.
        var grown = pool.Get(true);
        Assert.NotNull(grown);
        Assert.Equal(4, pool.Capacity);
        Assert.Equal(new[] { "generate", "get" }, grown!.Events);
    }

    [Fact]
    public void Returned_objects_go_out_last_first_and_a_double_return_does_nothing()
    {
        using var world = new TestWorld();
        int next = 0;
        var pool = new BoxPool(_ => new Box { Id = ++next }, 2);
        var a = pool.Get(false)!;
        var b = pool.Get(false)!;
        pool.Return(a);
        pool.Return(b);
        // b is already idle, so the count must stay at 2. A second entry for b would let two
        // callers hold the same object.
        pool.Return(b);
        Assert.Equal(2, pool.InactiveCount);
        Assert.Same(b, pool.Get(false));
    }

    [Fact]
    public void Capacity_rules_refuse_bad_sizes_and_shrinking_terminates_idle_objects()
    {
        using var world = new TestWorld();
        var pool = new BoxPool(_ => new Box(), 4);
        pool.Get(false);
        // Zero is ignored without an exception and capacity stays at 4, whereas a negative size
        // throws.
        pool.Resize(0, false);
        Assert.Equal(4, pool.Capacity);
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Resize(-1, false));
        // One above the limit is logged, not thrown; the message shows the requested size, then
        // the limit.
        pool.Resize(PoolBase<Box>.Limit + 1, false);
        Assert.Contains("Resize : 容量 greater than Limit(2147483592/2147483591)", world.Messages(LogType.Log));
        // One object is out and three are idle. Shrinking to 2 keeps the active one, so two idle
        // objects have to go: 1 active + 1 idle = 2.
        pool.Resize(2, true);
        Assert.Equal((2, 1, 1), (pool.Capacity, pool.ActiveCount, pool.InactiveCount));
    }

    [Fact]
    public void A_generator_that_answers_nothing_leaves_fewer_objects()
    {
        using var world = new TestWorld();
        int calls = 0;
        // Of the five calls, the second and fourth give null, so calls 1, 3 and 5 leave three
        // objects. A null is not retried, or the count would reach 5.
        var pool = new BoxPool(_ => ++calls is 2 or 4 ? null : new Box(), 0);
        pool.Prepare(5, true);
        Assert.Equal(3, pool.InactiveCount);
    }

    /// <summary>
    /// Sizes round up to a power of two with a floor of 4, so 5 gives 8 and 1025 gives 2048. Above
    /// 2^30 the next power would overflow int, so the result is Limit.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(1000, 1024)]
    [InlineData(1025, 2048)]
    [InlineData(1 << 30, 1 << 30)]
    [InlineData((1 << 30) + 1, PoolBase<Box>.Limit)]
    public void Storage_capacity_rule(int count, int expected) => Assert.Equal(expected, PoolBase<Box>.OptimalCapacity(count));

    [Fact]
    public void A_missing_generator_or_terminator_throws_with_the_pool_messages()
    {
        // The whole message is compared, so the exception must carry no parameter name, which .NET
        // would append to the text.
        Assert.Equal("PoolBase : generator is null", Assert.Throws<ArgumentNullException>(() => new BoxPool(null!, 1)).Message);
        Assert.Equal("PoolBase : terminator is null", Assert.Throws<ArgumentNullException>(() => new NoTerminatorPool()).Message);
    }

    private sealed class NoTerminatorPool() : PoolBase<Box>(new Box(), b => b, null!, 1);
}

public class PointTreeTests
{
    [Fact]
    public void Points_land_in_the_first_containing_leaf_and_queries_search_only_that_leaf()
    {
        using var world = new TestWorld();
        // The area is 100 wide around zero, so it runs from -50 to 50 on each axis. The origin
        // lies on the border of all four quarters and lands in the negative one, as the next two
        // queries show.
        var tree = new PointTree<string>(Vector2.Zero, new Vector2(100, 100), 2);
        tree.Add("a", Vector2.Zero);
        Assert.True(tree.TryGetNearby(new Vector2(-10, -10), out var found));
        Assert.Equal("a", found);
        // "a" is only about 14 units away but in another leaf, and the search does not cross into
        // neighbours. A failed query also resets the out value to null.
        Assert.False(tree.TryGetNearby(new Vector2(10, 10), out found));
        Assert.Null(found);

        tree.Add("near", new Vector2(-20, -20));
        Assert.True(tree.TryGetNearby(new Vector2(-21, -19), out found));
        Assert.Equal("near", found);

        // With "near" gone the same query falls back to "a", about 28 units away; removing an
        // unknown value changes nothing.
        tree.Remove("near");
        tree.Remove("never added");
        Assert.True(tree.TryGetNearby(new Vector2(-21, -19), out found));
        Assert.Equal("a", found);
    }

    [Fact]
    public void A_point_outside_every_child_is_logged_and_not_stored()
    {
        using var world = new TestWorld();
        world.ExpectErrors("[Norvane.Util.Quadtree.Node.Add]");
        var tree = new PointTree<string>(Vector2.Zero, new Vector2(100, 100), 2);
        tree.Add("b", new Vector2(60, 0));
        Assert.Single(world.Errors);
        Assert.False(tree.TryGetNearby(new Vector2(40, 0), out _));

        // Built with 1 instead of 2, the tree accepts a point far outside its area and finds it
        // from anywhere tested.
        var flat = new PointTree<string>(Vector2.Zero, new Vector2(10, 10), 1);
        flat.Add("far", new Vector2(500, 500));
        Assert.True(flat.TryGetNearby(new Vector2(-400, 0), out var found));
        Assert.Equal("far", found);
    }
}

public class SimpleStateMachineTests
{
    private sealed class Journal
    {
        public readonly List<string> Lines = new();
    }

    /// <summary>
    /// States of one machine share a journal, so the order of calls across states is visible. A
    /// null previous key is written as "-".
    /// </summary>
    private sealed class State(string key, Journal journal) : SimpleState<string>
    {
        public override string StateKey => key;
        protected override void _Init(object? p) => journal.Lines.Add(key + ".Init");
        protected override void _Release() => journal.Lines.Add(key + ".Release");
        protected override void _Start(string? pre, object? p) => journal.Lines.Add(key + ".Start(" + (pre ?? "-") + "," + p + ")");
        protected override void _Finish(string next) => journal.Lines.Add(key + ".Finish(" + next + ")");
        public void Ask(string next) => ChangeState(next, "asked");
    }

    [Fact]
    public void Changes_finish_the_old_state_then_start_the_new_one_and_release_skips_finish()
    {
        using var world = new TestWorld();
        var journal = new Journal();
        var owner = new SceneObject("Owner").AddComponent<PooledThing>();
        var a = new State("A", journal);
        var machine = new SimpleStateMachine<string>();
        machine.Init(new Dictionary<string, SimpleState<string>?> { ["A"] = a, ["B"] = new State("B", journal) }, owner, null);
        Assert.True(machine.IsInited);
        machine.ChangeState("A", 1);
        machine.ChangeState("B", 2);
        // A is not the current state here, yet its request is carried out: B finishes and A starts
        // with "asked".
        a.Ask("A");
        // Changing to the current state is a full re-entry: A finishes towards itself, then starts
        // again with 3.
        machine.ChangeState("A", 3);
        machine.Release();
        Assert.Null(machine.CurrentState);
        // After Release a state's request has no effect, so no line follows "B.Release".
        a.Ask("B");
        Assert.Equal(new[]
        {
            "A.Release", "A.Init", "B.Release", "B.Init",
            "A.Start(-,1)", "A.Finish(B)", "B.Start(A,2)", "B.Finish(A)", "A.Start(B,asked)", "A.Finish(A)", "A.Start(A,3)",
            "A.Release", "B.Release",
        }, journal.Lines);
    }

    [Fact]
    public void Init_without_an_owner_leaves_the_machine_empty_and_unknown_keys_are_refused()
    {
        using var world = new TestWorld();
        world.ExpectErrors("[SimpleFSM.");
        var machine = new SimpleStateMachine<string>();
        machine.Init(new Dictionary<string, SimpleState<string>?>(), null, null);
        Assert.False(machine.IsInited);
        machine.ChangeState("A", null);
        var owner = new SceneObject("Owner").AddComponent<PooledThing>();
        machine.Init(new Dictionary<string, SimpleState<string>?> { ["A"] = new State("A", new Journal()) }, owner, null);
        machine.ChangeState("Z", null);
        // The three errors come in call order: Init with a null owner, a change while no state is
        // registered, then a change to the unknown key Z after a valid Init.
        Assert.Equal(new[]
        {
            "[SimpleFSM.SimpleStateMachine.Init] coroutineOwner 가 없습니다. 상태 내부에서 코루틴을 사용하지 못할 수 있습니다.",
            "[SimpleFSM.SimpleStateMachine.ChangeState] 사용할 상태가 하나도 없습니다.",
            "[SimpleFSM.SimpleStateMachine.ChangeState] 변경할 상태를 찾을 수 없습니다. 변경할 상태: Z",
        }, world.Errors);
    }
}
