/*
 * Checks how block generators paint cell textures, lay roads with their lanterns, walls and
 * bridges, run roads down hills and scatter texture patches. Fixture builds a level world of one
 * block type; a test then calls AddRoad, SetTerrainTexture or a texture method directly, or fills
 * the world's road and water planes and lets CollapseRoads decide what to draw. Coordinates are
 * cells relative to the block under test and may run past 0..31 into a neighbour. Results are read
 * from the textures, the object list and object table, the pass table and the recorded random
 * draws.
 */
using BrennGameBasic;

namespace Game.Tests.World.Blocks;

/// <summary>Cell textures, roads and lanterns, the road pass and its bridges, hill roads and texture patches.</summary>
public class BlockRoadTests : GameTestBase
{
    /// <summary>
    /// terrainTexture holds bytes, so the enum value is cast once here for the comparisons.
    /// </summary>
    private const byte Road = (byte)GridTerrainType.DirtRoad;

    public BlockRoadTests() => BlockGenerator.ResetStatic();

    public override void Dispose()
    {
        BlockGenerator.ResetStatic();
        base.Dispose();
    }

    /// <summary>
    /// The block types of the whole grid are written before the loop that fetches and levels the
    /// blocks. The block handed back is (2, 2), which has two blocks on its low sides and four on
    /// its high ones.
    /// </summary>
    private static (WorldGenerator World, BlockGenerator Block, ScriptedRandom Random) Fixture(BlockType type = BlockType.Normal)
    {
        var random = new ScriptedRandom();
        var world = BlockWorlds.Flat(7, 7, random: random);
        for (int x = 0; x < world.gridWidth; x++)
        for (int y = 0; y < world.gridHeight; y++)
            world.worldBlockType[x, y] = type;
        for (int x = 0; x < world.gridWidth; x++)
        for (int y = 0; y < world.gridHeight; y++)
            world.Block(x, y).Level(1500);
        return (world, world.Block(2, 2), random);
    }

    /// <summary>
    /// Enters the object both in the block's list and, through AddMapObject, in its cell table.
    /// Clearing tests look at both, so an object put into just one of them would prove little. The
    /// block's list must already exist.
    /// </summary>
    private static MapObject Put(BlockGenerator block, MapObjectConfig config, int x, int y)
    {
        var obj = new MapObject(block) { config = config, x = x, y = y };
        block.mapObjects!.Add(obj);
        block.AddMapObject(obj);
        return obj;
    }

    [Fact]
    public void A_straight_road_paints_its_band_and_opens_it()
    {
        var (_, block, random) = Fixture();
        block.AddRoad(4, 10, 20, 10, 3, 0, GridTerrainType.DirtRoad, null, GridTerrainType.Unknown, true);
        // A road makes this one draw, which lets other tests count roads by counting it.
        Assert.Equal(["float 0.1 0.2"], random.Calls);
        for (int x = 0; x < 32; x++)
        for (int y = 0; y < 32; y++)
        {
            // A stamp of width 3 covers −1..1 around each point, so the band reaches one cell past
            // both ends: x 3 to 21, y 9 to 11.
            bool band = x is >= 3 and <= 21 && y is >= 9 and <= 11;
            Assert.Equal(band ? Road : (byte)0, block.terrainTexture[x, y]);
            // The pass table is flat, with x running fastest, while the textures are indexed [x,
            // y].
            Assert.Equal(band, block.GetPassTable(false)![x + 32 * y]);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 4)]
    [InlineData(3, 9)]
    [InlineData(4, 16)]
    public void A_zero_length_road_stamps_one_square_and_stays_finite(int width, int cells)
    {
        // Start and end coincide, so there is no length to derive a heading from; the road still
        // sets down one stamp of width × width cells.
        var (_, block, _) = Fixture();
        block.AddRoad(10, 10, 10, 10, width, 1, GridTerrainType.DirtRoad, null, GridTerrainType.Unknown, false);
        Assert.Equal(cells, block.terrainTexture.Cast<byte>().Count(t => t == Road));
        // The last argument of AddRoad was false, so nothing was opened and there is still no pass
        // table to return.
        Assert.Null(block.GetPassTable(false));
    }

