/*
 * Checks a rewarded button's cooldown with a fake ad service and real save keys. Level describes
 * the scene in f.Build and starts the world; each test then clicks, steps game time or restarts,
 * and reads the button back. Outcomes land in one list as "reward" or "fail", so a test can tell a
 * grant from a failure. Two clocks matter: game time, moved by stepping, runs a live cooldown
 * down, while the saved UTC time decides how much of a stored one is left.
 */
using Fellwright.Ads;
using Fellwright.Engine;
using Fellwright.Tests.Game.Model;
using SaveSystem;

namespace Fellwright.Tests.Game.AdsGame;

/// <summary>The general rewarded button: its cooldown per caller id, saved with the time of saving.</summary>
public class RewardedAdButtonTests
{
    /// <summary>
    /// The scene delegate fills the captured locals while f.Start runs, so they are set only by the
    /// time of the return. The button returned belongs to that first scene; after a restart it has
    /// to be looked up again.
    /// </summary>
    private static (UI_RewardedAdButton Button, FakeAdsService Ads, List<string> Heard) Level(ProgressFixture f, string callerId = "offer_a")
    {
        UI_RewardedAdButton? made = null;
        FakeAdsService? ads = null;
        var heard = new List<string>();
        f.Build = _ =>
        {
            var services = new SceneObject("Ads");
            ads = services.AddComponent<FakeAdsService>();
            services.AddComponent<FellwrightRewardedsManager>();
            var obj = new SceneObject("RV Button", rect: true);
            // Held inactive until each field is set, so code that runs on activation already sees
            // the caller id and the cooldown settings.
            obj.SetActive(false);
            made = obj.AddComponent<UI_RewardedAdButton>();
            made._button = obj.AddComponent<Button>();
            made._callerId = callerId;
            made._hasCooldown = true;
            made._cooldown._intervalDuration = 300f;
            made._cooldown._canSaveInterval = true;
            made._cooldown._buttonContentObject = obj.CreateChild("Content");
            made._cooldown._buttonCooldownObject = obj.CreateChild("Cooldown");
            made._cooldown._timerText = made._cooldown._buttonCooldownObject.AddComponent<TextLabel>();
            made.OnAdSuccess.AddPersistentListener(() => heard.Add("reward"));
            made.OnAdFailure.AddPersistentListener(() => heard.Add("fail"));
            obj.SetActive(true);
        };
        f.Start();
        f.World.Step(2);
        return (made!, ads!, heard);
    }

    [Fact]
    public void TheCooldownStartsBeforeTheVideoAndRunsEvenWhenItFails()
    {
        using var f = new ProgressFixture();
        var (button, ads, heard) = Level(f);
        ads.Rewards = false;
        button.ShowRewardedAd();
        Assert.Equal(new[] { "fail" }, heard);
        Assert.True(button.OnCooldown);
        Assert.True(button._cooldown._buttonCooldownObject!.ActiveSelf);
        // This second click falls inside the cooldown and must not reach the service, which is why
        // Callers still holds a single entry.
        button.ShowRewardedAd();
        Assert.Single(ads.Callers);
        // One second past the 300 second interval. The timer then reads the full 300 again, not 0.
        f.World.StepSeconds(301);
        Assert.False(button.OnCooldown);
        Assert.True(button._cooldown._buttonContentObject!.ActiveSelf);
        Assert.Equal(300f, button.Timer);
    }

    [Fact]
    public void WithVideosSwitchedOffAClickGrantsAtOnceAfterStartingTheCooldown()
    {
        using var f = new ProgressFixture();
        var (button, ads, heard) = Level(f);
        FellwrightRewardedsManager.Instance!.RewardedVideosEnabled = false;
        button.ShowRewardedAd();
        Assert.Equal(new[] { "reward" }, heard);
        Assert.Empty(ads.Callers);
        Assert.True(button.OnCooldown);
    }

