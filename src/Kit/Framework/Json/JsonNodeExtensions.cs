using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Norvane.Util;

/// <summary>
/// Typed reads of JSON leaves as text-valued nodes: a member that is missing, null or of the wrong
/// kind reads as false, 0 or the empty text instead of failing.
/// </summary>
public static class JsonNodeExtensions
{
    /// <summary>The member of an object node by name, or null when the node is no object or lacks it.</summary>
    public static JsonNode? Member(this JsonNode? node, string name) =>
        node is JsonObject obj && obj.TryGetPropertyValue(name, out var member) ? member : null;

    /// <summary>The leaf's text: a string as it is, a number as written, true/false; empty for anything else.</summary>
    public static string AsText(this JsonNode? node)
    {
        if (node is not JsonValue value) return string.Empty;
        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number => value.ToJsonString(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => string.Empty,
        };
    }

    public static bool AsBool(this JsonNode? node)
    {
        if (node is not JsonValue value) return false;
        switch (value.GetValueKind())
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number: return AsDouble(node) != 0d;
            case JsonValueKind.String: return bool.TryParse(value.GetValue<string>(), out bool flag) && flag;
            default: return false;
        }
    }

    public static int AsInt(this JsonNode? node)
    {
        string text = AsText(node);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int whole)) return whole;
        // A number written with a fraction or an exponent keeps its integral part when it fits.
        double number = ParseDouble(text);
        return double.IsFinite(number) && number >= int.MinValue && number <= int.MaxValue ? (int)number : 0;
    }

    public static long AsLong(this JsonNode? node)
    {
        string text = AsText(node);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long whole)) return whole;
        double number = ParseDouble(text);
        return double.IsFinite(number) && number >= long.MinValue && number < 9.2233720368547758E18 ? (long)number : 0L;
    }

    public static float AsFloat(this JsonNode? node) => (float)AsDouble(node);

    public static double AsDouble(this JsonNode? node) => ParseDouble(AsText(node));

    private static double ParseDouble(string text)
    {
        if (text.Length == 0) return 0d;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double number)) return number;
        return text switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            _ => 0d,
        };
    }

    public static JsonValue ToJsonValue(float value) =>
        float.IsFinite(value) ? JsonValue.Create(value) : JsonValue.Create(NonFiniteName(value));

    public static JsonValue ToJsonValue(double value) =>
        double.IsFinite(value) ? JsonValue.Create(value) : JsonValue.Create(NonFiniteName(value));

    // JSON has no NaN or infinity; writing them as names keeps the text valid and readable back.
    private static string NonFiniteName(double value) => double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";
}
