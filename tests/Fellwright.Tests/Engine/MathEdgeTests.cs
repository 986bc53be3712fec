/*
 * Checks the smoothing functions at their two extremes: a frame in which no time passes, and many
 * frames in a row. The velocity is passed by reference and carried from call to call, so both it
 * and the returned position are compared.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class MathEdgeTests
{
    /// <summary>At time scale 0 a frame's delta is 0: a follower at rest on one axis must not turn into NaN.</summary>
    [Theory]
    [InlineData(5f, 5f, 0f)]
    [InlineData(5f, 8f, 0f)]
    [InlineData(5f, 8f, 1.5f)]
    public void SmoothDampWithNoTimePassedStaysPutAndKeepsItsVelocity(float current, float target, float velocity)
    {
        float v = velocity;
        // The last argument is the elapsed time; dividing a distance by it would give NaN or
        // infinity, and NaN would then stay in the carried velocity.
        float result = Mathf.SmoothDamp(current, target, ref v, 0.3f, float.PositiveInfinity, 0f);
        Assert.Equal(current, result);
        Assert.Equal(velocity, v);

        var v3 = Vector3.Zero;
        // X and Z are already at their targets while Y has 3 to go, so resting and moving axes are
        // tried in one call.
        var moved = Vec.SmoothDamp(new Vector3(1, 2, 3), new Vector3(1, 5, 3), ref v3, 0.3f, float.PositiveInfinity, 0f);
        Assert.Equal(new Vector3(1, 2, 3), moved);
        Assert.Equal(Vector3.Zero, v3);
    }

    [Fact]
    public void SmoothDampStillArrivesWithTime()
    {
        float v = 0f, x = 0f;
        // 600 steps of 1/60 are ten seconds, over thirty times the smoothing time of 0.3.
        for (int i = 0; i < 600; i++) x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
        Assert.Equal(10f, x, 3);
    }
}