    // Seconds saved, seconds of real time since the save (negative: the clock was set back).
    [Theory]
    [InlineData(300f, 100d, 200f, true)]
    [InlineData(300f, 400d, 0f, false)]
    [InlineData(300f, -5000d, 300f, true)]
    [InlineData(900f, 0d, 300f, true)]
    public void ASavedCooldownRestoresMinusTheTimeAwayAndNeverLonger(float saved, double secondsAgo, float expected, bool onCooldown)
    {
        using var f = new ProgressFixture();
        var (button, _, _) = Level(f);
        // The first button is destroyed and a step run before the keys are written, so it cannot
        // save its own values over them.
        Component.Destroy(button.SceneObject);
        f.World.Step();
        int db = Fellwright.Forest.ForestManager.DataBaseId;
        SaveManager.Upload("interval_offer_a", saved, db);
        SaveManager.Upload("cooldown_offer_a", true, db);
        SaveManager.Upload("LastRecordedTime_interval_offer_a", DateTime.UtcNow.AddSeconds(-secondsAgo).ToBinary(), db);

        var obj = new SceneObject("Again", rect: true);
        obj.SetActive(false);
        var again = obj.AddComponent<UI_RewardedAdButton>();
        again._button = obj.AddComponent<Button>();
        again._callerId = "offer_a";
        again._hasCooldown = true;
        again._cooldown._intervalDuration = 300f;
        again._cooldown._canSaveInterval = true;
        obj.SetActive(true);
        // 300 saved 100 seconds ago leaves 200, and 400 seconds away ends the cooldown. A clock
        // set back gives no more than the 300 saved, and 900 saved is cut to the 300 second
        // interval.
        Assert.Equal(onCooldown, again.OnCooldown);
        // The half second either way covers real time passing between the save and the read.
        Assert.InRange(again.Timer, expected - 0.5f, expected + 0.5f);
    }

    [Fact]
    public void AWatchedCooldownSurvivesARestartUnderItsCallerIdWithTheTimeOfSaving()
    {
        using var f = new ProgressFixture();
        var (button, _, _) = Level(f);
        button.ShowRewardedAd();
        f.World.StepSeconds(60);
        f.Restart();
        f.World.Step(2);
        int db = Fellwright.Forest.ForestManager.DataBaseId;
        Assert.True(SaveManager.TryDownload("cooldown_offer_a", out bool cooling, db) && cooling);
        Assert.True(SaveManager.TryDownload("LastRecordedTime_interval_offer_a", out long when, db));
        Assert.Equal(DateTimeKind.Utc, DateTime.FromBinary(when).Kind);
        // DateTime.ToBinary keeps the kind in the top two bits, and bit 62 marks UTC.
        Assert.True((when & (1L << 62)) != 0);
        button = EngineObject.FindFirstObjectByType<UI_RewardedAdButton>()!;
        Assert.True(button.OnCooldown);
        Assert.InRange(button.Timer, 238f, 241f);
        // Just under 240 seconds are left of 300, which shows as 03:59.
        Assert.StartsWith("03:", button._cooldown._timerText!.Text);
    }

    [Fact]
    public void EachCallerIdKeepsACooldownOfItsOwnWhileTheFirstIdSetStaysForSetCallerId()
    {
        using var f = new ProgressFixture();
        var (button, _, _) = Level(f);
        // SetCallerId leaves an id that is already set alone; the CallerId property replaces it
        // and switches to that id's cooldown.
        button.SetCallerId("other");
        Assert.Equal("offer_a", button.CallerId);
        button.ShowRewardedAd();
        Assert.True(button.OnCooldown);

        button.CallerId = "offer_b";
        Assert.False(button.OnCooldown);
        Assert.True(button._cooldown._buttonContentObject!.ActiveSelf);
        f.World.StepSeconds(10);
        // Back to the first offer: its own cooldown, less only the real time since it was put aside.
        button.CallerId = "offer_a";
        Assert.True(button.OnCooldown);
        // The ten seconds stepped are game time and hardly move the UTC clock, so the result is
        // near 300 and not 290.
        Assert.InRange(button.Timer, 298f, 300f);
    }
}
