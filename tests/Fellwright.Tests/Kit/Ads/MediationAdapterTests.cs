/*
 * Runs the real mediation adapters against the simulated SDK and checks when requests are
 * answered, how failed loads are retried and which ad views are visible. Tests ask through
 * AdManager, step frames so that SDK callbacks land, and close ads with CloseShowing. Retry tests
 * turn filling off before boot and make loads take no time, so what remains between two failures
 * is the back-off itself. They read the adapter's retry counters, which go back to 0 after a
 * successful load.
 */
using Fellwright.Engine;
using Fellwright.Platform.Ads;
using Norvane.Ads;
using Norvane.Ads.Adapter;
using Norvane.Core;

namespace Fellwright.Tests.Game.Ads;

using Code = AdManager.Code;

/// <summary>The mediation adapters over the simulated network: rewarded results, load back-off, banner, MREC and price floors.</summary>
public class MediationAdapterTests
{
    [Theory]
    [InlineData(true, Code.REWARED)]
    [InlineData(false, Code.SUCCESS)]
    public void ARewardedVideoAnswersHalfASecondAfterItClosesAndOnlyAWholeViewingRewards(bool watchToTheEnd, Code expected)
    {
        using var ads = new AdWorld();
        // Paused game: the video, its wait and its answer all count real time.
        Time.TimeScale = 0f;
        var answers = new List<Code>();
        AdManager.ShowRewardedVideo(answers.Add, "offer");
        ads.Step();
        var ad = AdMediationSdk.Showing;
        Assert.NotNull(ad);
        Assert.Equal(AdFormat.Rewarded, ad.Format);
        // Half the length is enough to be allowed to close a rewarded video, but not to earn the
        // reward.
        ads.StepSeconds(watchToTheEnd ? ad.Length + 0.1 : ad.Length / 2);
        Assert.Equal(watchToTheEnd, ad.Rewarded);
        Assert.True(ad.CanClose);
        AdMediationSdk.CloseShowing();
        Assert.Null(AdMediationSdk.Showing);

        // Brackets the half-second delay: nothing at 0.45 s, the answer by 0.55 s.
        ads.StepSeconds(0.45);
        Assert.Empty(answers);
        ads.StepSeconds(0.1);
        Assert.Equal(new[] { expected }, answers);
        // Another second shows that no second answer follows.
        ads.StepSeconds(1);
        Assert.Single(answers);
    }

    [Fact]
    public void AnInterstitialRefusedOnItsLoadForARewardedVideoEndsThereAndFreesItsSlot()
    {
        using var ads = new AdWorld();
        // One interstitial shown and closed: the next one is loading when the request comes.
        AdManager.ShowInterstitial(_ => { });
        ads.StepSeconds(AdMediationSdk.Simulation.InterstitialSeconds + 0.1);
        AdMediationSdk.CloseShowing();
        ads.Step(2);
        Assert.False(AdManager.IsInterstitialReady());

        var answers = new List<bool>();
        // Nothing is loaded yet, so this request waits for the load while the rewarded video
        // requested next takes the screen.
        AdManager.ShowInterstitial(answers.Add);
        AdManager.ShowRewardedVideo(_ => { }, "offer");
        ads.Step();
        Assert.Equal(AdFormat.Rewarded, AdMediationSdk.Showing?.Format);
        Assert.Empty(answers);

        // The load lands while the video plays: the re-submission is refused, once.
        ads.StepUntil(() => answers.Count > 0, 600);
        Assert.Equal(new[] { false }, answers);
        // The refusal must leave the playing video alone.
        Assert.Equal(AdFormat.Rewarded, AdMediationSdk.Showing?.Format);
        AdMediationSdk.CloseShowing();
        ads.StepSeconds(0.6);
        // A new request is not refused as pending, and the old time-out (5 s) has nothing left to answer.
        var next = new List<bool>();
        AdManager.ShowInterstitial(next.Add);
        ads.Step();
        Assert.Equal(AdFormat.Interstitial, AdMediationSdk.Showing?.Format);
        // Runs past the old request's 5 s. A time-out left over from it would show up as a second
        // entry in the first list or an early one in the next.
        ads.StepSeconds(5.5);
        Assert.Equal(new[] { false }, answers);
        Assert.Empty(next);
        AdMediationSdk.CloseShowing();
        ads.Step(2);
        // The new request is answered by the close of its ad, not by its display.
        Assert.Equal(new[] { true }, next);
    }

