/*
 * Measures what a save costs the calling thread, what the background write adds, and what the same
 * save costs when the write is waited for. BuildWorld sets up a save manager with owners that hand
 * over their state whenever the manager asks for uploads; SaveStress builds its world with it too.
 * Run then changes one slot before each save, times the saves through two Sample collectors and
 * turns the medians and byte totals into results. The temporary data folder is deleted once the
 * host is disposed.
 */
using System.Diagnostics;
using Fellwright.Engine;
using SaveSystem;
using SaveSystem.Internal;

namespace Fellwright.Bench;

/// <summary>A full save: twenty owners upload into two databases, which are written atomically.</summary>
public sealed class SaveBench : IBenchmark
{
    public sealed record Slot(string TypeId, int State, float X, float Y, float Z);

    /// <summary>
    /// SaveStress replaces Ticks with its running counter and reads "owner_0" back as this type, so
    /// a restart can go on from the saved number.
    /// </summary>
    public sealed record OwnerState(string Name, int Level, long Ticks, List<Slot> Slots, Dictionary<string, bool> Flags);

    internal sealed class Owner : Component
    {
        public int Index;
        public OwnerState State = null!;

        protected override void Awake() => SaveManager.OnUpload += Push;

        /// <summary>
        /// The key must differ per owner, and the index also picks the database: even owners go to
        /// 0, odd ones to 1, so twenty owners split ten and ten.
        /// </summary>
        private void Push() => SaveManager.Upload("owner_" + Index, State, Index % 2);
    }

    public string Name => "Save";

    /// <summary>Builds the save store with its owners in a fresh world whose data folder is given.</summary>
    internal static (SaveManager Manager, List<Owner> Owners) BuildWorld(int owners, int slotsPerOwner)
    {
        var obj = new SceneObject("Managers");
        // Kept inactive until the database ids, indexes and states are filled in, so that
        // activation at the end finds them set.
        obj.SetActive(false);
        var ids = DataAsset.Create<DatabaseIdsSO>();
        ids._databaseIds.AddRange(new[] { "Global", "Level_1" });
        obj.AddComponent<InternalSaveHandler>()._databaseIds = ids;
        var manager = obj.AddComponent<SaveManager>();
        var list = new List<Owner>();
        for (int i = 0; i < owners; i++)
        {
            var owner = obj.AddComponent<Owner>();
            owner.Index = i;
            // The slots vary by position: slot 5 is "wood_1" with state 2 at X 1.25 and Z -0.5.
            // Flags with even numbers are true.
            owner.State = new OwnerState("owner" + i, i, DateTime.UtcNow.Ticks, Enumerable.Range(0, slotsPerOwner)
                .Select(s => new Slot("wood_" + (s % 4), s % 3, s * 0.25f, 0.5f, -s * 0.1f)).ToList(),
                Enumerable.Range(0, 8).ToDictionary(f => "flag_" + f, f => f % 2 == 0));
            list.Add(owner);
        }
        obj.SetActive(true);
        return (manager, list);
    }

