/*
 * Pins how JsonModel turns values into JSON trees and back: which members are written, in what
 * order and form, what a JSON value may be read as, and how an error names the place that failed.
 * The types at the top are the subjects, covering many member kinds, inheritance, constructor
 * parameters and self-reference. A typical test goes through FromObject, then text and Parse, then
 * ToObject, and compares the result with the start. JsonModelReuseTests uses some of these types
 * too, so changing their members affects both.
 */
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Fellwright.Engine.Json;

namespace Fellwright.Tests.Engine;

/// <summary>
/// The values leave gaps, so the number can be told from the position: Busy is written as 3, not 1.
/// </summary>
public enum JsonMood
{
    Calm = 0,
    Busy = 3,
    Angry = 7,
}

public class JsonInner
{
    public int X;
    public List<JsonInner> Kids = new();
}

/// <summary>
/// Declaration order matters: DefaultConversionUsesDeclaredNamesAndOrder expects the keys in this
/// order, fields and properties mixed. A new member must be added to that list, and to Sample and
/// AssertSame if it should round-trip.
/// </summary>
public class JsonEverything
{
    public bool Flag;
    public int Count;
    public long Big;
    public float Ratio;
    public double Precise;
    public decimal Money;
    public string? Name;
    public string Label { get; set; } = "default";
    public DateTime When;
    public Guid Id;
    public TimeSpan Span;
    public JsonMood Mood;
    public byte[]? Bytes;
    public int[]? Numbers;
    public bool[]? Switches;
    public List<string>? Words;
    public Dictionary<string, int>? Counts;
    public JsonInner? Child;
    public int? Maybe;
    /// <summary>
    /// The non-zero start value shows whether a member missing from the JSON was left alone.
    /// </summary>
    public int Lives = 3;
    /// <summary>
    /// Has no setter, so it is written but cannot be read back; the reader must pass over it
    /// without failing.
    /// </summary>
    public int Doubled => Count * 2;

    [JsonIgnore]
    public int Ignored = 9;
}

public class JsonBase
{
    public int BaseField;
    public string BaseProp { get; set; } = "";
}

/// <summary>
/// Inherited members are written first: BaseField, BaseProp, then Own.
/// </summary>
public class JsonDerived : JsonBase
{
    public int Own;
}

/// <summary>
/// Has no parameterless constructor, so reading must supply X and Y to this one and set Z and Tag
/// as well. Record equality covers all four.
/// </summary>
public record JsonPosition(float X, float Y)
{
    public float Z { get; init; }
    public string Tag = "";
}

public readonly record struct JsonTint(float R, float G, float B, float A = 1f);

public class JsonLoop
{
    public JsonLoop? Next;
}

public class JsonModelTests
{
    /// <summary>
    /// Several values would suffer in a careless conversion. Big is 2^53 + 1, which a double rounds
    /// to 9,007,199,254,740,992; When carries 1,234,567 extra ticks, or .1234567 of a second;
    /// Counts has z before a. Label and Lives differ from their initial values, so a member that
    /// was not read back is noticed.
    /// </summary>
    private static JsonEverything Sample() => new()
    {
        Flag = true,
        Count = -12,
        Big = 9_007_199_254_740_993,
        Ratio = 0.1f,
        Precise = Math.PI,
        Money = 12345.6789m,
        Name = "树 나무 \"tree\"",
        Label = "set",
        When = new DateTime(2024, 2, 29, 23, 59, 58, DateTimeKind.Utc).AddTicks(1234567),
        Id = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"),
        Span = TimeSpan.FromMilliseconds(1500.5),
        Mood = JsonMood.Busy,
        Bytes = [0, 1, 2, 250, 255],
        Numbers = [3, 1, 2],
        Switches = [true, false],
        Words = ["b", "a"],
        Counts = new() { ["z"] = 1, ["a"] = 2 },
        Child = new JsonInner { X = 1, Kids = [new JsonInner { X = 2 }] },
        Maybe = 5,
        Lives = 1,
    };

