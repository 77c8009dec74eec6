namespace Engine;

/// <summary>
/// Sorts a list by a key per item, equal keys in their list order. The keys are sorted with an index
/// beside them and the items moved once, because sorting large draw structs themselves copies them at
/// every compare. The scratch arrays grow and are kept, so a warm sort allocates nothing.
/// </summary>
internal sealed class StableKeySort<TItem, TKey> where TKey : struct, IEquatable<TKey>
{
    private TKey[] _keys;
    private int[] _order;
    private TItem[] _sorted;

    public StableKeySort(int capacity)
    {
        _keys = new TKey[capacity];
        _order = new int[capacity];
        _sorted = new TItem[capacity];
    }

    /// <summary>Room for the keys of n items; the caller fills key i for item i, then calls <see cref="Apply"/>.</summary>
    public Span<TKey> Keys(int n)
    {
        if (_keys.Length < n)
        {
            int size = Math.Max(n, _keys.Length * 2);
            _keys = new TKey[size];
            _order = new int[size];
            _sorted = new TItem[size];
        }
        return _keys.AsSpan(0, n);
    }

    /// <summary>Puts the list's first n items in the order of the keys given through <see cref="Keys"/>.</summary>
    public void Apply(List<TItem> items, int n)
    {
        for (int i = 0; i < n; i++) _order[i] = i;
        Array.Sort(_keys, _order, 0, n);
        // Array.Sort is not stable: put equal keys back in the order they were planned.
        for (int start = 0; start < n;)
        {
            int end = start + 1;
            while (end < n && _keys[end].Equals(_keys[start])) end++;
            if (end - start > 1) Array.Sort(_order, start, end - start);
            start = end;
        }
        for (int i = 0; i < n; i++) _sorted[i] = items[_order[i]];
        for (int i = 0; i < n; i++) items[i] = _sorted[i];
        Array.Clear(_sorted, 0, n); // holds no renderer past the sort
    }
}
