using Engine;

namespace BrennGameBasic;

// The path search, the nearest-cell search and the footprint and straight-line tests they share.
public partial class XPathing
{
    /// <summary>
    /// The path of <paramref name="unit"/> towards the rectangle (<paramref name="end"/>, <paramref name="targetSize"/>);
    /// a target size of (0, 0) means the single cell. <paramref name="stopDistance"/> (rounded down) widens
    /// the rectangle within which a found end cell counts as reached. The result's start and end are (0, 0).
    /// </summary>
    public XPathingResult GetPath(BPathingAgent unit, IntVector2 end, IntVector2 targetSize, float stopDistance)
    {
        if (unit is null)
        {
            Log.Error("XPathing.GetPath: no agent");
            return new XPathingResult(false);
        }
        if (IsUnusable()) return new XPathingResult(false);
        if (basicData.debuglog) Log.Info("Start Pathing from " + unit.position + " to " + end);
        PrepareSearch();
        end = ClampIntoField(end);
        if (XPathingUtil.LazyOverlap(unit.occu, new IntRect(end, targetSize))) return new XPathingResult(false);

        var position = unit.position;
        if (_fieldWidth == 0 || _fieldHeight == 0 || (_staticGrid is not null && !InField(position)))
        {
            Log.Error("XPathing.GetPath: the agent stands outside the field at " + position);
            return new XPathingResult(false) { reachEnd = false };
        }
        var endCell = GetNearestPassablePoint(end, unit, 2, 0, true);
        var size = unit.size;
        int g = (int)MathF.Floor(stopDistance);
        var reach = new IntRect(end.X - size.X - g, end.Y - size.Y - g, size.X + targetSize.X + 2 * g, size.Y + targetSize.Y + 2 * g);
        // The rectangle's upper edges lie outside it, as for every footprint: a unit standing on its own
        // end cell is "not reached" unless the stop distance or the target's size widens the rectangle.
        bool ok = reach.Contains(endCell);

        if (position == endCell)
        {
            var here = new XPathingResult(true);
            here.waypointPath!.Add(endCell);
            here.waypointPath.Add(endCell);
            here.hasPath = ok;
            here.reachEnd = ok;
            return here;
        }

        if (basicData.optimizePath && routePassable(position, endCell, size, unit.ID, basicData.optimizeResThrehold))
        {
            if (basicData.debuglog)
            {
                Log.Info("Pathing Success from " + position + " to " + endCell);
                Log.Info("Use Direct Line As Path");
            }
            var line = new XPathingResult(true);
            line.waypointPath!.Add(position);
            line.waypointPath.Add(endCell);
            return line;
        }

        var interim = new XPathingResult(false) { start = position, end = endCell };
        StartSearch(unit, endCell, targetSize);
        if (pStart is null || pEnd is null)
        {
            // A store whose cell was cleared through its public setter has nothing to search from or to.
            Log.Error("XPathing.GetPath: no cell at " + (pStart is null ? "the start " + position : "the end " + endCell));
            interim.reachEnd = false;
            return interim;
        }
        var result = useReferenceSearch || !Scratch.CanRun || !InField(position)
            ? ReferenceGridSearch.Run(this, interim)
            : Scratch.Run(interim);
        BuildWaypoints(result);
        result.hasPath = result.waypointPath!.Count > 1;
        if (basicData.debuglog && result.hasPath)
        {
            Log.Info("Pathing Success from " + position + " to " + endCell);
            Log.Info("Use A Star Pathing");
        }
        return result;
    }

    /// <summary>The path of <paramref name="unit1"/> until it touches the footprint of <paramref name="unit2"/>.</summary>
    public XPathingResult GetPath(BPathingAgent unit1, BPathingAgent unit2, float stopDistance)
    {
        if (unit2 is null)
        {
            Log.Error("XPathing.GetPath: no target agent");
            return new XPathingResult(false);
        }
        return GetPath(unit1, unit2.position, unit2.size, stopDistance);
    }

    /// <summary>The path of <paramref name="unit"/> to the single cell <paramref name="end"/>.</summary>
    public XPathingResult GetPath(BPathingAgent unit, IntVector2 end) => GetPath(unit, end, IntVector2.Zero, 0);

