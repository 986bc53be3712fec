/*
 * Checks two ways of reaching shared objects: the per-type slot of Singleton managers and the
 * per-interface slots of ServiceLocator. The manager tests create or load competing managers and
 * check who holds the slot, who is destroyed and when. The locator tests compare both the stored
 * instance and the exact log lines. These slots are static, so each test runs in its own
 * TestWorld, and in each class one test replaces that world to show that the slots do not outlive
 * it.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using TaviGames.Services;

namespace Fellwright.Tests.Game.Framework;

/// <summary>
/// Makes the inherited slot readable and records its wake calls, so tests can see who holds the
/// slot and which instances woke.
/// </summary>
public sealed class TestManager : Singleton<TestManager>
{
    /// <summary>
    /// Static, so it spans scenes and worlds; the constructor of SingletonTests empties it before
    /// each test.
    /// </summary>
    public static readonly List<string> Woken = new();

    public static TestManager? Instance => _instance;

    public int WakeWork;

    protected override void Awake()
    {
        // The base call settles who owns the slot. The lines after it run for a losing instance
        // too, so work placed here must tolerate an object about to be destroyed.
        base.Awake();
        WakeWork++;
        Woken.Add(Name);
    }
}

/// <summary>
/// Declares its own order, to show that it takes precedence over the -200 that managers otherwise
/// get.
/// </summary>
[ExecutionOrder(-210)]
public sealed class EarlyManager : Singleton<EarlyManager>;

public sealed class PlainComponent : Component;

public interface IAlphaService : IService;

public interface IBetaService : IService;

/// <summary>
/// Implements both interfaces so that one instance can be registered under two keys.
/// </summary>
public sealed class DualService : IAlphaService, IBetaService;

public class SingletonTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test disposes it and puts a new world in its place, which Dispose
    /// then releases.
    /// </summary>
    private TestWorld _world;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this gives each one an empty
    /// journal and a world whose two scenes bring a manager each.
    /// </summary>
    public SingletonTests()
    {
        TestManager.Woken.Clear();
        _world = new TestWorld(new[]
        {
            new SceneDefinition("A", _ => new SceneObject("managerA").AddComponent<TestManager>()),
            new SceneDefinition("B", _ => new SceneObject("managerB").AddComponent<TestManager>()),
        });
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void SecondManagerInOneSceneLosesItsWholeObjectAtTheEndOfTheFrame()
    {
        var first = _world.Create<TestManager>("first");
        var secondObject = _world.Create("second");
        // An unrelated component on the losing object: its end shows that the whole object is
        // destroyed and not just the manager.
        var passenger = secondObject.AddComponent<PlainComponent>();
        var second = secondObject.AddComponent<TestManager>();

        Assert.Same(first, TestManager.Instance);
        Assert.True(secondObject.IsAlive()); // not before the end of the frame
        Assert.Equal(1, second.WakeWork);    // its own wake work still ran

        _world.Step();
        Assert.False(secondObject.IsAlive());
        Assert.False(passenger.IsAlive());
        // The loser's destruction must leave the winner's slot untouched.
        Assert.Same(first, TestManager.Instance);
        Assert.Equal(1, first.WakeWork);
        Assert.Equal(1, second.WakeWork);
    }

    [Fact]
    public void NextScenesManagerTakesTheSlotOfTheUnloadedOne()
    {
        SceneManager.LoadScene("A");
        _world.Step();
        var a = TestManager.Instance;
        Assert.Equal("managerA", a?.Name);

        SceneManager.LoadScene("B");
        _world.Step();
        Assert.False(a.IsAlive());
        var b = TestManager.Instance;
        Assert.Equal("managerB", b?.Name);
        Assert.True(b.IsAlive());
        // Also shows that each manager woke exactly once, in the order of loading.
        Assert.Equal(new[] { "managerA", "managerB" }, TestManager.Woken);
    }

    [Fact]
    public void KeptAliveManagerKeepsTheSlotAndTheNextScenesOneIsDestroyed()
    {
        SceneManager.LoadScene("A");
        _world.Step();
        var a = TestManager.Instance!;
        // Takes the manager out of scene A's fate before B is loaded, so the slot is still held by
        // a living object when B's manager wakes.
        EngineObject.DontDestroyOnLoad(a);

        SceneManager.LoadScene("B");
        _world.Step(2);
        Assert.Same(a, TestManager.Instance);
        Assert.Null(SceneObject.Find("managerB"));
    }

    [Fact]
    public void DestroyedManagerStaysInTheSlotButCountsAsAbsent()
    {
        var first = _world.Create<TestManager>("first");
        EngineObject.Destroy(first.SceneObject);
        _world.Step();
        // The slot still refers to the destroyed manager, so a null check does not reveal its
        // absence; IsAlive does.
        Assert.Same(first, TestManager.Instance);
        Assert.False(TestManager.Instance.IsAlive());

        var next = _world.Create<TestManager>("next");
        // The new manager takes the slot as it wakes, with no frame in between, since a destroyed
        // holder does not block it.
        Assert.Same(next, TestManager.Instance);
    }

    [Fact]
    public void SlotIsEmptyInAFreshWorld()
    {
        _world.Create<TestManager>();
        Assert.NotNull(TestManager.Instance);
        _world.Dispose();
        _world = new TestWorld();
        Assert.Null(TestManager.Instance);
    }

    [Theory]
    [InlineData(typeof(TestManager), -200)]
    [InlineData(typeof(RegistrationManager<string>), -200)]
    [InlineData(typeof(EarlyManager), -210)]
    [InlineData(typeof(PlainComponent), 0)]
    public void ManagersWakeAtMinus200UnlessTheyDeclareTheirOwnOrder(Type type, int order)
    {
        var component = _world.Create().AddComponent(type);
        Assert.Equal(order, component.ExecutionOrder);
    }

    [Fact]
    public void RegistrationManagerKeepsDuplicatesAndRemovesOneAtATime()
    {
        var manager = _world.Create<RegistrationManager<string>>();
        Assert.Same(manager, RegistrationManager<string>.Instance);
        // The list becomes x, y, x. Unregistering x removes the first of them and leaves y, x; the
        // unknown entry changes nothing.
        manager.Register("x");
        manager.Register("y");
        manager.Register("x");
        manager.Unregister("x");
        manager.Unregister("absent");
        Assert.Equal(new[] { "y", "x" }, manager.Registered);
    }
}

public class ServiceLocatorTests : IDisposable
{
    private static readonly string Alpha = typeof(IAlphaService).FullName!;

    private TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Puts the full name of the interface into one of the locator's message templates.
    /// </summary>
    private static string Format(string text) => string.Format(text, Alpha);

    [Fact]
    public void RegisterReplaceUnregisterAndGetLogTheirExactMessages()
    {
        _world.ExpectErrors("Service");
        // Declared as the interface on purpose: the type argument of the calls below is inferred
        // from the variable, and it chooses the slot.
        IAlphaService a = new DualService(), b = new DualService();

        ServiceLocator.Register(a);
        Assert.Empty(_world.LogLines);

        ServiceLocator.Register(b);
        Assert.Equal(new[] { Format(ServiceLocator.WARNING_REGISTERING_DUPLICATE_SERVICE) }, _world.Warnings);
        // Repeats the warning as literal text, so a change to the template fails here although the
        // comparison above would still pass.
        Assert.Equal("Service registration warning: A service of type Fellwright.Tests.Game.Framework.IAlphaService is already registered. The existing instance will be replaced.",
            _world.Warnings.Single());
        Assert.Same(b, ServiceLocator.Get<IAlphaService>());

        // The slot holds b by now, so this is refused with an error and b stays registered.
        ServiceLocator.Unregister(a);
        Assert.Same(b, ServiceLocator.Get<IAlphaService>());

        ServiceLocator.Unregister(b);
        Assert.Null(ServiceLocator.Get<IAlphaService>());
        // The slot is already empty, which gives the third error; the list below has the errors in
        // the order of the calls.
        ServiceLocator.Unregister(b);

        Assert.Equal(new[]
        {
            "Service unregistration error: The provided instance of type Fellwright.Tests.Game.Framework.IAlphaService does not match the registered instance. Unregistration failed.",
            "Service retrieval error: The requested service instance of type Fellwright.Tests.Game.Framework.IAlphaService is null. Unable to retrieve the service.",
            "Service unregistration error: The existing instance of type Fellwright.Tests.Game.Framework.IAlphaService is null. Unregistration failed.",
        }, _world.Errors);
    }

    [Fact]
    public void RegisteringTheSameInstanceTwiceWarnsAndKeepsIt()
    {
        IAlphaService a = new DualService();
        ServiceLocator.Register(a);
        ServiceLocator.Register(a);
        // The warning depends on the slot being filled, not on the instances being different.
        Assert.Equal(new[] { Format(ServiceLocator.WARNING_REGISTERING_DUPLICATE_SERVICE) }, _world.Warnings);
        Assert.Same(a, ServiceLocator.Get<IAlphaService>());
    }

    [Fact]
    public void SlotsAreKeyedByTheInterfaceRegisteredThrough()
    {
        var dual = new DualService();
        // The interface is spelled out because inference from this variable would pick DualService
        // as the key.
        ServiceLocator.Register<IAlphaService>(dual);
        ServiceLocator.Register<IBetaService>(dual);
        Assert.Same(dual, ServiceLocator.Get<IAlphaService>());
        Assert.Same(dual, ServiceLocator.Get<IBetaService>());

        ServiceLocator.Unregister<IAlphaService>(dual);
        // Emptying one slot leaves the other, although both held the same object.
        Assert.Same(dual, ServiceLocator.Get<IBetaService>());
        Assert.Empty(_world.LogLines);
    }

    [Fact]
    public void SlotsAreEmptyInAFreshWorld()
    {
        ServiceLocator.Register<IAlphaService>(new DualService());
        _world.Dispose();
        _world = new TestWorld();
        // Reading an empty slot logs an error as well as returning null, and that message contains
        // the interface name.
        _world.ExpectErrors(Alpha);
        Assert.Null(ServiceLocator.Get<IAlphaService>());
    }
}
