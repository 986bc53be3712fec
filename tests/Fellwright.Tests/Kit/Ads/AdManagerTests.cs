/*
 * Exercises the static AdManager, which takes an ad request with a callback and answers it through
 * that callback. Three kinds of adapter stand behind it: a capturing one whose answers the test
 * raises by hand, the editor fake that answers on a timer, and AdWorld's default over the
 * simulated SDK. An adapter's answer is only stored until the world steps a frame, so tests step
 * before looking, while a refusal is already in the list when the call returns. Request state is
 * static, so each test builds its own world and disposes it at the end.
 */
using Fellwright.Engine;
using Fellwright.Platform.Ads;
using Norvane.Ads;
using Norvane.Ads.Adapter;

namespace Fellwright.Tests.Game.Ads;

using Code = AdManager.Code;

/// <summary>The ad manager's hand-off, refusals and the one-answer-per-request rule.</summary>
public class AdManagerTests
{
    [Fact]
    public void AnAnswerFromAnotherThreadReachesItsCallerOnTheNextFrameExactlyOnce()
    {
        var adapter = new CapturingAdapter();
        using var ads = new AdWorld(adapter: () => adapter, waitForAds: false);
        var rewarded = new List<Code>();
        var interstitial = new List<bool>();
        AdManager.ShowRewardedVideo(rewarded.Add);
        AdManager.ShowInterstitial(interstitial.Add);

        // Join lets the second thread finish before anything is checked, so the empty lists below
        // mean that the answers are held back, not that they are still on their way.
        var sdk = new Thread(() =>
        {
            adapter.Rewarded!(Code.REWARED);
            adapter.Interstitial!(true);
        });
        sdk.Start();
        sdk.Join();
        // Stored, not delivered: callers only ever run inside the manager's frame.
        Assert.Empty(rewarded);
        Assert.Empty(interstitial);
        Assert.True(AdManager.IsRewardedPending);

        // One frame delivers both kinds, puts the stored rewarded result back to NONE and clears
        // both pending flags.
        ads.Step();
        Assert.Equal(new[] { Code.REWARED }, rewarded);
        Assert.Equal(new[] { true }, interstitial);
        Assert.Equal(Code.NONE, AdManager.CallbackResultRV);
        Assert.False(AdManager.IsRewardedPending);
        Assert.False(AdManager.IsInterstitialPending);

        // Further frames would show a stored answer being delivered again.
        ads.Step(5);
        Assert.Single(rewarded);
        Assert.Single(interstitial);
    }

    [Theory]
    [InlineData(false, ", error singleton")]
    [InlineData(true, ", false == enable")]
    public void ARefusedRewardedRequestAnswersFailBeforeReturning(bool inited, string reason)
    {
        using var world = new TestWorld(development: true);
        // Without App and Init the request stops at the missing singleton. With them it gets past
        // that check and stops at the Enable switch, so each row reaches its own reason text.
        if (inited)
        {
            Fellwright.Content.App.AppScenes.RegisterAssets();
            new SceneObject("App").AddComponent<Norvane.Core.App>();
            AdManager.AdapterFactory = () => new EditorAdapter();
            AdManager.Init();
            AdManager.Enable = false;
        }
        var answers = new List<Code>();
        AdManager.ShowRewardedVideo(answers.Add, "shop");
        // No frame was stepped since the request, so the FAIL came from inside the call itself.
        Assert.Equal(new[] { Code.FAIL }, answers);
        Assert.Contains(world.LogLines, l => l.Message == "[Norvane.Admanager.ShowRewardedVideo] STOP | placement: shop" + reason);
        // Readiness of interstitials still asks the adapter when switched off.
        Assert.Equal(inited, AdManager.IsInterstitialReady());
    }

    [Fact]
    public void ANewerInterstitialRequestIsRefusedAndTheShownOneHearsItsOwnAnswer()
    {
        using var ads = new AdWorld();
        var first = new List<bool>();
        var second = new List<bool>();
        AdManager.ShowInterstitial(first.Add);
        ads.Step();
        Assert.NotNull(AdMediationSdk.Showing);

        Assert.Empty(first);
        AdManager.ShowInterstitial(second.Add);
        Assert.Equal(new[] { false }, second);
        // Plays the ad past its full length, with a small margin, before closing it. The close
        // then needs frames to reach the first caller.
        ads.StepSeconds(AdMediationSdk.Simulation.InterstitialSeconds + 0.1);
        AdMediationSdk.CloseShowing();
        ads.Step(2);
        Assert.Equal(new[] { true }, first);
        // Checked again after the close, because the ad's own answer must not reach the refused
        // caller as well.
        Assert.Equal(new[] { false }, second);
    }

