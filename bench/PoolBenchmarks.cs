/*
 * Setup writes a small content folder to the temporary directory: a crate bundle, a manifest and
 * three JSON configs. It points the device at that folder, steps the runtime until CachePool has
 * read its configuration, and loads the template that both benchmarks use. One run of the pooled
 * benchmark then stocks the pool. Both benchmarks keep their live objects in the same preallocated
 * array, so the bookkeeping costs them the same.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using FrameCore.Resource;

namespace Benchmarks;

/// <summary>
/// Taking 1,000 objects of a bundle template from the map pool and giving them back, against making
/// and destroying 1,000 plain instances of the same template, in the same run. The pool is warmed
/// so that the measured loop reuses objects, which is the pool's point.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int Count = 1000;
    private readonly SceneObject[] _objects = new SceneObject[Count];
    private string _folder = "";
    private Template _template = null!;
    private SimpleMapPool _pool = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Log.Handler = new QuietHandler();
        // The random name keeps separate runs from sharing a folder.
        _folder = Path.Combine(Path.GetTempPath(), "pool-bench-" + Guid.NewGuid().ToString("N"));
        string bundles = Path.Combine(_folder, "assets", "AssetBundles", "Android");
        new BundleWriter("crate").AddTemplate("Crate", """
            { "name": "Crate", "components": [ { "type": "MeshRenderer", "Mesh": "Box" } ], "children": [ { "name": "Lid", "position": [0, 0.5, 0] } ] }
            """).Save(Path.Combine(bundles, "crate"));
        var manifest = new BundleWriter("Android");
        manifest.AddManifest([new BundleDefinition("crate", [])], out _);
        manifest.Save(Path.Combine(bundles, "Android"));
        Directory.CreateDirectory(Path.Combine(_folder, "assets", "Configs"));
        File.WriteAllText(Path.Combine(_folder, "assets", "Configs", "ResourceABConfig.json"), """[ { "name": "Crate", "bundle": "crate" } ]""");
        File.WriteAllText(Path.Combine(_folder, "assets", "Configs", "ResourcePathConfig.json"), "[]");
        File.WriteAllText(Path.Combine(_folder, "assets", "Configs", "LuaPathConfig.json"), "[]");
        // Set once the files are written and before CachePool is created, so that its loading
        // finds them.
        Device.DataPath = _folder;

        CachePool.CreateInstance();
        // The configuration finishes over several frames, so the runtime has to be stepped here.
        // The wait is bounded at 2,000 steps with a millisecond's sleep each.
        for (int i = 0; i < 2000 && !CachePool.Instance!.pathConfigFinished; i++)
        {
            Runtime.Step(1 / 60f);
            Thread.Sleep(1);
        }
        _template = CachePool.Instance!.LoadGameObjectAsset("Crate")!;
        _pool = SimpleMapPool.GetInstance();
        PooledLoadAndRelease(); // fills the pool with 1,000 objects
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Shutdown();
        AssetBundle.UnloadAllAssetBundles(true);
        // Deleted last, after the bundles are unloaded. An IOException merely leaves the temporary
        // folder behind and does not fail the run.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void PlainInstantiateAndDestroy()
    {
        for (int i = 0; i < Count; i++) _objects[i] = _template.Instantiate();
        // Destroys within the measured call; a deferred destroy would wait for a frame that this
        // benchmark never steps.
        for (int i = 0; i < Count; i++) EngineObject.DestroyImmediate(_objects[i]);
    }

    [Benchmark]
    public void PooledLoadAndRelease()
    {
        // All 1,000 objects are taken before any goes back. Releasing each at once would let a
        // single pooled object serve the whole loop.
        for (int i = 0; i < Count; i++) _objects[i] = _pool.LoadObj("Crate").Obj!;
        for (int i = 0; i < Count; i++) _pool.ReleaseObj(_objects[i]);
    }

    private sealed class QuietHandler : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }
}
