/*
 * Sends game events through AnalyticsSender and compares, service by service, what arrives. A test
 * opens an AnalyticsLayerFixture, prepares settings or user properties if it needs them, notes how
 * much is already recorded, sends its events and reads the entries added since. `Since` with a
 * service name gives that service's calls, `CloudSince` the cloud events and `Tokens` the
 * attribution tokens. Some results depend on state kept between events, such as stage start times,
 * first-show flags, impression counts and per-name call counts, so the order of calls within a
 * test matters.
 */
using System.Text.Json.Nodes;
using Fellwright.Engine;
using Fellwright.Platform.Analytics;
using Fellwright.Platform.Attribution;
using Fellwright.Platform.Cloud;
using Norvane.Core;
using Norvane.Core.AnalyticsV2;
using Norvane.Core.AnalyticsV2.Handlers;

namespace Fellwright.Tests.Game.Analytics;

using App = Norvane.Core.App;

/// <summary>What each service receives for the game's events: stages, ads, custom and design events.</summary>
public class AnalyticsHandlerTests
{
    [Fact]
    public void ACompletedStageSendsEachServiceItsOwnEvents()
    {
        using var f = new AnalyticsLayerFixture();
        var start = new DateTime(2026, 3, 1, 12, 0, 0);
        var now = start;
        // The lambda reads the variable `now`, so assigning it later moves the handler's clock:
        // 42.5 seconds pass between start and completion without waiting.
        StageEventHandler_Firebase.Clock = () => now;
        AnalyticsSender.Init();
        int mark = AnalyticsLayerFixture.Mark;
        int cloud = CloudAnalytics.LoggedEvents.Length;
        int tokens = AttributionSdk.TrackedEvents.Count;

        AnalyticsSender.StageEvent.StartStage(3);
        now = start.AddSeconds(42.5);
        AnalyticsSender.StageEvent.CompleteStage(3, 120);

        Assert.Equal(new[]
        {
            "ProgressionEvent Start \"stage_3\"",
            "DesignEvent \"Tutorial:Level003:Start\"",
            "ProgressionEvent Complete \"stage_3\" score=120",
            "DesignEvent \"Tutorial:Level003:End\"",
        }, AnalyticsLayerFixture.Since(mark, GameAnalytics.ServiceName));
        Assert.Equal(new[]
        {
            "level_start {\"stage_id\":\"stage_003\"}",
            "level_end {\"success\":1,\"fail\":0,\"stage_id\":\"stage_003\",\"timespent\":42.5}",
        }, AnalyticsLayerFixture.CloudSince(cloud));
        Assert.Equal(new[] { "fwls03", "fwle03" }, AnalyticsLayerFixture.Tokens.Skip(tokens));
        // With no world given the world part is `world_0`, and the score travels as text, while
        // GameAnalytics gets it as a number.
        Assert.Equal(new[]
        {
            "ProgressionEvent Started \"world_0\" \"stage_3\"",
            "ProgressionEvent Completed \"world_0\" \"stage_3\" value=\"120\"",
        }, AnalyticsLayerFixture.Since(mark, LiveOps.ServiceName));

        // Another stage's end is not timed; past the funnel's last stage there is no funnel event; stage 4 has no token.
        mark = AnalyticsLayerFixture.Mark;
        cloud = CloudAnalytics.LoggedEvents.Length;
        AnalyticsSender.StageEvent.CompleteStage(4, 0);
        AnalyticsSender.StageEvent.CompleteStage(6, 0);
        // Completing stage 3 did not clear its start time, and `now` has not moved since, so the
        // failure reports 42.5 seconds again.
        AnalyticsSender.StageEvent.FailStage(3);
        Assert.Equal(new[]
        {
            "level_end {\"success\":1,\"fail\":0,\"stage_id\":\"stage_004\"}",
            "level_end {\"success\":1,\"fail\":0,\"stage_id\":\"stage_006\"}",
            "level_end {\"success\":0,\"fail\":1,\"stage_id\":\"stage_003\",\"timespent\":42.5}",
        }, AnalyticsLayerFixture.CloudSince(cloud));
        // The funnel reports the end of stage 4, but neither the end of stage 6 nor the failure of
        // stage 3.
        Assert.Equal(new[]
        {
            "ProgressionEvent Complete \"stage_4\" score=0",
            "DesignEvent \"Tutorial:Level004:End\"",
            "ProgressionEvent Complete \"stage_6\" score=0",
            "ProgressionEvent Fail \"stage_3\"",
        }, AnalyticsLayerFixture.Since(mark, GameAnalytics.ServiceName));
        Assert.Equal(new[] { "fwls03", "fwle03" }, AnalyticsLayerFixture.Tokens.Skip(tokens));
    }

