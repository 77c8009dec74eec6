using Engine;

namespace FrameCore.Resource;

// The typed load operations the facade offers, the release, and the inspection helpers.
public sealed partial class ResourceManager
{
    public Template? LoadPrefabSync(string? name) => LoadSync<Template>(name);
    public Material? LoadMaterialSync(string? name) => LoadSync<Material>(name);
    public string? LoadTextAssetSync(string? name) => LoadSync<TextAsset>(name)?.Text;
    public byte[]? LoadTextByteSync(string? name) => LoadSync<TextAsset>(name)?.Bytes;
    public Texture? LoadTextureSync(string? name) => LoadSync<Texture>(name);
    public AudioClip? LoadAudioClipSync(string? name) => LoadSync<AudioClip>(name);
    public Cubemap? LoadCubeMapSync(string? name) => LoadSync<Cubemap>(name);
    public VideoClip? LoadVideoClipSync(string? name) => LoadSync<VideoClip>(name);
    public AnimatorControllerBase? LoadAnimatorControllerSync(string? name) => LoadSync<AnimatorControllerBase>(name);
    public Sprite? LoadAloneSpriteSync(string? name) => LoadSync<Sprite>(name);
    public SpriteAtlas? LoadAtlasSync(string? name) => LoadSync<SpriteAtlas>(name);

    /// <summary>
    /// The atlas from its bundle without a count, for the engine's atlas requests. The engine keeps the
    /// atlas for its sprites, so the first time an atlas is handed out this way it holds its bundle
    /// open until <see cref="Destroy"/>; its asset count is never touched.
    /// </summary>
    public SpriteAtlas? LoadAtlasIgnoreRef(string? name)
    {
        var atlas = LoadBundleAssetsInPlatform<SpriteAtlas>(name, ignoreRef: true);
        if (atlas is not null && abManager is not null && !heldAtlases.ContainsKey(atlas) && GetBundleNameByAssetName(name) is { Length: > 0 } bundle)
        {
            heldAtlases[atlas] = bundle;
            abManager.RefCounter(bundle, 1);
        }
        return atlas;
    }

    /// <summary>A sprite of an atlas (counted on the atlas until released), or a sprite asset of its own when no atlas is named.</summary>
    public Sprite? LoadSpriteSync(string? atlasName, string? spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return null;
        if (string.IsNullOrEmpty(atlasName)) return LoadAloneSpriteSync(spriteName);
        var atlas = LoadAtlasSync(atlasName);
        return atlas is null ? null : TakeSprite(atlas, spriteName);
    }

    private Sprite? TakeSprite(SpriteAtlas atlas, string spriteName)
    {
        var sprite = atlas.GetSprite(spriteName);
        if (sprite is null)
        {
            UnLoadBundleAssetsOfType(atlas, true);
            return null;
        }
        if (!atlasMap.ContainsKey(sprite))
        {
            atlasMap[sprite] = atlas;
            atlasRef[sprite] = 0;
        }
        atlasRef[sprite]++;
        return sprite;
    }

    public void LoadAloneSpriteAsync(string? name, Action<Sprite?>? callback) => LoadBundleAssetsAsyncNew(name, callback);
    public void LoadAtlasAsync(string? name, Action<SpriteAtlas?>? callback) => LoadBundleAssetsAsyncNew(name, callback);
    public void LoadTextureAsync(string? name, Action<Texture?>? callback) => LoadBundleAssetsAsyncNew(name, callback);

    /// <summary>A template from its bundle, called back with it or null; a load without a name does nothing.</summary>
    public void LoadGameObjectAsyncNew(string? name, Action<Template?>? callback)
    {
        if (string.IsNullOrEmpty(name)) return;
        LoadBundleAssetsOfTypeAsyncNew(name, callback);
    }

    public void _LoadGameObjectAsyncNew(string? name, Action<Template?>? callback) => LoadGameObjectAsyncNew(name, callback);

    /// <summary>
    /// The Lua form of the template load: called back with the template, with null for a name no bundle
    /// is listed for, and not at all after a missing bundle or asset (logged).
    /// </summary>
    public void LoadPrefabAsync(string? name, Action<Template?>? luaFunction)
    {
        if (string.IsNullOrEmpty(name)) return;
        Start(LoadBundleAssetsInPlatformAsync(name, luaFunction), luaFunction, name);
    }

    public void _LoadPrefabAsync(string? name, Action<Template?>? luaFunction) => LoadPrefabAsync(name, luaFunction);

    /// <summary>A sprite of an atlas loaded asynchronously (counted as in the synchronous form), or a sprite asset of its own; called back with it or null.</summary>
    public void LoadSpriteAsync(string? atlasName, string? spriteName, Action<Sprite?>? callback)
    {
        if (string.IsNullOrEmpty(spriteName)) return;
        if (string.IsNullOrEmpty(atlasName))
        {
            LoadAloneSpriteAsync(spriteName, callback);
            return;
        }
        LoadAtlasAsync(atlasName, atlas => Call(callback, atlas is null ? null : TakeSprite(atlas, spriteName), spriteName));
    }

