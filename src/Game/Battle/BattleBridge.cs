using System.Collections;
using System.Numerics;
using BrennGameBasic;
using Engine;
using FrameCore.Resource;
using LuaCore;
using Rect = Engine.Rect;

namespace BrennBattle;

/// <summary>
/// The native host of the Lua battle, a component of the battle scene: the scene's one bridge, the
/// battle tick raised with each frame's time, path-finder set-ups over the world map's passability,
/// the battle's seeded random source, a hook that runs a Lua chunk, and the error data handed over for
/// a report. It also carries the chunks that prepare a Lua environment for the battle scripts. Main
/// thread only.
/// </summary>
public class BattleBridge : Behaviour
{
    /// <summary>The cell length of the set-ups <see cref="GetPathingArgs(Rect, bool)"/> builds.</summary>
    public const float BattleCellLength = 0.4f;

    /// <summary>
    /// The battle preamble the start-up chain runs after the entry script, under the chunk name "chunk":
    /// defines the global <c>xRequire(moduleName)</c> over <c>import</c> and loads "BrennGameBasic" and "BHandler".
    /// </summary>
    public static readonly string BEFORE_CALL_BATTLE_LUA_IN_CLIENT_MAIN =
        "function xRequire(moduleName) return import (moduleName) end\n xRequire('BrennGameBasic') \n xRequire('BHandler') ";

    /// <summary>The preamble of other Lua environments (the desktop harness): <c>xRequire</c> over <c>require</c>, then "BrennGameBasic".</summary>
    public static readonly string BEFORE_CALL_BATTLE_LUA_ELSEWHERE =
        "function xRequire(moduleName) return require (moduleName) end\n xRequire('BrennGameBasic') ";

    private const float NoFromCell = -3.4028235e38f;

    /// <summary>The world map; set in the scene or through <see cref="SetWorldTerrainMain"/>; may be none.</summary>
    public IWorldTerrainMain? m_worldTerrainMain;

    /// <summary>Names of skill configuration modules (the desktop harness fills them).</summary>
    public string[] m_skillConfigModules = [];

    /// <summary>The bridge's own Lua environment; none here, the desktop harness sets one.</summary>
    public LuaEnv? xbLuaEnv;

    /// <summary>The battle tick: raised every frame with the frame time.</summary>
    public event Action<float>? OnBattleUpdate;

    /// <summary>The scene's bridge.</summary>
    public static BattleBridge? instance;

    /// <summary>The battle data saved for an error report.</summary>
    public string? ErrorBattleData;

    static BattleBridge() => SingletonStatics.Register(static () => instance = null);

    protected override void Start() => StartRoutine(StartBridge());

    private IEnumerator StartBridge()
    {
        if (instance && instance != this)
        {
            Log.Error("Instance already exist in Scene");
            Destroy(this);
            yield break;
        }
        instance = this;
        initBridge();
        yield return customInit();
    }

    /// <summary>Gives the tick a subscriber that does nothing, so it always has one.</summary>
    protected virtual void initBridge() => OnBattleUpdate += static _ => { };

    /// <summary>The set-up after <see cref="initBridge"/>: one frame here; the desktop harness does its Lua set-up.</summary>
    protected virtual IEnumerator customInit()
    {
        yield return null;
    }

    protected override void Update()
    {
        var handlers = OnBattleUpdate;
        if (handlers is null) return;
        float dt = Time.DeltaTime;
        // Each subscriber on its own: one that fails never keeps the battle's tick from the others.
        foreach (Action<float> handler in handlers.GetInvocationList())
        {
            try { handler(dt); }
            catch (Exception e) { Log.Exception("A battle tick handler failed", e); }
        }
    }

    protected override void OnDestroy()
    {
        // The bridge of a scene left behind is no one's instance; a bridge refused as a second one never was.
        if (ReferenceEquals(instance, this)) instance = null;
        // Lua handlers hold references into the interpreter: let them go with the bridge.
        var handlers = OnBattleUpdate;
        OnBattleUpdate = null;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
            if (handler.Target is LuaRef function) function.Dispose();
    }

    /// <summary>Adds a handler of the tick (what Lua's "+=" on the event does).</summary>
    public void AddBattleUpdate(Action<float> handler) => OnBattleUpdate += handler;

    /// <summary>Removes a handler of the tick.</summary>
    public void RemoveBattleUpdate(Action<float> handler) => OnBattleUpdate -= handler;

