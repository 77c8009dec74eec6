using BrennGameBasic;
using LogType = Engine.LogType;

namespace Game.Tests.Pathing;

/// <summary>
/// The fast search against the plain open-list search on thousands of seeded random fields, agents,
/// marks and queries: every answer, the step count and the log must be the same. Uniform costs are
/// common in the mix, so equal-f ties are decided on almost every query.
/// </summary>
public class FastSearchOracleTests : GameTestBase
{
    [Theory]
    [InlineData(0, 1500)]
    [InlineData(1500, 1500)]
    public void Fast_search_answers_exactly_as_the_reference_search(int firstSeed, int count)
    {
        var (compared, searched) = Compare(firstSeed, count, Scenario);
        Assert.True(compared >= count * 3);
        Assert.True(searched >= count, $"only {searched} queries ran a search");
    }

    // The fast search takes a separate road for one-cell agents and remembers footprint verdicts within
    // a search on dense stores; both roads, for one-cell and for multi-cell agents, must give the same answers.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Fast_search_answers_as_the_reference_search_for_a_mover_of_each_size(int size)
    {
        var (compared, searched) = Compare(5000, 600, (int seed, bool reference, out List<Func<XPathingResult>> queries) =>
            Scenario(seed, reference, out queries, size));
        Assert.True(compared >= 600 * 3);
        Assert.True(searched >= 300, $"only {searched} queries ran a search");
    }

    // Missing cells log on every visit, and lazy cells are read as stored: the fast search must log and
    // answer as the reference.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Fast_search_answers_as_the_reference_search_on_a_store_with_missing_and_late_cells(int size)
    {
        var (compared, searched) = Compare(9000, 150, (int seed, bool reference, out List<Func<XPathingResult>> queries) =>
            HoleyScenario(seed, reference, size, out queries));
        Assert.True(compared >= 150 * 3);
        Assert.True(searched >= 75, $"only {searched} queries ran a search");
    }

    // A passability function may run outside code (a script can move agents from it): here each call
    // answers by how many calls came before and moves a blocking unit. The on-demand store calls it
    // mid-search, where footprint verdicts read before a call must not be trusted afterwards; on a dense
    // store lazy cells resolved by direct lookups between searches must be read with their new values.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Fast_search_answers_as_the_reference_search_when_the_passability_function_changes_the_field(int size)
    {
        var (compared, searched) = Compare(12000, 250, (int seed, bool reference, out List<Func<XPathingResult>> queries) =>
            MeddlingScenario(seed, reference, size, out queries));
        Assert.True(compared >= 250 * 2);
        Assert.True(searched >= 100, $"only {searched} queries ran a search");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Occupancy_changed_between_two_searches_is_seen_by_the_second(int size)
    {
        foreach (bool reference in new[] { false, true })
        {
            var p = TestGrid.Open(12, 8);
            p.useReferenceSearch = reference;
            var mover = TestGrid.Unit(p, 1, 0, 0, size, size);
            var first = p.GetPath(mover, TestGrid.V(10, 0));
            Assert.All(first.gridPath!, c => Assert.Equal(0, c.Y));

            var wall = p.AddUnitOnPos(2, new IntRect(5, 0, 2, 4), true, 0)!;
            var second = p.GetPath(mover, TestGrid.V(10, 0));

            Assert.True(second.reachEnd);
            var o = wall.occu;
            Assert.DoesNotContain(second.gridPath!, c => c.X < o.XMax && o.X < c.X + size && c.Y < o.YMax && o.Y < c.Y + size);
        }
    }

    // The fast search keeps its values in its own arrays; the reference writes them on the cells. A fast
    // search that quietly handed over to the reference would leave them written, and the oracle would
    // then compare the reference with itself.
    [Fact]
    public void The_fast_search_runs_itself_and_leaves_the_cells_values_alone()
    {
        foreach (bool reference in new[] { false, true })
        {
            var p = TestGrid.Build(["......", ".####.", "......", "......"]);
            p.useReferenceSearch = reference;
            var mover = TestGrid.Unit(p, 1, 0, 0);
            var r = p.GetPath(mover, TestGrid.V(5, 3));
            Assert.True(r.reachEnd);
            bool written = false;
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 6; x++)
                    written |= p.GetPoint(TestGrid.V(x, y))!.passFrom is not null;
            Assert.Equal(reference, written);
        }
    }

