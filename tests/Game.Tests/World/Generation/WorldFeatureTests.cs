/*
 * Tests the passes that fill a world once its heights exist: terrain classes, harbours, castles,
 * start points and tribes from RefreshTerrain, then roads from createRoad and RoadSearch, then
 * towers from GenerateTowers. A typical test takes TestWorlds.Flat, plants a few heights, river
 * values or castles, runs one pass and reads the planes back. Road and tower tests call
 * TestWorlds.Classify instead of RefreshTerrain, so that terrain exists with nothing placed on it.
 * Logged messages are compared as text, so rewording them breaks tests.
 */
using Engine;

namespace Game.Tests.World.Generation;

public class WorldFeatureTests : GameTestBase
{
    [Fact]
    public void Classifies_vertices_by_river_data_then_height_and_logs_the_counts()
    {
        // The 4 x 3 vertices are the 12 that the logged classes add up to (2 + 1 + 7 + 1 + 1), and
        // the 3 x 2 blocks between them are the six in Normal:6. River data is decided before
        // height: both river vertices keep the flat height of 1100 and would otherwise be ground.
        var world = TestWorlds.Flat(4, 3, ground: 1100);
        world.worldHeight[0, 0] = 999;   // ocean
        world.worldHeight[1, 0] = 1400;  // highland from 1400
        world.worldHeight[2, 0] = 1700;  // mountain from 1700
        world.worldWaterLevel[3, 0] = 0x81;
        world.worldWaterLevel[3, 1] = 0x80; // a river mouth marker with level 0 is still river data
        world.RefreshTerrain();
        Assert.Equal(BlockTerrainType.Ocean, world.worldTerrain[0, 0]);
        Assert.Equal(BlockTerrainType.Highland, world.worldTerrain[1, 0]);
        Assert.Equal(BlockTerrainType.Mountain, world.worldTerrain[2, 0]);
        Assert.Equal(BlockTerrainType.Water, world.worldTerrain[3, 0]);
        Assert.Equal(BlockTerrainType.Water, world.worldTerrain[3, 1]);
        Assert.Equal(BlockTerrainType.Ground, world.worldTerrain[0, 1]);
        Assert.Contains(Logged, l => l.Message == "2water,1ocean,7ground,1high,1mountain");
        Assert.Contains(Logged, l => l.Message == "Normal:6");
    }

    [Fact]
    public void Harbour_stands_on_a_river_mouth_beside_the_sea()
    {
        // Both river vertices carry level 1 in the low four bits and have ocean next to them; they
        // differ in the direction above those bits, 8 against 1. Of the two, the one with
        // direction 8 becomes a harbour, and its whole ring is taken, even the ocean block (4, 4).
        var world = TestWorlds.Flat(8, 8);
        world.worldWaterLevel[3, 3] = 0x81;  // direction 8
        world.worldHeight[4, 4] = 0;         // ocean beside it
        world.worldWaterLevel[5, 1] = 0x11;  // river, direction 1: no harbour
        world.worldHeight[6, 1] = 0;
        world.RefreshTerrain();
        Assert.Equal(BlockType.Harbour, world.worldBlockType[3, 3]);
        foreach ((int dx, int dy) in WorldGenerator.DIRECTION_8)
            Assert.Equal(BlockType.HarbourTribe1, world.worldBlockType[3 + dx, 3 + dy]);
        Assert.Equal(BlockType.Normal, world.worldBlockType[5, 1]);
    }

    [Fact]
    public void World_without_river_data_has_no_harbours_and_no_river_castles()
    {
        WorldGenerator world = TestWorlds.Generate(TestWorlds.Small);
        // WorldGenerator.Flat turns a plane into one run of values for searching; it is not
        // TestWorlds.Flat, which builds a world.
        Assert.DoesNotContain(BlockTerrainType.Water, WorldGenerator.Flat(world.worldTerrain).ToArray());
        Assert.DoesNotContain(BlockType.Harbour, WorldGenerator.Flat(world.worldBlockType).ToArray());
        Assert.DoesNotContain(BlockType.Startup2, WorldGenerator.Flat(world.worldBlockType).ToArray());
    }

