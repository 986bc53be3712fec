using Fellwright.Ads;
using Fellwright.App;
using Fellwright.Content;
using Fellwright.Content.Levels;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Platform.Ads;
using Norvane.Ads;
using Norvane.Core;
using Norvane.Pravine.Ads;
using TaviGames.Monetization;
using TaviGames.Monetization.BannerAds;
using TaviGames.Monetization.Norvane;
using TaviGames.Services;
using static Fellwright.Tests.SceneUi;

namespace Fellwright.Tests.Content;

/// <summary>The ads as a player meets them in the levels: the facade and managers, the ad stage, the banner, and rewarded videos watched or skipped.</summary>
public class AdsContentTests
{
    /// <summary>Frames that first let the ad network's callback thread finish, so each answer lands on a known frame.</summary>
    private static void Step(TestWorld world, double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / TestWorld.Frame - 1e-6);
        for (int i = 0; i < frames; i++)
        {
            Assert.True(AdMediationSdk.WaitForCallbacks());
            world.Step();
        }
    }

    private static void Until(TestWorld world, Func<bool> condition, int frames = 1200)
    {
        for (int i = 0; i < frames && !condition(); i++) Step(world, TestWorld.Frame);
        Assert.True(condition(), "not reached within " + frames + " frames");
    }

    private static TestWorld Start()
    {
        var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        // Ads are closed by the test, as a player would.
        AdMediationSdk.AutoClose = false;
        AdMediationSdk.Simulation.FillInterstitial = true;
        Step(world, 0.5);
        return world;
    }

    [Fact]
    public void BothLevelsPublishTheReleaseFacadeAndTheManagersTheJoystickAndAudioHookInto()
    {
        using var world = Start();
        foreach (string level in new[] { Level1Scene.Name, Level2Scene.Name })
        {
            if (SceneManager.GetActiveScene().Name != level)
            {
                SceneManager.LoadScene(level);
                world.StepUntil(() => SceneManager.GetActiveScene().Name == level && FellwrightRewardedsManager.Instance is not null, 600);
                world.Step(2);
            }
            Assert.IsType<NorvaneAdsService>(ServiceLocator.Get<IAdsService>());
            Assert.NotNull(FellwrightInterstitialsManager.Instance);
            Assert.NotNull(EngineObject.FindFirstObjectByType<BannerAdsManager>());
            Assert.NotNull(EngineObject.FindFirstObjectByType<InterstitialTrigger_ChoppableChop>());
            var forest = EngineObject.FindFirstObjectByType<InterstitialTrigger_ForestEnterExit>()!;
            Assert.NotNull(forest._enterEvent);
            Assert.NotNull(forest._exitEvent);
            Assert.NotNull(forest._recallEvent);
            Assert.NotEmpty(EngineObject.FindFirstObjectByType<InterstitialTrigger_Unlock>()!._unlockables);

            // The joystick is cleared around a video: the binder found the managers when it woke.
            var input = EngineObject.FindFirstObjectByType<JoystickInputBinder>()!._input!;
            input.UpdateInput(new System.Numerics.Vector2(1f, 0f));
            FellwrightRewardedsManager.Instance!.RewardedVideosEnabled = false;
            FellwrightRewardedsManager.Instance.ShowRewardedVideo("check", () => { }, () => { });
            Assert.False(input.HasInput);
            FellwrightRewardedsManager.Instance.RewardedVideosEnabled = true;
        }
    }

    /// <summary>The data center is one object kept across levels: the next level's copy neither loads, counts a session nor takes the level's managers with it.</summary>
    [Fact]
    public void ThePlayTimeKeeperOutlivesTheLevelAndCountsOneSessionARun()
    {
        using var world = Start();
        var keeper = MonetizationDataCenter.Instance!;
        Assert.Equal(1, MonetizationDataCenter.SessionNumber);
        Assert.True(MonetizationDataCenter.IsFirstSession);
        float before = MonetizationDataCenter.TotalPlayTime;
        Assert.True(before > 0f);

        SceneManager.LoadScene(Level2Scene.Name);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == Level2Scene.Name && XPManager.Instance.IsAlive(), 600);
        world.StepSeconds(2);
        Assert.Same(keeper, MonetizationDataCenter.Instance);
        Assert.Single(EngineObject.FindObjectsByType<MonetizationDataCenter>(includeInactive: true));
        Assert.Equal(1, MonetizationDataCenter.SessionNumber);
        Assert.True(MonetizationDataCenter.TotalPlayTime >= before + 2f);
        // The level's own managers woke and stayed.
        Assert.True(EngineObject.FindFirstObjectByType<SceneDatabaseSubsystemsLoader>().IsAlive());
        Assert.True(EngineObject.FindFirstObjectByType<ForestManager>().IsAlive());

        // Saved once a flush, as one record.
        SaveSystem.SaveManager.ForceSave();
        Assert.True(SaveSystem.SaveManager.TryDownload(MonetizationDataCenter.DATA_SAVE_KEY, out MonetizationDataCenter.MonetizationData? saved, 0));
        Assert.Equal(1, saved!.SessionNumber);
    }

    /// <summary>The ad stage follows the experience level: under the start stage the publisher's pacing holds a paced interstitial back, from it one shows.</summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 2, true)]
    public void APacedInterstitialPassesThePublishersPacingFromTheStartStage(int levelUps, int stage, bool shows)
    {
        using var world = Start();
        Assert.Equal(1, User.Stage);
        for (int i = 0; i < levelUps; i++) XPManager.AddXp(XPManager.GetCurrentLevelData().XpThreshold - (XPManager.XpResource?.Amount ?? 0) + 1, false);
        Assert.Equal(stage, User.Stage);
        Assert.Equal(stage, User.CurStage);

        Until(world, AdManager.IsInterstitialReady);
        var pacer = FellwrightInterstitialsManager.Instance!;
        pacer._interstitialsActivateDelay = 0f;
        User.LastAdTime = DateTime.Now.AddHours(-1);
        Step(world, 0.1);
        // A tree felled: the chop trigger asks, the warning counts the delay down, then the hand-over.
        ChoppablesManager.Instance!.RaiseChoppedEvent();
        Assert.True(pacer.IsRequestWaiting);
        Step(world, pacer.InterstitialInvokeDelayDuration + 0.1);
        Assert.True(pacer.IsOnCooldown);
        Step(world, 0.2);
        Assert.Equal(shows, AdMediationSdk.Showing?.Format == AdFormat.Interstitial);
    }

    /// <summary>Each of the level's triggers asks the pacer: a felled tree or rock, the gate both ways and the recall, an unlock, an upgrade.</summary>
    [Theory]
    [InlineData("chop")]
    [InlineData("enter")]
    [InlineData("exit")]
    [InlineData("recall")]
    [InlineData("unlock")]
    [InlineData("upgrade")]
    public void EveryTriggerOfTheLevelAsksForAPacedInterstitial(string kind)
    {
        using var world = Start();
        var pacer = FellwrightInterstitialsManager.Instance!;
        pacer._interstitialsActivateDelay = 0f;
        Step(world, 0.1);
        Assert.False(pacer.IsRequestWaiting);
        var forest = EngineObject.FindFirstObjectByType<InterstitialTrigger_ForestEnterExit>()!;
        switch (kind)
        {
            case "chop": ChoppablesManager.Instance!.RaiseChoppedEvent(); break;
            case "enter": forest._enterEvent!.Raise(); break;
            case "exit": forest._exitEvent!.Raise(); break;
            case "recall": forest._recallEvent!.Raise(); break;
            case "unlock":
                var unlock = EngineObject.FindFirstObjectByType<InterstitialTrigger_Unlock>()!;
                UnlockableManager.UnlockObject(unlock._unlockables.First(id => !UnlockableManager.IsObjectUnlocked(id.Id)).Id);
                break;
            case "upgrade":
                EngineObject.FindObjectsByType<Fellwright.Progression.UI_StatUpgradeItem>(includeInactive: true)
                    .Select(r => r.UpgradeAgent).First(a => a is { IsMaxLevel: false })!.UpgradeFree();
                break;
        }
        Assert.True(pacer.IsRequestWaiting);
    }

    /// <summary>
    /// The studio's triggers ask the facade directly (a long session's interval, new land, an opened or
    /// closed menu), and the publisher's pacing behind it keeps their ads to its interval: asked
    /// every second, a player sees one, and the next only once its interval has passed.
    /// </summary>
    [Fact]
    public void TheStudiosTriggersAskTheFacadeAndThePublishersPacingKeepsThemToItsInterval()
    {
        using var world = Start();
        var triggers = Object("Studio Interstitial Triggers");
        Assert.Equal("Interval-Based;Interval-240", triggers.GetComponent<TaviGames.Monetization.InterstitialAds.Triggers.InterstitialAdTrigger_Interval>()!.CallerId);
        Assert.Equal(Fellwright.Content.LiveFeatures.AdsContent.MenuOpenedTriggerId, Object("Upgrade Menu").GetComponent<TaviGames.Monetization.InterstitialAds.Triggers.InterstitialAdTrigger_OnEnable>()!._triggerId);
        var land = triggers.GetComponent<TaviGames.Monetization.InterstitialAds.Triggers.InterstitialAdTrigger_ObjectUnlock>()!._unlockableIds;
        Assert.NotEmpty(land);
        // An unlock asks once: new land through the studio's trigger, nothing of it through the pacer's.
        var paced = EngineObject.FindFirstObjectByType<InterstitialTrigger_Unlock>()!._unlockables.Select(u => u.Id);
        Assert.Empty(paced.Intersect(land));

        XPManager.AddXp(XPManager.GetCurrentLevelData().XpThreshold - (XPManager.XpResource?.Amount ?? 0) + 1, false);
        Until(world, AdManager.IsInterstitialReady);
        // Past a run's first minute, when the studio's triggers ask.
        Step(world, Math.Max(Fellwright.Content.LiveFeatures.AdsContent.InterstitialsActivateDelay - Time.ElapsedTime, 0) + 0.5);
        User.LastAdTime = DateTime.Now.AddHours(-1);
        // The game's own pacer stays out of the count.
        FellwrightInterstitialsManager.Instance!.InterstitialsEnabled = false;
        var close = Object("Upgrade Menu").GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == "Close");
        var shown = new List<string>();
        FullScreenAd? last = null;
        // The publisher's interval runs on the wall clock: its last show is moved back to stand for the minutes between.
        for (int ask = 0; ask < 40; ask++)
        {
            if (ask == 30) User.LastAdTime = User.LastAdTime.AddSeconds(-91);
            close.OnClick.Invoke();
            Step(world, 1);
            if (AdMediationSdk.Showing is not { Format: AdFormat.Interstitial } ad || ReferenceEquals(ad, last)) continue;
            last = ad;
            shown.Add(ask.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Step(world, ad.Length + 0.1);
            AdMediationSdk.CloseShowing();
            Step(world, 1);
            Until(world, AdManager.IsInterstitialReady);
        }
        Assert.Equal(new[] { "0", "30" }, shown);
    }

    /// <summary>
    /// Each studio trigger asks once with its caller id: the upgrade menu opened, new land opened, and
    /// four minutes of play; in a run's first minute none asks (a new player's first interstitial
    /// skips the publisher's cooldown, so it would come at once).
    /// </summary>
    [Fact]
    public void EachStudioTriggerAsksWithItsCallerIdAndNoneInARunsFirstMinute()
    {
        using var world = Start();
        var asked = new List<string>();
        ServiceLocator.Get<IAdsService>()!.InterstitialAdShown += asked.Add;
        FellwrightInterstitialsManager.Instance!.InterstitialsEnabled = false;

        var upgrades = Object("Upgrades Button").GetComponent<Button>()!;
        var close = Object("Upgrade Menu").GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == "Close");
        upgrades.OnClick.Invoke();
        Step(world, 0.5);
        close.OnClick.Invoke();
        Step(world, 0.5);
        Assert.Empty(asked);

        double waited = Fellwright.Content.LiveFeatures.AdsContent.InterstitialsActivateDelay - Time.ElapsedTime + 0.5;
        Step(world, waited);
        upgrades.OnClick.Invoke();
        Step(world, 0.5);
        Assert.Equal(new[] { "Menu-Opened;Upgrade Menu" }, asked);
        asked.Clear();

        UnlockableManager.UnlockObject(Fellwright.Content.Forest.ForestTilesContent.SecondStripId);
        Step(world, 0.5);
        Assert.Equal(new[] { "Object-Unlock;Second forest strip" }, asked);
        asked.Clear();

        // The level has run a few seconds and the minute waited: the interval's first ask comes four minutes after its start.
        int frames = 0;
        world.StepUntil(() => { frames++; return asked.Count > 0; }, 60 * 245);
        Assert.InRange(frames / 60f + waited, Fellwright.Content.LiveFeatures.AdsContent.StudioIntervalSeconds - 15f, Fellwright.Content.LiveFeatures.AdsContent.StudioIntervalSeconds);
        Assert.Equal(new[] { "Interval-Based;Interval-240" }, asked);
    }

    /// <summary>A player's video at the forest strip's sign: closed early it grants nothing, watched to the end exactly once.</summary>
    [Fact]
    public void ARewardedVideoClosedEarlyGrantsNothingAndOneWatchedToTheEndGrantsOnce()
    {
        using var world = Start();
        var tiles = ForestTileUnlockerManager.Instance!;
        int opened = tiles.Count;
        var button = Object("Watch Ad Button").GetComponent<Button>()!;
        var rewardeds = FellwrightRewardedsManager.Instance!;
        var heard = new List<string>();
        // The day's watch-a-video quest counts the manager's watched videos.
        var quest = Fellwright.Progression.DailyQuestsManager.Instance!.ActiveQuestsDataList!.SingleOrDefault(q => q.Id == "daily_watch_ad");
        Assert.NotNull(quest);
        int questBefore = quest.CurrentProgress;
        rewardeds.WatchedSuccessfully += () => heard.Add("watched");
        rewardeds.WatchFailed += () => heard.Add("failed");

        Until(world, () => AdManager.IsRewardedAdReady() && button.Interactable);
        button.OnClick.Invoke();
        Step(world, 0.1);
        var ad = AdMediationSdk.Showing!;
        Assert.Equal(AdFormat.Rewarded, ad.Format);
        // No interstitial comes over a video on screen.
        FellwrightInterstitialsManager.Instance!._interstitialsActivateDelay = 0f;
        FellwrightInterstitialsManager.ShowInterstitial();
        Step(world, ad.Length / 2);
        Assert.Same(ad, AdMediationSdk.Showing);
        AdMediationSdk.CloseShowing();
        Step(world, 1);
        Assert.Equal(opened, tiles.Count);
        Assert.Equal(new[] { "failed" }, heard);

        Until(world, () => AdManager.IsRewardedAdReady() && button.Interactable);
        button.OnClick.Invoke();
        Step(world, 0.1);
        ad = AdMediationSdk.Showing!;
        Assert.Equal(AdFormat.Rewarded, ad.Format);
        Step(world, ad.Length + 0.1);
        AdMediationSdk.CloseShowing();
        Step(world, 1);
        Assert.Equal(opened + 1, tiles.Count);
        Assert.Equal(new[] { "failed", "watched" }, heard);
        Assert.Equal(questBefore + 1, quest.CurrentProgress);
        Step(world, 3);
        Assert.Equal(opened + 1, tiles.Count);
    }

    /// <summary>After the play-time and session delays the banner shows at the bottom, and its refresh keeps it up.</summary>
    [Fact]
    public void TheBannerComesAtTheBottomAfterItsDelaysAndStaysUpThroughItsRefresh()
    {
        using var world = Start();
        var views = new List<AdMediationSdk.AdView>();
        AdMediationSdk.GetVisibleViews(views);
        Assert.Empty(views);
        Step(world, Fellwright.Content.LiveFeatures.AdsContent.BannerPlaytimeDelay + Fellwright.Content.LiveFeatures.AdsContent.BannerSessionDelay + 2f);
        AdMediationSdk.GetVisibleViews(views);
        Assert.Equal(AdViewPosition.BottomCenter, Assert.Single(views).Position);
        Assert.True(AdsHelper.Banner.IsVisibled);
        for (int i = 0; i < 35 * 60; i++)
        {
            Step(world, TestWorld.Frame);
            Assert.True(AdsHelper.Banner.IsVisibled);
        }
        Assert.Empty(world.Errors);
    }
}
