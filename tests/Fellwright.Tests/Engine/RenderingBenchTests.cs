using Fellwright.Bench;

namespace Fellwright.Tests.Engine;

public sealed class RenderingBenchTests
{
    [Fact]
    public void TheRenderBenchRunsAndTheRendererWalkAllocatesNothing()
    {
        var results = Program.RunAll(true, "Render").Where(r => r.Benchmark == "Render").ToList();
        Assert.Equal(4, results.Count);
        Assert.All(results.Where(r => r.Unit == "bytes"), r => Assert.Equal(0, r.Value));
    }
}
