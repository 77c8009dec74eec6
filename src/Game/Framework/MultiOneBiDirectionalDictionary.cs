using Engine;

namespace BrennGameBasic;

/// <summary>
/// Many keys to one value, with the reverse index: k is in the list of v exactly when
/// <see cref="container"/> maps k to v, lists keep the order keys were added in, and a value
/// without keys has no list.
/// </summary>
public class MultiOneBiDirectionalDictionary<T1, T2> where T1 : notnull where T2 : notnull
{
    /// <summary>Key → its one value.</summary>
    public readonly Dictionary<T1, T2> container;

    /// <summary>Value → every key that maps to it, in the order they were added.</summary>
    public readonly Dictionary<T2, List<T1>> reverseContainer = new();

    /// <summary>
    /// Without a source: empty. With one: <see cref="container"/> is that very dictionary (shared, so
    /// changes made to it directly bypass the reverse index) and the reverse index is built from it.
    /// </summary>
    public MultiOneBiDirectionalDictionary(Dictionary<T1, T2>? source = null)
    {
        container = source ?? new Dictionary<T1, T2>();
        foreach (var (key, value) in container) KeysOf(value).Add(key);
    }

    /// <summary>Maps one key; a key already mapped moves (or, without <paramref name="replaceOld"/>, logs "Item duplicated ,ignored").</summary>
    public void Add(T1 key, T2 value, bool replaceOld = true)
    {
        if (container.ContainsKey(key))
        {
            if (!replaceOld)
            {
                Log.Error("Item duplicated ,ignored");
                return;
            }
            Remove(key);
        }
        container[key] = value;
        KeysOf(value).Add(key);
    }

    /// <summary>
    /// Maps a group of keys to one value (<paramref name="key"/> is the value, <paramref name="value"/>
    /// the keys). Without <paramref name="replaceOld"/> keys already mapped are logged
    /// ("Item duplicated ,ignored") and removed from the given list. A key listed twice is mapped once.
    /// </summary>
    public void Add(T2 key, List<T1> value, bool replaceOld = true)
    {
        ArgumentNullException.ThrowIfNull(value);
        for (int i = value.Count - 1; i >= 0; i--)
        {
            var k = value[i];
            if (!container.ContainsKey(k)) continue;
            if (replaceOld) Remove(k);
            else
            {
                Log.Error("Item duplicated ,ignored");
                value.RemoveAt(i);
            }
        }
        // Taken only now: the removals above may have dropped this value's list.
        List<T1>? keys = null;
        foreach (var k in value)
        {
            if (!container.TryAdd(k, key)) continue; // listed twice in this group
            (keys ??= KeysOf(key)).Add(k);
        }
    }

    /// <summary>Unmaps one key; the value's list goes when it empties. An absent key changes nothing.</summary>
    public void Remove(T1 key)
    {
        if (!container.Remove(key, out var value)) return;
        if (!reverseContainer.TryGetValue(value, out var keys)) return;
        keys.Remove(key);
        if (keys.Count == 0) reverseContainer.Remove(value);
    }

    public void Clear()
    {
        container.Clear();
        reverseContainer.Clear();
    }

    private List<T1> KeysOf(T2 value)
    {
        if (!reverseContainer.TryGetValue(value, out var keys)) reverseContainer[value] = keys = new List<T1>();
        return keys;
    }
}
