using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>Receives a search result for a debug view; the path-finder never calls it itself.</summary>
public delegate void DeleLogPathing(XPathingResult result);

/// <summary>
/// The path-finder: a field of cells with ground data and occupancy, on which agents of one or more
/// cells stand, mark their footprints and reservations, and search paths. Its rules (orders,
/// tie-breaks, single-precision arithmetic) are fixed, because every peer of a battle must find the
/// same paths. Main thread only; one search at a time.
/// </summary>
public partial class XPathing : IDisposable
{
    public const int IDMAX = 9999;
    public const int IS_BUILDING_GAP = 49995001;
    public const float PATHING_V_GAP_MAX = 1.5f;
    public const float PATHING_V_GAP_MIN = -1.5f;

    /// <summary>The set-up, shared with the caller.</summary>
    public XPathingData basicData;

    /// <summary>The cap on neighbour visits of one search (20000 after construction).</summary>
    public int searchStepMax { get; set; }

    /// <summary>A hook for a debug view; never called by the path-finder.</summary>
    public DeleLogPathing? deleLogPathing { get; set; }

    /// <summary>The cell store; null once disposed.</summary>
    public IXPathingGrid? pathingGrid;

    // State of the current search.
    internal List<XPathingPoint> openList = null!;
    internal List<XPathingPoint> closeList = null!;
    internal XPathingPoint? pStart;
    internal XPathingPoint? pEnd;
    internal IntVector2 pAgentSize;
    internal IntVector2 pTargetSize;
    internal float pTargetDistance;
    internal int agentID;
    internal int targetID;
    internal int searchStepCurr;

    /// <summary>The placement of the grid in logic space.</summary>
    public Vector3 transformPosition;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 transformRotation;

    public Vector3 transformScale;

    private bool _disposed;

    // The field as it was at construction: the static store has this size, and every bounds test uses it.
    private readonly int _fieldWidth;
    private readonly int _fieldHeight;

    // The dense store when there is one, read directly on hot paths.
    private StaPathingGrid? _staticGrid;

    // Scratch of the fast search and the nearest-cell search, made on first use.
    private FastGridSearch? _fastSearch;
    private bool _missingFunctionLogged;

    /// <summary>Selects the plain open-list search for every path search (tests compare the two).</summary>
    internal bool useReferenceSearch;

    public XPathing(XPathingData data, Vector3 position, Vector3 rotation, Vector3 scale)
    {
        ArgumentNullException.ThrowIfNull(data);
        basicData = data;
        searchStepMax = 20000;
        _fieldWidth = Math.Max(0, data.fieldRect.Width);
        _fieldHeight = Math.Max(0, data.fieldRect.Height);
        transformPosition = position;
        transformRotation = rotation;
        transformScale = scale;
        expandGridData();
        _staticGrid = pathingGrid as StaPathingGrid;
        openList = new List<XPathingPoint>();
        closeList = new List<XPathingPoint>();
        clear();
    }

    public XPathing(XPathingData data, Vector3 position) : this(data, position, Vector3.Zero, Vector3.One) { }

    public XPathing(XPathingData data) : this(data, Vector3.Zero, Vector3.Zero, Vector3.One) { }

    ~XPathing() => Dispose(false);

    public bool useLocalData => basicData.useLocalData;
    public bool lazyGroundInfo => basicData.lazyGroundInfo;
    public IntRect gridRect => basicData.fieldRect;

    /// <summary>Whether the path-finder has been disposed.</summary>
    public bool IsDisposed => _disposed;

    internal int FieldWidth => _fieldWidth;
    internal int FieldHeight => _fieldHeight;

    // ---- construction of the store ----

    /// <summary>Builds the dense store and fills every cell of the field, row by row.</summary>
    protected virtual void expandGridData()
    {
        var size = new IntVector2(_fieldWidth, _fieldHeight);
        var grid = new StaPathingGrid(size);
        pathingGrid = grid;
        var data = basicData;
        for (int y = 0; y < _fieldHeight; y++)
        {
            for (int x = 0; x < _fieldWidth; x++)
            {
                var pos = new IntVector2(x, y);
                XPathingDataPoint? ground = null;
                if (data.useLocalData)
                {
                    if (!data.groundInfo.TryGetValue(pos, out ground))
                        Log.Error("Ground Info Not Valid At :" + pos);
                }
                else if (data.lazyGroundInfo)
                {
                    ground = new XPathingDataPoint(pos, 0, 1, true);
                }
                ground ??= new XPathingDataPoint(pos, 0, SampleCellCentre(pos), false);
                grid.Set(pos, new XPathingPoint(ground));
            }
        }
    }

    // The passability of a cell's centre: the function gets the logic X and Z of the centre (the grid's
    // y axis lies along logic Z), which are the cell-centre coordinates under the default placement.
    private float SampleCellCentre(IntVector2 cell)
    {
        var logic = Grid2LogicPosition(cell, IntVector2.One);
        return SampleFunction(logic.X, logic.Z);
    }

    /// <summary>The set-up's passability function at (x, y); a missing or failing function answers 0.</summary>
    private float SampleFunction(float x, float y)
    {
        if (basicData.deleGetGridPassable is null && !_missingFunctionLogged)
        {
            _missingFunctionLogged = true;
            Log.Error("XPathing: no passability function; cells that need one are impassable");
        }
        return SamplePassability(basicData.deleGetGridPassable, x, y);
    }