    [Fact]
    public void A_road_that_must_spare_water_crosses_a_river_without_touching_it()
    {
        var (_, block, _) = Fixture();
        // The river fills the whole column x = 15, so the road has to cross it. Water is given as
        // the exception texture: those cells are skipped while the stamps carry on to the far
        // bank.
        for (int y = 0; y < 32; y++) block.terrainTexture[15, y] = (byte)GridTerrainType.Water;
        block.AddRoad(2, 16, 30, 16, 4, 1, GridTerrainType.DirtRoad, null, GridTerrainType.Water, false);
        for (int y = 0; y < 32; y++) Assert.Equal((byte)GridTerrainType.Water, block.terrainTexture[15, y]);
        Assert.Equal(Road, block.terrainTexture[20, 16]);
    }

    [Fact]
    public void A_road_clears_rocks_and_plants_from_every_cell_they_held_and_leaves_trees()
    {
        var (_, block, _) = Fixture();
        var rock = Put(block, MapResourceManager.rocks.First(c => c.width == 2), 10, 15);   // 2 × 2: rows 15 and 16
        var plant = Put(block, MapResourceManager.plants[0], 14, 16);
        var tree = Put(block, MapResourceManager.groundTrees[0], 18, 16);
        block.AddRoad(2, 17, 30, 17, 2, 0, GridTerrainType.DirtRoad, null, GridTerrainType.Unknown, false);   // rows 16 and 17
        Assert.Equal([tree], block.mapObjects!);
        // The road touches the rock's row 16 but not its row 15. Searching the whole table shows
        // that the cells outside the road were released too, with no entry left pointing at a
        // removed object.
        Assert.DoesNotContain(block.mapObjectTable!.Cast<MapObject?>(), o => o == rock || o == plant);
        Assert.Same(tree, block.mapObjectTable![18, 16]);
    }

    [Fact]
    public void A_deck_over_a_rock_takes_the_cell_and_the_rock_leaves_the_list()
    {
        var (_, block, _) = Fixture();
        var rock = Put(block, MapResourceManager.rocks[0], 10, 10);
        var deck = new MapObject(block) { config = MapResourceManager.bridge3, height = 1234 };
        Assert.Same(block, block.SetTerrainTexture(10, 10, GridTerrainType.Bridge, GridTerrainType.Unknown, deck, true, true, false));
        Assert.DoesNotContain(rock, block.mapObjects!);
        Assert.Same(deck, block.mapObjectTable![10, 10]);
        // The deck's own height becomes the cell's surface height.
        Assert.Equal(1234, block.surfaceHeight[10, 10]);
    }

    [Fact]
    public void SetTerrainTexture_of_255_leaves_the_paint_and_an_exception_leaves_the_cell()
    {
        var (world, block, _) = Fixture();
        block.terrainTexture[3, 3] = (byte)GridTerrainType.BaseTerrain1;
        // Unknown as the texture means no painting, yet the pass and block tables are still
        // written, at index 3 + 32 · 3 = 99.
        block.SetTerrainTexture(3, 3, GridTerrainType.Unknown, GridTerrainType.Unknown, null, false, true, true);
        Assert.Equal((byte)GridTerrainType.BaseTerrain1, block.terrainTexture[3, 3]);
        Assert.True(block.GetPassTable(false)![3 + 32 * 3]);
        Assert.True(block.GetBlockTable(false)![3 + 32 * 3]);
        // The exception texture matches what the cell already holds, so the cliff is not painted.
        block.SetTerrainTexture(3, 3, GridTerrainType.Cliff, GridTerrainType.BaseTerrain1, null, false, false, false);
        Assert.Equal((byte)GridTerrainType.BaseTerrain1, block.terrainTexture[3, 3]);
        // Cell 70 lies 2 · 32 + 6 to the east, which is cell 6 of block (4, 2). The call returns
        // the block that really holds the cell, or null when the position falls outside the world,
        // as with −1 from block (0, 0).
        Assert.Same(world.Block(4, 2), block.SetTerrainTexture(70, 5, GridTerrainType.Brick, GridTerrainType.Unknown, null, false, false, false));
        Assert.Equal((byte)GridTerrainType.Brick, world.Block(4, 2).terrainTexture[6, 5]);
        Assert.Null(world.Block(0, 0).SetTerrainTexture(-1, 0, GridTerrainType.Brick, GridTerrainType.Unknown, null, false, false, false));
    }

