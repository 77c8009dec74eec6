using System.Collections;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The world map on the world-map scene: the loaded world, the town grid around the main city, the
/// view centre and camera height, fog and the town's level of detail. The world is not streamed in
/// blocks; the streaming members keep their signatures with fixed answers because Lua and other
/// components call them. The town queries and edits live in WorldTerrainMain.Town.cs.
/// </summary>
public sealed partial class WorldTerrainMain : Behaviour, IWorldTerrainMain
{
    public const int BLOCK_WIDTH = 16;
    public const int MAX_LEVEL = 10;
    private const string TownTemplate = "TownScene";
    private const string ReadFailed = "READ: {0}, ERROR: {1}, URL: {2}";

    public static WorldTerrainMain? instance;
    private static int _graphicsQuality;
    public static bool refreshMesh, showMesh, diffuseMesh, showWater, showTree, showStone;
    public static bool showRealShadow, showFakeShadow, showPlant, showEffect;
    public static float SCALE_FACTOR = 1.0f;

    // A fresh engine leaves the last map behind outside any scene; the instance goes back to none with it.
    static WorldTerrainMain() => SingletonStatics.Register(static () => instance = null);

    /// <summary>The quality Lua chose; a change is a change of the view of the running map.</summary>
    public static int graphicsQuality
    {
        get => _graphicsQuality;
        set
        {
            _graphicsQuality = value;
            if (instance is not null) instance.viewVersion++;
        }
    }

    public bool worldLoaded;
    public bool openHeightTester;
    private WorldGenerator? worldGenerator;
    public float viewCenterX = float.MinValue, viewCenterY = float.MinValue;
    public int viewCenterBlockX, viewCenterBlockY;
    public float cameraHeight;
    public bool viewscopeChanged;
    public float maxCameraHeight = 12288;
    public float cameraZoom = 1;
    public SceneObject? mainScene;
    public TownScene? townScene;
    public AudioEngine? audioEngine;
    public TimeEngine? timeEngine;
    public SceneData? sceneData;
    public Camera? mainCamera;
    public bool visible = true;
    public bool fogOpen = true;
    /// <summary>
    /// Set while a world camera rig is joined to the map (<see cref="WorldCameraLink"/>): the rig sets the
    /// fog distances with its clip planes, so the render refresh leaves them alone.
    /// </summary>
    internal bool fogDistancesByCamera;
    public int viewVersion { get; private set; }
    private readonly SceneObject[] newGameObject = Array.Empty<SceneObject>();
    private readonly SceneObject[] destoryGameObject = Array.Empty<SceneObject>();
    public int mainCityX, mainCityY;
    private Transform? assets;
    /// <summary>The map camera's rotation as Lua last set it (the camera itself is scene configuration).</summary>
    public System.Numerics.Vector3 mainCameraRotation { get; private set; }

    protected override void Start()
    {
        instance = this;
        RefreshSetting();
    }

