using BrennGameBasic;
using static Game.Tests.Pathing.TestGrid;

namespace Game.Tests.Pathing;

/// <summary>
/// The fast search reads a dense store's flat copy of the cells, never the cells: every way of writing
/// what it reads (ground data, slots, the cells of the store, agents) must reach that copy, or the fast
/// search would walk through a wall the reference search sees. Each write closes (or opens) column 3 of
/// a 9 × 3 field between a mover on the left and its target on the right, on two path-finders over one
/// shared set-up, one searching fast and one by the reference.
/// </summary>
public class FlatCopyTests : GameTestBase
{
    private const int Column = 3;

    private const int Parking = 8; // beyond the target, where agents wait to be moved in

    private static readonly string[] OpenField = { ".........", ".........", "........." };
    private static readonly string[] WalledField = { "...#.....", "...#.....", "...#....." };

    // Each write, the field it starts from and whether the mover gets through after it. A write is made
    // in two parts: what is done before the first search (the set-up returns the write itself).
    private static readonly Dictionary<string, (string[] Field, Func<XPathing, Action> Prepare, bool Through)> Writes = new()
    {
        ["ground made impassable"] = (OpenField, p => () => EachCell(p, c => c.basicData.passable = false), false),
        ["ground made passable"] = (WalledField, p => () => EachCell(p, c =>
        {
            c.basicData.resistance = 1;
            c.basicData.passable = true;
        }), true),
        ["ground data reset"] = (OpenField, p => () => EachCell(p, c => c.basicData.Reset(c.pos, 0, 0, false)), false),
        ["ground data replaced"] = (OpenField, p => () => EachCell(p, c => c.basicData = new XPathingDataPoint(c.pos, 0, 0, false)), false),
        ["building slot written"] = (OpenField, p => () => EachCell(p, c => c.unitInfo[0] = 99), false),
        ["unit slot written"] = (OpenField, p => () => EachCell(p, c => c.unitInfo[1] = 99), false),
        ["unit slot set"] = (OpenField, p => () => EachCell(p, c => c.SetUnitInfo(99, 1)), false),
        ["slots cleared"] = (OpenField, p =>
        {
            EachCell(p, c => c.unitInfo[0] = 99);
            return () => EachCell(p, c => c.ClearUnitInfo());
        }, true),
        ["two holders"] = (OpenField, p => () => EachCell(p, c =>
        {
            c.unitInfo[0] = 98;
            c.unitInfo[1] = 99;
        }), false),
        ["two holders become the mover"] = (OpenField, p =>
        {
            EachCell(p, c =>
            {
                c.unitInfo[0] = 98;
                c.unitInfo[1] = 99;
            });
            return () => EachCell(p, c =>
            {
                c.unitInfo[0] = 1;
                c.unitInfo[1] = 1;
            });
        }, true),
        ["occupancy changed"] = (OpenField, p => () => p.ChangeGridInfo(new IntRect(Column, 0, 1, 3), 99, 0), false),
        ["cell replaced in the store"] = (OpenField, p => () => EachCell(p, c =>
            p.pathingGrid!.Set(c.pos, new XPathingPoint(new XPathingDataPoint(c.pos, 0, 0, false)))), false),
        ["cell written into the array"] = (WalledField, p => () => EachCell(p, c =>
            ((StaPathingGrid)p.pathingGrid!).content[c.pos.X, c.pos.Y] = new XPathingPoint(new XPathingDataPoint(c.pos, 0, 1, false))), true),
        ["building placed"] = (OpenField, p => () => Building(p, 99, Column, 0, 1, 3), false),
        ["building moved in"] = (OpenField, p =>
        {
            var building = Building(p, 99, Parking, 0, 1, 3);
            return () => building.TryMoveAgent(V(Column, 0));
        }, false),
        ["unit moved out"] = (OpenField, p =>
        {
            var unit = Unit(p, 99, Column, 0, 1, 3);
            return () => unit.TryMoveAgent(V(Parking, 0));
        }, true),
        ["unit deactivated"] = (OpenField, p =>
        {
            var unit = Unit(p, 99, Column, 0, 1, 3);
            return () => unit.SetActive(false);
        }, true),
        ["reservation in the unit slot"] = (OpenField, p =>
        {
            var other = Unit(p, 99, Parking, 0, 1, 3, layer: 1);
            other.SetActive(false);
            return () => other.ReserveGrid(V(Column, 0), 1);
        }, false),
        ["reservation released"] = (OpenField, p =>
        {
            var other = Unit(p, 99, Column, 0, 1, 3, layer: 1);
            other.SetActive(false);
            other.ReserveGrid(V(Column, 0), 1);
            return () => other.ReleaseReservedGrid(1);
        }, true),
    };

