using Engine;

/// <summary>
/// A dictionary that survives the engine's storing of objects, which keeps lists but not dictionaries:
/// before it is stored it writes its entries into two parallel lists, and after it is loaded it
/// rebuilds itself from them (only indexes present in both lists count; a repeated key keeps its
/// first value, is logged, and every other pair is still loaded).
/// </summary>
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, ISerializationCallbacks where TKey : notnull
{
    [Serialized] private List<TKey> keys = new();
    [Serialized] private List<TValue> values = new();

    /// <summary>Writes every entry's key and value into the stored lists, in enumeration order.</summary>
    public virtual void OnBeforeStore()
    {
        keys.Clear();
        values.Clear();
        foreach (var (key, value) in this)
        {
            keys.Add(key);
            values.Add(value);
        }
    }

    /// <summary>Rebuilds the entries from the stored lists, in list order.</summary>
    public virtual void OnAfterLoad()
    {
        Clear();
        int count = Math.Min(keys.Count, values.Count);
        for (int i = 0; i < count; i++)
        {
            if (keys[i] is null) Log.Warning($"SerializableDictionary: empty key at index {i} ignored");
            else if (!TryAdd(keys[i], values[i])) Log.Warning($"SerializableDictionary: duplicate key {keys[i]} at index {i} ignored");
        }
    }

    /// <summary>The stored key list (what the engine stores and loads).</summary>
    internal List<TKey> StoredKeys { get => keys; set => keys = value; }

    /// <summary>The stored value list (what the engine stores and loads).</summary>
    internal List<TValue> StoredValues { get => values; set => values = value; }
}
