using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using BrennGameBasic;
using Engine;

namespace FrameCore.Resource;

/// <summary>
/// Turns asset names into loaded assets. The JSON path configurations say for every name whether the
/// asset lives in a bundle (and which) or among the built-in resources (and at which path), and where
/// each Lua script lies. Bundle loads go through the asset-bundle manager and are counted; every
/// instance made through the facade from a bundle template, and every atlas sprite handed out, holds
/// a count until it is given back through <see cref="UnLoadBundleAssetsOfType"/>. Main thread only.
/// <para>Callbacks are plain delegates; the Lua binding wraps Lua functions into them.</para>
/// </summary>
public sealed partial class ResourceManager
{
    /// <summary>One entry of a path configuration.</summary>
    public sealed class ObjectPath
    {
        public string? name;
        public string? path;
        public string? bundle;
    }

    /// <summary>The module the Lua binding provides itself; asking for its path is not an error.</summary>
    public const string BindingUtilityModule = "luanet";

    public ABManager? abManager;
    public readonly Dictionary<SceneObject, Template> instanceMap = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<Sprite, SpriteAtlas> atlasMap = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<Sprite, int> atlasRef = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<EngineObject, int> logarCounter = new(ReferenceEqualityComparer.Instance);

    /// <summary>True once both configuration groups were read and parsed without a failure.</summary>
    public bool pathConfigLoaded;

    /// <summary>True once both configuration groups have been dealt with, read or failed.</summary>
    public bool pathConfigFinished;

    /// <summary>Why configuration files could not be used, one line per file; empty when all were read.</summary>
    public readonly List<string> pathConfigErrors = new();

    public readonly Dictionary<string, ObjectPath> dictResPath = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ObjectPath> dictLuaPath = new(StringComparer.Ordinal);
    public string logassetname = "";

    // Atlases handed to the engine without a count (LoadAtlasIgnoreRef): the engine keeps using them,
    // so each holds its bundle open until Destroy rather than being destroyed under its sprites.
    private readonly Dictionary<SpriteAtlas, string> heldAtlases = new(ReferenceEqualityComparer.Instance);

    /// <summary>A synchronous bundle load slower than this many milliseconds is logged as an error.</summary>
    internal static long SlowLoadMilliseconds = 500;

    /// <summary>Creates the asset-bundle manager (reading the manifest now) and starts reading the path configurations.</summary>
    public void Init()
    {
        abManager = new ABManager();
        abManager.Init(ABManager.BundlePlatformName(Device.Platform));
        var started = CoroutineController.Instance?.AddStartCoroutine(RefreshPathConfig());
        if (started is null)
        {
            pathConfigErrors.Add("the shared routine host could not run the configuration reads");
            pathConfigFinished = true;
        }
    }

    /// <summary>Reads the resource group, then the Lua group; sets <see cref="pathConfigFinished"/>, and <see cref="pathConfigLoaded"/> when nothing failed.</summary>
    public IEnumerator RefreshPathConfig()
    {
        pathConfigLoaded = false;
        pathConfigFinished = false;
        pathConfigErrors.Clear();
        yield return CoroutineController.Instance!.AddStartCoroutine(
            AnalyzePathConfig(["ResourcePathConfig.json", "ResourceABConfig.json"], dictResPath));
        yield return CoroutineController.Instance!.AddStartCoroutine(AnalyzePathConfig(["LuaPathConfig.json"], dictLuaPath));
        pathConfigLoaded = pathConfigErrors.Count == 0;
        pathConfigFinished = true;
    }

