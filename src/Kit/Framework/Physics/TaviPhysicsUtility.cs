using System.Numerics;
using Fellwright.Engine;
using EnginePhysics = Fellwright.Engine.Physics;

namespace Fellwright.Game.Framework;

/// <summary>A component found by a query, with the world position of its object.</summary>
/// <remarks>A struct: the sensors run these queries every frame and must not allocate per hit.</remarks>
public readonly record struct Positioned<T>(Vector3 Position, T Value);

/// <summary>
/// The sensors' sphere and cone queries. Sequences are lazy: nothing runs until they are
/// enumerated, and every enumeration runs the physics query again.
/// </summary>
public static class TaviPhysicsUtility
{
    public const int BufferSize = 1024;

    private const float MinLengthProduct = 1e-15f;

    // Backs the direct OverlapSphereNonAlloc slice only: that slice is valid until the next direct call.
    private static readonly Collider?[] _results = new Collider?[BufferSize];
    private static int _resultsCount;

    // The lazy sequences never read _results. Each enumeration rents its own buffer at its first
    // step and hands it back when it ends or is disposed, so a query run from inside another
    // query's loop cannot refill colliders the outer loop has yet to read. The free list grows to
    // the deepest nesting seen (one or two buffers in the game) and is reused from then on, so a
    // query allocates nothing in steady state. An enumerator dropped without Dispose just leaves its
    // buffer to the collector; the next query rents a fresh one.
    private static readonly Stack<Collider?[]> _freeBuffers = new();
    private const int MaxFreeBuffers = 8;

    // A lease number per rented buffer: a copied enumerator disposed twice hands its buffer back
    // once, not again while another loop holds it.
    private static readonly Dictionary<Collider?[], int> _leases = new(ReferenceEqualityComparer.Instance);
    private static int _lastLease;

    static TaviPhysicsUtility() => EngineStatics.RegisterReset(() =>
    {
        Array.Clear(_results);
        _resultsCount = 0;
        _freeBuffers.Clear();
        _leases.Clear();
        _lastLease = 0;
    });

    /// <summary>The colliders overlapping the sphere, as a slice of one shared buffer (valid until the next call).</summary>
    public static ArraySegment<Collider?> OverlapSphereNonAlloc(Vector3 center, float radius, LayerMask layerMask)
    {
        // Only the slots the last call filled can hold anything.
        Array.Clear(_results, 0, _resultsCount);
        _resultsCount = Overlap(center, radius, layerMask, _results);
        return new ArraySegment<Collider?>(_results, 0, _resultsCount);
    }

    public static PositionedQuery<T> PositionedInsideOverlapSphereNonAlloc<T>(Vector3 center, float radius, LayerMask layerMask, Func<T, bool>? selector = null)
        where T : class =>
        new(center, radius, layerMask, selector);

    public static ComponentQuery<T> InsideOverlapSphereNonAlloc<T>(Vector3 center, float radius, LayerMask layerMask, Func<T, bool>? selector = null)
        where T : class =>
        new(PositionedInsideOverlapSphereNonAlloc(center, radius, layerMask, selector));

    /// <summary>The sphere's components whose direction from the centre lies within half of <paramref name="angle"/> of <paramref name="forward"/>.</summary>
    public static PositionedQuery<T> PositionedInsideOverlapConeNonAlloc<T>(Vector3 center, Vector3 forward, float radius, float angle, LayerMask layerMask, Func<T, bool>? selector = null)
        where T : class =>
        new(center, forward, radius, angle * 0.5f, layerMask, selector);

    public static ComponentQuery<T> InsideOverlapConeNonAlloc<T>(Vector3 center, Vector3 forward, float radius, float angle, LayerMask layerMask, Func<T, bool>? selector = null)
        where T : class =>
        new(PositionedInsideOverlapConeNonAlloc(center, forward, radius, angle, layerMask, selector));

    public static ComponentQuery<T> Values<T>(PositionedQuery<T> positioned) where T : class => new(positioned);

    public static IEnumerable<T> Values<T>(IEnumerable<Positioned<T>> positioned)
    {
        foreach (var p in positioned) yield return p.Value;
    }

