/*
 * Checks two kinds of state machine: one whose states may themselves be machines, and a flat one
 * whose states switch it from inside. Leaf states write their calls to a list, and comparing the
 * whole list verifies the order and the absence of extra calls at once. A machine is given its
 * states and initialised before it is entered; initialising an outer machine also prepares the
 * machines nested in it. Entering a state by class exits the current one first, and an unknown
 * class leaves the current state in place.
 */
using Fellwright.Game.Framework;

namespace Fellwright.Tests.Game.Framework;

/// <summary>
/// Together with the next interface it only separates the levels: each machine class names one of
/// them as the kind of state it accepts.
/// </summary>
public interface IOuterState : IAdvancedState;

public interface IInnerState : IAdvancedState;

/// <summary>Leaf state that journals its calls under its class name.</summary>
public abstract class JournalState : AdvancedStateBase, IOuterState, IInnerState
{
    /// <summary>
    /// One list for all leaf states and the nested machine, so the order of calls across objects is
    /// kept.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Uses the runtime class, so the shared methods below write Walk.Enter for a Walk and
    /// Idle.Enter for an Idle.
    /// </summary>
    private string Label => GetType().Name;

    public override void Enter() => Journal.Add(Label + ".Enter");

    public override void Exit() => Journal.Add(Label + ".Exit");

    public override void Update() => Journal.Add(Label + ".Update");
}

public sealed class Idle : JournalState;

public sealed class Walk : JournalState;

public class Run : JournalState;

/// <summary>
/// Derives from another state so that a lookup of the base class can be shown not to find it.
/// </summary>
public sealed class Sprint : Run;

public sealed class Carry : JournalState;

/// <summary>A nested machine: when done, it hands over to its parent's next state.</summary>
public sealed class InnerMachine : AdvancedStateMachineBase<IInnerState>, IOuterState
{
    /// <summary>
    /// Left null, it makes Return write its entry without handing over to anyone.
    /// </summary>
    public Type? NextSibling;

    public override void Enter()
    {
        // Written before the base call, which enters the first inner state; the journal then reads
        // from the outside in. Exit follows the same order.
        JournalState.Journal.Add("Inner.Enter");
        base.Enter();
    }

    public override void Exit()
    {
        JournalState.Journal.Add("Inner.Exit");
        base.Exit();
    }

    public override void Return()
    {
        JournalState.Journal.Add("Inner.Return");
        // The parent is set when the outer machine is initialised, so a sibling may be named only
        // on a nested machine. Switching the parent exits this machine in turn.
        if (NextSibling is not null) ParentStateMachine!.EnterState(NextSibling);
    }
}

public sealed class OuterMachine : AdvancedStateMachineBase<IOuterState>
{
    public int Returns;

    public override void Return() => Returns++;
}

public class StateMachineTests : IDisposable
{
    private readonly TestWorld _world = new();

    public StateMachineTests() => JournalState.Journal.Clear();

    public void Dispose() => _world.Dispose();

    private static List<string> Journal => JournalState.Journal;

    /// <summary>
    /// Builds a root machine, which is why the parent passed is null. The order of the arguments
    /// matters: the first state is the one Enter starts with.
    /// </summary>
    private static OuterMachine Machine(params IAdvancedState[] states)
    {
        var machine = new OuterMachine { _stateArray = states };
        machine.Initialize(null);
        return machine;
    }

    [Fact]
    public void InitializeGivesEveryStateItsMachineAndEnterStartsAtTheFirstState()
    {
        var idle = new Idle();
        var walk = new Walk();
        var machine = Machine(idle, walk);
        Assert.Same(machine, idle.ParentStateMachine);
        Assert.Same(machine, walk.ParentStateMachine);
        Assert.Null(machine.ParentStateMachine);

        machine.Enter();
        machine.Update();
        Assert.Equal(new[] { "Idle.Enter", "Idle.Update" }, Journal);
        Assert.Same(idle, machine.ActiveState);
    }

    [Fact]
    public void SwitchingExitsTheOldStateThenEntersTheNew()
    {
        var machine = Machine(new Idle(), new Walk());
        machine.Enter();
        machine.EnterState<Walk>();
        machine.EnterState<Walk>(); // its own class: exit then enter again on the same object
        Assert.Equal(new[] { "Idle.Enter", "Idle.Exit", "Walk.Enter", "Walk.Exit", "Walk.Enter" }, Journal);
    }

    [Fact]
    public void NestedMachineAsDefaultStateEntersTwoLevelsDownAndUpdatesThrough()
    {
        var inner = new InnerMachine { _stateArray = new IAdvancedState[] { new Carry(), new Idle() } };
        var walk = new Walk();
        var outer = Machine(inner, walk);
        Assert.Same(outer, inner.ParentStateMachine);
        // The inner machine was never initialised by the test, so this shows that the outer one's
        // initialisation reached down to its states.
        Assert.Same(inner, inner.GetState<Carry>()!.ParentStateMachine);

        outer.Enter();
        outer.Update();
        // The update goes through the nested machine to Carry; InnerMachine itself writes no entry
        // for updates.
        Assert.Equal(new[] { "Inner.Enter", "Carry.Enter", "Carry.Update" }, Journal);
    }

