using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;

namespace Fellwright.Bench;

/// <summary>
/// A long session of active play, headless at a fixed step: the scripted new player plays level 1 to
/// its first assistant (the warm-up), then goes on for thirty minutes of game time feeding the sawmill
/// and the trucks, as a player does. Over those thirty minutes it counts the garbage collections of
/// each generation (a gen-2 collection is the pause a player feels, and the sign of memory that only
/// grows) and the bytes each frame allocates, the mean beside the least minute.
/// </summary>
public sealed class SessionBench : IBenchmark
{
    private const float Dt = 1f / 60f;

    public string Name => "Session";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-session-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        // The economy bench's forest and orders, and no interstitial at a moment that depends on the machine.
        Rng.InitState(20261229);
        Fellwright.Platform.Ads.AdMediationSdk.Simulation.FillInterstitial = false;
        double sessionSeconds = quick ? 20 : 30 * 60;
        using (var host = Level1Host.Open(data, settle: false))
        {
            var frames = new FrameMeter(host);
            var pilot = new Level1Pilot(frames.Frame);
            var woodsman = new Woodsman(pilot);
            string? stopped = null;
            try
            {
                // A quick run has no time for the warm-up's minutes: it plays from the level's start.
                if (!quick) NewPlayerRun.Play(pilot);
                pilot.StepSeconds(quick ? 1 : 10);
                frames.Start();
                while (frames.GameSeconds < sessionSeconds)
                {
                    if (quick) NewPlayerRun.Round(pilot);
                    else NewPlayerRun.SawmillRound(pilot, woodsman.Trip);
                }
            }
            catch (PilotStuckException stuck)
            {
                stopped = stuck.Message;
            }
            frames.Stop();
            if (stopped is not null) results.Add(new BenchResult(Name, "the scripted player stopped: " + stopped, double.NaN, "", 0));
            results.Add(new BenchResult(Name, "game time played after the warm-up", frames.GameSeconds / 60, "min", null));
            results.Add(new BenchResult(Name, "  frames", frames.Count, "frames"));
            results.Add(new BenchResult(Name, "  trees felled", woodsman.Felled, "trees"));
            results.Add(new BenchResult(Name, "  forest land bought", woodsman.LandBought, "tiles"));
            results.Add(new BenchResult(Name, "  money at the end", pilot.Money.Amount, "coins"));
            results.Add(new BenchResult(Name, "gen-0 collections over the session", frames.Collections(0), "GCs"));
            results.Add(new BenchResult(Name, "gen-1 collections over the session", frames.Collections(1), "GCs"));
            results.Add(new BenchResult(Name, "gen-2 collections over the session", frames.Collections(2), "GCs", quick ? null : 0));
            results.Add(BenchResult.Allocated(Name, "allocated per frame of active play", frames.Allocation));
            results.Add(new BenchResult(Name, "  allocated by the scripted player between frames, per frame", frames.Count > 0 ? frames.PilotBytes / (double)frames.Count : 0, "bytes"));
            results.Add(new BenchResult(Name, "  managed heap after the session", GC.GetTotalMemory(false) / 1024.0 / 1024.0, "MB"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }

    /// <summary>
    /// Steps the world and keeps what its frames allocate, apart from the pilot's own work between
    /// them; the least is taken over blocks of a game minute.
    /// </summary>
    private sealed class FrameMeter(EngineHost host)
    {
        private const int BlockFrames = 3600;
        private readonly int[] _collectionsAtStart = new int[3];
        private readonly int[] _collections = new int[3];
        private bool _measuring;
        private long _threadBytesAtStart;
        private long _bytes;
        private long _blockBytes;
        private int _blockFrames;
        private double _leastBlock = double.NaN;

        public int Count { get; private set; }

        /// <summary>What the scripted player itself allocated between the frames (its searches and goals), which the collections count too.</summary>
        public long PilotBytes { get; private set; }

        public double GameSeconds => Count * (double)Dt;

        public int Collections(int generation) => _collections[generation];

        public Allocation Allocation => new(Count > 0 ? _bytes / (double)Count : 0, double.IsNaN(_leastBlock) ? (Count > 0 ? _bytes / (double)Count : 0) : _leastBlock, Math.Max(1, Count / BlockFrames));

        public void Start()
        {
            for (int g = 0; g < 3; g++) _collectionsAtStart[g] = GC.CollectionCount(g);
            _threadBytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            _measuring = true;
        }

        public void Stop()
        {
            if (!_measuring) return;
            _measuring = false;
            for (int g = 0; g < 3; g++) _collections[g] = GC.CollectionCount(g) - _collectionsAtStart[g];
            PilotBytes = GC.GetAllocatedBytesForCurrentThread() - _threadBytesAtStart - _bytes;
        }

        public void Frame()
        {
            if (!_measuring)
            {
                host.Step(Dt);
                return;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            _bytes += bytes;
            _blockBytes += bytes;
            Count++;
            if (++_blockFrames < BlockFrames) return;
            double perFrame = _blockBytes / (double)_blockFrames;
            _leastBlock = double.IsNaN(_leastBlock) ? perFrame : Math.Min(_leastBlock, perFrame);
            _blockBytes = 0;
            _blockFrames = 0;
        }
    }

    /// <summary>
    /// The wood of a round from whatever stands: the first forest, its regrowth and the land bought
    /// north of it once it is bare, as a player goes on when the trees near the gate are gone.
    /// </summary>
    private sealed class Woodsman(Level1Pilot pilot)
    {
        // A tree the tractor could not get at is left until nothing else stands.
        private readonly HashSet<ChoppableBase> _blocked = new();

        public int Felled { get; private set; }

        public int LandBought { get; private set; }

        public void Trip()
        {
            pilot.EnterForest();
            for (int i = 0; i < 2; i++)
            {
                if (!FellNearest() && !(BuyLand() && FellNearest())) break;
            }
            pilot.VacuumFloor();
            pilot.LeaveForest();
            pilot.LoadAtPile();
        }

        private bool FellNearest()
        {
            pilot.Level.Modes.ToggleState(0);
            for (int pass = 0; pass < 2; pass++)
            {
                var at = pilot.Driven.Position;
                var standing = Trees()
                    .Where(c => c.IsAlive() && !c.IsDead && c.SceneObject.ActiveInHierarchy && c.Health is not null && !_blocked.Contains(c))
                    .OrderBy(c => Vector3.DistanceSquared(c.Transform.Position, at)).Take(4).ToList();
                foreach (var tree in standing)
                {
                    if (pilot.TryPushUntil(() => tree.Transform.Position, () => !tree.IsAlive() || tree.IsDead || !tree.SceneObject.ActiveInHierarchy, 20))
                    {
                        Felled++;
                        return true;
                    }
                    _blocked.Add(tree);
                }
                if (standing.Count > 0 || _blocked.Count == 0) return false;
                _blocked.Clear();
            }
            return false;
        }

        /// <summary>The first forest's trees and those of the land bought north of it.</summary>
        private IEnumerable<ChoppableBase> Trees()
        {
            foreach (var tree in pilot.Level.Trees) yield return tree;
            foreach (var land in EngineObject.FindObjectsByType<Fellwright.Forest.ForestGenerator_Tile>())
            {
                if (!land.IsUnlocked || land.ActiveTile is not { } tile) continue;
                foreach (var pooled in tile.Choppables)
                {
                    if (pooled.IsAlive() && pooled.GetComponent<ChoppableBase>() is { } tree) yield return tree;
                }
            }
        }

        /// <summary>The next tile of forest land, paid as its sign's UNLOCK pays it.</summary>
        private bool BuyLand()
        {
            if (ForestTileUnlockerManager.Instance is not { } land || !land.CanAfford()) return false;
            int before = land.Count;
            foreach (var blocker in EngineObject.FindObjectsByType<ForestTile_Blocker>())
            {
                blocker.Unlock();
                if (land.Count == before) continue;
                LandBought++;
                pilot.StepSeconds(3);
                _blocked.Clear();
                return true;
            }
            return false;
        }
    }
}
