using System.Runtime.CompilerServices;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The registry of the map's dressing: every named configuration and list (MapResourceManager.Table.cs),
/// weighted picks from a list, the loaded templates and shadow-material copies, and the pool of
/// scene-object instances keyed "MO_" + template path, which waits under "CachePool" so scrolling the
/// map reuses objects instead of making and destroying them. Main thread only; nothing here is locked.
/// </summary>
public static partial class MapResourceManager
{
    public const string mapObjectPrefix = "MO_";
    private const string CacheParentName = "CachePool";
    private const string LoggedReturn = mapObjectPrefix + "MapObjects/MapBuilding_MapTower2";

    /// <summary>Cumulative weights of a list (by identity), with the length they were worked out for.</summary>
    private static readonly ConditionalWeakTable<List<MapObjectConfig>, float[]> listWeightCache = new();
    private static readonly Dictionary<string, EngineObject> prefabCache = new();
    /// <summary>Every shadow-material copy made; the time of day writes its shadow shear into each.</summary>
    public static readonly List<Material> shadowMaterials = new();
    private static readonly Dictionary<string, List<SceneObject>> mapObjectCache = new();
    private static readonly Dictionary<string, int> mapObjectCount = new();
    private static readonly Dictionary<string, MapObjectConfig> configDirectionary = new();
    private static SceneObject? cacheParent;
    private static int unloadQueuedInFrame = -1;

    // --- Weighted picks ----------------------------------------------------------------------------

    /// <summary>
    /// A weighted pick: one draw r from [0, total] of the shared random source, and the first entry whose
    /// cumulative weight reaches r. An empty list gives none without a draw.
    /// </summary>
    public static MapObjectConfig? getRandomConfig(List<MapObjectConfig>? list)
    {
        if (list is null || list.Count == 0) return null;
        var weights = Weights(list);
        return PickAt(list, weights, SharedRandom.Range(0f, weights[^1]));
    }

    /// <summary>The upper end of a pick's draw: the list's summed weights as <see cref="getRandomConfig"/> uses them (0 when empty).</summary>
    internal static float TotalWeight(List<MapObjectConfig> list) => list.Count == 0 ? 0 : Weights(list)[^1];

    /// <summary>The entry a draw of <paramref name="r"/> picks: the first whose cumulative weight is at least r.</summary>
    internal static MapObjectConfig? PickAt(List<MapObjectConfig> list, float r)
    {
        if (list.Count == 0) return null;
        return PickAt(list, Weights(list), r);
    }

    private static MapObjectConfig PickAt(List<MapObjectConfig> list, float[] weights, float r)
    {
        for (int i = 0; i < weights.Length; i++)
            if (weights[i] >= r) return list[i];
        return list[^1];
    }

    // Worked out once per list; a list whose length changed since (Lua may add or remove entries) is worked
    // out again, since indexing the old weights would pick past its end or never reach new entries.
    private static float[] Weights(List<MapObjectConfig> list)
    {
        if (listWeightCache.TryGetValue(list, out var cached) && cached.Length == list.Count) return cached;
        var weights = new float[list.Count];
        float sum = 0;
        for (int i = 0; i < list.Count; i++)
        {
            sum += list[i]?.randomWeight ?? 0;
            weights[i] = sum;
        }
        listWeightCache.AddOrUpdate(list, weights);
        return weights;
    }

    // --- Templates and shadow materials ----------------------------------------------------------

    /// <summary>The configuration's template, loaded once from the built-in resources; none (logged) when missing.</summary>
    public static Template? GetPrefab(MapObjectConfig config)
    {
        // Lua may have cleared the path; it names nothing, like a missing template.
        string path = config.prefabName ?? "";
        if (prefabCache.TryGetValue(path, out var cached) && cached && cached is Template template) return template;
        var loaded = Engine.Resources.Load<Template>(path);
        if (loaded is null)
        {
            prefabCache.Remove(path);
            Log.Error("Missing prefab: " + path);
            return null;
        }
        prefabCache[path] = loaded;
        return loaded;
    }

    /// <summary>The copy of the configuration's shadow material that every object of that shadow shares.</summary>
    public static Material? getShadowMaterial(MapObjectConfig config)
    {
        if (config.shadowMaterial is not { } path) return null;
        if (prefabCache.TryGetValue(path, out var cached) && cached && cached is Material copy) return copy;
        var source = Engine.Resources.Load<Material>(path);
        if (source is null)
        {
            Log.Error("Missing material: " + path);
            return null;
        }
        copy = new Material(source);
        prefabCache[path] = copy;
        shadowMaterials.Add(copy);
        return copy;
    }

