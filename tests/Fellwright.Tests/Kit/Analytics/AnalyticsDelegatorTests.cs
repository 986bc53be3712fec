/*
 * Checks how the delegators behind AnalyticsSender pass one event to several services. A delegator
 * holds a list of handlers and calls them in list order; the tests read that list by type name, or
 * send an event and read what the services recorded. The fixture comes first in a test, since the
 * sender, the settings and the recorder are reached through static members. A mark taken just
 * before an event separates its calls from those made during set-up. The failing backend shows
 * that an exception stays within its own handler.
 */
using Fellwright.Engine;
using Fellwright.Platform.Analytics;
using Fellwright.Platform.Attribution;
using Fellwright.Platform.Cloud;
using Norvane.Core.AnalyticsV2;
using Norvane.Core.AnalyticsV2.Delegator;

namespace Fellwright.Tests.Game.Analytics;

/// <summary>The delegators: which services each event kind reaches, in which order, and a failing service left to itself.</summary>
public class AnalyticsDelegatorTests
{
    /// <summary>An attribution service that fails on every event, as a broken SDK would.</summary>
    private sealed class FailingAttribution : IAttributionBackend
    {
        /// <summary>
        /// Does nothing, so that only the two event calls fail.
        /// </summary>
        public void Start(AttributionConfig config, Action<AttributionInfo> attributionChanged)
        {
        }

        public void RequestAdvertisingId(Action<string?> answer)
        {
        }

        public void TrackEvent(AttributionEvent attributionEvent) => throw new InvalidOperationException("attribution is down");

        public void TrackAdRevenue(AdRevenue revenue) => throw new InvalidOperationException("attribution is down");
    }

    /// <summary>
    /// Keeps the order of the handlers, so comparing the names checks their sequence as well as
    /// their presence.
    /// </summary>
    private static string[] Names<T>(EventDelegator<T> d) where T : class, Norvane.Core.AnalyticsV2.Handlers.IEventHandler =>
        d.Handlers.Select(h => h.GetType().Name).ToArray();

