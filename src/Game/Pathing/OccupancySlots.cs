using System.Collections;

namespace BrennGameBasic;

/// <summary>
/// The six occupancy slots of a cell, read and written as an array of ints is (<c>slots[layer]</c>).
/// Writes go through the cell, so the dense store's flat copy of the building and unit slots, which the
/// path search reads instead of the cells, stays current whoever writes them.
/// </summary>
public sealed class OccupancySlots : IReadOnlyList<int>
{
    private readonly int[] _slots = new int[XPathingPoint.UNIT_INFO_LAYER];
    private readonly XPathingPoint _cell;

    internal OccupancySlots(XPathingPoint cell)
    {
        _cell = cell;
    }

    /// <summary>The slot; an index outside 0..5 is a usage error (<see cref="IndexOutOfRangeException"/>).</summary>
    public int this[int layer]
    {
        get => _slots[layer];
        set
        {
            _slots[layer] = value;
            // Only the building and unit slots are copied for the search.
            if (layer < 2) _cell.SlotsChanged();
        }
    }

    /// <summary>Always six.</summary>
    public int Length => _slots.Length;

    public int Count => _slots.Length;

    internal int Building => _slots[0];

    internal int Unit => _slots[1];

    /// <summary>Frees all six slots.</summary>
    internal void Clear()
    {
        Array.Clear(_slots);
        _cell.SlotsChanged();
    }

    public IEnumerator<int> GetEnumerator() => ((IEnumerable<int>)_slots).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _slots.GetEnumerator();
}