    /// <summary>The nearest element's value, or none; ties keep the earlier element.</summary>
    public static T? Closest<T>(PositionedQuery<T> positioned, Vector3 center) where T : class
    {
        float best = float.MaxValue;
        T? closest = null;
        foreach (var p in positioned)
        {
            if (CompareSqrDistance(p.Position, center, ref best)) closest = p.Value;
        }
        return closest;
    }

    public static T? Closest<T>(IEnumerable<Positioned<T>> positioned, Vector3 center)
    {
        float best = float.MaxValue;
        T? closest = default;
        foreach (var p in positioned)
        {
            if (CompareSqrDistance(p.Position, center, ref best)) closest = p.Value;
        }
        return closest;
    }

    public static T? ClosestInOverlapSphereNonAlloc<T>(Vector3 center, float radius, LayerMask layerMask, Func<T, bool>? selector = null) where T : class =>
        Closest(PositionedInsideOverlapSphereNonAlloc(center, radius, layerMask, selector), center);

    public static T? ClosestInOverlapConeNonAlloc<T>(Vector3 center, Vector3 forward, float radius, float angle, LayerMask layerMask, Func<T, bool>? selector = null) where T : class =>
        Closest(PositionedInsideOverlapConeNonAlloc(center, forward, radius, angle, layerMask, selector), center);

    /// <summary>As <see cref="ClosestInOverlapSphereNonAlloc{T}"/> with the same selector, which is required here.</summary>
    public static T? ClosestInOverlapSphereNonAllocWithSelector<T>(Vector3 center, float radius, LayerMask layerMask, Func<T, bool> selector) where T : class
    {
        if (selector is null)
        {
            TaviLogger.LogError("TaviPhysicsUtility.ClosestInOverlapSphereNonAllocWithSelector needs a selector; nothing is chosen");
            return null;
        }
        float best = float.MaxValue;
        T? closest = null;
        foreach (var p in PositionedInsideOverlapSphereNonAlloc(center, radius, layerMask, selector))
        {
            if (!selector(p.Value)) continue;
            if (CompareSqrDistance(p.Position, center, ref best)) closest = p.Value;
        }
        return closest;
    }

    /// <summary>Whether the unsigned 3D angle between the vectors is at most <paramref name="halfAngle"/> degrees; a zero vector counts as angle 0.</summary>
    public static bool TestHalfAngle(Vector3 first, Vector3 second, float halfAngle)
    {
        float lengths = MathF.Sqrt(first.LengthSquared() * second.LengthSquared());
        if (lengths < MinLengthProduct) return 0f <= halfAngle;
        float cos = Math.Clamp(Vector3.Dot(first, second) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI) <= halfAngle;
    }

    /// <summary>True when the points are closer than <paramref name="minSqrDistance"/> (squared), which then drops to their squared distance.</summary>
    public static bool CompareSqrDistance(Vector3 first, Vector3 second, ref float minSqrDistance)
    {
        float d = Vector3.DistanceSquared(first, second);
        if (!(d < minSqrDistance)) return false;
        minSqrDistance = d;
        return true;
    }

    internal static int Overlap(Vector3 center, float radius, LayerMask layerMask, Collider?[] buffer)
    {
        int hits = EnginePhysics.OverlapSphereNonAlloc(center, radius, buffer!, layerMask.Value);
        return Math.Min(hits, buffer.Length);
    }

    internal static Collider?[] RentBuffer(out int lease)
    {
        var buffer = _freeBuffers.Count > 0 ? _freeBuffers.Pop() : new Collider?[BufferSize];
        lease = ++_lastLease;
        _leases[buffer] = lease;
        return buffer;
    }

    /// <summary>Takes the buffer back when the lease is the current one; a stale or repeated return does nothing.</summary>
    internal static void ReturnBuffer(Collider?[] buffer, int lease, int used)
    {
        if (!_leases.TryGetValue(buffer, out int current) || current != lease) return;
        Array.Clear(buffer, 0, used);
        if (_freeBuffers.Count < MaxFreeBuffers)
        {
            _leases[buffer] = 0;
            _freeBuffers.Push(buffer);
        }
        else _leases.Remove(buffer);
    }
}
