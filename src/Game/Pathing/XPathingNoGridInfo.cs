namespace BrennGameBasic;

/// <summary>
/// A path-finder without a dense store: cells are made on demand from the passability function and
/// forgotten before each search, and no occupancy is ever recorded.
/// </summary>
public class XPathingNoGridInfo : XPathing
{
    public XPathingNoGridInfo(XPathingData data, System.Numerics.Vector3 position, System.Numerics.Vector3 rotation, System.Numerics.Vector3 scale)
        : base(data, position, rotation, scale) { }

    public XPathingNoGridInfo(XPathingData data, System.Numerics.Vector3 position) : base(data, position) { }

    public XPathingNoGridInfo(XPathingData data) : base(data) { }

    protected override void expandGridData() => pathingGrid = new DynPathingGrid(basicData.deleGetGridPassable);

    public override void ChangeGridInfo(IntRect range, int id, int layer) { }
}
