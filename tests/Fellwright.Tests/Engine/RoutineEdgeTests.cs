/*
 * Covers what happens when routines wait for one another or are stopped from outside or from
 * within. Host is an empty component that only serves to start them, and _world.Step moves the
 * frames on which they resume.
 */
using System.Collections;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class RoutineEdgeTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Host : Component;

    /// <summary>A routine that waits for another goes on in the frame the other ends, however the two sit in the list.</summary>
    [Fact]
    public void AWaitingRoutineGoesOnInTheFrameItsRoutineEnds()
    {
        var host = _world.Create<Host>();
        var log = new List<string>();
        IEnumerator Leaf(string name)
        {
            yield return null;
            log.Add(name + "@" + Time.FrameCount);
        }
        IEnumerator Middle()
        {
            yield return host.StartRoutine(Leaf("leaf"));
            log.Add("middle@" + Time.FrameCount);
        }
        IEnumerator Top()
        {
            yield return null;
            yield return host.StartRoutine(Middle());
            log.Add("top@" + Time.FrameCount);
        }
        // Top runs to its first yield here. Frame 1 starts Middle and, inside it, Leaf; in frame 2
        // Leaf ends, and both waiting routines must follow in that same frame.
        host.StartRoutine(Top());
        _world.Step(4);
        Assert.Equal(new[] { "leaf@2", "middle@2", "top@2" }, log);
    }

    [Fact]
    public void StoppingTheAwaitedRoutineReleasesTheOneWaitingForIt()
    {
        var host = _world.Create<Host>();
        bool released = false;
        IEnumerator Forever()
        {
            while (true) yield return null;
        }
        // This body never ends by itself, so only StopRoutine can release the waiter.
        var inner = host.StartRoutine(Forever());
        IEnumerator Waiter()
        {
            yield return inner;
            released = true;
        }
        host.StartRoutine(Waiter());
        _world.Step(3);
        Assert.False(released);
        host.StopRoutine(inner);
        _world.Step();
        Assert.True(released);
    }

    [Fact]
    public void ARoutineThatStopsItselfInsideANestedBodyNeverResumes()
    {
        var host = _world.Create<Host>();
        var log = new List<string>();
        Routine? self = null;
        IEnumerator Inner()
        {
            // StartRoutine runs the body up to its first yield before it returns, so self is still
            // null until then. This yield puts the stop after the assignment.
            yield return null;
            host.StopRoutine(self);
            log.Add("after stop");
            yield return null;
            log.Add("resumed");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer");
        }
        self = host.StartRoutine(Outer());
        _world.Step(3);
        // Stopping does not cut off the code that is running: it goes on to its next yield, and
        // then neither the inner nor the outer body resumes.
        Assert.Equal(new[] { "after stop" }, log);
        Assert.True(self.IsDone);
    }
}
