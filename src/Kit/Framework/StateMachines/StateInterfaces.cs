namespace Fellwright.Game.Framework;

public interface IState
{
    void Enter();

    void Exit();

    void Update();
}

public interface IAdvancedState : IState
{
    IAdvancedStateMachine? ParentStateMachine { get; }

    void Initialize(IAdvancedStateMachine? parentStateMachine);
}

/// <summary>A machine is itself a state, so machines nest.</summary>
public interface IAdvancedStateMachine : IAdvancedState
{
    void EnterState<TState>() where TState : class, IState;

    TState? GetState<TState>() where TState : class, IState;

    IState? GetState(Type type);

    void EnterState(Type type);

    void Return();

    /// <summary>The active state, none before the first enter and after an exit.</summary>
    IAdvancedState? ActiveState { get; }
}

public interface IStateMachine
{
    void Update();

    void Enter<TState>() where TState : class, IState;

    TState? GetState<TState>() where TState : class, IState;
}
