using System.Globalization;
using Engine;
using FrameCore.Resource;
using LuaCore;

/// <summary>
/// The Lua memory checker: once every <see cref="SampleSeconds"/> of real time it reads the Lua heap
/// size and keeps the last and the highest value, and writes them into the text label of its object
/// when the template gives it one. Created behind the named setting "MemoryLeakTool"; developer builds only.
/// </summary>
public sealed class SimpleMemoryCheckerTool : Behaviour
{
    /// <summary>The object template the checker is made from, named in the resource path configuration.</summary>
    public const string TemplateName = "SimpleMemoryLeakTool";

    /// <summary>Real seconds between samples.</summary>
    public float SampleSeconds { get; set; } = 1f;

    /// <summary>The interpreter watched; taken from the Lua host at start when none was given.</summary>
    public LuaEnv? luaEnv;

    /// <summary>The Lua heap in kilobytes at the last sample.</summary>
    public int LastKilobytes { get; private set; }

    /// <summary>The highest Lua heap seen, in kilobytes.</summary>
    public int PeakKilobytes { get; private set; }

    /// <summary>How many samples were taken.</summary>
    public int Samples { get; private set; }

    private float nextSampleAt;
    private TextLabel? label;

    /// <summary>
    /// Makes the checker from its template through the resource facade, keeps it across scene loads as
    /// the last root and gives it <paramref name="interpreter"/> (or, when null, the Lua host's at start).
    /// Null, with an error, when the facade or the template is missing.
    /// </summary>
    public static SimpleMemoryCheckerTool? Create(LuaEnv? interpreter)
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
        tool.luaEnv = interpreter;
        return tool;
    }

    protected override void Start()
    {
        luaEnv ??= Scene.FindFirst<LuaModule>()?.GetLuaEnv();
        label = SceneObject.GetComponentInChildren<TextLabel>();
        nextSampleAt = Time.RealtimeSinceStartup;
    }

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup < nextSampleAt) return;
        nextSampleAt = Time.RealtimeSinceStartup + Math.Max(0.05f, SampleSeconds);
        if (luaEnv is null || luaEnv.IsDisposed) return;
        LastKilobytes = luaEnv.MemoryKilobytes;
        PeakKilobytes = Math.Max(PeakKilobytes, LastKilobytes);
        Samples++;
        if (label) label!.Text = string.Create(CultureInfo.InvariantCulture, $"Lua heap: {LastKilobytes} KB (peak {PeakKilobytes} KB)");
    }
}
