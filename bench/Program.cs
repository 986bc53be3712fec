using System.Globalization;
using System.Reflection;

namespace Fellwright.Bench;

/// <summary>
/// Runs the benchmarks and prints their figures. `dotnet run -c Release --project bench` runs all;
/// name filters pick some; `--quick` uses tiny sizes (the test suite runs that to keep them working).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "save-stress") return SaveStress.Run(args[1]);
        if (args.Length == 2 && args[0] == "played-out") return PlayedOutLevel.Write(args[1]);
        if (args.Length == 2 && args[0] == "played-out-both") return PlayedOutLevel.WriteBothLevels(args[1]);
        // The start-up bench's yardstick: a process that starts, prints a line and leaves.
        if (args.Length == 1 && args[0] == "hello")
        {
            Console.WriteLine("hello");
            return 0;
        }
        bool quick = args.Contains("--quick");
        var filters = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var results = RunAll(quick, filters);
        foreach (var r in results) Console.WriteLine(r);
        return 0;
    }

    public static List<BenchResult> RunAll(bool quick, params string[] filters)
    {
        Measure.Quick = quick;
        var results = new List<BenchResult>();
        foreach (var type in typeof(Program).Assembly.GetTypes().Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract).OrderBy(t => t.Name))
        {
            var bench = (IBenchmark)Activator.CreateInstance(type)!;
            if (filters.Length > 0 && !filters.Any(f => bench.Name.Contains(f, StringComparison.OrdinalIgnoreCase))) continue;
            results.AddRange(bench.Run(quick));
        }
        return results;
    }
}

/// <summary>One benchmark: a name and a run that returns its figures.</summary>
public interface IBenchmark
{
    string Name { get; }
    IEnumerable<BenchResult> Run(bool quick);
}

/// <summary>
/// A measured figure with its goal, printed as one line. A timing also carries the spread of its
/// batches and a baseline measured in the same run, with the ratio to it (and a goal for the ratio).
/// </summary>
public sealed record BenchResult(string Benchmark, string Figure, double Value, string Unit, double? Goal = null)
{
    /// <summary>The spread of the timed batches, in percent of the median.</summary>
    public double? SpreadPercent { get; init; }

    /// <summary>What the figure is compared with, measured in the same run (same unit).</summary>
    public string? BaselineFigure { get; init; }

    public double? Baseline { get; init; }

    /// <summary>The most the figure may be, in multiples of its baseline.</summary>
    public double? RatioGoal { get; init; }

    /// <summary>For an allocation: the least batch beside the mean (the value).</summary>
    public double? Least { get; init; }

    /// <summary>Why the figure could not be measured: printed as FAILED in its place.</summary>
    public string? Failure { get; init; }

    public double? Ratio => Baseline is > 0 ? Value / Baseline.Value : null;

    public bool MeetsGoal => Failure is null && (Goal is null || Value <= Goal.Value) && (RatioGoal is null || (Ratio is { } r && r <= RatioGoal.Value));

    /// <summary>A timing with its spread, and its baseline when given.</summary>
    public static BenchResult Timed(string benchmark, string figure, Timing timing, double? goal = null,
        string? baselineFigure = null, Timing? baseline = null, double? ratioGoal = null) =>
        new(benchmark, figure, timing.Median, "us", goal)
        {
            SpreadPercent = timing.SpreadPercent,
            BaselineFigure = baselineFigure,
            Baseline = baseline?.Median,
            RatioGoal = ratioGoal,
        };

    /// <summary>An allocation figure: the mean over all batches, with the least batch beside it.</summary>
    public static BenchResult Allocated(string benchmark, string figure, Allocation allocation, double? goal = null) =>
        new(benchmark, figure, allocation.Mean, "bytes", goal) { Least = allocation.Least };

    public override string ToString()
    {
        var line = new System.Text.StringBuilder();
        if (Failure is not null) return line.Append(CultureInfo.InvariantCulture, $"{Benchmark,-18} {Figure,-50} FAILED: {Failure}").ToString();
        line.Append(CultureInfo.InvariantCulture, $"{Benchmark,-18} {Figure,-50} {Value,12:0.000} {Unit,-6}");
        if (Least is { } least) line.Append(CultureInfo.InvariantCulture, $" (mean of all batches; least {least:0.###})");
        if (SpreadPercent is { } spread) line.Append(CultureInfo.InvariantCulture, $" ±{spread / 2,4:0}%");
        if (Goal is { } g) line.Append(CultureInfo.InvariantCulture, $" goal <= {g}");
        if (Baseline is { } b)
        {
            line.Append(CultureInfo.InvariantCulture, $" | baseline {b:0.000} {Unit} ({BaselineFigure})");
            if (Ratio is { } r) line.Append(CultureInfo.InvariantCulture, $" ratio {r:0.00}x");
            if (RatioGoal is { } rg) line.Append(CultureInfo.InvariantCulture, $" goal <= {rg}x");
        }
        if (Goal is not null || RatioGoal is not null) line.Append(MeetsGoal ? " ok" : " MISSED");
        return line.ToString();
    }
}
