using System.Globalization;
using System.Text;

namespace Fellwright.Game.Framework;

/// <summary>Text helpers of the settings store and the editor tools.</summary>
public static class StringExtensions
{
    /// <summary>HelloWorld and "Hello World" become hello_world; ABC becomes a_b_c.</summary>
    public static string? ToSnakeCase(this string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var builder = new StringBuilder(text.Length + 4);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == ' ') continue;
            if (char.IsUpper(c))
            {
                if (i > 0 && text[i - 1] != '_') builder.Append('_');
                builder.Append(char.ToLowerInvariant(c));
            }
            else
            {
                builder.Append(c);
            }
        }
        return builder.ToString();
    }

    public static bool ToBool(this string? text) => text is not null && text.ToLowerInvariant() == "true";

    /// <summary>The text as a float in the current culture; -1 when it does not parse (callers rely on it).</summary>
    public static float ToFloat(this string? text) =>
        text is not null && float.TryParse(text.ToLower(CultureInfo.CurrentCulture), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float value)
            ? value
            : -1f;

    /// <summary>The text as an int in the current culture; -1 when it does not parse (callers rely on it).</summary>
    public static int ToInt(this string? text) =>
        text is not null && int.TryParse(text.ToLower(CultureInfo.CurrentCulture), NumberStyles.Integer, CultureInfo.CurrentCulture, out int value)
            ? value
            : -1;

    public static bool IsNullOrEmpty(this string? text) => string.IsNullOrEmpty(text);

    public static bool IsNotNullOrEmpty(this string? text) => !string.IsNullOrEmpty(text);

    public static bool IsNullOrWhiteSpace(this string? text) => string.IsNullOrWhiteSpace(text);

    public static bool IsNotNullOrWhiteSpace(this string? text) => !string.IsNullOrWhiteSpace(text);
}
