using System.Numerics;
using Fellwright.Content.App;
using Fellwright.Engine;
using Norvane.Ads;
using Norvane.Ads.Adapter;
using Norvane.Core;

namespace Fellwright.Tests.Game.Boot;

using App = Norvane.Core.App;

/// <summary>The boot loading screen over the start: logo, fade, the 5 s gauge, the interstitial wait and the fast finish.</summary>
public class LoaderTests
{
    private static BootFixture NewBoot(bool holdApp) => new(holdDependencyCheck: holdApp, boot: static _ =>
    {
        new SceneObject("App").AddComponent<App>();
        BootLoadingScreen.Build();
    });

    private static Loader Boot(BootFixture boot)
    {
        boot.Boot();
        boot.World.Step();
        return SceneObject.Find("Loader")!.GetComponent<Loader>()!;
    }

    [Theory]
    [InlineData(-1.0, false, 5.0)] // the app is up before the bar shows; no interstitial: the whole gauge
    [InlineData(-1.0, true, 1.0)] // an interstitial is ready: the gauge runs five times faster at once
    [InlineData(1.0, true, 1.8)] // up 1 s after the bar: 4 s left, run in 0.8 s
    [InlineData(6.0, false, 6.0)] // up after the gauge ran out: the bar is already full
    public void TheBarRunsOverTheGaugeAndFinishesFiveTimesFasterOnceTheWaitsAreOver(double appUpAfterBar, bool interstitialReady, double barToDone)
    {
        using var boot = NewBoot(holdApp: appUpAfterBar >= 0);
        // Without an interstitial means the simulated network has none to give.
        if (!interstitialReady) Fellwright.Platform.Ads.AdMediationSdk.Simulation.FillInterstitial = false;
        int loaded = 0;
        Loader.OnLoadComplete!.AddListener(() => loaded++);
        var loader = Boot(boot);
        int start = Time.FrameCount - 1;
        var logo = loader._logoNorvaneOnly._canvasGroup!;
        var bar = loader._bar!;
        Assert.Equal(1f, logo.Alpha);
        boot.FramesUntil(() => AdManager.Singleton is not null);
        if (interstitialReady) AdManager.Singleton!._adapter = new EditorAdapter();
        boot.World.StepSeconds(1.5 - (Time.FrameCount - start) * TestWorld.Frame);
        Assert.InRange(logo.Alpha, 0.3f, 0.7f); // half way through the one-second fade
        Assert.False(bar.ActiveSelf);
        boot.FramesUntil(() => bar.ActiveSelf);
        Assert.InRange((Time.FrameCount - start) * TestWorld.Frame, 2.0, 2.1);
        Assert.Equal(0f, logo.Alpha);
        Assert.InRange(loader._loadingGauge!.SizeDelta.X, 15f, 60f);
        // The next scene loads as soon as the app is up, not before.
        Assert.Equal(appUpAfterBar >= 0 ? "Boot" : BootFixture.NextScene, SceneManager.GetActiveScene().Name);

        int barFrame = Time.FrameCount;
        boot.FramesUntil(() =>
        {
            if (boot.DependencyCheck is { Answered: false } && (Time.FrameCount - barFrame) * TestWorld.Frame >= appUpAfterBar - 1e-4)
                boot.AnswerDependencyCheck();
            return Loader.IsDone;
        });
        Assert.InRange((Time.FrameCount - barFrame) * TestWorld.Frame, barToDone - 0.02, barToDone + 0.1);
        Assert.Equal(1, loaded);
        Assert.Null(Loader.OnLoadComplete);
        Assert.Equal(BootFixture.NextScene, SceneManager.GetActiveScene().Name);
        Assert.True(EventSystem.Current!.Enabled);
        boot.World.Step();
        Assert.False(loader.IsAlive());
    }