    [Fact]
    public void AnInterstitialCannotBeClosedBeforeItsCountdownAndItsCloseRestartsTheCooldown()
    {
        using var ads = new AdWorld();
        var before = User.LastAdTime;
        bool? shown = null;
        AdManager.ShowInterstitial(s => shown = s);
        ads.Step();
        var ad = AdMediationSdk.Showing!;
        Assert.False(ad.CanClose);
        // Closing too early is ignored: the same ad object is still showing afterwards.
        AdMediationSdk.CloseShowing();
        Assert.Same(ad, AdMediationSdk.Showing);
        ads.StepSeconds(ad.Length + 0.05);
        AdMediationSdk.CloseShowing();
        ads.Step(2);
        Assert.True(shown);
        // The clock moved while the ad played, so a later LastAdTime shows that the close wrote
        // it.
        Assert.True(User.LastAdTime > before);
        // A new load starts at once after the close.
        ads.StepUntil(AdManager.IsInterstitialReady, 200);
    }

    public static IEnumerable<object[]> Formats() => new[] { new object[] { AdFormat.Interstitial }, new object[] { AdFormat.MRec } };

    [Theory]
    [MemberData(nameof(Formats))]
    public void LoadFailuresRetryAfter2To64SecondsAndASuccessResetsTheCount(AdFormat format)
    {
        // The format under test gets no fill from the first load on, while the other one loads
        // normally. Waiting for ads is off because an unfilled interstitial would stall it.
        using var ads = new AdWorld(waitForAds: false, beforeBoot: () =>
        {
            AdMediationSdk.Simulation.FillInterstitial = format != AdFormat.Interstitial;
            AdMediationSdk.Simulation.FillMRec = format != AdFormat.MRec;
            AdMediationSdk.Simulation.LoadSeconds = 0f;
        });
        var adapter = (MaxAdapterBase)AdManager.Adapter!;
        // Interstitial and MREC keep separate retry counters; this picks the one under test.
        int Failures() => format == AdFormat.Interstitial ? adapter.RetryAttempt : adapter.RetryAttemptMREC;
        // Coarse frames keep the 190 s of back-off to about 3800 steps.
        const float delta = 0.05f;
        // The first failure is the starting point, since the wait before it is not a back-off.
        ads.StepUntil(() => Failures() == 1, 600, delta);
        double last = Time.UnscaledTime;
        var gaps = new List<double>();
        for (int n = 2; n <= 8; n++)
        {
            // The longest wait, 64 s, is 1280 frames, so 2000 leaves room.
            ads.StepUntil(() => Failures() == n, 2000, delta);
            gaps.Add(Time.UnscaledTime - last);
            last = Time.UnscaledTime;
        }
        // The gap after failure n is 2 to the power of n, with n held at 6: failure 1 gives 2 s,
        // failure 6 gives 64 s, and failure 7 gives 64 s again.
        var expected = new double[] { 2, 4, 8, 16, 32, 64, 64 };
        // A retry may come up to four frames late but not early.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i], expected[i] + 0.2);

        AdMediationSdk.Simulation.FillInterstitial = AdMediationSdk.Simulation.FillMRec = true;
        // Filling is back, but the pending back-off must still run out before the load that resets
        // the counter.
        ads.StepUntil(() => Failures() == 0, 2000, delta);
        Assert.True(format == AdFormat.Interstitial ? AdManager.IsInterstitialReady() : AdManager.IsMRECReady());
    }

