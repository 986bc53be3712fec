using Fellwright.Bench;

namespace Fellwright.Tests.Bench;

/// <summary>The forest benchmark at a tiny size: the saw strikes, every floor piece has frozen, and a sawing frame allocates nothing.</summary>
public class ForestBenchTests
{
    [Fact]
    public void ASawingFrameOverAFullFloorKeepsRunningAndAllocatesNothing()
    {
        var results = Program.RunAll(true, "Forest");
        Assert.All(results, r => Assert.True(double.IsFinite(r.Value), r.ToString()));
        Assert.Equal(ForestBench.FloorPieces + 0.5, results.Single(r => r.Figure.Contains("pieces frozen", StringComparison.Ordinal)).Value);
        // The least batch: a level frame's mean also carries the autosave, which runs by the clock, not by frames.
        Assert.Equal(0, results.Single(r => r.Figure.StartsWith("allocated per sawing frame", StringComparison.Ordinal)).Least);
    }
}
