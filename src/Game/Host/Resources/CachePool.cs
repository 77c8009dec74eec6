using BrennGameBasic;
using Engine;

namespace FrameCore.Resource;

/// <summary>
/// The resource facade: the one entry through which scripts and components load assets by name, make
/// instances of templates and give both back. Owns the resource manager and drives it every frame.
/// Whatever it hands out from a bundle holds a count there until it comes back through
/// <see cref="ReleaseGameObject"/>. Main thread only.
/// <para>Callbacks are plain delegates; the Lua binding wraps Lua functions into them (nil for null).</para>
/// </summary>
public sealed class CachePool : SingletonMonoBehaviour<CachePool>
{
    public ResourceManager? resourceManager;

    // Declared for the facade's own recycling pools and text caches, which nothing fills yet.
    private Transform? cacheRoot;
    private readonly List<CacheObjects> cachePools = new();
    private readonly Dictionary<string, string> textCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> byteCache = new(StringComparer.Ordinal);

    /// <summary>True when the resource manager has read every path configuration without a failure.</summary>
    public bool pathConfigLoaded => resourceManager is { pathConfigLoaded: true };

    /// <summary>True when the resource manager has dealt with every path configuration, read or failed.</summary>
    public bool pathConfigFinished => resourceManager is { pathConfigFinished: true };

    protected override void FirstInit()
    {
        cacheRoot = Transform;
        resourceManager = new ResourceManager();
        resourceManager.Init();
    }

    protected override void Update() => resourceManager?.Update();

    protected override void OnDestroy()
    {
        cachePools.Clear();
        resourceManager?.Destroy();
        base.OnDestroy();
    }

    public string? GetLuaName(string name) => resourceManager?.GetLuaName(name);
    public ResourceManager? GetResManager() => resourceManager;
    public Dictionary<string, int> GetABRefCount() => resourceManager?.GetABRefCount() ?? new Dictionary<string, int>();

    /// <summary>A template, counted; give it back with <c>ReleaseGameObject(template, true)</c>.</summary>
    public Template? LoadGameObjectAsset(string name) => resourceManager?.LoadPrefabSync(name);

    /// <summary>A template from its bundle, called back with it, or with null after a failure.</summary>
    public void LoadAssetBundleAsync(string name, Action<Template?>? luaFunction) => resourceManager?.LoadPrefabAsync(name, luaFunction);

    public void LoadGameObjectAssetAsyncNew(string name, Action<Template?>? callback) => resourceManager?.LoadGameObjectAsyncNew(name, callback);

    /// <summary>
    /// An instance of the named template under <paramref name="parent"/>: at the world pose of
    /// <paramref name="arg"/> when given, otherwise at the template's own pose local to the parent.
    /// Null, with a message, when there is no such template.
    /// </summary>
    public SceneObject? LoadGameObject(CacheStoreType type, string name, Transform? parent = null, InstantiateArg? arg = null)
    {
        var template = resourceManager?.LoadPrefabSync(name);
        var instance = template is null ? null : Make(template, parent, arg);
        if (instance is null)
        {
            Log.Info(name + " prefab inexistence");
            return null;
        }
        return instance;
    }

    /// <summary>An instance of the template, loaded from its bundle in the background; called back with it or null.</summary>
    public void LoadGameObjectAsync(CacheStoreType type, string name, Action<SceneObject?>? luaFunction, Transform? parent = null, InstantiateArg? arg = null)
    {
        if (resourceManager is null)
        {
            luaFunction?.Invoke(null);
            return;
        }
        resourceManager.LoadGameObjectAsyncNew(name, template =>
        {
            SceneObject? instance = null;
            if (template is null) Log.Info(name + " prefab inexistence");
            else if ((instance = Make(template, parent, arg)) is null) Log.Info(name + " prefab instantiation failed");
            luaFunction?.Invoke(instance);
        });
    }

