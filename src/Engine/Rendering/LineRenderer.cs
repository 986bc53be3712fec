using System.Numerics;

namespace Fellwright.Engine;

/// <summary>A polyline drawn as a flat strip facing the camera (ropes, paths, aim lines).</summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] _positions = { Vector3.Zero, Vec.Forward };
    [SerializeField] private int _count = 2;

    public LineRenderer()
    {
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    public int PositionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Positions are world points when true, else points in the object's space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), "Line has " + _count + " positions");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), "Line has " + _count + " positions");
        return _positions[index];
    }

    /// <summary>Sets the count and every position.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    public void SetPositions(Vector3[] positions) => SetPositions((ReadOnlySpan<Vector3>)positions);

    /// <summary>Copies up to the buffer's length of positions; returns how many.</summary>
    public int GetPositions(Span<Vector3> buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        _positions.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    internal ReadOnlySpan<Vector3> Points => _positions.AsSpan(0, _count);

    /// <summary>Width at a fraction (0 start, 1 end) of the line.</summary>
    public float WidthAt(float t) => Mathf.Lerp(StartWidth, EndWidth, t) * WidthMultiplier;

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    public override Bounds LocalBounds
    {
        get
        {
            var box = PointBox();
            if (!UseWorldSpace) return box;
            // Positions are world points: express their box in the object's space.
            return Mesh.TransformBounds(box, Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity);
        }
    }

    public override Bounds Bounds => UseWorldSpace ? PointBox() : Mesh.TransformBounds(PointBox(), LocalToWorld);

    private Bounds PointBox()
    {
        if (_count == 0) return default;
        var min = _positions[0];
        var max = min;
        for (int i = 1; i < _count; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }
        var pad = new Vector3(MathF.Max(StartWidth, EndWidth) * WidthMultiplier * 0.5f);
        var box = default(Bounds);
        box.SetMinMax(min - pad, max + pad);
        return box;
    }
}
