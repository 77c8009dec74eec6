namespace Engine;

/// <summary>
/// Loads assets by resource path and type: first from the sources added with <see cref="AddSource"/>
/// (newest first), then from the built-in resources folder (<see cref="Device.ResourcesPath"/>).
/// A resource path is a file's path under that folder, '/' separated and case-sensitive, without its
/// type extension: "LScript/LuaEntrance" for "LScript/LuaEntrance.txt", "UI/Panel" for
/// "UI/Panel.template.json". Loading the same asset twice gives the same object until it is unloaded.
/// Main thread only.
/// </summary>
public static class Resources
{
    private static readonly ResourceFolder Folder = new();
    private static readonly List<IAssetSource> AddedSources = new();

    /// <summary>The asset at the path of type T (or a type derived from it); null, with a warning naming both, when there is none.</summary>
    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>Any asset at the path; null, with a warning, when there is none.</summary>
    public static Asset? Load(string path) => Load(path, typeof(Asset));

    /// <summary>The asset at the path that is a <paramref name="type"/>; null, with a warning naming both, when there is none.</summary>
    public static Asset? Load(string path, Type type)
    {
        var asset = Find(path, type);
        if (asset is null && ResourcePath.Problem(path) is null)
            Log.Warning($"Resource '{path}' of type {type.Name} was not found.");
        return asset;
    }

    /// <summary>
    /// Starts loading an asset; the request completes at the start of the next frame. A routine
    /// can yield the request to wait for it.
    /// </summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : Asset => LoadAsync(path, typeof(T));

    /// <summary>Starts loading an asset of the given type; the request completes at the start of the next frame.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        CheckArguments(path, type);
        var request = new ResourceRequest(path, type);
        bool acceptable = ResourcePath.IsAcceptable(path, type.Name);
        Runtime.Post(() => request.Complete(acceptable ? Load(path, type) : null));
        return request;
    }

    /// <summary>
    /// Every asset of type T under a folder ("" for all), subfolders included, ordered by path.
    /// Where sources have assets at the same path, the one consulted first wins.
    /// </summary>
    public static T[] LoadAll<T>(string folder) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(folder);
        folder = folder.Trim('/');
        if (!ResourcePath.IsAcceptable(folder, "folder")) return Array.Empty<T>();
        var byPath = new SortedDictionary<string, T>(StringComparer.Ordinal);
        foreach (var source in Sources())
            foreach (var asset in source.LoadAll(folder, typeof(T)))
                if (asset is T t) byPath.TryAdd(asset.Path, t);
        return byPath.Values.ToArray();
    }

    /// <summary>
    /// Drops an asset from the cache of its source. Whoever still holds it may go on using it;
    /// the next load of its path reads a fresh one.
    /// </summary>
    public static void Unload(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Forget(asset);
    }

    /// <summary>Drops every cached asset that nothing else holds (the next load reads it again). Runs a full garbage collection.</summary>
    public static void UnloadUnusedAssets()
    {
        foreach (var source in Sources()) source.UnloadUnused();
    }

    /// <summary>Adds a source consulted before the built-in folder and before sources added earlier.</summary>
    public static void AddSource(IAssetSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!AddedSources.Contains(source)) AddedSources.Insert(0, source);
    }

    /// <summary>Stops consulting a source added with <see cref="AddSource"/>.</summary>
    public static bool RemoveSource(IAssetSource source) => AddedSources.Remove(source);

    /// <summary>Lists the built-in resources folder again, for files added or removed since the first load; empties its cache.</summary>
    public static void Rescan() => Folder.Rescan();

    /// <summary>Test hook: no added sources, an empty cache, the folder listed again on next use.</summary>
    public static void Reset()
    {
        AddedSources.Clear();
        Folder.Rescan();
    }

    /// <summary>
    /// The asset at the path that is a <paramref name="type"/>, or null without a warning when there is
    /// none, for callers that try several paths in turn (a refused path is still an error).
    /// </summary>
    public static Asset? Find(string path, Type type)
    {
        CheckArguments(path, type);
        if (!ResourcePath.IsAcceptable(path, type.Name)) return null;
        for (int i = 0; i < AddedSources.Count; i++)
            if (TryLoad(AddedSources[i], path, type) is { } added) return added;
        return TryLoad(Folder, path, type);
    }

    private static Asset? TryLoad(IAssetSource source, string path, Type type)
    {
        Asset? asset;
        try { asset = source.Load(path, type); }
        catch (Exception e)
        {
            // A faulty source (a damaged bundle, say) must not stop the others being asked.
            Log.Exception($"Loading resource '{path}' from {source.GetType().Name}", e);
            return null;
        }
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    internal static void Forget(Asset asset)
    {
        foreach (var source in Sources())
            if (source.Unload(asset)) return;
    }

    private static IEnumerable<IAssetSource> Sources()
    {
        foreach (var source in AddedSources.ToArray()) yield return source;
        yield return Folder;
    }

    private static void CheckArguments(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Asset).IsAssignableFrom(type))
            throw new ArgumentException($"'{type.Name}' is not an asset type.", nameof(type));
    }
}
