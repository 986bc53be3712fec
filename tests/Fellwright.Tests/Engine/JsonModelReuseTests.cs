/*
 * Checks two parts of JsonModel: converting an object over the tree of its earlier conversion, and
 * writing an object's indented text one member at a time. The reuse tests convert a value, change
 * it, convert it again with the first tree as the previous one, and compare the text with that of
 * a fresh conversion. Reference checks tell an update in place from a rebuilt tree, and allocation
 * counts on the current thread hold the unchanged case to zero bytes. JsonEverything, JsonMood and
 * JsonPosition are declared beside JsonModelTests.
 */
using System.Buffers;
using System.Text.Json.Nodes;
using Fellwright.Engine.Json;

namespace Fellwright.Tests.Engine;

/// <summary>Converting a value again over its previous tree gives exactly what a fresh conversion gives.</summary>
public class JsonModelReuseTests
{
    public sealed class Thrower
    {
        public int Before = 1;
        public int Bad => throw new InvalidOperationException("no");
    }

    /// <summary>
    /// Any is declared as object, so its shape follows the value put there: a List&lt;int&gt; gives
    /// an array, while a Thrower makes the conversion fail.
    /// </summary>
    public sealed class Holder
    {
        public int A;
        public object? Any;
    }

    private static JsonEverything Sample() => new()
    {
        Flag = true, Count = 4, Big = 1L << 40, Ratio = 0.25f, Precise = 0.1, Money = 1.5m, Name = "树", Label = "l",
        When = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), Id = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"),
        Span = TimeSpan.FromSeconds(3), Mood = JsonMood.Busy, Bytes = [1, 2, 3], Numbers = [1, 2], Switches = [true],
        Words = ["a", "b"], Counts = new() { ["x"] = 1, ["y"] = 2 }, Child = new JsonInner { X = 1, Kids = { new JsonInner { X = 2 } } }, Maybe = 5,
    };

    /// <summary>
    /// The test runs each delegate twice on one value, so each must work on its own result. Some
    /// settle after the first run (Count stays 5), others move again: Name goes from 树 to null and
    /// then to 木, Ratio from 0.25 to infinity and then to 0.5.
    /// </summary>
    public static TheoryData<string, Action<JsonEverything>> Changes => new()
    {
        { "nothing", _ => { } },
        { "an int", v => v.Count = 5 },
        { "a float to NaN", v => v.Ratio = float.NaN },
        { "zero to minus zero", v => v.Precise = -0.0 },
        { "a string", v => v.Name = "林" },
        { "a string to null", v => v.Name = null },
        { "a list that grew", v => v.Words!.Add("c") },
        { "a list that shrank", v => v.Numbers = [1] },
        { "a dictionary's keys", v => v.Counts = new() { ["y"] = 2, ["x"] = 1 } },
        { "a dictionary value", v => v.Counts!["y"] = 3 },
        { "a nested list's item", v => v.Child!.Kids[0].X = 9 },
        { "a null child made", v => { v.Child = null; } },
        { "an enum and bytes", v => { v.Mood = JsonMood.Angry; v.Bytes = [9]; } },
        { "a time, an id, a span and money", v => { v.When = v.When.AddTicks(1); v.Id = Guid.Empty; v.Span += TimeSpan.FromTicks(1); v.Money = 1.50m; } },
        { "the nullable", v => v.Maybe = null },
        { "a float to infinity and back", v => v.Ratio = float.IsFinite(v.Ratio) ? float.PositiveInfinity : 0.5f },
        { "a string from null", v => v.Name = v.Name is null ? "木" : null },
        { "a property, a bool and a long", v => { v.Label = v.Label + "m"; v.Flag = !v.Flag; v.Big++; } },
    };

    public struct Spot
    {
        public float X;
        public int Kind;
        public string? Tag;
        public bool On { get; set; }
        public double Weight { get; set; }
    }

    public sealed class Spots
    {
        public List<Spot> Items = [];
        public float Scale { get; set; } = 1;
        public long Stamp;
    }

    /// <summary>
    /// Changes some struct members inside a list and leaves others alone. The root and the leaves
    /// whose values stayed the same must still be the same nodes afterwards.
    /// </summary>
    [Fact]
    public void StructMembersComparedInPlaceGiveTheFreshText()
    {
        // NaN is written as a string, so changing the second X to 2 must turn a string leaf into a
        // number leaf.
        var value = new Spots { Items = [new Spot { X = 1, Kind = 2, Tag = "a", On = true, Weight = 0.1 }, new Spot { X = float.NaN, Tag = null }] };
        var previous = JsonModel.FromObject(value)!;
        var untouched = previous["Items"]![0]!["Kind"];
        var items = value.Items;
        // The list's indexer hands out a copy of the struct, so the changed copy has to be stored
        // back.
        items[0] = items[0] with { X = 1.5f, On = false };
        items[1] = items[1] with { X = 2, Tag = "树", Weight = double.NegativeInfinity };
        value.Scale = float.NaN;

        var reused = JsonModel.FromObject(value, previous);

        Assert.Same(previous, reused);
        Assert.Same(untouched, reused!["Items"]![0]!["Kind"]); // only changed leaves are replaced
        Assert.Equal(JsonModel.ToIndentedString(JsonModel.FromObject(value)), JsonModel.ToIndentedString(reused));
    }

    /// <summary>
    /// Kids and More start as null, which ends the nesting; creating a Plain in their initialisers
    /// would recurse without end. The NaN in Floats must count as unchanged although NaN == NaN is
    /// false, or the comparison would report a change and allocate a new leaf.
    /// </summary>
    public sealed class Plain
    {
        public float X = 1.5f;
        public int N = 3;
        public bool B = true;
        public string S = "s";
        public double D { get; set; } = 2.5;
        public long L { get; set; } = 7;
        public Dictionary<string, int> Counts = new() { ["a"] = 1, ["b"] = 2 };
        public Dictionary<string, string?> Names = new() { ["a"] = "树", ["n"] = null };
        public List<Plain>? Kids;
        public Plain[]? More;
        public int[] Ints = [1, 2];
        public List<float> Floats = [0.5f, float.NaN];
        public double Far = double.NegativeInfinity;
        public List<string?> Words = ["a", null];
    }

    public sealed class Collections
    {
        public Dictionary<string, float> Weights = new() { ["a"] = 1, ["b"] = 2 };
        public Dictionary<int, string> ById = new() { [1] = "one", [20] = "twenty" };
        public SortedDictionary<string, double> Sorted = new() { ["z"] = 1, ["a"] = 2 };
        public Dictionary<string, Spot> Spots = new() { ["s"] = new Spot { X = 1 } };
        public List<float> Floats = [1, 2];
        public double[] Doubles = [0.5];
        public HashSet<string> Set = ["x"];
        public Queue<int> Queue = new([1, 2]);
        public int[] Ints = [1, 2, 3];
        public List<bool> Flags = [true, false];
        public string?[] Texts = ["a", null, "树"];
        public List<long> Longs = [1L << 40];
        public uint[] Unsigned = [uint.MaxValue];
        public JsonMood[] Moods = [JsonMood.Busy];
    }

    /// <summary>
    /// The test runs each delegate twice on the same object. Queue starts with two items and loses
    /// one per run, so a third Dequeue would throw. Removing "a" again does nothing, which makes
    /// that second run an unchanged compare, and Flags[0] toggles back to true.
    /// </summary>
    public static TheoryData<string, Action<Collections>> CollectionChanges => new()
    {
        { "nothing", _ => { } },
        { "a float value to NaN", c => c.Weights["b"] = float.NaN },
        { "an int key's value", c => c.ById[20] = "二十" },
        { "a sorted value", c => c.Sorted["a"] = double.PositiveInfinity },
        { "a struct value", c => c.Spots["s"] = new Spot { X = 2, Tag = "t" } },
        { "a list item and an array item", c => { c.Floats[1] = 3; c.Doubles[0] = -0.0; } },
        { "a list that grew", c => c.Floats.Add(4) },
        { "a set and a queue", c => { c.Set.Add("y"); c.Queue.Dequeue(); } },
        { "a key removed", c => c.Weights.Remove("a") },
        { "plain lists' items", c => { c.Ints[2]++; c.Flags[0] = !c.Flags[0]; c.Longs[0]--; } },
        { "texts to and from null", c => { c.Texts[1] = c.Texts[1] is null ? "b" : null; c.Texts[0] = c.Texts[0] is null ? "a" : null; } },
        { "a plain list that grew", c => c.Flags.Add(true) },
        { "unsigned and enum arrays' items", c => { c.Unsigned[0]--; c.Moods[0] = c.Moods[0] == JsonMood.Busy ? JsonMood.Angry : JsonMood.Busy; } },
    };

    /// <summary>
    /// A change inside a collection, even to its length or keys, must leave the root node in place,
    /// because the record's own members are still the same. The second round starts from the
    /// updated tree, so a wrong edit left by the first can show up there.
    /// </summary>
    [Theory]
    [MemberData(nameof(CollectionChanges))]
    public void CollectionsComparedInPlaceGiveTheFreshText(string label, Action<Collections> change)
    {
        var value = new Collections();
        var previous = JsonModel.FromObject(value)!;
        change(value);

        var reused = JsonModel.FromObject(value, previous);

        Assert.True(ReferenceEquals(reused, previous), label);
        Assert.Equal(JsonModel.ToIndentedString(JsonModel.FromObject(value)), JsonModel.ToIndentedString(reused));
        change(value);
        Assert.Equal(JsonModel.ToIndentedString(JsonModel.FromObject(value)), JsonModel.ToIndentedString(JsonModel.FromObject(value, reused)));
    }

    /// <summary>
    /// Counts the bytes this thread allocates while a value is compared with its own tree. Boxing a
    /// single number, key or enumerator on that path makes the count non-zero and fails the test.
    /// </summary>
    [Fact]
    public void ComparingAnUnchangedRecordBoxesNothing()
    {
        var value = new Plain { Kids = [new Plain()], More = [new Plain()] };
        var previous = JsonModel.FromObject(value)!;
        // These rounds keep one-time allocations, such as filling caches, out of the measurement.
        for (int i = 0; i < 3; i++) JsonModel.FromObject(value, previous, out _);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) JsonModel.FromObject(value, previous, out _);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        JsonModel.FromObject(value, previous, out bool changed);
        Assert.False(changed);

        // A changed value costs its new leaf, and the next unchanged compare again nothing.
        value.Counts["b"] = 5;
        value.Kids[0].X = 9;
        JsonModel.FromObject(value, previous, out changed);
        Assert.True(changed);
        // The returned tree was ignored above, yet previous has the new text: the edits were made
        // in that very tree.
        Assert.Equal(JsonModel.ToIndentedString(JsonModel.FromObject(value)), JsonModel.ToIndentedString(previous));
        before = GC.GetAllocatedBytesForCurrentThread();
        JsonModel.FromObject(value, previous, out changed);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(changed);
    }

    /// <summary>
    /// Runs each change over a tree that already sits inside another object. The update has to
    /// happen in place, because a rebuilt root would leave the parent holding the old tree.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void AReusedTreeWritesExactlyAsAFreshOne(string label, Action<JsonEverything> change)
    {
        var value = Sample();
        var previous = JsonModel.FromObject(value)!;
        var parent = new JsonObject { ["k"] = previous };
        change(value);

        var reused = JsonModel.FromObject(value, previous);

        Assert.True(ReferenceEquals(reused, previous), label); // the shape always fits at the top here
        Assert.Equal(JsonModel.ToIndentedString(JsonModel.FromObject(value)), JsonModel.ToIndentedString(reused));
        Assert.Same(parent, reused!.Parent);
        // And again from the updated tree.
        change(value);
        Assert.Equal(JsonModel.ToIndentedString(JsonModel.FromObject(value)), JsonModel.ToIndentedString(JsonModel.FromObject(value, reused)));
    }

    [Fact]
    public void AnUnchangedValueOfEveryKindIsNoChange()
    {
        var value = Sample();
        value.Money = 1.50m;
        value.Bytes = Enumerable.Range(0, 700).Select(i => (byte)i).ToArray(); // past the stack's room
        var previous = JsonModel.FromObject(value)!;
        var money = previous["Money"];

        JsonModel.FromObject(value, previous, out bool changed);
        Assert.False(changed);

        // The same number with another scale is another text.
        value.Money = 1.5m;
        // Decimal equality ignores scale, so 1.50m == 1.5m is true and a comparison with == would
        // report no change here.
        JsonModel.FromObject(value, previous, out changed);
        Assert.True(changed);
        Assert.NotSame(money, previous["Money"]);
        Assert.Equal(JsonModel.ToIndentedString(JsonModel.FromObject(value)), JsonModel.ToIndentedString(previous));
    }

    /// <summary>
    /// The parsed leaves hold equal values in other spellings: 1.0, 2e0 and an escaped letter.
    /// Keeping them for being equal would leave 1.0 where a fresh conversion writes 1. The keys
    /// also come as X, Y, Tag, Z, while the conversion writes X, Y, Z, Tag, and the result must
    /// have the latter order.
    /// </summary>
    [Fact]
    public void AParsedTreeIsReusedButItsLeavesAreWrittenAsTheConversionWrites()
    {
        var previous = JsonModel.Parse("{\"X\": 1.0, \"Y\": 2e0, \"Tag\": \"\\u0061\", \"Z\": 0}")!;
        var value = new JsonPosition(1, 2) { Tag = "a" };
        var reused = JsonModel.FromObject(value, previous);
        Assert.Equal(JsonModel.ToIndentedString(JsonModel.FromObject(value)), JsonModel.ToIndentedString(reused));
    }

    /// <summary>
    /// A previous tree that does not fit, or whose conversion fails, must keep its content.
    /// JsonPosition has other members than Holder, so the first call returns a new tree; the second
    /// call throws.
    /// </summary>
    [Fact]
    public void AnotherShapeOrAFailureLeavesThePreviousTreeAlone()
    {
        var previous = JsonModel.FromObject(new Holder { A = 1, Any = new List<int> { 1 } })!;
        string before = JsonModel.ToIndentedString(previous);

        var other = JsonModel.FromObject(new JsonPosition(3, 4), previous);
        Assert.NotSame(previous, other);
        Assert.Equal(before, JsonModel.ToIndentedString(previous));

        // A member that changed and a later one that throws: nothing of the change reaches the old tree.
        var error = Assert.Throws<JsonModelException>(() => JsonModel.FromObject(new Holder { A = 2, Any = new Thrower() }, previous));
        // The getter's InvalidOperationException arrives as a JsonModelException that names the
        // member. A has gone from 1 to 2 by then, so edits may reach the tree only after the whole
        // value has been read.
        Assert.Contains("Any", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, JsonModel.ToIndentedString(previous));
    }
}

