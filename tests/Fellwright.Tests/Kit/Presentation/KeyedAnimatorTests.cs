/*
 * Exercises SimpleTransformer2, which moves and scales a target towards poses looked up by key,
 * along curves also looked up by key. The tests open a TestWorld first, build poses and an
 * animator from two helpers, start an animation, and then advance time by stepping the world.
 * Where a result must exist when the call returns, the asserts follow without any step. Default
 * steps add up to sixty per second, so 30 steps are half of a one-second animation.
 */
using System.Numerics;
using Fellwright.Engine;
using Norvane.Util.SimpleTF;

namespace Fellwright.Tests.Game.Presentation;

public class KeyedAnimatorTests
{
    private static SimpleTransformInfo Pose(string key, Vector3 position, float scale = 1f)
    {
        var info = new SceneObject("Pose " + key).AddComponent<SimpleTransformInfo>();
        info.Key = key;
        info.Transform.Position = position;
        info.Transform.LocalScale = new Vector3(scale);
        return info;
    }

    /// <summary>
    /// Poses keep the argument order, which matters when two share a key. Both curves are fixed:
    /// "linear" has slope 1 at its two ends and so returns its input, while "over" exceeds 1 to
    /// test clamping.
    /// </summary>
    private static SimpleTransformer2 Animator(params SimpleTransformInfo[] poses)
    {
        var animator = new SceneObject("Animator").AddComponent<SimpleTransformer2>();
        animator._infos.AddRange(poses);
        animator._curves.Add(new SimpleTransformer2.CurveInfo { Key = "linear", Curve = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)) });
        // Rises to 1.3 at 0.7 of the way, then back to 1.
        animator._curves.Add(new SimpleTransformer2.CurveInfo { Key = "over", Curve = new AnimationCurve(new Keyframe(0, 0, 1.86f, 1.86f), new Keyframe(0.7f, 1.3f), new Keyframe(1, 1)) });
        return animator;
    }

    [Fact]
    public void Zero_duration_writes_the_end_and_calls_back_inside_the_call()
    {
        using var world = new TestWorld();
        var animator = Animator(Pose("end", new Vector3(4, 0, 0), 2f));
        var target = new SceneObject("Target").Transform;
        bool done = false;
        // No step follows this call, so both the final pose and the callback must come from within
        // it. A handle is still returned, unlike in the failure cases, where it is null.
        var handle = animator.Change(target, SimpleTransformer2.EOption.Position | SimpleTransformer2.EOption.Scale, 0f, "end", "linear", () => done = true, true);
        Assert.True(done);
        Assert.NotNull(handle);
        Assert.Equal(new Vector3(4, 0, 0), target.Position);
        Assert.Equal(new Vector3(2), target.LocalScale);
    }

    /// <summary>
    /// The target starts at x = 0 and the pose is at 10, so the curve's peak of 1.3 gives 0 + 10 *
    /// 1.3 = 13 unclamped, and 10 clamped. The peak is compared rounded to whole units because
    /// frames need not land exactly on it.
    /// </summary>
    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 13f)]
    public void An_overshooting_curve_is_held_at_the_pose_when_clamped_and_passes_it_otherwise(bool clamped, float farthest)
    {
        using var world = new TestWorld();
        var animator = Animator(Pose("end", new Vector3(10, 0, 0)));
        var target = new SceneObject("Target").Transform;
        float max = 0f;
        bool done = false;
        animator.Change(target, SimpleTransformer2.EOption.Position | SimpleTransformer2.EOption.Scale, 1f, "end", "over", () => done = true, clamped);
        while (!done)
        {
            world.Step();
            max = MathF.Max(max, target.Position.X);
        }
        Assert.Equal(farthest, max, 0);
        // Clamped or not, the last write is exactly the pose, since the curve ends at 1.
        Assert.Equal(10f, target.Position.X);
    }

    [Fact]
    public void Check_failures_log_call_back_at_once_and_return_no_handle()
    {
        using var world = new TestWorld();
        world.ExpectErrors("[SimpleTransformer2.Change]");
        var animator = Animator(Pose("end", Vector3.One));
        var target = new SceneObject("Target").Transform;
        int calls = 0;
        // Each call breaks just one input, in turn the option, the end key and the target, so each
        // message can be tied to its own check. The counter reaches 3 without a step, which shows
        // the callback is made even though nothing was animated.
        Assert.Null(animator.Change(target, (SimpleTransformer2.EOption)8, 1f, "end", "linear", () => calls++, true));
        Assert.Null(animator.Change(target, SimpleTransformer2.EOption.Position, 1f, "nowhere", "linear", () => calls++, true));
        Assert.Null(animator.Change(null, SimpleTransformer2.EOption.Position, 1f, "end", "linear", () => calls++, true));
        Assert.Equal(3, calls);
        Assert.Equal(new[]
        {
            "[SimpleTransformer2.Change] 해당 옵션을 실행할 수 없습니다. option: 8",
            "[SimpleTransformer2.Change] 끝 정보를 찾을 수 없습니다. key: nowhere",
            "[SimpleTransformer2.Change] 타겟을 찾을 수 없습니다.",
        }, world.Errors);
    }

    [Fact]
    public void Later_poses_of_one_key_win_and_a_moving_end_pose_is_followed()
    {
        using var world = new TestWorld();
        var moving = Pose("end", new Vector3(5, 0, 0));
        // The pose at -5 comes first and the one at 5 last, so reading 5 back proves that the last
        // entry of a key is used.
        var animator = Animator(Pose("end", new Vector3(-5, 0, 0)), moving);
        Assert.Equal(new Vector3(5, 0, 0), animator.GetPosition("end"));
        var target = new SceneObject("Target").Transform;
        animator.Change(target, SimpleTransformer2.EOption.Position, 1f, "end", "linear", null, true);
        world.Step(30);
        // Moved at half time. Ending at 20 rather than 5 requires the end pose to be read while
        // the animation runs, not captured at the start.
        moving.Transform.Position = new Vector3(20, 0, 0);
        world.Step(31);
        Assert.Equal(new Vector3(20, 0, 0), target.Position);
    }

    /// <summary>
    /// Shrinking multiplies by the ratio from the full range: 2, 1, 0.5, 0.25. Growing runs the
    /// same powers backwards and stops one factor short of the range: 2 * 0.5^4 = 0.125 up to 2 *
    /// 0.5 = 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, new[] { 2f, 1f, 0.5f, 0.25f })]
    [InlineData(false, 0.5f, new[] { 0.125f, 0.25f, 0.5f, 1f })]
    [InlineData(true, 0f, new[] { 2f, 0f, 0f, 0f })]
    [InlineData(false, 0f, new[] { 0f, 0f, 0f, 0f })] // growing from nothing stays put, never NaN
    public void Shake_segments_reach_out_by_the_range_ratio_and_end_at_home(bool toSmall, float ratio, float[] reaches)
    {
        using var world = new TestWorld(); // millisecond frames: a segment's last step lands within a frame of its end
        var animator = Animator();
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(1, 3, 1);
        world.Step(); // the first frame of a world has no length
        animator.Shake(target, 1f, 4, 2f, ratio, toSmall);
        var seen = new List<float>();
        for (int segment = 0; segment < 4; segment++)
        {
            // One second over four segments makes 250 ms each, so every sample falls at the outer
            // end of a segment.
            world.Step(250, 0.001f);
            var offset = target.Position - new Vector3(1, 3, 1);
            Assert.Equal(0f, offset.Y, 4);
            seen.Add(new Vector2(offset.X, offset.Z).Length());
        }
        // The fixed 0.01 keeps the interval open when the expected reach is 0, where the
        // percentages alone would allow only an exact zero.
        for (int i = 0; i < 4; i++) Assert.InRange(seen[i], reaches[i] * 0.97f - 0.01f, reaches[i] * 1.01f + 0.01f);
        // After the full second the target is still displaced, so its way home falls within these
        // extra 260 ms.
        world.Step(260, 0.001f);
        Assert.Equal(new Vector3(1, 3, 1), target.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_shake_without_segments_leaves_the_target_alone(int count)
    {
        using var world = new TestWorld();
        var animator = Animator();
        var target = new SceneObject("Target").Transform;
        // A position away from the origin makes a stray write of a default value visible.
        target.Position = new Vector3(2, 0, 2);
        animator.Shake(target, 1f, count, 2f, 0.5f, true);
        world.Step(30);
        Assert.Equal(new Vector3(2, 0, 2), target.Position);
    }

    [Fact]
    public void A_bezier_without_spread_runs_the_quadratic_curve_through_the_middle_pull()
    {
        using var world = new TestWorld();
        var animator = Animator(Pose("mid", new Vector3(5, 10, 0)), Pose("end", new Vector3(10, 0, 0)));
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        animator.ChangePositionBezier(a, SimpleTransformer2.EUpdateOption.Update, 1f, "mid", "end", "linear", null);
        // Zero spread at both the middle and the end must reduce the ranged version to the plain
        // one, which the comparison of a and b checks at mid-flight.
        animator.ChangeRangePositionBezier(b, SimpleTransformer2.EUpdateOption.Update, 1f, "mid", Vector3.Zero, "end", Vector3.Zero, "linear", null);
        world.Step(30);
        Assert.Equal(5f, a.Position.X, 2);
        Assert.Equal(5f, a.Position.Y, 2); // (1-t)^2*0 + 2(1-t)t*10 + t^2*0 at t = 0.5
        Assert.Equal(a.Position, b.Position);
        world.Step(31);
        Assert.Equal(new Vector3(10, 0, 0), a.Position);
    }
}
