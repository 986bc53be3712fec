using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Platform.Paths;

/// <summary>
/// A path sampled into a polyline with the distance along it at every vertex: the form that
/// followers query every frame (a binary search and a lerp, no allocation). Distances past the
/// ends are clamped; a closed loop wraps instead.
/// </summary>
public sealed class VertexPath
{
    private readonly Vector3[] _points;
    private readonly Vector3[] _tangents;
    private readonly float[] _distances;

    internal VertexPath(Vector3[] points, Vector3[] tangents, bool closed)
    {
        if (points.Length == 0) throw new ArgumentException("A path needs at least one point", nameof(points));
        _points = points;
        _tangents = tangents;
        IsClosed = closed;
        _distances = new float[points.Length];
        float total = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
            _distances[i] = total;
        }
        Length = total;
    }

    /// <summary>Length in world units.</summary>
    public float Length { get; }

    public bool IsClosed { get; }

    public int VertexCount => _points.Length;

    public Vector3 GetVertex(int index) => _points[index];

    /// <summary>The point at a distance along the path, clamped to the ends (wrapped on a closed loop).</summary>
    public Vector3 GetPointAtDistance(float distance)
    {
        int i = Locate(distance, out float t);
        return i + 1 < _points.Length ? Vector3.Lerp(_points[i], _points[i + 1], t) : _points[i];
    }

    /// <summary>The unit direction of travel at a distance along the path.</summary>
    public Vector3 GetDirectionAtDistance(float distance)
    {
        int i = Locate(distance, out float t);
        var d = i + 1 < _tangents.Length ? Vector3.Lerp(_tangents[i], _tangents[i + 1], t) : _tangents[i];
        return d.Normalized();
    }

    /// <summary>The point at a fraction (0..1) of the length.</summary>
    public Vector3 GetPointAtTime(float t) => GetPointAtDistance(t * Length);

    /// <summary>The distance along the path of the point on it nearest to a world point.</summary>
    public float GetClosestDistanceAlongPath(Vector3 point)
    {
        if (_points.Length == 1) return 0f;
        float best = float.PositiveInfinity, bestDistance = 0f;
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            var a = _points[i];
            var ab = _points[i + 1] - a;
            float sq = ab.LengthSquared();
            float t = sq > 1E-12f ? Math.Clamp(Vector3.Dot(point - a, ab) / sq, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(a + ab * t, point);
            if (d < best)
            {
                best = d;
                bestDistance = _distances[i] + (_distances[i + 1] - _distances[i]) * t;
            }
        }
        return bestDistance;
    }

    public Vector3 GetClosestPointOnPath(Vector3 point) => GetPointAtDistance(GetClosestDistanceAlongPath(point));

    /// <summary>The vertex index before the distance and the fraction to the next one.</summary>
    private int Locate(float distance, out float t)
    {
        t = 0f;
        int last = _points.Length - 1;
        if (last == 0 || Length <= 0f) return 0;
        if (IsClosed)
        {
            distance %= Length;
            if (distance < 0f) distance += Length;
        }
        if (distance <= 0f) return 0;
        if (distance >= Length) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distances[mid] <= distance) lo = mid;
            else hi = mid;
        }
        float span = _distances[lo + 1] - _distances[lo];
        t = span > 0f ? (distance - _distances[lo]) / span : 0f;
        return lo;
    }
}
