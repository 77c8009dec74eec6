/*
 * Pins down how a block generator shapes its ground: hills, lifted rectangles, cliffs, and the
 * draws a ground collapse makes. The earlier tests take a levelled world from Fixture, call a
 * relief method and compare heights or textures with numbers worked out by hand; the last three
 * set the world's planes first and then run a whole collapse through Collapsed. A ScriptedRandom
 * stands behind each world: values queued in it steer the draws, and its Calls list shows which
 * ranges were asked for and in what order. BlockGenerator keeps static state, so it is reset
 * before and after each test.
 */
using BrennGameBasic;

namespace Game.Tests.World.Blocks;

/// <summary>Hills, single-cell raises, lifted rectangles, cliffs and the base collapses' choices.</summary>
public class BlockReliefTests : GameTestBase
{
    public BlockReliefTests() => BlockGenerator.ResetStatic();

    public override void Dispose()
    {
        BlockGenerator.ResetStatic();
        base.Dispose();
    }

    /// <summary>
    /// Levels the whole grid, not just the block under test, so that a change in a neighbour shows
    /// up too. The block returned sits at size / 2 − 1, which is (2, 2) for a size of 7 and (3, 3)
    /// for 9.
    /// </summary>
    private static (WorldGenerator World, BlockGenerator Block, ScriptedRandom Random) Fixture(int size = 7, short level = 1500)
    {
        var random = new ScriptedRandom();
        var world = BlockWorlds.Flat(size, size, random: random);
        var block = world.Block(size / 2 - 1, size / 2 - 1);
        for (int x = 0; x < world.gridWidth; x++)
        for (int y = 0; y < world.gridHeight; y++)
            world.Block(x, y).Level(level);
        return (world, block, random);
    }

