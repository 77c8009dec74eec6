/*
 * Checks the carving of rivers and lakes and the tests that tell whether a cell is water.
 * CollapseRivers reads a packed value from the world's water plane and hands back its river clips;
 * CollapseRiver and AddLake are also called directly with chosen sizes. The results are lowered
 * heights, water textures, bank points and dressing such as foam, rocks and plants, and they can
 * spill into neighbouring blocks. The grid therefore starts at one known height, so that any cell
 * that was dug stands out.
 */
using BrennGameBasic;

namespace Game.Tests.World.Blocks;

/// <summary>Rivers from the water plane, lakes and the water tests.</summary>
public class BlockWaterTests : GameTestBase
{
    public BlockWaterTests() => BlockGenerator.ResetStatic();

    public override void Dispose()
    {
        BlockGenerator.ResetStatic();
        base.Dispose();
    }

    private static (WorldGenerator World, BlockGenerator Block, ScriptedRandom Random) Fixture(short level = 1500)
    {
        var random = new ScriptedRandom();
        var world = BlockWorlds.Flat(7, 7, random: random);
        for (int x = 0; x < world.gridWidth; x++)
        for (int y = 0; y < world.gridHeight; y++)
            world.Block(x, y).Level(level);
        return (world, world.Block(2, 2), random);
    }

    /// <summary>
    /// The low four bits hold the level and the next four the direction, so 0xF2 is level 2,
    /// direction 15. Either a level of 0 or a direction above 7 is enough to rule a river out.
    /// </summary>
    [Theory]
    [InlineData(0x00)]          // level 0
    [InlineData(0x80 | 0x01)]   // direction 8
    [InlineData(0xF2)]          // direction 15
    public void A_water_value_without_level_or_with_a_direction_of_8_or_more_makes_no_river(short value)
    {
        var (world, block, random) = Fixture();
        world.worldWaterLevel[2, 2] = value;
        block.CollapseRivers();
        // The list is created even when there is no river, so an empty list is the sign that the
        // pass ran.
        Assert.NotNull(block.rivers);
        Assert.Empty(block.rivers!);
        Assert.Empty(random.Calls);
        Assert.DoesNotContain(block.terrainTexture.Cast<byte>(), t => t != 0);
    }

    [Theory]
    [InlineData(1, 16)]
    [InlineData(2, 9)]
    public void A_river_carves_its_width_around_the_stream_toward_the_neighbour(int level, int width)
    {
        var (world, block, random) = Fixture();
        world.worldWaterLevel[2, 2] = (short)level;      // direction 0: toward (48, 16)
        block.CollapseRivers();
        Assert.Equal("float 0.1 0.2", random.Calls[0]);
        Assert.Equal((level, 0), (block.riverLevel, block.riverDirection));
        var clip = Assert.Single(block.rivers!);
        Assert.Equal(new System.Numerics.Vector2(1, 0), clip.direction);
        // Bank points come in pairs, one for each side of the stream, so their number must be
        // even.
        Assert.True(clip.edges.Length >= 2 && clip.edges.Length % 2 == 0);

        var east = world.Block(3, 2);
        // Walks from the block's centre through the eastern neighbour, with x % 32 giving the cell
        // inside either block. For a width of 9, rows more than 11 from the centre line must be
        // untouched, and rows within 5 of it, 11 to 21, must be water as far as x = 48.
        for (int x = 16; x < 64; x++)
        for (int y = 0; y < 32; y++)
        {
            var b = x < 32 ? block : east;
            byte t = b.terrainTexture[x % 32, y];
            short h = b.verticleHeight[x % 32, y];
            // The stream meanders by at most about 1.5 cells; nothing beyond the bank is touched.
            if (Math.Abs(y - 16) > width + 2) Assert.Equal((0, (short)1500), (t, h));
            if (Math.Abs(y - 16) <= width - 4 && x <= 48) Assert.Equal((byte)GridTerrainType.Water, t);
        }
        short bed = block.verticleHeight[20, 16];
        // The bed never goes below 0.99 · 1000 = 990.
        Assert.True(bed < 1500 && bed >= (short)(0.99f * 1000));
        Assert.Equal(0, world.Block(4, 2).verticleHeight.Cast<short>().Count(h => h != 1500));
    }

    [Fact]
    public void A_river_into_the_sea_gives_no_bank_points_for_the_stretch_below_it()
    {
        // At 900 the whole grid already lies under the bed floor of 990, so the river is still
        // recorded but has no banks to trace.
        var (world, block, _) = Fixture(level: 900);
        world.worldWaterLevel[2, 2] = 0x22;              // level 2, direction 2
        block.CollapseRivers();
        Assert.Empty(block.rivers![0].edges);
        Assert.Equal(900, block.verticleHeight[16, 20]); // already below the bed floor: left as it is
    }

    [Fact]
    public void A_zero_length_river_keeps_a_heading_and_its_numbers()
    {
        var (_, block, _) = Fixture();
        RiverEdge[] edges = block.CollapseRiver(16, 16, 16, 16, 0.008f, 9, true);
        Assert.Equal(2, edges.Length);
        // Heading 0: the banks lie w + 2 across it, moved on by the extension as at any target cell.
        Assert.Equal((20, 27), (edges[0].x, edges[0].y));
        Assert.Equal((20, 5), (edges[1].x, edges[1].y));
        Assert.DoesNotContain(block.verticleHeight.Cast<short>(), h => h < 990);
    }

