/*
 * Setup makes a seeded obstacle field, picks eight start and end pairs that the textbook search
 * can connect, and derives eight one-step queries from the same starts. It then builds two
 * path-finders over the same points, differing only in useReferenceSearch. Run moves an agent to
 * each start and sums the lengths of the paths found; the textbook search works directly on the
 * resistance array. The sums are returned so that the work cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;
using BrennGameBasic;

namespace Benchmarks;

/// <summary>
/// Path searches on a 180 × 180 field (the town grid's size) and a 512 × 512 field, both with seeded
/// obstacles: the path-finder's fast search (baseline) against its plain open-list reference search and a
/// textbook A*, over the same start and end cells. The step cap is lifted so every search runs to its end.
/// </summary>
[MemoryDiagnoser]
public class PathSearchBenchmarks
{
    private const int Queries = 8;

    [Params(180, 512)]
    public int Size;

    private XPathing _fast = null!;
    private XPathing _reference = null!;
    private BPathingAgent _fastAgent = null!;
    private BPathingAgent _referenceAgent = null!;
    private float[] _resistance = null!;
    /// <summary>
    /// Filled once in Setup and shared by the fast, reference and textbook searches, so they answer
    /// the same questions.
    /// </summary>
    private readonly (IntVector2 Start, IntVector2 End)[] _queries = new (IntVector2, IntVector2)[Queries];
    private readonly (IntVector2 Start, IntVector2 End)[] _neighbourQueries = new (IntVector2, IntVector2)[Queries];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same field and queries on each run for a given Size.
        var rng = new Random(11);
        int n = Size;
        _resistance = new float[n * n];
        // Zero marks a blocked cell and 1 an open one; about a fifth of the cells are blocked.
        // Cells are stored row by row, at y * n + x.
        for (int i = 0; i < _resistance.Length; i++) _resistance[i] = rng.NextDouble() < 0.2 ? 0 : 1;
        // Long walls with gaps, so that paths must turn.
        for (int wall = 1; wall < 6; wall++)
        {
            int x = wall * n / 6;
            // For n = 180 the walls stand at x = 30, 60, 90, 120 and 150. Rows where y % 60 is 0
            // to 6 are left alone, giving seven-row gaps at 0, 60 and 120, which may still hold
            // random obstacles.
            for (int y = 0; y < n; y++) if (y % (n / 3) > 6) _resistance[y * n + x] = 0;
        }
        var points = new XPathingDataPoint[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                points[y * n + x] = new XPathingDataPoint(new IntVector2(x, y), 0, _resistance[y * n + x], false);

        for (int q = 0; q < Queries; q++)
        {
            IntVector2 a, b;
            do
            {
                // Starts lie in the left eighth and ends in the right eighth. For n = 180 that is
                // x = 0 to 21 and x = 158 to 179, so each path has to pass all five walls.
                a = new IntVector2(rng.Next(n / 8), rng.Next(n));
                b = new IntVector2(n - 1 - rng.Next(n / 8), rng.Next(n));
            }
            // Draws again until both cells are open and a path exists. The textbook search returns
            // 0 for no path and runs only when both cells passed. Run dereferences gridPath
            // without a null check, so it relies on this screening.
            while (_resistance[a.Y * n + a.X] <= 0 || _resistance[b.Y * n + b.X] <= 0
                   || TextbookAStar.FindPath(_resistance, n, n, a.X, a.Y, b.X, b.Y) == 0);
            _queries[q] = (a, b);
        }

        for (int q = 0; q < Queries; q++)
        {
            var start = _queries[q].Start;
            var next = start;
            // The first open neighbour wins, with straight steps tried before diagonal ones. If
            // none is open, next stays equal to start.
            foreach (var (dx, dy) in new[] { (1, 0), (0, 1), (0, -1), (-1, 0), (1, 1), (-1, -1), (1, -1), (-1, 1) })
            {
                int x = start.X + dx, y = start.Y + dy;
                if (x >= 0 && y >= 0 && x < n && y < n && _resistance[y * n + x] > 0)
                {
                    next = new IntVector2(x, y);
                    break;
                }
            }
            _neighbourQueries[q] = (start, next);
        }

        (_fast, _fastAgent) = Make(points, reference: false);
        (_reference, _referenceAgent) = Make(points, reference: true);
    }

    /// <summary>
    /// Reads _queries[0], so it must be called after the queries are filled. Each path-finder gets
    /// its own data and agent, so moving one agent does not disturb the other search.
    /// </summary>
    private (XPathing, BPathingAgent) Make(XPathingDataPoint[] points, bool reference)
    {
        var data = new XPathingData(new IntVector2(Size, Size), 1, null, false, false, (_, _) => 1);
        data.SetGroundInfo(points);
        var p = new XPathing(data) { searchStepMax = int.MaxValue, useReferenceSearch = reference };
        var agent = p.AddUnitOnPos(1, new IntRect(_queries[0].Start, IntVector2.One), false, 2)!;
        return (p, agent);
    }

    /// <summary>
    /// One invocation runs all eight queries; OperationsPerInvoke makes the reported time that of
    /// one search.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    public int FastPath() => Run(_fast, _fastAgent);

    [Benchmark(OperationsPerInvoke = Queries)]
    public int ReferencePath() => Run(_reference, _referenceAgent);

    // The fixed cost of a search: from each query's start to a free neighbouring cell.
    [Benchmark(OperationsPerInvoke = Queries)]
    public int FastNeighbourPath()
    {
        int cells = 0;
        foreach (var (s, e) in _neighbourQueries)
        {
            _fastAgent.TryMoveAgent(s);
            cells += _fast.GetPath(_fastAgent, e).gridPath!.Count;
        }
        return cells;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int TextbookPath()
    {
        int cells = 0;
        foreach (var (s, e) in _queries) cells += TextbookAStar.FindPath(_resistance, Size, Size, s.X, s.Y, e.X, e.Y);
        return cells;
    }

    private int Run(XPathing p, BPathingAgent agent)
    {
        int cells = 0;
        foreach (var (s, e) in _queries)
        {
            // GetPath takes only an agent and an end, so the start is set by moving the agent
            // first. That move is part of the measured time, and TextbookPath has no such step.
            agent.TryMoveAgent(s);
            cells += p.GetPath(agent, e).gridPath!.Count;
        }
        return cells;
    }
}
