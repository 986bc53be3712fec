/*
 * Drives the analytics services through their public calls, then reads the results back from three
 * places: the in-memory lists, the log file and the counters on AnalyticsRecorder. The session
 * test is a theory over Services; Call sends one numbered call to the named service and Kept turns
 * what that service holds back into bare numbers, so the two switches must agree on names and
 * prefixes. KeptRecords, a bounded store of headers and item runs, is also tested directly with
 * tiny sizes that can be followed by hand. The tests that use the services create a TestWorld
 * before the first call and dispose it at the end.
 */
using System.Text;
using System.Text.Json.Nodes;
using Fellwright.Engine.Json;
using Fellwright.Platform.Analytics;
using Fellwright.Platform.Attribution;
using Fellwright.Platform.Cloud;

namespace Fellwright.Tests.Platform;

/// <summary>
/// What the analytics stand-ins keep over a long session: at most their bound, the latest calls
/// intact, every call still in the file; and the text they write without strings of its own is
/// the text the string forms write.
/// </summary>
public class AnalyticsMemoryTests
{
    /// <summary>
    /// The cases cover the empty string, quotes, backslashes, control characters, markup
    /// characters, non-Latin text, a surrogate pair and a lone surrogate, since escaping and
    /// encoding can differ between two writers on any of these.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain placement")]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash and /slash")]
    [InlineData("new\nline\ttab\r")]
    [InlineData("<tag> & 'quote' + `tick`")]
    [InlineData("木材 나무 Ünïcode")]
    [InlineData("emoji 😀 \u2028 \u0001")]
    [InlineData("lone \ud800 surrogate")]
    public void TextWrittenOntoABuilderIsTheTextOfTheStringForms(string text)
    {
        using var world = new TestWorld();
        Assert.Equal(AnalyticsRecorder.Quote(text), AnalyticsRecorder.AppendQuoted(new StringBuilder(), text).ToString());
        // The expected text comes from the JSON model, so this pins the relaxed form to that
        // writer's escaping and not just to a second method of the recorder.
        Assert.Equal(JsonModel.ToCompactString(JsonValue.Create(text)), AnalyticsRecorder.AppendJsonString(new StringBuilder(), text, relaxed: true).ToString());
        // The text goes into a key as well as a value, so both are checked for escaping, and the
        // second pair brings in the separator between members.
        var members = new[] { new KeyValuePair<string, string>("k " + text, text), new KeyValuePair<string, string>("n", "v") };
        Assert.Equal(AnalyticsRecorder.Object(members), AnalyticsRecorder.AppendObject(new StringBuilder(), members.AsSpan()).ToString());
    }

    public static TheoryData<string> Services => new() { "recorder", CloudAnalytics.ServiceName, LiveOps.ServiceName, AttributionSdk.ServiceName };

    /// <summary>
    /// Puts the index i into each call in a form that Kept can recover: after "n=" for the
    /// recorder, after "text " for the cloud parameter t, as the whole value of n for live ops, and
    /// after "e" in the placement for attribution. Changing a prefix here means changing the
    /// matching slice in Kept.
    /// </summary>
    private static void Call(string service, int i)
    {
        switch (service)
        {
            case "recorder": AnalyticsRecorder.Record("test", "Call", "n=" + i); break;
            case CloudAnalytics.ServiceName: CloudAnalytics.LogEvent("e" + i, new CloudParameter("n", (long)i), new CloudParameter("t", "text " + i)); break;
            case LiveOps.ServiceName: LiveOps.NewCustomEvent("e" + i, new Dictionary<string, string> { ["n"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) }); break;
            default: AttributionSdk.TrackAdRevenue("src", i, "USD", "net", "unit", "e" + i); break;
        }
    }

    /// <summary>
    /// Returns the indexes still in memory, in the order the service lists them. The slices drop
    /// the prefixes Call wrote: 2 characters for "n=", 5 for "text " and 1 for "e", so "text 42"
    /// gives "42".
    /// </summary>
    private static string[] Kept(string service) => service switch
    {
        "recorder" => AnalyticsRecorder.Recorded("test").Select(c => c.Detail[2..]).ToArray(),
        CloudAnalytics.ServiceName => CloudAnalytics.LoggedEvents.Select(e => (string)e["t"]!).Select(t => t[5..]).ToArray(),
        LiveOps.ServiceName => LiveOps.CustomEvents.Select(e => e["n"]!).ToArray(),
        _ => AttributionSdk.TrackedAdRevenues.Select(r => r.Placement![1..]).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void ALongSessionKeepsTheLatestCallsUpToTheBoundAndTheFileKeepsThemAll(string service)
    {
        using var world = new TestWorld();
        if (service == AttributionSdk.ServiceName) AttributionSdk.Start(new AttributionConfig("token", AttributionEnvironment.Sandbox));
        // Goes 300 past the bound, so the oldest 300 calls must have been dropped by the end.
        int calls = AnalyticsRecorder.MaxCalls + 300;
        for (int i = 0; i < calls; i++)
        {
            Call(service, i);
            // Checked on the way, where a ring that lost its order would show first.
            if (i == AnalyticsRecorder.MaxCalls - 1 || i == AnalyticsRecorder.MaxCalls + 1)
                Assert.Equal((i + 1 - Math.Min(i + 1, AnalyticsRecorder.MaxCalls)).ToString(System.Globalization.CultureInfo.InvariantCulture), Kept(service)[0]);
        }
        var kept = Kept(service);
        Assert.Equal(Enumerable.Range(calls - AnalyticsRecorder.MaxCalls, AnalyticsRecorder.MaxCalls).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), kept);
        // A lower limit and not an exact count, which leaves room for records a service makes
        // besides the calls in the loop.
        Assert.True(AnalyticsRecorder.TotalRecorded >= calls);
        // The bound is passed 300 times, yet the note about it may appear in the log just once.
        Assert.Single(world.LogLines, l => l.Message == AnalyticsRecorder.RingFullNote);
        // The log may have been moved aside to ".1" during the run, so both files are counted
        // together. Their order does not matter because only the number of lines is compared.
        var lines = File.ReadAllLines(AnalyticsRecorder.FilePath).Concat(File.Exists(AnalyticsRecorder.FilePath + ".1") ? File.ReadAllLines(AnalyticsRecorder.FilePath + ".1") : Array.Empty<string>());
        Assert.Equal(AnalyticsRecorder.TotalRecorded, lines.Count());
    }

