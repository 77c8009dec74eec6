/*
 * Puts path-finders on a 5 × 5 field into states where a search, a move or an overlap test has
 * little or nothing to work on: no steps to spend, a rectangle past the border, a cell set to null
 * in the store. The TestGrid helpers build the field and its units, and the odd state is set just
 * before the question is asked. Tests with a reference flag set useReferenceSearch before
 * searching, so that the fast and the reference search are held to the same answer.
 */
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;
using static Game.Tests.Pathing.TestGrid;

namespace Game.Tests.Pathing;

/// <summary>
/// Where the plain reading of the rules would crash, hang or throw at a script, and nothing another peer
/// sees depends on it: the sound answers kept instead.
/// </summary>
public class MendedFaultTests : GameTestBase
{
    public static TheoryData<bool> BothSearches => new() { false, true };

    [Theory]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    [InlineData(0, true)]
    [InlineData(-5, true)]
    public void A_cap_of_zero_or_less_ends_at_the_start_without_a_path(int cap, bool reference)
    {
        var p = Open(5, 5);
        p.useReferenceSearch = reference;
        // Even with no steps to spend, gridPath holds one cell, the start (1, 1), so a caller has
        // to go by hasPath and reachEnd and not by whether the list is empty.
        p.searchStepMax = cap;
        var r = p.GetPath(Unit(p, 1, 1, 1), V(4, 4));
        Assert.Equal(Cells((1, 1)), r.gridPath);
        Assert.False(r.hasPath);
        Assert.False(r.reachEnd);
        Assert.Contains(Logged, l => l.Message == "Path not found: start at(1, 1) end at(4, 4)");
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 3)]
    [InlineData(3, 4)]
    [InlineData(40, 40)]
    public void A_move_reaching_outside_the_field_is_refused_and_changes_nothing(int x, int y)
    {
        var p = Open(5, 5);
        // The unit covers 3 to 4 on both axes, flush with the far corner. A move to (4, 3) would
        // need column 5, one past the last, although its corner cell lies inside.
        var u = Unit(p, 1, 3, 3, 2, 2);
        Assert.False(u.TryMoveAgent(V(x, y)));
        Assert.Equal(V(3, 3), u.position);
        Assert.Equal(1, Slot(p, 4, 4, 1));
    }

    [Fact]
    public void An_overlap_test_reaching_outside_the_field_counts_only_cells_inside()
    {
        var p = Open(5, 5);
        Building(p, 9, 4, 4);
        Assert.True(p.OverlapOthers(1, new IntRect(4, 4, 3, 3), out var v));
        Assert.Equal(new System.Numerics.Vector2(-1, -1), v);
        // This rectangle covers -3 to -2 on both axes, so no cell is left to test and the answer
        // is false, with no exception logged.
        Assert.False(p.OverlapOthers(1, new IntRect(-3, -3, 2, 2), out _));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Exception);
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void A_cell_cleared_under_the_start_gives_no_path_and_a_logged_error(bool reference)
    {
        var p = Open(5, 5);
        p.useReferenceSearch = reference;
        // The unit is placed while its cell still exists; only then is the cell taken away under
        // it.
        var unit = Unit(p, 1, 0, 0);
        ((StaPathingGrid)p.pathingGrid!).Set(V(0, 0), null);

        var r = p.GetPath(unit, V(4, 4));

        Assert.False(r.hasPath);
        Assert.False(r.reachEnd);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("no cell at the start"));
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void A_cell_cleared_under_the_end_is_passed_over_for_the_nearest_cell_there_is(bool reference)
    {
        var p = Open(5, 5);
        p.useReferenceSearch = reference;
        var unit = Unit(p, 1, 0, 0);
        ((StaPathingGrid)p.pathingGrid!).Set(V(4, 4), null);

        var r = p.GetPath(unit, V(4, 4));

        Assert.True(r.hasPath);
        // hasPath is true although the target was missed, so the last waypoint is what shows where
        // the path really ends.
        Assert.NotEqual(V(4, 4), r.waypointPath![^1]);
    }
}
