/*
 * Drives Animator through small controllers built in code and checks parameters, transitions,
 * layers, clip events and allocation. Most tests take their controller from CharacterController,
 * attach an Animator in a TestWorld and either step the world or call Advance directly for an
 * exact time. Results are read back through the state info, the world's collected warnings and
 * errors, or probe components that record the events they receive. Expected times follow from
 * state lengths: normalised time is the time played divided by the length.
 */
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>
/// Gives clip events an asset type of their own, so the tests can check that the asset set on the
/// event reaches a parameter of that type.
/// </summary>
public sealed class TestTriggerId : DataAsset;

/// <summary>Receives clip events the way the game's event channel does.</summary>
public sealed class ClipEventProbe : Component
{
    /// <summary>
    /// Keeps call order as well as count; the prefix shows which method ran and with which
    /// argument.
    /// </summary>
    public readonly List<string> Calls = new();

    public void TriggerEvent(TestTriggerId id) => Calls.Add("asset:" + id.Name);
    public void Footstep(float strength) => Calls.Add("float:" + strength);
    /// <summary>
    /// Private on purpose: an event finds its method by name, and one test relies on non-public
    /// methods being found too.
    /// </summary>
    private void Hit() => Calls.Add("hit");
}

public sealed class CountingEventProbe : Component
{
    /// <summary>
    /// A bare counter, because building strings or growing a list in the callback would itself
    /// allocate and spoil the allocation test.
    /// </summary>
    public int Count;

    public void TriggerEvent(TestTriggerId id) => Count++;
}

