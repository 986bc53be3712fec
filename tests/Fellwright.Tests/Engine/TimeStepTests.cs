using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class TimeStepTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class FixedClock : Component
    {
        public double Scaled;
        public int Steps;

        protected override void FixedUpdate()
        {
            Scaled += Time.DeltaTime;
            Steps++;
        }
    }

    /// <summary>The time scale already sets how many fixed steps run; each step's delta must not scale again.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void FixedStepsAddUpToScaledTimeAtAnyTimeScale(float scale)
    {
        var clock = _world.Create<FixedClock>();
        _world.Step();
        clock.Scaled = 0;
        clock.Steps = 0;
        Time.TimeScale = scale;
        _world.Step(100, 0.02f); // two real seconds
        Assert.InRange(clock.Scaled, 2.0 * scale - 0.05, 2.0 * scale + 0.05);
        Assert.Equal(clock.Steps * Time.FixedDeltaTime, clock.Scaled, 4);
    }
}
