/*
 * Tests IAdsService as the game sees it: the AdsManager registrar chooses a back-end and publishes
 * it through ServiceLocator. The release back-end passes requests to the publisher's ad stack over
 * the simulated SDK, so its tests step frames and close ads by hand. The mock needs no SDK and
 * answers a served request when its panel closes. Tests wire components directly on scene objects,
 * and errors they provoke on purpose must be announced to the world, which otherwise fails on
 * disposal.
 */
using Fellwright.Engine;
using Fellwright.Platform.Ads;
using Norvane.Pravine.Ads;
using TaviGames.Monetization;
using TaviGames.Monetization.Norvane;
using TaviGames.Monetization.Testing;
using TaviGames.Services;

namespace Fellwright.Tests.Game.Ads;

/// <summary>The ad-service facade: its registrar, the release back-end over the publisher's stack, and the mock.</summary>
public class AdServiceTests
{
    [Fact]
    public void TheRegistrarPublishesItsBackEndUntilDestroyedAndTheReleaseBackEndPassesTheCallerIdThrough()
    {
        using var ads = new AdWorld();
        var registrar = TestAds.AddRelease();
        var service = Assert.IsType<NorvaneAdsService>(ServiceLocator.Get<IAdsService>());
        Assert.Same(service, registrar.AdsService);
        var order = new List<string>();
        service.RewardedAdShown += id => order.Add("shown " + id);
        service.ShowRewardedAd("tile", () => order.Add("success"), () => order.Add("fail"));
        ads.Step();
        // The video has to play past its reward time before the close, and the answer follows some
        // frames later, hence the 0.7 seconds.
        ads.StepSeconds(AdMediationSdk.Simulation.RewardedSeconds + 0.1);
        AdMediationSdk.CloseShowing();
        ads.StepSeconds(0.7);
        // The release back-end runs the caller's success action before it raises the shown event;
        // the mock does it the other way round.
        Assert.Equal(new[] { "success", "shown tile" }, order);

        // A refused interstitial still ends its request once, as a success.
        AdWorld.Rows(("IS_ON", "0"));
        service.InterstitialAdShown += id => order.Add("over " + id);
        service.ShowInterstitialAd("None", () => order.Add("done"), () => order.Add("never"));
        ads.Step(2);
        Assert.Equal(new[] { "success", "shown tile", "done", "over None" }, order);

        Component.Destroy(registrar.SceneObject);
        ads.Step();
        // The lookup after the registrar is gone logs an error as well as returning null, so it is
        // announced to keep the world's disposal from failing the test.
        ads.World.ExpectErrors("Service retrieval error");
        Assert.Null(ServiceLocator.Get<IAdsService>());
    }

    [Fact]
    public void TheReleaseBackEndAnnouncesEachReadinessChangeOnce()
    {
        // Does not wait for ads, so the handlers are attached before the first ad is ready and its
        // change can be counted.
        using var ads = new AdWorld(waitForAds: false);
        var service = (NorvaneAdsService)TestAds.AddRelease().AdsService!;
        int rewarded = 0, interstitial = 0;
        service.RewardedAdAvailabilityChanged += () => rewarded++;
        service.InterstitialAdAvailabilityChanged += () => interstitial++;
        ads.StepUntil(() => service.IsRewardedAdAvailable && service.IsInterstitialAdAvailable);
        // Extra frames after both became ready, to show that an unchanged state is not announced
        // again.
        ads.Step(3);
        Assert.Equal((1, 1), (rewarded, interstitial));
        // These rows let the interstitial through. Showing it uses up the ready ad, which is the
        // second interstitial change, from ready to not ready, while the rewarded count stays at
        // 1.
        AdWorld.Rows(("IS_ON", "1"), ("IS_START_LV", "0"), ("IS_INTERVAL", "0"), ("IS_N_SECSHOW", "0;0"));
        service.ShowInterstitialAd("None");
        ads.Step(2);
        Assert.False(service.IsInterstitialAdAvailable);
        Assert.Equal((1, 2), (rewarded, interstitial));
    }

