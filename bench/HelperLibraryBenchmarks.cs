/*
 * Measures downward height lookups on a field of box colliders, and MD5 hashing of a short text,
 * each done in more than one way. Setup builds the scene and a list of probe points once; the
 * three probe benchmarks then walk that same list and sum the heights they find. Setup also
 * replaces process-wide settings and a physics flag, which Cleanup puts back after the runs.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// The scripts' terrain probe (a static ray into a static 10-hit buffer) over a 32 x 32 field of terrain
/// tiles, 1,000 probes, against the allocating query that returns every hit as a new array and the
/// single-nearest query; and the MD5 text digest on its one shared engine against a new engine per call.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HelperLibraryBenchmarks
{
    private const int Probes = 1_000;
    private readonly Vector2[] _points = new Vector2[Probes];
    private Settings? _before;
    private int _terrainMask;

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new Silent();
        Runtime.Reset();
        _before = Settings.Current;
        var settings = new Settings();
        settings.Set("physics.layers", "8=Terrain");
        Settings.Current = settings;
        // Reload follows the settings swap and precedes GetMask, so that "Terrain" resolves to
        // layer 8.
        LayerMask.Reload();
        _terrainMask = LayerMask.GetMask("Terrain");
        for (int x = 0; x < 32; x++)
            for (int z = 0; z < 32; z++)
            {
                var go = new SceneObject("tile") { Layer = 8 };
                // Heights take five steps from 0 to 1: tile (1, 0) gives 7 % 5 = 2, so 0.5. Tiles
                // are 2 wide and 2 apart, so they meet without gaps.
                go.Transform.Position = new Vector3(x * 2, (x * 7 + z * 3) % 5 * 0.25f, z * 2);
                go.AddComponent<BoxCollider>().size = new Vector3(2, 0.5f, 2);
            }
        // Synced by hand once all tiles are placed, because automatic syncing is off from the next
        // line on.
        Engine.Physics.SyncTransforms();
        Engine.Physics.AutoSyncTransforms = false;
        var random = new Random(11);
        // Tile centres run from 0 to 62 with a half-width of 1, so the drawn range of -1 to 63
        // matches the field. The fixed seed repeats the same points.
        for (int i = 0; i < Probes; i++) _points[i] = new Vector2(random.NextSingle() * 64 - 1, random.NextSingle() * 64 - 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Physics.AutoSyncTransforms = true;
        Settings.Current = _before!;
        LayerMask.Reload();
        Runtime.Reset();
    }

    [BenchmarkCategory("Terrain probe"), Benchmark(Baseline = true, Description = "1,000 terrain probes, nearest-hit raycast")]
    public float NearestRaycast()
    {
        float sum = 0;
        var down = -Vector3.UnitY;
        // The point's Y serves as world z. Returning the sum keeps the work from being optimised
        // away.
        foreach (var p in _points)
            if (Engine.Physics.Raycast(new Vector3(p.X, 9999, p.Y), down, out var hit, float.MaxValue, _terrainMask)) sum += hit.Point.Y;
        return sum;
    }

    [BenchmarkCategory("Terrain probe"), Benchmark(Description = "1,000 terrain probes, every hit as a new array")]
    public float AllocatingRaycastAll()
    {
        float sum = 0;
        var down = -Vector3.UnitY;
        foreach (var p in _points)
        {
            var hits = Engine.Physics.RaycastAll(new Ray(new Vector3(p.X, 9999, p.Y), down), float.MaxValue, _terrainMask);
            // The length check skips misses, and MinBy scans the array for the closest hit, which
            // from above is the highest surface.
            if (hits.Length > 0) sum += hits.MinBy(h => h.Distance).Point.Y;
        }
        return sum;
    }

    [BenchmarkCategory("Terrain probe"), Benchmark(Description = "1,000 terrain probes, PhysicsUtil.GetCurHeightOnTerrain")]
    public float TerrainProbe()
    {
        float sum = 0;
        foreach (var p in _points)
            if (PhysicsUtil.GetCurHeightOnTerrain(p.X, p.Y, out float y)) sum += y;
        return sum;
    }

    private const string Text = "player-10000001-server-3-2024";

    [BenchmarkCategory("MD5"), Benchmark(Baseline = true, Description = "MD5 text digest, a new engine per call")]
    public string Md5NewEngine()
    {
        using var md5 = MD5.Create();
        // The 29 ASCII characters become 29 bytes, which MD5 pads into a single 64-byte block.
        return Convert.ToHexString(md5.ComputeHash(Encoding.UTF8.GetBytes(Text)));
    }

    [BenchmarkCategory("MD5"), Benchmark(Description = "MD5 text digest, FrameCore.Util.Md5Sum")]
    public string Md5Shared() => FrameCore.Util.Md5Sum(Text);

    private sealed class Silent : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }
}
