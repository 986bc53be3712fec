namespace Fellwright.Game.Framework;

/// <summary>A leaf state of a hierarchical machine; it hands control on through its parent.</summary>
[Serializable]
public class AdvancedStateBase : IAdvancedState
{
    [field: NonSerialized]
    public IAdvancedStateMachine? ParentStateMachine { get; private set; }

    public virtual void Initialize(IAdvancedStateMachine? parentStateMachine) => ParentStateMachine = parentStateMachine;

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
