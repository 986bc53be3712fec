using TaviGames.Attriburtes;

namespace Fellwright.Game.Framework;

/// <summary>
/// A hierarchical state machine over designer-authored state objects, looked up by their exact
/// class. The first state of the array is the default one. Being a state itself, a machine can
/// stand in another machine's array; a finished nested machine hands control back via <see cref="Return"/>.
/// </summary>
/// <typeparam name="TValidState">The marker interface the states of this machine implement.</typeparam>
[Serializable]
public abstract class AdvancedStateMachineBase<TValidState> : IAdvancedStateMachine where TValidState : IAdvancedState
{
    [TaviSerializeReference]
    internal IAdvancedState[] _stateArray = Array.Empty<IAdvancedState>();

    [NonSerialized]
    private Dictionary<Type, IAdvancedState>? _states;

    [NonSerialized]
    private IAdvancedState? _activeState;

    [field: NonSerialized]
    public IAdvancedStateMachine? ParentStateMachine { get; private set; }

    /// <summary>The active state, none before the first enter and after an exit.</summary>
    public IAdvancedState? ActiveState => _activeState;

    protected Dictionary<Type, IAdvancedState> States => _states ??= BuildStates();

    public virtual IAdvancedState DefaultState =>
        _stateArray.Length > 0 ? _stateArray[0] : throw new InvalidOperationException(GetType().Name + " has no states to start in");

    public void Initialize(IAdvancedStateMachine? parentStateMachine)
    {
        ParentStateMachine = parentStateMachine;
        foreach (var state in States.Values) state.Initialize(this);
    }

    public virtual void Update() => _activeState?.Update();

    public virtual void EnterState<TState>() where TState : class, IState => EnterState(typeof(TState));

    public virtual TState? GetState<TState>() where TState : class, IState => GetState(typeof(TState)) as TState;

    public virtual IState? GetState(Type type) => States.GetValueOrDefault(type);

    /// <summary>
    /// Exits the active state and enters the one registered for exactly this class (re-entering
    /// the active one when it is the same). An unknown class is refused before anything is exited,
    /// so the machine never ends up with an exited state still recorded as active.
    /// </summary>
    public virtual void EnterState(Type type)
    {
        if (!States.TryGetValue(type, out var next))
        {
            TaviLogger.LogError(GetType().Name + ": no state of class " + type.Name + " is registered; staying in " + (_activeState?.GetType().Name ?? "no state"));
            return;
        }
        _activeState?.Exit();
        _activeState = next;
        next.Enter();
    }

    /// <summary>Entering a machine as a state enters its default state.</summary>
    public virtual void Enter() => EnterState(DefaultState.GetType());

    public virtual void Exit()
    {
        var active = _activeState;
        if (active is null) return;
        active.Exit();
        _activeState = null;
    }

    /// <summary>Called by a state whose work in this machine is done.</summary>
    public abstract void Return();

    private Dictionary<Type, IAdvancedState> BuildStates()
    {
        var states = new Dictionary<Type, IAdvancedState>(_stateArray.Length);
        foreach (var state in _stateArray)
        {
            if (state is null) throw new InvalidOperationException(GetType().Name + " has an empty entry in its state list");
            if (!states.TryAdd(state.GetType(), state))
                throw new InvalidOperationException(GetType().Name + " holds two states of class " + state.GetType().Name);
        }
        return states;
    }
}