    public static TheoryData<string, int> WriteKinds()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in Writes.Keys)
        {
            data.Add(name, 1);
            data.Add(name, 2);
        }
        return data;
    }

    private static void EachCell(XPathing p, Action<XPathingPoint> write)
    {
        for (int y = 0; y < 3; y++) write(p.GetPoint(V(Column, y))!);
    }

    [Theory, MemberData(nameof(WriteKinds))]
    public void Every_kind_of_write_reaches_the_fast_search(string write, int moverSize)
    {
        var (field, prepare, through) = Writes[write];
        var data = Data(field);
        var fast = new XPathing(data);
        var reference = new XPathing(data) { useReferenceSearch = true };
        var fastMover = Unit(fast, 1, 0, 0, moverSize, moverSize);
        var referenceMover = Unit(reference, 1, 0, 0, moverSize, moverSize);
        var end = V(7 - moverSize, 0);
        var fastWrite = prepare(fast);
        var referenceWrite = prepare(reference);

        // A first search before the write, so that nothing the search keeps between searches can hide it.
        Assert.Equal(!through, fast.GetPath(fastMover, end).reachEnd);
        fastWrite();
        referenceWrite();
        var a = fast.GetPath(fastMover, end);
        var b = reference.GetPath(referenceMover, end);
        Assert.Equal(through, b.reachEnd);
        Assert.Equal(b.gridPath, a.gridPath);
        Assert.Equal(b.gridPathLength, a.gridPathLength);
        Assert.Equal(b.waypointPath, a.waypointPath);
        Assert.Equal((b.hasPath, b.reachEnd), (a.hasPath, a.reachEnd));
        Assert.Equal(reference.searchStepCurr, fast.searchStepCurr);
    }

    // Ground data shared by two path-finders tells both of a change, and still tells the one left after
    // the other is disposed.
    [Fact]
    public void A_write_to_shared_ground_data_reaches_every_path_finder_over_it()
    {
        var data = Data(OpenField);
        var first = new XPathing(data);
        var second = new XPathing(data);
        var gone = new XPathing(data);
        gone.Dispose();
        for (int y = 0; y < 3; y++) data.groundInfo[V(Column, y)].passable = false;
        Assert.False(first.GetPath(Unit(first, 1, 0, 0), V(6, 0)).reachEnd);
        Assert.False(second.GetPath(Unit(second, 1, 0, 0), V(6, 0)).reachEnd);

        first.Dispose();
        for (int y = 0; y < 3; y++) data.groundInfo[V(Column, y)].passable = true;
        Assert.True(second.GetPath(Unit(second, 1, 0, 0), V(6, 0)).reachEnd);
    }

    // A cell taken out of the store stops writing into it.
    [Fact]
    public void A_cell_taken_out_of_the_store_no_longer_changes_what_the_search_reads()
    {
        var p = Build(OpenField);
        var old = p.GetPoint(V(Column, 1))!;
        p.pathingGrid!.Set(V(Column, 1), new XPathingPoint(new XPathingDataPoint(V(Column, 1), 0, 1, false)));
        old.basicData.passable = false;
        old.unitInfo[0] = 99;
        EachCell(p, c => c.unitInfo[c.pos.Y == 1 ? 2 : 0] = 99);
        Assert.True(p.GetPath(Unit(p, 1, 0, 0), V(6, 0)).reachEnd);
    }
}
