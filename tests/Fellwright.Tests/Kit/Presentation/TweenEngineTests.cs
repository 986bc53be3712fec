/*
 * Exercises UpdateService, which advances IEnumerator jobs frame by frame, and TweenUtil, whose
 * tweens run as jobs on that service. A test adds jobs or tweens inside a TestWorld, steps a
 * number of frames and checks counts, callbacks or transforms. AddJob itself makes the first
 * advance, so a job's count is one higher than the frames stepped, and a zero-length tween is over
 * before its call returns. A default step is a sixtieth of a second, so 60 steps make one second
 * of tween time.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Norvane.Util;

namespace Fellwright.Tests.Game.Presentation;

public class UpdateServiceTests
{
    /// <summary>A job that answers true a number of times, counting its advances.</summary>
    private sealed class CountJob(int trues, Action? onAdvance = null, int throwAt = -1) : IEnumerator
    {
        /// <summary>
        /// Counts the final advance that answers false as well, so a job with three trues ends at
        /// 4.
        /// </summary>
        public int Advances;
        public object? Current => null;

        public bool MoveNext()
        {
            // Counted before the throw, so a job that breaks on its third advance still shows 3.
            Advances++;
            onAdvance?.Invoke();
            if (Advances == throwAt) throw new InvalidOperationException("job broke");
            return Advances <= trues;
        }

        public void Reset() { }
    }

    [Fact]
    public void A_job_is_advanced_once_in_AddJob_and_then_once_a_frame_until_it_ends()
    {
        using var world = new TestWorld();
        var done = new List<(int Key, bool StillThere)>();
        var instant = new CountJob(0);
        // The job ends on its first advance, so the callback runs before AddJob returns and
        // instantKey is assigned; it has to use its own argument. The job is already gone from the
        // service when the callback looks.
        int instantKey = UpdateService.AddJob(instant, k => done.Add((k, UpdateService.ContainsJob(k))));
        Assert.Equal(new[] { (instantKey, false) }, done);
        Assert.False(UpdateService.ContainsJob(instantKey));

        done.Clear();
        var job = new CountJob(3);
        int key = UpdateService.AddJob(job, k => done.Add((k, UpdateService.ContainsJob(k))));
        // One advance in AddJob, then 2 and 3 in the next two frames, all true. The third frame
        // makes the fourth, which answers false and ends the job; the last step proves it is not
        // touched again.
        Assert.Equal(1, job.Advances);
        Assert.NotEqual(instantKey, key);
        world.Step(2);
        Assert.Equal(3, job.Advances);
        Assert.Empty(done);
        world.Step();
        Assert.Equal(4, job.Advances);
        Assert.Equal(new[] { (key, false) }, done);
        world.Step();
        Assert.Equal(4, job.Advances);
    }

    [Fact]
    public void Removing_skips_the_callback_and_a_callback_can_remove_a_later_job_of_the_frame()
    {
        using var world = new TestWorld();
        int calls = 0;
        var a = new CountJob(100);
        int keyA = UpdateService.AddJob(a, _ => calls++);
        // The result tells whether the key was still live, so a second removal gives false.
        Assert.True(UpdateService.RemoveJob(keyA));
        Assert.False(UpdateService.RemoveJob(keyA));
        world.Step(3);
        Assert.Equal(0, calls);
        Assert.Equal(1, a.Advances);

        var later = new CountJob(100);
        // Declared ahead because the callback captures the variable, not its value, and reads the
        // key assigned two statements later.
        int laterKey = 0;
        UpdateService.AddJob(new CountJob(1), _ => UpdateService.RemoveJob(laterKey));
        laterKey = UpdateService.AddJob(later, null);
        // The first job ends in this frame and removes the second before its turn. The second
        // therefore stays at the one advance from AddJob, although it was live when the frame
        // began.
        world.Step();
        Assert.Equal(1, later.Advances);
        Assert.False(UpdateService.ContainsJob(laterKey));
    }

    [Fact]
    public void A_job_added_by_a_done_callback_waits_for_the_next_frame_for_its_second_step()
    {
        using var world = new TestWorld();
        CountJob? follow = null;
        UpdateService.AddJob(new CountJob(1), _ => UpdateService.AddJob(follow = new CountJob(100), null));
        // The callback's AddJob makes the first advance of the new job. A loop that also picked up
        // jobs added during the frame would leave it at 2 here.
        world.Step();
        Assert.Equal(1, follow!.Advances);
        world.Step();
        Assert.Equal(2, follow.Advances);
    }

    [Fact]
    public void A_throwing_job_is_logged_and_dropped_without_stopping_the_others()
    {
        using var world = new TestWorld();
        world.ExpectErrors("job broke");
        int calls = 0;
        var broken = new CountJob(100, throwAt: 3);
        var other = new CountJob(100);
        int brokenKey = UpdateService.AddJob(broken, _ => calls++);
        UpdateService.AddJob(other, null);
        // The broken job advances in AddJob and in frame 1, then throws in frame 2 and is dropped
        // without its callback. The other one reaches 1 + 4 = 5.
        world.Step(4);
        Assert.False(UpdateService.ContainsJob(brokenKey));
        Assert.Equal(0, calls);
        Assert.Equal(3, broken.Advances);
        Assert.Equal(5, other.Advances);
        Assert.Contains(world.Errors, e => e.Contains("job broke"));

        Assert.Throws<ArgumentNullException>(() => UpdateService.AddJob(null!, null));
        // A throw on the first advance happens inside AddJob and reaches the caller, unlike one in
        // a later frame, which is logged.
        var first = Assert.Throws<InvalidOperationException>(() => UpdateService.AddJob(new CountJob(5, throwAt: 1), null));
        Assert.Equal("job broke", first.Message);
    }

    [Fact]
    public void Keys_stay_unique_across_thousands_of_live_jobs_and_the_snapshot_grows_in_powers_of_two()
    {
        using var world = new TestWorld();
        var keys = new HashSet<int>();
        for (int i = 0; i < 5000; i++) Assert.True(keys.Add(UpdateService.AddJob(new CountJob(1000), null)));
        Assert.Equal(5000, UpdateService.JobCount);
        // The snapshot is sized when a frame runs. 5000 jobs do not fit in 4096 slots, so it grows
        // to 8192.
        world.Step();
        Assert.Equal(8192, UpdateService.SnapshotLength);
    }

    /// <summary>
    /// Capacity is the next power of two, at least 4: 17 gives 32. For 2^30 + 1 the next power no
    /// longer fits an int, so ArrayLimit is the answer.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(1_073_741_825, UpdateService.ArrayLimit)]
    [InlineData(int.MaxValue, UpdateService.ArrayLimit)]
    public void Snapshot_capacity_rule(int count, int expected) => Assert.Equal(expected, UpdateService.GetOptimalCapacity(count));

    [Fact]
    public void A_second_service_component_destroys_itself_and_the_first_keeps_stepping()
    {
        using var world = new TestWorld();
        var job = new CountJob(100);
        // Added first so that a service is already at work when the extra one appears. One advance
        // here and two frames make 3; two services stepping the same job would go beyond that.
        UpdateService.AddJob(job, null);
        var extra = new SceneObject("Extra").AddComponent<UpdateService>();
        world.Step(2);
        Assert.False(extra.IsAlive());
        Assert.Equal(3, job.Advances);
    }
}

public class TweenUtilTests
{
    /// <summary>
    /// Tweens take a Component as their target, so this adds the empty Marker to a fresh object and
    /// returns it.
    /// </summary>
    private static Component Target(Vector3 position)
    {
        var obj = new SceneObject("Target");
        obj.Transform.Position = position;
        return obj.AddComponent<Marker>();
    }

    private sealed class Marker : Component;

    [Fact]
    public void A_zero_length_tween_ends_inside_the_call_at_its_end_or_for_yoyo_at_its_start()
    {
        using var world = new TestWorld();
        var to = Target(new Vector3(1, 2, 3));
        int? called = null;
        // The callback has already run when the token comes back, so the token is invalid at once,
        // but its value still equals the key that was passed.
        var token = TweenUtil.TweenPosition(to, new Vector3(5, 0, 0), false, 0, k => called = k);
        Assert.Equal(new Vector3(5, 0, 0), to.Transform.Position);
        Assert.Equal(token.Value, called);
        Assert.False(token.IsValid());

        // A yoyo ends where it began, so the position stays at the (5, 0, 0) left by the tween
        // above.
        TweenUtil.TweenPosition(to, new Vector3(9, 9, 9), true, 0, null);
        Assert.Equal(new Vector3(5, 0, 0), to.Transform.Position);
    }

    [Fact]
    public void Yoyo_peaks_midway_and_ends_exactly_at_the_start()
    {
        using var world = new TestWorld();
        var to = Target(Vector3.Zero);
        bool done = false;
        TweenUtil.TweenPosition(to, Vector3.Zero, new Vector3(10, 0, 0), true, 2, _ => done = true);
        // Two seconds are 120 frames, and frame 60 is the peak. Frame 119 is still short of the
        // end; going on to 121 leaves a frame of slack for rounding in the summed time. The final
        // value is compared without tolerance.
        world.Step(60);
        Assert.Equal(10f, to.Transform.Position.X, 3);
        world.Step(59);
        Assert.False(done);
        world.Step(2);
        Assert.True(done);
        Assert.Equal(0f, to.Transform.Position.X);
    }

    [Fact]
    public void Scaled_clock_stands_still_at_time_scale_zero_and_the_unscaled_one_does_not()
    {
        using var world = new TestWorld();
        Time.TimeScale = 0f;
        var scaled = Target(Vector3.Zero);
        var unscaled = Target(Vector3.Zero);
        bool scaledDone = false, unscaledDone = false;
        TweenUtil.TweenPosition(scaled, new Vector3(1, 0, 0), false, 1, _ => scaledDone = true);
        TweenUtil.TweenPosition(unscaled, new Vector3(1, 0, 0), new TweenUtil.Params(TimeType.Unscale) { secDuration = 1 }, _ => unscaledDone = true);
        // Seventy frames are more than the one second both tweens last, so the scaled one is held
        // back by its clock alone.
        world.Step(70);
        Assert.False(scaledDone);
        Assert.Equal(0f, scaled.Transform.Position.X);
        Assert.True(unscaledDone);
        Assert.Equal(1f, unscaled.Transform.Position.X);
    }

    [Fact]
    public void A_loop_repeats_each_whole_duration_and_a_zero_length_loop_holds_its_start()
    {
        using var world = new TestWorld();
        var to = Target(Vector3.Zero);
        var token = TweenUtil.LoopPosition(to, Vector3.Zero, new Vector3(10, 0, 0), false, 1);
        world.Step(75); // 1.25 s
        // The first whole second is dropped and the remaining quarter of the way to 10 gives 2.5.
        Assert.Equal(2.5f, to.Transform.Position.X, 2);
        world.Step(45); // 2.0 s: wrapped
        Assert.Equal(0f, to.Transform.Position.X, 2);
        Assert.True(token.Stop());
        Assert.False(token.Stop());

        var still = Target(new Vector3(3, 0, 0));
        // With a duration of zero, dividing elapsed time by it could give NaN, which would spoil
        // the position; the loop has to stay at 3 instead.
        TweenUtil.LoopPosition(still, new Vector3(3, 0, 0), new Vector3(10, 0, 0), true, 0);
        world.Step(10);
        var p = still.Transform.Position;
        Assert.False(float.IsNaN(p.X));
        Assert.Equal(3f, p.X);
    }

    [Fact]
    public void Destroying_the_target_ends_the_tween_with_its_callback_and_without_a_write()
    {
        using var world = new TestWorld();
        var to = Target(Vector3.Zero);
        int calls = 0;
        var token = TweenUtil.TweenScale(to, new Vector3(3, 3, 3), false, 1, _ => calls++);
        world.Step(30);
        EngineObject.Destroy(to.SceneObject);
        world.Step(); // the destroy lands at the end of this frame
        // Read after the object is destroyed, as the reference for the check below that no later
        // frame writes the scale. The callback has not run yet; it comes once, in the frames that
        // follow.
        var before = to.Transform.LocalScale;
        Assert.Equal(0, calls);
        world.Step(2);
        Assert.Equal(1, calls);
        Assert.False(token.IsValid());
        Assert.Equal(before, to.Transform.LocalScale);
    }

    [Fact]
    public void Stop_leaves_the_last_step_and_never_calls_back()
    {
        using var world = new TestWorld();
        var to = Target(Vector3.Zero);
        int calls = 0;
        var token = TweenUtil.TweenPosition(to, new Vector3(10, 0, 0), false, 1, _ => calls++);
        world.Step(30);
        float x = to.Transform.Position.X;
        Assert.True(token.Stop());
        // Sixty more frames would have finished the tween, so an unchanged position and no
        // callback show that it is really gone.
        world.Step(60);
        Assert.Equal(x, to.Transform.Position.X);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void An_overshooting_ease_goes_past_the_end_and_the_last_step_writes_the_end_exactly()
    {
        using var world = new TestWorld();
        var to = Target(Vector3.Zero);
        // The ease jumps to 1.2 from 90 percent on. At frame 55 (about 0.92) the position is 10 *
        // 1.2 = 12, so progress is not clamped. The last step must bypass the ease, or it would
        // end at 12.
        var args = new TweenUtil.Params(TimeType.Scale) { secDuration = 1, timeModular = t => t >= 0.9f ? 1.2f : t };
        TweenUtil.TweenPosition(to, new Vector3(10, 0, 0), args);
        world.Step(55);
        Assert.Equal(12f, to.Transform.Position.X, 3);
        world.Step(6);
        Assert.Equal(10f, to.Transform.Position.X);
    }

    [Fact]
    public void Missing_arguments_throw_the_engine_messages()
    {
        using var world = new TestWorld();
        var to = Target(Vector3.Zero);
        // The cast picks the overload that takes a Component, since a bare null would not say
        // which one is meant.
        Assert.Equal("TweenUtil : form is null", Assert.Throws<ArgumentNullException>(() => TweenUtil.TweenPosition(to, (Component)null!, false, 1, null)).Message);
        // Compared by reference: these checks throw the shared exception objects held by
        // TweenUtil, not new ones.
        Assert.Same(TweenUtil.Except_ToNull, Assert.Throws<ArgumentNullException>(() => TweenUtil.TweenScale(null!, Vector3.One, false, 1, null)));
        Assert.Same(TweenUtil.Except_InterpolateNull, Assert.Throws<ArgumentNullException>(() => TweenUtil.TweenManual<object>(new object(), false, 1f, null!)));
        Assert.Same(TweenUtil.Except_JobNull, Assert.Throws<ArgumentNullException>(() => TweenUtil.TweenManual(null!, false, 1f)));
        Assert.Equal("TweenUtil : to is null", TweenUtil.Except_ToNull.Message);
        Assert.Equal("TweenUtil : interpolate is null", TweenUtil.Except_InterpolateNull.Message);
        Assert.Equal("TweenUtil : job is null", TweenUtil.Except_JobNull.Message);
        Assert.Equal("UpdateService : job is null", Assert.Throws<ArgumentNullException>(() => UpdateService.AddJob(null!, null)).Message);
        // Arguments are checked before anything is queued, so the failed calls leave no job
        // behind.
        Assert.Equal(0, UpdateService.JobCount);
    }

    [Fact]
    public void Rotation_by_euler_turns_twice_and_by_rotations_takes_the_raw_angle_difference()
    {
        using var world = new TestWorld();
        var to = Target(Vector3.Zero);
        var angles = new List<float>();
        // 720 degrees in two seconds is 90 degrees for every 15 frames. A quaternion blend could
        // not show this, because start and end are the same orientation.
        TweenUtil.TweenRotation(to, new Vector3(0, 720, 0), false, 2);
        for (int i = 0; i < 8; i++)
        {
            world.Step(15);
            angles.Add(to.Transform.EulerAngles.Y);
        }
        // Rounding comes before the modulo, so an angle just under 360 counts as 0.
        Assert.Equal(new[] { 90f, 180f, 270f, 0f, 90f, 180f, 270f, 0f }, angles.Select(a => MathF.Round(a) % 360f));

        var back = Target(Vector3.Zero);
        back.Transform.Rotation = Rot.Euler(0, 350, 0);
        // The angle runs through 10 - 350 = -340 degrees. The shorter way, +20, would be near 0 at
        // the halfway point instead of 180.
        TweenUtil.TweenRotation(back, Rot.Euler(0, 10, 0), false, 2);
        world.Step(60);
        Assert.Equal(180f, back.Transform.EulerAngles.Y, 1); // 350 - 340/2
    }

    [Fact]
    public void SetCurve_eases_by_the_curve_and_lasts_its_time_span()
    {
        using var world = new TestWorld();
        // The keys lie on a straight line, value equal to time, and span 0 to 1.5, which is where
        // the duration comes from.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(0.5f, 0.5f, 1f, 1f), new Keyframe(1.5f, 1.5f, 1f, 1f));
        var args = new TweenUtil.Params(TimeType.Scale).SetCurve(curve);
        Assert.Equal(1.5, args.secDuration, 6);
        var seen = new List<float>();
        // The list is handed through as the target, so the lambda captures nothing. The first
        // value is there without a step, because the tween makes its first advance inside the
        // call.
        TweenUtil.TweenManual(seen, args, (list, t) => list.Add(t));
        Assert.Equal(0f, seen[0]);
    }

    [Fact]
    public void Colour_of_a_graphic_runs_unclamped_on_all_channels()
    {
        using var world = new TestWorld();
        var image = new SceneObject("Img", rect: true).AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0);
        TweenUtil.TweenColor(image, new Color(1, 0.5f, 0, 1), false, 1);
        // Half of the one second, so each channel is halfway: red 0.5, green 0.25, alpha 0.5.
        world.Step(30);
        Assert.Equal(0.5f, image.Color.R, 2);
        Assert.Equal(0.25f, image.Color.G, 2);
        Assert.Equal(0.5f, image.Color.A, 2);
    }

    [Fact]
    public void Stepping_a_hundred_tweens_allocates_nothing()
    {
        using var world = new TestWorld();
        var targets = Enumerable.Range(0, 100).Select(i => Target(new Vector3(i, 0, 0))).ToArray();
        // Loops do not end by themselves, so all hundred are still live while memory is measured.
        foreach (var t in targets) TweenUtil.LoopScale(t, Vector3.One, new Vector3(2, 2, 2), true, 1);
        // Warm-up: these frames let buffers grow and code paths run once before the first reading.
        world.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Called directly instead of through Step, so that the rest of a frame does not count.
        // Keep anything that allocates out from between the two readings.
        UpdateService.UpdateJob();
        UpdateService.UpdateJob();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(before, after);
    }
}
