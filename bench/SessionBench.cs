using System.Diagnostics.Tracing;
using System.Globalization;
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
            using var gcEvents = new GcEvents(() => frames.GameSeconds);
            var pilot = new Level1Pilot(frames.Frame);
            var woodsman = new Woodsman(pilot);
            string? stopped = null;
            try
            {
                // A quick run has no time for the warm-up's minutes: it plays from the level's start.
                if (!quick) NewPlayerRun.Play(pilot);
                pilot.StepSeconds(quick ? 1 : 10);
                frames.Start();
                gcEvents.Measuring = true;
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
            foreach (var (minute, text) in gcEvents.Lines()) results.Add(new BenchResult(Name, "  " + text, minute, text.StartsWith("  large", StringComparison.Ordinal) ? "" : "min", null));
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

    /// <summary>
    /// The runtime's own word on each full collection of the session: what started it, the conditions
    /// that raised it to gen 2 (the budget of gen 2 spent by promotions, gen-1 card marking that finds
    /// little, ...) and the heap after it; and the large-object allocations it samples. Events come on
    /// the listener's own thread.
    /// </summary>
    private sealed class GcEvents : EventListener
    {
        private static readonly string[] Triggers =
        [
            "small-object budget", "induced", "low memory", "empty", "large-object budget", "out of space (small)",
            "out of space (large)", "induced, not forced", "internal", "induced low memory", "induced compacting",
            "low memory (host)", "PM full", "low memory (host, blocking)",
        ];

        // The runtime's condemn conditions, by bit.
        private static readonly string[] Conditions =
        [
            "induced", "expand", "high memory", "very high memory", "low ephemeral space", "low card-marking efficiency",
            "ephemeral fragmentation", "gen-2 fragmentation", "gen-2 fragmentation (e)", "gen-2 fragmentation (m)",
            "gen-2 fragmentation (vm)", "gen-2 budget spent", "before out of memory", "gen 2 too small", "induced, not forced",
            "before a background GC", "almost max alloc",
        ];

        private readonly Func<double> _seconds;
        private readonly List<(double Minute, string Text)> _lines = new();
        private int _largeSamples;
        private long _largeBytes;
        private volatile bool _on = true;
        private string? _fullStart;
        private string _conditions = "";
        // A background gen 2 runs an ephemeral collection inside it: its end, not that one's, closes the line.
        private bool _fullEnded;

        public GcEvents(Func<double> seconds) => _seconds = seconds;

        /// <summary>From the session's start: what happens before (the warm-up) is not reported.</summary>
        public bool Measuring { get; set; }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // GC keyword, verbose: collection starts, their histories, heap stats and the allocation ticks.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!_on || e.Payload is null) return;
            lock (_lines)
            {
                switch (e.EventName)
                {
                    case "GCStart_V2" when Measuring:
                    {
                        int depth = Int(e, "Depth"), reason = Int(e, "Reason");
                        if (depth != 2) break;
                        _fullStart = "gen-2 collection (" + (reason >= 0 && reason < Triggers.Length ? Triggers[reason] : "reason " + reason) + (Int(e, "Type") == 1 ? ", background" : "") + ")";
                        _conditions = "";
                        break;
                    }
                    case "GCPerHeapHistory_V3" when _fullStart is not null:
                    {
                        int bits = Int(e, "CondemnReasons1");
                        for (int b = 0; b < Conditions.Length; b++)
                            if ((bits & (1 << b)) != 0 && !_conditions.Contains(Conditions[b], StringComparison.Ordinal)) _conditions += (_conditions.Length > 0 ? ", " : "") + Conditions[b];
                        break;
                    }
                    case "GCEnd_V1" when _fullStart is not null && Int(e, "Depth") == 2:
                        _fullEnded = true;
                        break;
                    case "GCHeapStats_V2" when _fullEnded:
                    {
                        static string Mb(EventWrittenEventArgs e, string name) => (Convert.ToDouble(Field(e, name), CultureInfo.InvariantCulture) / 1048576).ToString("0.0", CultureInfo.InvariantCulture);
                        _lines.Add((_seconds() / 60, _fullStart + (_conditions.Length > 0 ? " raised by: " + _conditions : "") + "; after it gen1 " + Mb(e, "GenerationSize1")
                            + " gen2 " + Mb(e, "GenerationSize2") + " LOH " + Mb(e, "GenerationSize3") + " MB, at game minute"));
                        _fullStart = null;
                        _fullEnded = false;
                        break;
                    }
                    case "GCAllocationTick_V4" when Measuring && Int(e, "AllocationKind") == 1:
                        _largeSamples++;
                        _largeBytes += Convert.ToInt64(Field(e, "ObjectSize"), CultureInfo.InvariantCulture);
                        break;
                }
            }
        }

        private static object? Field(EventWrittenEventArgs e, string name)
        {
            int i = e.PayloadNames?.IndexOf(name) ?? -1;
            return i >= 0 ? e.Payload![i] : null;
        }

        private static int Int(EventWrittenEventArgs e, string name) => Field(e, name) is { } v ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : -1;

        public List<(double Minute, string Text)> Lines()
        {
            _on = false;
            lock (_lines)
            {
                var lines = new List<(double, string)>(_lines);
                lines.Add((_largeSamples, "  large objects sampled over the session (" + _largeBytes / 1024 + " KB), count"));
                return lines;
            }
        }
    }
}
