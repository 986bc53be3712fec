/*
 * Steps the app's start frame by frame and checks its waits, its limits and the state it leaves. A
 * test that needs a wait scripts the fixture's remote configuration or dependency check first,
 * then boots and lets FramesUntil count frames up to a condition. The remote-configuration step is
 * recognised from outside by its performance trace, and the end of the start by App.IsInitialized.
 * Time limits are measured in frames, but an answer from the worker thread is awaited in real
 * time.
 */
using Fellwright.Engine;
using Fellwright.Platform.Attribution;
using Fellwright.Platform.Cloud;
using Fellwright.Platform.Social;
using Norvane.Ads;
using Norvane.Analytics;
using Norvane.Analytics.DeviceInfo;
using Norvane.Core;
using Norvane.Core.AnalyticsV2;
using Norvane.Statics;
using NvPerformance;

namespace Fellwright.Tests.Game.Boot;

using App = Norvane.Core.App;

/// <summary>The app object's start: one step a frame, the remote-configuration and dependency budgets, and what it leaves running.</summary>
public class AppStartSequenceTests
{
    private const string RemoteConfigTrace = "NV_RemoteConfig_b";

    [Fact]
    public void EveryServiceIsUpWhenTheAppReportsInitializedAndTheTelemetryStartsOneFrameLater()
    {
        using var boot = new BootFixture();
        boot.Boot();
        boot.World.Step();
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(0, Time.VSyncCount);
        Assert.False(App.IsInitialized);

        int frames = boot.FramesUntil(() => App.IsInitialized);
        // One step a frame, with two empty frames after the ad manager: about twenty frames when nothing waits.
        Assert.InRange(frames, 14, 40);
        Assert.True(DataBase.Initialized);
        Assert.Equal("1", DataBase.Get<RemoteConfig>(RemoteConfig.IS_ON)!.value);
        Assert.True(AnalyticsSender.IsInited);
        Assert.True(AdManager.Enable);
        Assert.NotNull(AdManager.Singleton);
        Assert.True(SocialSdk.IsInitialized);
        Assert.Equal(1, SocialSdk.ActivationCount);
        Assert.True(SocialSdk.AdvertiserTrackingEnabled);
        Assert.True(AttributionSdk.IsStarted);
        Assert.Equal(AttributionEnvironment.Production, AttributionSdk.Config!.Environment);
        Assert.Equal(AttributionLogLevel.Error, AttributionSdk.Config.LogLevel);
        Assert.Equal(new long[] { 0, 0, 0, 0 }, AttributionSdk.Config.SecretInfo);
        Assert.Equal(0, DeviceInstallationInfo.GetActiveDaysCount()); // days played besides the first
        Assert.True(App.IsInitedFirebase);
        Assert.False(FirebasePerformance.IsTraceRunning(RemoteConfigTrace));

        // FramesUntil returns without stepping once its condition holds, so this is still the
        // frame in which the start was seen to finish.
        Assert.False(PerformanceManager.Instance.IsMeasuring);
        boot.World.Step();
        Assert.True(PerformanceManager.Instance.IsMeasuring);

        // The app object and its routines outlive the boot scene.
        SceneManager.LoadScene(BootFixture.NextScene);
        boot.World.Step(3);
        Assert.Equal(BootFixture.NextScene, SceneManager.GetActiveScene().Name);
        Assert.True(App.IsInitialized);
        int ticks = 0;
        App.Coroutine(Ticker(() => ticks++));
        boot.World.Step(2);
        // The routine runs up to its first yield at once and then once a frame: 1 + 2 = 3.
        Assert.Equal(3, ticks);
    }

