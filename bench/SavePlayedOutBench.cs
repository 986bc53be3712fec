using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>
/// The played-out level 1 of the windowed frame report (tests/Fixtures/played-out-level-1), headless:
/// its sawmill and assistants change the level all the time, so its once-a-second autosave writes a
/// changed save every time. What a frame allocates there, the mean beside the least ten seconds.
/// </summary>
public sealed class SavePlayedOutBench : IBenchmark
{
    private const float Dt = 1f / 60f;

    public string Name => "SavePlayedOut";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        string? fixture = FindFixture();
        if (fixture is null) return [new BenchResult(Name, "the played-out fixture was not found", double.NaN, "")];
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-played-out-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        foreach (var file in Directory.GetFiles(fixture)) File.Copy(file, Path.Combine(data, Path.GetFileName(file)), overwrite: true);
        var results = new List<BenchResult>();
        using (var host = Level1Host.Open(data))
        {
            // The offline reward, the first tweens and pools: a minute before anything is counted.
            for (int i = 0; i < (quick ? 60 : 3600); i++) host.Step(Dt);
            int blocks = quick ? 2 : 12, perBlock = 600;
            long total = 0;
            double least = double.MaxValue;
            int gen0 = GC.CollectionCount(0);
            for (int b = 0; b < blocks; b++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < perBlock; i++) host.Step(Dt);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                least = Math.Min(least, bytes / (double)perBlock);
            }
            results.Add(BenchResult.Allocated(Name, "played-out level 1, allocated per frame (blocks of 10 s)", new Allocation(total / (double)(blocks * perBlock), least, blocks)));
            results.Add(new BenchResult(Name, "  garbage collections over those " + blocks * perBlock / 60 + " s", GC.CollectionCount(0) - gen0, "GCs"));
            results.Add(new BenchResult(Name, "  prefs file", PlayerPrefs.LastSavedBytes / 1024.0, "KB"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }

    private static string? FindFixture()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Fellwright.sln"))) root = root.Parent;
        string? folder = root is null ? null : Path.Combine(root.FullName, "tests", "Fixtures", "played-out-level-1");
        return folder is not null && Directory.Exists(folder) ? folder : null;
    }
}
