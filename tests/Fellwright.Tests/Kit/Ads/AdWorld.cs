/*
 * Boots the game over the simulated ad network and gives tests control of frames and of the ad
 * manager's clock. The constructor installs the clock, the adapter and the caller's settings
 * before boot, then steps until the app is initialised and, if asked, until ads are loaded. Step
 * is the single place where time moves by frames, and the other stepping helpers go through it.
 * Tests change pacing with Rows and read results back through FunnelSince and Lines.
 * CapturingAdapter serves tests that want to answer ad requests by hand.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Fellwright.Engine;
using Fellwright.Platform.Ads;
using Fellwright.Platform.Analytics;
using Fellwright.Tests.Game.Boot;
using Norvane.Ads;
using Norvane.Ads.Adapter;
using Norvane.Core;
using Norvane.Statics;

namespace Fellwright.Tests.Game.Ads;

using App = Norvane.Core.App;

/// <summary>
/// The real start-up with the ad stack over the simulated network, a manual local clock for the
/// pacing, and frames that first let the SDK's callback thread finish, so each answer lands on a
/// known frame.
/// </summary>
internal sealed partial class AdWorld : IDisposable
{
    public readonly BootFixture Boot;
    /// <summary>
    /// AdManager.Clock reads this field through a closure, so assigning it moves the ad manager's
    /// time without running a frame.
    /// </summary>
    public DateTime Now = new(2026, 6, 1, 12, 0, 0);

    public AdWorld(bool development = false, Func<IAdapter>? adapter = null, Action? beforeBoot = null, bool waitForAds = true)
    {
        Boot = new BootFixture(development);
        AdManager.Clock = () => Now;
        // Tests close ads themselves, as a player would.
        AdMediationSdk.AutoClose = false;
        if (adapter is not null) AdManager.AdapterFactory = adapter;
        // Runs after the clock and the adapter are set but before boot, so simulation settings
        // made here already apply to the first loads.
        beforeBoot?.Invoke();
        Boot.Boot();
        StepUntil(() => App.IsInitialized);
        // The interstitial cooldown counts from this moment. A test that needs it to have passed
        // sets LastAdTime back itself.
        User.LastAdTime = Now;
        if (waitForAds) StepUntil(() => AdManager.IsInterstitialReady() && AdManager.IsRewardedAdReady());
    }

    public TestWorld World => Boot.World;

    public void Step(int frames = 1, float delta = TestWorld.Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(AdMediationSdk.WaitForCallbacks(), "the SDK's callback thread did not finish");
            World.Step(1, delta);
            Now = Now.AddSeconds(delta);
        }
    }

    /// <summary>
    /// Rounds up to whole frames. The small slack absorbs float error: 7 s at 0.7f divides to about
    /// 10.0000002, which would otherwise become 11 frames instead of 10.
    /// </summary>
    public void StepSeconds(double seconds, float delta = TestWorld.Frame) => Step((int)Math.Ceiling(seconds / delta - 1e-6), delta);

    /// <summary>
    /// Returns the number of frames stepped, 0 if the condition already holds. It is tested before
    /// a step, so a condition first met by the last permitted step still fails.
    /// </summary>
    public int StepUntil(Func<bool> condition, int max = 3000, float delta = TestWorld.Frame)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return i;
            Step(1, delta);
        }
        Assert.Fail("Condition not reached within " + max + " frames");
        return max;
    }

    /// <summary>Sets remote-configuration rows (the shipped ones stay unless named).</summary>
    public static void Rows(params (string Key, string Value)[] rows)
    {
        var list = new List<Dictionary<string, string>> { new() { ["key"] = "" } };
        list.AddRange(rows.Select(r => new Dictionary<string, string> { ["key"] = r.Key, ["value"] = r.Value }));
        DataBase.Parse<RemoteConfig>(JsonSerializer.Serialize(list));
    }

    /// <summary>The interstitial funnel's custom events sent since <paramref name="from"/> calls were recorded.</summary>
    public static List<string> FunnelSince(int from) =>
        AnalyticsRecorder.Recorded().TakeLast(AnalyticsRecorder.TotalRecorded - from).Where(c => c.Service == Fellwright.Platform.Analytics.LiveOps.ServiceName)
            .Select(c => FunnelName().Match(c.Detail)).Where(m => m.Success).Select(m => m.Value).ToList();

    /// <summary>
    /// Take this before an action and pass it to FunnelSince, which looks at the newest entries by
    /// difference: 40 before and 52 now means the last 12.
    /// </summary>
    public static int Recorded => AnalyticsRecorder.TotalRecorded;

    public IEnumerable<string> Lines => World.LogLines.Select(l => l.Message);

    public void Dispose() => Boot.Dispose();

    /// <summary>
    /// The match ends at the first character that is not a capital, a digit or an underscore, so it
    /// cuts the bare event name out of a longer detail.
    /// </summary>
    [GeneratedRegex("ADFN_[A-Z0-9_]+")]
    private static partial Regex FunnelName();
}

/// <summary>An adapter that only keeps what it was given, for the manager's own behaviour.</summary>
internal sealed class CapturingAdapter : IAdapter
{
    /// <summary>
    /// Kept but not invoked by the adapter; a test calls it to choose the answer and its moment. A
    /// later request overwrites it.
    /// </summary>
    public Action<AdManager.Code>? Rewarded;
    public Action<bool>? Interstitial;
    public bool Showing;
    /// <summary>
    /// One switch answers for both interstitial and rewarded readiness.
    /// </summary>
    public bool Ready = true;

    public void OnApplicationPause(bool pauseStatus) { }
    public void Init() { }
    public void LoadBanner(AdManager.BannerPosiiton position) { }
    public void HideBanner() { }
    public void ShowBanner() { }
    public void LoadInterstitial() { }
    public void ShowInterstitial(Action<bool> callback, string interstitialPlacement = "", bool waitUntilLoaded = true, float timeOut = 5) => Interstitial = callback;
    public void HideInterstitial() { }
    public void CancelInterstitial() { }
    public bool IsInterstitialReady() => Ready;
    public bool IsRewardedVideoReady() => Ready;
    public void ShowRewardedVideo(Action<AdManager.Code> callback, string placement = "", bool waitUntilLoaded = true, float timeOut = 5) => Rewarded = callback;
    public bool IsMRECReady() => false;
    public void ShowMREC() { }
    public void HideMREC() { }
    public bool IsRewardedVideoShowing() => Showing;
}
