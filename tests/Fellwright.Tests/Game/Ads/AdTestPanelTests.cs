/*
 * Drives the ad test panel in two ways: by clicking named buttons in a started game, and by
 * calling the panel's handlers directly with interstitials set not to load. Both check the panel's
 * existence through AdTestUI.Current and its output through LogText. CentreOf turns a button's
 * name into the point to click.
 */
using System.Numerics;
using Fellwright.Content;
using Fellwright.Engine;
using Norvane.Ads;

namespace Fellwright.Tests.Game.Ads;

/// <summary>The development ad test panel in the running game: opened from its button, driven by its buttons.</summary>
public class AdTestPanelTests
{
    internal static Vector2 CentreOf(string name)
    {
        // The named object must exist and have a rectangle, or this throws.
        var rect = SceneObject.Find(name)!.RectTransform!;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, so their average is the centre.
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
        // The fill switch is set before boot so that no interstitial gets loaded during start-up.
        using var ads = new AdWorld(beforeBoot: () => Fellwright.Platform.Ads.AdMediationSdk.Simulation.FillInterstitial = false, waitForAds: false);
        AdTestUI.Create();
        var panel = AdTestUI.Current!;
        panel.OnShowInterstitial();
        // Each entry starts with a line break, hence the leading one.
        Assert.Equal("\nAdManager.ShowInterstitial\nInterstitial is not ready", panel.LogText);
        panel.OnClearLog();
        Assert.Equal("", panel.LogText);
        panel.OnClose();
        // Closing takes effect by the next frame; only then can a new panel be created and told
        // apart from the old one.
        ads.Step();
        Assert.Null(AdTestUI.Current);
        AdTestUI.Create();
        Assert.NotNull(AdTestUI.Current);

        bool called = false;
        AudioAdManager.Instance.ShowAdIfAvailable(_ => called = true);
        // With no audio ad available the callback is not invoked at all, not even with a failure.
        Assert.False(called);
        Assert.False(AudioAdManager.Instance.IsAdAvailable);
    }
}
