using System.Globalization;

namespace Fellwright.App;

/// <summary>
/// Strict reading of setting texts for appliers where -1 would be applied as a real value (a frame
/// rate index, a render scale, a blend weight): junk and "-1" must not look alike there.
/// </summary>
public static class SettingValues
{
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.CurrentCulture, out value);

    public static bool TryParseFloat(string? text, out float value)
    {
        if (float.TryParse(text?.Trim(), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out value) && float.IsFinite(value))
            return true;
        value = 0f;
        return false;
    }

    /// <summary>Booleans as the settings store writes them ("True", "False").</summary>
    public static string FromBool(bool value) => value ? bool.TrueString : bool.FalseString;

    public static string FromFloat(float value) => value.ToString(CultureInfo.CurrentCulture);

    public static string FromInt(int value) => value.ToString(CultureInfo.CurrentCulture);
}
