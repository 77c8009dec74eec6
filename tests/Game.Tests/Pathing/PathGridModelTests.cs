/*
 * Pins down what a search stands on: ground data and the filling of missing cells, the occupancy
 * slots of a cell, the overlap and direction helpers, the cell stores and the empty result. Small
 * pieces such as a cell or a store are built alone and asked directly. Where filling matters, the
 * data goes through an XPathing and its cells are read back. Several failures end up in Logged and
 * not in an exception, so those tests check both the answer and the message.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;
using static Game.Tests.Pathing.TestGrid;

namespace Game.Tests.Pathing;

public class PathGridModelTests : GameTestBase
{
    [Fact]
    public void Local_data_with_missing_cells_reports_each_once_and_fills_them_from_the_function()
    {
        var data = new XPathingData(V(2, 2), 1, null, false, false, (x, y) => x < 1 ? 0 : 4);
        // Only (0, 0) is supplied, and it wins over the function, which would make it a wall. The
        // other three cells are reported row by row, x running fastest.
        data.SetGroundInfo(new[] { new XPathingDataPoint(V(0, 0), 2.5f, 1, false) });
        var p = new XPathing(data);

        var missing = Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToArray();
        Assert.Equal(new[] { "Ground Info Not Valid At :(1, 0)", "Ground Info Not Valid At :(0, 1)", "Ground Info Not Valid At :(1, 1)" }, missing);
        // The path-finder holds the very object that was supplied, so a later write to that data
        // point is a write to the cell's ground data.
        Assert.Same(data.groundInfo[V(0, 0)], p.GetPoint(V(0, 0))!.basicData);
        // Filled cells are sampled at their centres' logic (X, Z): (0.5, 1.5) is a wall, (1.5, 0.5) costs 4.
        Assert.False(p.GetPoint(V(0, 1))!.groundPassable);
        Assert.Equal(4, p.GetPoint(V(1, 0))!.resistance);
        Assert.Equal(2.5f, p.GetPointHeight(V(0, 0)));
        // A position outside the field reads as height 0, which can't be told from flat ground at
        // 0.
        Assert.Equal(0, p.GetPointHeight(V(5, 5)));
    }

    [Fact]
    public void An_empty_ground_array_turns_local_data_on_and_reports_every_cell()
    {
        var data = new XPathingData(V(3, 1), 1, null, false, false, (_, _) => 1);
        // An empty array is not treated like null: it switches local data on, and all three cells
        // of the 3 × 1 field then count as missing.
        data.SetGroundInfo(Array.Empty<XPathingDataPoint>());
        Assert.True(data.useLocalData);
        using var p = new XPathing(data);
        Assert.Equal(3, Logged.Count(l => l.Message.StartsWith("Ground Info Not Valid At :")));
        Assert.True(p.useLocalData);
    }

    [Fact]
    public void Ground_info_setters_ignore_null_and_refuse_duplicate_cells()
    {
        var data = new XPathingData(V(2, 2), 0.4f, new Vector2(3, 3), true, true, null);
        Assert.Equal(new IntRect(0, 0, 2, 2), data.fieldRect);
        Assert.Equal(-1, data.optimizeResThrehold);
        // The casts pick the overload, since a bare null would fit both. Neither call may switch
        // local data on.
        data.SetGroundInfo((XPathingDataPoint[]?)null);
        data.SetGroundInfo((Dictionary<IntVector2, XPathingDataPoint>?)null);
        Assert.False(data.useLocalData);
        var a = new XPathingDataPoint(V(1, 1), 0, 1, false);
        // Points are keyed by their position, so two at (1, 1) clash even though their
        // resistances, 1 and 2, differ.
        Assert.Throws<ArgumentException>(() => data.SetGroundInfo(new[] { a, new XPathingDataPoint(V(1, 1), 0, 2, false) }));
        var map = new Dictionary<IntVector2, XPathingDataPoint> { [V(1, 1)] = a };
        data.SetGroundInfo(map);
        // The dictionary is kept as it is and not copied, so the caller and the data share it from
        // here on.
        Assert.Same(map, data.groundInfo);
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(-1, false)]
    [InlineData(3, true)]
    public void CanOccupy_checks_slot_0_slot_1_and_the_layer_itself(int layer, bool expected)
    {
        var cell = new XPathingPoint(new XPathingDataPoint(V(0, 0), 0, 1, false));
        cell.SetUnitInfo(7, 2); // slot 2 is not checked at layer 3
        // A cell has slots 0 to 5, so layers 6 and -1 are refused outright. At layer 3 the slots
        // that count are 0, 1 and 3, all empty, and the 7 in slot 2 doesn't stand in the way.
        Assert.Equal(expected, cell.CanOccupy(5, layer));
        // Writing to slot 6 is dropped without an exception and leaves the six slots as they were.
        cell.SetUnitInfo(9, 6);
        Assert.Equal(new[] { 0, 0, 7, 0, 0, 0 }, cell.unitInfo);
    }

    [Fact]
    public void Occupancy_slots_read_as_building_unit_and_reservation()
    {
        var cell = new XPathingPoint(new XPathingDataPoint(V(0, 0), 0, 1, false));
        cell.SetUnitInfo(4, 3);
        // reservedInfo looks past slot 2: it finds the 4 in slot 3 while slot 2 is empty, and
        // gives 8 once slot 2 is filled.
        Assert.Equal(4, cell.reservedInfo);
        cell.SetUnitInfo(8, 2);
        cell.SetUnitInfo(2, 1);
        cell.SetUnitInfo(1, 0);
        Assert.Equal((1, 2, 8), (cell.buildingInfo, cell.occupiedInfo, cell.reservedInfo));
        Assert.False(cell.CanOccupy(-1, 0));
        // Slot 0 holds 1, the asking id, which never blocks itself. The 2 in slot 1 doesn't matter
        // at layer 0, but refuses the same id at layer 1 below.
        Assert.True(cell.CanOccupy(1, 0));
        Assert.False(cell.CanOccupy(1, 1));
        cell.ClearUnitInfo();
        Assert.All(cell.unitInfo, s => Assert.Equal(0, s));
    }

    [Theory]
    [InlineData(2, 0, 2, 2, true)]
    [InlineData(3, 0, 2, 2, false)]
    [InlineData(2, 2, 1, 1, true)]
    [InlineData(-1, -1, 1, 1, true)]
    [InlineData(1, 1, 0, 0, false)]
    public void LazyOverlap_counts_touching_edges_and_corners(int x, int y, int w, int h, bool expected)
    {
        // The fixed rectangle ends at 2, so one starting at x = 2 touches it and counts, while one
        // at x = 3 leaves a gap. An empty rectangle doesn't count even at (1, 1), well inside.
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, XPathingUtil.LazyOverlap(new IntRect(0, 0, 2, 2), new IntRect(x, y, w, h)));
        Assert.Equal(expected, XPathingUtil.LazyOverlap(new IntRect(x, y, w, h), new IntRect(0, 0, 2, 2)));
    }

    [Fact]
    public void Direction_tables_follow_the_neighbour_order()
    {
        // The order is part of the contract: rows from low y to high, x rising, centre left out. A
        // direction's place in it is its bit in the mask, so UP_RIGHT, last at index 7, is tested
        // by 0b1000_0000.
        Assert.Equal(new[] { V(-1, -1), V(0, -1), V(1, -1), V(-1, 0), V(1, 0), V(-1, 1), V(0, 1), V(1, 1) }, XPathingUtil.direction2VecMap.Values);
        Assert.Equal(XPathingUtil.direction2VecMap.Keys, XPathingUtil.neighborOffset.Values);
        Assert.Equal(PathingDirection.UP_LEFT, XPathingUtil.vec2DirectionMap[V(-1, 1)]);
        // 255 sets all eight bits, so every direction is open, both without a function and with
        // one that answers false everywhere.
        Assert.Equal(255, XPathingUtil.GetDGP(null, Vector2.Zero, 1));
        Assert.Equal(255, XPathingUtil.GetDGP((_, _) => false, Vector2.One, 3));
        Assert.True(XPathingUtil.CanPassInDirection(0b1000_0000, PathingDirection.UP_RIGHT));
        Assert.False(XPathingUtil.CanPassInDirection(0b0111_1111, PathingDirection.UP_RIGHT));
        // Half a cell is added before scaling: (1 + 0.5) × 0.8 = 1.2 and (2 + 0.5) × 0.8 = 2.0. An
        // origin is added afterwards, unscaled.
        Assert.Equal(new Vector2(1.2f, 2.0f), XPathingUtil.GetGridCenterPosition(V(1, 2), 0.8f));
        Assert.Equal(new Vector2(11.2f, 2.0f), XPathingUtil.GetGridCenterPosition(V(1, 2), 0.8f, new Vector2(10, 0)));
    }

    [Fact]
    public void Dynamic_store_forgets_marks_and_recycles_cells_on_clear()
    {
        int calls = 0;
        var grid = new DynPathingGrid((x, _) => { calls++; return x; });
        var cell = grid.At(V(2, 0))!;
        cell.SetUnitInfo(5, 1);
        Assert.Same(cell, grid.At(V(2, 0)));
        // The function is asked once per cell; the second At returned the stored one.
        Assert.Equal(1, calls);
        grid.Clear();
        var again = grid.At(V(0, 3))!;
        // Clear hands old cell objects out again under new positions, so a reference kept across
        // it may silently become another cell. Here the former (2, 0) is now (0, 3), with its
        // ground sampled afresh and its occupant gone.
        Assert.Same(cell, again);
        Assert.Equal(V(0, 3), again.pos);
        Assert.False(again.groundPassable);
        Assert.Equal(0, again.occupiedInfo);
    }

    [Fact]
    public void Results_without_a_path_have_no_lists_and_count_as_reached()
    {
        var none = new XPathingResult(false);
        Assert.Null(none.gridPath);
        Assert.Null(none.waypointPath);
        // reachEnd is true even though there is no path, so it means something only after hasPath
        // has been checked.
        Assert.True(none.reachEnd);
        Assert.NotNull(new XPathingResult(true).gridPathLength);
    }

    [Fact]
    public void Lazy_store_refuses_every_operation()
    {
        var lazy = new LazyPathingGrid();
        Assert.Throws<NotImplementedException>(() => lazy.At(V(0, 0)));
        Assert.Throws<NotImplementedException>(() => lazy.Clear());
    }

    [Fact]
    public void A_disposed_path_finder_logs_and_answers_empty_results()
    {
        var p = Open(4, 4);
        var unit = Unit(p, 1, 0, 0);
        p.Dispose();
        // A second Dispose must do no harm. The unit made earlier outlives its path-finder, and
        // its moves are then refused.
        p.Dispose();
        Assert.True(p.IsDisposed);
        var r = p.GetPath(unit, V(3, 3));
        Assert.False(r.hasPath);
        Assert.Null(p.GetPoint(V(0, 0)));
        Assert.Null(p.AddUnitOnPos(2, new IntRect(1, 1, 1, 1), false, 2));
        Assert.False(unit.TryMoveAgent(V(1, 0)));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message == "XPathing is disposed");
    }

    [Fact]
    public void A_failing_passability_function_is_logged_and_reads_as_a_wall()
    {
        // Cells are sampled at their centres: (0, 0) asks at x = 0.5 and gets 1, while (1, 0) asks
        // at 1.5 and throws. The exception costs only that cell, and the field is still built.
        var data = new XPathingData(V(2, 1), 1, null, false, false, (x, _) => x > 1 ? throw new InvalidOperationException("lua error") : 1);
        using var p = new XPathing(data);
        Assert.False(p.GetPoint(V(1, 0))!.groundPassable);
        Assert.True(p.GetPoint(V(0, 0))!.groundPassable);
        Assert.Contains(Logged, l => l.Type == LogType.Exception && l.Message.Contains("lua error"));
    }
}
