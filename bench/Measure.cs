using System.Diagnostics;
using System.Runtime;

namespace Fellwright.Bench;

/// <summary>A timing: the median and the spread of several batches, in microseconds per call.</summary>
public readonly record struct Timing(double Median, double Low, double High, int Batches, int PerBatch, double WarmupSeconds)
{
    /// <summary>The spread of the batches around the median, in percent of it.</summary>
    public double SpreadPercent => Median > 0 ? (High - Low) / Median * 100.0 : 0;
}

/// <summary>Bytes allocated per call: the mean over every batch, and the least batch.</summary>
public readonly record struct Allocation(double Mean, double Least, int Batches)
{
    public static implicit operator double(Allocation a) => a.Mean;
}

/// <summary>
/// Timing and allocation helpers shared by the benchmarks. Warm-ups run by time, not by count:
/// tiered compilation swaps hot code for its optimised form some 100 ms after the last new
/// compilation, so a warm-up counted in iterations ends while slow code still runs and the figure
/// mixes both. A warm-up here lasts at least a second and goes on until no method was compiled
/// during the last batch and two batches in a row agree.
/// </summary>
public static class Measure
{
    /// <summary>Tiny warm-ups and batches (the test suite's smoke runs); set by <see cref="Program.RunAll"/>.</summary>
    public static bool Quick { get; set; }

    private const double Agreement = 0.10;

    private static double MinWarmupSeconds => Quick ? 0.01 : 1.0;
    private static double MaxWarmupSeconds => Quick ? 0.1 : 8.0;
    private static double BatchSeconds => Quick ? 0.002 : 0.05;

    /// <summary>Warms the action up by time, then times <paramref name="batches"/> batches of it.</summary>
    public static Timing Time(Action action, int batches = 9, int? perBatch = null)
    {
        batches = Math.Max(Quick ? 3 : batches, 3);
        if (Quick) batches = 3;
        int n = perBatch ?? Calibrate(action);
        double warm = WarmUp(action, n);
        var samples = new double[batches];
        for (int b = 0; b < batches; b++) samples[b] = Batch(action, n);
        Array.Sort(samples);
        return new Timing(samples[batches / 2], samples[0], samples[^1], batches, n, warm);
    }

    /// <summary>
    /// Bytes allocated on this thread per call, over eight batches after a short warm-up (time the
    /// action first). The mean over all of them is the figure: an allocation rarer than once a
    /// batch shows there and not in the least, which is given beside it.
    /// </summary>
    public static Allocation Bytes(Action action, int iterations)
    {
        for (int i = 0; i < Math.Min(iterations, 10); i++) action();
        const int batches = 8;
        double least = double.MaxValue;
        long total = 0;
        for (int attempt = 0; attempt < batches; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < iterations; i++) action();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            least = Math.Min(least, bytes / (double)iterations);
        }
        return new Allocation(total / (double)(batches * (long)iterations), least, batches);
    }

    /// <summary>
    /// A baseline warmed until it is steady: at least three seconds, and three batches in a row
    /// within 5 % of each other with nothing compiled meanwhile. A baseline taken cold reads
    /// dearer than the same code warm, and the figure beside it looks cheaper than it is.
    /// </summary>
    public static Timing Steady(Action action, int batches = 9)
    {
        int n = Quick ? 1 : Calibrate(action);
        var clock = Stopwatch.StartNew();
        double a = double.NaN, b = double.NaN;
        while (!Quick)
        {
            long compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
            double us = Batch(action, n);
            bool noNewCode = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) == compiledBefore;
            bool agree = !double.IsNaN(a) && !double.IsNaN(b) && Math.Max(us, Math.Max(a, b)) <= 1.05 * Math.Min(us, Math.Min(a, b));
            (a, b) = (b, us);
            if ((clock.Elapsed.TotalSeconds >= 3.0 && noNewCode && agree) || clock.Elapsed.TotalSeconds >= 15.0) break;
        }
        return Time(action, batches, n);
    }

    /// <summary>How many calls make a batch of about <see cref="BatchSeconds"/>.</summary>
    private static int Calibrate(Action action)
    {
        int n = 1;
        while (true)
        {
            double us = Batch(action, n);
            double seconds = us * n / 1e6;
            if (seconds >= BatchSeconds * 0.5 || n >= 1 << 24)
                return Math.Max(1, (int)Math.Min(1 << 24, n * BatchSeconds / Math.Max(seconds, 1e-9)));
            n *= 4;
        }
    }

    private static double WarmUp(Action action, int perBatch)
    {
        var clock = Stopwatch.StartNew();
        double previous = double.NaN;
        while (true)
        {
            long compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
            double us = Batch(action, perBatch);
            bool noNewCode = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) == compiledBefore;
            bool agrees = !double.IsNaN(previous) && Math.Abs(us - previous) <= Agreement * Math.Max(us, previous);
            previous = us;
            double elapsed = clock.Elapsed.TotalSeconds;
            if ((elapsed >= MinWarmupSeconds && noNewCode && agrees) || elapsed >= MaxWarmupSeconds) return elapsed;
        }
    }

    private static double Batch(Action action, int n)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / n;
    }

    /// <summary>
    /// The least a save's text needs: the given stored database texts, parsed once, written again as
    /// indented JSON into a reused buffer, with no disk. What a save's main-thread figure is set beside.
    /// </summary>
    public static Timing SerialiseTexts(IEnumerable<string> texts)
    {
        var nodes = texts.Select(t => Fellwright.Engine.Json.JsonModel.Parse(t)).ToArray();
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64 * 1024);
        return Time(() =>
        {
            buffer.ResetWrittenCount();
            foreach (var node in nodes) Fellwright.Engine.Json.JsonModel.WriteIndented(node, buffer);
        }, batches: Quick ? 3 : 9);
    }

    // ----- the older calls, kept for benchmarks written against them; the warm-up counts are now a floor -----

    /// <summary>Median microseconds per call (batches of <paramref name="perBatch"/>), after a warm-up by time.</summary>
    public static double MedianMicroseconds(int batches, int perBatch, Action action, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) action();
        return Time(action, batches, Math.Max(1, perBatch)).Median;
    }

    /// <summary>Mean microseconds per call over the given iterations, after a warm-up by time.</summary>
    public static double MicrosecondsPer(int iterations, Action action, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) action();
        if (warmup > 0) WarmUp(action, Math.Max(1, iterations / 4));
        return Batch(action, Math.Max(1, iterations));
    }

    /// <summary>Bytes allocated on this thread per call, after a warm-up.</summary>
    public static Allocation BytesPer(int iterations, Action action, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) action();
        return Bytes(action, iterations);
    }
}
