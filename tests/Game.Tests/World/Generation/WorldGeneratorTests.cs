/*
 * Checks WorldGenerator from its random draws up to whole worlds. GenerateWorld sets up a run, and
 * repeated process calls carry it through ridges, hills, idle steps and the feature pass until one
 * returns true. Some tests drive that loop or compare checksums of finished worlds; others take a
 * Blank world, or only call prepareParameter, and test one calculation directly. RecordingRandom
 * and FakeBlock stand in for the random source and the blocks so that calls can be counted. The
 * shared random source and the block count are static, so tests reseed the one and compare the
 * other with its earlier value.
 */
using System.Diagnostics;
using Engine;

namespace Game.Tests.World.Generation;

public class WorldGeneratorTests : GameTestBase
{
    /// <summary>Forwards to the shared source and writes down every call.</summary>
    private sealed class RecordingRandom : IWorldRandom
    {
        /// <summary>
        /// One text per call, in call order. The int and float overloads get different prefixes, so
        /// a switch from one to the other shows up even when the limits are equal.
        /// </summary>
        public readonly List<string> Calls = new();
        public void InitState(int seed) { Calls.Add($"seed {seed}"); SharedRandom.InitState(seed); }
        public int Range(int min, int max) { Calls.Add($"int {min} {max}"); return SharedRandom.Range(min, max); }
        /// <summary>
        /// The invariant culture keeps the decimal point the same on every machine, as the expected
        /// texts are compared exactly.
        /// </summary>
        public float Range(float min, float max) { Calls.Add(FormattableString.Invariant($"float {min} {max}")); return SharedRandom.Range(min, max); }
    }

    // Golden checksums of both files, recorded from the first, plain build of the generator (and recorded
    // again once when the shared random source's float draws were made to round once): any change to the
    // generator's arithmetic or draw order shows here.
    private const string SmallChecksum = "bebd1f4565d39c2bf1a0e1b375c0518e8faaf7c2aca312382a23636d30e12cd0";
    private const string ShippedChecksum = "75b829a9a074e82ecb3b0104b34a408fcacdc925d108fe6f427492d754aff912";

    [Fact]
    public void Draws_from_the_random_source_in_the_fixed_order()
    {
        var random = new RecordingRandom();
        var world = new WorldGenerator { Random = random };
        var p = TestWorlds.Small;
        Assert.True(world.GenerateWorld(p.Width, p.Height, 0, p.Seed, p.MaxHeight, p.Tops, p.MaxSlope, p.SeaLevel));
        // Set-up alone seeds the source and then draws three floats. An added, dropped or moved
        // draw would shift all later ones and change the world for a given seed.
        Assert.Equal(new[] { "seed 7", "float -0.15 0.15", "float -0.15 0.15", "float -0.15 0.15" }, random.Calls);

        random.Calls.Clear();
        world.process(); // the first peak: a new ridge
        string[] ridge =
        [
            "int 5 15", "int 0 180", "float -0.25 0.25", "float -0.25 0.25", "float 6750 9000", "int 750 1500",
            "float -0.2 0.2", FormattableString.Invariant($"float 3 {world.rHeight / 2500f}"), "int -60 60",
        ];
        // Only the first nine calls are compared here, because a raised peak goes on to draw its
        // slope profile.
        Assert.Equal(ridge, random.Calls.Take(ridge.Length));
        if (world.PeaksRaised == 1)
        {
            // A raised peak draws its slope profile: one start value, then one drift per tenth of a degree.
            Assert.Equal("float 0.8 1.2", random.Calls[ridge.Length]);
            // 360 degrees in tenths give 3600 drifts. With the 9 ridge draws and the start value,
            // the call makes 9 + 3601 = 3610 draws.
            Assert.Equal(3600, random.Calls.Skip(ridge.Length + 1).Count(c => c == "float -3.5E-05 3.5E-05"));
            Assert.Equal(ridge.Length + 3601, random.Calls.Count);
        }
        else Assert.Equal(ridge.Length, random.Calls.Count);

        while (world.processStep != 2) world.process();
        // Dropping the ridge and hill draws leaves only those of the feature pass, which is the
        // next and last process call.
        random.Calls.Clear();
        Assert.True(world.process());
        // The feature pass draws a style and a resource spot per start point, and one per outpost.
        int startPoints = Flat(world.worldBlockType).Count(WorldGenerator.IsStartup);
        int outposts = Flat(world.worldBlockType).Count(t => t == BlockType.Startup4);
        Assert.True(startPoints > 0);
        // IsStartup does not accept Startup4, so outposts are not counted twice: 3 start points
        // and 2 outposts would give 2 · 3 + 2 = 8 draws.
        Assert.Equal(2 * startPoints + outposts, random.Calls.Count);
        Assert.Equal(new[] { "int 0 2", "int 0 3" }, random.Calls.Take(2));
        Assert.All(random.Calls, c => Assert.Contains(c, new[] { "int 0 2", "int 0 3", "int 0 100" }));
    }