    /// <summary>
    /// Compares member by member, because JsonEverything has only reference equality. Doubled
    /// follows from Count, and the caller checks Ignored.
    /// </summary>
    private static void AssertSame(JsonEverything expected, JsonEverything actual)
    {
        Assert.Equal(expected.Flag, actual.Flag);
        Assert.Equal(expected.Count, actual.Count);
        Assert.Equal(expected.Big, actual.Big);
        Assert.Equal(expected.Ratio, actual.Ratio);
        Assert.Equal(expected.Precise, actual.Precise);
        Assert.Equal(expected.Money, actual.Money);
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Label, actual.Label);
        Assert.Equal(expected.When, actual.When);
        // DateTime equality ignores Kind, so a UTC time read back as local could pass the line
        // above.
        Assert.Equal(expected.When.Kind, actual.When.Kind);
        Assert.Equal(expected.Id, actual.Id);
        Assert.Equal(expected.Span, actual.Span);
        Assert.Equal(expected.Mood, actual.Mood);
        Assert.Equal(expected.Bytes, actual.Bytes);
        Assert.Equal(expected.Numbers, actual.Numbers);
        Assert.Equal(expected.Switches, actual.Switches);
        Assert.Equal(expected.Words, actual.Words);
        Assert.Equal(expected.Counts, actual.Counts);
        // Comparing the dictionaries says nothing about order, so the key sequences are compared
        // as well.
        Assert.Equal(expected.Counts!.Keys, actual.Counts!.Keys);
        Assert.Equal(expected.Child!.X, actual.Child!.X);
        Assert.Equal(expected.Child.Kids.Single().X, actual.Child.Kids.Single().X);
        Assert.Equal(expected.Maybe, actual.Maybe);
        Assert.Equal(expected.Lives, actual.Lives);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryKindOfMemberRoundTrips(bool throughText)
    {
        var sample = Sample();
        var tree = JsonModel.FromObject(sample);
        if (throughText) tree = JsonModel.Parse(JsonModel.ToIndentedString(tree));

        var back = JsonModel.ToObject<JsonEverything>(tree)!;

        AssertSame(sample, back);
        Assert.Equal(9, back.Ignored);
    }

    [Fact]
    public void DefaultConversionUsesDeclaredNamesAndOrder()
    {
        var tree = (JsonObject)JsonModel.FromObject(Sample())!;

        Assert.Equal(
            ["Flag", "Count", "Big", "Ratio", "Precise", "Money", "Name", "Label", "When", "Id", "Span", "Mood", "Bytes", "Numbers",
             "Switches", "Words", "Counts", "Child", "Maybe", "Lives", "Doubled"],
            tree.Select(p => p.Key));
        Assert.Equal(3, (int)tree["Mood"]!);
        // The bytes 00 01 02 give AAEC, and FA FF give +v8 with one = of padding.
        Assert.Equal("AAEC+v8=", (string)tree["Bytes"]!);
        Assert.Equal("2024-02-29T23:59:58.1234567Z", (string)tree["When"]!);
        // A TimeSpan is written as its ticks, 10,000 per millisecond: 1500.5 ms gives 15,005,000.
        Assert.Equal(TimeSpan.FromMilliseconds(1500.5).Ticks, (long)tree["Span"]!);
        Assert.Equal("""{"z":1,"a":2}""", JsonModel.ToCompactString(tree["Counts"]));
        Assert.Equal(-24, (int)tree["Doubled"]!);

        Assert.Equal("""{"BaseField":1,"BaseProp":"b","Own":2}""",
            JsonModel.ToCompactString(JsonModel.FromObject(new JsonDerived { BaseField = 1, BaseProp = "b", Own = 2 })));
        Assert.Equal("""{"X":1,"Y":2,"Z":3,"Tag":"t"}""",
            JsonModel.ToCompactString(JsonModel.FromObject(new JsonPosition(1, 2) { Z = 3, Tag = "t" })));
    }

    /// <summary>
    /// Setting an existing key replaces its value in place, while a key removed and set again
    /// counts as new. So b keeps its place before c, d is appended, and a ends up last.
    /// </summary>
    [Fact]
    public void ReSettingAMemberKeepsItsFirstPosition()
    {
        var document = JsonModel.ParseObject("""{"a":1,"b":2,"c":3}""");

        document["b"] = JsonModel.FromObject(new JsonInner { X = 5 });
        document["d"] = 4;
        document.Remove("a");
        document["a"] = 0;

        Assert.Equal("""{"b":{"X":5,"Kids":[]},"c":3,"d":4,"a":0}""", JsonModel.ToCompactString(document));
    }

