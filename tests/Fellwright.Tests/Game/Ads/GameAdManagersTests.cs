/*
 * Tests when interstitials are let through and how rewarded videos are granted, refused or
 * bypassed, with FakeAdsService recording what reaches the ad layer. The nested Pacer builds the
 * world, the remote rows and the managers, and collects their events in one list so that order can
 * be asserted. Tests then make requests and advance simulated time past delays and cooldowns.
 * Later tests attach the warning, the event trigger and the buttons that depend on these managers.
 */
using Fellwright.Ads;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Tests.Game.Ads;

namespace Fellwright.Tests.Game.AdsGame;

/// <summary>The game's rewarded gateway and interstitial pacer over a fake facade.</summary>
public class GameAdManagersTests
{
    private sealed class Pacer : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly FakeAdsService Ads;
        public readonly FellwrightRewardedsManager Rewardeds;
        public readonly FellwrightInterstitialsManager Interstitials;
        public readonly List<string> Events = new();

        public Pacer(float interval = 30f, float activateDelay = 0f, float invokeDelay = 1f, params (string Key, string Value)[] rows)
        {
            // The rows are written before the managers exist, so they are in place when the
            // managers start. Invariant formatting keeps a decimal point in the interval under any
            // system culture.
            AdWorld.Rows(rows.Length > 0 ? rows : new[] { ("IS_ON", "1"), ("IS_INTERVAL", interval.ToString(System.Globalization.CultureInfo.InvariantCulture)) });
            var obj = new SceneObject("Ads");
            // The object stays inactive while components are added and delays set, so that they
            // wake up with these values and find one another.
            obj.SetActive(false);
            Ads = obj.AddComponent<FakeAdsService>();
            Rewardeds = obj.AddComponent<FellwrightRewardedsManager>();
            Interstitials = obj.AddComponent<FellwrightInterstitialsManager>();
            Interstitials._interstitialsActivateDelay = activateDelay;
            Interstitials._interstitialInvokeDelayDuration = invokeDelay;
            obj.SetActive(true);
            Interstitials.InterstitialRequested += () => Events.Add("requested");
            Interstitials.InterstitialPresented += () => Events.Add("presented");
            Interstitials.InterstitialWatched += () => Events.Add("watched");
            Rewardeds.StartedWatching += () => Events.Add("started");
            Rewardeds.WatchedSuccessfully += () => Events.Add("succeeded");
            Rewardeds.WatchFailed += () => Events.Add("failed");
            World.Step();
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData("0", "90", false, 90f)]
    [InlineData("00", "90", true, 90f)]
    [InlineData("false", "45.5", true, 45.5f)]
    [InlineData("", "soon", true, 120f)]
    [InlineData(null, null, true, 120f)]
    public void TheRemoteRowsSwitchThePacerOnlyOffWithZeroAndAnUnreadableIntervalIsTwoMinutes(string? on, string? interval, bool enabled, float cooldown)
    {
        var rows = new List<(string, string)>();
        if (on is not null) rows.Add(("IS_ON", on));
        if (interval is not null) rows.Add(("IS_INTERVAL", interval));
        // An empty array would make Pacer fall back to its own rows with the pacer switched on and
        // a 30 second interval. An unrelated row keeps the array filled while both real keys stay
        // absent.
        if (rows.Count == 0) rows.Add(("OTHER", "1"));
        using var p = new Pacer(rows: rows.ToArray());
        Assert.Equal(enabled, p.Interstitials.InterstitialsEnabled);
        FellwrightInterstitialsManager.ShowInterstitial();
        // The show is handed over after the default invoke delay of 1 second, so 1.1 seconds is
        // just past it.
        p.World.StepSeconds(1.1);
        Assert.Equal(enabled ? 1 : 0, p.Ads.Interstitials.Count);
        if (!enabled) return;
        // The cooldown runs its remote length from the hand-over.
        p.World.StepSeconds(cooldown - 0.2);
        Assert.True(p.Interstitials.IsOnCooldown);
        p.World.StepSeconds(0.3);
        Assert.False(p.Interstitials.IsOnCooldown);
    }