    private static XPathing MeddlingScenario(int seed, bool reference, int moverSize, out List<Func<XPathingResult>> queries)
    {
        var rng = new Random(seed);
        int w = rng.Next(6, 17), h = rng.Next(6, 17);
        int calls = 0;
        BPathingAgent? blocker = null;
        var blockerSpots = Enumerable.Range(0, 64).Select(_ => new IntVector2(rng.Next(w), rng.Next(h))).ToArray();
        int wallEvery = rng.Next(3, 9);
        bool moving = false;
        float At(float fx, float fy)
        {
            calls++;
            if (blocker is not null && !moving)
            {
                // The move's own footprint test may resolve lazy cells and so call back here.
                moving = true;
                blocker.TryMoveAgent(blockerSpots[calls % blockerSpots.Length]);
                moving = false;
            }
            return calls % wallEvery == 0 ? 0 : 1 + calls % 3;
        }
        var data = new XPathingData(new IntVector2(w, h), 1, null, false, false, At) { lazyGroundInfo = rng.Next(2) == 0 };
        if (!data.lazyGroundInfo)
        {
            var points = new List<XPathingDataPoint>();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    points.Add(new XPathingDataPoint(new IntVector2(x, y), 0, 1, rng.NextDouble() < 0.6));
            data.SetGroundInfo(points.ToArray());
        }
        var p = rng.Next(3) == 0
            ? new XPathingNoGridInfo(data) { useReferenceSearch = reference }
            : new XPathing(data) { useReferenceSearch = reference };
        var start = new IntVector2(rng.Next(w - moverSize + 1), rng.Next(h - moverSize + 1));
        var mover = p.AddUnitOnPos(1, new IntRect(start, new IntVector2(moverSize, moverSize)), false, 2)!;
        blocker = p.AddUnitOnPos(7, new IntRect(rng.Next(w), rng.Next(h), rng.Next(1, 3), rng.Next(1, 3)), rng.Next(2) == 0, 0);
        var ends = new[] { new IntVector2(rng.Next(w), rng.Next(h)), new IntVector2(rng.Next(w), rng.Next(h)) };
        var looks = Enumerable.Range(0, 2 * rng.Next(0, 6)).Select(_ => new IntVector2(rng.Next(w), rng.Next(h))).ToArray();
        queries = ends.Select((end, i) => (Func<XPathingResult>)(() =>
        {
            // Direct lookups between searches: lazy cells they meet are resolved before the search runs.
            foreach (var cell in looks.Skip(i * looks.Length / 2).Take(looks.Length / 2)) p.GetPoint(cell);
            return p.GetPath(mover, end);
        })).ToList();
        return p;
    }

    private delegate XPathing ScenarioMaker(int seed, bool reference, out List<Func<XPathingResult>> queries);

    // Runs every query of each seed's scenario on both searches and requires the same answers, step counts
    // and logs; returns the number of queries compared and how many of them ran a search.
    private (int Compared, int Searched) Compare(int firstSeed, int count, ScenarioMaker scenario)
    {
        int compared = 0, searched = 0;
        for (int seed = firstSeed; seed < firstSeed + count; seed++)
        {
            var fast = scenario(seed, reference: false, out var fastQueries);
            var slow = scenario(seed, reference: true, out var slowQueries);
            for (int q = 0; q < fastQueries.Count; q++)
            {
                Logged.Clear();
                var a = fastQueries[q]();
                var fastLog = Logged.Select(l => l.Message).ToArray();
                int fastSteps = fast.searchStepCurr;
                Logged.Clear();
                var b = slowQueries[q]();
                var slowLog = Logged.Select(l => l.Message).ToArray();
                string where = $"seed {seed}, query {q}";
                Assert.True(a.gridPath is null == b.gridPath is null, where);
                Assert.True(Same(a.gridPath, b.gridPath), where + ": raw path");
                Assert.True(Same(a.gridPathLength, b.gridPathLength), where + ": lengths");
                Assert.True(Same(a.waypointPath, b.waypointPath), where + ": way-points");
                Assert.True((a.hasPath, a.reachEnd, a.start, a.end) == (b.hasPath, b.reachEnd, b.start, b.end), where + ": flags");
                Assert.True(fastSteps == slow.searchStepCurr, where + ": steps");
                Assert.True(fastLog.SequenceEqual(slowLog), where + ": log");
                compared++;
                if (b.gridPath is { Count: > 1 }) searched++;
            }
        }
        return (compared, searched);
    }

    private static bool Same<T>(List<T>? a, List<T>? b) => a is null ? b is null : b is not null && a.SequenceEqual(b);

    // Builds one random field with agents and marks, and the queries to run on it; the same seed gives the
    // same field, so the two path-finders start equal.
    // A mover size above 0 replaces the drawn one (the draws stay, so the rest of the field is unchanged).
    private static XPathing Scenario(int seed, bool reference, out List<Func<XPathingResult>> queries) =>
        Scenario(seed, reference, out queries, 0);

