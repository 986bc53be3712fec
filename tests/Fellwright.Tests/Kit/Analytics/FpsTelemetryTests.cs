/*
 * Runs the booted app frame by frame and checks the cloud events that PerformanceManager sends for
 * each window of 100 foreground seconds, and the dip reports of its monitor. BootUntilMeasuring
 * brings a test to the frame in which the first window begins; the test then steps the world with
 * chosen frame lengths and reads the results through FpsEvents. Time is simulated, so the expected
 * rates follow from the number of frames and their length.
 */
using Fellwright.Engine;
using Fellwright.Platform.Cloud;
using Fellwright.Tests.Game.Boot;
using NvPerformance;

namespace Fellwright.Tests.Game.Analytics;

using App = Norvane.Core.App;

/// <summary>The frame-rate windows as the app runs them: 100 s of foreground time, one "PF_FPS" each.</summary>
public class FpsTelemetryTests
{
    private static CloudEvent[] FpsEvents() => CloudAnalytics.LoggedEvents.Where(e => e.Name == PerformanceManager.EventName).ToArray();

    /// <summary>Boots the app until its last start step has begun the first window; answers the frame it began in.</summary>
    /// <remarks>The window counts the frame it begins in, so the boot runs at the test's frame length too.</remarks>
    private static int BootUntilMeasuring(BootFixture boot, float delta = TestWorld.Frame)
    {
        boot.Boot();
        boot.World.StepUntil(() => PerformanceManager.Instance.IsMeasuring, 3000, delta);
        // The windows are read back from the cloud analytics, so the tests need that service to be
        // ready.
        Assert.True(App.IsInitedFirebase);
        return Time.FrameCount;
    }

