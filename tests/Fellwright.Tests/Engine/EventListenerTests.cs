/*
 * Checks that one RemoveListener call drops each registration of that listener, both between
 * raises and from inside one, and leaves other listeners in place.
 */
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Removing a listener takes out every registration of it, as an inspector-bound list does.</summary>
public sealed class EventListenerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listener_added_twice_is_gone_after_one_removal(bool duringRaise)
    {
        int calls = 0;
        var e = new EngineEvent<int>();
        Action<int> listener = _ => calls++;
        e.AddListener(listener);
        e.AddListener(listener);
        if (duringRaise)
        {
            // Added last, so both registrations have already run when it removes them: calls is 2
            // in this raise and 0 in the next.
            e.AddListener(_ => e.RemoveListener(listener));
            e.Invoke(1);
            Assert.Equal(2, calls);
        }
        else
        {
            e.RemoveListener(listener);
        }
        calls = 0;
        e.Invoke(1);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Removing_one_listener_keeps_the_others_and_an_equal_delegate_counts_as_the_same()
    {
        var hits = new List<string>();
        var e = new EngineEvent();
        var target = new Recorder(hits);
        e.AddListener(target.A);
        e.AddListener(target.B);
        e.AddListener(target.A);
        // A new delegate object, equal to the added ones because target and method match, so
        // removal has to compare by equality, not by reference.
        e.RemoveListener(new Action(target.A));
        e.Invoke();
        Assert.Equal(new[] { "B" }, hits);
    }

    private sealed class Recorder(List<string> hits)
    {
        public void A() => hits.Add("A");
        public void B() => hits.Add("B");
    }
}