    private static XPathing Scenario(int seed, bool reference, out List<Func<XPathingResult>> queries, int moverSize)
    {
        var rng = new Random(seed);
        int w = rng.Next(2, 29), h = rng.Next(2, 29);
        double walls = rng.NextDouble() * 0.45;
        bool uniform = rng.Next(3) > 0;
        float[] costs = { 1, 1, 2, 0.5f, 3, 1.5f };
        var res = new float[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                res[x, y] = rng.NextDouble() < walls ? 0 : uniform ? 1 : costs[rng.Next(costs.Length)];
        float At(float fx, float fy)
        {
            int x = (int)MathF.Floor(fx), y = (int)MathF.Floor(fy);
            return x >= 0 && y >= 0 && x < w && y < h ? res[x, y] : 0;
        }
        int mode = rng.Next(6);
        var data = new XPathingData(new IntVector2(w, h), 1, null, rng.Next(2) == 0, false, At);
        if (rng.Next(3) == 0) data.optimizeResThrehold = 1.5f;
        if (mode <= 2)
        {
            var points = new List<XPathingDataPoint>();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    points.Add(new XPathingDataPoint(new IntVector2(x, y), 0, res[x, y], false));
            data.SetGroundInfo(points.ToArray());
        }
        else if (mode == 3)
        {
            data.lazyGroundInfo = true;
        }
        XPathing p = mode == 5 ? new XPathingNoGridInfo(data) : new XPathing(data);
        p.useReferenceSearch = reference;

        var agents = new List<BPathingAgent>();
        int others = rng.Next(0, 7);
        for (int i = 0; i < others; i++)
        {
            var rect = new IntRect(rng.Next(w), rng.Next(h), rng.Next(1, 4), rng.Next(1, 4));
            bool building = rng.Next(3) == 0;
            var a = p.AddUnitOnPos(100 + i, rect, building, building ? 0 : rng.Next(2, 6))!;
            agents.Add(a);
            if (rng.Next(3) == 0) a.ReserveGrid(new IntVector2(rng.Next(w), rng.Next(h)), rng.Next(3));
            if (rng.Next(4) == 0) a.TryMoveAgent(new IntVector2(rng.Next(w), rng.Next(h)));
        }
        var moverRect = new IntRect(rng.Next(w), rng.Next(h), rng.Next(1, 4), rng.Next(1, 4));
        if (moverSize > 0) moverRect = moverRect with { Width = moverSize, Height = moverSize };
        var mover = p.AddUnitOnPos(1, moverRect, false, 2)!;

        queries = new List<Func<XPathingResult>>();
        for (int q = 0; q < 3; q++)
        {
            int cap = rng.Next(8) == 0 ? rng.Next(-1, 60) : 20000;
            var end = new IntVector2(rng.Next(-2, w + 2), rng.Next(-2, h + 2));
            var size = rng.Next(3) == 0 ? new IntVector2(rng.Next(1, 4), rng.Next(1, 4)) : IntVector2.Zero;
            float stop = rng.Next(4) == 0 ? (float)(rng.NextDouble() * 2.5) : 0;
            int targetAgent = agents.Count > 0 && rng.Next(4) == 0 ? rng.Next(agents.Count) : -1;
            var moveTo = new IntVector2(rng.Next(w), rng.Next(h));
            queries.Add(() =>
            {
                p.searchStepMax = cap;
                mover.TryMoveAgent(moveTo);
                return targetAgent >= 0
                    ? p.GetPath(mover, agents[targetAgent], stop)
                    : p.GetPath(mover, end, size, stop);
            });
        }
        return p;
    }
    // A dense store from set-up ground data in which some cells are missing and some are still lazy
    // (their resistance comes from the function when first read). The mover's footprint and the query
    // ends are kept present, since a missing start or end cell is outside what a search can answer.
    private static XPathing HoleyScenario(int seed, bool reference, int moverSize, out List<Func<XPathingResult>> queries)
    {
        var rng = new Random(seed);
        int w = rng.Next(6, 21), h = rng.Next(6, 21);
        double walls = rng.NextDouble() * 0.3, holes = rng.NextDouble() * 0.08, late = rng.NextDouble() * 0.3;
        var res = new float[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                res[x, y] = rng.NextDouble() < walls ? 0 : rng.Next(2) == 0 ? 1 : 2;
        float At(float fx, float fy)
        {
            int x = (int)MathF.Floor(fx), y = (int)MathF.Floor(fy);
            return x >= 0 && y >= 0 && x < w && y < h ? res[x, y] : 0;
        }
        var data = new XPathingData(new IntVector2(w, h), 1, null, false, false, At);
        var points = new List<XPathingDataPoint>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                points.Add(new XPathingDataPoint(new IntVector2(x, y), 0, res[x, y], rng.NextDouble() < late));
        data.SetGroundInfo(points.ToArray());
        var p = new XPathing(data) { useReferenceSearch = reference };

        var start = new IntVector2(rng.Next(w - moverSize + 1), rng.Next(h - moverSize + 1));
        var ends = new IntVector2[3];
        for (int q = 0; q < ends.Length; q++) ends[q] = new IntVector2(rng.Next(w), rng.Next(h));
        var store = (StaPathingGrid)p.pathingGrid!;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var cell = new IntVector2(x, y);
                bool kept = new IntRect(start, new IntVector2(moverSize, moverSize)).Contains(cell) || ends.Contains(cell);
                if (rng.NextDouble() < holes && !kept) store.Set(cell, null);
            }
        }
        var mover = p.AddUnitOnPos(1, new IntRect(start, new IntVector2(moverSize, moverSize)), false, 2)!;
        queries = ends.Select(end => (Func<XPathingResult>)(() => p.GetPath(mover, end))).ToList();
        return p;
    }
}