    [Theory]
    [InlineData(1f / 64f, 1f)]
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 30f, 0.5f)]
    [InlineData(1f / 45f, 0f)] // the game's time scale plays no part: foreground time is real time
    public void EachWindowOf100SecondsSendsTheFrameLoopsOwnRateAndTheNextWindowFollowsAtOnce(float delta, float timeScale)
    {
        using var boot = new BootFixture();
        int start = BootUntilMeasuring(boot, delta);
        Time.TimeScale = timeScale;
        boot.World.StepUntil(() => FpsEvents().Length == 1, 20_000, delta);
        int frames = Time.FrameCount - start;
        var first = FpsEvents()[0];

        // At 1/64 s a window takes about 6400 frames, a rate of 64. The event holds whole numbers,
        // so one frame more or less at the edge can turn 64 into 63, which is why the range
        // reaches one lower.
        double loopRate = frames / 100.0;
        Assert.InRange((long)first["avg_fps"]!, (long)loopRate - 1, (long)loopRate);
        Assert.Equal((long)(1f / delta), (long)first["min_fps"]!);
        Assert.Equal((long)(1f / delta), (long)first["max_fps"]!);
        // The play time adds up over the manager's windows: 100 after the first, 200 after the
        // second.
        Assert.Equal(100L, first["playtime"]);
        Assert.Equal(((long)Screen.Width, (long)Screen.Height), ((long)first["screen_w"]!, (long)first["screen_h"]!));
        Assert.Equal("1", first["lv_current"]);
        Assert.True(PerformanceManager.Instance.IsMeasuring);

        boot.World.StepUntil(() => FpsEvents().Length == 2, 20_000, delta);
        // Windows follow each other: the second ends 100 s after the first, within a frame.
        Assert.InRange(Time.FrameCount - start - frames, frames - 2, frames + 2);
        Assert.Equal(200L, FpsEvents()[1]["playtime"]);
    }

    [Fact]
    public void TimeInTheBackgroundIsLeftOutOfTheWindowAndOfItsAverage()
    {
        const float delta = 1f / 50f;
        using var boot = new BootFixture();
        BootUntilMeasuring(boot, delta);
        // The foreground time adds up as 40 + 59 = 99 s, not enough for an event, and the last 1.5
        // s carry it past 100. Had the 30 s in the background counted, the event would have come
        // during the 59.
        boot.World.StepSeconds(40, delta);
        boot.World.Host.SendApplicationPause(true);
        // Frames still run behind the window (a minimised desktop window): none is counted.
        boot.World.StepSeconds(30, delta);
        Assert.Empty(FpsEvents());
        boot.World.Host.SendApplicationPause(false);
        boot.World.StepSeconds(59, delta);
        Assert.Empty(FpsEvents());
        boot.World.StepSeconds(1.5, delta);
        var sent = Assert.Single(FpsEvents());
        Assert.InRange((long)sent["avg_fps"]!, 49L, 50L);
    }

    [Fact]
    public void FramesWithoutATimeStepAreLeftOutOfTheLowestAndHighestRateButStayInTheAverage()
    {
        using var boot = new BootFixture();
        int start = BootUntilMeasuring(boot, 1f / 40f);
        // Adds 100 frames of zero length, for which a rate of 1 / delta has no finite value. The
        // window still needs 4000 frames of 1/40 s to reach 100 s, so it holds about 4100 frames:
        // 41 on average, with 40 as both lowest and highest.
        for (int i = 0; i < 100; i++)
        {
            boot.World.Step(1, 1f / 40f);
            boot.World.Step(1, 0f);
        }
        boot.World.StepUntil(() => FpsEvents().Length == 1, 20_000, 1f / 40f);
        var sent = FpsEvents()[0];
        Assert.Equal((40L, 40L), ((long)sent["min_fps"]!, (long)sent["max_fps"]!));
        Assert.InRange((long)sent["avg_fps"]!, (Time.FrameCount - start) / 100 - 1, (Time.FrameCount - start) / 100);
        Assert.Equal(41L, (long)sent["avg_fps"]!);
    }

    [Fact]
    public void ADipBelowTheTargetIsReportedOnceHoweverLongItLasts()
    {
        using var boot = new BootFixture();
        BootUntilMeasuring(boot);
        var dips = new List<float>();
        var monitor = PerformanceManager.Instance.Monitor;
        // Hands the monitor the test's own callbacks, so dips arrive in the list.
        monitor.StartMeasurement((_, _, _, _) => { }, dips.Add);
        boot.World.Step(10, 1f / 64f);
        boot.World.Step(50, 1f / 8f);
        Assert.Equal(new[] { 8f }, dips);
        // Going back above the target ends the dip; only then can the frames at 16 be reported as
        // a new one.
        boot.World.Step(10, 1f / 64f);
        boot.World.Step(5, 1f / 16f);
        Assert.Equal(new[] { 8f, 16f }, dips);
        // Just above the target is no dip.
        boot.World.Step(5, 1f / 32f);
        boot.World.Step(5, 1f / 21f);
        Assert.Equal(2, dips.Count);
    }

    [Fact]
    public void CleaningUpStopsTheWindowAndAFreshManagerCountsItsPlayTimeFrom100Again()
    {
        using var boot = new BootFixture();
        BootUntilMeasuring(boot, 1f / 30f);
        boot.World.StepUntil(() => FpsEvents().Length == 1, 20_000, 1f / 30f);
        var old = PerformanceManager.Instance;
        old.Cleanup();
        Assert.False(old.IsMeasuring);
        // Longer than a whole window, so one that was still running would have sent its event by
        // now.
        boot.World.StepSeconds(150, 1f / 30f);
        Assert.Single(FpsEvents());

        // After Cleanup, Instance gives a new manager, whose play time starts over: its first
        // event says 100, where the old one would have gone on to 200.
        PerformanceManager.Instance.StartMeasurement();
        Assert.NotSame(old, PerformanceManager.Instance);
        boot.World.StepUntil(() => FpsEvents().Length == 2, 20_000, 1f / 30f);
        Assert.Equal(new[] { 100L, 100L }, FpsEvents().Select(e => (long)e["playtime"]!));
    }
}
