using Engine;

namespace BrennGameBasic;

/// <summary>
/// Lets scripts and tools reach the parts of a view object by name instead of by hierarchy path. The
/// map is filled in the object template or by <see cref="AddItem"/>; a change of the object's children
/// changes nothing here. Main thread only.
/// </summary>
public class XObjectTag : Behaviour
{
    public ModelNodeDictionary m_NodeMap = new();

    /// <summary>Kept for the templates that set it; nothing reads it.</summary>
    public bool checkDirty;

    /// <summary>The object stored under the key, as stored (also when it has been destroyed); this tag's own object when the key is absent.</summary>
    public SceneObject? At(string key)
    {
        if (key is not null && m_NodeMap.TryGetValue(key, out var node)) return node;
        return SceneObject;
    }

    /// <summary>True when the key is present and its object is alive.</summary>
    public bool ContainsKey(string key) => key is not null && m_NodeMap.TryGetValue(key, out var node) && node;

    /// <summary>
    /// Adds the pair to the map and to the two stored lists. A key already present fails with the
    /// dictionary's duplicate-key error before either list changes.
    /// </summary>
    public void AddItem(string key, SceneObject? value)
    {
        m_NodeMap.Add(key, value);
        m_NodeMap._keys.Add(key);
        m_NodeMap._values.Add(value);
    }

    /// <summary>The stored keys, in stored order.</summary>
    public string[] GetAllKeys() => m_NodeMap._keys.ToArray();

    /// <summary>The stored objects, in stored order.</summary>
    public SceneObject?[] GetAllValues() => m_NodeMap._values.ToArray();

    /// <summary>Destroys this component; the object stays.</summary>
    public void Dispose() => Destroy(this);
}
