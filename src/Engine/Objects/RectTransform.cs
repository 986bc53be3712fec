/*
 * Derives a UI rectangle's size and local position from its anchors, pivot and parent rectangle.
 * The layout setters store their value and call Relayout, which syncs the local position, walks
 * down through rectangular children and then raises DimensionsChanged. Size is not cached; each
 * read climbs the rectangular parents. Writing LocalPosition goes the other way and derives the
 * anchored position, so the two stay in step.
 */
using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// A UI transform: anchors and pivot relative to the parent's rectangle. The anchored position is
/// the truth; the local position follows it, so a parent that resizes carries its children along.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    /// <summary>
    /// Zero means unset; Size then falls back to the size delta.
    /// </summary>
    private Vector2 _rootSize;

    internal RectTransform(SceneObject owner) : base(owner)
    {
    }

    /// <summary>Raised when this rectangle's size changes (layout groups and fitters listen).</summary>
    public event Action<RectTransform>? DimensionsChanged;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Relayout(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Relayout(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Relayout(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Relayout(); } }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            SyncLocalPosition();
        }
    }

    /// <summary>The size used when this rectangle has no rectangular parent (a root canvas: the screen).</summary>
    public Vector2 RootSize
    {
        get => _rootSize;
        set
        {
            _rootSize = value;
            Relayout();
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (Parent is not RectTransform parent) return _rootSize != Vector2.Zero ? _rootSize : _sizeDelta;
            var parentSize = parent.Size;
            // Anchors 0 to 1 under a parent 800 wide with a size delta of -20 give 780. Equal
            // anchors cancel the parent's share and leave just the size delta.
            return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            // Read before SetOffsets, because both offsets derive from the fields it overwrites.
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>
    /// Inverts the offset getters: -40 and 60 with pivot 0.5 give size delta 100 and anchored
    /// position 10.
    /// </summary>
    private void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        Relayout();
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var parentSize = Parent is RectTransform p ? p.Size : Vector2.Zero;
        var s = _sizeDelta;
        // Solves Size for the size delta: 300 wanted under a parent 800 wide with anchors 0 to 1
        // stores -500.
        if (horizontal) s.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else s.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = s;
    }

    public override Vector3 LocalPosition
    {
        get => base.LocalPosition;
        set
        {
            var reference = AnchorReference();
            // No Relayout is needed here, since children are placed against this rectangle and not
            // against its position.
            _anchoredPosition = new Vector2(value.X, value.Y) - reference;
            base.LocalPosition = value;
        }
    }

    /// <summary>The four world-space corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.XMin, r.YMin, 0f));
        corners[1] = TransformPoint(new Vector3(r.XMin, r.YMax, 0f));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.YMin, 0f));
    }

    /// <summary>
    /// The point in the parent's local space that the anchored position is measured from. A parent
    /// 200 wide with pivot 0.5 starts at -100, so anchors at 0 give -100 and anchors at 0.5 give 0.
    /// </summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform parent) return Vector2.Zero;
        var pr = parent.Rect;
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(pr.X + pr.Width * anchor.X, pr.Y + pr.Height * anchor.Y);
    }

    private void SyncLocalPosition()
    {
        var reference = AnchorReference();
        var z = base.LocalPosition.Z;
        // Uses the base setter, because the override would derive the anchored position again;
        // depth is kept.
        base.LocalPosition = new Vector3(reference + _anchoredPosition, z);
    }

    /// <summary>
    /// Raises the event without comparing sizes, so a pivot change raises it too, and children
    /// raise theirs before their parent. A plain Transform child ends the walk on its branch.
    /// </summary>
    private void Relayout()
    {
        SyncLocalPosition();
        foreach (var child in ChildList)
        {
            if (child is RectTransform rect) rect.Relayout();
        }
        DimensionsChanged?.Invoke(this);
    }

    private protected override void OnParentChanged() => SyncLocalPosition();

    /// <summary>
    /// Writes the fields directly, so copying triggers no Relayout and no event.
    /// </summary>
    internal override void CopyLocalFrom(Transform source)
    {
        base.CopyLocalFrom(source);
        if (source is not RectTransform rect) return;
        _anchorMin = rect._anchorMin;
        _anchorMax = rect._anchorMax;
        _pivot = rect._pivot;
        _sizeDelta = rect._sizeDelta;
        _anchoredPosition = rect._anchoredPosition;
        _rootSize = rect._rootSize;
    }
}