    /// <summary>
    /// Tests for inequality, so lowered cells count as well and a cell raised by 0 does not.
    /// </summary>
    private static int Raised(BlockGenerator b, short level) => b.verticleHeight.Cast<short>().Count(h => h != level);

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(-3f)]
    public void A_hill_of_height_one_or_less_raises_only_its_centre_after_drawing_its_curve(float h)
    {
        var (_, block, random) = Fixture();
        block.AddHill(10, 10, h, 20, float.MaxValue, false, false);
        Assert.Equal(["int 0 10"], random.Calls);
        // The cast truncates toward zero: 1 gives 1501, 0.5 leaves 1500 and −3 gives 1497. That is
        // why the count below may be 0 as well as 1.
        Assert.Equal((short)(1500 + (int)h), block.verticleHeight[10, 10]);
        Assert.True(Raised(block, 1500) <= 1);
    }

    [Fact]
    public void A_hill_without_a_slope_raises_its_centre_and_nothing_else()
    {
        var (_, block, _) = Fixture();
        block.AddHill(10, 10, 400, 0, 300, false, false);
        // The flat height of 300 caps the 400 asked for, hence 1500 + 300.
        Assert.Equal(1800, block.verticleHeight[10, 10]);
        Assert.Equal(1, Raised(block, 1500));
    }

    [Fact]
    public void A_hill_falls_off_from_its_centre_and_is_capped_by_its_flat_height()
    {
        var (_, block, _) = Fixture();
        block.AddHill(16, 16, 600, 40, 450, false, false);
        Assert.Equal(1950, block.verticleHeight[16, 16]);
        Assert.Equal(1950, block.verticleHeight[16, 20]);     // still above the cap 4 cells out
        Assert.True(block.verticleHeight[16, 26] < block.verticleHeight[16, 20]);
        Assert.True(block.verticleHeight[26, 16] < 1950);
        Assert.True(BlockGenerator.roundAngle[0] is > 0 and <= 360);
    }

    [Fact]
    public void A_hill_near_the_edge_raises_neighbours_but_never_two_blocks_away()
    {
        // With 9 blocks a side the hill's block is (3, 3), so blocks two away exist on every side.
        // Cell (31, 31) of the diagonal neighbour lies only two cells from the hill's centre at
        // (1, 1) on each axis.
        var (world, block, _) = Fixture(9);
        block.AddHill(1, 1, 3000, 30, float.MaxValue, false, false);
        Assert.True(world.Block(block.blockX - 1, block.blockY - 1).verticleHeight[31, 31] > 1500);
        for (int x = 0; x < world.gridWidth; x++)
        for (int y = 0; y < world.gridHeight; y++)
            if (Math.Abs(x - block.blockX) > 1 || Math.Abs(y - block.blockY) > 1)
                Assert.Equal(0, Raised(world.Block(x, y), 1500));
    }

    [Fact]
    public void A_hill_over_a_carved_cell_leaves_it_unless_told_to_ignore_rivers()
    {
        var (_, block, _) = Fixture();
        block.verticleHeight[16, 17] = 1400;       // below its stepped height: carved
        block.AddHill(16, 16, 300, 30, float.MaxValue, false, false);
        Assert.Equal(1400, block.verticleHeight[16, 17]);
        // Only the last flag differs from the first call, so the rise of the carved cell comes
        // from ignoring rivers.
        block.AddHill(16, 16, 300, 30, float.MaxValue, false, true);
        Assert.True(block.verticleHeight[16, 17] > 1400);
    }

    [Fact]
    public void AddHeight_raises_seashore_cells_by_thirty_percent()
    {
        var (_, block, _) = Fixture(level: 1030);   // below sea level · 1.04
        Assert.True(block.AddHeight(3, 3, 100, false, true));
        // 30 % of 100 is 30, so 1030 becomes 1060. The second call switches the seashore rule off
        // and adds the full 100 to that.
        Assert.Equal(1060, block.verticleHeight[3, 3]);
        Assert.True(block.AddHeight(3, 3, 100, false, false));
        Assert.Equal(1160, block.verticleHeight[3, 3]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void liftTerrain_lifts_the_rectangle_and_ramps_its_rim(int slopeWidth)
    {
        var (_, block, _) = Fixture();
        block.liftTerrain(100, 10, 10, 4, 3, slopeWidth, false);
        Assert.Equal(1600, block.verticleHeight[10, 10]);
        Assert.Equal(1600, block.verticleHeight[13, 12]);
        // The outermost ring of the ramp gets addHeight · 0.
        Assert.Equal(slopeWidth == 0 ? 12 : (4 + 2 * (slopeWidth - 1)) * (3 + 2 * (slopeWidth - 1)), Raised(block, 1500));
        if (slopeWidth == 2)
        {
            Assert.Equal(1550, block.verticleHeight[9, 11]);
            Assert.Equal(1500, block.verticleHeight[8, 11]);   // 100 · (2 − 2) / 2
        }
    }

    [Fact]
    public void FindCliff_on_steady_steepness_leaves_two_winding_roads_through_the_centre()
    {
        var (_, block, random) = Fixture();
        // Each step in i climbs 100 and j changes nothing, so all quads inside the block are
        // equally steep and the choice between road and cliff rests on position alone.
        for (int i = 0; i < 32; i++)
        for (int j = 0; j < 32; j++)
            block.verticleHeight[i, j] = (short)(1000 + 100 * i);
        block.FindCliff(true);
        // A quad reaches from cell i to i + 1, so the block's own 32 cells span 31 quads on each
        // axis.
        for (int i = 0; i <= 30; i++)
        for (int j = 0; j <= 30; j++)
        {
            // Each road swings 4 cells to either side of 16, repeats every 8 cells and reaches 1
            // cell from its middle line. At j = 2 the sine is 1, so the first road is centred on i
            // = 20 and takes 19 to 21.
            bool path = MathF.Abs(16 + 4 * MathF.Sin(j * MathF.PI / 4) - i) <= 1 || MathF.Abs(16 + 4 * MathF.Sin(i * MathF.PI / 4) - j) <= 1;
            Assert.Equal(path ? (byte)GridTerrainType.DirtRoad : (byte)GridTerrainType.Cliff, block.terrainTexture[i, j]);
        }
        Assert.All(random.Calls, c => Assert.Equal("float -1 1", c));
        // Cliff quads cost one draw each and road quads none, so the draws equal 961 less the road
        // cells.
        Assert.Equal(31 * 31 - block.terrainTexture.Cast<byte>().Count(t => t == (byte)GridTerrainType.DirtRoad), random.Calls.Count);
    }

    [Fact]
    public void FindCliff_without_roads_marks_every_steep_quad_and_spares_water_and_decks()
    {
        var (_, block, random) = Fixture();
        block.verticleHeight[5, 5] = 1600;          // touches quads (4..5, 4..5)
        block.terrainTexture[4, 4] = (byte)GridTerrainType.Water;
        block.FindCliff(false);
        Assert.Equal((byte)GridTerrainType.Water, block.terrainTexture[4, 4]);
        Assert.Equal((byte)GridTerrainType.Cliff, block.terrainTexture[5, 5]);
        Assert.Equal((byte)GridTerrainType.Cliff, block.terrainTexture[4, 5]);
        Assert.Equal((byte)GridTerrainType.Cliff, block.terrainTexture[5, 4]);
        Assert.Equal(3, block.terrainTexture.Cast<byte>().Count(t => t == (byte)GridTerrainType.Cliff));
        // Four quads touch the raised cell, but the water one is skipped before it draws, which
        // leaves three.
        Assert.Equal(["float 0.5 1.5", "float 0.5 1.5", "float 0.5 1.5"], random.Calls);
    }

    [Fact]
    public void A_ground_block_whose_vertex_is_ocean_gets_hills_only()
    {
        var random = new ScriptedRandom();
        var world = BlockWorlds.Flat(5, 5, random: random);
        world.worldTerrain[2, 2] = BlockTerrainType.Ocean;    // tLB ocean, the others ground: seashore…
        world.worldTerrain[2, 3] = BlockTerrainType.Highland; // …unless a corner is highland: ground
        random.Floats.Enqueue(3.5f);                           // three hills
        var block = world.Collapsed(2, 2);
        Assert.Empty(block.mapObjects!);
        Assert.Equal("float 0 12.8", random.Calls[0]);
        Assert.DoesNotContain(block.terrainTexture.Cast<byte>(), t => t != 0);
    }

    [Theory]
    [InlineData(BlockType.FirstForest, "int 120 150")]
    [InlineData(BlockType.DeerForest, "int 80 100")]
    [InlineData(BlockType.PlaneResource2, "int 80 100")]
    [InlineData(BlockType.Lake, "int 4 10")]
    [InlineData(BlockType.Normal, "int 0 3")]
    public void The_ground_collapse_counts_trees_by_block_type(BlockType type, string draw)
    {
        var random = new ScriptedRandom();
        var world = BlockWorlds.Flat(5, 5, random: random);
        world.worldBlockType[2, 2] = type;
        // The hill count is the first draw. Answering it with 0 means no hill draws follow, so
        // Calls[1] is the tree count.
        random.Floats.Enqueue(0);                             // no hills
        world.Collapsed(2, 2);
        Assert.Equal(draw, random.Calls[1]);
    }

    [Fact]
    public void A_startup_ground_block_draws_no_tree_count_and_no_rocks_and_gets_its_sun_beam()
    {
        var random = new ScriptedRandom();
        var world = BlockWorlds.Flat(5, 5, random: random);
        world.worldBlockType[2, 2] = BlockType.Startup1;
        random.Floats.Enqueue(0);
        var block = world.Collapsed(2, 2);
        Assert.Equal("int 0 32", random.Calls[1]);           // no tree count, no rocks, no cliffs: straight on to the plants
        var beam = Assert.Single(block.mapObjects!, o => o.config == MapResourceManager.sunBeam);
        Assert.Equal((24, 16, 1), (beam.x, beam.y, beam.ext));
        Assert.Contains(block.mapObjects!, o => o.config == MapResourceManager.rainFX);
        Assert.DoesNotContain(block.mapObjects!, o => o.config?.type == MapObjectType.Tree);
    }
}
