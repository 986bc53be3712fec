/*
 * Times a navigation update for a group of agents that get a new random goal whenever they stop,
 * then a single long path, in a headless engine host. After one host step the bench drives the
 * NavigationSystem directly, so the figures leave out the rest of the engine's frame. The long
 * path comes last because it warps the first walker out of its place.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>Assistants walking between job points across a level full of obstacles.</summary>
public sealed class PhysicsNavigationBench : IBenchmark
{
    public string Name => "PhysicsNavigation";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        int agents = quick ? 4 : 20;
        int obstacles = quick ? 10 : 60;
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-nav-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false }))
        {
            var rng = new Random(3);
            for (int i = 0; i < obstacles; i++)
            {
                var o = new SceneObject("building" + i);
                // Centres stay within 45 m and sides within 6 m, so even a turned obstacle reaches
                // at most about 49.3 m out. The walkers' start row at z -52 and both ends of the
                // long path are therefore clear.
                o.Transform.Position = new Vector3(rng.Next(-45, 45), 0f, rng.Next(-45, 45));
                o.Transform.Rotation = Rot.Euler(0f, rng.Next(90), 0f);
                o.AddComponent<NavMeshObstacle>().Size = new Vector3(rng.Next(2, 7), 3f, rng.Next(2, 7));
            }
            var walkers = new List<NavMeshAgent>();
            for (int i = 0; i < agents; i++)
            {
                var a = new SceneObject("assistant" + i);
                a.Transform.Position = new Vector3(rng.Next(-50, 50), 0f, -52f);
                var agent = a.AddComponent<NavMeshAgent>();
                agent.StoppingDistance = 0.3f;
                walkers.Add(agent);
            }
            host.Step(1f / 60f);
            var nav = EngineHost.System<NavigationSystem>();
            int replans = 0;
            void Frame()
            {
                foreach (var a in walkers)
                {
                    // An agent standing still with a path counts as finished, whether it arrived
                    // or got stuck, so no walker idles for the rest of the run. Planning is thus
                    // part of the timed frame.
                    if (a.PathPending || (a.HasPath && a.Velocity != Vector3.Zero)) continue;
                    a.SetDestination(new Vector3(rng.Next(-50, 50), 0f, rng.Next(-50, 50)));
                    replans++;
                }
                nav.Update();
            }
            var frame = Measure.Time(Frame);
            // The same walkers going straight at their goals with nothing to steer around.
            var spots = walkers.Select(w => w.Transform.Position).ToArray();
            var goals = spots.Select(_ => new Vector3(rng.Next(-50, 50), 0f, rng.Next(-50, 50))).ToArray();
            var straight = Measure.Time(() =>
            {
                for (int i = 0; i < spots.Length; i++)
                {
                    var to = goals[i] - spots[i];
                    float d = to.Length();
                    // Turns a reached goal a quarter turn about the origin, (30, 10) to (-10, 30),
                    // to keep the walker moving without a random draw. This branch also keeps the
                    // division below away from a zero distance.
                    if (d < 0.3f) goals[i] = new Vector3(-goals[i].Z, 0f, goals[i].X);
                    else spots[i] += to / d * MathF.Min(d, 3.5f / 60f);
                }
            });
            results.Add(BenchResult.Timed(Name, $"{agents} agents among {obstacles} obstacles, per frame", frame, null, "walking straight, no obstacles", straight));
            var sample = walkers[0];
            var plan = Measure.Time(() =>
            {
                // Warping back first makes each call plan the same corner-to-corner path, about
                // 144 m in a straight line.
                sample.Warp(new Vector3(-50f, 0f, -52f));
                sample.SetDestination(new Vector3(50f, 0f, 52f));
                nav.Update();
            }, 9, quick ? 2 : 20);
            results.Add(BenchResult.Timed(Name, "one path across the whole level", plan, null, "a frame of all agents", frame));
            // Only Frame raises this count, so the long path's destinations are not in it.
            results.Add(new BenchResult(Name, "destinations handed out", replans, "paths"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