    /// <summary>
    /// `shape` picks the overload, and a null `funnel` means no design event. World 1, stage 1
    /// becomes `FirstOpen` with or without type names; a state is appended, as in
    /// `World001_Level002_boss`; type names replace the usual words, so area 2 and zone 3 give
    /// `area002_zone003`. Stage 9 lies past the funnel's end.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "World", "Tutorial:FirstOpen:Start")]
    [InlineData(2, 1, "World", "Tutorial:World002_Level001:Start")]
    [InlineData(1, 2, "State", "Tutorial:World001_Level002_boss:Start")]
    [InlineData(1, 1, "Types", "Tutorial:FirstOpen:Start")]
    [InlineData(2, 3, "Types", "Tutorial:area002_zone003:Start")]
    [InlineData(1, 9, "World", null)]
    public void TheFunnelNamesTheFirstStagesOnly(int world, int stage, string shape, string? funnel)
    {
        using var f = new AnalyticsLayerFixture();
        AnalyticsSender.Init();
        int mark = AnalyticsLayerFixture.Mark;
        var stageEvent = AnalyticsSender.StageEvent;
        if (shape == "World") stageEvent.StartStage(world, stage);
        else if (shape == "State") stageEvent.StartStage(world, stage, "boss");
        else stageEvent.StartStage("area", world, "zone", stage);
        Assert.Equal(funnel is null ? Array.Empty<string>() : new[] { "DesignEvent " + AnalyticsRecorder.Quote(funnel) },
            AnalyticsLayerFixture.Since(mark, GameAnalytics.ServiceName).Where(l => l.StartsWith("DesignEvent", StringComparison.Ordinal)));
    }

    [Fact]
    public void TypedStagesReachTheAttributionServiceOnlyUnderItsOwnKeys()
    {
        using var f = new AnalyticsLayerFixture();
        AnalyticsSender.Init();
        int tokens = AttributionSdk.TrackedEvents.Count;
        var s = AnalyticsSender.StageEvent;
        // Of these shapes, a lone `level` and the pair `world` and `stage` lead to tokens: level 2
        // gives `fwls02`, world 1 with stage 5 gives `fwls05` and `fwle05`. The lone `stage` and
        // the pair `zone` and `stage` give nothing, and the state `intro` does not prevent a
        // token.
        s.StartStage("level", 2);
        s.StartStage("stage", 2);
        s.StartStage("zone", 1, "stage", 3);
        s.StartStage("world", 1, "stage", 5, "intro");
        s.CompleteStage("world", 1, "stage", 5, 0);
        Assert.Equal(new[] { "fwls02", "fwls05", "fwle05" }, AnalyticsLayerFixture.Tokens.Skip(tokens));
    }

    /// <summary>
    /// The flag is sent first and lowered afterwards: the first interstitial `Show` still carries
    /// 1, the `Load` after it 0. An app-open `Start` and a banner `Click` leave their flags up, and
    /// the interstitial's show does not touch the other kinds.
    /// </summary>
    [Fact]
    public void EveryAdKindReportsIsFirstUntilItsOwnFirstShow()
    {
        using var f = new AnalyticsLayerFixture();
        AnalyticsSender.Init();
        int cloud = CloudAnalytics.LoggedEvents.Length;
        AnalyticsSender.AdsInterstitialEvent.Show("levelend");
        AnalyticsSender.AdsInterstitialEvent.Load("levelend");
        AnalyticsSender.AdsAppOpen.Start("app_start");
        AnalyticsSender.AdsAppOpen.Show("app_start");
        AnalyticsSender.AdsAppOpen.Loaded("app_start");
        AnalyticsSender.AdsRewardedVideoEvent.Show("shop");
        AnalyticsSender.AdsBannerEvent.Click("unit-bn");
        Assert.Equal(new[]
        {
            "ad_interstitial {\"action\":\"complete\",\"placement\":\"levelend\",\"is_first\":1}",
            "ad_interstitial {\"action\":\"load\",\"placement\":\"levelend\",\"is_first\":0}",
            "ad_openad {\"action\":\"start\",\"placement\":\"app_start\",\"is_first\":1}",
            "ad_openad {\"action\":\"complete\",\"placement\":\"app_start\",\"is_first\":1}",
            "ad_openad {\"action\":\"loaded\",\"placement\":\"app_start\",\"is_first\":0}",
            "ad_rewarded {\"action\":\"show\",\"placement\":\"shop\",\"is_first\":1}",
            "ad_banner {\"action\":\"click\",\"placement\":\"unit-bn\",\"is_first\":1}",
        }, AnalyticsLayerFixture.CloudSince(cloud));
        // A missing key reads as 1 here, so the 0 proves that the interstitial flag was stored;
        // the banner flag is still up because no banner was shown.
        Assert.Equal(0, PlayerPrefs.GetInt("av2_ieh_if", 1));
        Assert.Equal(1, PlayerPrefs.GetInt("av2_beh_if", 1));
    }

