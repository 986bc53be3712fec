/*
 * Starts a mix of endless kit loops, noting what starting them costs, then starts as many endless
 * platform tweens and times one update of each engine. The updates are called directly and not
 * through a host step, so the rest of a frame stays out of both figures. The start cost is read
 * before the platform tweens exist, which keeps their creation out of it.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;
using Norvane.Util;

namespace Fellwright.Bench;

/// <summary>
/// The publisher's own tween engine under load: endless loops of position, scale, rotation and colour
/// on their own objects, stepped by its update service, beside the platform library moving as many.
/// </summary>
public sealed class KitTweenBench : IBenchmark
{
    public string Name => "KitTween";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        int count = quick ? 50 : 500;
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-kittween-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false }))
        {
            Log.WriteToConsole = false;
            var targets = new Component[count];
            // All targets are images, so the colour loop's cast below holds whichever index it
            // gets. They are made before the counters are read, which leaves their creation out of
            // the start cost.
            for (int i = 0; i < count; i++) targets[i] = new SceneObject("k" + i, rect: true).AddComponent<Image>();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long ticks = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < count; i++)
            {
                var t = targets[i];
                // The index picks one of four loop kinds, so 500 targets give 125 of each. For
                // positions the last argument also varies from 1.0 to 1.6: index 12 leaves 5 after
                // division by 7 and gets 1.5.
                _ = (i % 4) switch
                {
                    0 => TweenUtil.LoopPosition(t, Vector3.Zero, new Vector3(i, 1f, 0f), true, 1.0 + i % 7 * 0.1),
                    1 => TweenUtil.LoopScale(t, Vector3.One, new Vector3(1.5f), true, 0.8),
                    2 => TweenUtil.LoopLocalRotation(t, Vector3.Zero, new Vector3(0f, 0f, 360f), false, 1.2),
                    _ => TweenUtil.LoopColor((Image)t, Color.White, Color.Red, true, 0.7),
                };
            }
            // Stopwatch ticks become microseconds, then a mean per loop: 50,000 ticks at 10 MHz
            // are 5,000 us, or 10 us each over 500 loops. No loop is started beforehand, so the
            // compiling done on first use is included.
            double startUs = (System.Diagnostics.Stopwatch.GetTimestamp() - ticks) * 1e6 / System.Diagnostics.Stopwatch.Frequency / count;
            double startBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;

            // The baseline: the platform library moving as many objects, endless yoyo.
            Tweens.SetCapacity(Math.Max(512, count), 128);
            // Endless loops keep these tweens from finishing, so the number being moved does not
            // fall while the update is timed.
            for (int i = 0; i < count; i++) new SceneObject("p" + i).Transform.TweenMove(new Vector3(i, 0f, 0f), 1f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);

            int frames = quick ? 30 : 3000;
            var kit = Measure.Time(UpdateService.UpdateJob);
            var platform = Measure.Time(Tweens.System.Update);
            // Taken after the timing, when the update has already run many times, so first-call
            // costs are not counted as per-frame allocation.
            var bytes = Measure.Bytes(UpdateService.UpdateJob, frames);

            results.Add(BenchResult.Timed(Name, $"{count} kit loops, update service step per frame", kit, quick ? null : 100,
                $"{count} platform tweens, update per frame", platform));
            results.Add(BenchResult.Allocated(Name, "allocated per frame by the update service", bytes, 0));
            results.Add(new BenchResult(Name, "start one kit loop (mean, first use with JIT)", startUs, "us"));
            results.Add(new BenchResult(Name, "allocated to start one kit loop (mean)", startBytes, "bytes"));
        }
        // Runs after the using block has closed the host. An IOException merely leaves the
        // temporary folder behind and the results are still returned.
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
