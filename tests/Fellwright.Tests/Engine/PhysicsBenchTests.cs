using Fellwright.Bench;

namespace Fellwright.Tests.Engine;

public class PhysicsBenchTests
{
    [Fact]
    public void ThePhysicsBenchRunsSettlesEveryPieceAndAllocatesNothingPerStep()
    {
        var results = Program.RunAll(true, "Physics");
        Assert.Equal(0, results.Single(r => r.Figure == "pieces still awake after settling").Value);
        Assert.Equal(0, results.Single(r => r.Figure == "allocated per steady step").Value);
        Assert.Equal(0, results.Single(r => r.Figure == "allocated per overlap").Value);
    }
}