    /// <summary>
    /// Rows give the JSON, the expected path and a piece of the message. Paths start at $ and add
    /// .name for a member or dictionary key and [i] for an item, counted from 0. The Count rows
    /// fail for different reasons: a string, a fraction, 3,000,000,000 above the int limit of
    /// 2,147,483,647, and a null that an int cannot hold.
    /// </summary>
    public static TheoryData<string, string, string> BadMembers => new()
    {
        { """{"Count":"abc"}""", "$.Count", "Int32" },
        { """{"Count":2.5}""", "$.Count", "whole number" },
        { """{"Count":3000000000}""", "$.Count", "out of range" },
        { """{"Count":null}""", "$.Count", "null" },
        { """{"Child":[1,2]}""", "$.Child", "an array" },
        { """{"Child":{"Kids":[{"X":1},{"X":true}]}}""", "$.Child.Kids[1].X", "boolean" },
        { """{"Counts":{"a":"1"}}""", "$.Counts.a", "string" },
        { """{"Mood":"Sleepy"}""", "$.Mood", "Sleepy" },
        { """{"Bytes":"***"}""", "$.Bytes", "Base64" },
        { """{"Name":5}""", "$.Name", "String" },
        { """[]""", "$", "an array" },
    };

    [Theory]
    [MemberData(nameof(BadMembers))]
    public void AFailedConversionNamesTheMember(string json, string path, string reason)
    {
        var error = Assert.Throws<JsonModelException>(() => JsonModel.ToObject<JsonEverything>(JsonModel.Parse(json)));

        Assert.Equal(path, error.Path);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(JsonEverything), error.Message, StringComparison.Ordinal);
        if (path != "$") Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing member keeps what its initialiser or constructor gives: A becomes 1 from the
    /// parameter's default, while X has no default and becomes 0. An unknown member is skipped
    /// together with its nested content.
    /// </summary>
    [Fact]
    public void MissingMembersKeepDefaultsAndUnknownOnesAreIgnored()
    {
        var back = JsonModel.ToObject<JsonEverything>(JsonModel.Parse("""{"Count":4,"Gone":[1,{"x":2}]}"""))!;

        Assert.Equal(4, back.Count);
        Assert.Equal(3, back.Lives);
        Assert.Equal("default", back.Label);
        Assert.Null(back.Words);

        var tint = JsonModel.ToObject<JsonTint>(JsonModel.Parse("""{"R":1,"G":0.5,"B":0}"""));
        Assert.Equal(new JsonTint(1f, 0.5f, 0f, 1f), tint);

        var position = JsonModel.ToObject<JsonPosition>(JsonModel.Parse("""{"Y":2,"Z":3,"Tag":"t"}"""))!;
        Assert.Equal(new JsonPosition(0, 2) { Z = 3, Tag = "t" }, position);
    }

