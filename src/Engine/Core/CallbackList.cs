namespace Fellwright.Engine;

/// <summary>
/// The components that get one per-frame callback, kept sorted by (execution order, creation).
/// Additions wait in a small pending list and are merged in at the next phase, so enabling a
/// thousand components costs one small sort and one merge, not a thousand sorts.
/// </summary>
internal sealed class CallbackList
{
    private readonly int _bit;
    private readonly List<Component> _pending = new();
    private Component[] _members = new Component[64];
    private Component[] _scratch = new Component[64];
    private int _count;
    private bool _hasRemovals;

    public CallbackList(int bit) => _bit = bit;

    public int Count => _count;

    public void Add(Component c)
    {
        c.ListWanted |= _bit;
        c.RefreshCallMask();
        if ((c.ListStored & _bit) != 0) return;
        c.ListStored |= _bit;
        _pending.Add(c);
    }

    public void Remove(Component c)
    {
        if ((c.ListWanted & _bit) == 0) return;
        c.ListWanted &= ~_bit;
        c.RefreshCallMask();
        _hasRemovals = true;
    }

    /// <summary>Compacts removals and merges pending additions; a no-op when nothing changed.</summary>
    public void Refresh()
    {
        if (_hasRemovals)
        {
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var c = _members[r];
                if ((c.ListWanted & _bit) != 0) _members[w++] = c;
                else c.ListStored &= ~_bit;
            }
            Array.Clear(_members, w, _count - w);
            _count = w;
            _hasRemovals = false;
        }
        if (_pending.Count == 0) return;

        int added = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if ((c.ListWanted & _bit) != 0) _pending[added++] = c;
            else c.ListStored &= ~_bit;
        }
        _pending.RemoveRange(added, _pending.Count - added);
        _pending.Sort(ComponentOrder.Instance);

        int total = _count + _pending.Count;
        if (_scratch.Length < total) _scratch = new Component[Math.Max(total, _scratch.Length * 2)];
        int a = 0, b = 0, o = 0;
        while (a < _count && b < _pending.Count)
            _scratch[o++] = ComponentOrder.Instance.Compare(_members[a], _pending[b]) <= 0 ? _members[a++] : _pending[b++];
        while (a < _count) _scratch[o++] = _members[a++];
        while (b < _pending.Count) _scratch[o++] = _pending[b++];
        _pending.Clear();
        (_members, _scratch) = (_scratch, _members);
        Array.Clear(_scratch, 0, _scratch.Length);
        _count = total;
    }

    public Component this[int index] => _members[index];

    /// <summary>The members after the last <see cref="Refresh"/>, the first <see cref="Count"/> of them; valid until the next one.</summary>
    public Component[] Members => _members;

    public int Bit => _bit;

    public bool IsWanted(Component c) => (c.ListWanted & _bit) != 0;

    public void Clear()
    {
        for (int i = 0; i < _count; i++) _members[i].ListStored &= ~_bit;
        foreach (var c in _pending) c.ListStored &= ~_bit;
        Array.Clear(_members);
        _count = 0;
        _pending.Clear();
        _hasRemovals = false;
    }
}

internal sealed class ComponentOrder : IComparer<Component>
{
    public static readonly ComponentOrder Instance = new();

    public int Compare(Component? x, Component? y)
    {
        int c = x!.TypeInfo.ExecutionOrder.CompareTo(y!.TypeInfo.ExecutionOrder);
        return c != 0 ? c : x.InstanceId.CompareTo(y.InstanceId);
    }
}
