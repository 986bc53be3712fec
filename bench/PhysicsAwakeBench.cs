using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>
/// The forest floor's 2,000 pieces all awake and hopping, as in the physics bench, stepped three
/// ways: as the game steps them, on one thread only, and with every core kept busy by spinning
/// threads of this process (a machine whose other programs take the cores the step's workers want).
/// </summary>
public sealed class PhysicsAwakeBench : IBenchmark
{
    public string Name => "PhysicsAwake";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        int pieces = quick ? 300 : 2000;
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-awake-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false }))
        {
            var bodies = PhysicsBench.BuildFloor(pieces, quick ? 5 : 50);
            var world = EngineHost.System<PhysicsWorld>();
            for (int i = 0; i < 600 && world.AwakeBodyCount > 0; i++) host.Step(1f / 50f);
            int tick = 0;
            void AwakeStep() => PhysicsBench.KickAndStep(world, bodies, tick++);

            var apart = Measure.Time(AwakeStep);
            int from = world.SideBySideFrom;
            world.SideBySideFrom = int.MaxValue;
            var alone = Measure.Time(AwakeStep);
            world.SideBySideFrom = from;
            results.Add(BenchResult.Timed(Name, $"step, {pieces} awake, as the game steps it", apart, quick ? null : 600,
                "the same on one thread", alone));

            // every core taken by a spinning thread: the workers get their share of time slices and no more
            var stop = 0;
            var spinners = new Thread[Environment.ProcessorCount];
            for (int i = 0; i < spinners.Length; i++)
            {
                spinners[i] = new Thread(() =>
                {
                    double x = 1;
                    while (Volatile.Read(ref stop) == 0) x = x * 1.0000001 + 1e-9;
                    GC.KeepAlive(x);
                }) { IsBackground = true };
                spinners[i].Start();
            }
            Timing busy, busyAlone;
            try
            {
                busy = Measure.Time(AwakeStep);
                world.SideBySideFrom = int.MaxValue;
                busyAlone = Measure.Time(AwakeStep);
                world.SideBySideFrom = from;
            }
            finally
            {
                Volatile.Write(ref stop, 1);
                foreach (var t in spinners) t.Join();
            }
            results.Add(BenchResult.Timed(Name, $"  the same with every core busy ({spinners.Length} spinning threads)", busy, quick ? null : 600,
                "the same on one thread, every core busy", busyAlone));
            results.Add(new BenchResult(Name, "bodies awake during those steps", world.AwakeBodyCount, "bodies"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
