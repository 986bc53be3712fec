namespace Fellwright.Platform.Analytics;

/// <summary>
/// The latest calls a stand-in keeps for whoever inspects them, at most <see cref="AnalyticsRecorder.MaxCalls"/>:
/// a ring, so a long session neither grows it nor shifts it a slot at every call. Not thread-safe.
/// </summary>
public sealed class KeptCalls<T>
{
    private readonly T[] _items;
    private int _next;

    public KeptCalls(int capacity = AnalyticsRecorder.MaxCalls) => _items = new T[Math.Max(1, capacity)];

    public int Count { get; private set; }

    public int Capacity => _items.Length;

    /// <summary>Keeps the item; when full, the oldest goes.</summary>
    public void Add(T item)
    {
        _items[_next] = item;
        _next = (_next + 1) % _items.Length;
        if (Count < _items.Length) Count++;
    }

    /// <summary>Lets the oldest item go.</summary>
    public void RemoveOldest()
    {
        if (Count == 0) return;
        this[0] = default!;
        Count--;
    }

    /// <summary>The i-th kept item, oldest first.</summary>
    public ref T this[int index] => ref _items[(_next - Count + index + _items.Length) % _items.Length];

    public T[] ToArray()
    {
        var all = new T[Count];
        for (int i = 0; i < Count; i++) all[i] = this[i];
        return all;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _next = 0;
        Count = 0;
    }
}

/// <summary>
/// The latest records a stand-in keeps, each a small header and a run of items (a call's text, an
/// event's parameters), at most <see cref="AnalyticsRecorder.MaxCalls"/> records and at most as many
/// items as its store holds: the runs share one store allocated once, written round like the
/// records, so keeping a call costs no garbage from the first call on. Not thread-safe.
/// </summary>
public sealed class KeptRecords<THeader, TItem>
{
    private struct Entry
    {
        public THeader Header;
        public int Start;
        public int Length;
        // Which time round the store the run was written: runs of the round before lie ahead of the write position.
        public int Round;
        // A run longer than the whole store keeps an array of its own.
        public TItem[]? Own;
    }

    private readonly KeptCalls<Entry> _entries;
    private readonly int _storeSize;
    private TItem[]? _store;
    private int _head;
    private int _round;

    public KeptRecords(int storeSize, int records = AnalyticsRecorder.MaxCalls)
    {
        _entries = new KeptCalls<Entry>(records);
        _storeSize = Math.Max(1, storeSize);
    }

    public int Count => _entries.Count;

    public THeader Header(int index) => _entries[index].Header;

    /// <summary>The i-th record's items, oldest record first.</summary>
    public ReadOnlySpan<TItem> Items(int index)
    {
        ref var e = ref _entries[index];
        return e.Own is { } own ? own : _store.AsSpan(e.Start, e.Length);
    }

    /// <summary>Keeps the record; the oldest go when the records or the store are full.</summary>
    public void Add(THeader header, ReadOnlySpan<TItem> items)
    {
        // A run that takes no store space still marks where the store stood, so it goes in its turn.
        var entry = new Entry { Header = header, Length = items.Length, Start = _head, Round = _round };
        if (items.Length > _storeSize) entry.Own = items.ToArray();
        else if (items.Length > 0)
        {
            var store = _store ??= new TItem[_storeSize];
            int at = _head;
            if (at + items.Length > _storeSize)
            {
                // The end of the store is too short: what the round before left there is the oldest, and goes.
                while (_entries.Count > 0 && _entries[0].Round < _round) _entries.RemoveOldest();
                _round++;
                at = 0;
            }
            // The round before's runs lie ahead, oldest first: those this one writes over go.
            while (_entries.Count > 0 && _entries[0].Round < _round && _entries[0].Start < at + items.Length) _entries.RemoveOldest();
            items.CopyTo(store.AsSpan(at));
            entry.Start = at;
            entry.Round = _round;
            _head = at + items.Length;
        }
        _entries.Add(entry);
    }

    public void Clear()
    {
        _entries.Clear();
        _head = 0;
        _round = 0;
        if (_store is not null) Array.Clear(_store);
    }
}
