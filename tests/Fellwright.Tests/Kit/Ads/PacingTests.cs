/*
 * Checks the rules that decide whether an interstitial may show and the funnel events that record
 * how far a request got. A test sets remote rows, places User.LastAdTime and the clock where it
 * needs them, then asks AdManager. Each rule passed adds a funnel step, so the list of steps tells
 * where a refused request stopped. State carries over between checks within a test: the
 * first-interstitial marker, the time of the last ad and the count window. Ask before changing
 * these and the result means something else.
 */
using Fellwright.Engine;
using Fellwright.Platform.Ads;
using Norvane.Ads;
using Norvane.Core;

namespace Fellwright.Tests.Game.Ads;

/// <summary>The publisher's interstitial pacing: its remote keys, the first-interstitial marker, the cooldown, the count window and the funnel.</summary>
public class PacingTests
{
    /// <summary>
    /// The permissive base set. Tests replace single rows through With to bring one rule into play.
    /// </summary>
    private static readonly (string, string)[] Open =
    {
        ("IS_ON", "1"), ("IS_START_LV", "1"), ("IS_INTERVAL", "90"), ("IS_N_SECSHOW", "0;0"),
    };

    /// <summary>
    /// Drops the base rows that are named again and appends the new ones, so a key is not sent
    /// twice: changing IS_ON leaves three base rows followed by the new IS_ON.
    /// </summary>
    private static (string, string)[] With(params (string Key, string Value)[] changes) =>
        Open.Where(r => changes.All(c => c.Key != r.Item1)).Concat(changes).ToArray();

    /// <summary>
    /// Expands short step names, so "2_ON" becomes "ADFN_ISC_2_ON". The comparisons are by order as
    /// well as by content.
    /// </summary>
    private static string[] Funnel(params string[] steps) => steps.Select(s => "ADFN_ISC_" + s).ToArray();

    [Theory]
    [InlineData("0")]
    [InlineData("on")] // not a whole number: reads 0
    public void SwitchedOffTheRequestEndsAtOnceAfterThreeFunnelSteps(string isOn)
    {
        using var ads = new AdWorld(development: true);
        AdWorld.Rows(With(("IS_ON", isOn)));
        int from = AdWorld.Recorded;
        int calls = 0;
        AdManager.ShowInterstitialByCondition(() => calls++);
        // A refused request still calls back, inside the call, so the game flow goes on.
        Assert.Equal(1, calls);
        Assert.Equal(Funnel("S", "1_CHECK", "2_ON"), AdWorld.FunnelSince(from));
        Assert.Contains(ads.Lines, l => l == "[Norvane.AdManager.CheckInterstitial] Is turned off.");
        Assert.Null(AdMediationSdk.Showing);
    }

    [Fact]
    public void BelowTheStartStageTheCheckStopsAfterTheStageStep()
    {
        using var ads = new AdWorld(development: true);
        AdWorld.Rows(With(("IS_START_LV", "3")));
        int from = AdWorld.Recorded;
        // Calling the check directly leaves out the S and 1_CHECK steps, which belong to the full
        // request.
        Assert.False(AdManager.CheckInterstitial(User.Stage));
        Assert.Equal(Funnel("2_ON", "3_LV"), AdWorld.FunnelSince(from));
        Assert.Contains(ads.Lines, l => l == "[Norvane.AdManager.CheckInterstitial] Failed to reach the exposure start stage. stage: 1");
        // A check that stops at the stage does not use up the first-interstitial marker.
        Assert.True(AdManager.IsFirstInterstitial);
    }

