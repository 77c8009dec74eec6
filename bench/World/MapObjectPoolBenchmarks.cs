/*
 * Times two round trips through one shared array: each benchmark fills all the slots, then goes
 * over them again to destroy or return what they hold. Setup registers an in-memory asset source
 * under the path the map object config names, then runs the pooled round trip once before
 * measuring starts. Cleanup clears the manager and removes the source, since both are reached
 * through static classes and would outlast the benchmark instance.
 */
using BenchmarkDotNet.Attributes;
using BrennGameBasic;
using Engine;

namespace Benchmarks;

/// <summary>
/// Taking 10,000 tree instances from the map resource manager's pool and giving them back (what
/// scrolling the map does), against instantiating and destroying 10,000 of the same template, in one run.
/// The pool is warmed, so the measured loop reuses objects.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MapObjectPoolBenchmarks
{
    private const int Count = 10_000;
    private readonly SceneObject[] _objects = new SceneObject[Count];
    private readonly TemplateSource _source = new();
    private MapObjectConfig _config = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new Silent();
        Runtime.Reset();
        _source.Template = Template.Parse("Trees/Bench", """
            { "name": "Tree", "children": [ { "name": "LOD0" }, { "name": "LOD1" }, { "name": "LOD2", "position": [0, 0.5, 0] } ] }
            """)!;
        Engine.Resources.AddSource(_source);
        _config = new MapObjectConfig(MapObjectType.Tree, "Trees/Bench", 1, 1, 2, defaultScale: 1);
        MapResourceManager.DestoryStatic();
        TakeAndReturn();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MapResourceManager.DestoryStatic();
        Engine.Resources.RemoveSource(_source);
        Runtime.Reset();
    }

    [Benchmark(Baseline = true)]
    public int InstantiateAndDestroy()
    {
        for (int i = 0; i < Count; i++) _objects[i] = _source.Template.Instantiate();
        for (int i = 0; i < Count; i++) EngineObject.DestroyImmediate(_objects[i]);
        return Count;
    }

    [Benchmark]
    public int TakeAndReturn()
    {
        // Takes the full Count before returning any, so the pool has to supply 10,000 objects at
        // once; returning each one immediately would let a single object serve the whole loop.
        for (int i = 0; i < Count; i++) _objects[i] = MapResourceManager.GetMapObjectInstance(_config)!;
        for (int i = 0; i < Count; i++) MapResourceManager.ReturnMapObjectInstance(_objects[i]);
        return Count;
    }

    private sealed class TemplateSource : IAssetSource
    {
        public Template Template = null!;
        /// <summary>
        /// Answers only for the template's own path and a type it fits; other requests get null.
        /// </summary>
        public Asset? Load(string path, Type type) => path == Template.Path && type.IsInstanceOfType(Template) ? Template : null;
        public IEnumerable<Asset> LoadAll(string folder, Type type) => [];
        public bool Unload(Asset asset) => false;
        public void UnloadUnused() { }
    }

    private sealed class Silent : ILogHandler
    {
        public void Write(Engine.LogType type, string message, string stackTrace) { }
    }
}
