namespace BrennGameBasic;

/// <summary>
/// The flat, row-ordered copy (index y × width + x) of what the path search reads of a dense store's cells,
/// one array per value so that the test the search makes most, the state, touches one byte a cell.
/// Written only through <see cref="Write"/>, by the store and by the cells it holds.
/// </summary>
internal sealed class FlatCells
{
    public readonly float[] Resistance;
    public readonly int[] Holder;
    public readonly byte[] State;

    public FlatCells(long cells)
    {
        Resistance = new float[cells];
        Holder = new int[cells];
        State = new byte[cells];
    }

    /// <summary>How many cells are still lazy; with none, no search can call outside code.</summary>
    public int LazyCount { get; private set; }

    public void Write(int index, FlatCell cell)
    {
        LazyCount += (cell.State & FlatCell.Lazy) / FlatCell.Lazy - (State[index] & FlatCell.Lazy) / FlatCell.Lazy;
        Resistance[index] = cell.Resistance;
        Holder[index] = cell.Holder;
        State[index] = cell.State;
    }

    /// <summary>Whether agent <paramref name="id"/> may stand on the cell at layer 1: present, resolved, passable, slots 0 and 1 free or its own.</summary>
    public bool FreeFor(int index, int id)
    {
        int holder = Holder[index];
        return (State[index] & ~FlatCell.Lazy) == FlatCell.Open && (holder == 0 || holder == id);
    }
}
