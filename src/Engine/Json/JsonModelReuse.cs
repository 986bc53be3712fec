using System.Collections;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Fellwright.Engine.Json;

public static partial class JsonModel
{
    /// <summary>
    /// Like <see cref="FromObject(object?)"/>, but reuses <paramref name="previous"/>, the tree an
    /// earlier conversion of the same owner's value made: where its shape fits, only the leaves
    /// whose values changed are replaced, in place, and <paramref name="previous"/> itself is
    /// returned. A save re-converts every owner's state each time and most of it is unchanged, so
    /// this costs reads and compares instead of a new tree of objects per owner per save.
    /// The result is always what <see cref="FromObject(object?)"/> would give; when anything does
    /// not fit (or fails), <paramref name="previous"/> is left untouched and a new tree comes back.
    /// </summary>
    /// <exception cref="JsonModelException">A member cannot be converted or nests too deeply.</exception>
    public static JsonNode? FromObject(object? value, JsonNode? previous) => FromObject(value, previous, out _);

    /// <param name="changed">False only when <paramref name="previous"/> already held the value, untouched.</param>
    public static JsonNode? FromObject(object? value, JsonNode? previous, out bool changed)
    {
        changed = true;
        if (value is null || previous is null) return FromObject(value);
        // A plain value saved on its own (a number, a flag): the same leaf is no change.
        if (previous is JsonValue leaf && SameLeaf(leaf, value))
        {
            changed = false;
            return previous;
        }
        // Made on the first changed leaf only: an unchanged value costs no list.
        List<Edit>? edits = null;
        bool fits;
        try
        {
            fits = Compare(previous, value, 0, ref edits);
        }
        catch (Exception)
        {
            // Whatever failed, the plain conversion fails the same way with the member's path.
            fits = false;
        }
        if (!fits)
        {
            ReturnEdits(edits);
            return FromObject(value);
        }
        // Only once every part was compared: a failure half-way must leave the old tree whole.
        if (edits is null)
        {
            changed = false;
            return previous;
        }
        foreach (var edit in edits)
        {
            if (edit.Container is JsonObject obj) obj.SetAt(edit.Index, edit.Node);
            else ((JsonArray)edit.Container)[edit.Index] = edit.Node;
        }
        ReturnEdits(edits);
        return previous;
    }

    internal readonly record struct Edit(JsonNode Container, int Index, JsonNode? Node);

    // One list of edits per thread, handed back after each conversion: a changed save makes none.
    [ThreadStatic] private static List<Edit>? _spareEdits;

    private static List<Edit> RentEdits()
    {
        var list = _spareEdits ?? new List<Edit>();
        _spareEdits = null;
        return list;
    }

    private static void ReturnEdits(List<Edit>? edits)
    {
        if (edits is null || edits.Capacity > 4096) return;
        edits.Clear();
        _spareEdits = edits;
    }

    /// <summary>A plain value of a type known at compile time (string, bool, int, long, float, double), compared with a leaf without boxing.</summary>
    internal static class TypedLeaf<T>
    {
        public static readonly bool Handles = typeof(T) == typeof(string) || typeof(T) == typeof(bool) || typeof(T) == typeof(int)
            || typeof(T) == typeof(long) || typeof(T) == typeof(float) || typeof(T) == typeof(double);

        /// <summary>True when the leaf is exactly the node <see cref="Make"/> gives (as <see cref="SameLeaf"/> for the boxed value).</summary>
        public static bool Same(JsonValue leaf, T value)
        {
            if (IsParsed(leaf)) return false;
            if (typeof(T) == typeof(int)) return leaf.TryGetValue(out int old) && old == As<int>(ref value);
            if (typeof(T) == typeof(long)) return leaf.TryGetValue(out long old) && old == As<long>(ref value);
            if (typeof(T) == typeof(bool)) return leaf.TryGetValue(out bool old) && old == As<bool>(ref value);
            if (typeof(T) == typeof(float))
            {
                float f = As<float>(ref value);
                if (!float.IsFinite(f)) return leaf.TryGetValue(out string? name) && name == NonFiniteName(f);
                return leaf.TryGetValue(out float old) && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(f);
            }
            if (typeof(T) == typeof(double))
            {
                double d = As<double>(ref value);
                if (!double.IsFinite(d)) return leaf.TryGetValue(out string? name) && name == NonFiniteName(d);
                return leaf.TryGetValue(out double old) && BitConverter.DoubleToInt64Bits(old) == BitConverter.DoubleToInt64Bits(d);
            }
            return value is string s && leaf.TryGetValue(out string? oldText) && string.Equals(oldText, s, StringComparison.Ordinal);
        }

        /// <summary>The node the conversion makes of the value (null for a null string).</summary>
        public static JsonNode? Make(T value)
        {
            if (typeof(T) == typeof(int)) return JsonValue.Create(As<int>(ref value));
            if (typeof(T) == typeof(long)) return JsonValue.Create(As<long>(ref value));
            if (typeof(T) == typeof(bool)) return JsonValue.Create(As<bool>(ref value));
            if (typeof(T) == typeof(float)) return FloatNode(As<float>(ref value));
            if (typeof(T) == typeof(double)) return DoubleNode(As<double>(ref value));
            return value is string s ? JsonValue.Create(s) : null;
        }

