/*
 * Checks when routines resume for the different things they can yield: null, scaled and real-time
 * waits, conditions, nested bodies, other routines and tasks. It also covers how they end and how
 * often fixed updates run. A test starts bodies on an empty Host component, moves time with
 * _world.Step or StepSeconds, and reads the order from a log list or a flag.
 */
using System.Collections;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class RoutineTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Host : Component;

    /// <summary>
    /// One wait object used by two routines at once, so it must not be the place where a deadline
    /// is kept.
    /// </summary>
    private static readonly WaitForSeconds SharedWait = new(0.5f);

    private static IEnumerator Marks(List<string> log, string name, object wait, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            // An entry reads like "a0@5": name, round and frame. Tests that care only about order
            // cut off or ignore the frame.
            log.Add(name + i + "@" + Time.FrameCount);
        }
    }

    [Fact]
    public void ScaledWaitsStandStillAtTimeScaleZeroWhileRealtimeWaitsRun()
    {
        var host = _world.Create<Host>();
        var log = new List<string>();
        host.StartRoutine(Marks(log, "scaled", new WaitForSeconds(0.5f)));
        host.StartRoutine(Marks(log, "real", new WaitForSecondsRealtime(0.5f)));
        Time.TimeScale = 0f;
        _world.StepSeconds(1.0, 0.1f);
        Assert.Single(log);
        Assert.StartsWith("real0", log[0], StringComparison.Ordinal);
        Time.TimeScale = 1f;
        // Scaled time stood still for the whole first second, so the full 0.5 is still to run; 0.6
        // leaves one step to spare.
        _world.StepSeconds(0.6, 0.1f);
        Assert.Contains(log, l => l.StartsWith("scaled0", StringComparison.Ordinal));
    }

    [Fact]
    public void ReusedWaitObjectKeepsEachRoutinesOwnDeadline()
    {
        var host = _world.Create<Host>();
        var log = new List<string>();
        host.StartRoutine(Marks(log, "a", SharedWait));
        _world.StepSeconds(0.3, 0.1f);
        host.StartRoutine(Marks(log, "b", SharedWait));
        _world.StepSeconds(0.3, 0.1f);
        // The first routine is due at 0.5 and the second, started at 0.3, at 0.8. At 0.6 only the
        // first may be done, and at 0.9 both. A deadline kept in the shared wait would let the
        // second start shift the first.
        Assert.Equal(new[] { "a0" }, log.Select(l => l[..2]));
        _world.StepSeconds(0.3, 0.1f);
        Assert.Equal(new[] { "a0", "b0" }, log.Select(l => l[..2]));
    }

    [Fact]
    public void NullResumesNextFrameAndRoutineRunsToFirstYieldAtOnce()
    {
        var host = _world.Create<Host>();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add("start");
            yield return null;
            log.Add("next");
        }
        host.StartRoutine(Body());
        Assert.Equal(new[] { "start" }, log);
        _world.Step();
        Assert.Equal(new[] { "start", "next" }, log);
    }

    [Fact]
    public void NestedRoutinesAndWaitUntilCompose()
    {
        var host = _world.Create<Host>();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner()
        {
            yield return new WaitUntil(() => flag);
            log.Add("inner");
        }
        IEnumerator Outer()
        {
            // A bare enumerator and a started routine both hold the outer body until they end. The
            // flag stays true, so the second Inner gets past its condition without another change.
            yield return Inner();
            log.Add("outer");
            yield return host.StartRoutine(Inner());
            log.Add("outer2");
        }
        host.StartRoutine(Outer());
        _world.Step(3);
        Assert.Empty(log);
        flag = true;
        _world.Step(3);
        Assert.Equal(new[] { "inner", "outer", "inner", "outer2" }, log);
    }

    [Fact]
    public void RoutineDiesWhenObjectIsDeactivatedAndStopByHandleWorks()
    {
        var host = _world.Create<Host>();
        var log = new List<string>();
        // Yielding null resumes on the next frame, and 100 rounds are far more than the test steps
        // through, so neither routine can end by itself.
        var a = host.StartRoutine(Marks(log, "a", null!, times: 100));
        var b = host.StartRoutine(Marks(log, "b", null!, times: 100));
        _world.Step();
        host.StopRoutine(b);
        _world.Step();
        Assert.True(b.IsDone);
        Assert.DoesNotContain(log, l => l.StartsWith("b1", StringComparison.Ordinal));
        host.SceneObject.SetActive(false);
        // Deactivation ends the routine at once, with no step in between, and activating the
        // object again does not bring it back.
        Assert.True(a.IsDone);
        int count = log.Count;
        host.SceneObject.SetActive(true);
        _world.Step(3);
        Assert.Equal(count, log.Count);
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAtTheirOwnRate()
    {
        var counter = _world.Create<FixedCounter>();
        _world.Step(); // starts
        int before = counter.Steps;
        _world.StepSeconds(1.0, 0.05f);
        // About 50 steps in one second means 0.02 seconds each, so a frame of 0.05 holds two or
        // three. The range allows one either way for rounding and time left over.
        Assert.InRange(counter.Steps - before, 49, 51);
        Time.TimeScale = 0f;
        before = counter.Steps;
        _world.Step(10, 0.05f);
        Assert.Equal(before, counter.Steps);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void TaskYieldWaitsForCompletion()
    {
        var host = _world.Create<Host>();
        var tcs = new TaskCompletionSource();
        bool done = false;
        IEnumerator Body()
        {
            yield return tcs.Task;
            done = true;
        }
        host.StartRoutine(Body());
        _world.Step(2);
        Assert.False(done);
        // Completing the task does not run the body here; the routine goes on in the next step.
        tcs.SetResult();
        _world.Step();
        Assert.True(done);
    }
}