    /// <summary>Nothing else loads the banner: the first show loads it at the bottom, and the refresh's hide-and-show keeps it there without an error.</summary>
    [Fact]
    public void TheFirstBannerShowLoadsItAtTheBottomOnceTheAdManagerExists()
    {
        // There is no ad manager in this world, so showing and killing the banner must load
        // nothing and log no error. The block disposes the world before the next one is created.
        using (var bare = new TestWorld())
        {
            var early = new SceneObject("Ads").AddComponent<NorvaneAdsService>();
            early.ShowBanner();
            early.KillBanner();
            Assert.False(AdsHelper.Banner.IsLoaded);
        }

        using var ads = new AdWorld();
        var service = (NorvaneAdsService)TestAds.AddRelease().AdsService!;
        service.ShowBanner();
        ads.StepSeconds(AdMediationSdk.Simulation.LoadSeconds + 0.2);
        var views = new List<AdMediationSdk.AdView>();
        AdMediationSdk.GetVisibleViews(views);
        Assert.Equal(AdViewPosition.BottomCenter, Assert.Single(views).Position);

        // A later load anywhere else changes nothing.
        AdsHelper.Banner.Load(EBannerPosition.Top);
        // Kill and show is what the refresh does. The banner counts as visible again at once,
        // without a frame in between.
        service.KillBanner();
        service.ShowBanner();
        Assert.True(AdsHelper.Banner.IsVisibled);
        ads.StepSeconds(AdMediationSdk.Simulation.LoadSeconds + 0.2);
        // The same list is passed again, so Single also relies on GetVisibleViews replacing the
        // earlier contents rather than adding to them.
        AdMediationSdk.GetVisibleViews(views);
        Assert.Equal(AdViewPosition.BottomCenter, Assert.Single(views).Position);
        Assert.Empty(ads.World.Errors);
    }

    /// <summary>
    /// Builds a mock with its availability written straight into the fields, and with its panel and
    /// banner hidden until an ad is shown.
    /// </summary>
    private static MockAdsService Mock(TestWorld world, bool rewarded, bool interstitial, bool withPanel = true)
    {
        var obj = new SceneObject("Mock");
        var mock = obj.AddComponent<MockAdsService>();
        mock._rewardedAdAvailable = rewarded;
        mock._interstitialAdAvailable = interstitial;
        if (withPanel)
        {
            var panel = obj.CreateChild("Panel");
            mock._mockAdvertisementDisplay = panel.AddComponent<UI_MockAdDisplay>();
            panel.SetActive(false);
            // One object serves as the banner's display, panel and text, so the panel's ActiveSelf
            // tells whether the banner is showing.
            var banner = obj.CreateChild("Banner", rect: true);
            mock._mockBannerDisplay = banner.AddComponent<UI_MockBannerDisplay>();
            mock._mockBannerDisplay._bannerPanel = banner;
            mock._mockBannerDisplay._bannerText = banner.AddComponent<TextLabel>();
            banner.SetActive(false);
        }
        return mock;
    }

    /// <summary>A request the mock cannot serve is answered with its failure action and a log line, for both kinds.</summary>
    [Theory]
    [InlineData(true, false, false, "fail")]
    [InlineData(false, false, false, "fail")]
    [InlineData(true, true, true, "fail")]
    [InlineData(false, true, true, "fail")]
    [InlineData(true, true, false, "shown,success")]
    [InlineData(false, true, false, "shown,success")]
    public void TheMockAnswersEveryRequestAndItsSuccessWaitsForTheClose(bool rewarded, bool available, bool forceFail, string expected)
    {
        using var world = new TestWorld();
        // Only the kind under test gets an ad. With rewarded and available both true the flags are
        // true and false, so a request served from the wrong kind would fail.
        var mock = Mock(world, rewarded && available, !rewarded && available);
        // The forced failure is set for both kinds and wins over a ready ad: those rows expect
        // only fail, with no shown before it.
        mock.ForceFailRewardedAd = mock.ForceFailInterstitialAd = forceFail;
        var heard = new List<string>();
        mock.RewardedAdShown += _ => heard.Add("shown");
        mock.InterstitialAdShown += _ => heard.Add("shown");
        if (rewarded) mock.ShowRewardedAd("DEBUG", () => heard.Add("success"), () => heard.Add("fail"));
        else mock.ShowInterstitialAd("None", () => heard.Add("success"), () => heard.Add("fail"));
        string kind = rewarded ? "ShowRewardedAd" : "ShowInterstitialAd";
        if (!available) Assert.Contains("MockAdsService." + kind + " > no ad available > onFail()", world.LogLines.Select(l => l.Message));
        if (expected.Contains("success"))
        {
            // The shown event comes as the panel opens, while the success action is still held
            // back.
            Assert.Equal(new[] { "shown" }, heard);
            var panel = mock._mockAdvertisementDisplay!;
            Assert.True(panel.IsShowing);
            panel.Close();
            // A second close must not pay out twice; the final text has to stay shown,success.
            panel.Close();
            Assert.False(panel.IsShowing);
        }
        Assert.Equal(expected, string.Join(",", heard));
    }

