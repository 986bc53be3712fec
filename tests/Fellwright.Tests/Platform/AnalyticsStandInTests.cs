using Fellwright.Engine;
using Fellwright.Platform.Ads;
using Fellwright.Platform.Analytics;
using Fellwright.Platform.Cloud;

namespace Fellwright.Tests.Platform;

/// <summary>The analytics services' stand-ins: the developer's log file, the show timers and the ad SDK's callbacks.</summary>
public class AnalyticsStandInTests
{
    [Fact]
    public void EveryCallIsAppendedToTheLogFileAcrossStartsAndABigFileIsMovedAside()
    {
        // The folder is made outside the worlds so that two of them can share it in turn, as two
        // starts of the app would. It is deleted in the finally block, even when an assertion
        // fails.
        string folder = TestWorld.NewDataPath();
        try
        {
            using (new TestWorld(dataPath: folder))
            {
                CloudAnalytics.LogEvent("level_start", new CloudParameter("stage_id", "stage_001"), new CloudParameter("n", 3L), new CloudParameter("t", 0.25));
                LiveOps.NewCustomEvent("ad_is", new Dictionary<string, string> { ["action"] = "Show", ["placement"] = "say \"hi\"" });
            }
            using (new TestWorld(dataPath: folder))
            {
                GameAnalytics.NewDesignEvent("Tutorial:FirstOpen:Start");
                var lines = File.ReadAllLines(AnalyticsRecorder.FilePath);
                // Two lines come from the first world and one from the second, which shows that a
                // new start appends and does not truncate.
                Assert.Equal(3, lines.Length);
                Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z cloud-analytics LogEvent ""level_start"" \{""stage_id"":""stage_001"",""n"":3,""t"":0\.25\}$", lines[0]);
                Assert.EndsWith(" live-ops CustomEvent \"ad_is\" {\"action\":\"Show\",\"placement\":\"say \\u0022hi\\u0022\"}", lines[1], StringComparison.Ordinal);
                Assert.EndsWith(" game-analytics DesignEvent \"Tutorial:FirstOpen:Start\"", lines[2], StringComparison.Ordinal);
                // 0xEF is the first byte of a UTF-8 byte order mark, so the file must start
                // directly with text.
                Assert.NotEqual(0xEF, File.ReadAllBytes(AnalyticsRecorder.FilePath)[0]);

                // Pushes the file past MaxFileBytes from outside. The next call must then move it
                // to ".1" and start a new file holding just its own line.
                File.AppendAllText(AnalyticsRecorder.FilePath, new string('x', (int)AnalyticsRecorder.MaxFileBytes));
                GameAnalytics.NewDesignEvent("after");
                Assert.Single(File.ReadAllLines(AnalyticsRecorder.FilePath));
                Assert.True(File.Exists(AnalyticsRecorder.FilePath + ".1"));
                // Memory belongs to the current world: its two design events count, while the two
                // calls of the first world live on only in the file.
                Assert.Equal(2, AnalyticsRecorder.Recorded().Length);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AFileThatCannotBeWrittenWarnsOnceAndTheCallsStayInMemory()
    {
        using var world = new TestWorld();
        Directory.CreateDirectory(AnalyticsRecorder.FilePath); // a folder where the file should be
        LiveOps.NewCustomEvent("one");
        LiveOps.NewCustomEvent("two");
        // Both calls fail to reach the disk, but a single warning is allowed, so a broken path
        // cannot flood the log.
        Assert.Single(world.Warnings, w => w.StartsWith("[Analytics] could not write analytics.log", StringComparison.Ordinal));
        Assert.Equal(new[] { "one", "two" }, LiveOps.CustomEvents.Select(e => e.Name));
        Assert.Equal(2, AnalyticsRecorder.TotalRecorded);
    }

    [Fact]
    public void AShowTimerCountsOnlyTheTimeTheAppWasInFront()
    {
        using var world = new TestWorld();
        double now = 10;
        GameAnalytics.Clock = () => now;
        GameAnalytics.StartTimer("shop");
        now = 12;
        GameAnalytics.PauseTimer("shop");
        now = 100;
        GameAnalytics.ResumeTimer("shop");
        now = 101.5;
        // 2 seconds from 10 to 12 plus 1.5 seconds from 100 to 101.5 make 3500 milliseconds; the
        // 88 seconds spent paused are not counted.
        Assert.Equal(3500, GameAnalytics.StopTimer("shop"));
        // The first stop removed the timer, so a second stop gives 0. Pausing an unknown name must
        // pass without an exception.
        Assert.Equal(0, GameAnalytics.StopTimer("shop"));
        GameAnalytics.PauseTimer("never started");
    }

    [Fact]
    public void TheAdSdkCallsEachListenerOnItsOwn()
    {
        using var world = new TestWorld();
        world.ExpectErrors("[AdMediation] a Banner revenue paid listener failed: InvalidOperationException: broken");
        var heard = new List<string>();
        // The failing listener is added first, so the second one is heard only if the exception is
        // caught per listener and the raise goes on.
        AdMediationCallbacks.Banner.OnAdRevenuePaidEvent += (_, _) => throw new InvalidOperationException("broken");
        AdMediationCallbacks.Banner.OnAdRevenuePaidEvent += (unit, info) => heard.Add(unit + " " + info.Revenue);
        AdMediationCallbacks.For(AdFormat.Banner).RaiseRevenuePaid("bn-1", new AdInfo("bn-1", AdFormat.Banner, "NetA", "p", "home", 0.001));
        Assert.Equal(new[] { "bn-1 0.001" }, heard);
        Assert.Single(world.Errors);
    }
}
