using System.Diagnostics;
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>
/// A thousand pieces dropped together onto a floor, as a felled tree's pieces land: each step timed
/// on its own while they fall, bounce, roll and settle. The worst step is the figure (a hitch the
/// player sees); a first drop warms the world, the second is measured.
/// </summary>
public sealed class PhysicsDropBench : IBenchmark
{
    public string Name => "PhysicsDrop";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        int pieces = quick ? 100 : 1000;
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-drop-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false }))
        {
            var ground = new SceneObject("ground") { Layer = 8 };
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);
            // A few rocks and stumps to land on and roll off, as the forest floor has.
            var rng = new Random(11);
            for (int i = 0; i < 40; i++)
            {
                var rock = new SceneObject("rock" + i) { Layer = 8 };
                rock.Transform.Position = new Vector3(rng.Next(-20, 20), 0.2f, rng.Next(-20, 20));
                rock.Transform.Rotation = Rot.Euler(0f, rng.Next(360), 0f);
                rock.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.6f, 1.2f);
            }
            // The game's piece: a 0.42 x 0.36 x 0.84 box of half a kilo.
            var bodies = new Rigidbody[pieces];
            for (int i = 0; i < pieces; i++)
            {
                var obj = new SceneObject("piece" + i) { Layer = 11 };
                obj.AddComponent<BoxCollider>().Size = new Vector3(0.42f, 0.36f, 0.84f);
                var body = obj.AddComponent<Rigidbody>();
                body.Mass = 0.5f;
                bodies[i] = body;
            }
            var world = EngineHost.System<PhysicsWorld>();

            void Drop(int seed)
            {
                var r = new Random(seed);
                for (int i = 0; i < bodies.Length; i++)
                {
                    var b = bodies[i];
                    // A felled tree's heap: pieces over a few metres, a metre or three up, thrown out a little.
                    b.Transform.SetPositionAndRotation(
                        new Vector3((float)(r.NextDouble() * 40 - 20), 1f + (float)r.NextDouble() * 2f, (float)(r.NextDouble() * 40 - 20)),
                        Rot.Euler(r.Next(360), r.Next(360), r.Next(360)));
                    b.Velocity = new Vector3((float)(r.NextDouble() * 4 - 2), (float)(r.NextDouble() * 3), (float)(r.NextDouble() * 4 - 2));
                    b.AngularVelocity = new Vector3((float)(r.NextDouble() * 6 - 3), (float)(r.NextDouble() * 6 - 3), (float)(r.NextDouble() * 6 - 3));
                    b.WakeUp();
                }
            }

            const int maxSteps = 400; // 8 s at 50 steps a second
            var times = new double[maxSteps];
            (int steps, double worst, double mean, long bytes) Run(int seed)
            {
                Drop(seed);
                int n = 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                while (n < maxSteps && world.AwakeBodyCount > 0)
                {
                    long start = Stopwatch.GetTimestamp();
                    world.FixedStep();
                    times[n++] = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0;
                }
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                double worst = 0, sum = 0;
                for (int i = 0; i < n; i++)
                {
                    worst = Math.Max(worst, times[i]);
                    sum += times[i];
                }
                return (n, worst, n > 0 ? sum / n : 0, allocated);
            }

            // Warm: the code is compiled and the grid has its cells; then the measured drops.
            for (int w = 0; w < (quick ? 1 : 10); w++) Run(100 + w);
            var runs = new List<(int steps, double worst, double mean, long bytes)>();
            for (int m = 0; m < (quick ? 1 : 5); m++) runs.Add(Run(200 + m));
            runs.Sort((a, b) => a.worst.CompareTo(b.worst));
            var median = runs[runs.Count / 2];
            double bytesPerStep = runs.Sum(r => (double)r.bytes) / Math.Max(1, runs.Sum(r => r.steps));
            results.Add(new BenchResult(Name, $"{pieces} pieces dropped together: worst step (median of {runs.Count} drops)", median.worst, "us", quick ? null : 8000)
            {
                BaselineFigure = "the mean step of that drop",
                Baseline = median.mean,
            });
            results.Add(new BenchResult(Name, "  steps until every piece sleeps (8 s at most)", median.steps, "steps"));
            results.Add(new BenchResult(Name, "  pieces still awake after the last drop's 8 s", world.AwakeBodyCount, "bodies"));
            results.Add(new BenchResult(Name, "  worst of all drops", runs[^1].worst, "us"));
            results.Add(new BenchResult(Name, "allocated per step of a drop, once warm", bytesPerStep, "bytes", 0));
            float lowest = 0f;
            foreach (var b in bodies) lowest = MathF.Min(lowest, b.Transform.Position.Y);
            results.Add(new BenchResult(Name, "lowest piece after the drops (the floor is at 0)", lowest, "m"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
