namespace Fellwright.Engine;

/// <summary>
/// The agents and obstacles of one world. After the components' Update it plans the paths asked
/// for this frame and moves every agent along its path.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    // After the tweens: an agent starts from where a tween put its object this frame.
    public override int Order => 10;

    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshObstacle> _obstacles = new();
    private int _obstacleVersion;

    internal readonly NavPlanner Planner = new();

    /// <summary>Side of the planning grid's cells in world units (grown automatically for very large areas).</summary>
    public float CellSize
    {
        get => Planner.CellSize;
        set
        {
            Planner.CellSize = MathF.Max(0.05f, value);
            _obstacleVersion++;
        }
    }

    /// <summary>Bumped whenever an obstacle appears, goes, moves or changes shape.</summary>
    public int ObstacleVersion => _obstacleVersion;

    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    internal void Register(NavMeshAgent agent)
    {
        if (agent.System is not null) return;
        agent.System = this;
        _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent)
    {
        if (agent.System != this) return;
        agent.System = null;
        _agents.Remove(agent);
    }

    internal void Register(NavMeshObstacle obstacle)
    {
        if (obstacle.System is not null) return;
        obstacle.System = this;
        _obstacles.Add(obstacle);
        obstacle.SeenVersion = obstacle.Transform.Version;
        obstacle.SeenParamVersion = obstacle.ParamVersion;
        _obstacleVersion++;
    }

    internal void Unregister(NavMeshObstacle obstacle)
    {
        if (obstacle.System != this) return;
        obstacle.System = null;
        _obstacles.Remove(obstacle);
        _obstacleVersion++;
    }

    /// <summary>Brings the planner's obstacles up to date (a version compare per obstacle).</summary>
    internal void SyncObstacles()
    {
        foreach (var o in _obstacles)
        {
            int v = o.Transform.Version;
            if (v == o.SeenVersion && o.ParamVersion == o.SeenParamVersion) continue;
            o.SeenVersion = v;
            o.SeenParamVersion = o.ParamVersion;
            _obstacleVersion++;
        }
        Planner.SetObstacles(_obstacles, _obstacleVersion);
    }

    protected internal override void Update()
    {
        SyncObstacles();
        float dt = Time.DeltaTime;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Tick(dt);
    }
}
