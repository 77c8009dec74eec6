using System.Collections;
using System.Numerics;
using BrennGameBasic;
using Engine;
using FrameCore.Resource;
using LuaCore;

namespace BrennBattle;

/// <summary>
/// The battle bridge of the desktop tool scenes: a Lua environment of its own fed with the plain
/// sources of the project folder (<see cref="PCLuaLoader"/>), the Lua battle module loaded into it, and
/// battles started from a proto file, from the phone's campaign list or from Lua. It sets itself up in
/// any scene it is placed in; its file operations are refused to the game's own scripts. Main thread only.
/// </summary>
public class BattleBridgePC : BattleBridge
{
    private const string NoHandler = "Lua Battle Handler not exist,can not Start Battle";

    /// <summary>The player-preference key of the proto file chosen last.</summary>
    public const string LastBattleFileKey = "LastBattleFile";

    /// <summary>The phone's campaign list in the persistent data folder.</summary>
    public const string CampaignListFile = "debugCampaignList.txt";

    public Camera? m_gameCamera;
    /// <summary>For the battle scripts; the harness does not use it.</summary>
    public UIRect? m_battleUI;
    public Camera? m_uiCamera;
    /// <summary>For the battle scripts; the harness does not use it.</summary>
    public XXLuaEvtTrigger? m_clickEvTrigger;
    /// <summary>An optional world-map camera the harness keeps the map following (it needs <see cref="BattleBridge.m_worldTerrainMain"/>).</summary>
    public WorldCameraControll? m_camCtrl;
    /// <summary>An optional drag camera of the harness.</summary>
    public XDragMoveCam? m_testCamera;
    public bool m_AutoStartBattle;
    public bool m_InitScene;
    public Vector2 m_battleStartCenter;
    public bool m_terrainNeedView = true;

    /// <summary>The handler table <c>BrennBattle.BHandler</c> of this environment, once "BHandler" ran.</summary>
    public LuaRef? coreLuaHandler;

    public PCLuaLoader? loader;

    public int cpgIndex;

    public List<KeyValuePair<string, string>> cpgList = new();

    /// <summary>Seconds between looks at the resource facade's path configurations.</summary>
    protected const float PollSeconds = 1f;

    protected override IEnumerator customInit()
    {
        yield return base.customInit();
        m_worldTerrainMain?.SetVisible(m_terrainNeedView);
        var pool = CachePool.Instance;
        while (pool is not null && !pool.pathConfigLoaded)
        {
            if (pool.pathConfigFinished)
            {
                Log.Error("The resource path configurations failed to load; the harness goes on without them.");
                break;
            }
            yield return new WaitForSeconds(PollSeconds);
        }
        yield return LuaSetup();
        if (m_AutoStartBattle)
        {
            yield return new WaitForSeconds(PollSeconds);
            InitTest4Mobile();
        }
    }

