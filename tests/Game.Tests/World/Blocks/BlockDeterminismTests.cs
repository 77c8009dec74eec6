using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;
using Game.Tests.World.Generation;
using WorldGen;

namespace Game.Tests.World.Blocks;

/// <summary>Whole worlds collapsed block by block: the same blocks every time, and no block that fails.</summary>
public class BlockDeterminismTests : GameTestBase
{
    private static readonly Lazy<WorldGenerator> SmallWorld = new(() => TestWorlds.Generate(TestWorlds.Small));

    public BlockDeterminismTests() => BlockGenerator.ResetStatic();

    public override void Dispose()
    {
        BlockGenerator.ResetStatic();
        base.Dispose();
    }

    // A fresh world of the small fixture's planes (block generators are per world).
    private static WorldGenerator FreshSmall()
    {
        var source = SmallWorld.Value;
        var world = new WorldGenerator { BlockGeneratorFactory = BlockGenerator.Factory };
        Assert.True(world.deserialize(source.serialize()!));
        world.seed = source.seed;
        return world;
    }

    // Blocks (40..42, 30..32): inland and shore, collapsed in row order, neighbours made on the way.
    private static string[] Digests3x3(WorldGenerator world)
    {
        var digests = new List<string>();
        for (int y = 30; y <= 32; y++)
        for (int x = 40; x <= 42; x++)
            world.CollapseBlock(x, y, true);
        for (int y = 30; y <= 32; y++)
        for (int x = 40; x <= 42; x++)
            digests.Add(BlockDigest.Of((BlockGenerator)world.CollapseBlock(x, y, false)!));
        return [.. digests];
    }

    // Recorded from the first build of the block generator; any change of its arithmetic or draw order shows here,
    // also between processes (the other cases compare runs inside one process).
    private const string Golden3x3 = "5ef85ce28b86,bf1408c15370,2c00aa70a290,33e8437dd16e,470b99556776,f5e388c393de,75ea8b47a1c0,c16a3b59a98f,add89b59a5cc";

    [Fact]
    public void Three_by_three_blocks_digest_the_same_across_runs_and_whatever_drew_first()
    {
        string[] first = Digests3x3(FreshSmall());
        Assert.Equal(9, first.Distinct().Count());

        // Rain, grass or anything else drawing from the shared source before the collapse, and a world of
        // another seed collapsed in between, change nothing.
        for (int i = 0; i < 1000; i++) SharedRandom.Range(0f, 1f);
        var other = BlockWorlds.Flat(6, 6);
        other.seed = 99;
        other.CollapseBlock(2, 2, true);
        Assert.Equal(first, Digests3x3(FreshSmall()));

        BlockGenerator.ResetStatic();
        Assert.Equal(first, Digests3x3(FreshSmall()));
        string recorded = string.Join(",", first.Select(d => d[..12]));
        Assert.True(recorded == Golden3x3, "digests now: " + recorded);
    }

    [Fact]
    public void Every_block_of_the_small_world_collapses_and_a_second_collapse_changes_nothing()
    {
        var world = FreshSmall();
        CollapseAll(world, block =>
        {
            string digest = BlockDigest.Of(block);
            block.Collapse();
            Assert.Equal(digest, BlockDigest.Of(block));
        });
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Every_block_of_the_sample_world_collapses_without_an_error()
    {
        var definition = WorldDefinition.Load(Path.Combine(Repository(), "content", "world", "world.json"), out string? error);
        Assert.True(definition is not null, error);
        var world = WorldBuild.Build(definition!)!;
        world.BlockGeneratorFactory = BlockGenerator.Factory;
        Logged.Clear();
        int blocks = 0, objects = 0;
        CollapseAll(world, block =>
        {
            blocks++;
            objects += block.mapObjects!.Count;
            Assert.True(block.collapsed);
        });
        Assert.Equal(world.gridWidth * world.gridHeight, blocks);
        Assert.True(objects > blocks, $"{objects} objects in {blocks} blocks");
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>Collapses every block in row order, dropping rows two behind (no pass reaches that far).</summary>
    internal static void CollapseAll(WorldGenerator world, Action<BlockGenerator> check)
    {
        for (int y = 0; y < world.gridHeight; y++)
        {
            for (int x = 0; x < world.gridWidth; x++)
                check((BlockGenerator)world.CollapseBlock(x, y, true)!);
            if (y >= 2)
                for (int x = 0; x < world.gridWidth; x++) world.DestoryBlockGenerator(x, y - 2);
        }
        world.DestoryBlockGenerator(default(BlockRect));
    }

    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above the test's folder.");
    }
}
