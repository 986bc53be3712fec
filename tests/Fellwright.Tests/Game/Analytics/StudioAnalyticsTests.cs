/*
 * Checks the path from a raised analytics event to what reaches the log: AnalyticsChannel passes
 * it to its subscribers, and a logger turns it into a colon-separated text valued with the level's
 * play time. StudioFixture builds that chain in a small world and marks the call log, so a test
 * raises an event and reads what came after the mark. Further tests cover the play-time records
 * and the invokers that feed the channel from frame rate, game time and ads. The last class plays
 * whole levels and reads the analytics log file instead. Loggers and invokers are given a frame to
 * start before events are raised where the test needs them to hear.
 */
using Fellwright.Analytics;
using Fellwright.Analytics.EventInvokers;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Platform.Analytics;
using Fellwright.Progression;
using TaviGames.Monetization;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Game.Analytics;

/// <summary>The studio's analytics: the channel, the design-event loggers with the level's play time, and the invokers.</summary>
public class StudioAnalyticsTests
{
    /// <summary>The save store with the shared database and level 1's, level 1's the default as in its scene.</summary>
    private static void OpenSave(TestWorld world)
    {
        var managers = new SceneObject("Save");
        managers.SetActive(false); // the handler opens its databases when it wakes
        var ids = DataAsset.Create<SaveSystem.DatabaseIdsSO>();
        // SetDefaultDatabase(1) below refers to Level_1, the second entry counted from zero, so
        // the order of this list matters.
        ids._databaseIds.AddRange(new[] { "Global", "Level_1" });
        managers.AddComponent<SaveSystem.Internal.InternalSaveHandler>()._databaseIds = ids;
        managers.AddComponent<SaveSystem.SaveManager>();
        managers.SetActive(true);
        world.Step();
        SaveSystem.SaveManager.SetDefaultDatabase(1);
    }

    /// <summary>A level of the given number with its play-time record and a design-event logger.</summary>
    private sealed class StudioFixture : IDisposable
    {
        /// <summary>
        /// Owns the world and the record of service calls; disposing the fixture disposes it.
        /// </summary>
        public readonly AnalyticsLayerFixture Layer = new();
        public readonly AnalyticsLoggerSettingsSO Settings = DataAsset.Create<AnalyticsLoggerSettingsSO>();

        /// <summary>
        /// The order carries meaning. The save store is opened before the data center that loads
        /// from it, and the settings are filled before the logger's first frame, when it decides
        /// whether to subscribe. Passing dataCenter false leaves out the play-time record, which
        /// makes the logger fail on each event.
        /// </summary>
        public StudioFixture(int level = 1, bool dataCenter = true, bool enabled = true, bool logging = true)
        {
            Norvane.Core.AnalyticsV2.AnalyticsSender.Init();
            OpenSave(Layer.World);
            Layer.World.Create<LevelManager>("Levels").ActiveLevel = level;
            if (dataCenter) Layer.World.Create<AnalyticsDataCenter>("Data Center");
            Settings._enabled = enabled;
            Settings._loggingEnabled = logging;
            Layer.World.Create<NorvaneEventsLogger>("Logger")._settings = Settings;
            Layer.World.Step();
            // Taken last, so calls made during the set-up are not counted as a test's own.
            Mark = AnalyticsLayerFixture.Mark;
        }

        /// <summary>
        /// Position in the call record from which DesignEvents reads.
        /// </summary>
        public int Mark;

        public TestWorld World => Layer.World;

        /// <summary>The design events sent since the fixture was built, as their texts.</summary>
        public string[] DesignEvents() => AnalyticsLayerFixture.Since(Mark, GameAnalytics.ServiceName)
            .Where(c => c.StartsWith("DesignEvent ", StringComparison.Ordinal))
            .Select(c => c["DesignEvent \"".Length..c.LastIndexOf('"')]).ToArray();

        public void Dispose() => Layer.Dispose();
    }

    /// <summary>
    /// The null-forgiving mark lets a null group through on purpose: null and empty groups lead to
    /// different texts.
    /// </summary>
    private static QuestStatusEventArgs Quest(string id, string? group, QuestStatus status, int index) =>
        new(new Quest_UnlockObject { QuestId = id, EventGroupId = group! }, status, index);

