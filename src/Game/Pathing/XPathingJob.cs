namespace BrennGameBasic;

/// <summary>Receives a finished path request.</summary>
public delegate void DeleGetPathingResult(XPathingResult result);

/// <summary>
/// A path request the scripts carry about: who asks, to where, with what target size, and whether it was
/// given up. The host does not run it; the scripts fill and read it.
/// </summary>
public class XPathingJob
{
    public DeleGetPathingResult? callback;
    public BPathingAgent? unit;
    public IntVector2 end;
    public IntVector2 targetSize;

    public XPathingResult? result { get; private set; }

    public bool stopped { get; private set; }

    /// <summary>A request from one agent to another: to its position, with its size.</summary>
    public XPathingJob(BPathingAgent unit1, BPathingAgent unit2, DeleGetPathingResult? callback)
    {
        unit = unit1;
        end = unit2.position;
        targetSize = unit2.size;
        this.callback = callback;
    }

    public XPathingJob(BPathingAgent unit, IntVector2 end, DeleGetPathingResult? callback) : this(unit, end, IntVector2.Zero, callback) { }

    public XPathingJob(BPathingAgent unit, IntVector2 end, IntVector2 targetSize, DeleGetPathingResult? callback)
    {
        this.unit = unit;
        this.end = end;
        this.targetSize = targetSize;
        this.callback = callback;
    }

    public void Abort() => stopped = true;
}
