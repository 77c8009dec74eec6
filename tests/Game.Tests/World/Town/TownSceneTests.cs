/*
 * Checks how a template scene becomes a running town: the grid data built from it, the texture
 * painting, the objects, grass and water set up by Init, and the detail levels. Town builds the
 * template and Records the cell data; SceneData.GenerateDataFromScene joins the two, and
 * TownScene.Init must follow before grass or water meshes exist. The last tests attach the result
 * to a map component and drive it through edits and camera heights. Painting after an edit waits
 * for a frame, so those tests step one before reading pixels.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;

namespace Game.Tests.World.Town;

public sealed class TownSceneTests : GameTestBase
{
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>The town template's shape, built in code: tiles, a splat material, plants, trees and rocks.</summary>
    private static (SceneObject Root, Material Material) Town(int tiles = 36, int splat = 512)
    {
        var root = new SceneObject("TownScene");
        root.AddComponent<TownScene>();
        // The nested names form the paths by which the tests find these parts again, such as
        // Scene/Terrain_Main_Demo/Terrain, so renaming one here breaks those lookups.
        var terrain = Child(Child(Child(root, "Scene"), "Terrain_Main_Demo"), "Terrain");
        var material = new Material("Materials/TownSplat");
        material.SetTexture(SceneData.Splat0Property, new Texture("s0", splat, splat));
        material.SetTexture(SceneData.Splat1Property, new Texture("s1", splat, splat));
        // The default of 36 tiles fills the 6 × 6 block grid exactly. They share one material,
        // which lets a test see that the builder replaces it on each tile.
        for (int k = 0; k < tiles; k++)
            Child(terrain, "Tile" + k).AddComponent<MeshRenderer>().Material = material;
        var removeable = Child(root, "Removeable");
        foreach (var group in new[] { "Plants", "Trees", "Rocks" })
        {
            var g = Child(removeable, group);
            Child(g, "LOD0");
            Child(g, "LOD1");
        }
        return (root, material);
    }

    /// <summary>
    /// Gives all 180 × 180 cells a record of their own. Channel 0 carries the grass weight under
    /// test, and channel 5 holds a constant 10 that serves as the recognisable built ground when an
    /// edit is reset.
    /// </summary>
    private static Dictionary<string, SceneDataGrid> Records(Func<int, int, byte> grass)
    {
        var records = new Dictionary<string, SceneDataGrid>();
        for (int x = 0; x < 180; x++)
        for (int y = 0; y < 180; y++)
            records[SceneData.Key(x, y)] = new SceneDataGrid { x = x, y = y, baseTerrain = [grass(x, y), 0, 0, 0, 0, 10, 0, 0] };
        return records;
    }

    [Fact]
    public void The_grid_takes_the_tiles_mirrored_and_copies_the_material_and_its_textures()
    {
        var (root, material) = Town();
        var data = SceneData.GenerateDataFromScene(root, Records((_, _) => 0));

        var terrain = root.Transform.Find("Scene/Terrain_Main_Demo/Terrain")!;
        // Tiles fill the grid from its far corner backwards: child 0 lands in (5, 5), and child 7,
        // one full row of six and one more, in (4, 4).
        Assert.Same(terrain.GetChild(0), data.blocks[5, 5]);
        Assert.Same(terrain.GetChild(7), data.blocks[4, 4]);
        Assert.NotSame(material, data.material);
        Assert.NotSame(material.GetTexture(SceneData.Splat0Property), data.texture0);
        Assert.Same(data.texture0, data.material!.GetTexture(SceneData.Splat0Property));
        Assert.All(terrain.Children, t => Assert.Same(data.material, t.SceneObject.GetComponent<MeshRenderer>()!.Material));
    }

    [Fact]
    public void A_37th_tile_is_refused_and_a_missing_part_stops_the_build()
    {
        // The surplus tile is logged and left out, while the first 36 still fill the grid down to
        // block (0, 0). A root without the expected children throws instead.
        var (root, _) = Town(tiles: 37);
        var data = SceneData.GenerateDataFromScene(root, Records((_, _) => 0));
        Assert.Contains(Logged, l => l.Message.Contains("37 tiles"));
        Assert.NotNull(data.blocks[0, 0]);

        var bare = new SceneObject("TownScene");
        Assert.Throws<InvalidOperationException>(() => SceneData.GenerateDataFromScene(bare, Records((_, _) => 0)));
    }

    /// <summary>
    /// The first column is (int)(width − (cell + 1) / 180 · width), and rows work the same way with
    /// the height. Cell 0 on 512 gives 512 − 2.84, so 509, and three pixels just fit. On 360 it
    /// gives 358, where only two of three remain, and a height of 100 gives row 99 with a single
    /// one left.
    /// </summary>
    [Theory]
    // width, height, cell, first column, first row (bottom-origin), side
    [InlineData(512, 512, 0, 509, 509, 3)]
    [InlineData(512, 512, 179, 0, 0, 3)]
    [InlineData(360, 360, 0, 358, 358, 3)]
    [InlineData(360, 100, 0, 358, 99, 3)]
    public void A_cell_repaints_its_mirrored_block_inside_the_texture(int width, int height, int cell, int column, int row, int side)
    {
        var texture = new Texture("t", width, height);
        var surface = new TextureSurface(texture);
        SceneData.Paint(surface, cell, cell, [255, 0, 0, 255, 0, 0, 0, 0], 0);

        var painted = new List<(int, int)>();
        // Channel 0 is 255 and lands in red, so red above one half marks the painted pixels.
        for (int c = 0; c < width; c++)
        for (int r = 0; r < height; r++)
            if (surface.GetPixel(c, r).R > 0.5f) painted.Add((c, r));
        int columns = Math.Min(side, width - column), rows = Math.Min(side, height - row);
        Assert.Equal(columns * rows, painted.Count);
        Assert.Contains((column, row), painted);
        Assert.All(painted, p => Assert.True(p.Item1 >= column && p.Item2 >= row));
    }

    [Fact]
    public void Init_binds_objects_to_cells_lays_grass_and_switches_the_detail_levels()
    {
        var (root, _) = Town();
        var tree = Child(root.Transform.Find("Removeable/Trees/LOD0")!.SceneObject, "tree");
        // The grid is centred on the root, so 90 is added to find the cell: −89.5 becomes 0.5 and
        // 10.2 becomes 100.2, which is cell (0, 100). The rock at x 95 comes to 185, past the last
        // cell 179, and belongs to none.
        tree.Transform.Position = new Vector3(-89.5f, 0, 10.2f);
        var far = Child(root.Transform.Find("Removeable/Rocks/LOD1")!.SceneObject, "far rock");
        far.Transform.Position = new Vector3(95, 0, 0);
        // Full grass weight everywhere except one strip; one cell marked "other".
        var records = Records((x, y) => x is >= 100 and < 112 ? (byte)100 : (byte)255);
        records[SceneData.Key(40, 40)].other = true;
        var data = SceneData.GenerateDataFromScene(root, records);
        var town = root.GetComponent<TownScene>()!;

        // Init must leave the shared random state as it found it, or laying grass would shift the
        // random numbers other code draws.
        var shared = SharedRandom.State;
        town.Init(data);

        Assert.Equal(shared, SharedRandom.State);
        Assert.Same(town, data.townScene);
        Assert.Contains(tree, data.grids[0, 100].gameObjects);
        Assert.DoesNotContain(data.grids.Cast<SceneDataGrid>(), g => g.gameObjects.Contains(far));
        Assert.Equal("grassParent", data.grassParent!.Name);
        Assert.Same(town.plantsParent[0], data.grassParent.Transform.Parent);
        Assert.Equal("Grass5-5", data.grassMeshes[5, 5]!.Name);
        // Each tuft quad has four vertices, so the count divided by 4 is the number of quads.
        int Quads(int sx, int sy) => data.grassMeshes[sx, sy]!.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount / 4;
        Assert.True(Quads(5, 5) > 0);
        Assert.Equal(0, Quads(17, 5)); // cells 102..107 weigh 100: no grass
        // The layout is the same every rebuild.
        var before = data.grassMeshes[5, 5]!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        data.RefreshSmallBlock(5, 5, true, true);
        Assert.Equal(before, data.grassMeshes[5, 5]!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
        // Edge cells carry no grass: every tuft of block (0, 0) starts at a cell 1..5.
        Assert.All(data.grassMeshes[0, 0]!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Where((_, i) => i % 4 == 0),
            v => Assert.True(v.X >= 1 - 90.2f && v.Z >= 1 - 90.2f));

        // Level 2 shows both groups, level 1 only the second, and level 0 hides the second as
        // well. Grass hangs under the first plants group and so disappears with it at level 1.
        town.SetLod(2);
        Assert.True(town.treeParent[0].SceneObject.ActiveSelf && town.treeParent[1].SceneObject.ActiveSelf);
        town.SetLod(1);
        Assert.True(!town.treeParent[0].SceneObject.ActiveSelf && town.treeParent[1].SceneObject.ActiveSelf);
        town.SetLod(0);
        Assert.False(town.rockParent[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Init_builds_the_water_of_every_river_and_lake_below_the_template_also_in_a_group_switched_off()
    {
        var (root, _) = Town();
        var water = Child(root.Transform.Find("Scene")!.SceneObject, "Water");
        var river = Child(water, "River").AddComponent<RiverSpline>();
        river.points = [new(-90, -0.3f, 40), new(0, -0.3f, 45), new(90, -0.3f, 40)];
        var hidden = Child(water, "Later");
        // The lake sits below an inactive parent, so a search limited to active objects would miss
        // it and leave it without a mesh.
        hidden.SetActive(false);
        var lake = Child(hidden, "Lake").AddComponent<LakePolygon>();
        lake.points = [new(10, -0.3f, 10), new(20, -0.3f, 10), new(15, -0.3f, 20)];
        // Its points are left unset, which should bring a warning naming the lake and no mesh
        // filter, without stopping the others from being built.
        var dry = Child(water, "Dry").AddComponent<LakePolygon>();

        root.GetComponent<TownScene>()!.Init(SceneData.GenerateDataFromScene(root, Records((_, _) => 0)));

        Assert.True(river.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > 0);
        Assert.Equal(3, lake.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Null(dry.GetComponent<MeshFilter>());
        Assert.Contains(Logged, l => l.Type == Engine.LogType.Warning && l.Message.Contains("Lake Dry"));
    }

    [Fact]
    public void An_edit_repaints_after_the_frame_and_a_reset_paints_the_built_ground()
    {
        var (root, _) = Town();
        var data = SceneData.GenerateDataFromScene(root, Records((_, _) => 0));
        root.GetComponent<TownScene>()!.Init(data);
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        map.sceneData = data;
        map.SetMainCityPosition(10, 20);
        // Both surfaces are created before the edit and read after it, so they have to show the
        // texture's current pixels. Channels 0 to 3 are the first texture's red to alpha, and 4 to
        // 7 the second's.
        var s0 = new TextureSurface(data.texture0!);
        var s1 = new TextureSurface(data.texture1!);

        map.FlatteningTerrain(78 + 10, 238 + 10, 1, 1, TerrainModifyType.Farm, 0, false);
        Frames(1);

        // Cell (10, 10) on 512: column (int)(512 − 11/180·512) = 480, row 480.
        Assert.Equal(1f, s1.GetPixel(481, 481).G, 3);
        Assert.Empty(data.changedSmallBlock);
        // The reset drops the farm paint, so channel 5, the second texture's green, returns from
        // 255 to the 10 set by Records. Pixel 481 is the middle of the three painted from 480.
        map.ResetTerrain(78 + 10, 238 + 10, 1, 1);
        Frames(1);
        Assert.Equal(10 / 255f, s1.GetPixel(481, 481).G, 3);
        Assert.Equal(0f, s0.GetPixel(481, 481).A, 3);
    }

    [Fact]
    public void The_camera_height_switches_the_town_detail_only_while_the_map_is_visible()
    {
        var (root, _) = Town();
        var data = SceneData.GenerateDataFromScene(root, Records((_, _) => 0));
        var town = root.GetComponent<TownScene>()!;
        town.Init(data);
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        (map.sceneData, map.townScene, map.mainScene) = (data, town, root);
        map.SetMainCityPosition(10, 20);
        // The window starts at (78, 238) and the root stands at its centre, half of 180 further
        // on: 78 + 90 = 168 and 238 + 90 = 328.
        Assert.Equal(new Vector3(168, 0, 328), root.Transform.Position);

        // The first plants group is still shown at 12.5 and gone at 13, so the switch lies between
        // these heights.
        map.SetCameraHeight(12.5f);
        Assert.True(town.plantsParent[0].SceneObject.ActiveSelf);
        map.SetCameraHeight(13);
        Assert.False(town.plantsParent[0].SceneObject.ActiveSelf);
        Assert.True(town.plantsParent[1].SceneObject.ActiveSelf);
        map.SetVisible(false);
        // While the map is hidden a new height must not touch the town's detail groups, so the
        // second one stays on as it was left.
        map.SetCameraHeight(100);
        Assert.True(town.plantsParent[1].SceneObject.ActiveSelf);
        Assert.Equal(122.88f, map.cameraZoom, 3);
    }
}
