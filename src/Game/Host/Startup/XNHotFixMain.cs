using System.Collections;
using Engine;
using LuaCore;

/// <summary>
/// The hot-fix runner: runs the hot-fix script "HotFixMain.xn" from the device's writable folder in a
/// Lua interpreter of its own, apart from the game's. <see cref="Run"/> reads the file and hands its
/// text to a runner component on a new object "LuaUpdater"; the component runs the script in an
/// environment table of its own (names the script does not define fall through to the interpreter's
/// globals), calls its "start", "update" and "ondestroy" functions, ticks its interpreter about once a
/// second, and is removed once the run is <see cref="done"/>.
/// <para>
/// The script comes from a folder anything on the device can write, so it runs only where the setting
/// <see cref="EnabledSetting"/> is on (default off), and its text is never logged. The run is done
/// when "start" has run and the script has no "update", when "update" returns true, when the script
/// calls <c>selfCS:Finish()</c>, or when the script fails (logged). Every run has a fresh interpreter,
/// disposed of when its runner goes. Main thread only.
/// </para>
/// </summary>
public sealed class XNHotFixMain : Behaviour
{
    /// <summary>The hot-fix entry file in the persistent data folder.</summary>
    public static readonly string HOT_FIX_LUA_ENTRY_PATH = "HotFixMain.xn";

    /// <summary>Whether the runner may run a script at all (default false).</summary>
    public const string EnabledSetting = "hotfix.enabled";

    /// <summary>The name of the runner's object.</summary>
    public const string UpdaterObjectName = "LuaUpdater";

    /// <summary>The chunk name the script runs under.</summary>
    public const string ChunkName = "XNHotFix";

    /// <summary>Seconds of game time between two ticks of the runner's interpreter.</summary>
    public const float GCInterval = 1f;

    // Compiles the script in the environment table and gives back its three functions. Text chunks only:
    // a precompiled binary chunk can crash the interpreter.
    private const string Loader = """
        return function(source, env, self)
          env.selfCS = self
          local chunk, err = load(source, 'XNHotFix', 't', env)
          if not chunk then error(err, 0) end
          chunk()
          return env.start, env.update, env.ondestroy
        end
        """;

    private const string NewEnvironment = "return setmetatable({}, { __index = _G })";

    /// <summary>The script text to run; the runner waits until it is not empty.</summary>
    public string luaScript = "";

    /// <summary>Kept for scripts that read it; nothing sets it.</summary>
    public bool ready;

    /// <summary>The name of a main script; the runner does not read it.</summary>
    public string? luaMain;

    /// <summary>Names of script files; the runner does not read them.</summary>
    public List<string> luaFiles = new();

    /// <summary>Always null: nothing registers a runner as the instance.</summary>
    public static XNHotFixMain? instance { get; }

    /// <summary>Makes nothing and returns null; a runner is made only by <see cref="Run"/>.</summary>
    public static XNHotFixMain? CreateInstance() => null;

    private LuaEnv? luaEnv;
    private LuaRef? scriptEnv;
    private LuaRef? luaStart, luaUpdate, luaOnDestroy;
    private float lastGCTime;

    /// <summary>The run has finished; cleared when the script starts.</summary>
    public bool done { get; private set; }

    /// <summary>The runner's interpreter while the run lasts (tests).</summary>
    internal LuaEnv? Interpreter => luaEnv;

    /// <summary>The script's environment table while the run lasts (tests).</summary>
    internal LuaRef? ScriptEnvironment => scriptEnv;

    /// <summary>
    /// A routine for the caller to start on a component: reads "HotFixMain.xn" from the persistent data
    /// folder and, when the setting allows it and the file could be read, runs it on a new "LuaUpdater"
    /// object until the run is done. <paramref name="hotFixBundlePath"/> is not used.
    /// </summary>
    public static IEnumerator Run(string? hotFixBundlePath = null)
    {
        if (!Settings.Current.GetBool(EnabledSetting, false))
        {
            Log.Info($"The hot-fix runner is switched off ({EnabledSetting}); no hot-fix script runs.");
            yield break;
        }
        string path = Path.Combine(Device.PersistentDataPath, HOT_FIX_LUA_ENTRY_PATH);
        using var request = WebRequest.Get(new Uri(path).AbsoluteUri);
        yield return request.Send();
        if (!request.Succeeded || string.IsNullOrEmpty(request.Text))
        {
            yield return LuaHotFixFallback();
            yield break;
        }
        string script = request.Text!;
        Log.Info($"Hot-fix script {HOT_FIX_LUA_ENTRY_PATH} read ({script.Length} characters).");
        yield return runLuaHotFix(script);
    }

