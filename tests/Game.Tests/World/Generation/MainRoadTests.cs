/*
 * Tests MainRoads.Lay on small hand-built worlds, and the loading and building of the sample world
 * file with its castles. The hand-built tests keep one order: TestWorlds.Flat allocates the
 * planes, the test edits heights, Classify turns heights into terrain, castles are added, and only
 * then are roads laid. Reach tells whether road blocks connect. The last two tests check how a
 * castle list is parsed and how it enters the definition's key.
 */
using System.Numerics;
using WorldGen;

namespace Game.Tests.World.Generation;

/// <summary>The level-1 main roads the world tool lays between castles, and the sub-roads that join them.</summary>
public class MainRoadTests : GameTestBase
{
    /// <summary>
    /// Walks up from the folder the test runs in until a folder holds GameHost.sln, so the path to
    /// the content does not depend on how deep the build output lies. Past the drive's root Parent
    /// is null, the loop ends and the method throws.
    /// </summary>
    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above the test's folder.");
    }

    /// <summary>
    /// Lazy runs the load and the build on first use and keeps the result, so tests that read it
    /// share one world and must not write to it. A failed assertion inside is kept too and thrown
    /// again at the next use.
    /// </summary>
    private static readonly Lazy<(WorldDefinition Definition, WorldGenerator World)> Sample = new(() =>
    {
        var definition = WorldDefinition.Load(Path.Combine(Repository(), "content", "world", "world.json"), out string? error);
        Assert.True(definition is not null, error);
        var world = WorldBuild.Build(definition!);
        Assert.NotNull(world);
        return (definition!, world!);
    });

    // The vertices reachable from (x, y) over 8-neighbour steps whose road level passes the filter.
    private static HashSet<(int, int)> Reach(WorldGenerator world, (int X, int Y) from, Func<byte, bool> road)
    {
        // The start goes in without passing the filter, so a caller has to check its road level
        // separately, as the castle loop in the sample test does.
        var seen = new HashSet<(int, int)> { from };
        var open = new Queue<(int X, int Y)>([from]);
        while (open.TryDequeue(out var p))
            for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            {
                int x = p.X + dx, y = p.Y + dy;
                if (x < 0 || y < 0 || x >= world.gridWidth || y >= world.gridHeight || !road(world.worldRoadLevel[x, y])) continue;
                if (seen.Add((x, y))) open.Enqueue((x, y));
            }
        return seen;
    }

    [Fact]
    public void The_sample_world_has_level_1_roads_through_its_castles_and_level_2_roads_from_start_points()
    {
        var (definition, world) = Sample.Value;
        Assert.True(definition.castles.Count >= 2);
        Assert.Equal(definition.castles.Select(c => new Vector2(c.X, c.Y)), world.castlePositionList);
        foreach (var (x, y) in definition.castles)
        {
            Assert.Equal(1, world.worldRoadLevel[x, y]);
            Assert.True(world.worldBlockType[x, y] is BlockType.PlaneCastle or BlockType.HillCastle or BlockType.RiverCastle or BlockType.BeachCastle,
                $"castle {x},{y} is {world.worldBlockType[x, y]}");
        }
        // One network of level-1 road joins every castle.
        var main = Reach(world, definition.castles[0], r => r == 1);
        Assert.All(definition.castles, c => Assert.Contains(c, main));
        // Start points on the sub-road lattice carry a level-2 road that leads on to the main roads.
        var starts = new List<(int X, int Y)>();
        for (int x = 0; x < world.gridWidth; x++)
        for (int y = 0; y < world.gridHeight; y++)
            if (world.worldBlockType[x, y] is BlockType.Startup1 or BlockType.Startup2 && world.worldRoadLevel[x, y] == 2)
                starts.Add((x, y));
        Assert.True(starts.Count >= 5, $"only {starts.Count} start points have a sub-road");
        foreach (var start in starts)
            Assert.Contains(Reach(world, start, r => r != 0), p => world.worldRoadLevel[p.Item1, p.Item2] == 1);
        // The sub-roads are level 2 everywhere but on the main roads.
        int level2 = 0;
        foreach (byte r in world.worldRoadLevel) if (r == 2) level2++;
        // Each listed start point is itself one level-2 vertex, so a count above starts.Count
        // proves that sub-roads run on beyond them.
        Assert.True(level2 > starts.Count);
    }

    [Fact]
    public void A_main_road_goes_round_a_mountain_and_through_both_castles()
    {
        // 21 x 11 vertices give 20 x 10 blocks, so a wall over rows 0 to 8 leaves block row 9 as
        // the single way past.
        var world = TestWorlds.Flat(21, 11);
        // A mountain wall across x = 10 with one gap at the top row.
        for (int y = 0; y < 9; y++) world.worldHeight[10, y] = 1900;
        TestWorlds.Classify(world);
        world.castlePositionList.AddRange([new Vector2(2, 2), new Vector2(17, 2)]);

        Assert.Equal(1, MainRoads.Lay(world));

        var road = new List<(int, int)>();
        for (int x = 0; x < world.gridWidth; x++)
        for (int y = 0; y < world.gridHeight; y++)
            if (world.worldRoadLevel[x, y] == 1) road.Add((x, y));
        Assert.Contains((2, 2), road);
        Assert.Contains((17, 2), road);
        Assert.Contains((10, 9), road);   // the gap
        Assert.DoesNotContain(road, p => world.worldTerrain[p.Item1, p.Item2] == BlockTerrainType.Mountain);
        Assert.Contains(Reach(world, (2, 2), r => r == 1), p => p == (17, 2));
        Assert.All(road, p => Assert.Equal(1, world.worldRoadLevel[p.Item1, p.Item2]));
    }

    [Fact]
    public void A_castle_no_way_reaches_is_logged_and_left_without_a_road()
    {
        // The ring's corners are mountain as well, so not even a diagonal step leaves it. The
        // first and third castles stand outside and can still be joined, which is why one road is
        // expected for three castles.
        var world = TestWorlds.Flat(21, 11);
        // A closed ring of mountain around (15, 5).
        for (int x = 12; x <= 18; x++)
        for (int y = 2; y <= 8; y++)
            if (x is 12 or 18 || y is 2 or 8) world.worldHeight[x, y] = 1900;
        TestWorlds.Classify(world);
        world.castlePositionList.AddRange([new Vector2(3, 5), new Vector2(15, 5), new Vector2(3, 1)]);

        Assert.Equal(1, MainRoads.Lay(world));

        Assert.Equal(0, world.worldRoadLevel[15, 5]);
        Assert.Equal(1, world.worldRoadLevel[3, 1]);
        Assert.Contains(Logged, l => l.Type == Engine.LogType.Warning && l.Message.Contains("15,5", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each castles text is spliced in as the last property of a fixed definition. A width of 97
    /// vertices gives blocks 0 to 95, so x = 96 is the first value off the grid.
    /// </summary>
    [Theory]
    [InlineData("\"castles\": 3", "castles")]
    [InlineData("\"castles\": [[1, 2, 3]]", "[1, 2, 3]")]
    [InlineData("\"castles\": [[1, 1], [1, 1]]", "share a block")]
    [InlineData("\"castles\": [[96, 1]]", "castles must lie on the blocks 0..95")]
    public void A_bad_castle_list_is_refused_with_a_reason(string castles, string reason)
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("castles").FullName, "world.json");
        try
        {
            File.WriteAllText(file, $"{{ \"seed\": 1, \"width\": 97, \"height\": 81, \"maxHeight\": 9000, \"topAmount\": 4, \"maxSlope\": 1500, \"seaLevel\": 2500, {castles} }}");
            Assert.Null(WorldDefinition.Load(file, out string? error));
            Assert.Contains(reason, error, StringComparison.Ordinal);
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }

    [Fact]
    public void Castles_are_part_of_the_key_that_names_a_generated_world()
    {
        // The key must follow the castles' content: two separate lists holding (3, 4) give the
        // same key, while the swapped pair (4, 3) gives another.
        var plain = new WorldDefinition(1, 97, 81, 9000, 4, 1500, 2500);
        var walled = plain with { castles = [(3, 4)] };
        Assert.NotEqual(plain.Key, walled.Key);
        Assert.Equal(walled.Key, (plain with { castles = [(3, 4)] }).Key);
        Assert.NotEqual(walled.Key, (plain with { castles = [(4, 3)] }).Key);
    }
}
