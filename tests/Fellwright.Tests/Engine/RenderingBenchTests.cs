/*
 * Runs the benches picked by "Render" and expects exactly six figures: byte counts must be zero,
 * and the view may make 1 to 40 draw calls.
 */
using Fellwright.Bench;

namespace Fellwright.Tests.Engine;

public sealed class RenderingBenchTests
{
    [Fact]
    public void TheRenderBenchRunsAndTheBatcherWalkAllocatesNothing()
    {
        var results = Program.RunAll(true, "Render").Where(r => r.Benchmark == "Render").ToList();
        Assert.Equal(6, results.Count);
        Assert.All(results.Where(r => r.Unit == "bytes"), r => Assert.Equal(0, r.Value));
        Assert.InRange(results.Single(r => r.Figure == "draw calls the view makes").Value, 1, 40);
    }
}
