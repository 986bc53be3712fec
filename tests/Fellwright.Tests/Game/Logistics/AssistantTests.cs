/*
 * Runs assistants through idle, receive and give states against job points whose availability is a
 * predicate set by the test. The constructor brings up the job manager and the piece pool, which
 * the job and loading helpers rely on; jobs then register themselves when enabled. Pieces are put
 * on or taken off an assistant by hand, since the job points move none, and the world is stepped
 * to see which state follows. Much of the timing rests on two spans: a state's limit of ten
 * seconds and the half second between asking for a return and going back to idle.
 */
using System.Numerics;
using Fellwright.Content.Logistics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Progression;
using StatSystem;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Game.Logistics;

/// <summary>Assistants on small job points: the job choice, the states, the delayed returns, hiring.</summary>
public class AssistantTests : IDisposable
{
    /// <summary>A job point whose work the test switches; it moves no pieces itself.</summary>
    public sealed class TestJob : Component, IAssistantJob
    {
        public AssistantJobData JobData = new();
        public Func<StaffBase, bool> Available = _ => true;

        public AssistantJobData Data => JobData;

        /// <summary>
        /// Being enabled is what makes the job drawable, so switching the component off is how a
        /// test withdraws it. Neither change raises the availability event.
        /// </summary>
        protected override void OnEnable() => RegisterJob();

        protected override void OnDisable() => UnregisterJob();

        /// <summary>
        /// Does nothing when there is no manager, so the manager has to be up before the first job
        /// is enabled or the job is left out of the draw.
        /// </summary>
        public void RegisterJob() => AssistantManager.Instance?.RegisterJob(this);

        public void UnregisterJob() => AssistantManager.Instance?.UnregisterJob(this);

        public bool IsAvailable(StaffBase staff) => Available(staff);

        /// <summary>
        /// Asks the predicate with a null staff member, so a test that calls this needs a predicate
        /// that ignores its argument, such as one that returns false for everybody.
        /// </summary>
        public void CheckAvailabilityChanged() => JobData.RaiseAvailabilityChanged(Available(null!));
    }

    private readonly TestWorld _world = new();
    private readonly ChoppableResourceType _logs;
    private readonly AssistantManager _manager;

    public AssistantTests()
    {
        _logs = DataAsset.Create<ChoppableResourceType>("logs");
        _logs.Id = "logs";
        var managers = new SceneObject("Managers");
        // Kept off until the pool has its template, so that both managers are enabled fully set
        // up.
        managers.SetActive(false);
        _manager = managers.AddComponent<AssistantManager>();
        var pool = managers.AddComponent<ChoppableResourceObjectPool>();
        pool._pooledObject = SceneObject.CreateTemplate("Piece").AddComponent<ChoppableResourceAnimated>();
        managers.SetActive(true);
    }

    public void Dispose() => _world.Dispose();

    private static readonly Vector3 Home = new(0f, 0f, 0f);

    private TestJob Job(JobType type, Vector3 at)
    {
        var obj = new SceneObject(type + " Job");
        obj.SetActive(false);
        var point = obj.CreateChild("Point");
        // Sets the world position of the child point, which is where the assistant walks; the job
        // object itself stays where it was created.
        point.Transform.Position = at;
        var job = obj.AddComponent<TestJob>();
        job.JobData.JobType = type;
        job.JobData.AssistantPoint = point.Transform;
        // Enabling registers the job, so its type and point have to be filled in first.
        obj.SetActive(true);
        return job;
    }

    private (Staff_Assistant Staff, AssistantBehaviour Mind) Assistant(Vector3? at = null, int capacity = 3)
    {
        var stats = DataAsset.Create<AssistantStatAsset>("Stats");
        stats._value = new TaviGames.CombatSystem.AssistantStat_UpgradeData(4f, capacity);
        var staff = AssistantContent.CreateAssistant("Assistant", at ?? Home, stats);
        return (staff, staff.GetComponent<AssistantBehaviour>()!);
    }

