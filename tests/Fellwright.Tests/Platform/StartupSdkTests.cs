/*
 * Checks four startup services against a simulated world: attribution, social, the dependency
 * check and remote config. The services keep their state in static members, and the tests count on
 * finding them unstarted, so each test gets a fresh TestWorld and disposes it afterwards. Most
 * answers are asynchronous: a call registers a callback, and only the next _world.Step() delivers
 * it, so the asserts before a step show that nothing arrived early. The dependency check is the
 * exception, as it answers on another thread and the tests wait for it instead of stepping.
 */
using Fellwright.Engine;
using Fellwright.Platform.Attribution;
using Fellwright.Platform.Cloud;
using Fellwright.Platform.RemoteConfig;
using Fellwright.Platform.Social;

namespace Fellwright.Tests.Platform;

public class AttributionSdkTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Keeps what Start was given, so that a test can inspect the config and play the network's
    /// answer itself through Report.
    /// </summary>
    private sealed class ScriptedBackend : IAttributionBackend
    {
        public Action<AttributionInfo>? Report;
        public AttributionConfig? Started;
        public void Start(AttributionConfig config, Action<AttributionInfo> attributionChanged)
        {
            Started = config;
            Report = attributionChanged;
        }
        /// <summary>
        /// Answers within the call itself and with no id, unlike the default backend, whose id
        /// arrives on a later frame.
        /// </summary>
        public void RequestAdvertisingId(Action<string?> answer) => answer(null);
        public void TrackEvent(AttributionEvent attributionEvent) { }
        public void TrackAdRevenue(AdRevenue revenue) { }
    }

    [Fact]
    public void StartingReportsAnOrganicAttributionAndTheAdvertisingIdOnLaterFrames()
    {
        AttributionInfo? attribution = null;
        string? adId = null;
        var config = new AttributionConfig("abc123token", AttributionEnvironment.Sandbox) { AttributionChanged = a => attribution = a };
        config.SetAppSecret(1, 2, 3, 4, 5);
        AttributionSdk.Start(config);
        AttributionSdk.GetAdvertisingId(id => adId = id);
        Assert.True(AttributionSdk.IsStarted);
        // Both requests are made but no frame has run, so the callback must not have fired yet;
        // one step then delivers the attribution and the id together.
        Assert.Null(attribution);
        _world.Step();
        Assert.Equal("Organic", attribution!.Network);
        Assert.Equal("", attribution.Campaign);
        Assert.Same(attribution, AttributionSdk.Attribution);
        Assert.Equal(DesktopAttributionBackend.ZeroAdvertisingId, adId);
        // The first argument of SetAppSecret is not part of SecretInfo, which holds only the four
        // that follow it.
        Assert.Equal(new long[] { 2, 3, 4, 5 }, AttributionSdk.Config!.SecretInfo);
    }

    /// <summary>
    /// A refused start leaves the SDK unstarted, so a valid start can still follow. Once started, a
    /// second start only warns and the first config stays: the token remains t1, not t2.
    /// </summary>
    [Fact]
    public void AStartWithoutTokenOrASecondStartIsRefused()
    {
        _world.ExpectErrors("no app token");
        AttributionSdk.Start(new AttributionConfig("", AttributionEnvironment.Production));
        Assert.False(AttributionSdk.IsStarted);
        AttributionSdk.Start(new AttributionConfig("t1", AttributionEnvironment.Production));
        AttributionSdk.Start(new AttributionConfig("t2", AttributionEnvironment.Production));
        Assert.Equal("t1", AttributionSdk.Config!.AppToken);
        Assert.Contains(_world.Warnings, w => w.Contains("already started"));
    }

    [Fact]
    public void TheComponentStartsTheSdkOnlyWhenNobodyDid()
    {
        var backend = new ScriptedBackend();
        AttributionSdk.Backend = backend;
        // The token and the manual flag are set after the component is created and still count,
        // because the component starts the SDK during the step. The backend has to be in place
        // before that step too.
        var sdk = _world.Create<AttributionSdkObject>("Attribution");
        sdk.AppToken = "component-token";
        sdk.StartManually = false;
        _world.Step();
        Assert.Equal("component-token", backend.Started!.AppToken);

        AttributionInfo? seen = null;
        // The handler is attached after the start and still receives the report, so it must be
        // looked up on the config when a report arrives, not copied at the start. No step is
        // needed here, as the report is passed on at once.
        AttributionSdk.Config!.AttributionChanged = a => seen = a;
        backend.Report!(new AttributionInfo("id", "Network", "Campaign"));
        Assert.Equal("Campaign", seen!.Campaign);
    }

    [Fact]
    public void EventsAndAdRevenueAreKeptAfterTheStartOnly()
    {
        // This event comes before the start and is dropped, not queued, so only "abc" is found in
        // the list below.
        AttributionSdk.TrackEvent(new AttributionEvent("early"));
        AttributionSdk.Start(new AttributionConfig("token", AttributionEnvironment.Production));
        var e = new AttributionEvent("abc");
        e.AddCallbackParameter("fbid", "42");
        AttributionSdk.TrackEvent(e);
        AttributionSdk.TrackAdRevenue("applovin_max_sdk", 0.0125, "USD", "net", "unit", "place");
        Assert.Equal(new[] { "abc" }, AttributionSdk.TrackedEvents.Select(x => x.Token));
        Assert.Equal(0.0125, AttributionSdk.TrackedAdRevenues.Single().Revenue);
    }
}