    // The reset before a search. The fast search keeps its values in arrays stamped per search, so a
    // dense store need not be walked; the on-demand store must forget its cells every time.
    private void PrepareSearch()
    {
        if (useReferenceSearch || _staticGrid is null || !Scratch.CanRun)
        {
            clear();
            return;
        }
        openList.Clear();
        closeList.Clear();
        searchStepCurr = 0;
    }

    private void StartSearch(BPathingAgent unit, IntVector2 endCell, IntVector2 targetSize)
    {
        var position = unit.position;
        pStart = RawCell(position.X, position.Y);
        pEnd = RawCell(endCell.X, endCell.Y);
        pAgentSize = unit.size;
        agentID = unit.ID;
        pTargetSize = targetSize;
    }

    /// <summary>The cell itself when inside the field, else each coordinate moved onto the nearest edge.</summary>
    internal IntVector2 ClampIntoField(IntVector2 p)
    {
        if (InField(p)) return p;
        int x = p.X < 0 ? 0 : p.X >= _fieldWidth ? _fieldWidth - 1 : p.X;
        int y = p.Y < 0 ? 0 : p.Y >= _fieldHeight ? _fieldHeight - 1 : p.Y;
        return new IntVector2(x, y);
    }

    /// <summary>The search's estimate from (x, y) to (ex, ey), in single precision.</summary>
    internal static float Estimate(int x, int y, int ex, int ey)
    {
        int dx = Math.Abs(x - ex);
        int dy = Math.Abs(y - ey);
        return 1.414f * Math.Min(dx, dy) + Math.Abs(dx - dy);
    }

    /// <summary>Whether a search that stopped at (x, y) touches the target; anchored at the end cell.</summary>
    internal bool Reached(int x, int y)
    {
        var e = pEnd!.pos;
        if (pTargetSize.X == 0 && pTargetSize.Y == 0) return x == e.X && y == e.Y;
        return Math.Max(x, e.X) <= Math.Min(x + pAgentSize.X, e.X + pTargetSize.X)
            && Math.Max(y, e.Y) <= Math.Min(y + pAgentSize.Y, e.Y + pTargetSize.Y);
    }

    // ---- footprint and straight-line tests ----

    /// <summary>
    /// Whether an agent of <paramref name="agentSize"/> with <paramref name="agentID"/> may stand with its
    /// corner on <paramref name="cell"/> at <paramref name="layer"/>: every cell of the footprint inside the
    /// field, ground-passable and free for it. A missing cell logs "???" and is false.
    /// </summary>
    internal bool gridPassable(XPathingPoint? cell, IntVector2 agentSize, int agentID, int layer)
    {
        if (cell is null)
        {
            Log.Error("???");
            return false;
        }
        var p = cell.pos;
        return FootprintFree(p.X, p.Y, agentSize.X, agentSize.Y, agentID, layer);
    }

