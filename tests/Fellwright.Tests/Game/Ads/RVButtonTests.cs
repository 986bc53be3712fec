/*
 * Covers the rewarded button's cooldown: how the remaining time is written, when the cooldown
 * starts, what survives a restart and which caller id goes to the ad layer. Level installs a scene
 * builder in the progress fixture, starts the game and returns the button, the fake ads service
 * and a list of outcomes. Tests then click, advance time or restart the fixture and read the state
 * again. The last test uses a plain CooldownHandler in the same fixture to check the saved values
 * themselves.
 */
using Fellwright.Ads;
using Fellwright.Engine;
using Fellwright.Tests.Game.Model;

namespace Fellwright.Tests.Game.AdsGame;

/// <summary>The rewarded button with its saved cooldown, and the plain cooldown display.</summary>
public class RVButtonTests
{
    [Theory]
    [InlineData(125f, 600f, "02:05")]
    [InlineData(3725f, 600f, "02:05")]
    [InlineData(300f, 7200f, "00:05:00")]
    [InlineData(3725.9f, 3600f, "01:02:05")]
    [InlineData(0.4f, 60f, "00:00")]
    public void TheTimerTextFollowsTheConfiguredLengthNotTheTimeLeft(float left, float duration, string expected) =>
        Assert.Equal(expected, RVCooldown.Format(left, duration));

    private static (FellwrightRVButton Button, FakeAdsService Ads, List<string> Heard) Level(ProgressFixture f, Action<FellwrightRVButton>? configure = null)
    {
        FellwrightRVButton? made = null;
        FakeAdsService? ads = null;
        var heard = new List<string>();
        f.Build = _ =>
        {
            var services = new SceneObject("Ads");
            ads = services.AddComponent<FakeAdsService>();
            services.AddComponent<FellwrightRewardedsManager>();
            var obj = new SceneObject("RV Button", rect: true);
            // Kept inactive until the cooldown settings, the child objects and the listeners are
            // in place, because a saved cooldown is picked up when the button starts.
            obj.SetActive(false);
            obj.AddComponent<Button>();
            var content = obj.CreateChild("Content");
            var cooling = obj.CreateChild("Cooldown");
            made = obj.AddComponent<FellwrightRVButton>();
            made._cooldown._intervalDuration = 60f;
            made._cooldown._canSaveInterval = true;
            made._cooldown._intervalSaveKey = "rvInterval_test";
            made._cooldown._cooldownSaveKey = "rvCooldown_test";
            made._cooldown._buttonContentObject = content;
            made._cooldown._buttonCooldownObject = cooling;
            made._cooldown._timerText = cooling.AddComponent<TextLabel>();
            made._onSuccess.AddPersistentListener(() => heard.Add("reward"));
            made._onFail.AddPersistentListener(() => heard.Add("fail"));
            // Runs after the defaults and before activation, so a test can override any of them in
            // time for start-up.
            configure?.Invoke(made);
            obj.SetActive(true);
        };
        f.Start();
        f.World.Step(2);
        // These are the instances of this start; after a restart the button has to be looked up
        // again.
        return (made!, ads!, heard);
    }