    private static System.Collections.IEnumerator Ticker(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    /// <summary>
    /// A delay of -1 means the service never answers, 0 at once and 3 after three seconds; the
    /// fetch stays open in all rows. What the service start uses up is taken from the fetch's time,
    /// so the trace lasts five seconds in each row, not eight in the last.
    /// </summary>
    [Theory]
    [InlineData(-1.0, "the service never starts")]
    [InlineData(0.0, "the fetch never answers")]
    [InlineData(3.0, "a slow start leaves two seconds for the fetch")]
    public void TheServiceStartAndTheFetchShareOneFiveSecondBudget(double startAfterSeconds, string because)
    {
        using var boot = new BootFixture();
        boot.RemoteConfig.StartsAtOnce = startAfterSeconds == 0.0;
        boot.RemoteConfig.FetchesAtOnce = false;
        boot.Boot();
        boot.FramesUntil(() => FirebasePerformance.IsTraceRunning(RemoteConfigTrace));
        int startFrames = 0;
        int frames = boot.FramesUntil(() =>
        {
            // The delay is counted in condition checks at sixty a second, so 3.0 gives the answer
            // on check 180. PendingStart must be set by then.
            if (startAfterSeconds > 0 && ++startFrames == (int)(startAfterSeconds * 60)) boot.RemoteConfig.PendingStart!(true);
            return !FirebasePerformance.IsTraceRunning(RemoteConfigTrace);
        });
        // Five seconds are 300 frames; the upper bound allows six more.
        Assert.InRange(frames * (double)TestWorld.Frame, 5.0, 5.1);
        Assert.True(boot.FramesUntil(() => App.IsInitialized) < 10, because);
        Assert.Equal(startAfterSeconds != -1.0, Fellwright.Platform.RemoteConfig.RemoteConfigSdk.IsInitialized);
    }

    /// <summary>
    /// Quotes, square brackets and blanks are removed before the value is compared with the row, so
    /// " 30 " becomes 30. If nothing is left, or the result equals the stored 90, the row stays and
    /// no event is raised.
    /// </summary>
    [Theory]
    [InlineData(true, " 30 ", "30", 1)]
    [InlineData(true, "90", "90", 0)] // the shipped value: nothing changed, no event
    [InlineData(true, "\"[ ]\"", "90", 0)] // only removed characters: the row keeps its value
    [InlineData(false, " 30 ", "30", 1)] // after the budget ran out: still applied and announced
    public void TheRefreshOverwritesChangedRowsAndAnnouncesItEvenWhenItAnswersLate(bool inTime, string remote, string expected, int events)
    {
        using var boot = new BootFixture();
        boot.RemoteConfig.FetchesAtOnce = inTime;
        boot.RemoteConfig.Values[RemoteConfig.IS_INTERVAL] = remote;
        int raised = 0;
        App.OnChangedRemoteConfig += () => raised++;
        boot.Boot();
        boot.FramesUntil(() => App.IsInitialized);
        if (!inTime)
        {
            Assert.Equal("90", DataBase.Get<RemoteConfig>(RemoteConfig.IS_INTERVAL)!.value);
            Assert.Equal(0, raised);
            // The answer is posted to the main thread, so frames must be stepped before it takes
            // effect.
            boot.RemoteConfig.AnswerFetch();
            boot.World.Step(2);
        }
        Assert.Equal(expected, DataBase.Get<RemoteConfig>(RemoteConfig.IS_INTERVAL)!.value);
        Assert.Equal(events, raised);
    }

    [Fact]
    public void ADependencyCheckThatNeverAnswersHoldsTheStartFifteenSecondsAtMost()
    {
        using var boot = new BootFixture(holdDependencyCheck: true);
        boot.Boot();
        // The check starts right after the remote-configuration step.
        boot.FramesUntil(() => !FirebasePerformance.IsTraceRunning(RemoteConfigTrace) && AdManager.Singleton is not null);
        int frames = boot.FramesUntil(() => App.IsInitialized);
        Assert.InRange(frames * (double)TestWorld.Frame, 15.0, 15.2);
        Assert.False(App.IsInitedFirebase);
        // The check is still blocked, which shows that the start went on by its own limit.
        Assert.False(boot.DependencyCheck!.Answered);
    }

    [Theory]
    [InlineData(DependencyStatus.Available, true)]
    [InlineData(DependencyStatus.UnavailableMissing, false)]
    public void AnAnswerFromTheWorkerThreadEndsTheWaitOnTheNextFrames(DependencyStatus status, bool available)
    {
        using var boot = new BootFixture(holdDependencyCheck: true);
        if (!available) boot.World.ExpectErrors("Could not resolve all dependencies: UnavailableMissing");
        boot.DependencyCheck!.Status = status;
        boot.Boot();
        boot.World.StepSeconds(2);
        Assert.False(App.IsInitialized);
        boot.AnswerDependencyCheck();
        // At least one frame passes, since the app takes up the worker's answer only when it is
        // stepped. Both statuses end the wait, but only Available sets IsInitedFirebase.
        Assert.InRange(boot.FramesUntil(() => App.IsInitialized), 1, 3);
        Assert.Equal(available, App.IsInitedFirebase);
    }

    [Fact]
    public void WithoutTheStaticsParserTheStartSkipsTheTablesAndGoesOn()
    {
        using var boot = new BootFixture();
        boot.World.ExpectErrors("[Norvane.App.Start] Proc Statics. Fail. Norvane.Statics.Parser is null");
        // The parser is looked up by this name during the start, so the unknown type has to be set
        // before Boot. The start logs the expected error and leaves the tables unloaded, as the
        // last two checks show.
        App.ParserTypeName = "Norvane.Statics.NoSuchParser";
        boot.Boot();
        boot.FramesUntil(() => App.IsInitialized);
        Assert.False(DataBase.Initialized);
        Assert.False(DataBase.ContainsKey<RemoteConfig>(RemoteConfig.IS_ON));
    }
}