    /// <summary>How many handlers the tick has.</summary>
    internal int BattleUpdateHandlerCount => OnBattleUpdate?.GetInvocationList().Length ?? 0;

    // ---- the world map ----

    /// <summary><see cref="m_worldTerrainMain"/>, else the first live world map of the loaded scenes (not stored).</summary>
    public IWorldTerrainMain? GetWorldTerrainMain()
    {
        if (m_worldTerrainMain is EngineObject set ? set : m_worldTerrainMain is not null) return m_worldTerrainMain;
        return Scene.FindFirst<IWorldTerrainMain>();
    }

    /// <summary>Sets the world map only when none is set.</summary>
    public void SetWorldTerrainMain(IWorldTerrainMain? main)
    {
        if (m_worldTerrainMain is EngineObject set ? !set : m_worldTerrainMain is null) m_worldTerrainMain = main;
    }

    /// <summary>The shared loader of built-in resources.</summary>
    public IAssetLoader GetAssetLoader() => TAssetLoader.CreateInstance();

    /// <summary>1 when the world map lets a unit stand at (posX, posY) (no height step compared) or there is no map, else 0.</summary>
    public float GetGridPassable(float posX, float posY)
    {
        var main = GetWorldTerrainMain();
        if (main is null) return 1;
        return main.CanPass(posX, posY, NoFromCell, NoFromCell, 1, -2, false) ? 1 : 0;
    }

    /// <summary>Whether a unit may step from (fromX, fromY) to (posX, posY) with at most 0.3 up or down; true without a map.</summary>
    public bool GetGridPassableNew(float posX, float posY, float fromX, float fromY)
    {
        var main = GetWorldTerrainMain();
        return main is null || main.CanPass(posX, posY, fromX, fromY, 0.3f, -0.3f, false);
    }

    public static float GetGridPassableDummy(float posX, float posY) => 1;

    // ---- path-finder set-ups ----

    /// <summary>
    /// A set-up of the rectangle's size in cells of 0.4 whose passability function is
    /// <see cref="GetGridPassable"/> itself. The path-finder asks it in cell units from the field's origin
    /// (the dense store at each cell's centre), neither scaled by the cell length nor moved by the
    /// rectangle's position: the scripts choose a rectangle and a placement that suit the map. With ground
    /// data, every cell's resistance is <c>GetGridPassable(x + 0.5, y + 0.5)</c>, sampled once, row by row.
    /// </summary>
    public virtual XPathingData GetPathingArgs(Rect mapGridRect, bool genGroundInfo)
    {
        var size = FieldSize(mapGridRect, BattleCellLength);
        var data = new XPathingData(size, BattleCellLength, new Vector2(mapGridRect.X, mapGridRect.Y), optimizePath: true, halvedSize: false, GetGridPassable);
        if (genGroundInfo) data.SetGroundInfo(GroundData(size, cell => GetGridPassable(cell.X + 0.5f, cell.Y + 0.5f)));
        return data;
    }

    /// <summary>The set-up of <see cref="GetPathingArgs(Rect, bool)"/> over (0, 0, width, height): the integer rectangle's position is dropped.</summary>
    public virtual XPathingData GetPathingArgs(IntRect mapGridRect, bool genGroundInfo) =>
        GetPathingArgs(new Rect(0, 0, mapGridRect.Width, mapGridRect.Height), genGroundInfo);

    /// <summary>
    /// A set-up of the rectangle's size in cells of gridSize whose passability function is the caller's
    /// (a script's) function itself, asked with (posX, posY) as the path-finder samples (none:
    /// <see cref="GetGridPassableDummy"/>). With ground data every cell gets resistance 1 (the function is
    /// not asked for it).
    /// </summary>
    public static XPathingData GetPathingArgsGeneral(Rect mapGridRect, float gridSize, bool genGroundInfo, DeleGetGridPassable? getGridPassable, float optimizeResThrehold)
    {
        var size = FieldSize(mapGridRect, gridSize);
        // Without a function (a script passing nil) every cell is open, as the dummy answers.
        var data = new XPathingData(size, gridSize, new Vector2(mapGridRect.X, mapGridRect.Y), optimizePath: true, halvedSize: true, getGridPassable ?? GetGridPassableDummy)
        {
            optimizeResThrehold = optimizeResThrehold,
        };
        if (genGroundInfo) data.SetGroundInfo(GroundData(size, static _ => 1));
        return data;
    }