public class SocialSdkTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void InitialiseThenActivateAndTrack()
    {
        // An activation before the initialisation is ignored and is not made up for later: the
        // count is still 1 after the second call.
        SocialSdk.ActivateApp();
        Assert.Equal(0, SocialSdk.ActivationCount);
        int ready = 0;
        SocialSdk.Initialize(() => ready++);
        // A second call while the first is pending adds its callback, so one frame raises the
        // count to 2.
        SocialSdk.Initialize(() => ready++);
        Assert.False(SocialSdk.IsInitialized);
        _world.Step();
        Assert.True(SocialSdk.IsInitialized);
        Assert.Equal(2, ready);
        SocialSdk.ActivateApp();
        SocialSdk.SetAdvertiserTrackingEnabled(true);
        Assert.Equal(1, SocialSdk.ActivationCount);
        Assert.True(SocialSdk.AdvertiserTrackingEnabled);
        // Already initialised, so the callback runs inside the call and the count is 3 without
        // another step.
        SocialSdk.Initialize(() => ready++);
        Assert.Equal(3, ready);
    }
}

public class DependencyCheckTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Scripted(DependencyStatus status) : IDependencyChecker
    {
        public DependencyStatus CheckAndFix() => status;
    }

    private sealed class Throwing : IDependencyChecker
    {
        public DependencyStatus CheckAndFix() => throw new InvalidOperationException("no services");
    }

    /// <summary>
    /// A null script leaves the default checker in place, which is expected to answer Available;
    /// the other row replaces it with a scripted one.
    /// </summary>
    [Theory]
    [InlineData(null, DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableMissing, DependencyStatus.UnavailableMissing)]
    public void TheAnswerArrivesOffTheMainThread(DependencyStatus? scripted, DependencyStatus expected)
    {
        if (scripted is { } s) CloudApp.Checker = new Scripted(s);
        int mainThread = Environment.CurrentManagedThreadId;
        // Starts out as the main thread's id, so an answer that never recorded its thread would
        // fail the comparison below.
        int answerThread = mainThread;
        DependencyStatus answer = default;
        var done = new ManualResetEventSlim();
        CloudApp.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            answer = task.Result;
            answerThread = Environment.CurrentManagedThreadId;
            // Set comes after both writes, so the waiting thread sees the answer and the thread id
            // once Wait returns.
            done.Set();
        });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(mainThread, answerThread);
        Assert.Equal(expected, answer);
    }

    [Fact]
    public void AFailingCheckAnswersUnavailable()
    {
        _world.ExpectErrors("no services");
        CloudApp.Checker = new Throwing();
        var task = CloudApp.CheckAndFixDependenciesAsync();
        // A faulted task would throw from Wait, so getting past this line shows that the checker's
        // exception was turned into an ordinary answer.
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(DependencyStatus.UnavailableOther, task.Result);
    }
}

