/*
 * Converts between JSON text, a mutable node tree and plain objects. Parse and Write handle the
 * text side; ToNode and FromNode handle the object side, both switching on the Kind of a TypeShape
 * and recursing into members, elements and entries with a depth count. When a nested conversion
 * fails, the JsonModelException picks up a member name or index at the levels it passes on its way
 * up, and FromObject or ToObject adds the root type. Text writing reuses buffers and writers held
 * per thread, so they are reset before use and one write must finish before the next starts on
 * that thread.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fellwright.Engine.Json;

/// <summary>
/// The JSON object model: parse text into a mutable tree, turn plain objects into trees and back by
/// their member names, and write trees as indented or compact text.
/// </summary>
/// <remarks>
/// Default conversion: public fields and public readable properties by their declared names, in
/// declaration order (base type first); byte[] as one Base64 string; other arrays and collections as
/// arrays; dictionaries keyed by strings (or integers, enums, Guids) as objects; enums as numbers
/// (names are accepted when reading); DateTime and DateTimeOffset as round-trip ("o") strings; Guid as
/// its "D" string; TimeSpan as ticks; NaN and infinities as the strings "NaN", "Infinity" and
/// "-Infinity". Members marked [JsonIgnore] or [NonSerialized] are left out. When reading, missing
/// members keep the value the type's constructor gave them and unknown members are ignored.
/// </remarks>
public static partial class JsonModel
{
    /// <summary>Deeper than this, a value is taken to refer back to itself.</summary>
    public const int MaxDepth = 64;

    // Options are immutable values: nothing here carries state between worlds.
    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        AllowDuplicateProperties = false,
        MaxDepth = MaxDepth * 4,
    };

    /// <summary>
    /// The line end must stay a single byte: WriteIndentedMember cuts two bytes off both ends of
    /// its text, a brace plus a line end. Naming it here also keeps the output the same on
    /// platforms whose own line end is "\r\n".
    /// </summary>
    private static readonly JsonWriterOptions IndentedOptions = new()
    {
        Indented = true,
        IndentCharacter = ' ',
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Indented stays at its default of false, and Write tells the two layouts apart by that flag
    /// alone. A further set of options would need its own writer field and its own way of being
    /// picked.
    /// </summary>
    private static readonly JsonWriterOptions CompactOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // ---- text ------------------------------------------------------------------------------

    /// <summary>Parses JSON text into a mutable tree (null for the text "null").</summary>
    /// <exception cref="JsonModelException">The text is not valid JSON (or repeats a member name).</exception>
    public static JsonNode? Parse(string text)
    {
        // Null text is a caller's mistake and gives ArgumentNullException, outside the
        // JsonModelException that reports bad content.
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            // The options make a repeated member name fail here, as a JsonException, instead of
            // letting one value silently replace the other. They also stop the parser below 256
            // levels (64 * 4), the same figure FromNode uses as its limit.
            return JsonNode.Parse(text, null, ParseOptions);
        }
        catch (JsonException e)
        {
            // The parser's exception is kept as the inner one, so its position details stay
            // available while callers need to catch a single type.
            throw new JsonModelException("Invalid JSON text: " + e.Message, e);
        }
    }

    /// <summary>Parses JSON text that must hold an object.</summary>
    /// <exception cref="JsonModelException">The text is not valid JSON or holds something other than an object.</exception>
    public static JsonObject ParseObject(string text)
    {
        var node = Parse(text);
        // The text "null" parses to a null node, which fails the cast like an array or a number
        // does; Describe accepts null for this reason.
        return node as JsonObject ?? throw new JsonModelException("Expected a JSON object but the text holds " + Describe(node));
    }

    /// <summary>Two spaces per level, one member or element per line, "name": value, "\n" line ends; CJK text unescaped.</summary>
    public static string ToIndentedString(JsonNode? node) => Write(node, IndentedOptions);

    /// <summary>No whitespace at all; CJK text unescaped.</summary>
    public static string ToCompactString(JsonNode? node) => Write(node, CompactOptions);

    // One buffer and writer per thread and layout, reused: a save writes every database each
    // time, and fresh buffers that grow to the document's size cost more than the writing itself.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    /// <summary>
    /// A Utf8JsonWriter keeps the options it was made with, and Reset changes its target and state
    /// but not its layout. That is why the indented and compact layouts have a writer each while
    /// sharing _buffer.
    /// </summary>
    [ThreadStatic] private static Utf8JsonWriter? _indentedWriter;
    [ThreadStatic] private static Utf8JsonWriter? _compactWriter;

    /// <summary>
    /// Writes the tree as UTF-8 into the thread's buffer, then decodes that into a string. The
    /// writer is looked up by layout, so the options passed in take effect just when the writer is
    /// first made on a thread.
    /// </summary>
    private static string Write(JsonNode? node, JsonWriterOptions options)
    {
        // A JSON null has no node object to call WriteTo on, so its text is returned directly.
        if (node is null) return "null";
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(4096);
        // Drops the previous document but keeps the capacity, which is the point of reusing the
        // buffer.
        buffer.ResetWrittenCount();
        bool indented = options.Indented;
        var writer = indented ? _indentedWriter : _compactWriter;
        if (writer is null)
        {
            writer = new Utf8JsonWriter(buffer, options);
            if (indented) _indentedWriter = writer;
            else _compactWriter = writer;
        }
        else
        {
            // Needed on reuse for two reasons: it clears state left by a document that failed
            // halfway, and it aims the writer at the current buffer, which may be a new one after
            // a large document made this method let go of the old.
            writer.Reset(buffer);
        }
        try
        {
            node.WriteTo(writer);
            // The writer holds back bytes until it is flushed; without this call WrittenSpan could
            // lack the end of the text.
            writer.Flush();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // The writer may be mid-document; the next call resets it.
            throw new JsonModelException("The tree cannot be written as JSON: " + e.Message, e);
        }
        string text = Encoding.UTF8.GetString(buffer.WrittenSpan);
        // Don't keep a huge buffer alive after one unusually large document.
        if (buffer.Capacity > 1 << 20) _buffer = null;
        return text;
    }

    /// <summary>
    /// The indented text as UTF-8, appended to the caller's buffer: for callers that compare the
    /// bytes with the last ones before paying for a string.
    /// </summary>
    /// <exception cref="JsonModelException">The tree cannot be written as JSON.</exception>
    public static void WriteIndented(JsonNode? node, IBufferWriter<byte> output)
    {
        // Uses the same thread-wide indented writer as Write, but sends the bytes to the caller's
        // buffer without making a string. The text is appended, so clearing earlier content is the
        // caller's job.
        ArgumentNullException.ThrowIfNull(output);
        var writer = _indentedWriter ??= new Utf8JsonWriter(output, IndentedOptions);
        // The stored writer still points at the thread's own buffer from its last use, so it must
        // be redirected before anything is written.
        writer.Reset(output);
        try
        {
            // Unlike Write, which returns a ready string for null, this has to put the four bytes
            // of null into the output itself.
            if (node is null) writer.WriteNullValue();
            else node.WriteTo(writer);
            writer.Flush();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            throw new JsonModelException("The tree cannot be written as JSON: " + e.Message, e);
        }
        finally
        {
            // Not left pointing at the caller's buffer.
            writer.Reset(_buffer ??= new ArrayBufferWriter<byte>(4096));
        }
    }

    /// <summary>
    /// Kept apart from _buffer and _indentedWriter, so a value callback that calls Write or
    /// WriteIndented does not disturb the member being written.
    /// </summary>
    [ThreadStatic] private static ArrayBufferWriter<byte>? _memberScratch;
    [ThreadStatic] private static Utf8JsonWriter? _memberWriter;

    /// <summary>
    /// A member as it stands inside an indented object (<c>"key": value</c>, indented one level, no
    /// braces), appended to the caller's buffer: an object's text can then be put together from
    /// its members' texts, each made once while it does not change.
    /// </summary>
    /// <param name="writeValue">Writes the member's value (a node's, or one written directly).</param>
    public static void WriteIndentedMember(string key, Action<Utf8JsonWriter> writeValue, IBufferWriter<byte> output) =>
        WriteIndentedMember(key, writeValue, static (writer, write) => write(writer), output);

    /// <summary>A node as a member (null is written as JSON null), with no delegate made per call.</summary>
    public static void WriteIndentedMember(string key, JsonNode? node, IBufferWriter<byte> output) =>
        WriteIndentedMember(key, node, static (writer, value) =>
        {
            if (value is null) writer.WriteNullValue();
            else value.WriteTo(writer);
        }, output);

    /// <summary>The member's value written from a state by a static writer: nothing allocated per call.</summary>
    public static void WriteIndentedMember<TState>(string key, TState state, Action<Utf8JsonWriter, TState> writeValue, IBufferWriter<byte> output)
    {
        // The scratch buffer and its writer are shared by the member writes of a thread. A
        // writeValue callback must therefore use the writer it is given and must not start another
        // WriteIndentedMember call, which would reset both in the middle of this one.
        var scratch = _memberScratch ??= new ArrayBufferWriter<byte>(4096);
        scratch.ResetWrittenCount();
        var writer = _memberWriter ??= new Utf8JsonWriter(scratch, IndentedOptions);
        writer.Reset(scratch);
        try
        {
            // A real object is written around the member so that the writer itself supplies the
            // indentation and escapes the key. For key "a" and value 1 the scratch holds "{\n
            // \"a\": 1\n}"; cutting two bytes at both ends leaves "  \"a\": 1". The caller adds
            // separators and outer braces. The output is touched after the flush has succeeded, so
            // a failing value leaves it unchanged.
            writer.WriteStartObject();
            writer.WritePropertyName(key);
            // The callback must write exactly one complete value. Closing the object is left to
            // the next line, and the slice at the end relies on that brace being the last byte.
            writeValue(writer, state);
            writer.WriteEndObject();
            writer.Flush();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            throw new JsonModelException("The tree cannot be written as JSON: " + e.Message, e);
        }
        // "{\n" and "\n}" around the member's lines.
        output.Write(scratch.WrittenSpan[2..^2]);
    }

    // ---- object to tree --------------------------------------------------------------------

    /// <summary>Turns a value into a new tree (null gives null, which stands for JSON null).</summary>
    /// <exception cref="JsonModelException">A member cannot be converted or nests too deeply.</exception>
    public static JsonNode? FromObject(object? value)
    {
        try
        {
            return ToNode(value, 0);
        }
        catch (JsonModelException e)
        {
            // The root type is known here and not in the recursion. The ??= keeps a type that was
            // set earlier, and the bare throw keeps the stack trace.
            e.RootType ??= value?.GetType();
            throw;
        }
    }

    /// <summary>
    /// Works in two stages: simple values are returned by the first switch, and containers go on to
    /// the second after the depth check. A simple value at depth 64 is therefore still accepted,
    /// while a container there is refused.
    /// </summary>
    private static JsonNode? ToNode(object? value, int depth)
    {
        if (value is null) return null;
        // The shape comes from the runtime type, so a derived object held in a base-typed member
        // is written with the derived type's shape, while FromNode later reads it by the member's
        // own shape. A boxed nullable reports its underlying type, so no Nullable case is needed
        // below.
        var shape = TypeShape.Of(value.GetType());
        switch (shape.Kind)
        {
            case ShapeKind.String: return JsonValue.Create((string)value);
            case ShapeKind.Bool: return JsonValue.Create((bool)value);
            case ShapeKind.Char: return JsonValue.Create(value.ToString());
            case ShapeKind.Integer: return IntegerNode(value, shape.NumberCode);
            // Float and double take separate paths so that a float is written with its own short
            // digits: 0.1f gives 0.1, whereas widening it to double first would give
            // 0.10000000149011612.
            case ShapeKind.Floating: return value is float f ? FloatNode(f) : DoubleNode((double)value);
            case ShapeKind.Decimal: return JsonValue.Create((decimal)value);
            // ChangeType turns the enum into the boxed integer type named by NumberCode, which is
            // the exact type IntegerNode unboxes.
            case ShapeKind.Enum: return IntegerNode(Convert.ChangeType(value, shape.NumberCode, CultureInfo.InvariantCulture), shape.NumberCode);
            // The "o" format keeps all seven fraction digits and marks UTC or offset, which the
            // RoundtripKind style in FromNode reads back.
            case ShapeKind.DateTime: return JsonValue.Create(((DateTime)value).ToString("o", CultureInfo.InvariantCulture));
            case ShapeKind.DateTimeOffset: return JsonValue.Create(((DateTimeOffset)value).ToString("o", CultureInfo.InvariantCulture));
            case ShapeKind.Guid: return JsonValue.Create(((Guid)value).ToString("D"));
            case ShapeKind.TimeSpan: return JsonValue.Create(((TimeSpan)value).Ticks);
            case ShapeKind.Bytes: return JsonValue.Create(Convert.ToBase64String((byte[])value));
            // A node can have one parent only, so adding the caller's node to the new tree could
            // throw. The clone also keeps later edits of either tree from showing in the other.
            case ShapeKind.Node: return ((JsonNode)value).DeepClone();
            case ShapeKind.Unsupported: throw new JsonModelException(TypeShape.DisplayName(shape.Type) + " cannot be converted: " + shape.Problem);
        }

        // The root has depth 0, so 64 containers may be nested (depths 0 to 63) and the next one
        // fails. For an object graph with a cycle this ends the recursion with a clear message
        // before the stack runs out.
        if (depth >= MaxDepth)
            throw new JsonModelException("Nesting deeper than " + MaxDepth + " levels; does a member refer back to its owner? Mark it [JsonIgnore]");

        switch (shape.Kind)
        {
            case ShapeKind.Dictionary:
            {
                var result = new JsonObject();
                foreach (var pair in shape.Dictionary!.Entries(value))
                {
                    string key = KeyText(pair.Key);
                    try
                    {
                        result[key] = ToNode(pair.Value, depth + 1);
                    }
                    catch (JsonModelException e)
                    {
                        // Adds this entry's key to the error and passes it on. Outer levels do the
                        // same, so the location is built from the innermost step outwards.
                        throw e.AtMember(key);
                    }
                }
                return result;
            }
            case ShapeKind.Array:
            case ShapeKind.Collection:
            {
                var result = new JsonArray();
                // Counted by hand because the sequence is read through plain IEnumerable; the
                // number serves to name the failing element.
                int index = 0;
                foreach (var item in (IEnumerable)value)
                {
                    try
                    {
                        result.Add(ToNode(item, depth + 1));
                    }
                    catch (JsonModelException e)
                    {
                        throw e.AtIndex(index);
                    }
                    index++;
                }
                return result;
            }
            default:
            {
                var result = new JsonObject();
                foreach (var member in shape.Members)
                {
                    object? memberValue;
                    try
                    {
                        // The getter is called outside the try block around ToNode, so a failing
                        // getter gets its member name once and not twice.
                        memberValue = member.Get(value);
                    }
                    catch (Exception e)
                    {
                        // Reflection wraps what a getter throws in a TargetInvocationException;
                        // unwrapping it puts the getter's own message into the error.
                        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } thrown } ? thrown : e;
                        throw new JsonModelException("Reading the member failed: " + inner.Message, inner).AtMember(member.Name);
                    }
                    try
                    {
                        // A null member is written as JSON null and not left out, so reading it
                        // back sets null instead of leaving the constructor's value.
                        result.Add(member.Name, ToNode(memberValue, depth + 1));
                    }
                    catch (JsonModelException e)
                    {
                        throw e.AtMember(member.Name);
                    }
                }
                return result;
            }
        }
    }

    /// <summary>
    /// The casts unbox, which demands the exact type: the value must be boxed as the type the code
    /// names, or an InvalidCastException follows. Codes not listed are treated as UInt64.
    /// </summary>
    private static JsonNode IntegerNode(object value, TypeCode code) => code switch
    {
        TypeCode.SByte => JsonValue.Create((sbyte)value),
        TypeCode.Byte => JsonValue.Create((byte)value),
        TypeCode.Int16 => JsonValue.Create((short)value),
        TypeCode.UInt16 => JsonValue.Create((ushort)value),
        TypeCode.Int32 => JsonValue.Create((int)value),
        TypeCode.UInt32 => JsonValue.Create((uint)value),
        TypeCode.Int64 => JsonValue.Create((long)value),
        _ => JsonValue.Create((ulong)value),
    };

    // JSON has no NaN or infinity; the named strings keep a save writable and come back as numbers.
    internal static JsonNode FloatNode(float value) => float.IsFinite(value) ? JsonValue.Create(value) : JsonValue.Create(NonFiniteName(value));

    internal static JsonNode DoubleNode(double value) => double.IsFinite(value) ? JsonValue.Create(value) : JsonValue.Create(NonFiniteName(value));

    /// <summary>
    /// NaN has to be tested first: NaN &gt; 0 is false, so it would otherwise come out as
    /// "-Infinity". Floats widen to double here without changing which of the three they are.
    /// </summary>
    private static string NonFiniteName(double value) => double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    /// <summary>
    /// Gives the property name for a dictionary key, in a form KeyValue can read back. The Enum arm
    /// must stand before IFormattable, which enums also implement and which would give the name: a
    /// member with value 2 becomes "2". The invariant culture keeps number keys the same on every
    /// machine.
    /// </summary>
    internal static string KeyText(object key) => key switch
    {
        string s => s,
        Guid g => g.ToString("D"),
        Enum e => Convert.ChangeType(e, e.GetTypeCode(), CultureInfo.InvariantCulture).ToString()!,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString() ?? string.Empty,
    };

    // ---- tree to object --------------------------------------------------------------------

    /// <summary>Converts a tree into a T (JSON null gives null for reference and nullable types).</summary>
    /// <exception cref="JsonModelException">Some part of the tree does not fit; the message names the member.</exception>
    public static T? ToObject<T>(JsonNode? node) => (T?)ToObject(node, typeof(T));

    /// <summary>Converts a tree into a value of the given type.</summary>
    /// <exception cref="JsonModelException">Some part of the tree does not fit; the message names the member.</exception>
    public static object? ToObject(JsonNode? node, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            // FromNode refuses null for a non-nullable value type, so the cast in the generic
            // overload does not meet a null it cannot unbox.
            return FromNode(node, TypeShape.Of(type), 0);
        }
        catch (JsonModelException e)
        {
            e.RootType ??= type;
            throw;
        }
    }

    /// <summary>
    /// Mirrors ToNode, but is driven by the wanted type and not by the node: the shape decides
    /// which JSON forms are accepted, and other forms end in Mismatch.
    /// </summary>
    private static object? FromNode(JsonNode? node, TypeShape shape, int depth)
    {
        var type = shape.Type;
        if (node is null)
        {
            // Nullable<T> is itself a value type, hence the separate test. A null for int fails,
            // while a null for int? or string gives null.
            if (!type.IsValueType || shape.Kind == ShapeKind.Nullable) return null;
            throw new JsonModelException("null cannot be converted to " + TypeShape.DisplayName(type));
        }
        // Guards trees built in code, which have not passed the parser's own limit. It is four
        // times looser than the limit for writing objects.
        if (depth > MaxDepth * 4) throw new JsonModelException("Nesting too deep");

        switch (shape.Kind)
        {
            // Unwraps to the underlying type with the depth unchanged, since no JSON level is
            // entered.
            case ShapeKind.Nullable: return FromNode(node, shape.Element, depth);
            case ShapeKind.Node:
                // A member may ask for a particular node class: an array does not fit JsonObject.
                // The clone leaves the source tree independent of the result.
                if (!type.IsInstanceOfType(node)) throw Mismatch(node, type);
                return node.DeepClone();
            case ShapeKind.Untyped: return UntypedValue(node);
            case ShapeKind.String: return node is JsonValue v && v.TryGetValue(out string? s) ? s : throw Mismatch(node, type);
            case ShapeKind.Bool: return node is JsonValue b && b.TryGetValue(out bool flag) ? flag : throw Mismatch(node, type);
            case ShapeKind.Char:
                // Length counts UTF-16 units, so an empty string fails, and so does a symbol
                // outside the basic plane, which takes two.
                return node is JsonValue c && c.TryGetValue(out string? chars) && chars.Length == 1 ? chars[0] : throw Mismatch(node, type);
            case ShapeKind.Integer: return IntegerValue(node, shape.NumberCode, type);
            case ShapeKind.Floating: return FloatingValue(node, shape.NumberCode, type);
            case ShapeKind.Decimal: return DecimalValue(node, type);
            case ShapeKind.Enum: return EnumValue(node, shape);
            case ShapeKind.DateTime:
                // RoundtripKind keeps a time ending in "Z" as UTC instead of converting it to
                // local time.
                return TextOf(node) is { } dateText && DateTime.TryParse(dateText, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date)
                    ? date
                    : throw Mismatch(node, type);
            case ShapeKind.DateTimeOffset:
                return TextOf(node) is { } offsetText && DateTimeOffset.TryParse(offsetText, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var offset)
                    ? offset
                    : throw Mismatch(node, type);
            case ShapeKind.Guid: return TextOf(node) is { } guidText && Guid.TryParse(guidText, out var guid) ? guid : throw Mismatch(node, type);
            case ShapeKind.TimeSpan:
                // Text such as "01:30:00" is accepted beside the tick count that ToNode writes.
                // Text that does not parse fails at once; other nodes go on as ticks, where
                // 10000000 is one second.
                if (TextOf(node) is { } spanText)
                    return TimeSpan.TryParse(spanText, CultureInfo.InvariantCulture, out var span) ? span : throw Mismatch(node, type);
                return new TimeSpan((long)IntegerValue(node, TypeCode.Int64, type));
            case ShapeKind.Bytes: return BytesValue(node);
            case ShapeKind.Array: return ArrayValue(node, shape, depth);
            case ShapeKind.Collection: return CollectionValue(node, shape, depth);
            case ShapeKind.Dictionary: return DictionaryValue(node, shape, depth);
            case ShapeKind.Object: return ObjectValue(node, shape, depth);
            default: throw new JsonModelException(TypeShape.DisplayName(type) + " cannot be converted: " + shape.Problem);
        }
    }

    /// <summary>
    /// Returns null for anything but a string, so the "is { }" patterns in the callers send other
    /// nodes on to their fallback or to Mismatch.
    /// </summary>
    private static string? TextOf(JsonNode node) => node is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static object? UntypedValue(JsonNode node)
    {
        // With no target type to guide the conversion, objects and arrays stay JSON nodes, cloned
        // so that they do not belong to the source tree.
        if (node is not JsonValue value) return node.DeepClone();
        switch (value.GetValueKind())
        {
            case JsonValueKind.String: return value.GetValue<string>();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number:
                if (value.TryGetValue(out JsonElement element)) return element.TryGetInt64(out long l) ? l : element.GetDouble();
                // A number that did not come from parsed text carries its CLR value, which is
                // handed back boxed in its own type.
                return value.GetValue<object>();
            default: return null;
        }
    }

    // Numbers arrive either from parsed text (a JsonElement) or from FromObject (a boxed primitive).
    private static bool TryGetDecimal(JsonValue value, out decimal result)
    {
        // Set first so that the early exits leave a defined result; callers should use it only
        // when true is returned.
        result = 0;
        // Parsed text goes straight to decimal, so large 64-bit integers keep every digit, which
        // double would lose above 2^53.
        if (value.TryGetValue(out JsonElement element)) return element.ValueKind == JsonValueKind.Number && element.TryGetDecimal(out result);
        try
        {
            switch (value.GetValue<object>())
            {
                case float f when float.IsFinite(f):
                    result = (decimal)f;
                    return true;
                case double d when double.IsFinite(d):
                    result = (decimal)d;
                    return true;
                // Must stand between the guarded cases and IConvertible. NaN and infinities fall
                // through the guards to here, and strings, booleans and chars are IConvertible
                // too, so "12" or true would otherwise be converted or throw.
                case float or double or string or bool or char:
                    return false;
                case IConvertible c:
                    result = c.ToDecimal(CultureInfo.InvariantCulture);
                    return true;
                default:
                    return false;
            }
        }
        catch (OverflowException)
        {
            // A finite float or double can still exceed decimal's range of about 7.9e28; that
            // counts as not convertible.
            return false;
        }
    }

    /// <summary>
    /// Differs from TryGetDecimal in accepting the three strings that FloatNode and DoubleNode
    /// write for non-finite values. Other strings, "1.5" included, are refused.
    /// </summary>
    private static bool TryGetDouble(JsonValue value, out double result)
    {
        result = 0;
        if (value.TryGetValue(out JsonElement element))
        {
            if (element.ValueKind == JsonValueKind.Number) return element.TryGetDouble(out result);
            if (element.ValueKind != JsonValueKind.String) return false;
            return TryNonFinite(element.GetString(), out result);
        }
        switch (value.GetValue<object>())
        {
            case string s: return TryNonFinite(s, out result);
            case bool or char: return false;
            case IConvertible c:
                result = c.ToDouble(CultureInfo.InvariantCulture);
                return true;
            default: return false;
        }
    }

    private static bool TryNonFinite(string? text, out double result)
    {
        result = text switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            _ => 0,
        };
        // The result alone cannot tell a miss, since unknown text also yields 0, so the names are
        // checked again for the return value.
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    /// <summary>
    /// Goes through decimal because it holds the whole range of both Int64 and UInt64 exactly. The
    /// result is boxed in the type the code names, and callers such as BytesValue unbox that same
    /// type.
    /// </summary>
    private static object IntegerValue(JsonNode node, TypeCode code, Type type)
    {
        if (node is not JsonValue value || !TryGetDecimal(value, out decimal number)) throw Mismatch(node, type);
        // Must come before the conversions, which drop the fraction without complaint: 2.5 would
        // become 2. A number written as 3.0 equals its truncation and is accepted as 3.
        if (number != decimal.Truncate(number)) throw new JsonModelException("The number " + DescribeValue(node) + " is not a whole number, so it does not fit " + TypeShape.DisplayName(type));
        try
        {
            // The cast to object on the first arm gives the switch the type object, so the results
            // are boxed in their own types and not widened to a common one.
            return code switch
            {
                TypeCode.SByte => (object)decimal.ToSByte(number),
                TypeCode.Byte => decimal.ToByte(number),
                TypeCode.Int16 => decimal.ToInt16(number),
                TypeCode.UInt16 => decimal.ToUInt16(number),
                TypeCode.Int32 => decimal.ToInt32(number),
                TypeCode.UInt32 => decimal.ToUInt32(number),
                TypeCode.Int64 => decimal.ToInt64(number),
                _ => decimal.ToUInt64(number),
            };
        }
        catch (OverflowException)
        {
            // Reached by, for example, 300 for a byte or -1 for an unsigned type; the value is
            // refused, not wrapped round.
            throw new JsonModelException("The number " + DescribeValue(node) + " is out of range for " + TypeShape.DisplayName(type));
        }
    }

    private static object FloatingValue(JsonNode node, TypeCode code, Type type)
    {
        if (node is not JsonValue value || !TryGetDouble(value, out double number)) throw Mismatch(node, type);
        if (code == TypeCode.Double) return number;
        float single = (float)number;
        // Catches a number that is finite as double but too large for float, such as 1e39. An
        // infinity that was read from its name passes, because the double was not finite either.
        if (float.IsInfinity(single) && double.IsFinite(number))
            throw new JsonModelException("The number " + DescribeValue(node) + " is out of range for " + TypeShape.DisplayName(type));
        return single;
    }

    private static object DecimalValue(JsonNode node, Type type) =>
        node is JsonValue value && TryGetDecimal(value, out decimal number) ? number : throw Mismatch(node, type);

    /// <summary>
    /// Strings are matched with regard to case; Enum.TryParse also takes digits and comma-separated
    /// names. Numbers are checked against the underlying type's range but not against the declared
    /// members, so an undeclared value such as 99 is kept.
    /// </summary>
    private static object EnumValue(JsonNode node, TypeShape shape)
    {
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            string name = value.GetValue<string>();
            if (Enum.TryParse(shape.Type, name, false, out object? parsed)) return parsed;
            throw new JsonModelException("\"" + name + "\" is not a value of " + TypeShape.DisplayName(shape.Type));
        }
        object number = IntegerValue(node, shape.NumberCode, shape.Type);
        return Enum.ToObject(shape.Type, number);
    }

    /// <summary>
    /// Accepts the Base64 form that ToNode writes ("AQID" for the bytes 1, 2, 3) and also an array
    /// of numbers, [1, 2, 3], where elements must be whole and from 0 to 255.
    /// </summary>
    private static byte[] BytesValue(JsonNode node)
    {
        if (TextOf(node) is { } text)
        {
            try
            {
                return Convert.FromBase64String(text);
            }
            catch (FormatException)
            {
                throw new JsonModelException("The string is not valid Base64, so it cannot become byte[]");
            }
        }
        if (node is JsonArray array)
        {
            var bytes = new byte[array.Count];
            for (int i = 0; i < bytes.Length; i++)
            {
                try
                {
                    bytes[i] = array[i] is { } item ? (byte)IntegerValue(item, TypeCode.Byte, typeof(byte)) : throw new JsonModelException("null cannot be converted to System.Byte");
                }
                catch (JsonModelException e)
                {
                    throw e.AtIndex(i);
                }
            }
            return bytes;
        }
        throw Mismatch(node, typeof(byte[]));
    }

    private static Array ArrayValue(JsonNode node, TypeShape shape, int depth)
    {
        if (node is not JsonArray array) throw Mismatch(node, shape.Type);
        // The length is known beforehand, so elements are placed by index. A null for a value-type
        // element is refused in FromNode and does not reach SetValue.
        var result = Array.CreateInstance(shape.ElementType!, array.Count);
        for (int i = 0; i < array.Count; i++)
        {
            try
            {
                result.SetValue(FromNode(array[i], shape.Element, depth + 1), i);
            }
            catch (JsonModelException e)
            {
                throw e.AtIndex(i);
            }
        }
        return result;
    }

    private static object CollectionValue(JsonNode node, TypeShape shape, int depth)
    {
        if (node is not JsonArray array) throw Mismatch(node, shape.Type);
        // A collection can be written through IEnumerable alone, but reading needs an adapter to
        // create and fill it. The check stands before the loop, so even an empty JSON array fails
        // when there is none.
        var adapter = shape.Collection ?? throw new JsonModelException(TypeShape.DisplayName(shape.Type) + " cannot be converted: " + shape.Problem);
        var result = adapter.Create();
        for (int i = 0; i < array.Count; i++)
        {
            try
            {
                adapter.Add(result, FromNode(array[i], shape.Element, depth + 1));
            }
            catch (JsonModelException e)
            {
                throw e.AtIndex(i);
            }
        }
        return result;
    }

    private static object DictionaryValue(JsonNode node, TypeShape shape, int depth)
    {
        if (node is not JsonObject obj) throw Mismatch(node, shape.Type);
        var adapter = shape.Dictionary!;
        // The same split as for collections: Entries is enough to write a dictionary, while
        // reading requires one that can be created.
        if (!adapter.CanCreate) throw new JsonModelException(TypeShape.DisplayName(shape.Type) + " cannot be converted: " + shape.Problem);
        var result = adapter.Create();
        foreach (var (name, child) in obj)
        {
            try
            {
                // The key is converted inside the try as well, so a bad key is reported at its own
                // name. Different names can give equal integer keys, "1" and "01" for instance,
                // and Set then runs for both.
                adapter.Set(result, KeyValue(name, shape.KeyType!), FromNode(child, shape.Element, depth + 1));
            }
            catch (JsonModelException e)
            {
                throw e.AtMember(name);
            }
        }
        return result;
    }

    /// <summary>
    /// The reverse of KeyText, and more lenient: enum keys may be names as well as digits. Integer
    /// types are what remains after the tests for string, Guid and enum.
    /// </summary>
    private static object KeyValue(string name, Type keyType)
    {
        if (keyType == typeof(string)) return name;
        if (keyType == typeof(Guid))
            return Guid.TryParse(name, out var guid) ? guid : throw new JsonModelException("The key \"" + name + "\" is not a Guid");
        if (keyType.IsEnum)
            return Enum.TryParse(keyType, name, false, out object? value) ? value : throw new JsonModelException("The key \"" + name + "\" is not a value of " + TypeShape.DisplayName(keyType));
        try
        {
            // One parse through decimal covers the signed and unsigned integer types, and
            // ChangeType then checks the range: "300" for a byte overflows. The style admits a
            // sign but no spaces or decimal point, so "1.5" is a format error.
            return Convert.ChangeType(decimal.Parse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), keyType, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new JsonModelException("The key \"" + name + "\" is not a valid " + TypeShape.DisplayName(keyType));
        }
    }

    /// <summary>
    /// Builds the object in two passes: constructor arguments come first, because the instance
    /// cannot exist without them, and the remaining settable members are assigned afterwards.
    /// </summary>
    private static object ObjectValue(JsonNode node, TypeShape shape, int depth)
    {
        if (node is not JsonObject obj) throw Mismatch(node, shape.Type);
        if (!shape.HasCreator) throw new JsonModelException(TypeShape.DisplayName(shape.Type) + " cannot be created: " + shape.Problem);

        object result;
        // Parallel to the constructor's parameters: entry i is the member that feeds parameter i.
        // It must be an array, if an empty one, even without a constructor, because the member
        // loop searches it.
        var byConstructor = shape.ConstructorMembers;
        if (shape.Constructor is { } constructor)
        {
            var parameters = shape.ConstructorParameters;
            var arguments = new object?[parameters.Length];
            for (int i = 0; i < parameters.Length; i++)
            {
                var member = byConstructor[i];
                // A member that is present wins even when it is null, so null for an int parameter
                // is an error. An absent one takes the declared default, or else the type's own: 0
                // for an int, null for a string.
                if (obj.TryGetPropertyValue(member.Name, out var child)) arguments[i] = MemberValue(child, member, depth);
                else if (parameters[i].HasDefaultValue) arguments[i] = parameters[i].DefaultValue;
                else arguments[i] = parameters[i].ParameterType.IsValueType ? Activator.CreateInstance(parameters[i].ParameterType) : null;
            }
            result = Invoke(() => constructor.Invoke(arguments), shape.Type);
        }
        else
        {
            result = Invoke(shape.CreateDefault, shape.Type);
        }

        foreach (var member in shape.Members)
        {
            // Skips members that cannot be set and those the constructor has already received;
            // setting the latter again would convert them twice and override what the constructor
            // made of them.
            if (member.Set is null || Array.IndexOf(byConstructor, member) >= 0) continue;
            // An absent member is passed over, which is what lets the constructor's value stand.
            if (!obj.TryGetPropertyValue(member.Name, out var child)) continue;
            object? value = MemberValue(child, member, depth);
            try
            {
                // The result is held as object, so a struct stays in a single box while its
                // members are set one after another.
                member.Set(result, value);
            }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } thrown } ? thrown : e;
                throw new JsonModelException("Setting the member failed: " + inner.Message, inner).AtMember(member.Name);
            }
        }
        return result;
    }

    /// <summary>
    /// Adds the member's name to conversion errors here, for both the constructor pass and the
    /// setter pass. ObjectValue therefore calls it outside its own try, which covers the setter
    /// alone.
    /// </summary>
    private static object? MemberValue(JsonNode? child, MemberShape member, int depth)
    {
        try
        {
            return FromNode(child, member.Shape, depth + 1);
        }
        catch (JsonModelException e)
        {
            throw e.AtMember(member.Name);
        }
    }

    /// <summary>
    /// Runs a constructor or default creator and turns whatever it throws into a
    /// JsonModelException, taking the real cause out of reflection's wrapper first.
    /// </summary>
    private static object Invoke(Func<object> create, Type type)
    {
        try
        {
            return create();
        }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } thrown } ? thrown : e;
            throw new JsonModelException("Creating " + TypeShape.DisplayName(type) + " failed: " + inner.Message, inner);
        }
    }

    private static JsonModelException Mismatch(JsonNode node, Type type) =>
        new("Cannot convert " + Describe(node) + " to " + TypeShape.DisplayName(type));

    /// <summary>
    /// Words a node for error messages. Objects and arrays are named by kind without their content,
    /// which could be very long.
    /// </summary>
    private static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "an array",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "the string " + DescribeValue(v),
            JsonValueKind.Number => "the number " + DescribeValue(v),
            JsonValueKind.True or JsonValueKind.False => "the boolean " + DescribeValue(v),
            _ => "a value",
        },
        _ => "a value",
    };

    private static string DescribeValue(JsonNode node)
    {
        string text = node.ToJsonString();
        // Keeps messages to 40 characters of value: a text of 41 is cut to 37 plus three dots. The
        // text is JSON, so a string's quotes count towards the length.
        return text.Length <= 40 ? text : text[..37] + "...";
    }
}
