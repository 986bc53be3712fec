/*
 * Checks when the physics world delivers trigger enter and exit callbacks, to whom and in what
 * order. Tests build scenes from trigger boxes and small spheres, advance the world by whole
 * steps, then compare the text gathered in one static list with the expected lines. Since both
 * objects of a contact usually carry a journal, one meeting normally yields two lines, such as
 * "zone enter piece" followed by "piece enter zone". The list outlives a single test, so it is
 * emptied before each one, and the world is disposed afterwards.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Writes every trigger and collision callback of its object into a shared journal.</summary>
public sealed class ContactJournal : Component
{
    /// <summary>
    /// Static, so the journals of all objects append to the same list and the order of lines is the
    /// order of delivery across objects.
    /// </summary>
    public static readonly List<string> Lines = new();

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add(SceneObject.Name + " enter " + other.SceneObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Lines.Add(SceneObject.Name + " exit " + other.SceneObject.Name);
    /// <summary>
    /// Solid contacts use the words "hit" and "unhit", so an unexpected blocking contact would also
    /// break the exact comparisons made in the tests.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision) => Lines.Add(SceneObject.Name + " hit " + collision.SceneObject.Name);
    protected internal override void OnCollisionExit(Collision collision) => Lines.Add(SceneObject.Name + " unhit " + collision.SceneObject.Name);
}

/// <summary>Disables another collider from inside a trigger callback.</summary>
public sealed class DisableOnEnter : Component
{
    /// <summary>
    /// While this is null, an enter changes nothing.
    /// </summary>
    public Collider? Target;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (Target is not null) Target.Enabled = false;
    }
}

public class PhysicsTriggerTests : IDisposable
{
    private readonly TestWorld _world = new();

    /// <summary>
    /// xUnit constructs the class anew for each test case, including each theory row, so lines left
    /// by an earlier case are dropped here.
    /// </summary>
    public PhysicsTriggerTests() => ContactJournal.Lines.Clear();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a trigger box without a Rigidbody. It therefore reports only what meets it with a
    /// body or a character controller, unless the test adds a body to the zone itself.
    /// </summary>
    private SceneObject Zone(string name, Vector3 at, Vector3 size)
    {
        var obj = _world.Create(name);
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        obj.AddComponent<ContactJournal>();
        return obj;
    }

    /// <summary>A piece with a kinematic body, the way moving pieces meet hand-over zones.</summary>
    private SceneObject Piece(string name, Vector3 at, bool body = true)
    {
        var obj = _world.Create(name);
        obj.Transform.Position = at;
        obj.AddComponent<SphereCollider>().Radius = 0.25f;
        if (body)
        {
            var rb = obj.AddComponent<Rigidbody>();
            // Kinematic, so the piece stays where the test puts it instead of falling or being
            // pushed between steps.
            rb.IsKinematic = true;
        }
        obj.AddComponent<ContactJournal>();
        return obj;
    }

    private List<string> Lines => ContactJournal.Lines;

    [Fact]
    public void MovingPieceEntersOnceStaysQuietAndExitsOnceOnBothSides()
    {
        Zone("zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var piece = Piece("piece", new Vector3(-3f, 0f, 0f));
        _world.Step(3);
        Assert.Empty(Lines);

        // The sphere now spans -0.75 to -0.25 on x, inside the zone. Setting the position is
        // enough; the following steps must notice the overlap.
        piece.Transform.Position = new Vector3(-0.5f, 0f, 0f);
        _world.Step(3);
        Assert.Equal(new[] { "zone enter piece", "piece enter zone" }, Lines);

        piece.Transform.Position = new Vector3(0.5f, 0f, 0f);
        _world.Step(3);
        // The piece moved but stayed inside, so the count remains at the two enter lines.
        Assert.Equal(2, Lines.Count);

        piece.Transform.Position = new Vector3(3f, 0f, 0f);
        _world.Step(2);
        Assert.Equal(new[] { "zone enter piece", "piece enter zone", "zone exit piece", "piece exit zone" }, Lines);
    }

    /// <summary>
    /// Ways to end a contact without moving anything. The first four act on the piece, the last two
    /// on the zone.
    /// </summary>
    public enum Removal { DisableCollider, Deactivate, Destroy, DestroyCollider, DestroyZone, DisableZoneCollider }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DestroyCollider)]
    [InlineData(Removal.DestroyZone)]
    [InlineData(Removal.DisableZoneCollider)]
    public void LeavingTheWorldWhileInsideEndsTheContactWithAnExit(Removal removal)
    {
        var zone = Zone("zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var piece = Piece("piece", Vector3.Zero);
        _world.Step(2);
        // Drops the two enter lines, so the final comparison sees only what the removal caused.
        Lines.Clear();

        switch (removal)
        {
            case Removal.DisableCollider: piece.GetComponent<SphereCollider>()!.Enabled = false; break;
            case Removal.Deactivate: piece.SetActive(false); break;
            case Removal.Destroy: EngineObject.Destroy(piece); break;
            case Removal.DestroyCollider: EngineObject.Destroy(piece.GetComponent<SphereCollider>()!); break;
            case Removal.DestroyZone: EngineObject.Destroy(zone); break;
            case Removal.DisableZoneCollider: zone.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        _world.Step(3);
        // The expected order is the same whichever side left, and both sides are told: a destroyed
        // or deactivated object still receives its own exit.
        Assert.Equal(new[] { "zone exit piece", "piece exit zone" }, Lines);
    }

    [Fact]
    public void DisabledColliderExitsAtOnceAndEntersAgainWhenEnabled()
    {
        Zone("zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var piece = Piece("piece", Vector3.Zero);
        _world.Step(2);
        var sphere = piece.GetComponent<SphereCollider>()!;
        sphere.Enabled = false;
        // No step runs between disabling and this check, so the exit must be delivered while
        // Enabled is being set.
        Assert.Equal(new[] { "zone enter piece", "piece enter zone", "zone exit piece", "piece exit zone" }, Lines);
        sphere.Enabled = true;
        _world.Step(2);
        Assert.Equal(6, Lines.Count);
        // Indexes 0 to 3 hold the first enter and exit pairs, so the new enter starts at index 4.
        Assert.Equal("zone enter piece", Lines[4]);
    }

    [Fact]
    public void ContactRemovedByAnEarlierCallbackOfTheSameStepNeverEnters()
    {
        var zone = Zone("zone", Vector3.Zero, new Vector3(4f, 2f, 2f));
        // With radius 0.25 at x = -1 and x = 1 the two spheres are 1.5 apart, so they meet the
        // zone but not each other.
        var first = Piece("first", new Vector3(-1f, 0f, 0f));
        var second = Piece("second", new Vector3(1f, 0f, 0f));
        // whichever enters first switches the other one off before its enter is delivered
        first.AddComponent<DisableOnEnter>().Target = second.GetComponent<SphereCollider>();
        second.AddComponent<DisableOnEnter>().Target = first.GetComponent<SphereCollider>();
        _world.Step(2);
        // Counting only the zone's own lines counts a meeting once, and keeps the result
        // independent of which piece is handled first.
        int enters = Lines.Count(l => l.StartsWith("zone enter", StringComparison.Ordinal));
        int exits = Lines.Count(l => l.StartsWith("zone exit", StringComparison.Ordinal));
        Assert.Equal(1, enters);
        Assert.Equal(1, exits);
        Assert.True(Lines.IndexOf(Lines.First(l => l.StartsWith("zone enter", StringComparison.Ordinal))) < Lines.IndexOf(Lines.First(l => l.StartsWith("zone exit", StringComparison.Ordinal))));
    }

    [Fact]
    public void TwoStaticCollidersWithoutBodiesDoNotMeet()
    {
        Zone("zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        // It sits at the very centre of the zone, so only the lack of a body on either side can
        // keep the journal empty.
        Piece("rock", Vector3.Zero, body: false);
        _world.Step(3);
        Assert.Empty(Lines);
    }

    [Fact]
    public void KinematicBodyAddedAtRunTimeMakesAPieceSeenAndItsRemovalEndsTheContact()
    {
        Zone("zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var piece = Piece("piece", Vector3.Zero, body: false);
        _world.Step(2);
        Assert.Empty(Lines);

        // The sphere already overlaps the zone, so gaining a body must produce the enter without
        // any movement.
        var rb = piece.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        _world.Step(2);
        Assert.Equal(new[] { "zone enter piece", "piece enter zone" }, Lines);

        // Only the body goes; the sphere stays in place, yet the contact must end because neither
        // side has a body any more.
        EngineObject.Destroy(rb);
        _world.Step(2);
        Assert.Equal(new[] { "zone enter piece", "piece enter zone", "zone exit piece", "piece exit zone" }, Lines);
    }

    [Fact]
    public void ChildColliderOfABodyTellsTheBodyObjectToo()
    {
        Zone("zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var root = _world.Create("cart");
        root.AddComponent<Rigidbody>().IsKinematic = true;
        root.AddComponent<ContactJournal>();
        var child = root.CreateChild("wheel");
        // The wheel has no journal. The zone names the collider's object, "wheel", while the
        // callback on the other side reaches the body's object, hence "cart enter zone".
        child.AddComponent<SphereCollider>();
        root.Transform.Position = new Vector3(0.5f, 0f, 0f);
        _world.Step(2);
        Assert.Equal(new[] { "zone enter wheel", "cart enter zone" }, Lines);
    }

    [Fact]
    public void ColliderPutUnderABodyJoinsItAndMeetsTheZone()
    {
        Zone("zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var log = Piece("log", Vector3.Zero, body: false);
        var cart = _world.Create("cart");
        cart.AddComponent<Rigidbody>().IsKinematic = true;
        _world.Step(2);
        // The log has a collider but no body, and the cart a body but no collider, so neither can
        // meet the zone yet.
        Assert.Empty(Lines);
        log.Transform.SetParent(cart.Transform, true);
        _world.Step(2);
        Assert.Equal(new[] { "zone enter log", "log enter zone" }, Lines);
        Assert.Same(cart.GetComponent<Rigidbody>(), log.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void CharacterControllerIsSeenByStaticZonesAndIgnoresItsOwnChildTrigger()
    {
        Zone("pad", new Vector3(5f, 1f, 0f), new Vector3(2f, 2f, 2f));
        var player = _world.Create("player");
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        var cc = player.AddComponent<CharacterController>();
        player.AddComponent<ContactJournal>();
        var sensor = player.CreateChild("sensor");
        sensor.AddComponent<SphereCollider>().IsTrigger = true;
        // The sensor overlaps its parent, so a contact between the two would show up here in its
        // own journal.
        sensor.AddComponent<ContactJournal>();
        _world.Step(2);
        Assert.Empty(Lines);

        // Ten moves of 0.5 carry the player from x = 0 to x = 5, the centre of the pad. The sensor
        // travels along, and the exact comparison also requires that it logs nothing.
        for (int i = 0; i < 10; i++) cc.Move(new Vector3(0.5f, 0f, 0f));
        _world.Step(2);
        Assert.Equal(new[] { "pad enter player", "player enter pad" }, Lines);
    }

    [Fact]
    public void IgnoredLayerPairNeverMeetsAndTriggersNeverBlockBodies()
    {
        Physics.IgnoreLayerCollision(8, 9);
        var zone = Zone("zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        zone.Layer = 8;
        var piece = Piece("piece", Vector3.Zero);
        piece.Layer = 9;
        var other = Piece("other", Vector3.Zero);
        _world.Step(2);
        Assert.Equal(new[] { "zone enter other", "other enter zone" }, Lines);
        // The pair was ignored as (8, 9) and is asked for as (9, 8), so the setting must hold in
        // both orders.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));

        Lines.Clear();
        // Leaving the ignored layer must start the contact without movement. The other piece is
        // still inside and must not enter a second time.
        piece.Layer = 0;
        _world.Step(2);
        Assert.Equal(new[] { "zone enter piece", "piece enter zone" }, Lines);
    }

    [Fact]
    public void TwoTriggersMeetWhenOneHasABodyAndReportOnce()
    {
        Zone("a", Vector3.Zero, Vector3.One);
        var b = Zone("b", new Vector3(0.5f, 0f, 0f), Vector3.One);
        b.AddComponent<Rigidbody>().IsKinematic = true;
        _world.Step(3);
        // The order of the two sides is left open here; the count of two rules out duplicates over
        // the three steps.
        Assert.Equal(2, Lines.Count);
        Assert.Contains("a enter b", Lines);
        Assert.Contains("b enter a", Lines);
    }

    [Fact]
    public void ClonedZoneStartsWithItsOwnContacts()
    {
        var template = SceneObject.CreateTemplate("zone");
        var box = template.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 2f, 2f);
        template.AddComponent<ContactJournal>();
        Piece("piece", new Vector3(10f, 0f, 0f));
        var first = EngineObject.Instantiate(template);
        first.Transform.Position = new Vector3(10f, 0f, 0f);
        _world.Step(2);
        // Cloned while the first zone is touching the piece. If the copy took over that contact as
        // already begun, its own enter would be missing.
        var second = EngineObject.Instantiate(first);
        _world.Step(2);
        // Each cloning appends "(Clone)" to the name, so the copy of the template and the copy of
        // that copy can be told apart.
        Assert.Equal(2, Lines.Count(l => l == "piece enter zone(Clone)" || l == "piece enter zone(Clone)(Clone)"));
        Assert.NotSame(first.GetComponent<BoxCollider>(), second.GetComponent<BoxCollider>());
    }
}
