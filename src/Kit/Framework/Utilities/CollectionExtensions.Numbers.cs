using System.Globalization;

namespace Norvane.Util;

/// <summary>Text-to-number readers that never fail: text that does not parse gives the fallback.</summary>
public static partial class CollectionExtensions
{
    // Remote values are written with a point; a comma is never a decimal point here.
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    public static int IntValue(this string? text, int fallback = 0) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out int value) ? value : fallback;

    public static long LongValue(this string? text, long fallback = 0) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out long value) ? value : fallback;

    public static float FloatValue(this string? text, float fallback = 0f) =>
        float.TryParse(text, NumberStyles.Float, EnUs, out float value) ? value : fallback;

    public static double DoubleValue(this string? text, double fallback = 0d) =>
        double.TryParse(text, NumberStyles.Float, EnUs, out double value) ? value : fallback;
}
