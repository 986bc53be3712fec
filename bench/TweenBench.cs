/*
 * Measures what tweens cost per frame and at their start, inside one headless engine host. Run
 * starts the load through StartTweens, times the tween update alone, the whole frame and a
 * hand-written easing loop, then adds idle tweens and measures again. The order matters: later
 * figures are taken with the earlier tweens still alive, until KillAll clears them for the pooled
 * start at the end. Results are gathered after all the measuring, since some serve as the baseline
 * of others.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Bench;

/// <summary>The tween library under load: many endless tweens of every common kind on their own objects.</summary>
public sealed class TweenBench : IBenchmark
{
    public string Name => "Tween";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        int count = quick ? 50 : 500;
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-tween-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false }))
        {
            Log.WriteToConsole = false;
            Tweens.SetCapacity(512, 128);
            double startUs = StartTweens(count, out double startBytes);
            // One frame passes before any timing, so work that tweens do on their first frame
            // stays out of the per-frame figures.
            host.Step(1f / 60f);

            var system = Tweens.System;
            int frames = quick ? 30 : 3000;
            var update = Measure.Time(system.Update);
            var frame = Measure.Time(() => host.Step(1f / 60f));
            // The least a tween does a frame: an eased value written to a transform.
            var targets = new Transform[count];
            for (int i = 0; i < count; i++) targets[i] = new SceneObject("b" + i).Transform;
            float clock = 0f;
            var bare = Measure.Time(() =>
            {
                clock += 1f / 60f;
                for (int i = 0; i < targets.Length; i++)
                {
                    // The offset puts neighbouring objects 0.01 apart in phase, and the remainder
                    // keeps t from 0 up to but not including 1. The next line is a smoothstep: t =
                    // 0.25 gives 0.0625 * 2.5 = 0.15625, and t = 0.5 gives 0.5.
                    float t = (clock + i * 0.01f) % 1f;
                    targets[i].LocalPosition = new Vector3(t * t * (3f - 2f * t), 1f, 2f);
                }
            });
            var bytes = Measure.Bytes(() => host.Step(1f / 60f), frames);
            // Read before the idle tweens are added, because the kept count further down is the
            // difference from this number. That works because the load loops endlessly and so
            // doesn't shrink in between.
            int alive = Tweens.ActiveCount;

            // Beside them, a forest's worth of idle tweens kept for later: paused punches and shakes
            // and completed ones kept alive, as each tree holds for its hit reaction.
            int idle = quick ? 100 : 3000;
            var keepers = new Transform[idle];
            for (int i = 0; i < idle; i++) keepers[i] = new SceneObject("k" + i).Transform;
            for (int i = 0; i < idle; i++)
            {
                var k = keepers[i];
                // A third of the keepers goes to each kind: 1000 each in a full run. The first two
                // are paused at once. The third is left running for 0.01 s, less than the 1/60 s
                // step after the loop, so it completes there, and SetAutoKill(false) keeps it
                // alive.
                switch (i % 3)
                {
                    case 0: k.TweenPunchScale(new Vector3(0.2f), 0.3f).SetAutoKill(false).Pause(); break;
                    case 1: k.TweenShakeRotation(0.4f, new Vector3(0f, 0f, 10f)).SetAutoKill(false).Pause(); break;
                    default: k.TweenLocalRotate(new Vector3(0f, 0f, 5f), 0.01f).SetAutoKill(false); break;
                }
            }
            host.Step(1f / 60f);
            var updateWithIdle = Measure.Time(system.Update);
            var idleBytes = Measure.Bytes(() => host.Step(1f / 60f), frames);
            int kept = Tweens.ActiveCount - alive;

            // Starting again once the pools hold the cores: transform tweens allocate nothing.
            Tweens.KillAll();
            host.Step(1f / 60f);
            var movers = new Transform[count];
            for (int i = 0; i < count; i++) movers[i] = new SceneObject("m" + i).Transform;
            double pooledBytes = 0;
            // Both rounds write pooledBytes, so the second one's value is what gets reported. The
            // load used TweenMove for 3 tweens in 10, or 150 of 500, while a round here starts 500
            // at once; the first round pays for the difference.
            for (int round = 0; round < 2; round++)
            {
                // the first round also tops the move pool up to the count
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < count; i++) movers[i].TweenMove(new Vector3(i, 0f, 0f), 1f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
                pooledBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
                host.Step(1f / 60f);
                Tweens.KillAll();
                host.Step(1f / 60f);
            }

            // The figure of 100 belongs to the full load of 500 tweens; a quick run has 50 and
            // passes null instead.
            results.Add(BenchResult.Timed(Name, $"{alive} running tweens, tween update per frame", update, quick ? null : 100,
                "a bare loop easing as many positions", bare));
            results.Add(BenchResult.Timed(Name, $"{alive} running tweens, whole frame", frame, null, "the tween update alone", update));
            results.Add(BenchResult.Allocated(Name, "allocated per frame once started", bytes, 0));
            results.Add(BenchResult.Timed(Name, $"{alive} running + {kept} paused or completed tweens, tween update per frame", updateWithIdle, null,
                $"the {alive} running alone", update));
            results.Add(BenchResult.Allocated(Name, "allocated per frame with the idle tweens", idleBytes, 0));
            results.Add(new BenchResult(Name, "start one tween, first use with JIT (mean)", startUs, "us"));
            results.Add(new BenchResult(Name, "allocated to start one tween, first use (mean)", startBytes, "bytes"));
            results.Add(new BenchResult(Name, "allocated to start one move from the pool", pooledBytes, "bytes"));
        }
        // This comes after the using block, so the host is disposed before its data folder goes. A
        // folder that was never made is passed over too, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }

    /// <summary>Starts the load: moves, scales, rotations, jumps, punches, floats and small sequences, all endless.</summary>
    private static double StartTweens(int count, out double bytesPerTween)
    {
        // Objects and the value array are made before the counters are read, so the figures cover
        // starting the tweens and not building the scene.
        var transforms = new Transform[count];
        for (int i = 0; i < count; i++) transforms[i] = new SceneObject("t" + i).Transform;
        var values = new float[count];
        long before = GC.GetAllocatedBytesForCurrentThread();
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            var t = transforms[i];
            // A copy for the closures below: they run long after this loop, and a for loop's
            // variable is shared by all its rounds, so capturing i would index values at count,
            // past its end.
            int slot = i;
            // In ten tweens there are three moves, two scales, two rotations, a jump, a sequence,
            // and one place that alternates: i = 8 starts a punch, i = 18 a float tween through
            // delegates.
            Tween tween = (i % 10) switch
            {
                0 or 1 or 2 => t.TweenMove(new Vector3(i, 1f, 2f), 1f + i % 7 * 0.1f),
                3 or 4 => t.TweenScale(1.5f, 0.8f),
                5 or 6 => t.TweenLocalRotate(new Vector3(0f, 170f, 0f), 1.2f),
                7 => t.TweenJump(new Vector3(2f, 0f, 1f), 1f, 2, 0.9f),
                8 => i % 20 == 8 ? t.TweenPunchScale(new Vector3(0.2f), 0.5f) : Tweens.To(() => values[slot], v => values[slot] = v, 10f, 0.7f),
                _ => Tweens.Sequence().Append(t.TweenMoveY(2f, 0.4f)).Join(t.TweenScale(0.5f, 0.4f)),
            };
            tween.SetLoops(-1, LoopType.Yoyo);
        }
        // Stopwatch ticks become microseconds per tween: at 10,000,000 ticks a second, 50,000
        // ticks over 500 tweens are 5000 us, or 10 us each. The 1e6 makes the whole sum floating
        // point, so nothing is cut off by integer division.
        double us = (System.Diagnostics.Stopwatch.GetTimestamp() - ticks) * 1e6 / System.Diagnostics.Stopwatch.Frequency / count;
        bytesPerTween = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
        return us;
    }
}
