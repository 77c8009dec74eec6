/*
 * Checks the map component's editing and lookup rules on towns loaded from generated text rather
 * than from a scene. The town tests take a fresh map from TownData.Map, change cells directly or
 * through the map's own methods, then read back the grids or the returned mesh. Ox and Oy turn
 * local cells into world positions and hold only for main city (10, 20). No frame is stepped here,
 * so queued repaint work stays in sceneData where the assertions can see it.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using LuaCore;

namespace Game.Tests.World.Town;

public sealed class TownEditTests : GameTestBase
{
    // Main city (10, 20): cell (i, j) is world (78 + i, 238 + j).
    private const float Ox = 78, Oy = 238;

    /// <summary>
    /// From (5, 5) a size of 2 covers cells 5 to 7 on both axes, ends included. Type 0 accepts no
    /// water, type 1 wants one to four water cells, type 2 ignores water. A negative width visits
    /// no cell, so type 0 meets no objection while type 1 fails for having found no water. From x
    /// 178 a width of 2 reaches cell 180, one past the last.
    /// </summary>
    [Theory]
    // name, water cells (local), blocked cell, type, x, y, w, h, expected
    [InlineData("one free cell", "", -1, 0, 5, 5, 0, 0, true)]
    [InlineData("a blocked far corner", "", 2, 0, 5, 5, 2, 2, false)]
    [InlineData("the corner outside the rectangle", "", 3, 0, 5, 5, 2, 2, true)]
    [InlineData("type 0 refuses water", "6,6", -1, 0, 5, 5, 2, 2, false)]
    [InlineData("type 1 needs water", "", -1, 1, 5, 5, 2, 2, false)]
    [InlineData("type 1 with one water cell", "6,6", -1, 1, 5, 5, 2, 2, true)]
    [InlineData("type 1 with four", "5,5;5,6;6,5;7,7", -1, 1, 5, 5, 2, 2, true)]
    [InlineData("type 1 with five", "5,5;5,6;6,5;7,7;6,6", -1, 1, 5, 5, 2, 2, false)]
    [InlineData("type 2 ignores water", "6,6", -1, 2, 5, 5, 2, 2, true)]
    [InlineData("a negative width visits nothing", "", -1, 0, 5, 5, -1, 2, true)]
    [InlineData("type 1 with a negative width", "", -1, 1, 5, 5, -1, 2, false)]
    [InlineData("past the window's edge", "", -1, 0, 178, 5, 2, 0, false)]
    public void CanBuild_tests_the_closed_rectangle(string row, string water, int blockedAt, int type, float x, float y, float w, float h, bool expected)
    {
        var map = TownData.Map(10, 20);
        foreach (var pair in water.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = pair.Split(',');
            map.sceneData!.grids[int.Parse(p[0]), int.Parse(p[1])].isWater = true;
        }
        // 2 blocks the far corner, which the closed rectangle includes; 3 occupies cell (8, 7),
        // one column beyond it; -1 changes nothing.
        if (blockedAt == 2) map.sceneData!.grids[7, 7].blocked = 1;
        if (blockedAt == 3) map.sceneData!.grids[8, 7].resOccupy = true;

        Assert.True(expected == map.CanBuild(Ox + x, Oy + y, w, h, type), row);
    }

    [Fact]
    public void AdjustBlock_writes_the_half_open_rectangle_and_skips_cells_outside()
    {
        var map = TownData.Map(10, 20);
        // Columns 177 to 181 are asked for but the grid ends at 179, so the last two are skipped.
        // The height of 2 takes rows 3 and 4 and leaves row 5 alone.
        map.AdjustBlock(Ox + 177, Oy + 3, 5, 2);

        Assert.Equal(2, map.sceneData!.grids[177, 3].blocked);
        Assert.Equal(2, map.sceneData.grids[179, 4].blocked);
        Assert.Equal(0, map.sceneData.grids[177, 5].blocked);
        Assert.False(map.CanPass(Ox + 178, Oy + 4));
        Assert.False(map.IsInWaterFromPosition(5000, 5000));
    }

    [Fact]
    public void The_terrain_mesh_of_a_two_by_one_rectangle()
    {
        var map = TownData.Map(10, 20, (x, y) => x + 10 * y);

        // Two by one cells need 3 × 2 vertices, stored with x running fastest: index 4 is column 1
        // of row 1, so its uv is (1/2, 1/1) and its height is that of cell (5, 7), 5 + 70 = 75.
        var mesh = map.GetMeshBlockFromTerrain(Ox + 4, Oy + 6, 2, 1, 0, Vector3.Zero)!;

        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(new Vector3(0, 64, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(2, 66, 0), mesh.Vertices[2]);
        Assert.Equal(new Vector3(1, 75, 1), mesh.Vertices[4]);
        Assert.Equal(new Vector2(0.5f, 1), mesh.Uv[4]);
        Assert.Equal(new[] { 0, 3, 1, 3, 4, 1, 1, 4, 2, 4, 5, 2 }, mesh.Triangles);
    }

    [Fact]
    public void A_rectangle_without_width_has_no_nan_coordinates_and_a_negative_one_no_mesh()
    {
        var map = TownData.Map(10, 20);
        // Width 0 still gives one column of 3 vertices, where a u coordinate divided by the width
        // would be 0 / 0.
        var mesh = map.GetMeshBlockFromTerrain(Ox, Oy, 0, 2, 0, Vector3.Zero)!;
        Assert.Equal(3, mesh.VertexCount);
        Assert.All(mesh.Uv, uv => Assert.False(float.IsNaN(uv.X) || float.IsNaN(uv.Y)));
        Assert.Empty(mesh.Triangles);
        Assert.Null(map.GetMeshBlockFromTerrain(Ox, Oy, -1, 2, 0, Vector3.Zero));
    }

    [Fact]
    public void A_foundation_paints_a_rim_and_a_reset_restores_the_built_ground()
    {
        var map = TownData.Map(10, 20);
        var tree = new SceneObject("tree");
        map.sceneData!.grids[12, 12].gameObjects.Add(tree);

        // Cell (10, 12) lies on the rim and mixes channels 0 and 3, while (12, 12) in the middle
        // gets channel 3 alone. Objects on a painted cell are switched off but stay in its list,
        // so the reset can show them again.
        map.FlatteningTerrain(Ox + 10, Oy + 10, 5, 5, TerrainModifyType.Foundation, 0, false);

        Assert.Equal(new byte[] { 76, 0, 0, 178, 0, 0, 0, 0 }, map.sceneData.grids[10, 12].modify);
        Assert.Equal(new byte[] { 0, 0, 0, 255, 0, 0, 0, 0 }, map.sceneData.grids[12, 12].modify);
        Assert.False(tree.ActiveSelf);
        // Cells 10..14 cover small blocks (1, 1) and (1, 2), (2, 1), (2, 2): each queued once.
        Assert.Equal(new[] { 31, 32, 61, 62 }, map.sceneData.changedSmallBlock.OrderBy(i => i));

        map.FlatteningTerrain(Ox + 20, Oy + 20, 1, 1, TerrainModifyType.Farm, 0, false);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 255, 0, 0 }, map.sceneData.grids[20, 20].modify);

        map.ResetTerrain(Ox + 10, Oy + 10, 5, 5);
        Assert.Null(map.sceneData.grids[12, 12].modify);
        Assert.True(tree.ActiveSelf);

        // Edits outside the window change nothing and raise nothing.
        map.FlatteningTerrain(Ox - 50, Oy - 50, 5, 5, TerrainModifyType.Foundation, 0, false);
        map.ResetTerrain(Ox + 500, Oy, 3, 3);
    }

    /// <summary>
    /// The index is (x / 6) * 30 + y / 6 in whole numbers, for 30 blocks of 6 cells per side: (5,
    /// 7) gives 0 + 1 = 1 and (179, 179) gives 29 * 30 + 29 = 899.
    /// </summary>
    [Theory]
    [InlineData(5, 7, 1)]
    [InlineData(179, 179, 899)]
    [InlineData(6, 0, 30)]
    [InlineData(11, 5, 30)]
    public void Small_block_indices(int x, int y, int index) => Assert.Equal(index, SceneData.SmallBlockIndex(x, y));

    [Fact]
    public void The_terrain_type_is_unknown_inside_the_world_and_zero_outside()
    {
        Directory.CreateDirectory(Device.PersistentDataPath);
        // Load is given a bare file name, so the file has to lie in the persistent data folder
        // before the call.
        File.WriteAllBytes(Path.Combine(Device.PersistentDataPath, "w.bytes"), TownData.World(3, 2));
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        Assert.Equal(GridTerrainType.BaseTerrain, map.GetTerrainTypeFromPosition(10, 10));
        Assert.True(map.Load("w.bytes"));

        Assert.Equal(GridTerrainType.Unknown, map.GetTerrainTypeFromPosition(10, 10));
        Assert.Equal(0, map.GetTerrainTypeIntFromPosition(48, 10));
        Assert.Equal(0, map.GetTerrainTypeIntFromPosition(-1, 10));
        Assert.Empty(map.GetMapObjects(0, 0, 4, 4, true, MapObjectType.Tree));
    }

    [Fact]
    public void A_cell_label_names_the_cell_and_its_values()
    {
        var text = new SceneObject("label");
        var child = new SceneObject("text");
        child.Transform.SetParent(text.Transform, false);
        child.AddComponent<TextLabel>();
        var label = text.AddComponent<GridEditor>();

        label.Load(new Vector3(1, 3, 2), new SceneDataGrid { x = 4, y = 9, isWater = true, blocked = 2 });

        Assert.Equal("4,9\nW:True\nR:False\nB:2", label.textMesh!.Text);
        Assert.Equal(new Vector3(1, 3, 2), text.Transform.Position);
    }

    [Fact]
    public void Lua_builds_and_flattens_through_the_map()
    {
        var map = TownData.Map(10, 20);
        using var env = new LuaEnv();
        env.SetGlobal("map", map);
        // World (83, 243) is cell (5, 5). The first CanBuild has to run before AdjustBlock marks
        // cells 5 to 7, which turns the same question false.
        env.DoString("""
            local B = CS.BrennGameBasic
            fits = map:CanBuild(83, 243, 2, 2, 0)
            map:FlatteningTerrain(83, 243, 3, 3, B.TerrainModifyType.Farm, 0, false)
            map:AdjustBlock(83, 243, 3, 3, 2, 0)
            after = map:CanBuild(83, 243, 2, 2, 0)
            config = B.MapObjectConfig(B.MapObjectType.Rock, 'Rocks/rock', 1, 1, 0)
            """, "chunk");

        Assert.Equal(true, env.GetGlobal("fits"));
        Assert.Equal(false, env.GetGlobal("after"));
        Assert.Equal((byte)255, map.sceneData!.grids[5, 5].modify![5]);
        Assert.Equal(1f, ((MapObjectConfig)env.GetGlobal("config")!).randomWeight);
    }
}
