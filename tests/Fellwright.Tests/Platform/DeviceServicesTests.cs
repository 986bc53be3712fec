/*
 * Covers three device services that sit behind replaceable back ends: haptics, local notifications
 * and the in-app review flow. The tests put in a recording device, a failing store or a settable
 * clock where they need control, and otherwise use the desktop versions. Haptics and
 * LocalNotifications are reached through static members, so their tests create a TestWorld first
 * and then install their own device or service. The review tests run a coroutine or callback
 * against ReviewManager and step the world's frames to let requests finish.
 */
using System.Collections;
using Fellwright.Engine;
using Fellwright.Platform;
using Fellwright.Platform.Haptics;
using Fellwright.Platform.Notifications;
using Fellwright.Platform.Review;

namespace Fellwright.Tests.Platform;

public class HapticsTests
{
    /// <summary>
    /// Notes the patterns that get past the checks in Haptics. IsSupported can be changed, so one
    /// device serves for both the supported and the unsupported case.
    /// </summary>
    private sealed class RecordingDevice : IHapticsDevice
    {
        public readonly List<HapticPattern> Played = new();
        public bool IsSupported { get; set; } = true;
        public void Play(HapticPattern pattern) => Played.Add(pattern);
    }

    [Fact]
    public void PresetsPlayOnlyWhenSwitchedOnSupportedAndNotNone()
    {
        using var world = new TestWorld();
        var device = new RecordingDevice();
        Haptics.Device = device;
        Haptics.Play(HapticPattern.LightImpact);
        Haptics.Play(9);
        Haptics.Play(1);
        Haptics.Enabled = false;
        Haptics.Play(HapticPattern.HeavyImpact);
        Haptics.Enabled = true;
        device.IsSupported = false;
        Haptics.Play(HapticPattern.Failure);
        Haptics.Play(12);
        // Of the seven calls two reach the device. The switch blocks HeavyImpact and the
        // unsupported device blocks Failure, while the numbers 9 and 1 together yield a single
        // Success.
        Assert.Equal(new[] { HapticPattern.LightImpact, HapticPattern.Success }, device.Played);
        // The number 12 is warned about even though the device is unsupported at that point, so a
        // bad number is not hidden by the hardware.
        Assert.Contains(world.Warnings, w => w.Contains("no preset 12"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheDesktopLogsPatternsInDevelopmentBuildsOnly(bool development, int lines)
    {
        using var world = new TestWorld(development: development);
        Assert.True(Haptics.IsSupported);
        Haptics.Play(HapticPattern.MediumImpact);
        Haptics.Play(HapticPattern.None);
        // Two patterns are played but None adds no line, so a development build logs one and a
        // release build logs nothing.
        Assert.Equal(lines, world.Messages(LogType.Log).Count(m => m.StartsWith("[Haptics]")));
    }

    [Fact]
    public void ANewWorldStartsWithTheSwitchOnAndTheDesktopDevice()
    {
        // Changes both static settings in one world and leaves them changed, so the second world
        // passes only if creating it resets them.
        using (new TestWorld())
        {
            Haptics.Enabled = false;
            Haptics.Device = new RecordingDevice();
        }
        using var world = new TestWorld();
        Assert.True(Haptics.Enabled);
        Assert.IsType<DesktopHaptics>(Haptics.Device);
    }
}

public class LocalNotificationTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// constructor installs this service.
    /// </summary>
    private readonly DesktopNotificationService _service = new();
    private DateTime _now = new(2025, 3, 1, 20, 30, 0);

    public LocalNotificationTests()
    {
        // The clock reads the field each time it is asked, so assigning _now in a test moves the
        // service's time at once.
        _service.Clock = () => _now;
        LocalNotifications.Service = _service;
    }

    public void Dispose() => _world.Dispose();

    private static LocalNotification Note(string title, DateTime at, string intent = "x") => new()
    {
        Title = title,
        Text = "body",
        SmallIcon = "icon_0",
        LargeIcon = "icon_1",
        FireTime = at,
        IntentData = intent,
    };

    [Fact]
    public void ChannelsAndPermissionAreKept()
    {
        Assert.Equal(PermissionState.NotRequested, LocalNotifications.GetPermission());
        Assert.False(LocalNotifications.HasPermission());
        // The desktop service grants the permission within the call, so no frame has to pass
        // before HasPermission is true.
        LocalNotifications.RequestPermission(LocalNotifications.PostNotificationsPermission);
        Assert.True(LocalNotifications.HasPermission());
        LocalNotifications.RegisterChannel(new NotificationChannel("default_channel", "Default Channel", NotificationImportance.Default, "Full Lives"));
        Assert.Equal("Full Lives", LocalNotifications.GetChannel("default_channel")!.Description);
        Assert.Null(LocalNotifications.GetChannel("other"));
    }

    [Fact]
    public void SchedulingReturnsIdsListsTheScheduleAndShowsWhatIsDue()
    {
        LocalNotifications.RegisterChannel(new NotificationChannel("default_channel", "Default Channel"));
        // The later note is scheduled first on purpose: the list must come back ordered by fire
        // time, not by the order of the calls.
        int later = LocalNotifications.Schedule(Note("later", _now.AddMinutes(360)), "default_channel");
        int soon = LocalNotifications.Schedule(Note("soon", _now.AddMinutes(2), "离线奖励"), "default_channel");
        Assert.NotEqual(later, soon);
        Assert.Equal(new[] { soon, later }, LocalNotifications.Scheduled.Select(s => s.Id));
        // The log line carries the title, the intent data and the fire time, here 20:30 plus 2
        // minutes.
        Assert.Contains(_world.Messages(LogType.Log), m => m.Contains("\"soon\"") && m.Contains("离线奖励") && m.Contains("20:32:00"));

        // At 20:33 the note for 20:32 is due and moves from Scheduled to Shown with no call but
        // the clock change, while the one six hours ahead stays.
        _now = _now.AddMinutes(3);
        Assert.Equal(new[] { soon }, LocalNotifications.Shown.Select(s => s.Id));
        Assert.Single(LocalNotifications.Scheduled);

        LocalNotifications.CancelAll();
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Empty(LocalNotifications.Shown);
    }

    [Fact]
    public void CancellingScheduledLeavesShownAndTheOtherWayRound()
    {
        LocalNotifications.RegisterChannel(new NotificationChannel("c", "C"));
        // A fire time already past counts as shown straight away, which gives one shown and one
        // scheduled note without moving the clock.
        LocalNotifications.Schedule(Note("a", _now.AddMinutes(-1)), "c");
        LocalNotifications.Schedule(Note("b", _now.AddMinutes(10)), "c");
        LocalNotifications.CancelAllScheduled();
        Assert.Single(LocalNotifications.Shown);
        Assert.Empty(LocalNotifications.Scheduled);
        LocalNotifications.Schedule(Note("c", _now.AddMinutes(10)), "c");
        LocalNotifications.CancelAllShown();
        Assert.Empty(LocalNotifications.Shown);
        Assert.Single(LocalNotifications.Scheduled);
    }

    [Fact]
    public void AnUnknownChannelIsWarnedAbout()
    {
        LocalNotifications.Schedule(Note("a", _now.AddMinutes(1)), "missing");
        Assert.Contains(_world.Warnings, w => w.Contains("missing"));
        // The warning does not stop the call: the note is still put on the schedule.
        Assert.Single(LocalNotifications.Scheduled);
    }
}

public class InAppReviewTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Fails the request inside the call itself, before RequestReviewFlow returns, and counts
    /// launches so the test can prove that none took place.
    /// </summary>
    private sealed class FailingStore : IReviewService
    {
        public int Launches;
        public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> done) => done(null, ReviewErrorCode.StoreNotFound);
        public void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> done) => Launches++;
    }

    /// <summary>
    /// Runs the flow as game code would, in a coroutine on a component, and writes down each stage
    /// it reaches.
    /// </summary>
    private sealed class Reviewer : Component
    {
        public readonly List<string> Steps = new();

        public IEnumerator Flow(ReviewManager manager)
        {
            var request = manager.RequestReviewFlow();
            // Waits until the request is complete; IsSuccessful and Result are read only after
            // this.
            yield return request;
            if (!request.IsSuccessful)
            {
                Steps.Add("request failed: " + request.Error);
                // Without this exit the flow would go on to launch with the result of a failed
                // request.
                yield break;
            }
            Steps.Add("requested");
            var launch = manager.LaunchReviewFlow(request.Result);
            yield return launch;
            Steps.Add("launched: " + launch.Error);
        }
    }

    [Fact]
    public void TheDesktopFlowCompletesOnLaterFramesAndOpensNothing()
    {
        var reviewer = _world.Create<Reviewer>();
        reviewer.StartRoutine(reviewer.Flow(new ReviewManager()));
        // Starting the routine runs it to its first wait, so an empty list shows that the request
        // did not complete within the same call.
        Assert.Empty(reviewer.Steps);
        _world.Step(5);
        Assert.Equal(new[] { "requested", "launched: NoError" }, reviewer.Steps);
        Assert.Empty(Application.OpenedUrls);
    }

    [Fact]
    public void AFailedRequestEndsTheFlowWithoutALaunch()
    {
        var store = new FailingStore();
        var reviewer = _world.Create<Reviewer>();
        reviewer.StartRoutine(reviewer.Flow(new ReviewManager(store)));
        _world.Step(2);
        Assert.Equal(new[] { "request failed: StoreNotFound" }, reviewer.Steps);
        Assert.Equal(0, store.Launches);
    }

    [Fact]
    public void CompletionCallbacksReachLateListenersToo()
    {
        var op = new ReviewManager().RequestReviewFlow();
        int calls = 0;
        op.Completed += _ => calls++;
        _world.Step();
        Assert.True(op.IsSuccessful);
        // This listener is added after completion and no frame follows, so a count of 2 means it
        // was called at once.
        op.Completed += _ => calls++;
        Assert.Equal(2, calls);
        // The late callback must not leave any work queued for the main thread.
        Assert.Equal(0, MainThread.PendingCount);
    }
}
