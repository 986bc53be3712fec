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
        bool quick = args.Contains("--quick");
        var filters = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var results = RunAll(quick, filters);
        foreach (var r in results) Console.WriteLine(r);
        return 0;
    }

    public static List<BenchResult> RunAll(bool quick, params string[] filters)
    {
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

/// <summary>A measured figure with its goal, printed as one line.</summary>
public sealed record BenchResult(string Benchmark, string Figure, double Value, string Unit, double? Goal = null)
{
    public bool MeetsGoal => Goal is null || Value <= Goal.Value;

    public override string ToString() =>
        $"{Benchmark,-28} {Figure,-44} {Value,12:0.000} {Unit,-8}" + (Goal is { } g ? $" goal <= {g} {(MeetsGoal ? "ok" : "MISSED")}" : string.Empty);
}
