/*
 * Setup places the boxes, syncs the physics shapes once, and copies each box's bounds and
 * world-to-local matrix into flat arrays, along with seeded rays. PlainLoop answers the rays from
 * those arrays through Slab, while the other two benchmarks call Physics.Raycast with automatic
 * syncing off or on. Each returns its number of hits, which keeps the work from being optimised
 * away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// 10,000 raycasts against 1,000 box colliders (a 10 x 10 x 10 lattice, turned a little, so each shape
/// test is a full local-space slab test) with the shapes synced once, against a plain loop doing the
/// same arithmetic over flat arrays (a bounds slab test, then the slab test in each box's own space,
/// keeping the nearest). A third case shows the cost of syncing every collider before each query.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RaycastBenchmarks
{
    private const int Colliders = 1_000;
    private const int Rays = 10_000;

    private Vector3[] _origins = [], _directions = [];
    /// <summary>
    /// Bounds and matrices are read with the same index c in PlainLoop, so entry c of all three
    /// arrays must describe the same box.
    /// </summary>
    private Vector3[] _min = [], _max = [];
    private Matrix4x4[] _toLocal = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new Silent();
        Runtime.Reset();
        _min = new Vector3[Colliders];
        _max = new Vector3[Colliders];
        _toLocal = new Matrix4x4[Colliders];
        int n = 0;
        for (int x = 0; x < 10; x++)
        for (int y = 0; y < 10; y++)
        for (int z = 0; z < 10; z++)
        {
            var go = new SceneObject("box");
            go.Transform.Position = new Vector3(x * 4, y * 4, z * 4);
            // The turn about Y is ((x + y + z) * 7) % 45 degrees, between 0 and 44. An index sum
            // of 7 gives 49 % 45 = 4.
            go.Transform.LocalEulerAngles = new Vector3(0, (x + y + z) * 7 % 45, 0);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(1.5f);
            _toLocal[n] = go.Transform.WorldToLocalMatrix;
            n++;
        }
        // Syncs before the bounds are read, and also supplies the shapes that Raycasts queries
        // with automatic syncing off.
        Engine.Physics.SyncTransforms();
        n = 0;
        // The matrices were stored in creation order, so the arrays match only if FindAll returns
        // the boxes in that order.
        foreach (var c in Scene.FindAll<BoxCollider>())
        {
            (_min[n], _max[n]) = c.Bounds;
            n++;
        }
        var random = new Random(7);
        _origins = new Vector3[Rays];
        _directions = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            // Rays start at z = -5, in front of the lattice, and point forward. Their sideways
            // slope is at most 0.25 per axis, so crossing the 41 units to the last layer at z = 36
            // shifts them by about 10 at most.
            _origins[i] = new Vector3(random.NextSingle() * 40 - 2, random.NextSingle() * 40 - 2, -5);
            _directions[i] = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 2));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true, Description = "10,000 rays x 1,000 boxes, plain loop")]
    public int PlainLoop()
    {
        int hits = 0;
        for (int r = 0; r < Rays; r++)
        {
            Vector3 o = _origins[r], d = _directions[r];
            float best = float.PositiveInfinity;
            for (int c = 0; c < Colliders; c++)
            {
                // Passing best as the limit also skips boxes whose bounds begin beyond the nearest
                // hit so far.
                if (!Slab(o, d, _min[c], _max[c], best, out _)) continue;
                var m = _toLocal[c];
                // The boxes are turned and moved but not scaled, so the direction keeps its length
                // and a local distance can be compared with best directly. The limits of 0.75
                // below are half the box size of 1.5.
                Vector3 lo = Vector3.Transform(o, m), ld = Vector3.TransformNormal(d, m);
                if (Slab(lo, ld, new Vector3(-0.75f), new Vector3(0.75f), best, out float t)) best = t;
            }
            if (best < float.PositiveInfinity) hits++;
        }
        return hits;
    }

    [Benchmark(Description = "10,000 Physics.Raycast, synced once")]
    public int Raycasts()
    {
        Engine.Physics.AutoSyncTransforms = false;
        int hits = 0;
        for (int r = 0; r < Rays; r++)
            if (Engine.Physics.Raycast(_origins[r], _directions[r], out _)) hits++;
        // Restored because RaycastsWithAutoSync depends on automatic syncing being on.
        Engine.Physics.AutoSyncTransforms = true;
        return hits;
    }

    [Benchmark(Description = "1,000 Physics.Raycast, each syncing 1,000 colliders")]
    public int RaycastsWithAutoSync()
    {
        int hits = 0;
        // Casts only a tenth of the rays, so its time must be multiplied by ten to compare with
        // the other two.
        for (int r = 0; r < Rays / 10; r++)
            if (Engine.Physics.Raycast(_origins[r], _directions[r], out _)) hits++;
        return hits;
    }

    /// <summary>
    /// Narrows the interval [near, far] axis by axis and reports a miss once it is empty. For a box
    /// from -0.75 to 0.75, an origin at -5 and a direction of 1 along an axis, that axis gives 4.25
    /// to 5.75; with maxT = 4 it is a miss.
    /// </summary>
    private static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float t)
    {
        // Starting near at 0 rejects boxes behind the origin and gives t = 0 when the ray starts
        // inside one.
        float near = 0, far = maxT;
        for (int i = 0; i < 3; i++)
        {
            float inv = 1 / d[i], t1 = (min[i] - o[i]) * inv, t2 = (max[i] - o[i]) * inv;
            // A negative direction component meets the max face first, so the two distances are
            // swapped into order.
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = Math.Max(near, t1);
            far = Math.Min(far, t2);
            if (near > far) { t = 0; return false; }
        }
        t = near;
        return true;
    }

    private sealed class Silent : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }
}
