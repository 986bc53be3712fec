using Fellwright.Bench;

namespace Fellwright.Tests.Bench;

/// <summary>The frame-loop, save and level benchmarks at a tiny size, so they keep building and running.</summary>
public class BenchSmokeTests
{
    [Theory]
    [InlineData("FrameLoop", "allocated per steady-state frame")]
    [InlineData("Level", "allocated per level frame")]
    [InlineData("Truck", "allocated per frame, the player empty-handed at the parkings")]
    public void RunsAndTheSteadyFrameAllocatesNothing(string bench, string allocationFigure)
    {
        var results = Program.RunAll(true, bench);
        Assert.NotEmpty(results);
        Assert.All(results, r => Assert.True(double.IsFinite(r.Value), r.ToString()));
        // The least batch: a level frame's mean also carries the autosave, which runs by the clock, not by frames.
        var allocation = results.Single(r => r.Figure == allocationFigure);
        Assert.Equal(0, bench == "FrameLoop" ? allocation.Value : allocation.Least);
    }

    [Fact]
    public void TheSaveBenchWritesBothDatabases()
    {
        var results = Program.RunAll(true, "Save");
        Assert.InRange(results.Single(r => r.Figure.StartsWith("JSON written", StringComparison.Ordinal)).Value, 20, 80);
        // The main thread's share of a save and its garbage are printed beside the synchronous baseline.
        Assert.All(new[] { "full save, main thread, median", "allocated per save, main thread", "baseline: the save written synchronously" },
            figure => Assert.True(double.IsFinite(results.Single(r => r.Figure == figure).Value), figure));
    }
}

/// <summary>Level 1's base at work at a tiny size: the crew really carries, and the level's save stays small.</summary>
public class BaseBenchSmokeTests
{
    [Fact]
    public void TheCrewServesTheSawmillAndTheTruckAndTheLevelsSaveStaysUnder64KB()
    {
        var results = Program.RunAll(true, "Base");
        Assert.All(results, r => Assert.True(double.IsFinite(r.Value), r.ToString()));
        Assert.True(results.Single(r => r.Figure.StartsWith("pieces on the assistants", StringComparison.Ordinal)).Value
            + results.Single(r => r.Figure == "pieces loaded on the truck").Value
            // The truck takes raw logs only, so in a short run the crew may have fed only the sawmill.
            + results.Single(r => r.Figure.StartsWith("the sawmill's line converting", StringComparison.Ordinal)).Value > 0);
        Assert.InRange(results.Single(r => r.Figure.StartsWith("save of level 1", StringComparison.Ordinal)).Value, 1, 64);
    }
}

/// <summary>The benches that measure the game as played, at a tiny size: trees really fall and pieces really land.</summary>
public class PlayedBenchSmokeTests
{
    [Fact]
    public void CuttingFellsTreesAndItsPiecesLand()
    {
        var results = Program.RunAll(true, "Cutting");
        Assert.All(results, r => Assert.True(double.IsFinite(r.Value), r.ToString()));
        Assert.True(results.Single(r => r.Figure == "  pieces dropped while measured").Value > 0);
    }

    [Fact]
    public void TheSessionPlaysAndCountsEachGenerationsCollections()
    {
        var results = Program.RunAll(true, "Session");
        Assert.DoesNotContain(results, r => r.Figure.StartsWith("the scripted player stopped", StringComparison.Ordinal));
        Assert.True(results.Single(r => r.Figure == "  frames").Value > 0);
        foreach (int generation in new[] { 0, 1, 2 })
            Assert.InRange(results.Single(r => r.Figure == "gen-" + generation + " collections over the session").Value, 0, 1000);
        Assert.True(double.IsFinite(results.Single(r => r.Figure == "allocated per frame of active play").Least!.Value));
    }

    [Fact]
    public void DroppedPiecesSettleOnTheFloor()
    {
        var results = Program.RunAll(true, "PhysicsDrop");
        Assert.InRange(results.Single(r => r.Figure.StartsWith("lowest piece", StringComparison.Ordinal)).Value, -0.05, 0);
        Assert.InRange(results.Single(r => r.Figure.StartsWith("  pieces still awake", StringComparison.Ordinal)).Value, 0, 5);
    }
}