    [Fact]
    public void AVideoWatchedPutsTheButtonOnCooldownAndARestartKeepsTheSecondsLeft()
    {
        using var f = new ProgressFixture();
        var (button, ads, heard) = Level(f);
        var clickable = button.GetComponent<Button>()!;
        Assert.True(clickable.Interactable);

        ads.Rewards = false;
        clickable.OnClick.Invoke();
        Assert.Equal(new[] { "fail" }, heard);
        // A video that gives no reward reports failure and leaves the button usable at once.
        Assert.False(button.OnCooldown);

        ads.Rewards = true;
        clickable.OnClick.Invoke();
        Assert.Equal(new[] { "fail", "reward" }, heard);
        Assert.True(button.OnCooldown);
        f.World.StepSeconds(20);
        Assert.False(clickable.Interactable);
        // 60 seconds less the 20 that passed.
        Assert.Equal("00:40", button._cooldown._timerText!.Text);
        Assert.True(button._cooldown._buttonCooldownObject!.ActiveSelf);
        Assert.False(button._cooldown._buttonContentObject!.ActiveSelf);
        // Invoking the event directly gets past the disabled state, so the button itself must
        // refuse. The two recorded callers are the failed and the successful video from before.
        clickable.OnClick.Invoke();
        Assert.Equal(2, ads.Callers.Count);

        f.Restart();
        f.World.Step(2);
        button = EngineObject.FindFirstObjectByType<FellwrightRVButton>()!;
        Assert.True(button.OnCooldown);
        // The range leaves room for the frames stepped around the restart; a cooldown that started
        // over would read close to 60.
        Assert.InRange(button.Timer, 39.5f, 40.1f);
        f.World.StepSeconds(40.2);
        Assert.False(button.OnCooldown);
        // When the cooldown ends, the timer returns to the full length instead of staying at zero.
        Assert.Equal(60f, button.Timer);
        Assert.True(button.GetComponent<Button>()!.Interactable);
    }

    [Theory]
    [InlineData(false, "", "", "None")]
    [InlineData(true, "", "custom", "None")]
    [InlineData(true, "levelup", "", "levelup")]
    [InlineData(true, "levelup", "custom", "custom")]
    [InlineData(false, "levelup", "custom", "None")]
    public void TheCallerIdIsTheCustomIdOrTheEventIdOnlyForALoggingButton(bool canLog, string eventId, string customId, string expected)
    {
        using var f = new ProgressFixture();
        var (button, ads, _) = Level(f, b =>
        {
            b._canLog = canLog;
            b._customId = customId;
            b._cooldown._canSaveInterval = false;
        });
        // The event id must be handed over before the video is shown. A custom id replaces it but
        // does not stand in for a missing one: with an empty event id the caller is None even if a
        // custom id is set.
        button.PrepareForLog(eventId);
        button.ShowRV();
        Assert.Equal(new[] { expected }, ads.Callers);
    }

    [Fact]
    public void ACooldownHandlerSavesNothingAtZeroAndIgnoresASavedTimerWhenNotOnCooldown()
    {
        using var f = new ProgressFixture();
        CooldownHandler? handler = null;
        f.Build = _ =>
        {
            var obj = new SceneObject("Handler");
            obj.SetActive(false);
            handler = obj.AddComponent<CooldownHandler>();
            handler._cooldown._intervalDuration = 30f;
            handler._cooldown._canSaveInterval = true;
            // Creates the save keys while the object is inactive, so they exist when the handler
            // starts.
            handler.GenerateGuid();
            obj.SetActive(true);
        };
        f.Start();
        string intervalKey = handler!._cooldown._intervalSaveKey, cooldownKey = handler._cooldown._cooldownSaveKey;
        // Both keys have a fixed prefix followed by seven lowercase hexadecimal digits.
        Assert.Matches("^rvInterval_[0-9a-f]{7}$", intervalKey);
        Assert.Matches("^rvCooldown_[0-9a-f]{7}$", cooldownKey);

        handler.Timer = 0f;
        handler.SaveInterval();
        // A timer at zero leaves no entry under the interval key.
        Assert.False(SaveSystem.SaveManager.TryDownload(intervalKey, out float _, 1));
        // Not on cooldown: a full length and false are saved, and a saved timer stays unread.
        handler.Timer = 12f;
        handler.SaveInterval();
        Assert.True(SaveSystem.SaveManager.TryDownload(cooldownKey, out bool saved, 1));
        Assert.False(saved);
        handler.Timer = 30f;
        // The timer must come out of the restore unchanged, since the saved flag says that no
        // cooldown was running.
        handler._cooldown.Restore();
        Assert.Equal(30f, handler.Timer);
    }
}
