using System.Diagnostics;
using Fellwright.Engine;
using SaveSystem;
using SaveSystem.Internal;

namespace Fellwright.Bench;

/// <summary>A full save: twenty owners upload into two databases, which are written atomically.</summary>
public sealed class SaveBench : IBenchmark
{
    public sealed record Slot(string TypeId, int State, float X, float Y, float Z);

    public sealed record OwnerState(string Name, int Level, long Ticks, List<Slot> Slots, Dictionary<string, bool> Flags);

    internal sealed class Owner : Component
    {
        public int Index;
        public OwnerState State = null!;

        protected override void Awake() => SaveManager.OnUpload += Push;

        private void Push() => SaveManager.Upload("owner_" + Index, State, Index % 2);
    }

    public string Name => "Save";

    /// <summary>Builds the save store with its owners in a fresh world whose data folder is given.</summary>
    internal static (SaveManager Manager, List<Owner> Owners) BuildWorld(int owners, int slotsPerOwner)
    {
        var obj = new SceneObject("Managers");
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
            manager.UploadDataAndSaveToStorage();
            int bytes = 0;
            for (int db = 0; db < 2; db++) bytes += PlayerPrefs.GetString(InternalSaveHandler.GetDatabasePath(db == 0 ? "Global" : "Level_1")).Length;
            int n = quick ? 5 : 400;
            var samples = new double[n];
            for (int i = 0; i < n; i++)
            {
                owners[i % owners.Count].State.Slots[0] = owners[i % owners.Count].State.Slots[0] with { X = i };
                var sw = Stopwatch.StartNew();
                manager.UploadDataAndSaveToStorage();
                samples[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(samples);
            results.Add(new BenchResult(Name, "JSON written per save (2 databases)", bytes / 1024.0, "KB"));
            results.Add(new BenchResult(Name, "full save, median", samples[n / 2], "ms", quick ? null : 2));
            results.Add(new BenchResult(Name, "full save, 90th percentile", samples[n * 9 / 10], "ms"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