    /// <summary>
    /// Hands pieces over directly, without a job. The list is returned so that a test can still
    /// look at the pieces after the assistant has let go of them.
    /// </summary>
    private List<ChoppableResourceAnimated> Load(StaffBase staff, int count)
    {
        var pieces = new List<ChoppableResourceAnimated>();
        for (int i = 0; i < count; i++)
        {
            var piece = ChoppableResourceObjectPool.Get();
            piece.Initialize(_logs, ChoppableResourceState.FirstState);
            staff.ReceiveObject(piece);
            pieces.Add(piece);
        }
        return pieces;
    }

    private static IAdvancedState? State(AssistantBehaviour mind) => mind.StateMachine.ActiveState;

    /// <summary>
    /// Drops the height so that distances are compared on the ground plane alone.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    [Fact]
    public void WithoutWorkAnEmptyAssistantShowsItsBubbleWaitsAndAfterTheLimitWalksHome()
    {
        var (staff, mind) = Assistant();
        _world.Step(10);
        Assert.IsType<Assistant_IdleState>(State(mind));
        Assert.True(mind._bubbleObject!.ActiveSelf);
        Assert.Equal(CanPickStateFlags.None, staff.CanPick);
        var away = new Vector3(3f, 0f, 0f);
        // Moves the assistant away without a change of state, so the walk home has a distance to
        // cover.
        staff.GetComponent<NavMeshAgent>()!.Warp(away);
        _world.StepSeconds(10.1);
        Assert.Equal(away, staff.Transform.Position); // stands still while it keeps asking
        // The limit has passed, but the return it asks for is held back half a second; the two
        // seconds after that leave time for the 3 units home.
        _world.StepSeconds(0.5);
        _world.StepSeconds(2);
        Assert.True(Vector3.Distance(Home, Flat(staff.Transform.Position)) < 0.2f);
    }

    [Theory]
    [InlineData(3, false)] // full: only a give job would do, and the bubble is left alone
    [InlineData(0, true)]
    public void TheBubbleShowsForAnEmptyDrawExceptWithAFullStack(int load, bool bubble)
    {
        var (staff, mind) = Assistant(capacity: 3);
        Load(staff, load);
        _world.Step(3);
        Assert.IsType<Assistant_IdleState>(State(mind));
        Assert.Equal(bubble, mind._bubbleObject!.ActiveSelf);
    }

