/*
 * Checks when the ad components ask for an ad, using a fake service that records requests for the
 * tests to read. A test makes its world or fixture first, adds the components, and moves time with
 * `StepSeconds`. Where a field must be set before enabling, the component goes on an inactive
 * object that is activated afterwards. The interstitial tests compare recorded trigger names, the
 * banner test counts shows and kills, and the panel test collects events and reads the status
 * text.
 */
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Tests.Game.Model;
using TaviGames.Monetization;
using TaviGames.Monetization.BannerAds;
using TaviGames.Monetization.InterstitialAds;
using TaviGames.Monetization.InterstitialAds.Triggers;
using TaviGames.Monetization.Testing;
using TaviGames.Services;

namespace Fellwright.Tests.Game.AdsGame;

/// <summary>The studio's interstitial triggers, its debug panel and the banner refresher over a fake facade.</summary>
public class StudioAdsTests
{
    /// <summary>
    /// Needs a world to exist, and puts the manager beside the fake because a trigger's request is
    /// dropped when the scene has no manager.
    /// </summary>
    private static FakeAdsService Facade()
    {
        var obj = new SceneObject("Ads");
        obj.AddComponent<InterstitialAdsManager>();
        return obj.AddComponent<FakeAdsService>();
    }

    [Fact]
    public void TheIntervalTriggerNamesItsWholeSecondsAndKeepsAsking()
    {
        using var world = new TestWorld();
        var ads = Facade();
        var trigger = world.Create("Interval");
        trigger.SetActive(false);
        trigger.AddComponent<InterstitialAdTrigger_Interval>()._interval = 45.7f;
        trigger.SetActive(true);
        // 45.6 is just short of 45.7; the next 46 seconds bring the total to 91.6, past the second
        // mark at 91.4, hence two requests. The name cuts 45.7 down to 45 rather than rounding it
        // to 46.
        world.StepSeconds(45.6);
        Assert.Empty(ads.Interstitials);
        world.StepSeconds(46);
        Assert.Equal(new[] { "Interval-Based;Interval-45", "Interval-Based;Interval-45" }, ads.Interstitials);
    }

    [Fact]
    public void AnOnEnableTriggerAsksEachTimeAndWithoutAManagerTheRequestIsDropped()
    {
        using var world = new TestWorld();
        var trigger = world.Create("On Enable");
        trigger.SetActive(false);
        trigger.AddComponent<InterstitialAdTrigger_OnEnable>()._triggerId = "menu";
        trigger.SetActive(true);
        Assert.Contains(world.LogLines, l => l.Message.Contains("no manager in the scene", StringComparison.Ordinal));

        // The earlier request was dropped, not queued: the two entries below match the two
        // activations made once the manager exists.
        var ads = Facade();
        trigger.SetActive(false);
        trigger.SetActive(true);
        trigger.SetActive(false);
        trigger.SetActive(true);
        Assert.Equal(new[] { "menu", "menu" }, ads.Interstitials);
    }

    [Fact]
    public void AnObjectUnlockTriggerAsksOnceForAListedObjectAndNeverForAnother()
    {
        using var f = new ProgressFixture();
        // All four ids are registered, so "d" stays silent because the trigger does not list it,
        // not because it is unknown.
        f.Unlockables._unlockables = new[] { ProgressFixture.Entry("a"), ProgressFixture.Entry("b"), ProgressFixture.Entry("c"), ProgressFixture.Entry("d") };
        FakeAdsService? ads = null;
        f.Build = _ =>
        {
            ads = Facade();
            var trigger = new SceneObject("Unlock Trigger");
            trigger.AddComponent<InterstitialAdTrigger_ObjectUnlock>()._unlockableIds = new List<string> { "a", "b", "c" };
        };
        f.Start();
        UnlockableManager.UnlockObject("d");
        Assert.Empty(ads!.Interstitials);
        UnlockableManager.UnlockObject("b");
        Assert.Equal(new[] { "Object-Unlock;Unlockable b" }, ads.Interstitials);
    }

    /// <summary>A player past the play-time delay gets the first banner after the second delay alone, then one hide-and-show every interval.</summary>
    [Theory]
    [InlineData(0f, 11f)]
    [InlineData(20f, 1f)]
    public void TheBannerComesAfterBothDelaysAndIsRefreshedEveryInterval(float playedBefore, float firstAt)
    {
        using var f = new ProgressFixture();
        FakeAdsService? ads = null;
        f.Build = _ =>
        {
            new SceneObject("Keeper").AddComponent<MonetizationDataCenter>();
            ads = Facade();
            var banner = ads.SceneObject.AddComponent<BannerAdsManager>();
            // A new player waits 10 + 1 = 11 seconds; one with 20 seconds already played has the
            // first delay behind them and waits 1.
            banner._bannerPlaytimeDelay = 10f;
            banner._bannerSessionDelay = 1f;
            banner._bannerRefreshInterval = 30f;
        };
        f.Start();
        if (playedBefore > 0f)
        {
            // These 20 seconds already show a banner on the first facade, so the zero expected
            // after the restart depends on `Build` running again and replacing `ads`.
            f.World.StepSeconds(playedBefore);
            f.Restart();
            Assert.Equal(2, MonetizationDataCenter.SessionNumber);
            Assert.True(MonetizationDataCenter.TotalPlayTime >= playedBefore);
        }
        // Probes 0.3 seconds before the due time and 0.2 after it. The first show already counts
        // one kill, and 30.1 seconds later a single refresh has raised both counts.
        f.World.StepSeconds(firstAt - 0.3);
        Assert.Equal(0, ads!.BannerShows);
        f.World.StepSeconds(0.5);
        Assert.Equal((1, 1), (ads.BannerShows, ads.BannerKills));
        f.World.StepSeconds(30.1);
        Assert.Equal((2, 2), (ads.BannerShows, ads.BannerKills));
    }

    [Fact]
    public void TheDebugPanelFollowsReadinessAndWritesEachOutcome()
    {
        using var world = new TestWorld();
        var ads = new SceneObject("Ads").AddComponent<FakeAdsService>();
        var obj = new SceneObject("Debug Panel", rect: true);
        // The label and listeners must be in place before activation, since enabling the panel
        // already reports readiness: the first two entries in `heard` come from that.
        obj.SetActive(false);
        var panel = obj.AddComponent<UI_Debug_AdsService>();
        panel._statusText = obj.AddComponent<TextLabel>();
        var heard = new List<string>();
        panel._onRewardedAvailable.AddPersistentListener(() => heard.Add("rv on"));
        panel._onRewardedUnavailable.AddPersistentListener(() => heard.Add("rv off"));
        panel._onInterstitialAvailable.AddPersistentListener(() => heard.Add("is on"));
        obj.SetActive(true);
        ads.SetAvailable(false);
        Assert.Equal(new[] { "rv on", "is on", "rv off", "is on" }, heard);

        // Setting the property changes what the fake answers without raising the panel's events,
        // which is why `heard` still has four entries at the end.
        ads.Available = true;
        panel.ShowRewardedAd();
        Assert.Equal("Rewarded Ad: Success", panel.StatusText);
        Assert.Equal("DEBUG", ads.Callers.Single());
        ads.Rewards = false;
        panel.ShowRewardedAd();
        Assert.Equal("Rewarded Ad: Failed", panel.StatusText);
        panel.LoadInterstitial();
        Assert.Equal("Interstitial Ad: Loading", panel.StatusText);
        obj.SetActive(false);
        ads.SetAvailable(true);
        Assert.Equal(4, heard.Count);
    }
}
