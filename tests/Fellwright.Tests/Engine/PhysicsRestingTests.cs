using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Pieces that land on tilted surfaces their friction can hold come to rest there and sleep.</summary>
/// <summary>Writes its object's pose back unchanged every frame, as a follower or a finished tween does.</summary>
public sealed class PoseRewriter : Component
{
    protected override void Update() => Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
}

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

    [Fact]
    public void APieceOnAFloorWhosePoseIsRewrittenUnchangedEveryFrameStillSleeps()
    {
        var floor = _world.Create("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        floor.AddComponent<PoseRewriter>();
        var log = _world.Create("log");
        log.Transform.Position = new Vector3(0f, 1f, 0f);
        log.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, 0.8f);
        var body = log.AddComponent<Rigidbody>();

        // the piece's own pose rewritten unchanged does not wake it either
        log.AddComponent<PoseRewriter>();
        _world.StepSeconds(3);
        int awake = 0;
        for (int i = 0; i < 60; i++)
        {
            _world.Step();
            if (!body.IsSleeping) awake++;
        }
        Assert.Equal(0, awake);

        // a real move of the floor still wakes it
        floor.Transform.Position += new Vector3(0f, -0.2f, 0f);
        _world.Step(2);
        Assert.False(body.IsSleeping);
    }
}
