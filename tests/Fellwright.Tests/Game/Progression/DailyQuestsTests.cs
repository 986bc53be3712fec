/*
 * Exercises the daily quests against a small scene built in code, with a clock the tests set by
 * hand. Daily wires up the manager, play-time counter, fake ads, panel and claim bubble inside the
 * fixture's build step, then starts the world. A test then moves money, raises events, steps the
 * world or restarts it, and reads the outcome from the manager's records and the panel's rows.
 * Calendar time and stepped time are separate: stepping seconds yields minute ticks, while only
 * assigning Now moves the date. Most tests offer exactly five kinds, so that all of them are in
 * the set whatever the draw.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;
using SaveSystem;

namespace Fellwright.Tests.Game.Progression;

/// <summary>Daily quests: the day's selection, progress by kind, claims, the reset a day later, the panel's rows and timer.</summary>
public class DailyQuestsTests
{
    /// <summary>
    /// Holds one scene and the handles the tests need. Manager, Panel, Bubble and Ads are assigned
    /// inside the build step, so they must be read through this object after a restart and not kept
    /// in locals from before it.
    /// </summary>
    private sealed class Daily : IDisposable
    {
        public readonly ProgressFixture Fixture = new();
        /// <summary>
        /// The clock delegate reads this field at each call, so an assignment changes the game's
        /// date at once. Stepping the world does not touch it.
        /// </summary>
        public DateTime Now = new(2026, 3, 1, 10, 0, 0);
        /// <summary>
        /// The manager is given this very list, so a test can change a kind here, such as its id,
        /// and have a restarted manager see the change.
        /// </summary>
        public List<DailyQuestBase> Kinds;
        public DailyQuestsManager Manager = null!;
        public UI_DailyQuestsPanel Panel = null!;
        public SceneObject Bubble = null!;
        public FakeAdsService Ads = null!;
        /// <summary>
        /// Created once with the object and not in the build step, so the panel of a restarted
        /// scene listens to the same channel the test raises.
        /// </summary>
        public readonly OpenCloseEventSO Channel = DataAsset.Create<OpenCloseEventSO>("Daily Channel");

        /// <summary>
        /// Takes a factory instead of a finished list because the kinds refer to the fixture's own
        /// assets, such as Money and Gems. The factory runs before the world starts, so it may also
        /// prepare the fixture, as the unlock test does with its unlockables.
        /// </summary>
        public Daily(Func<ProgressFixture, List<DailyQuestBase>> kinds)
        {
            Kinds = kinds(Fixture);
            Fixture.Build = _ =>
            {
                DailyClock.Set(() => Now);
                Ads = new SceneObject("Ads").AddComponent<FakeAdsService>();
                Ads.SceneObject.AddComponent<Fellwright.Ads.FellwrightRewardedsManager>();
                var managers = new SceneObject("Daily");
                Manager = managers.AddComponent<DailyQuestsManager>();
                Manager._quests = Kinds;
                managers.AddComponent<PlayTimeCounter>();
                var ui = new SceneObject("Daily UI", rect: true);
                Panel = ui.AddComponent<UI_DailyQuestsPanel>();
                Panel._openCloseEvent = Channel;
                Panel._panel = ui.CreateChild("Panel", rect: true);
                Panel._resetTimerText = Panel._panel.CreateChild("Timer", rect: true).AddComponent<TextLabel>();
                var rows = Panel._panel.CreateChild("Rows", rect: true);
                Panel._dailyQuestBoxesParent = rows.Transform;
                // Five rows match the largest set the tests expect; a smaller set must hide the
                // rest.
                for (int i = 0; i < 5; i++) Row(rows, i);
                // Only the inner panel object is hidden. The component sits on its parent, which
                // stays active, and the rows keep their own active flags, so the tests can count
                // shown rows without opening the panel.
                Panel._panel.SetActive(false);
                Bubble = ui.CreateChild("Bubble", rect: true);
                ui.AddComponent<DailyQuestClaimNotifier>()._bubbleObject = Bubble;
            };
            // Has to come last: the start relies on the build step and on Kinds, both set above.
            Fixture.Start();
        }

        /// <summary>
        /// Makes one row by hand, giving every reference its own object so that a test can tell
        /// which part changed.
        /// </summary>
        private static void Row(SceneObject parent, int i)
        {
            var row = parent.CreateChild("Row " + i, rect: true);
            var box = row.AddComponent<UI_DailyQuestDisplayBox>();
            box._rewardBackgroundImage = row.AddComponent<Image>();
            box._infoText = row.CreateChild("Info", rect: true).AddComponent<TextLabel>();
            box._rewardIcon = row.CreateChild("Icon", rect: true).AddComponent<Image>();
            box._rewardAmountText = row.CreateChild("Amount", rect: true).AddComponent<TextLabel>();
            box._progressFiller = row.CreateChild("Fill", rect: true).AddComponent<Image>();
            box._progressText = row.CreateChild("Progress", rect: true).AddComponent<TextLabel>();
            box._claimButton = row.CreateChild("Claim", rect: true).AddComponent<Button>();
            box._claimText = box._claimButton.SceneObject.CreateChild("Text", rect: true).AddComponent<TextLabel>();
            box._checkmarkBox = row.CreateChild("Check", rect: true);
            // The names of these two sprites are what Look prints last, so renaming them breaks
            // the expected strings.
            box._rewardBackgroundComplete = Sprite.CreateIcon("Complete", SpriteShape.Circle, Color.White);
            box._rewardBackgroundIncomplete = Sprite.CreateIcon("Incomplete", SpriteShape.Diamond, Color.White);
        }

        public TestWorld World => Fixture.World;
        public List<DailyQuestData> Records => Manager.ActiveQuestsDataList!;
        /// <summary>
        /// Single makes a missing or doubled record fail the test here, before any value is
        /// compared.
        /// </summary>
        public DailyQuestData Record(string id) => Records.Single(r => r.Id == id);
        /// <summary>
        /// Searches the shown rows only, so a hidden row can never be returned, whatever id it
        /// carries.
        /// </summary>
        public UI_DailyQuestDisplayBox Box(string id) => Panel.Boxes.Single(b => b.QuestId == id && b.SceneObject.ActiveSelf);

        public void Restart()
        {
            Fixture.Restart();
        }

        /// <summary>"claim shown/interactable, checkmark, claim text, background".</summary>
        public static string Look(UI_DailyQuestDisplayBox box) =>
            $"{box._progressText!.Text} {(box._claimButton!.SceneObject.ActiveSelf ? box._claimButton.Interactable ? "C" : "c" : "-")}{(box._checkmarkBox!.ActiveSelf ? "V" : "-")} {box._claimText!.Text} {box._rewardBackgroundImage!.Sprite!.Name}";

        public void Dispose() => Fixture.Dispose();
    }

    /// <summary>
    /// Covers the kinds that need no asset of their own; those with a resource, upgrade or event to
    /// watch are written out in Seven.
    /// </summary>
    private static T Kind<T>(string id, int count, Resource reward, int amount) where T : DailyQuestBase, new() =>
        new() { QuestId = id, QuestDescription = "Do " + id, ProgressCount = count, RewardData = new DailyQuestRewardData { Resource = reward, Amount = amount } };

    /// <summary>
    /// The order is part of the contract: tests take the first five (login, play, spend, collect,
    /// upgrade) and reach others by index, such as 3 for collect and 5 for sell. Insert new kinds
    /// at the end only.
    /// </summary>
    private static List<DailyQuestBase> Seven(ProgressFixture f) => new()
    {
        Kind<DailyQuest_LogInDaily>("login", 1, f.Gems, 5),
        Kind<DailyQuest_PlayTime>("play", 3, f.Gems, 5),
        new DailyQuest_ResourceCollectSpend { QuestId = "spend", ProgressCount = 500, _resource = f.Money, _type = QuestType.Spend, RewardData = new() { Resource = f.Gems, Amount = 7 } },
        new DailyQuest_ResourceCollectSpend { QuestId = "collect", ProgressCount = 300, _resource = f.Money, _type = QuestType.Collect, RewardData = new() { Resource = f.Gems, Amount = 7 } },
        new DailyQuest_Upgrade { QuestId = "upgrade", ProgressCount = 2, _upgrade = f.Group, _upgradeId = "speed", RewardData = new() { Resource = f.Gems, Amount = 9 } },
        new DailyQuest_SellLogs { QuestId = "sell", ProgressCount = 4, _logSellEvent = DataAsset.Create<GameEvent>("Sold"), RewardData = new() { Resource = f.Gems, Amount = 3 } },
        Kind<DailyQuest_PlayTime>("play-long", 30, f.Gems, 20),
    };

    [Theory]
    [InlineData(7, 5)]
    [InlineData(5, 5)]
    [InlineData(2, 2)]
    public void ASetHoldsFiveDistinctQuestsOrAllThatExistAndUnusedRowsHide(int kinds, int expected)
    {
        // With 7 kinds the set is a draw of 5; with 2 it holds both and three of the five rows
        // stay hidden.
        using var daily = new Daily(f => Seven(f).Take(kinds).ToList());
        Assert.Equal(expected, daily.Records.Count);
        Assert.Equal(expected, daily.Records.Select(r => r.Id).Distinct().Count());
        Assert.Equal(expected, daily.Manager.SelectedQuests.Count);
        Assert.Equal(expected, daily.Panel.Boxes.Count(b => b.SceneObject.ActiveSelf));
        // Compares sequences, so the rows must also follow the order of the records.
        Assert.Equal(daily.Records.Select(r => r.Id), daily.Panel.Boxes.Where(b => b.SceneObject.ActiveSelf).Select(b => b.QuestId));
        // Every kind starts at 0; the log-in is done at once; the scene's first tick is no minute played.
        Assert.All(daily.Records, r => Assert.Equal(r.Id is "login" ? 1 : 0, r.CurrentProgress));
    }

    [Fact]
    public void SpendAndCollectCountTheirOwnSignAndAFinishedQuestStopsCounting()
    {
        using var daily = new Daily(f => Seven(f).Take(5).ToList());
        var money = daily.Fixture.Money;
        // The whole gain of 1000 is credited though the goal is 300: progress is not cut down to
        // the goal.
        money.Amount = 1000;
        Assert.Equal(1000, daily.Record("collect").CurrentProgress);
        Assert.True(daily.Record("collect").IsDone);
        money.Amount -= 300;
        Assert.Equal(300, daily.Record("spend").CurrentProgress);
        // Spending 300 and then 250 makes 550, which passes the goal of 500. The collect record
        // ignores both drops.
        money.Amount -= 250;
        Assert.Equal((550, true), (daily.Record("spend").CurrentProgress, daily.Record("spend").IsDone));
        // One more gain and one more drop, each of which would move its record if a finished quest
        // still counted.
        money.Amount += 400;
        money.Amount -= 100;
        // Done records keep the value that finished them.
        Assert.Equal((1000, 550), (daily.Record("collect").CurrentProgress, daily.Record("spend").CurrentProgress));
        // Reads as 550 of 500, claim button shown and clickable, no checkmark, the "claim" caption
        // and the finished background.
        Assert.Equal("550/500 C- 获得 Complete", Daily.Look(daily.Box("spend")));
    }

    [Fact]
    public void AClaimPaysOnceAndOnlyForAFinishedQuest()
    {
        using var daily = new Daily(f => Seven(f).Take(5).ToList());
        var gems = daily.Fixture.Gems;
        var play = daily.Box("play");
        // One second past a minute, so that exactly one minute tick counts towards the goal of 3.
        daily.World.StepSeconds(61);
        Assert.Equal("1/3 -- 获得 Incomplete", Daily.Look(play));
        // Calls the handler directly although the button is hidden, so the refusal has to come
        // from the claim itself and not from the missing button.
        play.OnClickClaim();
        Assert.Equal((0, false), (gems.Amount, daily.Record("play").IsClaimed));

        var login = daily.Box("login");
        Assert.Equal("1/1 C- 获得 Complete", Daily.Look(login));
        // The play-time tick that came after the log-in must not hide the log-in's waiting claim.
        Assert.True(daily.Bubble.ActiveSelf);
        login.OnClickClaim();
        // The second click must pay nothing, which leaves the gems at 5 instead of 10.
        login.OnClickClaim();
        Assert.Equal(5, gems.Amount);
        Assert.True(daily.Record("login").IsClaimed);
        // After the claim the button stays visible but cannot be clicked (small c), the checkmark
        // appears, and the background goes back to the unfinished one.
        Assert.Equal("1/1 cV 已获得 Incomplete", Daily.Look(login));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), login._claimText!.Color);
        Assert.False(daily.Bubble.ActiveSelf);
    }

    [Fact]
    public void TheSetOutlivesARestartWithinADayAndARenamedQuestIsDropped()
    {
        using var daily = new Daily(f => Seven(f).Take(5).ToList());
        // Gives the collect quest 120 of 300, so the record dropped below is one with progress in
        // it.
        daily.Fixture.Money.Amount = 120;
        daily.Box("login").OnClickClaim();
        var ids = daily.Records.Select(r => r.Id).ToList();

        // The save still says "collect", but after this no kind answers to that id, so the record
        // cannot be matched on loading.
        daily.Kinds[3].QuestId = "collect-renamed";
        // An hour short of the 24 that end a set, so the restart has to load the saved one.
        daily.Now = daily.Now.AddHours(23);
        daily.World.ExpectErrors();
        daily.Restart();
        Assert.Equal(ids.Where(id => id != "collect"), daily.Records.Select(r => r.Id));
        Assert.Contains(daily.World.Warnings, w => w.Contains("collect", StringComparison.Ordinal));
        // The dropped quest is not replaced by another: four rows remain and the fifth is hidden.
        Assert.Equal(4, daily.Panel.Boxes.Count(b => b.SceneObject.ActiveSelf));
        Assert.True(daily.Record("login").IsClaimed);
        // The log-in counts its load again, but a done record is left as it was.
        Assert.Equal(1, daily.Record("login").CurrentProgress);
        Assert.Equal("1/1 cV 已获得 Incomplete", Daily.Look(daily.Box("login")));
    }

    /// <summary>A saved set without its list (a damaged save) is logged and replaced by a new set instead of throwing on every start that day.</summary>
    [Fact]
    public void ASavedSetWithoutItsListIsReplacedByANewSet()
    {
        using var daily = new Daily(f => Seven(f).Take(5).ToList());
        // Removes the manager, with a step for the destruction to take place, so that no live one
        // is left that could save its own set over the damaged data uploaded next.
        EngineObject.Destroy(daily.Manager.SceneObject);
        daily.World.Step();
        // The start date is the present moment, so the set has not expired and only the missing
        // list can be the reason for a new one.
        SaveManager.Upload(DailyQuestsManager.DEFAULT_SAVE_KEY, new DailyQuestsSystemData { QuestsStartDate = daily.Now, ActiveQuestsDataList = null! }, DailyQuestsManager.SHARED_DATABASE);
        daily.Restart();
        daily.World.ExpectErrors("has no quest list");
        Assert.Equal(5, daily.Records.Count);
        Assert.Equal(5, daily.Panel.Boxes.Count(b => b.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ADayLaterTheFirstMinuteTickBringsANewSet()
    {
        using var daily = new Daily(f => Seven(f).Take(5).ToList());
        daily.Box("login").OnClickClaim();
        var start = daily.Now;
        // One second short of a day. The 61 stepped seconds bring a minute tick but leave Now
        // alone, so the check still finds the set valid and the claim stays.
        daily.Now = start.AddHours(24).AddSeconds(-1);
        daily.World.StepSeconds(61);
        Assert.True(daily.Record("login").IsClaimed);

        // Exactly 24 hours is already enough for the set to expire.
        daily.Now = start.AddHours(24);
        daily.World.StepSeconds(61);
        // The same five kinds are drawn again, so the lost claim is what shows a new set. Its
        // log-in is at 1 at once because activating the quest counts it.
        Assert.False(daily.Record("login").IsClaimed);
        Assert.Equal(1, daily.Record("login").CurrentProgress);
        // The new day starts at the moment of the tick, which leaves the full 24 * 60 = 1440
        // minutes.
        Assert.Equal(1440d, daily.Manager.TotalMinutesLeft, 3);
    }

    /// <summary>
    /// A set drawn while the clock was a year ahead: once the clock is put right its day starts over
    /// (not frozen for a year), nothing is granted for the jump, and a day later a new set comes.
    /// </summary>
    [Fact]
    public void ASetStartedInTheFutureStartsItsDayOverOnceTheClockIsPutRight()
    {
        using var daily = new Daily(f => Seven(f).Take(5).ToList());
        var start = daily.Now;
        daily.Now = start.AddYears(1);
        // Draws the set while the clock is ahead, so its start date lies a year in the future once
        // the clock goes back.
        daily.Manager.GenerateNewQuests();
        daily.Box("login").OnClickClaim();
        var ids = daily.Records.Select(r => r.Id).ToList();

        daily.Now = start.AddHours(1);
        daily.Restart();
        Assert.Contains(daily.World.Warnings, w => w.Contains("started in the future", StringComparison.Ordinal));
        Assert.Equal(ids, daily.Records.Select(r => r.Id));
        // Tells the kept set from a fresh one, whose log-in would be unclaimed.
        Assert.True(daily.Record("login").IsClaimed);
        daily.Channel.RaiseOnOpen();
        // A full day is left although the clock is an hour past the first start, so the day was
        // counted again from the restart.
        Assert.Equal("新任务刷新24时0分", daily.Panel._resetTimerText!.Text);

        // 24 hours after the corrected start at hour 1, and so the first moment at which the set
        // may expire.
        daily.Now = start.AddHours(25);
        daily.World.StepSeconds(61);
        Assert.False(daily.Record("login").IsClaimed);
    }

    /// <summary>
    /// Parts of a minute are dropped: 61.5 gives 1 hour 1 minute and 0.9 gives 0. The last two
    /// cases fall outside the day and are held to 0 and to 1440 minutes.
    /// </summary>
    [Theory]
    [InlineData(61.5, "新任务刷新1时1分")]
    [InlineData(0.9, "新任务刷新0时0分")]
    [InlineData(1439.99, "新任务刷新23时59分")]
    [InlineData(-3.5, "新任务刷新0时0分")]
    [InlineData(1500, "新任务刷新24时0分")]
    public void TheTimerShowsWholeHoursAndMinutesLeft(double minutesLeft, string expected)
    {
        using var daily = new Daily(f => Seven(f).Take(5).ToList());
        // Places the clock so that the wanted time is left: 61.5 moves it on by 1378.5 minutes,
        // -3.5 by 1443.5, and 1500 moves it back an hour before the set's start.
        daily.Now = daily.Now.AddMinutes(1440 - minutesLeft);
        // Opening refreshes the text without a step of the world, so an expired set is still in
        // place when TimePassed is read.
        daily.Channel.RaiseOnOpen();
        Assert.Equal(expected, daily.Panel._resetTimerText!.Text);
        // Clamped to a day; expiry waits for a minute tick; a clock moved back never expires the set.
        Assert.Equal(minutesLeft <= 0, daily.Manager.TimePassed);
    }

    [Fact]
    public void UpgradeAndPlayTimeQuestsCountWhileActiveAndTheUpgradeOneNeedsLevelsLeft()
    {
        using var daily = new Daily(f =>
        {
            var kinds = Seven(f);
            kinds.Add(new DailyQuest_Upgrade { QuestId = "power-max", ProgressCount = 3, _upgrade = f.Group, _upgradeId = "power" });
            return kinds;
        });
        // The added kind watches the "power" upgrade and must not be offered; index 4 watches
        // "speed", which can still rise.
        Assert.False(daily.Kinds[^1].IsAvailable);
        Assert.True(daily.Kinds[4].IsAvailable);
        // Force the kinds into the set this test watches.
        daily.Manager._quests = daily.Kinds.Where(k => k.QuestId is "upgrade" or "play" or "sell").ToList();
        // Three kinds are fewer than the five places, so every one of them is certain to be in the
        // new set.
        daily.Manager.GenerateNewQuests();
        daily.Fixture.Money.Amount = 1000;
        // Three upgrade calls against a goal of 2: the record stops at 2.
        daily.Fixture.SpeedUpgrade.Upgrade(false);
        daily.Fixture.SpeedUpgrade.UpgradeFree();
        daily.Fixture.SpeedUpgrade.UpgradeFree();
        Assert.Equal(2, daily.Record("upgrade").CurrentProgress);
        var sold = ((DailyQuest_SellLogs)daily.Kinds[5])._logSellEvent!;
        // Six sales against a goal of 4, so the last two must be ignored.
        for (int i = 0; i < 6; i++) sold.Raise();
        Assert.Equal(4, daily.Record("sell").CurrentProgress);
        // Holds two whole minutes; the 5 seconds left over count for nothing.
        daily.World.StepSeconds(125);
        Assert.Equal(2, daily.Record("play").CurrentProgress);

        // A new set deactivates the old one: nothing counts any longer.
        daily.Manager._quests = new List<DailyQuestBase> { daily.Kinds[0] };
        daily.Manager.GenerateNewQuests();
        Assert.Single(daily.Records);
        sold.Raise();
        daily.World.StepSeconds(61);
        // The old kinds have no record in the new set, so their own counters are read to show that
        // the sale and the minute above did not reach them.
        Assert.Equal(2, daily.Kinds[1].Counter);
        Assert.Equal(4, daily.Kinds[5].Counter);
    }

    /// <summary>Scene starts tick for the reset check but are no minutes played; a minute of play is.</summary>
    [Fact]
    public void ThePlayTimeQuestCountsWholeMinutesOfPlayNotSceneStarts()
    {
        using var daily = new Daily(f => Seven(f).Take(5).ToList());
        Assert.Equal(0, daily.Record("play").CurrentProgress);
        // Four scene starts would be enough to finish the goal of 3 if each one counted as a
        // minute.
        for (int i = 0; i < 4; i++) daily.Restart();
        Assert.Equal(0, daily.Record("play").CurrentProgress);
        daily.World.StepSeconds(59);
        Assert.Equal(0, daily.Record("play").CurrentProgress);
        // 59 + 2 = 61 seconds: the part of a minute carries over from one step call to the next.
        // The 120 below make 181, which is three whole minutes.
        daily.World.StepSeconds(2);
        Assert.Equal(1, daily.Record("play").CurrentProgress);
        daily.World.StepSeconds(120);
        Assert.Equal((3, true), (daily.Record("play").CurrentProgress, daily.Record("play").IsDone));
    }

    [Fact]
    public void TheSetIsSavedInTheSharedDatabase()
    {
        using var daily = new Daily(f => Seven(f).Take(5).ToList());
        SaveManager.ForceSave();
        // Reads by the number 0 and not by the manager's constant, so moving the set to another
        // database fails here.
        Assert.True(SaveManager.TryDownload(DailyQuestsManager.DEFAULT_SAVE_KEY, out DailyQuestsSystemData? saved, 0));
        Assert.Equal(daily.Records.Select(r => r.Id), saved!.ActiveQuestsDataList.Select(r => r.Id));
        Assert.Equal(daily.Now, saved.QuestsStartDate);
    }

    /// <summary>
    /// The goal is the smaller of the quest's count and the open collectors: 5 with 2 open gives 2,
    /// and 1 with 3 open gives 1. With none open the quest is not offered, which the test marks
    /// with -1.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 2)]
    [InlineData(3, 1, 1)]
    [InlineData(0, 5, -1)]
    public void TheUnlockQuestIsOfferedWhileCollectorsAreOpenWithAGoalNoLargerThanTheirCount(int open, int count, int expectedLimit)
    {
        var holder = DataAsset.Create<Fellwright.Logistics.ActiveCollectorsHolderSO>("Open Collectors");
        // Registered before the scene is built, because the set is drawn at the start and looks at
        // the open collectors then.
        for (int i = 0; i < open; i++) holder.RegisterCollector(SceneObject.CreateTemplate("Collector " + i).AddComponent<Fellwright.Logistics.BasicResourceObjectCollector>());
        using var daily = new Daily(f =>
        {
            f.Unlockables._unlockables = new[] { ProgressFixture.Entry("A"), ProgressFixture.Entry("B") };
            return new List<DailyQuestBase>
            {
                Kind<DailyQuest_LogInDaily>("login", 1, f.Gems, 5),
                new DailyQuest_UnlockBuildings { QuestId = "unlock", ProgressCount = count, _activeCollectorsHolder = holder },
            };
        });
        Assert.Equal(expectedLimit, daily.Records.SingleOrDefault(r => r.Id == "unlock")?.ProgressLimit ?? -1);
        if (expectedLimit < 0) return;
        UnlockableManager.UnlockObject("A");
        Assert.Equal(1, daily.Record("unlock").CurrentProgress);
    }

    [Fact]
    public void EveryRewardedVideoWatchedToTheEndThroughTheRewardedManagerCountsOnce()
    {
        // A goal of 3 stays above the two videos that should count, so a wrongly counted third
        // would show.
        using var daily = new Daily(f => new List<DailyQuestBase> { Kind<DailyQuest_RewardedVideo>("videos", 3, f.Gems, 5) });
        var manager = Fellwright.Ads.FellwrightRewardedsManager.Instance!;
        Action? none = null;
        manager.ShowRewardedVideo("a", none, none);
        manager.ShowRewardedVideo("b", none, none);
        // A video asked of the facade itself is not one the game's manager saw.
        daily.Ads.ShowRewardedAd("shop", null);
        // Video "c" is asked for but gives no reward: it appears among the callers and not in the
        // progress.
        daily.Ads.Rewards = false;
        manager.ShowRewardedVideo("c", none, none);
        daily.Ads.Available = false;
        // Rewards are on again, so for "d" the missing ad is the only obstacle; the request never
        // reaches the service, and "d" is absent from the callers.
        daily.Ads.Rewards = true;
        manager.ShowRewardedVideo("d", none, none);
        Assert.Equal(2, daily.Record("videos").CurrentProgress);
        Assert.Equal(new[] { "a", "b", "shop", "c" }, daily.Ads.Callers);
    }
}