    /// <summary>
    /// The order within a row is part of the expectation, and it differs between kinds: Rewarded
    /// has Firebase before GameAnalytics, Banner the reverse. A new kind needs a row here and an
    /// arm in `Current`, because an unmatched name falls to the default arm and reads the
    /// notification delegator.
    /// </summary>
    public static TheoryData<string, string[]> Lists => new()
    {
        { "Stage", new[] { "StageEventHandler_GameAnalytics", "StageEventHandler_Firebase", "StageEventHandler_Adjust", "StageEventHandler_Funnel", "StageEventHandler_ByteBrew" } },
        { "OpenAd", new[] { "OpenAdEventHandler_Firebase", "OpenAdEventHandler_ByteBrew" } },
        { "Interstitial", new[] { "InterstitialEventHandler_GameAnalytics", "InterstitialEventHandler_Firebase", "InterstitialEventHandler_Adjust", "InterstitialEventHandler_ByteBrew" } },
        { "Rewarded", new[] { "RewardedEventHandler_Firebase", "RewardedEventHandler_GameAnalytics", "RewardedEventHandler_Adjust", "RewardedEventHandler_ByteBrew" } },
        { "Banner", new[] { "BannerEventHandler_GameAnalytics", "BannerEventHandler_Firebase", "BannerEventHandler_Adjust", "BannerEventHandler_ByteBrew" } },
        { "NativeAd", new[] { "NativeAdEventHandler_GameAnalytics", "NativeAdEventHandler_Firebase" } },
        { "Resource", new[] { "ResourceEventHandler_GameAnalytics", "ResourceEventHandler_Firebase", "ResourceEventHandler_ByteBrew" } },
        { "Funnel", new[] { "FunnelEventHandler_GameAnalytics", "FunnelEventHandler_ByteBrew" } },
        { "Custom", new[] { "CustomEventHandler_Firebase", "CustomEventHandler_ByteBrew" } },
        { "Design", new[] { "DesignEventHandler_GameAnalytics", "DesignEventHandler_ByteBrew" } },
        { "MobileNotification", new[] { "MobileNotificationEventHandler_Firebase" } },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void EachKindReachesItsServicesInOrderAndASecondInitAddsNone(string kind, string[] expected)
    {
        using var f = new AnalyticsLayerFixture();
        string[] Current() => kind switch
        {
            "Stage" => Names(AnalyticsSender.StageEvent),
            "OpenAd" => Names(AnalyticsSender.AdsAppOpen),
            "Interstitial" => Names(AnalyticsSender.AdsInterstitialEvent),
            "Rewarded" => Names(AnalyticsSender.AdsRewardedVideoEvent),
            "Banner" => Names(AnalyticsSender.AdsBannerEvent),
            "NativeAd" => Names(AnalyticsSender.NativeAdEvent),
            "Resource" => Names(AnalyticsSender.ResourceEvent),
            "Funnel" => Names(AnalyticsSender.FunnelEvent),
            "Custom" => Names(AnalyticsSender.CustomEvent),
            "Design" => Names(AnalyticsSender.DesignEvent),
            _ => Names(AnalyticsSender.MobileNotificationEvent),
        };
        Assert.Equal(expected, Current());
        // The stage delegator goes through its life cycle in every row: a second `Init` on a
        // filled list changes nothing, `Release` empties it, and the next `Init` fills it again
        // with the five handlers of the Stage row.
        var stage = AnalyticsSender.StageEvent;
        stage.Init();
        Assert.Equal(expected, Current());
        stage.Release();
        Assert.Empty(stage.Handlers);
        stage.Init();
        Assert.Equal(5, stage.Handlers.Count);
    }

    [Fact]
    public void WithTheAutoFunnelOffAStageEventReachesFourServices()
    {
        using var f = new AnalyticsLayerFixture();
        var settings = DataAsset.Create<AnalyticsV2Settings>();
        settings._useStageAutoFunnel = false;
        // Registered before the test reads the stage delegator, since the flag decides whether the
        // funnel handler joins the list. Without that handler ByteBrew moves from fifth place to
        // fourth.
        Resources.Register(AnalyticsV2Settings.ResourcePath, settings);
        Assert.Equal(new[] { "StageEventHandler_GameAnalytics", "StageEventHandler_Firebase", "StageEventHandler_Adjust", "StageEventHandler_ByteBrew" },
            Names(AnalyticsSender.StageEvent));
    }

    [Fact]
    public void AStageEventIsServedByEveryServiceInTheListsOrder()
    {
        using var f = new AnalyticsLayerFixture();
        AnalyticsSender.Init();
        // Taken after `Init`, so calls made while starting the services stay out of the
        // comparison.
        int mark = AnalyticsLayerFixture.Mark;
        AnalyticsSender.StageEvent.StartStage(1);
        // The server-log row mirrors the cloud event just before it; its basic fields are the server log tests' concern.
        static string Brief(string call) => call.StartsWith("server-log ", StringComparison.Ordinal) ? call[..call.IndexOf(",\"date\"", StringComparison.Ordinal)] : call;
        // Five handlers give six lines because the cloud event also writes a server-log row. The
        // services name stage 1 differently: `stage_1`, the padded `stage_001`, the token `fwls01`
        // and, for the funnel, `FirstOpen`. With no world given, the live-ops line has `world_0`.
        Assert.Equal(new[]
        {
            "game-analytics ProgressionEvent Start \"stage_1\"",
            "server-log _ga {\"t_id\":\"_ga\",\"data\":{\"event_name\":\"level_start\"",
            "cloud-analytics LogEvent \"level_start\" {\"stage_id\":\"stage_001\"}",
            "attribution TrackEvent \"fwls01\" {}",
            "game-analytics DesignEvent \"Tutorial:FirstOpen:Start\"",
            "live-ops ProgressionEvent Started \"world_0\" \"stage_1\"",
        }, AnalyticsLayerFixture.Since(mark).Select(Brief));
    }

    [Fact]
    public void AFailingServiceIsLoggedAndTheServicesAfterItAndTheCallerAreStillServed()
    {
        using var f = new AnalyticsLayerFixture();
        f.World.ExpectErrors("attribution is down");
        AnalyticsSender.Init();
        AttributionSdk.Backend = new FailingAttribution();
        int mark = AnalyticsLayerFixture.Mark;
        int errors = f.World.Errors.Count();

        // Stage 1 has an attribution token: the third service throws, the fourth and fifth still hear the start.
        AnalyticsSender.StageEvent.StartStage(1);
        var calls = AnalyticsLayerFixture.Since(mark).Where(c => !c.StartsWith("server-log ", StringComparison.Ordinal)).ToArray();
        // The same count as in a healthy run without its server-log row: the attribution call is
        // recorded although its backend throws, which puts the funnel at index 3 and live-ops at
        // index 4.
        Assert.Equal(5, calls.Length);
        Assert.EndsWith("DesignEvent \"Tutorial:FirstOpen:Start\"", calls[3], StringComparison.Ordinal);
        Assert.StartsWith("live-ops ProgressionEvent Started", calls[4], StringComparison.Ordinal);
        var error = Assert.Single(f.World.Errors.Skip(errors));
        // The text is built from the delegator's method, the handler's type and the exception, so
        // renaming one of the first two changes it.
        Assert.Equal("[Norvane.AnalyticsV2.Delegator.StageEventDelegator.StartStage] StageEventHandler_Adjust failed: InvalidOperationException: attribution is down", error);

        // The ad path: the first interstitial's impression milestone throws inside the show, the caller goes on.
        mark = AnalyticsLayerFixture.Mark;
        AnalyticsSender.AdsInterstitialEvent.Show("levelend");
        // ByteBrew stands after Adjust in the interstitial list, so its `ad_is` record shows that
        // the loop went on past the exception.
        Assert.Contains("live-ops CustomEvent \"ad_is\" {\"action\":\"Show\",\"placement\":\"levelend\"}", AnalyticsLayerFixture.Since(mark));
        Assert.Contains(f.World.Errors, e => e.Contains("InterstitialEventHandler_Adjust failed", StringComparison.Ordinal));
    }

    [Fact]
    public void LooseErrorFieldsReachEveryServiceAsOneErrorRecord()
    {
        using var f = new AnalyticsLayerFixture();
        var interstitial = AnalyticsSender.AdsInterstitialEvent;
        int mark = AnalyticsLayerFixture.Mark;
        int cloud = CloudAnalytics.LoggedEvents.Length;
        // The first call gives an error text and the second leaves it out; both still arrive as a
        // full record with source, code and text.
        interstitial.FailedToLoad("levelend", EErrorFromType.MaxSdk, 204, "no fill");
        interstitial.FailedToStart("levelend", EErrorFromType.Admob, 3);
        Assert.Equal(new[]
        {
            "{\"action\":\"FailedToLoad\",\"placement\":\"levelend\",\"error_type\":\"MaxSdk\",\"error_code\":\"204\",\"error_str\":\"no fill\"}",
            "{\"action\":\"FailedToStart\",\"placement\":\"levelend\",\"error_type\":\"Admob\",\"error_code\":\"3\",\"error_str\":\"\"}",
        }, AnalyticsLayerFixture.Since(mark, LiveOps.ServiceName).Select(l => l["CustomEvent \"ad_is\" ".Length..]));
        // This service hears of the failed load and the failed start alike as `FailedShow`, and
        // neither code has a kind of its own, so both give `Unknown`.
        Assert.Equal(new[]
        {
            "AdEvent FailedShow Interstitial applovin \"levelend\" error=Unknown",
            "AdEvent FailedShow Interstitial applovin \"levelend\" error=Unknown",
        }, AnalyticsLayerFixture.Since(mark, GameAnalytics.ServiceName));
        // The cloud event tells the two actions apart and keeps source and code, but not the error
        // text.
        Assert.Equal(new[]
        {
            "ad_interstitial {\"action\":\"fail_load\",\"placement\":\"levelend\",\"fail_platform\":\"MaxSdk\",\"fail_code\":\"204\"}",
            "ad_interstitial {\"action\":\"fail_start\",\"placement\":\"levelend\",\"fail_platform\":\"Admob\",\"fail_code\":\"3\"}",
        }, AnalyticsLayerFixture.CloudSince(cloud));
    }
}
