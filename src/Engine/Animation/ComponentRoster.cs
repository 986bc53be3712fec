namespace Fellwright.Engine;

/// <summary>Something a roster holds; the roster keeps its slot so removal is O(1).</summary>
internal interface IRosterMember
{
    int RosterIndex { get; set; }
}

/// <summary>
/// The enabled components a system steps each frame. Removal leaves a hole that is closed after
/// the walk, so members may enable or disable others from inside their own step without the walk
/// skipping or repeating anyone, and nothing is allocated once the list has grown.
/// </summary>
internal sealed class ComponentRoster<T> : IRosterSlots<T> where T : class, IRosterMember
{
    private readonly List<T?> _items = new();
    private int _holes;
    private int _walking;

    public int Count => _items.Count - _holes;

    /// <summary>Slots including holes; index with <see cref="this"/> and skip nulls.</summary>
    public int SlotCount => _items.Count;

    public T? this[int slot] => _items[slot];

    public void Add(T item)
    {
        if (item.RosterIndex >= 0 && item.RosterIndex < _items.Count && ReferenceEquals(_items[item.RosterIndex], item)) return;
        item.RosterIndex = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.RosterIndex;
        item.RosterIndex = -1;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return;
        _items[i] = null;
        _holes++;
        if (_walking == 0) Compact();
    }

    /// <summary>Brackets a walk over the slots; holes made meanwhile are closed at the end.</summary>
    public void BeginWalk() => _walking++;

    public void EndWalk()
    {
        if (--_walking == 0 && _holes > 0) Compact();
    }

    public void Clear()
    {
        foreach (var item in _items)
        {
            if (item is not null) item.RosterIndex = -1;
        }
        _items.Clear();
        _holes = 0;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            item.RosterIndex = w;
            _items[w++] = item;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}

internal interface IRosterSlots<out T> where T : class
{
    int SlotCount { get; }
    T? this[int slot] { get; }
}

/// <summary>A read-only walk over the enabled components a system steps (for renderers and tools); allocates nothing.</summary>
public readonly struct RosterView<T> where T : class
{
    private readonly IRosterSlots<T>? _slots;

    internal RosterView(IRosterSlots<T> slots) => _slots = slots;

    public Enumerator GetEnumerator() => new(_slots);

    public struct Enumerator
    {
        private readonly IRosterSlots<T>? _slots;
        private int _index;
        private T? _current;

        internal Enumerator(IRosterSlots<T>? slots)
        {
            _slots = slots;
            _index = -1;
            _current = null;
        }

        public readonly T Current => _current!;

        public bool MoveNext()
        {
            if (_slots is null) return false;
            while (++_index < _slots.SlotCount)
            {
                var item = _slots[_index];
                if (item is not null)
                {
                    _current = item;
                    return true;
                }
            }
            return false;
        }
    }
}
