using System.Buffers.Binary;
using System.Text.Json;

namespace Engine;

/// <summary>
/// An open bundle file: named, typed entries loaded on demand. While a bundle is open its entries can
/// also be found through <see cref="Resources"/> by their names, so a template or material in one
/// bundle can refer to assets in the bundles it depends on. Loading the same entry twice gives the same
/// object until it is unloaded. A bundle of a given name is open at most once; close it with
/// <see cref="Unload"/>. Main thread only.
/// </summary>
public sealed class AssetBundle
{
    private static readonly Dictionary<string, AssetBundle> OpenBundles = new(StringComparer.Ordinal);

    private readonly BundleFile _file;
    private readonly Source _source;
    private readonly Dictionary<BundleFile.Entry, CacheEntry> _cache = new();
    private readonly List<WeakReference<Asset>> _made = new();

    private sealed class CacheEntry(Asset asset)
    {
        internal Asset? Strong = asset;
        internal readonly WeakReference<Asset> Weak = new(asset);
    }

    private AssetBundle(BundleFile file, string location)
    {
        _file = file;
        Location = location;
        _source = new Source(this);
    }

    /// <summary>The name stored in the bundle file.</summary>
    public string Name => _file.Name;

    /// <summary>Where it was opened from.</summary>
    public string Location { get; }

    /// <summary>False once <see cref="Unload"/> has closed it.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>Opens a bundle file (a path, a "file://" or a "jar:file://" URL); null, with the reason logged, when it can not be opened.</summary>
    public static AssetBundle? LoadFromFile(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        var bytes = BundleLocation.Read(location, out string error);
        var file = bytes is null ? null : BundleFile.Parse(bytes, out error);
        return Open(file, error, location);
    }

    /// <summary>Opens a bundle file in the background; the request ends with the bundle or null.</summary>
    public static BundleOpenRequest LoadFromFileAsync(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return new BundleOpenRequest(location);
    }

