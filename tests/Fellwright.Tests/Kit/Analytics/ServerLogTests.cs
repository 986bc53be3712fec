/*
 * Runs the server log end to end: rows logged through NvAnalyticHelper or Logger are posted by a
 * background sender thread to a loopback HTTP server, and the tests compare bodies, retries and
 * warnings. NewWorld comes before the first row, because it sets the endpoint, the limits and the
 * user's ids. A ManualTelemetryClock then replaces real pauses: a plain one lets them pass by
 * themselves, a stepped one holds the sender until the test moves it on. Sending is asynchronous,
 * so a test waits for requests or for an empty queue before it counts.
 */
using System.Text.Json.Nodes;
using Fellwright.Engine;
using Fellwright.Platform.Device;
using Norvane.Analytics.DeviceInfo;
using Norvane.Analytics.Server;
using Norvane.Analytics.Server.Model;
using Norvane.Core;
using Norvane.Core.AnalyticsV2.Handlers;

namespace Fellwright.Tests.Game.Analytics;

/// <summary>The publisher's server log as its collection endpoint receives it: envelopes, rows, retries, drops and quit.</summary>
public class ServerLogTests
{
    private const string Delivered = "{\"code\":200,\"msg\":\"ok\"}";
    /// <summary>
    /// Event rows are uploaded under this package. NewWorld does not set it, so a test that expects
    /// an event at the server sets Application.Identifier itself.
    /// </summary>
    private const string PublisherPackage = "io.norvane.fellwright";
    private static readonly DateTimeOffset T0 = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The order matters: tests compare this list with the members of a row as they arrive, and a
    /// row's own fields follow these.
    /// </summary>
    private static readonly string[] BaseFields =
    {
        "date", "install_date", "country", "cohort", "cohort_play", "user_id", "os", "session_count", "version", "playtime_user",
        "playtime_device", "lv_current", "lv_max", "ab_status", "ab_config", "dynamic_tier", "bundle_id", "campaign", "traffic_source",
        "device_id", "api_v", "adjust_id",
    };

    /// <summary>
    /// An empty host turns uploading off. The ids set here are unusual texts on purpose, so that
    /// AssertNoPersonalFieldsLogged can search the log lines for them.
    /// </summary>
    private static TestWorld NewWorld(string host, float timeoutSeconds = 10f, int queueLimit = 1000)
    {
        var world = new TestWorld();
        TelemetryHosts.Use(serverLog: host, serverLogTimeoutSeconds: timeoutSeconds, serverLogQueueLimit: queueLimit);
        DeviceInfoManager.Initialize(null); // no lookup address: "Unknown"
        DeviceInfoManager.SetGoogleAdId("gaid-7");
        DeviceInfoManager.SetAdjustId("adid-7");
        User.FIREBASE_UID = "user-7";
        return world;
    }

    /// <summary>
    /// PendingCount includes the record being sent, so zero means that each row was delivered or
    /// dropped, not merely taken off the queue.
    /// </summary>
    private static void WaitUntilSent() => TelemetryHosts.Eventually(() => Logger.PendingCount == 0, "rows still queued");

    private static JsonObject Data(ReceivedRequest request) => JsonNode.Parse(request.Body)!["data"]!.AsObject();

    /// <summary>
    /// Call this after WaitUntilSent; before that the sender may still have lines to write.
    /// </summary>
    private static void AssertNoPersonalFieldsLogged(TestWorld world)
    {
        foreach (var (_, message) in world.LogLines)
        {
            Assert.DoesNotContain("gaid-7", message);
            Assert.DoesNotContain("adid-7", message);
            Assert.DoesNotContain("user-7", message);
            Assert.DoesNotContain(SystemInfo.DeviceUniqueIdentifier, message);
        }
    }

    private static void LogAdRevenue(double revenue = 0.01) =>
        NvAnalyticHelper.Log(NvAnalyticHelper.AdFormat.reward, "shop", "unit-1", "AppLovin", "net-placement", null, revenue);