    private IEnumerator LuaSetup()
    {
        xbLuaEnv = new LuaEnv();
        AttachDebugger();
        InitLuaLoader(xbLuaEnv);
        yield return new WaitForEndOfFrame();
        yield return null;
        TAssetLoader.CreateInstance();
        if (!xbLuaEnv.DoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "require('{0}')", "BHandler"), "chunk")) yield break;
        if (!ReadHandler()) yield break;
        var fast4 = coreLuaHandler!["Fast4"] as LuaRef;
        CallHandler("Init", this);
        if (m_InitScene)
        {
            if (fast4 is { IsFunction: true }) fast4.Call(this);
            yield return new WaitForSeconds(PollSeconds);
        }
    }

    // Takes BrennBattle.BHandler of the environment; false (logged) when the module did not define it.
    private bool ReadHandler()
    {
        coreLuaHandler = xbLuaEnv?.DoStringResults("return BrennBattle and BrennBattle.BHandler", "chunk") is [LuaRef { IsTable: true } table, ..] ? table : null;
        if (coreLuaHandler is null) Log.Error("The module \"BHandler\" did not define BrennBattle.BHandler; the harness stops its set-up.");
        return coreLuaHandler is not null;
    }

    private void CallHandler(string name, params object?[] args)
    {
        if (coreLuaHandler?[name] is LuaRef { IsFunction: true } function) function.Call(args);
        else Log.Error($"BrennBattle.BHandler has no function {name}.");
    }

    /// <summary>Makes the plain-source loader on <paramref name="env"/> and lists the skill configuration modules.</summary>
    public void InitLuaLoader(LuaEnv? env)
    {
        loader = new PCLuaLoader();
        loader.Init(env);
        m_skillConfigModules = loader.luaConfigMap.Select(static p => p.Key).ToArray();
    }

    /// <summary>Replays a battle from its proto chunk: kept in "TempBattleData", run, then <c>BHandler.TestNew()</c>.</summary>
    public void ManualStartBattle(string protoData)
    {
        if (coreLuaHandler is null || xbLuaEnv is null)
        {
            Log.Error(NoHandler);
            return;
        }
        xbLuaEnv.SetGlobal("TempBattleData", protoData ?? "");
        xbLuaEnv.DoString(protoData ?? "", "chunk");
        CallHandler("TestNew");
    }

    public void SimulatorBattleLoop(int loopCount, int sameTimeBattleCount)
    {
        if (coreLuaHandler is null)
        {
            Log.Error(NoHandler);
            return;
        }
        if (m_worldTerrainMain is null) Log.Error("World Terrain Main not exist,can not Start Battle");
        CallHandler("CreateBSimulator", loopCount, sameTimeBattleCount);
    }

    /// <summary>Calls <c>BHandler.StartBattleGeneral</c> with the array as its one argument (indexed from 0).</summary>
    public void AdvancedStartBattle(object?[] args)
    {
        if (coreLuaHandler is null)
        {
            Log.Error(NoHandler);
            return;
        }
        CallHandler("StartBattleGeneral", [ToTable(args)]);
    }

    // The array as a Lua table indexed from 0, as the battle scripts read argument arrays.
    private LuaRef? ToTable(object?[] args)
    {
        var env = xbLuaEnv!;
        env.SetGlobal("__harnessArgs", args ?? []);
        return env.DoStringResults("local t = __harnessArgs __harnessArgs = nil return t", "chunk") is [LuaRef t, ..] ? t : null;
    }

    public void TestStartBattle() { }

    /// <summary>The world position of the drag camera's target (zero without a drag camera).</summary>
    public Vector3 cameraViewPoint => m_testCamera != null ? m_testCamera.cameraViewPoint : Vector3.Zero;

    /// <summary>Looks at the map point (x, y): the map's view centre there, the drag camera's root on the ground under it.</summary>
    public void MoveTestCamera(float x, float y)
    {
        float height = 0;
        if (m_worldTerrainMain is { } map)
        {
            height = map.GetHeightFromPosition(x, y, 1, false, false);
            map.SetViewCenter(x, y);
        }
        if (m_testCamera != null)
        {
            m_testCamera.MoveCamera(BrennBasicUtil.V22V3(new Vector2(x, y), height));
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", x, y));
        }
    }

    private bool _followWarned;

    protected override void Update()
    {
        base.Update();
        if (m_camCtrl == null) return;
        if (m_worldTerrainMain is not { } map)
        {
            if (!_followWarned) Log.Error("The harness has a world camera control (m_camCtrl) but no world map (m_worldTerrainMain); the map does not follow it.");
            _followWarned = true;
            return;
        }
        if (map.IsCollapsing()) return;
        if (!m_camCtrl.SceneObject.ActiveSelf) m_camCtrl.SceneObject.SetActive(true);
        var centre = m_camCtrl.GetLookAtCenter();
        map.SetViewCenter(centre.X, centre.Y);
        map.SetCameraHeight(m_camCtrl.Transform.Position.Y, true);
        m_camCtrl.RefreshCameraOffsetHeight(map.GetHeightFromPosition((int)centre.X, (int)centre.Y, 1, false, false), false);
    }

    /// <summary>
    /// The text of the file the tool's scripts name ("Load Complete"). An empty path, or a failure while
    /// reading, logs "Load Failed" and gives an empty text; a file that can not be opened raises the
    /// error to the caller.
    /// </summary>
    /// <exception cref="IOException">The file can not be opened (missing, a folder, not allowed).</exception>
    /// <exception cref="InvalidOperationException">The game's own scripts called it.</exception>
    public string LoadFile(string filePath)
    {
        HarnessSettings.RefuseGameScripts(nameof(LoadFile));
        if (string.IsNullOrEmpty(filePath))
        {
            Log.Error("Load Failed");
            return "";
        }
        return ReadTextFile(filePath);
    }

    /// <summary>Opens and reads a chosen or named text file: opening errors go to the caller, reading errors are "Load Failed".</summary>
    private protected static string ReadTextFile(string filePath)
    {
        StreamReader reader;
        try { reader = new StreamReader(filePath); }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"{filePath} can not be opened: {e.Message}", e);
        }
        using (reader)
        {
            try
            {
                string text = reader.ReadToEnd();
                Log.Info("Load Complete");
                return text;
            }
            catch (IOException e)
            {
                Log.Error($"Load Failed: {e.Message}");
                return "";
            }
        }
    }

    /// <summary>The proto file the user picks (kept under "LastBattleFile"), read as <see cref="LoadFile"/> reads; null when the dialog is cancelled.</summary>
    /// <exception cref="IOException">The chosen file can not be opened.</exception>
    public string? LoadFileDialog()
    {
        HarnessSettings.RefuseGameScripts(nameof(LoadFileDialog));
        string? path = FileDialogs.Current.Open(new FileDialogRequest("Choose Lua Battle Proto File", "", "", "txt"));
        if (string.IsNullOrEmpty(path)) return null;
        Preferences.SetString(LastBattleFileKey, path);
        return LoadFile(path);
    }

    /// <summary>
    /// Set-up for a caller that brings its own environment and loaders: the debugger when the setting
    /// is on, "BCore", then <c>BHandler.Init(bridge)</c>.
    /// </summary>
    public IEnumerator BCInit(LuaEnv env)
    {
        xbLuaEnv = env;
        yield return null;
        TAssetLoader.CreateInstance();
        AttachDebugger();
        if (!env.DoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "xRequire('{0}')", "BCore"), "chunk")) yield break;
        if (!ReadHandler()) yield break;
        CallHandler("Init", this);
    }

    /// <summary>The debugger on this bridge's environment, while the setting has one on.</summary>
    public LuaDebugger? debugger;

    private void AttachDebugger()
    {
        if (xbLuaEnv is not null && debugger is null && Settings.Current.GetBool(LuaDebugger.EnabledKey, false)) debugger = LuaDebugger.Attach(xbLuaEnv);
    }

    protected override void OnDestroy()
    {
        debugger?.Dispose();
        debugger = null;
        base.OnDestroy();
    }

    public override object?[]? RunAnyCode(string code, object?[]? tempArgs) => PCLuaLoader.RunOn(xbLuaEnv, code, tempArgs);

    public override LuaEnv? GetLuaEnv() => xbLuaEnv;

    /// <summary>Re-reads the handler table; the battle scripts own their units, so there is no unit table to give.</summary>
    public LuaRef? GetLuaUnit(int unitID)
    {
        if (xbLuaEnv is null) throw new NullReferenceException("LuaEnv is null,should call initLua before call GetLuaUnit");
        ReadHandler();
        return null;
    }

    /// <summary>On a phone: the debug entry, then the campaign list from the persistent folder, and its entry at <see cref="cpgIndex"/> started.</summary>
    public void InitTest4Mobile()
    {
        if (Device.Platform != RuntimePlatform.Android) return;
        GameDebugEntry.CreateInstance(true);
        cpgList = ReadCampaignList(Path.Combine(Device.PersistentDataPath, CampaignListFile));
        if (cpgList.Count > 0) StartBattleA();
    }

    /// <summary>The lines "label;value" of a campaign list, as they stand; other lines are skipped. A missing or unreadable file gives none.</summary>
    public static List<KeyValuePair<string, string>> ReadCampaignList(string file)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (!File.Exists(file)) return list;
        try
        {
            foreach (string line in File.ReadLines(file))
            {
                string[] parts = line.Split(';');
                if (parts.Length == 2) list.Add(new(parts[0], parts[1]));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The campaign list {file} can not be read: {e.Message}");
        }
        return list;
    }

    public void StartBattleA()
    {
        if (cpgIndex < 0 || cpgIndex >= cpgList.Count)
        {
            Log.Error($"No campaign at index {cpgIndex} of {cpgList.Count}.");
            return;
        }
        var entry = cpgList[cpgIndex];
        AdvancedStartBattle(["StartWithLabels", entry.Key.Trim(), entry.Value.Trim()]);
    }
}
