/*
 * Draws a line of points between two transforms, with both ends pinned and the points between
 * lagging behind. Start sizes the point array and lays it all on the anchor; LateUpdate then moves
 * the same array in place, first spacing the points out, then smoothing them, and copies it to the
 * line renderer.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Forest;

/// <summary>A rope from a fixed anchor to a moving character that trails behind and settles straight.</summary>
public class Rope : Component
{
    internal const int MinSegments = 2;

    internal LineRenderer? _lineRenderer;
    internal Transform? _player;
    internal Transform? _fixedPoint;
    internal int _segmentCount = 10;
    internal float _smoothSpeed = 5f;
    [RuntimeOnly] private Vector3[] _ropeSegments = Array.Empty<Vector3>();

    public ReadOnlySpan<Vector3> Points => _ropeSegments;

    private static Transform? Live(Transform? t) => t is not null && t.SceneObject.IsAlive() ? t : null;

    protected override void Start()
    {
        if (_segmentCount < MinSegments)
        {
            TaviLogger.LogError("Rope " + Name + ": " + _segmentCount + " points is fewer than its two ends; it draws a straight line", this);
            _segmentCount = MinSegments;
        }
        _ropeSegments = new Vector3[_segmentCount];
        var anchor = Live(_fixedPoint)?.Position ?? Transform.Position;
        Array.Fill(_ropeSegments, anchor);
        if (_lineRenderer.IsAlive())
        {
            _lineRenderer.PositionCount = _segmentCount;
            _lineRenderer.SetPositions(_ropeSegments);
        }
    }

    // After the characters moved this frame, so the rope ends where they are drawn.
    protected override void LateUpdate()
    {
        var points = _ropeSegments;
        int n = points.Length;
        if (n < MinSegments || Live(_fixedPoint) is not { } fixedPoint || Live(_player) is not { } player) return;
        float dt = Time.DeltaTime;
        var anchor = fixedPoint.Position;
        var end = player.Position;
        points[0] = anchor;
        points[n - 1] = end;
        // Ten points have nine gaps, so an 18-unit span gives a spacing of 2. With fewer than two
        // points this could divide by zero.
        float spacing = Vector3.Distance(anchor, end) / (n - 1);
        // Speed 5 at 0.02 s moves a point a tenth of the way; the clamp stops a frame longer than
        // 0.2 s from overshooting.
        float follow = Math.Clamp(_smoothSpeed * dt, 0f, 1f);
        for (int i = 1; i < n - 1; i++)
        {
            // The point before has already moved this frame and the one after has not, so a change
            // runs from the anchor outwards within one pass.
            var across = points[i + 1] - points[i - 1];
            float length = across.Length();
            var direction = length < 1e-5f ? Vector3.Zero : across / length;
            points[i] = Vector3.Lerp(points[i], points[i - 1] + direction * spacing, follow);
        }
        float smoothTime = _smoothSpeed * dt;
        for (int i = 1; i < n - 1; i++)
        {
            // Starts at zero for each point in each frame, so no speed carries over between
            // frames.
            var velocity = Vector3.Zero;
            var middle = (points[i - 1] + points[i + 1]) * 0.5f;
            points[i] = Vec.SmoothDamp(points[i], middle, ref velocity, smoothTime, float.PositiveInfinity, dt);
        }
        if (_lineRenderer.IsAlive())
        {
            if (_lineRenderer.PositionCount != n) _lineRenderer.PositionCount = n;
            for (int i = 0; i < n; i++) _lineRenderer.SetPosition(i, points[i]);
        }
    }
}
