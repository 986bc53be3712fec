using System.Diagnostics;

namespace Fellwright.Bench;

/// <summary>Timing and allocation helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Mean microseconds per call over the given iterations, after a warm-up.</summary>
    public static double MicrosecondsPer(int iterations, Action action, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) action();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) action();
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1000.0 / iterations;
    }

    /// <summary>The median of several timed batches, in microseconds per call: steadier than one mean.</summary>
    public static double MedianMicroseconds(int batches, int perBatch, Action action, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) action();
        var samples = new double[batches];
        for (int b = 0; b < batches; b++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < perBatch; i++) action();
            samples[b] = sw.Elapsed.TotalMilliseconds * 1000.0 / perBatch;
        }
        Array.Sort(samples);
        return samples[batches / 2];
    }

    /// <summary>Bytes allocated on this thread per call, after a warm-up.</summary>
    public static double BytesPer(int iterations, Action action, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
    }
}