    /// <summary>Starts the engine's asynchronous load of the built-in resource at a raw path and calls back with the finished request.</summary>
    public void LoadPrefabCallback(string path, Action<ResourceRequest>? callback)
    {
        var request = Engine.Resources.LoadAsync<Template>(path);
        if (callback is not null) request.Completed += callback;
    }

    /// <summary>
    /// Gives back what a load or instantiation counted: an instance made through the facade gives back
    /// its template; an atlas sprite its atlas; any other bundle asset itself (with <paramref name="asset"/>).
    /// A scene object the facade did not make is an error unless <paramref name="asset"/> is set.
    /// </summary>
    public void UnLoadBundleAssetsOfType(EngineObject? target, bool asset = true) => UnLoadBundleAssetsInPlatform(target, asset);

    private void UnLoadBundleAssetsInPlatform(EngineObject? target, bool asset)
    {
        if (abManager is null) return;
        var manager = abManager;
        Release(target, asset, (counted, delta, bundle) => manager.AssetRefCounter(counted, delta, bundle));
    }

    /// <summary>
    /// The editor's form of <see cref="UnLoadBundleAssetsOfType"/>: the same cases, but the counts it gives
    /// back go to the debug counter (<see cref="LogarfCounter"/>) instead of the asset-bundle manager.
    /// </summary>
    public void UnLoadBundleAssetsInEditor(EngineObject? target, bool asset = true) =>
        Release(target, asset, (counted, delta, bundle) => LogarfCounter(counted, delta, bundle));

    private void Release(EngineObject? target, bool asset, Action<Asset, int, string> count)
    {
        if (target is null) return;
        if (target is SceneObject go)
        {
            if (instanceMap.Remove(go, out var template))
            {
                if (BundleOf(template) is { } templateBundle) count(template, -1, templateBundle);
                return;
            }
            if (!asset)
            {
                Log.Error("GameObjectLoadOrReleaseErr:" + go.Name);
                return;
            }
        }
        if (target is Sprite sprite && atlasMap.TryGetValue(sprite, out var atlas))
        {
            if (BundleOf(atlas) is { } atlasBundle) count(atlas, -1, atlasBundle);
            if (atlasRef.TryGetValue(sprite, out int n))
            {
                if (--n <= 0)
                {
                    atlasMap.Remove(sprite);
                    atlasRef.Remove(sprite);
                }
                else
                {
                    atlasRef[sprite] = n;
                }
            }
            return;
        }
        if (target is Asset a && BundleOf(a) is { } bundle) count(a, -1, bundle);
        else if (target is not Asset) GetBundleNameByAssetName(target.Name);
    }

    /// <summary>
    /// Gives back the template count of an instance made through the facade, also when the instance has
    /// been destroyed meanwhile; quietly does nothing for any other object. The pools use it when they
    /// destroy what they stored, so that the bundles can close.
    /// </summary>
    public bool ReleaseInstance(SceneObject instance)
    {
        if (abManager is null || !instanceMap.Remove(instance, out var template)) return false;
        if (BundleOf(template) is { } bundle) abManager.AssetRefCounter(template, -1, bundle);
        return true;
    }

    // Bundle assets are loaded under their configuration name, which is their asset path.
    private string? BundleOf(Asset asset)
    {
        string? bundle = GetBundleNameByAssetName(asset.Path);
        return string.IsNullOrEmpty(bundle) ? null : bundle;
    }

    /// <summary>Records an instance made from a bundle template, so that its release gives the template back.</summary>
    public void AddABInstanceInfo(SceneObject instance, Template template)
    {
        if (AssetIsAB(template.Path)) instanceMap[instance] = template;
    }

    /// <summary>The bundle manager's counts per bundle, as they are.</summary>
    public Dictionary<string, int> GetABRefCount() => abManager?.refCounter ?? new Dictionary<string, int>();

    /// <summary>For every counted asset: its bundle and "NAME_COUNT".</summary>
    public Dictionary<string, List<string>> GetAssetABRefInfo()
    {
        var info = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (abManager is null) return info;
        foreach (var (asset, count) in abManager.assetRefCounter)
        {
            string? bundle = GetBundleNameByAssetName(asset.Path);
            if (bundle is null) continue;
            if (!info.TryGetValue(bundle, out var list)) info[bundle] = list = new List<string>();
            list.Add(asset.Path + "_" + count);
        }
        return info;
    }

    /// <summary>A debug counter per object; changes of the object named <see cref="logassetname"/> are logged.</summary>
    public void LogarfCounter(EngineObject? obj, int delta, string? bundleName)
    {
        if (obj is null) return;
        bool watched = obj.Name == logassetname;
        if (watched) Log.Error(logassetname + ">" + delta);
        logarCounter.TryGetValue(obj, out int n);
        n += delta;
        if (n > 0)
        {
            logarCounter[obj] = n;
            return;
        }
        logarCounter.Remove(obj);
        if (watched) Log.Error(logassetname + " CanRemove!!!!");
    }
}