        private static TTo As<TTo>(ref T value) => System.Runtime.CompilerServices.Unsafe.As<T, TTo>(ref value);
    }

    /// <summary>False when the old tree's shape does not fit the value (the caller converts anew).</summary>
    private static bool Compare(JsonNode existing, object value, int depth, ref List<Edit>? edits)
    {
        var shape = TypeShape.Of(value.GetType());
        switch (shape.Kind)
        {
            case ShapeKind.Dictionary:
            {
                if (depth >= MaxDepth || existing is not JsonObject obj) return false;
                return shape.Dictionary!.CompareWith(obj, value, depth, ref edits);
            }
            case ShapeKind.Array:
            case ShapeKind.Collection:
            {
                if (depth >= MaxDepth || existing is not JsonArray array) return false;
                // Lists of plain values, item by item typed (an array by its exact type: a uint[] or an
                // enum array also passes as an int[]).
                switch (value)
                {
                    case int[] a when a.GetType() == typeof(int[]): return CompareLeaves<int>(array, a, ref edits);
                    case List<int> l: return CompareLeaves<int>(array, CollectionsMarshal.AsSpan(l), ref edits);
                    case float[] a when a.GetType() == typeof(float[]): return CompareLeaves<float>(array, a, ref edits);
                    case List<float> l: return CompareLeaves<float>(array, CollectionsMarshal.AsSpan(l), ref edits);
                    case bool[] a when a.GetType() == typeof(bool[]): return CompareLeaves<bool>(array, a, ref edits);
                    case List<bool> l: return CompareLeaves<bool>(array, CollectionsMarshal.AsSpan(l), ref edits);
                    case long[] a when a.GetType() == typeof(long[]): return CompareLeaves<long>(array, a, ref edits);
                    case List<long> l: return CompareLeaves<long>(array, CollectionsMarshal.AsSpan(l), ref edits);
                    case double[] a when a.GetType() == typeof(double[]): return CompareLeaves<double>(array, a, ref edits);
                    case List<double> l: return CompareLeaves<double>(array, CollectionsMarshal.AsSpan(l), ref edits);
                    case string[] a when a.GetType() == typeof(string[]): return CompareLeaves<string?>(array, a, ref edits);
                    case List<string> l: return CompareLeaves<string?>(array, CollectionsMarshal.AsSpan(l)!, ref edits);
                }
                if (value is IList list && (value is Array { Rank: 1 } || value.GetType() is { IsGenericType: true } type && type.GetGenericTypeDefinition() == typeof(List<>)))
                {
                    // By index: no enumerator to box.
                    if (list.Count != array.Count) return false;
                    for (int i = 0; i < list.Count; i++)
                        if (!CompareChild(array, i, array[i], list[i], depth, ref edits)) return false;
                    return true;
                }
                int n = 0;
                foreach (var item in (IEnumerable)value)
                {
                    if (n >= array.Count) return false;
                    if (!CompareChild(array, n, array[n], item, depth, ref edits)) return false;
                    n++;
                }
                return n == array.Count;
            }
            case ShapeKind.Object:
            {
                if (depth >= MaxDepth || existing is not JsonObject obj) return false;
                var members = shape.Members;
                if (members.Length != obj.Count) return false;
                for (int i = 0; i < members.Length; i++)
                {
                    var member = members[i];
                    var (name, node) = obj.GetAt(i);
                    if (name != member.Name) return false;
                    // A leaf of a plain type is read typed: a save compares hundreds of numbers.
                    if (node is JsonValue leaf && member.Leaf is { } reader)
                    {
                        if (!reader.Same(value, leaf)) (edits ??= RentEdits()).Add(new Edit(obj, i, reader.Make(value)));
                        continue;
                    }
                    if (!CompareChild(obj, i, node, member.Get(value), depth, ref edits)) return false;
                }
                return true;
            }
            default:
                return false;
        }
    }

    private static bool CompareLeaves<T>(JsonArray array, ReadOnlySpan<T> items, ref List<Edit>? edits)
    {
        if (items.Length != array.Count) return false;
        for (int i = 0; i < items.Length; i++)
        {
            var node = array[i];
            if (node is JsonValue leaf ? TypedLeaf<T>.Same(leaf, items[i]) : node is null && items[i] is null) continue;
            (edits ??= RentEdits()).Add(new Edit(array, i, TypedLeaf<T>.Make(items[i])));
        }
        return true;
    }

    /// <summary>One dictionary entry against the old tree's member at the same place; a plain value compares typed.</summary>
    internal static bool CompareEntry<T>(JsonObject obj, int index, string key, T value, int depth, ref List<Edit>? edits)
    {
        if (index >= obj.Count) return false;
        var (name, node) = obj.GetAt(index);
        if (name != key) return false;
        if (node is JsonValue leaf && TypedLeaf<T>.Handles)
        {
            if (!TypedLeaf<T>.Same(leaf, value)) (edits ??= RentEdits()).Add(new Edit(obj, index, TypedLeaf<T>.Make(value)));
            return true;
        }
        return CompareChild(obj, index, node, value, depth, ref edits);
    }

