using Engine;

namespace BrennGameBasic;

/// <summary>
/// A component holding two stored lists and a lookup map built from them when it wakes. The first
/// occurrence of a key wins; a key without a value maps to the default of <typeparamref name="U"/>.
/// </summary>
public class XSerializableMap<T, U> : Behaviour, IDisposable where T : notnull
{
    public List<T> _keys = new();
    public List<U> _values = new();

    /// <summary>The lookup map; built when the component wakes (or at the first lookup before that).</summary>
    public Dictionary<T, U>? searchMap;

    protected override void Awake() => BuildSearchMap();

    public bool ContainsKey(T key) => Map.ContainsKey(key);

    /// <summary>The value of the key, or the default of <typeparamref name="U"/> when absent.</summary>
    public U At(T key) => Map.TryGetValue(key, out var value) ? value : default!;

    /// <summary>
    /// Appends a pair to the stored lists and rebuilds the lookup map. Keys without a value first get
    /// the default value, so that the new value lines up with its key.
    /// </summary>
    public void AddItem(T key, U value)
    {
        while (_values.Count < _keys.Count) _values.Add(default!);
        _values.Insert(_keys.Count, value); // values beyond the keys (none count) stay after it
        _keys.Add(key);
        BuildSearchMap();
    }

    public T[] GetAllKeys() => _keys.ToArray();

    public U[] GetAllValues() => _values.ToArray();

    /// <summary>Destroys this component (at the end of the frame).</summary>
    public void Dispose() => Destroy(this);

    private Dictionary<T, U> Map
    {
        get
        {
            if (searchMap is null) BuildSearchMap();
            return searchMap!;
        }
    }

    private void BuildSearchMap()
    {
        var map = new Dictionary<T, U>();
        for (int i = 0; i < _keys.Count; i++)
        {
            if (_keys[i] is null) continue;
            map.TryAdd(_keys[i], i < _values.Count ? _values[i] : default!);
        }
        searchMap = map;
    }
}