    /// <summary>
    /// Asks a passability function, which is usually a script's: a failure is logged and answers 0
    /// (impassable), so a script error never tears through a search.
    /// </summary>
    internal static float SamplePassability(DeleGetGridPassable? function, float x, float y)
    {
        if (function is null) return 0;
        try
        {
            return function(x, y);
        }
        catch (Exception e)
        {
            Log.Exception("XPathing passability function", e);
            return 0;
        }
    }

    /// <summary>Resets the store's search state and both lists before a search.</summary>
    protected virtual void clear()
    {
        pathingGrid?.Clear();
        openList?.Clear();
        closeList?.Clear();
        searchStepCurr = 0;
    }

    /// <summary>Runs the reset that every search starts with.</summary>
    public void TestClear()
    {
        if (IsUnusable()) return;
        clear();
    }

    // ---- cell access ----

    internal bool InField(int x, int y) => (uint)x < (uint)_fieldWidth && (uint)y < (uint)_fieldHeight;

    internal bool InField(IntVector2 p) => InField(p.X, p.Y);

    /// <summary>The cell at a position inside the field as stored, lazy or not.</summary>
    internal XPathingPoint? RawCell(int x, int y) =>
        _staticGrid is not null ? _staticGrid.content[x, y] : pathingGrid!.At(new IntVector2(x, y));

    /// <summary>
    /// The cell at the position; null outside the field. A cell still lazy takes its resistance from the
    /// passability function at its own coordinates and loses the lazy mark; its passability stays what it
    /// was built with. Only this lookup resolves lazy cells: the searches read cells as stored, so every
    /// peer's search sees the same cells whatever was looked up before.
    /// </summary>
    public XPathingPoint? GetPoint(IntVector2 pos)
    {
        if (IsUnusable() || !InField(pos)) return null;
        var cell = RawCell(pos.X, pos.Y);
        if (cell is not null && cell.basicData.lazyGroundInfo)
            cell.basicData.Resolve(SampleFunction(pos.X, pos.Y), cell.basicData.passable);
        return cell;
    }

    /// <summary>The height of the cell; 0 outside the field.</summary>
    public float GetPointHeight(IntVector2 pos) => GetPoint(pos)?.height ?? 0;

    // ---- occupancy writes ----

    /// <summary>Writes <paramref name="id"/> into slot <paramref name="layer"/> of every cell of the rectangle inside the field.</summary>
    public virtual void ChangeGridInfo(IntRect range, int id, int layer)
    {
        if (IsUnusable()) return;
        for (int y = range.Y; y < range.YMax; y++)
            for (int x = range.X; x < range.XMax; x++)
                if (InField(x, y)) RawCell(x, y)?.SetUnitInfo(id, layer);
    }

    // ---- placement in logic space ----

    /// <summary>The logic position of the centre of the footprint (cell, size).</summary>
    public Vector3 Grid2LogicPosition(IntVector2 cell, IntVector2 size) =>
        Grid2LogicPosition(new Vector2(cell.X, cell.Y), size);

    /// <summary>The logic position of the centre of the cell.</summary>
    public Vector3 Grid2LogicPosition(IntVector2 cell) => Grid2LogicPosition(cell, IntVector2.One);

    /// <summary>The logic position of the centre of a footprint of the given size at a fractional position.</summary>
    public Vector3 Grid2LogicPosition(Vector2 position, IntVector2 size) =>
        BrennBasicUtil.TransformVector(
            new Vector3(position.X + size.X * 0.5f, 0, position.Y + size.Y * 0.5f),
            transformPosition, transformRotation, transformScale);

    /// <summary>The logic position of the centre of a square footprint.</summary>
    public Vector3 Grid2LogicPosition(IntVector2 cell, int size) => Grid2LogicPosition(cell, new IntVector2(size, size));

    /// <summary>The cell at which a footprint of the given size has its centre nearest to the logic position.</summary>
    public IntVector2 Logic2GridPosition(Vector3 logic, IntVector2 size)
    {
        var halfSize = BrennBasicUtil.TransformVector(new Vector3(size.X * 0.5f, 0, size.Y * 0.5f), Vector3.Zero, transformRotation, transformScale);
        var v = BrennBasicUtil.InverseTransformVector(logic - halfSize, transformPosition, transformRotation, transformScale);
        return new IntVector2((int)MathF.Floor(v.X + 0.5f), (int)MathF.Floor(v.Z + 0.5f));
    }

    /// <summary>The cell whose centre is nearest to the logic position.</summary>
    public IntVector2 Logic2GridPosition(Vector3 logic) => Logic2GridPosition(logic, IntVector2.One);

    // ---- disposal ----

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Drops the store and the lists on the first call; later calls do nothing.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (_disposed) return;
        _disposed = true;
        // Ground data shared with the caller holds the cells built over it until they leave the store.
        if (disposing) _staticGrid?.Release();
        pathingGrid = null;
        _staticGrid = null;
        _fastSearch = null;
        openList = null!;
        closeList = null!;
    }

    /// <summary>True (with a logged error) once disposed: every operation then answers its empty result.</summary>
    internal bool IsUnusable()
    {
        if (!_disposed) return false;
        Log.Error("XPathing is disposed");
        return true;
    }

    internal FastGridSearch Scratch => _fastSearch ??= new FastGridSearch(this);
}
