using BrennGameBasic;
using Engine;

namespace Game.Tests.World.MapObjects;

/// <summary>
/// Map-object tests: templates and materials come from an in-memory source that counts the engine's
/// unused-asset sweeps, and the map resource manager's pool starts empty.
/// </summary>
public abstract class MapObjectTestBase : GameTestBase
{
    protected readonly MemorySource Assets = new();

    protected MapObjectTestBase()
    {
        MapResourceManager.DestoryStatic();
        MapResourceManager.shadowMaterials.Clear();
        WorldTerrainMain.instance = null;
        WorldTerrainMain.graphicsQuality = 0;
        WorldTerrainMain.showRealShadow = false;
        Engine.Resources.AddSource(Assets);
    }

    public override void Dispose()
    {
        Engine.Resources.RemoveSource(Assets);
        MapResourceManager.DestoryStatic();
        MapResourceManager.shadowMaterials.Clear();
        WorldTerrainMain.instance = null;
        WorldTerrainMain.graphicsQuality = 0;
        WorldTerrainMain.showRealShadow = false;
        base.Dispose();
    }

    /// <summary>A template at <paramref name="path"/> from its JSON text.</summary>
    protected Template AddTemplate(string path, string json)
    {
        var template = Template.Parse(path, json) ?? throw new InvalidOperationException("bad template " + path);
        Assets.Items[(path, typeof(Template))] = template;
        return template;
    }

    /// <summary>A tree template: three level-of-detail children and a leaves particle system under the first.</summary>
    protected Template AddTree(string path) => AddTemplate(path, """
        { "name": "Tree", "components": [ { "type": "TreeController" } ],
          "children": [ { "name": "LOD0", "components": [ { "type": "ParticleSystem", "PlayOnAwake": false } ] },
                        { "name": "LOD1" }, { "name": "LOD2" } ] }
        """);

    /// <summary>A map component that has started (its static instance is set).</summary>
    protected static WorldTerrainMain StartedMap()
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        Frames(1);
        return map;
    }

    protected sealed class MemorySource : IAssetSource
    {
        public readonly Dictionary<(string, Type), Asset> Items = new();
        public int Sweeps;

        public Asset? Load(string path, Type type)
        {
            foreach (var ((p, t), asset) in Items)
                if (p == path && type.IsAssignableFrom(t)) return asset;
            return null;
        }

        public IEnumerable<Asset> LoadAll(string folder, Type type) => [];
        public bool Unload(Asset asset) => false;
        public void UnloadUnused() => Sweeps++;
    }
}