    [Fact]
    public void ARewardedVideoAtEachService()
    {
        using var f = new AnalyticsLayerFixture();
        AnalyticsSender.Init();
        // Added before the events, the property ends up in the cloud events and the live-ops
        // custom events below, but not in the GameAnalytics or attribution calls.
        AnalyticsSender.AddUserProperty("tier", "gold");
        int mark = AnalyticsLayerFixture.Mark;
        int cloud = CloudAnalytics.LoggedEvents.Length;
        var rv = AnalyticsSender.AdsRewardedVideoEvent;
        rv.Show("shop");
        rv.Complete("shop");
        rv.FailedToShow("shop", new ErrorInfo(EErrorFromType.MaxSdk, 204, "gone"));
        rv.FailedToComplete("shop", new ErrorInfo(EErrorFromType.MaxSdk, 509, ""));
        rv.RevenuePaid("unit-rv", new RevenuePaidInfo("NetA", "unit-rv", "shop", "net-shop", 0.02));

        // The `Show` entry comes after the timer has stopped because it carries the measured
        // duration, 0 here as no time passes. Code 204 has no kind of its own and becomes
        // `Unknown`, 509 becomes `NoFill`, and paid revenue leaves no entry at this service.
        Assert.Equal(new[]
        {
            "StartTimer \"shop\"",
            "StopTimer \"shop\" 0ms",
            "AdEvent Show RewardedVideo applovin \"shop\" duration=0",
            "AdEvent RewardReceived RewardedVideo applovin \"shop\"",
            "AdEvent FailedShow RewardedVideo applovin \"shop\" error=Unknown",
            "AdEvent FailedShow RewardedVideo applovin \"shop\" error=NoFill",
        }, AnalyticsLayerFixture.Since(mark, GameAnalytics.ServiceName));
        Assert.Equal(new[]
        {
            "ad_rewarded {\"action\":\"show\",\"placement\":\"shop\",\"is_first\":1,\"tier\":\"gold\"}",
            "ad_rewarded {\"action\":\"complete\",\"placement\":\"shop\",\"is_first\":0,\"tier\":\"gold\"}",
            "ad_rewarded {\"action\":\"fail_show\",\"placement\":\"shop\",\"fail_platform\":\"MaxSdk\",\"fail_code\":\"204\",\"tier\":\"gold\"}",
            "ad_rewarded {\"action\":\"fail_complete\",\"placement\":\"shop\",\"fail_platform\":\"MaxSdk\",\"fail_code\":\"509\",\"tier\":\"gold\"}",
            "ad_impression {\"ad_platform\":\"applovin\",\"ad_source\":\"NetA\",\"ad_unit_name\":\"unit-rv\",\"ad_format\":\"net-shop\",\"currency\":\"USD\",\"value\":0.02,\"revenue\":0.02,\"tier\":\"gold\"}",
        }, AnalyticsLayerFixture.CloudSince(cloud));
        Assert.Equal(new[]
        {
            "TrackEvent \"fwia01\" {}",
            "TrackEvent \"fwir01\" {}",
            "TrackAdRevenue \"applovin_max_sdk\" 0.02 USD network=\"NetA\" unit=\"unit-rv\" placement=\"shop\"",
        }, AnalyticsLayerFixture.Since(mark, AttributionSdk.ServiceName));
        // Completion gives two entries, the service's own reward event and then the custom event.
        // Numbers are sent as text, and unlike the cloud event a failure keeps its `error_str`.
        Assert.Equal(new[]
        {
            "CustomEvent \"ad_rv\" {\"action\":\"Show\",\"placement\":\"shop\",\"tier\":\"gold\"}",
            "AdEvent Reward \"shop\"",
            "CustomEvent \"ad_rv\" {\"action\":\"Complete\",\"placement\":\"shop\",\"tier\":\"gold\"}",
            "CustomEvent \"ad_rv\" {\"action\":\"FailedToShow\",\"placement\":\"shop\",\"error_type\":\"MaxSdk\",\"error_code\":\"204\",\"error_str\":\"gone\",\"tier\":\"gold\"}",
            "CustomEvent \"ad_rv\" {\"action\":\"FailedToComplete\",\"placement\":\"shop\",\"error_type\":\"MaxSdk\",\"error_code\":\"509\",\"error_str\":\"\",\"tier\":\"gold\"}",
            "CustomEvent \"ad_rv\" {\"action\":\"RevenuePaid\",\"unit_id\":\"unit-rv\",\"placement\":\"shop\",\"network_name\":\"NetA\",\"network_placement\":\"net-shop\",\"revenue\":\"0.02\",\"tier\":\"gold\"}",
        }, AnalyticsLayerFixture.Since(mark, LiveOps.ServiceName));
        // Out of the five calls above only one counts as an impression, both in the total and for
        // rewarded videos; failures do not add to either.
        Assert.Equal(1, User.AdImpressionCount);
        Assert.Equal(1, User.RvImpressionCount);
    }

