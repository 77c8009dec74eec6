/*
 * Checks how objects get onto a block's cells: the test that accepts or refuses a footprint, the
 * object list and cell table that record it, and the passes that scatter trees, rocks, plants,
 * effects, walls and props. Most tests start from Fixture, a level block that is not collapsed, so
 * only what the test itself adds is on it. Queued numbers steer positions and picks, and the
 * recorded calls show how many draws a pass made and in what order. Once a queue is empty the
 * shared source answers, so such results are checked by range or kind.
 */
using BrennGameBasic;

namespace Game.Tests.World.Blocks;

/// <summary>The placement test, registration, removal and the dressing passes.</summary>
public class BlockPlacementTests : GameTestBase
{
    /// <summary>
    /// The graphics quality is static and scales the plant pass, so it is set back to 0 before and
    /// after each test along with the generator's tables.
    /// </summary>
    public BlockPlacementTests()
    {
        BlockGenerator.ResetStatic();
        WorldTerrainMain.graphicsQuality = 0;
    }

    public override void Dispose()
    {
        BlockGenerator.ResetStatic();
        WorldTerrainMain.graphicsQuality = 0;
        base.Dispose();
    }

    /// <summary>
    /// Levelling all height planes removes slopes, and 1500 lies well above sea level 1000, so
    /// refusals come from what a test changes. Tests that compare the whole call list rely on
    /// initialisation leaving it empty.
    /// </summary>
    private static (WorldGenerator World, BlockGenerator Block, ScriptedRandom Random) Fixture(short level = 1500)
    {
        var random = new ScriptedRandom();
        var world = BlockWorlds.Flat(5, 5, random: random);
        var block = world.Block(1, 1);
        block.Level(level);
        return (world, block, random);
    }

    /// <summary>
    /// The footprint is size × size cells running from the object's x and y towards higher values.
    /// Being a rock, it also counts for the passes that clear or count rocks.
    /// </summary>
    private static MapObjectConfig Square(int size) =>
        new(MapObjectType.Rock, "Test/Square" + size, size, size, 2, defaultScale: 1);

    [Fact]
    public void A_two_by_two_object_on_the_last_column_covers_only_its_cells_in_the_block()
    {
        var (_, block, _) = Fixture();
        // The footprint is columns 31 and 32, rows 5 and 6. Column 32 belongs to the next block,
        // so this block's table gets two entries, not four.
        var obj = block.AddObject(Square(2), 31, 5, false, false, 0, false)!;
        Assert.Same(obj, block.mapObjectTable![31, 5]);
        Assert.Same(obj, block.mapObjectTable[31, 6]);
        Assert.Equal(2, block.mapObjectTable.Cast<MapObject?>().Count(o => o is not null));
        // Cell (31, 6) is taken by the larger object although its origin is (31, 5). The last
        // argument skips the placement test, which is why the same call then succeeds.
        Assert.Null(block.AddObject(Square(1), 31, 6, false, false, 0, false));
        Assert.NotNull(block.AddObject(Square(1), 31, 6, false, false, 0, true));     // anyway
    }

    /// <summary>
    /// At (−1, 5) half of the 2 × 2 footprint would lie on valid cells, and it is still refused,
    /// even with water allowed.
    /// </summary>
    [Theory]
    [InlineData(-1, 5)]
    [InlineData(5, -2)]
    public void The_placement_test_refuses_negative_cells(int x, int y)
    {
        var (_, block, _) = Fixture();
        Assert.False(block.CanPlaceAssets(new MapObject(block) { config = Square(2), x = x, y = y }, true));
    }

    [Theory]
    [InlineData(GridTerrainType.BaseTerrain, 1500, false, true)]
    [InlineData(GridTerrainType.FarmLand, 1500, false, true)]
    [InlineData(GridTerrainType.DirtRoad, 1500, true, false)]
    [InlineData(GridTerrainType.Cliff, 1500, true, false)]
    [InlineData(GridTerrainType.Water, 1500, true, false)]
    [InlineData(GridTerrainType.Ocean, 1500, true, false)]
    [InlineData(GridTerrainType.Bridge, 1500, true, false)]
    [InlineData(GridTerrainType.BaseTerrain, 999, false, false)]
    [InlineData(GridTerrainType.BaseTerrain, 999, true, true)]
    public void The_placement_test_reads_texture_and_height(GridTerrainType texture, short height, bool water, bool expected)
    {
        var (_, block, _) = Fixture();
        // The object at (7, 8) covers (7, 8) to (8, 9), so the changed cell is its far corner. A
        // test that looked only at the origin would pass the refused rows.
        block.terrainTexture[8, 9] = (byte)texture;
        // 999 is one below sea level: too low on dry terms, accepted when water is allowed.
        // Allowing water does not open roads, bridges or water textures in this test.
        block.verticleHeight[8, 9] = height;
        Assert.Equal(expected, block.CanPlaceAssets(new MapObject(block) { config = Square(2), x = 7, y = 8 }, water));
    }

