using System.Collections;

namespace BrennGameBasic;

/// <summary>
/// The cells of a dense store, indexed [x, y] as a two-dimensional array is, with a flat, row-ordered copy
/// (index y × width + x) of what the path search reads of each: ground passability, resistance
/// and the building and unit slots. Every write keeps the copy current: putting a cell here, and
/// every change to a held cell's ground data or slots (the cell refreshes each place that holds it).
/// </summary>
public sealed class PathingCells : IEnumerable<XPathingPoint?>
{
    private readonly XPathingPoint?[,] _cells;
    private readonly int _width;

    /// <summary>The search's view of the cells, row by row; a missing cell reads as all zero.</summary>
    internal readonly FlatCells Flat;

    internal PathingCells(int width, int height)
    {
        _cells = new XPathingPoint?[width, height];
        _width = width;
        Flat = new FlatCells(width, height);
    }

    /// <summary>The cell at (x, y); a position outside the array is a usage error (<see cref="IndexOutOfRangeException"/>).</summary>
    public XPathingPoint? this[int x, int y]
    {
        get => _cells[x, y];
        set
        {
            var old = _cells[x, y];
            int index = y * _width + x;
            if (ReferenceEquals(old, value)) return;
            old?.RemovePlace(this, index);
            _cells[x, y] = value;
            value?.AddPlace(this, index);
            Flat.Write(index, value is null ? default : FlatCell.Of(value));
        }
    }

    /// <summary>The size along x (dimension 0) or y (dimension 1).</summary>
    public int GetLength(int dimension) => _cells.GetLength(dimension);

    /// <summary>The cells as a two-dimensional array, for reads that want one.</summary>
    internal XPathingPoint?[,] Array2D => _cells;

    /// <summary>Walks the cells as a two-dimensional array is walked (y fastest).</summary>
    public IEnumerator<XPathingPoint?> GetEnumerator()
    {
        foreach (var cell in _cells) yield return cell;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
