/*
 * Takes the telemetry through one whole session, as a release and as a development build, against
 * a loopback server. The test boots the app, waits for the country and the session file that
 * appear in the background, logs one ad row and then quits. The stopped threads, the session's end
 * time and the echoed log lines are checked last.
 */
using System.Text.Json.Nodes;
using Fellwright.Engine;
using Fellwright.Platform.Device;
using Fellwright.Tests.Game.Boot;
using Norvane.Analytics.DeviceInfo;
using Norvane.Analytics.Server;
using Norvane.Analytics.Session;
using Norvane.Core.AnalyticsV2.Handlers;

namespace Fellwright.Tests.Game.Analytics;

using App = Norvane.Core.App;

/// <summary>The telemetry as the app's start brings it up and its quit ends it.</summary>
public class TelemetryStartTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheStartWritesTheRecordsLooksTheCountryUpAndQuitEndsEveryThread(bool development)
    {
        // One server plays both hosts, so the path alone tells the country lookup from the log
        // rows.
        using var server = new LoopbackHttpServer(r => r.Path == "/country" ? (200, "NZ") : (200, "{\"code\":999,\"msg\":\"\"}"));
        using var boot = new BootFixture(development);
        TelemetryHosts.Use(serverLog: server.Host, countryLookup: server.Host);
        boot.Boot();
        boot.FramesUntil(() => App.IsInitialized);
        // The row logged below must carry the country, so the lookup has to answer first.
        TelemetryHosts.Eventually(() => DeviceInfoManager.CountryCode == "NZ", "the lookup never answered");
        string folder = boot.World.DataPath;
        TelemetryHosts.Eventually(() => File.Exists(Path.Combine(folder, SessionFileManager.FileName)), "no session file");
        Assert.True(File.Exists(Path.Combine(folder, DeviceInfoManager.InfoFileName)));
        Assert.True(File.Exists(Path.Combine(folder, DeviceInstallationInfo.InfoFileName)));
        Assert.Equal(1, SessionTimeTracker.GetSessionCount());

        NvAnalyticHelper.Log(NvAnalyticHelper.AdFormat.interstitial, "level", "unit-2", "Network", "np", "waterfall-1", 0.002);
        // Two requests are due, the lookup and the row; Single fails if two rows have arrived.
        var row = server.WaitForRequests(2).Single(r => r.Path == Logger.EndpointPath);
        var data = JsonNode.Parse(row.Body)!["data"]!;
        Assert.Equal("NZ", data["country"]!.GetValue<string>());
        Assert.Equal(1, data["session_count"]!.GetValue<int>());
        Assert.Equal(0.002f, data["revenue"]!.GetValue<float>());
        // The server lists a request before answering it, so the row may still be pending at this
        // point.
        TelemetryHosts.Eventually(() => Logger.PendingCount == 0, "the row was not sent");

        // Both threads are fetched before the quit. IsAlive is then read without any waiting, so
        // Quit must have ended them by the time it returns.
        var tick = SessionTimeTracker.Tracker!.Thread!;
        var sender = Logger.SenderThread!;
        boot.World.Host.Quit();
        Assert.False(tick.IsAlive);
        Assert.False(sender.IsAlive);
        var session = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, SessionFileManager.FileName)))!;
        Assert.True(DateTimeOffset.Parse(session["lastSessionEndTime"]!.GetValue<string>()) >= DateTimeOffset.Parse(session["sessionStartTime"]!.GetValue<string>()));

        string deviceId = SystemInfo.DeviceUniqueIdentifier;
        bool logged = boot.World.LogLines.Any(l => l.Message.Contains(deviceId, StringComparison.Ordinal));
        // Only a development build echoes the rows, ids and all.
        Assert.Equal(development, logged);
        if (development) Assert.Contains("국가 코드 : NZ", boot.World.Messages(LogType.Log));
    }
}
