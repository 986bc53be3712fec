using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>The reflection codec between plain records and JSON objects, by public field names.</summary>
public static partial class StringExtensions
{
    /// <summary>The object's text form, then one "name:value" line per public field.</summary>
    public static string Obj2String(this object? o)
    {
        if (o is null) return string.Empty;
        var builder = new StringBuilder();
        builder.AppendFormat(CultureInfo.CurrentCulture, "{0}\n", o);
        foreach (var field in PublicFieldList.Of(o.GetType()))
            builder.AppendFormat(CultureInfo.CurrentCulture, "{0}:{1}\n", field.Name, field.GetValue(field.IsStatic ? null : o));
        return builder.ToString();
    }

    /// <summary>
    /// A new JSON object with one member per public field of a kind the codec knows (bool, int and
    /// int-based enums as numbers, long, float, double, and texts that are not empty or "null").
    /// </summary>
    public static JsonObject EncodeToJsonClass(this object? o)
    {
        var result = new JsonObject();
        if (o is null) return result;
        foreach (var field in PublicFieldList.Of(o.GetType()))
        {
            object? value = field.GetValue(field.IsStatic ? null : o);
            JsonNode? member = Type.GetTypeCode(field.FieldType) switch
            {
                TypeCode.Boolean => JsonValue.Create((bool)value!),
                TypeCode.Int32 => JsonValue.Create(Convert.ToInt32(value, CultureInfo.InvariantCulture)),
                TypeCode.Int64 => JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
                TypeCode.Single => JsonNodeExtensions.ToJsonValue((float)value!),
                TypeCode.Double => JsonNodeExtensions.ToJsonValue((double)value!),
                TypeCode.String => CollectionExtensions.IsNullOrEmpty((string?)value) ? null : JsonValue.Create((string)value!),
                _ => null,
            };
            if (member is not null) result[field.Name] = member;
        }
        return result;
    }

    /// <summary>
    /// Overwrites every public instance field of a known kind from the node's member of the same
    /// name; a missing member reads as false, 0 or the empty text. An enum member may hold a name or
    /// a number; a name the enum lacks falls back to its number. False when there is no object node.
    /// </summary>
    public static bool DecodeTo<T>(this JsonNode? jsonNode, ref T o)
    {
        // A value that is not an object would otherwise wipe every field with defaults.
        if (jsonNode is not JsonObject)
        {
            Log.Info("Not JsonClass!!!");
            return false;
        }
        if (o is null)
        {
            Log.Error("[Norvane.Util.StringExtensions.DecodeTo] Stop | no object to fill, type: " + typeof(T).FullName);
            return false;
        }

        // Boxed once, so a struct passed by reference is filled too.
        object target = o;
        foreach (var field in PublicFieldList.Of(target.GetType()))
        {
            if (field.IsStatic) continue;
            var member = jsonNode.Member(field.Name);
            if (TryReadField(field.FieldType, member, out object? value)) field.SetValue(target, value);
        }
        o = (T)target;
        return true;
    }

    private static bool TryReadField(Type type, JsonNode? member, out object? value)
    {
        if (type.IsEnum)
        {
            var underlying = Enum.GetUnderlyingType(type);
            if (underlying == typeof(int))
            {
                string text = member.AsText();
                value = text.Length > 0 && Enum.TryParse(type, text, false, out object? parsed)
                    ? parsed
                    : Enum.ToObject(type, member.AsInt());
                return true;
            }
            if (underlying == typeof(long))
            {
                value = Enum.ToObject(type, member.AsLong());
                return true;
            }
            value = null;
            return false;
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: value = member.AsBool(); return true;
            case TypeCode.Int32: value = member.AsInt(); return true;
            case TypeCode.Int64: value = member.AsLong(); return true;
            case TypeCode.Single: value = member.AsFloat(); return true;
            case TypeCode.Double: value = member.AsDouble(); return true;
            case TypeCode.String: value = member.AsText(); return true;
            default: value = null; return false;
        }
    }
}