    /// <summary>
    /// Reads the files of one group in order into the table, a later entry replacing an earlier one of
    /// the same name. A file that can not be fetched or parsed is logged and recorded in
    /// <see cref="pathConfigErrors"/>; the group's other files are still read.
    /// </summary>
    public IEnumerator AnalyzePathConfig(string[] files, Dictionary<string, ObjectPath> table)
    {
        foreach (string? file in files)
        {
            if (string.IsNullOrEmpty(file)) continue;
            string location = FilePathConfig.RuntimeAssetsConfigPath(true) + "/" + file;
            var request = WebRequest.Get(location).Send();
            yield return request;
            if (!request.Succeeded)
            {
                Log.Error(string.Format("READ: {0}, ERROR: {1}, URL: {2}", file, request.Error, location));
                pathConfigErrors.Add($"{file}: {request.Error}");
                request.Dispose();
                continue;
            }
            string text = request.Text ?? "";
            request.Dispose();
            if (text.Trim().Length == 0) continue;
            List<ObjectPath?>? entries;
            try { entries = JsonSerializer.Deserialize(text, PathConfigJson.Default.ListObjectPath); }
            catch (JsonException e)
            {
                Log.Error($"Path configuration '{file}' is not a JSON array of entries: {e.Message}");
                pathConfigErrors.Add($"{file}: {e.Message}");
                continue;
            }
            foreach (var entry in entries ?? [])
            {
                if (string.IsNullOrEmpty(entry?.name))
                {
                    Log.Warning($"Path configuration '{file}' has an entry without a name; it is skipped.");
                    continue;
                }
                table[entry.name] = new ObjectPath { path = entry.path, bundle = entry.bundle };
            }
        }
    }

    /// <summary>The per-frame step: drives the bundle manager's delayed closes.</summary>
    public void Update() => abManager?.Update();

    /// <summary>Closes every bundle with all its objects and empties both tables.</summary>
    public void Destroy()
    {
        abManager?.Destroy();
        heldAtlases.Clear();
        dictResPath.Clear();
        dictLuaPath.Clear();
    }

    /// <summary>The bundle holding the named asset; null, with an error, for a name the resource table lacks.</summary>
    public string? GetBundleNameByAssetName(string? name)
    {
        if (name is not null && dictResPath.TryGetValue(name, out var entry)) return entry.bundle;
        Log.Error("can't find bunleName by:" + name);
        return null;
    }

    /// <summary>Whether the named asset lives in a bundle.</summary>
    public bool AssetIsAB(string? name) =>
        name is not null && dictResPath.TryGetValue(name, out var entry) && !string.IsNullOrEmpty(entry.bundle);

    /// <summary>The path of a Lua script; "LConfigs/" + name for an unlisted configuration list; null (logged) otherwise.</summary>
    public string? GetLuaName(string name)
    {
        if (dictLuaPath.TryGetValue(name, out var entry)) return entry.path;
        if (name.Contains("ConfigList", StringComparison.Ordinal)) return "LConfigs/" + name;
        if (name != "JSON" && name != BindingUtilityModule) Log.Error("No path in config!!!" + name);
        return null;
    }

    // ---- generic loaders -------------------------------------------------------------------------

    /// <summary>The asset from its bundle, counted unless <paramref name="ignoreRef"/>; null (logged) when it can not be had.</summary>
    public T? LoadBundleAssetsInPlatform<T>(string? name, bool ignoreRef = false) where T : Asset
    {
        var watch = Stopwatch.StartNew();
        try
        {
            string? bundleName = GetBundleNameByAssetName(name);
            if (name is null || abManager is null || !dictResPath.ContainsKey(name))
                throw new InvalidOperationException($"asset '{name}' has no entry in the resource table");
            bundleName ??= "";
            var bundle = bundleName.Length == 0 ? null : abManager.GetAssetBundle(bundleName);
            if (bundle is null)
            {
                Log.Error("AssetBundle: " + bundleName + " not exist");
                return null;
            }
            var asset = bundle.LoadAsset<T>(name);
            if (asset is not null && !ignoreRef) abManager.AssetRefCounter(asset, 1, bundleName);
            return asset;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Error("LoadBundleAssetsInPlatform------------------");
            Log.Error(name ?? "");
            return null;
        }
        finally
        {
            watch.Stop();
            if (watch.ElapsedMilliseconds > SlowLoadMilliseconds)
                Log.Error(string.Format("资源加载耗时 - {0}: {1}ms", name, watch.ElapsedMilliseconds));
        }
    }

