/*
 * Checks what happens to components when their object changes parents between active, inactive,
 * template and kept-alive places, and when objects are made while a scene unloads. Probe
 * components write their calls to the static Probe.Journal, which the constructor empties before
 * each test because xUnit builds a new instance per test. Tests change the hierarchy or ask for a
 * scene load, advance a TestWorld by frames, then compare the calls filtered by label. The scene
 * tests use the private components instead, which count updates or spawn from OnDestroy.
 */
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Moves between live, inactive, template and not-yet-loaded places, and objects made while a scene goes.</summary>
public class LifecycleEdgeTests
{
    public LifecycleEdgeTests() => Probe.Journal.Clear();

    private static Probe AddProbe(SceneObject obj, string label)
    {
        // The object is switched off while the probe is added, so Awake waits until Label is set;
        // otherwise Awake and OnEnable would be journaled without the label. Restoring the former
        // state leaves an object that was already inactive asleep.
        bool was = obj.ActiveSelf;
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        probe.Label = label;
        obj.SetActive(was);
        return probe;
    }

    /// <summary>
    /// The dot is part of the prefix, so label "s" does not match a longer label such as "sp".
    /// Entry "m.Awake" comes back as "Awake", in journal order.
    /// </summary>
    private static string[] Calls(string label) =>
        Probe.Journal.Where(j => j.StartsWith(label + ".", StringComparison.Ordinal)).Select(j => j[(label.Length + 1)..]).ToArray();

    [Fact]
    public void ReparentingBetweenActiveAndInactiveParentsDisablesAndReenablesWithoutASecondWake()
    {
        using var world = new TestWorld();
        var active = world.Create("active");
        var inactive = world.Create("inactive");
        inactive.SetActive(false);
        var mover = world.Create("mover");
        AddProbe(mover, "m");
        world.Step();

        // The mover's own active flag is untouched; an inactive ancestor alone is enough to
        // disable it.
        mover.Transform.SetParent(inactive.Transform);
        world.Step();
        mover.Transform.SetParent(active.Transform);
        world.Step();

        // The first step gives the calls up to LateUpdate, the move under the inactive parent
        // gives OnDisable and a silent frame, and the move back gives OnEnable and one more Update
        // and LateUpdate. Awake and Start do not recur.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "Update", "LateUpdate" }, Calls("m"));
    }

    [Fact]
    public void ANeverWokenObjectMovedFromAnInactiveParentToAnActiveOneWakes()
    {
        using var world = new TestWorld();
        var inactive = world.Create("inactive");
        inactive.SetActive(false);
        var sleeper = inactive.CreateChild("sleeper");
        AddProbe(sleeper, "s");
        Assert.Empty(Probe.Journal);
        // A null parent makes the sleeper a root object, which no longer has an inactive ancestor.
        sleeper.Transform.SetParent(null);
        world.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Calls("s"));
    }

    /// <summary>A scene builder that hangs a new object under a kept-alive one hands it to the live world: it must wake.</summary>
    [Fact]
    public void AnObjectBuiltIntoALiveParentWakesAndRuns()
    {
        SceneObject? keeper = null;
        var scenes = new[]
        {
            new SceneDefinition("Level", _ =>
            {
                // The builder runs during a later step, not when the scene is defined, so keeper
                // is already set when it is read here.
                var built = new SceneObject("built");
                built.AddComponent<Probe>().Label = "b";
                built.Transform.SetParent(keeper!.Transform, false);
            }),
        };
        using var world = new TestWorld(scenes);
        keeper = world.Create("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        SceneManager.LoadScene("Level");
        world.Step(3);
        // Three frames give two updates: the load itself takes up one of them.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate" }, Calls("b"));
        Assert.Same(keeper.Scene, keeper.Transform.GetChild(0).SceneObject.Scene);
    }

    [Fact]
    public void ALiveObjectMovedUnderATemplateStopsGettingCalls()
    {
        using var world = new TestWorld();
        var template = SceneObject.CreateTemplate("T");
        var live = world.Create("live");
        AddProbe(live, "l");
        world.Step();
        live.Transform.SetParent(template.Transform);
        // Cleared after the move, so calls made by the reparenting itself are not judged, just
        // those of the two following frames.
        Probe.Journal.Clear();
        world.Step(2);
        Assert.Empty(Probe.Journal);
        Assert.True(live.IsTemplate);
    }

    private sealed class Ticker : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>Spawns a replacement when destroyed, as effects and lazily made managers do.</summary>
    private sealed class SpawnsOnDestroy : Component
    {
        public static Ticker? Spawned;
        protected override void OnDestroy() => Spawned = new SceneObject("spawned on destroy").AddComponent<Ticker>();
    }

    [Fact]
    public void ObjectsMadeWhileASceneUnloadsGoWithIt()
    {
        // The field is static and would otherwise carry an object over from an earlier run.
        SpawnsOnDestroy.Spawned = null;
        var scenes = new[]
        {
            new SceneDefinition("A", _ => new SceneObject("spawner").AddComponent<SpawnsOnDestroy>()),
            new SceneDefinition("B", _ => new SceneObject("b")),
        };
        using var world = new TestWorld(scenes);
        SceneManager.LoadScene("A");
        world.Step(2);
        SceneManager.LoadScene("B");
        world.Step();
        var spawned = SpawnsOnDestroy.Spawned!;
        // Read once scene B has replaced A, so any update during the three further frames would
        // show as a difference.
        int updates = spawned.Updates;
        world.Step(3);
        Assert.False(spawned.IsAlive());
        Assert.Equal(updates, spawned.Updates);
        Assert.Empty(EngineObject.FindObjectsByType<Ticker>(includeInactive: true));
    }

    [Fact]
    public void ASingleLoadLeavesTheNewSceneAsTheOnlyLoadedOne()
    {
        var scenes = new[] { new SceneDefinition("A", _ => new SceneObject("a")), new SceneDefinition("B", _ => new SceneObject("b")) };
        using var world = new TestWorld(scenes);
        Ticker? madeOnUnload = null;
        SceneManager.SceneUnloaded += _ =>
        {
            // The variable is null on the first call, so IsAlive has to accept null. A new object
            // is made just when the previous one has gone, which keeps at most one alive.
            if (!madeOnUnload.IsAlive()) madeOnUnload = new SceneObject("made on unload").AddComponent<Ticker>();
        };
        foreach (var name in new[] { "A", "B", "A" })
        {
            SceneManager.LoadScene(name);
            world.Step();
            Assert.Equal(1, SceneManager.SceneCount);
            Assert.Equal(name, SceneManager.GetActiveScene().Name);
        }
        // What an unload handler makes lives on in the scene that replaced the old one.
        Assert.True(madeOnUnload.IsAlive());
        Assert.Equal("A", madeOnUnload.SceneObject.Scene!.Name);
    }
}