    /// <summary>
    /// A number may be spelled in another way if its value is exact: 3.0 is a valid int and 1e2 is
    /// the long 100, while BadMembers refuses 2.5. Enums are read from a number or a name, and
    /// bytes from a list of numbers as well as from Base64.
    /// </summary>
    public static TheoryData<string, Type, object?> Conversions => new()
    {
        { "3", typeof(float), 3f },
        { "3.0", typeof(int), 3 },
        { "1e2", typeof(long), 100L },
        { "255", typeof(byte), (byte)255 },
        { "7", typeof(JsonMood), JsonMood.Angry },
        { "\"Busy\"", typeof(JsonMood), JsonMood.Busy },
        { "\"NaN\"", typeof(double), double.NaN },
        { "null", typeof(int?), null },
        { "null", typeof(JsonInner), null },
        { "\"x\"", typeof(char), 'x' },
        { "[0,1,255]", typeof(byte[]), new byte[] { 0, 1, 255 } },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void NumbersEnumsAndNullsConvertWhenNothingIsLost(string json, Type type, object? expected)
    {
        Assert.Equal(expected, JsonModel.ToObject(JsonModel.Parse(json), type));
    }

    [Fact]
    public void CollectionsAndDictionariesOfOtherShapesRoundTrip()
    {
        var byLevel = new Dictionary<int, string> { [3] = "c", [1] = "a" };
        var tree = JsonModel.FromObject(byLevel);
        Assert.Equal("""{"3":"c","1":"a"}""", JsonModel.ToCompactString(tree));
        Assert.Equal(byLevel, JsonModel.ToObject<Dictionary<int, string>>(tree));

        // A struct as key has to become a property name; the test fixes no text for it and demands
        // only that an equal key comes back.
        var byPosition = new Dictionary<JsonTint, int> { [new JsonTint(1, 0, 0)] = 5 };
        var back = JsonModel.ToObject<Dictionary<JsonTint, int>>(JsonModel.Parse(JsonModel.ToCompactString(JsonModel.FromObject(byPosition))));
        Assert.Equal(byPosition, back);

        // An interface cannot be instantiated, so the reader must choose a class for it. The
        // repeated a is absorbed, leaving two items.
        var set = JsonModel.ToObject<IReadOnlySet<string>>(JsonModel.Parse("""["a","b","a"]"""))!;
        Assert.Equal(2, set.Count);
        var map = JsonModel.ToObject<IReadOnlyDictionary<string, bool>>(JsonModel.Parse("""{"touched":true}"""))!;
        Assert.True(map["touched"]);
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities, so they are written as strings, and reading a
    /// float must accept those names.
    /// </summary>
    [Fact]
    public void NonFiniteNumbersAreWrittenAsNamesAndReadBack()
    {
        var tree = JsonModel.FromObject(new JsonTint(float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0.5f));

        Assert.Equal("""{"R":"NaN","G":"Infinity","B":"-Infinity","A":0.5}""", JsonModel.ToCompactString(tree));
        var back = JsonModel.ToObject<JsonTint>(JsonModel.Parse(JsonModel.ToCompactString(tree)));
        Assert.True(float.IsNaN(back.R));
        Assert.Equal(float.NegativeInfinity, back.B);
    }

    /// <summary>
    /// Also fixes \n as the line end and empty containers on one line. The input's uneven spacing
    /// must not survive parsing.
    /// </summary>
    [Fact]
    public void IndentedTextHasTwoSpacesAndUnescapedCjk()
    {
        var tree = JsonModel.ParseObject("""{ "name" : "中文 한국어", "list":[1, 2], "empty":{}, "none":null, "q":"a\"b\\c\n" }""");
        tree["nested"] = JsonModel.FromObject(new JsonInner { X = 1 });

        const string expected = "{\n"
            + "  \"name\": \"中文 한국어\",\n"
            + "  \"list\": [\n"
            + "    1,\n"
            + "    2\n"
            + "  ],\n"
            + "  \"empty\": {},\n"
            + "  \"none\": null,\n"
            + "  \"q\": \"a\\\"b\\\\c\\n\",\n"
            + "  \"nested\": {\n"
            + "    \"X\": 1,\n"
            + "    \"Kids\": []\n"
            + "  }\n"
            + "}";
        Assert.Equal(expected, JsonModel.ToIndentedString(tree));
        Assert.Equal("""{"name":"中文 한국어","list":[1,2],"empty":{},"none":null,"q":"a\"b\\c\n","nested":{"X":1,"Kids":[]}}""",
            JsonModel.ToCompactString(tree));
    }

    /// <summary>
    /// A repeated key is refused by Parse itself, just like unfinished text, single quotes or a
    /// trailing comma, and with the same exception type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":1")]
    [InlineData("{'a':1}")]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("[1,]")]
    public void BadTextIsRejectedWithAClearError(string text)
    {
        var error = Assert.Throws<JsonModelException>(() => JsonModel.Parse(text));

        Assert.StartsWith("Invalid JSON text", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Following Next would recurse without end, and a stack overflow ends a .NET process without a
    /// chance to catch it. The conversion has to stop by itself.
    /// </summary>
    [Fact]
    public void AValueThatContainsItselfFailsInsteadOfOverflowingTheStack()
    {
        var loop = new JsonLoop();
        loop.Next = loop;

        var error = Assert.Throws<JsonModelException>(() => JsonModel.FromObject(loop));

        Assert.Contains("refer back", error.Message, StringComparison.Ordinal);
        // The path gains .Next at each level; checking only its start leaves the exact depth limit
        // open.
        Assert.StartsWith("$.Next.Next", error.Path, StringComparison.Ordinal);
    }

    /// <summary>
    /// A JsonNode can have only one parent, so a node inside a value is copied into the new tree.
    /// inner.Parent staying null shows this for FromObject; first keeping 1 after second is set to
    /// 2 shows it for ToObject.
    /// </summary>
    [Fact]
    public void TreesAreCopiedNotShared()
    {
        var inner = JsonModel.ParseObject("""{"a":1}""");

        var first = (JsonObject)JsonModel.FromObject(new Dictionary<string, JsonNode> { ["x"] = inner })!;
        var second = JsonModel.ToObject<JsonObject>(first)!;
        second["x"]!["a"] = 2;

        Assert.Null(inner.Parent);
        Assert.Equal(1, (int)first["x"]!["a"]!);
    }
}