    /// <summary>
    /// In the river then ocean case the river lies at the first neighbour and the ocean at the
    /// last, index 7. A scan that stopped at its first match would answer RiverCastle; the expected
    /// BeachCastle shows that ocean wins even when found later.
    /// </summary>
    [Theory]
    [InlineData("ocean", BlockType.BeachCastle)]
    [InlineData("river", BlockType.RiverCastle)]
    [InlineData("river then ocean", BlockType.BeachCastle)]
    [InlineData("highland", BlockType.HillCastle)]
    [InlineData("ground", BlockType.PlaneCastle)]
    public void Castle_type_follows_its_neighbours_and_its_ground(string setting, BlockType expected)
    {
        var world = TestWorlds.Flat(12, 12);
        if (setting == "ocean") world.worldHeight[6, 5] = 0;
        if (setting.StartsWith("river", StringComparison.Ordinal)) world.worldWaterLevel[6, 5] = 1;  // direction index 0 neighbour
        if (setting == "river then ocean") world.worldHeight[6, 4] = 0;                                   // index 7, scanned later
        if (setting == "highland") world.worldHeight[5, 5] = 1500;
        // Positions are cut down to a block, not rounded: 5.7 and 5.2 must land on (5, 5), while
        // rounding would give (6, 5).
        world.castlePositionList.Add(new System.Numerics.Vector2(5.7f, 5.2f));
        world.RefreshTerrain();
        Assert.Equal(expected, world.worldBlockType[5, 5]);
        Assert.Equal(BlockType.CastleSide, world.worldBlockType[4, 4]);
    }

    [Fact]
    public void Start_point_gets_its_town_resource_and_tribe()
    {
        // 9 x 9 blocks: only block (4, 4) has a free 8 x 8 window.
        var world = TestWorlds.Flat(10, 10);
        // The draws must be replaced before RefreshTerrain, which uses them to choose the town
        // style and the resource spot. With the lowest value drawn each time, the blocks below can
        // be worked out by hand from the start point (4, 4).
        world.Random = new FixedDraws();
        world.RefreshTerrain();
        BlockType[,] b = world.worldBlockType;
        Assert.Equal(BlockType.Startup1, b[4, 4]);
        // Style 0 + 2 · ((4 + 4) mod 2) = 0 with a first draw of 0: row 1 − dy, column dx + 1.
        Assert.Equal(BlockType.FirstForest, b[5, 4]);  // row 1, column 2
        Assert.Equal(BlockType.ThirdPlane, b[4, 5]);   // row 0, column 1
        Assert.Equal(BlockType.DeerForest, b[5, 3]);   // row 2, column 2
        Assert.Equal(BlockType.TownTribe1, b[6, 4]);   // ring index 0
        Assert.Equal(BlockType.TownTribe2, b[6, 5]);   // index 1
        Assert.Equal(BlockType.TownTribe3, b[6, 6]);   // index 2
        Assert.Equal(BlockType.PlaneResource1, b[1, 1]); // spot 0: (x − 3, y − 3)
        Assert.Equal(BlockType.Tribe1, b[5, 1]);
        Assert.Contains(Logged, l => l.Message == "一型起始点一共：1个");
        Assert.Contains(Logged, l => l.Message == "三型起始点一共：0个");
    }

    /// <summary>Always draws the lowest value.</summary>
    private sealed class FixedDraws : IWorldRandom
    {
        public void InitState(int seed) { }
        public int Range(int min, int max) => min;
        public float Range(float min, float max) => min;
    }

    [Fact]
    public void Start_point_near_a_castle_is_type_two_with_a_better_resource()
    {
        // 1500 lies between the highland level 1400 and the mountain level 1700, hence a Hill
        // resource. The castle is 16 blocks from the start point, near enough to make it Startup2.
        var world = TestWorlds.Flat(30, 30, ground: 1500); // highland
        world.castlePositionList.Add(new System.Numerics.Vector2(20, 4));
        world.Random = new FixedDraws();
        world.RefreshTerrain();
        Assert.Equal(BlockType.Startup2, world.worldBlockType[4, 4]);
        Assert.Equal(BlockType.HillResource2, world.worldBlockType[1, 1]); // draw 0 < 60: level 2
    }

