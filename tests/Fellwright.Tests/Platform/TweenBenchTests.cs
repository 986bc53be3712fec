/*
 * Runs the benches selected by "Tween" and requires zero allocation per frame, both for started
 * tweens and with idle ones present, while the timing figures only have to be reported.
 */
using Fellwright.Bench;

namespace Fellwright.Tests.Platform;

public class TweenBenchTests
{
    [Fact]
    public void TheTweenBenchRunsAndAllocatesNothingPerFrame()
    {
        var results = Program.RunAll(true, "Tween");
        Assert.Contains(results, r => r.Figure.Contains("tween update per frame"));
        Assert.Equal(0, results.Single(r => r.Figure == "allocated per frame once started").Value);
        Assert.Equal(0, results.Single(r => r.Figure == "allocated per frame with the idle tweens").Value);
        Assert.Contains(results, r => r.Figure.Contains("paused or completed tweens, tween update per frame"));
    }
}