    /// <summary>The footprint test at (x0, y0); a size without area is false.</summary>
    internal bool FootprintFree(int x0, int y0, int width, int height, int id, int layer)
    {
        if (width <= 0 || height <= 0) return false;
        int xEnd = x0 + width, yEnd = y0 + height;
        for (int y = y0; y < yEnd; y++)
        {
            for (int x = x0; x < xEnd; x++)
            {
                if (!InField(x, y)) return false;
                var c = RawCell(x, y);
                if (c is null)
                {
                    Log.Error("???");
                    return false;
                }
                if (!c.basicData.passable || !c.CanOccupy(id, layer)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether an agent of <paramref name="size"/> can walk the straight line from <paramref name="start"/> to
    /// <paramref name="end"/>: lines shorter than three agent widths are refused; the cells sampled between
    /// the ends must pass the footprint test with one cell of clearance and, when <paramref name="threshold"/>
    /// is above 0, have no greater resistance.
    /// </summary>
    internal bool routePassable(IntVector2 start, IntVector2 end, IntVector2 size, int agentID, float threshold)
    {
        int dx = end.X - start.X, dy = end.Y - start.Y;
        float fdx = dx, fdy = dy;
        float length = MathF.Sqrt(fdx * fdx + fdy * fdy);
        if (length < 3 * size.X) return false;
        int minSide = Math.Min(size.X, size.Y);
        if (minSide <= 0) return false;
        int n = (int)MathF.Ceiling(2 * length / minSide) + 1;
        if (n < 2) return true;
        for (int i = 1; i < n; i++)
        {
            float t = (float)i / n;
            int x = start.X + (int)MathF.Floor(t * dx);
            int y = start.Y + (int)MathF.Floor(t * dy);
            if (!FootprintFree(x, y, size.X + 1, size.Y + 1, agentID, 1)) return false;
            if (threshold > 0 && RawCell(x, y)!.basicData.resistance > threshold) return false;
        }
        return true;
    }

    // ---- raw path and way-points ----

    /// <summary>A new result for a raw path; cells are added from the end backwards and then reversed.</summary>
    internal static XPathingResult NewRawPath() => new(true);

    internal void AppendRawCell(XPathingResult result, int x, int y)
    {
        result.gridPath!.Add(new IntVector2(x, y));
        result.gridPathLength!.Add(RawCell(x, y)!.basicData.resistance);
    }

    internal static void FinishRawPath(XPathingResult result)
    {
        result.gridPath!.Reverse();
        result.gridPathLength!.Reverse();
    }

    /// <summary>Compresses the raw path into its turning cells and, with path smoothing on, drops the turns a straight line can skip.</summary>
    internal void BuildWaypoints(XPathingResult result)
    {
        var path = result.gridPath!;
        var w = result.waypointPath!;
        w.Clear();
        if (path.Count < 2) return;
        var direction = path[1] - path[0];
        if (!IsNeighbourStep(direction)) return;
        w.Add(path[0]);
        for (int i = 2; i < path.Count; i++)
        {
            var step = path[i] - path[i - 1];
            if (!IsNeighbourStep(step))
            {
                w.Clear();
                return;
            }
            if (step != direction)
            {
                direction = step;
                w.Add(path[i - 1]);
            }
        }
        w.Add(path[^1]);
        if (basicData.optimizePath) Smooth(w, path);
    }

    private void Smooth(List<IntVector2> w, List<IntVector2> gridPath)
    {
        if (w.Count < 2)
        {
            Log.Error("gen path error, revert to gridPath");
            w.Clear();
            w.AddRange(gridPath);
            return;
        }
        int i = 1;
        while (w.Count != 2)
        {
            if (routePassable(w[i - 1], w[i + 1], pAgentSize, 0, basicData.optimizeResThrehold))
            {
                w.RemoveAt(i);
                i = 1;
            }
            else
            {
                i++;
            }
            if (i >= w.Count - 1) break;
        }
    }

    private static bool IsNeighbourStep(IntVector2 s) =>
        (s.X | s.Y) != 0 && s.X >= -1 && s.X <= 1 && s.Y >= -1 && s.Y <= 1;

    // ---- nearest passable cell ----

    /// <summary>
    /// Where <paramref name="agent"/> can stand nearest to <paramref name="target"/> (clamped into the field):
    /// the target itself when free for it (for anyone with <paramref name="ignoreSelf"/>), else the first cell,
    /// ring by ring around it and within a ring by estimated distance to the agent, beyond
    /// <paramref name="minDistance"/> that passes the footprint test at <paramref name="passingLevel"/>.
    /// When none does, the warning "Passable point not found near position: " and the clamped target.
    /// </summary>
    public IntVector2 GetNearestPassablePoint(IntVector2 target, BPathingAgent agent, int passingLevel, float minDistance, bool ignoreSelf)
    {
        if (agent is null)
        {
            Log.Error("XPathing.GetNearestPassablePoint: no agent");
            return target;
        }
        if (IsUnusable()) return target;
        pAgentSize = agent.size;
        agentID = agent.ID;
        target = ClampIntoField(target);
        if (_fieldWidth == 0 || _fieldHeight == 0) return target;
        var c0 = RawCell(target.X, target.Y);
        if (gridPassable(c0, pAgentSize, ignoreSelf ? -1 : agentID, 2)) return target;
        if (Scratch.FindNearest(target, agent.position, passingLevel, minDistance, out var found)) return found;
        Log.Warning("Passable point not found near position: " + target);
        return target;
    }
}