    // A scene load destroys the map: the instance goes with it (a later map may already have taken it).
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // The height tester is a developer's switch: releasing S turns it on or off.
    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.S)) openHeightTester = !openHeightTester;
    }

    protected override void LateUpdate()
    {
        sceneData?.ApplyChange();
        MatchBackgroundToFog();
    }

    /// <summary>
    /// While the map is shown in its fog, whatever lies past the camera's far plane (or past the ground)
    /// is as far off as the fogged ground before it, so it takes the fog's colour too: the sky's horizon
    /// (which a sky clear draws for every ray that looks down) and the main camera's clear colour. The
    /// fog's colour changes with the time of day, so this follows it every frame.
    /// </summary>
    private void MatchBackgroundToFog()
    {
        if (!visible || !fogOpen || !RenderSettings.Fog) return;
        var fog = RenderSettings.FogColor;
        RenderSettings.HorizonColor = fog;
        if (mainCamera != null) mainCamera.ClearColor = fog;
    }

    // --- Loading and saving ---------------------------------------------------------------------

    public void StartLoadWorldData(string file_path) => StartRoutine(LoadWorldDate(file_path));

    /// <summary>Fetches a world file and loads it; a failed fetch or a refused file keeps the world there was.</summary>
    public IEnumerator LoadWorldDate(string file_path)
    {
        worldLoaded = false;
        using var request = WebRequest.Get(file_path);
        yield return request.Send();
        if (!request.Succeeded)
        {
            Log.Error(string.Format(ReadFailed, file_path, request.Error, request.Url));
            yield break;
        }
        var generator = new WorldGenerator { BlockGeneratorFactory = BlockGenerator.Factory };
        if (!generator.deserialize(request.Bytes ?? Array.Empty<byte>())) yield break;
        worldGenerator = generator;
        CreateBlock();
        Log.Info("读取成功");
        worldLoaded = true;
    }

    /// <summary>Fetches the packaged town terrain data and builds the town from it.</summary>
    public IEnumerator LoadTerrainDate()
    {
        string url = FilePathConfig.RuntimeAssetsPath(true) + "/TerrainData.json";
        using var request = WebRequest.Get(url);
        yield return request.Send();
        if (!request.Succeeded)
        {
            Log.Error(string.Format(ReadFailed, "TerrainData.json", request.Error, url));
            yield break;
        }
        LoadTerrainText(request.Text);
    }

    /// <summary>
    /// Builds the town from terrain data text. False, with the reason logged, when the text cannot be
    /// read: the town there was stays, and nothing reports the load as done.
    /// </summary>
    public bool LoadTerrainText(string? json)
    {
        if (SceneDataGrid.ParseList(json) is not { } list) return false;
        var dictionary = new Dictionary<string, SceneDataGrid>(list.Count);
        foreach (var grid in list) dictionary[SceneData.Key(grid.x, grid.y)] = grid;
        if (Engine.Resources.Load<Template>(TownTemplate) is not { } template)
        {
            // The cells alone still answer every query; only the look of the town is missing.
            Log.Error($"The template {TownTemplate} is missing: the town has its cells but no scene");
            sceneData = SceneData.FromRecords(dictionary);
        }
        else
        {
            var scene = template.Instantiate();
            try
            {
                var data = SceneData.GenerateDataFromScene(scene, dictionary);
                var town = scene.GetComponent<TownScene>() ?? throw new InvalidOperationException($"The template {TownTemplate} has no TownScene");
                town.Init(data);
                (mainScene, townScene, sceneData) = (scene, town, data);
            }
            catch (InvalidOperationException e)
            {
                Log.Error($"Town not built: {e.Message}");
                EngineObject.DestroyImmediate(scene);
                return false;
            }
        }
        CreateBlock();
        Log.Info("读取成功");
        worldLoaded = true;
        return true;
    }

    /// <summary>
    /// Reads a client world file into a new world. A file that can not be read (missing, unreadable,
    /// or outside the persistent and packaged folders) raises its file error to the caller; false, with
    /// the reason logged, when the reader refuses it. The world there was then stays.
    /// </summary>
    /// <exception cref="IOException">The file could not be read.</exception>
    public bool Load(string file_path)
    {
        byte[] bytes = ReadFile(file_path);
        var generator = new WorldGenerator { BlockGeneratorFactory = BlockGenerator.Factory };
        if (!generator.deserialize(bytes)) return false;
        worldGenerator = generator;
        CreateBlock();
        return true;
    }

    /// <summary>
    /// Reads a server world file through the loaded world (which keeps nothing of it); a file that can
    /// not be read raises its file error to the caller.
    /// </summary>
    /// <exception cref="IOException">The file could not be read.</exception>
    public bool LoadServer(string file_path)
    {
        if (worldGenerator is null)
        {
            Log.Error("LoadServer: no world is loaded");
            return false;
        }
        return worldGenerator.deserializeServer(ReadFile(file_path));
    }

    /// <summary>Writes the world's client file; a file that can not be written raises its file error to the caller.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public bool Save(string file_path) => Write(file_path, worldGenerator?.serialize());

    /// <summary>Writes the world's server file; a file that can not be written raises its file error to the caller.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public bool SaveServer(string file_path) => Write(file_path, worldGenerator?.serializeServer());

    private bool Write(string file_path, byte[]? bytes)
    {
        if (worldGenerator is null)
        {
            Log.Error("Save: no world is loaded");
            return false;
        }
        if (bytes is null) return false;
        // A write goes to a temporary file that then replaces the old one, so a failed save never
        // costs the world already there.
        WorldFileStore.Write(WorldPaths.Writable(file_path) ?? throw Refused(file_path, "written"), bytes);
        Log.Info("文件创建成功！");
        Log.Info("Save world successed.");
        return true;
    }

    private static IOException Refused(string? file_path, string use) =>
        new($"World file {file_path} not {use}: the path lies outside the game's folders or is not a path");

    private static byte[] ReadFile(string file_path)
    {
        string path = WorldPaths.Readable(file_path) ?? throw Refused(file_path, "read");
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"World file {path} not read: {e.Message}", e);
        }
    }

    /// <summary>Advances a world generation under way by at most 100 steps.</summary>
    public void EditorUpdate()
    {
        if (worldGenerator is null || worldGenerator.generateEnd()) return;
        for (int i = 0; i < 100; i++)
        {
            if (worldGenerator.process())
            {
                CreateBlock();
                return;
            }
        }
    }

    /// <summary>After every load: finds the music on the scene object "AudioManager" when none was given.</summary>
    private void CreateBlock()
    {
        if (audioEngine is not null) return;
        audioEngine = Scene.Find("AudioManager") is { } manager
            ? manager.GetComponent<AudioEngine>() ?? manager.GetComponentInChildren<AudioEngine>(true)
            : null;
    }

    public WorldGenerator? GetWorldGenerator() => worldGenerator;

    public int GetWorldWidth() => worldGenerator?.width ?? 0;

    public BlockType GetBlockType(int blockX, int blockY) =>
        worldGenerator is { } w && InBlocks(w, blockX, blockY) ? w.worldBlockType[blockX, blockY] : default;

    public BlockTerrainType GetBlockTerrainType(int blockX, int blockY) =>
        worldGenerator is { } w && blockX >= 0 && blockY >= 0 && blockX < w.worldTerrain.GetLength(0) && blockY < w.worldTerrain.GetLength(1)
            ? w.worldTerrain[blockX, blockY] : default;

    private static bool InBlocks(WorldGenerator w, int x, int y) =>
        x >= 0 && y >= 0 && x < w.worldBlockType.GetLength(0) && y < w.worldBlockType.GetLength(1);

    // --- View, camera and visibility ------------------------------------------------------------

    /// <summary>Places the town around the main city's block (its centre at the block's middle).</summary>
    public void SetMainCityPosition(int cityX, int cityY)
    {
        mainCityX = cityX;
        mainCityY = cityY;
        if (mainScene is not null)
            mainScene.Transform.Position = new System.Numerics.Vector3(cityX * BLOCK_WIDTH + 8, 0, cityY * BLOCK_WIDTH + 8);
    }

    public void SetViewCenter(float x, float y)
    {
        if (x == viewCenterX && y == viewCenterY) return;
        viewCenterX = x;
        viewCenterY = y;
        viewCenterBlockX = (int)(x * 0.0625f);
        viewCenterBlockY = (int)(y * 0.0625f);
        viewscopeChanged = true;
        viewVersion++;
    }

    public void SetCameraHeight(float height) => SetCameraHeight(height, true);

    public void SetCameraHeight(float height, bool generateTerrain)
    {
        if (height == cameraHeight) return;
        cameraHeight = height;
        cameraZoom = ZoomFor(height, maxCameraHeight);
        viewscopeChanged = true;
        viewVersion++;
        RefreshRender();
    }

    /// <summary>
    /// The zoom at a camera height: the greatest height over the height truncated to whole units. Below
    /// 1 the truncated height is 0 (an infinite zoom); it is taken as 1, the closest the camera gets.
    /// </summary>
    public static float ZoomFor(float height, float maxCameraHeight) =>
        1 / ((float)Math.Max(1, (int)Math.Clamp(height, int.MinValue, int.MaxValue)) / maxCameraHeight);

    /// <summary>The town's level of detail at a camera height: 2 close up, 1 from 13, 0 from 20.</summary>
    public static int LodFor(float height) => height < 13 ? 2 : height < 20 ? 1 : 0;

    public float GetMaxCameraHeight() => maxCameraHeight;

    public void SetMainCameraRotation(System.Numerics.Vector3 rotation)
    {
        mainCameraRotation = rotation;
        RefreshRender();
    }

    public void SetVisible(bool visible)
    {
        this.visible = visible;
        if (fogOpen) RenderSettings.Fog = visible;
    }

    public Camera? GetMainCamera() => mainCamera;

    public void RefreshSetting()
    {
        showRealShadow = true;
        showPlant = GameParameter.MapPlant;
        showEffect = GameParameter.MapEffect;
    }

    public Transform GetAssetsParent(int level)
    {
        if (assets is null)
        {
            var holder = new SceneObject("assets");
            holder.Transform.SetParent(Transform, false);
            assets = holder.Transform;
        }
        return assets;
    }

    public Transform GetAssetsBlockParent(int level, int blockX, int blockY) => GetAssetsParent(level);

    private void RefreshRender()
    {
        if (!visible) return;
        if (!fogDistancesByCamera)
        {
            RenderSettings.FogStartDistance = cameraHeight * 1.2f;
            RenderSettings.FogEndDistance = cameraHeight * 2.2f;
        }
        if (mainCamera is not null) mainCamera.ClearMode = CameraClearMode.Sky;
        townScene?.SetLod(LodFor(cameraHeight));
    }

    /// <summary>
    /// The main map's music follows the part of the day: while the music's top state is the main map's,
    /// a simulated time below 8 is night, below 20 day and below 24 sunset, and a change of part stores it
    /// and asks the music for the main map's track again. The scripts set the music state themselves, so
    /// nothing in the game calls this; it stays for a scene that wants the music to follow the clock.
    /// </summary>
    internal void RefreshTimeAndAudio()
    {
        if (audioEngine is null) return;
        var stack = audioEngine.state;
        if (stack.Count == 0 || stack[^1] != AudioEngine.STATE_MAIN) return;
        float time = GetSimulateTime();
        TimeQuantum quantum;
        if (time < 8) quantum = TimeQuantum.NIGHT;
        else if (time < 20) quantum = TimeQuantum.DAY;
        else if (time < 24) quantum = TimeQuantum.SUNSET;
        else return;
        if (quantum == audioEngine.timeQuantum) return;
        audioEngine.timeQuantum = quantum;
        audioEngine.Play(AudioEngine.STATE_MAIN);
    }

    // --- Time of day: forwarded to the time engine; noon without one -------------------------

    public void PauseTime()
    {
        if (timeEngine is not null) timeEngine.TimeStopped = true;
    }

    public void ResumeTime()
    {
        if (timeEngine is not null) timeEngine.TimeStopped = false;
    }

    public void SetGameTime(float time, bool changeNow = false) => timeEngine?.SetGameTime(time, changeNow);

    public float GetGameTime() => timeEngine?.time ?? 12;

    public float GetSimulateTime() => timeEngine?.SimulateTime ?? 12;

    // --- Block streaming: the world map is not streamed ----------------------------------------

    public void DecollapseByBlockPosition(int blockX, int blockY, int level, bool isCopy = false, bool destoryBlockGenerator = false) { }
    public void DecollapseByPosition(float x, float y, int level, bool isCopy = false, bool destoryBlockGenerator = false) { }
    public void SetAssetBlockParentVisible(int level, int blockX, int blockY, bool visible) { }
    public void SetFarmLandProcess(int gridX, int gridY, int process) { }
    public void CollapseBlock(int blockX, int blockY) { }
    public void ResetTerrain(int blockX, int blockY, int width, int height, int maxLevel) { }
    public void DestoryThis() { }
    public bool IsCollapsed(int blockX, int blockY) => true;
    public bool IsCollapsing() => false;
    public int CurrentLevel => 0;
    public float CurrentFloatLevel => 0;
    public float GetCurrentScaleY() => 1;
    public SceneObject[] GetNewGameObjectInLastFrame() => newGameObject;
    public SceneObject[] GetDestoryGameObjectInLastFrame() => destoryGameObject;
}