    [Fact]
    public void ImpressionMilestonesFireWhenTheCountReachesAConfiguredValue()
    {
        using var f = new AnalyticsLayerFixture();
        var settings = DataAsset.Create<AdjustEventSettings>();
        // The first entry waits for the second interstitial. The second entry has its count
        // reached at the first show, but its action is `Unknown`, so it does not fire. The third
        // entry's count is reached at the third show and still adds no token.
        settings._specificValueEventInfos = new List<SpecificValueEventInfo?>
        {
            new() { ValueStyleEnum = ESpecificValueStyle.AdImpression_Interstitial, ActionStyleEnum = ESpecificActionStyle.Allways, Value = 2, EventToken = "is2" },
            new() { ValueStyleEnum = ESpecificValueStyle.AdImpression_Interstitial, ActionStyleEnum = ESpecificActionStyle.Unknown, Value = 1, EventToken = "never" },
            new() { ValueStyleEnum = ESpecificValueStyle.AdImpression_All, ActionStyleEnum = ESpecificActionStyle.Allways, Value = 3, EventToken = "" },
        };
        Resources.Register(AdjustEventSettings.RESOURCE_PATH, settings);
        var interstitial = AnalyticsSender.AdsInterstitialEvent;
        interstitial.Show("levelend");
        Assert.Empty(AnalyticsLayerFixture.Tokens);
        interstitial.Show("levelend");
        Assert.Equal(new[] { "is2" }, AnalyticsLayerFixture.Tokens);
        // A milestone fires when the count equals its value, not from there onward: a count of 3
        // does not send `is2` again.
        interstitial.Show("levelend");
        Assert.Equal(new[] { "is2" }, AnalyticsLayerFixture.Tokens);
        Assert.Equal(3, User.AdImpressionCount);
        Assert.Equal(3, User.IsImpressionCount);
    }

    /// <summary>
    /// The kind depends on the source as well as the code: 509 is `NoFill` from MaxSdk but
    /// `Unknown` from Admob. A code without a mapping, such as 204, is `Unknown` too, and a null
    /// text is accepted.
    /// </summary>
    [Theory]
    [InlineData(EErrorFromType.MaxSdk, 204, "Unknown")]
    [InlineData(EErrorFromType.MaxSdk, 508, "InternalError")]
    [InlineData(EErrorFromType.MaxSdk, 509, "NoFill")]
    [InlineData(EErrorFromType.MaxSdk, 520, "Offline")]
    [InlineData(EErrorFromType.MaxSdk, 526, "UnableToPrecache")]
    [InlineData(EErrorFromType.MaxSdk, 1036, "InvalidRequest")]
    [InlineData(EErrorFromType.Admob, 509, "Unknown")]
    public void AdErrorsMapToTheGameAnalyticsKinds(EErrorFromType from, int code, string kind) =>
        Assert.Equal(kind, GameAnalyticHelper.GetAdError(new ErrorInfo(from, code, null)).ToString());

