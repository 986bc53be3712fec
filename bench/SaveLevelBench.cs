using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Forest;
using SaveSystem;
using Fellwright.Content.Levels;

namespace Fellwright.Bench;

/// <summary>
/// A save of level 1 with a crowded floor and a tall pile (10,000 pieces each, 1,000 with --quick):
/// what the main thread pays for a save while something changes, beside serialising the same
/// records in the same run. Neither side includes the disk.
/// </summary>
public sealed class SaveLevelBench : IBenchmark
{
    public string Name => "SaveLevel";

    private readonly record struct Record(float X, float Y, float Z, string Type, int State);

    public IEnumerable<BenchResult> Run(bool quick)
    {
        int pieces = quick ? 1000 : 10_000;
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-save-level-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = Level1Host.Open(data))
        {
            var level = LevelContext.Active!.Forest;
            var kind = ForestManager.Instance!.ChoppableResources[0].Type!;
            var floor = ChoppablesManager.Instance!;
            var spawned = new List<ChoppableResourceRigidbody>(pieces);
            for (int i = 0; i < pieces; i++)
            {
                var piece = ChoppableRigidbodyResourceObjectPool.Get();
                piece.Initialize(kind, 0);
                if (piece.Rigidbody is { } body) body.Enabled = false;
                piece.Transform.Position = new Vector3(i % 100 * 0.4f, 0.2f, i / 100 * 0.4f + 30f);
                floor.RegisterChoppedResource(piece);
                spawned.Add(piece);
            }
            var pile = new List<ChoppableResourceAnimated>(pieces);
            for (int i = 0; i < pieces; i++)
            {
                var piece = ChoppableResourceObjectPool.Get();
                piece.Initialize(kind, 0);
                pile.Add(piece);
            }
            level.Entrance.Stack!.InitializeWithObjects(pile);
            var manager = SaveManager.Instance!;
            manager.UploadDataAndSaveToStorage();
            PlayerPrefs.WaitForPendingSave();

            // What changes between saves: a coin (the floor rests, the pile stands), or also a piece
            // vacuumed off the floor onto the pile, so both long members change.
            bool vacuum = false;
            void Change()
            {
                level.Money.Amount += 1;
                if (!vacuum || spawned.Count == 0) return;
                var piece = spawned[^1];
                spawned.RemoveAt(spawned.Count - 1);
                floor.UnregisterChoppedResource(piece);
                var back = ChoppableResourceObjectPool.Get();
                back.Initialize(kind, 0);
                level.Entrance.Stack!.ReceiveObject(back);
            }

            var samples = new List<double>();
            long allocated = 0;
            int gen2 = 0;
            void Batch(int n, bool keep)
            {
                for (int i = 0; i < n; i++)
                {
                    Change();
                    int collections = GC.CollectionCount(2);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long start = Stopwatch.GetTimestamp();
                    manager.UploadDataAndSaveToStorage();
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    // The writer is let finish, as it does between saves a second apart.
                    PlayerPrefs.WaitForPendingSave();
                    if (!keep) continue;
                    samples.Add(ms);
                    allocated += bytes;
                    gen2 += GC.CollectionCount(2) - collections;
                }
            }
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < (quick ? 0.01 : 1.5)) Batch(1, false);
            // What building the level and its first saves left (the long lists, the first file's text) is
            // collected now, so a gen-2 collection below is one the saves caused.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Batch(quick ? 5 : 200, true);
            samples.Sort();
            var resting = samples.ToArray();
            long restingBytes = allocated;
            int restingGen2 = gen2;
            samples.Clear();
            allocated = 0;
            gen2 = 0;
            vacuum = true;
            Batch(quick ? 5 : 200, true);
            samples.Sort();

            // The least the same work needs: the floor's and the pile's records, read from the same
            // pieces and written as the same JSON into a reused buffer.
            var records = new Record[pieces * 2];
            var buffer = new ArrayBufferWriter<byte>(1 << 20);
            var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            void Serialise()
            {
                int n = 0;
                foreach (var piece in spawned)
                {
                    var p = piece.Transform.Position;
                    records[n++] = new Record(p.X, p.Y, p.Z, piece.Type?.Id ?? "", (int)piece.State);
                }
                foreach (var piece in pile) records[n++] = new Record(0, 0, 0, piece.Type?.Id ?? "", (int)piece.State);
                buffer.ResetWrittenCount();
                json.Reset(buffer);
                json.WriteStartArray();
                for (int i = 0; i < n; i++)
                {
                    ref readonly var r = ref records[i];
                    json.WriteStartObject();
                    if (i < pieces)
                    {
                        json.WriteNumber("PositionX", r.X);
                        json.WriteNumber("PositionY", r.Y);
                        json.WriteNumber("PositionZ", r.Z);
                        json.WriteString("Type", r.Type);
                    }
                    else
                    {
                        json.WriteString("TypeId", r.Type);
                    }
                    json.WriteNumber("State", r.State);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.Flush();
            }
            var baseline = Measure.Time(Serialise, batches: quick ? 3 : 9, perBatch: quick ? 2 : 20);

            string size = pieces + " floor and " + pieces + " pile pieces";
            results.Add(new BenchResult(Name, "save at " + size + ", a coin changed, main thread, median", resting[resting.Length / 2], "ms", quick ? null : 0.5)
            {
                BaselineFigure = "serialising the same records",
                Baseline = baseline.Median / 1000.0,
            });
            results.Add(new BenchResult(Name, "same, 90th percentile", resting[Math.Min(resting.Length - 1, (int)(resting.Length * 0.9))], "ms"));
            results.Add(new BenchResult(Name, "same, allocated per save, main thread", restingBytes / 1024.0 / resting.Length, "KB"));
            results.Add(new BenchResult(Name, "save at " + size + ", a piece vacuumed onto the pile too, main thread, median", samples[samples.Count / 2], "ms", quick ? null : 0.5)
            {
                BaselineFigure = "serialising the same records",
                Baseline = baseline.Median / 1000.0,
            });
            results.Add(new BenchResult(Name, "same, allocated per save, main thread", allocated / 1024.0 / samples.Count, "KB"));
            // A large-object allocation a save would show as gen-2 collections here. With the long lists
            // changing, their changed chunks' copies live until the next save, so one may reach gen 2 by age.
            results.Add(new BenchResult(Name, "gen-2 collections in 200 saves, a coin changed", restingGen2, "collections", quick ? null : 0));
            results.Add(new BenchResult(Name, "gen-2 collections in 200 saves, a piece vacuumed too", gen2, "collections"));
            results.Add(new BenchResult(Name, "save file", PlayerPrefs.LastSavedBytes / 1024.0, "KB"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
