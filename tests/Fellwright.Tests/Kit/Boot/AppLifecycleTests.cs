/*
 * Checks the app object around its start: single instance, log filter, crash log, pause and
 * resume, stored language and attribution secret. Tests that need a running app load the fixture's
 * boot scene and step frames, while the language and secret tests call App's static members
 * without booting. The clock, the activation count and the preferences are static state, so a test
 * sets or samples them itself before it acts.
 */
using Fellwright.Engine;
using Fellwright.Platform.Analytics;
using Fellwright.Platform.Cloud;
using Fellwright.Platform.Social;
using Norvane.Ads;
using Norvane.Analytics.Session;
using Norvane.Core;
using Norvane.Core.AnalyticsV2;
using NvPerformance;

namespace Fellwright.Tests.Game.Boot;

using App = Norvane.Core.App;

/// <summary>What the app object does when it wakes, on pause and resume, and with the language preference.</summary>
public class AppLifecycleTests
{
    [Fact]
    public void AReleaseBuildKeepsOnlyErrorsInTheLogAndEveryErrorReachesTheCrashLogOnce()
    {
        // The scene starts with two app objects. One is gone after two frames, and the single
        // crash entry below shows that the error is not recorded twice.
        using var boot = new BootFixture(boot: _ =>
        {
            new SceneObject("App").AddComponent<App>();
            new SceneObject("Second App").AddComponent<App>();
        });
        boot.World.ExpectErrors("the saw jammed");
        boot.Boot();
        boot.World.Step(2);
        Assert.Equal(LogType.Error, Log.FilterLogType);
        Assert.Null(SceneObject.Find("Second App"));
        Assert.NotNull(SceneObject.Find("App"));

        Log.Info("an info line");
        Log.Warning("a warning line");
        Log.Error("the saw jammed");
        Assert.DoesNotContain(boot.World.LogLines, l => l.Message.Contains("line", StringComparison.Ordinal));
        var crash = CrashReporting.RecentLines();
        Assert.Single(crash, l => l.StartsWith("the saw jammed", StringComparison.Ordinal));
        // The message is followed directly by its stack trace.
        Assert.Contains("AReleaseBuildKeepsOnlyErrors", crash.Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void ADevelopmentBuildKeepsInfoLinesAndHandsErrorsToTheChatLogger()
    {
        using var boot = new BootFixture(development: true);
        boot.World.ExpectErrors("boom");
        boot.Boot();
        boot.World.Step(2);
        Assert.Equal(LogType.Log, Log.FilterLogType);
        Assert.Contains(boot.World.LogLines, l => l.Message == "[Norvane.App.Start] Begin");
        Assert.True(SlackLogger.IsInited);
        Log.Error("boom");
        Log.Error("boom");
        Assert.Equal(2, CrashReporting.TotalLogged);
        // The shipped chat token is a placeholder: not configured, nothing sent or remembered.
        Assert.False(SlackLogger.IsConfigured);
        Assert.Equal(0, SlackLogger.ReportedCount);
    }

    [Fact]
    public void NoKeyOrAddressOfTheBuildSettingsIsEverLogged()
    {
        using var boot = new BootFixture(development: true);
        boot.Boot();
        boot.FramesUntil(() => App.IsInitialized);
        // Runs past the end of the start, so lines written just after it are searched too.
        boot.World.Step(5);
        var s = Norvane.BuildTools.BuildSetting.singleton;
        string[] secrets = { s._adjust, s._adjust_secret, s._applovinSdkKey, s._firebaseUrl, s._slackApiUrl, s._defaultSlack, s._developerId };
        Assert.All(secrets, v => Assert.False(string.IsNullOrEmpty(v)));
        // With no lines the loop below would pass without checking anything.
        Assert.NotEmpty(boot.World.LogLines);
        foreach (var (_, message) in boot.World.LogLines)
            Assert.DoesNotContain(secrets, v => message.Contains(v, StringComparison.Ordinal));
        Assert.Equal("BuildSetting", s.ToString());
    }

    /// <summary>
    /// The limits lie between the rows: the social SDK is told after an absence somewhere above 3 s
    /// and at most 6 s, while the paused ad needs a longer one, the switch and a finished start.
    /// </summary>
    [Theory]
    [InlineData(3.0, false, true, 0, 0)] // a short break: only the trackers resume
    [InlineData(6.0, true, true, 1, 0)] // the social SDK hears the app is active again
    [InlineData(100.0, false, true, 1, 0)] // no paused ad unless it is switched on
    [InlineData(100.0, true, true, 1, 1)] // more than 90 s with paused ads on: prompt and request
    [InlineData(100.0, true, false, 0, 0)] // before the start finished, nothing
    public void ResumeAfterAPause(double awaySeconds, bool pauseAd, bool initialized, int activations, int prompts)
    {
        using var boot = new BootFixture(holdDependencyCheck: !initialized);
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        App.Clock = () => now;
        boot.Boot();
        // One second is far below the fifteen the start waits for a held check, so in the other
        // case the app is still starting.
        if (initialized) boot.FramesUntil(() => App.IsInitialized);
        else boot.World.StepSeconds(1);
        AdManager.EnablePauseAd = pauseAd;
        // The start activates the social SDK once itself, so only the difference counts.
        int before = SocialSdk.ActivationCount;

        boot.World.Host.SendApplicationPause(true);
        Assert.True(SessionTimeTracker.IsPaused);
        Assert.True(PerformanceManager.Instance.IsPaused);
        // App.Clock reads this variable, so the absence passes without stepping a frame.
        now = now.AddSeconds(awaySeconds);
        boot.World.Host.SendApplicationPause(false);

        Assert.False(SessionTimeTracker.IsPaused);
        Assert.False(PerformanceManager.Instance.IsPaused);
        Assert.Equal(activations, SocialSdk.ActivationCount - before);
        // The prompt reaches every service; the live-ops one takes every ad step.
        Assert.Equal(prompts, LiveOps.CustomEvents.Count(e => e.Name == "ad_is" && e["action"] == "Prompt" && e["placement"] == "paused"));
    }

    [Fact]
    public void TheLanguageIsEnglishUnlessAnEarlierRunStoredAnotherDefinedCode()
    {
        using var boot = new BootFixture();
        // 99 is no defined language, so the getter falls back to English and does not count that
        // as a change.
        PlayerPrefs.SetInt(App.PREF_LANGUAGE, 99);
        Assert.Equal(SystemLanguage.English, App.Language);
        Assert.False(App.IsChangedLanguage);
        App.Language = SystemLanguage.English;
        Assert.False(App.IsChangedLanguage);
        App.Language = SystemLanguage.Korean;
        Assert.True(App.IsChangedLanguage);
        Assert.Equal((int)SystemLanguage.Korean, PlayerPrefs.GetInt(App.PREF_LANGUAGE));
    }

    /// <summary>
    /// Brackets and blanks are dropped, and then exactly five whole numbers must remain. Four
    /// numbers, a letter among them or a single number give false, and the output is then not
    /// compared.
    /// </summary>
    [Theory]
    [InlineData("(12, 345, 6, 7, 8)", new long[] { 12, 345, 6, 7, 8 })]
    [InlineData("1,2,3,4,5", new long[] { 1, 2, 3, 4, 5 })]
    [InlineData("1,2,3,4", null)]
    [InlineData("1,2,x,4,5", null)]
    [InlineData("7", null)]
    public void TheAttributionSecretIsUsedOnlyAsFiveWholeNumbers(string text, long[]? expected)
    {
        Assert.Equal(expected is not null, App.TryParseSecret(text, out var parts));
        if (expected is not null) Assert.Equal(expected, parts);
    }
}