    [Fact]
    public void Start_points_never_overlap_and_stay_out_of_the_forbidden_area()
    {
        var world = TestWorlds.Flat(831, 421);
        world.RefreshTerrain();
        // Collected for the pairwise check at the end. Two 5 x 5 towns are apart once their
        // centres differ by 5 on one axis: centres at 4 and 9 cover 2 to 6 and 7 to 11. A pair
        // within 4 on both axes would share a block.
        var starts = new List<(int X, int Y)>();
        for (int x = 0; x < world.gridWidth; x++)
        for (int y = 0; y < world.gridHeight; y++)
            if (WorldGenerator.IsStartup(world.worldBlockType[x, y])) starts.Add((x, y));
        Assert.NotEmpty(starts);
        Assert.DoesNotContain(starts, s => world.IsForbiddenAera(s.X, s.Y));
        Assert.Contains(starts, s => s.Y >= 342 && s.Y <= 402 && s.X < 761);
        // A town covers ±2 around its start point (and writes nothing beyond ±3): no two towns overlap.
        foreach (var a in starts)
            Assert.DoesNotContain(starts, b => b != a && Math.Abs(a.X - b.X) <= 4 && Math.Abs(a.Y - b.Y) <= 4);
    }

    [Fact]
    public void Mountain_outpost_places_a_resource_a_tribe_and_marks_the_site()
    {
        var world = TestWorlds.Flat(10, 10, ground: 1800);
        // With the lowest draw the resource goes to spot 0, (4 - 3, 4 - 3) = (1, 1), the one
        // raised block. It becomes a snow resource by its own block's height, while the outpost
        // stands on mountain at 1800.
        world.worldHeight[1, 1] = 2300;      // above the snow level 2210
        world.Random = new FixedDraws();
        world.RefreshTerrain();
        Assert.Equal(BlockType.Startup4, world.worldBlockType[4, 4]);
        Assert.Equal(BlockType.SnowResource1, world.worldBlockType[1, 1]);
        // High enough for Tribe3, but a world of 9 x 9 blocks has no room for the 69 x 69 window.
        Assert.Equal(BlockType.Tribe1, world.worldBlockType[5, 1]);
    }

    [Fact]
    public void Tribe_promotions_keep_their_distances()
    {
        Assert.Equal(10, WorldGenerator.TribePassFactors.Length);
        Assert.Equal(1.5f, WorldGenerator.TribePassFactors[0]);
        Assert.Equal(0.6f, WorldGenerator.TribePassFactors[^1], 5);

        // 79 x 79 blocks leave room for the 69 x 69 window, so Tribe3 is missing here because of
        // height alone: 0.6 · 1700 = 1020 is above the flat 1010. Two Tribe2 blocks must lie at
        // least 18 apart on one axis or the other.
        var world = TestWorlds.Flat(80, 80, ground: 1010);
        world.RefreshTerrain();
        var tribe2 = new List<(int X, int Y)>();
        for (int x = 0; x < world.gridWidth; x++)
        for (int y = 0; y < world.gridHeight; y++)
            if (world.worldBlockType[x, y] == BlockType.Tribe2) tribe2.Add((x, y));
        Assert.NotEmpty(tribe2);
        foreach (var a in tribe2)
            Assert.DoesNotContain(tribe2, b => b != a && Math.Abs(a.X - b.X) <= 17 && Math.Abs(a.Y - b.Y) <= 17);
        Assert.DoesNotContain(BlockType.Tribe3, WorldGenerator.Flat(world.worldBlockType).ToArray()); // 1010 never exceeds 0.6 · 1700
    }

    // ---- Roads --------------------------------------------------------------------------------

    private static WorldGenerator RoadWorld()
    {
        var world = TestWorlds.Flat(21, 21);
        // Gives the search its terrain and leaves the road levels at 0. Tests write their walls
        // into worldTerrain after this call, which would otherwise overwrite them.
        TestWorlds.Classify(world);
        return world;
    }