    [Theory]
    [InlineData(17, 0)]      // one cell long: no half to count foam by, and no division by it
    [InlineData(31, 2)]      // 15 steps: half 7, quarter 3, foam at g = 3 and g = 10
    public void A_narrow_stream_has_foam_every_half_from_its_quarter(int toX, int foams)
    {
        var (_, block, random) = Fixture();
        block.CollapseRiver(16, 16, toX, 16, 0.008f, 4, true);
        var foam = block.mapObjects!.Where(o => o.config == MapResourceManager.riverWave).ToList();
        Assert.Equal(foams, foam.Count);
        Assert.All(foam, f => Assert.Equal((2, 1f), (f.ext, f.scale)));
        // Half way (after more than 8 bank points) a big rock with its rushing foam, jittered the same way.
        bool rock = block.mapObjects!.Any(o => MapResourceManager.bigRocks.Contains(o.config!));
        Assert.Equal(foams > 0, rock);
        Assert.Equal(foams > 0, block.mapObjects!.Any(o => o.config == MapResourceManager.riverRockWave));
        // Each foam and the rock take two draws, one per axis: 2 · 2 + 2 = 6 for the longer stream
        // and 0 for the one-cell stream.
        Assert.Equal(2 * foams + (rock ? 2 : 0), random.Count("int -1 2"));
    }

    [Fact]
    public void A_lake_digs_only_its_ellipse_and_goes_no_further_than_the_neighbours()
    {
        var (world, block, random) = Fixture();
        // The radius is 12 along x and 12 · 1.7 = 20.4 along y. The lake therefore covers x 4 to
        // 28 and y −6 to 34, reaching into the neighbours on both sides in y.
        block.AddLake(16, 14, 12, 1.7f);
        Assert.Equal(18, block.lake!.edges.Length);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), block.lake.direction);
        for (int j = -16; j < 48; j++)
        for (int k = -32; k < 64; k++)
        {
            var b = block.GetBlockGeneratorByOffset(j, k, out int kx, out int ky)!;
            // Dividing the y offset by 1.7 turns the ellipse back into a circle, so one comparison
            // with the radius of 12 decides.
            float l = MathF.Sqrt((j - 16) * (j - 16) + (k - 14) / 1.7f * ((k - 14) / 1.7f));
            bool dug = b.verticleHeight[kx, ky] != 1500;
            Assert.Equal(l <= 12 && k >= (int)(14 - 12 * 1.7f) && k <= 14 + 12 * 1.7f, dug);
            if (dug) Assert.Equal((byte)GridTerrainType.Water, b.terrainTexture[kx, ky]);
        }
        short deepest = block.verticleHeight[16, 14];
        // The centre drops by 2000 · 0.0026666669 ≈ 5.33 and by 0.3 of that, 1.6, giving 1493.07,
        // which truncates to 1493.
        Assert.Equal((short)(int)(1500 - 2000 * 0.0026666669f * 0.3f - 2000 * 0.0026666669f), deepest);
        Assert.All(block.mapObjects!, o =>
        {
            Assert.Equal(3, o.ext);
            Assert.Contains(o.config!, MapResourceManager.waterPlants);
        });
        // One draw per inner cell of this block, one pick per plant.
        Assert.Equal(block.mapObjects!.Count, random.Calls.Count(c => c.StartsWith("float", StringComparison.Ordinal)));
        for (int x = 0; x < world.gridWidth; x++)
        for (int y = 0; y < world.gridHeight; y++)
            if (Math.Abs(x - 2) > 1 || Math.Abs(y - 2) > 1)
                Assert.DoesNotContain(world.Block(x, y).verticleHeight.Cast<short>(), h => h != 1500);
    }

    [Fact]
    public void A_lake_whose_centre_lies_in_a_neighbour_plants_nothing_there()
    {
        var (world, block, random) = Fixture();
        // Cell 40 is cell 8 of the eastern neighbour. The water is dug there, but planting is
        // limited to the block the call was made on.
        block.AddLake(40, 16, 8, 1);
        Assert.Empty(block.mapObjects!);
        Assert.Empty(world.Block(3, 2).mapObjects!);
        Assert.Empty(random.Calls);
        Assert.Equal((byte)GridTerrainType.Water, world.Block(3, 2).terrainTexture[8, 16]);
    }

    [Fact]
    public void Water_tests_read_height_texture_and_bridges()
    {
        var (world, block, _) = Fixture();
        Assert.False(block.IsWater(3, 3, true));
        block.verticleHeight[3, 3] = 1004;               // below 1005
        Assert.True(block.IsWater(3, 3, false));
        block.terrainTexture[4, 4] = (byte)GridTerrainType.Bridge;
        // The last argument decides whether a bridge cell counts as water.
        Assert.True(block.IsWater(4, 4, true));
        Assert.False(block.IsWater(4, 4, false));
        world.Block(1, 2).terrainTexture[31, 0] = (byte)GridTerrainType.Water;
        // From block (2, 2), x = −1 is cell 31 of block (1, 2); the out values name the block and
        // cell that were really read. Past the world's edge the answer is false and the holder
        // null.
        Assert.True(block.IsWater(-1, 0, out var holder, out int kx, out int ky, false));
        Assert.Equal((1, 2, 31, 0), (holder!.blockX, holder.blockY, kx, ky));
        var edge = world.Block(0, 0);
        Assert.False(edge.IsWater(-1, 5, out holder, out _, out _, true));
        Assert.Null(holder);
        Assert.True(BlockGenerator.IsWater((byte)5));
        Assert.True(BlockGenerator.IsWater((byte)7));
        Assert.False(BlockGenerator.IsWater((byte)6));
    }
}