    [Fact]
    public void An_object_over_water_is_marked_as_standing_on_water()
    {
        var (_, block, _) = Fixture();
        block.terrainTexture[4, 4] = (byte)GridTerrainType.Bridge;
        // The bridge cell (4, 4) is the far corner of the footprint, and placing anyway gets past
        // the refusal; the mark is still set.
        var obj = block.AddObject(Square(2), 3, 3, false, false, 0, true)!;
        Assert.Equal(1, obj.ext);
    }

    [Fact]
    public void AddObject_draws_scale_then_rotation_only_when_asked()
    {
        var (_, block, random) = Fixture();
        random.Floats.Enqueue(1.1f);
        random.Ints.Enqueue(77);
        // int.MinValue as rotation asks for a drawn angle, while a real angle such as 30 is used
        // as it is, without a draw. Scale comes before rotation, and changing that order would
        // change each seeded block.
        var obj = block.AddObject(Square(1), 4, 4, true, true, int.MinValue, false)!;
        Assert.Equal(["float 0.8 1.2", "int 0 360"], random.Calls);
        Assert.Equal((1.1f, 77f), (obj.scale, obj.rotationY));
        random.Calls.Clear();
        var fixedRotation = block.AddObject(Square(1), 5, 5, false, true, 30, false)!;
        Assert.Empty(random.Calls);
        Assert.Equal(30f, fixedRotation.rotationY);
    }

    [Fact]
    public void A_full_mass_field_fills_every_free_cell_of_its_ellipse_and_half_fills_about_half()
    {
        var (_, block, random) = Fixture();
        var list = new List<MapObjectConfig> { Square(1) };
        // At fill 1 no chance is drawn. The circle of radius 4 holds 49 whole cells, so 49 objects
        // and 49 draws are expected, one pick each.
        block.AddMassObjects(list, 10, 10, 4, 1, false, false, 1, 0, 1);
        int inside = 0;
        for (int i = 6; i <= 14; i++)
        for (int j = 6; j <= 14; j++)
            if (MathF.Sqrt((i - 10) * (i - 10) + (j - 10) * (j - 10)) <= 4) inside++;
        Assert.Equal(inside, block.mapObjects!.Count);
        Assert.Equal(inside, random.Calls.Count);                    // one pick a cell, no fill draw

        // Nothing is queued here, so the shared source decides. The circle of radius 12 holds 441
        // cells, which allows 177 to 264 objects around the expected half.
        var (_, half, _) = Fixture();
        half.AddMassObjects(list, 16, 16, 12, 1, false, false, 0.5f, 0, 1);
        int cells = 0;
        for (int i = 4; i <= 28; i++)
        for (int j = 4; j <= 28; j++)
            if (MathF.Sqrt((i - 16) * (i - 16) + (j - 16) * (j - 16)) <= 12) cells++;
        Assert.InRange(half.mapObjects!.Count, cells * 0.4, cells * 0.6);
    }

    [Fact]
    public void Clearing_removes_trees_and_rocks_from_every_cell_and_leaves_plants_and_props()
    {
        var (_, block, _) = Fixture();
        var rock = block.AddObject(Square(2), 10, 10, false, false, 0, true)!;
        // (12, 12) is √8 ≈ 2.83 from the centre (10, 10) and so within the radius of 3.
        var tree = block.AddObject(MapResourceManager.groundTrees[0], 12, 12, false, false, 0, true)!;
        var plant = block.AddObject(MapResourceManager.plants[0], 11, 13, false, false, 0, true)!;
        var prop = block.AddObject(MapResourceManager.snowProps[0], 13, 11, false, false, 0, true)!;
        block.ClearMapObjects(10, 10, 3, 1);
        Assert.Equal([plant, prop], block.mapObjects!);
        // The rock fills four cells, so checking the whole table catches a removal that clears
        // only its origin and leaves cells blocked by an object no longer listed.
        Assert.DoesNotContain(block.mapObjectTable!.Cast<MapObject?>(), o => o == rock || o == tree);
    }

