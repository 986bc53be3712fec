/*
 * Runs the benchmark program's physics suites as tests, so that a new allocation per step or a
 * piece that does not settle fails the build's tests.
 */
using Fellwright.Bench;

namespace Fellwright.Tests.Engine;

public class PhysicsBenchTests
{
    [Fact]
    public void ThePhysicsBenchRunsSettlesEveryPieceAndAllocatesNothingPerStep()
    {
        var results = Program.RunAll(true, "Physics");
        // Single throws when a figure is missing or listed twice, so these strings must match the
        // bench's own text.
        Assert.Equal(0, results.Single(r => r.Figure == "pieces still awake after settling").Value);
        Assert.Equal(0, results.Single(r => r.Figure == "allocated per steady step").Value);
        Assert.Equal(0, results.Single(r => r.Figure == "allocated per overlap").Value);
    }

    [Fact]
    public void TheStackBenchRunsAndItsWalkAllocatesNothing()
    {
        var results = Program.RunAll(true, "StackPhysics");
        Assert.Equal(0, results.Single(r => r.Figure == "allocated per step of that walk").Value);
        Assert.Equal(0, results.Single(r => r.Figure == "allocated per step of the game's stack walk").Value);
        // Only the presence of this figure is checked, not its value.
        Assert.Contains(results, r => r.Figure.StartsWith("carrier with a 200-piece stack", StringComparison.Ordinal));
    }
}
