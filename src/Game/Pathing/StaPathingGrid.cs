namespace BrennGameBasic;

/// <summary>
/// The dense cell store: one array of the field size, built once, whose cells keep their ground
/// data and occupancy for the path-finder's whole life. Beside the cells it keeps the flat copy the
/// path search reads (see <see cref="PathingCells"/>).
/// </summary>
public class StaPathingGrid : IXPathingGrid
{
    /// <summary>The cells, indexed [x, y].</summary>
    public readonly PathingCells content;

    public StaPathingGrid(IntVector2 size)
    {
        content = new PathingCells(size.X, size.Y);
    }

    /// <summary>The cell at the position; a position outside the array is a usage error (<see cref="IndexOutOfRangeException"/>).</summary>
    public XPathingPoint? At(IntVector2 pos) => content[pos.X, pos.Y];

    public void Set(IntVector2 pos, XPathingPoint? point) => content[pos.X, pos.Y] = point;

    /// <summary>Resets the search values of every cell; ground data and occupancy stay.</summary>
    public void Clear() => XPathingUtil.ClearArray(content.Array2D);

    /// <summary>Takes every cell out of the store, so that ground data shared with a caller no longer refers to them.</summary>
    internal void Release()
    {
        for (int x = 0; x < content.GetLength(0); x++)
            for (int y = 0; y < content.GetLength(1); y++)
                content[x, y] = null;
    }
}