    [Fact]
    public void ARequestPassesOnlyOnceActiveAndOffCooldownAndTwoInAFrameMakeOneShow()
    {
        using var p = new Pacer(interval: 10f, activateDelay: 5f);
        FellwrightInterstitialsManager.ShowInterstitial();
        p.World.StepSeconds(2);
        // The request came before the 5 second activation delay was over. It is dropped, not
        // queued, and does not come back once the pacer is active.
        Assert.Empty(p.Events);

        p.World.StepSeconds(3.1);
        FellwrightInterstitialsManager.ShowInterstitial();
        FellwrightInterstitialsManager.ShowInterstitial();
        // The first request announces itself at once and the second is absorbed by it; the ad
        // layer is not asked until the invoke delay has run.
        Assert.Equal(new[] { "requested" }, p.Events);
        Assert.Empty(p.Ads.Interstitials);
        p.World.StepSeconds(1.05);
        Assert.Equal(new[] { "None" }, p.Ads.Interstitials);
        Assert.Equal(new[] { "requested", "presented", "watched" }, p.Events);

        // On cooldown: dropped; after it, the next passes.
        FellwrightInterstitialsManager.ShowInterstitial();
        // About 0.05 seconds of cooldown passed before this step, so the request is made at about
        // 9.85 of 10 and is dropped. The 0.3 seconds after it bring the total to about 10.15, and
        // the next request passes.
        p.World.StepSeconds(9.8);
        FellwrightInterstitialsManager.ShowInterstitial();
        Assert.Equal(3, p.Events.Count);
        p.World.StepSeconds(0.3);
        FellwrightInterstitialsManager.ShowInterstitial();
        p.World.StepSeconds(1.05);
        Assert.Equal(2, p.Ads.Interstitials.Count);
    }

    [Fact]
    public void ARewardedVideoRestartsTheCooldownButAWaitingShowStillGoesOut()
    {
        using var p = new Pacer(interval: 10f, invokeDelay: 2f);
        FellwrightInterstitialsManager.ShowInterstitial();
        p.World.StepSeconds(1);
        p.Rewardeds.ShowRewardedVideo("offer", () => p.Events.Add("granted"), null);
        Assert.True(p.Interstitials.IsOnCooldown);
        // The waiting flag is cleared by the video, yet the show already scheduled is still handed
        // over at 2 seconds, as the assertions after the next step confirm.
        Assert.False(p.Interstitials.IsRequestWaiting);
        p.World.StepSeconds(1.05);
        Assert.Single(p.Ads.Interstitials);
        Assert.Equal(new[] { "requested", "started", "granted", "succeeded", "presented", "watched" }, p.Events);
        // The hand-over restarted the cooldown once more.
        p.World.StepSeconds(9.8);
        FellwrightInterstitialsManager.ShowInterstitial();
        Assert.Equal(6, p.Events.Count);
    }

    [Theory]
    [InlineData(true, true, true, new[] { "started", "granted", "succeeded" })]
    [InlineData(true, true, false, new[] { "started", "refused", "failed" })]
    [InlineData(true, false, true, new string[0])]
    [InlineData(false, false, false, new[] { "granted", "started", "succeeded" })]
    public void TheRewardedGatewayAsksTheFacadeAndAnnouncesTheOutcome(bool enabled, bool available, bool rewards, string[] expected)
    {
        using var p = new Pacer();
        p.Rewardeds.RewardedVideosEnabled = enabled;
        p.Ads.Available = available;
        p.Ads.Rewards = rewards;
        // With videos disabled the reward is granted without asking the ad layer, and the grant
        // comes before the started event. Enabled but unavailable, neither callback nor event
        // fires and only a log line is left. Otherwise the outcome follows what the ad layer
        // reports.
        p.Rewardeds.ShowRewardedVideo("tile", () => p.Events.Add("granted"), () => p.Events.Add("refused"));
        Assert.Equal(expected, p.Events);
        Assert.Equal(enabled && available ? new[] { "tile" } : Array.Empty<string>(), p.Ads.Callers);
        if (enabled && !available) Assert.Contains("RV Unavailable", p.World.LogLines.Select(l => l.Message));
    }

    [Fact]
    public void ThePollReadsTheFacadeEveryTenSecondsChangedOrNot()
    {
        using var p = new Pacer();
        var polls = new List<bool>();
        p.Rewardeds.ADAvalibilityChanged += polls.Add;
        Assert.True(p.Rewardeds.HasRewardedVideo);
        // Setting the property changes the answer without announcing it, so the listener hears of
        // it only through the poll.
        p.Ads.Available = false;
        p.World.StepSeconds(9.9);
        Assert.Empty(polls);
        p.World.StepSeconds(0.2);
        Assert.Equal(new[] { false }, polls);
        p.World.StepSeconds(10);
        // The second poll reports false again although nothing changed, so listeners must tolerate
        // repeated values.
        Assert.Equal(new[] { false, false }, polls);
        Assert.False(p.Rewardeds.HasRewardedVideo);
    }

