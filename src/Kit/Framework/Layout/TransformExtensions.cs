using System.Numerics;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>Rectangle anchors by name: minimum and maximum anchor points, x from left 0, y from bottom 0.</summary>
public enum AnchorType
{
    LeftTop = 0,
    LeftMiddle = 1,
    LeftBottom = 2,
    CenterTop = 3,
    CenterMiddle = 4,
    CenterBottom = 5,
    RightTop = 6,
    RightMiddle = 7,
    RightBottom = 8,
    LeftStretch = 9,
    CenterStretch = 10,
    RightStretch = 11,
    TopStretch = 12,
    MiddleStretch = 13,
    BottomStretch = 14,
    FullStretch = 15,
}

public enum PivotType
{
    LeftTop = 0,
    LeftMiddle = 1,
    LeftBottom = 2,
    CenterTop = 3,
    CenterMiddle = 4,
    CenterBottom = 5,
    RightTop = 6,
    RightMiddle = 7,
    RightBottom = 8,
}

/// <summary>Turning about the vertical toward a point, and rectangle anchors and pivots by name.</summary>
public static class TransformExtensions
{
    public static readonly Vector2 ZeroHalf = new(0f, 0.5f);
    public static readonly Vector2 HalfOne = new(0.5f, 1f);
    public static readonly Vector2 Half = new(0.5f, 0.5f);
    public static readonly Vector2 HalfZero = new(0.5f, 0f);
    public static readonly Vector2 OneHalf = new(1f, 0.5f);

    // Both tables are immutable once built, so nothing to reset between worlds.
    private static readonly Action<RectTransform>[] AnchorJob =
    {
        rt => SetAnchors(rt, Vector2.UnitY, Vector2.UnitY),
        rt => SetAnchors(rt, ZeroHalf, ZeroHalf),
        rt => SetAnchors(rt, Vector2.Zero, Vector2.Zero),
        rt => SetAnchors(rt, HalfOne, HalfOne),
        rt => SetAnchors(rt, Half, Half),
        rt => SetAnchors(rt, HalfZero, HalfZero),
        rt => SetAnchors(rt, Vector2.One, Vector2.One),
        rt => SetAnchors(rt, OneHalf, OneHalf),
        rt => SetAnchors(rt, Vector2.UnitX, Vector2.UnitX),
        rt => SetAnchors(rt, Vector2.Zero, Vector2.UnitY),
        rt => SetAnchors(rt, HalfZero, HalfOne),
        rt => SetAnchors(rt, Vector2.UnitX, Vector2.One),
        rt => SetAnchors(rt, Vector2.UnitY, Vector2.One),
        rt => SetAnchors(rt, ZeroHalf, OneHalf),
        rt => SetAnchors(rt, Vector2.Zero, Vector2.UnitX),
        rt => SetAnchors(rt, Vector2.Zero, Vector2.One),
    };

    private static readonly Action<RectTransform>[] PivotJob =
    {
        rt => rt.Pivot = Vector2.UnitY,
        rt => rt.Pivot = ZeroHalf,
        rt => rt.Pivot = Vector2.Zero,
        rt => rt.Pivot = HalfOne,
        rt => rt.Pivot = Half,
        rt => rt.Pivot = HalfZero,
        rt => rt.Pivot = Vector2.One,
        rt => rt.Pivot = OneHalf,
        rt => rt.Pivot = Vector2.UnitX,
    };

    /// <summary>Degrees from -180 to 180 about the vertical from +z toward the point; 90 is +x. Height is ignored.</summary>
    public static float LookAngle_OnlyYAxis(this Transform tf, Vector3 lookTarget)
    {
        var position = tf.Position;
        return MathF.Atan2(lookTarget.X - position.X, lookTarget.Z - position.Z) * Mathf.Rad2Deg;
    }

    public static float LookAngle_OnlyYAxis(this Transform tf, Transform lookTarget) => LookAngle_OnlyYAxis(tf, lookTarget.Position);

    /// <summary>Turns the transform about the vertical toward the point, with no tilt and no roll.</summary>
    public static void LookAt_OnlyYAxis(this Transform tf, Vector3 lookTarget) => tf.Rotation = Rot.Euler(0f, LookAngle_OnlyYAxis(tf, lookTarget), 0f);

    public static void LookAt_OnlyYAxis(this Transform tf, Transform lookTarget) => LookAt_OnlyYAxis(tf, lookTarget.Position);

    /// <summary>Fills the parent: anchors at the corners, no size offset, no position offset.</summary>
    public static void SetFullStretch(this RectTransform src)
    {
        src.AnchorMin = Vector2.Zero;
        src.AnchorMax = Vector2.One;
        src.SizeDelta = Vector2.Zero;
        src.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Changes the anchors only; the size offset and the position stay.</summary>
    public static void SetAnchor(this RectTransform src, AnchorType type)
    {
        if ((uint)type >= (uint)AnchorJob.Length)
        {
            Log.Error("[Norvane.Util.TransformExtensions.SetAnchor] Stop | unknown anchor type " + (int)type);
            return;
        }
        AnchorJob[(int)type](src);
    }

    public static void SetAnchor(this RectTransform src, Rect rect) =>
        SetAnchors(src, new Vector2(rect.X, rect.Y), new Vector2(rect.X + rect.Width, rect.Y + rect.Height));

    public static void SetPivot(this RectTransform src, PivotType type)
    {
        if ((uint)type >= (uint)PivotJob.Length)
        {
            Log.Error("[Norvane.Util.TransformExtensions.SetPivot] Stop | unknown pivot type " + (int)type);
            return;
        }
        PivotJob[(int)type](src);
    }

    private static void SetAnchors(RectTransform rt, Vector2 min, Vector2 max)
    {
        rt.AnchorMin = min;
        rt.AnchorMax = max;
    }
}
