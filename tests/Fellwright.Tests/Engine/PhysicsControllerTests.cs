/*
 * Tests the character controller's Move: falling, walking, stopping and sliding at walls, ramps,
 * contact messages and what it ignores. The constructor sets up a floor, a wall and the player,
 * and tests add further blocks. Move takes a displacement, not a speed, and acts within the call,
 * so most tests only loop over it and do not step the world. The player's centre stands at y = 1
 * on the floor and stops 0.5 short of a wall face, which gives most of the expected positions.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class PhysicsControllerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly CharacterController _cc;

    public PhysicsControllerTests()
    {
        ContactJournal.Lines.Clear();
        Block("ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        // wall face at x = 2.5
        Block("wall", new Vector3(3f, 2f, 0f), new Vector3(1f, 4f, 40f));
        var player = _world.Create("player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        _cc = player.AddComponent<CharacterController>();
        player.AddComponent<ContactJournal>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a solid box with its own journal, so that both sides of a contact with the player are
    /// recorded. Without a rotation the box stays aligned to the axes.
    /// </summary>
    private BoxCollider Block(string name, Vector3 at, Vector3 size, Quaternion? rotation = null)
    {
        var obj = _world.Create(name);
        obj.Transform.Position = at;
        if (rotation is { } r) obj.Transform.Rotation = r;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        obj.AddComponent<ContactJournal>();
        return box;
    }

    private Vector3 Pos => _cc.Transform.Position;

    [Fact]
    public void FallsOntoTheGroundByAWholeFramesGravityAndStaysOnItWhileWalking()
    {
        _cc.Transform.Position = new Vector3(-5f, 6f, 0f);
        // Passes the gravity value itself as a displacement, 9.81 units down in one call. The
        // floor stops it after 5, from y = 6 to y = 1.
        var flags = _cc.Move(new Vector3(0f, Physics.Gravity.Y, 0f));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(_cc.IsGrounded);
        Assert.Equal(1f, Pos.Y, 2);

        // the direction controller's rule: no vertical part while grounded
        for (int i = 0; i < 100; i++)
        {
            float vertical = _cc.IsGrounded ? 0f : Physics.Gravity.Y;
            _cc.Move(new Vector3(0f, vertical, 0.05f));
            // The controller must stay grounded on a purely horizontal move; otherwise the next
            // pass would add gravity again.
            Assert.True(_cc.IsGrounded, "frame " + i);
        }
        Assert.Equal(1f, Pos.Y, 2);
        Assert.Equal(5f, Pos.Z, 2);
    }

    [Fact]
    public void StopsAtAWall()
    {
        CollisionFlags flags = CollisionFlags.None;
        // Asks for 6 units where only 2 are free. The flags kept are those of the last call, made
        // while already against the wall, so pushing on must still report Sides.
        for (int i = 0; i < 60; i++) flags = _cc.Move(new Vector3(0.1f, 0f, 0f));
        Assert.Equal(2f, Pos.X, 2);
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.Equal(1f, Pos.Y, 2);
        Assert.Equal(0f, Pos.Z, 3);
        // a single long move cannot tunnel through either
        _cc.Transform.Position = new Vector3(0f, 1f, 0f);
        // Twenty units in one call would end far behind the wall, which is 1 thick.
        _cc.Move(new Vector3(20f, 0f, 0f));
        Assert.Equal(2f, Pos.X, 2);
    }

    [Fact]
    public void SlidesAlongAWallItRunsInto()
    {
        for (int i = 0; i < 100; i++) _cc.Move(new Vector3(0.1f, 0f, 0.1f));
        Assert.Equal(2f, Pos.X, 2);
        // Only the part of the move into the wall is lost: 100 × 0.1 along z still comes to about
        // 10.
        Assert.InRange(Pos.Z, 9.5f, 10.01f);
    }

    [Fact]
    public void StopsInACornerAndAgainstARotatedWall()
    {
        Block("back", new Vector3(0f, 2f, 3f), new Vector3(10f, 4f, 1f));
        for (int i = 0; i < 100; i++) _cc.Move(new Vector3(0.1f, 0f, 0.1f));
        // Both faces are at 2.5, so the player ends 0.5 short of each, at 2 and 2.
        Assert.Equal(2f, Pos.X, 2);
        Assert.Equal(2f, Pos.Z, 2);

        _cc.Transform.Position = new Vector3(-10f, 1f, -10f);
        var wallCenter = new Vector3(-10f, 2f, -5f);
        var slanted = Block("slanted", wallCenter, new Vector3(40f, 4f, 1f), Rot.Euler(0f, 45f, 0f));
        for (int i = 0; i < 100; i++) _cc.Move(new Vector3(0f, 0f, 0.1f));
        // it stays on its side of the wall (half the wall plus the radius) and slides along it
        float side = Vector3.Dot(Pos - wallCenter, slanted.Transform.Forward);
        // Negative because the player starts on the side behind the wall's forward direction. The
        // distance is 0.5 + 0.5 = 1.
        Assert.InRange(side, -1.02f, -0.98f);
        // The wall runs diagonally, so a push along +z is turned towards -x.
        Assert.True(Pos.X < -12f, "the slant turns it aside: " + Pos);
    }

    [Fact]
    public void WalksUpAGentleRampAndReportsVelocity()
    {
        Block("ramp", new Vector3(-10f, 0f, 0f), new Vector3(6f, 1f, 6f), Rot.Euler(0f, 0f, 20f));
        _cc.Transform.Position = new Vector3(-16f, 1f, 0f);
        // Eight units of travel lead from flat ground up the 20 degree slope. Gravity is added
        // only on passes where the ground was lost.
        for (int i = 0; i < 80; i++) _cc.Move(new Vector3(0.1f, _cc.IsGrounded ? 0f : Physics.Gravity.Y, 0f));
        Assert.True(Pos.Y > 1.6f, Pos.ToString());
        Assert.True(_cc.IsGrounded);

        _world.Step();
        _cc.Transform.Position = new Vector3(20f, 1f, 0f);
        _cc.Move(new Vector3(0.1f, 0f, 0f));
        // The jump to x = 20 was set on the transform and does not count; only the displacement
        // made by Move is divided by the frame time.
        Assert.Equal(0.1f / Time.DeltaTime, _cc.Velocity.X, 2);
    }

    [Fact]
    public void TouchingAColliderReportsCollisionEnterAndExitToBoth()
    {
        var rock = Block("rock", new Vector3(0f, 1f, 3f), Vector3.One);
        // The rock's face is reached after 20 of the 40 moves. The rest press against it, and the
        // single hit line shows that a lasting contact is reported once.
        for (int i = 0; i < 40; i++) _cc.Move(new Vector3(0f, 0f, 0.1f));
        Assert.Equal(2f, Pos.Z, 2);
        Assert.Contains("rock hit player", ContactJournal.Lines);
        Assert.Contains("player hit rock", ContactJournal.Lines);
        Assert.Equal(1, ContactJournal.Lines.Count(l => l == "rock hit player"));
        Assert.Equal(0, ContactJournal.Lines.Count(l => l == "ground unhit player"));

        for (int i = 0; i < 10; i++) _cc.Move(new Vector3(0f, 0f, -0.1f));
        Assert.Contains("rock unhit player", ContactJournal.Lines);
        rock.Enabled = false;
        // The contact had already ended when the player stepped back, so disabling the rock must
        // not report it a second time.
        Assert.Equal(1, ContactJournal.Lines.Count(l => l == "rock unhit player"));
    }

    [Fact]
    public void IgnoresItsOwnChildrenTriggersAndIgnoredLayersAndDoesNothingWhenDisabled()
    {
        // A child box wider than the player; if it counted as an obstacle, the player could not
        // move freely at all.
        var bumper = _cc.SceneObject.CreateChild("bumper");
        bumper.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 3f);
        var zone = Block("zone", new Vector3(-3f, 1f, 0f), Vector3.One);
        zone.IsTrigger = true;
        var glass = Block("glass", new Vector3(-4f, 1f, -3f), Vector3.One);
        glass.SceneObject.Layer = 7;
        _cc.SceneObject.Layer = 6;
        Physics.IgnoreLayerCollision(6, 7);

        // The path goes 4 units along -x through the trigger, then 4 along -z through the ignored
        // layer. Arriving at exactly -4 and -4 means that neither slowed it.
        for (int i = 0; i < 40; i++) _cc.Move(new Vector3(-0.1f, 0f, 0f));
        for (int i = 0; i < 40; i++) _cc.Move(new Vector3(0f, 0f, -0.1f));
        Assert.Equal(-4f, Pos.X, 2);
        Assert.Equal(-4f, Pos.Z, 2);

        _cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, _cc.Move(new Vector3(5f, 0f, 0f)));
        Assert.Equal(-4f, Pos.X, 2);
        Assert.False(_cc.IsGrounded);
    }
}