    /// <summary>Opens a bundle from bytes in memory; <paramref name="description"/> names it in messages.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string description = "memory")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var file = BundleFile.Parse(bytes, out string error);
        return Open(file, error, description);
    }

    /// <summary>Every open bundle.</summary>
    public static IReadOnlyCollection<AssetBundle> GetAllLoadedAssetBundles() => OpenBundles.Values.ToArray();

    /// <summary>Closes every open bundle, destroying what was loaded from them when asked to.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllLoadedObjects)
    {
        foreach (var b in OpenBundles.Values.ToArray()) b.Unload(unloadAllLoadedObjects);
    }

    internal static AssetBundle? Open(BundleFile? file, string error, string location)
    {
        if (file is null)
        {
            Log.Error($"Asset bundle '{location}' could not be opened: {error}.");
            return null;
        }
        if (OpenBundles.ContainsKey(file.Name))
        {
            Log.Error($"Asset bundle '{location}' could not be opened: a bundle named '{file.Name}' is already open.");
            return null;
        }
        var bundle = new AssetBundle(file, location);
        OpenBundles[file.Name] = bundle;
        Resources.AddSource(bundle._source);
        return bundle;
    }

    /// <summary>Whether the bundle has an entry of that name.</summary>
    public bool Contains(string name) => _file.Entries.Exists(e => e.Name == name);

    /// <summary>The names of every entry, in table order (a name shared by entries of several kinds appears once per entry).</summary>
    public string[] GetAllAssetNames() => _file.Entries.Select(e => e.Name).ToArray();

    /// <summary>The entry of that name that is a T; null when the bundle has none (or is closed).</summary>
    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>The entry of that name whose asset is a <paramref name="type"/>; null when there is none.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!IsOpen) return null;
        foreach (var entry in _file.Entries)
            if (entry.Name == name && type.IsAssignableFrom(BundleEntryKinds.AssetType(entry.Kind))) return Get(entry);
        return null;
    }

    /// <summary>Starts loading an entry; the request is done at the start of the next frame.</summary>
    public BundleAssetRequest LoadAssetAsync<T>(string name) where T : Asset => LoadAssetAsync(name, typeof(T));

    /// <summary>Starts loading an entry of the given type; the request is done at the start of the next frame.</summary>
    public BundleAssetRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var request = new BundleAssetRequest(name, type);
        Runtime.Post(() => request.Complete(LoadAsset(name, type)));
        return request;
    }

    /// <summary>Every entry that is a T, in table order.</summary>
    public T[] LoadAllAssets<T>() where T : Asset =>
        _file.Entries.Where(e => typeof(T).IsAssignableFrom(BundleEntryKinds.AssetType(e.Kind)))
            .Select(Get).OfType<T>().ToArray();

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is
    /// destroyed (instances made from its templates stay); without, they stay usable but are no longer
    /// the bundle's. A closed bundle's name may be opened again.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsOpen) return;
        IsOpen = false;
        OpenBundles.Remove(Name);
        Resources.RemoveSource(_source);
        if (unloadAllLoadedObjects)
            foreach (var weak in _made)
                if (weak.TryGetTarget(out var asset)) EngineObject.DestroyImmediate(asset);
        _made.Clear();
        _cache.Clear();
    }

    private Asset? Get(BundleFile.Entry entry)
    {
        if (_cache.TryGetValue(entry, out var cached) && cached.Weak.TryGetTarget(out var alive) && !alive.IsDestroyed)
        {
            cached.Strong = alive;
            return alive;
        }
        Asset? asset;
        string error = "";
        try { asset = Make(entry, _file.Payload(entry), out error); }
        catch (Exception e) when (e is ArgumentException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            asset = null;
            error = e.Message;
        }
        if (asset is null)
        {
            Log.Error($"Entry '{entry.Name}' ({entry.Kind}) of asset bundle '{Name}' is damaged: {error}.");
            return null;
        }
        _cache[entry] = new CacheEntry(asset);
        _made.Add(new WeakReference<Asset>(asset));
        if (asset is SpriteAtlas atlas)
        {
            SpriteAtlasManager.Register(atlas);
            foreach (var s in atlas.GetSprites()) _made.Add(new WeakReference<Asset>(s));
        }
        return asset;
    }

    private static Asset? Make(BundleFile.Entry entry, ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        string name = entry.Name;
        switch (entry.Kind)
        {
            case BundleEntryKind.Text:
                return new TextAsset(name, data.ToArray());
            case BundleEntryKind.Template:
                var template = Template.FromJson(name, data.ToArray());
                if (template is null) error = "its template could not be read (see the message before)";
                return template;
            case BundleEntryKind.Material:
                var material = Material.FromJson(name, data.ToArray());
                if (material is null) error = "its description could not be read (see the message before)";
                return material;
            case BundleEntryKind.Texture:
                return ReadPixels(data, out _, out error) is { } t ? new Texture(name, t.W, t.H, t.Rgba) : null;
            case BundleEntryKind.Sprite:
                if (ReadPixels(data, out _, out error) is not { } s) return null;
                return new Sprite(name, new Texture(name, s.W, s.H, s.Rgba), new Rect(0, 0, s.W, s.H));
            case BundleEntryKind.SpriteAtlas:
                return MakeAtlas(name, data, out error);
            case BundleEntryKind.AudioClip:
                return MakeClip(name, data, out error);
            case BundleEntryKind.Shader:
                var shader = ShaderParser.Parse(name, System.Text.Encoding.UTF8.GetString(data), out var problems);
                if (shader is null) error = string.Join("; ", problems);
                return shader;
            case BundleEntryKind.Mesh:
                var mesh = MeshFile.FromJson(name, data.ToArray());
                if (mesh is null) error = "its mesh could not be read (see the message before)";
                return mesh;
            case BundleEntryKind.Manifest:
                return BundleManifest.Parse(name, data, out error);
            case BundleEntryKind.AnimationClip or BundleEntryKind.AnimatorController or BundleEntryKind.Cubemap or BundleEntryKind.VideoClip:
                Asset? described = entry.Kind switch
                {
                    BundleEntryKind.AnimationClip => AnimationClip.FromJson(name, data.ToArray()),
                    BundleEntryKind.AnimatorController => AnimatorController.FromJson(name, data.ToArray()),
                    BundleEntryKind.Cubemap => Cubemap.FromJson(name, data.ToArray()),
                    _ => VideoClip.FromJson(name, data.ToArray()),
                };
                if (described is null) error = "its description could not be read (see the message before)";
                return described;
            default:
                error = "unknown kind";
                return null;
        }
    }

    /// <summary>u32 width, u32 height, then the rest of the header, then width × height × 4 bytes of RGBA at the end.</summary>
    private static (int W, int H, byte[] Rgba)? ReadPixels(ReadOnlySpan<byte> data, out int headerEnd, out string error)
    {
        headerEnd = 8;
        error = "";
        if (data.Length < 8) { error = "its size is cut short"; return null; }
        uint w = BinaryPrimitives.ReadUInt32LittleEndian(data), h = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        long size = (long)w * h * 4;
        if (w == 0 || h == 0 || size > data.Length - 8) { error = $"it claims {w}x{h} pixels but holds {data.Length - 8} bytes"; return null; }
        return ((int)w, (int)h, data[^(int)size..].ToArray());
    }

    private static SpriteAtlas? MakeAtlas(string name, ReadOnlySpan<byte> data, out string error)
    {
        if (ReadPixels(data, out int pos, out error) is not { } px) return null;
        int pixelsStart = data.Length - px.Rgba.Length;
        if (pos + 2 > pixelsStart) { error = "its sprite count is cut short"; return null; }
        int count = BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]);
        pos += 2;
        var sprites = new List<(string, Rect)>(Math.Min(count, 1024));
        for (int i = 0; i < count; i++)
        {
            if (pos + 2 > pixelsStart) { error = $"sprite {i} is cut short"; return null; }
            int n = BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]);
            pos += 2;
            if (pos + n + 16 > pixelsStart) { error = $"sprite {i} is cut short"; return null; }
            string spriteName = System.Text.Encoding.UTF8.GetString(data.Slice(pos, n));
            pos += n;
            var r = new Rect(BinaryPrimitives.ReadSingleLittleEndian(data[pos..]), BinaryPrimitives.ReadSingleLittleEndian(data[(pos + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(data[(pos + 8)..]), BinaryPrimitives.ReadSingleLittleEndian(data[(pos + 12)..]));
            pos += 16;
            sprites.Add((spriteName, r));
        }
        if (pos != pixelsStart) { error = "its sprite table does not end where its pixels begin"; return null; }
        return new SpriteAtlas(name, new Texture(name, px.W, px.H, px.Rgba), sprites);
    }

    internal static AudioClip? MakeClip(string name, ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        if (data.Length < 6) { error = "its header is cut short"; return null; }
        int frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data), int.MaxValue);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        var pcm = data[6..];
        if (frequency == 0 || channels == 0 || pcm.Length % (2 * channels) != 0) { error = "its format or sample count is not valid"; return null; }
        var samples = new short[pcm.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]);
        return new AudioClip(name, frequency, channels, samples);
    }

    /// <summary>The bundle as a place <see cref="Resources"/> looks in: entry names are its paths.</summary>
    private sealed class Source(AssetBundle bundle) : IAssetSource
    {
        public Asset? Load(string path, Type type) => bundle.LoadAsset(path, type);

        public IEnumerable<Asset> LoadAll(string folder, Type type)
        {
            string prefix = folder.Length == 0 ? "" : folder + "/";
            foreach (var e in bundle._file.Entries)
                if (e.Name.StartsWith(prefix, StringComparison.Ordinal) && type.IsAssignableFrom(BundleEntryKinds.AssetType(e.Kind))
                    && bundle.Get(e) is { } a)
                    yield return a;
        }

        public bool Unload(Asset asset)
        {
            foreach (var (entry, cached) in bundle._cache)
            {
                if (!cached.Weak.TryGetTarget(out var a) || !ReferenceEquals(a, asset)) continue;
                bundle._cache.Remove(entry);
                return true;
            }
            return false;
        }

        // Holders decide: an asset nothing else holds is gone after the next collection, and is then read again.
        public void UnloadUnused()
        {
            foreach (var cached in bundle._cache.Values) cached.Strong = null;
        }
    }
}