    [Fact]
    public void AnInterstitialRequestHearsOneAnswerHoweverOftenTheAdapterAnswers()
    {
        var adapter = new CapturingAdapter();
        using var ads = new AdWorld(adapter: () => adapter, waitForAds: false);
        var answers = new List<bool>();
        AdManager.ShowInterstitial(answers.Add);
        // Both answers land before any frame runs, yet the caller hears a single false.
        adapter.Interstitial!(false);
        adapter.Interstitial!(false);
        ads.Step(2);
        Assert.Equal(new[] { false }, answers);
        Assert.False(AdManager.IsInterstitialPending);
        // The next request has a slot of its own.
        AdManager.ShowInterstitial(answers.Add);
        adapter.Interstitial!(true);
        ads.Step();
        // The leftover duplicate did not use up the second request: its answer is the adapter's
        // true, not another false.
        Assert.Equal(new[] { false, true }, answers);
    }

    [Fact]
    public void ANewerRewardedRequestCancelsAWaitingOneButNotOneOnScreen()
    {
        // Fill is off from before the boot, so no video is ready and a rewarded request waits
        // instead of showing.
        using var ads = new AdWorld(beforeBoot: () => AdMediationSdk.Simulation.FillRewarded = false, waitForAds: false);
        ads.StepSeconds(3);
        var older = new List<Code>();
        var newer = new List<Code>();
        AdManager.ShowRewardedVideo(older.Add, "older");
        ads.Step();
        Assert.Empty(older);

        // The older one still waits for a video: it gives way with its own answer.
        AdManager.ShowRewardedVideo(newer.Add, "newer");
        ads.Step();
        Assert.Equal(new[] { Code.CANCEL }, older);
        Assert.Empty(newer);

        // Its wait was its own: it never ends the newer request, which times out on its own clock.
        ads.StepSeconds(4.8);
        Assert.Empty(newer);
        // The newer request is still waiting after about 4.8 seconds and has timed out by about
        // 5.2, so its limit must lie between the two.
        ads.StepSeconds(0.4);
        Assert.Equal(new[] { Code.TIME_OUT }, newer);
        Assert.Single(older);

        AdMediationSdk.Simulation.FillRewarded = true;
        ads.StepUntil(AdManager.IsRewardedAdReady, 1200);
        var shown = new List<Code>();
        var refused = new List<Code>();
        AdManager.ShowRewardedVideo(shown.Add, "shown");
        ads.Step();
        Assert.NotNull(AdMediationSdk.Showing);
        AdManager.ShowRewardedVideo(refused.Add, "refused");
        Assert.Equal(new[] { Code.FAIL }, refused);
        // Closed without first playing through RewardedSeconds, this video answers SUCCESS, where
        // the editor fake in the next test answers REWARED.
        AdMediationSdk.CloseShowing();
        ads.StepSeconds(0.7);
        Assert.Equal(new[] { Code.SUCCESS }, shown);
    }

    [Fact]
    public void TheEditorAdapterAnswersASecondLaterAndOnlyTheRewardedFakeMovesTheCooldown()
    {
        using var ads = new AdWorld(adapter: () => new EditorAdapter(), waitForAds: false);
        var start = ads.Now;
        // Nullable, so that no answer yet can be told apart from an answer of false.
        bool? shown = null;
        AdManager.ShowInterstitial(s => shown = s);
        ads.StepSeconds(0.9);
        Assert.Null(shown);
        ads.StepSeconds(0.2);
        Assert.True(shown);
        // About 1.1 seconds have passed, yet the time still equals the start: the interstitial
        // fake left it alone.
        Assert.Equal(start, Norvane.Core.User.LastAdTime);

        Code? code = null;
        AdManager.ShowRewardedVideo(c => code = c);
        ads.StepSeconds(1.1);
        Assert.Equal(Code.REWARED, code);
        Assert.True(Norvane.Core.User.LastAdTime > start);
        Assert.False(AdManager.IsMRECReady());
    }
}
