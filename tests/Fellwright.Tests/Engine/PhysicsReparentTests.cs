using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>A collider deeper down a hierarchy follows the body above it when a parent of it moves under or out of that body.</summary>
public class PhysicsReparentTests : IDisposable
{
    private readonly TestWorld _world = new();

    public PhysicsReparentTests() => ContactJournal.Lines.Clear();

    public void Dispose() => _world.Dispose();

    private List<string> Lines => ContactJournal.Lines;

    [Fact]
    public void GrandchildColliderJoinsAndLeavesTheBodyItsParentIsMovedUnder()
    {
        var zone = _world.Create("zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        trigger.IsTrigger = true;
        zone.AddComponent<ContactJournal>();
        var cart = _world.Create("cart");
        cart.Transform.Position = new Vector3(10f, 0f, 0f);
        var body = cart.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var crate = _world.Create("crate");
        var log = crate.CreateChild("log");
        var sphere = log.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        log.AddComponent<ContactJournal>();
        _world.Step(2);
        Assert.Empty(Lines);

        crate.Transform.SetParent(cart.Transform, true);
        _world.Step(2);
        Assert.Same(body, sphere.AttachedRigidbody);
        Assert.Equal(new[] { "zone enter log", "log enter zone" }, Lines);

        crate.Transform.SetParent(null, true);
        _world.Step(2);
        Assert.Null(sphere.AttachedRigidbody);
        Assert.Equal(new[] { "zone enter log", "log enter zone", "zone exit log", "log exit zone" }, Lines);
    }

    [Fact]
    public void PlankWhoseHolderLeavesABodyBecomesAFloorForFallingPieces()
    {
        var crate = _world.Create("crate");
        crate.Transform.Position = new Vector3(10f, 0f, 0f);
        var crateBody = crate.AddComponent<Rigidbody>();
        crateBody.UseGravity = false;
        var holder = crate.CreateChild("holder");
        var plank = holder.CreateChild("plank");
        var board = plank.AddComponent<BoxCollider>();
        board.Size = new Vector3(4f, 0.2f, 4f);
        _world.Step(2);
        Assert.Same(crateBody, board.AttachedRigidbody);

        var shelf = _world.Create("shelf");
        holder.Transform.SetParent(shelf.Transform, false);
        var ball = _world.Create("ball");
        ball.Transform.Position = new Vector3(0f, 2f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        _world.StepSeconds(2);
        Assert.Null(board.AttachedRigidbody);
        Assert.Equal(0.35f, ball.Transform.Position.Y, 1);
    }
}
