using System.Numerics;

namespace BrennGameBasic;

/// <summary>The passability of the point (posX, posY): a resistance, 0 meaning impassable.</summary>
public delegate float DeleGetGridPassable(float posX, float posY);

/// <summary>
/// The set-up of one path-finder: the field size in cells, path smoothing, the passability function
/// and optional per-cell ground data. Scripts build it and hand it to <see cref="XPathing"/>, which
/// shares it (it is not copied).
/// </summary>
public class XPathingData
{
    /// <summary>The field: position (0, 0), size the field size in cells.</summary>
    public IntRect fieldRect;

    /// <summary>Try the straight-line shortcut and smooth the way-points.</summary>
    public bool optimizePath;

    /// <summary>When greater than 0, a straight line or smoothed segment may not cross a cell of a higher resistance.</summary>
    public float optimizeResThrehold;

    /// <summary>The passability function. Scripts pass a Lua function; the binding wraps it in this delegate.</summary>
    public DeleGetGridPassable? deleGetGridPassable;

    /// <summary>Ground data supplied by the caller, used when <see cref="useLocalData"/> is set.</summary>
    public Dictionary<IntVector2, XPathingDataPoint> groundInfo = new();

    /// <summary>Build the cells from <see cref="groundInfo"/>.</summary>
    public bool useLocalData;

    /// <summary>Log every search.</summary>
    public bool debuglog;

    /// <summary>Build every cell with resistance 1 and ask the passability function on first use.</summary>
    public bool lazyGroundInfo;

    /// <summary>
    /// A set-up of <paramref name="fieldSize"/> cells. The cell length, the zero offset and the halving
    /// switch are accepted for the scripts' sake and not kept: the field always starts at cell (0, 0).
    /// </summary>
    public XPathingData(IntVector2 fieldSize, float gridLength, Vector2? zeroGridOffset, bool optimizePath, bool halvedSize, DeleGetGridPassable? deleGetGridPassable)
    {
        _ = gridLength;
        _ = zeroGridOffset;
        _ = halvedSize;
        fieldRect = new IntRect(IntVector2.Zero, fieldSize);
        this.optimizePath = optimizePath;
        this.deleGetGridPassable = deleGetGridPassable;
        optimizeResThrehold = -1;
    }

    /// <summary>
    /// Installs the points as the ground data, each under its own position, and turns local data on.
    /// Null changes nothing; two points at one position are a usage error (<see cref="ArgumentException"/>).
    /// </summary>
    public void SetGroundInfo(XPathingDataPoint[]? points)
    {
        if (points is null) return;
        var map = new Dictionary<IntVector2, XPathingDataPoint>(points.Length);
        foreach (var p in points) map.Add(p.pos, p);
        groundInfo = map;
        useLocalData = true;
    }

    /// <summary>Installs the map itself (not a copy) as the ground data and turns local data on; null changes nothing.</summary>
    public void SetGroundInfo(Dictionary<IntVector2, XPathingDataPoint>? map)
    {
        if (map is null) return;
        groundInfo = map;
        useLocalData = true;
    }
}