    [Fact]
    public void TheWarningCountsTheInvokeDelayDownInWholeSecondsAndHides()
    {
        using var p = new Pacer(invokeDelay: 3f);
        var canvas = new SceneObject("Warning", rect: true);
        var panel = canvas.CreateChild("Panel", rect: true);
        var text = panel.AddComponent<TextLabel>();
        // The panel starts hidden so that the loop below can tell when the warning brings it up.
        panel.SetActive(false);
        var warning = canvas.AddComponent<InterstitialWarning>();
        warning._interstitialWarningParent = panel;
        warning._text = text;
        FellwrightInterstitialsManager.ShowInterstitial();
        var seen = new List<string>();
        // Runs until the panel has been shown and hidden again, with 200 frames as a limit so that
        // a warning that never hides fails the test instead of hanging it.
        for (int i = 0; i < 200 && (seen.Count == 0 || panel.ActiveSelf); i++)
        {
            p.World.Step();
            // The text is recorded only when it differs from the last one, which reduces many
            // frames to one entry per second.
            if (panel.ActiveSelf && (seen.Count == 0 || seen[^1] != text.Text)) seen.Add(text.Text);
        }
        // The seconds left are rounded down: just under 3 shows 2, and the last second shows 0.
        Assert.Equal(new[] { "加载中2", "加载中1", "加载中0" }, seen);
        Assert.False(panel.ActiveSelf);
        Assert.False(warning.IsActive);
    }

    [Fact]
    public void ATriggerAsksThePacerOnItsEventAndStopsWhenDestroyed()
    {
        using var p = new Pacer(interval: 1f);
        var enter = DataAsset.Create<GameEvent>("Enter");
        var exit = DataAsset.Create<GameEvent>("Exit");
        var trigger = new SceneObject("Trigger");
        // Inactive until both events are assigned, so the trigger finds them when it is enabled.
        trigger.SetActive(false);
        var forest = trigger.AddComponent<InterstitialTrigger_ForestEnterExit>();
        forest._enterEvent = enter;
        forest._exitEvent = exit;
        trigger.SetActive(true);
        enter.Raise();
        // The show goes out after 1 second and its cooldown takes 1 more, so 2.2 seconds leaves
        // the pacer free for the next event.
        p.World.StepSeconds(2.2);
        exit.Raise();
        p.World.StepSeconds(2.2);
        Assert.Equal(2, p.Ads.Interstitials.Count);
        Component.Destroy(trigger);
        // The destruction is given a frame to complete before the event is raised again.
        p.World.Step();
        enter.Raise();
        p.World.StepSeconds(2.2);
        Assert.Equal(2, p.Ads.Interstitials.Count);
    }

    [Fact]
    public void TheManagerPutsEachRegisteredButtonGroupOnCooldownOnceAndForgetsADestroyedOne()
    {
        using var p = new Pacer();
        var order = new List<string>();
        // Activating the object is enough to register the group: second is not registered by hand,
        // yet it is called.
        RVButtonCooldowner Hook(string name)
        {
            var obj = new SceneObject(name);
            obj.SetActive(false);
            var hook = obj.AddComponent<RVButtonCooldowner>();
            hook._cooldownEvent.AddPersistentListener(() => order.Add(name));
            obj.SetActive(true);
            return hook;
        }
        var first = Hook("first");
        Hook("second");
        // A repeated registration of a group already known must not make it fire twice.
        p.Rewardeds.RegisterButtonCooldowner(first);
        p.Rewardeds.GoButtonsOnCooldown();
        Assert.Equal(new[] { "first", "second" }, order);
        Component.Destroy(first.SceneObject);
        p.World.Step();
        p.Rewardeds.GoButtonsOnCooldown();
        Assert.Equal(new[] { "first", "second", "second" }, order);
    }

    [Fact]
    public void ARewardedButtonGoesThroughTheManagerAndFollowsItsSwitchAtOnce()
    {
        using var p = new Pacer();
        // Made unavailable before the button exists, so its first state is already
        // non-interactable.
        p.Ads.SetAvailable(false);
        var obj = new SceneObject("Button", rect: true);
        obj.SetActive(false);
        var button = obj.AddComponent<UI_RewardedAdButton>();
        button._button = obj.AddComponent<Button>();
        int granted = 0;
        button.OnAdSuccess.AddPersistentListener(() => granted++);
        obj.SetActive(true);
        Assert.False(button._button.Interactable);

        p.Rewardeds.RewardedVideosEnabled = false;
        // No frame is stepped between the switch and the check, so the button must react to the
        // change itself and not to a later poll.
        Assert.True(button._button.Interactable);
        button.Click();
        Assert.Equal(1, granted);
        // With videos disabled the click granted the reward without reaching the ad layer.
        Assert.Empty(p.Ads.Callers);
        p.Rewardeds.RewardedVideosEnabled = true;
        Assert.False(button._button.Interactable);

        p.Ads.SetAvailable(true);
        Assert.True(button._button.Interactable);
        button.Click();
        Assert.Equal(2, granted);
        Assert.Equal(new[] { "None" }, p.Ads.Callers);
        Assert.Contains("succeeded", p.Events);
    }
}
