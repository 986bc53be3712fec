/*
 * Tests rigid bodies that fall onto, rest on and leave a static floor, and the contact messages
 * this produces. The constructor builds the floor, Piece drops a shape into the world, and the
 * tests step until the body sleeps before they check where it lies. Contacts are read from
 * ContactJournal.Lines, a static list shared by the objects, so its order and indexes matter and
 * it is cleared before the part under test. The floor's top is at y = 0, so the resting height of
 * a piece equals its half-thickness.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class PhysicsBodyTests : IDisposable
{
    private const int GroundLayer = 3;
    private readonly TestWorld _world = new();
    private readonly BoxCollider _ground;

    public PhysicsBodyTests()
    {
        // The list is static and keeps lines from earlier tests, so it must be emptied before the
        // first contact.
        ContactJournal.Lines.Clear();
        var ground = _world.Create("ground");
        ground.Layer = GroundLayer;
        // The slab is 1 thick, so a centre at -0.5 puts its top at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        _ground = ground.AddComponent<BoxCollider>();
        _ground.Size = new Vector3(60f, 1f, 60f);
        ground.AddComponent<ContactJournal>();
    }

    public void Dispose() => _world.Dispose();

    public enum Shape { Box, Sphere, Capsule }

    private Rigidbody Piece(Shape shape, Vector3 at)
    {
        var obj = _world.Create("piece");
        obj.Transform.Position = at;
        switch (shape)
        {
            case Shape.Box: obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f); break;
            case Shape.Sphere: obj.AddComponent<SphereCollider>().Radius = 0.25f; break;
            default:
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.2f;
                capsule.Height = 1f;
                // Lays the capsule along its local z axis, which is why the resting test looks at
                // Transform.Forward to see whether it lies flat.
                capsule.Direction = 2;
                break;
        }
        obj.AddComponent<ContactJournal>();
        return obj.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Gives the largest absolute dot product between a local axis and world up. A box lying on any
    /// of its six faces gives 1, one tilted by 45 degrees about an edge about 0.707, so the test
    /// need not know which face it landed on.
    /// </summary>
    private static float Uprightness(Transform t)
    {
        float best = 0f;
        foreach (var axis in new[] { Vec.Right, Vec.Up, Vec.Forward }) best = MathF.Max(best, MathF.Abs(Vector3.Dot(t.TransformDirection(axis), Vec.Up)));
        return best;
    }

    /// <summary>A piece thrown out of a tree with an impulse and a spin falls, settles on the floor and sleeps.</summary>
    [Theory]
    [InlineData(Shape.Box, 0.25f)]
    [InlineData(Shape.Sphere, 0.25f)]
    [InlineData(Shape.Capsule, 0.2f)]
    public void BurstPieceFallsRestsOnTheGroundAndSleeps(Shape shape, float restingHeight)
    {
        var rb = Piece(shape, new Vector3(0f, 1.5f, 0f));
        var direction = Vector3.Normalize(new Vector3(0.6f, 1.4f, 1.1f));
        rb.AddForce(direction * 4f, ForceMode.Impulse);
        rb.AddTorque(new Vector3(45f, 40f, 15f), ForceMode.Impulse);
        // The torque is large enough to meet the spin limit; the margin only covers rounding.
        Assert.True(rb.AngularVelocity.Length() <= rb.MaxAngularVelocity + 1e-3f);
        _world.Step(10);
        Assert.True(rb.Transform.Position.Y > 1.5f, "the burst lifts the piece first");

        _world.StepUntil(() => rb.IsSleeping, maxFrames: 900);
        var p = rb.Transform.Position;
        // Slightly more room below than above, since a resting piece may sink a little into the
        // floor.
        Assert.InRange(p.Y, restingHeight - 0.03f, restingHeight + 0.02f);
        Assert.True(new Vector2(p.X, p.Z).Length() > 0.5f, "the burst carried it sideways");
        if (shape == Shape.Box) Assert.True(Uprightness(rb.Transform) > 0.99f, "it lies on a face");
        if (shape == Shape.Capsule) Assert.True(MathF.Abs(rb.Transform.Forward.Y) < 0.02f, "it lies flat");
        Assert.Equal(Vector3.Zero, rb.Velocity);

        Assert.Equal("piece hit ground", ContactJournal.Lines[0]);
        // Filtered by prefix because the floor writes lines too. The piece's last line being a
        // hit, not an unhit, means it went to sleep in contact.
        Assert.Equal("piece hit ground", ContactJournal.Lines.Last(l => l.StartsWith("piece", StringComparison.Ordinal)));
        // The version is compared to show that a sleeping body's transform is not written at all,
        // not merely that its position stays equal.
        int version = rb.Transform.Version;
        _world.Step(30);
        Assert.Equal(version, rb.Transform.Version);
        Assert.Equal(0, EngineHost.System<PhysicsWorld>().AwakeBodyCount);
    }

    [Fact]
    public void FreezingEndsTheContactAndReleasingLetsItFallAgain()
    {
        var rb = Piece(Shape.Box, new Vector3(0f, 2f, 0f));
        _world.StepUntil(() => rb.IsSleeping, maxFrames: 600);
        ContactJournal.Lines.Clear();

        rb.IsKinematic = true;
        rb.UseGravity = false;
        // No step runs in between, so the contact ends inside the property setters, and the piece
        // is told before the floor.
        Assert.Equal(new[] { "piece unhit ground", "ground unhit piece" }, ContactJournal.Lines);
        rb.Transform.Position = new Vector3(1f, 3f, 0f);
        _world.Step(30);
        Assert.Equal(3f, rb.Transform.Position.Y);

        rb.IsKinematic = false;
        rb.UseGravity = true;
        _world.StepUntil(() => rb.IsSleeping, maxFrames: 600);
        Assert.InRange(rb.Transform.Position.Y, 0.22f, 0.27f);
        Assert.Equal("piece hit ground", ContactJournal.Lines[2]);
    }

    [Fact]
    public void SleepingPieceWakesAndFallsWhenItsFloorGoes()
    {
        var shelf = _world.Create("shelf");
        shelf.Transform.Position = new Vector3(10f, 2f, 0f);
        var box = shelf.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 0.2f, 2f);
        var rb = Piece(Shape.Sphere, new Vector3(10f, 3f, 0f));
        _world.StepUntil(() => rb.IsSleeping, maxFrames: 600);
        // The shelf's top is at 2 + 0.1 = 2.1, and the sphere's radius of 0.25 puts its centre at
        // 2.35.
        Assert.InRange(rb.Transform.Position.Y, 2.32f, 2.36f);

        box.Enabled = false;
        // Checked without a step: disabling the collider itself wakes the body that rests on it.
        Assert.False(rb.IsSleeping);
        _world.StepUntil(() => rb.IsSleeping, maxFrames: 600);
        Assert.InRange(rb.Transform.Position.Y, 0.22f, 0.26f);
    }

    [Fact]
    public void MovedSleepingPieceWakesUp()
    {
        var rb = Piece(Shape.Sphere, new Vector3(0f, 0.5f, 0f));
        _world.StepUntil(() => rb.IsSleeping, maxFrames: 600);
        rb.Transform.Position = new Vector3(4f, 3f, 0f);
        // Two frames hold at least one fixed step, in which the move is noticed and gravity starts
        // to act.
        _world.Step(2);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.Y < 3f);
    }

    [Fact]
    public void KinematicAndGravityFreeBodiesDoNotFallAndMovePositionReportsVelocity()
    {
        var kinematic = Piece(Shape.Sphere, new Vector3(0f, 5f, 0f));
        kinematic.IsKinematic = true;
        var floating = Piece(Shape.Sphere, new Vector3(3f, 5f, 0f));
        floating.UseGravity = false;
        floating.Velocity = new Vector3(1f, 0f, 0f);
        _world.Step(60);
        Assert.Equal(5f, kinematic.Transform.Position.Y);
        Assert.Equal(5f, floating.Transform.Position.Y, 3);
        // One second at 1 unit/s from x = 3 gives about 4. The lower bound allows for a fixed step
        // that has not yet run.
        Assert.InRange(floating.Transform.Position.X, 3.95f, 4.01f);

        kinematic.MovePosition(new Vector3(0.1f, 5f, 0f));
        // MovePosition only records a target; the body moves in the next fixed step.
        Assert.Equal(0f, kinematic.Transform.Position.X);
        _world.Step(2);
        Assert.Equal(0.1f, kinematic.Transform.Position.X, 4);
        // The reported velocity is distance over step time, 0.1 / 0.02 = 5.
        Assert.Equal(5f, kinematic.Velocity.X, 2);
        kinematic.AddForce(Vec.Up * 100f, ForceMode.Impulse);
        _world.Step(5);
        Assert.Equal(5f, kinematic.Transform.Position.Y);
    }

    [Fact]
    public void ForceModesScaleByMassAndStep()
    {
        // Without gravity, the forces applied here are the only things that change the velocity.
        Physics.Gravity = Vector3.Zero;
        var rb = Piece(Shape.Sphere, new Vector3(0f, 5f, 0f));
        rb.Mass = 2f;
        rb.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
        // An impulse is divided by mass, 4 / 2 = 2, and acts at once; a velocity change ignores
        // mass and adds its full 1.
        Assert.Equal(2f, rb.Velocity.X, 5);
        rb.AddForce(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.Velocity.X, 5);
        rb.Velocity = Vector3.Zero;
        rb.AddForce(new Vector3(0f, 0f, 100f), ForceMode.Force);
        _world.Step(2); // two frames of 1/60 hold at least one fixed step of 0.02
        // Force acts over one step and is then used up: 100 / 2 × 0.02 = 1. If it stayed on, a
        // second step in these frames would double it.
        Assert.Equal(100f / 2f * Time.FixedDeltaTime, rb.Velocity.Z, 4);
    }

    [Fact]
    public void BodyDisabledOnTheGroundEndsItsContactAndPiecesPassThroughEachOther()
    {
        var a = Piece(Shape.Box, new Vector3(0f, 0.3f, 0f));
        var b = Piece(Shape.Box, new Vector3(0f, 0.9f, 0f));
        _world.StepUntil(() => a.IsSleeping && b.IsSleeping, maxFrames: 600);
        // dynamic pieces do not collide with one another: both end on the floor
        Assert.InRange(b.Transform.Position.Y, 0.22f, 0.27f);
        ContactJournal.Lines.Clear();
        a.SceneObject.SetActive(false);
        // Deactivating ends the contact at once, even though the piece was asleep.
        Assert.Equal(new[] { "piece unhit ground", "ground unhit piece" }, ContactJournal.Lines);

        // a pooled piece comes back at rest, whatever it was doing when it left
        b.AddForce(Vec.Up * 5f, ForceMode.Impulse);
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        Assert.Equal(Vector3.Zero, b.Velocity);
    }

    [Fact]
    public void IgnoredLayerFallsThroughTheGround()
    {
        var rb = Piece(Shape.Sphere, new Vector3(0f, 1f, 0f));
        rb.SceneObject.Layer = 9;
        Physics.IgnoreLayerCollision(9, GroundLayer);
        _world.Step(60);
        // A free fall of 1 s covers almost 5 units, well below the slab's underside at -1.
        Assert.True(rb.Transform.Position.Y < -1f);
        Assert.Empty(ContactJournal.Lines);
    }
}