    /// <summary>
    /// The group id is not an argument of the event but is reached through the step's group, so a
    /// real group component has to be made and attached.
    /// </summary>
    private static TutorialStatusEventArgs Tutorial(string id, string groupId, TutorialStatus status, int index)
    {
        var group = new SceneObject("Group").AddComponent<TutorialGroup>();
        group._groupId = groupId;
        var step = new TutorialStep_UnlockObject { _stepId = id };
        step.SetTutorialGroup(group);
        return new TutorialStatusEventArgs(step, status, index);
    }

    private static ObjectUnlockEventArgs Unlock(string guid, string name, string group) =>
        new(new UnlockableManager.UnlockableLiveObject(guid, name, group, false));

    /// <summary>
    /// The entries are delegates so that arguments are built and events raised inside the running
    /// test's world, not when this table is created. The string keys let the rows in Texts name an
    /// event as plain data.
    /// </summary>
    private static readonly Dictionary<string, Action> Raises = new()
    {
        ["quest without group"] = () => AnalyticsChannel.LogQuestStatus(Quest("Q7", null, QuestStatus.Completed, 3)),
        ["quest with empty group"] = () => AnalyticsChannel.LogQuestStatus(Quest("Q1", "", QuestStatus.Started, 1)),
        ["upgrade"] = () => AnalyticsChannel.LogStatUpgrade(new StatUpgradeEventArgs("G", "E", "U", 12)),
        ["upgrade past 999"] = () => AnalyticsChannel.LogStatUpgrade(new StatUpgradeEventArgs("G", "E", "U", 1234)),
        ["rewarded"] = () => AnalyticsChannel.LogRewardedAdShown("a;b"),
        ["interstitial"] = () => AnalyticsChannel.LogInterstitialAdShown("Object-Unlock;Sawmill"),
        ["linear unlock"] = () => AnalyticsChannel.LogObjectUnlocked(new AnalyticsObjectUnlockEventArgs(Unlock("n", "N", "E"), 5)),
        ["other unlock"] = () => AnalyticsChannel.LogObjectUnlocked(new AnalyticsObjectUnlockEventArgs(Unlock("n", "N", "E"), null)),
        ["tutorial"] = () => AnalyticsChannel.LogTutorialStatus(Tutorial("first_cut", "basics", TutorialStatus.Started, 2)),
        ["start"] = () => AnalyticsChannel.LogGameplayStarted(),
        ["fps"] = () => AnalyticsChannel.LogAverageFPS(50),
        ["minutes"] = () => AnalyticsChannel.LogPlayTimeReached(3),
        ["setting"] = () => AnalyticsChannel.LogBooleanSettingChanged("music", false),
        // Neither is a design event of this logger.
        ["settings screen"] = () => AnalyticsChannel.LogSettingsEvent(SettingsCategory.GameSettings, "music", "True"),
        ["level up"] = () => AnalyticsChannel.LogLevelUpEvent(3),
    };

