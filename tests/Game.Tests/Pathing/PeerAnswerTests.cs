/*
 * Pins down path-finding answers that must match a peer's computation exactly, including those
 * that look odd. Each entry of the case table builds its own small field, places agents, and
 * checks paths, flags, log lines or the marks in the cells' slots. Rows pairs every case name with
 * both values of the search switch, and the theory looks the case up by name and runs it. A
 * separate test covers the free field, where occupancy leaves no marks.
 */
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;
using static Game.Tests.Pathing.TestGrid;

namespace Game.Tests.Pathing;

/// <summary>
/// The answers a battle-verification peer computes by the same rules, where a reading that looks kinder
/// would differ from it: the reach rectangle without its upper edges, the nearest-cell distance term in
/// single precision, lazy cells that only a direct lookup resolves, occupancy written without regard to
/// who held a slot, and the search's own edge cases. One table; every row runs on both searches.
/// </summary>
public class PeerAnswerTests : GameTestBase
{
    /// <summary>
    /// Returns the same instance it changes, so a field can be built and switched in one
    /// expression.
    /// </summary>
    private static XPathing With(XPathing p, bool reference)
    {
        p.useReferenceSearch = reference;
        return p;
    }

    /// <summary>
    /// Builds a field whose cells have not yet asked the function for their ground; a cell asks
    /// when GetPoint looks it up.
    /// </summary>
    private static XPathing Lazy(int w, int h, DeleGetGridPassable function, bool reference) =>
        With(new XPathing(new XPathingData(V(w, h), 1, null, false, false, function) { lazyGroundInfo = true }), reference);

