/*
 * Checks coroutine waits by running each one nested in a routine on a host component and recording
 * the frame at which the routine gets past it. The world is stepped by hand in 0.25 s frames, so a
 * wait's length becomes an exact frame number: 1 s is frame 4. Run starts the routine and returns
 * a function that gives the end frame, or -1 while waiting; tests step the world and then call it.
 * Timed, conditional and combined waits are covered on scaled, unscaled and real time, followed by
 * CoroutineWaiter signals and PassFlag results.
 */
using System.Collections;
using Fellwright.Engine;
using Norvane.Util;

namespace Fellwright.Tests.Game.Framework;

public class RoutineUtilityTests : IDisposable
{
    private const float Frame = 0.25f; // exact in binary, so deadlines fall on frame boundaries

    private readonly TestWorld _world = new();
    private readonly Host _host;

    public RoutineUtilityTests()
    {
        _host = _world.Create<Host>("host");
        // Lets a whole 0.25 s frame through as delta time. A cap below Frame would cut each step
        // short and move the scaled deadlines to later frames.
        Time.MaximumDeltaTime = 1f;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Runs the wait nested in a routine; the result is the frame at which the routine went on past it (-1 while waiting).</summary>
    private Func<int> Run(IEnumerator wait)
    {
        // Shared by Wrap and the returned function, so each call of that function reads the
        // current value rather than a copy from when Run returned.
        int endedAt = -1;
        // The routine runs up to its first real wait inside this call. That is why tests can
        // expect frame 0 straight after Run, with no step in between.
        _host.StartRoutine(Wrap());
        return () => endedAt;

        IEnumerator Wrap()
        {
            yield return wait;
            endedAt = Time.FrameCount;
        }
    }

    /// <summary>
    /// Maps the two words of a test row to the method under test. An unknown pair throws, so a
    /// misspelt row fails instead of quietly testing some other wait.
    /// </summary>
    private static IEnumerator Combined(string kind, string clock, double sec, Func<bool>? predicate) => (kind, clock) switch
    {
        ("OrUntil", "Scaled") => CoroutineUtil.WaitForSecondsOrUntil(sec, predicate),
        ("AndUntil", "Scaled") => CoroutineUtil.WaitForSecondsAndUntil(sec, predicate),
        ("OrWhile", "Scaled") => CoroutineUtil.WaitForSecondsOrWhile(sec, predicate),
        ("AndWhile", "Scaled") => CoroutineUtil.WaitForSecondsAndWhile(sec, predicate),
        ("OrUntil", "Unscaled") => CoroutineUtil.WaitForSecondsUnscaledOrUntil(sec, predicate),
        ("AndUntil", "Unscaled") => CoroutineUtil.WaitForSecondsUnscaledAndUntil(sec, predicate),
        ("OrWhile", "Unscaled") => CoroutineUtil.WaitForSecondsUnscaledOrWhile(sec, predicate),
        ("AndWhile", "Unscaled") => CoroutineUtil.WaitForSecondsUnscaledAndWhile(sec, predicate),
        ("OrUntil", "Realtime") => CoroutineUtil.WaitForSecondsRealtimeOrUntil(sec, predicate),
        ("AndUntil", "Realtime") => CoroutineUtil.WaitForSecondsRealtimeAndUntil(sec, predicate),
        ("OrWhile", "Realtime") => CoroutineUtil.WaitForSecondsRealtimeOrWhile(sec, predicate),
        ("AndWhile", "Realtime") => CoroutineUtil.WaitForSecondsRealtimeAndWhile(sec, predicate),
        _ => throw new ArgumentException(kind + " " + clock),
    };

    // A 1 s wait stepped in 0.25 s frames: the deadline is reached at frame 4 when the clock runs.
    // "From" is the first frame at which the predicate's awaited answer comes (Until: true, While: false).
    [Theory]
    [InlineData("OrUntil", "Scaled", 1f, 2, 2)]
    [InlineData("OrUntil", "Scaled", 1f, 99, 4)]
    [InlineData("OrUntil", "Scaled", 0f, 2, 2)]     // the clock stands still: only the predicate ends it
    [InlineData("OrUntil", "Scaled", 0f, 99, -1)]
    [InlineData("AndUntil", "Scaled", 1f, 2, 4)]
    [InlineData("AndUntil", "Scaled", 1f, 6, 6)]
    [InlineData("AndUntil", "Scaled", 0f, 2, -1)]   // never reaches its deadline
    [InlineData("OrWhile", "Scaled", 1f, 3, 3)]
    [InlineData("OrWhile", "Scaled", 0f, 99, -1)]
    [InlineData("AndWhile", "Scaled", 1f, 1, 4)]
    [InlineData("AndWhile", "Scaled", 1f, 7, 7)]
    [InlineData("AndWhile", "Scaled", 0f, 1, -1)]
    [InlineData("OrUntil", "Unscaled", 0f, 99, 4)]  // unscaled and real time run at time scale 0
    [InlineData("AndUntil", "Unscaled", 0f, 2, 4)]
    [InlineData("OrWhile", "Unscaled", 1f, 2, 2)]
    [InlineData("AndWhile", "Unscaled", 0f, 6, 6)]
    [InlineData("OrUntil", "Realtime", 0f, 99, 4)]
    [InlineData("AndUntil", "Realtime", 0f, 5, 5)]
    [InlineData("OrWhile", "Realtime", 0f, 1, 1)]
    [InlineData("AndWhile", "Realtime", 1f, 2, 4)]
    public void CombinedWaitsOnAFakeClock(string kind, string clock, float timeScale, int from, int expectedEnd)
    {
        Time.TimeScale = timeScale;
        bool until = kind.EndsWith("Until", StringComparison.Ordinal);
        bool isOr = kind.StartsWith("Or", StringComparison.Ordinal);
        var calls = new List<int>();
        bool Predicate()
        {
            calls.Add(Time.FrameCount);
            bool reached = Time.FrameCount >= from;
            // Until waits for true and While waits for false, so the answer is flipped for While.
            // With from = 3, a While predicate returns true up to frame 2 and false from frame 3,
            // and both kinds thus get their awaited answer at the same frame.
            return until ? reached : !reached;
        }

        var ended = Run(Combined(kind, clock, 1.0, Predicate));
        // Twelve steps go past the latest expected end, frame 7, and bound the rows that expect
        // -1. A from of 99 is out of reach, so in those rows the predicate never gives its awaited
        // answer.
        for (int i = 0; i < 12 && ended() < 0; i++) _world.Step(1, Frame);

        Assert.Equal(expectedEnd, ended());
        // Frame 4 fits every row whose clock runs, since scaled rows use scale 1 or 0. With a
        // stopped clock the deadline never comes: int.MaxValue then permits any call in an Or wait
        // and forbids every call in an And wait.
        int deadlineFrame = clock == "Scaled" && timeScale == 0f ? int.MaxValue : 4;
        // An Or wait checks time first and doesn't ask the predicate once the deadline is reached.
        // An And wait doesn't ask until then, so AndUntil with from = 6 is first asked at frame 4
        // or later and ends at 6.
        if (isOr) Assert.All(calls, f => Assert.True(f < deadlineFrame, "asked at or after the deadline: " + f));
        else Assert.All(calls, f => Assert.True(f >= deadlineFrame, "asked before the deadline: " + f));
        Assert.Equal(calls.Distinct().Count(), calls.Count); // at most once per step
    }

    [Theory]
    [InlineData("Scaled", 0f, -1)]
    [InlineData("Scaled", 1f, 4)]
    [InlineData("Scaled", 2f, 2)]
    [InlineData("Unscaled", 0f, 4)]
    [InlineData("Unscaled", 2f, 4)]
    [InlineData("Realtime", 0f, 4)]
    public void TimedWaitsFollowTheirClock(string clock, float timeScale, int expectedEnd)
    {
        // Scale affects the scaled clock alone. At scale 2 each 0.25 s frame counts as 0.5 s, so a
        // 1 s wait ends at frame 2, while unscaled and real time still end at frame 4.
        Time.TimeScale = timeScale;
        var wait = clock switch
        {
            "Scaled" => CoroutineUtil.WaitForSeconds(1.0),
            "Unscaled" => CoroutineUtil.WaitForSecondsUnscaled(1.0),
            _ => CoroutineUtil.WaitForSecondsRealtime(1.0),
        };
        var ended = Run(wait);
        for (int i = 0; i < 12 && ended() < 0; i++) _world.Step(1, Frame);
        Assert.Equal(expectedEnd, ended());
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-3.0)]
    public void AZeroOrNegativeSpanEndsInTheFrameItStarts(double sec)
    {
        // The result is read with no step in between, so a wait that yielded even once would give
        // -1 here.
        Assert.Equal(0, Run(CoroutineUtil.WaitForSeconds(sec))());
        Assert.Equal(0, Run(CoroutineUtil.WaitForSecondsAndUntil(sec, () => true))());
    }

