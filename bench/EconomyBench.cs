using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>
/// The economy, measured: the scripted new player plays level 1 from a fresh start to the first
/// assistant with nothing given, and the game time of each first is printed beside its goal.
/// </summary>
public sealed class EconomyBench : IBenchmark
{
    private const float Dt = 1f / 60f;

    public string Name => "Economy";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        // A few frames of a level are all a quick run can afford; the whole run is the test suite's and the full bench's.
        if (quick) return Array.Empty<BenchResult>();
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-economy-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        // One layout of the generated forest and one run of orders, as the play-through test plays it.
        Rng.InitState(20261229);
        // No interstitial cuts into the run at a moment that depends on the machine's load.
        Fellwright.Platform.Ads.AdMediationSdk.Simulation.FillInterstitial = false;
        using (var host = Level1Host.Open(data, settle: false))
        {
            var pilot = new Level1Pilot(() => host.Step(Dt));
            NewPlayerMilestones m;
            try
            {
                m = NewPlayerRun.Play(pilot);
            }
            catch (PilotStuckException stuck)
            {
                // The firsts reached so far still say where the economy stands.
                results.Add(new BenchResult(Name, "the scripted player stopped: " + stuck.Message, double.NaN, "", 0));
                m = pilot.Milestones!;
            }
            results.Add(new BenchResult(Name, "game time to the first tree felled", m.FirstCut ?? double.NaN, "s"));
            results.Add(new BenchResult(Name, "game time to the first money", m.FirstMoney ?? double.NaN, "s", 60));
            results.Add(new BenchResult(Name, "game time to the first upgrade", m.FirstUpgrade ?? double.NaN, "s", 180));
            results.Add(new BenchResult(Name, "game time to the sawmill", m.Sawmill ?? double.NaN, "s"));
            results.Add(new BenchResult(Name, "game time to the first assistant", m.FirstAssistant ?? double.NaN, "s", 480));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
