/*
 * Checks one block at a time in small flat worlds from BlockWorlds, where ground is 1100 and sea
 * level 1000 unless a test says otherwise. Block gives an initialised block and Collapsed a
 * finished one, so the tests can look at each stage apart. Cell coordinates run from 0 to 31
 * inside a block, and values beyond that are resolved through the world to neighbouring blocks.
 * The slope curves and other static tables of BlockGenerator outlive a world, so they are reset
 * around each test. Expected heights are worked out again in the tests from the vertex heights,
 * which have to be set before the block is made.
 */
using BrennGameBasic;

namespace Game.Tests.World.Blocks;

/// <summary>The block grid, its initialisation, neighbour access, the tables and the collapse driver.</summary>
public class BlockGeneratorCoreTests : GameTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this reset runs before every one and no
    /// test starts with tables that another world left behind.
    /// </summary>
    public BlockGeneratorCoreTests() => BlockGenerator.ResetStatic();

    public override void Dispose()
    {
        BlockGenerator.ResetStatic();
        base.Dispose();
    }

    /// <summary>
    /// Offsets divide by 32 rounding down, not towards zero: 63 is 1 · 32 + 31, 64 is 2 · 32 + 0,
    /// and −33 is −2 · 32 + 31. Starting at block (3, 3) of 0..6 leaves room for each row's
    /// neighbour, the farthest being (4, 5).
    /// </summary>
    [Theory]
    [InlineData(-32, 5, -1, 0, 0, 5)]
    [InlineData(32, 5, 1, 0, 0, 5)]
    [InlineData(-1, 5, -1, 0, 31, 5)]
    [InlineData(5, -1, 0, -1, 5, 31)]
    [InlineData(63, 64, 1, 2, 31, 0)]
    [InlineData(-33, 0, -2, 0, 31, 0)]
    public void A_cell_outside_the_grid_resolves_to_the_neighbour_that_holds_it(int x, int y, int ox, int oy, int kx, int ky)
    {
        var world = BlockWorlds.Flat(8, 8);
        var block = world.Block(3, 3);
        var holder = block.GetBlockGeneratorByOffset(x, y, out int lx, out int ly);
        Assert.NotNull(holder);
        Assert.Equal((3 + ox, 3 + oy, kx, ky), (holder!.blockX, holder.blockY, lx, ly));
        // Looking up a neighbour may initialise it but must not collapse it, or one lookup could
        // set off collapses across the world.
        Assert.False(holder.collapsed);
    }

    [Fact]
    public void Blocks_end_at_the_block_range_and_the_edge_reads_zero_and_writes_nothing()
    {
        var world = BlockWorlds.Flat(4, 4);           // blocks 0..2
        Assert.NotNull(world.CollapseBlock(2, 2, true, false));
        Assert.Null(world.CollapseBlock(3, 0, true, false));
        Assert.Null(world.CollapseBlock(0, 3, true, false));

        // From block 2, x = 40 falls in block 3, which does not exist, and negative y falls in
        // block −1. Reads then answer 0 and writes report failure through null or false instead of
        // throwing.
        var edge = world.Block(2, 0);
        Assert.Null(edge.GetBlockGeneratorByOffset(40, 5, out _, out _));
        Assert.Equal(0, edge.GetHeight(40, 5));
        Assert.Equal(0, edge.GetSteppedHeight(5, -3));
        Assert.Null(edge.SetHeight(40, 5, 7, 5));
        Assert.False(edge.AddHeight(5, -1, 7, true, false));
        Assert.Equal(2, world.GetBlockGeneratorAmount());      // (2, 2) and (2, 0): nothing was made off the world
    }

    [Fact]
    public void Writes_reach_one_block_away_and_reads_any_distance()
    {
        var world = BlockWorlds.Flat(8, 8);
        var block = world.Block(1, 1);
        // 70 is 2 · 32 + 6, so the target is block (3, 1), which exists: the refusal comes from
        // the distance and not from the world's edge.
        Assert.Null(block.SetHeight(70, 5, 9, 255));              // two blocks away
        Assert.False(block.AddHeight(5, -40, 9, true, false));
        Assert.NotNull(block.SetHeight(63, 5, 9, 255));
        Assert.Equal(9, world.Block(2, 1).verticleHeight[31, 5]);
        // Off the world a read gives 0, so a value other than 0 shows that a real block two steps
        // away was reached.
        Assert.NotEqual(0, block.GetHeight(70, 5));               // read of block (3, 1)
        // Cell (−1, −1) is the last cell (31, 31) of the diagonal neighbour (0, 0); the fourth
        // argument is the texture written along with the height.
        var written = block.SetHeight(-1, -1, 4, (byte)GridTerrainType.Water)!;
        Assert.Equal((0, 0), (written.blockX, written.blockY));
        Assert.Equal((byte)GridTerrainType.Water, written.terrainTexture[31, 31]);
    }

    [Fact]
    public void A_normal_block_gets_pure_terraces_of_its_corners()
    {
        var world = BlockWorlds.Flat(4, 4);
        world.worldHeight[1, 1] = 1000; world.worldHeight[1, 2] = 1300; world.worldHeight[2, 1] = 1200; world.worldHeight[2, 2] = 1390;
        var block = world.Block(1, 1);
        Assert.Equal(BlockType.Normal, block.blockType);
        for (int i = 0; i < 32; i += 7)
        for (int k = 0; k < 32; k += 5)
        {
            // Blends the four corner vertices linearly along both axes. At i = 28, k = 30, u is
            // 0.875 and v is 0.9375, so h0 = 1000 + 35.16 + 330.86 ≈ 1366, before translation and
            // stepping.
            float u = i / 32f, v = k / 32f;
            float h0 = 1000 + (1 - u) * v * 300 + u * (v * (1390 - 1200) + 1200 - 1000);
            short h = world.GetTranslateHeight(h0);
            Assert.Equal(h, block.baseHeight[i, k]);
            Assert.Equal((short)(int)world.getStepHeight(h), block.verticleHeight[i, k]);
            Assert.Equal(block.verticleHeight[i, k], block.steppedHeight[i, k]);
        }
        Assert.Equal(1, block.terrainLevel);
        Assert.NotEmpty(block.cliffList!);
    }

    [Fact]
    public void A_plane_beside_a_startup_block_is_flat_at_the_startup_corners_and_has_no_cliffs()
    {
        // The 1300 is a corner of the start-up block (2, 2) but not of the plane block (3, 2). The
        // expected level, (1300 + 3 · 1100) / 4 = 1150 before translation, therefore shows that
        // the plane takes its height from the start-up block.
        var world = BlockWorlds.Flat(6, 6);
        world.worldHeight[2, 2] = 1300; world.worldHeight[3, 3] = 1100;
        world.worldBlockType[2, 2] = BlockType.Startup2;
        world.worldBlockType[3, 2] = BlockType.FirstPlane;      // the start-up block lies at −DIRECTION_8[0]
        var block = world.Block(3, 2);
        Assert.Equal(0, block.directionToStartup);
        Assert.Equal(0, block.positionFactor);
        short flat = world.GetTranslateHeight((1300 + 1100 + 1100 + 1100) / 4);
        foreach (short h in block.verticleHeight) Assert.Equal(flat, h);
        Assert.Empty(block.cliffList!);
        // The start-up block itself answers −2, which keeps it apart from −1, the answer when a
        // search finds nothing.
        Assert.Equal(-2, world.Block(2, 2).directionToStartup);
    }

    [Fact]
    public void A_search_at_the_world_edge_looks_past_no_edge_and_falls_back_to_block_0_0()
    {
        var world = BlockWorlds.Flat(4, 4);
        world.worldHeight[0, 0] = 1240;
        world.worldBlockType[0, 0] = BlockType.SecondPlane;   // candidates at (−1, 0) … lie off the world
        var block = world.Block(0, 0);
        Assert.Equal(-1, block.directionToStartup);
        // The mean of the corners of block (0, 0) is (1240 + 3300) / 4 = 1135, before translation.
        Assert.Equal(world.GetTranslateHeight((1240 + 1100 * 3) / 4), block.verticleHeight[20, 20]);
        world.worldBlockType[2, 2] = BlockType.TownTribe1;   // searches the ring of 16
        Assert.Equal(-1, world.Block(2, 2).directionToStartup);
    }

    [Fact]
    public void The_block_table_takes_the_oval_inside_the_rim_and_BlockAll_takes_everything()
    {
        var block = BlockWorlds.Flat().Block(1, 1);
        // Both tables stay null until something is set in them, so readers have to allow for null.
        Assert.Null(block.GetBlockTable(false));
        Assert.Null(block.GetPassTable(false));
        // The half-axes are 3 along x and 3 · 2 = 6 along y, and the table index is x + 32 · y.
        // Cell (5, 20) is 3 and 4 away, and 1 + (4/6)² ≈ 1.44 is more than 1, so it stays open.
        block.SetBlock(2, 16, 3, 2, true);
        bool[] table = block.GetBlockTable(false)!;
        Assert.True(table[2 + 32 * 16]);
        Assert.True(table[1 + 32 * 16]);
        Assert.False(table[0 + 32 * 16]);          // the rim (0 and 31) is never set
        Assert.True(table[2 + 32 * 22]);           // 6 = width · ratio along y
        Assert.False(table[2 + 32 * 23]);
        Assert.False(table[5 + 32 * 20]);          // outside the ellipse
        Assert.Equal(1, block.GetBlockTable(false)!.Length / 1024);
        block.BlockAll();
        Assert.All(block.GetBlockTable(false)!, Assert.True);
    }

    /// <summary>
    /// Types 5 and 6 are the rows where the two tests part: they are refused by type alone and
    /// accepted once water is allowed.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(2, true, true)]
    [InlineData(3, false, false)]
    [InlineData(4, false, false)]
    [InlineData(5, false, true)]
    [InlineData(6, false, true)]
    [InlineData(7, false, false)]
    [InlineData(8, true, true)]
    [InlineData(9, true, true)]
    public void Texture_tests(byte type, bool byType, bool withWater)
    {
        Assert.Equal(byType, BlockGenerator.CanPlaceAssetsByType(type));
        Assert.Equal(withWater, BlockGenerator.CanPlaceAssetsWithWater(type));
    }

    [Fact]
    public void The_collapse_seeds_from_the_world_seed_and_position_and_runs_once()
    {
        var random = new ScriptedRandom();
        var world = BlockWorlds.Flat(6, 6, random: random);
        var block = (BlockGenerator)world.CollapseBlock(2, 3, true)!;
        // The seed is world seed + x + y · width, here 5 + 2 + 18 = 25. The list holding that one
        // value also shows that the source was seeded once.
        Assert.Equal([5 + 2 + 3 * 6], random.Seeds);
        Assert.True(block.collapsed);
        Assert.False(block.canDestory);
        // The digest and the draw count are taken before the second call, so a repeated collapse
        // that drew or changed something would show.
        string digest = BlockDigest.Of(block);
        int draws = random.Calls.Count;
        world.CollapseBlock(2, 3, true);
        Assert.Equal(draws, random.Calls.Count);
        Assert.Equal(digest, BlockDigest.Of(block));
    }

    [Fact]
    public void An_all_ocean_block_gets_only_its_ocean_sound()
    {
        var world = BlockWorlds.Flat(4, 4, ground: 900);
        var block = world.Collapsed(1, 1);
        var only = Assert.Single(block.mapObjects!);
        Assert.Same(MapResourceManager.oceanSound, only.config);
        Assert.Equal((16, 16, 1f), (only.x, only.y, only.scale));
        // The sound is in the object list but holds no cell, so it cannot block a later placement.
        Assert.All(block.mapObjectTable!.Cast<MapObject?>(), Assert.Null);
    }

    [Fact]
    public void The_slope_curves_come_from_the_world_seed_whatever_the_shared_source_did()
    {
        var world = BlockWorlds.Flat(4, 4);
        Engine.SharedRandom.InitState(123);
        world.Block(1, 1);
        // Cloned so that the reset and rebuild below cannot touch the values kept for comparison.
        float[][] first = BlockGenerator.slopeList.Select(c => (float[])c.Clone()).ToArray();
        BlockGenerator.ResetStatic();
        Engine.SharedRandom.InitState(456);
        BlockWorlds.Flat(4, 4).Block(1, 1);
        Assert.Equal(first, BlockGenerator.slopeList);
        Assert.Equal(10, first.Length);
        Assert.All(first, c =>
        {
            Assert.Equal(360, c.Length);
            Assert.All(c, v => Assert.InRange(v, 0.5f, 1.5f));
            Assert.Equal(c[0], c[359], 0.01f);     // closed
        });
        // No reset comes before this block, so the curves have to be rebuilt when a world with
        // another seed makes one.
        var other = BlockWorlds.Flat(4, 4);
        other.seed = 6;
        other.Block(1, 1);
        Assert.NotEqual(first[0], BlockGenerator.slopeList[0]);
    }

    [Fact]
    public void ShouldDestory_waits_for_neighbours_that_are_held_and_DestoryThis_detaches_the_objects()
    {
        // Collapsing (2, 2) may bring neighbours into being, but those do not hold it back; one
        // asked for through the world does, until it is marked as free to go.
        var world = BlockWorlds.Flat(6, 6);
        var block = world.Collapsed(2, 2);
        Assert.True(block.ShouldDestory());
        world.Block(3, 3);                          // made through the world: held
        Assert.False(block.ShouldDestory());
        ((BlockGenerator)world.CollapseBlock(3, 3, false)!).MarkCanDestory(true);
        Assert.True(block.ShouldDestory());

        // Copied first, because destroying the block drops its own list and the objects must still
        // be checked afterwards.
        var objects = block.mapObjects!.ToList();
        Assert.NotEmpty(objects);
        world.DestoryBlockGenerator(2, 2);
        Assert.All(objects, o => Assert.Null(o.blockGenerator));
        Assert.Null(block.mapObjects);
        Assert.Null(block.mapObjectTable);
        // With false as third argument the call only looks up and does not make a block, so null
        // shows that it has left the world.
        Assert.Null(world.CollapseBlock(2, 2, false));
    }
}
