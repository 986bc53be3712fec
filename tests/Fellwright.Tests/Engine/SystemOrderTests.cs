/*
 * Checks that systems do not share an Order, first by offering the host a second system with a
 * taken number, then by comparing the orders of the systems found in the engine and platform
 * assemblies. First and Second live in the test assembly, so their deliberate clash on 7 stays out
 * of that comparison.
 */
using System.Reflection;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class SystemOrderTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class First : EngineSystem
    {
        public override int Order => 7;
    }

    private sealed class Second : EngineSystem
    {
        public override int Order => 7;
    }

    [Fact]
    public void ASystemWhoseOrderIsTakenIsRefused()
    {
        var first = _world.Host.AddSystem(new First());
        Assert.Same(first, _world.Host.AddSystem(first)); // the same system again is no second system
        var e = Assert.Throws<InvalidOperationException>(() => _world.Host.AddSystem(new Second()));
        Assert.Contains("Second has order 7, which First already has", e.Message);
        // The refused system must leave no trace: the throw has to come before it can be found on
        // the host.
        Assert.Null(_world.Host.FindSystem<Second>());
    }

    [Fact]
    public void EveryEngineAndPlatformSystemHasAnOrderOfItsOwn()
    {
        var types = new[] { typeof(EngineSystem).Assembly, typeof(Fellwright.Platform.CameraRig).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(EngineSystem).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            .ToList();
        Assert.True(types.Count >= 10, "found " + types.Count);
        // Instances are made just to read Order and are not given to a host, so the constructors
        // have to work without one.
        var orders = types.Select(t => (Type: t, Order: ((EngineSystem)Activator.CreateInstance(t, nonPublic: true)!).Order)).ToList();
        var clashes = orders.GroupBy(o => o.Order).Where(g => g.Count() > 1).Select(g => g.Key + ": " + string.Join(", ", g.Select(o => o.Type.Name)));
        Assert.Empty(clashes);
    }
}
