/*
 * Plays quest chains on a small level: quests begin, count, are claimed, pay out and return after
 * a restart, with the attention camera and the quest panel following them. A test registers its
 * level content through the fixture's Build callbacks before Start. Restart runs those callbacks
 * again, so the quest objects are made anew while the saved data carries over. The running quest
 * is read through QuestSystem's static members. A quest normally begins about a second after the
 * start or the last claim, which is why many tests step 1.1 seconds before they look at it.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Platform;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;
using SaveSystem;

namespace Fellwright.Tests.Game.Progression;

/// <summary>The quest chain, its kinds and its panel on a small level.</summary>
public class QuestChainTests
{
    /// <summary>
    /// Outlives a restart: System is replaced at every build of the level, while Journal keeps the
    /// begins and claims of all builds in the order they came.
    /// </summary>
    private sealed class Chain
    {
        public QuestSystem System = null!;
        public readonly List<string> Journal = new();
    }

    /// <summary>
    /// The id is made from the count alone. Quests of 2 and 10 are therefore told apart as
    /// "collect2" and "collect10", while two quests with the same count share an id.
    /// </summary>
    private static Quest_CollectOrConsumeResource Collect(ProgressFixture f, int count, ResourceQuestType type = ResourceQuestType.Collect, bool save = true) =>
        new() { _resource = f.Money, _questType = type, _maxCount = count, QuestId = "collect" + count, SaveOnComplete = save };

    /// <summary>
    /// Only registers the chain; System stays null until the level is built. The quests come as a
    /// function because it is called at every build, which gives fresh quest objects after a
    /// restart and picks up any captured variable that has changed since.
    /// </summary>
    private static Chain Build(ProgressFixture f, Func<QuestBase[]> quests)
    {
        var chain = new Chain();
        Action<QuestStatusEventArgs> begin = a => chain.Journal.Add("begin " + a.QuestIndex + " at " + Time.ElapsedTime.ToString("0.0"));
        Action<QuestStatusEventArgs> claim = a => chain.Journal.Add("claim " + a.QuestIndex);
        f.Build += _ =>
        {
            chain.System = new SceneObject("Quests").AddComponent<QuestSystem>();
            chain.System._quests = quests();
            QuestSystem.OnQuestBegin += begin;
            QuestSystem.OnQuestClaim += claim;
        };
        return chain;
    }

    [Fact]
    public void TheChainBeginsEachQuestASecondAfterTheLastClaimPaysItsRewardAndStoresItsPlace()
    {
        using var f = new ProgressFixture();
        var gems = f.Gems;
        var chain = Build(f, () => new QuestBase[]
        {
            new Quest_CollectOrConsumeResource { _resource = f.Money, _maxCount = 5, _claimHandler = new QuestClaimHandler_ResourceReward { _resource = gems, _amount = 7 } },
            new Quest_UnlockObject { _unlockableId = "mill" },
        });
        // The second quest names the mill only by its id, so an entry with that id is registered
        // before the level starts.
        f.Unlockables._unlockables = new[] { ProgressFixture.Entry("mill") };
        f.Start();
        var w = f.World;
        var start = Time.ElapsedTime;
        w.StepUntil(() => chain.Journal.Count > 0);
        // The first quest also waits out the one second delay; the range leaves room for whole
        // frames.
        Assert.InRange(Time.ElapsedTime - start, 0.95, 1.1);
        var first = QuestSystem.CurrentQuest!;

        f.Money.Amount += 3;
        Assert.Equal("3/5", first.GetProgressString());
        Assert.False(first.IsCompleted());
        // This brings the count to 33 against a goal of 5: going past the goal still completes the
        // quest. Completion alone pays nothing, as the gems come with the claim.
        f.Money.Amount += 30;
        Assert.True(first.IsCompleted());
        first.Claim();
        Assert.Equal(7, gems.Amount);
        Assert.Equal("claim 0", chain.Journal[^1]);
        // The place is stored at the claim, a second before the next quest begins, so the saved
        // index is already 1 while no second quest is running.
        Assert.Equal(1, SaveManager.Download<QuestSystemSaveData>("questSystemSaveData")!.CurrentQuestIndex);

        w.StepSeconds(0.9);
        // The two entries are "begin 0" and "claim 0": at 0.9 seconds the next quest must still be
        // waiting, and 0.2 seconds later it must have begun.
        Assert.Equal(2, chain.Journal.Count);
        w.StepSeconds(0.2);
        Assert.StartsWith("begin 1", chain.Journal[^1]);
        var unlock = (Quest_UnlockObject)QuestSystem.CurrentQuest!;
        Assert.Equal("0/1", unlock.GetProgressString());
        UnlockableManager.UnlockObject("mill");
        Assert.Equal(("1/1", 1f), (unlock.GetProgressString(), unlock.GetProgress()));
        unlock.Claim();
        // An index equal to the number of quests is how a finished chain is stored.
        Assert.Equal(2, SaveManager.Download<QuestSystemSaveData>("questSystemSaveData")!.CurrentQuestIndex);
        Assert.Null(QuestSystem.CurrentQuest);

        // Finished: nothing begins again, and a restart stays finished.
        f.Restart();
        f.World.StepSeconds(2);
        Assert.Null(QuestSystem.CurrentQuest);
        // The first four entries are the begin and the claim of both quests, so skipping them
        // leaves only what came after the restart.
        Assert.DoesNotContain(chain.Journal.Skip(4), e => e.StartsWith("begin", StringComparison.Ordinal));
    }

    [Fact]
    public void ACountingQuestKeepsItsCountOverARestartButNotAnotherQuestsCount()
    {
        using var f = new ProgressFixture();
        // The first quest's claim does not save the chain's place: after a restart the chain is back at it.
        bool saveFirst = false;
        // The factory reads saveFirst at each build, so changing the variable takes effect at the
        // next Restart.
        Build(f, () => new QuestBase[] { Collect(f, 2, save: saveFirst), Collect(f, 10) });
        f.Start();
        f.World.StepSeconds(1.1);
        f.Money.Amount += 2;
        QuestSystem.CurrentQuest!.Claim();
        f.World.StepSeconds(1.1);
        f.Money.Amount += 7;
        Assert.Equal("7/10", QuestSystem.CurrentQuest!.GetProgressString());

        f.Restart();
        f.World.StepSeconds(1.1);
        Assert.Equal(0, QuestSystem.CurrentIndex);
        // The stored count of 7 belonged to the quest of 10. Handed to this one it would read 7/2
        // and be complete at once.
        Assert.Equal("0/2", QuestSystem.CurrentQuest!.GetProgressString());

        // Saved at its claim: the second quest begins again at the count it had reached.
        saveFirst = true;
        f.Restart();
        f.World.StepSeconds(1.1);
        f.Money.Amount += 2;
        QuestSystem.CurrentQuest.Claim();
        f.World.StepSeconds(1.1);
        f.Money.Amount += 4;
        f.Restart();
        f.World.StepSeconds(1.1);
        Assert.Equal(1, QuestSystem.CurrentIndex);
        // The count is 4 and not 7 + 4 = 11: the 7 reached in the earlier run is gone, and only
        // what was collected in this run comes back.
        Assert.Equal("4/10", QuestSystem.CurrentQuest!.GetProgressString());
    }

    [Fact]
    public void AnOldSaveWithAnUntaggedRecordStillRestoresTheCurrentQuestsCount()
    {
        using var f = new ProgressFixture();
        Build(f, () => new QuestBase[] { Collect(f, 2), Collect(f, 10) });
        f.Start();
        // The records are written after Start and before Restart, which is what loads them. Index
        // 1 selects the quest of 10, and the counter record holds a count but names no quest.
        SaveManager.Upload("questSystemSaveData", new QuestSystemSaveData { CurrentQuestIndex = 1 });
        SaveManager.Upload("currentQuestSaveData", new CounterSaveData { Count = 6 });
        f.Restart();
        f.World.StepSeconds(1.1);
        Assert.Equal("6/10", QuestSystem.CurrentQuest!.GetProgressString());
    }

    [Theory]
    [InlineData(ResourceQuestType.Collect, 100)]
    [InlineData(ResourceQuestType.Consume, 30)]
    public void AResourceQuestCountsRisesOrFallsFromItsBeginning(ResourceQuestType type, int counted)
    {
        using var f = new ProgressFixture();
        // Registered ahead of the chain, so the starting amount is set before the quests are made.
        f.Build += _ => f.Money._startingAmount = 100;
        Build(f, () => new QuestBase[] { Collect(f, 1000, type) });
        f.Start();
        // This rise from 100 to 500 comes before the quest begins and must not count.
        f.Money.Amount = 500;
        f.World.StepSeconds(1.1);
        f.Money.Amount = 550;
        f.Money.Amount = 520;
        f.Money.Amount = 570;
        // From 500 the amount goes +50, -30, +50. Collecting adds up the rises alone, 50 + 50 =
        // 100, and consuming the falls alone, 30; neither takes the opposite moves off its count.
        Assert.Equal(counted + "/1000", QuestSystem.CurrentQuest!.GetProgressString());
    }

    /// <summary>
    /// The quest completes on whichever comes first. Row one reaches its count of 1 long before
    /// level 3. Row two ends at level 1 + 1 = 2 with 1 of 5, so neither is met. Row three reaches
    /// level 1 + 2 = 3 at only 2 of 5. Row four starts at level 2, already past its target of 0,
    /// and is complete with nothing counted.
    /// </summary>
    [Theory]
    // max count, target level, level at start, level-ups, completed, progress text
    [InlineData(1, 3, 0, 1, true, "1/1")]
    [InlineData(5, 3, 1, 1, false, "1/5")]
    [InlineData(5, 3, 1, 2, true, "2/5")]
    [InlineData(5, 0, 2, 0, true, "0/5")]
    public void AStatQuestCompletesAtItsCountOrItsLevel(int maxCount, int maxIndex, int startLevel, int levelUps, bool completed, string text)
    {
        using var f = new ProgressFixture();
        f.Build += _ => f.Money._startingAmount = 10_000;
        var chain = Build(f, () => new QuestBase[] { new Quest_UpgradeStat { _upgradeGroup = f.Group, _upgradeId = "speed", _maxCount = maxCount, _maxUpgradeIndex = maxIndex } });
        f.Start();
        // These level-ups come before the quest begins: they raise the level it starts from but
        // are not part of its count.
        for (int i = 0; i < startLevel; i++) f.SpeedUpgrade.Upgrade(false);
        f.World.StepSeconds(1.1);
        var quest = QuestSystem.CurrentQuest!;
        int completions = 0;
        // Added once the quest is running, so it hears only a completion brought about by the
        // level-ups below.
        quest.OnCompleted.AddListener(() => completions++);
        for (int i = 0; i < levelUps; i++) f.SpeedUpgrade.Upgrade(false);
        Assert.Equal(completed, quest.IsCompleted());
        Assert.Equal(text, quest.GetProgressString());
        // One completion at most; a quest complete from its beginning never passes through it.
        Assert.Equal(completed && levelUps > 0 ? 1 : 0, completions);
        Assert.NotEmpty(chain.Journal);
    }

    [Fact]
    public void AHeldBackQuestWaitsForContinueAndThenBeginsOnTheNextFrame()
    {
        using var f = new ProgressFixture();
        int paused = 0;
        var chain = Build(f, () =>
        {
            var quest = Collect(f, 3);
            quest.PauseQuestSystemBeforeBegin = true;
            quest.OnPausedQuestSystem.AddListener(() => paused++);
            return new QuestBase[] { quest };
        });
        f.Start();
        // The pause is announced during Start, with no step needed.
        Assert.Equal(1, paused);
        // Five seconds is far beyond the usual one second delay, so an empty journal means the
        // quest is really held and not just late.
        f.World.StepSeconds(5);
        Assert.Empty(chain.Journal);
        QuestSystem.ContinueQuests();
        // One frame is enough after the request; the one second delay is not served again.
        f.World.Step();
        Assert.Single(chain.Journal);
        // A second request with nothing held back is used up without effect.
        QuestSystem.ContinueQuests();
        f.World.Step(2);
        Assert.Single(chain.Journal);
    }

    [Fact]
    public void ACameraListOnlyQueuesElementsWithTargetsAndWithoutAnyAPreviewStaysPossible()
    {
        using var f = new ProgressFixture();
        SceneObject? place = null;
        QuestBase? withTarget = null;
        QuestBase? without = null;
        f.Build += _ =>
        {
            // Kept inactive until both virtual cameras are assigned, so the component does not
            // start without them.
            var cam = new SceneObject("Attention Camera");
            cam.SetActive(false);
            var camera = cam.AddComponent<AttentionCamera>();
            camera._camera1 = new SceneObject("F1").AddComponent<VirtualCamera>();
            camera._camera2 = new SceneObject("F2").AddComponent<VirtualCamera>();
            cam.SetActive(true);
            place = new SceneObject("Place");
        };
        // Registered after the callback above, and the callbacks run in that order, so the place
        // already exists when the factory reads it.
        Build(f, () =>
        {
            withTarget = Collect(f, 5);
            // The pointer is turned off so that only the camera list is under test.
            withTarget._attentionTargetData.HasPointerAttention = false;
            withTarget._attentionTargetData.CameraSettings = new[]
            {
                AttentionCameraSettings.OwnerDefault(),
                new AttentionCameraSettings { TargetTransform = place!.Transform, AttentionTime = 1f },
                AttentionCameraSettings.OwnerDefault(),
            };
            without = Collect(f, 5);
            without._attentionTargetData.HasPointerAttention = false;
            return new[] { without, withTarget };
        });
        f.Start();
        f.World.StepSeconds(1.1);
        // The default element has no target: nothing is queued, no error, and previews stay allowed.
        Assert.Equal(0, AttentionCamera.Instance!.QueuedCount);
        Assert.True(without!._cameraPreviewAllowed);

        f.Money.Amount += 5;
        // The second quest can begin only after this one is claimed; the 5 collected above
        // completed it.
        without.Claim();
        f.World.StepSeconds(1.1);
        // Only the element with a target was queued, and it carries the callback that allows previews again.
        f.World.StepUntil(() => AttentionCamera.HasAttention);
        Assert.Same(place!.Transform, AttentionCamera.Instance.CurrentTarget.TargetSettings!.TargetTransform);
        Assert.True(withTarget!._cameraPreviewAllowed);
        // The element left the queue when it became the current target. The two default elements
        // around it were never queued, otherwise one would still be waiting here.
        Assert.Equal(0, AttentionCamera.Instance.QueuedCount);
    }

    [Fact]
    public void ThePanelCountsShowsTheClaimViewHidesBeforeClaimedAndLetsGoOfTheChainWhenDisabled()
    {
        using var f = new ProgressFixture();
        UI_QuestDisplay? display = null;
        var events = new List<string>();
        f.Build += _ =>
        {
            var root = new SceneObject("Quest Panel", rect: true);
            display = root.AddComponent<UI_QuestDisplay>();
            display._progressText = root.CreateChild("Progress", rect: true).AddComponent<TextLabel>();
            display._displayText = root.CreateChild("Text", rect: true).AddComponent<TextLabel>();
            display._progressFill = root.CreateChild("Fill", rect: true).AddComponent<Image>();
            display._displayObject = root.CreateChild("Progress View", rect: true);
            display._claimObject = root.CreateChild("Claim View", rect: true);
            display._claimButton = display._claimObject.CreateChild("Claim", rect: true).AddComponent<Button>();
            display.Shown.AddListener(() => events.Add("shown"));
            display.Hidden.AddListener(() => events.Add("hidden"));
            display.BecameClaimable.AddListener(() => events.Add("claimable"));
            display.Claimed.AddListener(() => events.Add("claimed"));
        };
        Build(f, () =>
        {
            var a = Collect(f, 4);
            a.QuestText = "收集金币";
            return new QuestBase[] { a, Collect(f, 4), Collect(f, 4) };
        });
        f.Start();
        f.World.StepSeconds(1.1);
        Assert.Equal("0/4", display!._progressText!.Text);
        Assert.Equal("收集金币", display._displayText!.Text);
        f.Money.Amount += 2;
        // The text and the fill are read after a short time has passed; 2 of 4 gives a fill of
        // 0.5.
        f.World.StepSeconds(0.2);
        Assert.Equal("2/4", display._progressText.Text);
        Assert.Equal(0.5f, display._progressFill!.FillAmount, 3);
        Assert.False(display._claimObject!.ActiveSelf);

        f.Money.Amount += 2;
        // The two views swap as soon as the goal is reached, without a step.
        Assert.True(display._claimObject.ActiveSelf && !display._displayObject!.ActiveSelf);
        display._claimButton!.OnClick.Invoke();
        // Whatever the panel reported before its first "shown" is skipped. From there the order
        // matters: listeners hear that the panel is hidden before they hear of the claim.
        Assert.Equal(new[] { "shown", "claimable", "hidden", "claimed" }, events.Skip(events.IndexOf("shown")));
        Assert.Null(display.Quest);

        f.World.StepSeconds(1.1);
        Assert.NotNull(display.Quest);
        f.Money.Amount += 4;
        display.Claim();
        // Switched off within the second between the claim and the next begin, so the third quest
        // starts while the panel is not listening.
        display.SceneObject.SetActive(false);
        f.World.StepSeconds(1.1);
        // Disabled: the third quest began without it; enabled again, it shows that quest and follows it.
        Assert.Equal(2, QuestSystem.CurrentIndex);
        Assert.Null(display.Quest);
        display.SceneObject.SetActive(true);
        // Enabling alone must pick up the running quest, because its begin event has already
        // passed.
        Assert.Same(QuestSystem.CurrentQuest, display.Quest);
        Assert.Equal("0/4", display._progressText.Text);
        f.Money.Amount += 4;
        Assert.True(display._claimObject.ActiveSelf);
        display.SceneObject.SetActive(false);
        display.SceneObject.SetActive(true); // the same quest is not put on the panel twice
        // One show for each of the three quests, the third coming when the panel was first enabled
        // again. The last off and on adds none.
        Assert.Equal(3, events.Count(e => e == "shown"));
    }
}