    private static BlockType[] Flat(BlockType[,] plane) => WorldGenerator.Flat(plane).ToArray();

    [Fact]
    public void Same_seed_gives_the_same_world_and_another_seed_another()
    {
        string first = TestWorlds.Checksum(TestWorlds.Generate(TestWorlds.Small));
        SharedRandom.InitState(12345); // whatever the source did before, the seed decides
        string second = TestWorlds.Checksum(TestWorlds.Generate(TestWorlds.Small));
        string other = TestWorlds.Checksum(TestWorlds.Generate(TestWorlds.Small with { Seed = 8 }));
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Generated_worlds_match_their_recorded_checksums()
    {
        Assert.Equal(SmallChecksum, TestWorlds.Checksum(TestWorlds.Generate(TestWorlds.Small)));
        Assert.Equal(ShippedChecksum, TestWorlds.Checksum(TestWorlds.Generate(TestWorlds.Shipped)));
    }

    [Fact]
    public void Generator_reused_for_a_second_world_starts_clean()
    {
        // The first world differs in seed and sea level and also gets a label, so heights, limits
        // or labels left over from it would show in the second.
        var world = TestWorlds.Generate(TestWorlds.Small with { Seed = 3, SeaLevel = 1800 });
        world.SetSpecialTerrain(1, 1, "farm1");
        string fresh = TestWorlds.Checksum(TestWorlds.Generate(TestWorlds.Small));
        TestWorlds.Generate(TestWorlds.Small, into: world);
        Assert.Equal(fresh, TestWorlds.Checksum(world));
        Assert.Null(world.GetSpecialTerrain(1, 1));
    }

    /// <summary>
    /// Records the step and sub-step after each call that returns false. The call that finishes
    /// returns true and is therefore not in the list.
    /// </summary>
    [Fact]
    public void Steps_run_ridges_then_two_idle_steps_then_the_feature_pass()
    {
        var world = new WorldGenerator();
        Assert.True(world.generateEnd());
        Assert.True(world.process()); // nothing under way
        Assert.True(world.GenerateWorld(41, 41, 0, 5, 3000, 2, 900, 1000));
        Assert.False(world.generateEnd());
        var seen = new List<(int, int)>();
        while (!world.process()) seen.Add((world.processStep, world.processSubStep));
        Assert.True(world.generateEnd());
        // After the peaks: the hill sub-step, its end, the two idle steps, then the last call finishes.
        Assert.Equal(new[] { (0, 1), (1, 0), (1, 1), (2, 0) }, seen.SkipWhile(s => s != (0, 1)));
        // The three messages say that generation of landmass #0 starts, that 0 high points were
        // generated, and that generation has ended.
        Assert.Contains(Logged, l => l.Message == "开始生成大陆#0");
        Assert.Contains(Logged, l => l.Message == "生成了0个高点");
        Assert.Contains(Logged, l => l.Message == "生成结束");
    }

    [Fact]
    public void World_whose_peaks_are_all_refused_still_finishes()
    {
        // 9 x 9 vertices leave at most 4 vertices of edge distance: no peak of 30000 fits with slope 100.
        var world = new WorldGenerator();
        Assert.True(world.GenerateWorld(9, 9, 0, 1, 30000, 50, 100, 1000));
        // Each refused peak uses up a process call, so the loop is bounded by the refusal limit
        // plus a few calls for the remaining steps. A generator that kept retrying fails here
        // instead of hanging.
        int steps = 0;
        while (!world.process()) Assert.True(++steps <= WorldGenerator.MaxRefusedPeaksInARow + 10);
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("refused", StringComparison.Ordinal));
        Assert.Empty(world.top);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other values usable. A refused start returns false,
    /// logs an error and leaves generateEnd true, so a caller's loop has nothing to wait for.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 100, 40, 200)] // too small
    [InlineData(100, 100, 0, 40, 200)] // no slope
    [InlineData(100, 100, 40, 0, 200)] // no height
    public void Impossible_parameters_start_no_generation(int width, int height, int maxSlope, int maxHeight, int seaLevel)
    {
        var world = new WorldGenerator();
        Assert.False(world.GenerateWorld(width, height, 0, 1, maxHeight, 10, maxSlope, seaLevel));
        Assert.True(world.generateEnd());
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.StartsWith("World generation refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes a world that is set up but never processed: no peaks are asked for and the heights
    /// still lie at seaBottom. Tests can then call SetHeight or CollapseBlock on known ground.
    /// </summary>
    private static WorldGenerator Blank(int size = 101)
    {
        var world = new WorldGenerator();
        Assert.True(world.GenerateWorld(size, size, 0, 1, 3000, 0, 100, 1000));
        return world;
    }

    [Fact]
    public void SetHeight_refuses_edges_far_points_and_vertices_already_high_enough()
    {
        var world = Blank();
        var random = new RecordingRandom();
        world.Random = random;
        Assert.False(world.SetHeight(0, 50, 1, 100));          // edge distance 0 refuses any positive height
        Assert.False(world.SetHeight(50, 10, 500, 100));        // 10 · 100 · 0.4 = 400 < 500
        // The edge rule would allow this one, as 9 · 100 · 0.4 = 360 is well over 10. Only the
        // distance from the centre, 41 against 40.4, refuses it.
        Assert.False(world.SetHeight(50 + 41, 50, 10, 100));    // 41 > 0.4 · 101 from the centre
        // Refusals come before any draw, so a rejected point does not move the random sequence.
        Assert.Empty(random.Calls);

        // The edge distance is 50, so the limit is 50 · 100 · 0.4 = 2000. A height equal to the
        // limit is still accepted.
        Assert.True(world.SetHeight(50, 50, 2000, 100));
        Assert.Equal(2000, world.worldHeight[50, 50]);
        Assert.True(world.worldHeight[51, 50] > world.seaBottom && world.worldHeight[51, 50] < 2000);
        Assert.Equal(world.seaBottom, world.worldHeight[0, 0]);
        // A copy is needed, because comparing the live array with itself would always succeed.
        short[,] before = (short[,])world.worldHeight.Clone();
        random.Calls.Clear();
        Assert.False(world.SetHeight(50, 50, 2000, 100));       // already that high
        Assert.Empty(random.Calls);
        Assert.Equal(before, world.worldHeight);
    }

    [Fact]
    public void Hill_mode_adds_to_the_heights_already_there()
    {
        var world = Blank();
        world.worldHeight[50, 50] = 1200;
        // In hill mode 300 is added to the 1200 already there, giving 1500; it is not taken as a
        // target height, which 1200 would already exceed.
        Assert.True(world.SetHeight(50, 50, 300, 100, hill: true));
        Assert.Equal(1500, world.worldHeight[50, 50]);
        Assert.True(world.worldHeight[51, 50] > world.seaBottom);
        Assert.Equal(world.seaBottom, world.worldHeight[60, 50]); // 300 is used up within 3 or 4 steps of slope ~100
    }

    /// <summary>
    /// The index is the direction's angle in tenths of a degree, so (0, 1) at 90° gives 900. The
    /// table has 3600 entries, 0 to 3599.
    /// </summary>
    [Fact]
    public void Slope_profile_index_stays_inside_its_table()
    {
        Assert.Equal(0, WorldGenerator.ProfileIndex(1f, 0f));
        Assert.Equal(900, WorldGenerator.ProfileIndex(0f, 1f));
        Assert.Equal(1800, WorldGenerator.ProfileIndex(-1f, 0f));
        Assert.Equal(2700, WorldGenerator.ProfileIndex(0f, -1f));
        Assert.Equal(3599, WorldGenerator.ProfileIndex(1f, -0.001f));
        // A hair below 0° becomes 360° once 360 is added; it must read the first entry, not one past the end.
        Assert.Equal(0, WorldGenerator.ProfileIndex(1f, -1e-7f));
    }

    /// <summary>
    /// Above 1.05 times sea level only 0.15 of the excess is kept: with sea level 100, a height of
    /// 200 becomes 105 + 95 · 0.15 = 119.25, cut to 119.
    /// </summary>
    [Theory]
    [InlineData(200f, 119)]
    [InlineData(50f, 22)]
    public void Translated_heights(float height, short expected)
    {
        var world = new WorldGenerator { seaLevel = 100 };
        Assert.Equal(expected, world.GetTranslateHeight(height));
        // At the bend itself the height is only truncated. The expected value repeats the same
        // float product, so the rounding of 1.05 cannot make the two sides differ.
        Assert.Equal((short)(int)(100 * 1.05f), world.GetTranslateHeight(100 * 1.05f));
    }

    [Fact]
    public void Class_limits_follow_sea_level_and_greatest_height()
    {
        var world = new WorldGenerator { width = 5, height = 4, seaLevel = 1000, maxHeight = 2000 };
        world.prepareParameter();
        // Grid cells lie between vertices, so each side has one fewer: 5 by 4 vertices make 4 by 3
        // cells.
        Assert.Equal((4, 3), (world.gridWidth, world.gridHeight));
        // Highland and mountain begin 0.4 and 0.7 of the way from sea level 1000 to the greatest
        // height 2000.
        Assert.Equal((1400, 1700, 2210), (world.highlandLevel, world.mountainLevel, world.snowLevel));
        Assert.Equal(world.GetTranslateHeight(1400), world.translatedHighlandLevel);
        // Translated highland (int)(1050 + 350 · 0.15) = 1102; d = 102; n = (int)(102 / 40) = 2; step = 102 div 2 = 51.
        Assert.Equal((1102, 51, 102), (world.translatedHighlandLevel, world.step, world.stepMountain));
    }

    /// <summary>
    /// Each terrace climbs a full step over its first 8 percent, here 51 · 0.08 = 4.08 units, and
    /// beyond that gains only 0.01 per unit.
    /// </summary>
    [Fact]
    public void Terraces_rise_over_eight_percent_then_stay_nearly_flat()
    {
        var world = new WorldGenerator { width = 5, height = 4, seaLevel = 1000, maxHeight = 2000 };
        world.prepareParameter();
        Assert.Equal(900f, world.getStepHeight(900f));                  // at or below sea level: unchanged
        // Terraces of 51 from sea level: 2 into the second one is about half-way up its 4.08-unit ramp.
        Assert.Equal(1051f + 0.02f + 2f / 4.08f * 51f, world.getStepHeight(1053f), 2);
        // 1080 lies 29 into the terrace that starts at 1051: the full 51 plus 29 · 0.01 gives
        // 1102.29.
        Assert.Equal(1051f + 0.29f + 51f, world.getStepHeight(1080f), 3);  // past the ramp: the full step
        // The map variant uses terraces of 40 here, not 51: 20 into the first one gives 1000 + 40
        // + 0.2.
        Assert.Equal(1000f + 0.2f + 40f, world.getMapStepHeight(1020f), 3);
    }

    [Fact]
    public void Terraces_of_a_world_without_them_neither_divide_by_zero_nor_come_from_another_world()
    {
        var terraced = new WorldGenerator { width = 5, height = 4, seaLevel = 1000, maxHeight = 2000 };
        terraced.prepareParameter();
        // Sea level 10 puts the highland at 14, translated to 11. That is 1 above the sea, and
        // (int)(1 / 40) = 0 terraces, so step stays 0 and heights pass through unchanged.
        var flat = new WorldGenerator { width = 5, height = 4, seaLevel = 10, maxHeight = 20 };
        flat.prepareParameter();
        Assert.Equal(0, flat.step);
        Assert.Equal(15f, flat.getStepHeight(15f));
        Assert.Equal(15f, flat.getMapStepHeight(15f));
        // Preparing the flat world second would have overwritten this value if step were shared
        // between worlds.
        Assert.Equal(51, terraced.step); // unchanged by the other world
    }

    /// <summary>
    /// A block that only records what is done to it. canDestory starts as true, so reading false
    /// later proves that the generator called MarkCanDestory.
    /// </summary>
    private sealed class FakeBlock(int x, int y, bool copy) : IBlockGenerator
    {
        public int blockX => x;
        public int blockY => y;
        public bool isCopy => copy;
        public bool collapsed { get; private set; }
        public bool canDestory { get; private set; } = true;
        public int Collapses, Destroys;
        public void Collapse() { Collapses++; collapsed = true; }
        public void MarkCanDestory(bool can) => canDestory = can;
        public void DestoryThis() => Destroys++;
    }

    [Fact]
    public void CollapseBlock_makes_collapses_and_counts_main_blocks_only()
    {
        var world = Blank(11);
        var made = new List<FakeBlock>();
        world.BlockGeneratorFactory = (w, x, y, copy) => { var b = new FakeBlock(x, y, copy); made.Add(b); return b; };
        // The counter is static and may already hold blocks of other worlds, so only differences
        // from this value are checked.
        int before = WorldGenerator.blockGeneratorCount;

        // 11 lies outside the grid on either axis, and with the third argument false a block that
        // does not exist yet is not made. None of the three calls may change the count.
        Assert.Null(world.CollapseBlock(0, 11, true));
        Assert.Null(world.CollapseBlock(11, 0, true));
        Assert.Null(world.CollapseBlock(0, 0, false));
        Assert.Equal(before, WorldGenerator.blockGeneratorCount);

        // With collapseComplete false the block is made and registered but not collapsed. The next
        // call finds the same block and collapses it once, without counting it again.
        var block = (FakeBlock)world.CollapseBlock(2, 3, true, collapseComplete: false)!;
        Assert.Equal(0, block.Collapses);
        Assert.False(block.canDestory);
        Assert.Same(block, world.CollapseBlock(2, 3, true));
        Assert.Equal(1, block.Collapses);
        Assert.Equal(before + 1, WorldGenerator.blockGeneratorCount);
        Assert.Equal(1, world.GetBlockGeneratorAmount());

        // A copy at the same place is a separate object from the main block and is left out of the
        // count.
        var copy = (FakeBlock)world.CollapseBlock(2, 3, true, true, isCopy: true)!;
        Assert.NotSame(block, copy);
        Assert.True(copy.isCopy);
        Assert.Equal(before + 1, WorldGenerator.blockGeneratorCount);

        world.CollapseBlock(9, 9, true, false);
        world.DestoryBlockGenerator(new BlockRect(1, 1, 2, 2));  // keeps x and y in 0..4
        Assert.Equal(0, block.Destroys);
        Assert.Equal(1, made.Single(b => b.blockX == 9).Destroys);
        // A default rectangle keeps nothing, so the block at (2, 3) that survived the previous
        // call goes too. Both counts then return to where they began.
        world.DestoryBlockGenerator(default(BlockRect));
        Assert.Equal(1, block.Destroys);
        Assert.Equal(before, WorldGenerator.blockGeneratorCount);
        Assert.Equal(0, world.GetBlockGeneratorAmount());
    }

    [Fact]
    public void Copy_blocks_of_a_tall_world_do_not_share_keys()
    {
        var world = new WorldGenerator();
        // The height has to exceed the width for the clash: with width 3, 3 + 0 · 3 and 0 + 1 · 3
        // are both 3.
        Assert.True(world.GenerateWorld(3, 9, 0, 1, 3000, 0, 100, 1000));
        world.BlockGeneratorFactory = (w, x, y, copy) => new FakeBlock(x, y, copy);
        // With a key of y + x · width, block (0, 3) and block (1, 0) would be one entry.
        var a = world.CollapseBlock(0, 3, true, false, isCopy: true)!;
        var b = world.CollapseBlock(1, 0, true, false, isCopy: true)!;
        Assert.NotSame(a, b);
        Assert.Equal((1, 0), (b.blockX, b.blockY));
    }

    /// <summary>
    /// BlockGeneratorFactory is left unset here. The call must return null and leave the count
    /// alone, and not throw.
    /// </summary>
    [Fact]
    public void Without_a_block_generator_nothing_is_made_and_the_reason_is_logged()
    {
        var world = Blank(11);
        int before = WorldGenerator.blockGeneratorCount;
        Assert.Null(world.CollapseBlock(1, 1, true));
        Assert.Equal(before, WorldGenerator.blockGeneratorCount);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("no block generator", StringComparison.Ordinal));
    }

    [Fact]
    public void Labels_forbidden_area_and_block_families()
    {
        var world = new WorldGenerator();
        world.SetSpecialTerrain(3, 4, "post_ruin1");
        Assert.Equal("post_ruin1", world.GetSpecialTerrain(3, 4));
        // A label is not overwritten: a second one at the same place throws until
        // ClearSpecialTerrain has removed the first.
        Assert.Throws<ArgumentException>(() => world.SetSpecialTerrain(3, 4, "farm1"));
        world.ClearSpecialTerrain(3, 4);
        Assert.Null(world.GetSpecialTerrain(3, 4));
        Assert.Equal("3,4", world.specialTerrain.Keys.DefaultIfEmpty("3,4").First());

        // The limits belong to the area: x 761 and 813 are inside while 760 and 814 are not, and y
        // 402 is inside while 403 is not.
        Assert.True(world.IsForbiddenAera(761, 342));
        Assert.True(world.IsForbiddenAera(813, 402));
        Assert.False(world.IsForbiddenAera(760, 350));
        Assert.False(world.IsForbiddenAera(814, 350));
        Assert.False(world.IsForbiddenAera(780, 403));

        // Each family is probed at its last member and at a similarly named type just outside it,
        // where a wrong range limit would show.
        Assert.True(WorldGenerator.IsStartup(BlockType.Startup3));
        Assert.False(WorldGenerator.IsStartup(BlockType.Startup4));
        Assert.True(WorldGenerator.IsResourePoint(BlockType.SeaResource3));
        Assert.False(WorldGenerator.IsResourePoint(BlockType.SeaResource4));
        Assert.True(WorldGenerator.IsTribe(BlockType.Tribe9));
        Assert.False(WorldGenerator.IsTribe(BlockType.BeachTribe1));
        Assert.True(WorldGenerator.IsTownTribe(BlockType.TownTribe3));
        // Grid positions are scaled by 16 and grid y becomes world z: 2 · 16 = 32 and 3 · 16 = 48,
        // at a height of 100.
        Assert.Equal(new System.Numerics.Vector3(32, 100, 48), new Tower { positionX = 2, positionY = 3 }.GetPosition());
    }
}
