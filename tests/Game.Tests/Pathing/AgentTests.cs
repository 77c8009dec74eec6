/*
 * Tests agents on the path-finding grid: placement, moves, reservations, overlap, the path out of
 * an overlap, and conversion between grid and logic positions. Each cell keeps one agent id per
 * layer, with 0 meaning free; buildings mark layer 0 and units layer 1 unless given another.
 * Placing, moving and reserving write these marks, and the passability and overlap checks read
 * them back. The tests build small fields with the TestGrid helpers and check the marks through
 * Slot; refused reservations are checked through the log.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;
using static Game.Tests.Pathing.TestGrid;

namespace Game.Tests.Pathing;

public class AgentTests : GameTestBase
{
    [Fact]
    public void A_unit_is_placed_where_asked_when_free_else_on_the_first_cell_beyond_its_width()
    {
        var p = Open(7, 7);
        var first = Unit(p, 1, 3, 3);
        Assert.Equal(V(3, 3), first.position);
        Assert.True(first.active);
        Assert.Equal(1, Slot(p, 3, 3, 1));
        // Distance terms (|dx| − 0.5) + (|dy| − 0.5): the first ring and the straight cells of the second lie
        // within 1.4 × width; the knight's moves come next, (2, 1) first in discovery order.
        var second = Unit(p, 2, 3, 3);
        // Seen from (3, 3), this cell scores 0.5 + 1.5 = 2, past the limit of 1.4; a diagonal
        // neighbour scores just 0.5 + 0.5 = 1 and is passed over.
        Assert.Equal(V(2, 1), second.position);
        Assert.Equal(2, Slot(p, 2, 1, 1));
    }

    [Fact]
    public void Activation_marks_once_and_deactivating_a_building_clears_slot_0_and_its_main_reservation()
    {
        var p = Open(6, 6);
        var b = Building(p, 9, 1, 1, 2, 2);
        Assert.Equal(9, Slot(p, 2, 2, 0));
        Assert.Equal(0, Slot(p, 2, 2, 1));
        // The building already holds its marks, so this activation is a repeat; the single
        // deactivation below must still clear them.
        p.SetAgentActive(b, true);
        b.ReserveGrid(V(4, 4), 0);
        // Index 0 is the main reservation, kept in reservedRect; other indices go to
        // reservedRectList and outlive deactivation until released by index.
        b.ReserveGrid(V(0, 4), 2);
        Assert.Equal(9, Slot(p, 4, 4, 0)); // a building's layer is 0
        b.SetActive(false);
        Assert.False(b.active);
        Assert.Equal(0, Slot(p, 1, 1, 0));
        Assert.Equal(0, Slot(p, 4, 4, 0));
        Assert.Null(b.reservedRect);
        Assert.Equal(9, Slot(p, 0, 4, 0)); // indexed reservations stay
    }

    [Fact]
    public void A_unit_may_step_onto_building_cells_but_not_onto_another_units()
    {
        var p = Open(6, 3);
        Building(p, 9, 2, 0);
        Unit(p, 8, 4, 0);
        var u = Unit(p, 1, 1, 0);
        Assert.True(u.TryMoveAgent(V(2, 0)));
        // Both ids share the cell because they sit in different layers.
        Assert.Equal((9, 1), (Slot(p, 2, 0, 0), Slot(p, 2, 0, 1)));
        Assert.Equal(0, Slot(p, 1, 0, 1));
        Assert.True(u.TryMoveAgent(V(3, 0)));
        Assert.False(u.TryMoveAgent(V(4, 0)));
        Assert.Equal(V(3, 0), u.position);
        // A unit's own mark does not block it, so moving to the cell it stands on succeeds.
        Assert.True(u.TryMoveAgent(V(3, 0)));
        u.SetActive(false);
        // No other unit stands on (2, 1), so the refusal comes from the unit being inactive.
        Assert.False(u.TryMoveAgent(V(2, 1)));
    }

    [Fact]
    public void Moving_a_wide_unit_one_cell_right_clears_its_left_column_and_marks_the_new_right_one()
    {
        var p = Open(6, 4);
        var u = Unit(p, 3, 1, 1, 2, 2);
        Assert.True(u.TryMoveAgent(V(2, 1)));
        // The old and new rectangles share column 2, which must still read 3 after the old marks
        // are cleared and the new ones set.
        Assert.Equal(new[] { 0, 3, 3, 0, 0, 3, 3, 0 },
            new[] { (1, 1), (2, 1), (3, 1), (4, 1), (1, 2), (2, 2), (3, 2), (4, 2) }.Select(c => Slot(p, c.Item1, c.Item2, 1)));
    }

    [Fact]
    public void A_second_main_reservation_is_refused_until_the_first_is_released()
    {
        var p = Open(6, 6);
        var u = Unit(p, 4, 0, 0, 1, 1, layer: 3);
        u.ReserveGrid(V(2, 2), 0);
        u.ReserveGrid(V(4, 4), 0);
        // A refusal is a logged error, not an exception, and it leaves the first reservation and
        // the target cells as they were.
        Assert.Equal("不允许预留多个位置", Assert.Single(Logged, l => l.Type == LogType.Error).Message);
        Assert.Equal(4, Slot(p, 2, 2, 3));
        Assert.Equal(0, Slot(p, 4, 4, 3));
        u.ReleaseReservedGrid(0);
        Assert.Equal(0, Slot(p, 2, 2, 3));
        u.ReserveGrid(V(4, 4), 0);
        Assert.Equal(new IntRect(4, 4, 1, 1), u.reservedRect);
        Assert.Equal(4, Slot(p, 4, 4, 3));
    }

    [Fact]
    public void Indexed_reservations_are_stored_marked_and_released_by_index()
    {
        var p = Open(6, 6);
        var u = Unit(p, 4, 0, 0, 2, 1, layer: 5);
        u.ReserveGrid(V(3, 3), 3);
        Assert.Equal(new IntRect(3, 3, 2, 1), u.reservedRectList[3]);
        Assert.Equal((4, 4), (Slot(p, 3, 3, 5), Slot(p, 4, 3, 5)));
        // The limit holds per index: index 3 is taken, so this is refused although the cells are
        // free.
        u.ReserveGrid(V(0, 5), 3);
        Assert.Contains(Logged, l => l.Message == "不允许预留多个位置");
        u.ReleaseReservedGrid(3);
        Assert.Empty(u.reservedRectList);
        Assert.Equal(0, Slot(p, 3, 3, 5));
        // Releasing an index that holds nothing must not throw.
        u.ReleaseReservedGrid(7);
    }

    [Fact]
    public void Overlap_sums_the_offsets_of_blocked_cells_from_the_rectangles_centre()
    {
        var p = Open(6, 6);
        Building(p, 9, 3, 3);
        Unit(p, 8, 2, 3);
        Assert.False(p.OverlapOthers(0, new IntRect(2, 2, 2, 2), out var none));
        Assert.Equal(Vector2.Zero, none);
        Assert.True(p.OverlapOthers(5, new IntRect(2, 2, 2, 2), out var v));
        // The building's cell lies (0.5, 0.5) from the centre and the unit's (-0.5, 0.5), which
        // add up to (0, 1). Id 5 owns neither cell, so both count; below, id 8 is not blocked by
        // its own mark.
        Assert.Equal(new Vector2(0.5f - 0.5f, 0.5f + 0.5f), v);
        Assert.False(p.OverlapOthers(8, new IntRect(2, 3, 1, 1), out _));
    }

    [Fact]
    public void The_overlap_path_takes_a_unit_off_a_building_and_a_building_has_none()
    {
        var p = Open(8, 8);
        var b = Building(p, 9, 3, 3, 2, 2);
        var u = Unit(p, 1, 1, 1);
        // Buildings do not block a unit's step, so two moves are enough to stand it on one.
        Assert.True(u.TryMoveAgent(V(2, 2)));
        Assert.True(u.TryMoveAgent(V(3, 3)));
        var r = u.GetOverlapPath(0);
        Assert.True(r.hasPath && r.reachEnd);
        var last = r.waypointPath![^1];
        Assert.False(new IntRect(3, 3, 2, 2).Contains(last));
        var none = b.GetOverlapPath(0);
        Assert.False(none.hasPath);
        // With nothing to escape from, the result has no path yet counts as having arrived.
        Assert.True(none.reachEnd);
        Assert.False(Unit(p, 2, 6, 6).GetOverlapPath(0).hasPath);
    }

    [Fact]
    public void The_overlap_target_truncates_the_offset_toward_zero_before_adding_it()
    {
        // A 2 × 2 unit at (4, 4) with a building at (5, 5): offset (0.5, 0.5); truncated it moves nothing, so the
        // way out is found from (4, 4) itself (truncating the sum would aim at (3, 3)).
        var p = Open(10, 10);
        var u = Unit(p, 1, 4, 4, 2, 2);
        Building(p, 9, 8, 8);
        // Writing the id straight into layer 0 blocks a single cell of the unit's footprint while
        // the building itself stays at (8, 8).
        p.GetPoint(V(5, 5))!.unitInfo[0] = 9;
        Assert.True(p.OverlapOthers(1, u.occu, out var v));
        Assert.Equal(new Vector2(0.5f, 0.5f), v);
        // From (4, 4) the first free cell by estimate is (4, 3).
        var r = p.GetOverlapPath(u);
        // From (4, 3) the 2 × 2 footprint covers rows 3 and 4, which clears the blocked cell (5,
        // 5).
        Assert.Equal(V(4, 3), r.waypointPath![^1]);
    }

    [Fact]
    public void Grid_passable_answers_for_the_agents_footprint_at_its_layer()
    {
        var p = Open(5, 5);
        var u = Unit(p, 1, 0, 0, 2, 2, layer: 4);
        var other = Unit(p, 2, 4, 4, 1, 1, layer: 4);
        other.ReserveGrid(V(3, 3), 0);
        // The footprint covers (1, 1) to (2, 2), partly the agent's own cells, which do not block
        // it.
        Assert.True(u.GridPassable(V(1, 1)));
        Assert.False(u.GridPassable(2, 2)); // (3, 3) is reserved at layer 4
        Assert.False(u.GridPassable(V(4, 0))); // leaves the field
        Assert.False(u.GridPassable(V(-1, 0)));
    }

    /// <summary>
    /// Two of the cells lie outside the 2 × 2 field, so the conversion must not clamp. The position
    /// refers to the footprint's centre, so both directions need the same size.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(3, 7, 2, 3)]
    [InlineData(-4, 2, 4, 4)]
    public void Logic_and_grid_positions_convert_back_under_a_rotated_scaled_placement(int x, int y, int sx, int sy)
    {
        var p = new XPathing(Data(new[] { "..", ".." }), new Vector3(10, 2, -5), new Vector3(0, 90, 0), new Vector3(2, 1, 2));
        var size = V(sx, sy);
        Assert.Equal(V(x, y), p.Logic2GridPosition(p.Grid2LogicPosition(V(x, y), size), size));
        var agent = Unit(p, 1, 0, 0, 1, 1);
        Assert.Equal(V(x, y), agent.Logic2GridPosition(agent.Grid2LogicPosition(V(x, y))));
    }

    [Fact]
    public void With_the_default_placement_a_cell_centre_is_half_a_cell_in()
    {
        var p = Open(4, 4);
        Assert.Equal(new Vector3(2.5f, 0, 3.5f), p.Grid2LogicPosition(V(2, 3)));
        // The offset is half the size: a size of 2 adds 1 to each axis, where a single cell adds
        // 0.5.
        Assert.Equal(new Vector3(3, 0, 4), p.Grid2LogicPosition(V(2, 3), 2));
        Assert.Equal(new Vector3(2.75f, 0, 3.5f), p.Grid2LogicPosition(new Vector2(2.25f, 3), V(1, 1)));
        // Going back rounds down to the containing cell and ignores the height of 7.
        Assert.Equal(V(2, 3), p.Logic2GridPosition(new Vector3(2.9f, 7, 3.1f)));
        var u = Unit(p, 1, 1, 1, 2, 2);
        Assert.Equal(new Vector3(2, 0, 2), u.Grid2LogicPosition());
    }
}
