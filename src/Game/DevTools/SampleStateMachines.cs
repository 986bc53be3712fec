/*
 * Sets up a keyboard sample of state machines nested three deep, in which twelve leaf states each
 * wait for one key. The component passes its start and each frame to a root machine. A leaf that
 * sees its key either enters the next leaf in its parent machine or, as the last one, calls the
 * parent's Return. A nested machine's Return enters its sibling one level up or passes Return
 * further up, until the root logs and exits. The sequence lives in the type arguments of the
 * states and machines, not in a table.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace AdvancedStateMachine.Samples
{
    /// <summary>A leaf that moves on when its own key goes down; only the active leaf listens.</summary>
    [Serializable]
    public abstract class BaseClickButtonState : AdvancedStateBase
    {
        /// <summary>
        /// Read again on each use, by the log line in Enter and by the key check in Update, so an
        /// override should return the same key each time.
        /// </summary>
        public abstract KeyCode KeyCode { get; }

        /// <summary>
        /// Runs from Update in the frame the key goes down. An override decides only where control
        /// goes next; the key check stays in the base.
        /// </summary>
        public abstract void MoveNext();

        public override void Enter()
        {
            base.Enter();
            Log.Info("Enter Click " + KeyCode + " Key State");
        }

        public override void Update()
        {
            if (Input.GetKeyDown(KeyCode)) MoveNext();
        }
    }

    /// <summary>A leaf that enters <typeparamref name="TNext"/> in its own machine.</summary>
    [Serializable]
    public abstract class StepState<TNext> : BaseClickButtonState where TNext : class, IState
    {
        /// <summary>
        /// Without a parent machine the key press does nothing. The constraint asks only for an
        /// IState, so the compiler does not check that TNext belongs to the same machine as this
        /// leaf.
        /// </summary>
        public override void MoveNext() => ParentStateMachine?.EnterState<TNext>();
    }

    /// <summary>The last leaf of a machine: the machine's work is done.</summary>
    [Serializable]
    public abstract class LastState : BaseClickButtonState
    {
        /// <summary>
        /// What "done" means is decided by the parent's Return override: E makes the QWE machine
        /// hand over to RTY, while Y makes the RTY machine end its own parent.
        /// </summary>
        public override void MoveNext() => ParentStateMachine?.Return();
    }

    /// <summary>
    /// To reorder or insert a key, change the StepState argument of the leaf before it; the marker
    /// interface ties a leaf to its machine. Inside the property, KeyCode.Q still means the enum
    /// member, although the property has the enum's name.
    /// </summary>
    [Serializable] public sealed class Type_Q_State : StepState<Type_W_State>, Type_QWE_StateMachine.IValidState { public override KeyCode KeyCode => KeyCode.Q; }
    [Serializable] public sealed class Type_W_State : StepState<Type_E_State>, Type_QWE_StateMachine.IValidState { public override KeyCode KeyCode => KeyCode.W; }
    [Serializable] public sealed class Type_E_State : LastState, Type_QWE_StateMachine.IValidState { public override KeyCode KeyCode => KeyCode.E; }
    [Serializable] public sealed class Type_R_State : StepState<Type_T_State>, Type_RTY_StateMachine.IValidState { public override KeyCode KeyCode => KeyCode.R; }
    [Serializable] public sealed class Type_T_State : StepState<Type_Y_State>, Type_RTY_StateMachine.IValidState { public override KeyCode KeyCode => KeyCode.T; }
    [Serializable] public sealed class Type_Y_State : LastState, Type_RTY_StateMachine.IValidState { public override KeyCode KeyCode => KeyCode.Y; }
    [Serializable] public sealed class Type_A_State : StepState<Type_S_State>, Type_ASD_StateMachine.IValidState { public override KeyCode KeyCode => KeyCode.A; }
    [Serializable] public sealed class Type_S_State : StepState<Type_D_State>, Type_ASD_StateMachine.IValidState { public override KeyCode KeyCode => KeyCode.S; }
    [Serializable] public sealed class Type_D_State : LastState, Type_ASD_StateMachine.IValidState { public override KeyCode KeyCode => KeyCode.D; }
    [Serializable] public sealed class Type_F_State : StepState<Type_G_State>, Type_FGH_StateMachine.IValidState { public override KeyCode KeyCode => KeyCode.F; }
    [Serializable] public sealed class Type_G_State : StepState<Type_H_State>, Type_FGH_StateMachine.IValidState { public override KeyCode KeyCode => KeyCode.G; }
    [Serializable] public sealed class Type_H_State : LastState, Type_FGH_StateMachine.IValidState { public override KeyCode KeyCode => KeyCode.H; }

    /// <summary>A nested machine that hands over to <typeparamref name="TSibling"/> in its parent when done.</summary>
    [Serializable]
    public abstract class HandOverMachine<TValid, TSibling> : AdvancedStateMachineBase<TValid> where TValid : IAdvancedState where TSibling : class, IState
    {
        /// <summary>
        /// The sibling is entered in the parent, not in this machine, so TSibling must be a state
        /// of the level above, as RTY is beside QWE within QWERTY.
        /// </summary>
        public override void Return() => ParentStateMachine?.EnterState<TSibling>();
    }

    /// <summary>A nested machine that is its parent's last: done means the parent is done.</summary>
    [Serializable]
    public abstract class LastMachine<TValid> : AdvancedStateMachineBase<TValid> where TValid : IAdvancedState
    {
        /// <summary>
        /// Return can climb several levels in one call: H ends FGH, which ends ASDFGH, which calls
        /// the root's Return.
        /// </summary>
        public override void Return() => ParentStateMachine?.Return();
    }

    /// <summary>
    /// Plays two roles: its own IValidState marks the leaves it accepts, and implementing the
    /// parent's IValidState makes it a state of QWERTY.
    /// </summary>
    [Serializable]
    public sealed class Type_QWE_StateMachine : HandOverMachine<Type_QWE_StateMachine.IValidState, Type_RTY_StateMachine>, Type_QWERTY_StateMachine.IValidState
    {
        public interface IValidState : IAdvancedState
        {
        }
    }

    [Serializable]
    public sealed class Type_RTY_StateMachine : LastMachine<Type_RTY_StateMachine.IValidState>, Type_QWERTY_StateMachine.IValidState
    {
        public interface IValidState : IAdvancedState
        {
        }
    }

    [Serializable]
    public sealed class Type_ASD_StateMachine : HandOverMachine<Type_ASD_StateMachine.IValidState, Type_FGH_StateMachine>, Type_ASDFGH_StateMachine.IValidState
    {
        public interface IValidState : IAdvancedState
        {
        }
    }

    [Serializable]
    public sealed class Type_FGH_StateMachine : LastMachine<Type_FGH_StateMachine.IValidState>, Type_ASDFGH_StateMachine.IValidState
    {
        public interface IValidState : IAdvancedState
        {
        }
    }

    [Serializable]
    public sealed class Type_QWERTY_StateMachine : HandOverMachine<Type_QWERTY_StateMachine.IValidState, Type_ASDFGH_StateMachine>, ClickButtonsStateMachine.IValidState
    {
        public interface IValidState : IAdvancedState
        {
        }
    }

    [Serializable]
    public sealed class Type_ASDFGH_StateMachine : LastMachine<Type_ASDFGH_StateMachine.IValidState>, ClickButtonsStateMachine.IValidState
    {
        public interface IValidState : IAdvancedState
        {
        }
    }

    [Serializable]
    public sealed class ClickButtonsStateMachine : AdvancedStateMachineBase<ClickButtonsStateMachine.IValidState>
    {
        public interface IValidState : IAdvancedState
        {
        }

        // Done: the machine leaves its last leaf, so a further key finds no state to move.
        public override void Return()
        {
            // Reached only through ASDFGH, the root's last child, once H is pressed.
            Log.Info("Finished");
            Exit();
        }
    }

    /// <summary>Runs the keyboard sample: Q W E R T Y A S D F G H in turn, then "Finished".</summary>
    public sealed class SampleNestedStateMachine : Component
    {
        /// <summary>
        /// While this is null, both Start and Update do nothing.
        /// </summary>
        internal IAdvancedStateMachine? _stateMachine;

        protected override void Start()
        {
            // Initialize comes before Enter, so the machine is set up before its first state is
            // entered.
            _stateMachine?.Initialize(null);
            _stateMachine?.Enter();
        }

        protected override void Update() => _stateMachine?.Update();
    }
}
