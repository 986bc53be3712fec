/*
 * Checks how tutorial groups and steps start, count, save, resume and yield to each other, and how
 * the new-area tour keeps time. Build queues a TutorialSystem with its groups on the fixture; its
 * steps count raises of a GameEvent named after them, and the shared Journal records steps and
 * groups in the order they report. f.Restart() builds the scene again over the saved progress,
 * while Journal and Events live on in the test, so one run can be compared with the next. Two
 * tests activate a single step directly, without a group or system.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;
using SaveSystem;

namespace Fellwright.Tests.Game.Progression;

/// <summary>The tutorial system's groups and steps on a small level.</summary>
public class TutorialTests
{
    /// <summary>
    /// Groups is overwritten with each scene build, so look a group up after Start or Restart
    /// rather than holding on to an earlier one. Journal and Events carry over.
    /// </summary>
    private sealed class Lessons
    {
        public TutorialSystem System = null!;
        public readonly Dictionary<string, TutorialGroup> Groups = new();
        public readonly List<string> Journal = new();
        public readonly Dictionary<string, GameEvent> Events = new();
    }

    /// <summary>Groups "id:auto" with steps counting raises of one game event each ("id.step").</summary>
    private static Lessons Build(ProgressFixture f, params (string Id, bool Auto, int Steps)[] groups)
    {
        var lessons = new Lessons();
        f.Build += _ =>
        {
            new SceneObject("Delayed Actions").AddComponent<DelayedAction>();
            var root = new SceneObject("Tutorial");
            // The root sleeps until groups, steps and handlers are wired; otherwise the system
            // could begin its first step before the journal listens.
            root.SetActive(false);
            lessons.System = root.AddComponent<TutorialSystem>();
            foreach (var (id, auto, steps) in groups)
            {
                var obj = root.CreateChild(id);
                var group = obj.AddComponent<TutorialGroup>();
                group._groupId = id;
                group._startAutomatically = auto;
                group._steps = Enumerable.Range(1, steps).Select(i =>
                {
                    var key = id + "." + i;
                    // A rebuilt scene takes the existing event for a key, so Raise keeps reaching
                    // the steps after a restart.
                    var raise = lessons.Events.TryGetValue(key, out var e) ? e : lessons.Events[key] = DataAsset.Create<GameEvent>(key);
                    var step = new GameEventStep { _stepId = key, _enterExitState = raise };
                    step._attentionTargetData.HasPointerAttention = false;
                    return (ITutorialStep)step;
                }).ToArray();
                group.Completed += () => lessons.Journal.Add(id + " done");
                lessons.Groups[id] = group;
            }
            lessons.System.OnStepBegin += a => lessons.Journal.Add("begin " + a.StepId + " #" + a.QuestIndex);
            lessons.System.OnStepComplete += a => lessons.Journal.Add("complete " + a.StepId + " #" + a.QuestIndex);
            root.SetActive(true);
        };
        return lessons;
    }

    private static void Raise(Lessons l, string step) => l.Events[step].Raise();

    [Fact]
    public void TheSystemRunsTheAutomaticGroupsInOrderAndStopsAtAGroupThatWaitsForItsStarter()
    {
        using var f = new ProgressFixture();
        var l = Build(f, ("a", true, 2), ("b", false, 1), ("c", true, 1));
        f.Start();
        Assert.Equal(new[] { "begin a.1 #1" }, l.Journal);
        Raise(l, "a.1");
        Raise(l, "a.2");
        // A step's completion is published before the next step begins, and the last one before
        // its group reports done.
        Assert.Equal(new[] { "begin a.1 #1", "complete a.1 #1", "begin a.2 #2", "complete a.2 #2", "a done" }, l.Journal);
        // Group b is next but does not start by itself, so the system goes idle here and does not
        // skip ahead to c.
        Assert.Null(l.System.ActiveGroup);
        Assert.True(SaveManager.TryDownload("a-group_completed", out bool done, 1) && done);

        // Started by its starter, b runs beside the system, which does not move on when it ends.
        l.Groups["b"].Active();
        Raise(l, "b.1");
        Assert.Equal("b done", l.Journal[^1]);
        // Group c has not begun, so its event has no effect.
        Raise(l, "c.1");
        Assert.Null(l.System.ActiveGroup);

        // Groups a and b are both stored as completed, so the new run passes over them and c is
        // the first open group.
        f.Restart();
        Assert.Equal("begin c.1 #1", l.Journal[^1]);
    }

    [Fact]
    public void AGroupResumesAfterItsLastStoredStepWithTheStepNumberInItsEvents()
    {
        using var f = new ProgressFixture();
        var l = Build(f, ("a", true, 3));
        f.Start();
        Raise(l, "a.1");
        Raise(l, "a.2");
        f.Restart();
        Assert.Equal("begin a.3 #3", l.Journal[^1]);
        Raise(l, "a.2");
        Assert.Equal("begin a.3 #3", l.Journal[^1]);
        Raise(l, "a.3");
        Assert.Equal(new[] { "complete a.3 #3", "a done" }, l.Journal.TakeLast(2));
    }

    [Fact]
    public void ASecondActivationOfARunningStepDoesNotCountTwiceAndAnInterruptedGroupLetsGoUntilItResumes()
    {
        using var f = new ProgressFixture();
        var l = Build(f, ("a", true, 1), ("b", false, 1));
        f.Start();
        var step = (GameEventStep)l.Groups["a"].Steps[0]!;
        // Needing two raises keeps the step running after the first, which makes a doubled
        // subscription visible: it would count 2 and complete at once.
        step._maxCount = 2;
        // Started again by a starter while the system runs it: still one subscription.
        l.Groups["a"].Active();
        Raise(l, "a.1");
        Assert.Equal(1, step.Counter);

        // Pushed aside: its step stops counting while b runs.
        l.System.ForceActivateTutorialGroup(l.Groups["b"]);
        Raise(l, "a.1");
        Assert.Equal(1, step.Counter);
        Raise(l, "b.1");
        Assert.Same(l.Groups["a"], l.System.ActiveGroup);
        // The counter kept its 1 through the interruption, so this raise makes 2 of 2 and
        // completes the step.
        Raise(l, "a.1");
        // Its completion is handled once: one publication, one group completion, the system idle.
        Assert.Single(l.Journal, "complete a.1 #1");
        Assert.Single(l.Journal, "a done");
        Assert.Null(l.System.ActiveGroup);
    }

    [Fact]
    public void ARunningStepActivatedAgainPointsAtItsPlaceAgainAndAResumedGroupTakesThePointerBack()
    {
        using var f = new ProgressFixture();
        var l = Build(f, ("a", true, 1), ("b", false, 1));
        WorldSpaceAttentionPointer? arrow = null;
        var places = new Dictionary<string, Transform>();
        // Callbacks run in the order they were added, so the groups from Build exist here and
        // their steps can be given targets.
        f.Build += _ =>
        {
            var root = new SceneObject("Attention Pointer");
            root.SetActive(false);
            var pointer = root.AddComponent<AttentionPointer>();
            var holder = root.CreateChild("Arrow Holder");
            arrow = holder.AddComponent<WorldSpaceAttentionPointer>();
            arrow._animatedPointerTransform = holder.CreateChild("Arrow").Transform;
            arrow._attentionText = holder.CreateChild("Text", rect: true).AddComponent<TextLabel>();
            pointer._attentionArrow = arrow;
            root.SetActive(true);
            foreach (var id in new[] { "a", "b", "elsewhere" }) places[id] = new SceneObject(id + " place").Transform;
            foreach (var id in new[] { "a", "b" })
            {
                var data = ((TutorialStepBase)l.Groups[id].Steps[0]!)._attentionTargetData;
                data.HasPointerAttention = true;
                data.PointerSettings.Pointer = PointerFlags.Arrow;
                data.PointerSettings.TargetTransform = places[id];
            }
        };
        f.Start();
        Assert.Same(places["a"], arrow!.Target);
        // Something else takes the arrow while a's step runs; activating the group again must win
        // it back, even though the step is already active.
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = places["elsewhere"], Pointer = PointerFlags.Arrow });
        l.Groups["a"].Active();
        Assert.Same(places["a"], arrow.Target);

        l.System.ForceActivateTutorialGroup(l.Groups["b"]);
        Assert.Same(places["b"], arrow.Target);
        Raise(l, "b.1");
        Assert.Same(places["a"], arrow.Target);
        Raise(l, "a.1");
        // With no step left to run, the completed one must let go of the arrow.
        Assert.Null(arrow.Target);
    }

    [Fact]
    public void AStepWithoutSavingRunsAgainAfterARestartAndWithinTheRunStaysCompleted()
    {
        using var f = new ProgressFixture();
        var l = Build(f, ("a", true, 2));
        // Set in a build callback so that the steps created by the restart get it too.
        f.Build += _ => ((GameEventStep)l.Groups["a"].Steps[0]!)._saveOnComplete = false;
        f.Start();
        Raise(l, "a.1");
        Assert.Equal("begin a.2 #2", l.Journal[^1]);
        f.Restart();
        Assert.Equal("begin a.1 #1", l.Journal[^1]);
    }

    /// <summary>
    /// Give adds up the decreases and Collect the increases; changes the other way are ignored.
    /// With a goal of 50, 30 + 25 = 55 completes, 30 alone does not, and 30 + 20 = 50 is just
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(TutorialStep_CollectorGiveResource.CollectorQuestType.Give, new[] { -30, 40, -25 }, true)]
    [InlineData(TutorialStep_CollectorGiveResource.CollectorQuestType.Give, new[] { -30, 40 }, false)]
    [InlineData(TutorialStep_CollectorGiveResource.CollectorQuestType.Collect, new[] { 30, -40, 20 }, true)]
    public void AResourceStepCountsGainsOrSpendingFromItsActivation(TutorialStep_CollectorGiveResource.CollectorQuestType type, int[] changes, bool completed)
    {
        using var f = new ProgressFixture();
        // A balance of 200 stays above zero through each series of changes, so every decrease can
        // apply in full.
        f.Build += _ => f.Money._startingAmount = 200;
        TutorialStep_CollectorGiveResource? step = null;
        f.Build += _ =>
        {
            new SceneObject("Delayed Actions").AddComponent<DelayedAction>();
            step = new TutorialStep_CollectorGiveResource { _stepId = "money", _resource = f.Money, _questType = type, _maxCount = 50 };
            step._attentionTargetData.HasPointerAttention = false;
        };
        f.Start();
        step!.Activate();
        foreach (var change in changes) f.Money.Amount += change;
        Assert.Equal(completed, step.IsCompleted());
        Assert.Equal(!completed, step.IsActive);
    }

    [Fact]
    public void AnUpgradeStepAlreadyAtItsLevelCompletesOnActivationAndListensToNothing()
    {
        using var f = new ProgressFixture();
        TutorialStep_PlayerUpgrade? step = null;
        EnableDisableEventRelay? panel = null;
        f.Build += _ =>
        {
            new SceneObject("Delayed Actions").AddComponent<DelayedAction>();
            panel = new SceneObject("Panel").AddComponent<EnableDisableEventRelay>();
            panel.SceneObject.SetActive(false);
            // No required level is set here, and speed's starting level already satisfies the
            // step.
            step = new TutorialStep_PlayerUpgrade { _stepId = "up", _upgradeGroup = f.Group, _upgradeId = "speed", _upgradePanelEvents = panel };
            step._attentionTargetData.HasPointerAttention = false;
        };
        f.Start();
        int completions = 0;
        step!.Completed += () => completions++;
        step.Activate();
        // Completion comes from within Activate, without a time step. The panel's enable event
        // must then have no listener, so opening the panel later cannot complete the step again.
        Assert.Equal(1, completions);
        Assert.Equal(0, panel!.EnableEvent.ListenerCount);
    }
}

/// <summary>The new-area tour: its timing, its buildings, its marker and its lesson.</summary>
public class NewAreaTourTests
{
    /// <summary>
    /// The array and the list are handed out before the scene exists and filled later: the
    /// buildings at each scene build, the end times when the tour raises its event.
    /// </summary>
    private static (NewAreaTour Tour, SceneObject[] Buildings, List<double> Ends) Build(ProgressFixture f)
    {
        NewAreaTour? tour = null;
        var buildings = new SceneObject[3];
        var ends = new List<double>();
        f.Build += _ =>
        {
            var obj = new SceneObject("Tour");
            obj.SetActive(false);
            tour = obj.AddComponent<NewAreaTour>();
            for (int i = 0; i < 3; i++) buildings[i] = new SceneObject("Building " + i);
            tour._buildings = buildings;
            var title = new SceneObject("Title", rect: true);
            title.RectTransform!.SizeDelta = new System.Numerics.Vector2(600f, 100f);
            tour._text = title.AddComponent<TextLabel>();
            // Seven visible letters, three and four, as the space does not count; at 0.1 s each
            // they add 0.7 s to the tour.
            tour._text.Text = "新区域 Area";
            tour.StartNewAreaTutorial.AddListener(() => ends.Add(Time.ElapsedTime));
            obj.SetActive(true);
        };
        return (tour!, buildings, ends);
    }

    [Fact]
    public void TheTourRunsOnceGrowsTheBuildingsRaisesItsLessonAndIsMarkedDone()
    {
        using var f = new ProgressFixture();
        var (_, buildings, ends) = Build(f);
        f.Start();
        double start = Time.ElapsedTime;
        Assert.All(buildings, b => Assert.Equal(System.Numerics.Vector3.Zero, b.Transform.LocalScale));
        // 1.5 s wait, 0.5 s, seven visible letters 0.1 s apart, 1.5 s, the pop-out's 1 s, three buildings 0.1 s apart and 2 s: 7.5 s.
        f.World.StepSeconds(7.3);
        Assert.Empty(ends);
        // Stops at 7.7 s, shortly after the expected 7.5 s; the event must fall within 0.1 s of
        // that.
        f.World.StepSeconds(0.4);
        Assert.Single(ends);
        Assert.InRange(ends[0] - start, 7.4, 7.6);
        Assert.All(buildings, b => Assert.Equal(1f, b.Transform.LocalScale.X, 3));
        Assert.True(SaveManager.TryDownload(NewAreaTour.SAVE_KEY, out int _, 1));

        // The list of end times outlives the restart, so a single entry after another 10 s, longer
        // than a whole tour, means the saved mark kept it from running.
        f.Restart();
        f.World.StepSeconds(10);
        Assert.Single(ends);
    }
}
