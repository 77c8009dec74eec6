/*
 * Holds one synthetic town in two forms, as scene records behind a WorldTerrainMain and as flat
 * arrays, so that each map query has an array loop to be compared with. Setup fills both from the
 * same cells and works out the world origin that the map queries add to their grid indices. The
 * benchmarks only read that data and return a count or a sum, so the loops' work is not discarded
 * as unused.
 */
using BenchmarkDotNet.Attributes;
using BrennGameBasic;
using Engine;

namespace Benchmarks;

/// <summary>
/// The map component's passability and height queries over every position of the town window (the
/// path-finding and battle sides call them per step), against the same rules read from flat arrays.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TownQueryBenchmarks
{
    private const int Size = SceneData.GRID_SIZE;
    private WorldTerrainMain _map = null!;
    private float[] _height = [];
    private int[] _blocked = [];
    private bool[] _water = [];
    private float _originX, _originY;

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new Silent();
        Runtime.Reset();
        var records = new Dictionary<string, SceneDataGrid>();
        _height = new float[Size * Size];
        _blocked = new int[Size * Size];
        _water = new bool[Size * Size];
        for (int x = 0; x < Size; x++)
        for (int y = 0; y < Size; y++)
        {
            // Heights cycle through 0 to 1.6 in steps of 0.4: cell (1, 2) gives 13 % 5 = 3, so
            // 1.2. A zero product passes the % 11 test, so all cells with x = 0 or y = 0 are
            // blocked.
            var cell = new SceneDataGrid { x = x, y = y, height = (x * 7 + y * 3) % 5 * 0.4, blocked = (x * y) % 11 == 0 ? 2 : 0, isWater = (x + y) % 17 == 0 };
            records[SceneData.Key(x, y)] = cell;
            _height[x * Size + y] = cell.terrainHeight;
            _blocked[x * Size + y] = cell.blocked;
            _water[x * Size + y] = cell.isWater;
        }
        _map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        _map.sceneData = SceneData.FromRecords(records);
        _map.SetMainCityPosition(10, 20);
        // Tied to the city position set above: 168 - 90 = 78 here, 328 - 90 = 238 for y.
        _originX = 10 * 16 + 8 - 90;
        _originY = 20 * 16 + 8 - 90;
    }

    [Benchmark(Baseline = true)]
    public int FlatArrayCanPass()
    {
        int passable = 0;
        for (int x = 1; x < Size; x++)
        for (int y = 0; y < Size; y++)
        {
            // Starting at x = 1 keeps from, a whole x step back, from going negative.
            int i = x * Size + y, from = i - Size;
            float d = _height[i] - _height[from];
            if (d >= -2 && d <= 1 && _blocked[i] <= 1 && !_water[i]) passable++;
        }
        return passable;
    }

    [Benchmark]
    public int CanPass()
    {
        int passable = 0;
        // The two points are the centres of cells x and x - 1, and 1 and -2 repeat the array
        // version's height limits.
        for (int x = 1; x < Size; x++)
        for (int y = 0; y < Size; y++)
            if (_map.CanPass(_originX + x + 0.5f, _originY + y + 0.5f, _originX + x - 0.5f, _originY + y + 0.5f, 1, -2, false)) passable++;
        return passable;
    }

    [Benchmark]
    public float FlatArrayHeight()
    {
        float sum = 0;
        for (int x = 0; x < Size - 1; x++)
        for (int y = 0; y < Size - 1; y++)
        {
            const float fx = 0.25f, fy = 0.5f;
            int i = x * Size + y;
            float h00 = _height[i], h01 = _height[i + 1], h10 = _height[i + Size], h11 = _height[i + Size + 1];
            // Bilinear blend: the weights come to 0.375 each for h00 and h01, 0.125 each for h10
            // and h11.
            sum += h00 + (1 - fx) * fy * (h01 - h00) + fx * (h10 + fy * (h11 - h10) - h00);
        }
        return sum;
    }

    [Benchmark]
    public float GetHeightFromPosition()
    {
        float sum = 0;
        // The 0.25 and 0.5 offsets repeat fx and fy of the array version and must change with
        // them.
        for (int x = 0; x < Size - 1; x++)
        for (int y = 0; y < Size - 1; y++)
            sum += _map.GetHeightFromPosition(_originX + x + 0.25f, _originY + y + 0.5f, int.MinValue, false, false);
        return sum;
    }

    private sealed class Silent : ILogHandler
    {
        public void Write(Engine.LogType type, string message, string stackTrace) { }
    }
}
