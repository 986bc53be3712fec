using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Content.Levels;

namespace Fellwright.Bench;

/// <summary>
/// Level 1's truck: first with the player standing in its parking carrying nothing it takes (the
/// zone and the truck tick and find nothing), then with its pile kept full so the truck loads,
/// pays, drives off and comes back all through the run. The idle level frame is the baseline.
/// </summary>
public sealed class TruckBench : IBenchmark
{
    private const float Dt = 1f / 60f;

    public string Name => "Truck";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-truck-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = Level1Host.Open(data))
        {
            void Frame() => host.Step(Dt);
            var idle = Measure.Steady(Frame);

            var buyers = LevelContext.Active!.Trucks!;
            var level = LevelContext.Active!.Forest;
            buyers.Parking.StaffEntered(level.Player.SceneObject);
            buyers.MiniParking.StaffEntered(level.Player.SceneObject);
            for (int i = 0; i < 60; i++) host.Step(Dt);
            results.Add(BenchResult.Allocated(Name, "allocated per frame, the player empty-handed at the parkings", Measure.Bytes(Frame, quick ? 60 : 1200), 0));
            buyers.Parking.StaffExited(level.Player.SceneObject);
            buyers.MiniParking.StaffExited(level.Player.SceneObject);

            var pile = buyers.Parking.Stack!;
            void Feed()
            {
                // One piece a frame while the pile runs low: the truck never waits for pieces.
                if (pile.ObjectCount() >= 12) return;
                var piece = ChoppableResourceObjectPool.Get();
                piece.Initialize(level.Kinds.Log, ChoppableResourceState.FirstState);
                piece.Transform.Position = pile.Transform.Position;
                pile.ReceiveObject(piece);
            }
            void Loading()
            {
                Feed();
                host.Step(Dt);
            }
            for (int i = 0; i < 600; i++) Loading();
            int paidBefore = level.Money.Amount + buyers.Money.ResourceStack!.GetObjectList().Sum(m => m.Value);
            var loading = Measure.Time(Loading);
            results.Add(BenchResult.Timed(Name, "one level frame, the truck loading from its pile, logic only", loading, 1000, "an idle level frame", idle));
            // Each piece flies on with its own pooled tween, and each paid order runs one payment routine.
            results.Add(BenchResult.Allocated(Name, "allocated per frame, the truck loading (orders and payments included)", Measure.Bytes(Loading, quick ? 60 : 1200)));
            int paid = level.Money.Amount + buyers.Money.ResourceStack!.GetObjectList().Sum(m => m.Value) - paidBefore;
            results.Add(new BenchResult(Name, "money the truck paid during the measured frames", paid, "money"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