    [Fact]
    public void ConditionWaitsTestAtTheirFirstStepAndAnAbsentPredicateEndsAtOnce()
    {
        Assert.Equal(0, Run(CoroutineUtil.WaitUntil(() => true))());
        Assert.Equal(0, Run(CoroutineUtil.WaitWhile(() => false))());
        Assert.Equal(0, Run(CoroutineUtil.WaitUntil(null))());
        Assert.Equal(0, Run(CoroutineUtil.WaitWhile(null))());
        Assert.Equal(-1, Run(CoroutineUtil.WaitForSecondsOrUntil(0.5, null))()); // the plain 0.5 s wait
        bool open = false;
        var ended = Run(CoroutineUtil.WaitUntil(() => open));
        // Three steps with the condition false, then it turns true between steps. The wait notices
        // at its next test, in frame 4.
        _world.Step(3, Frame);
        open = true;
        _world.Step(1, Frame);
        Assert.Equal(4, ended());
    }

    [Fact]
    public void AbsentPredicateMakesACombinedWaitThePlainTimedWait()
    {
        // With no predicate the And condition counts as met, so time alone decides and the wait
        // ends at frame 4 instead of hanging.
        var ended = Run(CoroutineUtil.WaitForSecondsAndWhile(1.0, null));
        for (int i = 0; i < 12 && ended() < 0; i++) _world.Step(1, Frame);
        Assert.Equal(4, ended());
    }

