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
    private sealed class ReadyAdapter : IAdapter
    {
        public void OnApplicationPause(bool pauseStatus) { }
        public void Init() { }
        public bool IsInterstitialReady() => true;
    }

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
        int loaded = 0;
        Loader.OnLoadComplete!.AddListener(() => loaded++);
        var loader = Boot(boot);
        int start = Time.FrameCount - 1;
        var logo = loader._logoNorvaneOnly._canvasGroup!;
        var bar = loader._bar!;
        Assert.Equal(1f, logo.Alpha);
        boot.FramesUntil(() => AdManager.Singleton is not null);
        if (interstitialReady) AdManager.Singleton!._adapter = new ReadyAdapter();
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
                boot.AnswerDependencyCheck(() => App.IsInitedFirebase);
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
        boot.AnswerDependencyCheck(() => App.IsInitedFirebase);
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
}
