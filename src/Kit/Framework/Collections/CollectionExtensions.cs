#pragma warning disable CA1050 // the studio keeps its collection helpers in the global namespace
using System.Numerics;
using Fellwright.Engine;

/// <summary>
/// Picking helpers over lists and sequences: the best candidate, a random element, the nearest
/// component, shuffled copies and per-key sums. "Nothing" is the element type's default.
/// </summary>
public static class CollectionExtensions
{
    public static bool HasElements<T>(this ICollection<T>? collection) => collection is not null && collection.Count > 0;

    /// <summary>
    /// The best element that meets the condition, or nothing. The first element is the provisional
    /// best, so among equally good candidates the earliest wins when the comparer answers true only
    /// for strictly better ones.
    /// </summary>
    public static T? ChooseBest<T>(this IList<T>? collection, Func<T, bool> necessaryCondition, Func<T, T, bool> comparer)
    {
        if (collection is null || collection.Count == 0) return default;
        var best = collection[0];
        // The count is read each step: a condition may change the list's owner's state.
        for (int i = 1; i < collection.Count; i++)
        {
            var candidate = collection[i];
            bool better = comparer(candidate, best);
            bool bestMeets = necessaryCondition(best);
            bool candidateMeets = necessaryCondition(candidate);
            if (candidateMeets && (!bestMeets || better)) best = candidate;
        }
        return necessaryCondition(best) ? best : default;
    }

    public static T? Random<T>(this IList<T>? collection)
    {
        if (collection is null || collection.Count == 0) return default;
        return collection[Rng.Range(0, collection.Count)];
    }

    /// <summary>A uniformly drawn element among those that meet the condition, or nothing.</summary>
    public static T? RandomWhere<T>(this IList<T>? collection, Func<T, bool> condition)
    {
        if (collection is null || collection.Count == 0) return default;
        int matches = 0;
        for (int i = 0; i < collection.Count; i++)
        {
            if (condition(collection[i])) matches++;
        }
        if (matches == 0) return default;

        // A second pass finds the drawn match instead of collecting them, so picking allocates nothing.
        int drawn = Rng.Range(0, matches);
        T? picked = default;
        int seen = 0;
        for (int i = 0; i < collection.Count; i++)
        {
            if (!condition(collection[i])) continue;
            if (seen == drawn) picked = collection[i];
            seen++;
        }
        return picked;
    }

    /// <summary>The component nearest to the point; the earliest wins on equal distances.</summary>
    public static T? NearestTo<T>(this IEnumerable<T>? collection, Vector3 targetPosition) where T : Component
    {
        if (collection is null) return null;
        T? nearest = null;
        float nearestDistance = float.PositiveInfinity;
        foreach (var component in collection)
        {
            float distance = Vector3.DistanceSquared(component.Transform.Position, targetPosition);
            if (nearest is null || distance < nearestDistance)
            {
                nearest = component;
                nearestDistance = distance;
            }
        }
        return nearest;
    }

    public static T? NearestTo<T>(this IEnumerable<T>? collection, Transform targetTransform) where T : Component =>
        NearestTo(collection, targetTransform.Position);

    /// <summary>A new list in a random order; the given list is left as it is.</summary>
    public static List<T> Shuffle<T>(this IList<T>? list)
    {
        if (list is null || list.Count == 0) return new List<T>();
        // The shared generator, so a seeded run shuffles the same way every time.
        var keys = new int[list.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = Rng.Range(0, int.MaxValue);
        // OrderBy is stable: equal keys keep the list order.
        return Enumerable.Range(0, list.Count).OrderBy(i => keys[i]).Select(i => list[i]).ToList();
    }

    /// <summary>Each distinct key mapped to the sum of its elements' values, keys in order of first appearance.</summary>
    public static Dictionary<TKey, TValue> ToSumDictionary<TElement, TKey, TValue>(
        this IEnumerable<TElement> elements,
        Func<TElement, TKey> keySelector,
        Func<TElement, TValue> valueSelector,
        Func<TValue, TValue, TValue> valueSummer)
        where TKey : notnull
    {
        var items = elements as IList<TElement> ?? elements.ToList();
        var sums = new Dictionary<TKey, TValue>();
        foreach (var element in items) sums.TryAdd(keySelector(element), default!);
        foreach (var element in items) sums[keySelector(element)] = valueSummer(sums[keySelector(element)], valueSelector(element));
        return sums;
    }
}
