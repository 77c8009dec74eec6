using Engine;

namespace BrennGameBasic;

/// <summary>
/// Named renderers of a model, and per-key copies of their materials so that a script can change one
/// part's look without touching every model that shares the material. The copies belong to this
/// component and are released with it, however it is destroyed. Main thread only.
/// </summary>
public class XRendererData : Behaviour
{
    public RendererNodeDictionary m_NodeMap = new();

    /// <summary>The material copies made by <see cref="InstancedMaterials"/>, by key.</summary>
    public Dictionary<string, Material> matInsMap = new(StringComparer.Ordinal);

    /// <summary>The renderer stored under the key, or null.</summary>
    public Renderer? At(string key) => key is not null && m_NodeMap.TryGetValue(key, out var r) ? r : null;

    /// <summary>True when the key is present and its renderer is alive.</summary>
    public bool ContainsKey(string key) => key is not null && m_NodeMap.TryGetValue(key, out var r) && r;

    /// <summary>The stored keys, in stored order.</summary>
    public string[] GetAllKeys() => m_NodeMap._keys.ToArray();

    /// <summary>
    /// The key's own copy of its renderer's material, made once and put on the renderer; null, with a
    /// warning, when the key has no live renderer or the renderer has no material.
    /// </summary>
    public Material? InstancedMaterials(string key)
    {
        if (key is not null && matInsMap.TryGetValue(key, out var made) && !made.IsDestroyed) return made;
        var renderer = At(key!);
        if (!renderer)
        {
            Log.Warning("Target Renderer not found:" + key);
            return null;
        }
        if (renderer!.Material is not { IsDestroyed: false } shared)
        {
            Log.Warning("Target Renderer has no material:" + key);
            return null;
        }
        var copy = new Material(shared);
        renderer.Material = copy;
        matInsMap[key!] = copy;
        return copy;
    }

    /// <summary>Destroys this component and then every material copy it made.</summary>
    public void Dispose()
    {
        Destroy(this);
        ReleaseCopies();
    }

    // A component destroyed by other means (its object destroyed, a scene load) would otherwise leave
    // its copies alive with nothing holding them to release.
    protected override void OnDestroy() => ReleaseCopies();

    private void ReleaseCopies()
    {
        foreach (var copy in matInsMap.Values) DestroyImmediate(copy);
        matInsMap.Clear();
    }
}
