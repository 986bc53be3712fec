/*
 * Walks agents across flat ground and checks arrival, stopping distance, detours around obstacles,
 * control of the path, and speed and turning. Helpers place agents and box obstacles in a world
 * made for each test; a test sets a destination and steps frames until the arrival rule holds,
 * often watching the agent after each one. A new destination leaves the path pending until a step
 * works it out, so state read directly after SetDestination differs from that read a frame later.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class NavigationTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private NavMeshAgent Agent(Vector3 at, float stopping = 0f)
    {
        var obj = _world.Create("walker");
        obj.Transform.Position = at;
        var agent = obj.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = stopping;
        return agent;
    }

    private NavMeshObstacle Obstacle(Vector3 at, Vector3 size, float yaw = 0f)
    {
        var obj = _world.Create("rock");
        obj.Transform.Position = at;
        obj.Transform.Rotation = Rot.Euler(0f, yaw, 0f);
        var o = obj.AddComponent<NavMeshObstacle>();
        o.Size = size;
        return o;
    }

    /// <summary>The game's arrival rule.</summary>
    private static bool Arrived(NavMeshAgent a) => !a.PathPending && a.RemainingDistance <= a.StoppingDistance && (!a.HasPath || a.Velocity == Vector3.Zero);

    /// <summary>
    /// Steps before it tests, so at least one frame passes and a pending path gets worked out. The
    /// callback sees each frame, including the last. Returns the number of frames used, and fails
    /// the test after maxFrames instead of looping for ever.
    /// </summary>
    private int WalkUntilArrived(NavMeshAgent a, Action? eachFrame = null, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            _world.Step();
            eachFrame?.Invoke();
            if (Arrived(a)) return i + 1;
        }
        Assert.Fail("the agent never arrived; it is at " + a.Transform.Position);
        return -1;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void ArrivesWithinItsStoppingDistanceKeepingItsHeight(float stopping)
    {
        var agent = Agent(new Vector3(0f, 0.5f, 0f), stopping);
        _world.Step();
        Assert.True(agent.SetDestination(new Vector3(10f, 0f, 0f)));
        Assert.True(agent.PathPending);
        // The remaining distance is known before the path is. Height does not count: the agent
        // stands at 0.5 and the goal is at 0, yet the distance is 10.
        Assert.Equal(10f, agent.RemainingDistance, 3);
        Assert.False(Arrived(agent));

        float topSpeed = 0f;
        int frames = WalkUntilArrived(agent, () => topSpeed = MathF.Max(topSpeed, agent.Velocity.Length()));
        var p = agent.Transform.Position;
        // The agent halts at the edge of its stopping distance, not at the goal: with 2 it ends
        // between 7.99 and 8.01.
        Assert.InRange(p.X, 10f - stopping - 0.01f, 10f - stopping + 0.01f);
        Assert.Equal(0.5f, p.Y);
        Assert.Equal(0f, p.Z, 4);
        // The test sets no speed, so 3.5 is the agent's default. The lower bound shows that it
        // gets close to full speed, the upper one that it does not overshoot.
        Assert.InRange(topSpeed, 3.4f, 3.5f + 1e-4f);
        Assert.True(frames * TestWorld.Frame > (10f - stopping) / 3.5f, "it cannot be faster than its speed");
        Assert.True(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);

        _world.Step(10);
        // Exact equality: after arrival the agent must not creep or jitter.
        Assert.Equal(p, agent.Transform.Position);
    }

    [Theory]
    [InlineData(0.3f, 7.31f, 4.07f)]
    [InlineData(0.1f, -3.7f, 9.9f)]
    [InlineData(0.7f, 5.5f, -6.3f)]
    public void StopsInsideItsStoppingDistanceDespiteRounding(float stopping, float x, float z)
    {
        var agent = Agent(new Vector3(-0.4f, 0f, 0.2f), stopping);
        _world.Step();
        Assert.True(agent.SetDestination(new Vector3(x, 0f, z)));
        WalkUntilArrived(agent, () => { });
        // Compared without any tolerance, because the arrival rule itself uses a plain comparison
        // and a rounding error just above the limit would keep an agent from ever arriving.
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance);
    }

    [Fact]
    public void DestinationAtItsFeetIsReachedOnceThePathStopsPending()
    {
        var agent = Agent(new Vector3(3f, 0f, 3f));
        _world.Step();
        agent.SetDestination(agent.Transform.Position);
        // The distance is already zero, but a pending path does not count as arrival, so one step
        // is needed.
        Assert.False(Arrived(agent));
        _world.Step();
        Assert.True(Arrived(agent));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void WalksAroundAnObstacleInTheWayAndArrives(float yaw)
    {
        var rock = Obstacle(new Vector3(5f, 0f, 0f), new Vector3(3f, 2f, 3f), yaw);
        var agent = Agent(Vector3.Zero);
        _world.Step();
        agent.SetDestination(new Vector3(10f, 0f, 0.2f));
        var footprint = rock.Footprint();
        float closest = float.PositiveInfinity;
        WalkUntilArrived(agent, () =>
        {
            var p = agent.Transform.Position;
            // Distance is measured on the ground plane, with Z as the second coordinate, and its
            // smallest value over the whole walk is kept; checking the end position alone would
            // miss a cut corner.
            closest = MathF.Min(closest, footprint.Distance(new Vector2(p.X, p.Z)));
        });
        Assert.True(closest > agent.Radius - 0.05f, "kept clear of the rock: " + closest);
        // A straight path has two corners, start and end, so more than two proves a detour.
        Assert.True(agent.Corners.Count > 2);
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0.2f), agent.Transform.Position) < 0.01f);
    }

    [Fact]
    public void FindsTheWayThroughAGapInAWallAndAroundAnObstacleThatAppearsOnTheWay()
    {
        // a wall along z = 5 with a gap at x from 6 to 8
        Obstacle(new Vector3(-4f, 0f, 5f), new Vector3(20f, 2f, 1f));
        Obstacle(new Vector3(14f, 0f, 5f), new Vector3(12f, 2f, 1f));
        var agent = Agent(new Vector3(0f, 0f, 0f), stopping: 0.3f);
        _world.Step();
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        _world.Step(20);
        // Added after 20 frames of walking, so the path in use has to change. It covers x from -2
        // to 2 in front of the goal, on the far side of the wall.
        Obstacle(new Vector3(0f, 0f, 8f), new Vector3(4f, 2f, 1f));
        var crossings = new List<float>();
        float lastZ = 0f;
        WalkUntilArrived(agent, () =>
        {
            var p = agent.Transform.Position;
            // Records x where the agent goes from below the wall's centre line to beyond it. A
            // single entry means that it went through once and did not turn back and cross again.
            if (lastZ < 5f && p.Z >= 5f) crossings.Add(p.X);
            lastZ = p.Z;
        });
        Assert.Single(crossings);
        // The gap runs from 6 to 8, so the agent's centre keeps at least 0.4 from both ends.
        Assert.InRange(crossings[0], 6.4f, 7.6f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 10f), agent.Transform.Position) <= 0.31f);
    }

    [Fact]
    public void FollowsATargetThatMovesEveryFrameWithoutCuttingThroughTheObstacle()
    {
        var rock = Obstacle(new Vector3(0f, 0f, 5f), new Vector3(6f, 2f, 1f));
        var agent = Agent(Vector3.Zero, stopping: 0.5f);
        var target = _world.Create("target");
        target.Transform.Position = new Vector3(-4f, 0f, 10f);
        var footprint = rock.Footprint();
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 600; i++)
        {
            // The target drifts one unit per second along x, behind a rock spanning x from -3 to
            // 3, so the path is asked for anew each frame while the way round it changes.
            target.Transform.Position += new Vector3(1f * TestWorld.Frame, 0f, 0f);
            agent.SetDestination(target.Transform.Position);
            _world.Step();
            var p = agent.Transform.Position;
            closest = MathF.Min(closest, footprint.Distance(new Vector2(p.X, p.Z)));
        }
        Assert.True(closest > agent.Radius - 0.05f, "kept clear of the rock: " + closest);
        // Stopping distance 0.5 plus 0.1 for the target's movement.
        Assert.True(Vector3.Distance(agent.Transform.Position, target.Transform.Position) < 0.6f);
    }

    [Fact]
    public void GoalInsideAnObstacleEndsAtTheNearestReachablePoint()
    {
        Obstacle(new Vector3(10f, 0f, 0f), new Vector3(4f, 2f, 4f));
        var agent = Agent(Vector3.Zero);
        _world.Step();
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        WalkUntilArrived(agent);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        // The rock's near face is at x = 8, and the agent stops short of it by 0.25 to 1, on the
        // side it came from.
        Assert.InRange(agent.Transform.Position.X, 7f, 7.75f);
    }

    [Fact]
    public void StopsAndResumesResetsAndWarps()
    {
        var agent = Agent(Vector3.Zero);
        _world.Step();
        agent.SetDestination(new Vector3(0f, 0f, 20f));
        _world.Step(30);
        agent.IsStopped = true;
        _world.Step();
        // Taken one frame after the stop, so the position is compared from then on and the
        // stopping frame itself is left free.
        var held = agent.Transform.Position;
        _world.Step(20);
        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Zero velocity is not enough for arrival: the path and its remaining distance are kept
        // while stopped, which is also why clearing the flag resumes the walk without a new
        // destination.
        Assert.False(Arrived(agent));

        agent.IsStopped = false;
        _world.Step(5);
        Assert.True(agent.Transform.Position.Z > held.Z);

        agent.ResetPath();
        Assert.False(agent.HasPath);
        // Dropping the path leaves a remaining distance of 0, so giving up counts as arrived under
        // this rule.
        Assert.True(Arrived(agent));
        _world.Step(5);
        Assert.Equal(0f, agent.RemainingDistance);

        agent.SetDestination(new Vector3(0f, 0f, 20f));
        // Warping while the path is still pending discards it; otherwise the agent would walk off
        // from its new place in the frames that follow.
        agent.Warp(new Vector3(50f, 0f, 0f));
        _world.Step(3);
        Assert.Equal(new Vector3(50f, 0f, 0f), agent.Transform.Position);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void SpeedsUpByItsAccelerationAndTurnsTowardsWhereItWalks()
    {
        var agent = Agent(Vector3.Zero);
        agent.Acceleration = 2f;
        agent.AngularSpeed = 360f;
        _world.Step();
        agent.SetDestination(new Vector3(20f, 0f, 0f));
        _world.Step();
        // One frame of acceleration adds at most 2 times the frame length; the rest is leeway.
        Assert.True(agent.Velocity.Length() <= 2f * TestWorld.Frame + 0.051f);
        _world.Step(60);
        // Well below the default top speed, so the value still reflects acceleration alone.
        Assert.InRange(agent.Velocity.Length(), 1.9f, 2.1f);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vec.Right) > 0.999f);

        var still = Agent(new Vector3(0f, 0f, 5f));
        // The goal lies to the side, so an agent that turned itself would lose its identity
        // rotation within these frames.
        still.UpdateRotation = false;
        _world.Step();
        still.SetDestination(new Vector3(20f, 0f, 5f));
        _world.Step(30);
        Assert.Equal(Quaternion.Identity, still.Transform.Rotation);
    }

    [Fact]
    public void InactiveAgentRefusesADestination()
    {
        var agent = Agent(Vector3.Zero);
        agent.Enabled = false;
        // A refused request returns false, logs one warning and leaves no path pending, so callers
        // can tell it from an accepted one.
        Assert.False(agent.SetDestination(Vector3.One));
        Assert.Single(_world.Warnings);
        Assert.False(agent.PathPending);
    }
}