    [Fact]
    public void TheFirstInterstitialSkipsTheCooldownShowsAndTheNextOneWaitsForIt()
    {
        using var ads = new AdWorld(development: true);
        AdWorld.Rows(Open);
        int from = AdWorld.Recorded;
        int calls = 0;
        // LastAdTime was set to the current time at start-up, so the 90 s cooldown would refuse
        // this request if the marker did not bypass it.
        AdManager.ShowInterstitialByCondition(() => calls++, "");
        Assert.False(AdManager.IsFirstInterstitial);
        Assert.Equal(Funnel("S", "1_CHECK", "2_ON", "3_LV", "4_INTER", "5_N_N", "6_TRY", "7_CALLBACK", "8_ID", "9_READY", "10_CALL"), AdWorld.FunnelSince(from));
        ads.Step();
        // The empty placement passed above reaches the SDK as "levelend".
        Assert.Equal("levelend", AdMediationSdk.Showing!.Placement);
        Assert.Equal(0, calls);
        ads.StepSeconds(AdMediationSdk.Simulation.InterstitialSeconds + 0.1);
        // A fresh starting point, so that the events of the close are read apart from those of the
        // request.
        from = AdWorld.Recorded;
        AdMediationSdk.CloseShowing();
        ads.Step(2);
        Assert.Equal(1, calls);
        Assert.Equal(Funnel("E"), AdWorld.FunnelSince(from));

        // The cooldown now runs from the close.
        ads.StepUntil(AdManager.IsInterstitialReady, 300);
        // Waiting for the next load first makes sure that the refusal comes from the cooldown and
        // not from a missing ad.
        from = AdWorld.Recorded;
        AdManager.ShowInterstitialByCondition(() => calls++);
        // The refused second request also calls back at once, without an ad.
        Assert.Equal(2, calls);
        Assert.Equal(Funnel("S", "1_CHECK", "2_ON", "3_LV", "4_INTER"), AdWorld.FunnelSince(from));
        Assert.Contains(ads.Lines, l => l.StartsWith("[Norvane.AdManager.IsIntervalOver] During cooldown. timeSec: ", StringComparison.Ordinal) && l.EndsWith(",  interval: 90", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("3", 4.0, false)] // the cooldown never runs below 5 s
    [InlineData("3", 6.0, true)]
    [InlineData("90", 89.0, false)]
    [InlineData("90", 91.0, true)]
    [InlineData("x", 6.0, true)]
    public void TheCooldownIsTheLargerOfFiveSecondsAndTheRemoteInterval(string interval, double sinceLastAd, bool over)
    {
        using var ads = new AdWorld(development: true, waitForAds: false);
        AdWorld.Rows(With(("IS_INTERVAL", interval)));
        // Set from the same clock the manager reads, so the elapsed time is exactly the given
        // number. A row of 3 is raised to 5: 4 s is too soon, 6 s is enough. The text "x" reads as
        // 0 and is raised likewise.
        User.LastAdTime = ads.Now.AddSeconds(-sinceLastAd);
        Assert.Equal(over, AdManager.IsIntervalOver);
        // The log shows the row's own number, not the one raised to 5.
        Assert.Contains(ads.Lines, l => l.EndsWith(",  interval: " + (interval == "x" ? "0" : interval), StringComparison.Ordinal));
    }

    [Fact]
    public void ACountWindowLetsTheOpeningCheckAndCountMoreThrough()
    {
        using var ads = new AdWorld(development: true, waitForAds: false);
        // The row reads as seconds and count: 60 s, 2 more after the check that opens the window.
        AdWorld.Rows(With(("IS_N_SECSHOW", "60;2"), ("IS_INTERVAL", "0")));
        // Clears the marker, which would otherwise let the first check through by a different
        // rule.
        AdManager.SetToNotFirstInterstitial();
        User.LastAdTime = ads.Now.AddHours(-1);
        var results = Enumerable.Range(0, 4).Select(_ => AdManager.CheckInterstitial(1)).ToArray();
        // The first check opens the window, the second and third use up the count of 2, and the
        // fourth is refused.
        Assert.Equal(new[] { true, true, true, false }, results);
        Assert.Contains(ads.Lines, l => l == "[Norvane.AdManager.CheckInterstitial] More than 2 impressions were called per 60 seconds.");
        // One second past the window, the next check opens a new one: the counter returns to 0 and
        // PrevTime becomes the current time.
        ads.Now = AdManager.PrevTime.AddSeconds(61);
        Assert.True(AdManager.CheckInterstitial(1));
        Assert.Equal(0, AdManager.CurrentAdCounter);
        Assert.Equal(ads.Now, AdManager.PrevTime);
    }

    /// <summary>The shipped count window does what its row says: four interstitials in the ten minutes the first of them opens.</summary>
    [Fact]
    public void TheShippedCountWindowLetsFourThroughInItsTenMinutes()
    {
        using var ads = new AdWorld(development: true, waitForAds: false);
        bool? loaded = null;
        Norvane.Statics.Helper.Init(new Norvane.Statics.Parser());
        Norvane.Statics.Helper.Load(ok => loaded = ok);
        Assert.True(loaded);
        // The shipped value has to be read before Rows puts a row under the same key.
        string shipped = Norvane.Statics.DataBase.Get<Norvane.Statics.RemoteConfig>("IS_N_SECSHOW")!.value;
        AdWorld.Rows(With(("IS_N_SECSHOW", shipped), ("IS_INTERVAL", "0")));
        AdManager.SetToNotFirstInterstitial();
        User.LastAdTime = ads.Now.AddHours(-1);
        // The clock stands still during the six checks, so they fall into one window.
        var results = Enumerable.Range(0, 6).Select(_ => AdManager.CheckInterstitial(1)).ToList();
        Assert.Equal(4, results.Count(r => r));
        // PrevTime is still the opening check's time: at 599 s the window holds, at 601 s a new
        // one opens.
        ads.Now = AdManager.PrevTime.AddSeconds(599);
        Assert.False(AdManager.CheckInterstitial(1));
        ads.Now = AdManager.PrevTime.AddSeconds(601);
        Assert.True(AdManager.CheckInterstitial(1));
    }

    /// <summary>
    /// With an interval of 120 s, a video displayed at 100 s leaves 20 s, which is raised to the 30
    /// s of IS_ITV_A. Displayed at 20 s, it leaves 100 s, and the 35 s of watching are not taken
    /// off.
    /// </summary>
    [Theory]
    [InlineData(100.0, 35.0, 30.0)] // displayed late in the cooldown: exactly IS_ITV_A is left
    [InlineData(20.0, 35.0, 100.0)] // displayed early: the cooldown stood still while it played (120 - 20)
    public void StyleAMovesTheCooldownWhenARewardedVideoCloses(double displayedAfterLastAd, double watched, double remaining)
    {
        using var ads = new AdWorld(development: true);
        AdWorld.Rows(With(("IS_INTERVAL", "120"), ("IS_ITV_A_ON", "1"), ("IS_ITV_A", "30")));
        // Places the last ad so that the video starts the given number of seconds into the
        // cooldown.
        User.LastAdTime = ads.Now.AddSeconds(-displayedAfterLastAd);
        AdManager.ShowRewardedVideo(_ => { });
        var adapter = (Norvane.Ads.Adapter.ApplovinAdapter)AdManager.Adapter!;
        ads.StepSeconds(watched);
        AdMediationSdk.CloseShowing();
        ads.Step(2);
        // The tolerance covers the frames stepped around the display and the close.
        Assert.InRange(adapter.RemainingInterstitialCooltime, remaining - 0.2, remaining + 0.2);
    }

    [Fact]
    public void WithoutStyleARowsARewardedCloseRestartsTheWholeCooldown()
    {
        using var ads = new AdWorld(development: true);
        AdWorld.Rows(Open);
        User.LastAdTime = ads.Now.AddHours(-1);
        AdManager.ShowRewardedVideo(_ => { });
        // One second is a broken-off viewing, and its close still moves LastAdTime from an hour
        // ago to now.
        ads.StepSeconds(1);
        AdMediationSdk.CloseShowing();
        ads.Step(2);
        Assert.Equal(ads.Now, User.LastAdTime, TimeSpan.FromSeconds(0.1));
        Assert.Contains(ads.Lines, l => l == "[Norvane.ApplovinAdapter.RewardedVideoAdClosedEvent]  - disabled Style A");
    }
}
