using Engine;

namespace BrennGameBasic;

/// <summary>
/// The town grid: 180 × 180 cells around the main city, in 30 × 30 small blocks of 6 × 6 cells that
/// terrain edits mark for a rebuild after the frame.
/// </summary>
public sealed class SceneData
{
    public const int SCENE_SQUARE_WIDTH = 30;
    public const int SMALL_BLOCK_WIDTH = 6;
    public const int SCENE_SQUARE_AMOUNT = 6;
    /// <summary>Cells along each side of the town window.</summary>
    public const int GRID_SIZE = SCENE_SQUARE_WIDTH * SMALL_BLOCK_WIDTH;

    public SceneDataGrid[,] grids = new SceneDataGrid[GRID_SIZE, GRID_SIZE];
    public List<int> changedSmallBlock = new();

    /// <summary>
    /// Fills the grid from records keyed by x "_" y; a missing record is logged and stands as an empty cell.
    /// </summary>
    public static SceneData FromRecords(IReadOnlyDictionary<string, SceneDataGrid> gridDic)
    {
        var data = new SceneData();
        int missing = 0;
        for (int x = 0; x < GRID_SIZE; x++)
        for (int y = 0; y < GRID_SIZE; y++)
        {
            if (gridDic.TryGetValue(Key(x, y), out var grid))
            {
                data.grids[x, y] = grid;
                continue;
            }
            data.grids[x, y] = new SceneDataGrid { x = x, y = y };
            // One line per missing cell for the first few; a file missing thousands would flood the log.
            if (missing++ < 16) Log.Error("no terrain data:" + Key(x, y));
        }
        if (missing > 16) Log.Error($"no terrain data for {missing} cells in all");
        return data;
    }

    public static string Key(int x, int y) => x.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + y.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The small-block index of cell (x, y).</summary>
    public static int SmallBlockIndex(int x, int y) => x / SMALL_BLOCK_WIDTH * SCENE_SQUARE_WIDTH + y / SMALL_BLOCK_WIDTH;

    /// <summary>Marks the small block of cell (x, y) for a rebuild, once however often it is marked.</summary>
    public void DataChanged(int x, int y)
    {
        int index = SmallBlockIndex(x, y);
        if (!changedSmallBlock.Contains(index)) changedSmallBlock.Add(index);
    }

    /// <summary>Clears the marks: the town's ground is drawn from the cell records as they stand.</summary>
    public void ApplyChange() => changedSmallBlock.Clear();
}
