/*
 * Pins down the results of the collection helpers ChooseBest, Random, RandomWhere, NearestTo,
 * Shuffle, ToSumDictionary and HasElements on ordinary, empty and null input. Some tests also fix
 * how often and in what order the caller's delegates run, so a helper that returns the same value
 * by another route can still fail here. The tests that draw at random and check the values seed
 * Rng first, which makes their draws repeatable. xUnit builds a new instance per test, so each one
 * gets its own TestWorld, which NearestTo's components need for their positions.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Game.Framework;

public class CollectionTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed record Carrier(string Name, int Priority, bool HasRoom);

    // Carriers as "name:priority:room" ('+' has room); the comparer says strictly higher priority.
    private static List<Carrier> Carriers(string carriers) =>
        carriers.Length == 0
            ? new List<Carrier>()
            : carriers.Split(' ').Select(s => s.Split(':')).Select(p => new Carrier(p[0], int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), p[2] == "+")).ToList();

    /// <summary>
    /// The running best starts as the first element even when that one fails the condition, and a
    /// later match then replaces it whatever its priority. For "a:5:- b:1:+ c:3:+", b replaces a
    /// despite 1 &lt; 5, then c beats b with 3 &gt; 1.
    /// </summary>
    [Theory]
    [InlineData("a:1:+ b:1:+ c:1:+", "a")]      // ties go to the earliest
    [InlineData("a:1:+ b:2:+ c:2:+", "b")]      // the first of the best
    [InlineData("a:1:- b:1:- c:1:+", "c")]      // only c meets the condition
    [InlineData("a:5:- b:1:+ c:3:+", "c")]      // a better element that fails the condition never wins
    [InlineData("a:1:- b:2:- c:3:-", null)]     // none meets it
    [InlineData("a:9:-", null)]                 // a single element that fails it
    [InlineData("a:0:+", "a")]
    [InlineData("", null)]
    [InlineData("a:3:+ b:1:+ c:2:+ d:3:+", "a")]
    [InlineData("a:1:- b:1:+ c:1:+", "b")]      // a failing first element is replaced by the first that meets it
    public void ChooseBestTakesTheEarliestOfTheBestThatMeetsTheCondition(string carriers, string? expected)
    {
        // The strict > keeps the earlier carrier on a tie; with >= the first row would end at c.
        var best = Carriers(carriers).ChooseBest(c => c.HasRoom, (candidate, current) => candidate.Priority > current.Priority);
        Assert.Equal(expected, best?.Name);
    }

    [Fact]
    public void ChooseBestOfAnAbsentListAndWithAComparerThatNeverAnswersTrue()
    {
        Assert.Null(((List<Carrier>?)null).ChooseBest(_ => true, (_, _) => true));
        // A comparer that never prefers the candidate leaves the first match in place, so b's
        // priority of 9 counts for nothing.
        Assert.Equal("a", Carriers("a:1:+ b:9:+ c:5:+").ChooseBest(_ => true, (_, _) => false)?.Name);
        // For a value type the empty result is the type's default, 0 here, rather than null.
        Assert.Equal(0, new List<int>().ChooseBest(_ => true, (_, _) => true));
    }

    [Fact]
    public void ChooseBestAsksComparerThenBothConditionsForEveryLaterElement()
    {
        var calls = new List<string>();
        var list = new List<string> { "a", "b", "c" };
        list.ChooseBest(x => { calls.Add("cond " + x); return x != "b"; }, (x, best) => { calls.Add("cmp " + x + "," + best); return false; });
        // The last "cond a" is a closing check on the winner, which is how a list without any
        // match can end in null.
        Assert.Equal(new[] { "cmp b,a", "cond a", "cond b", "cmp c,a", "cond a", "cond c", "cond a" }, calls);
    }

    [Fact]
    public void RandomPicksOnlyFromTheListAndNothingFromAnEmptyOne()
    {
        Rng.InitState(3);
        var list = new List<int> { 4, 5, 6 };
        var seen = new HashSet<int>();
        for (int i = 0; i < 100; i++) seen.Add(list.Random());
        Assert.Equal(new[] { 4, 5, 6 }, seen.Order());
        Assert.Null(new List<string>().Random());
        Assert.Null(((List<string>?)null).Random());
    }

    [Fact]
    public void RandomWhereDrawsUniformlyAmongMatchesAndAsksTwicePerElement()
    {
        Rng.InitState(5);
        var list = Enumerable.Range(0, 10).ToList();
        var counts = new int[10];
        for (int i = 0; i < 3000; i++) counts[list.RandomWhere(x => x % 3 == 0)]++;
        Assert.All(new[] { 1, 2, 4, 5, 7, 8 }, i => Assert.Equal(0, counts[i]));
        // Four of the ten numbers match, so each is expected about 3000 / 4 = 750 times; the range
        // leaves 150 either way.
        Assert.All(new[] { 0, 3, 6, 9 }, i => Assert.InRange(counts[i], 600, 900));

        int asked = 0;
        list.RandomWhere(x => { asked++; return x == 4; });
        // Two full passes over ten elements make 20 calls: the match at index 4 does not cut
        // either pass short.
        Assert.Equal(20, asked);
        Assert.Equal(0, list.RandomWhere(_ => false));
        Assert.Null(new List<string>().RandomWhere(_ => true));
    }

    [Fact]
    public void NearestToPrefersTheEarliestOnEqualDistance()
    {
        var a = _world.Create<Marker>("a");
        var b = _world.Create<Marker>("b");
        var c = _world.Create<Marker>("c");
        a.Transform.Position = new Vector3(2, 0, 0);
        b.Transform.Position = new Vector3(-2, 0, 0);
        c.Transform.Position = new Vector3(0, 0, 5);
        // a and b both lie 2 away and c 5 away, so only the array order decides between a and b.
        Assert.Same(a, new[] { a, b, c }.NearestTo(Vector3.Zero));
        Assert.Same(b, new[] { b, a, c }.NearestTo(Vector3.Zero));
        var target = _world.Create("target");
        target.Transform.Position = new Vector3(0, 0, 4);
        // From (0, 0, 4) c is 1 away, while a and b are about 4.47 away.
        Assert.Same(c, new[] { a, b, c }.NearestTo(target.Transform));
        Assert.Null(Array.Empty<Marker>().NearestTo(Vector3.Zero));
        Assert.Null(((Marker[]?)null).NearestTo(Vector3.Zero));
    }

    [Fact]
    public void ShuffleMakesANewListWithTheSameElements()
    {
        var list = Enumerable.Range(0, 50).ToList();
        var shuffled = list.Shuffle();
        Assert.NotSame(list, shuffled);
        // The source must keep its order; sorting the result then shows that nothing was lost or
        // doubled.
        Assert.Equal(Enumerable.Range(0, 50), list);
        Assert.Equal(Enumerable.Range(0, 50), shuffled.Order());
        var empty = new List<int>();
        var shuffledEmpty = empty.Shuffle();
        Assert.Empty(shuffledEmpty);
        Assert.NotSame(empty, shuffledEmpty);
    }

    [Fact]
    public void ToSumDictionarySumsPerKeyInOrderOfFirstAppearance()
    {
        var elements = new[] { ("x", 1), ("y", 2), ("x", 3) };
        int keyCalls = 0;
        var sums = elements.ToSumDictionary(e => { keyCalls++; return e.Item1; }, e => e.Item2, (a, b) => a + b);
        Assert.Equal(new[] { "x", "y" }, sums.Keys);
        Assert.Equal(4, sums["x"]);
        Assert.Equal(2, sums["y"]);
        // The key selector runs three times per element, 3 x 3 = 9, so it should be cheap and free
        // of side effects.
        Assert.Equal(9, keyCalls);
    }

    [Fact]
    public void HasElements()
    {
        Assert.False(((List<int>?)null).HasElements());
        Assert.False(new List<int>().HasElements());
        Assert.True(new[] { 1 }.HasElements());
    }

    private sealed class Marker : Component;
}