    [Fact]
    public void TheMockCountsItsBannersAndLoadsAnInterstitialOnlyWhenNoneIsReady()
    {
        using var world = new TestWorld();
        var mock = Mock(world, false, false);
        mock.ShowBanner();
        mock.KillBanner();
        mock.ShowBanner();
        // The number counts shows, and the kill in between does not lower it: two shows give #2.
        Assert.Equal("Test Banner #2", mock._mockBannerDisplay!._bannerText!.Text);
        Assert.True(mock._mockBannerDisplay._bannerPanel!.ActiveSelf);

        int changes = 0;
        mock.InterstitialAdAvailabilityChanged += () => changes++;
        mock.ForceFailLoadInterstitialAd = true;
        mock.LoadInterstitialAd();
        Assert.False(mock.IsInterstitialAdAvailable);
        mock.ForceFailLoadInterstitialAd = false;
        mock.LoadInterstitialAd();
        mock.LoadInterstitialAd();
        // Of three loads only the middle one changes anything: the first is forced to fail, and
        // the third finds an ad already there.
        Assert.Equal(1, changes);
        Assert.Contains("MockAdsService.IsInterstitialAdAvailable = True", world.LogLines.Select(l => l.Message));
    }

    [Theory]
    [InlineData(false, false, typeof(NorvaneAdsService))]
    [InlineData(true, false, typeof(NorvaneAdsService))]
    [InlineData(true, true, typeof(MockAdsService))]
    public void ADevelopmentBuildSwitchedToMockAdsPublishesTheMock(bool development, bool useMock, Type expected)
    {
        using var ads = new AdWorld(development, waitForAds: false);
        var world = ads.World;
        // Set before the registrar wakes, since the choice of back-end is made then.
        AdsManager.UseMock = useMock;
        var obj = new SceneObject("Ads");
        // Kept inactive until the release back-end and the mock are both in place, so the
        // registrar wakes with everything it may choose from.
        obj.SetActive(false);
        obj.AddComponent<NorvaneAdsService>();
        var registrar = obj.AddComponent<AdsManager>();
        registrar._mockAdsService = Mock(world, true, true);
        obj.SetActive(true);
        Assert.IsType(expected, ServiceLocator.Get<IAdsService>());
        Assert.Equal(expected == typeof(MockAdsService), world.LogLines.Any(l => l.Message == "MockAdsService.Init()"));
    }

    [Fact]
    public void ARegistrarWithoutABackEndSaysSoAndLeavesTheFacadeUnregistered()
    {
        using var world = new TestWorld();
        world.ExpectErrors("has no ad back-end", "Service retrieval error");
        // This object carries neither a release back-end nor a mock, so there is nothing to
        // register.
        var registrar = world.Create<AdsManager>("Ads");
        Assert.Null(registrar.AdsService);
        Assert.Null(ServiceLocator.Get<IAdsService>());
        Assert.False(AdsManager.RewardedAdIsAvailable());
        bool failed = false;
        AdsManager.ShowRewardedAd("shop", null, () => failed = true);
        // With no service registered the static call still answers, running the failure action
        // before it returns.
        Assert.True(failed);
        // Destroying a registrar that published nothing must go through without any error beyond
        // the two announced texts.
        Component.Destroy(registrar.SceneObject);
        world.Step();
    }

    /// <summary>The ad components' frames in steady state: the release back-end's poll, the pacer, the banner refresher and the rewarded poll.</summary>
    [Fact]
    public void TheAdComponentsAllocateNothingInSteadyFrames()
    {
        using var ads = new AdWorld();
        var services = TestAds.AddRelease().SceneObject;
        services.AddComponent<Fellwright.Ads.FellwrightRewardedsManager>();
        services.AddComponent<Fellwright.Ads.FellwrightInterstitialsManager>();
        var banner = services.AddComponent<TaviGames.Monetization.BannerAds.BannerAdsManager>();
        // Without the delays the banner refresher can get going during the warm-up instead of
        // starting inside a measured batch.
        banner._bannerPlaytimeDelay = 0f;
        banner._bannerSessionDelay = 0f;
        // Twelve seconds let loading, the first polls and other first-time work finish before
        // measuring.
        ads.StepSeconds(12);
        long least = long.MaxValue;
        for (int batch = 0; batch < 4; batch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) ads.World.Step();
            // Keeps the least of four batches of 30 frames: a one-off allocation spoils one batch,
            // but a steady one shows in all four. Only this thread's allocations are counted.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
