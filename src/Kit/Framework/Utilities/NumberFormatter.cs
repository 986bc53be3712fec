using System.Globalization;

namespace Fellwright.Game.Framework;

/// <summary>The compact counter text: 999, 1.5K, 2.15M, 1B.</summary>
public static class NumberFormatter
{
    /// <summary>
    /// Below 1000 (and every negative number) the plain integer; otherwise the number divided in
    /// decimal by 1000, a million or a billion, formatted with <paramref name="format"/>, and the
    /// suffix K, M or B. The suffix is chosen before rounding, so 999,999 with "#.##" reads 1000K.
    /// </summary>
    public static string Format(int number, string format)
    {
        decimal divisor;
        string suffix;
        if (number >= 1_000_000_000)
        {
            divisor = 1_000_000_000m;
            suffix = "B";
        }
        else if (number >= 1_000_000)
        {
            divisor = 1_000_000m;
            suffix = "M";
        }
        else if (number >= 1000)
        {
            divisor = 1000m;
            suffix = "K";
        }
        else
        {
            return number.ToString(CultureInfo.CurrentCulture);
        }
        // Decimal keeps 1234 / 1000 exactly 1.234, so rounding at the format's last digit is exact.
        string text = (number / divisor).ToString(format, CultureInfo.CurrentCulture);
        return string.Format(CultureInfo.CurrentCulture, "{0}{1}", text, suffix);
    }
}
