using System.Globalization;
using Engine;
using FrameCore.Resource;
using LuaCore;

/// <summary>
/// The Lua memory checker: once every <see cref="interval"/> seconds it shows the Lua heap in megabytes
/// in the text of its child "Text", and on the release of key O (drop the references Lua and the host no
/// longer share, then one collection step) or key P (a full collection) it logs the heap before and
/// after. Created behind the named setting "MemoryLeakTool"; developer builds only. Main thread only.
/// </summary>
public sealed class SimpleMemoryCheckerTool : Behaviour
{
    /// <summary>The object template the checker is made from, named in the resource path configuration.</summary>
    public const string TemplateName = "SimpleMemoryLeakTool";

    /// <summary>The child whose text shows the heap.</summary>
    public const string TextChildName = "Text";

    /// <summary>The interpreter watched; taken from the Lua host at start when none was given.</summary>
    public LuaEnv? luaenv;

    /// <summary>The text of the child "Text"; null when the template has none.</summary>
    public TextLabel? text;

    /// <summary>Seconds since the last display.</summary>
    public float tickTime;

    /// <summary>Seconds between displays.</summary>
    public float interval = 1f;

    /// <summary>
    /// Makes the checker from its template through the resource facade, keeps it across scene loads as
    /// the last root and gives it <paramref name="env"/> (or, when null, the Lua host's at start).
    /// Null, with an error, when the facade or the template is missing.
    /// </summary>
    public static SimpleMemoryCheckerTool? Create(LuaEnv? env)
    {
        var pool = CachePool.Instance;
        var go = pool?.LoadGameObject(CacheStoreType.Default, TemplateName);
        if (go is null)
        {
            Log.Error($"The memory checker template '{TemplateName}' could not be made; no memory checker runs.");
            return null;
        }
        go.KeepAcrossLoads();
        go.Transform.SetAsLastSibling();
        var tool = go.AddComponent<SimpleMemoryCheckerTool>();
        tool.luaenv = env;
        return tool;
    }

    protected override void Start()
    {
        text = Transform.Find(TextChildName)?.SceneObject.GetComponent<TextLabel>();
        if (text is null) Log.Warning($"The memory checker has no child '{TextChildName}' with a text; the heap is not shown.");
        luaenv ??= Scene.FindFirst<LuaModule>()?.GetLuaEnv();
    }

    // Real frame time: the display keeps its period while the game is paused or slowed, and a long
    // frame is not cut to the engine's catch-up limit.
    protected override void Update()
    {
        tickTime += Time.UnscaledDeltaTime;
        if (tickTime >= interval)
        {
            tickTime -= interval;
            if (text) text!.Text = string.Format(CultureInfo.InvariantCulture, "LuaMemory:{0:f4}MB", HeapMegabytes());
        }
        if (Input.GetKeyUp(KeyCode.O)) Collect("LuaGC", full: false);
        else if (Input.GetKeyUp(KeyCode.P)) Collect("LuaFullGC", full: true);
    }

    private void Collect(string name, bool full)
    {
        if (luaenv is null || luaenv.IsDisposed) return;
        float before = HeapMegabytes();
        if (full) luaenv.FullGc();
        else
        {
            luaenv.Tick();
            luaenv.DoString("collectgarbage('step', 0)", "SimpleMemoryCheckerTool");
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "do {0}, before:{1:f4}MB, after:{2:f4}MB", name, before, HeapMegabytes()));
    }

    private float HeapMegabytes() => luaenv is null || luaenv.IsDisposed ? 0f : luaenv.MemoryKilobytes / 1024f;
}
