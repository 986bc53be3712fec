/*
 * Supplies the spatial value types for rays, axis-aligned boxes and layer bit sets. A box stores
 * only centre and half-size; its corners are computed on each read, and growing it goes through
 * SetMinMax, which turns corners back into the stored form. Box tests include the boundary, so
 * touching boxes intersect.
 */
using System.Numerics;

namespace Fellwright.Engine;

/// <summary>A ray with a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A direction of length 1e-5 or less becomes zero, and GetPoint then returns the origin
        // for finite distances.
        Direction = direction.Normalized();
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>An axis-aligned box by centre and extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Center;
    public Vector3 Extents;

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Extents must be set first because Center is built from it: min 0 and max 4 on an axis
        // give extent 2, centre 2.
        Extents = (max - min) * 0.5f;
        Center = min + Extents;
    }

    /// <summary>
    /// Both corners are computed before SetMinMax overwrites the fields. A default box is a point
    /// at the origin, so growing one keeps the origin inside; start from a box at the first point
    /// instead.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        // Two opposite corners are enough, since an axis-aligned box is fixed by its minimum and
        // maximum.
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
}

/// <summary>A bit set of physics layers.</summary>
public readonly record struct LayerMask(int Value)
{
    public const int Everything = ~0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>
    /// Layers run from 0 to 31, as C# takes the shift count modulo 32. The test is against zero
    /// because bit 31 makes the result negative.
    /// </summary>
    public bool Contains(int layer) => (Value & (1 << layer)) != 0;

    public static int FromLayers(params int[] layers)
    {
        int v = 0;
        // Layers 0 and 3 give 1 | 8 = 9; repeats change nothing and an empty list gives 0.
        foreach (var l in layers) v |= 1 << l;
        return v;
    }
}