    [Fact]
    public void RemoveMapObject_reaches_neighbours_and_leaves_no_cell_of_the_object_behind()
    {
        var (world, block, _) = Fixture();
        var west = world.Block(0, 1);
        var wide = west.AddObject(Square(3), 28, 4, false, false, 0, true)!;
        // Seen from block (1, 1), (−3, 5) is cell (29, 5) of block (0, 1), the middle of the 3 × 3
        // object and not its origin. All nine cells must be cleared from there.
        block.RemoveMapObject(-3, 5);
        Assert.Empty(west.mapObjects!);
        Assert.All(west.mapObjectTable!.Cast<MapObject?>(), Assert.Null);
        Assert.NotNull(wide);
        block.RemoveMapObject(-3, 5);                     // nothing there any more
    }

    [Theory]
    [InlineData(61, true)]
    [InlineData(60, false)]
    public void A_forest_of_61_trees_or_more_has_its_sound(int amount, bool sound)
    {
        var (_, block, _) = Fixture();
        block.AddTrees(amount, [0, 0.7f, 1, 1], false, false, 6);
        // The sound is looked for at the head of the list, and the threshold goes by the number of
        // trees asked for, which can be more than find a place.
        Assert.Equal(sound, block.mapObjects!.FirstOrDefault()?.config == MapResourceManager.forestSound);
        Assert.True(block.mapObjects!.Count(o => o.config?.type == MapObjectType.Tree) > 0);
    }

    [Fact]
    public void Trees_take_their_list_by_index_and_keep_the_centre_and_the_startup_edge_empty()
    {
        var (_, block, random) = Fixture();
        block.directionToStartup = 0;                     // the start-up block lies to −x: the edge at x = 0
        // Tree 0 at the centre, tree 1 at the start-up edge, tree 2 free (then the pick of tree 2).
        random.Floats.Enqueue(0); random.Floats.Enqueue(0);
        random.Floats.Enqueue(-1); random.Floats.Enqueue(0);
        random.Floats.Enqueue(0.9f); random.Floats.Enqueue(0.9f);
        // The pairs give tree 0 cell (16, 16) and tree 1 column 0, and both are dropped. Tree 2
        // lands at (0.81 + 1) / 2 · 32 = 28.96, cut to 28.
        block.AddTrees(3, [0, 0.5f, 1, 1], true, true, 6);
        var tree = Assert.Single(block.mapObjects!);
        Assert.Equal((int)((0.9f * 0.9f + 1) / 2 * 32), tree.x);
        Assert.Contains(tree.config!, MapResourceManager.highlandTrees);   // index 2 ≥ 0.5 · 3
        // Two position draws for each of three trees plus one pick: a dropped tree draws no pick,
        // so the sequence depends on which trees are kept.
        Assert.Equal(7, random.Calls.Count);
    }

    [Fact]
    public void The_fourth_and_eighth_counted_rock_on_a_shore_gets_sea_foam()
    {
        // 995 is just under sea level 1000, which makes the block a shore for the foam rule.
        var (_, block, random) = Fixture(level: 995);
        for (int j = 0; j < 9; j++)
        {
            random.Ints.Enqueue(2 + 3 * j); random.Ints.Enqueue(3);     // x, y in a row along the edge
            random.Ints.Enqueue(0);                                       // rotation
            random.Floats.Enqueue(0);                                     // the pick: Rock_01, shown from level 1
        }
        // The rocks stand at x = 2, 5, 8 and so on up to 26, so the fourth is at (11, 3) and the
        // eighth at (23, 3).
        block.verticleHeight[2 + 9, 3 + 2] = 900;                         // the 4th rock's steepest fall is at (0, 2)
        block.AddRocks(9, false, false, true, false, null);
        var foams = block.mapObjects!.Where(o => o.config == MapResourceManager.seaWave).ToList();
        Assert.Equal(2, foams.Count);
        Assert.Equal((11, 3), (foams[0].x, foams[0].y));
        Assert.Equal((23, 3), (foams[1].x, foams[1].y));
        Assert.Equal((2, 1f, true, (int)(1000 * 1.003f)), (foams[0].ext, foams[0].scale, foams[0].randomParticleStart, foams[0].height));
        // The fall towards +y is direction 4 of 16. Half a turn adds 8, and 12 · −22.5 gives −270
        // degrees.
        Assert.Equal((4 + 8) % 16 * -22.5f, foams[0].rotationY);
        Assert.Equal(9, block.mapObjects!.Count(o => o.config?.type == MapObjectType.Rock));
    }

