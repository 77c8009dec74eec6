/*
 * Runs the block view inside a loaded map and checks which blocks it shows as the view centre
 * moves. Map writes a small world to disk and loads it; setting the view centre and advancing
 * frames then makes the view collapse nearby blocks, build a ground mesh for each and attach
 * pooled instances to their records. When a block leaves, its records lose their instances, which
 * may pass to records of newly shown blocks. The remaining tests cover prefabs without a template
 * and blocks that lie under a loaded town.
 */
using System.Reflection;
using BrennGameBasic;
using Engine;
using Game.Tests.World.MapObjects;

namespace Game.Tests.World.Blocks;

/// <summary>The block view: blocks near the view centre get their ground and their records through the pool, and give them back.</summary>
public class BlockViewTests : MapObjectTestBase
{
    public BlockViewTests() => BlockGenerator.ResetStatic();

    public override void Dispose()
    {
        BlockGenerator.ResetStatic();
        base.Dispose();
    }

    // A template with a zooming behaviour for every configuration the table names, so OnShow leaves a mark (the zoom scale).
    private void AddEveryTemplate()
    {
        // Collects names in a set because configurations may share a prefab and each template
        // should be added once. Reflection covers both single configurations and lists of them.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (FieldInfo f in typeof(MapResourceManager).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is MapObjectConfig c) names.Add(c.prefabName);
            else if (f.GetValue(null) is List<MapObjectConfig> list) foreach (var e in list) names.Add(e.prefabName);
        }
        foreach (string name in names)
            AddTemplate(name, """{ "name": "Dressing", "components": [ { "type": "MapObjectController", "zoomWithCamera": true, "standardZoomScale": 3 } ] }""");
    }

    private WorldTerrainMain Map()
    {
        // The world goes through a file because the map loads it from the persistent data path.
        // Roads on (4, 4) and its eastern neighbour make sure the centre block has road cells to
        // look for.
        var world = BlockWorlds.Flat(9, 9);
        world.worldRoadLevel[4, 4] = 1;
        world.worldRoadLevel[5, 4] = 1;
        Directory.CreateDirectory(Device.PersistentDataPath);
        File.WriteAllBytes(Path.Combine(Device.PersistentDataPath, "w.bytes"), world.serialize()!);
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        Assert.True(map.Load("w.bytes"));
        // The view is never handed a map in these tests, so this must be set before the first
        // frame.
        WorldTerrainMain.instance = map;
        return map;
    }

    [Fact]
    public void Blocks_near_the_centre_show_their_ground_and_records_and_give_them_back_when_they_leave()
    {
        AddEveryTemplate();
        var map = Map();
        map.cameraZoom = 2;
        var view = new SceneObject("blocks").AddComponent<BlockView>();
        // Blocks are 16 units wide, so 72 is the middle of block 4. The nine blocks shown are the
        // 3 × 3 around it.
        map.viewCenterX = 4.5f * 16;
        map.viewCenterY = 4.5f * 16;
        Frames(1);

        Assert.Equal(9, view.ShownBlocks.Count);
        var world = map.GetWorldGenerator()!;
        var centre = (BlockGenerator)world.CollapseBlock(4, 4, false)!;
        Assert.True(centre.collapsed);
        var shownRecords = centre.mapObjects!.Where(r => r.gameObject).ToList();
        Assert.Equal(centre.mapObjects!.Count, shownRecords.Count);
        Assert.NotEmpty(shownRecords);
        foreach (MapObject record in shownRecords)
        {
            var controller = record.gameObject!.GetComponent<MapObjectController>()!;
            Assert.Same(record, controller.mapObject);
            Assert.True(record.gameObject.ActiveSelf);
            Assert.Equal(new System.Numerics.Vector3(1.5f), record.gameObject.Transform.LocalScale);   // OnShow: 3 / zoom 2
        }
        var tree = shownRecords.First(r => r.config!.type == MapObjectType.Tree);
        // 32 cells share 16 units, so a cell is 0.5 wide and its object stands in the middle: a
        // tree at x = 16 would be at 64 + 16.5 · 0.5 = 72.25.
        Assert.Equal(4 * 16 + (tree.x + 0.5f) * 0.5f, tree.gameObject!.Transform.LocalPosition.X, 4);

        var ground = view.SceneObject.Transform.Find("Block 4,4")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // Neighbouring quads share vertices, so 32 quads need 33 vertices per axis; each quad has
        // two triangles, or 6 indices.
        Assert.Equal(33 * 33, ground.VertexCount);
        Assert.Equal(32 * 32 * 6, ground.Triangles.Length);
        int road = Array.FindIndex(centre.terrainTexture.Cast<byte>().ToArray(), t => t == (byte)GridTerrainType.DirtRoad);
        Assert.True(road >= 0);
        // Flattening the texture array makes y run fastest, so the index splits into x = road / 32
        // and y = road % 32. The mesh has 33 vertices per column: cell (16, 16) is 528 in the
        // array and 544 in the mesh.
        var roadColour = ground.Colors[road / 32 * 33 + road % 32];
        Assert.True(roadColour.R > roadColour.G, $"road drawn as {roadColour}");

        // Two blocks to the east: the western column leaves, its instances go back to the pool.
        var west = (BlockGenerator)world.CollapseBlock(3, 4, false)!;
        // Taken before the centre moves, because the records drop their instances once the block
        // leaves.
        var westInstances = west.mapObjects!.Select(r => r.gameObject!).ToList();
        map.viewCenterX = 6.5f * 16;
        Frames(2);
        Assert.DoesNotContain((3, 4), view.ShownBlocks);
        Assert.Contains((7, 4), view.ShownBlocks);
        Assert.All(west.mapObjects!, r => Assert.Null(r.gameObject));
        // Back in the pool, or already handed out again to a record of a block that came into view.
        Assert.All(westInstances, i =>
        {
            var record = i.GetComponent<MapObjectController>()!.mapObject;
            if (record is null) Assert.False(i.ActiveSelf);
            else
            {
                Assert.Same(i, record.gameObject);
                Assert.DoesNotContain(record, west.mapObjects!);
            }
        });
        Assert.Contains(westInstances, i => i.GetComponent<MapObjectController>()!.mapObject is not null);
        Assert.Null(view.SceneObject.Transform.Find("Block 3,4"));
        Assert.DoesNotContain(Logged, l => l.Type == Engine.LogType.Error);
    }

    [Fact]
    public void A_missing_template_is_reported_once_and_its_records_stay_unshown()
    {
        // No templates are added, so every record fails. Many records share a prefab name, yet
        // each name may be logged just once, and the ground of all nine blocks is still shown.
        var map = Map();
        var view = new SceneObject("blocks").AddComponent<BlockView>();
        map.viewCenterX = 4.5f * 16;
        map.viewCenterY = 4.5f * 16;
        Frames(1);
        Assert.Equal(9, view.ShownBlocks.Count);
        var missing = Logged.Where(l => l.Message.StartsWith("Missing prefab: ", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.NotEmpty(missing);
        Assert.Equal(missing.Distinct().Count(), missing.Count);
        Assert.All(((BlockGenerator)map.GetWorldGenerator()!.CollapseBlock(4, 4, false)!).mapObjects!, r => Assert.Null(r.gameObject));
    }

    /// <summary>
    /// With the city at (12, 92), block 6 is six blocks off and still inside, while 19 is seven off
    /// and outside. The castle is close enough in x but 24 blocks away in y, so both axes must fit.
    /// </summary>
    [Theory]
    [InlineData(12, 92, true)]   // the main city's own block
    [InlineData(6, 86, true)]    // the window's corner block, 90 units out
    [InlineData(19, 92, false)]  // just past the window's far edge
    [InlineData(16, 116, false)] // the castle the sample flies to
    public void Blocks_under_the_loaded_towns_window_are_left_to_the_town(int x, int y, bool under)
    {
        var map = new SceneObject("Map").AddComponent<WorldTerrainMain>();
        Assert.False(BlockView.UnderTown(map, x, y)); // no town loaded: every block is the view's
        map.sceneData = new SceneData();
        map.mainCityX = 12;
        map.mainCityY = 92;
        Assert.Equal(under, BlockView.UnderTown(map, x, y));
    }
}
