using BrennGameBasic;
using Engine;
using Game.Tests.World.Generation;

namespace Game.Tests.World.Blocks;

/// <summary>
/// A random source for block tests: answers from scripted queues first (ints and floats apart), then from the
/// shared source, and records every draw in order as "int a b" / "float a b".
/// </summary>
internal sealed class ScriptedRandom : IWorldRandom
{
    public readonly List<string> Calls = new();
    public readonly Queue<int> Ints = new();
    public readonly Queue<float> Floats = new();
    public readonly List<int> Seeds = new();

    public void InitState(int seed)
    {
        Seeds.Add(seed);
        SharedRandom.InitState(seed);
    }

    public int Range(int min, int max)
    {
        Calls.Add($"int {min} {max}");
        return Ints.Count > 0 ? Ints.Dequeue() : SharedRandom.Range(min, max);
    }

    public float Range(float min, float max)
    {
        Calls.Add(FormattableString.Invariant($"float {min} {max}"));
        return Floats.Count > 0 ? Floats.Dequeue() : SharedRandom.Range(min, max);
    }

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>Small hand-built worlds with the block generator installed.</summary>
internal static class BlockWorlds
{
    /// <summary>
    /// A flat world of <paramref name="width"/> × <paramref name="height"/> vertices at <paramref name="ground"/>
    /// (sea level 1000, greatest height 2000, slope 100), classified, seed 5, every block Normal.
    /// </summary>
    public static WorldGenerator Flat(int width = 5, int height = 5, short ground = 1100, IWorldRandom? random = null)
    {
        var world = TestWorlds.Flat(width, height, ground);
        world.seed = 5;
        TestWorlds.Classify(world);
        world.BlockGeneratorFactory = BlockGenerator.Factory;
        if (random is not null) world.Random = random;
        return world;
    }

    /// <summary>The block, made and initialised but not collapsed.</summary>
    public static BlockGenerator Block(this WorldGenerator world, int x, int y) =>
        (BlockGenerator)world.CollapseBlock(x, y, true, false)!;

    public static BlockGenerator Collapsed(this WorldGenerator world, int x, int y) =>
        (BlockGenerator)world.CollapseBlock(x, y, true, true)!;

    /// <summary>Sets every height of the block's planes (working, stepped, base) to <paramref name="h"/>.</summary>
    public static void Level(this BlockGenerator block, short h)
    {
        for (int i = 0; i < 32; i++)
        for (int j = 0; j < 32; j++)
            block.verticleHeight[i, j] = block.steppedHeight[i, j] = block.baseHeight[i, j] = h;
    }
}