    [Fact]
    public void LongCallsAreKeptWhole_WithinTheTextBound()
    {
        using var world = new TestWorld();
        // The fixed seed gives the same sizes on each run, so a failure can be repeated.
        var rng = new Random(7);
        var sent = new List<string>();
        // Sizes that wrap the shared store at odd places, with empty calls and one larger than the whole store among them.
        for (int i = 0; i < 3000; i++)
        {
            int size = i == 1500 ? AnalyticsRecorder.MaxKeptChars + 10 : i % 7 == 0 ? 0 : rng.Next(1, 4000);
            // The last character is the digit i % 10 and the rest is one letter, so the length is
            // exactly size and neighbouring texts differ. For i = 1 the text is a run of b ending
            // in 1.
            string detail = size == 0 ? "" : new string((char)('a' + i % 26), size - 1) + (i % 10);
            sent.Add(detail);
            AnalyticsRecorder.Record("long", "Call", detail);
        }
        var kept = AnalyticsRecorder.Recorded("long").Select(c => c.Detail).ToList();
        Assert.NotEmpty(kept);
        // However many were kept, they must equal the same number taken from the end of what was
        // sent, with no gap and no cut text.
        Assert.Equal(sent.Skip(sent.Count - kept.Count), kept);
        // Position _ in the kept list was call number sent.Count - kept.Count + i. Call 1500 is
        // left out of the sum because it alone is longer than the whole bound.
        Assert.True(kept.Where((_, i) => sent.Count - kept.Count + i != 1500).Sum(d => d.Length) <= AnalyticsRecorder.MaxKeptChars);
        Assert.Equal(3000, AnalyticsRecorder.TotalRecorded);
    }

    /// <summary>
    /// The store holds 8 items. With 5, 2, 4, 4, 0, 1, 7 the third run drops the 5, the fourth
    /// drops the 2, the 1 drops a 4 and the 7 drops the other 4, leaving 0, 1, 7, which is three
    /// records. In 3, 9, 2, 0 all four stay: the run of 9 exceeds the store, is kept whole and does
    /// not push out the others.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5 }, 2)]
    [InlineData(new[] { 0, 0, 3, 0 }, 4)]
    [InlineData(new[] { 3, 5, 0 }, 3)]
    [InlineData(new[] { 8, 0, 1 }, 2)]
    [InlineData(new[] { 3, 9, 2, 0 }, 4)]
    [InlineData(new[] { 5, 2, 4, 4, 0, 1, 7 }, 3)]
    [InlineData(new[] { 2, 2, 2, 2, 2, 2 }, 4)]
    public void KeptRecordsAreTheLatestWholeAndAllWhileTheyFit(int[] sizes, int expectedKept)
    {
        var kept = new KeptRecords<int, int>(storeSize: 8, records: 100);
        for (int i = 0; i < sizes.Length; i++)
        {
            kept.Add(i, Enumerable.Repeat(i, sizes[i]).ToArray());
            // After every step: a suffix of what came, each run as it came, the newest always there.
            Assert.InRange(kept.Count, 1, i + 1);
            for (int k = 0; k < kept.Count; k++)
            {
                // Maps position k to the number of the record as added. With i = 5 and four kept,
                // position 0 is record 2.
                int index = i + 1 - kept.Count + k;
                Assert.Equal(index, kept.Header(k));
                Assert.Equal(Enumerable.Repeat(index, sizes[index]), kept.Items(k).ToArray());
            }
        }
        Assert.Equal(expectedKept, kept.Count);
    }

    [Fact]
    public void AnEventStillCarriesEveryParameterInMemoryAndInTheFile()
    {
        using var world = new TestWorld();
        CloudAnalytics.LogEvent("ad_banner", new CloudValue[] { new("action", "show"), new("is_first", 1L), new("value", 0.0012) });
        LiveOps.NewCustomEvent("ad_bn", new Dictionary<string, string> { ["action"] = "Show", ["placement"] = "bottom" });
        var cloud = Assert.Single(CloudAnalytics.LoggedEvents);
        // The values keep their own types in memory: a string, a long and a double, not their
        // text.
        Assert.Equal(new object[] { "show", 1L, 0.0012 }, cloud.Parameters.Select(p => p.Value));
        Assert.Equal(new[] { "Show", "bottom" }, Assert.Single(LiveOps.CustomEvents).Parameters.Select(p => p.Value));
        var lines = File.ReadAllLines(AnalyticsRecorder.FilePath);
        // Compares only the end of the line because it starts with the time of the call. The
        // number must be written as 0.0012, not in exponent form.
        Assert.EndsWith(" cloud-analytics LogEvent \"ad_banner\" {\"action\":\"show\",\"is_first\":1,\"value\":0.0012}", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" live-ops CustomEvent \"ad_bn\" {\"action\":\"Show\",\"placement\":\"bottom\"}", lines[1], StringComparison.Ordinal);
    }
}
