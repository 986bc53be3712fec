using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>The frame loop's own cost: many components with a per-frame update.</summary>
public sealed class FrameLoopBench : IBenchmark
{
    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    public string Name => "FrameLoop";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        int count = quick ? 200 : 10_000;
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-" + Environment.ProcessId);
        using var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false });
        for (int i = 0; i < count; i++) new SceneObject("t" + i).AddComponent<Ticker>();
        host.Step(1f / 60f);
        int frames = quick ? 20 : 2000;
        double us = Measure.MedianMicroseconds(quick ? 3 : 9, frames / (quick ? 3 : 9) + 1, () => host.Step(1f / 60f), warmup: quick ? 5 : 200);
        double bytes = Measure.BytesPer(frames, () => host.Step(1f / 60f), warmup: 10);
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
        yield return new BenchResult(Name, $"{count} updating components, per frame", us, "us", quick ? null : 100);
        yield return new BenchResult(Name, "allocated per steady-state frame", bytes, "bytes", 0);
    }
}