    /// <summary>
    /// The first two revenues lie halfway between steps of a millionth: 12.5 millionths goes down
    /// to the even 12, and 13.5 goes up to the even 14. The third, 1234567.5 millionths, goes up to
    /// the even 1234568, and 0.25 needs no rounding.
    /// </summary>
    [Theory]
    [InlineData(0.0000125, 0.000012f)]
    [InlineData(0.0000135, 0.000014f)]
    [InlineData(1.2345675, 1.234568f)]
    [InlineData(0.25, 0.25f)]
    public void AnAdRevenueRowArrivesAsOneEnvelopeWithEveryFieldAndTheRevenueRoundedHalfToEven(double revenue, float expected)
    {
        using var server = new LoopbackHttpServer(_ => (200, Delivered));
        using var world = NewWorld(server.Host);
        // Constructing the clock puts it in force, so the result need not be kept; the date
        // expected in the row is T0's.
        new ManualTelemetryClock(T0);
        LogAdRevenue(revenue);

        var request = Assert.Single(server.WaitForRequests(1));
        Assert.Equal(("POST", "/write_to_bigquery"), (request.Method, request.Path));
        Assert.Equal("application/json; charset=utf-8", request.Headers["Content-Type"]);
        Assert.StartsWith("{\"t_id\":\"_iaa\",\"data\":{\"date\":\"2026-03-10\",", request.Body);
        var envelope = JsonNode.Parse(request.Body)!.AsObject();
        Assert.Equal(new[] { "t_id", "data" }, envelope.Select(m => m.Key));
        var data = Data(request);
        Assert.Equal(BaseFields.Concat(new[] { "ad_format", "placement", "ad_unit_id", "idfa", "idfv", "network", "ad_placement", "waterfall", "revenue" }),
            data.Select(m => m.Key));
        Assert.Equal(expected, data["revenue"]!.GetValue<float>());
        Assert.Equal(("reward", "shop", "gaid-7", "AppLovin"), (data["ad_format"]!.GetValue<string>(), data["placement"]!.GetValue<string>(),
            data["idfa"]!.GetValue<string>(), data["network"]!.GetValue<string>()));
        // Here api_v is a JSON number, while an event row carries the same field as text.
        Assert.Equal(("Unknown", "android", "user-7", 241025, "adid-7"), (data["country"]!.GetValue<string>(), data["os"]!.GetValue<string>(),
            data["user_id"]!.GetValue<string>(), data["api_v"]!.GetValue<int>(), data["adjust_id"]!.GetValue<string>()));
        WaitUntilSent();
        AssertNoPersonalFieldsLogged(world);
    }

    [Fact]
    public void AnEventRowMirrorsTheEventAfterTheBasicFieldsAndKeepsEveryParameter()
    {
        using var server = new LoopbackHttpServer(_ => (200, Delivered));
        using var world = NewWorld(server.Host);
        new ManualTelemetryClock(T0);
        Application.Identifier = PublisherPackage;
        // Each parameter is a case of its own: "date" clashes with a basic field and arrives as
        // "date_", the long 5 arrives as the text "5", the double stays a number, null is left
        // out, and the empty placement is kept although empty basic fields are not.
        NvAnalyticHelper.Log("ad_rewarded", new Dictionary<string, object?>
        {
            ["action"] = "show",
            ["placement"] = "",
            ["is_first"] = 0,
            ["date"] = "yesterday",
            ["big"] = 5L,
            ["ratio"] = 1e-5,
            ["skipped"] = null,
        });

        var request = Assert.Single(server.WaitForRequests(1));
        Assert.StartsWith("{\"t_id\":\"_ga\",\"data\":{\"event_name\":\"ad_rewarded\",\"date\":\"2026-03-10\",", request.Body);
        // Empty texts are left out of the basic fields; they all arrive as strings.
        var expectedBase = BaseFields.Where(f => f is not ("ab_config" or "campaign" or "traffic_source"));
        Assert.Equal(new[] { "event_name" }.Concat(expectedBase).Concat(new[] { "action", "placement", "is_first", "date_", "big", "ratio" }),
            Data(request).Select(m => m.Key));
        foreach (string part in new[] { "\"cohort\":\"0\"", "\"api_v\":\"241025\"", "\"session_count\":\"0\"", "\"ab_status\":\"off\"",
                     "\"placement\":\"\"", "\"is_first\":0", "\"date_\":\"yesterday\"", "\"big\":\"5\"", "\"ratio\":1e-05" })
            Assert.Contains(part, request.Body);
        WaitUntilSent();
    }

