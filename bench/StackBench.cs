/*
 * Measures two kinds of carried pile, each in its own headless engine host and temporary data
 * folder, one after the other. Run wires up a piece pool and three carriers, then builds its
 * frames from local functions that share the captured angle, carriers and host: WalkFrame is the
 * plain frame, StreamFrame adds the hand-overs, and Stream times runs of those with an untimed
 * Settle before each. RunSwaying does the same job for columns that sway with a walking intensity.
 * The order of the steps matters in both: fill, let the motion settle, warm up, then measure.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;

namespace Fellwright.Bench;

/// <summary>
/// Three carriers walking in circles with 200-piece columns on their backs while a piece flies
/// into each every frame and the top one goes back to the pool: the cost of a frame and what it
/// allocates once the pools are warm, beside the same walk with no flights.
/// </summary>
public sealed class StackBench : IBenchmark
{
    public string Name => "Stack";

    /// <summary>
    /// Adds nothing to StaffBase; the bench drives it through its unit, its stack, ReceiveObject
    /// and GetObject.
    /// </summary>
    private sealed class Carrier : StaffBase;

    /// <summary>
    /// Lets the bench dictate the walking intensity that the sway source reads, with no real
    /// movement behind it.
    /// </summary>
    private sealed class Walking : Fellwright.Logistics.MoveIntensitySource
    {
        public float Intensity = 1f;
        public override float MoveIntensity => Intensity;
    }

    /// <summary>
    /// Gathers the figures while the host is alive, since the piece counts read live scene objects,
    /// and runs the swaying columns once that host is disposed. A quick run uses 40 pieces a column
    /// and fewer repeats, and drops the time goals but keeps the goal of zero bytes.
    /// </summary>
    public IEnumerable<BenchResult> Run(bool quick)
    {
        int pieces = quick ? 40 : 200;
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-stack-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false }))
        {
            Log.WriteToConsole = false;
            Tweens.SetCapacity(512, 128);
            var kind = DataAsset.Create<ChoppableResourceType>("Logs");
            kind.Id = "logs";
            kind.Models = new[] { new ModelsNames { Mesh = Mesh.GetPrimitive(PrimitiveType.Cylinder), Materials = new[] { new Material(new Color(0.62f, 0.42f, 0.24f)) }, Name = "Log" } };

            var template = SceneObject.CreateTemplate("Piece");
            var piece = template.AddComponent<ChoppableResourceAnimated>();
            piece._meshFilter = template.AddComponent<MeshFilter>();
            piece._meshRenderer = template.AddComponent<MeshRenderer>();
            var poolHolder = new SceneObject("Pieces");
            // The holder stays off until the pool has its piece and limit, so the pool never
            // becomes active half set up. The limit of 2000 leaves ample room: three columns of
            // 200 hold 600 pieces.
            poolHolder.SetActive(false);
            var pool = poolHolder.AddComponent<ChoppableResourceObjectPool>();
            pool._pooledObject = piece;
            pool._maxSize = 2000;
            poolHolder.SetActive(true);

            var carriers = new Carrier[3];
            for (int c = 0; c < carriers.Length; c++)
            {
                var obj = new SceneObject("Carrier " + c);
                obj.SetActive(false);
                var unit = obj.AddComponent<Unit>();
                // The capacity is far above the 200 pieces a column reaches, so a full stack never
                // turns a hand-over away and skews the stream.
                unit._statsByType = new[] { new Unit.TypedStat(UnitStatType.StackCapacity, new UnitStatInt { BaseValue = new IntReference { _value = 10_000 } }) };
                var stack = obj.CreateChild("Stack").AddComponent<ChoppableResourceStack_Single>();
                stack._receiveAnimationSettings = new ObjectTravelTweenSettings { Duration = 0.3f, RotationDuration = 0.3f };
                var carrier = obj.AddComponent<Carrier>();
                carrier._unit = unit;
                carrier._stack = stack;
                obj.SetActive(true);
                carriers[c] = carrier;
            }
            host.Step(1f / 60f);

            var source = new Vector3(0f, 1f, 0f);
            float angle = 0f;
            void Walk()
            {
                // At 0.02 radians a frame on a radius of 8, a carrier moves 0.16 units a frame and
                // closes its circle in about 314 frames. The offset of 2.1 radians is close to a
                // third of a turn, which spaces the three evenly, and 57.3 turns radians into
                // degrees for the heading.
                angle += 0.02f;
                for (int c = 0; c < carriers.Length; c++)
                {
                    float a = angle + c * 2.1f;
                    carriers[c].Transform.SetPositionAndRotation(new Vector3(MathF.Cos(a) * 8f, 0f, MathF.Sin(a) * 8f), Rot.Euler(0f, -a * 57.3f, 0f));
                }
            }
            // The position is set before the hand-over, so the flight sets out from the centre of
            // the circle, equally far from each carrier, and not from where the pooled piece was
            // last left.
            void Give(Carrier carrier)
            {
                var p = ChoppableResourceObjectPool.Get();
                p.Initialize(kind, ChoppableResourceState.FirstState);
                p.Transform.Position = source;
                carrier.ReceiveObject(p);
            }
            void WalkFrame()
            {
                Walk();
                host.Step(1f / 60f);
            }
            // The whole load is handed over before another frame runs, so a full run starts 600
            // flights at once. The 40 frames after it last about 0.67 s, longer than the 0.3 s of
            // a flight, so the columns have landed before the warm-up.
            foreach (var carrier in carriers)
                for (int i = 0; i < pieces; i++) Give(carrier);
            for (int i = 0; i < 40; i++) WalkFrame();
            // Differs from WalkFrame by the three hand-overs alone, so the gap between the two
            // timings is the cost of giving pieces and flying them.
            void StreamFrame()
            {
                Walk();
                foreach (var carrier in carriers) Give(carrier);
                host.Step(1f / 60f);
            }
            // A run of frames in which a piece flies into each column every frame (about 18 in
            // the air per carrier with 0.3 s flights); between runs, untimed, the columns land and
            // hand their new top pieces back to the pool, so every run starts from the same piles.
            const int run = 60;
            // Twenty frames outlast the 18 of a flight, so nothing is in the air when pieces are
            // taken. The 60 takes undo one run: a full column goes from 200 to 140 and back to
            // 200. A quick column holds 40, so the first call empties it and the null check covers
            // the other takes; after that it swings between 0 and 60. Changing the flight time or
            // the run length means checking these counts again.
            void Settle()
            {
                for (int i = 0; i < 20; i++) WalkFrame();
                foreach (var carrier in carriers)
                    for (int i = 0; i < run; i++) carrier.GetObject()?.ReturnToPool();
                WalkFrame();
            }
            (double Us, double Bytes) Stream(int runs)
            {
                // Allocated before the byte counter is read, so the array does not show up in the
                // result.
                var samples = new double[runs];
                long bytes = 0;
                for (int r = 0; r < runs; r++)
                {
                    // Stays ahead of both readings, so neither the landing frames nor the returns
                    // to the pool are charged to the stream.
                    Settle();
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long start = System.Diagnostics.Stopwatch.GetTimestamp();
                    for (int i = 0; i < run; i++) StreamFrame();
                    // Stopwatch ticks become microseconds for the whole run, then for one frame: a
                    // run of 6 ms gives 100 us.
                    samples[r] = (System.Diagnostics.Stopwatch.GetTimestamp() - start) * 1e6 / System.Diagnostics.Stopwatch.Frequency / run;
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }
                // The time is the median of the runs, so one disturbed run cannot move it (index
                // 12 of 25). The bytes are a mean over all frames, so even a single allocation
                // leaves the figure above zero.
                Array.Sort(samples);
                return (samples[runs / 2], bytes / (double)(runs * run));
            }

            int frames = quick ? 60 : 3000;
            int batches = quick ? 3 : 9;
            int warm = quick ? 60 : 600;
            for (int i = 0; i < warm; i++) WalkFrame();
            var walk = Measure.Time(WalkFrame, batches);
            // Warms the pools and the JIT: by time, until a run compiles nothing new.
            var warming = System.Diagnostics.Stopwatch.StartNew();
            // A full run repeats until at least a second has passed and a whole pass has compiled
            // no method in any thread. The 8 s limit is looked at between passes, so it ends the
            // loop even if compiling never goes quiet. A quick run makes one pass.
            while (true)
            {
                long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
                Stream(quick ? 2 : 10);
                if (quick || (warming.Elapsed.TotalSeconds >= 1.0 && System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) == compiled)) break;
                if (warming.Elapsed.TotalSeconds > 8.0) break;
            }
            var (streamUs, bytes) = Stream(quick ? 3 : 25);
            var physics = EngineHost.System<PhysicsWorld>();
            var step = Measure.Time(() => physics.FixedStep(), batches);
            // The last Stream ends without a Settle and the host has not stepped since, so the
            // final flights are still under way: about 18 a carrier, some 54 in all.
            int flying = 0;
            foreach (var carrier in carriers) flying += carrier.Stack!.GetObjectList().Count(p => p.AnimationHandler.IsAnimating());

            results.Add(BenchResult.Timed(Name, $"frame, 3 carriers walking {pieces}-piece stacks", walk));
            results.Add(new BenchResult(Name, "the same with a piece flying into each a frame", streamUs, "us", quick ? null : 250)
            {
                BaselineFigure = "the walk alone",
                Baseline = walk.Median,
            });
            results.Add(new BenchResult(Name, "allocated per frame of that stream, warm", bytes, "bytes", 0));
            results.Add(BenchResult.Timed(Name, "physics step beside the stacks", step, quick ? null : 50, "a walking frame", walk));
            results.Add(new BenchResult(Name, "pieces in the air at the end of a run", flying, "pieces"));
            results.Add(new BenchResult(Name, "pieces made by the pool", CountPieces(), "pieces"));
        }
        // Runs after the host is disposed, when it no longer uses the folder. A folder that was
        // never made is also an IOException, so it passes quietly.
        try { Directory.Delete(data, true); } catch (IOException) { }
        results.AddRange(RunSwaying(quick, pieces));
        return results;
    }

    /// <summary>Three swaying columns of resource objects: every resting object is re-placed with the sway each frame.</summary>
    private IEnumerable<BenchResult> RunSwaying(bool quick, int pieces)
    {
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-sway-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false }))
        {
            Log.WriteToConsole = false;
            var logs = DataAsset.Create<Resource>("Logs");
            logs._id = "logs";
            var template = SceneObject.CreateTemplate("Log");
            // A pick-up collider, as on the ground; a take switches it off, so a piled object costs the physics nothing.
            template.AddComponent<ResourceObject>()._collider = template.AddComponent<SphereCollider>();
            var poolHolder = new SceneObject("Pools");
            poolHolder.SetActive(false);
            var pool = poolHolder.AddComponent<ResourceObjectPool>();
            pool._pooledObject = template.GetComponent<ResourceObject>();
            pool._keys = new[] { logs };
            pool._maxSize = 2000;
            poolHolder.SetActive(true);

            var walkers = new Walking[3];
            var columns = new ShiftedSingleColumnResourceStack[3];
            for (int c = 0; c < 3; c++)
            {
                var obj = new SceneObject("Carrier " + c);
                // Off while the sway source and its column are wired together, so they become
                // active with their joint, curve and intensity source in place.
                obj.SetActive(false);
                walkers[c] = obj.AddComponent<Walking>();
                var joint = obj.CreateChild("Joint").Transform;
                var sway = obj.AddComponent<ObjectStackShiftSource>();
                sway._shiftIntensitySource = walkers[c];
                sway._shiftJoint = joint;
                sway._maxHeight = pieces;
                sway._heightCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
                columns[c] = obj.AddComponent<ShiftedSingleColumnResourceStack>();
                obj.SetActive(true);
            }
            host.Step(1f / 60f);
            foreach (var column in columns)
            {
                var objects = new List<ResourceObject>(pieces);
                for (int i = 0; i < pieces; i++) objects.Add(ResourceObjectPool.Get(logs, 1));
                column.InitializeWithObjects(objects);
            }
            int frame = 0;
            void Frame()
            {
                // walk a second, stand half a second: the sway builds, hands over to the joint and builds again
                float intensity = frame++ % 90 < 60 ? 1f : 0f;
                foreach (var w in walkers) w.Intensity = intensity;
                host.Step(1f / 60f);
            }
            // At 3000 frames the byte count spans 33 whole walk-and-stand cycles, so allocations
            // at either change of intensity are caught; 60 frames cover less than one cycle.
            int frames = quick ? 60 : 3000;
            int batches = quick ? 3 : 9;
            for (int i = 0; i < (quick ? 30 : 300); i++) Frame();
            var swaying = Measure.Time(Frame, batches);
            var bytes = Measure.Bytes(Frame, frames);
            var physics = EngineHost.System<PhysicsWorld>();
            var step = Measure.Time(() => physics.FixedStep(), batches);
            results.Add(BenchResult.Timed(Name, $"frame, 3 swaying {pieces}-object columns", swaying, quick ? null : 250));
            results.Add(BenchResult.Timed(Name, "physics step beside them, colliders off in piles", step, quick ? null : 50));
            results.Add(BenchResult.Allocated(Name, "allocated per swaying frame", bytes, 0));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }

    /// <summary>
    /// Inactive pieces are included so that those waiting in the pool count along with those on the
    /// carriers.
    /// </summary>
    private static int CountPieces() => EngineObject.FindObjectsByType<ChoppableResourceAnimated>(includeInactive: true).Count;
}