    [Fact]
    public void ACustomEventDropsEmptyTextsAndATwiceGivenNameKeepsItsLaterValueAtEveryServiceAndInTheServerLog()
    {
        // Declared before the fixture, so it is disposed after it and can still answer while the
        // fixture shuts down.
        using var server = new LoopbackHttpServer(_ => (200, "{\"code\":200,\"msg\":\"ok\"}"));
        using var f = new AnalyticsLayerFixture();
        TelemetryHosts.Use(serverLog: server.Host);
        Application.Identifier = "io.norvane.fellwright";
        AnalyticsSender.Init();
        int cloud = CloudAnalytics.LoggedEvents.Length;
        int live = LiveOps.CustomEvents.Length;

        var strings = new CustomEventStringParamGroup();
        strings.Add("k", "first");
        strings.Add("empty", "");
        strings.Add("k", "second");
        // `n` is given as a long and again as a double. The groups are passed as strings, longs,
        // doubles, so the double 0.5 comes later and wins over 7.
        var longs = new CustomEventLongParamGroup();
        longs.Add("zero", 0);
        longs.Add("n", 7);
        var doubles = new CustomEventDoubleParamGroup();
        doubles.Add("n", 0.5);
        AnalyticsSender.CustomEvent.Send("shop_open", strings.ToList(), longs.ToList(), doubles.ToList());

        // `k` keeps its first place but has its second value. The empty text is left out while the
        // number zero stays; live-ops, checked next, gets the empty text as well.
        Assert.Equal(new[] { "shop_open {\"k\":\"second\",\"zero\":0,\"n\":0.5}" }, AnalyticsLayerFixture.CloudSince(cloud));
        var e = Assert.Single(LiveOps.CustomEvents.Skip(live));
        Assert.Equal(new[] { "k=second", "empty=", "zero=0", "n=0.5" }, e.Parameters.Select(p => p.Key + "=" + p.Value));

        var row = JsonNode.Parse(Assert.Single(server.WaitForRequests(1)).Body)!["data"]!.AsObject();
        Assert.Equal("shop_open", row["event_name"]!.GetValue<string>());
        // Passes over the row's fields before `k`, which are not the caller's parameters, and then
        // checks the order of the rest.
        Assert.Equal(new[] { "k", "zero", "n" }, row.Select(m => m.Key).SkipWhile(k => k != "k"));
        Assert.Equal("second", row["k"]!.GetValue<string>());
        Assert.Equal(0.5, row["n"]!.GetValue<double>());
    }

    [Fact]
    public void BeforeTheCloudServiceIsReadyItsHandlersSendNothingAndSayWhy()
    {
        using var f = new AnalyticsLayerFixture(cloudReady: false, development: true);
        AnalyticsSender.Init();
        AnalyticsSender.CustomEvent.Send("early");
        AnalyticsSender.StageEvent.StartStage(2);
        AnalyticsSender.AdsInterstitialEvent.Show("levelend");
        AnalyticsSender.ResourceEvent.Source("coin", 5, "truck", "log");
        AnalyticsSender.MobileNotificationEvent.Send("open", "daily");
        Assert.Empty(CloudAnalytics.LoggedEvents);
        Assert.Contains(f.World.Messages(LogType.Log), m => m == "[Norvane.AnalyticsV2.CustomEventHandler_Firebase.SendCustomEvent] Stop. not inited firebase. eventName: early");
        // The flag still moves: the first show has happened.
        Assert.Equal(0, PlayerPrefs.GetInt("av2_ieh_if", 1));
        // Only the cloud handlers hold back; the live-ops handler in the same list still sends the
        // event.
        Assert.Contains(LiveOps.CustomEvents, c => c.Name == "early");
    }

