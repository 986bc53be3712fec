using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Platform.Paths;

/// <summary>How the control points of a <see cref="BezierPath"/> are read.</summary>
public enum BezierControlMode
{
    /// <summary>Every point is an anchor the path passes through; the handles are placed for a smooth curve.</summary>
    Automatic,
    /// <summary>Anchor, handle, handle, anchor, ... (3n + 1 points; a loop closes with two more handles).</summary>
    Explicit,
}

/// <summary>
/// A path of cubic Bezier segments through control points given either by the child transforms
/// (in child order, so a designer drags them in the scene) or by a list of points in this
/// object's local space. Queries are in world space and go through the sampled
/// <see cref="Vertices"/>, rebuilt only when a control point or this transform has moved.
/// </summary>
public class BezierPath : Component
{
    [RuntimeOnly] private VertexPath? _vertices;
    [RuntimeOnly] private int[] _versions = Array.Empty<int>();
    [RuntimeOnly] private int _pointCountBuilt = -1;

    /// <summary>Read the control points from the child transforms instead of the point list.</summary>
    internal bool _useChildTransforms = true;

    /// <summary>Control points in local space (when not using child transforms).</summary>
    internal List<Vector3> _points = new();

    internal BezierControlMode _controlMode = BezierControlMode.Automatic;

    internal bool _closed;

    /// <summary>Straight pieces per Bezier segment; more makes lengths and points closer to the true curve.</summary>
    internal int _samplesPerSegment = 24;

    public bool UseChildTransforms
    {
        get => _useChildTransforms;
        set
        {
            _useChildTransforms = value;
            Invalidate();
        }
    }

    public BezierControlMode ControlMode
    {
        get => _controlMode;
        set
        {
            _controlMode = value;
            Invalidate();
        }
    }

    public bool IsClosed
    {
        get => _closed;
        set
        {
            _closed = value;
            Invalidate();
        }
    }

    /// <summary>Replaces the point list (local space) and switches to it.</summary>
    public void SetPoints(IEnumerable<Vector3> localPoints)
    {
        _points = new List<Vector3>(localPoints);
        _useChildTransforms = false;
        Invalidate();
    }

    /// <summary>Forces a rebuild on the next query (after editing the point list in place).</summary>
    public void Invalidate() => _pointCountBuilt = -1;

    /// <summary>The sampled path; never null (a path without points sits at this object's position).</summary>
    public VertexPath Vertices
    {
        get
        {
            if (_vertices is null || Changed()) Build();
            return _vertices!;
        }
    }

    public float Length => Vertices.Length;

    public Vector3 GetPointAtDistance(float distance) => Vertices.GetPointAtDistance(distance);

    public Vector3 GetDirectionAtDistance(float distance) => Vertices.GetDirectionAtDistance(distance);

    public float GetClosestDistanceAlongPath(Vector3 worldPoint) => Vertices.GetClosestDistanceAlongPath(worldPoint);

    public Vector3 GetClosestPointOnPath(Vector3 worldPoint) => Vertices.GetClosestPointOnPath(worldPoint);

    private int ControlCount => _useChildTransforms ? Transform.ChildCount : _points.Count;

    private bool Changed()
    {
        int count = ControlCount;
        if (count != _pointCountBuilt) return true;
        if (_versions.Length == 0 || _versions[0] != Transform.Version) return true;
        if (!_useChildTransforms) return false;
        for (int i = 0; i < count; i++)
        {
            if (_versions[i + 1] != Transform.GetChild(i).Version) return true;
        }
        return false;
    }

    private void Build()
    {
        int count = ControlCount;
        var world = new Vector3[count];
        for (int i = 0; i < count; i++)
            world[i] = _useChildTransforms ? Transform.GetChild(i).Position : Transform.TransformPoint(_points[i]);

        // Reading the world poses above cleaned them, so versions taken now catch the next move.
        _versions = new int[count + 1];
        _versions[0] = Transform.Version;
        if (_useChildTransforms)
        {
            for (int i = 0; i < count; i++) _versions[i + 1] = Transform.GetChild(i).Version;
        }
        _pointCountBuilt = count;

        var controls = _controlMode == BezierControlMode.Explicit ? ExplicitControls(world) : AutomaticControls(world, _closed);
        _vertices = Sample(controls, count == 0 ? Transform.Position : world[0]);
    }

