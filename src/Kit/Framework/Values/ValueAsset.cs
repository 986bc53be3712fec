using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>Marker of every value asset, whatever its type.</summary>
public interface IValueAsset;

/// <summary>
/// A data asset holding one shared value. A write that equals the stored value (by the type's own
/// equality, see <see cref="ValueEquality{T}"/>) changes nothing and raises nothing.
/// </summary>
public abstract class ValueAsset<T> : DataAsset, IValueAsset
{
    internal T _value = default!;

    public event Action<T>? ValueChanged;

    public virtual T Value
    {
        get => _value;
        set
        {
            if (ValueEquality<T>.AreEqual(_value, value)) return;
            _value = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Announces the current value although nothing changed.</summary>
    public void InvokeValueChangedEvent() => ValueChanged?.Invoke(_value);
}

public class BoolAsset : ValueAsset<bool>;

public class IntAsset : ValueAsset<int>;

public class FloatAsset : ValueAsset<float>;

public class StringAsset : ValueAsset<string>
{
    public StringAsset() => _value = string.Empty;
}

public class Vector2Asset : ValueAsset<Vector2>;

public class Vector3Asset : ValueAsset<Vector3>;

/// <summary>
/// The equality a value asset uses to decide whether a write is a change. Floats treat two NaN as
/// equal (so a NaN setting does not re-announce itself); vectors compare component-wise with plain
/// float equality, so a vector holding NaN counts as changed on every write; text compares
/// ordinally with null and "" both empty; curves compare keys, a missing
/// curve and one without keys both empty; other references compare by content, null equal only to null.
/// </summary>
public static class ValueEquality<T>
{
    // Chosen once per type, so a write costs one delegate call and no boxing.
    public static readonly Func<T, T, bool> AreEqual = Choose();

    private static Func<T, T, bool> Choose()
    {
        if (typeof(T) == typeof(float)) return Cast<float>(static (a, b) => a == b || (float.IsNaN(a) && float.IsNaN(b)));
        // The vectors' == is IEEE per component, unlike their Equals, which calls two NaN equal.
        if (typeof(T) == typeof(Vector2)) return Cast<Vector2>(static (a, b) => a == b);
        if (typeof(T) == typeof(Vector3)) return Cast<Vector3>(static (a, b) => a == b);
        if (typeof(T) == typeof(string)) return Cast<string?>(static (a, b) => string.IsNullOrEmpty(a) ? string.IsNullOrEmpty(b) : string.Equals(a, b, StringComparison.Ordinal));
        if (typeof(T) == typeof(AnimationCurve)) return Cast<AnimationCurve?>(static (a, b) => IsEmpty(a) ? IsEmpty(b) : a!.Equals(b));
        // Integers, booleans and records field by field; null equals only null.
        return EqualityComparer<T>.Default.Equals;
    }

    private static bool IsEmpty(AnimationCurve? curve) => curve is null || curve.Length == 0;

    private static Func<T, T, bool> Cast<TActual>(Func<TActual, TActual, bool> compare) => (Func<T, T, bool>)(object)compare;
}
