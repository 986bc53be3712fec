using Fellwright.Engine;
using Fellwright.Platform.Ads;
using Fellwright.Platform.Analytics;
using Fellwright.Platform.Attribution;
using Fellwright.Platform.Cloud;
using Norvane.Core;
using Norvane.Core.AnalyticsV2;

namespace Fellwright.Tests.Game.Analytics;

/// <summary>The analytics facade: bringing the layer up once, the cohort, the first-open event and the user properties.</summary>
public class AnalyticsSenderTests
{
    /// <summary>
    /// Plays one app start on the given folder. Disposing the fixture saves PlayerPrefs, which is
    /// how the next call with the same folder sees what this start stored.
    /// </summary>
    private static void Restart(string folder, Action<AnalyticsLayerFixture> run, string? version = null, Action? assets = null)
    {
        using var f = new AnalyticsLayerFixture(dataPath: folder, version: version);
        assets?.Invoke();
        run(f);
    }

    /// <summary>
    /// The stored "C_V" is written by the first start and stays "1.0.0" from then on. The dimension
    /// comes from comparing it with the running version: 1.0.0 against 1.0.0 gives NEW, 1.1.0 or
    /// 1.2.0 against 1.0.0 gives OLD.
    /// </summary>
    [Fact]
    public void TheCohortIsNewUntilTheFirstStartUnderANewerVersionAndOldForGoodAfter()
    {
        string folder = TestWorld.NewDataPath();
        try
        {
            // (version of this start, dimension, "C_V" after it)
            var starts = new[] { ("1.0.0", "NEW", "1.0.0"), ("1.0.0", "NEW", "1.0.0"), ("1.1.0", "OLD", "1.0.0"), ("1.1.0", "OLD", "1.0.0"), ("1.2.0", "OLD", "1.0.0") };
            foreach (var (version, dimension, stored) in starts)
            {
                Restart(folder, _ =>
                {
                    // The sender is static, so this shows that a new world starts with the layer
                    // down; otherwise Init would return early and the dimension would not be
                    // worked out again.
                    Assert.False(AnalyticsSender.IsInited);
                    AnalyticsSender.Init();
                    Assert.Equal(dimension, GameAnalytics.CustomDimension01);
                    Assert.Equal(stored, PlayerPrefs.GetString(AnalyticsSender.COHORT_VERSION_KEY, "absent"));
                }, version);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The token "fw0pen" serves twice: as the attribution event that is sent and as the
    /// preferences key, set to 1, that stops it from being sent again.
    /// </summary>
    [Fact]
    public void TheFirstOpenTokenGoesOutOnceAnInstallWithTheUserIdAndIsItsOwnPreferencesKey()
    {
        string folder = TestWorld.NewDataPath();
        try
        {
            Restart(folder, _ =>
            {
                Assert.False(PlayerPrefs.HasKey("fw0pen"));
                // Set before the layer comes up, because the first-open event goes out during that
                // step and carries the id as its "fbid" callback parameter.
                User.FIREBASE_UID = "uid-42";
                // Reading the property is what brings the layer up here; no Init has been called
                // yet.
                Assert.NotNull(AnalyticsSender.StageEvent);
                var sent = Assert.Single(AttributionSdk.TrackedEvents);
                Assert.Equal("fw0pen", sent.Token);
                Assert.Equal(new[] { new KeyValuePair<string, string>("fbid", "uid-42") }, sent.CallbackParameters);
                Assert.Equal(1, PlayerPrefs.GetInt("fw0pen"));
                // A second Init in the same run does nothing.
                AnalyticsSender.Init();
                Assert.Single(AttributionSdk.TrackedEvents);
            });
            // The second start finds the key saved by the first and sends nothing. TrackedEvents
            // begins empty in each world, while the recorder's file in the shared folder keeps the
            // lines of earlier starts.
            Restart(folder, _ =>
            {
                AnalyticsSender.Init();
                Assert.Empty(AttributionSdk.TrackedEvents);
                // The developer's copy shows the one event of the first start.
                Assert.Single(File.ReadAllLines(AnalyticsRecorder.FilePath), l => l.Contains("attribution TrackEvent \"fw0pen\"", StringComparison.Ordinal));
            });
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    public static TheoryData<string[], string?> FirstOpenEntries => new()
    {
        { new[] { "" }, null }, // an empty token: nothing sent, nothing stored
        { new[] { "tokA", "tokB" }, "tokB" }, // the later entry of a style wins
        { Array.Empty<string>(), null }, // no entry
    };

    [Theory]
    [MemberData(nameof(FirstOpenEntries))]
    public void TheFirstOpenEventTakesTheLastConfiguredTokenAndSkipsAnEmptyOne(string[] tokens, string? sent)
    {
        using var f = new AnalyticsLayerFixture();
        var settings = DataAsset.Create<AdjustEventSettings>();
        // Each row also gets a null entry and one of style Unknown at the end. Neither may win
        // although they come last, so { "tokA", "tokB" } still sends "tokB" and "never" is neither
        // sent nor stored.
        settings._firstOpenEventInfos = tokens.Select(t => (FirstOpenEventInfo?)new FirstOpenEventInfo { FirstOpenStyleEnum = EFirstOpenStyle.App, EventToken = t })
            .Append(null).Append(new FirstOpenEventInfo { FirstOpenStyleEnum = EFirstOpenStyle.Unknown, EventToken = "never" }).ToList();
        // Takes the place of the settings the fixture registered at this path, and must come
        // before Init, which reads them.
        Resources.Register(AdjustEventSettings.RESOURCE_PATH, settings);
        AnalyticsSender.Init();
        Assert.Equal(sent is null ? Array.Empty<string>() : new[] { sent }, AnalyticsLayerFixture.Tokens);
        // A sent token becomes a preferences key, so an empty token let through would show up as a
        // key with an empty name.
        Assert.False(PlayerPrefs.HasKey(""));
        Assert.False(PlayerPrefs.HasKey("never"));
    }

    [Fact]
    public void AnyDelegatorBringsTheWholeLayerUpOnceAndTheSdksStartWithIt()
    {
        using var f = new AnalyticsLayerFixture();
        int mark = AnalyticsLayerFixture.Mark;
        // Any event property will do to start the layer; the three game analytics calls expected
        // below all come from this one read.
        var rewarded = AnalyticsSender.AdsRewardedVideoEvent;
        Assert.True(AnalyticsSender.IsInited);
        Assert.NotNull(AnalyticsSender.Settings);
        Assert.Equal(new[] { "Initialize build=\"1.0.0\" platform=Desktop", "SubscribeAdImpressions Interstitial,Rewarded,Banner,MRec", "SetCustomDimension01 \"NEW\"" },
            AnalyticsLayerFixture.Since(mark, GameAnalytics.ServiceName));
        // A repeated Init must neither rebuild the event objects, hence the same instance, nor add
        // a fourth call to the three already recorded.
        AnalyticsSender.Init();
        Assert.Same(rewarded, AnalyticsSender.AdsRewardedVideoEvent);
        Assert.Equal(3, AnalyticsLayerFixture.Since(mark, GameAnalytics.ServiceName).Length);
        Assert.Single(f.World.Messages(LogType.Log), m => m.Contains("셋팅 파일 로드에 성공했습니다.", StringComparison.Ordinal));
        // Loading again while the settings are present only logs that they are already loaded.
        AnalyticsSender.LoadSettings();
        Assert.Single(f.World.Messages(LogType.Log), m => m.EndsWith("</color> already loaded.", StringComparison.Ordinal));
    }

    [Fact]
    public void ImpressionRevenueFromTheAdSdkReachesTheGameAnalyticsOnceSubscribed()
    {
        using var f = new AnalyticsLayerFixture();
        var info = new AdInfo("unit-is", AdFormat.Interstitial, "NetA", "net-pl", "levelend", 0.0125);
        // Raised while the layer is still down, so the sender has not subscribed to the ad
        // callbacks yet.
        AdMediationCallbacks.Interstitial.RaiseRevenuePaid("unit-is", info);
        int mark = AnalyticsLayerFixture.Mark;
        Assert.Empty(AnalyticsLayerFixture.Since(mark, GameAnalytics.ServiceName));
        AnalyticsSender.Init();
        // Moves the mark past Init's own calls, leaving only what the two raised callbacks cause.
        mark = AnalyticsLayerFixture.Mark;
        AdMediationCallbacks.Rewarded.RaiseRevenuePaid("unit-rv", info with { Format = AdFormat.Rewarded, AdUnitIdentifier = "unit-rv" });
        // Being displayed earns no revenue record: of the two callbacks only the paid one becomes
        // an AdImpression.
        AdMediationCallbacks.Rewarded.RaiseDisplayed("unit-rv", info);
        Assert.Equal(new[] { "AdImpression Rewarded unit=\"unit-rv\" network=\"NetA\" placement=\"levelend\" revenue=0.0125 USD" },
            AnalyticsLayerFixture.Since(mark, GameAnalytics.ServiceName));
    }

    [Fact]
    public void UserPropertiesKeepOneEntryAKeyAndTypeAndTheTwoServicesJoinThemTheirOwnWay()
    {
        using var f = new AnalyticsLayerFixture();
        // Entries are told apart by key and value type together. "k" therefore holds both "a" and
        // 5, the second "d" replaces 0.5 with 1.5, and removing "gone" with 7 drops the entry
        // added with 9, since the value passed to the removal only selects the type.
        AnalyticsSender.AddUserProperty("k", "a");
        AnalyticsSender.AddUserProperty("k", 5L);
        AnalyticsSender.AddUserProperty("d", 0.5);
        AnalyticsSender.AddUserProperty("d", 1.5);
        AnalyticsSender.AddUserProperty("gone", 9L);
        AnalyticsSender.RemoveUserProperty("gone", 7L);

        var live = new Dictionary<string, string> { ["k"] = "event's own" };
        AnalyticsSender.TryAppendUserPropertiesTo(live);
        // The string property is walked last and wins its key.
        Assert.Equal(new Dictionary<string, string> { ["k"] = "a", ["d"] = "1.5" }, live);

        // A parameter list can hold a key twice, so both "k" entries survive here, whereas the
        // dictionary above keeps one value a key and even loses the event's own.
        var cloud = new List<CloudParameter>();
        AnalyticsSender.TryAppendUserPropertiesToFBParam(cloud);
        Assert.Equal(new[] { "\"k\":\"a\"", "\"k\":5", "\"d\":1.5" }, cloud.Select(p => p.ToJsonMember()));
        // A null target is accepted; the test passes as long as neither call throws.
        AnalyticsSender.TryAppendUserPropertiesToFBParam(null);
        AnalyticsSender.TryAppendUserPropertiesTo(null);
    }

    [Fact]
    public void WithoutTheSettingsAssetTheLayerSaysSoAndRunsOnTheDefaults()
    {
        using var f = new AnalyticsLayerFixture();
        f.World.ExpectErrors("[AnalyticsV2.Sender.LoadSettings] 셋팅 파일을 로드하지 못했습니다.");
        // Puts an asset of the wrong type at the settings path, after the fixture registered the
        // real one, so the load fails and Settings stays null.
        Resources.Register(AnalyticsV2Settings.ResourcePath, new TextAsset("not the settings"));
        AnalyticsSender.Init();
        Assert.Null(AnalyticsSender.Settings);
        Assert.Single(f.World.Errors);
        int mark = AnalyticsLayerFixture.Mark;
        // The delegators still work without settings: stage 2 with score 10 gives a progression
        // event and a tutorial design event whose level is padded to three digits, "Level002".
        AnalyticsSender.StageEvent.CompleteStage(2, 10);
        Assert.Equal(new[] { "ProgressionEvent Complete \"stage_2\" score=10", "DesignEvent \"Tutorial:Level002:End\"" },
            AnalyticsLayerFixture.Since(mark, GameAnalytics.ServiceName));
    }

    /// <summary>
    /// The event name itself is the preferences key and 1 means sent, so a name shared with another
    /// preference would collide with it.
    /// </summary>
    [Fact]
    public void SendOnceFlagsLiveInThePreferencesStore()
    {
        using var f = new AnalyticsLayerFixture();
        Assert.False(AnalyticsSender.IsSendedEvent("first_shop"));
        AnalyticsSender.SetSendedEvent("first_shop");
        Assert.True(AnalyticsSender.IsSendedEvent("first_shop"));
        Assert.Equal(1, PlayerPrefs.GetInt("first_shop"));
    }
}