    [Fact]
    public void RunningWaitsAllocateNothingPerFrame()
    {
        bool open = false;
        // Created once and shared by the waits, so that no delegate has to be built while bytes
        // are being counted.
        Func<bool> predicate = () => open;
        var waits = new[]
        {
            Run(CoroutineUtil.WaitForSeconds(100)),
            Run(CoroutineUtil.WaitForSecondsUnscaledAndUntil(100, predicate)),
            Run(CoroutineUtil.WaitForSecondsRealtimeOrUntil(100, predicate)),
            Run(CoroutineUtil.WaitUntil(predicate)),
            Run(new PassFlag().Wait(100f)),
            Run(new CoroutineWaiter().Wait(100f)),
        };
        // Warm-up steps, kept out of the measurement. Together with the 20 measured ones they make
        // 6 s, far short of the 100 s waits, so none ends in the middle.
        _world.Step(4, Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(20, Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the waits were still pending, so the zero can't come from routines that
        // had already finished.
        Assert.All(waits, ended => Assert.Equal(-1, ended()));
    }

    [Fact]
    public void SharedInstructionsAreTheEnginesOwn()
    {
        Assert.Same(WaitForEndOfFrame.Instance, CoroutineUtil.WaitForEndOfFrame);
        Assert.Same(WaitForFixedUpdate.Instance, CoroutineUtil.WaitForFixedUpdate);
    }

    [Fact]
    public void AWaitStopsWithItsComponent()
    {
        var ended = Run(CoroutineUtil.WaitForSecondsRealtime(0.5));
        _host.Enabled = false;
        _host.SceneObject.SetActive(false);
        // Eight frames are 2 s, well past the 0.5 s wait. Real time would have ended it, so the -1
        // shows that the routine stopped along with its host.
        _world.Step(8, Frame);
        Assert.Equal(-1, ended());
    }

    [Fact]
    public void OneSignalReleasesOnlyTheFirstWaiter()
    {
        var waiter = new CoroutineWaiter();
        var first = Run(waiter.Wait());
        var second = Run(waiter.Wait());
        _world.Step(2, Frame);
        Assert.Equal(-1, first());

        // Given after frame 2 and picked up in frame 3 by the first waiter, which uses it up. The
        // second needs a signal of its own: two more steps reach frame 5, and the next signal
        // frees it in frame 6.
        waiter.Signal();
        _world.Step(1, Frame);
        Assert.Equal(3, first());
        Assert.Equal(-1, second());

        _world.Step(2, Frame);
        Assert.Equal(-1, second());
        waiter.Signal();
        _world.Step(1, Frame);
        Assert.Equal(6, second());
    }

    [Fact]
    public void ASignalBeforeAnyWaitIsKeptForTheNextWait()
    {
        var waiter = new CoroutineWaiter();
        // Signalled while nobody waits. The first wait consumes the stored signal and ends in
        // frame 0, and the following one has to wait again.
        waiter.Signal();
        Assert.Equal(0, Run(waiter.Wait())());
        var next = Run(waiter.Wait()); // re-armed
        _world.Step(2, Frame);
        Assert.Equal(-1, next());
    }

    [Fact]
    public void TimedSignalWaitEndsAfterItsTimeOutAndRearms()
    {
        var waiter = new CoroutineWaiter();
        Time.TimeScale = 0f; // real time still runs
        var ended = Run(waiter.Wait(1f));
        for (int i = 0; i < 12 && ended() < 0; i++) _world.Step(1, Frame);
        Assert.Equal(4, ended());
        waiter.Signal();
        // Compared with the current frame because the clock is already at frame 4. After a timeout
        // the waiter still accepts a signal, and the stored one ends this wait in the frame it
        // starts.
        Assert.Equal(Time.FrameCount, Run(waiter.Wait(1f))());
    }

    [Fact]
    public void PassFlagTimesOutAfterLoggingOncePerFrame()
    {
        var flag = new PassFlag();
        var ended = Run(flag.Wait(2f, "waiting for the SDK"));
        for (int i = 0; i < 20 && ended() < 0; i++) _world.Step(1, Frame);

        // 2 s in 0.25 s frames is 8, inside the loop's bound of 20. The message is logged once for
        // each frame waited, hence eight copies below.
        Assert.Equal(8, ended());
        Assert.Equal(PassFlag.EResult.Timeout, flag.Result);
        Assert.False(flag.IsPassed);
        Assert.Equal(8, _world.Messages(LogType.Log).Count(m => m == "waiting for the SDK"));
    }

    [Fact]
    public void PassFlagEndsAtTheNextStepAfterAResultAndKeepsIt()
    {
        var flag = new PassFlag();
        var ended = Run(flag.Wait(2f));
        _world.Step(3, Frame);
        flag.SetPassed(false);
        _world.Step(1, Frame);
        Assert.Equal(4, ended());
        // Ten more frames run past the original 2 s limit, so a timeout still pending would have
        // replaced Failed with Timeout.
        _world.Step(10, Frame);
        Assert.Equal(PassFlag.EResult.Failed, flag.Result);

        flag.Reset();
        Assert.Equal(PassFlag.EResult.None, flag.Result);
        // Without a time limit only a result can end the wait. It starts at a late frame, so the
        // check below asks just that it ended, not at which frame.
        var untimed = Run(flag.Wait());
        _world.Step(2, Frame);
        flag.SetPassed(true);
        _world.Step(1, Frame);
        Assert.True(untimed() > 0);
        Assert.True(flag.IsPassed);
        Assert.Empty(_world.Messages(LogType.Log)); // no log text, no lines
    }

    /// <summary>
    /// Has no behaviour of its own. It exists because a routine must be started on a component, and
    /// switching that component off is how one test stops a wait.
    /// </summary>
    private sealed class Host : Component;
}