    [Fact]
    public void Road_search_reaches_a_road_and_writes_the_way_back()
    {
        var world = RoadWorld();
        world.worldRoadLevel[15, 5] = 1;
        // A mountain wall with one gap at y = 12 stands between start and road.
        for (int y = 0; y < 20; y++) if (y != 12) world.worldTerrain[10, y] = BlockTerrainType.Mountain;
        // The last argument limits which roads end the search: with 1, a level-2 road is no goal.
        // The way back is written as level 2, starting block included.
        Assert.True(world.createRoad(5, 5, 1));
        Assert.Equal(2, world.worldRoadLevel[5, 5]);    // the start
        Assert.Equal(2, world.worldRoadLevel[10, 12]);  // through the gap
        Assert.Equal(1, world.worldRoadLevel[15, 5]);   // the goal keeps its level
        for (int y = 0; y < 20; y++) if (y != 12) Assert.Equal(0, world.worldRoadLevel[10, y]);
        Assert.Contains(Logged, l => l.Message == "寻找道路#  5,5");
        Assert.Contains(Logged, l => l.Message == "道路找到");
    }

    [Fact]
    public void Road_search_from_a_road_writes_nothing()
    {
        var world = RoadWorld();
        world.worldRoadLevel[5, 5] = 2;
        Assert.True(world.createRoad(5, 5));
        Assert.Equal(2, world.worldRoadLevel[5, 5]);
        Assert.Equal(1, WorldGenerator.Flat(world.worldRoadLevel).ToArray().Count(r => r != 0));
    }