    // Ground data for every cell of the field, row by row, not lazy, height 0.
    private static Dictionary<IntVector2, XPathingDataPoint> GroundData(IntVector2 size, Func<IntVector2, float> resistance)
    {
        var ground = new Dictionary<IntVector2, XPathingDataPoint>(Math.Max(0, size.X) * Math.Max(0, size.Y));
        for (int y = 0; y < size.Y; y++)
        for (int x = 0; x < size.X; x++)
        {
            var cell = new IntVector2(x, y);
            ground[cell] = new XPathingDataPoint(cell, 0, resistance(cell), false);
        }
        return ground;
    }

    /// <summary>The field size in whole cells, divided in single precision (20 / 0.4 is 50 cells).</summary>
    internal static IntVector2 FieldSize(Rect rect, float cellLength)
    {
        float w = rect.Width / cellLength;
        float h = rect.Height / cellLength;
        return new IntVector2((int)w, (int)h);
    }

    // ---- waiting for the map ----

    /// <summary>Logs the terrain height at the centre once the world map is there (within 300 frames); only logs.</summary>
    public virtual void WaitMapDataReady(Vector2 center)
    {
        if (GetWorldTerrainMain() is null) Log.Error("terrain main not ready");
        StartRoutine(doWaitMapDataReady(center));
    }

    public IEnumerator doWaitMapDataReady(Vector2 center)
    {
        int counter = 300;
        while (true)
        {
            var main = GetWorldTerrainMain();
            yield return new WaitForEndOfFrame();
            if (main is not null)
            {
                float height = main.GetHeightFromPosition(center.X, center.Y, 1, false, false);
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color=#ffff00>{0}，{1}</color>", height, center));
                yield break;
            }
            if (--counter <= 0)
            {
                Log.Error("terrain main not ready");
                yield break;
            }
        }
    }

    // ---- Lua ----

    /// <summary>
    /// With a table: takes the Lua global "TempBattleData" as the error data (a missing global clears it,
    /// an empty text keeps it). Without one: clears it.
    /// </summary>
    /// <exception cref="InvalidOperationException">A table is given and there is no Lua environment.</exception>
    public virtual void GetErrorBattleData(object? info)
    {
        if (info is null)
        {
            ErrorBattleData = null;
            return;
        }
        var env = GetLuaEnv();
        if (env is null || env.IsDisposed) throw new InvalidOperationException("GetErrorBattleData: there is no Lua environment.");
        string? data = env.GetGlobal("TempBattleData") as string;
        if (data != "") ErrorBattleData = data;
    }

    /// <summary>A new seeded random source for the battle: the same seed draws the same numbers on every peer.</summary>
    public BattleRandom GetRandomCore(int seed) => new(seed);

    /// <summary>
    /// Runs a Lua chunk named "chunk" on the game's environment, with the global "BattleDebuggerTemp" set
    /// to the arguments when given (indexed from 0), and returns its results; none without an
    /// environment. An error of the chunk is raised to the caller (a Lua caller gets it as a Lua error).
    /// </summary>
    /// <exception cref="LuaScriptException">The chunk raised an error or does not compile.</exception>
    public virtual object?[]? RunAnyCode(string code, object?[]? tempArgs)
    {
        var env = GetLuaEnv();
        if (env is null || env.IsDisposed) return null;
        return RunChunk(env, code, tempArgs);
    }

    /// <summary>The chunk run of <see cref="RunAnyCode"/> on a given environment.</summary>
    /// <exception cref="LuaScriptException">The chunk raised an error or does not compile.</exception>
    internal static object?[] RunChunk(LuaEnv env, string code, object?[]? tempArgs)
    {
        if (tempArgs is not null) env.SetGlobal("BattleDebuggerTemp", tempArgs);
        if (!env.Run(System.Text.Encoding.UTF8.GetBytes(code ?? ""), "chunk", out object? result, out string? error))
            throw new LuaScriptException(error!);
        return result switch
        {
            null => [],
            object?[] several => several,
            _ => [result],
        };
    }

    /// <summary>The game's Lua environment; none without a Lua host.</summary>
    public virtual LuaEnv? GetLuaEnv() => LuaModule.Instance?.GetLuaEnv();
}