    private static bool CompareChild(JsonNode container, int index, JsonNode? existing, object? value, int depth, ref List<Edit>? edits)
    {
        if (value is null)
        {
            if (existing is not null) (edits ??= RentEdits()).Add(new Edit(container, index, null));
            return true;
        }
        if (existing is JsonObject or JsonArray)
        {
            if (Compare(existing, value, depth + 1, ref edits)) return true;
            // A part whose shape changed (a list that grew, a new key): that part alone is made anew.
            (edits ??= RentEdits()).Add(new Edit(container, index, ToNode(value, depth + 1)));
            return true;
        }
        if (existing is JsonValue leaf && SameLeaf(leaf, value)) return true;
        (edits ??= RentEdits()).Add(new Edit(container, index, ToNode(value, depth + 1)));
        return true;
    }

    /// <summary>True when the leaf is exactly the node the conversion would make of the value.</summary>
    private static bool SameLeaf(JsonValue leaf, object value)
    {
        // Leaves parsed from text keep their text's spelling (1.0, escapes): only converted ones compare.
        switch (value)
        {
            case string s: return TypedLeaf<string>.Same(leaf, s);
            case bool b: return TypedLeaf<bool>.Same(leaf, b);
            case int n: return TypedLeaf<int>.Same(leaf, n);
            case long n: return TypedLeaf<long>.Same(leaf, n);
            case float f: return TypedLeaf<float>.Same(leaf, f);
            case double d: return TypedLeaf<double>.Same(leaf, d);
            // Values written as text or as another number: compared as the conversion would write them, without making it.
            case DateTime when !IsParsed(leaf) && leaf.TryGetValue(out string? oldText):
                return SameText(oldText, (DateTime)value, "o");
            case DateTimeOffset when !IsParsed(leaf) && leaf.TryGetValue(out string? oldText):
                return SameText(oldText, (DateTimeOffset)value, "o");
            case Guid when !IsParsed(leaf) && leaf.TryGetValue(out string? oldText):
                return SameText(oldText, (Guid)value, "D");
            case char c: return leaf.TryGetValue(out string? oldChar) && !IsParsed(leaf) && oldChar is { Length: 1 } && oldChar[0] == c;
            case decimal m when !IsParsed(leaf) && leaf.TryGetValue(out decimal oldDecimal):
            {
                // Bit for bit: 1.0 and 1.00 are equal numbers but not the same text.
                Span<int> a = stackalloc int[4], b = stackalloc int[4];
                decimal.GetBits(oldDecimal, a);
                decimal.GetBits(m, b);
                return a.SequenceEqual(b);
            }
            case byte[] bytes when !IsParsed(leaf) && leaf.TryGetValue(out string? oldBase64):
                return SameBase64(oldBase64, bytes);
            case TimeSpan t: return leaf.TryGetValue(out long oldTicks) && !IsParsed(leaf) && oldTicks == t.Ticks;
            case Enum or byte or sbyte or short or ushort or uint or ulong when !IsParsed(leaf):
                return Type.GetTypeCode(value.GetType()) switch
                {
                    TypeCode.SByte => leaf.TryGetValue(out sbyte o) && o == (sbyte)value,
                    TypeCode.Byte => leaf.TryGetValue(out byte o) && o == (byte)value,
                    TypeCode.Int16 => leaf.TryGetValue(out short o) && o == (short)value,
                    TypeCode.UInt16 => leaf.TryGetValue(out ushort o) && o == (ushort)value,
                    TypeCode.Int32 => leaf.TryGetValue(out int o) && o == (int)value,
                    TypeCode.UInt32 => leaf.TryGetValue(out uint o) && o == (uint)value,
                    TypeCode.Int64 => leaf.TryGetValue(out long o) && o == (long)value,
                    TypeCode.UInt64 => leaf.TryGetValue(out ulong o) && o == (ulong)value,
                    _ => false,
                };
            default:
                return false;
        }
    }

    private static bool SameText<T>(string? old, T value, string format) where T : ISpanFormattable
    {
        Span<char> text = stackalloc char[64];
        return old is not null && value.TryFormat(text, out int written, format, System.Globalization.CultureInfo.InvariantCulture) && old.AsSpan().SequenceEqual(text[..written]);
    }

    private static bool SameBase64(string? old, byte[] bytes)
    {
        if (old is null || old.Length != (bytes.Length + 2) / 3 * 4) return false;
        char[]? rented = old.Length > 512 ? System.Buffers.ArrayPool<char>.Shared.Rent(old.Length) : null;
        Span<char> text = rented ?? stackalloc char[512];
        try
        {
            return Convert.TryToBase64Chars(bytes, text, out int written) && old.AsSpan().SequenceEqual(text[..written]);
        }
        finally
        {
            if (rented is not null) System.Buffers.ArrayPool<char>.Shared.Return(rented);
        }
    }

    private static bool IsParsed(JsonValue leaf) => leaf.TryGetValue(out System.Text.Json.JsonElement _);
}
