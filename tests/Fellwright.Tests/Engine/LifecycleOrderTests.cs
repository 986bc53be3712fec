/*
 * Checks the order in which components hear application messages, and that components added from
 * inside a Start are started in the same frame. Listeners and adders append text to the static
 * Heard list, which the constructor empties for each test, while the TestWorld is made per test
 * and disposed after it. A test creates components, steps once so that they are started, then
 * sends messages or steps again and compares the whole list, so both order and count matter.
 */
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Application messages in execution order, and starts of components added by a Start.</summary>
public class LifecycleOrderTests : IDisposable
{
    private readonly TestWorld _world = new();
    private static readonly List<string> Heard = new();

    public LifecycleOrderTests() => Heard.Clear();

    public void Dispose() => _world.Dispose();

    public class Listener : Component
    {
        public string Label = "";

        protected override void OnApplicationPause(bool paused) => Heard.Add(Label + (paused ? " pause" : " resume"));
        protected override void OnApplicationFocus(bool focused) => Heard.Add(Label + (focused ? " focus" : " blur"));
        protected override void OnApplicationQuit() => Heard.Add(Label + " quit");
    }

    [ExecutionOrder(-50)]
    public sealed class EarlyListener : Listener;

    [ExecutionOrder(50)]
    public sealed class LateListener : Listener;

    /// <summary>
    /// The label is set after the component is created, which is early enough because listeners
    /// write to Heard on application messages and not on waking.
    /// </summary>
    private void Add<T>(string label) where T : Listener, new() => _world.Create<T>(label).Label = label;

    [Fact]
    public void PauseFocusAndQuitReachComponentsInExecutionOrder()
    {
        // made in an order that is not theirs: late, plain, early, plain
        Add<LateListener>("late");
        Add<Listener>("plain1");
        Add<EarlyListener>("early");
        Add<Listener>("plain2");
        _world.Step();

        _world.Host.SendApplicationFocus(false);
        Assert.Equal(new[] { "early blur", "plain1 blur", "plain2 blur", "late blur" }, Heard);
        Heard.Clear();
        _world.Host.SendApplicationPause(true);
        Assert.Equal(new[] { "early pause", "plain1 pause", "plain2 pause", "late pause" }, Heard);
        Heard.Clear();
        // Quitting sends a pause to every listener before the first one hears quit, hence eight
        // entries although the list was just emptied.
        _world.Host.Quit();
        Assert.Equal(new[] { "early pause", "plain1 pause", "plain2 pause", "late pause", "early quit", "plain1 quit", "plain2 quit", "late quit" }, Heard);
    }

    public sealed class Adder : Component
    {
        public int Depth;

        protected override void Start()
        {
            Heard.Add("start " + Depth);
            // Depth is set after AddComponent returns, yet the new component's Start sees it
            // because Start does not run inside AddComponent. The root has depth 0, so depths 0, 1
            // and 2 each add one and depth 3 ends the chain at four components.
            if (Depth < 3) SceneObject.AddComponent<Adder>().Depth = Depth + 1;
        }

        protected override void Update() => Heard.Add("update " + Depth);
    }

    [Fact]
    public void AComponentAddedInStartByOneAddedInStartStartsBeforeItsFirstUpdate()
    {
        _world.Create<Adder>("root");
        _world.Step();
        // each Start adds the next one; every one starts in this frame's start pass, before any update
        Assert.Equal(new[] { "start 0", "start 1", "start 2", "start 3" }, Heard.Take(4));
        Assert.Equal(4, Heard.Count(h => h.StartsWith("update", StringComparison.Ordinal)));
        Assert.All(Heard.Skip(4), h => Assert.StartsWith("update", h));
        Heard.Clear();
        _world.Step();
        Assert.Equal(new[] { "update 0", "update 1", "update 2", "update 3" }, Heard);
    }
}
