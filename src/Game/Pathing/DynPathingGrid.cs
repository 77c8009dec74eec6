namespace BrennGameBasic;

/// <summary>
/// The on-demand cell store: a cell exists once it is looked up, its resistance taken from the
/// passability function. It forgets every cell (and so every mark) before each search, and recycles
/// the cell objects so that repeated searches do not allocate new ones.
/// </summary>
public class DynPathingGrid : IXPathingGrid
{
    public DeleGetGridPassable? deleGetGridPassable;
    public Dictionary<IntVector2, XPathingPoint> gridCache = new();
    public Queue<XPathingPoint> gridRecyclePool = new();

    public DynPathingGrid(DeleGetGridPassable? deleGetGridPassable)
    {
        this.deleGetGridPassable = deleGetGridPassable;
    }

    /// <summary>The cached cell, or a new one built from the passability function. Field bounds are not checked.</summary>
    public XPathingPoint? At(IntVector2 pos)
    {
        if (gridCache.TryGetValue(pos, out var cell)) return cell;
        float resistance = XPathing.SamplePassability(deleGetGridPassable, pos.X, pos.Y);
        if (gridRecyclePool.TryDequeue(out cell))
        {
            cell.basicData.Reset(pos, 0, resistance, false);
            cell.ClearUnitInfo();
        }
        else
        {
            cell = new XPathingPoint(new XPathingDataPoint(pos, 0, resistance, false));
        }
        gridCache[pos] = cell;
        return cell;
    }

    public void Set(IntVector2 pos, XPathingPoint? point)
    {
        if (point is null) gridCache.Remove(pos);
        else gridCache[pos] = point;
    }

    /// <summary>Moves every cached cell to the pool and empties the cache.</summary>
    public void Clear()
    {
        foreach (var cell in gridCache.Values) gridRecyclePool.Enqueue(cell);
        gridCache.Clear();
    }
}
