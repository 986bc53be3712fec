/*
 * Drives a typed adapter and its untyped counterpart through the same steps and demands equal
 * results, for filling collections, for setting and listing dictionaries, and for comparing a
 * dictionary with an earlier tree. Create returns the collection, which the other calls then take
 * as an argument. Where the type comes from test data, the typed adapter is built through
 * reflection.
 */
using System.Collections;
using Fellwright.Engine.Json;

namespace Fellwright.Tests.Engine;

/// <summary>
/// The Native AOT build fills and reads saved collections through the untyped adapters (no generic
/// code can be made there): they must build the same collections and list entries in the same order
/// as the typed adapters the JIT build uses, so a save reads and writes the same either way.
/// </summary>
public class JsonUntypedAdapterTests
{
    /// <summary>
    /// Order is part of the result: the list keeps its repeated 1, and the sorted set lists z, m, a
    /// as a, m, z. LinkedList offers Add only through ICollection&lt;T&gt;, so the untyped adapter
    /// cannot rely on a public method of that name.
    /// </summary>
    public static TheoryData<Type, object[]> Collections => new()
    {
        { typeof(List<int>), new object[] { 3, 1, 2, 1 } },
        { typeof(List<string>), new object[] { "b", "a" } },
        { typeof(HashSet<int>), new object[] { 5, 2, 9 } },
        { typeof(LinkedList<float>), new object[] { 1.5f, -2f } },
        { typeof(SortedSet<string>), new object[] { "z", "m", "a" } },
    };

    [Theory]
    [MemberData(nameof(Collections))]
    public void A_collection_filled_untyped_matches_the_typed_one(Type type, object[] items)
    {
        var element = type.GetGenericArguments()[0];
        var typed = (CollectionAdapter)Activator.CreateInstance(typeof(CollectionAdapter<,>).MakeGenericType(type, element))!;
        var untyped = new UntypedCollectionAdapter(type, element);

        object a = typed.Create(), b = untyped.Create();
        foreach (var item in items)
        {
            typed.Add(a, item);
            untyped.Add(b, item);
        }

        Assert.IsType(type, b);
        Assert.Equal(((IEnumerable)a).Cast<object>(), ((IEnumerable)b).Cast<object>());
    }

    public static TheoryData<Type> Dictionaries => new()
    {
        typeof(Dictionary<string, int>),
        typeof(Dictionary<int, string>),
        typeof(SortedDictionary<string, int>),
    };

    [Theory]
    [MemberData(nameof(Dictionaries))]
    public void A_dictionary_set_and_listed_untyped_matches_the_typed_one(Type type)
    {
        var args = type.GetGenericArguments();
        var typed = (DictionaryAdapter)Activator.CreateInstance(typeof(DictionaryAdapter<,,>).MakeGenericType(type, args[0], args[1]), [true])!;
        var untyped = new UntypedDictionaryAdapter(type, true);
        // Keys fall as i rises, so insertion order and sorted order differ: i from 0 to 5 gives k7
        // to k2, or 7 to 2.
        object Key(int i) => args[0] == typeof(string) ? "k" + (7 - i) : 7 - i;
        object Value(int i) => args[1] == typeof(string) ? "v" + i : i;

        object a = typed.Create(), b = untyped.Create();
        // Overwrites and a removal leave holes a dictionary refills: the listing order must still agree.
        for (int i = 0; i < 6; i++)
        {
            typed.Set(a, Key(i), Value(i));
            untyped.Set(b, Key(i), Value(i));
        }
        typed.Set(a, Key(2), Value(9));
        untyped.Set(b, Key(2), Value(9));
        ((IDictionary)a).Remove(Key(1));
        ((IDictionary)b).Remove(Key(1));
        // Key(8) is new, k-1 or -1. A Dictionary puts it in the slot freed by Key(1), so int keys
        // list as 7, -1, 5, 4, 3, 2.
        typed.Set(a, Key(8), Value(8));
        untyped.Set(b, Key(8), Value(8));

        Assert.IsType(type, b);
        Assert.True(untyped.CanCreate);
        Assert.Equal(typed.Entries(a), untyped.Entries(b));
        // Both adapters list the same dictionary here, which tests Entries apart from Set.
        Assert.Equal(typed.Entries(a), untyped.Entries(a));
    }

    /// <summary>
    /// CompareWith returns whether the tree still fits the value and collects the changed entries.
    /// The test does not apply those edits, so differences add up: none in the first round despite
    /// the NaN, then a, then a and b.
    /// </summary>
    [Fact]
    public void A_dictionary_compared_untyped_finds_the_same_changes_as_the_typed_one()
    {
        var typed = new DictionaryAdapter<Dictionary<string, float>, string, float>(true);
        var untyped = new UntypedDictionaryAdapter(typeof(Dictionary<string, float>), true);
        var value = new Dictionary<string, float> { ["a"] = 1, ["b"] = float.NaN, ["c"] = 3 };
        var tree = (System.Text.Json.Nodes.JsonObject)JsonModel.FromObject(value)!;

        foreach (var change in new Action[] { () => { }, () => value["a"] = 2, () => value["b"] = 0.5f })
        {
            change();
            List<JsonModel.Edit>? a = null, b = null;
            Assert.True(typed.CompareWith(tree, value, 0, ref a));
            Assert.True(untyped.CompareWith(tree, value, 0, ref b));
            // JsonNode has no equality by value, so edits are compared by index and JSON text.
            Assert.Equal(a?.Select(e => (e.Index, e.Node?.ToJsonString())), b?.Select(e => (e.Index, e.Node?.ToJsonString())));
        }
        // A fourth key no longer fits the tree's three entries, so both adapters must answer
        // false.
        value["d"] = 4;
        List<JsonModel.Edit>? none = null;
        Assert.False(typed.CompareWith(tree, value, 0, ref none));
        Assert.False(untyped.CompareWith(tree, value, 0, ref none));
    }
}
