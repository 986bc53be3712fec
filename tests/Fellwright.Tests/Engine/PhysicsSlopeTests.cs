/*
 * Drops a character controller onto a tilted box and checks where it stands after a fixed number
 * of frames. The constructor makes the player 3 units above the origin, each test adds its slope
 * through Ramp, and the first 90 frames only let the player land and settle. After that, the
 * position is read through Pos and compared with the settled one.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>The character controller on walkable slopes: gravity holds it in place instead of sliding it downhill.</summary>
public class PhysicsSlopeTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly CharacterController _cc;

    public PhysicsSlopeTests()
    {
        var player = _world.Create("player");
        player.Transform.Position = new Vector3(0f, 3f, 0f);
        _cc = player.AddComponent<CharacterController>();
    }

    public void Dispose() => _world.Dispose();

    private Vector3 Pos => _cc.Transform.Position;

    private void Ramp(float degrees)
    {
        var ramp = _world.Create("ramp");
        ramp.Transform.Rotation = Rot.Euler(0f, 0f, degrees);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
    }

    public enum Gravity { SimpleMove, FrameOfGravity }

    [Theory]
    [InlineData(20f, Gravity.SimpleMove)]
    [InlineData(35f, Gravity.SimpleMove)]
    [InlineData(20f, Gravity.FrameOfGravity)]
    [InlineData(35f, Gravity.FrameOfGravity)]
    public void StandingStillOnAWalkableSlopeStaysPut(float degrees, Gravity gravity)
    {
        Ramp(degrees);
        void Frame()
        {
            // SimpleMove takes a velocity and gets zero here, Move takes a displacement and gets
            // gravity scaled by the frame time; neither may creep downhill.
            if (gravity == Gravity.SimpleMove) _cc.SimpleMove(Vector3.Zero);
            else _cc.Move(Physics.Gravity * Time.DeltaTime);
            _world.Step();
        }
        for (int i = 0; i < 90; i++) Frame();
        Assert.True(_cc.IsGrounded);
        var settled = Pos;
        for (int i = 0; i < 120; i++) Frame();
        Assert.True(_cc.IsGrounded);
        Assert.True(Vector3.Distance(settled, Pos) < 0.01f, settled + " -> " + Pos);
    }

    [Fact]
    public void WalkingAcrossAndUpASlopeKeepsItsGroundSpeed()
    {
        Ramp(30f);
        for (int i = 0; i < 90; i++)
        {
            _cc.SimpleMove(Vector3.Zero);
            _world.Step();
        }
        var start = Pos;
        // across the slope: no drift downhill
        for (int i = 0; i < 60; i++)
        {
            _cc.SimpleMove(new Vector3(0f, 0f, 2f));
            _world.Step();
        }
        Assert.Equal(start.X, Pos.X, 1);
        Assert.Equal(start.Y, Pos.Y, 1);
        // At 2 units per second, 60 frames cover 2 units, which means a frame of 1/60 s.
        Assert.Equal(start.Z + 2f, Pos.Z, 1);

        // uphill (the ramp rises towards +x when turned +30 about z)
        var before = Pos;
        for (int i = 0; i < 60; i++)
        {
            _cc.SimpleMove(new Vector3(2f, 0f, 0f));
            _world.Step();
        }
        Assert.True(_cc.IsGrounded);
        Assert.Equal(before.X + 2f, Pos.X, 1);
        // The speed holds for the horizontal part: 2 units along x add 2 * tan 30° = 1.15 units of
        // height.
        Assert.Equal(before.Y + 2f * MathF.Tan(30f * Mathf.Deg2Rad), Pos.Y, 1);
    }
}
