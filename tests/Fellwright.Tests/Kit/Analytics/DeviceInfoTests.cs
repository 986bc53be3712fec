/*
 * Covers two JSON records in the data folder: DeviceInfoManager's device record, whose country
 * code comes from an HTTP lookup on its own thread, and DeviceInstallationInfo's record of install
 * time, access days and acquisition channel. Lookup tests run a LoopbackHttpServer and point the
 * manager at it with TelemetryHosts.Use, which must come before Initialize. Installation tests
 * that depend on the date set a ManualTelemetryClock before the record is first used. Restarts are
 * played by opening a new TestWorld on the same folder, and results are read both from the static
 * properties and from the files.
 */
using System.Text.Json.Nodes;
using Fellwright.Engine;
using Fellwright.Platform.Device;
using Norvane.Analytics.DeviceInfo;

namespace Fellwright.Tests.Game.Analytics;

/// <summary>The device record with its one-shot country lookup, and the installation record.</summary>
public class DeviceInfoTests
{
    /// <summary>
    /// Midday UTC, chosen so that the day limit is easy to place: 11 hours later is still 10 March,
    /// 12 hours later is already 11 March.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Parses the file as it is on disk, so a test sees what was saved and not what the manager
    /// holds in memory. It throws if the file is missing or its root is not an object.
    /// </summary>
    private static JsonObject ReadFile(TestWorld world, string name) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(world.DataPath, name)))!.AsObject();

    /// <summary>Initializes the device record and waits for its callback; answers the callback's thread.</summary>
    private static int InitializeAndWait()
    {
        int calls = 0;
        int thread = 0;
        // The thread id is written before the counter is raised, so once the wait below sees a
        // count above zero the id is there to read.
        DeviceInfoManager.Initialize(() =>
        {
            thread = Environment.CurrentManagedThreadId;
            Interlocked.Increment(ref calls);
        });
        TelemetryHosts.Eventually(() => Volatile.Read(ref calls) > 0, "the callback never ran");
        // Waiting for the lookup thread to end lets a wrong second callback be counted before the
        // check for exactly one. The thread is null when no lookup was started.
        DeviceInfoManager.LookupThread?.Join(TimeSpan.FromSeconds(10));
        Assert.Equal(1, calls);
        return thread;
    }

    [Fact]
    public void AnAnsweredLookupStoresTheCodeAndCallsBackOnTheLookupThread()
    {
        // The answer carries a space and a line break on purpose: " KR\n" must be trimmed to "KR"
        // before it is checked and stored.
        using var server = new LoopbackHttpServer(_ => (200, " KR\n"));
        using var world = new TestWorld();
        TelemetryHosts.Use(countryLookup: server.Host);
        int thread = InitializeAndWait();

        // Callers cannot count on the main thread here: after a real lookup the callback runs on
        // the lookup's own thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        var request = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/country"), (request.Method, request.Path));
        Assert.Equal("KR", DeviceInfoManager.CountryCode);
        Assert.Contains("Country code fetched and saved: KR", world.Messages(LogType.Log));
        var file = ReadFile(world, DeviceInfoManager.InfoFileName);
        // Pins both the names and the order of the saved members, including the two attribution
        // ids that nothing has set yet.
        Assert.Equal(new[] { "countryCode", "deviceId", "operatingSystem", "googleAdId", "adjustId" }, file.Select(m => m.Key));
        Assert.Equal("KR", file["countryCode"]!.GetValue<string>());
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, file["deviceId"]!.GetValue<string>());
        Assert.Equal(SystemInfo.OperatingSystem, file["operatingSystem"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(500, "KR", "the service failed")]
    [InlineData(200, "", "an empty answer")]
    [InlineData(200, "  \n", "only white space")]
    [InlineData(200, "<html><body>Sign in to the hotel wifi</body></html>", "a captive portal's page")]
    [InlineData(200, "KOR", "not two letters")]
    public void AFailedOrEmptyLookupReadsUnknownCallsBackAndTheNextStartAsksAgain(int status, string answer, string because)
    {
        // Both starts share this folder, so the second one reads whatever the failed lookup left
        // behind.
        string folder = TestWorld.NewDataPath();
        try
        {
            using (var server = new LoopbackHttpServer(_ => (status, answer)))
            using (var world = new TestWorld(dataPath: folder))
            {
                // Announced up front, as the failed lookup is expected to log an error. An answer
                // with status 200 counts as failed too when it is not a two-letter code after
                // trimming.
                world.ExpectErrors("Error fetching country code: ");
                TelemetryHosts.Use(countryLookup: server.Host);
                InitializeAndWait();
                Assert.Equal("Unknown", DeviceInfoManager.CountryCode);
                Assert.Single(world.Errors, e => e.StartsWith("Error fetching country code: ", StringComparison.Ordinal));
                // Never the answer itself: a portal's page saved once would be kept for good.
                Assert.Contains(ReadFile(world, DeviceInfoManager.InfoFileName)["countryCode"]!.GetValue<string>(), new[] { "", "Unknown" });
            }
            // A stored "" or "Unknown" does not count as a known country, so the second start
            // sends one request of its own and takes "JP".
            using (var server = new LoopbackHttpServer(_ => (200, "JP")))
            using (var world = new TestWorld(dataPath: folder))
            {
                TelemetryHosts.Use(countryLookup: server.Host);
                InitializeAndWait();
                Assert.Single(server.Requests);
                Assert.Equal("JP", DeviceInfoManager.CountryCode);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(false, "Error fetching country code: ")] // nothing listens
    [InlineData(true, "Error fetching country code: no answer within 0.3 s")] // the service never answers
    public void AnUnreachableOrSilentServiceFailsWithinTheTimeout(bool silent, string error)
    {
        // Holds each request until the server is stopped or 20 seconds have passed, so a silent
        // service is one that accepts the connection and does not answer in time.
        using var server = new LoopbackHttpServer((_, stop) =>
        {
            stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(20));
            return (200, "KR");
        });
        using var world = new TestWorld();
        world.ExpectErrors("Error fetching country code: ");
        // The silent case uses the holding server, the other a host on which nothing listens. Both
        // get the same 0.3 second limit.
        TelemetryHosts.Use(countryLookup: silent ? server.Host : LoopbackHttpServer.ClosedHost(), lookupTimeoutSeconds: 0.3f);
        var started = DateTime.UtcNow;
        InitializeAndWait();
        // The 5 seconds leave room for a slow machine yet stay well below the server's 20, so a
        // lookup that waited for the answer would fail here.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0, 5);
        Assert.Equal("Unknown", DeviceInfoManager.CountryCode);
        Assert.Single(world.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
    }

    [Fact]
    public void AStoredCodeSkipsTheLookupAndCallsBackInsideInitializeBeforeTheSave()
    {
        using var server = new LoopbackHttpServer(_ => (200, "KR"));
        using var world = new TestWorld();
        TelemetryHosts.Use(countryLookup: server.Host);
        string path = Path.Combine(world.DataPath, DeviceInfoManager.InfoFileName);
        // The record leaves out "googleAdId" on purpose. A save writes all five members, so the
        // missing name in the text read by the callback proves that the callback ran before the
        // save.
        File.WriteAllText(path, "{\"countryCode\":\"DE\",\"deviceId\":\"device-1\",\"operatingSystem\":\"Android 14\"}");
        string? fileAtCallback = null;
        int thread = 0;
        DeviceInfoManager.Initialize(() =>
        {
            thread = Environment.CurrentManagedThreadId;
            fileAtCallback = File.ReadAllText(path);
        });
        // With a stored code there is no lookup thread: the callback runs on the caller's thread,
        // before Initialize returns.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.DoesNotContain("googleAdId", fileAtCallback);
        Assert.Empty(server.Requests);
        Assert.Null(DeviceInfoManager.LookupThread);
        Assert.Equal(("DE", "device-1", "Android 14"), (DeviceInfoManager.CountryCode, DeviceInfoManager.DeviceId, DeviceInfoManager.OperatingSystem));
    }

    /// <summary>A record that is only out of reach (held, or no permission) is not damage: it is neither moved aside nor given a new device id.</summary>
    [Fact]
    public void ARecordThatCannotBeReadIsLeftAsItIs()
    {
        using var world = new TestWorld();
        world.ExpectErrors("Failed to load device info");
        TelemetryHosts.Use();
        string path = Path.Combine(world.DataPath, DeviceInfoManager.InfoFileName);
        const string stored = "{\"countryCode\":\"DE\",\"deviceId\":\"device-1\",\"operatingSystem\":\"Android 14\"}";
        File.WriteAllText(path, stored);
        // An exclusive handle keeps the manager from opening the file, though its content is
        // valid. This sets the case apart from damaged JSON.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            DeviceInfoManager.Initialize(() => { });
        }
        Assert.Contains(world.Errors, e => e.Contains("the file is left as it is", StringComparison.Ordinal));
        Assert.Equal(stored, File.ReadAllText(path));
        Assert.False(File.Exists(path + ".unreadable"));
        // The handle is closed by now and the file could be written, but the manager still must
        // not save: it did not read the stored record and would replace "device-1" and "DE" with
        // its own values.
        DeviceInfoManager.SetAdjustId("later");
        Assert.Equal(stored, File.ReadAllText(path));
    }

    [Fact]
    public void WithoutALookupAddressNothingIsAskedAndTheCallbackRunsAtOnce()
    {
        using var world = new TestWorld();
        // Called without a country host, which switches the lookup off. Initialize then calls back
        // before it returns, so a plain counter is enough and no wait is needed.
        TelemetryHosts.Use();
        int calls = 0;
        DeviceInfoManager.Initialize(() => calls++);
        Assert.Equal(1, calls);
        Assert.Equal("Unknown", DeviceInfoManager.CountryCode);
        Assert.Null(DeviceInfoManager.LookupThread);
        Assert.Single(world.Messages(LogType.Log), m => m.Contains("Country lookup off", StringComparison.Ordinal));
    }

    [Fact]
    public void DisposingTheWorldDuringALookupStopsItWithoutACallback()
    {
        int calls = 0;
        Thread thread;
        // Declared outside the world's block so that the server is still holding the request when
        // the world is disposed.
        using var held = new LoopbackHttpServer((_, stop) =>
        {
            stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(20));
            return (200, "KR");
        });
        using (var world = new TestWorld())
        {
            // The 30 second limit is longer than the server's 20 second hold, so the lookup cannot
            // have ended through its own timeout; only the disposal ends it early.
            TelemetryHosts.Use(countryLookup: held.Host, lookupTimeoutSeconds: 30);
            DeviceInfoManager.Initialize(() => calls++);
            // Taken while the world is alive, to be able to ask about the thread after the
            // disposal.
            thread = DeviceInfoManager.LookupThread!;
            // Makes sure the request has reached the server, so that the disposal meets a lookup
            // under way and not one about to start.
            held.WaitForRequests(1);
        }
        // Disposal has to wait for the thread to finish, since it is checked at once and without a
        // join.
        Assert.False(thread.IsAlive);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void TheAttributionIdsFollowTheirRules()
    {
        using var world = new TestWorld();
        TelemetryHosts.Use();
        // The callback is optional; null is accepted.
        DeviceInfoManager.Initialize(null);
        DeviceInfoManager.SetAdjustId("adid-1");
        DeviceInfoManager.SetGoogleAdId("gaid-1");
        string path = Path.Combine(world.DataPath, DeviceInfoManager.InfoFileName);
        string before = File.ReadAllText(path);
        // The two ids differ on empty input: an empty or null Adjust id is ignored and leaves the
        // file as it was, while an empty Google ad id is stored and clears the earlier one.
        DeviceInfoManager.SetAdjustId("");
        DeviceInfoManager.SetAdjustId(null);
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal("adid-1", DeviceInfoManager.AdjustId);
        DeviceInfoManager.SetGoogleAdId("");
        Assert.Equal("", DeviceInfoManager.GoogleAdId);
        Assert.Equal("", ReadFile(world, DeviceInfoManager.InfoFileName)["googleAdId"]!.GetValue<string>());
        // The ids are personal: they reach the file and nowhere else.
        Assert.DoesNotContain(world.LogLines, l => l.Message.Contains("adid-1", StringComparison.Ordinal) || l.Message.Contains("gaid-1", StringComparison.Ordinal)
            || l.Message.Contains(SystemInfo.DeviceUniqueIdentifier, StringComparison.Ordinal));
    }

    [Fact]
    public void TheFirstStartFixesTheInstallTimeInUtcAndEachUtcDayIsRecordedOnce()
    {
        string folder = TestWorld.NewDataPath();
        try
        {
            using (var first = new TestWorld(dataPath: folder))
            {
                // Constructing the clock is enough to put it in use. It shows 21:00 at +09:00, the
                // same instant as 12:00 UTC, so the file must hold 12:00 with a "Z".
                new ManualTelemetryClock(Noon.ToOffset(TimeSpan.FromHours(9)));
                DeviceInstallationInfo.RecordAccessDate();
                var file = ReadFile(first, DeviceInstallationInfo.InfoFileName);
                Assert.Equal(new[] { "userAcquisitionChannel", "userCampaign", "installationDate", "accessedDates" }, file.Select(m => m.Key));
                Assert.Equal("2026-03-10T12:00:00.0000000Z", file["installationDate"]!.GetValue<string>());
                Assert.Equal(new[] { "2026-03-10" }, file["accessedDates"]!.AsArray().Select(d => d!.GetValue<string>()));
                // The install day itself does not count as an active day: one recorded date gives
                // 0, two give 1.
                Assert.Equal(0, DeviceInstallationInfo.GetActiveDaysCount());
                Assert.Equal(0, DeviceInstallationInfo.GetDaysSinceInstallation());
            }
            using (var sameDay = new TestWorld(dataPath: folder))
            {
                // 23:00 UTC on the install day, so the date is already in the list and is not
                // added again.
                new ManualTelemetryClock(Noon.AddHours(11));
                DeviceInstallationInfo.RecordAccessDate();
                Assert.Equal(0, DeviceInstallationInfo.GetActiveDaysCount());
            }
            using var nextDay = new TestWorld(dataPath: folder);
            // Midnight UTC, the first moment of 11 March. Only 12 hours have passed since the
            // install, yet the days since installation read 1, because calendar days are compared
            // and not spans of 24 hours.
            new ManualTelemetryClock(Noon.AddHours(12));
            DeviceInstallationInfo.RecordAccessDate();
            Assert.Equal(1, DeviceInstallationInfo.GetActiveDaysCount());
            Assert.Equal(1, DeviceInstallationInfo.GetDaysSinceInstallation());
            Assert.Equal(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), DeviceInstallationInfo.InstallationDate);
            // DateTime equality ignores the kind, so the line above would also accept a local or
            // unspecified time; the kind needs its own check.
            Assert.Equal(DateTimeKind.Utc, DeviceInstallationInfo.InstallationDate.Kind);
            Assert.Equal(new[] { "2026-03-10", "2026-03-11" }, DeviceInstallationInfo.AccessedDates);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The older form kept channel and campaign in one string with the campaign field empty.
    /// "Facebook Installs fb_campaign_1" is split after the channel name, although that name
    /// contains a space itself, and "Organic" has no campaign to split off.
    /// </summary>
    [Theory]
    [InlineData("Facebook Installs fb_campaign_1", "Facebook Installs", "fb_campaign_1")]
    [InlineData("Organic", "Organic", "")]
    public void AChannelOfTheOlderSingleFieldFormIsSplitIntoChannelAndCampaign(string stored, string channel, string campaign)
    {
        using var world = new TestWorld();
        File.WriteAllText(Path.Combine(world.DataPath, DeviceInstallationInfo.InfoFileName),
            "{\"userAcquisitionChannel\":\"" + stored + "\",\"userCampaign\":\"\",\"installationDate\":\"2026-01-02T03:04:05+09:00\",\"accessedDates\":[\"2026-01-01\"]}");
        Assert.Equal(channel, DeviceInstallationInfo.UserAcquisitionChannel);
        Assert.Equal(campaign, DeviceInstallationInfo.UserAcquisitionCampaign);
        // The stored time has an offset of nine hours: 03:04:05 on 2 January at +09:00 is 18:04:05
        // on 1 January in UTC.
        Assert.Equal(new DateTime(2026, 1, 1, 18, 4, 5, DateTimeKind.Utc), DeviceInstallationInfo.InstallationDate);
    }

    [Fact]
    public void AnUnattributedUserKeepsTheChannelButALaterCampaignIsStored()
    {
        using var world = new TestWorld();
        // Channel and campaign are settled separately. The first call fixes "Unattributed" but
        // leaves the campaign empty, the second can therefore only fill in "Campaign C", and the
        // third finds both set and changes nothing.
        DeviceInstallationInfo.SetUserAcquisitionChannel("Unattributed", "");
        DeviceInstallationInfo.SetUserAcquisitionChannel("Network N", "Campaign C");
        DeviceInstallationInfo.SetUserAcquisitionChannel("Other", "Campaign D");
        Assert.Equal(("Unattributed", "Campaign C"), (DeviceInstallationInfo.UserAcquisitionChannel, DeviceInstallationInfo.UserAcquisitionCampaign));
        var file = ReadFile(world, DeviceInstallationInfo.InfoFileName);
        Assert.Equal("Campaign C", file["userCampaign"]!.GetValue<string>());
    }

    [Fact]
    public void AnUnreadableInstallationFileIsKeptAsideAndTheInstallStartsAgain()
    {
        using var world = new TestWorld();
        world.ExpectErrors("Failed to load device installation info: ");
        string path = Path.Combine(world.DataPath, DeviceInstallationInfo.InfoFileName);
        // Cut off in the middle, so it can be opened but not parsed. Unlike a file that is merely
        // held by someone else, it is moved to the ".unreadable" name with its text unchanged.
        File.WriteAllText(path, "{\"installationDate\": 12");
        // Set before the record is first used, because the new install date is taken from this
        // clock.
        new ManualTelemetryClock(Noon);
        DeviceInstallationInfo.RecordAccessDate();
        Assert.Equal("{\"installationDate\": 12", File.ReadAllText(path + ".unreadable"));
        Assert.Equal(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), DeviceInstallationInfo.InstallationDate);
    }
}