    /// <summary>The asset from its bundle, counted.</summary>
    public T? LoadBundleAssetsOfType<T>(string? name) where T : Asset => LoadBundleAssetsInPlatform<T>(name);

    /// <summary>The built-in resource at the entry's path; null for an unlisted name, an error for an empty one.</summary>
    public T? LoadResourcesOfType<T>(string? name) where T : Asset
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("resource's name is null");
            return null;
        }
        return dictResPath.TryGetValue(name, out var entry) && entry.path is { Length: > 0 } path ? Engine.Resources.Load<T>(path) : null;
    }

    private T? LoadSync<T>(string? name) where T : Asset => AssetIsAB(name) ? LoadBundleAssetsOfType<T>(name) : LoadResourcesOfType<T>(name);

    /// <summary>
    /// Loads the asset from its bundle as a routine and calls back with it: the Lua form. A name no
    /// bundle is listed for calls back with null; a missing bundle or asset is logged and calls nothing
    /// back, as the game's scripts were written against.
    /// </summary>
    public IEnumerator LoadBundleAssetsInPlatformAsync<T>(string? name, Action<T?>? luaCallback, bool ignoreRef = false) where T : Asset =>
        LoadFromBundle(name, luaCallback, ignoreRef, callBackOnFailure: false);

    /// <summary>Loads the asset from its bundle as a routine and calls back with it, or with null after any failure.</summary>
    public IEnumerator LoadBundleAssetsInPlatformAsyncNew<T>(string? name, Action<T?>? callback, bool ignoreRef = false) where T : Asset =>
        LoadFromBundle(name, callback, ignoreRef, callBackOnFailure: true);

    private IEnumerator LoadFromBundle<T>(string? name, Action<T?>? callback, bool ignoreRef, bool callBackOnFailure) where T : Asset
    {
        string? bundleName = GetBundleNameByAssetName(name);
        if (string.IsNullOrEmpty(bundleName) || name is null || abManager is null)
        {
            Call(callback, null, name);
            yield break;
        }
        var open = CoroutineController.Instance?.AddStartCoroutine(abManager.GetAssetBundleAsync(bundleName));
        if (open is not null) yield return open;
        if (!abManager.abPool.TryGetValue(bundleName, out var bundle))
        {
            Log.Error("AssetBundle: " + bundleName + " not exist");
            if (callBackOnFailure) Call(callback, null, name);
            yield break;
        }
        var request = bundle.LoadAssetAsync<T>(name);
        yield return request;
        var asset = request.Asset as T;
        if (asset is null)
        {
            Log.Error("Asset: " + name + " not found in AssetBundle: " + bundleName);
            if (callBackOnFailure) Call(callback, null, name);
            yield break;
        }
        if (!ignoreRef) abManager.AssetRefCounter(asset, 1, bundleName);
        Call(callback, asset, name);
    }

    /// <summary>Starts the counted asynchronous bundle load on the shared routine host.</summary>
    public void LoadBundleAssetsOfTypeAsyncNew<T>(string? name, Action<T?>? callback) where T : Asset => Start(LoadBundleAssetsInPlatformAsyncNew(name, callback), callback, name);

    /// <summary>Loads a built-in resource by the entry's path on the shared host and calls back with it or null.</summary>
    public void LoadResourcesOfTypeAsyncNew<T>(string? name, Action<T?>? callback) where T : Asset
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("resource's name is null");
            Call(callback, null, name);
            return;
        }
        if (!dictResPath.TryGetValue(name, out var entry) || string.IsNullOrEmpty(entry.path))
        {
            Call(callback, null, name);
            return;
        }
        Start(LoadResourceCoroutine(entry.path, callback), callback, name);
    }

    /// <summary>Loads the built-in resource at a path as a routine; logs and calls back with null when there is none.</summary>
    public IEnumerator LoadResourceCoroutine<T>(string path, Action<T?>? callback) where T : Asset
    {
        var request = Engine.Resources.LoadAsync<T>(path);
        yield return request;
        var asset = request.Asset as T;
        if (asset is null) Log.Error("Failed to load asset at path: " + path);
        Call(callback, asset, path);
    }

    /// <summary>Loads from the bundle or the built-in resources, as the entry says; calls back with the asset or null.</summary>
    public void LoadBundleAssetsAsyncNew<T>(string? name, Action<T?>? callback) where T : Asset
    {
        if (AssetIsAB(name)) LoadBundleAssetsOfTypeAsyncNew(name, callback);
        else LoadResourcesOfTypeAsyncNew(name, callback);
    }

    /// <summary><see cref="LoadBundleAssetsAsyncNew{T}"/> after 0.3 s, as loads feel in the editor.</summary>
    public IEnumerator EditorLoadBundleAssetsAsyncNewSimulator<T>(string? name, Action<T?>? callback) where T : Asset
    {
        yield return new WaitForSeconds(0.3f);
        LoadBundleAssetsAsyncNew(name, callback);
    }

    /// <summary>The routine form of the built-in asynchronous load: null, then an error, when nothing came.</summary>
    public IEnumerator LoadResourcesOfTypeAsync<T>(string? name, Action<T?>? callback) where T : Asset
    {
        if (string.IsNullOrEmpty(name) || !dictResPath.TryGetValue(name, out var entry) || string.IsNullOrEmpty(entry.path))
        {
            Call(callback, null, name);
            yield break;
        }
        var request = Engine.Resources.LoadAsync<T>(entry.path);
        yield return request;
        if (request.Asset is T asset)
        {
            Call(callback, asset, name);
            yield break;
        }
        Call(callback, null, name);
        Log.Error("asset is null !!! path: " + entry.path);
    }

    /// <summary>Loads an asset from a given open bundle as a routine, counted under the bundle name unless asked not to.</summary>
    public IEnumerator LoadAssetCoroutine<T>(AssetBundle bundle, string assetName, string bundleName, Action<T?>? onLoaded, bool ignoreRef = false) where T : Asset
    {
        var request = bundle.LoadAssetAsync<T>(assetName);
        yield return request;
        var asset = request.Asset as T;
        if (asset is not null && !ignoreRef) abManager?.AssetRefCounter(asset, 1, bundleName);
        Call(onLoaded, asset, assetName);
    }

    /// <summary>Loads by bundle and asset name through the bundle manager's own open; no callback when nothing came.</summary>
    public IEnumerator LoadBundleAssetsOfTypeAsync<T>(string? name, Action<T?>? callback) where T : Asset
    {
        string? bundleName = GetBundleNameByAssetName(name);
        T? asset = null;
        if (!string.IsNullOrEmpty(bundleName) && name is not null && abManager is not null)
        {
            yield return CoroutineController.Instance?.AddStartCoroutine(abManager.GetAssetBundleAsync(bundleName));
            if (abManager.abPool.TryGetValue(bundleName, out var bundle))
            {
                var request = bundle.LoadAssetAsync<T>(name);
                yield return request;
                asset = request.Asset as T;
            }
        }
        if (asset is null) Log.Error("bundle asset is null !!! assetName: " + name);
        else Call(callback, asset, name);
    }

    private static void Start<T>(IEnumerator routine, Action<T?>? callback, string? name) where T : class
    {
        if (CoroutineController.Instance?.AddStartCoroutine(routine) is null) Call(callback, null, name);
    }

    private static void Call<T>(Action<T?>? callback, T? value, string? name) where T : class
    {
        if (callback is null) return;
        try { callback(value); }
        catch (Exception e) { Log.Exception($"Load callback for '{name}'", e); }
    }
}

/// <summary>
/// The path configuration's entries, read by code written at compile time: a natively compiled program
/// can not work a reader of a list of entries out from the class at run time, as a built one does.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(List<ResourceManager.ObjectPath?>))]
internal sealed partial class PathConfigJson : JsonSerializerContext;