    /// <summary>
    /// The delegates are static and cannot reach the test instance, so its log is passed in. The
    /// keys double as test names and must stay unique.
    /// </summary>
    private static readonly Dictionary<string, Action<bool, List<(LogType Type, string Message)>>> Cases = new()
    {
        ["a unit on its end cell is not within the reach rectangle of stop distance 0"] = (reference, Logged) =>
        {
            // The end (1, 1) gives the rectangle (0, 0, 1, 1). Its upper edges are excluded and
            // lie exactly on the unit's coordinates, so both flags are false even though
            // way-points are present.
            var p = With(Open(4, 4), reference);
            var r = p.GetPath(Unit(p, 1, 1, 1), V(1, 1));
            Assert.Equal(Cells((1, 1), (1, 1)), r.waypointPath);
            Assert.Empty(r.gridPath!);
            Assert.Empty(r.gridPathLength!);
            Assert.Equal((false, false), (r.hasPath, r.reachEnd));
        },
        ["a stop distance of 1 widens the reach rectangle over the unit's own cell"] = (reference, Logged) =>
        {
            var p = With(Open(4, 4), reference);
            // A fractional distance: 1.9 has to give the same flags as a distance of 1.
            var r = p.GetPath(Unit(p, 1, 1, 1), V(1, 1), V(0, 0), 1.9f);
            Assert.Equal(Cells((1, 1), (1, 1)), r.waypointPath);
            Assert.Equal((true, true), (r.hasPath, r.reachEnd));
        },
        ["ring 1 lies within 1.4 of a one-cell agent, so the first free cell is a knight's move away"] = (reference, Logged) =>
        {
            var p = With(Open(7, 7), reference);
            // Unit 9 holds the target cell; were it free, the target itself would be the answer.
            Unit(p, 9, 3, 3);
            var agent = Unit(p, 1, 0, 3);
            // Distance terms (|dx| − 0.5) + (|dy| − 0.5): ring 1 at most 1, (1, 3) 1.0, (1, 2) and (1, 4) 2.0;
            // by estimate to the agent (1, 2) and (1, 4) tie, and the one found first is taken.
            Assert.Equal(V(1, 2), p.GetNearestPassablePoint(V(3, 3), agent, 2, 1, false));
        },
        ["a unit placed on a taken cell goes beyond 1.4 times its width"] = (reference, Logged) =>
        {
            var p = With(Open(7, 7), reference);
            Unit(p, 1, 3, 3);
            // (2, 1) is one cell off in x and two in y: 0.5 + 1.5 = 2.0, above 1.4 for width 1. A
            // diagonal neighbour gives just 1.0 and is passed over.
            Assert.Equal(V(2, 1), Unit(p, 2, 3, 3).position);
            var wide = Unit(p, 3, 3, 3, 2, 2);
            // Width 2: terms (|dx| − 1) + (|dy| − 1) must exceed 2.8.
            var at = wide.position;
            // The bound is tested rather than one fixed cell. An offset of (3, 2) gives 2 + 1 = 3
            // and passes; (2, 2) gives 2 and does not.
            Assert.True(Math.Abs(at.X - 3) - 1f + (Math.Abs(at.Y - 3) - 1f) > 2.8f, $"placed at {at}");
        },
        ["with minimum distance 2 the first ring is skipped"] = (reference, Logged) =>
        {
            var p = With(Open(7, 7), reference);
            Unit(p, 9, 3, 3);
            var agent = Unit(p, 1, 0, 0);
            var found = p.GetNearestPassablePoint(V(3, 3), agent, 2, 2, false);
            Assert.True(Math.Max(Math.Abs(found.X - 3), Math.Abs(found.Y - 3)) >= 2, $"found {found}");
            // The minimum distance applies to the ring search alone: a target that is free is
            // returned before any ring is looked at.
            Assert.Equal(V(5, 5), p.GetNearestPassablePoint(V(5, 5), agent, 2, 2, false)); // a free target is itself
        },
        ["the search reads lazy cells as stored and walks through walls the function would report"] = (reference, Logged) =>
        {
            int calls = 0;
            var p = Lazy(5, 1, (x, _) => { calls++; return x == 2 ? 0 : 1; }, reference);
            var unit = Unit(p, 1, 0, 0);
            // Reset after placing the unit, so that the count covers the search alone.
            calls = 0;
            var r = p.GetPath(unit, V(4, 0));
            Assert.Equal(Cells((0, 0), (1, 0), (2, 0), (3, 0), (4, 0)), r.gridPath);
            Assert.Equal(new[] { 1f, 1, 1, 1, 1 }, r.gridPathLength);
            Assert.Equal(0, calls);
            // This lookup resolves the cell and calls the function, so it has to come after the
            // check that the search made no calls.
            Assert.True(p.GetPoint(V(2, 0))!.basicData.lazyGroundInfo == false);
        },
        ["a lazy cell looked up directly takes the function's resistance and keeps its passability"] = (reference, Logged) =>
        {
            var asked = new List<(float, float)>();
            var p = Lazy(5, 1, (x, y) => { asked.Add((x, y)); return x == 2 ? 0 : 3; }, reference);
            var unit = Unit(p, 1, 0, 0);
            asked.Clear();
            var cell = p.GetPoint(V(2, 0))!;
            // The repeated lookup shows that a resolved cell does not ask again.
            p.GetPoint(V(2, 0));
            Assert.Equal([(2f, 0f)], asked); // the cell itself, once
            // The function's 0 is stored as resistance, but groundPassable stays true, so the cell
            // can still be entered.
            Assert.Equal((0f, true, false), (cell.resistance, cell.groundPassable, cell.basicData.lazyGroundInfo));
            Assert.True(unit.GridPassable(V(2, 0)));
            // Resolved, it is entered at its resolved cost of 0; the others stay at 1 until looked up.
            var r = p.GetPath(unit, V(4, 0));
            Assert.Equal(new[] { 1f, 1, 0, 1, 1 }, r.gridPathLength);
        },
        ["releasing a reservation frees the cells whoever else reserved them"] = (reference, Logged) =>
        {
            var p = With(Open(8, 8), reference);
            var a = Unit(p, 1, 0, 0, 2, 2, layer: 3);
            var b = Unit(p, 2, 6, 6, 2, 2, layer: 3);
            a.ReserveGrid(V(3, 3), 0);
            b.ReserveGrid(V(4, 3), 0);
            // The two reservations share the column x = 4, and the later one overwrites it with 2.
            Assert.Equal((1, 2, 2), (Slot(p, 3, 3, 3), Slot(p, 4, 3, 3), Slot(p, 5, 4, 3)));
            b.ReleaseReservedGrid(0);
            // Releasing b sets that column to 0 instead of giving it back to agent 1, whose mark
            // survives at x = 3.
            Assert.Equal((1, 0, 0, 0), (Slot(p, 3, 3, 3), Slot(p, 4, 3, 3), Slot(p, 4, 4, 3), Slot(p, 5, 3, 3)));
        },
        ["an agent reserving in its own slot loses its footprint marks where it releases"] = (reference, Logged) =>
        {
            var p = With(Open(5, 5), reference);
            var u = Unit(p, 3, 1, 1, 2, 2, layer: 1);
            // With layer 1 the reservation goes into the slot that also holds the unit's
            // footprint. They overlap in the column x = 2, so the release wipes the footprint
            // there and leaves 3 only at x = 1.
            u.ReserveGrid(V(2, 1), 0);
            u.ReleaseReservedGrid(0);
            Assert.Equal(new[] { 3, 0, 0, 3, 0, 0 }, new[] { (1, 1), (2, 1), (3, 1), (1, 2), (2, 2), (3, 2) }.Select(c => Slot(p, c.Item1, c.Item2, 1)));
        },
        ["activating over another unit's marks overwrites them and deactivating clears them"] = (reference, Logged) =>
        {
            var p = With(Open(6, 6), reference);
            var a = Unit(p, 1, 1, 1, 2, 2);
            var b = p.AddUnitOnPos(2, new IntRect(4, 4, 2, 2), false, 2)!;
            p.SetAgentActive(b, false);
            // The footprint is set directly while b is inactive: its old marks are already gone,
            // and no move check stands in the way of the overlap at (2, 2).
            b.occu = new IntRect(2, 2, 2, 2);
            p.SetAgentActive(b, true);
            Assert.Equal((1, 2), (Slot(p, 1, 1, 1), Slot(p, 2, 2, 1)));
            p.SetAgentActive(b, false);
            // The shared cell (2, 2) becomes 0 and is not handed back to a, which stays active
            // with that part of its footprint unmarked.
            Assert.Equal((1, 0, 0), (Slot(p, 2, 1, 1), Slot(p, 2, 2, 1), Slot(p, 3, 3, 1)));
            Assert.True(a.active);
        },
        ["a building moves in the unit slot and leaves its building marks behind"] = (reference, Logged) =>
        {
            var p = With(Open(8, 8), reference);
            var b = Building(p, 10, 2, 2, 2, 2);
            Building(p, 11, 5, 5);
            Assert.True(b.TryMoveAgent(V(4, 4))); // onto another building's cell: slot 0 is not looked at
            // The move leaves id 10 in slot 0 at the old place and writes the new place in slot 1
            // only.
            Assert.Equal((10, 0), (Slot(p, 2, 2, 0), Slot(p, 2, 2, 1)));
            Assert.Equal((11, 10), (Slot(p, 5, 5, 0), Slot(p, 5, 5, 1)));
            Assert.Equal((0, 10), (Slot(p, 4, 4, 0), Slot(p, 4, 4, 1)));
            // Its own unit-slot marks now differ from a building's owner id (−1): it cannot move over them.
            Assert.False(b.TryMoveAgent(V(5, 4)));
            // The footprint at (6, 6) shares no cell with the marks at (4, 4) to (5, 5), so this
            // move is allowed and clears them.
            Assert.True(b.TryMoveAgent(V(6, 6)));
            Assert.Equal((0, 10), (Slot(p, 4, 4, 1), Slot(p, 7, 7, 1)));
        },
        ["a target rectangle touching the unit gives no path at once, a single target cell inside goes on"] = (reference, Logged) =>
        {
            var p = With(Open(6, 6), reference);
            var unit = Unit(p, 1, 0, 0, 2, 2);
            // The unit covers (0, 0) to (1, 1), and meeting the target at a corner is enough. No
            // search is run, which is why gridPath is null rather than empty.
            var touching = p.GetPath(unit, V(2, 2), V(1, 1), 0);
            Assert.Equal((false, true), (touching.hasPath, touching.reachEnd));
            Assert.Null(touching.gridPath);
            var inside = p.GetPath(unit, V(1, 1));
            Assert.NotNull(inside.gridPath);
        },
        ["a 3 x 3 target reached two cells from the end cell: reached, no path"] = (reference, Logged) =>
        {
            var p = With(Open(10, 10), reference);
            // The target covers (4, 4) to (6, 6), so the unit touches it at (7, 7). The end cell
            // is then appended, a jump of three cells; a break in the chain of neighbours leaves
            // no way-points, and hasPath is false.
            var r = p.GetPath(Unit(p, 1, 9, 9), V(4, 4), V(3, 3), 0);
            Assert.Equal(Cells((9, 9), (8, 8), (7, 7), (4, 4)), r.gridPath);
            Assert.Empty(r.waypointPath!);
            Assert.Equal((false, true), (r.hasPath, r.reachEnd));
        },
        ["a walled-off target ends at the reachable cell of least estimate without the cap's line"] = (reference, Logged) =>
        {
            // The target (0, 2) is free but shut in by the walls at (1, 2), (0, 1) and (1, 1), so
            // the search runs out of cells, not of steps.
            var p = With(Build(new[] { ".#...", "##...", "....." }), reference);
            var r = p.GetPath(Unit(p, 1, 4, 0), V(0, 2));
            Assert.False(r.reachEnd);
            // (2, 2) and (0, 0) share the least estimate, 2: the one closed later ends the path.
            Assert.Contains(r.gridPath![^1], new[] { V(2, 2), V(0, 0) });
            Assert.DoesNotContain(Logged, l => l.Message.StartsWith("Path not found", StringComparison.Ordinal));
        },
        ["a cap of one step ends after the first expansion with its line"] = (reference, Logged) =>
        {
            var p = With(Open(5, 5), reference);
            // The first expansion already uses up this cap, so the search stops beside the start.
            p.searchStepMax = 1;
            var r = p.GetPath(Unit(p, 1, 2, 2), V(4, 4));
            Assert.Equal((false, false), (r.hasPath, r.reachEnd));
            Assert.Contains(Logged, l => l.Message == "Path not found: start at(2, 2) end at(4, 4)");
        },
        ["a straight line shorter than three agent widths is never a shortcut"] = (reference, Logged) =>
        {
            var p = With(Open(8, 8, optimizePath: true), reference);
            // Width 2 needs a line of at least 6 and this one is 5, so the path is searched. The
            // one-cell unit below needs 3 and has 6.
            var r = p.GetPath(Unit(p, 1, 0, 0, 2, 2), V(5, 0));
            Assert.NotEmpty(r.gridPath!);
            var line = p.GetPath(Unit(p, 2, 0, 5), V(6, 5));
            Assert.Empty(line.gridPath!);
            Assert.Equal(Cells((0, 5), (6, 5)), line.waypointPath);
        },
        ["every result has start and end (0, 0)"] = (reference, Logged) =>
        {
            var p = With(Build(new[] { "..#..", "..#..", "....." }), reference);
            var unit = Unit(p, 1, 0, 2);
            // Four ways to an answer: round the wall, the unit's own cell, a target inside the
            // wall, and a target rectangle. The unit stands at (0, 2), so a filled-in start would
            // show.
            foreach (var r in new[] { p.GetPath(unit, V(4, 2)), p.GetPath(unit, V(0, 2)), p.GetPath(unit, V(2, 2)), p.GetPath(unit, V(4, 0), V(1, 1), 0) })
                Assert.Equal((V(0, 0), V(0, 0)), (r.start, r.end));
        },
    };

    public static TheoryData<string, bool> Rows()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var name in Cases.Keys)
        {
            rows.Add(name, false);
            rows.Add(name, true);
        }
        return rows;
    }

    [Theory, MemberData(nameof(Rows))]
    public void Answers_as_every_peer_computes_them(string answer, bool reference) => Cases[answer](reference, Logged);

    [Fact]
    public void Slot_writes_on_the_free_field_record_nothing()
    {
        var free = PathingExtension.CreateXPathingNew(5, 5, 0, 0, null, false);
        var a = free.AddUnitOnPos(1, new IntRect(1, 1, 1, 1), true, 0)!;
        Assert.True(a.TryMoveAgent(V(2, 2)));
        // Unit 1 has just moved to (2, 2), yet unit 2 finds no overlap there, because no mark was
        // written for it.
        Assert.False(free.OverlapOthers(2, new IntRect(2, 2, 1, 1), out _));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }
}
