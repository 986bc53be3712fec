/*
 * Defines the journaling probes and checks the basic lifecycle: waking, enabling, starting,
 * updating, disabling and destroying. Probes with different execution orders append "label.Call"
 * entries to one static journal, and optional hooks let a test act from inside Awake or Update.
 * Tests change objects directly to see the immediate calls, and step the world to see those that
 * belong to a frame. Because the journal is shared, the constructor empties it for each test, and
 * tests empty it again before the part they judge.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Records lifecycle calls into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Static, so one list holds the calls of several probes in the order they happened; that is
    /// what lets tests compare order between objects.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "";
    /// <summary>
    /// Both hooks run after the journal entry is written, so a hook that throws or deactivates the
    /// object still leaves "Awake" or "Update" on record. They must be set before the call they are
    /// meant to catch.
    /// </summary>
    public Action<Probe>? OnAwake;
    public Action<Probe>? OnUpdate;

    protected override void Awake() { Journal.Add(Label + ".Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Journal.Add(Label + ".OnEnable");
    protected override void Start() => Journal.Add(Label + ".Start");
    protected override void Update() { Journal.Add(Label + ".Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Journal.Add(Label + ".LateUpdate");
    protected override void OnDisable() => Journal.Add(Label + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
}

[ExecutionOrder(-200)]
public class EarlyProbe : Probe;

/// <summary>
/// Carries no attribute of its own, to show that the -200 of its base class applies to it too.
/// </summary>
public class DerivedEarlyProbe : EarlyProbe;

[ExecutionOrder(100)]
public class LateProbe : Probe;

public class LifecycleTests : IDisposable
{
    private readonly TestWorld _world = new();

    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => _world.Dispose();

    private static T Add<T>(SceneObject obj, string label) where T : Probe, new()
    {
        // Label must be set before Awake runs, so build inactive and activate.
        bool was = obj.ActiveSelf;
        obj.SetActive(false);
        var p = obj.AddComponent<T>();
        p.Label = label;
        obj.SetActive(was);
        return p;
    }

    [Fact]
    public void AddingToActiveObjectWakesAndEnablesAtOnceAndStartsBeforeFirstUpdate()
    {
        var obj = _world.Create("a");
        Add<Probe>(obj, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Journal);
        _world.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void UpdateOrderFollowsExecutionOrderThenCreation_AndIsInherited()
    {
        // Created in the order late, p1, early, p2, so creation order alone would fail. The two
        // plain probes tie on execution order, and p1 goes first because it was made first.
        Add<LateProbe>(_world.Create(), "late");
        Add<Probe>(_world.Create(), "p1");
        Add<DerivedEarlyProbe>(_world.Create(), "early");
        Add<Probe>(_world.Create(), "p2");
        _world.Step();
        // The first frame, with its Start calls, is dropped so that a plain frame is compared.
        Probe.Journal.Clear();
        _world.Step();
        var updates = Probe.Journal.Where(j => j.EndsWith(".Update", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "early.Update", "p1.Update", "p2.Update", "late.Update" }, updates);
    }

    [Fact]
    public void SceneActivationWakesInExecutionOrder()
    {
        var scenes = new[]
        {
            new SceneDefinition("Main", _ =>
            {
                Add<Probe>(new SceneObject("x"), "zero");
                Add<LateProbe>(new SceneObject("y"), "late");
                Add<EarlyProbe>(new SceneObject("z"), "early");
            }),
        };
        // The world made for this test replaces the one the field holds, since scene definitions
        // are passed to the constructor.
        using var world = Reset(scenes);
        SceneManager.LoadScene("Main");
        Assert.Empty(Probe.Journal); // nothing wakes while the scene is built
        world.Step();
        Assert.Equal(new[] { "early.Awake", "early.OnEnable", "zero.Awake", "zero.OnEnable", "late.Awake", "late.OnEnable" }, Probe.Journal);
    }

    private TestWorld Reset(IReadOnlyList<SceneDefinition> scenes)
    {
        // The test class disposes the same world again after the test, so TestWorld.Dispose must
        // stand a second call.
        _world.Dispose();
        Probe.Journal.Clear();
        return new TestWorld(scenes);
    }

    [Fact]
    public void DeactivatingParentDisablesDescendantsAndReactivatingEnablesWithoutSecondAwake()
    {
        var parent = _world.Create("parent");
        var child = parent.CreateChild("child");
        Add<Probe>(parent, "p");
        Add<Probe>(child, "c");
        _world.Step();
        Probe.Journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // The calls arrive inside SetActive, without a step, parent before child. The child keeps
        // its own active flag, which is why switching the parent back on is enough to enable it.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, Probe.Journal);
        Probe.Journal.Clear();
        _world.Step();
        Assert.Empty(Probe.Journal); // inactive objects get no calls

        parent.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void InactiveChildStaysAsleepUntilActivated()
    {
        var parent = _world.Create("parent");
        var child = parent.CreateChild("child");
        child.SetActive(false);
        // Added directly rather than through the helper: the child is already inactive, so the
        // label can be set before anything wakes.
        var p = child.AddComponent<Probe>();
        p.Label = "c";
        Assert.Empty(Probe.Journal);
        child.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void DisablingComponentStopsItsUpdatesAndFiresOnDisable()
    {
        var p = Add<Probe>(_world.Create(), "p");
        _world.Step();
        Probe.Journal.Clear();
        p.Enabled = false;
        _world.Step();
        Assert.Equal(new[] { "p.OnDisable" }, Probe.Journal);
        p.Enabled = true;
        _world.Step();
        // Nothing was added during the disabled frame, and enabling again brings no second Awake
        // or Start.
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.Update", "p.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void DestroyDuringUpdateTakesEffectAtEndOfFrame()
    {
        var victim = Add<Probe>(_world.Create("victim"), "v");
        // Order -200 puts the killer's update before the victim's, so the victim's own update that
        // frame shows that Destroy is deferred.
        var killer = Add<EarlyProbe>(_world.Create("killer"), "k");
        _world.Step();
        killer.OnUpdate = _ => EngineObject.Destroy(victim.SceneObject);
        Probe.Journal.Clear();
        _world.Step();
        // The victim still gets this frame's update; then it is disabled and destroyed.
        Assert.Equal(new[] { "k.Update", "v.Update", "k.LateUpdate", "v.LateUpdate", "v.OnDisable", "v.OnDestroy" }, Probe.Journal);
        Assert.False(victim.IsAlive());
        Assert.False(victim.SceneObject.IsAlive());
        Probe.Journal.Clear();
        // The hook is still set, so this frame also calls Destroy on an object that is already
        // gone.
        _world.Step();
        Assert.DoesNotContain("v.Update", Probe.Journal);
    }

    [Fact]
    public void ObjectsCreatedDuringUpdateStartBeforeTheirFirstUpdate()
    {
        var spawner = Add<Probe>(_world.Create("spawner"), "s");
        _world.Step();
        int spawned = 0;
        spawner.OnUpdate = _ =>
        {
            // The hook runs in both steps, and the counter limits it to one spawn. Two steps are
            // taken because the list below holds for either frame the new object first updates in,
            // as long as it updates once in total.
            if (spawned++ > 0) return;
            Add<Probe>(new SceneObject("new"), "n");
        };
        Probe.Journal.Clear();
        _world.Step();
        _world.Step();
        var newCalls = Probe.Journal.Where(j => j.StartsWith("n.", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "n.Awake", "n.OnEnable", "n.Start", "n.Update", "n.LateUpdate" }, newCalls);
    }

    [Fact]
    public void ThrowingUpdateIsLoggedWithNameAndOthersStillRun()
    {
        // The early probe throws before the plain one has its turn, so "fine.Update" proves that
        // the update pass goes on after an exception.
        var bad = Add<EarlyProbe>(_world.Create("Broken"), "bad");
        Add<Probe>(_world.Create("Fine"), "fine");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        _world.ExpectErrors("boom");
        _world.Step();
        Assert.Contains("fine.Update", Probe.Journal);
        // The object's name "Broken" has to be in the same log entry as the message, so that the
        // faulty object can be found from the log.
        Assert.Contains(_world.Errors, e => e.Contains("boom", StringComparison.Ordinal) && e.Contains("Broken", StringComparison.Ordinal));
    }

    [Fact]
    public void AwakeThatDeactivatesItsObjectSkipsOnEnable()
    {
        var obj = _world.Create();
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        p.Label = "p";
        // The object is switched off again while it is being activated; after Awake returns the
        // engine has to look at the state anew before it calls OnEnable.
        p.OnAwake = self => self.SceneObject.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(new[] { "p.Awake" }, Probe.Journal);
    }

    [Fact]
    public void ReactivatingAnObjectTreeAllocatesNothingOnceWarm()
    {
        var root = _world.Create("pooled");
        root.AddComponent<Probe>();
        root.CreateChild("child").AddComponent<Probe>();
        _world.Step();
        // Four warm-up rounds let one-time costs, such as growing lists and compiling methods,
        // happen before the measurement.
        for (int i = 0; i < 4; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        Probe.Journal.Clear();
        // Each round journals four entries, two disables and two enables, and the list is cleared
        // after each round, so 64 slots keep the journal itself from growing while bytes are
        // counted.
        Probe.Journal.Capacity = 64;
        // Counts this thread's allocations alone, so work on other threads cannot upset the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
            Probe.Journal.Clear();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