    [Fact]
    public void TheBannerAndTheMrecAppearAndHideOnceEach()
    {
        using var ads = new AdWorld(development: true);
        var views = new List<AdMediationSdk.AdView>();
        AdManager.ShowBanner();
        // The request is remembered although nothing is loaded: the banner appears by itself once
        // its load is done.
        Assert.Contains(ads.Lines, l => l == "[NV.ApplovinAdapter.ShowBanner] is not loaded banner");
        ads.StepSeconds(AdMediationSdk.Simulation.LoadSeconds + 0.2);
        AdMediationSdk.GetVisibleViews(views);
        var banner = Assert.Single(views);
        Assert.Equal(AdFormat.Banner, banner.Format);
        Assert.Equal(AdViewPosition.TopCenter, banner.Position);

        // Repeated show and hide calls are stopped and logged, so the view count does not change.
        AdManager.ShowBanner();
        Assert.Contains(ads.Lines, l => l == "[NV.AdManager.ShowBanner] STOP | enable: True,  IsVisibleBanner: True");

        Assert.True(AdManager.IsMRECReady());
        AdManager.ShowMREC();
        AdManager.ShowMREC();
        Assert.Contains(ads.Lines, l => l == "[Norvane.Ads.Adapter.Applovin.ShowMREC] STOP | Already showing.");
        AdMediationSdk.GetVisibleViews(views);
        // Sorted by format because the order in which the SDK lists its views is not part of the
        // check.
        Assert.Equal(new[] { AdFormat.Banner, AdFormat.MRec }, views.Select(v => v.Format).OrderBy(f => f));

        AdManager.HideBanner();
        AdManager.HideMREC();
        AdMediationSdk.GetVisibleViews(views);
        Assert.Empty(views);
        AdManager.HideBanner();
        Assert.Contains(ads.Lines, l => l == "[NV.AdManager.HideBanner] STOP | false == IsVisibleBanner");
    }

    /// <summary>
    /// Zero failures has its own expectation of 1 s, so the power in that row is not used. The row
    /// with 200 shows the cap: 2 to the sixth is 64 s.
    /// </summary>
    [Theory]
    [InlineData(0, MaxAdapterBase.MaxRetryPower)]
    [InlineData(6, 6)]
    [InlineData(200, 6)]
    public void TheBackOffIsTwoToTheFailuresUpToTheSixthPower(int failures, int power)
    {
        if (failures == 0) Assert.Equal(1f, MaxAdapterBase.BackOffSeconds(0));
        else Assert.Equal(Math.Pow(2, power), MaxAdapterBase.BackOffSeconds(failures));
    }

    [Fact]
    public void TheBidFloorAdapterStepsDownAfterRepeatedFailuresAndReturnsHighAfterAClose()
    {
        // The factory has to be handed over here because boot creates the adapter.
        using var ads = new AdWorld(waitForAds: false, adapter: () => new ApplovinBidFloorAdapter(), beforeBoot: () =>
        {
            AdMediationSdk.Simulation.FillInterstitial = false;
            AdMediationSdk.Simulation.LoadSeconds = 0f;
        });
        var adapter = (ApplovinBidFloorAdapter)AdManager.Adapter!;
        Assert.Equal("interstitial-high-ios-placeholder, interstitial-mid-ios-placeholder, interstitial-main-ios-placeholder",
            AdMediationSdk.GetExtraParameter("disable_b2b_ad_unit_ids"));
        var levels = new List<ApplovinBidFloorAdapter.FloorLevel>();
        for (int n = 1; n <= 8; n++)
        {
            ads.StepUntil(() => adapter.RetryAttempt == n, 3000, 0.05f);
            // Read on the frame where the count reaches n, so the entry is the floor chosen for
            // the next load: still high after five failures, mid after the sixth, main from the
            // seventh.
            levels.Add(adapter.CurrentLevel);
        }
        // Six loads at the high floor, the seventh at the mid floor, then the main floor.
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 1, 2, 2 }, levels.Select(l => (int)l));

        AdMediationSdk.Simulation.FillInterstitial = true;
        ads.StepUntil(AdManager.IsInterstitialReady, 3000, 0.05f);
        // A successful load keeps the floor it succeeded on; it is the close below that returns to
        // high.
        Assert.Equal(ApplovinBidFloorAdapter.FloorLevel.Main, adapter.CurrentLevel);
        bool? shown = null;
        AdManager.ShowInterstitial(s => shown = s);
        ads.StepSeconds(AdMediationSdk.Simulation.InterstitialSeconds + 0.1);
        AdMediationSdk.CloseShowing();
        ads.Step(2);
        Assert.True(shown);
        Assert.Equal(ApplovinBidFloorAdapter.FloorLevel.High, adapter.CurrentLevel);
    }
}