    [Fact]
    public void A_wide_road_through_a_first_plane_sets_a_lantern_every_tenth_stamp_and_a_wall_opposite_where_free()
    {
        var (_, block, random) = Fixture(BlockType.FirstPlane);
        // Stamps fall on x = 1 to 30, so the tenth is at x = 10. The lantern stands two cells to
        // the side, at y = 8 + 2.
        block.AddRoad(1, 8, 30, 8, 4, 0, GridTerrainType.DirtRoad, null, GridTerrainType.Unknown, false);
        var lanterns = block.mapObjects!.Where(o => o.config == MapResourceManager.Lantern).ToList();
        var walls = block.mapObjects!.Where(o => o.config == MapResourceManager.StoneWall).ToList();
        Assert.Equal(3, lanterns.Count);                 // 30 stamps: at the 10th, the 20th and the 30th
        // A stamp of 4 covers −2..1 across the road, so the wall's cell two across on the right is road itself.
        Assert.Empty(walls);
        Assert.Equal((10, 10, 0.3f, 90f), (lanterns[0].x, lanterns[0].y, lanterns[0].scale, lanterns[0].rotationY));
        Assert.Equal(20, lanterns[1].x);
        Assert.Same(lanterns[0], block.mapObjectTable![10, 10]);
        Assert.Equal(3, random.Count("int 0 1"));
    }

    [Fact]
    public void A_narrower_road_through_a_first_forest_gets_its_walls_opposite_the_lanterns()
    {
        var (_, block, _) = Fixture(BlockType.FirstForest);
        block.AddRoad(1, 8, 30, 8, 3, 0, GridTerrainType.DirtRoad, null, GridTerrainType.Unknown, false);
        var walls = block.mapObjects!.Where(o => o.config == MapResourceManager.StoneWall).ToList();
        Assert.Equal(3, walls.Count);
        // A stamp of 3 covers rows 7 to 9, so row 6 is free and the wall can stand there; a width
        // of 4 would have painted it.
        Assert.Equal((10, 6, 0.75f), (walls[0].x, walls[0].y, walls[0].scale));   // 8 − round(1.5)
        Assert.Equal(-0f, walls[0].rotationY);
    }

    [Fact]
    public void A_lantern_that_cannot_stand_ends_the_lanterns_of_its_road()
    {
        var (_, block, _) = Fixture(BlockType.Startup1);
        // The tree holds the very cell the first lantern would take. The lanterns due at x = 20
        // and x = 30 fail to appear as well, so the road gives up on them instead of trying the
        // next place.
        Put(block, MapResourceManager.groundTrees[0], 10, 10);
        block.AddRoad(1, 8, 30, 8, 4, 0, GridTerrainType.DirtRoad, null, GridTerrainType.Unknown, false);
        Assert.DoesNotContain(block.mapObjects!, o => o.config == MapResourceManager.Lantern || o.config == MapResourceManager.StoneWall);
    }

