/*
 * Computes the geometry of a sprite or plain rectangle: which rectangle it occupies, which polygon
 * of it is visible, and what size it asks of layout. GetFillPolygon is the main path: it takes the
 * rectangle from GetDrawingRect, then returns a quad, a shortened quad or a sector built by
 * Radial, with RayToRect finding where the sector's edges leave the rectangle. The active sprite,
 * an override if set, drives both the aspect fit and the preferred size. Angles are in degrees,
 * counter-clockwise from the right, with Y pointing up.
 */
using System.Numerics;

namespace Fellwright.Engine;

/// <summary>A sprite or a plain colour in a rectangle, optionally partly filled (bars, radial timers).</summary>
public sealed class Image : Graphic, ILayoutElement
{
    /// <summary>
    /// Only Filled alters the polygon from GetFillPolygon; the other three give the full quad and
    /// ignore FillAmount.
    /// </summary>
    public enum ImageType
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    public enum FillMethods
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    /// <summary>The most points <see cref="GetFillPolygon"/> writes.</summary>
    public const int MaxFillPoints = 8;

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            // An inactive image skips the request, because OnEnable marks the layout dirty anyway.
            if (IsActiveAndEnabled) SetLayoutDirty();
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a temporary swap).</summary>
    public Sprite? OverrideSprite { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? _sprite;

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethods FillMethod { get; set; } = FillMethods.Radial360;

    /// <summary>Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top; Radial90 0 bottom-left, 1 top-left,
    /// 2 top-right, 3 bottom-right; Radial180 0 bottom, 1 left, 2 top, 3 right; Radial360 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>0 to 1, used when <see cref="Type"/> is Filled.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // Clamping alone would not deal with NaN, so non-finite values, infinity included, become
        // 0 and draw nothing.
        set => _fillAmount = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f;
    }

    /// <summary>Keeps the sprite's width-to-height ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s is null || SceneObject.RectTransform is not { } rect) return;
        // The floor keeps a zero or negative multiplier from dividing by zero. A 200 pixel sprite
        // with multiplier 2 becomes 100 wide.
        var size = s.Size / MathF.Max(0.0001f, PixelsPerUnitMultiplier);
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = size;
    }

    /// <summary>The drawn rectangle in local space: the whole rectangle, or the sprite's aspect fitted inside it around the pivot.</summary>
    public Rect GetDrawingRect()
    {
        var rect = RectTransform;
        var r = rect.Rect;
        var s = ActiveSprite;
        if (!PreserveAspect || s is null || s.Size.X <= 0f || s.Size.Y <= 0f || r.Width <= 0f || r.Height <= 0f) return r;
        float spriteRatio = s.Size.X / s.Size.Y;
        float rectRatio = r.Width / r.Height;
        var pivot = rect.Pivot;
        // A sprite wider in proportion than the rectangle keeps the full width and loses height. A
        // 200x100 sprite in a 100x100 rectangle gets h = 50, and a pivot of 0.5 puts 25 of the
        // spare 50 below it.
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>
    /// The visible area as a polygon in local space, drawn as a triangle fan around the first point
    /// (it is star-shaped around that point). Returns the point count; 0 draws nothing.
    /// </summary>
    public int GetFillPolygon(Span<Vector2> points)
    {
        // The caller's span needs room for 7 points in the worst case: pivot, two edge points and
        // four corners.
        var r = GetDrawingRect();
        if (Type != ImageType.Filled) return Quad(r, points);
        float f = _fillAmount;
        if (f <= 0f) return 0;
        switch (FillMethod)
        {
            case FillMethods.Horizontal:
            {
                float w = r.Width * f;
                return Quad(FillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height), points);
            }
            case FillMethods.Vertical:
            {
                float h = r.Height * f;
                return Quad(FillOrigin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h), points);
            }
            case FillMethods.Radial90:
            {
                // Masking keeps the origin in 0 to 3, so 5 acts as 1.
                int o = FillOrigin & 3;
                var pivot = o switch { 0 => new Vector2(r.XMin, r.YMin), 1 => new Vector2(r.XMin, r.YMax), 2 => new Vector2(r.XMax, r.YMax), _ => new Vector2(r.XMax, r.YMin) };
                // Start angle for a clockwise sweep. From the bottom-left corner that is 90 (up),
                // turning down to 0; counter-clockwise covers the same quarter from the other end,
                // hence 90 less.
                float cw = o switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                return Radial(r, pivot, FillClockwise ? cw : cw - 90f, 90f * f, FillClockwise, f >= 1f, points);
            }
            case FillMethods.Radial180:
            {
                int o = FillOrigin & 3;
                var c = r.Center;
                var pivot = o switch { 0 => new Vector2(c.X, r.YMin), 1 => new Vector2(r.XMin, c.Y), 2 => new Vector2(c.X, r.YMax), _ => new Vector2(r.XMax, c.Y) };
                // As with the quarter fill, but the pivot is an edge midpoint and the two start
                // angles lie 180 apart.
                float cw = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                return Radial(r, pivot, FillClockwise ? cw : cw - 180f, 180f * f, FillClockwise, f >= 1f, points);
            }
            default:
            {
                // A full turn would put the start and end edges on the same ray, so the complete
                // rectangle is returned directly.
                if (f >= 1f) return Quad(r, points);
                float start = (FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                return Radial(r, r.Center, start, 360f * f, FillClockwise, false, points);
            }
        }
    }

    private static int Quad(Rect r, Span<Vector2> points)
    {
        points[0] = new Vector2(r.XMin, r.YMin);
        points[1] = new Vector2(r.XMin, r.YMax);
        points[2] = new Vector2(r.XMax, r.YMax);
        points[3] = new Vector2(r.XMax, r.YMin);
        return 4;
    }

    /// <summary>A sector of the rectangle seen from a pivot inside it or on its edge: from the start direction, sweeping by the given degrees.</summary>
    private static int Radial(Rect r, Vector2 pivot, float startDeg, float sweepDeg, bool clockwise, bool full, Span<Vector2> points)
    {
        // At full fill a quarter or half sector covers the whole rectangle, so four corners
        // suffice.
        if (full) return Quad(r, points);
        int n = 0;
        // The pivot must come first, since the triangle fan is drawn around it.
        points[n++] = pivot;
        points[n++] = RayToRect(r, pivot, startDeg);
        Span<float> cornerDelta = stackalloc float[4];
        Span<Vector2> cornerPoint = stackalloc Vector2[4];
        int m = 0;
        for (int i = 0; i < 4; i++)
        {
            var c = i switch { 0 => new Vector2(r.XMin, r.YMin), 1 => new Vector2(r.XMin, r.YMax), 2 => new Vector2(r.XMax, r.YMax), _ => new Vector2(r.XMax, r.YMin) };
            var d = c - pivot;
            // For a quarter fill the pivot is itself a corner, which has no direction from the
            // pivot and is already in the list.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            float delta = clockwise ? startDeg - a : a - startDeg;
            // The % operator keeps the sign, so adding 360 and reducing again brings the angle
            // into 0 to 360. Starting at 270 clockwise, a corner at -135 gives 405, then 45.
            delta = ((delta % 360f) + 360f) % 360f;
            // Corners on either edge of the sweep are dropped because RayToRect already supplies
            // those points.
            if (delta <= 1e-3f || delta >= sweepDeg - 1e-3f) continue;
            int k = m++;
            // Insertion sort by swept angle, so the outline runs in order. A square filled half
            // clockwise from the bottom yields centre, bottom middle, bottom-left, top-left, top
            // middle: 5 points.
            while (k > 0 && cornerDelta[k - 1] > delta)
            {
                cornerDelta[k] = cornerDelta[k - 1];
                cornerPoint[k] = cornerPoint[k - 1];
                k--;
            }
            cornerDelta[k] = delta;
            cornerPoint[k] = c;
        }
        for (int i = 0; i < m; i++) points[n++] = cornerPoint[i];
        points[n++] = RayToRect(r, pivot, clockwise ? startDeg - sweepDeg : startDeg + sweepDeg);
        return n;
    }

    /// <summary>
    /// Follows the ray to the nearest side it faces. The point must lie inside the rectangle or on
    /// its edge, and the minimum must not exceed the maximum, or Math.Clamp throws.
    /// </summary>
    private static Vector2 RayToRect(Rect r, Vector2 p, float deg)
    {
        float rad = deg * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.PositiveInfinity;
        // The tolerance matters for pivots on an edge: the cosine of 90 degrees comes out as a
        // tiny negative number, and from the left edge that would give t = 0 and collapse the ray
        // onto the pivot.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - p.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - p.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - p.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - p.Y) / d.Y);
        if (!float.IsFinite(t)) t = 0f;
        var q = p + d * t;
        // Removes rounding overshoot so the point stays within the rectangle.
        return new Vector2(Math.Clamp(q.X, r.XMin, r.XMax), Math.Clamp(q.Y, r.YMin, r.YMax));
    }

    // ----- layout: a sprite's size is its preferred size -----

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0f;
    /// <summary>
    /// Worked out on each read from the active sprite, which is why the Calculate methods have
    /// nothing to do; without a sprite it is 0.
    /// </summary>
    public float PreferredWidth => ActiveSprite is { } s ? s.Size.X / MathF.Max(0.0001f, PixelsPerUnitMultiplier) : 0f;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float PreferredHeight => ActiveSprite is { } s ? s.Size.Y / MathF.Max(0.0001f, PixelsPerUnitMultiplier) : 0f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
}