    /// <summary>
    /// The first three events are held back for their names, although the package is the
    /// publisher's; the last has an ordinary name and is held back for its package.
    /// </summary>
    [Theory]
    [InlineData(PublisherPackage, "ADFN_ISC_S")]
    [InlineData(PublisherPackage, "PF_FPS")]
    [InlineData(PublisherPackage, "stage_ERROR_3")]
    [InlineData("com.fellwright.idle", "level_start")]
    public void FilteredEventsNeverReachTheServer(string package, string eventName)
    {
        using var server = new LoopbackHttpServer(_ => (200, Delivered));
        using var world = NewWorld(server.Host);
        Application.Identifier = package;
        NvAnalyticHelper.Log(eventName, new Dictionary<string, object?> { ["n"] = 1 });
        // Rows go out in order: had the event been queued, it would arrive before this one.
        LogAdRevenue();
        WaitUntilSent();
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("{\"t_id\":\"_iaa\"", request.Body);
    }

    [Fact]
    public void AFailedRecordIsTriedThreeTimesASecondApartThenDroppedByKindAndTheNextStillGoesOut()
    {
        int answered = 0;
        // The first three answers fail on their status alone, since their body still says code
        // 200. The counter is raised with Interlocked because the handler does not run on the
        // test's thread.
        using var server = new LoopbackHttpServer(_ => Interlocked.Increment(ref answered) <= 3 ? (500, Delivered) : (200, Delivered));
        using var world = NewWorld(server.Host);
        var clock = new ManualTelemetryClock(T0);
        LogAdRevenue();
        var sender = Logger.SenderThread;
        Logger.Log("{\"t_id\":\"_ga\",\"data\":{\"n\":\"next\"}}");
        // A second row must join the queue of the running sender; a second thread could overtake
        // the first and break the order.
        Assert.Same(sender, Logger.SenderThread);

        var requests = server.WaitForRequests(4);
        WaitUntilSent();
        Assert.Equal(4, server.Requests.Count);
        Assert.All(requests.Take(3), r => Assert.Equal(requests[0].Body, r.Body));
        Assert.Equal(new[] { T0, T0.AddSeconds(1), T0.AddSeconds(2) }, requests.Take(3).Select(r => r.At));
        // Three pauses for three attempts: the sender also waits after the last failure, before it
        // drops the record. The attempts themselves fall at 0, 1 and 2 seconds.
        Assert.Equal(new[] { TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1) }, clock.Sleeps);
        Assert.Equal("{\"t_id\":\"_ga\",\"data\":{\"n\":\"next\"}}", requests[3].Body);
        // The warning names the kind of the record and not its content, which keeps the user's ids
        // out of the log.
        Assert.Equal(new[] { "[Norvane.Analytics.Server.Logger] A _iaa record was not delivered after 3 attempts, dropped" }, world.Warnings);
        AssertNoPersonalFieldsLogged(world);
    }

    /// <summary>
    /// The last number is how many requests are expected: 1 when the answer is accepted, 3 when the
    /// record is retried until it is dropped. Both halves must agree: "accepted" is no JSON and
    /// fails despite status 200, and 503 fails despite its code 200.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"code\":999,\"msg\":\"\"}", 1)]
    [InlineData(200, "{\"code\":200}", 1)]
    [InlineData(200, "{\"code\":500,\"msg\":\"busy\"}", 3)]
    [InlineData(200, "accepted", 3)]
    [InlineData(503, "{\"code\":200}", 3)]
    public void OnlyAnAnswerWithCode200Or999CountsAsDelivered(int status, string body, int attempts)
    {
        using var server = new LoopbackHttpServer(_ => (status, body));
        using var world = NewWorld(server.Host);
        var clock = new ManualTelemetryClock(T0);
        Logger.Log("{\"t_id\":\"_ga\",\"data\":{}}");
        server.WaitForRequests(attempts);
        WaitUntilSent();
        Assert.Equal(attempts, server.Requests.Count);
        // A record accepted at once leaves no warning; one given up leaves exactly one.
        Assert.Equal(attempts == 1 ? 0 : 1, world.Warnings.Count(w => w.Contains("_ga record was not delivered", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithoutAnEndpointUploadingIsOffWithOneLogLine()
    {
        using var world = NewWorld("");
        LogAdRevenue();
        Logger.Log("{\"t_id\":\"_ga\",\"data\":{}}");
        // With no endpoint no thread is started and neither row is queued, so nothing builds up in
        // memory for a sender that does not exist.
        Assert.Null(Logger.SenderThread);
        Assert.Equal(0, Logger.PendingCount);
        Assert.Single(world.Messages(LogType.Log), m => m.Contains("Server log off", StringComparison.Ordinal));
        // Quit must also work when there was never a sender to stop.
        Logger.Quit();
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void QuitGivesWhatIsQueuedOneShortAttemptAndReportsWhatWasDroppedByKind()
    {
        // Rejects A alone, so the rows behind it show whether one bad record holds up the rest
        // during Quit.
        using var server = new LoopbackHttpServer(r => r.Body.Contains("\"A\"", StringComparison.Ordinal) ? (500, "") : (200, Delivered));
        using var world = NewWorld(server.Host);
        var clock = new ManualTelemetryClock(T0, stepped: true);
        Logger.Log("{\"t_id\":\"_ga\",\"data\":{\"n\":\"A\"}}");
        clock.WaitForPause(); // the first attempt failed; the sender waits to try again
        Logger.Log("{\"t_id\":\"_iaa\",\"data\":{\"n\":\"B\"}}");
        Logger.Log("{\"t_id\":\"_ga\",\"data\":{\"n\":\"C\"}}");
        // Held in a local so that the thread can be examined once Quit has returned.
        var sender = Logger.SenderThread!;

        Logger.Quit();
        Assert.False(sender.IsAlive);
        // A appears twice, once before Quit and once for its final attempt, which is not followed
        // by further retries. B and C then go out at their first attempt, so the report below
        // counts one _ga record although two of that kind were logged.
        Assert.Equal(new[] { "A", "A", "B", "C" }, server.Requests.Select(r => Data(r)["n"]!.GetValue<string>()));
        Assert.Equal(new[] { "[Norvane.Analytics.Server.Logger] Quit: 1 _ga record(s) not delivered in 2 s, dropped" }, world.Warnings);
        // After Quit a row is turned away at once; if it were queued, no sender would be left to
        // take it.
        Logger.Log("{\"t_id\":\"_ga\",\"data\":{\"n\":\"late\"}}");
        Assert.Equal(0, Logger.PendingCount);
    }

    [Fact]
    public void DisposingTheWorldStopsTheSenderMidRetry()
    {
        using var server = new LoopbackHttpServer(_ => (500, ""));
        // Declared outside the block because both are examined after the world is disposed.
        Thread sender;
        ManualTelemetryClock clock;
        using (var world = NewWorld(server.Host))
        {
            clock = new ManualTelemetryClock(T0, stepped: true);
            Logger.Log("{\"t_id\":\"_ga\",\"data\":{}}");
            clock.WaitForPause();
            sender = Logger.SenderThread!;
        }
        Assert.False(sender.IsAlive);
        // The sender was in its retry pause, and disposal cut that pause short. Unlike Quit, it
        // gives the record no final attempt, so the server has seen one request.
        Assert.Equal(1, clock.Cancelled);
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// Each array is a flat run of name, value, name, value, so its length must be even; the test
    /// turns it into a map. The empty array gives a row with nothing but the event's name and the
    /// basic fields.
    /// </summary>
    public static TheoryData<string, object?[]> EventRowCases => new()
    {
        { "ad_banner", new object?[] { "action", "show", "placement", "bottom", "is_first", 1 } },
        { "ad_impression", new object?[] { "ad_platform", "applovin", "value", 0.0012, "revenue", 0.0012, "currency", "USD" } },
        // Names the basic fields already took, and their "_" forms, keep every value.
        { "level_end", new object?[] { "event_name", "again", "date", "d", "date_", "d_", "country", "KR", "timespent", 12.5 } },
        { "mixed", new object?[] { "l", 5L, "f", 1e-5f, "inf", double.PositiveInfinity, "b", false, "none", null, "t", "a\"b\\c\n한 😀" } },
        { "empty", new object?[0] },
    };

    [Theory]
    [MemberData(nameof(EventRowCases))]
    public void AnEventRowIsWrittenAsTheRowObjectsWroteIt(string eventName, object?[] pairs)
    {
        // No server is needed, because rows are written to the analytics log even when uploading
        // is off.
        using var world = NewWorld("");
        new ManualTelemetryClock(T0);
        DeviceInstallationInfo.SetUserAcquisitionChannel("null", "spring sale \"2026\"");
        var map = new Dictionary<string, object?>();
        for (int i = 0; i < pairs.Length; i += 2) map[(string)pairs[i]!] = pairs[i + 1];

        NvAnalyticHelper.Log(eventName, map);
        // The same parameters as a plain sequence of pairs; both overloads must write the same
        // row.
        NvAnalyticHelper.Log(eventName, (IEnumerable<KeyValuePair<string, object?>>)map.ToList());

        // Built with the program's own row and JSON methods, so this test compares the ways of
        // logging with each other; the literal texts are checked in other tests.
        string expected = Logger.Envelope(Logger.EventKind, Logger.DictionaryToJson(NvAnalyticHelper.EventRow(eventName, map)));
        var rows = Fellwright.Platform.Analytics.AnalyticsRecorder.Recorded(Logger.ServiceName);
        Assert.Equal(new[] { expected, expected }, rows.TakeLast(2).Select(r => r.Detail));
        // A row must stay on one line of the file. The "mixed" case holds a line break, which
        // would split the row and spoil this count if it were not escaped.
        Assert.Equal(2, File.ReadAllLines(Fellwright.Platform.Analytics.AnalyticsRecorder.FilePath).Count(l => l.EndsWith(" server-log _ga " + expected, StringComparison.Ordinal)));
    }

    [Fact]
    public void DictionaryToJsonWritesEachKindOfValueAsTheCollectorExpects()
    {
        using var world = new TestWorld();
        string json = Logger.DictionaryToJson(new KeyValuePair<string, object?>[]
        {
            new("s", "a\"b\\c\n한"),
            new("i", 3),
            new("f", 1e-5f),
            new("d", 2.5),
            new("nan", double.NaN),
            new("b", true),
            new("l", 5L),
            new("absent", null),
            new("node", JsonValue.Create(7)),
            new("text", JsonValue.Create("KR")),
        });
        // An int stays a bare number, but the long 5 and the node 7 become quoted text. NaN is
        // quoted too, since JSON has no such number, and the null "absent" leaves no member at
        // all.
        Assert.Equal("{\"s\":\"a\\\"b\\\\c\\n한\",\"i\":3,\"f\":1e-05,\"d\":2.5,\"nan\":\"NaN\",\"b\":true,\"l\":\"5\",\"node\":\"7\",\"text\":\"KR\"}", json);
        Assert.NotNull(JsonNode.Parse(json));
    }

    /// <summary>
    /// An event is written when its name passes the filter; to be uploaded it needs the publisher's
    /// package as well. So uploaded never holds without written.
    /// </summary>
    [Theory]
    [InlineData(PublisherPackage, "ad_rewarded", true, true)]
    [InlineData("com.fellwright.idle", "ad_rewarded", true, false)] // another package: the analytics log only
    [InlineData("com.fellwright.idle", "PF_FPS", false, false)]
    [InlineData(PublisherPackage, "ADFN_ISC_S", false, false)]
    public void EveryRowTheGameWouldUploadIsWrittenToTheAnalyticsLogWhetherOrNotItIsUploaded(string package, string eventName, bool written, bool uploaded)
    {
        using var server = new LoopbackHttpServer(_ => (200, Delivered));
        using var world = NewWorld(server.Host);
        new ManualTelemetryClock(T0);
        Application.Identifier = package;
        NvAnalyticHelper.Log(eventName, new Dictionary<string, object?> { ["placement"] = "shop" });
        // This row passes under either package, so there is one upload even when the event has
        // none. It is logged last and so marks the end of the rows.
        LogAdRevenue();
        WaitUntilSent();

        var rows = Fellwright.Platform.Analytics.AnalyticsRecorder.Recorded(Logger.ServiceName);
        Assert.Equal(written ? new[] { "_ga", "_iaa" } : new[] { "_iaa" }, rows.Select(r => r.Call));
        if (written)
            Assert.StartsWith("{\"t_id\":\"_ga\",\"data\":{\"event_name\":\"" + eventName + "\",\"date\":\"2026-03-10\",", rows[0].Detail);
        Assert.Equal(uploaded ? 2 : 1, server.Requests.Count);
        // What goes out is what the log shows.
        Assert.Equal(rows.Where((_, i) => uploaded || i == rows.Length - 1).Select(r => r.Detail), server.Requests.Select(r => r.Body));
        Assert.Contains(File.ReadAllLines(Fellwright.Platform.Analytics.AnalyticsRecorder.FilePath), l => l.EndsWith(" server-log _iaa " + rows[^1].Detail, StringComparison.Ordinal));
    }

    [Fact]
    public void APeerThatAcceptsAndNeverAnswersCostsEachAttemptOnlyTheShortTimeOut()
    {
        // Holds each request open until the server is stopped, so an attempt can end by nothing
        // but the sender's own time-out.
        using var server = new LoopbackHttpServer((_, stop) =>
        {
            stop.WaitHandle.WaitOne();
            return (200, Delivered);
        });
        // Three attempts of 0.2 s come to about 0.6 s of real waiting, well within the 8 s allowed
        // below.
        using var world = NewWorld(server.Host, timeoutSeconds: 0.2f);
        new ManualTelemetryClock(T0);
        Logger.Log("{\"t_id\":\"_ga\",\"data\":{}}");
        // With the platform's 100 s default the first attempt alone would outlast this wait.
        TelemetryHosts.Eventually(() => world.Warnings.Any(), "the record was never given up", seconds: 8);
        Assert.Equal(new[] { "[Norvane.Analytics.Server.Logger] A _ga record was not delivered after 3 attempts, dropped" }, world.Warnings);
        WaitUntilSent();
    }

    [Fact]
    public void WhileThePeerStaysAwayTheQueueKeepsOnlyTheNewestRowsAndSaysSoOnce()
    {
        using var server = new LoopbackHttpServer(r => r.Body.Contains("\"A\"", StringComparison.Ordinal) ? (500, "") : (200, Delivered));
        using var world = NewWorld(server.Host, queueLimit: 3);
        var clock = new ManualTelemetryClock(T0, stepped: true);
        Logger.Log("{\"t_id\":\"_ga\",\"data\":{\"n\":\"A\"}}");
        clock.WaitForPause(); // A is in flight, waiting to be tried again
        foreach (string n in new[] { "B", "C", "D", "E", "F" }) Logger.Log("{\"t_id\":\"_ga\",\"data\":{\"n\":\"" + n + "\"}}");
        // The limit of 3 covers the waiting rows and not the one in flight: A plus D, E and F
        // makes 4. B was dropped when E came and C when F came, yet the warning is given once.
        Assert.Equal(4, Logger.PendingCount);
        Assert.Equal(new[] { "[Norvane.Analytics.Server.Logger] More than 3 records wait for the collection endpoint; dropping the oldest" }, world.Warnings);

        // Each tick ends one pause and so allows one more attempt: A's second, then its third.
        clock.Tick();
        clock.Tick();
        clock.Resume(); // after A's third failure: A is dropped, the rest go out without a pause
        WaitUntilSent();
        Assert.Equal(new[] { "A", "A", "A", "D", "E", "F" }, server.Requests.Select(r => Data(r)["n"]!.GetValue<string>()));
        // One warning for the overflow and one for A, given up after its third attempt.
        Assert.Equal(2, world.Warnings.Count());
    }
}