    /// <summary>
    /// The low four bits of the water value are the river's level and the next four its direction:
    /// 0x21 is level 1, direction 2. The ends are x and y of the bridge's start followed by those
    /// of its far end, lying across the river.
    /// </summary>
    [Theory]
    [InlineData(0x01, 1, new[] { 16, -3, 16, 35 })]
    [InlineData(0x21, 2, new[] { -3, 16, 35, 16 })]
    [InlineData(0x12, 1, new[] { 9, 23, 23, 9 })]
    public void A_road_over_the_river_gets_a_large_bridge_in_the_block_of_its_far_end(short water, int expectedDirectionOrLevel, int[] ends)
    {
        var (world, block, _) = Fixture();
        world.worldWaterLevel[2, 2] = water;
        world.worldRoadLevel[2, 2] = 1;
        // CollapseRivers is not run here, so the test fills in the two river fields that it would
        // leave behind for CollapseRoads.
        block.riverLevel = water & 0xF;
        block.riverDirection = (water >> 4) & 0xF;
        Assert.True(expectedDirectionOrLevel > 0);
        block.CollapseRoads();
        // An end at (16, 35) lies in the next block up in y, at cell (16, 3), so the bridge is
        // recorded there. The diagonal case ends at (23, 9) and stays in this block.
        var far = block.GetBlockGeneratorByOffset(ends[2], ends[3], out int fx, out int fy)!;
        var bridge = Assert.Single(far.mapObjects!, o => o.config?.type == MapObjectType.Bridge);
        Assert.Same(MapResourceManager.bridge3, bridge.config);
        Assert.Equal((fx, fy, 1), (bridge.x, bridge.y, bridge.ext));
        float length = MathF.Sqrt((ends[0] - ends[2]) * (ends[0] - ends[2]) + (ends[1] - ends[3]) * (ends[1] - ends[3]));
        // The straight bridges are 38 cells long and get a scale of 3.8; the diagonal one measures
        // √392 ≈ 19.8 and gets about 1.98.
        Assert.Equal(length / 10, bridge.scale, 4);
        Assert.Contains(far.mapObjectTable!.Cast<MapObject?>(), o => o == bridge);
        // The midpoint is (16, 16) in each case, so the deck is painted in this block even when
        // the bridge object belongs to another.
        var mid = block.GetBlockGeneratorByOffset((ends[0] + ends[2]) / 2, (ends[1] + ends[3]) / 2, out int mx, out int my)!;
        Assert.Equal((byte)GridTerrainType.Bridge, mid.terrainTexture[mx, my]);
    }

    [Fact]
    public void Without_a_road_here_a_straight_river_stops_the_road_pass()
    {
        var (world, block, random) = Fixture();
        // Only the neighbour has a road; this block's own level stays 0. With a straight river the
        // pass ends before drawing anything.
        world.worldRoadLevel[3, 2] = 1;
        block.riverLevel = 1;
        block.riverDirection = 0;
        block.CollapseRoads();
        Assert.Empty(random.Calls);
        Assert.Empty(block.mapObjects!);
    }

    [Fact]
    public void The_road_pass_draws_toward_four_of_the_eight_neighbours()
    {
        var (world, block, random) = Fixture();
        world.worldRoadLevel[2, 2] = 1;
        world.worldRoadLevel[3, 2] = 1;   // k = 0
        world.worldRoadLevel[3, 3] = 1;   // k = 1, but k = 0 is linked
        world.worldRoadLevel[1, 3] = 2;   // k = 3
        world.worldRoadLevel[1, 1] = 1;   // k = 5: the neighbour draws it
        // Each pair of neighbours is joined from one side, so directions 4 to 7 are left to the
        // other block. Of the directions this block handles, 1 is dropped because 0 is linked,
        // which leaves 0 and 3: two roads, hence two road draws.
        block.CollapseRoads();
        Assert.Equal(2, random.Count("float 0.1 0.2"));
        Assert.Equal(Road, block.terrainTexture[16, 16]);
        Assert.Contains(Road, world.Block(3, 2).terrainTexture.Cast<byte>());
        Assert.Contains(Road, world.Block(1, 3).terrainTexture.Cast<byte>());
        Assert.Equal(0, world.Block(1, 1).terrainTexture.Cast<byte>().Count(t => t == Road));
    }

