/*
 * Runs at most one state at a time and forwards Update to it. Initialize supplies the states,
 * after which Enter swaps the active one and ExitCurrentState leaves none. States derived from
 * StateBase hold the machine and can request the next transition themselves.
 */
namespace Fellwright.Game.Framework;

/// <summary>A flat machine keyed by each state's exact class, with the hierarchical machine's transition rules.</summary>
public class StateMachine : IStateMachine
{
    private Dictionary<Type, IState> _states = new();
    private IState? _activeState;

    public bool IsWorking => _activeState is not null;

    public IState? ActiveState => _activeState;

    public virtual void Initialize(IEnumerable<IState> states)
    {
        // Filled apart from the field, so a duplicate class throws while the previous map is still
        // in place.
        var map = new Dictionary<Type, IState>();
        foreach (var state in states)
        {
            if (!map.TryAdd(state.GetType(), state))
                throw new InvalidOperationException(GetType().Name + " holds two states of class " + state.GetType().Name);
        }
        _states = map;
    }

    public virtual void Update() => _activeState?.Update();

    public virtual void Enter<TState>() where TState : class, IState => Enter(typeof(TState));

    /// <summary>An unknown class is refused before the active state is exited.</summary>
    public virtual void Enter(Type type)
    {
        if (!_states.TryGetValue(type, out var next))
        {
            TaviLogger.LogError(GetType().Name + ": no state of class " + type.Name + " is registered; staying in " + (_activeState?.GetType().Name ?? "no state"));
            return;
        }
        _activeState?.Exit();
        // Recorded before Enter runs, so a state may move on from inside its own Enter: if B's
        // Enter requests C, B is exited and C stays active.
        _activeState = next;
        next.Enter();
    }

    /// <summary>
    /// Looks up the exact class, so asking for a base class or interface of a registered state
    /// gives null.
    /// </summary>
    public virtual TState? GetState<TState>() where TState : class, IState => _states.GetValueOrDefault(typeof(TState)) as TState;

    public void ExitCurrentState()
    {
        var active = _activeState;
        if (active is null) return;
        active.Exit();
        _activeState = null;
    }
}

/// <summary>A state of the flat machine; moves on through the machine it was made for.</summary>
public abstract class StateBase : IState
{
    /// <summary>
    /// Needed at construction, so the machine is created first and receives its states later
    /// through Initialize.
    /// </summary>
    protected readonly StateMachine _stateMachine;

    protected StateBase(StateMachine stateMachine) => _stateMachine = stateMachine;

    protected virtual void EnterState<TState>() where TState : class, IState => _stateMachine.Enter<TState>();

    protected virtual TState? GetState<TState>() where TState : class, IState => _stateMachine.GetState<TState>();

    public virtual void Enter()
    {
    }

    public virtual void Exit()
    {
    }

    public virtual void Update()
    {
    }
}
