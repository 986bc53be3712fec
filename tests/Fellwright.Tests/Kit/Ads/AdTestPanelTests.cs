/*
 * Drives the development ad panel and reads the outcome from its log, its captions and the level's
 * own objects. The first test clicks at screen positions worked out by CentreOf; the others call
 * the panel's handlers directly. AdTestUI.Current is the shared handle: null until the panel is
 * opened, and null again a frame after it is closed. In the mock test the order of steps counts,
 * because the toggled service is picked up at the next level load.
 */
using System.Numerics;
using Fellwright.Content;
using Fellwright.Engine;
using Norvane.Ads;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Game.Ads;

/// <summary>The development ad test panel in the running game: opened from its button, driven by its buttons.</summary>
public class AdTestPanelTests
{
    /// <summary>
    /// Averages two opposite world corners, so corners at (10, 20) and (30, 60) give (20, 40). The
    /// named object must exist and have a RectTransform, or the lookup throws.
    /// </summary>
    internal static Vector2 CentreOf(string name)
    {
        var rect = SceneObject.Find(name)!.RectTransform!;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    [Fact]
    public void TheAdsButtonOfADevelopmentBuildOpensThePanel()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        ContentRoot.RegisterAssets();
        world.StartGame();
        Assert.Null(AdTestUI.Current);
        world.Click(CentreOf("BTN_Ads"));
        Assert.NotNull(AdTestUI.Current);
        world.Click(CentreOf("BTN_ShowBanner"));
        Assert.Contains("AdManager.ShowBanner", AdTestUI.Current!.LogText);
    }

    [Fact]
    public void WithoutALoadedInterstitialThePanelWritesExactlyTwoLines()
    {
        // Filling is switched off before boot so that the first load already fails. Waiting for
        // ads would then run out of frames and fail in the constructor.
        using var ads = new AdWorld(beforeBoot: () => Fellwright.Platform.Ads.AdMediationSdk.Simulation.FillInterstitial = false, waitForAds: false);
        AdTestUI.Create();
        var panel = AdTestUI.Current!;
        panel.OnShowInterstitial();
        // An entry brings its own leading newline, which is why the text opens with one.
        Assert.Equal("\nAdManager.ShowInterstitial\nInterstitial is not ready", panel.LogText);
        panel.OnClearLog();
        Assert.Equal("", panel.LogText);
        panel.OnClose();
        ads.Step();
        Assert.Null(AdTestUI.Current);
        AdTestUI.Create();
        Assert.NotNull(AdTestUI.Current);

        bool called = false;
        AudioAdManager.Instance.ShowAdIfAvailable(_ => called = true);
        Assert.False(called);
        Assert.False(AudioAdManager.Instance.IsAdAvailable);
    }

    /// <summary>The mock's switches: off by default, on from the next level load, then its readiness and failures drive the level's rewarded buttons.</summary>
    [Fact]
    public void ThePanelPutsTheMockBehindTheFacadeFromTheNextLevelAndSwitchesIt()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        ContentRoot.RegisterAssets();
        world.StartGame();
        Assert.IsType<TaviGames.Monetization.Norvane.NorvaneAdsService>(TaviGames.Services.ServiceLocator.Get<TaviGames.Monetization.IAdsService>());
        AdTestUI.Create();
        world.Step();
        var panel = AdTestUI.Current!;
        Assert.Equal("Mock ads: off", panel._mockCaption!.Text);
        panel.OnMockRewardedReady();
        Assert.EndsWith("Mock ads are not in use in this level", panel.LogText);

        panel.OnToggleMockAds();
        Assert.Equal("Mock ads: on", panel._mockCaption.Text);
        SceneManager.LoadScene(Level1Scene.Name);
        // Both managers must exist before the service and the watch button are looked up.
        world.StepUntil(() => Fellwright.Ads.FellwrightRewardedsManager.Instance is not null && TaviGames.Monetization.AdsManager.Instance is not null, 600);
        world.Step(2);
        var mock = Assert.IsType<TaviGames.Monetization.Testing.MockAdsService>(TaviGames.Services.ServiceLocator.Get<TaviGames.Monetization.IAdsService>());
        var tiles = Fellwright.Forest.ForestTileUnlockerManager.Instance!;
        int opened = tiles.Count;
        var watch = SceneUi.Object("Watch Ad Button").GetComponent<Button>()!;
        Assert.False(watch.Interactable);

        panel.OnMockRewardedReady();
        Assert.Equal("Mock RV ready: on", panel._mockRewardedCaption!.Text);
        Assert.True(watch.Interactable);
        // The failure switch is a toggle: while it is on, the watch button opens no tile; after a
        // second press the same button shows the mock ad.
        panel.OnMockFailRewarded();
        watch.OnClick.Invoke();
        Assert.Equal(opened, tiles.Count);
        panel.OnMockFailRewarded();
        watch.OnClick.Invoke();
        var ad = SceneUi.Object("Mock Ad");
        Assert.True(ad.ActiveSelf);
        Assert.Equal(opened, tiles.Count);
        ad.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "BTN_Close").OnClick.Invoke();
        Assert.False(ad.ActiveSelf);
        // The tile is earned by the close, not by the ad appearing: the count goes n after the
        // failure, n while the ad shows, then n + 1.
        Assert.Equal(opened + 1, tiles.Count);

        panel.OnToggleMockAds();
        Assert.False(TaviGames.Monetization.AdsManager.UseMock);
    }
}