    public IEnumerable<BenchResult> Run(bool quick)
    {
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-save-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false }))
        {
            Log.WriteToConsole = false;
            var (manager, owners) = BuildWorld(20, 14);
            host.Step(1f / 60f);
            // The first save puts both databases' texts into PlayerPrefs, where their lengths are
            // read next.
            manager.UploadDataAndSaveToStorage();
            PlayerPrefs.WaitForPendingSave();
            int bytes = 0;
            for (int db = 0; db < 2; db++) bytes += PlayerPrefs.GetString(InternalSaveHandler.GetDatabasePath(db == 0 ? "Global" : "Level_1")).Length;

            int step = 0;
            void Change()
            {
                var owner = owners[step % owners.Count];
                // Gives one owner's first slot an X not used before, so each save has something
                // new to write. Step 20 comes back to owner 0 with X 20.
                owner.State.Slots[0] = owner.State.Slots[0] with { X = step++ };
            }

            // What the game pays on the main thread: the owners' uploads, the databases' texts and
            // the hand-off. The writer is let finish between saves, as it is at one save a second.
            var mainThread = new Sample(quick);
            long mainBytes = 0, allBytes = 0;
            var disk = new Sample(quick);
            mainThread.Run(() =>
            {
                Change();
                // The counters are read outside the timestamps, so reading them is not timed. The
                // wait for the writer is left out of the returned time but falls inside the
                // all-threads byte count.
                long allBefore = GC.GetTotalAllocatedBytes(precise: false);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                manager.UploadDataAndSaveToStorage();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                mainBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                long handedOff = Stopwatch.GetTimestamp();
                PlayerPrefs.WaitForPendingSave();
                disk.Add(Stopwatch.GetElapsedTime(handedOff).TotalMilliseconds);
                allBytes += GC.GetTotalAllocatedBytes(precise: false) - allBefore;
                return ms;
            }, onWarmupEnd: () =>
            {
                // Warm-up saves have added to these totals and to the disk samples. Without the
                // reset, the division by Count, which holds measured saves alone, would give too
                // much per save.
                mainBytes = 0;
                allBytes = 0;
                disk.Clear();
            });

            // The same save written before the writer existed: texts, encoding and the durable write on the main thread.
            var synchronous = new Sample(quick);
            synchronous.Run(() =>
            {
                Change();
                long start = Stopwatch.GetTimestamp();
                manager.UploadDataAndSaveToStorage();
                PlayerPrefs.Save();
                return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            });

            // Like with like: the main-thread figure leaves the disk to the writer, so its baseline does too.
            var serialise = Measure.SerialiseTexts(new[] { "Global", "Level_1" }.Select(name => PlayerPrefs.GetString(InternalSaveHandler.GetDatabasePath(name))));

            results.Add(new BenchResult(Name, "JSON written per save (2 databases)", bytes / 1024.0, "KB"));
            // The baseline comes in microseconds and is divided by 1000 to match: 350 us becomes
            // 0.35 ms. A quick run sets no goal, so it prints neither ok nor MISSED.
            results.Add(new BenchResult(Name, "full save, main thread, median", mainThread.Median, "ms", quick ? null : 0.7)
            {
                BaselineFigure = "serialising the same databases",
                Baseline = serialise.Median / 1000.0,
            });
            results.Add(new BenchResult(Name, "full save, main thread, 90th percentile", mainThread.Percentile(0.9), "ms"));
            // Bytes to KB, then per measured save: 8,192,000 bytes over 400 saves give 20 KB.
            results.Add(new BenchResult(Name, "allocated per save, main thread", mainBytes / 1024.0 / mainThread.Count, "KB"));
            results.Add(new BenchResult(Name, "allocated per save, all threads", allBytes / 1024.0 / mainThread.Count, "KB"));
            results.Add(new BenchResult(Name, "durable write on the writer, median", disk.Median, "ms"));
            results.Add(new BenchResult(Name, "baseline: the save written synchronously", synchronous.Median, "ms"));
        }
        // A folder that can't be deleted must not cost the results already gathered.
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }

    /// <summary>Samples in milliseconds after a warm-up by time (tiered compilation settles some 100 ms after the last new code).</summary>
    private sealed class Sample(bool quick)
    {
        private readonly List<double> _values = new();

        public int Count => _values.Count;

        public void Add(double value) => _values.Add(value);

        public void Clear() => _values.Clear();

        /// <summary>
        /// Warm-up results are thrown away, while side effects of the delegate stay unless
        /// onWarmupEnd clears them.
        /// </summary>
        public void Run(Func<double> one, Action? onWarmupEnd = null)
        {
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < (quick ? 0.01 : 1.5)) one();
            onWarmupEnd?.Invoke();
            int n = quick ? 5 : 400;
            for (int i = 0; i < n; i++) _values.Add(one());
        }

        public double Median => Percentile(0.5);

        public double Percentile(double p)
        {
            var sorted = _values.Order().ToArray();
            // Takes a real sample without interpolating: of 400, 0.9 picks index 360 and 0.5 picks
            // index 200, the upper of the middle two. The cap keeps p = 1 in range; at least one
            // sample is needed.
            return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
        }
    }
}
