using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Benchmarks.World;

/// <summary>
/// Generates the shipped sample world (content/world/world.json: 257 x 257 vertices, 150 peaks)
/// step by step and times each step. The road search is measured beside its baseline, the plain
/// sorted-list search it must agree with, over the same start points.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class WorldGenerationBenchmarks
{
    private const int Seed = 20240611, Width = 257, Height = 257, MaxHeight = 12000, Tops = 150, MaxSlope = 1500, SeaLevel = 3000;

    private WorldGenerator _fresh = null!;
    private WorldGenerator _world = null!;
    private byte[] _client = null!;
    private List<(int X, int Y, int Level)> _roadStarts = null!;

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
        _world.GenerateWorld(Width, Height, 0, Seed, MaxHeight, Tops, MaxSlope, SeaLevel);
        while (!_world.process()) { }
        _world.GenerateSubRoad();
        _world.GenerateTowers();
        _client = _world.serialize()!;
        // The start points GenerateSubRoad searches from, in its order (there are no castles).
        _roadStarts = new();
        for (int pass = 0; pass < 2; pass++)
        for (int x = 0; x < _world.gridWidth; x++)
        for (int y = 0; y < _world.gridHeight; y++)
        {
            if (_world.worldBlockType[x, y] is not (BlockType.Startup1 or BlockType.Startup2)) continue;
            if (pass == 0 && _world.worldTerrain[x, y] == BlockTerrainType.Ground && (x / 6) % 4 == 0 && (y / 6) % 4 == 0) _roadStarts.Add((x, y, 1));
            if (pass == 1 && _world.worldTerrain[x, y] == BlockTerrainType.Highland && (x / 6) % 2 == 0 && (y / 6) % 2 == 0) _roadStarts.Add((x, y, 2));
        }
    }

    [IterationSetup(Target = nameof(Ridges))]
    public void PrepareRidges()
    {
        _fresh = new WorldGenerator();
        _fresh.GenerateWorld(Width, Height, 0, Seed, MaxHeight, Tops, MaxSlope, SeaLevel);
    }

    /// <summary>Step 0 of the generation: every peak, one per step.</summary>
    [Benchmark]
    public int Ridges()
    {
        int steps = 0;
        while (_fresh.processStep == 0) { _fresh.process(); steps++; }
        return steps;
    }

    /// <summary>The last step: classification, castles, harbours, start points, outposts, tribes.</summary>
    [Benchmark]
    public void Features() => _world.RefreshTerrain();

    [Benchmark(Baseline = true)]
    public int RoadsPlainList()
    {
        int found = 0;
        foreach (var (x, y, level) in _roadStarts) if (ListRoadSearch.Run(_world, x, y, level)) found++;
        return found;
    }

    [Benchmark]
    public int Roads()
    {
        int found = 0;
        foreach (var (x, y, level) in _roadStarts) if (new RoadSearch(_world).Run(x, y, level)) found++;
        return found;
    }

    [Benchmark]
    public void Towers() => _world.GenerateTowers();

    [Benchmark]
    public int ClientFile() => _world.serialize()!.Length;

    [Benchmark]
    public int ServerFile() => _world.serializeServer()!.Length;

    [Benchmark]
    public bool LoadClientFile() => new WorldGenerator().deserialize(_client);
}
