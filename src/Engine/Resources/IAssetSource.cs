namespace Engine;

/// <summary>
/// Somewhere <see cref="Resources"/> finds assets by path and type. The built-in resources folder
/// is one source; others (asset bundles, patches) are added with <see cref="Resources.AddSource"/>
/// and are asked first. A source keeps its own cache: asking twice for the same asset gives
/// the same object until it is unloaded. Main thread only.
/// </summary>
public interface IAssetSource
{
    /// <summary>The asset at this path that is a <paramref name="type"/> (or derives from it), or null when the source has none.</summary>
    Asset? Load(string path, Type type);

    /// <summary>Every asset of the type under a folder ("" is every asset), subfolders included.</summary>
    IEnumerable<Asset> LoadAll(string folder, Type type);

    /// <summary>Drops the asset from this source's cache; returns false when it did not come from here.</summary>
    bool Unload(Asset asset);

    /// <summary>Drops from the cache every asset nothing else refers to.</summary>
    void UnloadUnused();
}
