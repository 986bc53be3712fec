/*
 * Collects the scalar, vector and rotation maths, with Vec and Rot building on Mathf and on
 * System.Numerics types. Nothing here stores state between calls: the SmoothDamp methods keep
 * their motion in the caller's velocity variable, which must be passed back on each step. The
 * normalising, angle and projection helpers test for near-zero lengths before dividing. Rot works
 * in degrees at its surface and converts to radians for System.Numerics.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fellwright.Engine;

/// <summary>Float maths in the engine's conventions (Y up, Z forward, angles in degrees).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1.401298E-45f;
    public const float Infinity = float.PositiveInfinity;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 to avoid dividing by zero. Reversed ends work: a 10, b 0, value 7 gives
    /// -3 / -10 = 0.3.
    /// </summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;
    public static float Abs(float v) => MathF.Abs(v);
    /// <summary>
    /// Zero counts as positive here, unlike MathF.Sign, which returns 0 for it.
    /// </summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    public static float Sqrt(float v) => MathF.Sqrt(v);
    public static float Pow(float v, float p) => MathF.Pow(v, p);
    /// <summary>
    /// Sin and Cos take radians; multiply degrees by Deg2Rad first.
    /// </summary>
    public static float Sin(float v) => MathF.Sin(v);
    public static float Cos(float v) => MathF.Cos(v);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    public static float Floor(float v) => MathF.Floor(v);
    public static float Ceil(float v) => MathF.Ceiling(v);
    /// <summary>
    /// Floors before the cast, which alone would truncate towards zero: -1.5 gives -2, not -1.
    /// </summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);

    /// <summary>Rounds half to even, as the original engine's Round does (2.5 gives 2, 3.5 gives 4).</summary>
    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// The tolerance is relative, a millionth of the larger magnitude, so 1000 allows about 0.001.
    /// The Epsilon term is a tiny floor that lets 0 equal 0 under the strict comparison; 0 and 1e-7
    /// still differ.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>
    /// Returning target once it is within reach prevents overshoot. A negative maxDelta moves away
    /// from the target.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>
    /// Floor, unlike the % operator, wraps negatives upwards: -30 with length 360 gives -30 + 360 =
    /// 330. Rounding can make a tiny negative t come out as length itself. The length must not be
    /// zero.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // One full cycle is there and back, hence twice the length. For length 3, t 4 stays 4 and
        // gives 3 - |4 - 3| = 2.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 10 to 350 the wrapped difference is 340, which becomes -20; from 350 to 10 it is
        // already 20.
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // No time passed (time scale 0): nothing moves. The overshoot guard below would divide by it.
        if (!(deltaTime > 0f)) return current;
        smoothTime = Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x with a cubic, for a critically damped spring. From 0 to 10 at rest,
        // with smoothTime 1 and deltaTime 0.5, x is 1, exp about 0.368, the new velocity about
        // 7.37 and the output about 2.63.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the gap limits the speed. The working target then moves nearer to current,
        // while originalTo keeps the real goal for the overshoot test.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the output has passed the goal in either direction, and also when landing on
        // it from above. The output then snaps to the goal and the velocity becomes 0, so the next
        // step does not swing past.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    /// <summary>
    /// Reads Time.DeltaTime for the step; the infinite maxSpeed makes the gap limit have no effect.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, Time.DeltaTime);
}

/// <summary>Vector helpers the engine's vectors (System.Numerics) lack.</summary>
public static class Vec
{
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);

    public static Vector3 Normalized(this Vector3 v)
    {
        float len = v.Length();
        // Tiny vectors become exactly zero, which LookRotation relies on to detect a missing
        // direction.
        return len > 1E-05f ? v / len : Vector3.Zero;
    }

    public static Vector2 Normalized(this Vector2 v)
    {
        float len = v.Length();
        return len > 1E-05f ? v / len : Vector2.Zero;
    }

    public static float Magnitude(this Vector3 v) => v.Length();
    public static float SqrMagnitude(this Vector3 v) => v.LengthSquared();

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        // Comparing squares avoids the root for vectors already short enough, and a zero vector is
        // never divided. (3, 4, 0) with max 2 gives (1.2, 1.6, 0).
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    public static Vector2 ClampMagnitude(Vector2 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1E-15f) return 0f;
        // Rounding can push the cosine just past 1 or -1, where Acos would return NaN.
        float dot = Mathf.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        // Forward to Right about Up gives +90, and the reverse -90. A sign of 0, as for opposite
        // directions, counts as positive so that 180 is not turned into 0.
        return angle * (sign == 0 ? 1 : sign);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var delta = target - current;
        float sq = delta.LengthSquared();
        // The zero test prevents 0 / 0 below. The sign of maxDelta is checked because squaring
        // would hide it; a negative value steps away from the target.
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta)) return target;
        return current + delta / MathF.Sqrt(sq) * maxDelta;
    }

    public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        if (sq < 1E-15f) return v;
        // Dividing by the squared length lets the normal have any length: (1, 2, 3) against (0, 2,
        // 0) gives (1, 0, 3).
        return v - normal * (Vector3.Dot(v, normal) / sq);
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// <summary>Equality within 1e-5 per the engine's vector comparison.</summary>
    public static bool ApproximatelyEqual(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 9.99999944E-11f;

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Each axis is damped alone, so maxSpeed applies per axis and a diagonal move can be
        // faster overall. The locals carry the velocities out for a single write back.
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var result = new Vector3(
            Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, maxSpeed, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return result;
    }
}

/// <summary>Rotation helpers: Euler angles applied Z, then X, then Y, in degrees.</summary>
public static class Rot
{
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(axis.Normalized(), degrees * Mathf.Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(this Quaternion q)
    {
        // Rotation order Y * X * Z, read off where the rotation sends forward and right. Doubles and
        // an atan2 for the pitch keep a camera at 89.9 degrees from snapping to straight up.
        double w = q.W, x = q.X, y = q.Y, z = q.Z;
        // Normalising first makes the matrix terms below valid for any non-zero quaternion.
        double norm = Math.Sqrt(w * w + x * x + y * y + z * z);
        if (norm < 1e-12) return Vector3.Zero;
        w /= norm;
        x /= norm;
        y /= norm;
        z /= norm;
        double forwardX = 2.0 * (x * z + w * y);
        double forwardY = 2.0 * (y * z - w * x);
        double forwardZ = 1.0 - 2.0 * (x * x + y * y);
        double cosX = Math.Sqrt(forwardX * forwardX + forwardZ * forwardZ);
        // A positive pitch tips forward downwards, hence the minus. As cosX is never negative,
        // pitch stays within -90 to 90 before wrapping.
        double ex = Math.Atan2(-forwardY, cosX);
        double ey, ez;
        // Both arguments of each atan2 below carry a factor of cosX. It cancels while positive,
        // but near zero only rounding noise would remain. For a 90 degree yaw, forwardX is 1 and
        // forwardZ 0, giving ey 90.
        if (cosX > 1e-6)
        {
            ey = Math.Atan2(forwardX, forwardZ);
            ez = Math.Atan2(2.0 * (x * y + w * z), 1.0 - 2.0 * (x * x + z * z));
        }
        else
        {
            // Straight up or down: yaw and roll turn about the same axis, so roll is folded into yaw.
            ey = 2.0 * Math.Atan2(y, w);
            ez = 0.0;
        }
        const double toDegrees = 180.0 / Math.PI;
        return new Vector3(Wrap360((float)(ex * toDegrees)), Wrap360((float)(ey * toDegrees)), Wrap360((float)(ez * toDegrees)));
    }

    private static float Wrap360(float degrees)
    {
        // The remainder keeps its sign, so -30 needs 360 added to give 330. Values within 0.0005
        // of a full turn become 0, so noise just below zero does not read as almost 360.
        degrees %= 360f;
        if (degrees < 0f) degrees += 360f;
        return degrees >= 359.9995f ? 0f : degrees;
    }

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The rotation that looks along forward with the given up; identity for a zero forward.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = forward.Normalized();
        if (forward == Vector3.Zero) return Quaternion.Identity;
        var right = Vector3.Cross(up, forward);
        // Also catches a zero up vector.
        if (right.LengthSquared() < 1E-10f)
        {
            // forward parallel to up: pick any perpendicular right
            right = Vector3.Cross(MathF.Abs(forward.X) < 0.9f ? Vec.Right : Vec.Forward, forward);
            right = Vector3.Cross(forward, right);
        }
        right = right.Normalized();
        var realUp = Vector3.Cross(forward, right);
        // System.Numerics multiplies row vectors, so the rows are where X, Y and Z end up.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            realUp.X, realUp.Y, realUp.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vec.Up);

    public static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, so the absolute value picks the
        // shorter angle; the cap keeps Acos in range.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        // Angles under roughly 0.16 degrees report as 0.
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Avoids dividing by zero, and finishes the last small step exactly on the goal.
        if (angle == 0f) return to;
        // With 90 degrees left and a limit of 30 the fraction is 1/3; the cap at 1 prevents
        // overshoot.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion SlerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = from.Normalized();
        to = to.Normalized();
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        // For opposite directions the general formula would give a near-zero quaternion, so turn
        // 180 degrees about any perpendicular axis. Up replaces Right when from lies along X.
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vec.Right, from);
            if (axis.LengthSquared() < 1E-6f) axis = Vector3.Cross(Vec.Up, from);
            return Quaternion.CreateFromAxisAngle(axis.Normalized(), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        // The cross length is sin and w is 1 + cos, whose ratio is the tangent of half the angle,
        // so normalising yields the rotation. Forward to Right gives (0, 1, 0) with w 1, a 90
        // degree yaw. A zero input gives identity.
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
