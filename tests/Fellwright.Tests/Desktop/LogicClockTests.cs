using Fellwright.Desktop.Rendering;
using Fellwright.Engine;

namespace Fellwright.Tests.Desktop;

/// <summary>
/// The frame report's logic clock: a windowed step less its drawing is the work a headless step
/// does, end-of-frame work included, whichever way the step runs.
/// </summary>
public sealed class LogicClockTests : IDisposable
{
    private readonly string _data = TestWorld.NewDataPath();
    private static long _ticks;

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    /// <summary>Costs its ticks in the frame's phases: update 5, drawing 30 (before and after the other systems' drawing).</summary>
    private sealed class Costly : EngineSystem
    {
        private readonly int _order;

        public Costly(int order) => _order = order;

        public override int Order => _order;

        protected internal override void Update() => _ticks += 5;

        protected internal override void Render() => _ticks += 15;
    }

    /// <summary>Destroyed every frame: its OnDestroy runs at the end of the frame, after the drawing.</summary>
    private sealed class EndOfFrame : Component
    {
        protected override void OnDestroy() => _ticks += 7;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AStepLessItsDrawingIsTheHeadlessStep(bool headless, bool renderPhase)
    {
        using var host = new EngineHost(new EngineOptions { DataPath = _data, Headless = headless, LogToFile = false });
        host.AddSystem(new Costly(-10));
        host.AddSystem(new Costly(200_000));
        var clock = new LogicClock(host, () => _ticks, ticksPerSecond: 1000);
        host.RenderPhase = renderPhase;
        host.Step(1f / 60f);
        for (int frame = 0; frame < 3; frame++)
        {
            long before = _ticks;
            EngineObject.Destroy(new SceneObject("gone").AddComponent<EndOfFrame>().SceneObject);
            Assert.Equal(17.0, clock.Step(host, 1f / 60f));
            Assert.Equal(17.0, clock.LastMs);
            Assert.Equal(headless || !renderPhase ? 17 : 47, _ticks - before);
        }
    }
}
