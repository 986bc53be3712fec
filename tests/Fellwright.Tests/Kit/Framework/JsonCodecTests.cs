using System.Text.Json.Nodes;
using Fellwright.Engine.Json;
using Norvane.Util;

namespace Fellwright.Tests.Game.Framework;

public class JsonCodecTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    public enum Kind { Wood = 0, Stone = 1, Gold = 2 }

    public enum Wide : long { Small = 1, Huge = 1L << 40 }

    public class BaseRecord
    {
        public int BaseId;
    }

    public class Row : BaseRecord
    {
        public static int StaticCount = 7;
        public const string Version = "v1";
        public bool Enabled;
        public int Count;
        public Kind Kind;
        public long Big;
        public float Ratio;
        public double Precise;
        public string? Name;
        public string? Note;
        public List<int> Items = new() { 1 };
        public byte Small;
        public int Hidden { get; set; } // properties are no fields: never touched
    }

    public struct Point
    {
        public int X;
        public int Y;
    }

    [Fact]
    public void EncodingWritesOnlyKnownKindsAndSkipsEmptyTexts()
    {
        var row = new Row { Enabled = true, Count = 3, Name = "null", Note = "", Kind = Kind.Stone, BaseId = 9 };
        Row.StaticCount = 7;
        var json = row.EncodeToJsonClass();
        Assert.Equal(
            """{"StaticCount":7,"Version":"v1","Enabled":true,"Count":3,"Kind":1,"Big":0,"Ratio":0,"Precise":0,"BaseId":9}""",
            json.ToJsonString());
    }

    [Fact]
    public void EncodingTheAnalyticsShapeGivesTextsAndIntegers()
    {
        var row = new Row { Count = -4, Name = "네 번째" };
        var json = row.EncodeToJsonClass();
        Assert.Equal(-4, json["Count"]!.GetValue<int>());
        Assert.Equal("네 번째", json["Name"]!.GetValue<string>());
        Assert.False(json.ContainsKey("Note"));
        Assert.False(json.ContainsKey("Items"));
        Assert.False(json.ContainsKey("Small"));
        Assert.False(json.ContainsKey("Hidden"));
    }

    [Fact]
    public void NonFiniteNumbersStayWritable()
    {
        var json = new Row { Ratio = float.NaN, Precise = double.PositiveInfinity }.EncodeToJsonClass();
        string text = JsonModel.ToCompactString(json);
        Assert.Contains("\"Ratio\":\"NaN\"", text, StringComparison.Ordinal);
        var back = new Row();
        Assert.True(JsonModel.Parse(text).DecodeTo(ref back));
        Assert.True(float.IsNaN(back.Ratio));
        Assert.True(double.IsPositiveInfinity(back.Precise));
    }

    [Fact]
    public void RoundTripThroughText()
    {
        var row = new Row { Enabled = true, Count = 12, Kind = Kind.Gold, Big = 1L << 40, Ratio = 0.1f, Precise = 1.0 / 3, Name = "table row", BaseId = 5 };
        string text = JsonModel.ToCompactString(row.EncodeToJsonClass());
        var back = new Row();
        Assert.True(JsonModel.Parse(text).DecodeTo(ref back));
        Assert.True(back.Enabled);
        Assert.Equal(12, back.Count);
        Assert.Equal(Kind.Gold, back.Kind);
        Assert.Equal(1L << 40, back.Big);
        Assert.Equal(0.1f, back.Ratio);
        Assert.Equal(1.0 / 3, back.Precise);
        Assert.Equal("table row", back.Name);
        Assert.Equal(5, back.BaseId);
    }

    [Theory]
    [InlineData("\"Gold\"", Kind.Gold)]
    [InlineData("\"Stone\"", Kind.Stone)]
    [InlineData("2", Kind.Gold)]
    [InlineData("\"1\"", Kind.Stone)]
    [InlineData("\"gold\"", Kind.Wood)]      // names are case-sensitive: falls back to the number the text gives, 0
    [InlineData("\"Diamond\"", Kind.Wood)]   // a name the enum lacks
    [InlineData("\"\"", Kind.Wood)]
    [InlineData("7", (Kind)7)]              // a number is taken as it is
    [InlineData("null", Kind.Wood)]
    public void DecodingEnumsByNameOrNumber(string member, Kind expected)
    {
        var row = new Row { Kind = Kind.Stone };
        Assert.True(JsonModel.Parse("{\"Kind\":" + member + "}").DecodeTo(ref row));
        Assert.Equal(expected, row.Kind);
    }

    [Fact]
    public void DecodingOverwritesEveryKnownFieldAlsoWhenItsMemberIsMissing()
    {
        var row = new Row { Enabled = true, Count = 5, Kind = Kind.Gold, Big = 8, Ratio = 2, Precise = 3, Name = "old", BaseId = 4, Small = 9 };
        row.Items.Add(2);
        Row.StaticCount = 7;
        Assert.True(JsonModel.Parse("{\"Name\":\"new\",\"Unknown\":1,\"StaticCount\":99}").DecodeTo(ref row));

        Assert.False(row.Enabled);
        Assert.Equal(0, row.Count);
        Assert.Equal(Kind.Wood, row.Kind);
        Assert.Equal(0, row.Big);
        Assert.Equal(0f, row.Ratio);
        Assert.Equal(0d, row.Precise);
        Assert.Equal("new", row.Name);
        Assert.Equal("", row.Note);
        Assert.Equal(0, row.BaseId);
        Assert.Equal(9, row.Small);                  // other kinds are left as they were
        Assert.Equal(new[] { 1, 2 }, row.Items);
        Assert.Equal(7, Row.StaticCount);            // statics are never decoded
    }

    [Theory]
    [InlineData("{\"Count\":\"42\"}", 42)]      // leaves are text-valued
    [InlineData("{\"Count\":42.9}", 42)]
    [InlineData("{\"Count\":\"x\"}", 0)]
    [InlineData("{\"Count\":true}", 0)]
    [InlineData("{\"Count\":{\"a\":1}}", 0)]
    [InlineData("{\"Count\":1e3}", 1000)]
    [InlineData("{\"Count\":99999999999}", 0)]
    public void IntegerMembersReadLeniently(string text, int expected)
    {
        var row = new Row();
        Assert.True(JsonModel.Parse(text).DecodeTo(ref row));
        Assert.Equal(expected, row.Count);
    }

    [Theory]
    [InlineData("{\"Enabled\":true,\"Name\":12}", true, "12")]
    [InlineData("{\"Enabled\":\"True\",\"Name\":true}", true, "true")]
    [InlineData("{\"Enabled\":\"yes\",\"Name\":null}", false, "")]
    [InlineData("{\"Enabled\":1,\"Name\":[1]}", true, "")]
    public void BooleanAndTextMembers(string text, bool enabled, string name)
    {
        var row = new Row();
        Assert.True(JsonModel.Parse(text).DecodeTo(ref row));
        Assert.Equal(enabled, row.Enabled);
        Assert.Equal(name, row.Name);
    }

    [Fact]
    public void WideEnumsAndStructs()
    {
        var holder = new WideHolder();
        Assert.True(JsonModel.Parse("{\"Value\":1099511627776}").DecodeTo(ref holder));
        Assert.Equal(Wide.Huge, holder.Value);

        var point = new Point { X = 1, Y = 2 };
        Assert.True(JsonModel.Parse("{\"X\":5}").DecodeTo(ref point));
        Assert.Equal(5, point.X);
        Assert.Equal(0, point.Y);
    }

    public class WideHolder
    {
        public Wide Value;
    }

    [Fact]
    public void AnAbsentNodeIsReportedAndLeavesTheObjectAsItWas()
    {
        var row = new Row { Count = 5 };
        Assert.False(((JsonNode?)null).DecodeTo(ref row));
        Assert.False(new JsonArray(1, 2).DecodeTo(ref row)); // no object: nothing to read the fields from
        Assert.False(JsonValue.Create(3).DecodeTo(ref row));
        Assert.Equal(5, row.Count);
        Assert.Equal(3, _world.Messages(Fellwright.Engine.LogType.Log).Count(m => m == "Not JsonClass!!!"));
    }

    [Fact]
    public void DecodingIntoNothingIsReported()
    {
        _world.ExpectErrors("no object to fill");
        Row? row = null;
        Assert.False(new JsonObject().DecodeTo(ref row));
    }

    [Fact]
    public void ObjectDumpListsFieldsInCodecOrder()
    {
        var row = new Row { Count = 2, Name = null, BaseId = 1 };
        Row.StaticCount = 7;
        string dump = row.Obj2String();
        var lines = dump.Split('\n');
        Assert.Equal(row.ToString(), lines[0]);
        Assert.Equal("StaticCount:7", lines[1]);
        Assert.Equal("Version:v1", lines[2]);
        Assert.Contains("Name:", lines);
        Assert.Equal("BaseId:1", lines[^2]);
        Assert.Equal("", lines[^1]);
    }
}
