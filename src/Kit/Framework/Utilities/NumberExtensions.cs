using Fellwright.Engine;

namespace Fellwright.Game.Framework;

public static class FloatExtensions
{
    public static float AtLeast(this float value, float min) => value > min ? value : min;

    public static float AtMost(this float value, float max) => value < max ? value : max;

    public static float Clamp(this float value, float min, float max) => Mathf.Clamp(value, min, max);

    public static float Clamp01(this float value) => Mathf.Clamp01(value);

    public static int FloorToInt(this float value) => Mathf.FloorToInt(value);

    public static int CeilToInt(this float value) => Mathf.CeilToInt(value);

    /// <summary>The nearest integer; a half goes to the even neighbour (2.5 gives 2, 3.5 gives 4).</summary>
    public static int RoundToInt(this float value) => Mathf.RoundToInt(value);
}

public static class IntExtensions
{
    public static int AtLeast(this int value, int min) => value > min ? value : min;

    public static int AtMost(this int value, int max) => value < max ? value : max;

    public static int Clamp(this int value, int min, int max) => Mathf.Clamp(value, min, max);

    /// <summary>value / other as a float (other 0 gives infinity or NaN).</summary>
    public static float PortionOf(this int value, int other) => (float)value / other;

    /// <summary>Whether value is a multiple of other; only 0 is a multiple of 0.</summary>
    public static bool IsDivisibleBy(this int value, int other)
    {
        if (other == 0) return value == 0;
        // int.MinValue % -1 throws; every number is a multiple of -1.
        if (other == -1) return true;
        return value % other == 0;
    }
}

public static class BoolExtensions
{
    public static T To<T>(this bool value, T valueIfTrue, T valueIfFalse) => value ? valueIfTrue : valueIfFalse;

    public static float ToFloat01(this bool value) => value ? 1f : 0f;
}

public static class ColorExtensions
{
    public static Color WithA(this Color color, float a) => color with { A = a };

    /// <summary>Opaque black on light colours, opaque white on dark ones.</summary>
    public static Color Contrast(this Color color) =>
        0.299f * color.R + 0.587f * color.G + 0.114f * color.B > 0.5f ? Color.Black : Color.White;
}

public static class ArrayExtensions
{
    public static int LastIndex<T>(this T[] array) => array.Length - 1;

    public static void Swap<T>(this T[] array, int indexA, int indexB) =>
        (array[indexA], array[indexB]) = (array[indexB], array[indexA]);
}

public static class LayerMaskExtensions
{
    /// <summary>Whether the mask has the layer's bit; the layer is taken modulo 32 (an int shift uses only its low five bits).</summary>
    public static bool Includes(this LayerMask mask, int layer) => mask.Contains(layer);
}
