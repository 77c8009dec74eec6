using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;
using FrameCore.Resource;

namespace Game.Tests.Host.Resources;

/// <summary>
/// A packaged folder laid out as on the device (Android identity): bundles under
/// "assets/AssetBundles/Android" written with the shared bundle writer, path configurations under
/// "assets/Configs", built-in resources under "resources". Bundles: "textures" ← "materials" ← "crate"
/// (the template "Crate" with a material and a texture), "ui" (an atlas with two sprites), "texts",
/// and "hud", which depends on the variant "icons.sd" of "icons" ("icons.hd" listed first).
/// </summary>
public abstract class ResourceTestBase : HostTestBase
{
    protected readonly string Package;

    protected ResourceTestBase()
    {
        Package = Path.Combine(Folder, "package");
        Device.DataPath = Package;
        Engine.Resources.Reset();
        AssetBundle.UnloadAllAssetBundles(false);
        SpriteAtlasManager.Reset();
        SimpleMapPool.instance = null;
        TAssetLoader.instance = null;
        WriteBundles();
        WriteConfig("ResourcePathConfig.json", """
            [ { "name": "Crate", "path": "", "bundle": "wrong" },
              { "name": "BoxTemplate", "path": "Templates/Box", "bundle": "" },
              { "name": "Missing", "path": "Templates/None" } ]
            """);
        WriteConfig("ResourceABConfig.json", """
            [ { "name": "Crate", "bundle": "crate" }, { "name": "CrateMat", "bundle": "materials" },
              { "name": "CrateTex", "bundle": "textures" }, { "name": "UiAtlas", "bundle": "ui" },
              { "name": "Readme", "bundle": "texts" }, { "name": "Hud", "bundle": "hud" },
              { "name": "Ghost", "bundle": "nobundle" } ]
            """);
        WriteConfig("LuaPathConfig.json", """[ { "name": "LuaEntrance", "path": "Main/LuaEntrance" }, { "name": "ItemConfigList", "path": "Lists/Items" } ]""");
        WriteResource("Templates/Box.template.json", """{ "name": "Box", "position": [0, 0.5, 0] }""");
    }

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Engine.Resources.Reset();
        SpriteAtlasManager.Reset();
        ResourceManager.SlowLoadMilliseconds = 500;
        base.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected string BundleFolder => Path.Combine(Package, "assets", "AssetBundles", "Android");

    private void WriteBundles()
    {
        var px = new byte[4 * 4 * 4];
        Array.Fill<byte>(px, 200);
        new BundleWriter("textures").AddTexture("CrateTex", 4, 4, px).Save(Path.Combine(BundleFolder, "textures"));
        new BundleWriter("materials").AddMaterial("CrateMat", new Color(0.8f, 0.5f, 0.2f), "CrateTex").Save(Path.Combine(BundleFolder, "materials"));
        new BundleWriter("crate").AddTemplate("Crate", """
            { "name": "Crate", "position": [1, 2, 3], "components": [ { "type": "MeshRenderer", "Material": { "asset": "CrateMat" } } ] }
            """).Save(Path.Combine(BundleFolder, "crate"));
        new BundleWriter("ui").AddAtlas("UiAtlas", 4, 2, new byte[32], [("Sword", new Rect(0, 0, 2, 2)), ("Shield", new Rect(2, 0, 2, 2))])
            .Save(Path.Combine(BundleFolder, "ui"));
        new BundleWriter("texts").AddText("Readme", "read me").Save(Path.Combine(BundleFolder, "texts"));
        new BundleWriter("icons.hd").AddText("IconSet", "hd").Save(Path.Combine(BundleFolder, "icons.hd"));
        new BundleWriter("icons.sd").AddText("IconSet", "sd").Save(Path.Combine(BundleFolder, "icons.sd"));
        new BundleWriter("hud").AddTemplate("Hud", """{ "name": "Hud" }""").Save(Path.Combine(BundleFolder, "hud"));
        var manifest = new BundleWriter("Android");
        Assert.True(manifest.AddManifest([
            new("textures", []), new("materials", ["textures"]), new("crate", ["materials", "textures"]),
            new("ui", []), new("texts", []), new("icons.hd", []), new("icons.sd", []), new("hud", ["icons.sd"]),
        ], out string error), error);
        manifest.Save(Path.Combine(BundleFolder, "Android"));
    }

    protected void WriteConfig(string file, string json)
    {
        string path = Path.Combine(Package, "assets", "Configs", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    protected void WriteResource(string relative, string text)
    {
        string path = Path.Combine(Package, "resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Engine.Resources.Rescan();
    }

    /// <summary>Creates the facade and steps frames (with real pauses: files are read on worker threads) until the configurations are dealt with.</summary>
    protected CachePool StartFacade()
    {
        CachePool.CreateInstance();
        var pool = CachePool.Instance!;
        Until(() => pool.pathConfigFinished);
        return pool;
    }

    protected ResourceManager RM => CachePool.Instance!.resourceManager!;
    protected ABManager AB => RM.abManager!;

    protected int Count(string bundle) => AB.refCounter.TryGetValue(bundle, out int n) ? n : 0;

    /// <summary>
    /// Steps frames of 1/60 s, pausing for worker threads between them, until the condition holds: at least
    /// <paramref name="maxFrames"/> frames, and longer while a busy machine's reads are still under way (up to 20 s).
    /// </summary>
    protected static void Until(Func<bool> condition, int maxFrames = 400)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !condition() && (i < maxFrames || watch.Elapsed < TimeSpan.FromSeconds(20)); i++)
        {
            Frames(1);
            Thread.Sleep(2);
        }
        Assert.True(condition(), "The condition did not come true in time.");
    }

    /// <summary>Runs a routine on the shared routine host and steps until it has ended.</summary>
    protected static void Run(System.Collections.IEnumerator routine)
    {
        var r = CoroutineController.Instance!.AddStartCoroutine(routine);
        if (r is not null) Until(() => r.IsDone);
    }

    protected bool LoggedError(string fragment) => Messages(LogType.Error).Any(m => m.Contains(fragment, StringComparison.Ordinal));
    protected bool LoggedWarning(string fragment) => Messages(LogType.Warning).Any(m => m.Contains(fragment, StringComparison.Ordinal));
}
