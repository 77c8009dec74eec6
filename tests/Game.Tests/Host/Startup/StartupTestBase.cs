using BrennGameBasic;
using Engine;
using FrameCore.Resource;
using Game.Tests.Host.Lua;
using LuaCore;

namespace Game.Tests.Host.Startup;

/// <summary>
/// A packaged folder for the whole start-up chain, laid out by the ContentBuilder's enciphering step:
/// an entry script that counts its runs and records the order of what ran, the two modules of the battle
/// preamble, the three path configurations, the debug-console and memory-checker templates, and a "ui"
/// bundle with an atlas. Tests change a file or two, then call <see cref="Build"/>.
/// </summary>
public abstract class StartupTestBase : LuaTestBase
{
    protected const string EntrySource = """
        entryRuns = (entryRuns or 0) + 1
        order = order or {}
        order[#order + 1] = "LuaEntrance"
        return "entry"
        """;

    protected StartupTestBase()
    {
        Source("LuaEntrance", EntrySource);
        Source("BrennGameBasic", """order[#order + 1] = "BrennGameBasic"; return { name = "BrennGameBasic" }""");
        Source("BHandler", """order[#order + 1] = "BHandler"; return { name = "BHandler" }""");
        Config("ResourcePathConfig.json", """
            [ { "name": "SimpleMemoryLeakTool", "path": "Templates/SimpleMemoryLeakTool" },
              { "name": "UiAtlas", "path": "", "bundle": "ui" } ]
            """);
        Config("ResourceABConfig.json", "[]");
        Config("LuaPathConfig.json", """
            [ { "name": "LuaEntrance", "path": "LuaEntrance" }, { "name": "BrennGameBasic", "path": "BrennGameBasic" },
              { "name": "BHandler", "path": "BHandler" } ]
            """);
        Template("Templates/InGameDebugConsole", """{ "name": "InGameDebugConsole", "components": [ { "type": "InGameLogConsole" } ] }""");
        Template("Templates/SimpleMemoryLeakTool", """{ "name": "SimpleMemoryLeakTool", "children": [ { "name": "Text", "components": [ { "type": "TextLabel" } ] } ] }""");
        new BundleWriter("ui").AddAtlas("UiAtlas", 4, 2, new byte[32], [("Sword", new Rect(0, 0, 2, 2))])
            .Save(Path.Combine(Package, "assets", "AssetBundles", "Android", "ui"));
        SDKHandler.platformEnum = SDKHandler.PlatformEnum.KORVATH;
        SpriteAtlasManager.Reset();
        AssetBundle.UnloadAllAssetBundles(false);
    }

    /// <summary>Writes PACKAGE/assets/Configs/file.</summary>
    protected void Config(string file, string json)
    {
        string path = Path.Combine(Package, "assets", "Configs", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    protected void Template(string path, string json)
    {
        string file = Path.Combine(Package, "resources", path + ".template.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>Writes "debugParam.txt" into the persistent folder.</summary>
    protected void DebugParams(string text)
    {
        Directory.CreateDirectory(Device.PersistentDataPath);
        File.WriteAllText(Path.Combine(Device.PersistentDataPath, GameDebugEntry.DebugParamFileName), text);
    }

    /// <summary>Enciphers the sources and makes the packaged folder visible to the engine.</summary>
    protected void Build()
    {
        Assert.Empty(BuildScripts());
        Engine.Resources.Rescan();
    }

    protected static GameStarter AddStarter() => new SceneObject("GameStarter").AddComponent<GameStarter>();

    /// <summary>
    /// Steps frames (with a short sleep, as packaged reads finish off the main thread) until the starter is
    /// gone or has stopped, calling <paramref name="eachFrame"/> after every frame; the frame count run.
    /// </summary>
    protected static int RunChain(GameStarter starter, Action<int>? eachFrame = null, int maxFrames = 200)
    {
        // Packaged reads finish on worker threads: a busy machine gets more frames, up to 20 s, before this gives up.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 1; frame <= maxFrames || watch.Elapsed < TimeSpan.FromSeconds(20); frame++)
        {
            Frames(1);
            eachFrame?.Invoke(frame);
            if (!starter || starter.StartupFailure is not null) return frame;
            Thread.Sleep(1);
        }
        Assert.Fail("start-up neither finished nor stopped");
        return maxFrames;
    }

    protected static List<string> Progress() =>
        AnalyticsSdk.Events.Where(e => e.Name == "game_progress").Select(e => (string)e.Properties["progress_id"]!).ToList();

    protected List<string> PublisherEvents() => PluginEvents.Select(e => $"{e.EventId} {e.Params["log_level"]}").ToList();

    protected object? LuaGlobal(string name) => LuaModule.Instance!.GetLuaEnv()!.GetGlobal(name);

    /// <summary>The Lua table "order" as a list.</summary>
    protected List<string> LuaOrder()
    {
        var env = LuaModule.Instance!.GetLuaEnv()!;
        Assert.True(env.DoString("orderText = table.concat(order or {}, ',')", "chunk"));
        return ((string)env.GetGlobal("orderText")!).Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    public override void Dispose()
    {
        // The quality controller's static outlives an engine reset; destroying it properly clears it
        // so later tests can make their own.
        if (DynQualityCtrl.Instance is { } quality) EngineObject.DestroyImmediate(quality.SceneObject);
        SpriteAtlasManager.Reset();
        AssetBundle.UnloadAllAssetBundles(false);
        ImmediateGui.Reset();
        base.Dispose();
    }
}
