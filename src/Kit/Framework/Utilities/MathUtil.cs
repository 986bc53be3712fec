/*
 * Supplies stateless arithmetic: powers, clamping, interpolation, wrapping, division with
 * remainder and a quadratic curve. The double Clamp keeps the double Lerp and Repeat in range,
 * PingPong folds the result of Repeat, and the integer Repeat overloads cast what those two
 * return. Signed integer DivRem truncates while the floating-point one floors, so the same
 * negative operands give different results by type.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>Integer and floating-point helpers; conversions to an integer cut toward zero.</summary>
public static class MathUtil
{
    public const double PI_HALF = 1.5707963267948966;
    public const double TAU = 6.283185307179586;
    public const double PHI = 1.618033988749895;
    public const double SQRT2 = 1.4142135623730951;

    // The smallest positive single, as the engine's approximate comparison uses it.
    private const float SingleEpsilon = 1.401298E-45f;

    /// <summary>value multiplied pow times in wrapping 32-bit arithmetic; 1 for pow of 0 or less.</summary>
    public static int PowInt(int value, int pow)
    {
        // Starting from 1 covers a pow of 0 or less, as the loop then never runs. Overflow keeps
        // the low 32 bits: PowInt(10, 10) gives 1410065408.
        int result = 1;
        for (int i = 0; i < pow; i++) result = unchecked(result * value);
        return result;
    }

    /// <summary>
    /// The lowest bit also works for negative numbers, where num % 2 == 1 would miss -3, as -3 % 2
    /// is -1.
    /// </summary>
    public static bool IsOdd(int num) => (num & 1) != 0;
    public static bool IsOdd(uint num) => (num & 1u) != 0;
    public static bool IsOdd(long num) => (num & 1L) != 0;
    public static bool IsOdd(ulong num) => (num & 1ul) != 0;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static long Clamp(long value, long min, long max) => value < min ? min : value > max ? max : value;
    public static double Clamp(double value, double min, double max) => value < min ? min : value > max ? max : value;
    public static double Clamp01(double value) => Clamp(value, 0d, 1d);

    /// <summary>
    /// Casting b first keeps b - a from overflowing int, but a float is exact only up to 2^24:
    /// Lerp(0, 16777217, 1f) gives 16777216.
    /// </summary>
    public static int Lerp(int a, int b, float t) => (int)(Mathf.Clamp01(t) * ((float)b - a) + a);
    public static long Lerp(long a, long b, float t) => (long)(Mathf.Clamp01(t) * ((float)b - a) + a);
    public static int Lerp(int a, int b, double t) => (int)(Clamp01(t) * ((double)b - a) + a);
    public static long Lerp(long a, long b, double t) => (long)(Clamp01(t) * ((double)b - a) + a);
    public static double Lerp(double a, double b, double t) => Clamp01(t) * (b - a) + a;

    /// <summary>
    /// Floor makes negative input wrap upward: Repeat(-1, 3) is -1 - (-1 * 3) = 2. Clamp catches
    /// rounding that lands just outside the range. A length of 0 gives NaN, which passes through
    /// Clamp.
    /// </summary>
    public static double Repeat(double t, double length) => Clamp(t - Math.Floor(t / length) * length, 0d, length);

    /// <summary>
    /// One full swing is 2 * length long: with length 3, t of 4 gives 3 - |4 - 3| = 2, already on
    /// the way back.
    /// </summary>
    public static double PingPong(double t, double length) => length - Math.Abs(Repeat(t, 2d * length) - length);

    /// <summary>
    /// Mirrored output can reach length itself, plain output wraps there: for point 3 and length 3
    /// the results are 3 and 0.
    /// </summary>
    public static int Repeat(int point, int length, bool isMirror) =>
        (int)(isMirror ? PingPong(point, length) : Repeat(point, length));

    public static long Repeat(long point, long length, bool isMirror) =>
        (long)(isMirror ? PingPong(point, length) : Repeat(point, length));

    /// <summary>Quotient cut toward zero; a divisor of 0 gives 0 with the dividend as the remainder.</summary>
    public static int DivRem(int a, int b, out int result)
    {
        if (b == 0)
        {
            result = a;
            return 0;
        }
        // int.MinValue / -1 overflows (and throws); its quotient wraps to itself.
        if (b == -1)
        {
            result = 0;
            return unchecked(-a);
        }
        // The remainder takes the dividend's sign: -7 by 2 gives -3 and -1.
        int quotient = a / b;
        result = a - quotient * b;
        return quotient;
    }

    public static long DivRem(long a, long b, out long result)
    {
        if (b == 0)
        {
            result = a;
            return 0;
        }
        if (b == -1)
        {
            result = 0;
            return unchecked(-a);
        }
        long quotient = a / b;
        result = a - quotient * b;
        return quotient;
    }

    public static uint DivRem(uint a, uint b, out uint result)
    {
        if (b == 0)
        {
            result = a;
            return 0;
        }
        result = a % b;
        return a / b;
    }

    public static ulong DivRem(ulong a, ulong b, out ulong result)
    {
        if (b == 0)
        {
            result = a;
            return 0;
        }
        result = a % b;
        return a / b;
    }

    /// <summary>Floored division: the remainder takes the divisor's sign.</summary>
    public static float DivRem(float a, float b, out float result)
    {
        // Here -7 by 2 gives -4 and 1. There is no branch for a zero divisor: the quotient becomes
        // infinite or NaN and the remainder NaN.
        float quotient = MathF.Floor(a / b);
        result = a - quotient * b;
        return quotient;
    }

    public static double DivRem(double a, double b, out double result)
    {
        double quotient = Math.Floor(a / b);
        result = a - quotient * b;
        return quotient;
    }

    public static float SqrDistance(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b);

    /// <summary>The quadratic Bezier point; the factor is not held to 0..1.</summary>
    public static Vector3 Calc_Bezier(Vector3 start, Vector3 middle, Vector3 end, float factor)
    {
        float u = 1f - factor;
        return u * u * start + 2f * u * factor * middle + factor * factor * end;
    }

    public static float Calc_Percent_Between_A_and_B(float a, float b, float factor)
    {
        // Ends closer than about a millionth of their size count as equal, which avoids dividing
        // by almost nothing; the result then steps from 0 to 1 at a. The tiny lower limit lets
        // this hold when both ends are 0.
        if (MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), SingleEpsilon * 8f))
            return factor < a ? 0f : 1f;
        // The ends may be in falling order, as the signs cancel: a 10, b 0 and factor 4 give 0.6.
        return Mathf.Clamp01((factor - a) / (b - a));
    }

    public static float Lerp_Percent_Between_A_and_B(float a, float b, float factor, float aValue, float bValue) =>
        aValue + (bValue - aValue) * Calc_Percent_Between_A_and_B(a, b, factor);
}