    private SceneObject? Make(Template template, Transform? parent, InstantiateArg? arg)
    {
        if (parent is not null && parent.IsDestroyed) parent = null;
        var instance = arg is null ? template.Instantiate(parent) : template.Instantiate(arg.vec, arg.rot, parent);
        resourceManager!.AddABInstanceInfo(instance, template);
        return instance;
    }

    public Material? LoadMaterial(string name) => resourceManager?.LoadMaterialSync(name);
    public AudioClip? LoadAudioClip(string name) => resourceManager?.LoadAudioClipSync(name);
    public AnimatorControllerBase? LoadAnimatorControll(string name) => resourceManager?.LoadAnimatorControllerSync(name);
    public Cubemap? LoadCubeMap(string name) => resourceManager?.LoadCubeMapSync(name);
    public VideoClip? LoadVideoClip(string name) => resourceManager?.LoadVideoClipSync(name);

    public string? LoadTextAsset(string name) =>
        textCache.TryGetValue(name, out var text) ? text : resourceManager?.LoadTextAssetSync(name);

    public byte[]? LoadTextByte(string name) =>
        byteCache.TryGetValue(name, out var bytes) ? bytes : resourceManager?.LoadTextByteSync(name);

    public Texture? LoadTexture(string? name) => string.IsNullOrEmpty(name) ? null : resourceManager?.LoadTextureSync(name);

    public Sprite? LoadSprite(string? atlasName, string? spriteName) =>
        spriteName is null ? null : resourceManager?.LoadSpriteSync(atlasName, spriteName);

    public Sprite? LoadAloneSprite(string? spriteName) => spriteName is null ? null : resourceManager?.LoadAloneSpriteSync(spriteName);

    public SpriteAtlas? LoadAtlas(string? atlasName) => atlasName is null ? null : resourceManager?.LoadAtlasSync(atlasName);

    public void LoadSpriteAsync(string? atlasName, string? spriteName, Action<Sprite?>? luaFunction)
    {
        if (spriteName is null) return;
        resourceManager?.LoadSpriteAsync(atlasName, spriteName, luaFunction);
    }

    /// <summary>
    /// Gives back an instance (destroying it) or, with <paramref name="assset"/>, an asset loaded through
    /// the facade (not destroyed). An absent object does nothing.
    /// </summary>
    public void ReleaseGameObject(EngineObject? obj, bool assset = false)
    {
        if (!obj) return;
        resourceManager?.UnLoadBundleAssetsOfType(obj, assset);
        if (!assset) Destroy(obj);
    }

    public void FoceReleaseGameObject(EngineObject? obj) { }

    public void FoceRealeaseGameObjectForNames(string name) { }

    /// <summary>
    /// For the pools: destroys an object they held and gives back its template's count when the facade
    /// made it, quietly otherwise, so that pooled objects never keep their bundles open.
    /// </summary>
    internal static void DestroyPooled(SceneObject obj, bool immediately)
    {
        if (sInstance && sInstance!.resourceManager is { } rm) rm.ReleaseInstance(obj);
        if (immediately) DestroyImmediate(obj);
        else Destroy(obj);
    }

    /// <summary>For the pools: gives back the template count of an instance destroyed behind their back.</summary>
    internal static void ForgetDestroyed(SceneObject obj)
    {
        if (sInstance && sInstance!.resourceManager is { } rm) rm.ReleaseInstance(obj);
    }

    private void CheckUnLoad()
    {
        bool changed = false;
        for (int i = cachePools.Count - 1; i >= 0; i--)
        {
            if (cachePools[i].isClear)
            {
                cachePools.RemoveAt(i);
                changed = true;
            }
            else if (cachePools[i].recycle)
            {
                cachePools[i].recycle = false;
                changed = true;
            }
        }
        if (!changed) return;
        Log.Warning("UnloadUnusedAssets");
        Engine.Resources.UnloadUnusedAssets();
    }
}