public class RemoteConfigSdkTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string OverridesPath => Path.Combine(_world.DataPath, RemoteConfigSdk.OverridesFileName);

    /// <summary>
    /// Takes one frame for the initialisation and another for the fetch. The callback sets a local
    /// because a lambda cannot capture an out parameter. A test that needs an overrides file writes
    /// it before calling this.
    /// </summary>
    private void InitializeAndFetch(out bool fetched)
    {
        RemoteConfigSdk.Initialize();
        Assert.False(RemoteConfigSdk.IsInitialized);
        _world.Step();
        Assert.True(RemoteConfigSdk.IsInitialized);
        bool called = false;
        RemoteConfigSdk.FetchRemoteValues(() => called = true);
        Assert.False(called); // the answer comes on a later frame, on the main thread
        _world.Step();
        fetched = called;
    }

    [Fact]
    public void WithoutAnOverridesFileEveryKeyReadsItsDefault()
    {
        InitializeAndFetch(out bool fetched);
        Assert.True(fetched);
        Assert.Equal("", RemoteConfigSdk.GetValue("IS_ON", ""));
        Assert.Equal(5L, RemoteConfigSdk.GetLong("IS_INTERVAL", 5));
    }

    [Fact]
    public void TheOverridesFileSuppliesTypedValues()
    {
        File.WriteAllText(OverridesPath, """{ "IS_ON": "1", "IS_INTERVAL": 30, "PD_ON": true, "RATE": 0.25, "LINK": "https://example.org", "NONE": null }""");
        InitializeAndFetch(out _);
        Assert.Equal("1", RemoteConfigSdk.GetValue("IS_ON", "0"));
        Assert.True(RemoteConfigSdk.GetBool("IS_ON"));
        Assert.Equal(30L, RemoteConfigSdk.GetLong("IS_INTERVAL"));
        Assert.True(RemoteConfigSdk.GetBool("PD_ON"));
        Assert.Equal(0.25, RemoteConfigSdk.GetDouble("RATE"));
        Assert.Equal("https://example.org", RemoteConfigSdk.GetString("LINK"));
        // Text that is not a number yields the caller's default, and so does a JSON null, as the
        // next line shows.
        Assert.Equal(7L, RemoteConfigSdk.GetLong("LINK", 7));
        Assert.Equal("d", RemoteConfigSdk.GetValue("NONE", "d"));
    }

    /// <summary>
    /// The first text does not parse; the second is valid JSON, but its root is an array and not an
    /// object. Both give one error, no values and a fetch that still answers.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    public void AMalformedFileIsReportedAndIgnored(string text)
    {
        _world.ExpectErrors("remote-config.json");
        File.WriteAllText(OverridesPath, text);
        InitializeAndFetch(out bool fetched);
        Assert.True(fetched);
        Assert.Empty(RemoteConfigSdk.Values);
        Assert.Single(_world.Errors);
    }

    /// <summary>
    /// The callback runs even though nothing was fetched, so callers must read HasFetched to tell
    /// the two cases apart.
    /// </summary>
    [Fact]
    public void AFetchBeforeTheInitialisationDeliversNothing()
    {
        bool called = false;
        RemoteConfigSdk.FetchRemoteValues(() => called = true);
        _world.Step();
        Assert.True(called);
        Assert.False(RemoteConfigSdk.HasFetched);
    }
}
