using Fellwright.Bench;

namespace Fellwright.Tests.Bench;

/// <summary>The stack benchmark at a tiny size: it keeps running, pieces are in the air, and the warm stream allocates nothing.</summary>
public class StackBenchTests
{
    [Fact]
    public void AWarmStreamOfFlightsIntoCarriedStacksAllocatesNothing()
    {
        var results = Program.RunAll(true, "Stack");
        Assert.All(results, r => Assert.True(double.IsFinite(r.Value), r.ToString()));
        Assert.True(results.Single(r => r.Figure.StartsWith("pieces in the air", StringComparison.Ordinal)).Value >= 30);
        Assert.Equal(0, results.Single(r => r.Figure.StartsWith("allocated per frame of that stream", StringComparison.Ordinal)).Value);
        Assert.Equal(0, results.Single(r => r.Figure == "allocated per swaying frame").Value);
    }
}
