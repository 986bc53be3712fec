/*
 * Checks how a sequence lays out its children in time and how it plays, loops, restarts and dies.
 * Each test builds a timeline from tweens, intervals and callbacks, steps the world in frames of
 * 0.05 s and compares values with those worked out from the layout. Children belong to their
 * sequence: they follow its clock, are killed with it and cannot be paused on their own. Children
 * can be added only until the sequence has played.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Tests.Platform;

public class TweenSequenceTests : IDisposable
{
    private const float Dt = 0.05f;
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A linear move makes the position equal to the share of the duration that has passed, so
    /// expected values can be worked out by hand.
    /// </summary>
    private static Tween Linear(Transform t, float x, float duration) => t.TweenMoveX(x, duration).SetEase(Ease.Linear);

    [Fact]
    public void InsertedTweensStartAtTheirTimes()
    {
        var obj = _world.Create().Transform;
        var starts = new List<(string, float)>();
        // Assigned first because the lambdas below capture the variable while the sequence is
        // still being built. They run only during a step, when it holds the finished sequence.
        Sequence seq = default;
        seq = Tweens.Sequence()
            .Insert(0f, obj.TweenScale(1.3f, 0.4f).OnStart(() => starts.Add(("a", seq.Elapsed()))))
            .Insert(0.4f, obj.TweenMoveY(3f, 0.3f).OnStart(() => starts.Add(("b", seq.Elapsed()))))
            .Insert(0.7f, obj.TweenMoveY(-7f, 0.4f).OnStart(() => starts.Add(("c", seq.Elapsed()))));
        Assert.Equal(1.1f, seq.Duration(), 5);
        _world.Step(40, Dt);
        Assert.Equal(new[] { "a", "b", "c" }, starts.Select(s => s.Item1));
        Assert.InRange(starts[0].Item2, 0f, Dt); // the first frame's delta already counts
        // A start is noticed on the first frame that reaches it, so it can be late by up to one
        // frame.
        Assert.InRange(starts[1].Item2, 0.4f, 0.4f + Dt);
        Assert.InRange(starts[2].Item2, 0.7f, 0.7f + Dt);
        Assert.Equal(-7f, obj.Position.Y);
    }

    [Fact]
    public void AppendJoinAndIntervalsLayOutTheTimeline()
    {
        var a = _world.Create("a").Transform;
        var b = _world.Create("b").Transform;
        var c = _world.Create("c").Transform;
        float cStart = -1f;
        Sequence seq = default;
        // Before the prepend, a runs from 0 to 0.5 s, b joins it from 0 to 0.2 s, c runs from 0.5
        // to 0.8 s and the interval ends at 1.3 s. Prepending 0.25 s shifts all of it, giving 1.55
        // s in total and c's start at 0.75 s.
        seq = Tweens.Sequence()
            .Append(Linear(a, 1f, 0.5f))
            .Join(Linear(b, 1f, 0.2f))
            .Append(Linear(c, 1f, 0.3f).OnStart(() => cStart = seq.Elapsed()))
            .AppendInterval(0.5f)
            .PrependInterval(0.25f);
        Assert.Equal(1.55f, seq.Duration(), 5);
        _world.Step(7, Dt); // 0.35 s: a and b both under way
        // After the leading 0.25 s, 0.1 s of play remains: 0.1 / 0.5 is 0.2 for a, and 0.1 / 0.2
        // is 0.5 for b.
        Assert.Equal(0.2f, a.Position.X, 3);
        Assert.Equal(0.5f, b.Position.X, 3);
        _world.Step(40, Dt);
        Assert.InRange(cStart, 0.75f, 0.75f + Dt);
        Assert.Equal(1f, c.Position.X);
    }

    [Fact]
    public void OneEaseShapesTheWholeSequence()
    {
        var obj = _world.Create().Transform;
        // The sequence's ease bends its own clock and the child's linear ease then applies to the
        // result. Halfway through, 0.5 squared gives 0.25.
        Tweens.Sequence().Append(Linear(obj, 1f, 1f)).SetEase(Ease.InQuad);
        _world.Step(10, Dt);
        Assert.Equal(0.25f, obj.Position.X, 3);
    }

    [Fact]
    public void ChainedTweensOnOneValueHandOverAndRestartRestoresTheStart()
    {
        var obj = _world.Create().Transform;
        obj.LocalScale = new Vector3(2f);
        var seq = Tweens.Sequence()
            .Append(obj.TweenScale(2.6f, 0.2f).SetEase(Ease.Linear))
            .Append(obj.TweenScale(2f, 0.2f).SetEase(Ease.Linear))
            .Append(obj.TweenScale(0f, 0.2f).SetEase(Ease.Linear))
            .SetAutoKill(false);
        _world.Step(4, Dt);
        Assert.Equal(2.6f, obj.LocalScale.X, 3);
        _world.Step(2, Dt);
        // At 0.3 s the second step is half done, between 2.6 and 2.
        Assert.Equal(2.3f, obj.LocalScale.X, 3); // second step started from where the first ended
        _world.Step(10, Dt);
        Assert.Equal(Vector3.Zero, obj.LocalScale);
        Assert.True(seq.IsComplete());

        seq.Restart();
        // The start value returns without a frame, and it is the 2 from before the first step, not
        // the 0 the last one left behind. Two frames later the first step is halfway from 2 to
        // 2.6, again 2.3.
        Assert.Equal(new Vector3(2f), obj.LocalScale);
        _world.Step(2, Dt);
        Assert.Equal(2.3f, obj.LocalScale.X, 3);
    }

    [Fact]
    public void CallbacksFireOnceAtTheirTimeAndTheSequenceCompletesThenDies()
    {
        var obj = _world.Create().Transform;
        var log = new List<string>();
        // Callbacks run by time and not by the order of adding, so "at0.1" comes before the move's
        // end. At 0.3 s the child's completion and the appended callback fall together, and the
        // child goes first. The kill comes last because a completed sequence is killed by default.
        Tweens.Sequence()
            .InsertCallback(0f, () => log.Add("at0"))
            .Append(Linear(obj, 1f, 0.3f).OnComplete(() => log.Add("child-complete")))
            .AppendCallback(() => log.Add("after"))
            .InsertCallback(0.1f, () => log.Add("at0.1"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        _world.Step(20, Dt);
        Assert.Equal(new[] { "at0", "at0.1", "child-complete", "after", "complete", "kill" }, log);
    }

    [Fact]
    public void AYoyoSequenceRunsBackAndEndsAtTheStart()
    {
        var obj = _world.Create().Transform;
        int steps = 0;
        var seq = Tweens.Sequence()
            .Append(obj.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(obj.TweenMoveZ(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(() => steps++);
        _world.Step(20, Dt);
        Assert.Equal(1f, obj.Position.X);
        Assert.Equal(1f, obj.Position.Z, 4);
        // A quarter second into the return, the clock stands at 0.75 s: the z move is half undone
        // and the x move, which ended at 0.5 s, is not yet touched.
        _world.Step(5, Dt); // back through the z move
        Assert.Equal(0.5f, obj.Position.Z, 3);
        Assert.Equal(1f, obj.Position.X, 3);
        _world.Step(20, Dt);
        Assert.Equal(Vector3.Zero, obj.Position);
        // Each pass counts as one step, the way out and the way back.
        Assert.Equal(2, steps);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void RestartLoopsReplayCallbacksAndStartValues()
    {
        var obj = _world.Create().Transform;
        int calls = 0;
        Tweens.Sequence()
            .AppendCallback(() => calls++)
            .Append(Linear(obj, 1f, 0.2f))
            .SetLoops(3);
        // One loop lasts 0.2 s, so 0.25 s is 0.05 s into the second loop, a quarter of the move.
        _world.Step(5, Dt);
        Assert.Equal(2, calls); // second loop began, its callback fired and x jumped back
        Assert.Equal(0.25f, obj.Position.X, 3);
        _world.Step(20, Dt);
        Assert.Equal(3, calls);
        Assert.Equal(1f, obj.Position.X);
    }

    [Fact]
    public void NestedSequencesAndJumpsReachTheirEnds()
    {
        var piece = _world.Create().Transform;
        var inner = Tweens.Sequence()
            .Append(piece.TweenLocalJump(new Vector3(0f, 0.25f, 0f), 1f, 1, 0.4f))
            .Join(piece.TweenLocalRotate(new Vector3(0f, 90f, 0f), 0.3f));
        // The inner sequence lasts 0.4 s, the longer of its two children. The scale joins at the
        // inner one's start, 0.1 s, so the whole ends at 0.5 s.
        var outer = Tweens.Sequence().AppendInterval(0.1f).Append(inner).Join(piece.TweenScale(0.5f, 0.4f)).SetEase(Ease.OutQuad);
        bool done = false;
        outer.OnComplete(() => done = true);
        _world.Step(20, Dt);
        Assert.True(done);
        Assert.Equal(new Vector3(0f, 0.25f, 0f), piece.LocalPosition);
        Assert.Equal(new Vector3(0.5f), piece.LocalScale);
        Assert.True(Rot.Angle(Rot.Euler(0f, 90f, 0f), piece.LocalRotation) < 0.01f);
    }

    [Fact]
    public void AChildsDelayShiftsItsStart()
    {
        var obj = _world.Create().Transform;
        var seq = Tweens.Sequence().Append(Linear(obj, 1f, 0.2f).SetDelay(0.3f));
        // The delay becomes part of the timeline: 0.3 + 0.2 s. After 6 frames the move is only
        // about to begin, and 2 more bring it halfway.
        Assert.Equal(0.5f, seq.Duration(), 5);
        _world.Step(6, Dt);
        Assert.Equal(0f, obj.Position.X);
        _world.Step(2, Dt);
        Assert.Equal(0.5f, obj.Position.X, 3);
    }

    [Fact]
    public void KillingASequenceKillsItsChildrenWhoseHandlesGoStale()
    {
        _world.ExpectErrors();
        var obj = _world.Create().Transform;
        var kills = new List<string>();
        var child = Linear(obj, 1f, 1f).OnKill(() => kills.Add("child"));
        var seq = Tweens.Sequence().Append(child).OnKill(() => kills.Add("sequence"));
        // A child follows its sequence, so pausing it by itself is refused with a warning.
        child.Pause();
        Assert.Contains(_world.Warnings, w => w.Contains("inside a sequence"));
        _world.Step(5, Dt);
        seq.Kill();
        // The children go first, so the sequence's own kill callback finds them already ended.
        Assert.Equal(new[] { "child", "sequence" }, kills);
        Assert.False(child.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ASequenceThatAlreadyPlayedRefusesNewChildren()
    {
        var obj = _world.Create().Transform;
        var seq = Tweens.Sequence().Append(Linear(obj, 1f, 1f));
        _world.Step(2, Dt);
        var late = obj.TweenMoveY(1f, 0.2f);
        // Two frames have played, so the child is refused and the length stays 1 s. The refused
        // tween is not lost: it plays alone and finishes its 0.2 s within the frames below.
        seq.Append(late);
        Assert.Contains(_world.Warnings, w => w.Contains("already played"));
        Assert.Equal(1f, seq.Duration());
        _world.Step(10, Dt);
        Assert.Equal(1f, obj.Position.Y); // it ran on its own
    }

    [Fact]
    public void APausedEndlessYoyoSequencePlaysAndHoldsOnDemand()
    {
        var c = Color.White;
        var flash = Tweens.Sequence()
            .Append(Tweens.To(() => c, x => c = x, Color.Red, 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo)
            .Pause();
        // Paused before its first frame, so half a second passes without touching the colour.
        _world.Step(10, Dt);
        Assert.Equal(Color.White, c);
        flash.Play();
        _world.Step(15, Dt); // 0.75 s: on the way back
        // Green falls from 1 to 0 over 0.5 s and then climbs back; 0.25 s into the return it is at
        // half. Pausing then holds that value and keeps the endless sequence alive.
        Assert.Equal(0.5f, c.G, 3);
        flash.Pause();
        _world.Step(10, Dt);
        Assert.Equal(0.5f, c.G, 3);
        Assert.True(flash.IsActive());
    }
}
