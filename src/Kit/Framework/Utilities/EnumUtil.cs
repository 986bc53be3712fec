/*
 * Draws random declared members of an enum, optionally refusing one value or a list of them. The
 * refusing methods call GetRandomValue again until a draw is acceptable or the tries run out. The
 * members come from a nested generic class, so reflection runs once per enum type and later draws
 * just index the array.
 */
using System.Reflection;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>Random values of an enumeration, drawn from the engine's shared generator.</summary>
public static class EnumUtil
{
    /// <summary>
    /// Bounds the redraws, so a call that ignores every member ends with an error and default(T)
    /// instead of looping forever.
    /// </summary>
    private const int MaxDraws = 20;
    private const string NoValueError = "[EnumUtil.GetRandomValue] 해당 enum 은 값이 하나도 없습니다. enum: ";

    public static T GetRandomValue<T>() where T : struct, Enum
    {
        var values = DeclaredValues<T>.Values;
        if (values.Length == 0)
        {
            Log.Error(NoValueError + typeof(T).Name);
            return default;
        }
        return values[Rng.Range(0, values.Length)];
    }

    public static T GetRandomValueWithIgnoreValue<T>(T ignoreValue) where T : struct, Enum
    {
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < MaxDraws; i++)
        {
            var value = GetRandomValue<T>();
            if (!comparer.Equals(value, ignoreValue)) return value;
        }
        Log.Error(NoValueError + typeof(T).Name);
        return default;
    }

    public static T GetRandomValueWithIgnoreValues<T>(IList<T>? ignoreValues) where T : struct, Enum
    {
        if (ignoreValues is null || ignoreValues.Count == 0) return GetRandomValue<T>();
        for (int i = 0; i < MaxDraws; i++)
        {
            var value = GetRandomValue<T>();
            if (!ignoreValues.Contains(value)) return value;
        }
        Log.Error(NoValueError + typeof(T).Name);
        return default;
    }

    // Declaration order, which Enum.GetValues (sorted by value) does not keep. Immutable per type.
    private static class DeclaredValues<T> where T : struct, Enum
    {
        /// <summary>
        /// The Static flag leaves out the instance field that stores an enum's number, so just the
        /// named members are read, and GetValue needs no object.
        /// </summary>
        public static readonly T[] Values = DeclarationOrder.Of(typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static))
            .Select(f => (T)f.GetValue(null)!)
            .ToArray();
    }
}
