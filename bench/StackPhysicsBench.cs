using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>
/// Stacks in physics: a carrier walking through hand-over zones with a tall stack of pieces on its
/// back, and a full truck driving off, on a floor of resting pieces. The cost of one physics step
/// with everything moving, beside the same walk with no stack. The game's stacked pieces carry no
/// collider (a piece on a carrier's back or a truck's bed is a look only); stacks of box colliders
/// and of kinematic bodies stay beside them as the dearer cases the engine must still bear.
/// </summary>
public sealed class StackPhysicsBench : IBenchmark
{
    public string Name => "StackPhysics";

    private const int PieceLayer = 11, CarrierLayer = 6;
    private const float Dt = 1f / 50f;
    private const string BaselineFigure = "carrier walking through zones, no stack";

    // The same walk without a stack, timed in the same run: what the stack adds is the ratio.
    private Timing? _baseline;

    public IEnumerable<BenchResult> Run(bool quick)
    {
        var results = new List<BenchResult>();
        int steps = quick ? 30 : 3000;
        int batches = quick ? 3 : 9;
        _baseline = null;
        foreach (var (pieces, kind) in new[] { (0, Game), (200, Game), (400, Game), (50, Boxes), (200, Boxes), (400, Boxes), (200, Bodies), (400, Bodies) })
        {
            if (quick && pieces > 200) continue;
            Run(quick, pieces, kind, steps, batches, results);
        }
        RunTruck(quick, steps, batches, results, Game);
        RunTruck(quick, steps, batches, results, Boxes);
        return results;
    }

    // What a stacked piece carries: nothing (the game's), a box collider, or a collider and a kinematic body.
    private const int Game = 0, Boxes = 1, Bodies = 2;

    private static string KindName(int kind) => kind switch
    {
        Game => "the game's pieces, no collider",
        Boxes => "box colliders",
        _ => "kinematic bodies",
    };

    private void Run(bool quick, int pieces, int kind, int steps, int batches, List<BenchResult> results)
    {
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-stack-" + Environment.ProcessId);
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false }))
        {
            var world = BuildFloor(host, quick);
            var carrier = new SceneObject("carrier") { Layer = CarrierLayer };
            carrier.Transform.Position = new Vector3(-5f, 1f, 0f);
            carrier.AddComponent<CapsuleCollider>();
            carrier.AddComponent<Rigidbody>().IsKinematic = true;
            var stack = new SceneObject("stack");
            stack.Transform.SetParent(carrier.Transform, false);
            stack.Transform.LocalPosition = new Vector3(0f, 0.8f, -0.7f);
            // Two by two columns, as the game's back stacks grow.
            for (int i = 0; i < pieces; i++)
            {
                var piece = new SceneObject("piece") { Layer = PieceLayer };
                piece.Transform.SetParent(stack.Transform, false);
                piece.Transform.LocalPosition = new Vector3((i & 1) * 0.5f - 0.25f, (i / 4) * 0.4f, ((i >> 1) & 1) * 1f - 0.5f);
                if (kind != Game) piece.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.4f, 1f);
                if (kind == Bodies) piece.AddComponent<Rigidbody>().IsKinematic = true;
            }
            float x = -5f;
            void Walk()
            {
                x += 0.1f; // 5 m/s
                if (x > 65f) x = -5f;
                carrier.Transform.Position = new Vector3(x, 1f, 0f);
                world.FixedStep();
            }
            // One whole lap first: the grid makes the cells of the way once, then reuses them.
            for (int i = 0; i < 720; i++) Walk();
            var timing = pieces == 0 ? Measure.Steady(Walk, batches) : Measure.Time(Walk, batches);
            double? goal = !quick && pieces == 200 ? 300 : null;
            if (pieces == 0)
            {
                _baseline = timing;
                results.Add(BenchResult.Timed(Name, BaselineFigure, timing));
            }
            else
            {
                string what = $"carrier with a {pieces}-piece stack ({KindName(kind)})";
                results.Add(BenchResult.Timed(Name, what, timing, goal, BaselineFigure, _baseline));
            }
            if (pieces == 200 && kind != Bodies)
                results.Add(BenchResult.Allocated(Name, kind == Game ? "allocated per step of the game's stack walk" : "allocated per step of that walk", Measure.Bytes(Walk, steps), 0));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private void RunTruck(bool quick, int steps, int batches, List<BenchResult> results, int kind)
    {
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-truck-" + Environment.ProcessId);
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false }))
        {
            var world = BuildFloor(host, quick);
            var truck = new SceneObject("truck");
            truck.Transform.Position = new Vector3(-5f, 1f, 6f);
            truck.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 2f, 6f);
            truck.AddComponent<Rigidbody>().IsKinematic = true;
            var bed = new SceneObject("bed");
            bed.Transform.SetParent(truck.Transform, false);
            bed.Transform.LocalPosition = new Vector3(-1f, 1.2f, -2.5f);
            // A full bed: 4 across, 5 along, 15 high.
            int count = 0;
            for (int y = 0; y < 15; y++)
            for (int z = 0; z < 5; z++)
            for (int xx = 0; xx < 4; xx++)
            {
                var piece = new SceneObject("log") { Layer = PieceLayer };
                piece.Transform.SetParent(bed.Transform, false);
                piece.Transform.LocalPosition = new Vector3(xx * 0.55f, y * 0.42f, z * 1.05f);
                if (kind != Game) piece.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.4f, 1f);
                count++;
            }
            world.FixedStep();
            var parked = Measure.Steady(() => world.FixedStep(), batches);
            string parkedFigure = $"full truck parked ({count} pieces, {KindName(kind)})";
            results.Add(BenchResult.Timed(Name, parkedFigure, parked));
            float x = -5f;
            void Drive()
            {
                x += 0.2f;
                if (x > 65f) x = -5f;
                truck.Transform.Position = new Vector3(x, 1f, 6f);
                world.FixedStep();
            }
            var driving = Measure.Time(Drive, batches);
            results.Add(BenchResult.Timed(Name, $"full truck driving through zones ({count} pieces, {KindName(kind)})", driving, quick ? null : 300, parkedFigure, parked));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>Ground, a floor of settled pieces (sleepers a moving solid could wake) and zones along the walk.</summary>
    private static PhysicsWorld BuildFloor(EngineHost host, bool quick)
    {
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);
        var rng = new Random(11);
        int floor = quick ? 100 : 500;
        for (int i = 0; i < floor; i++)
        {
            var obj = new SceneObject("resting") { Layer = PieceLayer };
            // beside the walk, not on it: the carriers pass them without pushing any
            float z = rng.Next(0, 2) == 0 ? rng.Next(-40, -6) : rng.Next(12, 40);
            obj.Transform.Position = new Vector3(rng.Next(-40, 80), 0.6f, z);
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.4f, 1f);
            obj.AddComponent<Rigidbody>();
        }
        // Hand-over zones along the walk, every 6 m: converters, trucks, sellers.
        for (int i = 0; i < 10; i++)
        {
            var zone = new SceneObject("zone" + i);
            zone.Transform.Position = new Vector3(i * 6f, 1f, i % 2 == 0 ? 0f : 6f);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(3f, 2f, 3f);
            box.IsTrigger = true;
        }
        var world = EngineHost.System<PhysicsWorld>();
        for (int i = 0; i < 600 && world.AwakeBodyCount > 0; i++) host.Step(Dt);
        return world;
    }
}
