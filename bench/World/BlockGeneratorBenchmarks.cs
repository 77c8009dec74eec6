using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

namespace Benchmarks.World;

/// <summary>
/// Collapses every block of a whole generated world (the small fixture world: 97 x 81 vertices, 7,680 blocks)
/// in row order, dropping rows two behind as a streaming map would. The baseline makes and initialises the
/// same blocks without collapsing them, so the ratio is the cost of the passes over the planes' set-up.
/// Blocks per second = 7,680 / the mean.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class BlockGeneratorBenchmarks
{
    private WorldGenerator _world = null!;

    private sealed class NoLog : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new NoLog();
        Log.InfoEnabled = false;
        _world = new WorldGenerator();
        _world.GenerateWorld(97, 81, 0, 7, 9000, 40, 1500, 2500);
        while (!_world.process()) { }
        _world.GenerateSubRoad();
        _world.BlockGeneratorFactory = BlockGenerator.Factory;
    }

    [Benchmark(Baseline = true)]
    public int InitialiseEveryBlock() => Walk(collapse: false);

    [Benchmark]
    public int CollapseEveryBlock() => Walk(collapse: true);

    private int Walk(bool collapse)
    {
        int objects = 0;
        for (int y = 0; y < _world.gridHeight; y++)
        {
            for (int x = 0; x < _world.gridWidth; x++)
                objects += ((BlockGenerator)_world.CollapseBlock(x, y, true, collapse)!).mapObjects!.Count;
            if (y >= 2)
                for (int x = 0; x < _world.gridWidth; x++) _world.DestoryBlockGenerator(x, y - 2);
        }
        _world.DestoryBlockGenerator(default(BlockRect));
        return objects;
    }
}
