/*
 * Builds a floor of pieces and trigger zones in a headless engine host, then times the physics
 * step, overlaps, rays and a character's moves on it, mostly beside a simpler baseline. Run uses
 * one world from top to bottom, so the order matters: the first step and query figures want
 * settled pieces, the awake section stirs them up, and they are stepped towards rest again before
 * the burst and the character. The query lambdas share a counter that cycles through the centres
 * and a running sum of hits. PhysicsAwakeBench also calls BuildFloor and KickAndStep, so changing
 * either shifts its figures too.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>
/// A forest floor of resting pieces with hand-over zones among them: the cost of one physics
/// step, of a sphere overlap and of a ray, and what a steady step allocates.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "Physics";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        int pieces = quick ? 200 : 2000;
        int zones = quick ? 5 : 50;
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-physics-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false }))
        {
            var rng = new Random(7);
            var bodies = BuildFloor(pieces, zones);
            var world = EngineHost.System<PhysicsWorld>();
            // At most 600 steps of 1/50 s, 12 s of world time, so a piece that never sleeps cannot
            // hang the bench; the next result tells how many were left awake.
            for (int i = 0; i < 600 && world.AwakeBodyCount > 0; i++) host.Step(1f / 50f);
            results.Add(new BenchResult(Name, "pieces still awake after settling", world.AwakeBodyCount, "bodies"));

            int steps = quick ? 30 : 3000;
            var resting = Measure.Time(() => world.FixedStep());
            results.Add(BenchResult.Timed(Name, $"step, {pieces} resting pieces, {zones} zones", resting, quick ? null : 1000));
            var stepBytes = Measure.Bytes(() => world.FixedStep(), steps);
            results.Add(BenchResult.Allocated(Name, "allocated per steady step", stepBytes, 0));

            var buffer = new Collider[1024];
            // The length has to stay 64: queries pick a centre with q++ & 63, which runs from 0 to
            // 63 and starts over, and stays in range even if q wraps negative.
            var centers = new Vector3[64];
            // Next leaves out its upper bound, so the centres lie on whole metres from -45 to 44
            // and a 4 m sphere stays within the 100 m spread of pieces.
            for (int i = 0; i < centers.Length; i++) centers[i] = new Vector3(rng.Next(-45, 45), 0.5f, rng.Next(-45, 45));
            // The brute-force answer to the same questions: every collider's centre, tested one by one.
            var all = EngineObject.FindObjectsByType<Collider>();
            var positions = all.Select(c => c.Transform.Position).ToArray();
            int q = 0;
            int found = 0;
            int queries = quick ? 100 : 20000;
            // The mask 1 << 11 selects layer 11, the one BuildFloor gives the pieces.
            var overlap = Measure.Time(() => found += Physics.OverlapSphereNonAlloc(centers[q++ & 63], 4f, buffer, 1 << 11));
            var bruteOverlap = Measure.Time(() =>
            {
                var c = centers[q++ & 63];
                // 16 is the 4 m radius squared, which spares a square root. Only centres are
                // tested, and on any layer, so the hits can differ from the overlap's; the two are
                // compared for time.
                for (int i = 0; i < positions.Length; i++) if (Vector3.DistanceSquared(positions[i], c) <= 16f) found++;
            });
            results.Add(BenchResult.Timed(Name, $"sphere overlap r4 among {pieces + zones + 1} colliders", overlap, quick ? null : 20,
                "a distance test on every collider's centre", bruteOverlap));
            // No body moves between these queries, so they can do without the sync. It goes back
            // on straight afterwards, so the allocation figure and the later sections run with it.
            Physics.AutoSyncTransforms = false;
            var overlapNoSync = Measure.Time(() => found += Physics.OverlapSphereNonAlloc(centers[q++ & 63], 4f, buffer, 1 << 11));
            results.Add(BenchResult.Timed(Name, "  the same without the transform sync", overlapNoSync, null, "with the sync", overlap));
            Physics.AutoSyncTransforms = true;
            var overlapBytes = Measure.Bytes(() => found += Physics.OverlapSphereNonAlloc(centers[q++ & 63], 4f, buffer, 1 << 11), queries);
            results.Add(BenchResult.Allocated(Name, "allocated per overlap", overlapBytes, 0));

            var ray = Measure.Time(() =>
            {
                var c = centers[q++ & 63];
                // Origin plus direction is the centre itself, so the ray slants down to it from 20
                // m above and 10 m back along X and Z.
                Physics.Raycast(new Ray(c + new Vector3(-10f, 20f, -10f), new Vector3(10f, -20f, 10f)), out _);
            });
            var bruteRay = Measure.Time(() =>
            {
                var c = centers[q++ & 63];
                var r = new Ray(c + new Vector3(-10f, 20f, -10f), new Vector3(10f, -20f, 10f));
                for (int i = 0; i < positions.Length; i++)
                {
                    var to = positions[i] - r.Origin;
                    float along = Vector3.Dot(to, r.Direction);
                    // Pythagoras: the squared distance to the centre less the squared distance
                    // along the ray leaves the squared distance from the ray, which relies on a
                    // Direction of unit length. 0.25 is a 0.5 m radius squared, and along > 0
                    // drops centres behind the origin.
                    if (along > 0f && to.LengthSquared() - along * along < 0.25f) found++;
                }
            });
            results.Add(BenchResult.Timed(Name, "camera ray onto the floor", ray, null, "a ray-sphere test on every collider", bruteRay));

            // Every body awake and moving.
            int tick = 0;
            // The counter lives outside the function, so the kick rounds carry on unbroken from
            // the timed steps into the allocation run.
            void AwakeStep() => KickAndStep(world, bodies, tick++);
            var velocities = new Vector3[pieces];
            var places = new Vector3[pieces];
            void BareIntegration()
            {
                // The least any solver does for a body a step: gravity, velocity, position, the floor.
                for (int i = 0; i < places.Length; i++)
                {
                    velocities[i] += Physics.Gravity * 0.02f;
                    places[i] += velocities[i] * 0.02f;
                    // A body that sinks below 0 is put back and sent up at 4 m/s, so the
                    // baseline's bodies keep hopping instead of coming to rest.
                    if (places[i].Y < 0f)
                    {
                        places[i].Y = 0f;
                        velocities[i] = new Vector3(velocities[i].X, 4f, velocities[i].Z);
                    }
                }
            }
            var awake = Measure.Time(AwakeStep);
            var bare = Measure.Steady(BareIntegration);
            results.Add(BenchResult.Timed(Name, $"step, {pieces} pieces awake and moving", awake, quick ? null : 600, "a bare integration of as many bodies", bare));
            results.Add(new BenchResult(Name, "bodies awake during that step", world.AwakeBodyCount, "bodies"));
            results.Add(BenchResult.Allocated(Name, "allocated per awake step", Measure.Bytes(AwakeStep, quick ? 50 : 1000), 0));
            // Starting from 0 means the figure is never positive: 0 says no piece's position is
            // under the floor's top, and a negative value says how deep the lowest one is.
            float lowest = 0f;
            foreach (var body in bodies) lowest = MathF.Min(lowest, body.Transform.Position.Y);
            results.Add(new BenchResult(Name, "lowest piece after the awake steps (the floor is at 0)", lowest, "m"));
            // Steps the crowd back towards rest, or the burst below would be timed with the other
            // pieces still moving.
            for (int i = 0; i < 2000 && world.AwakeBodyCount > 0; i++) world.FixedStep();

            // a chop: a hundred pieces thrown up at once, timed while they fly and land
            var burst = new List<Rigidbody>();
            // The stride picks 100 pieces spread over the floor: every 2nd of 200, every 20th of
            // 2000. It needs at least 100 pieces, since a stride of 0 would never end the loop.
            for (int i = 0; i < pieces; i += pieces / 100) burst.Add(bodies[i]);
            double burstUs = 0;
            int bursts = quick ? 1 : 5, burstSteps = 25;
            for (int b = 0; b < bursts; b++)
            {
                foreach (var body in burst)
                {
                    body.AddForce(new Vector3(0.3f, 1f, 0.2f) * 4f, ForceMode.Impulse);
                    body.AddTorque(new Vector3(45f, 40f, 15f), ForceMode.Impulse);
                }
                // No warm-up, because the steps right after the kick are the ones wanted: 25 steps
                // are the first half second of flight.
                burstUs += Measure.MicrosecondsPer(burstSteps, () => world.FixedStep(), warmup: 0);
                for (int i = 0; i < 600 && world.AwakeBodyCount > 0; i++) world.FixedStep();
            }
            results.Add(new BenchResult(Name, $"step with {burst.Count} pieces in flight (cold, mean)", burstUs / bursts, "us"));

            // a walking character among the pieces (its layer ignores them, as the game's does)
            Physics.IgnoreLayerCollision(6, 11);
            var player = new SceneObject("player");
            player.Layer = 6;
            player.Transform.Position = new Vector3(0f, 1f, 0f);
            var cc = player.AddComponent<CharacterController>();
            int frame = 0;
            var move = Measure.Time(() =>
            {
                // Each call goes 0.08 m and turns by 0.01 rad, which makes a circle of 8 m radius
                // (0.08 / 0.01), so however many calls are timed the walk stays on the floor.
                float a = frame++ * 0.01f;
                cc.Move(new Vector3(MathF.Cos(a) * 0.08f, cc.IsGrounded ? 0f : Physics.Gravity.Y, MathF.Sin(a) * 0.08f));
            });
            results.Add(BenchResult.Timed(Name, "character move", move, null, "one sphere overlap", overlap));
            if (found < 0) Console.WriteLine(found);
        }
        // Comes after the using block, so the host is disposed before its folder goes. A failed
        // delete with an IOException only leaves a temp folder behind and does not lose the
        // results.
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
    /// <summary>
    /// The floor: pieces spread over 100 x 100 m on a ground box, dropped from a little height so
    /// they settle, with hand-over zones among them. The pieces' bodies, in order.
    /// </summary>
    public static List<Rigidbody> BuildFloor(int pieces, int zones)
    {
        // The fixed seed gives the same floor on every run with the same counts. Zones draw after
        // the pieces, so another piece count also moves the zones.
        var rng = new Random(7);
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);
        var bodies = new List<Rigidbody>();
        float side = MathF.Sqrt(pieces);
        // For 2000 pieces side is 44.72, so there are 44 to a row, 2.24 m apart, and 46 rows, the
        // last one partly filled.
        float spacing = 100f / side;
        for (int i = 0; i < pieces; i++)
        {
            var obj = new SceneObject("piece" + i);
            obj.Layer = 11;
            // The ground's top is at 0 and a piece is 0.4 m high, so from 0.6 its underside has
            // 0.4 m to fall.
            obj.Transform.Position = new Vector3((i % (int)side) * spacing - 50f, 0.6f, (i / (int)side) * spacing - 50f);
            obj.Transform.Rotation = Rot.Euler(0f, rng.Next(360), 0f);
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.4f, 1f);
            bodies.Add(obj.AddComponent<Rigidbody>());
        }
        for (int i = 0; i < zones; i++)
        {
            var zone = new SceneObject("zone" + i);
            zone.Transform.Position = new Vector3(rng.Next(-48, 48), 0.5f, rng.Next(-48, 48));
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 1f, 4f);
            // A trigger reports overlaps without pushing, so pieces settle on the ground inside a
            // zone as they do elsewhere.
            box.IsTrigger = true;
        }
        return bodies;
    }

    /// <summary>
    /// One step of the crowd kept awake: half the bodies kicked up every half second, so landings
    /// never stop. A body's kicks alternate sideways, so the crowd hops in place instead of drifting
    /// off the floor's edge and falling for ever (which would measure a grid growing without bound).
    /// </summary>
    public static void KickAndStep(PhysicsWorld world, List<Rigidbody> bodies, int tick)
    {
        // Callers must raise tick by one a call; skipping a multiple of 25 would skip that round
        // of kicks.
        if (tick % 25 == 0)
        {
            int round = (tick + 1) / 25;
            // Rounds 0 and 1 push one way, 2 and 3 the other. Even rounds kick even indices and
            // odd rounds odd ones, so body 0 is kicked at ticks 0, 50 and 100 with side 1, -1 and
            // 1.
            float side = round / 2 % 2 == 0 ? 1f : -1f;
            for (int i = round % 2; i < bodies.Count; i += 2)
            {
                bodies[i].AddForce(new Vector3(0.3f * side, 1f, 0.2f * side) * 4f, ForceMode.Impulse);
                bodies[i].AddTorque(new Vector3(45f, 40f, 15f) * side, ForceMode.Impulse);
            }
        }
        world.FixedStep();
    }
}