    public static void UnloadPrefab(MapObjectConfig config)
    {
        if (config.prefabName is null || !prefabCache.Remove(config.prefabName)) return;
        RequestUnloadUnused();
        Log.Info("UnloadAsset:" + config.prefabName);
    }

    public static void ClearPrefabs() => prefabCache.Clear();

    // Unloading unused assets walks every cache and collects garbage; a frame that returns many destroying
    // instances asks once, and the engine does it at the start of the next frame.
    private static void RequestUnloadUnused()
    {
        if (unloadQueuedInFrame == Time.FrameCount) return;
        unloadQueuedInFrame = Time.FrameCount;
        Runtime.Post(Engine.Resources.UnloadUnusedAssets);
    }

    // --- The instance pool -------------------------------------------------------------------------

    /// <summary>
    /// A pooled instance of the configuration's template (inactive; the caller activates it), or a new one
    /// named with its key; none when the template is missing. Instances destroyed while pooled (a scene load,
    /// a restart) are dropped, never handed out.
    /// </summary>
    public static SceneObject? GetMapObjectInstance(MapObjectConfig config)
    {
        if (config.prefabName is null)
        {
            Log.Error("Missing prefab: ");
            return null;
        }
        string key = mapObjectPrefix + config.prefabName;
        if (!mapObjectCache.TryGetValue(key, out var stack))
        {
            mapObjectCache[key] = stack = new List<SceneObject>();
            mapObjectCount[key] = 0;
            configDirectionary[key] = config;
        }
        while (stack.Count > 0)
        {
            var pooled = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            if (IsLive(pooled)) return pooled;
            mapObjectCount[key]--;
        }
        var template = GetPrefab(config);
        if (template is null) return null;
        var instance = template.Instantiate();
        instance.Name = key;
        mapObjectCount[key]++;
        return instance;
    }

    /// <summary>
    /// Takes an instance back: pooled under "CachePool", or destroyed when its configuration says so. A
    /// destroying key stays known while other instances of it are out, so they can still come back; its
    /// template is unloaded with the last of them.
    /// </summary>
    public static void ReturnMapObjectInstance(SceneObject? obj)
    {
        if (!IsLive(obj)) return;
        string key = obj!.Name;
        if (!key.StartsWith(mapObjectPrefix, StringComparison.Ordinal) || !configDirectionary.TryGetValue(key, out var config)) return;
        if (key == LoggedReturn) Log.Info(key);
        var stack = mapObjectCache[key];
        if (config.returnDestory)
        {
            foreach (var pooled in stack) EngineObject.DestroyImmediate(pooled);
            mapObjectCount[key] -= stack.Count;
            stack.Clear();
            EngineObject.DestroyImmediate(obj);
            if (--mapObjectCount[key] > 0) return;
            mapObjectCache.Remove(key);
            mapObjectCount.Remove(key);
            configDirectionary.Remove(key);
            UnloadPrefab(config);
            return;
        }
        obj.SetActive(false);
        if (!cacheParent) cacheParent = new SceneObject(CacheParentName);
        obj.Transform.SetParent(cacheParent!.Transform, false);
        stack.Add(obj);
    }

    private static bool IsLive(SceneObject? obj) => obj is { IsDestroyed: false, IsDestroyPending: false };

    /// <summary>Destroys every pooled instance now and asks the engine to drop what nothing uses any more.</summary>
    public static void ResetCache()
    {
        foreach (var (key, stack) in mapObjectCache)
        {
            for (int i = stack.Count - 1; i >= 0; i--) EngineObject.DestroyImmediate(stack[i]);
            mapObjectCount[key] -= stack.Count;
            stack.Clear();
        }
        RequestUnloadUnused();
    }

    /// <summary>Forgets the pool, its counts and keys, the "CachePool" object and the loaded templates.</summary>
    public static void DestoryStatic()
    {
        mapObjectCache.Clear();
        mapObjectCount.Clear();
        configDirectionary.Clear();
        if (cacheParent) EngineObject.DestroyImmediate(cacheParent);
        cacheParent = null;
        prefabCache.Clear();
        unloadQueuedInFrame = -1;
    }

    // --- Logs --------------------------------------------------------------------------------------

    public static void LogGameObjectCount(bool detail)
    {
        int total = 0;
        foreach (var (key, count) in mapObjectCount)
        {
            if (detail) Log.Info(key + ":" + count);
            total += count;
        }
        Log.Info("TotalMapObject:" + total);
    }

    public static void LogCache()
    {
        foreach (var (key, stack) in mapObjectCache) Log.Info(key + ":" + stack.Count);
    }
}
