/*
 * Checks how tweens leave and rejoin the per-frame walk when they are paused, played, completed,
 * restarted or killed, from outside and from inside a callback of that same walk. Each tween logs
 * a letter when it is stepped, so the joined log shows both who ran and in what order.
 * RunningCount counts the tweens the walk visits, while ActiveCount also includes the paused and
 * completed ones that are still alive. The last test requires that pausing and playing allocate
 * nothing.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Tests.Platform;

/// <summary>Paused and completed tweens wait outside the frame's walk and come back to it in their place.</summary>
public class TweenPauseTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Three linear ten-second moves made in the order a, b, c; each logs its name as it steps.</summary>
    private (Tween[] Tweens, Transform[] Objects, List<string> Log) Three()
    {
        var log = new List<string>();
        var tweens = new Tween[3];
        var objects = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            // Declared inside the loop so that each callback captures its own letter; the loop
            // variable would be shared by all three.
            string name = ((char)('a' + i)).ToString();
            objects[i] = _world.Create(name).Transform;
            // Ten units in ten seconds is 0.1 per frame, so a position also tells how long its
            // tween has run.
            tweens[i] = objects[i].TweenMoveX(10f, 10f).SetEase(Ease.Linear).OnUpdate(() => log.Add(name));
        }
        return (tweens, objects, log);
    }

    [Fact]
    public void APausedTweenIsNotSteppedHoldsItsPlaceAndResumesWhereItWas()
    {
        var (t, objects, log) = Three();
        var doneObject = _world.Create("done").Transform;
        // At 0.05 s it ends within the first frame, and without auto-kill it stays alive as a
        // completed tween.
        var done = doneObject.TweenScale(2f, 0.05f).SetAutoKill(false);
        _world.Step(2, Dt);
        Assert.True(done.IsComplete());
        t[1].Pause();
        Assert.Equal(2, Tweens.System.RunningCount); // the completed and the paused one are not walked
        Assert.Equal(4, Tweens.ActiveCount);
        log.Clear();

        _world.Step(5, Dt);
        // Five frames without b. It stays at 0.2, the two frames it had, while c has reached 0.7
        // after seven.
        Assert.Equal(string.Concat(Enumerable.Repeat("ac", 5)), string.Concat(log));
        Assert.Equal(0.2f, objects[1].Position.X, 4);
        Assert.Equal(0.2f, t[1].Elapsed(), 4);
        Assert.Equal(0.7f, objects[2].Position.X, 4);

        log.Clear();
        t[1].Play();
        // Play puts the tween back into the walk immediately, before any frame runs.
        Assert.Equal(3, Tweens.System.RunningCount);
        _world.Step(1, Dt);
        Assert.Equal("abc", string.Concat(log)); // back in the order they were made
        Assert.Equal(0.3f, objects[1].Position.X, 4);

        // by target too, and a completed tween stays out until restarted
        Tweens.Pause(objects[0]);
        // Playing a completed tween changes nothing, so the count is the three moves less a.
        // Restart does bring it back, until it completes again within the two frames below.
        Tweens.Play(doneObject);
        Assert.Equal(2, Tweens.System.RunningCount);
        done.Restart();
        Assert.Equal(3, Tweens.System.RunningCount);
        log.Clear();
        _world.Step(2, Dt);
        Assert.Equal("bcbc", string.Concat(log));
        Assert.Equal(new Vector3(2f), doneObject.LocalScale);
        Assert.Equal(2, Tweens.System.RunningCount);
    }

    /// <summary>
    /// The last two strings are the letters logged in each frame. A change to a tween the walk has
    /// yet to reach counts in the same frame; one to a tween already passed shows from the next
    /// frame.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Steers => new()
    {
        // who acts (on its first update), what it does, to whom, who starts paused; then the next two frames
        { "a", "pause", "c", "", "ab", "ab" },
        { "c", "play", "a", "a", "bc", "abc" },   // behind the walk: from next frame
        { "a", "play", "c", "c", "abc", "abc" },  // ahead of the walk: this frame, in its place
        { "b", "pause", "a", "", "abc", "bc" },   // the walk does not skip c when a earlier one leaves
        { "b", "kill", "a", "", "abc", "bc" },
        { "b", "kill", "b", "", "abc", "ac" },
        { "b", "toggle", "b", "", "abc", "abc" }, // paused and played again in its own callback: stepped once
        { "b", "pause", "b", "", "abc", "ac" },
        { "b", "kill", "c", "", "ab", "ab" },
    };

    [Theory]
    [MemberData(nameof(Steers))]
    public void PausingPlayingAndKillingInsideACallbackKeepsTheWalkInOrder(
        string actor, string action, string subject, string startPaused, string firstFrame, string secondFrame)
    {
        var log = new List<string>();
        var tweens = new Dictionary<string, Tween>();
        bool acted = false;
        foreach (string name in new[] { "a", "b", "c" })
        {
            string me = name;
            // The callback looks its subject up when it runs, not when it is made. That lets a act
            // on c, as all three are in the dictionary before the first step.
            tweens[name] = _world.Create(name).Transform.TweenMoveX(1f, 10f).OnUpdate(() =>
            {
                log.Add(me);
                if (me != actor || acted) return;
                // Limits the action to the actor's first update, so the second frame shows only
                // its lasting effect.
                acted = true;
                var s = tweens[subject];
                switch (action)
                {
                    case "pause": s.Pause(); break;
                    case "play": s.Play(); break;
                    case "kill": s.Kill(); break;
                    case "toggle": s.Pause().Play(); break;
                }
            });
        }
        if (startPaused != "") tweens[startPaused].Pause();
        _world.Step(1, Dt);
        Assert.Equal(firstFrame, string.Concat(log));
        log.Clear();
        _world.Step(1, Dt);
        Assert.Equal(secondFrame, string.Concat(log));
    }

    [Fact]
    public void ATweenStartedInACallbackBeginsNextFrameAfterTheOthers()
    {
        var (t, _, log) = Three();
        bool started = false;
        // Replaces the callback that Three installed, so this one has to log the letter itself; if
        // both ran, the log would begin with two a's.
        t[0].OnUpdate(() =>
        {
            log.Add("a");
            if (started) return;
            started = true;
            t[2].Pause();
            _world.Create("d").Transform.TweenMoveX(1f, 10f).OnUpdate(() => log.Add("d"));
            t[2].Play(); // played again in the same walk: still ahead of it
        });
        _world.Step(1, Dt);
        Assert.Equal("abc", string.Concat(log));
        log.Clear();
        _world.Step(1, Dt);
        Assert.Equal("abcd", string.Concat(log));
    }

    [Fact]
    public void KillingAPausedTweenEndsItWithoutStepsAndPoolsIt()
    {
        Tweens.SetCapacity(512, 128);
        var obj = _world.Create().Transform;
        var log = new List<string>();
        var t = obj.TweenMoveX(1f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => log.Add("update")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        _world.Step(2, Dt);
        t.Pause();
        log.Clear();
        // Read before the kill, since the tween has to show up as one more pooled entry
        // afterwards.
        int pooled = Tweens.System.PooledCount;
        t.Kill();
        // The kill takes effect within the call: the handle is dead and "kill" is logged before
        // any frame, with no completion.
        Assert.False(t.IsActive());
        Assert.Equal(new[] { "kill" }, log);
        Assert.Equal(0, Tweens.ActiveCount);
        _world.Step(3, Dt);
        Assert.Equal(new[] { "kill" }, log);
        Assert.Equal(0.2f, obj.Position.X, 4);
        Assert.Equal(pooled + 1, Tweens.System.PooledCount);

        // paused ones answer to a kill by target, and a completing kill jumps them to the end
        var paused = obj.TweenScale(3f, 1f).OnComplete(() => log.Add("scaled")).Pause();
        var other = _world.Create("other").Transform.TweenScale(2f, 1f).Pause();
        Assert.True(Tweens.IsTweening(obj));
        Assert.False(Tweens.IsTweening(obj, playingOnly: true));
        // Only the paused tween on obj matches. It jumps to its end scale and runs its completion
        // callback without a step, while the one on the other object stays alive.
        Assert.Equal(1, Tweens.Kill(obj, complete: true));
        Assert.False(paused.IsActive());
        Assert.Equal(new Vector3(3f), obj.LocalScale);
        Assert.Equal("scaled", log[^1]);
        Assert.True(other.IsActive());
        other.Kill();
        _world.Step(1, Dt);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, Tweens.System.RunningCount);
    }

    [Fact]
    public void PausedTweensOfADestroyedObjectEndWithTheirKillCallbackWithinAFewFrames()
    {
        var doomed = _world.Create("doomed");
        var kept = _world.Create("kept").Transform.TweenScale(2f, 1f).SetAutoKill(false).Pause();
        int kills = 0;
        // A completion adds 100, so a single tween that completed instead of being killed would
        // push the total past 20. As paused tweens are not stepped, something other than their own
        // step has to notice the lost target.
        for (int i = 0; i < 20; i++) doomed.Transform.TweenScale(2f, 1f).OnKill(() => kills++).OnComplete(() => kills += 100).Pause();
        _world.Step(1, Dt);
        EngineObject.Destroy(doomed);
        _world.Step(10, Dt);
        Assert.Equal(20, kills);
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.True(kept.IsActive());

        // one destroyed while paused and played again ends at its next step instead
        var gone = _world.Create("gone");
        var late = gone.Transform.TweenMoveX(1f, 1f).SetEase(Ease.Linear).Pause();
        // The target is gone before the tween is played, so the next step finds it missing and
        // ends the tween.
        EngineObject.DestroyImmediate(gone);
        late.Play();
        _world.Step(1, Dt);
        Assert.False(late.IsActive());
    }

    [Fact]
    public void PausingAndPlayingAllocateNothing()
    {
        Tweens.SetCapacity(512, 128);
        var tweens = new Tween[300];
        for (int i = 0; i < tweens.Length; i++) tweens[i] = _world.Create().Transform.TweenPunchScale(new Vector3(0.2f), 1f).SetAutoKill(false);
        _world.Step(1, Dt);
        // An unmeasured round first, so that one-time allocations of the first calls stay out of
        // the figures.
        for (int i = 0; i < tweens.Length; i++) tweens[i].Pause().Play();
        long allocated = 0;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Every second tween is paused, 150 of 300. The punches last 1 s and run for at most
            // 0.4 s in total, so none completes and disturbs the counts.
            for (int i = 0; i < tweens.Length; i += 2) tweens[i].Pause();
            // The measurement closes before the assert and the step, whose own allocations do not
            // belong to it.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(tweens.Length / 2, Tweens.System.RunningCount);
            _world.Step(1, Dt);
            before = GC.GetAllocatedBytesForCurrentThread();
            // Goes through the tweens from last to first, so the paused ones re-enter in the
            // opposite order to their making; for the other half Play has nothing to change.
            for (int i = tweens.Length - 1; i >= 0; i--) tweens[i].Play();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.Equal(tweens.Length, Tweens.System.RunningCount);
    }
}
