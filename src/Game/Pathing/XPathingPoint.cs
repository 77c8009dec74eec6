namespace BrennGameBasic;

/// <summary>Orders two cells: negative when a comes first.</summary>
public delegate int DelePointComparer(XPathingPoint a, XPathingPoint b);

/// <summary>
/// A cell as the search sees it: its ground data, its six occupancy slots and the values of the
/// reference search. Slot 0 holds buildings, slot 1 units, slots 2 to 5 the layers agents choose
/// for their reservations; 0 means free, anything else is the holder's id.
/// </summary>
public class XPathingPoint
{
    public const int UNIT_INFO_LAYER = 6;

    /// <summary>The ground data; for a cell built from a set-up's ground data, the caller's own object.</summary>
    public XPathingDataPoint basicData;

    /// <summary>The occupancy slots.</summary>
    public int[] unitInfo = null!;

    public float fValue;
    public float gValue;
    public float hValue;
    public XPathingPoint? passFrom;

    public XPathingPoint(XPathingDataPoint basicData)
    {
        this.basicData = basicData;
        ClearUnitInfo();
    }

    public IntVector2 pos => basicData.pos;
    public float height => basicData.height;
    public float resistance => basicData.resistance;
    public bool groundPassable => basicData.passable;

    /// <summary>The building slot (0).</summary>
    public int buildingInfo => unitInfo[0];

    /// <summary>The unit slot (1).</summary>
    public int occupiedInfo => unitInfo[1];

    /// <summary>Slot 2 when it is held, else slot 3.</summary>
    public int reservedInfo => unitInfo[2] != 0 ? unitInfo[2] : unitInfo[3];

    /// <summary>Frees all six slots.</summary>
    public void ClearUnitInfo()
    {
        if (unitInfo is null) unitInfo = new int[UNIT_INFO_LAYER];
        else Array.Clear(unitInfo);
    }

    /// <summary>Resets the search values.</summary>
    public void ClearPathingInfo()
    {
        fValue = 0;
        gValue = 0;
        hValue = 0;
        passFrom = null;
    }

    /// <summary>Writes the id into slot <paramref name="layer"/>; a layer outside 0..5 changes nothing.</summary>
    public void SetUnitInfo(int id, int layer)
    {
        if ((uint)layer < UNIT_INFO_LAYER) unitInfo[layer] = id;
    }

    /// <summary>
    /// Whether the agent <paramref name="id"/> may stand here at <paramref name="layer"/>: slot 0, slot 1
    /// (layer 1 and up) and the layer's own slot (layer 2 and up) are each free or held by that id.
    /// A layer outside 0..5 is false; the id -1 accepts only free slots.
    /// </summary>
    public bool CanOccupy(int id, int layer)
    {
        if ((uint)layer >= UNIT_INFO_LAYER) return false;
        var slots = unitInfo;
        int s = slots[0];
        if (s != 0 && s != id) return false;
        if (layer >= 1)
        {
            s = slots[1];
            if (s != 0 && s != id) return false;
        }
        if (layer >= 2)
        {
            s = slots[layer];
            if (s != 0 && s != id) return false;
        }
        return true;
    }

    public static int PointComparer(XPathingPoint a, XPathingPoint b) => a.fValue.CompareTo(b.fValue);
    public static int PointComparerH(XPathingPoint a, XPathingPoint b) => a.hValue.CompareTo(b.hValue);
    public static int PointComparerG(XPathingPoint a, XPathingPoint b) => a.gValue.CompareTo(b.gValue);

    /// <summary>The first cell with the least h (a later one wins only when strictly smaller); null for an empty list.</summary>
    public static XPathingPoint? GetMinH(List<XPathingPoint> list)
    {
        XPathingPoint? best = null;
        foreach (var p in list)
            if (best is null || p.hValue < best.hValue) best = p;
        return best;
    }
}
