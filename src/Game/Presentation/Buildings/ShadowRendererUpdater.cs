using System.Numerics;
using BrennGameBasic;
using Engine;
using FrameCore.Resource;
using LuaCore;

/// <summary>
/// A building's level models and baked shadows. The building's template holds every upgrade level
/// ("…_levelN"): a "Model", a plain white low-detail model ("…_lod") and flat shadow quads (one per
/// name of <see cref="shadowMapNameList"/>). The parts are indexed once, when the component is made;
/// afterwards it switches white models against shadow quads, can replace each quad by a mesh cut
/// from the town terrain under the building, attach real-time shadow models, turn the baked shadow
/// ("_AO") and apply the map's graphics quality. A level object or part that is missing leaves that
/// level out of its map, with a logged error; a level asked for that a map lacks falls back to the
/// nearest lower level it has. Main thread only.
/// </summary>
public sealed class ShadowRendererUpdater : Behaviour
{
    internal const string LevelTag = "_level";
    internal const string ModelName = "Model";
    internal const string WhiteModelTag = "_lod";
    internal const string DebugModelName = "DebugModel_Town";
    internal const float ShadowLift = 0.02f;

    public int propertyID;
    public MaterialPropertyBlock? matBlock;
    public SortedDictionary<int, MeshRenderer> modelRendDict = new();
    public List<SortedDictionary<int, MeshRenderer>> allShadowMapRendDict = new();
    public SortedDictionary<int, SceneObject> whiteModelDict = new();
    public List<SortedDictionary<int, MeshRenderer>> allNewShadowMapRendDict = new();
    public List<SortedDictionary<int, MeshFilter>> allNewShadowMapFilterDict = new();
    public List<SortedDictionary<int, ShadowMeshData>> allNewShadowMapDataDict = new();
    public List<SceneObject> shadowModelList = new();
    public List<string> shadowMapNameList = new() { "ShadowMap" };
    public bool isInit;

    protected override void Awake() => Init();

    private void Init()
    {
        if (isInit) return;
        InitMeshRendererDict();
        propertyID = Shader.PropertyToID("_AO");
        matBlock = new MaterialPropertyBlock();
        ActiveShadowMap(false);
        ActiveWhiteModel(true);
        isInit = true;
    }

    private void InitMeshRendererDict()
    {
        int levels = Transform.ChildCount;
        var levelObjects = new SortedDictionary<int, Transform>();
        for (int n = 1; n <= levels; n++)
        {
            var found = LuaExtension.GetChildrenContainName(Transform, LevelTag + n, true);
            if (found.Count == 0)
            {
                Log.Error($"ShadowRendererUpdater on '{Name}': no object for level {n} ('{LevelTag}{n}'); the level is left out");
                continue;
            }
            var level = found[0];
            levelObjects[n] = level;
            if (GetMeshRendererByName(level, ModelName) is { } model) modelRendDict[n] = model;
            else Log.Error($"ShadowRendererUpdater on '{Name}': level {n} has no '{ModelName}' with a mesh renderer");
            if (WhiteModelOf(level) is { } white) whiteModelDict[n] = white.SceneObject;
        }
        foreach (string childName in shadowMapNameList)
        {
            var map = new SortedDictionary<int, MeshRenderer>();
            foreach (var (n, level) in levelObjects)
                if (GetMeshRendererByName(level, childName) is { } quad) map[n] = quad;
            allShadowMapRendDict.Add(map);
        }
    }

    private static Transform? WhiteModelOf(Transform level)
    {
        foreach (var t in LuaExtension.GetChildrenContainName(level, WhiteModelTag, true))
            if (t.SceneObject.Name.EndsWith(WhiteModelTag, StringComparison.Ordinal)) return t;
        return null;
    }

    private static MeshRenderer? GetMeshRendererByName(Transform target, string childName)
    {
        for (int i = 0; i < target.ChildCount; i++)
        {
            var child = target.GetChild(i);
            if (child.SceneObject.Name == childName) return child.SceneObject.GetComponent<MeshRenderer>();
        }
        return null;
    }

    private void ActiveShadowMap(bool active)
    {
        foreach (var map in allShadowMapRendDict)
            foreach (var quad in map.Values)
                if (quad) quad.SceneObject.SetActive(active);
    }

    private void ActiveWhiteModel(bool active)
    {
        foreach (var white in whiteModelDict.Values)
            if (white) white.SetActive(active);
    }

    /// <summary>Loads a real-time shadow model under every level's model; "DebugModel_Town" is turned to face the other way.</summary>
    public void InitShadowModel(string prefabName)
    {
        Init();
        ActiveShadowMap(false);
        if (CachePool.Instance is not { } pool) return;
        foreach (var (n, model) in modelRendDict)
        {
            if (!model) continue;
            // A template that does not load is logged by the facade; that level gets no shadow model.
            if (pool.LoadGameObject(CacheStoreType.MapObject, prefabName, model.Transform) is not { } instance) continue;
            if (prefabName == DebugModelName) LuaExtension.SetLocalEulerY(instance.Transform, -180);
            shadowModelList.Add(instance);
        }
    }

    public void ChangeRealShadowState(bool isActive)
    {
        foreach (var model in shadowModelList)
            if (model) model.SetActive(isActive);
    }

    public void ChangeWhiteModelShadowState(bool isActive)
    {
        ActiveShadowMap(isActive);
        ActiveWhiteModel(!isActive);
    }

