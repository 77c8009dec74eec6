using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// A developer view of a path-finder: one cube per cell, coloured by what holds it, and recently logged
/// paths. On a desktop the cubes are drawn over the scene while the setting <see cref="ShowCellsKey"/>
/// is on (there is no editor selection to show them by); otherwise the viewer only keeps its list of
/// recent paths. It reads the path-finder and never changes what a search answers. Main thread only.
/// </summary>
public sealed class XPathingViewer : Behaviour
{
    /// <summary>The setting that draws the cell cubes over the scene.</summary>
    public const string ShowCellsKey = "debug.pathingViewer";

    /// <summary>Seconds a logged path stays in <see cref="pathList"/>.</summary>
    private const float LoggedPathSeconds = 5;

    /// <summary>A logged path and the seconds it has left.</summary>
    public sealed class DrawPathJob
    {
        public float duration = LoggedPathSeconds;
        public List<Vector3> path = new();
    }

    /// <summary>One cell's cube: its centre, size and colour.</summary>
    public readonly record struct CellCube(IntVector2 Cell, Vector3 Center, Vector3 Size, Color Color);

    public XPathing? pathingIns;
    public float centerHeight;

    /// <summary>The palette: entry i is red 0.8 × bit 2, green 0.8 × bit 1, blue 0.8 × bit 0 of i; made on first drawing.</summary>
    public static Color[]? gridColors;

    /// <summary>The height of a cell's cube from its logic (x, z); <see cref="centerHeight"/> when not set.</summary>
    public Func<float, float, float>? getHeight;

    // Kept for the scripts; the viewer does not call them.
    public Func<float, float, bool>? canPass;
    public Func<float, float, int>? getGridColor;
    public Vector3 viewOffset;

    public List<DrawPathJob> pathList = new();
    public bool bind;
    public bool useLogicTransform = true;

    private bool _showCells;
    private bool _heightFailed;

    static XPathingViewer() => SingletonStatics.Register(static () => gridColors = null);

    /// <summary>The palette entry: red 0.8 × bit 2, green 0.8 × bit 1, blue 0.8 × bit 0, alpha 1.</summary>
    public static Color PaletteEntry(int i) => new(0.8f * ((i >> 2) & 1), 0.8f * ((i >> 1) & 1), 0.8f * (i & 1), 1);

    /// <summary>
    /// Draws the result's raw path as white lines between consecutive cells, at the logic position of
    /// each cell with a footprint of agentSize through this viewer's transform, for duration seconds.
    /// A path of fewer than two cells draws nothing.
    /// </summary>
    public void DebugDrawPathResult(XPathingResult result, float duration, int agentSize)
    {
        if (pathingIns is null || result?.gridPath is not { Count: > 1 } cells) return;
        var size = new IntVector2(agentSize, agentSize);
        var from = Transform.TransformPoint(pathingIns.Grid2LogicPosition(cells[0], size));
        for (int i = 1; i < cells.Count; i++)
        {
            var to = Transform.TransformPoint(pathingIns.Grid2LogicPosition(cells[i], size));
            DebugLines.Draw(from, to, Color.White, duration);
            from = to;
        }
    }

    /// <summary>The path-finder's logging hook: keeps the result's raw path, as logic positions of single cells, for five seconds.</summary>
    public void LogPathing(XPathingResult result)
    {
        if (pathingIns is null || result is null) return;
        var job = new DrawPathJob();
        foreach (var cell in result.gridPath ?? []) job.path.Add(pathingIns.Grid2LogicPosition(cell));
        pathList.Add(job);
    }

    /// <summary>
    /// The cubes of every cell of the field, row by row (y upwards, x left to right): black for a
    /// building, the unit's palette colour, the reserver's colour brightened, a small white cube for a
    /// free cell; nothing for a cell the ground does not let pass. A missing cell is logged as an error.
    /// </summary>
    public List<CellCube> CellCubes()
    {
        var cubes = new List<CellCube>();
        var pathing = pathingIns;
        if (pathing is null || pathing.IsDisposed) return cubes;
        gridColors ??= Enumerable.Range(0, 8).Select(PaletteEntry).ToArray();
        var scale = pathing.transformScale;
        var size = new Vector3(scale.X * 0.7f, scale.Y, scale.Z * 0.7f);
        for (int y = 0; y < pathing.FieldHeight; y++)
            for (int x = 0; x < pathing.FieldWidth; x++)
            {
                var cell = new IntVector2(x, y);
                // As stored: a lookup through GetPoint would resolve lazy cells, and so change what the
                // searches read, merely because a developer watched.
                var point = pathing.RawCell(x, y);
                if (point is null)
                {
                    Log.Error($"XPathingViewer: no cell at {cell}");
                    continue;
                }
                if (!point.groundPassable) continue;
                Color color;
                var cubeSize = size;
                if (point.buildingInfo != 0) color = Color.Black;
                else if (point.occupiedInfo != 0) color = gridColors[Mod8(point.occupiedInfo)];
                else if (point.reservedInfo != 0)
                {
                    var c = gridColors[Mod8(point.reservedInfo)];
                    color = new Color(c.R + 0.2f, c.G + 0.2f, c.B + 0.2f, c.A + 1);
                }
                else
                {
                    color = Color.White;
                    cubeSize = scale * 0.1f;
                }
                cubes.Add(new CellCube(cell, CubeCenter(pathing, cell), cubeSize, color));
            }
        return cubes;
    }

    private static int Mod8(int id) => ((id % 8) + 8) % 8;

    private Vector3 CubeCenter(XPathing pathing, IntVector2 cell)
    {
        var logic = pathing.Grid2LogicPosition(cell);
        float height = centerHeight;
        if (getHeight is not null && !_heightFailed)
        {
            try { height = getHeight(logic.X, logic.Z); }
            catch (Exception e)
            {
                // One report: the drawing runs every frame.
                _heightFailed = true;
                Log.Exception("XPathingViewer.getHeight", e);
            }
        }
        return Transform.TransformPoint(logic) + Transform.Up * height;
    }

    protected override void Start() => _showCells = Settings.Current.GetBool(ShowCellsKey, false);

    protected override void Update()
    {
        if (pathingIns is not null && !bind)
        {
            pathingIns.deleLogPathing = LogPathing;
            bind = true;
        }
        float dt = Time.DeltaTime;
        for (int i = pathList.Count - 1; i >= 0; i--)
        {
            pathList[i].duration -= dt;
            if (pathList[i].duration <= 0) pathList.RemoveAt(i);
        }
    }

    protected override void LateUpdate()
    {
        if (!_showCells || pathingIns is null) return;
        foreach (var cube in CellCubes()) DrawWireCube(cube.Center, cube.Size, cube.Color);
    }

    // Twelve edges drawn over the scene for this frame only.
    private static void DrawWireCube(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) DebugLines.Draw(c[i], c[i | bit], color, 0, depthTest: false);
    }
}
