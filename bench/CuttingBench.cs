using System.Diagnostics;
using System.Numerics;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Content.Levels;

namespace Fellwright.Bench;

/// <summary>
/// Level 1 as it is played while cutting, headless: a saw's hit on the nearest standing tree every
/// half second until it falls, then the next one, with every burst of pieces flying out, rolling
/// and settling on the floor. Each frame is timed on its own (the worst one is the hitch a player
/// sees), beside the same level's idle frame warmed until steady in this process.
/// </summary>
public sealed class CuttingBench : IBenchmark
{
    private const float Dt = 1f / 60f;

    public string Name => "Cutting";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-cutting-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = Level1Host.Open(data))
        {
            void Step() => host.Step(Dt);
            var level = LevelContext.Active!.Forest;
            var cutter = new Cutter(level);

            // A first session warms the code and the pools; then the idle baseline, then the measured session.
            for (int i = 0; i < (quick ? 60 : 900); i++) cutter.Frame(host);
            for (int i = 0; i < (quick ? 30 : 300); i++) Step();
            var idle = Measure.Steady(Step);
            results.Add(BenchResult.Timed(Name, "idle level frame (baseline), logic", idle));

            int frames = quick ? 120 : 2400;
            var times = new double[frames];
            int felledBefore = cutter.Felled, piecesBefore = cutter.PiecesDropped;
            const int blocks = 8;
            int perBlock = frames / blocks;
            double leastBlock = double.MaxValue;
            long total = 0;
            for (int b = 0; b < blocks; b++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = b * perBlock; i < (b + 1) * perBlock; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    cutter.Frame(host);
                    times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0;
                }
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                leastBlock = Math.Min(leastBlock, bytes / (double)perBlock);
            }
            int measured = blocks * perBlock;
            var sorted = times.Take(measured).OrderBy(t => t).ToArray();
            double mean = sorted.Average();
            var meanTiming = new Timing(mean, sorted[0], sorted[^1], measured, 1, 0);
            results.Add(BenchResult.Timed(Name, "cutting frame, mean, logic", meanTiming, quick ? null : 1000, "an idle level frame", idle));
            results.Add(new BenchResult(Name, "  the 99th percentile frame", sorted[(int)(measured * 0.99)], "us"));
            results.Add(new BenchResult(Name, "  the worst frame", sorted[^1], "us", quick ? null : 8000));
            results.Add(new BenchResult(Name, "  trees felled while measured", cutter.Felled - felledBefore, "trees"));
            results.Add(new BenchResult(Name, "  pieces dropped while measured", cutter.PiecesDropped - piecesBefore, "pieces"));
            results.Add(BenchResult.Allocated(Name, "allocated per cutting frame", new Allocation(total / (double)measured, leastBlock, blocks)));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }

    /// <summary>A saw's hit every half second on the nearest standing tree, the next one once it falls.</summary>
    private sealed class Cutter
    {
        private readonly Level1Forest.Level _level;
        private ChoppableBase? _tree;
        private int _frame;

        public Cutter(Level1Forest.Level level) => _level = level;

        public int Felled { get; private set; }

        public int PiecesDropped => ChoppablesManager.Instance?.ChoppedResources.Count ?? 0;

        public void Frame(EngineHost host)
        {
            if (_frame++ % 30 == 0)
            {
                if (_tree is null || !_tree.IsAlive() || _tree.IsDead || !_tree.SceneObject.ActiveInHierarchy)
                {
                    if (_tree is not null) Felled++;
                    _tree = Nearest();
                }
                if (_tree?.Health is { } health) health.Damage(Math.Max(1, health.MaxHealth / 8));
            }
            host.Step(Dt);
        }

        private ChoppableBase? Nearest()
        {
            var from = _level.Player.Transform.Position;
            ChoppableBase? best = null;
            float bestDistance = float.MaxValue;
            foreach (var tree in _level.Trees)
            {
                if (!tree.IsAlive() || tree.IsDead || !tree.SceneObject.ActiveInHierarchy || tree.Health is null) continue;
                float d = Vector3.DistanceSquared(tree.Transform.Position, from);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = tree;
                }
            }
            return best;
        }
    }
}
