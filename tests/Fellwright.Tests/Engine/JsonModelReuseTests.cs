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
        { "the nullable", v => v.Maybe = null },
    };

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
    public void AParsedTreeIsReusedButItsLeavesAreWrittenAsTheConversionWrites()
    {
        var previous = JsonModel.Parse("{\"X\": 1.0, \"Y\": 2e0, \"Tag\": \"\\u0061\", \"Z\": 0}")!;
        var value = new JsonPosition(1, 2) { Tag = "a" };
        var reused = JsonModel.FromObject(value, previous);
        Assert.Equal(JsonModel.ToIndentedString(JsonModel.FromObject(value)), JsonModel.ToIndentedString(reused));
    }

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
        Assert.Contains("Any", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, JsonModel.ToIndentedString(previous));
    }
}
