/*
 * Edits or drops single vector components, converts between two and three dimensions, and draws
 * random vectors. The extension methods return new vectors and leave their argument alone, so a
 * caller must use the result. The random helpers draw from the shared generator, so each call
 * advances the sequence its other users see.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>Axes to leave out of a vector; combinable.</summary>
[Flags]
public enum Axis
{
    /// <summary>
    /// Each axis owns one bit, so flags combine with | and are tested separately; None leaves a
    /// vector as it is.
    /// </summary>
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}

public static class VectorExtensions
{
    /// <summary>
    /// Flagged components become 0: (1, 2, 3) with X | Z gives (0, 2, 0).
    /// </summary>
    public static Vector3 IgnoreAxis(this Vector3 v, Axis flags) => new(
        (flags & Axis.X) != 0 ? 0f : v.X,
        (flags & Axis.Y) != 0 ? 0f : v.Y,
        (flags & Axis.Z) != 0 ? 0f : v.Z);

    /// <summary>Each flagged component taken from <paramref name="source"/> instead.</summary>
    public static Vector3 IgnoreAxis(this Vector3 v, Axis flags, Vector3 source) => new(
        (flags & Axis.X) != 0 ? source.X : v.X,
        (flags & Axis.Y) != 0 ? source.Y : v.Y,
        (flags & Axis.Z) != 0 ? source.Z : v.Z);

    public static Vector3 WithX(this Vector3 v, float x) => v with { X = x };
    public static Vector3 WithY(this Vector3 v, float y) => v with { Y = y };
    public static Vector3 WithZ(this Vector3 v, float z) => v with { Z = z };

    public static Vector2 WithX(this Vector2 v, float x) => v with { X = x };
    public static Vector2 WithY(this Vector2 v, float y) => v with { Y = y };
    /// <summary>
    /// Unlike its namesake above, this adds a component instead of replacing one, so the result is
    /// a Vector3.
    /// </summary>
    public static Vector3 WithZ(this Vector2 v, float z) => new(v.X, v.Y, z);

    /// <summary>The 2-vector laid on the ground plane: (x, y, v.y).</summary>
    public static Vector3 XyToXz(this Vector2 v, float y = 0f) => new(v.X, y, v.Y);
}

/// <summary>Random vectors from the engine's shared generator; float bounds are both included.</summary>
public static class VectorUtils
{
    /// <summary>
    /// Returns a single number, not a vector: range.X is the lower bound and range.Y the upper.
    /// </summary>
    public static float RandomXY(Vector2 range) => Rng.Range(range.X, range.Y);

    /// <summary>
    /// Each component has its own draw, so the points fill a square instead of lying on its
    /// diagonal.
    /// </summary>
    public static Vector3 RandomXY(float min, float max) => new(Rng.Range(min, max), Rng.Range(min, max), 0f);

    public static Vector3 RandomXZ(float min, float max) => new(Rng.Range(min, max), 0f, Rng.Range(min, max));

    public static Vector3 RandomXY(float minX, float maxX, float minY, float maxY) => new(Rng.Range(minX, maxX), Rng.Range(minY, maxY), 0f);

    public static Vector3 RandomXZ(float minX, float maxX, float minZ, float maxZ) => new(Rng.Range(minX, maxX), 0f, Rng.Range(minZ, maxZ));

    /// <summary>
    /// The arguments are half-extents: an x of 2 draws from -2 to 2, in a box centred on the
    /// origin.
    /// </summary>
    public static Vector3 RandomXYZ(float x, float y, float z) => new(Rng.Range(-x, x), Rng.Range(-y, y), Rng.Range(-z, z));

    public static Vector2 RandomInsideCircle(float radius) => Rng.InsideUnitCircle * radius;

    public static Vector3 RandomInsideSphere(float radius) => Rng.InsideUnitSphere * radius;

    /// <summary>The vector of a saved position record; zero for a missing record.</summary>
    public static Vector3 GetSaveableVector(Fellwright.Forest.SaveablePosition? position) =>
        position is null ? Vector3.Zero : new Vector3(position.PositionX, position.PositionY, position.PositionZ);
}