    /// <summary>
    /// Level, key in Raises, expected texts. A null group becomes Default-Group while an empty one
    /// leaves an empty segment, hence the double colon. Numbers are padded to three digits but not
    /// cut (012, 1234), and semicolons in an ad's caller id become colons. An unlock with a place
    /// in the linear progression gives two events, one without gives one, and a setting change
    /// carries no level prefix.
    /// </summary>
    public static TheoryData<int, string, string[]> Texts => new()
    {
        { 2, "quest without group", new[] { "Level-2:Default-Group:Quest:Completed:003-Q7" } },
        { 1, "quest with empty group", new[] { "Level-1::Quest:Started:001-Q1" } },
        { 1, "upgrade", new[] { "Level-1:E:Stat-Upgrade:G:U-012" } },
        { 1, "upgrade past 999", new[] { "Level-1:E:Stat-Upgrade:G:U-1234" } },
        { 4, "rewarded", new[] { "Level-4:Rewarded-Ad-Shown:a:b" } },
        { 4, "interstitial", new[] { "Level-4:Interstitial-Ad-Shown:Object-Unlock:Sawmill" } },
        { 1, "linear unlock", new[] { "Level-1:E:Object-Unlocked-Linear:005-N", "Level-1:E:Object-Unlocked-Any:N" } },
        { 1, "other unlock", new[] { "Level-1:E:Object-Unlocked-Any:N" } },
        { 1, "tutorial", new[] { "Level-1:Tutorial:basics:Started:002-first_cut" } },
        { 2, "start", new[] { "Level-2:Level-Started" } },
        { 1, "fps", new[] { "Level-1:FPS:50" } },
        { 1, "minutes", new[] { "Level-1:Level-Session-Time:3" } },
        { 1, "setting", new[] { "Setting-Changed:music:off" } },
        { 1, "settings screen", Array.Empty<string>() },
        { 1, "level up", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void EachChannelEventBecomesItsDesignEventValuedWithTheLevelsPlayTime(int level, string raise, string[] texts)
    {
        using var f = new StudioFixture(level);
        // Lets the play time move off zero, so an event sent with a plain 0 would be noticed.
        f.World.StepSeconds(2.5);
        Raises[raise]();
        Assert.Equal(texts, f.DesignEvents());
        // No frame passes between the raise and this read, so the value must match the logged one
        // exactly; the invariant culture keeps the decimal point independent of the machine.
        string playTime = AnalyticsDataCenter.TotalPlayTime.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Covers each call to the service since the mark, not just design events. For the two rows
        // that expect no text the list is empty and the check passes.
        Assert.All(AnalyticsLayerFixture.Since(f.Mark, GameAnalytics.ServiceName), c => Assert.EndsWith("\" value=" + playTime, c, StringComparison.Ordinal));
        Assert.Equal(texts.Select(t => "<b><color=#C9323B>[Tavi Norvane Analytics]</color></b>: " + t + " | Play Time:" + playTime),
            f.World.Messages(LogType.Log).Where(m => m.Contains("[Tavi Norvane Analytics]", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheConsoleLoggerAlsoWritesTheSettingsScreensEventsAndSendsNothing()
    {
        // The studio logger is switched off here, so an empty DesignEvents shows that the console
        // logger made no service call of its own.
        using var f = new StudioFixture(2, enabled: false);
        var mock = f.World.Create<MockAnalyticsEventsLogger>("Mock");
        mock._settings = DataAsset.Create<AnalyticsLoggerSettingsSO>();
        // The console logger needs this frame to start and subscribe before the events are raised.
        f.World.Step();
        AnalyticsChannel.LogSettingsEvent(SettingsCategory.GameSettings, "music", "True");
        // The group is a single blank, which this logger writes as Default-Group, just like a
        // missing one.
        AnalyticsChannel.LogQuestStatus(Quest("Q1", " ", QuestStatus.Started, 1));
        Assert.Empty(f.DesignEvents());
        // Cuts out the event text: it starts 6 characters after the start of "</b>: " and ends
        // before the first " | ", where the play time follows.
        var lines = f.World.Messages(LogType.Log).Where(m => m.StartsWith("<b><color=#4285F4>[Tavi Mock Analytics]</color></b>: ", StringComparison.Ordinal))
            .Select(m => m[(m.IndexOf("</b>: ", StringComparison.Ordinal) + 6)..m.IndexOf(" | ", StringComparison.Ordinal)]);
        Assert.Equal(new[] { "Level-2:GameSettings:music:True", "Level-2:Default-Group:Quest:Started:001-Q1" }, lines);
    }

    [Fact]
    public void AFailingLoggerIsContainedWithOneErrorLinePerEventAndTheOtherListenersGoOn()
    {
        using var f = new StudioFixture(dataCenter: false);
        f.World.ExpectErrors("Exception inside NoExceptionHelper");
        var heard = new List<int>();
        // Added after the fixture's frame, so this listener comes behind the failing logger in the
        // call order; hearing both values shows that the exception did not cut the raise short.
        AnalyticsChannel.AverageFPSEvent += heard.Add;

        AnalyticsChannel.LogAverageFPS(50);
        AnalyticsChannel.LogAverageFPS(51);
        Assert.Equal(new[] { 50, 51 }, heard);
        Assert.Empty(f.DesignEvents());
        var errors = f.World.Errors.ToArray();
        // Two events, two errors: the failure is reported each time and does not unsubscribe the
        // logger.
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.StartsWith(
            "Exception inside NoExceptionHelper: TAG: [Tavi Norvane Analytics] | MESSAGE: [No AnalyticsDataCenter in the scene] STACKTRACE: [", e, StringComparison.Ordinal));
        Assert.Contains("AnalyticsDataCenter", errors[0], StringComparison.Ordinal);
        f.World.Step(); // the frame goes on
    }

    [Theory]
    [InlineData(true, true, true, 1, 1)]
    [InlineData(true, false, true, 1, 0)] // no console line, the design event still goes out
    [InlineData(false, true, true, 0, 0)] // switched on after the start: it never subscribed
    [InlineData(true, true, false, 0, 0)] // switched off after the start: each event is dropped
    public void TheSettingsSwitchHandlingAtTheStartAndLinesAtEachEvent(bool enabledAtStart, bool logging, bool enabledLater, int events, int lines)
    {
        using var f = new StudioFixture(enabled: enabledAtStart, logging: logging);
        // Changed once the logger has had its first frame, which separates the two moments at
        // which the switch is read: the start decides on subscribing, each event decides on
        // sending.
        f.Settings._enabled = enabledLater;
        AnalyticsChannel.LogGameplayStarted();
        Assert.Equal(events, f.DesignEvents().Length);
        Assert.Equal(lines, f.World.Messages(LogType.Log).Count(m => m.Contains("Level-1:Level-Started", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // switched off when destroyed, and on again later: the destroyed logger stays silent
    public void TheLoggerLeavesTheChannelWhenDestroyed(bool offWhenDestroyed)
    {
        using var f = new StudioFixture();
        // Leaving the channel must not depend on the switch: a logger that unsubscribed only while
        // enabled would stay behind in the second case.
        f.Settings._enabled = !offWhenDestroyed;
        EngineObject.Destroy(SceneObject.Find("Logger")!);
        // The destruction takes effect during this frame, so the event must not be raised before
        // it.
        f.World.Step();
        // Switched on again, because with the switch off the silence below would prove nothing
        // about the subscription.
        f.Settings._enabled = true;
        AnalyticsChannel.LogGameplayStarted();
        Assert.Empty(f.DesignEvents());
        Assert.Contains("Norvane AnalyticsEventsLogger OnDestroy", f.World.Messages(LogType.Log));
    }

    [Fact]
    public void TheChannelCallsEachHandlerAsOftenAsItWasAddedAndARaiseKeepsTheListItBeganWith()
    {
        using var world = new TestWorld();
        AnalyticsChannel.LogPlayTimeReached(1); // nobody listens: nothing happens
        var calls = new List<string>();
        AnalyticsChannel.PlayTimeReachedEventHandler twice = m => calls.Add("twice " + m);
        // Declared as null first so that the lambda can name itself when it unsubscribes.
        AnalyticsChannel.PlayTimeReachedEventHandler? leaving = null;
        leaving = m =>
        {
            calls.Add("leaving " + m);
            AnalyticsChannel.PlayTimeReachedEvent -= leaving;
        };
        AnalyticsChannel.PlayTimeReachedEvent += leaving;
        AnalyticsChannel.PlayTimeReachedEvent += twice;
        AnalyticsChannel.PlayTimeReachedEvent += twice;
        // The first handler removes itself during this raise, yet both "twice" entries still run,
        // because the raise works on the list it began with.
        AnalyticsChannel.LogPlayTimeReached(2);
        // Removes one of the two registrations, so the next raise calls the handler once.
        AnalyticsChannel.PlayTimeReachedEvent -= twice;
        AnalyticsChannel.LogPlayTimeReached(3);
        Assert.Equal(new[] { "leaving 2", "twice 2", "twice 2", "twice 3" }, calls);
    }

    [Fact]
    public void AnUnlockOutsideTheLinearProgressionDeconstructsWithoutAPlace()
    {
        // A null place comes out as linear false and order -1; a place of 3 comes out as true and
        // 3.
        var (group, name, linear, order) = new AnalyticsObjectUnlockEventArgs(Unlock("g", "Gate", "buildings"), null);
        Assert.Equal(("buildings", "Gate", false, -1), (group, name, linear, order));
        (group, name, linear, order) = new AnalyticsObjectUnlockEventArgs(Unlock("g", "Gate", "buildings"), 3);
        Assert.Equal(("buildings", "Gate", true, 3), (group, name, linear, order));
    }

    // ----- the play-time records -----

    public enum Record
    {
        /// <summary>
        /// Kept in the default database, here level 1's.
        /// </summary>
        Level,
        /// <summary>
        /// Kept in the database that MonetizationDataCenter.DatabaseId names.
        /// </summary>
        Monetization,
    }

    [Theory]
    [InlineData(Record.Level)]
    [InlineData(Record.Monetization)]
    public void PlayTimeKeepsGrowingFrameByFrameLongAfterAFloatWouldStop(Record record)
    {
        // 600 000 s is about 167 hours: a float there steps by 1/16 s, so a 1/60 s frame added to it is lost.
        const float stored = 600_000f;
        using var world = new TestWorld();
        OpenSave(world);
        // The stored time is written before the data center is created, so the center finds it
        // when it loads.
        if (record == Record.Level) SaveSystem.SaveManager.Upload(AnalyticsDataCenter.TOTAL_PLAY_TIME_KEY, new AnalyticsDataCenter.AnalyticsData { TotalPlayTime = stored });
        else SaveSystem.SaveManager.Upload(MonetizationDataCenter.DATA_SAVE_KEY, new MonetizationDataCenter.MonetizationData { TotalPlayTime = stored }, MonetizationDataCenter.DatabaseId);
        if (record == Record.Level) world.Create<AnalyticsDataCenter>("Data Center");
        else world.Create<MonetizationDataCenter>("Data Center");
        world.Step();
        Func<float> read = record == Record.Level ? () => AnalyticsDataCenter.TotalPlayTime : () => MonetizationDataCenter.TotalPlayTime;
        float start = read();
        // One frame has already run, so the time may be slightly above the stored value but not
        // below it, which would mean that the record was not loaded.
        Assert.InRange(start, stored, stored + 0.1f);

        world.Step(600, 1f / 60f);
        // 600 frames of 1/60 s are 10 s. Each reading is a float rounded to the nearest 1/16 s at
        // this size, so the difference can be off by about 0.06 s; the tolerance of 0.1 s covers
        // that.
        Assert.InRange(read() - start, 9.9f, 10.1f);
    }

    [Fact]
    public void TheLevelsPlayTimeIsSavedWithTheLevelAndContinuesFromItOnReturn()
    {
        // Both visits use the same folder, which is how the second one can find what the first one
        // saved.
        string data = TestWorld.NewDataPath();
        try
        {
            for (int visit = 0; visit < 2; visit++)
            {
                // Disposed at the end of each pass, so the second visit is a fresh run with
                // nothing but the files to go on.
                using var world = new TestWorld(dataPath: data);
                OpenSave(world);
                world.Create<AnalyticsDataCenter>("Data Center");
                world.Step();
                // The first visit starts at 0 s, the second at the 10 s the first one played; the
                // 0.1 s allows for the frame just stepped.
                Assert.InRange(AnalyticsDataCenter.TotalPlayTime, 10f * visit, 10f * visit + 0.1f);
                world.StepSeconds(10);
                // Ends the visit as closing the game does; the ten seconds must have reached the
                // folder by the end of this pass.
                world.Host.Quit();
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    // ----- the invokers -----

    [Theory]
    [InlineData(3000, 60.0, 50)]
    [InlineData(2970, 60.0, 50)] // 49.5: the even neighbour
    [InlineData(153, 61.2, 2)] // 2.5: the even neighbour
    [InlineData(3001, 60.0, 50)]
    public void TheAverageRoundsHalvesToTheEvenNeighbour(int frames, double seconds, int expected) =>
        Assert.Equal(expected, AnalyticsInvoker_AverageFps.RoundedAverage(frames, seconds));

    /// <summary>
    /// The average is frames divided by real seconds over a 60 s window: 3840 frames of 1/64 s give
    /// 64, then 1920 frames of 1/32 s give 32. The second figure also shows that the count starts
    /// anew with each window, since a running average would land between the two.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)] // paused: the rate is still the real one
    public void TheAverageFrameRateIsMeasuredInRealTimeWhateverTheTimeScale(float timeScale)
    {
        using var world = new TestWorld();
        var heard = new List<int>();
        AnalyticsChannel.AverageFPSEvent += heard.Add;
        world.Create<AnalyticsInvoker_AverageFps>();
        Time.TimeScale = timeScale;
        // 1/64 s is exact in binary: the 3840th frame reaches the 60 s.
        world.Step(3839, 1f / 64f);
        Assert.Empty(heard);
        world.Step(1, 1f / 64f);
        Assert.Equal(new[] { 64 }, heard);
        world.Step(1920, 1f / 32f);
        Assert.Equal(new[] { 64, 32 }, heard);
    }

    /// <summary>
    /// At normal speed 120 frames of 0.5 s make the first minute. The -1 is this test's own mark
    /// for no report expected.
    /// </summary>
    [Theory]
    [InlineData(1f, 120)]
    [InlineData(0f, -1)] // game time stands still: no minute is counted
    public void EachMinuteOfGameTimeIsReportedOnceAndTheRestOverAMinuteIsDropped(float timeScale, int firstMinuteFrame)
    {
        using var world = new TestWorld();
        // Raised so that the long frames of 0.5 s and 0.7 s used below count in full instead of
        // being clipped.
        Time.MaximumDeltaTime = 1f;
        var minutes = new List<(int Minute, int Frame)>();
        AnalyticsChannel.PlayTimeReachedEvent += m => minutes.Add((m, Time.FrameCount));
        world.Create<AnalyticsInvoker_PlayTime>();
        world.Step(); // the invoker's first frame
        Time.TimeScale = timeScale;
        // Frames are counted from here, after the invoker's first one, so the expected frame is
        // start + 120.
        int start = Time.FrameCount;
        world.Step(119, 0.5f);
        Assert.Empty(minutes);
        world.Step(1, 0.5f);
        if (firstMinuteFrame < 0)
        {
            // Another 250 s of real time: with game time stopped, waiting longer must not bring a
            // report either.
            world.Step(500, 0.5f);
            Assert.Empty(minutes);
            return;
        }
        Assert.Equal(new[] { (1, start + firstMinuteFrame) }, minutes);
        // 0.7 s frames: 86 of them make 60.2 s; the 0.2 s over is not carried into the next minute.
        world.Step(86, 0.7f);
        // 85 frames of 0.7 s are 59.5 s, so the third minute is still open; the single frame
        // stepped further down closes it at 60.2 s.
        world.Step(85, 0.7f);
        Assert.Equal(new[] { 1, 2 }, minutes.Select(m => m.Minute));
        world.Step(1, 0.7f);
        Assert.Equal(new[] { 1, 2, 3 }, minutes.Select(m => m.Minute));
    }

    /// <summary>
    /// Places count from 1 and 0 means the id is not in the list.
    /// </summary>
    [Theory]
    [InlineData("sawmill", 1)]
    [InlineData("assistant_1", 3)]
    [InlineData("forest_gate", 0)]
    public void TheLinearProgressionGivesTheFirstPlaceOfAnIdOrNone(string id, int place)
    {
        using var world = new TestWorld();
        var linear = DataAsset.Create<AnalyticsObjecUnlockLinearProgressionDefinitionSO>();
        // The sawmill is listed twice on purpose: the lookup must give its first place, 1, and not
        // 4.
        linear._unlockableIds.AddRange(new[] { "sawmill", "log_yard", "assistant_1", "sawmill" });
        Assert.Equal(place, linear.GetUnlockableOrder(id));
    }

    [Fact]
    public void TheAdsInvokerPassesTheCallerIdThroughAndHearsEachShowOnceAfterBeingDisabledAndEnabledAgain()
    {
        using var world = new TestWorld();
        var ads = world.Create<FakeAdsService>("Ads");
        var invoker = world.Create<AnalyticsInvoker_Ads>("Invoker");
        var heard = new List<string>();
        AnalyticsChannel.RewardedAdShownEvent += id => heard.Add("rewarded " + id);
        AnalyticsChannel.InterstitialAdShownEvent += id => heard.Add("interstitial " + id);
        // Gives the invoker a frame to hook up to the ads service before the first show.
        world.Step();

        ads.ShowRewardedAd("tile;2", null);
        // While disabled the invoker must be off the service's events, so "lost" is missing from
        // the result. A second subscription left over from enabling again would show the
        // interstitial twice.
        invoker.Enabled = false;
        ads.ShowRewardedAd("lost", null);
        invoker.Enabled = true;
        ads.ShowInterstitialAd("Object-Unlock;Sawmill");
        // The request now fails, and a video that was not shown must not be reported as shown.
        ads.Rewards = false;
        ads.ShowRewardedAd("failed", null);
        Assert.Equal(new[] { "rewarded tile;2", "interstitial Object-Unlock;Sawmill" }, heard);
    }
}

/// <summary>Level 1 as a player meets it, read from the analytics log of the data folder.</summary>
public class StudioAnalyticsPlayTests
{
    /// <summary>
    /// Drops everything up to and including the first space of each line, leaving the service name
    /// and its call. A line without a space is kept whole, since IndexOf gives -1.
    /// </summary>
    private static string[] LoggedCalls() =>
        File.ReadAllLines(AnalyticsRecorder.FilePath).Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]).ToArray();

    /// <summary>
    /// Keeps design events whose text starts with "Level-", so setting changes, which have no level
    /// prefix, are left out. The text ends at the last quote and the value starts 6 characters
    /// after the start of "value=".
    /// </summary>
    private static (string Text, float Value)[] DesignEvents() => LoggedCalls()
        .Where(l => l.StartsWith("game-analytics DesignEvent \"Level-", StringComparison.Ordinal))
        .Select(l => (l["game-analytics DesignEvent \"".Length..l.LastIndexOf('"')],
            float.Parse(l[(l.LastIndexOf("value=", StringComparison.Ordinal) + 6)..], System.Globalization.CultureInfo.InvariantCulture)))
        .ToArray();

    [Fact]
    public void PlayingLevel1WritesItsDesignEventsWithThePlayTimeAndItsFrameRateToTheAnalyticsLog()
    {
        // Runs the full build list and not a bare test scene, so the events come from the game's
        // own managers.
        using var world = new TestWorld(Fellwright.Content.ContentRoot.BuildList, development: true);
        world.StartGame();
        Assert.True(Norvane.Core.App.IsInitedFirebase);
        // The level already ran a few seconds under the boot's loading screen.
        float atStart = AnalyticsDataCenter.TotalPlayTime;
        // Long enough to pass the 60 s after which both the frame-rate and the play-time invoker
        // report once, and short of a second report.
        world.StepSeconds(65);

        // What the speed row, the sawmill's pad and two ad requests do (the ads skipped as the dev switch does).
        Fellwright.Forest.ForestManager.GetResource(ResourceType.Money)!.Amount = 1000;
        // The row is looked up among inactive objects too, as its panel need not be open. Single
        // makes the test fail if the id has no row or more than one.
        EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true)
            .Single(r => r.UpgradeAgent?.Id == Fellwright.Content.Progression.ProgressionContent.WalkSpeedId).UpgradeAgent!.Upgrade();
        UnlockableManager.UnlockObject(Fellwright.Content.Progression.ProgressionContent.SawmillId);
        world.Step(); // the mill's row is pressed on the frame after its purchase
        // Both switches must be set before the requests below, which are then reported as shown
        // without an ad being played.
        Norvane.Pravine.Ads.AdsHelper.RewardedVideo.IsOnSkippedCheat = true;
        Norvane.Pravine.Ads.AdsHelper.Interstitial.IsOnSkippedCheat = true;
        var ads = TaviGames.Services.ServiceLocator.Get<TaviGames.Monetization.IAdsService>()!;
        ads.ShowRewardedAd("Forest-Tile;2", null);
        ads.ShowInterstitialAd("Object-Unlock;Sawmill");

        var events = DesignEvents();
        // The exact list in order, so an added, missing or doubled event fails the test. An
        // intended new event during these steps needs its line here, at the point where it is
        // raised.
        Assert.Equal(new[]
        {
            "Level-1:Tutorial:first_cut:Started:001-enter_forest",
            "Level-1:Level-Started",
            "Level-1:level_1:Quest:Started:000-pile_logs",
            "Level-1:FPS:60",
            "Level-1:Level-Session-Time:1",
            "Level-1:player:Stat-Upgrade:player_upgrades:walk_speed-001",
            "Level-1:buildings:Object-Unlocked-Linear:001-Sawmill",
            "Level-1:buildings:Object-Unlocked-Any:Sawmill",
            // The bought sawmill opens its first line for free.
            "Level-1:converter:Stat-Upgrade:converter_upgrades:sawmill_line_1-001",
            "Level-1:Rewarded-Ad-Shown:Forest-Tile:2",
            "Level-1:Interstitial-Ad-Shown:Object-Unlock:Sawmill",
        }, events.Select(e => e.Text));
        // Each carries the level's play time at that moment.
        Assert.Equal(events.Select(e => e.Value).Order(), events.Select(e => e.Value));
        // The last event is raised 65 s and one frame after atStart was read.
        Assert.InRange(events[^1].Value, atStart + 64.9f, atStart + 65.1f);

        // The frame-rate window began when the app's start ended, before the level.
        world.StepSeconds(40);
        // Exactly one such event may have been logged by now; the test fails on none as well as on
        // two.
        var fps = Assert.Single(LoggedCalls(), l => l.StartsWith("cloud-analytics LogEvent \"PF_FPS\"", StringComparison.Ordinal));
        Assert.Contains("\"avg_fps\":60,", fps, StringComparison.Ordinal);
        // The class after the number makes sure that it ends there, so 1000 would not pass as 100.
        Assert.Matches("\"playtime\":100[,}]", fps);
        // The frame-rate event belongs to the cloud service and must not be copied to the server
        // log.
        Assert.DoesNotContain(LoggedCalls(), l => l.StartsWith("server-log", StringComparison.Ordinal) && l.Contains("PF_FPS", StringComparison.Ordinal));
    }

    [Fact]
    public void EachLevelCountsItsOwnPlayTimeAndAReturnContinuesIt()
    {
        using var world = new TestWorld(Fellwright.Content.ContentRoot.BuildList);
        world.StartGame();
        world.StepSeconds(20);
        // Remembered as the lower bound for the return to level 1 at the end.
        float levelOne = AnalyticsDataCenter.TotalPlayTime;

        LevelManager.LoadLevel(2);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == Fellwright.Content.Levels.Level2Scene.Name, 600);
        world.StepSeconds(5);
        var started = DesignEvents().Where(e => e.Text.EndsWith(":Level-Started", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "Level-1:Level-Started", "Level-2:Level-Started" }, started.Select(e => e.Text));
        // Level 2 has a record of its own, so its first event carries 0 and not the seconds
        // already played in level 1.
        Assert.Equal(0f, started[1].Value);
        Assert.InRange(AnalyticsDataCenter.TotalPlayTime, 4f, 7f);

        // Counted before the level is loaded, so the slice below holds just the events raised by
        // the return.
        int before = DesignEvents().Length;
        LevelManager.LoadLevel(1);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == Level1Scene.Name, 600);
        world.Step();
        // Not below what was played before leaving, which would mean a fresh record; the 3 s cover
        // what runs while the level comes back.
        Assert.InRange(AnalyticsDataCenter.TotalPlayTime, levelOne, levelOne + 3f);
        // The events the level's managers raise from their own start (the lesson's first step) carry
        // the stored time too, not the 0 of a record not yet loaded.
        var returned = DesignEvents()[before..];
        // Guards the check below, which would pass on an empty list.
        Assert.Contains(returned, e => e.Text.Contains(":Tutorial:", StringComparison.Ordinal));
        Assert.All(returned, e => Assert.InRange(e.Value, levelOne, levelOne + 3f));
    }
}
