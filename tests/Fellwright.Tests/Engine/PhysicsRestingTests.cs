using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Pieces that land on tilted surfaces their friction can hold come to rest there and sleep.</summary>
public class PhysicsRestingTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(15f, 33f)]
    [InlineData(20f, 70f)]
    public void BoxOnASlopeItsFrictionHoldsStopsAndSleeps(float slope, float yaw)
    {
        var ramp = _world.Create("ramp");
        ramp.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ramp.Transform.Rotation = Rot.Euler(0f, 0f, slope);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var log = _world.Create("log");
        log.Transform.Position = new Vector3(0f, 1.5f, 0f);
        log.Transform.Rotation = Rot.Euler(0f, yaw, slope);
        log.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, 0.8f);
        var body = log.AddComponent<Rigidbody>();

        _world.StepSeconds(3);
        var landed = log.Transform.Position;
        _world.StepSeconds(3);
        Assert.True(body.IsSleeping, "still awake at " + log.Transform.Position);
        Assert.True(Vector3.Distance(landed, log.Transform.Position) < 0.01f, landed + " -> " + log.Transform.Position);
    }
}
