using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>Hashes, Base64, escaping, joining, identifier case and date texts.</summary>
public static partial class StringExtensions
{
    public const string DefaultFormatForDateTime = "yyyy/MM/dd HH:mm:ss";

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    public static string Md5Sum(this string strToEncrypt) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt)));

    public static string ToSha256(this string strOrg) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(strOrg)));

    public static string EncodeToBase64(this string txt) => Convert.ToBase64String(Encoding.Unicode.GetBytes(txt));

    /// <summary>The UTF-16 text of Base64 bytes; text that is not Base64 logs an error and gives the empty text.</summary>
    public static string DecodeFromBase64(this string base64)
    {
        try
        {
            return Encoding.Unicode.GetString(Convert.FromBase64String(base64));
        }
        catch (FormatException e)
        {
            Log.Error("[Norvane.Util.StringExtensions.DecodeFromBase64] Stop | " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>Round trip through the platform's default encoding: characters it cannot hold are replaced.</summary>
    public static string Unicode(this string o) => Encoding.Default.GetString(Encoding.Default.GetBytes(o));

    /// <summary>Printable ASCII as it is; every other UTF-16 unit as \uXXXX.</summary>
    public static string UTF8(this string str)
    {
        var builder = new StringBuilder(str.Length);
        foreach (char c in str)
        {
            if (c is >= (char)32 and <= (char)126) builder.Append(c);
            else builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return builder.ToString();
    }

    public static string? Short(this string? o, int length = 7)
    {
        if (o is null) return null;
        return o.Length > length ? o[..length] + "..." : o;
    }

    public static string Join(this List<string?>? list, string delemiter = ",") =>
        list is null || list.Count == 0 ? string.Empty : string.Join(delemiter, list);

    public static string Join(this string?[]? list, string delemiter = ",") =>
        list is null || list.Length == 0 ? string.Empty : string.Join(delemiter, list);

    /// <summary>
    /// Asks the callback about every character from the last to the first: no character removes it,
    /// another character takes its place.
    /// </summary>
    public static string? ReplaceChar(this string? value, Func<char, char?>? callback)
    {
        if (callback is null || string.IsNullOrEmpty(value)) return value;
        var builder = new StringBuilder(value);
        for (int i = builder.Length - 1; i >= 0; i--)
        {
            char? replacement = callback(builder[i]);
            if (replacement is null) builder.Remove(i, 1);
            else if (replacement.Value != builder[i]) builder[i] = replacement.Value;
        }
        return builder.ToString();
    }

    /// <summary>user_data_key becomes UserDataKey; a leading underscore stays.</summary>
    public static string ConvertClassString(this string inValue)
    {
        if (string.IsNullOrEmpty(inValue)) return inValue;
        var builder = new StringBuilder(inValue.Length);
        builder.Append(char.ToUpperInvariant(inValue[0]));
        bool upperNext = inValue[0] == '_';
        for (int i = 1; i < inValue.Length; i++)
        {
            char c = inValue[i];
            if (c == '_')
            {
                upperNext = true;
                continue;
            }
            builder.Append(upperNext ? char.ToUpperInvariant(c) : c);
            upperNext = false;
        }
        return builder.ToString();
    }

    /// <summary>The date read with exactly the format; the earliest date when the text does not match.</summary>
    public static DateTime ToDateTime(this string s, string format = DefaultFormatForDateTime, IFormatProvider? provider = null, DateTimeStyles style = DateTimeStyles.None) =>
        DateTime.TryParseExact(s, format, provider ?? EnUs, style, out var result) ? result : DateTime.MinValue;

    public static string DateTimeToString(this DateTime t) => t.ToString(DefaultFormatForDateTime, EnUs);
}
