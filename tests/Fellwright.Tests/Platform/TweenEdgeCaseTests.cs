/*
 * Covers tween cases where timing or lifetime is easy to get wrong: zero-length steps, destroyed
 * targets, children added out of order or too late, lookup by scene object, and very long play.
 * Each test builds tweens, advances the world by whole frames and compares the object's values and
 * the logged callbacks. Most steps last 0.05 s, so frame counts translate directly into places on
 * the timeline. Several tests also restart or reverse the timeline, which only works if a step
 * remembers the value it started from.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Tests.Platform;

public class TweenEdgeCaseTests : IDisposable
{
    private const float Dt = 0.05f;
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AZeroLengthTweenRestartsFromItsStartAndWaitsItsDelay()
    {
        var obj = _world.Create().Transform;
        var log = new List<string>();
        var t = obj.TweenScale(2f, 0f).SetDelay(0.5f).SetAutoKill(false)
            .OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete"));
        _world.Step(20, Dt);
        Assert.Equal(new Vector3(2f), obj.LocalScale);
        Assert.Equal(new[] { "start", "complete" }, log);

        t.Restart();
        // Restart puts the start value back at once, before any frame. The delay then counts
        // again: 5 frames reach 0.25 s, inside the 0.5 s delay, and 10 more reach 0.75 s, past it.
        Assert.Equal(Vector3.One, obj.LocalScale);
        _world.Step(5, Dt);
        Assert.Equal(Vector3.One, obj.LocalScale);
        _world.Step(10, Dt);
        Assert.Equal(new Vector3(2f), obj.LocalScale);
        Assert.Equal(new[] { "start", "complete", "start", "complete" }, log);
    }

    [Fact]
    public void AZeroLengthStepInsideASequenceIsUndoneByARestartAndOnTheWayBack()
    {
        var obj = _world.Create().Transform;
        // The move fills 0 to 0.2 s, the scale jumps at 0.2 s and the interval runs on to 0.4 s.
        // Two frames (0.1 s) are before the jump and six (0.3 s) after it.
        var hop = Tweens.Sequence()
            .Append(obj.TweenMoveX(1f, 0.2f).SetEase(Ease.Linear))
            .Append(obj.TweenScale(0f, 0f))
            .AppendInterval(0.2f)
            .SetAutoKill(false);
        _world.Step(2, Dt);
        Assert.Equal(Vector3.One, obj.LocalScale);
        _world.Step(4, Dt);
        Assert.Equal(Vector3.Zero, obj.LocalScale);

        hop.Restart();
        Assert.Equal(Vector3.One, obj.LocalScale);
        Assert.Equal(0f, obj.Position.X);
        _world.Step(2, Dt);
        Assert.Equal(Vector3.One, obj.LocalScale);

        var back = Tweens.Sequence()
            .AppendInterval(0.2f)
            .Append(obj.TweenScale(3f, 0f))
            .AppendInterval(0.2f)
            .SetLoops(2, LoopType.Yoyo);
        // The first sequence was restarted and stands at 0.1 s; left alive, it would set the scale
        // to zero at 0.2 s and spoil the values expected from the second.
        hop.Kill();
        obj.LocalScale = Vector3.One;
        _world.Step(6, Dt); // 0.3 s: past the step
        Assert.Equal(new Vector3(3f), obj.LocalScale);
        _world.Step(4, Dt); // 0.5 s: on the way back, still past it
        Assert.Equal(new Vector3(3f), obj.LocalScale);
        _world.Step(4, Dt); // 0.3 s back: before it again
        Assert.Equal(Vector3.One, obj.LocalScale);
        _world.Step(10, Dt);
        Assert.False(back.IsActive());
        Assert.Equal(Vector3.One, obj.LocalScale);
    }

    [Fact]
    public void ADestroyedTargetEndsItsTweensWithTheKillCallbackOnly()
    {
        var obj = _world.Create("doomed");
        var log = new List<string>();
        obj.Transform.TweenMoveX(1f, 1f).OnComplete(() => log.Add("move-complete")).OnKill(() => log.Add("move-kill"));
        // The child has no scene object of its own, so it is the target set on the sequence that
        // ties both to the object. The child's kill callback runs before the sequence's.
        Tweens.Sequence().SetTarget(obj)
            .Append(Tweens.To(() => 0f, _ => { }, 1f, 1f).OnKill(() => log.Add("child-kill")))
            .OnComplete(() => log.Add("sequence-complete")).OnKill(() => log.Add("sequence-kill"));
        _world.Step(5);
        EngineObject.Destroy(obj);
        _world.Step(100);
        Assert.Equal(new[] { "move-kill", "child-kill", "sequence-kill" }, log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ASequenceBuiltOutOfTimeOrderPlaysByTimeWhenCompletedAtOnce()
    {
        var obj = _world.Create().Transform;
        var log = new List<string>();
        // The step at 0.5 s is added before the one at 0 s. Played in the order of adding, the
        // scale would end at 3 instead of 2 and "late" would be logged before "early".
        var seq = Tweens.Sequence()
            .InsertCallback(0.6f, () => log.Add("late"))
            .Insert(0.5f, obj.TweenScale(2f, 0.1f))
            .Insert(0f, obj.TweenScale(3f, 0.1f))
            .InsertCallback(0.05f, () => log.Add("early"))
            .SetAutoKill(false);
        seq.Complete();
        Assert.Equal(new Vector3(2f), obj.LocalScale); // the 0.5 s step runs last and wins
        Assert.Equal(new[] { "early", "late" }, log);

        // the timeline replays the same way frame by frame
        seq.Restart();
        Assert.Equal(Vector3.One, obj.LocalScale);
        _world.Step(30, Dt);
        Assert.Equal(new Vector3(2f), obj.LocalScale);
        Assert.Equal(new[] { "early", "late", "early", "late" }, log);
    }

    [Fact]
    public void TweensOfAComponentAreFoundByItsSceneObjectToo()
    {
        var panel = new SceneObject("panel", rect: true);
        var image = panel.AddComponent<Image>();
        var group = panel.AddComponent<CanvasGroup>();
        var other = new SceneObject("other", rect: true).AddComponent<Image>();
        image.TweenFade(0f, 1f);
        group.TweenFade(0f, 1f);
        panel.Transform.TweenScale(2f, 1f);
        var kept = other.TweenFade(0f, 1f);
        Assert.True(Tweens.IsTweening(panel));
        Tweens.Pause(panel);
        Assert.False(Tweens.IsTweening(panel, playingOnly: true));
        Assert.True(kept.IsPlaying());
        // Three tweens match through the panel: the image's fade, the group's fade and the
        // transform's scale. They are paused, yet a completing kill still takes them to their end
        // values.
        Assert.Equal(3, Tweens.Kill(panel, complete: true));
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(0f, group.Alpha);
        Assert.True(kept.IsActive());
    }

    [Fact]
    public void ASequenceInsideAnotherTakesNoMoreChildrenSoTheOuterTimingHolds()
    {
        var obj = _world.Create().Transform;
        var inner = Tweens.Sequence().Append(obj.TweenMoveX(1f, 0.2f));
        var outer = Tweens.Sequence().Append(inner).Append(obj.TweenMoveY(1f, 0.2f));
        var late = obj.TweenMoveZ(1f, 0.2f);
        // Each of the three calls is refused with a warning. Had the interval been accepted, the
        // inner sequence would outgrow the 0.2 s the outer one reserved for it.
        inner.Append(late).AppendInterval(1f).InsertCallback(0.1f, () => { });
        Assert.Equal(3, _world.Warnings.Count(w => w.Contains("inside another")));
        Assert.Equal(0.4f, outer.Duration(), 5);
        _world.Step(40);
        Assert.Equal(Vector3.One, obj.Position); // the refused move ran on its own
        Assert.False(outer.IsActive());
    }

    [Fact]
    public void AnEndlessTweenKeepsItsPaceAfterADayOfPlay()
    {
        float v = 0f;
        Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Raised so that steps of 1000 s are not cut short; it has to come down again afterwards
        // because it is a static setting.
        Time.MaximumDeltaTime = 1000f;
        _world.Step(100, 1000f); // 100 000 s: a whole number of back-and-forths, so at the start again
        Time.MaximumDeltaTime = 1f / 3f;
        Assert.Equal(0f, v, 4);
        // Half a second at one unit per second gives 0.5. A running total in single precision
        // would fail here: near 100 000 its values lie about 0.0078 apart, so each 1/60 s would be
        // rounded to 0.0156 and v would reach only about 0.47.
        _world.Step(30, 1f / 60f);
        Assert.Equal(0.5f, v, 3);
    }
}
