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
            int i = 0;
            void Save()
            {
                var owner = owners[i % owners.Count];
                owner.State.Slots[0] = owner.State.Slots[0] with { X = i++ };
                manager.UploadDataAndSaveToStorage();
            }
            // The same bytes written to a file and flushed to the disk: the least a durable save costs.
            var payload = new byte[bytes];
            Random.Shared.NextBytes(payload);
            string plain = Path.Combine(data, "baseline.bin");
            void WriteBytes()
            {
                using var stream = new FileStream(plain, FileMode.Create, FileAccess.Write, FileShare.None, 4096);
                stream.Write(payload);
                stream.Flush(true);
            }
            var save = Measure.Time(Save, 5, quick ? 2 : 20);
            var write = Measure.Time(WriteBytes, 5, quick ? 2 : 20);
            results.Add(new BenchResult(Name, "JSON written per save (2 databases)", bytes / 1024.0, "KB"));
            results.Add(BenchResult.Timed(Name, "full save, main thread", save, quick ? null : 2000, "writing the same bytes to a file", write));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
