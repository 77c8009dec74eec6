using Engine;

namespace BrennGameBasic;

/// <summary>
/// The town queries and terrain edits. A world position maps to the cell of the 180 × 180 town window
/// centred on the main city's block; outside the window, or before the town is loaded, there is no cell.
/// Every lookup is a constant-time array read without allocation (path-finding calls them per step).
/// </summary>
public sealed partial class WorldTerrainMain
{
    private const int TownSize = SceneData.GRID_SIZE;

    /// <summary>Town-local coordinates of a world position (py is the world z).</summary>
    private void ToLocal(float px, float py, out float lx, out float ly)
    {
        lx = px - (mainCityX * BLOCK_WIDTH + 8) + 90;
        ly = py - (mainCityY * BLOCK_WIDTH + 8) + 90;
    }

    private SceneDataGrid? GetSceneDataGrid(float px, float py)
    {
        if (sceneData is null) return null;
        ToLocal(px, py, out float lx, out float ly);
        // The negated comparisons also refuse NaN.
        if (!(lx >= 0 && ly >= 0 && lx < TownSize && ly < TownSize)) return null;
        return sceneData.grids[(int)lx, (int)ly];
    }

    public bool CanPass(float gridX, float gridY) => CanPass(gridX, gridY, float.MinValue, float.MinValue, 1, -2, false);

    /// <summary>
    /// Whether a walker may step onto the cell at (gridX, gridY) from (fromGridX, fromGridY): no cell is
    /// passable; a source cell bounds the height step to [minStepHeight, maxStepHeight]; the cell must be
    /// blocked at most 1 and not water.
    /// </summary>
    public bool CanPass(float gridX, float gridY, float fromGridX, float fromGridY, float maxStepHeight = 1, float minStepHeight = -2, bool fromCopy = false)
    {
        var target = GetSceneDataGrid(gridX, gridY);
        if (target is null) return true;
        var source = GetSceneDataGrid(fromGridX, fromGridY);
        if (source is not null)
        {
            float d = target.terrainHeight - source.terrainHeight;
            if (d < minStepHeight || d > maxStepHeight) return false;
        }
        return target.blocked <= 1 && !target.isWater;
    }

    public float GetHeightFromPosition(float px, float py) => GetHeightFromPosition(px, py, int.MinValue, false, false);

    /// <summary>
    /// The terrain height at world (px, py), blended between the four cell heights around it; 0 outside
    /// the window (whose last row and column have no next cell), before the town loads, and while the
    /// main city is unset.
    /// </summary>
    public float GetHeightFromPosition(float px, float py, int level = int.MinValue, bool withScale = false, bool fromCopy = false)
    {
        if (sceneData is null || (mainCityX == 0 && mainCityY == 0)) return 0;
        ToLocal(px, py, out float lx, out float ly);
        if (!(lx >= 0 && ly >= 0 && lx < TownSize - 1 && ly < TownSize - 1)) return 0;
        int i = (int)lx, j = (int)ly;
        float fx = lx - i, fy = ly - j;
        var g = sceneData.grids;
        float h00 = g[i, j].terrainHeight;
        if (fx == 0 && fy == 0) return h00;
        float h01 = g[i, j + 1].terrainHeight, h10 = g[i + 1, j].terrainHeight, h11 = g[i + 1, j + 1].terrainHeight;
        return h00 + (1 - fx) * fy * (h01 - h00) + fx * (h10 + fy * (h11 - h10) - h00);
    }

    public float GetVerticleHeightFromGridPosition(int gridX, int gridY, int level = int.MinValue, bool withScale = false) =>
        GetHeightFromPosition(gridX, gridY, level, withScale, false);
}
