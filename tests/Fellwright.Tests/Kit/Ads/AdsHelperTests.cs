/*
 * Checks that AdsHelper turns ad manager results into one answer per request and holds a pause
 * lock while an ad is up. The tests run on AdWorld: they make a request, step frames, close the
 * showing ad by hand and then look at the answers and at Paused.LockPlacements. The app-open test
 * uses AdsHelper's own clock instead, so time away passes without frames. Requests with an unknown
 * rewarded placement log an error, which has to be announced through ExpectErrors.
 */
using Fellwright.Engine;
using Fellwright.Platform.Ads;
using Norvane.Ads;
using Norvane.Core;
using Norvane.Pravine.Ads;

namespace Fellwright.Tests.Game.Ads;

/// <summary>The publisher's ad facade: one answer per request, its own time-out, skip switches, the banner and the app-open watcher.</summary>
public class AdsHelperTests
{
    /// <summary>
    /// Rows under which an interstitial is let through: switched on, from stage 1, with no remote
    /// interval.
    /// </summary>
    private static readonly (string, string)[] Open =
    {
        ("IS_ON", "1"), ("IS_START_LV", "1"), ("IS_INTERVAL", "0"), ("IS_N_SECSHOW", "0;0"),
    };

    [Fact]
    public void EachInterstitialRequestEndsOnceByItsOwnAnswerOrItsOwnTimeOut()
    {
        using var ads = new AdWorld();
        AdWorld.Rows(Open);
        int first = 0, second = 0;
        AdsHelper.Interstitial.Show(EInterstitialPlacement.Unknown, () => first++);
        ads.Step();
        Assert.NotNull(AdMediationSdk.Showing);
        Assert.Equal(AdsHelper.Paused.ELockPlacement.AdsInterstitial, AdsHelper.Paused.LockPlacements);

        // Paused game: the 30 s still count.
        Time.TimeScale = 0f;
        ads.StepSeconds(10);
        AdsHelper.Interstitial.Show(EInterstitialPlacement.Unknown, () => second++);
        Assert.Equal(1, second); // the ad manager refuses a second interstitial at once
        // About 29.5 s have passed since the first request, so it must still be open; the next 0.6
        // s carry it past 30 s.
        ads.StepSeconds(19.5);
        Assert.Equal(0, first);
        ads.StepSeconds(0.6);
        Assert.Equal(1, first); // the first request's own 30 s
        Assert.Equal(1, second);

        // The ad outlives its request's time-out. Closing it now must release the lock without
        // answering a second time.
        AdMediationSdk.CloseShowing();
        ads.Step(3);
        Assert.Equal(1, first);
        Assert.Equal(1, second);
        Assert.Equal(AdsHelper.Paused.ELockPlacement.None, AdsHelper.Paused.LockPlacements);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ARewardedRequestIsTrueOnlyForAWholeViewing(bool watchToTheEnd, bool expected)
    {
        using var ads = new AdWorld();
        ads.World.ExpectErrors("placement is unknown.");
        var answers = new List<bool>();
        AdsHelper.RewardedVideo.Show(ERewardedPlacement.Unknown, answers.Add);
        ads.Step();
        Assert.Equal(AdsHelper.Paused.ELockPlacement.AdsRewardedVideo, AdsHelper.Paused.LockPlacements);
        // Running 0.1 s past the video's length counts as a whole viewing; one second does not.
        ads.StepSeconds(watchToTheEnd ? AdMediationSdk.Simulation.RewardedSeconds + 0.1 : 1);
        AdMediationSdk.CloseShowing();
        // The adapter answers half a second after the close, so 0.6 s is just enough.
        ads.StepSeconds(0.6);
        // Comparing the whole list also catches a second answer.
        Assert.Equal(new[] { expected }, answers);
        Assert.Equal(expected, User.IsRewardShown);
        Assert.Equal(AdsHelper.Paused.ELockPlacement.None, AdsHelper.Paused.LockPlacements);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheSkipSwitchesHoldOnlyInADevelopmentBuild(bool development, bool skipped)
    {
        using var ads = new AdWorld(development: development, waitForAds: false);
        ads.World.ExpectErrors("placement is unknown.");
        PlayerPrefs.SetInt(AdsHelper.KEY_SKIP_REWARDED, 1);
        PlayerPrefs.SetInt(AdsHelper.KEY_SKIP_INTERSTITIAL, 1);
        bool? rewarded = null;
        int interstitial = 0;
        AdsHelper.RewardedVideo.Show(ERewardedPlacement.Unknown, r => rewarded = r);
        AdsHelper.Interstitial.Show(EInterstitialPlacement.Unknown, () => interstitial++);
        // No frame runs after the requests, so a skipped one must have answered inside the call. A
        // pending answer is still null, which compares as false.
        Assert.Equal(skipped, rewarded == true);
        // In a release build the keys are ignored and a pending request keeps its lock.
        Assert.Equal(skipped, AdsHelper.Paused.LockPlacements == AdsHelper.Paused.ELockPlacement.None);
        if (skipped) Assert.Equal(1, interstitial);
    }

    [Fact]
    public void TheBannerShowsOnlyAfterItsLoadAndTheFirstPositionHolds()
    {
        using var ads = new AdWorld();
        ads.World.ExpectErrors("[AdsHelper_Banner.Show] 초기화 되지 않았습니다.");
        // Show before Load is an error and leaves the banner hidden.
        AdsHelper.Banner.Show();
        Assert.False(AdsHelper.Banner.IsVisibled);
        AdsHelper.Banner.Load(EBannerPosition.Bottom);
        // The second Load does not move the banner: the position stays Bottom.
        AdsHelper.Banner.Load(EBannerPosition.Top);
        Assert.Equal(EBannerPosition.Bottom, AdsHelper.Banner.BannerPositionEnum);
        AdsHelper.Banner.Show();
        // Show came while the banner was still loading, so the view appears once the load time has
        // passed.
        ads.StepSeconds(AdMediationSdk.Simulation.LoadSeconds + 0.2);
        var views = new List<AdMediationSdk.AdView>();
        AdMediationSdk.GetVisibleViews(views);
        Assert.Equal(AdViewPosition.BottomCenter, Assert.Single(views).Position);
        AdsHelper.Banner.Hide();
        // The same list is passed in again, so the empty check relies on the call dropping the
        // earlier entry.
        AdMediationSdk.GetVisibleViews(views);
        Assert.Empty(views);
    }

    /// <summary>
    /// With PD_INTERVAL at 5, an absence of 3 s is too short and one of 10 s is long enough.
    /// </summary>
    [Theory]
    [InlineData(3.0, false)]
    [InlineData(10.0, true)]
    public void TheAppOpenAdIsAskedForAfterLongEnoughAway(double away, bool asked)
    {
        using var ads = new AdWorld(development: true, waitForAds: false);
        // A separate variable from the ad world's clock; moving it between the two pause signals
        // stands for the time away.
        var now = ads.Now;
        AdsHelper.Clock = () => now;
        // The rows go in before Init, after which the switch and the interval are expected to
        // reflect them.
        AdWorld.Rows(("PD_ON", "1"), ("PD_INTERVAL", "5"));
        AdsHelper.Paused.Init();
        Assert.True(AdsHelper.Paused.IsEnabled);
        Assert.Equal(5f, AdsHelper.Paused.Interval);
        ads.World.Host.SendApplicationPause(true);
        now = now.AddSeconds(away);
        ads.World.Host.SendApplicationPause(false);
        Assert.Equal(asked, ads.Lines.Contains("[Norvane.Ads.AppOpenAdapter.EditorAdapter.ShowAdIfAvailable]"));
    }
}
