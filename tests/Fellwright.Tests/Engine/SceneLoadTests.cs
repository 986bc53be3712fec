/*
 * Exercises SceneManager against a build list of two scenes. Each test makes its own TestWorld
 * from Scenes(), asks for a load and then steps frames, because a requested load moves on only as
 * the world runs. Marker counts wake-ups in a static field, which shows whether the level has
 * started, and Ballast ties an object to the boot scene so that a weak reference can tell when
 * that scene's memory is gone.
 */
using System.Collections;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class SceneLoadTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so the count carries over from one test to the next; a test that asserts on it
        /// must set it to zero before it loads the level.
        /// </summary>
        public static int Woken;
        protected override void Awake() => Woken++;
    }

    /// <summary>
    /// The position in the array is the build index: Boot is 0 and S_Level_1 is 1. Tests load by
    /// either name or index, so a change of order here breaks both the loads and the expected
    /// indices.
    /// </summary>
    private static SceneDefinition[] Scenes() => new[]
    {
        new SceneDefinition("Boot", _ => new SceneObject("boot")),
        new SceneDefinition("S_Level_1", _ => new SceneObject("level").AddComponent<Marker>()),
    };

    [Fact]
    public void AsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        using var world = new TestWorld(Scenes());
        Marker.Woken = 0;
        SceneManager.LoadScene(0);
        world.Step();
        // Made while Boot is the active scene, so without the DontDestroyOnLoad call it would be
        // expected to go the way of the "boot" object checked at the end.
        var keep = new SceneObject("keeper");
        EngineObject.DontDestroyOnLoad(keep);

        var op = SceneManager.LoadSceneAsync("S_Level_1")!;
        op.AllowSceneActivation = false;
        // Several frames pass, so the load has had its chance to finish; that it still stands at
        // 0.9 with no Marker awake shows that the flag is what holds it.
        world.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(0, Marker.Woken);
        Assert.Equal("Boot", SceneManager.GetActiveScene().Name);

        bool completed = false;
        // The handler records the wake count at the moment it is called. The flag stays false if
        // the event never comes, or comes before Marker has woken.
        op.Completed += _ => completed = Marker.Woken == 1;
        op.AllowSceneActivation = true;
        world.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(completed); // the new scene woke before completion was reported
        Assert.Equal("S_Level_1", SceneManager.GetActiveScene().Name);
        Assert.Null(SceneObject.Find("boot"));
        Assert.True(keep.IsAlive());
    }

    private sealed class Ballast : Component
    {
        public object? Held;
    }

    [Fact]
    public void ACompactingWorldCollectsWhatTheOldSceneHeldBeforeTheNewSceneRuns()
    {
        using var world = new TestWorld(Scenes(), compactHeapAfterSceneLoad: true);
        SceneManager.LoadScene(0);
        world.Step();
        // Must follow the step, since HoldInBoot looks up the "boot" object that the load creates.
        var dropped = HoldInBoot();
        int fullBefore = GC.CollectionCount(2);

        SceneManager.LoadScene("S_Level_1");
        world.Step();

        Assert.Equal("S_Level_1", SceneManager.GetActiveScene().Name);
        // Compared with "at least", as the runtime may add full collections of its own between the
        // two readings.
        Assert.True(GC.CollectionCount(2) - fullBefore >= 2, "two full collections after the activation");
        Assert.False(dropped.IsAlive, "the boot scene's garbage is gone before the level's first frame");
    }

    // Not inlined, so no local of the test's frame keeps the ballast reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference HoldInBoot()
    {
        var ballast = new object();
        // Once this method returns, the component's field is the only strong reference to the
        // ballast, so the weak reference dies only after the boot object and its component are
        // unreachable too.
        SceneObject.Find("boot")!.AddComponent<Ballast>().Held = ballast;
        return new WeakReference(ballast);
    }

    [Theory]
    [InlineData("S_Level_1", 1)]
    [InlineData("Boot", 0)]
    [InlineData("S_Level_9", -1)]
    public void BuildIndexByName(string name, int expected)
    {
        using var world = new TestWorld(Scenes());
        Assert.Equal(expected, SceneManager.GetBuildIndexByName(name));
    }

    [Fact]
    public void LoadingAnAbsentSceneLogsAndReturnsNull()
    {
        using var world = new TestWorld(Scenes());
        // Announced before the call that logs it, so the world takes the error as wanted.
        world.ExpectErrors("not in the build list");
        Assert.Null(SceneManager.LoadSceneAsync("Nope"));
    }

    [Fact]
    public void RoutineOnKeptObjectOutlivesTheSceneChange()
    {
        using var world = new TestWorld(Scenes());
        var keeper = new SceneObject("keeper").AddComponent<Marker>();
        EngineObject.DontDestroyOnLoad(keeper);
        var steps = new List<string>();
        IEnumerator Load()
        {
            // Index 1 is S_Level_1. The routine runs on the keeper, so it can go on after the
            // scene that was active at its start has been replaced.
            var op = SceneManager.LoadSceneAsync(1)!;
            op.AllowSceneActivation = false;
            while (op.Progress < 0.9f) yield return null;
            steps.Add("ready");
            op.AllowSceneActivation = true;
            // Waiting on the operation itself resumes the routine only after activation, which is
            // why the scene name read next is already the level's.
            yield return op;
            steps.Add("done:" + SceneManager.GetActiveScene().Name);
        }
        keeper.StartRoutine(Load());
        world.Step(5);
        Assert.Equal(new[] { "ready", "done:S_Level_1" }, steps);
    }
}