    /// <summary>Anchor, handle, handle, anchor...; an incomplete last segment is dropped with a warning.</summary>
    private Vector3[] ExplicitControls(Vector3[] points)
    {
        int segments = (points.Length - 1) / 3;
        if (_closed && points.Length >= 3 && (points.Length % 3) == 0)
        {
            // a loop: the last two points are the handles back to the first anchor
            var loop = new Vector3[points.Length + 1];
            points.CopyTo(loop, 0);
            loop[^1] = points[0];
            return loop;
        }
        if (points.Length > 1 && (points.Length - 1) % 3 != 0)
            Log.Warning("Bezier path " + Name + " has " + points.Length + " points; explicit paths take 3n + 1, the rest is ignored", this);
        var result = new Vector3[Math.Max(segments * 3 + 1, Math.Min(points.Length, 1))];
        Array.Copy(points, result, result.Length);
        return result;
    }

    /// <summary>Handles along the line between each anchor's neighbours, a third of the way to each, so the curve is smooth and never overshoots a straight run.</summary>
    private static Vector3[] AutomaticControls(Vector3[] anchors, bool closed)
    {
        int n = anchors.Length;
        if (n < 2) return anchors;
        int segments = closed ? n : n - 1;
        var result = new Vector3[segments * 3 + 1];
        for (int s = 0; s < segments; s++)
        {
            int i0 = s, i1 = (s + 1) % n;
            var a = anchors[i0];
            var b = anchors[i1];
            float length = Vector3.Distance(a, b);
            result[s * 3] = a;
            result[s * 3 + 1] = a + Tangent(anchors, i0, closed) * (length / 3f);
            result[s * 3 + 2] = b - Tangent(anchors, i1, closed) * (length / 3f);
            result[s * 3 + 3] = b;
        }
        return result;
    }

    private static Vector3 Tangent(Vector3[] anchors, int i, bool closed)
    {
        int n = anchors.Length;
        Vector3 prev, next;
        if (closed)
        {
            prev = anchors[(i - 1 + n) % n];
            next = anchors[(i + 1) % n];
        }
        else
        {
            prev = anchors[Math.Max(i - 1, 0)];
            next = anchors[Math.Min(i + 1, n - 1)];
        }
        return (next - prev).Normalized();
    }

    private VertexPath Sample(Vector3[] controls, Vector3 fallback)
    {
        int segments = (controls.Length - 1) / 3;
        if (segments <= 0)
        {
            var single = controls.Length > 0 ? controls[0] : fallback;
            return new VertexPath(new[] { single }, new[] { Transform.Forward }, false);
        }
        int per = Math.Max(_samplesPerSegment, 1);
        var points = new Vector3[segments * per + 1];
        var tangents = new Vector3[points.Length];
        for (int s = 0; s < segments; s++)
        {
            var p0 = controls[s * 3];
            var p1 = controls[s * 3 + 1];
            var p2 = controls[s * 3 + 2];
            var p3 = controls[s * 3 + 3];
            for (int k = 0; k < per; k++)
            {
                float t = k / (float)per;
                points[s * per + k] = Cubic(p0, p1, p2, p3, t);
                tangents[s * per + k] = Derivative(p0, p1, p2, p3, t, p3 - p0);
            }
        }
        points[^1] = controls[^1];
        var l = controls.Length;
        tangents[^1] = Derivative(controls[l - 4], controls[l - 3], controls[l - 2], controls[l - 1], 1f, controls[l - 1] - controls[l - 4]);
        return new VertexPath(points, tangents, _closed);
    }

    private static Vector3 Cubic(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>The curve's tangent; where handles sit on their anchors it falls back to the chord.</summary>
    private static Vector3 Derivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t, Vector3 chord)
    {
        float u = 1f - t;
        var d = 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
        return d.LengthSquared() > 1E-12f ? d : chord;
    }
}
