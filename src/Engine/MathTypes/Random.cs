using System.Numerics;

namespace Fellwright.Engine;

/// <summary>A seedable generator with the engine's range rules.</summary>
public sealed class RandomSource
{
    private System.Random _random;

    public RandomSource(int seed) => _random = new System.Random(seed);
    public RandomSource() => _random = new System.Random();

    public void Reseed(int seed) => _random = new System.Random(seed);

    /// <summary>An integer in [min, max); min when max is not above it.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive > minInclusive ? _random.Next(minInclusive, maxExclusive) : minInclusive;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        // NextDouble never returns 1, so stretch it so that max itself can come out.
        double t = _random.Next(0, 16777217) / 16777216.0;
        return (float)(minInclusive + (maxInclusive - minInclusive) * t);
    }

    public float Value => Range(0f, 1f);

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var p = InsideUnitSphere();
            float sq = p.LengthSquared();
            if (sq > 1E-6f) return p / MathF.Sqrt(sq);
        }
    }

    public Quaternion Rotation() => Rot.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}

/// <summary>The shared generator; tests seed it through <see cref="InitState"/>.</summary>
public static class Rng
{
    private static RandomSource _shared = new();

    static Rng() => EngineStatics.RegisterReset(() => _shared = new RandomSource());

    public static RandomSource Shared => _shared;
    public static void InitState(int seed) => _shared = new RandomSource(seed);
    public static int Range(int minInclusive, int maxExclusive) => _shared.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => _shared.Range(minInclusive, maxInclusive);
    public static float Value => _shared.Value;
    public static Vector2 InsideUnitCircle => _shared.InsideUnitCircle();
    public static Vector3 InsideUnitSphere => _shared.InsideUnitSphere();
    public static Vector3 OnUnitSphere => _shared.OnUnitSphere();
    public static Quaternion Rotation => _shared.Rotation();
}
