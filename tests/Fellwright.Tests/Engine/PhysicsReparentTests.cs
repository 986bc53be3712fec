/*
 * Checks that a collider changes bodies, and its trigger contacts with them, when an object above
 * it is reparented or loses its body. Each test builds a small scene in its own TestWorld, steps
 * it, makes the change and steps again. ContactJournal components write their events to one static
 * list, which the constructor empties; the contact tests compare it line by line, so the order of
 * events counts too. HandOverZone makes the same change from within an enter callback.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Hands a log entering its zone over to another carrier, then looks around (a query syncs the move at once).</summary>
public sealed class HandOverZone : Component
{
    public Transform? Truck;

    protected internal override void OnTriggerEnter(Collider other)
    {
        // The parent check ends the chain: the hand-over makes the zone hear the log enter a
        // second time, now under Truck, and without the check that call would reparent it again.
        if (Truck is null || other.SceneObject.Name != "log" || other.Transform.Parent == Truck) return;
        other.Transform.SetParent(Truck, true);
        Physics.OverlapSphere(Transform.Position, 1f);
    }
}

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
        // The sphere already sits in the middle of the zone, but neither side has a body, so no
        // event comes. The enter lines further down can therefore only come from the change of
        // parent.
        Assert.Empty(Lines);

        // Passing true keeps the world pose: the log stays at the origin inside the zone although
        // the cart stands at x = 10.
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
        // Passing false keeps the local pose instead, so the plank jumps from x = 10 to the shelf
        // at the origin, under the spot where the ball is dropped.
        holder.Transform.SetParent(shelf.Transform, false);
        var ball = _world.Create("ball");
        ball.Transform.Position = new Vector3(0f, 2f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        _world.StepSeconds(2);
        Assert.Null(board.AttachedRigidbody);
        // Half the plank's thickness plus the ball's radius: 0.1 + 0.25 = 0.35.
        Assert.Equal(0.35f, ball.Transform.Position.Y, 1);
    }

    /// <summary>
    /// The cart has no collider of its own, so the lines in its journal come from colliders of its
    /// children that are attached to its body.
    /// </summary>
    private SceneObject Cart(string name)
    {
        var cart = _world.Create(name);
        cart.AddComponent<Rigidbody>().IsKinematic = true;
        cart.AddComponent<ContactJournal>();
        return cart;
    }

    private void Zone()
    {
        var zone = _world.Create("zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        trigger.IsTrigger = true;
        zone.AddComponent<ContactJournal>();
    }

    [Fact]
    public void ALogHandedFromOneCartToAnotherInsideAZoneLeavesWithTheFirstAndEntersWithTheSecond()
    {
        Zone();
        var tractor = Cart("tractor");
        var truck = Cart("truck");
        var log = tractor.CreateChild("log");
        log.AddComponent<SphereCollider>().Radius = 0.3f;
        log.AddComponent<ContactJournal>();
        _world.Step(2);
        Assert.Equal(new[] { "zone enter log", "log enter zone", "tractor enter zone" }, Lines);

        Lines.Clear();
        log.Transform.SetParent(truck.Transform, true);
        _world.Step(2);
        // Both carts stand at the origin and the log stays where it is, yet the contact with the
        // first body must end completely before the one with the second begins.
        Assert.Equal(new[] { "zone exit log", "log exit zone", "tractor exit zone", "zone enter log", "log enter zone", "truck enter zone" }, Lines);

        Lines.Clear();
        log.Transform.SetParent(null, true);
        _world.Step(2);
        Assert.Equal(new[] { "zone exit log", "log exit zone", "truck exit zone" }, Lines);
    }

    [Fact]
    public void ACartThatLosesItsBodyInsideAZoneHearsTheExitOfItsLog()
    {
        Zone();
        var cart = Cart("cart");
        var log = cart.CreateChild("log");
        log.AddComponent<SphereCollider>().Radius = 0.3f;
        _world.Step(2);
        Assert.Equal(new[] { "zone enter log", "cart enter zone" }, Lines);

        // Only the body goes; log and zone still overlap. The exit has to reach the cart's journal
        // although the cart no longer carries a Rigidbody.
        EngineObject.Destroy(cart.GetComponent<Rigidbody>()!);
        _world.Step(2);
        Assert.Equal(new[] { "zone enter log", "cart enter zone", "zone exit log", "cart exit zone" }, Lines);
    }

    [Fact]
    public void A_hand_over_made_inside_an_enter_callback_still_ends_the_old_carriers_contact()
    {
        Zone();
        var zone = SceneObject.Find("zone")!;
        var tractor = Cart("tractor");
        var truck = Cart("truck");
        zone.AddComponent<HandOverZone>().Truck = truck.Transform;
        var log = tractor.CreateChild("log");
        log.AddComponent<SphereCollider>().Radius = 0.3f;
        _world.Step(3);

        // Only the balance is checked, not the number: zero enters with zero exits passes, an
        // enter without its exit does not.
        Assert.Equal(Lines.Count(l => l == "tractor enter zone"), Lines.Count(l => l == "tractor exit zone"));
        Assert.Equal(1, Lines.Count(l => l == "truck enter zone"));
        // the zone hears the log enter twice (once per carrier) and leave once in between
        Assert.Equal(new[] { "zone enter log", "zone exit log", "zone enter log" }, Lines.Where(l => l.StartsWith("zone", StringComparison.Ordinal)));
    }
}