    [Fact]
    public void Road_search_gives_up_when_only_level_two_roads_exist()
    {
        var world = TestWorlds.Flat(201, 201);
        TestWorlds.Classify(world);
        world.worldRoadLevel[150, 150] = 2;
        // The level-2 road at (150, 150) can be reached over open land, yet it does not satisfy a
        // search for level 1. The failed search has to leave the plane as it was.
        Assert.False(world.createRoad(5, 5, 1));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message == "无法找到道路5,5");
        Assert.Equal(1, WorldGenerator.Flat(world.worldRoadLevel).ToArray().Count(r => r != 0));
    }

    [Fact]
    public void Road_search_gives_up_when_the_land_runs_out()
    {
        var world = RoadWorld();
        world.worldRoadLevel[15, 15] = 1;
        // The ocean covers block rows 0 to 19. Vertex row 20 stays ground, but it is outside the
        // 20 x 20 blocks, so the search must not slip round through it.
        for (int y = 0; y < 20; y++) world.worldTerrain[10, y] = BlockTerrainType.Ocean;
        Assert.False(world.createRoad(2, 2, 1));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message == "无法找到道路2,2");
    }

    /// <summary>
    /// ListRoadSearch serves as the reference for RoadSearch. Where many ways cost the same, the
    /// two agree on the whole road plane only if they also break ties in the same order. The round
    /// number seeds the draws, which makes a failing round repeatable.
    /// </summary>
    [Fact]
    public void Heap_search_chooses_exactly_as_the_sorted_list()
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            var rng = new Random(seed);
            var a = TestWorlds.Flat(33, 33);
            for (int x = 0; x < 33; x++)
            for (int y = 0; y < 33; y++)
                a.worldHeight[x, y] = (short)(1000 + rng.Next(0, 4) * 100); // few distinct heights: many equal costs
            TestWorlds.Classify(a);
            for (int i = 0; i < 40; i++) a.worldTerrain[rng.Next(32), rng.Next(32)] = (BlockTerrainType)rng.Next(0, 5);
            // The road's level and the wanted level are both 1 or 2, so rounds where the single
            // road does not qualify can occur as well as rounds where it does.
            a.worldRoadLevel[rng.Next(32), rng.Next(32)] = (byte)rng.Next(1, 3);
            var b = TestWorlds.Flat(33, 33);
            // The planes are cloned, since each search writes its road into its own world; a
            // shared array would make the comparison pass by itself.
            b.worldHeight = (short[,])a.worldHeight.Clone();
            b.worldTerrain = (BlockTerrainType[,])a.worldTerrain.Clone();
            b.worldRoadLevel = (byte[,])a.worldRoadLevel.Clone();
            int sx = rng.Next(32), sy = rng.Next(32), level = rng.Next(1, 3);

            bool heap = new RoadSearch(a).Run(sx, sy, level);
            bool list = ListRoadSearch.Run(b, sx, sy, level);
            Assert.Equal(list, heap);
            Assert.Equal(b.worldRoadLevel, a.worldRoadLevel);
        }
    }

    // ---- Towers -------------------------------------------------------------------------------

    private static WorldGenerator TowerWorld(params (int X, int Y, BlockType Type)[] tribes)
    {
        // 31 vertices a side give blocks 0 to 29. The tribe blocks must be in place before
        // GenerateTowers, which makes towers of level 1, 2 and 3 from Tribe1, Tribe2 and Tribe3;
        // towerList keeps them under level minus one.
        var world = TestWorlds.Flat(31, 31);
        TestWorlds.Classify(world);
        foreach (var (x, y, type) in tribes) world.worldBlockType[x, y] = type;
        return world;
    }

    [Fact]
    public void Towers_link_to_their_nearest_upper_tower()
    {
        var world = TowerWorld(
            (20, 20, BlockType.Tribe3),
            (2, 2, BlockType.Tribe2), (18, 18, BlockType.Tribe2),
            (1, 1, BlockType.Tribe1), (3, 3, BlockType.Tribe1), (17, 17, BlockType.Tribe1), (29, 29, BlockType.Tribe1));
        world.GenerateTowers();
        Tower top = world.GetTower(20, 20)!;
        Assert.Equal(3, top.level);
        Assert.Equal(new[] { (short)18, (short)2 }, top.children!.Select(c => c.positionX)); // nearest first, one a pass
        Tower near = world.GetTower(18, 18)!, far = world.GetTower(2, 2)!;
        // The tower at (29, 29) is closer to the level-3 tower at (20, 20) than to (18, 18), but a
        // level-1 tower takes a level-2 parent, so it hangs under (18, 18).
        Assert.Equal(new[] { (short)17, (short)29 }, near.children!.Select(c => c.positionX));
        Assert.Equal(new[] { (short)1, (short)3 }, far.children!.Select(c => c.positionX));
        Assert.All(world.towerList[0], t => Assert.NotNull(t.parent));
        Assert.Equal(TowerState.Unknown, top.state);
        Assert.Contains(Logged, l => l.Message == "2,2");   // fewest children of levels 2 and 3
        Assert.Contains(Logged, l => l.Message == "0,0");   // no tower left without a parent
    }

    public static TheoryData<(int X, int Y, BlockType Type)[], (int FromX, int FromY, int ToX, int ToY, string Colour)[]> TowerLinks => new()
    {
        // A level-2 tower with six level-1 children: white lines to it; its own line to a thinly filled top is cyan.
        {
            [(20, 20, BlockType.Tribe3), (2, 2, BlockType.Tribe2),
             (0, 0, BlockType.Tribe1), (1, 0, BlockType.Tribe1), (2, 0, BlockType.Tribe1), (3, 0, BlockType.Tribe1), (4, 0, BlockType.Tribe1), (5, 0, BlockType.Tribe1)],
            [(0, 0, 2, 2, "white"), (1, 0, 2, 2, "white"), (2, 0, 2, 2, "white"), (3, 0, 2, 2, "white"), (4, 0, 2, 2, "white"), (5, 0, 2, 2, "white"),
             (2, 2, 20, 20, "cyan")]
        },
        // A top with six level-2 children: red lines to it; a level-1 tower under a level-2 one with one child
        // (the first level-2 tower in list order takes it in the first pass): cyan.
        {
            [(20, 20, BlockType.Tribe3),
             (10, 0, BlockType.Tribe2), (11, 0, BlockType.Tribe2), (12, 0, BlockType.Tribe2), (13, 0, BlockType.Tribe2), (14, 0, BlockType.Tribe2), (15, 0, BlockType.Tribe2),
             (11, 1, BlockType.Tribe1)],
            [(11, 1, 10, 0, "cyan"),
             (10, 0, 20, 20, "red"), (11, 0, 20, 20, "red"), (12, 0, 20, 20, "red"), (13, 0, 20, 20, "red"), (14, 0, 20, 20, "red"), (15, 0, 20, 20, "red")]
        },
    };

    private static string ColourName(Color c) =>
        c == Color.White ? "white" : c == Color.Red ? "red" : c == new Color(0, 1, 1) ? "cyan" : c.ToString();

    [Theory]
    [MemberData(nameof(TowerLinks))]
    public void Asked_for_lines_the_towers_draw_one_to_each_parent_at_height_100_coloured_by_how_full_the_parent_is(
        (int X, int Y, BlockType Type)[] tribes, (int FromX, int FromY, int ToX, int ToY, string Colour)[] expected)
    {
        var world = TowerWorld(tribes);
        world.drawTowerLinks = true;
        // Taken before the towers are made, so that a line's end time minus this value gives its
        // lifetime.
        float drawnAt = Engine.Time.TimeSinceStart;
        world.GenerateTowers();

        // The lines are read from the planner after a frame has run. Their Z holds the grid's y,
        // and both lists are sorted because the order of drawing is not part of the rule.
        Runtime.Step(1f / 60f);
        var lines = RenderPlanner.Last.DebugLines;
        Assert.All(lines, l => Assert.True(l.Start.Y == 100 && l.End.Y == 100, $"a line off the drawing height: {l}"));
        Assert.Equal(expected.OrderBy(e => e).ToArray(),
            lines.Select(l => ((int)l.Start.X, (int)l.Start.Z, (int)l.End.X, (int)l.End.Z, ColourName(l.Color))).OrderBy(e => e).ToArray());
        // They stay for a thousand seconds of game time.
        Assert.All(lines, l => Assert.Equal(1000, l.Until - drawnAt, 3));
    }

    [Fact]
    public void Unasked_the_towers_draw_no_lines()
    {
        var world = TowerWorld((20, 20, BlockType.Tribe3), (2, 2, BlockType.Tribe2), (1, 1, BlockType.Tribe1));
        world.GenerateTowers();
        Runtime.Step(1f / 60f);
        Assert.Empty(RenderPlanner.Last.DebugLines);
        Assert.Equal(0, DebugLines.Count);
    }

    [Fact]
    public void Towers_with_no_upper_level_are_reported()
    {
        var world = TowerWorld((2, 2, BlockType.Tribe1), (5, 5, BlockType.Tribe1));
        world.GenerateTowers();
        // One Error for each of the two parentless level-1 towers. The pair 2,0 counts the towers
        // left without a parent on levels 1 and 2.
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error && l.Message == "Error"));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message == "Tower1-2 has no parent.");
        Assert.Contains(Logged, l => l.Message == "2,0");
    }

    [Fact]
    public void Towers_on_the_edge_of_the_forbidden_area_are_not_created()
    {
        var world = TestWorlds.Flat(820, 350);
        TestWorlds.Classify(world);
        world.worldBlockType[761, 345] = BlockType.Tribe1;
        world.worldBlockType[813, 345] = BlockType.Tribe2;
        world.worldBlockType[760, 345] = BlockType.Tribe1;
        world.GenerateTowers();
        Assert.Null(world.GetTower(761, 345));
        Assert.Null(world.GetTower(813, 345));
        Assert.NotNull(world.GetTower(760, 345));
    }

    [Fact]
    public void Leftover_towers_are_adopted_after_the_hundred_passes()
    {
        // The 120 level-1 towers fill rows 0 to 3, clear of (15, 15). A parent takes one child in
        // a pass, so the hundred passes place 100 of them and the other 20 come from the step that
        // follows.
        var tribes = new List<(int, int, BlockType)> { (15, 15, BlockType.Tribe2) };
        for (int i = 0; i < 120; i++) tribes.Add((i % 30, i / 30, BlockType.Tribe1));
        var world = TowerWorld([.. tribes]);
        world.GenerateTowers();
        Assert.Equal(120, world.GetTower(15, 15)!.children!.Count);
        Assert.All(world.towerList[0], t => Assert.NotNull(t.parent));
        // Only the level-2 tower, which has no level 3 above it, is left without a parent.
        Assert.Single(Logged, l => l.Message == "Error");
    }
}
