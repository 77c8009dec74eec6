using Engine;

namespace BrennGameBasic;

/// <summary>
/// A dictionary built from two authored lists, <see cref="_keys"/> and <see cref="_values"/>, after the
/// engine loads them; it never writes the lists back. Only indexes present in both lists count; a
/// repeated key keeps its first value, is logged, and every other pair is still loaded.
/// </summary>
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, ISerializationCallbacks where TKey : notnull
{
    public List<TKey> _keys = new();
    public List<TValue> _values = new();

    /// <summary>Does nothing: the lists are authored, not written back.</summary>
    public virtual void OnBeforeStore() { }

    /// <summary>Rebuilds the entries from the lists, in list order.</summary>
    public virtual void OnAfterLoad()
    {
        Clear();
        int count = Math.Min(_keys.Count, _values.Count);
        for (int i = 0; i < count; i++)
        {
            if (_keys[i] is null) Log.Warning($"SerializableDictionary: empty key at index {i} ignored");
            else if (!TryAdd(_keys[i], _values[i])) Log.Warning($"SerializableDictionary: duplicate key {_keys[i]} at index {i} ignored");
        }
    }
}
