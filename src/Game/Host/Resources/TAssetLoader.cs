using BrennGameBasic;
using Engine;

/// <summary>
/// Loads built-in resources by name along an ordered list of path prefixes ("TempRes/" first), keeping
/// what <see cref="LoadAsset(Type, string)"/> finds per asset kind until <see cref="ClearCache"/>.
/// The battle bridge hands it out as its asset loader. Main thread only.
/// </summary>
public sealed class TAssetLoader : IAssetLoader
{
    public static string tempResFolder = "TempRes/";
    public static TAssetLoader? instance;

    public Dictionary<Type, Dictionary<string, Asset>> assetPool = new();
    public List<string> searchPathList = new();

    public TAssetLoader() => AddSearchPath(tempResFolder);

    /// <summary>The loader, made on first request.</summary>
    public static TAssetLoader CreateInstance() => instance ??= new TAssetLoader();

    /// <summary>Appends a prefix unless the list has it.</summary>
    public void AddSearchPath(string path)
    {
        if (!searchPathList.Contains(path)) searchPathList.Add(path);
    }

    /// <summary>The cached asset, or the first found along the prefixes (then cached); null for an empty name or when none is found.</summary>
    public Asset? LoadAsset(Type kind, string name)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (string.IsNullOrEmpty(name)) return null;
        if (assetPool.TryGetValue(kind, out var byName) && byName.TryGetValue(name, out var cached) && cached) return cached;
        var found = Search(kind, name);
        if (found is null) return null;
        if (!assetPool.TryGetValue(kind, out byName)) assetPool[kind] = byName = new Dictionary<string, Asset>(StringComparer.Ordinal);
        byName[name] = found;
        return found;
    }

    /// <summary>The cached asset, or the first found along the prefixes (not cached).</summary>
    public T? LoadAsset<T>(string name) where T : Asset
    {
        if (assetPool.TryGetValue(typeof(T), out var byName) && byName.TryGetValue(name, out var cached) && cached) return (T)cached;
        return Search(typeof(T), name) as T;
    }

    private Asset? Search(Type kind, string name)
    {
        foreach (string prefix in searchPathList)
            if (Engine.Resources.Find(prefix + name, kind) is { } asset) return asset;
        return null;
    }

    /// <summary>Forgets every cached asset and logs how many there were.</summary>
    public void ClearCache()
    {
        int count = assetPool.Values.Sum(m => m.Count);
        foreach (var m in assetPool.Values) m.Clear();
        Log.Info("Cache Cleared!: Asset Unloaded: " + count);
        assetPool = new Dictionary<Type, Dictionary<string, Asset>>();
    }

    /// <summary>Does nothing: scripts run through the Lua host.</summary>
    public void RunLuaFile(string filePath) { }
}
