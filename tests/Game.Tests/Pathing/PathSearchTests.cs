using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;
using static Game.Tests.Pathing.TestGrid;

namespace Game.Tests.Pathing;

/// <summary>Small fields whose answers are worked out by hand; every case runs on both searches.</summary>
public class PathSearchTests : GameTestBase
{
    public static TheoryData<bool> BothSearches => new() { false, true };

    private static XPathing With(XPathing p, bool reference)
    {
        p.useReferenceSearch = reference;
        return p;
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void Open_field_walks_straight_with_one_cell_per_step(bool reference)
    {
        var p = With(Open(5, 5), reference);
        var unit = Unit(p, 1, 0, 0);
        var r = p.GetPath(unit, V(3, 0));
        Assert.Equal(Cells((0, 0), (1, 0), (2, 0), (3, 0)), r.gridPath);
        Assert.Equal(new[] { 1f, 1, 1, 1 }, r.gridPathLength);
        Assert.Equal(Cells((0, 0), (3, 0)), r.waypointPath);
        Assert.True(r.hasPath && r.reachEnd);
        Assert.Equal((V(0, 0), V(0, 0)), (r.start, r.end));
        // Visits that passed the footprint test: 3 from (0, 0), 4 from (1, 0), 4 from (2, 0).
        Assert.Equal(11, p.searchStepCurr);
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void Of_two_cells_with_equal_f_the_later_opened_is_expanded_first(bool reference)
    {
        // From (0, 0), (1, 0) and (1, 1) both open with f = 2.414; (1, 1) was opened later and wins,
        // and then (2, 1), opened later still with the same f, is reached before (1, 0) is expanded.
        var p = With(Open(4, 3), reference);
        var unit = Unit(p, 1, 0, 0);
        var r = p.GetPath(unit, V(2, 1));
        Assert.Equal(Cells((0, 0), (1, 1), (2, 1)), r.gridPath);
        Assert.Equal(Cells((0, 0), (1, 1), (2, 1)), r.waypointPath);
        Assert.Equal(3 + 7, p.searchStepCurr); // (0, 0) is closed when (1, 1) is expanded
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void A_wall_with_a_gap_is_crossed_at_the_gap(bool reference)
    {
        var p = With(Build(new[]
        {
            ".....",
            ".....",
            "##.##",
            ".....",
            ".....",
        }), reference);
        var unit = Unit(p, 1, 0, 0);
        var r = p.GetPath(unit, V(0, 4));
        Assert.Equal(Cells((0, 0), (1, 1), (2, 2), (1, 3), (0, 4)), r.gridPath);
        Assert.Equal(Cells((0, 0), (2, 2), (0, 4)), r.waypointPath);
        Assert.True(r.reachEnd);
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void Entering_costly_cells_is_avoided_and_their_resistance_recorded(bool reference)
    {
        var p = With(Build(new[]
        {
            ".....",
            ".9...",
            ".....",
        }), reference);
        var unit = Unit(p, 1, 0, 1);
        var r = p.GetPath(unit, V(2, 1));
        Assert.DoesNotContain(V(1, 1), r.gridPath!);
        Assert.Equal(3, r.gridPath!.Count);
        var p2 = With(Build(new[] { "...", "#9#", "..." }), reference);
        var r2 = p2.GetPath(Unit(p2, 1, 1, 0), V(1, 2));
        Assert.Equal(new[] { 1f, 9, 1 }, r2.gridPathLength);
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void A_walled_off_target_gives_a_partial_path_to_the_cell_nearest_by_estimate(bool reference)
    {
        var p = With(Build(new[]
        {
            "..##.",
            "...##",
            ".....",
            ".....",
            ".....",
        }), reference);
        var unit = Unit(p, 1, 0, 0);
        var r = p.GetPath(unit, V(4, 4));
        Assert.False(r.reachEnd);
        Assert.True(r.hasPath);
        Assert.Equal(V(0, 0), r.gridPath![0]);
        Assert.Equal(V(4, 2), r.gridPath[^1]); // h = 2, every other reachable cell is farther
        Assert.Equal(V(4, 2), r.waypointPath![^1]);
        Assert.DoesNotContain(Logged, l => l.Message.StartsWith("Path not found"));
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void A_cap_of_one_step_ends_the_search_after_the_first_expansion(bool reference)
    {
        var p = With(Open(5, 5), reference);
        p.searchStepMax = 1;
        var unit = Unit(p, 1, 0, 0);
        var r = p.GetPath(unit, V(4, 4));
        Assert.Contains(Logged, l => l.Message == "Path not found: start at(0, 0) end at(4, 4)");
        Assert.False(r.reachEnd);
        Assert.Equal(Cells((0, 0)), r.gridPath);
        Assert.False(r.hasPath);
        Assert.Equal(3, p.searchStepCurr);
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void A_two_by_two_agent_takes_the_wide_gap_where_one_cell_takes_the_narrow(bool reference)
    {
        string[] rows =
        {
            "........",
            "........",
            "........",
            "##.##..#",
            "........",
            "........",
        };
        var p = With(Build(rows), reference);
        var small = Unit(p, 1, 0, 0);
        var big = Unit(p, 2, 3, 0, 2, 2);
        var rs = p.GetPath(small, V(0, 5));
        Assert.Contains(V(2, 2), rs.gridPath!);
        var rb = p.GetPath(big, V(0, 4));
        Assert.True(rb.reachEnd);
        Assert.Contains(rb.gridPath!, c => c.Y == 2 && c.X == 5);
        foreach (var c in rb.gridPath!)
            for (int dy = 0; dy < 2; dy++)
                for (int dx = 0; dx < 2; dx++)
                    Assert.NotEqual('#', rows[rows.Length - 1 - (c.Y + dy)][c.X + dx]);
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void Units_and_buildings_block_others_but_not_their_own_cells(bool reference)
    {
        var p = With(Open(5, 3), reference);
        var mover = Unit(p, 1, 0, 1);
        Building(p, 7, 2, 0);
        Unit(p, 8, 2, 1);
        Unit(p, 9, 2, 2);
        var r = p.GetPath(mover, V(4, 1));
        Assert.False(r.reachEnd);
        Assert.All(r.gridPath!, c => Assert.True(c.X < 2));

        var q = With(Open(5, 3), reference);
        var self = Unit(q, 1, 0, 1, 2, 1);
        var rq = q.GetPath(self, V(3, 1));
        Assert.Equal(Cells((0, 1), (1, 1), (2, 1), (3, 1)), rq.gridPath);
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void Another_agents_reservation_moves_the_end_cell_but_does_not_block_the_way(bool reference)
    {
        var p = With(Open(6, 3), reference);
        var mover = Unit(p, 1, 0, 1);
        var other = Unit(p, 2, 5, 0);
        other.ReserveGrid(V(3, 1), 0);
        other.ReserveGrid(V(4, 1), 4); // slot 2 (its layer) on both cells
        Assert.Equal(2, Slot(p, 3, 1, 2));
        var r = p.GetPath(mover, V(4, 1));
        // (4, 1) is reserved: the nearest free cell, by estimate to the mover, is (3, 0) in the first ring.
        Assert.Equal(V(3, 0), r.gridPath![^1]);
        Assert.Contains(V(1, 1), r.gridPath);
    }

    [Fact]
    public void Way_points_keep_the_turns_and_smoothing_drops_those_a_clear_line_skips()
    {
        var p = Open(10, 10, optimizePath: false);
        var r = RawPath(Enumerable.Range(0, 7).Select(x => V(x, 0)).Concat(Enumerable.Range(1, 6).Select(y => V(6, y))));
        p.pAgentSize = IntVector2.One;
        p.BuildWaypoints(r);
        Assert.Equal(Cells((0, 0), (6, 0), (6, 6)), r.waypointPath);

        p.basicData.optimizePath = true;
        p.BuildWaypoints(r);
        Assert.Equal(Cells((0, 0), (6, 6)), r.waypointPath);

        Building(p, 3, 3, 3); // any mark near the line blocks it
        p.BuildWaypoints(r);
        Assert.Equal(Cells((0, 0), (6, 0), (6, 6)), r.waypointPath);

        var jump = RawPath(new[] { V(0, 0), V(1, 0), V(3, 0) });
        p.BuildWaypoints(jump);
        Assert.Empty(jump.waypointPath!);
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void Smoothing_on_a_searched_path_drops_a_turn_a_clear_line_skips_and_off_keeps_every_turn(bool reference)
    {
        // The wall at (3, 0) blocks the straight line; the costly band sends the search over it.
        string[] rows =
        {
            "............",
            "............",
            "............",
            "............",
            "............",
            "............",
            "............",
            "............",
            ".....99.....",
            ".....99.....",
            ".....99.....",
            "...#.99.....",
        };
        var raw = Cells((0, 0), (1, 0), (2, 1), (3, 2), (4, 3), (5, 4), (6, 4), (7, 4), (8, 3), (9, 2), (10, 1), (11, 0));
        var off = With(Build(rows), reference);
        var a = off.GetPath(Unit(off, 1, 0, 0), V(11, 0));
        Assert.Equal(raw, a.gridPath);
        Assert.Equal(Cells((0, 0), (1, 0), (5, 4), (7, 4), (11, 0)), a.waypointPath);

        // (0, 0) to (5, 4) samples the unit's own cell and (1, 0) to (7, 4) passes the wall's clearance;
        // (5, 4) to (11, 0) is clear (resistance is not limited), so (7, 4) goes.
        var on = With(Build(rows, optimizePath: true), reference);
        var b = on.GetPath(Unit(on, 1, 0, 0), V(11, 0));
        Assert.Equal(raw, b.gridPath);
        Assert.Equal(Cells((0, 0), (1, 0), (5, 4), (11, 0)), b.waypointPath);

        // With a resistance limit below the band's, that line crosses (5, 3) and is refused.
        var limited = With(Build(rows, optimizePath: true), reference);
        limited.basicData.optimizeResThrehold = 2;
        var c = limited.GetPath(Unit(limited, 1, 0, 0), V(11, 0));
        Assert.Equal(a.waypointPath, c.waypointPath);
    }

    [Fact]
    public void A_clear_straight_line_is_taken_as_the_path_when_smoothing_is_on()
    {
        var p = Open(10, 10, optimizePath: true);
        p.basicData.debuglog = true;
        var unit = Unit(p, 1, 0, 0);
        var r = p.GetPath(unit, V(6, 3));
        Assert.Equal(Cells((0, 0), (6, 3)), r.waypointPath);
        Assert.Empty(r.gridPath!);
        Assert.True(r.hasPath && r.reachEnd);
        Assert.Equal(new[] { "Start Pathing from (0, 0) to (6, 3)", "Pathing Success from (0, 0) to (6, 3)", "Use Direct Line As Path" },
            Logged.Select(l => l.Message));

        var shortLine = p.GetPath(unit, V(2, 1)); // shorter than three widths: searched
        Assert.NotEmpty(shortLine.gridPath!);
    }

    [Fact]
    public void The_straight_line_test_samples_between_the_ends_with_one_cell_of_clearance()
    {
        var p = Open(8, 8);
        Assert.False(p.routePassable(V(0, 0), V(2, 0), V(1, 1), 0, -1));
        Assert.True(p.routePassable(V(0, 0), V(6, 0), V(1, 1), 0, -1));
        Assert.False(p.routePassable(V(0, 0), V(5, 0), V(2, 2), 0, -1)); // 5 < 3 × 2
        p.GetPoint(V(3, 1))!.basicData.resistance = 5;
        Assert.True(p.routePassable(V(0, 0), V(6, 0), V(1, 1), 0, 4.9f)); // clearance cells are not resistance-tested
        p.GetPoint(V(3, 0))!.basicData.resistance = 5;
        Assert.False(p.routePassable(V(0, 0), V(6, 0), V(1, 1), 0, 4.9f));
        Assert.True(p.routePassable(V(0, 0), V(6, 0), V(1, 1), 0, -1));
        Assert.False(p.routePassable(V(0, 7), V(6, 7), V(1, 1), 0, -1)); // clearance leaves the field
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void A_unit_on_its_end_cell_gets_that_cell_twice_and_reaches_it_only_within_a_stop_distance(bool reference)
    {
        var p = With(Open(4, 4), reference);
        var unit = Unit(p, 1, 1, 1);
        var r = p.GetPath(unit, V(1, 1));
        Assert.Equal(Cells((1, 1), (1, 1)), r.waypointPath);
        Assert.Empty(r.gridPath!);
        // The reach rectangle (0, 0, 1, 1) leaves out its upper edges, and so the unit's own cell.
        Assert.False(r.hasPath || r.reachEnd);
        var near = p.GetPath(unit, V(1, 1), V(0, 0), 1);
        Assert.True(near.hasPath && near.reachEnd);
    }

    // A search that stops by touching a target rectangle appends the end cell, which need not be a
    // neighbour: a jump of more than one cell leaves no way-points, so the answer is "reached, no path".
    // Battle scripts and the verification peer read it that way.
    public static TheoryData<bool, (int X, int Y), (int X, int Y)[], bool> TouchedTargets => new()
    {
        // 3 x 3 target at (4, 4): reached from (7, 7), then the jump to (4, 4)
        { false, (9, 9), [(9, 9), (8, 8), (7, 7), (4, 4)], false },
        { true, (9, 9), [(9, 9), (8, 8), (7, 7), (4, 4)], false },
        { false, (9, 4), [(9, 4), (8, 4), (7, 4), (4, 4)], false },
        { true, (9, 4), [(9, 4), (8, 4), (7, 4), (4, 4)], false },
        // touched from (3, 4), beside the end cell: the last step is a neighbour step, so there is a path
        { false, (0, 4), [(0, 4), (1, 4), (2, 4), (3, 4), (4, 4)], true },
        { true, (0, 4), [(0, 4), (1, 4), (2, 4), (3, 4), (4, 4)], true },
    };

    [Theory, MemberData(nameof(TouchedTargets))]
    public void A_touched_target_rectangle_ends_the_raw_path_with_the_end_cell(bool reference, (int X, int Y) from, (int X, int Y)[] raw, bool hasPath)
    {
        var p = With(Open(10, 10), reference);
        var unit = Unit(p, 1, from.X, from.Y);
        var r = p.GetPath(unit, V(4, 4), V(3, 3), 0);
        Assert.Equal(Cells(raw), r.gridPath);
        Assert.Equal(raw.Length, r.gridPathLength!.Count);
        if (hasPath) Assert.Equal(Cells(raw[0], raw[^1]), r.waypointPath);
        else Assert.Empty(r.waypointPath!);
        Assert.Equal(hasPath, r.hasPath);
        Assert.True(r.reachEnd);
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void A_path_to_another_agent_ends_with_the_free_cell_found_for_it(bool reference)
    {
        var p = With(Open(10, 10), reference);
        var unit = Unit(p, 1, 9, 9);
        var target = Building(p, 2, 4, 4, 3, 3);
        var end = p.GetNearestPassablePoint(target.position, unit, 2, 0, true);
        var r = unit.GetPath(target, 0);
        Assert.True(r.reachEnd);
        Assert.Equal(end, r.gridPath![^1]);
        Assert.False(target.occu.Contains(end));
        // The cell before the jump touches the building's rectangle anchored at the end cell.
        Assert.True(XPathingUtil.LazyOverlap(new IntRect(r.gridPath[^2], unit.size), new IntRect(end, target.size)));
    }

    [Fact]
    public void A_target_rectangle_touching_the_unit_gives_no_path_at_once()
    {
        var p = Open(6, 6);
        var unit = Unit(p, 1, 0, 0);
        var r = p.GetPath(unit, V(1, 1), V(2, 2), 0);
        Assert.False(r.hasPath);
        Assert.True(r.reachEnd);
        Assert.Null(r.gridPath);
    }

    [Fact]
    public void Nearest_passable_point_is_the_target_when_free_else_the_nearest_ring_beyond_the_minimum_distance()
    {
        var p = Open(5, 5);
        var agent = Unit(p, 1, 0, 0);
        Assert.Equal(V(2, 2), p.GetNearestPassablePoint(V(2, 2), agent, 2, 0, false));
        Unit(p, 3, 2, 2);
        // First ring, by estimate to the agent at (0, 0): (1, 1) comes first.
        Assert.Equal(V(1, 1), p.GetNearestPassablePoint(V(2, 2), agent, 2, 0, false));
        // With minimum distance 2 the first ring is skipped (2 × 1.4 > its distance terms); in the second,
        // (0, 0) has the least estimate and is free for the agent (it is its own cell).
        Assert.Equal(V(0, 0), p.GetNearestPassablePoint(V(2, 2), agent, 2, 2, false));
    }

    [Fact]
    public void Nearest_passable_point_warns_and_gives_the_clamped_target_when_nothing_fits()
    {
        var p = Build(new[] { "##", "##" });
        var agent = p.AddUnitOnPos(1, new IntRect(0, 0, 1, 1), false, 2)!;
        Logged.Clear();
        Assert.Equal(V(1, 1), p.GetNearestPassablePoint(V(7, 9), agent, 2, 0, false));
        Assert.Equal(new[] { "Passable point not found near position: (1, 1)" }, Logged.Select(l => l.Message));
        Assert.Equal(LogType.Warning, Logged[0].Type);
    }

    private static XPathingResult RawPath(IEnumerable<IntVector2> cells)
    {
        var r = new XPathingResult(true);
        foreach (var c in cells)
        {
            r.gridPath!.Add(c);
            r.gridPathLength!.Add(1);
        }
        return r;
    }
}
