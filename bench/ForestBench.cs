/*
 * Measures the cost of a level frame while the tractor saws, against an idle frame of the same
 * level. Run brings up a headless host, steps it until level 1 is active and takes the idle
 * baseline first, since the steps after it change the level for good. It then drives the tractor
 * at the nearest tree, scatters the pieces, lets them settle, and times and weighs the same Step
 * again. The order of these stages is what makes the two figures comparable.
 */
using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Logistics;
using Fellwright.Content.Levels;

namespace Fellwright.Bench;

/// <summary>
/// Level 1's forest, headless: a frame with the tractor sawing a tree and 300 pieces lying on the
/// floor, beside the same level's idle frame in the same run.
/// </summary>
public sealed class ForestBench : IBenchmark
{
    public const int FloorPieces = 300;

    public string Name => "Forest";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-forest-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false, BuildList = ContentRoot.BuildList }))
        {
            Log.WriteToConsole = false;
            ContentRoot.RegisterAssets();
            SceneManager.LoadScene(0);
            // Loading runs inside the frame loop, so the host is stepped until the loader is done
            // and the level is the active scene. The cap of 1500 steps is 25 seconds of game time
            // at 60 frames a second; reaching it ends the wait without an error here.
            for (int i = 0; i < 1500 && !(Norvane.Core.Loader.IsDone && SceneManager.GetActiveScene().Name == "S_Level_1"); i++) host.Step(1f / 60f);
            for (int i = 0; i < 120; i++) host.Step(1f / 60f);
            var level = LevelContext.Active!.Forest;
            int n = quick ? 30 : 1200;
            void Step() => host.Step(1f / 60f);
            var idle = Measure.Steady(Step);
            results.Add(BenchResult.Timed(Name, "idle level frame (baseline), logic", idle));

            // Into the tractor, facing the first tree; the tree outlasts the measurement.
            level.Gate.SwitchPlayers(1);
            for (int i = 0; i < 40; i++) host.Step(1f / 60f);
            var tree = level.Trees.OrderBy(t => Vector3.DistanceSquared(t.Transform.Position, level.Tractor.Transform.Position)).First();
            level.Kinds.Log.Health!.Value = 1_000_000_000;
            tree.Health!.CurrentHealth = tree.Health.MaxHealth;
            var binder = EngineObject.FindFirstObjectByType<JoystickInputBinder>()!;
            // Switched off before the direction is set by hand, so the binder is not running
            // beside the input written below.
            binder.Enabled = false;
            var to = tree.Transform.Position - level.Tractor.Transform.Position;
            // The ground offset becomes a stick direction, world X to X and world Z to Y, at
            // length one: a tree 3 across and 4 ahead gives (0.6, 0.8).
            level.Input.UpdateInput(Vector2.Normalize(new Vector2(to.X, to.Z)));
            for (int i = 0; i < 240; i++) host.Step(1f / 60f);

            // Three hundred pieces on the floor among the trees, settled.
            var rng = new RandomSource(300);
            for (int i = 0; i < FloorPieces; i++)
            {
                var piece = ChoppableRigidbodyResourceObjectPool.Get();
                // One piece in four is stone: 75 stones and 225 logs out of 300.
                piece.Initialize(i % 4 == 0 ? level.Kinds.Stone : level.Kinds.Log, ChoppableResourceState.FirstState);
                piece.Transform.SetPositionAndRotation(new Vector3(rng.Range(-28f, 28f), 0.6f, rng.Range(18f, 48f)), Rot.Euler(0f, rng.Range(0f, 360f), 0f));
                // The frozen count below goes through the manager's ChoppedResources, so pieces
                // taken straight from the pool are registered by hand.
                ChoppablesManager.Instance!.RegisterChoppedResource(piece);
            }
            for (int i = 0; i < 240; i++) host.Step(1f / 60f);
            var saw = level.Tractor.GetComponent<Treskel>()!;
            int frozen = ChoppablesManager.Instance!.ChoppedResources.Count(p => p.GetComponent<ChoppableRigidbodyRemover>()!.IsFrozen);
            var sawing = Measure.Time(Step);
            // The goal is 1 ms of logic: 1000 us.
            results.Add(BenchResult.Timed(Name, $"sawing, {FloorPieces} pieces on the floor, logic", sawing, 1000, "an idle level frame", idle));
            // Two facts share one number: the whole part counts frozen pieces, and a half is added
            // when the saw can chop, so 300.5 means all 300 frozen and CanChop true.
            results.Add(new BenchResult(Name, "  pieces frozen / saw striking", frozen + (saw.CanChop ? 0.5 : 0), "count"));
            var bytes = Measure.Bytes(Step, n);
            results.Add(BenchResult.Allocated(Name, "allocated per sawing frame", bytes));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
