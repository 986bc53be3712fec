using System.Collections;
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
        if (!fits) return FromObject(value);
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
        return previous;
    }

    private readonly record struct Edit(JsonNode Container, int Index, JsonNode? Node);

    /// <summary>False when the old tree's shape does not fit the value (the caller converts anew).</summary>
    private static bool Compare(JsonNode existing, object value, int depth, ref List<Edit>? edits)
    {
        var shape = TypeShape.Of(value.GetType());
        switch (shape.Kind)
        {
            case ShapeKind.Dictionary:
            {
                if (depth >= MaxDepth || existing is not JsonObject obj) return false;
                int i = 0;
                foreach (var pair in shape.Dictionary!.Entries(value))
                {
                    if (i >= obj.Count) return false;
                    var (name, node) = obj.GetAt(i);
                    if (name != KeyText(pair.Key)) return false;
                    if (!CompareChild(obj, i, node, pair.Value, depth, ref edits)) return false;
                    i++;
                }
                return i == obj.Count;
            }
            case ShapeKind.Array:
            case ShapeKind.Collection:
            {
                if (depth >= MaxDepth || existing is not JsonArray array) return false;
                int i = 0;
                foreach (var item in (IEnumerable)value)
                {
                    if (i >= array.Count) return false;
                    if (!CompareChild(array, i, array[i], item, depth, ref edits)) return false;
                    i++;
                }
                return i == array.Count;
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
                        if (!reader.Same(value, leaf)) (edits ??= new List<Edit>()).Add(new Edit(obj, i, reader.Make(value)));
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

    private static bool CompareChild(JsonNode container, int index, JsonNode? existing, object? value, int depth, ref List<Edit>? edits)
    {
        if (value is null)
        {
            if (existing is not null) (edits ??= new List<Edit>()).Add(new Edit(container, index, null));
            return true;
        }
        if (existing is JsonObject or JsonArray)
        {
            if (Compare(existing, value, depth + 1, ref edits)) return true;
            // A part whose shape changed (a list that grew, a new key): that part alone is made anew.
            (edits ??= new List<Edit>()).Add(new Edit(container, index, ToNode(value, depth + 1)));
            return true;
        }
        if (existing is JsonValue leaf && SameLeaf(leaf, value)) return true;
        (edits ??= new List<Edit>()).Add(new Edit(container, index, ToNode(value, depth + 1)));
        return true;
    }

    /// <summary>True when the leaf is exactly the node the conversion would make of the value.</summary>
    private static bool SameLeaf(JsonValue leaf, object value)
    {
        // Leaves parsed from text keep their text's spelling (1.0, escapes): only converted ones compare.
        switch (value)
        {
            case string s: return leaf.TryGetValue(out string? old) && !leaf.TryGetValue(out System.Text.Json.JsonElement _) && string.Equals(old, s, StringComparison.Ordinal);
            case bool b: return leaf.TryGetValue(out bool oldBool) && !IsParsed(leaf) && oldBool == b;
            case int n: return leaf.TryGetValue(out int oldInt) && !IsParsed(leaf) && oldInt == n;
            case long n: return leaf.TryGetValue(out long oldLong) && !IsParsed(leaf) && oldLong == n;
            case float f when float.IsFinite(f):
                return leaf.TryGetValue(out float oldFloat) && !IsParsed(leaf) && BitConverter.SingleToInt32Bits(oldFloat) == BitConverter.SingleToInt32Bits(f);
            case double d when double.IsFinite(d):
                return leaf.TryGetValue(out double oldDouble) && !IsParsed(leaf) && BitConverter.DoubleToInt64Bits(oldDouble) == BitConverter.DoubleToInt64Bits(d);
            default:
                return false;
        }
    }

    private static bool IsParsed(JsonValue leaf) => leaf.TryGetValue(out System.Text.Json.JsonElement _);
}
