/*
 * Pairs a value with a changed flag: a write to Value that differs from the stored one raises it,
 * and Confirm lowers it and returns the value.
 */
namespace Norvane.Util;

/// <summary>A value that remembers whether it changed since it was last confirmed.</summary>
public struct BufferedValue<T>
{
    private T _value;

    public BufferedValue(T value)
    {
        _value = value;
        // A constructed value counts as changed until the first Confirm; default(BufferedValue<T>)
        // skips this constructor and starts unchanged.
        IsChanged = true;
    }

    public bool IsChanged { get; private set; }

    public T Value
    {
        readonly get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = value;
            IsChanged = true;
        }
    }

    public T Confirm()
    {
        IsChanged = false;
        return _value;
    }

    public override readonly string ToString() => string.Format("{0}, {1}", _value, IsChanged);
}
