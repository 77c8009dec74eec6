/*
 * Turns a resource path and an asset type into a loaded asset, reading the file on the first
 * request and answering later ones from a cache. Load and LoadAll first call EnsureIndex, which
 * lists the folder when needed, then pick a file by its AssetKind and pass it to Get, or to
 * GetDerived for a type made out of another asset. The index, the sorted paths and the cache are
 * guarded by _gate, and the private methods expect the caller to hold it. Rescan only marks the
 * index stale, so the relisting happens in the next lookup.
 */
namespace Engine;

/// <summary>
/// The built-in resources: the files under <see cref="Device.ResourcesPath"/>. The folder is listed
/// once, on first use, into a table from resource path to its files, so a lookup is a dictionary
/// hit; the table is listed again when <see cref="Device.DataPath"/> changes or on <see cref="Rescan"/>.
/// Only regular files are listed: hidden files and links are skipped, so nothing outside the folder
/// is ever read. Loaded assets are cached by path and asset type: held strongly until
/// <see cref="UnloadUnused"/>, after which an asset stays cached only while something else holds it.
/// </summary>
internal sealed class ResourceFolder : IAssetSource
{
    private sealed record ResourceFile(string Path, string FullPath, AssetKind Kind);

    /// <summary>
    /// While Strong is set the asset can't be collected; once UnloadUnused clears it, only Weak is
    /// left to find the asset, and the next cache hit sets Strong again.
    /// </summary>
    private sealed class CacheEntry(Asset asset)
    {
        internal Asset? Strong = asset;
        internal readonly WeakReference<Asset> Weak = new(asset);
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, List<ResourceFile>> _index = new(StringComparer.Ordinal);
    private readonly List<string> _sortedPaths = new();
    private readonly Dictionary<(string Path, Type Type), CacheEntry> _cache = new();
    /// <summary>
    /// The data path the index was made for; null forces a new listing.
    /// </summary>
    private string? _indexedDataPath;

    public Asset? Load(string path, Type type)
    {
        lock (_gate)
        {
            EnsureIndex();
            if (!_index.TryGetValue(path, out var files)) return null;
            // A file whose own type fits wins over a derived asset, so the derived makers are
            // tried only after every file at the path has failed this test.
            foreach (var file in files)
                if (type.IsAssignableFrom(file.Kind.AssetType)) return Get(file);
            foreach (var file in files)
                foreach (var (derivedType, make) in file.Kind.Derived)
                    if (type.IsAssignableFrom(derivedType)) return GetDerived(file, derivedType, make);
            return null;
        }
    }

    private Asset? GetDerived(ResourceFile file, Type derivedType, Func<Asset, Asset> make)
    {
        // Keyed by the derived type, so the source asset that Get caches under its own type keeps
        // a separate entry.
        var key = (file.Path, derivedType);
        if (_cache.TryGetValue(key, out var entry) && entry.Weak.TryGetTarget(out var cached) && !cached.IsDestroyed)
        {
            entry.Strong = cached;
            return cached;
        }
        if (Get(file) is not { } source) return null;
        var asset = make(source);
        _cache[key] = new CacheEntry(asset);
        return asset;
    }

    public IEnumerable<Asset> LoadAll(string folder, Type type)
    {
        var found = new List<Asset>();
        lock (_gate)
        {
            EnsureIndex();
            // The added slash keeps folder "UI" from matching "UI2/Panel".
            string prefix = folder.Length == 0 ? "" : folder + "/";
            foreach (var path in _sortedPaths)
            {
                if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
                foreach (var file in _index[path])
                {
                    if (!type.IsAssignableFrom(file.Kind.AssetType)) continue;
                    var asset = Get(file);
                    if (asset is not null) found.Add(asset);
                    // One path gives at most one asset, even when its first fitting file fails to
                    // load.
                    break;
                }
            }
        }
        return found;
    }

    public bool Unload(Asset asset)
    {
        lock (_gate)
        {
            var key = (asset.Path, asset.GetType());
            // The identity check keeps an asset of the same path and type from another source, or
            // an older copy, from evicting the current entry.
            if (!_cache.TryGetValue(key, out var entry) || !entry.Weak.TryGetTarget(out var cached) || !ReferenceEquals(cached, asset))
                return false;
            _cache.Remove(key);
            return true;
        }
    }

    public void UnloadUnused()
    {
        lock (_gate)
            foreach (var entry in _cache.Values) entry.Strong = null;
        // Only a collection can tell which assets nothing else holds.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lock (_gate)
        {
            var dead = new List<(string, Type)>();
            foreach (var (key, entry) in _cache)
                if (!entry.Weak.TryGetTarget(out _)) dead.Add(key);
            foreach (var key in dead) _cache.Remove(key);
        }
    }

    /// <summary>Lists the folder again (for files written after the first lookup); the cache is emptied.</summary>
    internal void Rescan()
    {
        lock (_gate) _indexedDataPath = null;
    }

    private Asset? Get(ResourceFile file)
    {
        var key = (file.Path, file.Kind.AssetType);
        // A destroyed asset counts as a miss, so it is read again and its entry replaced.
        if (_cache.TryGetValue(key, out var entry) && entry.Weak.TryGetTarget(out var cached) && !cached.IsDestroyed)
        {
            entry.Strong = cached;
            return cached;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file.FullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource '{file.Path}' could not be read: {e.Message}");
            return null;
        }
        // Runs with _gate held; the lock is re-entrant, so a loader that looks up further
        // resources, as Cubemap.FromJson does, can come back in on the same thread.
        var asset = file.Kind.Create(file.Path, bytes);
        if (asset is null) return null;
        _cache[key] = new CacheEntry(asset);
        return asset;
    }

    private void EnsureIndex()
    {
        string dataPath = Device.DataPath;
        if (_indexedDataPath == dataPath) return;
        // Set before listing, so a missing or unreadable folder is reported once and not on every
        // lookup.
        _indexedDataPath = dataPath;
        _index.Clear();
        _sortedPaths.Clear();
        _cache.Clear();

        string root = Device.ResourcesPath;
        if (!Directory.Exists(root))
        {
            Log.Warning($"The resources folder '{root}' does not exist; no built-in resource can be loaded.");
            return;
        }
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
        };
        List<string> files;
        // Enumeration is lazy, so ToList must run inside the try for its errors to be caught here.
        try { files = Directory.EnumerateFiles(root, "*", options).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The resources folder '{root}' could not be listed: {e.Message}");
            return;
        }
        // Sorting makes the winner among duplicates the same on every run: the first full path in
        // ordinal order.
        files.Sort(StringComparer.Ordinal);
        foreach (var full in files)
        {
            string relative = System.IO.Path.GetRelativePath(root, full).Replace(System.IO.Path.DirectorySeparatorChar, '/');
            var (kind, path) = AssetKind.Classify(relative);
            if (!_index.TryGetValue(path, out var list)) _index[path] = list = new List<ResourceFile>(1);
            // Files of different kinds may share a path; only a second file of the same kind is
            // dropped.
            var taken = list.Find(f => f.Kind == kind);
            if (taken is not null)
            {
                Log.Warning($"Resource '{path}' has more than one {kind.AssetType.Name} file; '{relative}' is ignored in favour of '{System.IO.Path.GetFileName(taken.FullPath)}'.");
                continue;
            }
            list.Add(new ResourceFile(path, full, kind));
        }
        _sortedPaths.AddRange(_index.Keys);
        _sortedPaths.Sort(StringComparer.Ordinal);
    }
}
