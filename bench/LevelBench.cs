using System.Diagnostics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Forest;
using Fellwright.Engine;
using Fellwright.Content.Levels;

namespace Fellwright.Bench;

/// <summary>
/// The real game, headless: time from start to the first frame of level 1, the cost of an idle
/// level frame, and of a playing one (a tree cut every half second, the player walking, the
/// thrown pieces landing) with the idle frame as its baseline.
/// </summary>
public sealed class LevelBench : IBenchmark
{
    private const float Dt = 1f / 60f;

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
            while (SceneManager.GetActiveScene().Name != "S_Level_1" && frames++ < 600) host.Step(Dt);
            host.Step(Dt);
            results.Add(new BenchResult(Name, "start to the first level frame (headless)", sw.Elapsed.TotalMilliseconds, "ms"));
            results.Add(new BenchResult(Name, "frames from start to the level", frames, "frames"));

            // The boot loading screen stays over the level until its gauge is full, then removes itself.
            for (int i = 0; i < 900 && !Norvane.Core.Loader.IsDone; i++) host.Step(Dt);
            for (int i = 0; i < 300; i++) host.Step(Dt); // settle: pools, caches, first tweens
            void Idle() => host.Step(Dt);
            var idle = Measure.Steady(Idle);
            int n = quick ? 30 : 1200;
            results.Add(BenchResult.Timed(Name, "one idle level frame, logic only", idle));
            results.Add(BenchResult.Allocated(Name, "allocated per level frame", Measure.Bytes(Idle, n), 0));

            // The same frames with the simulated ad network filling no banner: its refresh (every half
            // minute or so) raises the ad's shown and revenue events, which four analytics stand-ins
            // record in memory and in their logs, a few tens of KB each time.
            var sim = Fellwright.Platform.Ads.AdMediationSdk.Simulation;
            bool fillBanner = sim.FillBanner;
            sim.FillBanner = false;
            results.Add(BenchResult.Allocated(Name, "allocated per level frame, no banner ad filled", Measure.Bytes(Idle, n), 0));
            sim.FillBanner = fillBanner;

            // Ten minutes of the same idle frames: every periodic event (the banner's refresh, the
            // minute's frame rate and play time, the frame-rate telemetry) comes round many times.
            int minutes = quick ? 2 : 10, perMinute = quick ? 30 : 3600;
            long idleTotal = 0;
            double idleLeast = double.MaxValue;
            for (int m = 0; m < minutes; m++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < perMinute; i++) Idle();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                idleTotal += bytes;
                idleLeast = Math.Min(idleLeast, bytes / (double)perMinute);
            }
            results.Add(BenchResult.Allocated(Name, "allocated per idle level frame over ten minutes",
                new Allocation(idleTotal / (double)(minutes * (long)perMinute), idleLeast, minutes), 0));

            // A desktop mouse hovering over the level (the UI is hit-tested every frame).
            var hover = new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
            results.Add(BenchResult.Allocated(Name, "allocated per frame, mouse hovering", Measure.Bytes(() =>
            {
                InputFeed.SetMouse(hover);
                host.Step(Dt);
            }, n), 0));
            InputFeed.SetMouse(hover, present: false);

            var play = new Playing(host);
            var playing = Measure.Time(play.Frame);
            results.Add(BenchResult.Timed(Name, "one playing level frame, logic only", playing, null, "an idle level frame", idle));
            results.Add(BenchResult.Allocated(Name, "allocated per playing frame", Measure.Bytes(play.Frame, quick ? 60 : 1200), 0));
            results.Add(new BenchResult(Name, "trees cut while playing", play.Chops, "chops"));
            play.Stop();
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }

    /// <summary>One frame of play: the player walks a square, and every half second the next tree is cut into.</summary>
    private sealed class Playing
    {
        // South first: a square in the base, clear of the gate, the pile and the pads.
        private static readonly KeyCode[] Walk = { KeyCode.S, KeyCode.D, KeyCode.W, KeyCode.A };

        private readonly EngineHost _host;
        private readonly ChoppableBase[] _trees;
        private int _frame;

        public Playing(EngineHost host)
        {
            _host = host;
            _trees = LevelContext.Active!.Forest.Trees.ToArray();
        }

        public int Chops { get; private set; }

        public void Frame()
        {
            int side = _frame / 120 % 4;
            if (_frame % 120 == 0)
            {
                InputFeed.SetKey(Walk[(side + 3) % 4], false);
                InputFeed.SetKey(Walk[side], true);
            }
            if (_frame % 30 == 0 && _trees.Length > 0)
            {
                // A saw's worth of cutting, an eighth of the tree's health, kept above the first step
                // (66 %) so the forest stands and the frame stays steady: back to full below 75 %.
                var tree = _trees[Chops % _trees.Length];
                if (tree.IsAlive() && tree.Health is { } health)
                {
                    int cut = health.CurrentHealth - Math.Max(1, health.MaxHealth / 8);
                    health.CurrentHealth = cut * 4 < health.MaxHealth * 3 ? health.MaxHealth : cut;
                }
                Chops++;
            }
            _frame++;
            _host.Step(Dt);
        }

        public void Stop()
        {
            foreach (var key in Walk) InputFeed.SetKey(key, false);
        }
    }
}
