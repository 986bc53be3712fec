using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Tests.Game.Framework;

public class LockTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LockSO _lock = DataAsset.Create<LockSO>("Lock");
    private readonly List<bool> _events = new();

    public LockTests() => _lock.LockStateChanged += () => _events.Add(_lock.IsLocked);

    public void Dispose() => _world.Dispose();

    // Each step: operation, locker; expected: the IsLocked values announced by that step, and IsLocked after it.
    public static TheoryData<string, string[]> Sequences => new()
    {
        // two lockers: only the first lock and the last unlock announce; a redundant unlock announces again
        { "two lockers", new[] { "L a|T|T", "L b||T", "U a||T", "U b|F|F", "U b|F|F" } },
        // one locker twice must unlock twice
        { "repeated locker", new[] { "L a|T|T", "L a||T", "U a||T", "U a|F|F" } },
        // unlock of a stranger leaves the holders alone
        { "stranger unlock", new[] { "L a|T|T", "U b||T", "U a|F|F" } },
        // unlock on a lock that was never held still announces it is free
        { "free unlock", new[] { "U a|F|F" } },
        // clear announces once when held, never when already free
        { "clear", new[] { "L a|T|T", "L b||T", "L c||T", "C|F|F", "C||F", "L a|T|T" } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void LockStateChangedFollowsFirstLockLastUnlockAndClear(string name, string[] steps)
    {
        foreach (var step in steps)
        {
            var parts = step.Split('|');
            var op = parts[0].Split(' ');
            _events.Clear();
            switch (op[0])
            {
                case "L": _lock.Lock(op[1]); break;
                case "U": _lock.Unlock(op[1]); break;
                default: _lock.ClearLock(); break;
            }
            var expected = parts[1].Select(c => c == 'T').ToArray();
            Assert.True(expected.SequenceEqual(_events), name + ": " + step + " announced [" + string.Join(",", _events) + "]");
            Assert.Equal(parts[2] == "T", _lock.IsLocked);
        }
    }

    [Fact]
    public void LockersAreKeptInLockOrderWithRepeats()
    {
        _lock.Lock("a");
        _lock.Lock("b");
        _lock.Lock("a");
        _lock.Unlock("a");
        Assert.Equal(new object[] { "b", "a" }, _lock.Lockers);
    }

    [Fact]
    public void InspectorLockAndUnlockTakeTheObjectAsLocker()
    {
        var button = _world.Create("button");
        _lock.InspectorLock(button);
        Assert.Same(button, _lock.Lockers.Single());
        _lock.InspectorUnlock(button);
        Assert.False(_lock.IsLocked);
        Assert.Equal(new[] { true, false }, _events);
    }

    [Fact]
    public void AHandlerThatUnlocksRaisesItsNestedChangeBeforeTheOuterRaiseGoesOn()
    {
        var order = new List<string>();
        var fresh = DataAsset.Create<LockSO>();
        fresh.LockStateChanged += () =>
        {
            order.Add("first " + fresh.IsLocked);
            if (fresh.IsLocked) fresh.Unlock("a");
        };
        fresh.LockStateChanged += () => order.Add("second " + fresh.IsLocked);
        fresh.Lock("a");
        Assert.Equal(new[] { "first True", "first False", "second False", "second False" }, order);
    }
}