    private static IEnumerator LuaHotFixFallback()
    {
        Log.Warning("lua hotfix logic not found");
        yield return null;
    }

    private static IEnumerator runLuaHotFix(string script)
    {
        yield return null;
        var updater = new SceneObject(UpdaterObjectName);
        var runner = updater.AddComponent<XNHotFixMain>();
        runner.luaScript = script;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            // A scene load may have ended the run already.
            if (!runner) yield break;
            if (runner.done) break;
        }
        Destroy(updater);
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Ends the run; the script may call it as <c>selfCS:Finish()</c>.</summary>
    public void Finish() => done = true;

    protected override void Start() => StartRoutine(StartRun());

    private IEnumerator StartRun()
    {
        luaEnv = new LuaEnv();
        luaEnv.Run(System.Text.Encoding.UTF8.GetBytes(NewEnvironment), "=hotfix", out object? table);
        scriptEnv = luaEnv.RefOf(table);
        (table as IDisposable)?.Dispose();
        if (scriptEnv is null)
        {
            Log.Error("Hot-fix runner: its environment could not be made; the run ends.");
            done = true;
            yield break;
        }

        while (string.IsNullOrEmpty(luaScript)) yield return WaitForEndOfFrame.Instance;

        done = false;
        if (!Compile())
        {
            Log.Error($"Hot-fix script {HOT_FIX_LUA_ENTRY_PATH} failed to run; the run ends.");
            done = true;
            yield break;
        }
        if (luaStart is not null && luaStart.Call() is null)
        {
            Log.Error($"Hot-fix script {HOT_FIX_LUA_ENTRY_PATH} failed in start; the run ends.");
            done = true;
        }
        else if (luaUpdate is null)
        {
            done = true;
        }
        yield return null;
    }

    // Runs the script in its environment and keeps its "start", "update" and "ondestroy".
    private bool Compile()
    {
        var env = luaEnv!;
        if (!env.Run(System.Text.Encoding.UTF8.GetBytes(Loader), "=hotfix", out object? loader)) return false;
        using var loaderRef = env.RefOf(loader);
        (loader as IDisposable)?.Dispose();
        if (loaderRef is null) return false;

        env.Push(scriptEnv!.Reference);
        object? table = env.ToObject(env.State, -1);
        env.State.Pop(1);
        var results = loaderRef.Call(luaScript, table, this);
        (table as IDisposable)?.Dispose();
        if (results is null) return false;
        luaStart = FunctionAt(env, results, 0);
        luaUpdate = FunctionAt(env, results, 1);
        luaOnDestroy = FunctionAt(env, results, 2);
        foreach (var r in results) (r as IDisposable)?.Dispose();
        return true;
    }

    private static LuaRef? FunctionAt(LuaEnv env, object?[] results, int i) =>
        i < results.Length && results[i] is LuaRef { IsFunction: true } f ? env.RefOf(f) : null;

    protected override void Update()
    {
        if (luaEnv is null || luaEnv.IsDisposed) return;
        if (luaUpdate is not null && !done)
        {
            var results = luaUpdate.Call();
            if (results is null)
            {
                Log.Error($"Hot-fix script {HOT_FIX_LUA_ENTRY_PATH} failed in update; the run ends.");
                done = true;
            }
            else if (results.Length > 0 && results[0] is not (null or false))
            {
                done = true;
            }
        }
        if (Time.TimeSinceStart - lastGCTime > GCInterval)
        {
            luaEnv.Tick();
            lastGCTime = Time.TimeSinceStart;
        }
    }

    protected override void OnDestroy()
    {
        luaOnDestroy?.Call();
        foreach (var r in new[] { luaStart, luaUpdate, luaOnDestroy, scriptEnv }) r?.Dispose();
        luaStart = luaUpdate = luaOnDestroy = scriptEnv = null;
        luaEnv?.Dispose();
        luaEnv = null;
    }
}