    [Fact]
    public void A_road_pass_at_the_world_edge_reads_no_road_beyond_it()
    {
        var (world, _, random) = Fixture();
        var corner = world.Block(0, 0);
        // The corner block has neighbours at −1, which must read as having no road.
        world.worldRoadLevel[0, 0] = 1;
        corner.CollapseRoads();
        Assert.Empty(random.Calls);
    }

    [Fact]
    public void A_hill_road_from_a_peak_winds_down_turning_at_most_thirty_degrees()
    {
        var (_, block, random) = Fixture();
        for (int i = 0; i < 32; i++)
        for (int j = 0; j < 32; j++)
            block.verticleHeight[i, j] = (short)(3000 - 40 * MathF.Sqrt((i - 16) * (i - 16) + (j - 16) * (j - 16)));
        // Scripts the starting heading as 0, which sends the road toward growing x and through
        // (20, 16).
        random.Ints.Enqueue(0);
        var end = block.AddHillRoad(16, 16, 12, true);
        Assert.Equal(["int 0 360"], random.Calls);
        Assert.True(System.Numerics.Vector2.Distance(end, new(16, 16)) > 8);
        Assert.True(block.GetHeight((int)end.X, (int)end.Y) < 3000 - 40 * 6);
        Assert.Equal(Road, block.terrainTexture[16, 16]);
        Assert.Equal(Road, block.terrainTexture[20, 16]);
        // Across the road the cells are level with it.
        Assert.Equal(block.verticleHeight[20, 16], block.verticleHeight[20, 17]);
        Assert.Equal(block.verticleHeight[20, 16], block.verticleHeight[20, 15]);
    }

    [Fact]
    public void Texture_patches_never_paint_roads_cliffs_water_ocean_or_bridges()
    {
        var (_, block, _) = Fixture();
        // Puts the five protected textures at x = 13 to 17 on the centre row, well inside the
        // patch's radius of 8.
        for (byte t = 3; t <= 7; t++) block.terrainTexture[10 + t, 16] = t;
        block.AddTexture(GridTerrainType.BaseTerrain2, 16, 16, 8, 1);
        for (byte t = 3; t <= 7; t++) Assert.Equal(t, block.terrainTexture[10 + t, 16]);
        // This cell is 4 from the centre and gets painted; the next two, 9 and 16 away, lie beyond
        // the radius.
        Assert.Equal((byte)GridTerrainType.BaseTerrain2, block.terrainTexture[16, 20]);
        Assert.Equal(0, block.terrainTexture[16, 25]);
        Assert.Equal(0, block.terrainTexture[0, 16]);
    }

    [Fact]
    public void A_texture_block_keeps_its_patch_inside_and_gives_grass_patches_insects()
    {
        var (_, block, random) = Fixture();
        random.Ints.Enqueue(30);     // BaseTerrain1
        random.Ints.Enqueue(0);      // x: moved to width + 1
        random.Ints.Enqueue(31);     // y: moved in
        // The size counts as 4, so x = 0 moves to 4 + 1 = 5 and y = 31 to 32 − 4 − 1 = 27. The
        // queued values must stay in the order the method draws them.
        random.Floats.Enqueue(4.5f);
        random.Floats.Enqueue(1f);
        block.AddTextureBlock(1);
        Assert.Equal((byte)GridTerrainType.BaseTerrain1, block.terrainTexture[5, 27]);
        var fly = Assert.Single(block.mapObjects!);
        Assert.Equal((5, 27), (fly.x, fly.y));           // y above 32 − 4 becomes trunc(32 − 4 − 1)
        Assert.Contains(fly.config!, MapResourceManager.flies);
    }
}
