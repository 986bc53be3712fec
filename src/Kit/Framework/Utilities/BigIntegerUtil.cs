using System.Globalization;
using System.Numerics;
using System.Text;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>
/// Short unit text of large integers: three significant digits and a unit of letters,
/// A for thousands, B for millions ... Z for 10^78, then AA, AB and so on.
/// </summary>
public static class BigIntegerUtil
{
    public const char ALPHABET_START_CHAR = 'A';
    public const int ALPHABET_COUNT = 26;

    private const string NotUnitStringWarning = "[ParseFromDigitString] Is Not Unit String!\n\nValue: ";
    private const string ParseFailedWarning = "[ParseFromDigitString] Failed to Parse!\n\nValue: ";

    public static string ToUnitString(this BigInteger self)
    {
        // Amounts are never negative; a sign in front keeps the text readable if one slips through.
        if (self.Sign < 0) return "-" + ToUnitString(BigInteger.Negate(self));

        string digits = self.ToString(CultureInfo.InvariantCulture);
        int n = digits.Length;
        if (n < 4) return digits;

        string unit = UnitName((n - 1) / 3);
        int lead = (n - 1) % 3 + 1;
        return lead switch
        {
            3 => digits[..3] + unit,
            2 => digits[..2] + "." + digits[2] + unit,
            _ => digits[..1] + "." + digits[1..3] + unit,
        };
    }

    /// <summary>Bijective base 26: 1 is A, 26 is Z, 27 is AA.</summary>
    private static string UnitName(int unitIndex)
    {
        var builder = new StringBuilder(4);
        while (unitIndex > 0)
        {
            builder.Insert(0, (char)(ALPHABET_START_CHAR + (unitIndex - 1) % ALPHABET_COUNT));
            unitIndex = (unitIndex - 1) / ALPHABET_COUNT;
        }
        return builder.ToString();
    }

    /// <summary>Reads a unit text back; digits past the first three come back as zeros. Bad text logs a warning and gives 0.</summary>
    private const long MaxUnit = 26L * 26 * 26 + 26 * 26 + 26;

    public static BigInteger ParseFromUnitString(string? str)
    {
        if (string.IsNullOrEmpty(str)) return BigInteger.Zero;

        var buffer = new StringBuilder(8);
        bool pointSeen = false;
        int decimals = 0;
        int unitStart = -1;
        for (int i = 0; i < str.Length; i++)
        {
            char c = str[i];
            if (c == '.')
            {
                pointSeen = true;
            }
            else if (c is >= '0' and <= '9')
            {
                buffer.Append(c);
                if (buffer.Length >= 4) return Refuse(str);
                if (pointSeen) decimals++;
            }
            else if (c is >= 'A' and <= 'Z')
            {
                if (i == 0) return Refuse(str);
                unitStart = i;
                break;
            }
            else
            {
                return Refuse(str);
            }
        }

        if (unitStart >= 0)
        {
            long unit = 0;
            for (int i = unitStart; i < str.Length; i++)
            {
                char c = str[i];
                // Only capitals may follow a unit's first letter, and a unit past int range means no real amount.
                if (c is < 'A' or > 'Z') return Refuse(str);
                unit = unit * ALPHABET_COUNT + (c - ALPHABET_START_CHAR + 1);
                // Past three letters ("ZZZ", 10^54834) the text would need gigabytes of digits: no real amount.
                if (unit > MaxUnit) return Refuse(str);
            }
            if (unit > 0)
            {
                buffer.Append('0', 3 - decimals);
                buffer.Append('0', (int)Math.Min(unit - 1, int.MaxValue / 3) * 3);
            }
        }

        if (buffer.Length > 0 && BigInteger.TryParse(buffer.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            return value;
        Log.Warning(ParseFailedWarning + str);
        return BigInteger.Zero;
    }

    private static BigInteger Refuse(string str)
    {
        Log.Warning(NotUnitStringWarning + str);
        return BigInteger.Zero;
    }
}
