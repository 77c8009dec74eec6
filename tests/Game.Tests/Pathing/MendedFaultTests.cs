using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;
using static Game.Tests.Pathing.TestGrid;

namespace Game.Tests.Pathing;

/// <summary>Behaviour that differs from the plain reading of the rules because that reading was wrong.</summary>
public class MendedFaultTests : GameTestBase
{
    public static TheoryData<bool> BothSearches => new() { false, true };

    private static XPathing Lazy(int w, int h, DeleGetGridPassable function, bool reference)
    {
        var data = new XPathingData(V(w, h), 1, null, false, false, function) { lazyGroundInfo = true };
        return new XPathing(data) { useReferenceSearch = reference };
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void Lazy_cells_resolve_before_the_search_uses_them_so_walls_block(bool reference)
    {
        var p = Lazy(5, 5, (x, y) => x == 2 && y < 4 ? 0 : 1, reference);
        var unit = Unit(p, 1, 0, 0);
        var r = p.GetPath(unit, V(4, 0));
        Assert.True(r.reachEnd);
        Assert.DoesNotContain(r.gridPath!, c => c.X == 2 && c.Y < 4);
        Assert.Contains(V(2, 4), r.gridPath!);
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void Lazy_cells_cost_their_resolved_resistance(bool reference)
    {
        var p = Lazy(3, 1, (x, _) => x == 1 ? 3 : 1, reference);
        var r = p.GetPath(Unit(p, 1, 0, 0), V(2, 0));
        Assert.Equal(new[] { 1f, 3, 1 }, r.gridPathLength);
    }

    [Fact]
    public void A_lazy_cell_looked_up_directly_takes_its_passability_from_the_resolved_resistance()
    {
        int calls = 0;
        var p = Lazy(2, 2, (_, _) => { calls++; return 0; }, reference: false);
        var cell = p.GetPoint(V(1, 1))!;
        Assert.False(cell.groundPassable);
        Assert.False(cell.basicData.lazyGroundInfo);
        p.GetPoint(V(1, 1));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Moving_a_building_moves_its_own_marks_and_leaves_units_marks_alone()
    {
        var p = Open(8, 8);
        var b = Building(p, 10, 2, 2, 2, 2);
        var u = Unit(p, 5, 1, 1);
        Assert.True(u.TryMoveAgent(V(3, 3))); // units may stand on building cells
        Assert.True(b.TryMoveAgent(V(5, 5)));
        Assert.Equal(0, Slot(p, 2, 2, 0));
        Assert.Equal(0, Slot(p, 3, 3, 0));
        Assert.Equal(5, Slot(p, 3, 3, 1));
        Assert.Equal((10, 0), (Slot(p, 6, 6, 0), Slot(p, 6, 6, 1)));
        Assert.False(b.TryMoveAgent(V(2, 2))); // a unit stands at (3, 3)
        Building(p, 11, 0, 6);
        Assert.False(b.TryMoveAgent(V(0, 5))); // another building holds (0, 6)
        Assert.Equal(11, Slot(p, 0, 6, 0));
    }

    [Fact]
    public void Releasing_a_reservation_leaves_another_agents_reservation_of_the_same_cells()
    {
        var p = Open(8, 8);
        var a = Unit(p, 1, 0, 0, 2, 2, layer: 3);
        var b = Unit(p, 2, 6, 6, 2, 2, layer: 3);
        a.ReserveGrid(V(3, 3), 0);
        b.ReserveGrid(V(4, 3), 0);
        Assert.Equal((1, 1, 2), (Slot(p, 4, 3, 3), Slot(p, 4, 4, 3), Slot(p, 5, 3, 3)));
        b.ReleaseReservedGrid(0);
        Assert.Equal((1, 1, 0), (Slot(p, 4, 3, 3), Slot(p, 4, 4, 3), Slot(p, 5, 3, 3)));
        a.SetActive(false);
        Assert.Equal(0, Slot(p, 4, 3, 3)); // the main reservation goes with deactivation
        Assert.Equal(2, Slot(p, 6, 6, 1));
    }

    [Fact]
    public void Releasing_a_reservation_in_the_agents_own_slot_keeps_its_footprint_marked()
    {
        var p = Open(5, 5);
        var u = Unit(p, 3, 1, 1, 2, 2, layer: 1);
        u.ReserveGrid(V(2, 1), 0);
        u.ReleaseReservedGrid(0);
        Assert.Equal(new[] { 3, 3, 0, 3, 3, 0 }, new[] { (1, 1), (2, 1), (3, 1), (1, 2), (2, 2), (3, 2) }.Select(c => Slot(p, c.Item1, c.Item2, 1)));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    [InlineData(0, true)]
    [InlineData(-5, true)]
    public void A_cap_of_zero_or_less_ends_at_the_start_without_a_path(int cap, bool reference)
    {
        var p = Open(5, 5);
        p.useReferenceSearch = reference;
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
        Assert.False(p.OverlapOthers(1, new IntRect(-3, -3, 2, 2), out _));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Exception);
    }

    [Theory, MemberData(nameof(BothSearches))]
    public void A_cell_cleared_under_the_start_gives_no_path_and_a_logged_error(bool reference)
    {
        var p = Open(5, 5);
        p.useReferenceSearch = reference;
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
        Assert.NotEqual(V(4, 4), r.waypointPath![^1]);
    }
}