    [Fact]
    public void DesignEventsCountTheirCallsPerNameAcrossStarts()
    {
        // Both fixtures use this folder, so the counts stored by the first are there for the
        // second, as after a restart of the game.
        string folder = TestWorld.NewDataPath();
        try
        {
            using (var f = new AnalyticsLayerFixture(dataPath: folder))
            {
                AnalyticsSender.DesignEvent.SendEvent("PlayTime", 12.5f);
                AnalyticsSender.DesignEvent.SendEvent("Quest", "Q1", "Done");
                int mark = AnalyticsLayerFixture.Mark;
                // `PlayTime` has been sent once, so this call is number 1; `Quest` in between has
                // a count of its own.
                AnalyticsSender.DesignEvent.SendEvent("PlayTime", 30f);
                Assert.Equal(new[] { "DesignEvent \"PlayTime\" value=30" }, AnalyticsLayerFixture.Since(mark, GameAnalytics.ServiceName));
                // The live-ops event is named after the first part and `event_name` holds the
                // last, so `Quest`, `Q1`, `Done` becomes the event `Quest` with `Done` inside.
                // With a single part the two are equal and no category is written.
                Assert.Equal(new[]
                {
                    "PlayTime {\"call_cnt\":\"0\",\"event_name\":\"PlayTime\",\"event_value\":\"12.5\"}",
                    "Quest {\"call_cnt\":\"0\",\"category_main\":\"Quest\",\"category_sub_1\":\"Q1\",\"event_name\":\"Done\"}",
                    "PlayTime {\"call_cnt\":\"1\",\"event_name\":\"PlayTime\",\"event_value\":\"30\"}",
                }, LiveOps.CustomEvents.Select(e => e.Name + " " + AnalyticsRecorder.Object(e.Parameters)));
            }
            using (var f = new AnalyticsLayerFixture(dataPath: folder))
            {
                // The count goes by the last part alone: `PlayTime` was sent twice before without
                // categories, so it reads 2 here under A, B and C.
                AnalyticsSender.DesignEvent.SendEvent("A", "B", "C", "PlayTime");
                Assert.Equal("2", LiveOps.CustomEvents.Single()["call_cnt"]);
                Assert.Equal("C", LiveOps.CustomEvents.Single()["category_sub_2"]);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void FunnelResourceAndNativeEventsAtTheirServices()
    {
        using var f = new AnalyticsLayerFixture();
        AnalyticsSender.Init();
        int mark = AnalyticsLayerFixture.Mark;
        int cloud = CloudAnalytics.LoggedEvents.Length;
        // The text is joined as category, step, action, so its order differs from that of the
        // arguments: `Tutorial:Step3:End`.
        AnalyticsSender.FunnelEvent.SendFunnelEvent(EFunnelCategory.Tutorial, EFunnelAction.End, "Step3");
        AnalyticsSender.ResourceEvent.Sink("coin", 40, "upgrade", "saw");
        AnalyticsSender.NativeAdEvent.FailedToShow("shop", new ErrorInfo(EErrorFromType.MaxSdk, 1, "x"));
        Assert.Equal(new[]
        {
            "DesignEvent \"Tutorial:Step3:End\"",
            "ResourceEvent Sink \"coin\" 40 type=\"upgrade\" id=\"saw\"",
            "DesignEvent \"NativeAd:FailedToShow:shop\"",
        }, AnalyticsLayerFixture.Since(mark, GameAnalytics.ServiceName));
        // The last two arguments of `Sink` are `type` and `id` for GameAnalytics, `placement` and
        // `itemId` here, and `placement` and `item_name` in the cloud event. The amount is text
        // here and a number there. The native ad leaves no entry, as its delegator has no handler
        // for this service.
        Assert.Equal(new[]
        {
            "CustomEvent \"Tutorial:Step3:End\"",
            "CustomEvent \"Sink\" {\"currency\":\"coin\",\"amount\":\"40\",\"placement\":\"upgrade\",\"itemId\":\"saw\"}",
        }, AnalyticsLayerFixture.Since(mark, LiveOps.ServiceName));
        Assert.Equal(new[]
        {
            "spend_virtual_currency {\"virtual_currency_name\":\"coin\",\"value\":40,\"placement\":\"upgrade\",\"item_name\":\"saw\"}",
            "ad_native {\"action\":\"fail_show\",\"placement\":\"shop\",\"fail_platform\":\"MaxSdk\",\"fail_code\":\"1\"}",
        }, AnalyticsLayerFixture.CloudSince(cloud));
        Assert.Contains(f.World.Messages(LogType.Log), m => m == "[AnalyticsV2.NativeAdEventHandler_Firebase.FailedToShow] placement: shop,  errorFrom: MaxSdk,  errorCode: 1");
    }

    /// <summary>
    /// `ToList` returns the group's live list, so an `Add` made later shows up in a list already
    /// handed out. The group keeps both values of a repeated name in the order given; the later one
    /// wins only when the event is sent.
    /// </summary>
    [Fact]
    public void ParameterGroupsHandOutTheirOwnList()
    {
        var group = new CustomEventStringParamGroup();
        var list = group.ToList();
        group.Add("k", "a");
        group.Add("k", "b");
        Assert.Same(list, group.ToList());
        Assert.Equal(new[] { "a", "b" }, list.Select(p => p.Value));
    }
}