    [Fact]
    public void AnEmptyAssistantFillsUpAtAReceiveJobAndTakesItsPiecesToAGiveJob()
    {
        var receive = Job(JobType.Receive, new Vector3(4f, 0f, 0f));
        var give = Job(JobType.Give, new Vector3(-4f, 0f, 0f));
        give.Available = s => s.HasObject();
        // The two predicates split by load: an empty back fits only the receive job and a full one
        // only the give job, so each draw has one possible outcome.
        receive.Available = s => s.HasSpaceOnStack();
        var (staff, mind) = Assistant(capacity: 2);
        _world.Step(2);
        Assert.IsType<Assistant_ReceiveState>(State(mind));
        Assert.Equal(CanPickStateFlags.Everything, staff.CanPick);
        Assert.False(mind._bubbleObject!.ActiveSelf);
        _world.StepSeconds(2);
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 0f), Flat(staff.Transform.Position)) < 0.3f);
        // Filling the stack is what makes the receive state ask to return; from here 0.45 seconds
        // is just short of the delay and another 0.1 is just past it.
        Load(staff, 2);
        _world.StepSeconds(0.45);
        Assert.IsType<Assistant_ReceiveState>(State(mind)); // the return waits its half second
        _world.StepSeconds(0.1);
        Assert.IsType<Assistant_GiveState>(State(mind)); // full: only the give job is drawn
        Assert.Equal(CanPickStateFlags.None, staff.CanPick);
        _world.StepSeconds(3);
        Assert.True(Vector3.Distance(new Vector3(-4f, 0f, 0f), Flat(staff.Transform.Position)) < 0.3f);
    }

    /// <summary>
    /// A give job as a parking works it, one piece at a time: the assistant goes there with any load
    /// (a part load too, also when no receive job has room for it) and stays, frame after frame, until
    /// its last piece is gone, and only then goes back to choose again.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(5, false)] // a full back
    [InlineData(3, true)] // a receive job that has no work is no reason to wait
    public void AnAssistantAtAGiveJobStaysUntilItsLastPieceIsGone(int load, bool idleReceiveJob)
    {
        var give = Job(JobType.Give, new Vector3(-3f, 0f, 0f));
        give.Available = s => s.HasObject();
        if (idleReceiveJob) Job(JobType.Receive, new Vector3(3f, 0f, 0f)).Available = _ => false;
        var (staff, mind) = Assistant(capacity: 5);
        Load(staff, load);
        _world.StepSeconds(0.5);
        Assert.IsType<Assistant_GiveState>(State(mind));
        for (int left = load; left > 0; left--)
        {
            // Every frame between two hand-overs, not only at the next one: a return and a new draw would hide in between.
            for (int frame = 0; frame < 45; frame++)
            {
                _world.Step();
                Assert.IsType<Assistant_GiveState>(State(mind));
            }
            Assert.Equal(left, staff.Stack!.ObjectCount());
            staff.GetObject()!.ReturnToPool();
        }
        // With the last piece gone the state asks to return, and with no job left that fits, the
        // assistant stays in idle where the check can find it.
        _world.StepSeconds(0.6);
        Assert.IsType<Assistant_IdleState>(State(mind));
    }

    [Fact]
    public void AJobThatReportsNoWorkSendsItsAssistantBackAndTrueIsIgnored()
    {
        var receive = Job(JobType.Receive, new Vector3(4f, 0f, 0f));
        var (_, mind) = Assistant();
        _world.Step(2);
        var entered = State(mind);
        Assert.IsType<Assistant_ReceiveState>(entered);
        receive.JobData.RaiseAvailabilityChanged(true);
        // One second is twice the return delay, and comparing the state object itself also rules
        // out a return followed by a fresh draw of the same job.
        _world.StepSeconds(1);
        Assert.Same(entered, State(mind));
        // The predicate has to change before the check, because the check reports whatever the
        // predicate says; it also keeps idle from drawing the job again.
        receive.Available = _ => false;
        receive.CheckAvailabilityChanged();
        _world.StepSeconds(0.55);
        Assert.IsType<Assistant_IdleState>(State(mind));
        Assert.True(mind._bubbleObject!.ActiveSelf);
    }

    [Fact]
    public void AJobRegisteredTwiceIsDrawnAboutTwiceAsOften()
    {
        var once = Job(JobType.Receive, Vector3.Zero);
        var twice = Job(JobType.Receive, Vector3.Zero);
        // Enabling has already registered this job once, so it now stands in the list twice and
        // has two chances in three.
        _manager.RegisterJob(twice);
        Job(JobType.Give, Vector3.Zero); // another kind is never drawn
        var (staff, _) = Assistant();
        // A fixed seed makes the draws repeatable. Of 3000 about 1000 should go to one job and
        // 2000 to the other, a ratio near 2.
        Rng.InitState(7);
        int a = 0, b = 0;
        for (int i = 0; i < 3000; i++)
        {
            var drawn = _manager.SetBestJob(staff, JobType.Receive);
            if (drawn == once) a++;
            else if (drawn == twice) b++;
            else Assert.Fail("drew " + drawn);
        }
        Assert.InRange(b / (double)a, 1.8, 2.2);
        twice.Enabled = false; // removes one registration
        Assert.Single(_manager.Jobs, j => j == twice);
    }

    [Fact]
    public void EachAssistantKeepsItsOwnDrawSoAnotherOnesEmptyDrawDoesNotSendItHome()
    {
        var spot = new Vector3(5f, 0f, 0f);
        var (lucky, luckyMind) = Assistant(new Vector3(0f, 0f, 0f), capacity: 2);
        var receive = Job(JobType.Receive, spot);
        // The predicate names one assistant, so the job is work for the first and an empty draw
        // for the second, while both share one manager. The first therefore has to exist before
        // the predicate is set.
        receive.Available = s => s == lucky && s.HasSpaceOnStack();
        var (_, idleMind) = Assistant(new Vector3(0f, 0f, 3f));
        _world.StepSeconds(3);
        Assert.IsType<Assistant_ReceiveState>(State(luckyMind));
        Assert.IsType<Assistant_IdleState>(State(idleMind)); // draws nothing, every frame
        // Full now, it goes back to idle after half a second and spends the rest of the three
        // seconds there, long enough to walk off if the other assistant's empty draw counted for
        // it.
        Load(lucky, 2);
        _world.StepSeconds(3);
        // Back in idle with a full stack and nowhere to give: its own last draw found the job, so it stays there.
        Assert.IsType<Assistant_IdleState>(State(luckyMind));
        Assert.True(Vector3.Distance(spot, Flat(lucky.Transform.Position)) < 0.3f);
    }

    [Fact]
    public void AnEmptyGiveStateReturnsHalfASecondAfterItsFirstAskAndTheLaterAsksDoNotFollowIntoTheNextJob()
    {
        var give = Job(JobType.Give, new Vector3(0.5f, 0f, 0f));
        give.Available = s => s.HasObject();
        var receive = Job(JobType.Receive, new Vector3(-0.5f, 0f, 0f));
        receive.Available = s => s.HasSpaceOnStack();
        var (staff, mind) = Assistant(capacity: 3);
        Load(staff, 3);
        _world.Step(2);
        Assert.IsType<Assistant_GiveState>(State(mind));
        // Emptying the stack in a single frame makes the give state ask for its return on each
        // frame that follows, not just once.
        Assert.NotNull(staff.GetObject());
        Assert.NotNull(staff.GetObject());
        Assert.NotNull(staff.GetObject());
        _world.Step(); // the first frame that asks for the return
        int frames = 0;
        while (State(mind) is Assistant_GiveState)
        {
            _world.Step();
            Assert.True(++frames <= 31, "the return never came: every ask restarted it");
        }
        // Half a second at 60 frames a second is 30 frames, give or take one for rounding. If
        // every ask restarted the delay, the loop would run into its limit of 31.
        Assert.InRange(frames, 29, 31);
        int idleFrames = 0;
        // Watches one second, twice the delay, so a leftover return would come due in here and add
        // a second idle frame.
        for (int i = 0; i < 60; i++)
        {
            if (State(mind) is Assistant_IdleState) idleFrames++;
            _world.Step();
        }
        // One frame in idle, then the receive job, which no return left over from the give job cuts short.
        Assert.Equal(1, idleFrames);
        Assert.IsType<Assistant_ReceiveState>(State(mind));
    }

    [Fact]
    public void TheTimeLimitSendsABusyAssistantBackAndEachNewStateHasTheWholeLimit()
    {
        // 30 units away, so the walk outlasts the limit and it is time, not arrival, that ends the
        // state.
        var receive = Job(JobType.Receive, new Vector3(30f, 0f, 0f));
        var (_, mind) = Assistant();
        _world.Step(2);
        var first = State(mind);
        Assert.IsType<Assistant_ReceiveState>(first);
        _world.StepSeconds(9.9);
        Assert.Same(first, State(mind));
        Assert.False(mind.HasPendingStateChange);
        // Crosses the ten seconds. The return is now pending, but the state itself changes only
        // after its half second.
        _world.StepSeconds(0.2);
        Assert.True(mind.HasPendingStateChange);
        _world.StepSeconds(0.6);
        Assert.IsType<Assistant_ReceiveState>(State(mind)); // drawn again at once
        // A small value shows that the timer began again with the new state; had it carried on, it
        // would be above ten.
        Assert.InRange(mind.StateTimer, 0f, 0.3f);
        receive.Enabled = false; // no longer drawn; the walk in progress goes on
        Assert.IsType<Assistant_ReceiveState>(State(mind));
    }

    [Fact]
    public void ADisabledAssistantHandsItsPiecesBackToThePool()
    {
        var (staff, _) = Assistant(capacity: 3);
        var pieces = Load(staff, 2);
        _world.Step();
        // Switching off the whole object is what releases the load. The pieces must end up without
        // a parent as well as inactive, or they would still hang on the assistant when the pool
        // hands them out again.
        staff.SceneObject.SetActive(false);
        Assert.False(staff.HasObject());
        Assert.All(pieces, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.All(pieces, p => Assert.Null(p.Transform.Parent));
    }

    [Fact]
    public void AHireUpgradeAtTheStartLevelKeepsItsAssistantOffAndBuyingItSwitchesItOn()
    {
        var money = DataAsset.Create<Resource>("Money");
        var a = AssistantContent.Create(money, LevelTable.Load(Level1Scene.Table));
        var (staff, _) = Assistant();
        // Makes sure the assistant is on beforehand, so that finding it off below can be put down
        // to the unlocker.
        staff.SceneObject.SetActive(true);
        var holder = new SceneObject("Hiring");
        holder.SetActive(false);
        var unlocker = holder.AddComponent<AssistantUnlocker>();
        // The two arrays run in parallel: the upgrade at an index governs the assistant at the
        // same index.
        unlocker._upgradeIds = new UpgradeIdsDropDown?[] { new(a.Upgrades, AssistantContent.SecondHireId) };
        unlocker._assistants = new SceneObject?[] { staff.SceneObject };
        holder.SetActive(true);
        Assert.False(staff.SceneObject.ActiveSelf);
        // No frame is stepped between the purchase and the check, so the unlocker has to react to
        // the upgrade itself and not poll for it.
        a.Upgrades.GetUpgradeById(AssistantContent.SecondHireId)!.GetUpgradeAgent().UpgradeFree();
        Assert.True(staff.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheSharedUpgradeRecordSetsEveryAssistantsSpeedAndCapacity()
    {
        var money = DataAsset.Create<Resource>("Money");
        var a = AssistantContent.Create(money, LevelTable.Load(Level1Scene.Table));
        var staff = AssistantContent.CreateAssistant("Assistant", Home, a.Stats);
        var agent = staff.GetComponent<NavMeshAgent>()!;
        // One frame lets the assistant take over the record's values before they are compared.
        _world.Step();
        Assert.Equal(a.Stats.Value.Capacity, staff.StackCapacity);
        Assert.Equal(a.Stats.Value.Speed, agent.Speed);
        a.Upgrades.GetUpgradeById(AssistantContent.StatsUpgradeId)!.GetUpgradeAgent().UpgradeFree();
        // Read straight after the purchase, without a step: the change reaches the stack capacity
        // and the agent's speed at once.
        Assert.Equal(6, staff.StackCapacity);
        Assert.Equal(4f, agent.Speed);
    }

    [Fact]
    public void AReturnPendingWhenTheAssistantTakesANewJobIsDropped()
    {
        var (_, mind) = Assistant();
        _world.StepSeconds(10.1); // idle without work: the limit asks for a return
        Assert.True(mind.HasPendingStateChange);
        // Appears while the return is still waiting out its half second, so the assistant leaves
        // idle with that request open.
        var receive = Job(JobType.Receive, new Vector3(30f, 0f, 0f));
        _world.Step();
        Assert.IsType<Assistant_ReceiveState>(State(mind));
        // Covers a full second and looks at every frame, because a stray return would show as a
        // single idle frame before the job was drawn again.
        for (int i = 0; i < 60; i++)
        {
            _world.Step();
            Assert.IsType<Assistant_ReceiveState>(State(mind));
        }
        Assert.Same(receive, mind.Job);
    }
}
