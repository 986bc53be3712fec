using System.Diagnostics;
using System.Text;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Model;
using SaveSystem;
using SaveSystem.Internal;
using Fellwright.Content.Levels;

namespace Fellwright.Bench;

/// <summary>
/// Level 1's base at work, headless: the sawmill bought, the three assistants hired and the pile
/// topped up whenever it runs low, so the crew carries logs to the sawmill and its planks to the truck,
/// which loads and pays. The cost of such a frame beside an idle level frame of the same run, and
/// a full save of that level beside writing the same bytes to a file.
/// </summary>
public sealed class BaseBench : IBenchmark
{
    private const float Dt = 1f / 60f;

    public string Name => "Base";

    /// <summary>Tops the pile up as a player bringing loads would: a few logs whenever it runs low.</summary>
    private sealed class Feeder : Component
    {
        public Fellwright.Forest.ForestEntrance? Entrance;
        private float _timer;

        protected override void Update()
        {
            _timer += Time.DeltaTime;
            if (_timer < 0.5f) return;
            _timer = 0f;
            Entrance?.TutorialHelperAutoSpawner(4);
        }
    }

    public IEnumerable<BenchResult> Run(bool quick)
    {
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-base-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = Level1Host.Open(data))
        {
            void Frame() => host.Step(Dt);
            var idle = Measure.Steady(Frame);
            var idleBytes = Measure.Bytes(Frame, quick ? 60 : 1200);

            var level = LevelContext.Active!.Forest;
            var crew = LevelContext.Active!.Crew!;
            UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
            UnlockableManager.UnlockObject(AssistantContent.FirstAssistantId);
            crew.Upgrades.GetUpgradeById(AssistantContent.SecondHireId)!.GetUpgradeAgent().UpgradeFree();
            crew.Upgrades.GetUpgradeById(AssistantContent.ThirdHireId)!.GetUpgradeAgent().UpgradeFree();
            new SceneObject("Bench Feeder").AddComponent<Feeder>().Entrance = level.Entrance;
            // The crew's first rounds: the sawmill fills, its planks come out and the truck is served.
            for (int i = 0; i < (quick ? 900 : 3600); i++) host.Step(Dt);

            var sawmill = LevelContext.Active!.Mill!;
            var buyers = LevelContext.Active!.Trucks!;
            int loaded = buyers.Truck.TruckStack?.ObjectCount() ?? 0;
            var working = Measure.Time(Frame);
            results.Add(BenchResult.Timed(Name, "one level frame: 3 assistants, sawmill, truck, logic only", working, 1000, "an idle level frame", idle));
            results.Add(BenchResult.Allocated(Name, "allocated per working base frame (hand-overs included)", Measure.Bytes(Frame, quick ? 60 : 1200), 0) with
            {
                BaselineFigure = "an idle level frame",
                Baseline = idleBytes,
            });
            results.Add(new BenchResult(Name, "the sawmill's line converting (1 yes, 0 no)", sawmill.FirstLine.Converting ? 1 : 0, "flag"));
            results.Add(new BenchResult(Name, "pieces on the assistants' backs", crew.Assistants.Sum(a => a.Stack?.ObjectCount() ?? 0), "pieces"));
            results.Add(new BenchResult(Name, "pieces loaded on the truck", loaded, "pieces"));

            // A full save of the level as it stands: every owner uploads, the changed databases are written.
            var manager = SaveManager.Instance!;
            int step = 0;
            double SaveOnce()
            {
                // A coin more each time, so the level's database always has something new to write.
                level.Money.Amount = level.Money.Amount + 1 + (step++ & 1);
                long start = Stopwatch.GetTimestamp();
                manager.UploadDataAndSaveToStorage();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                PlayerPrefs.WaitForPendingSave();
                return ms;
            }
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < (quick ? 0.01 : 1.5)) SaveOnce();
            var samples = new List<double>(quick ? 5 : 300);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < samples.Capacity; i++) samples.Add(SaveOnce());
            double savedBytes = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)samples.Capacity;
            samples.Sort();
            double median = samples[samples.Count / 2];

            int bytes = 0;
            var texts = new[] { "Global", "Level_1" }.Select(name => PlayerPrefs.GetString(InternalSaveHandler.GetDatabasePath(name))).ToArray();
            foreach (var text in texts) bytes += Encoding.UTF8.GetByteCount(text);
            // Like with like: neither side includes the disk (the writer's thread does that).
            var serialise = Measure.SerialiseTexts(texts);
            results.Add(new BenchResult(Name, "full save of level 1, main thread, median", median, "ms", 2)
            {
                BaselineFigure = "serialising the same databases",
                Baseline = serialise.Median / 1000.0,
            });
            results.Add(new BenchResult(Name, "full save of level 1, 90th percentile", samples[Math.Min(samples.Count - 1, (int)(samples.Count * 0.9))], "ms"));
            results.Add(new BenchResult(Name, "save of level 1 (both databases, UTF-8)", bytes / 1024.0, "KB", 64));
            // The game saves a changed level once a second: this is most of what a working base allocates.
            results.Add(new BenchResult(Name, "allocated by a full save of level 1, main thread", savedBytes / 1024.0, "KB"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