    [Fact]
    public void A_rock_that_is_not_placed_is_not_counted_for_foam()
    {
        var (_, block, random) = Fixture(level: 995);
        // Rocks are drawn at x = 2, 5, 8, 11 and 14, and the one at 5 is refused. Counting it
        // would put the foam at 11. It still has to use up its queued numbers, or the later
        // positions would shift.
        block.AddObject(Square(1), 5, 3, false, false, 0, true);          // the 2nd rock's cell is taken
        for (int j = 0; j < 5; j++)
        {
            random.Ints.Enqueue(2 + 3 * j); random.Ints.Enqueue(3);
            random.Ints.Enqueue(0);
            random.Floats.Enqueue(0);
        }
        block.AddRocks(5, false, false, true, false, null);
        var foam = Assert.Single(block.mapObjects!, o => o.config == MapResourceManager.seaWave);
        Assert.Equal(14, foam.x);                                         // the 5th drawn is the 4th placed
    }

    [Theory]
    [InlineData(1, 50)]      // a third of the default
    [InlineData(2, 75)]
    [InlineData(0, 150)]
    public void Plants_follow_the_graphics_quality(int quality, int tries)
    {
        var (_, block, random) = Fixture();
        // An asked amount of 100 becomes 150 tries at quality 0, half of that at 2 and a third at
        // 1. For 75 tries the split is 8 single plants and 67 tussocks, so rounding loses none.
        WorldTerrainMain.graphicsQuality = quality;
        block.AddPlants(100);
        // ⌈n/10⌉ single plants and trunc(0.9 n) tussock tries, each two cell draws.
        Assert.Equal(2 * tries, random.Count("int 0 32"));
        Assert.InRange(random.Count("int 3 26"), 4, 8);
        Assert.All(block.mapObjects!, o => Assert.True(o.config!.type is MapObjectType.Plant or MapObjectType.Tree or MapObjectType.Fx
            || MapResourceManager.tussocks.Contains(o.config) || MapResourceManager.plants.Contains(o.config)));
    }

    [Fact]
    public void Effects_skip_water_and_are_not_registered()
    {
        var (_, block, random) = Fixture();
        block.terrainTexture[3, 3] = (byte)GridTerrainType.Water;
        // The first pair hits the water cell and the second a dry one. The amount counts tries, so
        // the skipped one is not made up for, and it draws no pick.
        random.Ints.Enqueue(3); random.Ints.Enqueue(3);
        random.Ints.Enqueue(4); random.Ints.Enqueue(4);
        block.AddFX(2);
        var fx = Assert.Single(block.mapObjects!);
        Assert.Equal((4, 4), (fx.x, fx.y));
        // The effect is in the object list only, so its cell stays free for other objects.
        Assert.Null(block.mapObjectTable![4, 4]);
        Assert.Equal(["int 0 32", "int 0 32", "int 0 32", "int 0 32", "float 0 " + FormattableString.Invariant($"{MapResourceManager.fxs.Sum(c => c.randomWeight)}")], random.Calls);
    }

    [Fact]
    public void Snow_walls_line_up_from_their_point_and_props_keep_out_of_the_centre()
    {
        var (_, block, random) = Fixture();
        // The queue gives the starting cell (8, 8) and then the angle of 10 degrees that the first
        // wall takes.
        random.Ints.Enqueue(8); random.Ints.Enqueue(8); random.Ints.Enqueue(10);
        block.AddWalls(3, null);
        var walls = block.mapObjects!;
        Assert.NotEmpty(walls);
        Assert.Equal(8, walls[0].x);
        Assert.Equal(10f, walls[0].rotationY);
        Assert.All(walls, w => Assert.False(w.x is >= 12 and <= 20 && w.y is >= 12 and <= 20));

        var (_, props, r2) = Fixture();
        r2.Ints.Enqueue(16); r2.Ints.Enqueue(16);
        props.AddProps(1, null);
        Assert.Empty(props.mapObjects!);
        // Cell (16, 16) is in the centre, so the prop is dropped after its two position draws and
        // before anything is picked.
        Assert.Equal(["int 0 32", "int 0 32"], r2.Calls);
    }
}
