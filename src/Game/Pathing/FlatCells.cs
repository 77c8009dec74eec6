namespace BrennGameBasic;

/// <summary>
/// The flat, row-ordered copy (index y × width + x) of what the path search reads of a dense store's cells,
/// one array per value so that the test the search makes most, the state, touches one byte a cell.
/// Beside it, for each cell, the set of neighbours a search must look at. Written only through
/// <see cref="Write"/>, by the store and by the cells it holds.
/// </summary>
internal sealed class FlatCells
{
    public readonly float[] Resistance;
    public readonly int[] Holder;
    public readonly byte[] State;

    /// <summary>
    /// Bit d (in <see cref="PathingDirection"/> order) is set where the neighbour in direction d lies in the
    /// field and is not closed to every agent: it is missing (a search logs it) or passable ground
    /// without two different holders. A one-cell search need not look at the others.
    /// </summary>
    public readonly byte[] Around;

    private readonly int _width;
    private readonly int _height;

    public FlatCells(int width, int height)
    {
        long cells = (long)width * height;
        Resistance = new float[cells];
        Holder = new int[cells];
        State = new byte[cells];
        Around = new byte[cells];
        _width = width;
        _height = height;
        // Every cell starts missing, which a search must look at.
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int bits = 0;
                for (int d = 0; d < 8; d++)
                {
                    int nx = x + XPathingUtil.OffsetX[d], ny = y + XPathingUtil.OffsetY[d];
                    if ((uint)nx < (uint)width && (uint)ny < (uint)height) bits |= 1 << d;
                }
                Around[y * width + x] = (byte)bits;
            }
        }
    }

    public void Write(int index, FlatCell cell)
    {
        byte old = State[index];
        Resistance[index] = cell.Resistance;
        Holder[index] = cell.Holder;
        State[index] = cell.State;
        bool worth = WorthVisiting(cell.State);
        if (worth != WorthVisiting(old)) TellNeighbours(index, worth);
    }

    /// <summary>Whether agent <paramref name="id"/> may stand on the cell at layer 1: present, passable, slots 0 and 1 free or its own.</summary>
    public bool FreeFor(int index, int id)
    {
        int holder = Holder[index];
        return State[index] == FlatCell.Open && (holder == 0 || holder == id);
    }

    private static bool WorthVisiting(byte state) =>
        state == 0 || (state & (FlatCell.Passable | FlatCell.Contested)) == FlatCell.Passable;

    // The cell is the neighbour in direction d of the cell at minus d's offset.
    private void TellNeighbours(int index, bool worth)
    {
        int y = index / _width, x = index - y * _width;
        for (int d = 0; d < 8; d++)
        {
            int mx = x - XPathingUtil.OffsetX[d], my = y - XPathingUtil.OffsetY[d];
            if ((uint)mx >= (uint)_width || (uint)my >= (uint)_height) continue;
            ref byte bits = ref Around[my * _width + mx];
            bits = worth ? (byte)(bits | 1 << d) : (byte)(bits & ~(1 << d));
        }
    }
}
