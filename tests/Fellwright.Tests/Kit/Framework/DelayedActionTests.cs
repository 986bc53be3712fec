/*
 * Exercises work that is put off until later: DelayedAction's queue for the next update and its
 * timed actions, BehaviourExtensions.InvokeDelayed, which ties an action to an owner component,
 * and RepeatingInvoker, which the caller updates by hand. Tests queue an action, move the world on
 * with Step, then read what was added to _ran or counted. DelayedAction is called through static
 * methods but needs a manager component in the world, so most of its tests call CreateManager
 * first. The timed tests pass an explicit frame length, so elapsed game time is the number of
 * steps times that length times the time scale.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Tests.Game.Framework;

public class DelayedActionTests : IDisposable
{
    // A level whose loader wakes before the manager (lower execution order) and queues from its wake.
    private readonly TestWorld _world = new(new[]
    {
        new SceneDefinition("Level", _ =>
        {
            new SceneObject("DelayedAction").AddComponent<DelayedAction>();
            new SceneObject("Loader").AddComponent<EarlyQueuer>();
        }),
    });
    private readonly List<string> _ran = new();

    public void Dispose() => _world.Dispose();

    private DelayedAction CreateManager() => _world.Create<DelayedAction>("DelayedAction");

    [Fact]
    public void QueuedActionsRunInOrderInOneFrameAndAFailureIsLoggedAndSkipped()
    {
        CreateManager();
        // The logged text reads "Exception: boom" although an InvalidOperationException is thrown,
        // so the type name is not part of the message.
        _world.ExpectErrors("Exception was thrown while executing action, Exception: boom");
        DelayedAction.ExecuteOnNextUpdate(() => _ran.Add("first"));
        DelayedAction.ExecuteOnNextUpdate(() => throw new InvalidOperationException("boom"));
        // A null action is accepted and passed over without an error; the exact error list below
        // would show one.
        DelayedAction.ExecuteOnNextUpdate(null);
        DelayedAction.ExecuteOnNextUpdate(() => _ran.Add("third"));

        _world.Step();
        Assert.Equal(new[] { "first", "third" }, _ran);
        Assert.Equal(new[] { "Exception was thrown while executing action, Exception: boom" }, _world.Errors);

        _world.Step();
        Assert.Equal(2, _ran.Count); // nothing is retried
    }

    [Fact]
    public void TheDrainAllocatesNothingOnceWarm()
    {
        CreateManager();
        int ran = 0;
        // One delegate is made up front and reused, because a lambda created inside the measured
        // loop would itself allocate and spoil the count.
        Action count = () => ran++;
        // The warm-up lets one-time costs, such as buffers growing to hold two actions, fall
        // before the measurement.
        for (int i = 0; i < 4; i++)
        {
            DelayedAction.ExecuteOnNextUpdate(count);
            DelayedAction.ExecuteOnNextUpdate(count);
            _world.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            DelayedAction.ExecuteOnNextUpdate(count);
            DelayedAction.ExecuteOnNextUpdate(count);
            _world.Step();
        }
        // The counter covers this thread alone, which is enough because Step drains the queue on
        // the calling thread.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 4 warm-up rounds and 20 measured rounds with two actions each: 24 x 2 = 48.
        Assert.Equal(48, ran);
    }

    [Fact]
    public void AnActionQueuedByADrainedActionRunsInTheSameFrame()
    {
        CreateManager();
        // Uses up frame 1, so both actions are expected in frame 2.
        _world.Step();
        DelayedAction.ExecuteOnNextUpdate(() =>
        {
            _ran.Add("outer@" + Time.FrameCount);
            DelayedAction.ExecuteOnNextUpdate(() => _ran.Add("inner@" + Time.FrameCount));
        });
        _world.Step();
        // The drain goes on until the queue is empty, so an action that always queues itself again
        // would never let the frame end.
        Assert.Equal(new[] { "outer@2", "inner@2" }, _ran);
    }

    [Fact]
    public void ActionsQueuedBeforeTheManagerWakesRunOnItsFirstUpdate()
    {
        // The list is static and outlives a single test instance, so it is emptied before use.
        EarlyQueuer.Ran.Clear();
        SceneManager.LoadScene("Level");
        _world.Step(); // the scene activates at the end of this frame
        // The loader's wake has run but no update has, so the action is still waiting.
        Assert.Equal(new[] { "queued in wake" }, EarlyQueuer.Ran);
        _world.Step();
        Assert.Equal(new[] { "queued in wake", "ran" }, EarlyQueuer.Ran);
        Assert.True(DelayedAction.Instance.IsAlive());
    }

    [Fact]
    public void WithoutAManagerTheActionIsReportedAndDropped()
    {
        _world.ExpectErrors("no DelayedAction manager");
        DelayedAction.ExecuteOnNextUpdate(() => _ran.Add("lost"));
        DelayedAction.ExecuteInSeconds(0.1f, () => _ran.Add("lost"));
        _world.Step(10);
        Assert.Empty(_ran);
        // One error per call: the queued and the timed form each report the missing manager.
        Assert.Equal(2, _world.Errors.Count());
    }

    [Fact]
    public void AnActionGivenToAnInactiveManagerIsReportedAndRunsOnceItIsActive()
    {
        var manager = CreateManager();
        _world.Step();
        manager.SceneObject.SetActive(false);
        DelayedAction.ExecuteOnNextUpdate(() => _ran.Add("waited"));
        Assert.Contains(_world.Warnings, w => w.Contains("manager is inactive"));
        _world.Step(3);
        // An inactive manager gets no updates, yet it keeps the action instead of dropping it.
        Assert.Empty(_ran);

        manager.SceneObject.SetActive(true);
        _world.Step();
        Assert.Equal(new[] { "waited" }, _ran);
    }

    [Theory]
    [InlineData(1f, 0.1f, 1f)]   // scaled time at normal speed
    [InlineData(1f, 0.1f, 2f)]   // twice as fast: half the frames
    [InlineData(0.25f, 0.05f, 1f)]
    public void ExecuteInSecondsWaitsScaledTime(float delay, float frame, float timeScale)
    {
        CreateManager();
        Time.TimeScale = timeScale;
        DelayedAction.ExecuteInSeconds(delay, () => _ran.Add("fired@" + Time.ElapsedTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        int frames = 0;
        // The cap of 1000 frames turns an action that never fires into a failed assertion instead
        // of an endless loop.
        while (_ran.Count == 0 && frames < 1000)
        {
            _world.Step(1, frame);
            frames++;
        }
        Assert.Single(_ran);
        double fired = double.Parse(_ran[0]["fired@".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The action may fire up to one frame of game time late, never early. With delay 1, frame
        // 0.1 and scale 2 a frame is worth 0.2 s, so the window is 1.0 to 1.2.
        Assert.InRange(fired, delay - 1e-4, delay + frame * timeScale + 1e-4);
    }

    [Fact]
    public void ExecuteInSecondsStandsStillAtTimeScaleZero()
    {
        CreateManager();
        Time.TimeScale = 0f;
        DelayedAction.ExecuteInSeconds(1f, () => _ran.Add("fired"));
        _world.Step(300, 0.1f); // 30 s of real time, no game time
        Assert.Empty(_ran);

        Time.TimeScale = 1f;
        // 9 x 0.1 = 0.9 s is still short of the delay; the two steps after it reach 1.1 s.
        _world.Step(9, 0.1f);
        Assert.Empty(_ran);
        _world.Step(2, 0.1f);
        Assert.Equal(new[] { "fired" }, _ran);
    }

    [Fact]
    public void ADelayedActionDiesWithTheManagersObject()
    {
        var manager = CreateManager();
        DelayedAction.ExecuteInSeconds(0.5f, () => _ran.Add("fired"));
        _world.Step(3, 0.1f);
        // Destroyed at 0.3 s of the 0.5 s delay; the 2 s that follow would be ample for a
        // surviving timer.
        EngineObject.Destroy(manager.SceneObject);
        _world.Step(20, 0.1f);
        Assert.Empty(_ran);
    }

    [Fact]
    public void InvokeDelayedNeverRunsWhenItsObjectIsDestroyedFirst()
    {
        var owner = _world.Create<Owner>();
        BehaviourExtensions.InvokeDelayed(owner, () => _ran.Add("fired"), 0.5f);
        _world.Step(3, 0.1f);
        EngineObject.Destroy(owner.SceneObject);
        _world.Step(20, 0.1f);
        Assert.Empty(_ran);
    }

    [Fact]
    public void InvokeDelayedNeverRunsWhenItsObjectIsDeactivatedFirst()
    {
        var owner = _world.Create<Owner>();
        BehaviourExtensions.InvokeDelayed(owner, () => _ran.Add("fired"), 0.5f);
        _world.Step(3, 0.1f);
        // Deactivating cancels the call rather than pausing it: after reactivation 2 s pass and it
        // still does not run.
        owner.SceneObject.SetActive(false);
        _world.Step(1, 0.1f);
        owner.SceneObject.SetActive(true);
        _world.Step(20, 0.1f);
        Assert.Empty(_ran);
    }

    [Fact]
    public void InvokeDelayedRunsOnceAfterTheDelay()
    {
        var owner = _world.Create<Owner>();
        BehaviourExtensions.InvokeDelayed(owner, () => _ran.Add("fired"), 0.5f);
        BehaviourExtensions.InvokeDelayed(owner, null, 0.1f); // nothing to run is no fault
        // 0.4 s is before the 0.5 s delay and the next two steps reach 0.6 s; the last ten show
        // that it does not repeat.
        _world.Step(4, 0.1f);
        Assert.Empty(_ran);
        _world.Step(2, 0.1f);
        Assert.Equal(new[] { "fired" }, _ran);
        _world.Step(10, 0.1f);
        Assert.Single(_ran);
    }

    [Fact]
    public void RepeatingInvokerFiresOnceItsTimePassesTheIntervalAndPausesWithItsCondition()
    {
        bool running = true;
        int fired = 0;
        var invoker = new RepeatingInvoker(() => 1f, () => running, () => fired++);
        var steps = new List<int>();
        void Frame(int step)
        {
            _world.Step(1, 0.4f);
            int before = fired;
            invoker.Update();
            if (fired > before) steps.Add(step);
        }

        // Lets each 0.4 s step count in full instead of being cut down by a lower limit on frame
        // time.
        Time.MaximumDeltaTime = 1f;
        for (int i = 1; i <= 3; i++) Frame(i);
        Assert.Equal(new[] { 3 }, steps); // 1.2 s > 1 s; the excess is dropped

        Frame(4);             // 0.4 s
        running = false;
        for (int i = 5; i <= 9; i++) Frame(i); // paused: keeps its 0.4 s
        running = true;
        Frame(10);            // 0.8 s
        Frame(11);            // 1.2 s
        // Had the paused frames counted, 2.4 s would have built up by frame 9 and the invoker
        // would have fired at frame 10.
        Assert.Equal(new[] { 3, 11 }, steps);
    }

    [Fact]
    public void RepeatingInvokerWithIntervalZeroFiresOnEveryStepWithTime()
    {
        int fired = 0;
        var invoker = new RepeatingInvoker(() => 0f, () => true, () => fired++);
        _world.Step(1, 0.1f);
        invoker.Update();
        // A second Update in the same frame sees the same 0.1 s of frame time, so it fires again;
        // hence the total of 2.
        invoker.Update();
        Time.TimeScale = 0f;
        _world.Step(1, 0.1f);
        invoker.Update(); // no frame time, no fire
        Assert.Equal(2, fired);
    }

    private sealed class Owner : Component;

    /// <summary>
    /// The negative order makes this component wake before the manager although the scene creates
    /// it second, and Awake records which of the two came first.
    /// </summary>
    [ExecutionOrder(-265)]
    private sealed class EarlyQueuer : Component
    {
        public static readonly List<string> Ran = new();

        protected override void Awake()
        {
            Ran.Add(DelayedAction.Instance.IsAlive() ? "manager already awake" : "queued in wake");
            DelayedAction.ExecuteOnNextUpdate(() => Ran.Add("ran"));
        }
    }
}
