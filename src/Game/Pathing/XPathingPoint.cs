namespace BrennGameBasic;

/// <summary>Orders two cells: negative when a comes first.</summary>
public delegate int DelePointComparer(XPathingPoint a, XPathingPoint b);

/// <summary>
/// A cell as the search sees it: its ground data, its six occupancy slots and the values of the
/// reference search. Slot 0 holds buildings, slot 1 units, slots 2 to 5 the layers agents choose
/// for their reservations; 0 means free, anything else is the holder's id.
/// </summary>
/// <remarks>
/// A cell knows where the dense stores hold it and refreshes their flat copy of what the search reads
/// (ground passability, resistance, the building and unit slots) on every change.
/// </remarks>
public class XPathingPoint
{
    public const int UNIT_INFO_LAYER = 6;

    private XPathingDataPoint _basicData;

    // Where dense stores hold this cell: usually one place; more only when a caller puts it in several.
    private PathingCells? _store;
    private int _index;
    private List<(PathingCells Store, int Index)>? _morePlaces;

    /// <summary>The ground data; for a cell built from a set-up's ground data, the caller's own object.</summary>
    public XPathingDataPoint basicData
    {
        get => _basicData;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _basicData)) return;
            if (Placed)
            {
                _basicData.RemoveUser(this);
                value.AddUser(this);
            }
            _basicData = value;
            Refresh();
        }
    }

    /// <summary>The occupancy slots.</summary>
    public readonly OccupancySlots unitInfo;

    public float fValue;
    public float gValue;
    public float hValue;
    public XPathingPoint? passFrom;

    public XPathingPoint(XPathingDataPoint basicData)
    {
        ArgumentNullException.ThrowIfNull(basicData);
        _basicData = basicData;
        unitInfo = new OccupancySlots(this);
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
    public void ClearUnitInfo() => unitInfo.Clear();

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

    // ---- the flat copy in dense stores ----

    // The ground data tells its cells of changes only while a store holds them, so that it keeps no
    // cell alive that no store holds.
    internal void AddPlace(PathingCells store, int index)
    {
        if (_store is null)
        {
            _basicData.AddUser(this);
            _store = store;
            _index = index;
        }
        else
        {
            (_morePlaces ??= new List<(PathingCells, int)>()).Add((store, index));
        }
    }

    internal void RemovePlace(PathingCells store, int index)
    {
        if (ReferenceEquals(_store, store) && _index == index)
        {
            _store = null;
            if (_morePlaces is { Count: > 0 })
            {
                (_store, _index) = _morePlaces[^1];
                _morePlaces.RemoveAt(_morePlaces.Count - 1);
            }
        }
        else
        {
            _morePlaces?.Remove((store, index));
        }
        // A cell no store holds need not keep its ground data's list of users growing.
        if (_store is null) _basicData.RemoveUser(this);
    }

    /// <summary>Whether some dense store holds the cell.</summary>
    internal bool Placed => _store is not null;

    internal void GroundChanged() => Refresh();

    internal void SlotsChanged() => Refresh();

    private void Refresh()
    {
        if (_store is null) return;
        var flat = FlatCell.Of(this);
        _store.Flat.Write(_index, flat);
        if (_morePlaces is null) return;
        foreach (var (store, index) in _morePlaces) store.Flat.Write(index, flat);
    }

    /// <summary>The first cell with the least h (a later one wins only when strictly smaller); null for an empty list.</summary>
    public static XPathingPoint? GetMinH(List<XPathingPoint> list)
    {
        XPathingPoint? best = null;
        foreach (var p in list)
            if (best is null || p.hValue < best.hValue) best = p;
        return best;
    }
}
