using System.Numerics;

namespace Fellwright.Engine;

/// <summary>Where content sits in its rectangle (text, layout children).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A colour with byte channels (text vertex colours).</summary>
public record struct Color32(byte R, byte G, byte B, byte A)
{
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Inner margins of a layout group, in UI units.</summary>
[Serializable]
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

internal static class AnchorMath
{
    /// <summary>0, 0.5 or 1 along x for an anchor (left, centre, right).</summary>
    public static float X(TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>0, 0.5 or 1 from the top (upper, middle, lower).</summary>
    public static float FromTop(TextAnchor a) => ((int)a / 3) * 0.5f;

    public static Vector2 Component(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    public static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
