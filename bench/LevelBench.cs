using System.Diagnostics;
using Fellwright.Content;
using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>The real game, headless: time from start to the first frame of level 1, and the cost of a level frame.</summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "Level";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-level-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        var sw = Stopwatch.StartNew();
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false, BuildList = ContentRoot.BuildList }))
        {
            Log.WriteToConsole = false;
            ContentRoot.RegisterAssets();
            SceneManager.LoadScene(0);
            int frames = 0;
            while (SceneManager.GetActiveScene().Name != "S_Level_1" && frames++ < 600) host.Step(1f / 60f);
            host.Step(1f / 60f);
            results.Add(new BenchResult(Name, "start to the first level frame (headless)", sw.Elapsed.TotalMilliseconds, "ms"));
            results.Add(new BenchResult(Name, "frames from start to the level", frames, "frames"));

            // The boot loading screen stays over the level until its gauge is full, then removes itself.
            for (int i = 0; i < 900 && !Norvane.Core.Loader.IsDone; i++) host.Step(1f / 60f);
            for (int i = 0; i < 300; i++) host.Step(1f / 60f); // settle: pools, caches, first tweens
            int n = quick ? 30 : 1200;
            double us = Measure.MedianMicroseconds(quick ? 3 : 9, n / (quick ? 3 : 9), () => host.Step(1f / 60f), warmup: 10);
            double bytes = Measure.BytesPer(n, () => host.Step(1f / 60f), warmup: 10);
            results.Add(new BenchResult(Name, "one level frame, logic only", us, "us"));
            results.Add(new BenchResult(Name, "allocated per level frame", bytes, "bytes", 0));

            // A desktop mouse hovering over the level (the UI is hit-tested every frame).
            var hover = new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
            double hoverBytes = Measure.BytesPer(n, () =>
            {
                InputFeed.SetMouse(hover);
                host.Step(1f / 60f);
            }, warmup: 10);
            results.Add(new BenchResult(Name, "allocated per frame, mouse hovering", hoverBytes, "bytes", 0));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