    [Fact]
    public void NestedMachinesSwitchByClassAndHandBackThroughReturn()
    {
        var inner = new InnerMachine { _stateArray = new IAdvancedState[] { new Carry(), new Idle() }, NextSibling = typeof(Walk) };
        var outer = Machine(new Idle(), inner, new Walk());
        outer.Enter();
        outer.EnterState<InnerMachine>();
        inner.EnterState<Idle>();       // the inner machine's own Idle, not the outer one
        // Drops the entries of the setup, so that the comparison below covers the handover alone.
        Journal.Clear();

        // Idle's parent is the inner machine, whose Return makes the outer one enter Walk. The
        // outer machine therefore exits the inner one, which exits Idle, before Walk is entered.
        inner.GetState<Idle>()!.ParentStateMachine!.Return();
        Assert.Equal(new[] { "Inner.Return", "Inner.Exit", "Idle.Exit", "Walk.Enter" }, Journal);
        Assert.IsType<Walk>(outer.ActiveState);
        Assert.Null(inner.ActiveState);
        // Both machines have a state of class Idle, and each lookup stays within its own machine.
        Assert.NotSame(inner.GetState<Idle>(), outer.GetState<Idle>());
    }

    [Fact]
    public void LookupsAreByExactClass()
    {
        var machine = Machine(new Sprint());
        // Neither the base class nor an interface of the registered Sprint counts as a match.
        Assert.Null(machine.GetState<Run>());
        Assert.Null(machine.GetState(typeof(IOuterState)));
        Assert.NotNull(machine.GetState<Sprint>());
    }

    [Fact]
    public void EnteringAnUnregisteredClassLogsAndStaysInTheOldState()
    {
        _world.ExpectErrors("no state of class Sprint");
        var machine = Machine(new Idle(), new Walk());
        machine.Enter();
        // The target is looked up before the old state is exited, so no Idle.Exit appears and the
        // following update still reaches Idle.
        machine.EnterState<Sprint>();
        machine.Update();
        Assert.Equal(new[] { "Idle.Enter", "Idle.Update" }, Journal);
        Assert.IsType<Idle>(machine.ActiveState);
        Assert.Single(_world.Errors);
    }

    [Fact]
    public void ExitLeavesNoActiveStateAndIsHarmlessWhenIdle()
    {
        var machine = Machine(new Idle());
        // Exiting before the first Enter, exiting twice and updating without an active state must
        // all pass without an entry.
        machine.Exit();
        Assert.Empty(Journal);
        machine.Enter();
        machine.Exit();
        machine.Exit();
        machine.Update();
        Assert.Equal(new[] { "Idle.Enter", "Idle.Exit" }, Journal);
        Assert.Null(machine.ActiveState);
    }

    [Fact]
    public void TwoStatesOfOneClassFailInitialisation()
    {
        // Built by hand because the Machine helper would initialise it outside the Assert.Throws.
        // States are found by class, so two of the same class could not be told apart.
        var machine = new OuterMachine { _stateArray = new IAdvancedState[] { new Idle(), new Idle() } };
        var error = Assert.Throws<InvalidOperationException>(() => machine.Initialize(null));
        Assert.Contains("two states of class Idle", error.Message, StringComparison.Ordinal);
    }
}

public class FlatStateMachineTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Counter : StateBase
    {
        public readonly List<string> Log;

        public Counter(StateMachine machine, List<string> log) : base(machine) => Log = log;

        public override void Enter() => Log.Add("Counter.Enter");

        public override void Exit() => Log.Add("Counter.Exit");

        public override void Update()
        {
            // Written before the switch, because EnterState exits this state at once and
            // Counter.Exit would otherwise come first.
            Log.Add("Counter.Update");
            EnterState<Done>();
        }
    }

    private sealed class Done : StateBase
    {
        private readonly List<string> _log;

        public Done(StateMachine machine, List<string> log) : base(machine) => _log = log;

        public override void Enter() => _log.Add("Done.Enter");

        /// <summary>
        /// Exposes the lookup that states make through their machine, so the test can call it from
        /// outside.
        /// </summary>
        public Counter? Sibling => GetState<Counter>();
    }

    [Fact]
    public void StatesMoveOnThroughTheMachine()
    {
        var log = new List<string>();
        var machine = new StateMachine();
        // States take the machine in their constructors and the machine takes the states
        // afterwards, so it must exist before it can be initialised.
        var counter = new Counter(machine, log);
        var done = new Done(machine, log);
        machine.Initialize(new IState[] { counter, done });
        Assert.False(machine.IsWorking);

        machine.Enter<Counter>();
        machine.Update();
        // The single update call accounts for the last three entries: the state asks for the
        // switch from within its own Update.
        Assert.Equal(new[] { "Counter.Enter", "Counter.Update", "Counter.Exit", "Done.Enter" }, log);
        Assert.Same(counter, done.Sibling);
        Assert.True(machine.IsWorking);

        machine.ExitCurrentState();
        Assert.False(machine.IsWorking);
    }

    [Fact]
    public void EnteringAnUnregisteredClassLogsAndStaysInTheOldState()
    {
        _world.ExpectErrors("no state of class Done");
        var log = new List<string>();
        var machine = new StateMachine();
        machine.Initialize(new IState[] { new Counter(machine, log) });
        machine.Enter<Counter>();
        machine.Enter<Done>();
        // No Counter.Exit is present: the failed request left the current state without ending it.
        Assert.Equal(new[] { "Counter.Enter" }, log);
        Assert.IsType<Counter>(machine.ActiveState);
    }
}