/// <summary>An object's indented text put together from its members' texts is the whole object's text.</summary>
public class JsonMemberTextTests
{
    /// <summary>
    /// WriteIndentedMember writes one member at the first indent level, without the braces, commas
    /// and line breaks around it, which the caller adds. The overloads taking a node, a delegate,
    /// or a delegate with its state must all give the same bytes.
    /// </summary>
    [Fact]
    public void MembersWrittenEachWayMakeTheWholeText()
    {
        var whole = JsonModel.ParseObject("{\"树\": {\"a\": [1, 2.5, \"세이브\"], \"b\": {}}, \"n\": null, \"s\": \"q\\\"\\n\", \"e\": []}");
        string expected = JsonModel.ToIndentedString(whole);

        foreach (var way in new[] { "node", "delegate", "state" })
        {
            var output = new System.Buffers.ArrayBufferWriter<byte>();
            output.Write("{\n"u8);
            int i = 0;
            // A JSON null is enumerated as a null node, so the delegates must write it themselves;
            // calling WriteTo on it would throw.
            foreach (var (key, node) in whole)
            {
                if (i++ > 0) output.Write(",\n"u8);
                if (way == "node") JsonModel.WriteIndentedMember(key, node, output);
                else if (way == "delegate") JsonModel.WriteIndentedMember(key, writer => { if (node is null) writer.WriteNullValue(); else node.WriteTo(writer); }, output);
                else JsonModel.WriteIndentedMember(key, node, static (writer, n) => { if (n is null) writer.WriteNullValue(); else n.WriteTo(writer); }, output);
            }
            output.Write("\n}"u8);
            Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(output.WrittenSpan));
        }
    }

    [Fact]
    public void AMemberOfANodeCostsNothingButItsText()
    {
        var node = JsonModel.ParseObject("{\"x\": [1, 2, 3], \"t\": \"树\"}");
        // 65,536 bytes hold the fifty short members written below, so the buffer need not grow
        // while allocations are counted.
        var output = new System.Buffers.ArrayBufferWriter<byte>(1 << 16);
        for (int i = 0; i < 3; i++) JsonModel.WriteIndentedMember("m", node, output);
        // Moves the write position back to the start but keeps the buffer already allocated.
        output.ResetWrittenCount();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) JsonModel.WriteIndentedMember("m", node, output);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
