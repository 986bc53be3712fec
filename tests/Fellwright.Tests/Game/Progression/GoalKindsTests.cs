/*
 * Drives seven goal kinds through both a quest and a tutorial step and checks that the two count
 * alike. Quest and Step build the goal for a kind name, MakeSide wraps either one in a Side with
 * the same delegates, and Events supplies the actions that feed it. The theory runs each wrapped
 * goal from activation, through a second activation, to completion at a count of 2 and beyond. A
 * separate fact covers a stat quest whose upgrade id only becomes resolvable after the first
 * activation. The scene objects in Level exist only once the fixture has started, so goals and
 * events are made after that.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;

namespace Fellwright.Tests.Game.Progression;

/// <summary>The goal kinds a quest and a tutorial step share, driven the same way on either side.</summary>
public class GoalKindsTests
{
    private sealed class Piece : ITransformHolder
    {
        public Transform Transform { get; } = new SceneObject("Piece").Transform;
    }

    /// <summary>
    /// A concrete stack with nothing in it: GetObject returns null and positions are zero. The
    /// tests need only its receive and give events, which they raise themselves.
    /// </summary>
    private sealed class Pile : ObjectStackBase<Piece>
    {
        public override Piece? GetObject() => null;

        public override Vector3 GetObjectPosition(int index) => Vector3.Zero;

        public override Vector3 GetObjectRotation(int index) => Vector3.Zero;
    }

    /// <summary>A trigger entered by hand, without bodies and physics.</summary>
    private sealed class Entry : SimpleTrigger
    {
        /// <summary>
        /// Backs the overridden OnEnter. Enter can raise only handlers that subscribed through that
        /// override, so the trigger's event fires exactly when a test calls Enter.
        /// </summary>
        private Action<SceneObject>? _enter;

        public Entry() => _triggerType = TriggerType.Layer;

        public override event Action<SceneObject>? OnEnter
        {
            add => _enter += value;
            remove => _enter -= value;
        }

        public void Enter() => _enter?.Invoke(SceneObject);
    }

    /// <summary>
    /// Holds the sources that goals listen to. The fields stay null until the Build callback runs
    /// inside f.Start(), so reading them earlier would hand null to a goal.
    /// </summary>
    private sealed class Level
    {
        public Entry Trigger = null!;
        public ProgressTrigger Zone = null!;
        public Pile Pile = null!;
        public EnableDisableEventRelay Panel = null!;
    }

    /// <summary>What the test sees of either side: how it begins, its count, and how often it completed.</summary>
    private sealed class Side
    {
        public required Action Activate;
        public required Func<int> Count;
        public required Func<bool> IsCompleted;
        /// <summary>
        /// Raised by the completion handler that MakeSide attaches. It is a count and not a flag,
        /// so a goal that completes twice shows up as 2.
        /// </summary>
        public int Completions;
    }

    /// <summary>
    /// Pairs each kind with true for the quest and false for the tutorial step, giving 7 x 2 = 14
    /// cases. The names must match the arms of Quest, Step and Events; "upgrade" has no arm of its
    /// own and is served by the default one, and so would be a misspelt name.
    /// </summary>
    public static TheoryData<string, bool> KindsOnBothSides()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "trigger", "zone", "receive", "give", "gain", "loss", "upgrade" })
        {
            data.Add(kind, true);
            data.Add(kind, false);
        }
        return data;
    }

    /// <summary>
    /// Each goal needs two events (_maxCount = 2), which leaves a state between the first count and
    /// completion in which the test can activate it again.
    /// </summary>
    private static QuestBase Quest(string kind, ProgressFixture f, Level l) => kind switch
    {
        "trigger" => new Quest_SimpleTrigger { _simpleTrigger = l.Trigger, _maxCount = 2 },
        "zone" => new Quest_ProgressTrigger { _progressTrigger = l.Zone, _maxCount = 2 },
        "receive" => new Quest_PutObjectsOnStack<Piece> { _stack = l.Pile, _interaction = StackInteractionFlags.Receive, _maxCount = 2 },
        "give" => new Quest_PutObjectsOnStack<Piece> { _stack = l.Pile, _interaction = StackInteractionFlags.Give, _maxCount = 2 },
        "gain" => new Quest_CollectOrConsumeResource { _resource = f.Money, _questType = ResourceQuestType.Collect, _maxCount = 2 },
        "loss" => new Quest_CollectOrConsumeResource { _resource = f.Money, _questType = ResourceQuestType.Consume, _maxCount = 2 },
        _ => new Quest_UpgradePlayer { _upgradeGroup = f.Group, _upgradeId = "speed", _maxUpgradeIndex = 99, _upgradePanelEvents = l.Panel, _maxCount = 2 },
    };

    private static TutorialStepCounterBase Step(string kind, ProgressFixture f, Level l) => kind switch
    {
        "trigger" => new TutorialStep_SimpleTrigger { _simpleTrigger = l.Trigger, _maxCount = 2 },
        "zone" => new TutorialStep_ProgressTrigger { _progressTrigger = l.Zone, _maxCount = 2 },
        "receive" => new StackGiveReceiveStep<Piece> { _stack = l.Pile, _stackBehavior = StackBehavior.Receive, _maxCount = 2 },
        "give" => new StackGiveReceiveStep<Piece> { _stack = l.Pile, _stackBehavior = StackBehavior.Give, _maxCount = 2 },
        "gain" => new TutorialStep_CollectorGiveResource { _resource = f.Money, _questType = TutorialStep_CollectorGiveResource.CollectorQuestType.Collect, _maxCount = 2 },
        "loss" => new TutorialStep_CollectorGiveResource { _resource = f.Money, _questType = TutorialStep_CollectorGiveResource.CollectorQuestType.Give, _maxCount = 2 },
        _ => new TutorialStep_PlayerUpgrade { _upgradeGroup = f.Group, _upgradeId = "speed", _maxUpgradeIndex = 99, _upgradePanelEvents = l.Panel, _maxCount = 2 },
    };

    private static Side MakeSide(string kind, bool quest, ProgressFixture f, Level l)
    {
        // Declared before the branches because the completion handlers capture the variable. Each
        // handler is attached after side is assigned, so it increments the object that is
        // returned.
        Side side;
        if (quest)
        {
            // The cast gives access to Count and throws for a kind whose quest is not a
            // SavedCounterQuestBase, so a new arm in Quest must return one.
            var q = (SavedCounterQuestBase)Quest(kind, f, l);
            // No pointer and an empty camera array leave activation with no attention target to
            // present, so the test is about counting alone.
            q._attentionTargetData.HasPointerAttention = false;
            q._attentionTargetData.CameraSettings = Array.Empty<AttentionCameraSettings>();
            side = new Side { Activate = q.Activate, Count = () => q.Count, IsCompleted = q.IsCompleted };
            q.OnCompleted.AddListener(() => side.Completions++);
        }
        else
        {
            var s = Step(kind, f, l);
            s._stepId = kind;
            s._attentionTargetData.HasPointerAttention = false;
            side = new Side { Activate = s.Activate, Count = () => s.Counter, IsCompleted = s.IsCompleted };
            s.Completed += () => side.Completions++;
        }
        return side;
    }

    /// <summary>One event the kind counts, and one of its source's that it must not (none for the single-event kinds).</summary>
    private static (Action Counted, Action? Other) Events(string kind, ProgressFixture f, Level l) => kind switch
    {
        "trigger" => (l.Trigger.Enter, null),
        "zone" => (() => l.Zone.Progress = 1f, null),
        "receive" => (() => l.Pile.ReceiveObject(new Piece()), () => l.Pile.RaiseGiveObjectEvent(new Piece())),
        "give" => (() => l.Pile.RaiseGiveObjectEvent(new Piece()), () => l.Pile.ReceiveObject(new Piece())),
        "gain" => (() => f.Money.Amount += 1, () => f.Money.Amount -= 5),
        "loss" => (() => f.Money.Amount -= 1, () => f.Money.Amount += 5),
        _ => (() => f.SpeedUpgrade.Upgrade(false), null),
    };

    [Theory]
    [MemberData(nameof(KindsOnBothSides))]
    public void EachKindCountsItsSourceOnceWhileRunningAndLetsGoWhenComplete(string kind, bool quest)
    {
        using var f = new ProgressFixture();
        var l = new Level();
        f.Build += _ =>
        {
            // Leaves room for the amounts taken away. The "gain" case, for example, goes 10000,
            // 10001, 9996, 9997, 9998, 9993 and never nears zero.
            f.Money._startingAmount = 10_000;
            new SceneObject("Delayed Actions").AddComponent<DelayedAction>();
            l.Trigger = new SceneObject("Trigger").AddComponent<Entry>();
            var zone = new SceneObject("Zone");
            // The zone is off while its trigger and ProgressTrigger are added and configured, and
            // is switched on only when both are in place.
            zone.SetActive(false);
            zone.AddComponent<Entry>();
            l.Zone = zone.AddComponent<ProgressTrigger>();
            // The zone event sets Progress to 1 three times in one run, so the zone has to be able
            // to complete again after the first time.
            l.Zone.ResetOnComplete = true;
            zone.SetActive(true);
            l.Pile = new SceneObject("Pile").AddComponent<Pile>();
            l.Panel = new SceneObject("Upgrade Panel").AddComponent<EnableDisableEventRelay>();
            l.Panel.SceneObject.SetActive(false);
        };
        f.Start();
        var side = MakeSide(kind, quest, f, l);
        var (counted, other) = Events(kind, f, l);
        int PanelListeners() => l.Panel.EnableEvent.ListenerCount;
        // Only the upgrade kind listens to the panel, so the others must leave its listener count
        // at 0 all the way through.
        int panelWhileRunning = kind == "upgrade" ? 1 : 0;

        side.Activate();
        Assert.Equal((0, false), (side.Count(), side.IsCompleted()));
        counted();
        Assert.Equal((1, false, 0), (side.Count(), side.IsCompleted(), side.Completions));
        // The opposite event of the same source, such as giving from a stack that should receive.
        // The count has to stay at 1.
        other?.Invoke();
        Assert.Equal(1, side.Count());

        // Begun again while it runs (a resumed lesson, a second begin): still one handler on each source.
        side.Activate();
        // Checks the handlers directly. A second subscription left by the repeated activation
        // would make this 2 for the upgrade kind.
        Assert.Equal(panelWhileRunning, PanelListeners());
        counted();
        Assert.Equal((2, true, 1), (side.Count(), side.IsCompleted(), side.Completions));
        Assert.Equal(0, PanelListeners());

        // A third event after completion. Count stays 2 and Completions stays 1, which shows the
        // goal has stopped reacting to its source.
        counted();
        other?.Invoke();
        Assert.Equal((2, 1), (side.Count(), side.Completions));
    }

    /// <summary>
    /// Begun before its upgrade can be found, the quest listens to nothing; begun again once it can,
    /// it counts that upgrade's levels, once each, and lets go when complete.
    /// </summary>
    [Fact]
    public void AStatQuestBegunAgainOnceItsUpgradeIsFoundCountsIt()
    {
        using var f = new ProgressFixture();
        f.Build += _ => f.Money._startingAmount = 10_000;
        f.Start();
        var quest = new Quest_UpgradeStat { _upgradeGroup = f.Group, _upgradeId = "not yet", _maxUpgradeIndex = 99, _maxCount = 2 };
        quest._attentionTargetData.HasPointerAttention = false;
        quest._attentionTargetData.CameraSettings = Array.Empty<AttentionCameraSettings>();
        int completions = 0;
        quest.OnCompleted.AddListener(() => completions++);

        // The id "not yet" matches no upgrade here, so the level gained next goes uncounted.
        quest.Activate();
        f.SpeedUpgrade.Upgrade(false);
        Assert.Equal(0, quest.Count);

        quest._upgradeId = "speed";
        quest.Activate();
        // Activated twice on purpose. With two handlers the single level that follows would count
        // as 2 instead of 1.
        quest.Activate();
        f.SpeedUpgrade.Upgrade(false);
        Assert.Equal(1, quest.Count);
        f.SpeedUpgrade.Upgrade(false);
        // One level more than the quest needs; neither the count nor the completions may move.
        f.SpeedUpgrade.Upgrade(false);
        Assert.Equal((2, 1), (quest.Count, completions));
    }
}