    [Fact]
    public void TheGaugeGrowsFromItsStartWidthToItsAuthoredSizeAndTheSceneLoadsOnlyOnceTheAppIsUp()
    {
        using var boot = NewBoot(holdApp: true);
        var loader = Boot(boot);
        var gauge = loader._loadingGauge!;
        var authored = gauge.SizeDelta;
        boot.FramesUntil(() => loader._bar!.ActiveSelf);
        // The wait for the app counts the frame the bar showed in.
        Assert.InRange(gauge.SizeDelta.X, 15f, 15f + (authored.X - 15f) / 300f + 0.01f);
        Assert.Equal(authored.Y, gauge.SizeDelta.Y);
        boot.World.StepSeconds(2.5);
        Assert.InRange(gauge.SizeDelta.X, 15f + (authored.X - 15f) * 0.48f, 15f + (authored.X - 15f) * 0.52f);
        Assert.False(EventSystem.Current!.Enabled is false);
        boot.World.StepSeconds(3);
        Assert.Equal(authored.X, gauge.SizeDelta.X, 1);
        Assert.Equal("Boot", SceneManager.GetActiveScene().Name); // the app is still starting
        Assert.False(Loader.IsDone);
        boot.AnswerDependencyCheck();
        boot.FramesUntil(() => Loader.IsDone, 30);
        Assert.Equal(authored, gauge.SizeDelta);
        Assert.True(loader._loadingMessage!.SceneObject.ActiveSelf);
        Assert.Contains(loader._loadingMessage.Sprite, loader._loadingMessageSprites);
    }

    [Fact]
    public void ListenersAddedAfterTheEndAreNeverCalled()
    {
        using var boot = NewBoot(holdApp: false);
        Boot(boot);
        boot.FramesUntil(() => Loader.IsDone);
        Assert.Null(Loader.OnLoadComplete);
    }

    [Fact]
    public void AtTimeScaleZeroTheFadeStandsStillAndTheTimeScaleLineComesEveryFiveRealSeconds()
    {
        using var boot = new BootFixture(development: true, boot: static _ =>
        {
            new SceneObject("App").AddComponent<App>();
            BootLoadingScreen.Build();
        });
        var loader = Boot(boot);
        boot.World.StepSeconds(1.25);
        Time.TimeScale = 0f;
        float alpha = loader._logoNorvaneOnly._canvasGroup!.Alpha;
        Assert.InRange(alpha, 0.5f, 0.99f);
        boot.World.StepSeconds(11);
        Assert.Equal(alpha, loader._logoNorvaneOnly._canvasGroup.Alpha);
        Assert.False(loader._bar!.ActiveSelf);
        // One line when the fade began (at time scale 1), then one every five real seconds.
        Assert.Equal(3, boot.World.LogLines.Count(l => l.Message.StartsWith("[Norvane.Loader.Co_Loading.DirectingWhile] timescale: ", StringComparison.Ordinal)));
        Assert.Equal(2, boot.World.LogLines.Count(l => l.Message == "[Norvane.Loader.Co_Loading.DirectingWhile] timescale: 0"));
        Time.TimeScale = 1f;
        boot.FramesUntil(() => loader._bar.ActiveSelf, 90);
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait)]
    [InlineData(ScreenOrientation.LandscapeLeft)]
    public void APartnerLogoShowsTheGroupWithBothLogosAndLandscapeSpreadsThem(ScreenOrientation orientation)
    {
        using var boot = NewBoot(holdApp: false);
        var partner = Sprite.CreateIcon("Partner", SpriteShape.Diamond, Color.White, null, 128f);
        var settings = BuildSettings.Create(development: false);
        settings._partnerLogo = partner;
        Resources.Register(Norvane.BuildTools.BuildSetting.ResourcePath, settings);
        Screen.Orientation = orientation;
        var loader = Boot(boot);
        var root = loader.SceneObject;
        boot.World.Step(); // the loader starts on the scene's first frame

        Assert.False(loader._logoNorvaneOnly._canvasGroup!.SceneObject.ActiveSelf);
        Assert.True(loader._logoWithParnter._canvasGroup!.SceneObject.ActiveSelf);
        Assert.Equal(1f, loader._logoWithParnter._canvasGroup.Alpha);
        Assert.Same(partner, loader._logoWithParnter._partner._mainLogo!.Sprite);
        Assert.Equal(new Vector2(128f, 128f), loader._logoWithParnter._partner._mainLogo.RectTransform!.SizeDelta);
        bool landscape = orientation == ScreenOrientation.LandscapeLeft;
        Assert.Equal(landscape ? new Vector2(1280f, 720f) : new Vector2(1080f, 1920f), root.GetComponent<CanvasScaler>()!.ReferenceResolution);
        // Both logos are authored at their anchors; landscape moves them 50 units apart each way.
        Assert.Equal(landscape ? -50f : 0f, loader._logoWithParnter._norvane._rtfSelf!.AnchoredPosition.Y);
        Assert.Equal(landscape ? 50f : 0f, loader._logoWithParnter._partner._rtfSelf!.AnchoredPosition.Y);
        Assert.Equal(landscape ? new Vector2(-300f, -600f) : Vector2.Zero, loader._bgRtf!.OffsetMin);
    }
}