    /// <summary>
    /// Replaces each shadow quad by a mesh cut from the town terrain under the building: the quad's
    /// scale gives the cut's size in cells, centred on the building's footprint at (posX, posZ).
    /// Every call adds its own objects and maps.
    /// </summary>
    public void InitNewShadowMap(float posX, float posZ, float sizeWidth, float sizeHeight, int level)
    {
        Init();
        if (Terrain() is not { } map) return;
        int water = LayerMask.NameToLayer("Water");
        foreach (var quads in allShadowMapRendDict)
        {
            if (quads.Count == 0) continue;
            var filters = new SortedDictionary<int, MeshFilter>();
            var renderers = new SortedDictionary<int, MeshRenderer>();
            var sizes = new SortedDictionary<int, ShadowMeshData>();
            foreach (var (n, quad) in quads)
            {
                if (!quad) continue;
                var scale = quad.Transform.LocalScale;
                float w = scale.X, h = scale.Y;
                var mesh = Cut(map, posX, posZ, sizeWidth, sizeHeight, w, h, level);
                if (mesh is null) continue;
                var cut = new SceneObject("New" + quad.SceneObject.Name);
                LuaExtension.SetPos(cut.Transform, posX, ShadowLift, posZ);
                cut.Layer = water;
                var filter = cut.AddComponent<MeshFilter>();
                filter.SharedMesh = mesh;
                var renderer = cut.AddComponent<MeshRenderer>();
                renderer.Material = quad.GetInstanceMaterial();
                renderer.ShadowCastingMode = ShadowCastingMode.Off;
                renderer.ReceiveShadows = false;
                renderer.Outline = false;
                cut.Transform.SetParent(quad.Transform.Parent, worldPositionStays: true);
                filters[n] = filter;
                renderers[n] = renderer;
                sizes[n] = GetShadowMeshData(w, h);
            }
            allNewShadowMapFilterDict.Add(filters);
            allNewShadowMapRendDict.Add(renderers);
            allNewShadowMapDataDict.Add(sizes);
        }
    }

    /// <summary>Cuts the terrain-cut shadows again after the ground changed; the objects stay where they are.</summary>
    public void RefreshNewShadowMap(float posX, float posZ, float sizeWidth, float sizeHeight, int mapLevel, int objLevel)
    {
        if (Terrain() is not { } map) return;
        int k = objLevel < 2 ? 1 : objLevel;
        for (int i = 0; i < allNewShadowMapRendDict.Count; i++)
        {
            var renderers = allNewShadowMapRendDict[i];
            if (renderers.Count < k) k = renderers.Count;
            if (renderers.Count == 0) continue;
            if (AtOrBelow(allNewShadowMapDataDict[i], k) is not { } level) continue;
            var (w, h) = (allNewShadowMapDataDict[i][level].meshWidth, allNewShadowMapDataDict[i][level].meshHeight);
            if (!allNewShadowMapFilterDict[i].TryGetValue(level, out var filter) || !filter) continue;
            if (Cut(map, posX, posZ, sizeWidth, sizeHeight, w, h, mapLevel) is { } mesh) filter.SharedMesh = mesh;
        }
    }

    /// <summary>Turns one level's baked shadow: "_AO" on its model and its shadow quads, through one shared block.</summary>
    public void ChangeBuildingShadowRot(float _rot, int _level)
    {
        Init();
        matBlock!.SetFloat(Shader.PropertyName(propertyID), _rot);
        int k = _level < 2 ? 1 : _level;
        if (modelRendDict.Count < k) k = modelRendDict.Count;
        if (modelRendDict.Count > 0 && AtOrBelow(modelRendDict, k) is { } level && modelRendDict[level] is { } model && model)
            model.SetPropertyBlock(matBlock);
        foreach (var quads in allShadowMapRendDict)
            if (quads.Count > 0 && AtOrBelow(quads, k) is { } at && quads[at] is { } quad && quad)
                quad.SetPropertyBlock(matBlock);
    }

    /// <summary>Shadows of the models from quality 2 up; the terrain-cut shadows only below it.</summary>
    public void OnChangeQualityGrade()
    {
        int quality = WorldTerrainMain.graphicsQuality;
        foreach (var model in modelRendDict.Values)
        {
            if (!model) continue;
            model.ShadowCastingMode = quality > 1 ? ShadowCastingMode.On : ShadowCastingMode.Off;
            model.ReceiveShadows = quality > 1;
        }
        foreach (var renderers in allNewShadowMapRendDict)
            foreach (var cut in renderers.Values)
                if (cut) cut.SceneObject.SetActive(quality < 2);
    }

    internal static ShadowMeshData GetShadowMeshData(float width, float height) => new(width, height);

    // The cut's corner puts the quad's rectangle centred on the footprint.
    private static Mesh? Cut(WorldTerrainMain map, float posX, float posZ, float sizeWidth, float sizeHeight, float w, float h, int level) =>
        map.GetMeshBlockFromTerrain(posX - (w - sizeWidth) * 0.5f, posZ - (h - sizeHeight) * 0.5f, w, h, level, new Vector3(posX, 0, posZ));

    private WorldTerrainMain? Terrain()
    {
        if (WorldTerrainMain.instance is { } map && map) return map;
        Log.Error($"ShadowRendererUpdater on '{Name}': the world map is not running; the terrain can not be cut");
        return null;
    }

    // Level k, or the nearest lower level the map has when its levels have a gap there.
    private static int? AtOrBelow<T>(SortedDictionary<int, T> map, int k)
    {
        int? best = null;
        foreach (int level in map.Keys)
        {
            if (level > k) break;
            best = level;
        }
        return best;
    }
}
