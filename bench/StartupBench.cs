using System.Diagnostics;
using System.Globalization;

namespace Fellwright.Bench;

/// <summary>
/// Start-up as a player meets it: the game started in a process of its own (cold, nothing warmed
/// by other benches) until its first level frame, against a hello-world process in the same run
/// (this bench's own executable asked only to print a line), the two started in turn. Each run's
/// whole-process time is taken from outside; the game's own count from its process start is
/// printed beside it. The game is measured as it ships (published Native AOT, a native executable
/// with no JIT at all, into artifacts/publish), beside the ReadyToRun publish it replaced
/// (artifacts/publish-r2r) and the build folder; each publish is made once and again when the
/// build is newer. A run that logs an error, fails or never reaches a level frame is reported FAILED,
/// not timed: a level that failed to build starts quickly.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "Startup";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        var results = new List<BenchResult>();
        string? root = FindRoot();
        string? game = root is null ? null : Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Fellwright.Desktop.dll");
        if (game is null || !File.Exists(game))
        {
            results.Add(new BenchResult(Name, "the game's build was not found (build the solution first)", double.NaN, "ms"));
            return results;
        }
        if (!quick)
        {
            if (Publish(root!, "publish", "Fellwright.Desktop", "-p:PublishAot=true") is { } shipped)
                Measure(shipped, "as shipped (published Native AOT)", 300, 7, results);
            if (Publish(root!, "publish-r2r", "Fellwright.Desktop.dll", "--self-contained", "false", "-p:PublishReadyToRun=true") is { } r2r)
                Measure(r2r, "published ReadyToRun (JIT for the rest)", null, 7, results);
        }
        Measure(game, "from the build folder (compiled as it runs)", null, quick ? 1 : 5, results);
        return results;
    }

    private void Measure(string game, string what, double? goal, int runs, List<BenchResult> results)
    {
        string hello = Path.Combine(AppContext.BaseDirectory, "Fellwright.Bench.dll");
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-startup-" + Environment.ProcessId);
        var gameMs = new List<double>();
        var ownMs = new List<double>();
        var helloMs = new List<double>();
        string? failure = null;
        try
        {
            // One of each first, not counted: the files come into the disk cache.
            for (int r = -1; r < runs && failure is null; r++)
            {
                // A fresh data folder each time: a first start, as a new player's.
                try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
                var (ms, output, exit) = Start(game, "--headless", "--report-startup", "--data", data);
                string log = Path.Combine(data, "player.log");
                // A build that failed still reaches a level scene, only a broken one: its time is no start-up figure.
                failure = Failure(exit, output, File.Exists(log) ? File.ReadAllText(log) : string.Empty);
                if (failure is not null) break;
                var (helloTime, _, _) = Start(hello, "hello");
                if (r < 0) continue;
                gameMs.Add(ms);
                helloMs.Add(helloTime);
                var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup: ", StringComparison.Ordinal));
                if (line is not null && double.TryParse(line.Split(' ')[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double own)) ownMs.Add(own);
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        string figure = $"start to the first level frame, {what}, median of {runs}";
        if (failure is not null)
        {
            results.Add(new BenchResult(Name, figure, double.NaN, "ms", goal) { Failure = failure });
            return;
        }
        double median = Median(gameMs), helloMedian = Median(helloMs);
        results.Add(new BenchResult(Name, figure, median, "ms", goal)
        {
            BaselineFigure = "a hello-world process",
            Baseline = helloMedian,
        });
        results.Add(new BenchResult(Name, "  the game's own count from its process start", ownMs.Count > 0 ? Median(ownMs) : double.NaN, "ms"));
    }

    /// <summary>
    /// Why a start-up run measured no working start, or null: it must leave cleanly (the game's exit code
    /// counts every error logged), print that it reached the first level frame, and log no error or
    /// exception (the data folder's player.log keeps errors in every build).
    /// </summary>
    public static string? Failure(int exitCode, string output, string log)
    {
        string? error = log.Split('\n').Concat(output.Split('\n'))
            .FirstOrDefault(l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[exception]", StringComparison.Ordinal) || l.StartsWith("[assert]", StringComparison.Ordinal))?.TrimEnd();
        if (error is { Length: > 160 }) error = error[..160] + "...";
        if (exitCode != 0) return "exit code " + exitCode + (error is null ? "" : ": " + error);
        if (error is not null) return error;
        if (!output.Split('\n').Any(l => l.StartsWith("startup: ", StringComparison.Ordinal))) return "no level frame reached";
        return null;
    }

    /// <summary>The game published into artifacts/NAME (again when the build is newer): its executable, or null when publishing failed.</summary>
    private static string? Publish(string root, string name, string file, params string[] options)
    {
        string output = Path.Combine(root, "artifacts", name);
        string executable = Path.Combine(output, file);
        string built = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Fellwright.Desktop.dll");
        // A folder published the old way (an assembly beside an app host) is not the native build.
        if (!file.EndsWith(".dll", StringComparison.Ordinal) && File.Exists(Path.Combine(output, "Fellwright.Desktop.dll"))) Directory.Delete(output, true);
        if (File.Exists(executable) && File.GetLastWriteTimeUtc(executable) >= File.GetLastWriteTimeUtc(built)) return executable;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in new[] { "publish", "src/Desktop/Fellwright.Desktop.csproj", "-c", "Release", "-r", "linux-x64", "-o", output, "-nologo", "-v", "q" }.Concat(options))
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000) || p.ExitCode != 0)
        {
            Console.Error.WriteLine($"Startup: publishing {name} failed; not measured\n" + stdout.Result + stderr.Result);
            return null;
        }
        if (!File.Exists(executable)) return null;
        // A publish that changed nothing keeps the old file's time: mark it made now.
        File.SetLastWriteTimeUtc(executable, DateTime.UtcNow);
        return executable;
    }

    /// <summary>Runs a managed assembly through dotnet, or a native executable as it is: its time, output and exit code.</summary>
    private static (double Ms, string Output, int ExitCode) Start(string program, params string[] args)
    {
        bool managed = program.EndsWith(".dll", StringComparison.Ordinal);
        var info = new ProcessStartInfo(managed ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (managed) info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            return (double.NaN, "the run did not end within a minute", -1);
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return (ms, stdout.Result + stderr.Result, p.ExitCode);
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>The repository's root: the folder above this build that holds the solution.</summary>
    private static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Fellwright.sln"))) return dir.FullName;
        }
        return null;
    }
}