public class AnimatorTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Idle (loop) -> Walk when speed > 0.1, back when below; any state -> Die on the trigger; Attack returns to Idle at its end.</summary>
    private static AnimatorController CharacterController()
    {
        var c = DataAsset.Create<AnimatorController>("Character");
        c.AddParameter("speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Die", AnimatorControllerParameterType.Trigger);
        c.AddParameter("carrying", AnimatorControllerParameterType.Bool);
        c.AddParameter("mode", AnimatorControllerParameterType.Int).DefaultInt = 2;
        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", 1f, loop: true);
        var walk = layer.AddState("Walk", 0.8f, loop: true);
        var attack = layer.AddState("Attack", 0.5f);
        var die = layer.AddState("Die", 1.2f);
        // Walking needs more than 0.1 and idling less than 0.1, so at exactly 0.1 neither
        // condition holds and the current state stays.
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.Greater, 0.1f, "speed");
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.1f, "speed");
        // Has no condition, so reaching the end of the 0.5 s state is what sends Attack back to
        // Idle.
        attack.AddTransition(idle).HasExitTime = true;
        layer.AddAnyStateTransition(die).AddCondition(AnimatorConditionMode.If, 0f, "Die");
        // The second layer starts at weight 0.25, a value the weight tests can tell apart from
        // both 0 and 1.
        c.AddLayer("Arms", 0.25f).AddState("Carry", 1f, loop: true);
        return c;
    }

    /// <summary>
    /// Builds a fresh controller for each call unless one is passed, so tests that edit states or
    /// parameters do not affect each other.
    /// </summary>
    private Animator MakeAnimator(AnimatorController? controller = null)
    {
        var animator = _world.Create<Animator>("Hero");
        animator.RuntimeAnimatorController = controller ?? CharacterController();
        return animator;
    }

    [Fact]
    public void ParametersByNameAndHashShareOneValueAndStartAtTheirDefaults()
    {
        var a = MakeAnimator();
        Assert.Equal(2, a.GetInteger("mode"));
        // Set by hash and read by name, then the other way round for the bool, so both keys must
        // reach the same slot.
        a.SetFloat(Animator.StringToHash("speed"), 0.7f);
        Assert.Equal(0.7f, a.GetFloat("speed"));
        a.SetBool("carrying", true);
        Assert.True(a.GetBool(Animator.StringToHash("carrying")));

        // Two writes to an unknown name must give one warning. The bool write to a float parameter
        // is refused with its own warning and leaves 0.7 in place.
        a.SetFloat("missing", 1f);
        a.SetFloat("missing", 2f);
        a.SetBool("speed", true);
        Assert.Equal(0f, a.GetFloat("missing"));
        Assert.Equal(0.7f, a.GetFloat("speed"));
        Assert.Single(_world.Warnings, w => w.Contains("'missing' does not exist"));
        Assert.Single(_world.Warnings, w => w.Contains("'speed' is not a bool"));
    }

    [Fact]
    public void WithoutAControllerParametersAreKeptAsSet()
    {
        var a = _world.Create<Animator>();
        // With no controller there is nothing to check names or types against, so values are
        // stored as given and no warning is logged.
        a.SetBool("sawing", true);
        a.SetFloat(Animator.StringToHash("Attack Speed"), 1.5f);
        Assert.True(a.GetBool("sawing"));
        Assert.Equal(1.5f, a.GetFloat("Attack Speed"));
        Assert.Equal(0, a.LayerCount);
        Assert.Empty(_world.Warnings);
    }

    [Fact]
    public void TriggerFiresItsTransitionOnceAndIsConsumed()
    {
        var a = MakeAnimator();
        _world.Step();
        a.SetTrigger("Die");
        // The trigger reads as set until a transition takes it, which happens in the next step.
        Assert.True(a.GetBool("Die"));
        _world.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Die"));
        Assert.False(a.GetBool("Die"));

        // Consumed: a second frame does not restart the state.
        _world.Step(10);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).NormalizedTime > 0.1f);

        // While in Die no transition can take the trigger, so it stays set until reset.
        a.SetTrigger("Die");
        _world.Step(3);
        Assert.True(a.GetBool("Die"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).NormalizedTime > 0.1f);
        a.ResetTrigger("Die");
        Assert.False(a.GetBool("Die"));
    }

    [Fact]
    public void StatesFollowConditionsAndExitTime()
    {
        var a = MakeAnimator();
        _world.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        a.SetFloat("speed", 0.5f);
        _world.Step();
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Walk"));
        // A state answers to its bare name and to the name prefixed with its layer, while
        // ShortNameHash covers the bare name only.
        Assert.True(info.IsName("Base Layer.Walk"));
        Assert.Equal(Animator.StringToHash("Walk"), info.ShortNameHash);

        a.SetFloat("speed", 0f);
        _world.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // Attack lasts 0.5 s and leaves on its exit time.
        a.Play("Attack");
        // 0.45 s is still inside the 0.5 s state; another 0.1 s makes 0.55 s and passes its end.
        _world.StepSeconds(0.45);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        _world.StepSeconds(0.1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void PlayKeepsARunningStateUnlessGivenATimeAndCrossFadeBlendsInto()
    {
        var a = MakeAnimator();
        // Without a speed above 0.1, Walk would fall back to Idle on the first step and the times
        // below would belong to another state.
        a.SetFloat("speed", 1f);
        a.Play("Walk");
        _world.StepSeconds(0.4);
        float t = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        // 0.4 s of a 0.8 s state is 0.5; the range leaves room for a frame more or less.
        Assert.InRange(t, 0.45f, 0.55f);
        a.Play("Walk");
        Assert.Equal(t, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // An explicit time restarts even the state that is already running, whereas the call
        // without one left it untouched.
        a.Play("Walk", 0, 0f);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // Speed returns to 0 so that Idle, once reached, does not lead straight back to Walk.
        a.SetFloat("speed", 0f);
        a.CrossFadeInFixedTime("Idle", 0.25f);
        _world.Step();
        // One step into the 0.25 s blend, the target is still reported as the next state; it
        // becomes the current one when the blend ends.
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Idle"));
        _world.StepSeconds(0.25);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        a.Play("Nowhere");
        Assert.Contains(_world.Warnings, w => w.Contains("State could not be found"));
    }

    [Fact]
    public void LayerWeightsStartFromTheControllerClampAndResetOnSwap()
    {
        var a = MakeAnimator();
        Assert.Equal(2, a.LayerCount);
        Assert.Equal(1, a.GetLayerIndex("Arms"));
        Assert.Equal(1f, a.GetLayerWeight(0));
        Assert.Equal(0.25f, a.GetLayerWeight(1));

        a.SetLayerWeight(1, 0.6f);
        Assert.Equal(0.6f, a.GetLayerWeight(1));
        // Weights above 1 are clamped to 1, and layer 0 stays at 1 whatever is set.
        a.SetLayerWeight(1, 1.3f);
        Assert.Equal(1f, a.GetLayerWeight(1));
        a.SetLayerWeight(0, 0.2f);
        Assert.Equal(1f, a.GetLayerWeight(0));

        var cart = CharacterController();
        cart.Name = "Cart";
        var previous = a.RuntimeAnimatorController;
        a.RuntimeAnimatorController = cart;
        Assert.Same(cart, a.RuntimeAnimatorController);
        // The weight was 1 before the swap, so 0.25 shows that it was read again from the new
        // controller and not carried over.
        Assert.Equal(0.25f, a.GetLayerWeight(1));
        a.RuntimeAnimatorController = previous;
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Carry"));
    }

    [Fact]
    public void ClipEventCallsTheMethodWithItsAssetArgumentEveryLoop()
    {
        var c = CharacterController();
        var id = DataAsset.Create<TestTriggerId>("Chop");
        var idle = c.Layers[0].FindState("Idle")!;
        // Added later event first, yet the calls come in order of time: 0.25, then 0.5.
        idle.AddEvent(0.5f, "TriggerEvent", id);
        idle.AddEvent(0.25f, "Footstep").FloatParameter = 0.8f;

        var obj = _world.Create("Hero");
        var probe = obj.AddComponent<ClipEventProbe>();
        var a = obj.AddComponent<Animator>();
        a.RuntimeAnimatorController = c;

        _world.StepSeconds(0.6);
        Assert.Equal(new[] { "float:0.8", "asset:Chop" }, probe.Calls);
        // Idle lasts 1 s, so by 1.6 s the second loop has passed 1.25 s and 1.5 s and each event
        // has fired once more.
        _world.StepSeconds(1.0);
        Assert.Equal(new[] { "float:0.8", "asset:Chop", "float:0.8", "asset:Chop" }, probe.Calls);

        // A disabled animator neither advances nor fires.
        a.Enabled = false;
        _world.StepSeconds(2.0);
        Assert.Equal(4, probe.Calls.Count);
    }

    [Fact]
    public void ClipEventReachesPrivateMethodsAndReportsAMissingReceiverOnce()
    {
        var c = CharacterController();
        var idle = c.Layers[0].FindState("Idle")!;
        // An event at time 0 fires on entry and at each loop start: 0, 1 and 2 s within 2.5 s,
        // hence three hits. The event without a receiver comes up three times as well but is
        // reported once.
        idle.AddEvent(0f, "Hit");
        idle.AddEvent(0.1f, "NobodyHasThis");
        var obj = _world.Create("Hero");
        var probe = obj.AddComponent<ClipEventProbe>();
        obj.AddComponent<Animator>().RuntimeAnimatorController = c;
        _world.ExpectErrors("has no receiver");

        _world.StepSeconds(2.5);
        Assert.Equal(3, probe.Calls.Count(x => x == "hit"));
        Assert.Single(_world.Errors, e => e.Contains("'NobodyHasThis'"));
    }

    [Fact]
    public void SpeedParameterScalesTheStateAndDisablingStartsOver()
    {
        var c = CharacterController();
        c.AddParameter("Attack Speed", AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        c.Layers[0].FindState("Attack")!.SpeedParameter = "Attack Speed";
        var a = MakeAnimator(c);
        a.Play("Attack");
        a.SetFloat(Animator.StringToHash("Attack Speed"), 2f);
        a.Advance(0.1f);
        // The parameter doubles the speed: 0.1 s * 2 is 0.2 s of a 0.5 s state, or 0.4. With Speed
        // at 0.5 the two factors cancel, so the next 0.1 s adds 0.2 and gives 0.6.
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        a.Speed = 0.5f;
        a.Advance(0.1f);
        Assert.Equal(0.6f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        a.SetBool("carrying", true);
        // Disabling returns the state machine to its first state and the parameters to their
        // defaults, unless KeepAnimatorStateOnDisable is set, as it is further down.
        a.Enabled = false;
        a.Enabled = true;
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(a.GetBool("carrying"));

        a.KeepAnimatorStateOnDisable = true;
        a.SetBool("carrying", true);
        a.Enabled = false;
        a.Enabled = true;
        Assert.True(a.GetBool("carrying"));
    }

    [Fact]
    public void SteadyStateStepsAllocateNothing()
    {
        var c = CharacterController();
        var id = DataAsset.Create<TestTriggerId>("Chop");
        c.Layers[0].FindState("Walk")!.AddEvent(0.5f, "TriggerEvent", id);
        var obj = _world.Create("Hero");
        var counter = obj.AddComponent<CountingEventProbe>();
        var a = obj.AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        int speed = Animator.StringToHash("speed");
        a.SetFloat(speed, 1f);
        // Warms up first, so that one-time costs such as compiling methods and first-use lookups
        // fall outside the measurement. At least one event must fire here, or its path would still
        // be cold.
        for (int i = 0; i < 120; i++) a.Advance(TestWorld.Frame);
        int warm = counter.Count;
        Assert.True(warm > 0);

        // Counts this thread only, so tests running in parallel on other threads do not disturb
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            a.SetFloat(speed, 1f);
            a.Advance(TestWorld.Frame);
            _ = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Ten more events prove that the measured loop really fired them; a loop that did nothing
        // would also allocate nothing.
        Assert.True(counter.Count >= warm + 10);
    }
}
