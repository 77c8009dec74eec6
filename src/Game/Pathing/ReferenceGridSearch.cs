using Engine;

namespace BrennGameBasic;

/// <summary>
/// The path search written as plainly as its rules read: open and closed lists in insertion order,
/// the least f found by a linear scan in which a later equal cell wins, search values on the cells.
/// It is the yardstick the fast search is tested against, and it serves fields too large for the
/// fast search's arrays.
/// </summary>
internal static class ReferenceGridSearch
{
    /// <summary>Runs search steps from the path-finder's start cell until one finishes; returns the result it leaves.</summary>
    public static XPathingResult Run(XPathing p, XPathingResult interim)
    {
        var open = p.openList;
        var closed = p.closeList;
        // Membership does not depend on order, so sets kept in step with the lists answer it.
        var inOpen = new HashSet<XPathingPoint>(ReferenceEqualityComparer.Instance);
        var inClosed = new HashSet<XPathingPoint>(ReferenceEqualityComparer.Instance);
        Open(p, p.pStart, null, open, inOpen);

        while (true)
        {
            if (open.Count == 0 || p.searchStepCurr >= p.searchStepMax)
                return GiveUp(p, interim, open, closed);

            int best = 0;
            for (int i = 1; i < open.Count; i++)
                if (open[i].fValue <= open[best].fValue) best = i;
            var from = open[best];
            open.RemoveAt(best);
            inOpen.Remove(from);

            var fp = from.pos;
            if (p.Reached(fp.X, fp.Y)) return RawPath(p, from, p.pEnd!);

            for (int d = 0; d < 8; d++)
            {
                int nx = fp.X + XPathingUtil.OffsetX[d], ny = fp.Y + XPathingUtil.OffsetY[d];
                if (!p.InField(nx, ny)) continue;
                var n = p.RawCell(nx, ny);
                if (n is not null && inClosed.Contains(n)) continue;
                if (p.gridPassable(n, p.pAgentSize, p.agentID, 1))
                {
                    Open(p, n, from, open, inOpen);
                    p.searchStepCurr++;
                }
            }
            closed.Add(from);
            inClosed.Add(from);
        }
    }

    private static void Open(XPathing p, XPathingPoint? cell, XPathingPoint? from, List<XPathingPoint> open, HashSet<XPathingPoint> inOpen)
    {
        if (cell is null)
        {
            Log.Error("???");
            return;
        }
        float g = 0;
        if (from is not null)
        {
            float step = cell.pos.X == from.pos.X || cell.pos.Y == from.pos.Y ? 1f : 1.414f;
            g = from.gValue + step * cell.basicData.resistance;
        }
        if (inOpen.Add(cell)) open.Add(cell);
        else if (!(g < cell.gValue)) return;
        var e = p.pEnd!.pos;
        cell.passFrom = from;
        cell.gValue = g;
        cell.hValue = XPathing.Estimate(cell.pos.X, cell.pos.Y, e.X, e.Y);
        cell.fValue = cell.gValue + cell.hValue;
    }

    private static XPathingResult GiveUp(XPathing p, XPathingResult interim, List<XPathingPoint> open, List<XPathingPoint> closed)
    {
        if (open.Count > 0) Log.Info("Path not found: start at" + interim.start + " end at" + interim.end);
        // With a cap of 0 or less nothing was closed: the path then ends where it starts.
        XPathingPoint? m = closed.Count > 0 ? closed[0] : p.pStart;
        for (int i = 1; i < closed.Count; i++)
            if (closed[i].hValue <= m!.hValue) m = closed[i];
        var result = RawPath(p, m!, m!);
        result.reachEnd = false;
        return result;
    }

    // A search that stops on touching a target rectangle ends with the jump to the end cell, which need
    // not be a neighbour; peers read the missing way-points of such a path as "reached, no path".
    private static XPathingResult RawPath(XPathing p, XPathingPoint c, XPathingPoint e)
    {
        var result = XPathing.NewRawPath();
        if (c.pos.X != e.pos.X || c.pos.Y != e.pos.Y) p.AppendRawCell(result, e.pos.X, e.pos.Y);
        for (var cell = c; cell is not null; cell = cell.passFrom)
            p.AppendRawCell(result, cell.pos.X, cell.pos.Y);
        XPathing.FinishRawPath(result);
        return result;
    }
}
