namespace Fellwright.Tests;

/// <summary>Measuring what warm code allocates, shared by the allocation tests.</summary>
public static class Allocations
{
    /// <summary>
    /// The bytes one batch of <paramref name="runs"/> calls allocates, the least of a few batches:
    /// the runtime's own one-off work (a method switching to its optimised form) can land in one
    /// batch, but a steady allocation shows in every batch.
    /// </summary>
    public static long LeastOfBatches(Action<int> run, int runs, int batches = 3)
    {
        long allocated = long.MaxValue;
        for (int batch = 0; batch < batches && allocated > 0; batch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < runs; i++) run(i);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return allocated;
    }
}
