/*
 * Checks how a job's availability event treats its listeners when the list changes or the event is
 * raised again during a raise, and that normal use allocates nothing. Each test subscribes small
 * lambdas that write down what they hear, raises the event and compares the order.
 */
using Fellwright.Logistics;

namespace Fellwright.Tests.Game.Logistics;

/// <summary>A job's availability listeners: told as an event tells them, and free to join and leave.</summary>
public sealed class AssistantJobDataTests
{
    [Fact]
    public void EveryListenerPresentAtTheRaiseIsToldOnceThoughSomeLeaveOrJoinMeanwhile()
    {
        var job = new AssistantJobData();
        var heard = new List<string>();
        Action<bool>? first = null, second = null, late = null;
        late = on => heard.Add("late");
        first = on =>
        {
            heard.Add("first " + on);
            job.AvailabilityChanged -= first; // goes back to idle
            job.AvailabilityChanged -= second; // and so does the next one, before it is told
            job.AvailabilityChanged += late;
        };
        second = on => heard.Add("second " + on);
        job.AvailabilityChanged += first;
        job.AvailabilityChanged += second;

        // The raise works on the listeners present when it began: second is still told although
        // first has just removed it, and late has to wait for the next raise.
        job.RaiseAvailabilityChanged(false);
        Assert.Equal(new[] { "first False", "second False" }, heard);

        heard.Clear();
        job.RaiseAvailabilityChanged(true);
        Assert.Equal(new[] { "late" }, heard);
    }

    [Fact]
    public void ARaiseFromAListenerTellsTheListenersAgainAndTheOuterRaiseGoesOn()
    {
        var job = new AssistantJobData();
        var heard = new List<string>();
        job.AvailabilityChanged += on =>
        {
            heard.Add("a " + on);
            if (!on) job.RaiseAvailabilityChanged(true);
        };
        job.AvailabilityChanged += on => heard.Add("b " + on);

        job.RaiseAvailabilityChanged(false);

        // The inner raise runs to its end inside listener a, so both hear True before b hears the
        // outer False.
        Assert.Equal(new[] { "a False", "a True", "b True", "b False" }, heard);
    }

    [Fact]
    public void JoiningLeavingAndRaisingAllocateNothingOnceWarm()
    {
        var job = new AssistantJobData();
        var listeners = new Action<bool>[3];
        int told = 0;
        for (int i = 0; i < listeners.Length; i++) listeners[i] = _ => told++;
        void Trip()
        {
            foreach (var l in listeners) job.AvailabilityChanged += l;
            job.RaiseAvailabilityChanged(true);
            foreach (var l in listeners) job.AvailabilityChanged -= l;
        }
        // One trip beforehand lets one-time allocations happen outside the measurement.
        Trip();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Trip();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 101 trips, the warm-up included, times three listeners.
        Assert.Equal(303, told);
    }
}
