namespace BrennGameBasic;

/// <summary>
/// What the battle bridge, the path adapters and the desktop harness ask of the world-and-town map:
/// passability between town cells, terrain heights, and the view the harness steers. The map
/// component implements it; tests stand in a small cell table.
/// </summary>
public interface IWorldTerrainMain
{
    /// <summary>
    /// Whether a unit may stand on the town cell at (gridX, gridY), coming from (fromGridX, fromGridY):
    /// no cell there is passable; when the from-cell exists the height step must lie within
    /// [minStepHeight, maxStepHeight]; then the cell must be blocked at most 1 and not water.
    /// </summary>
    bool CanPass(float gridX, float gridY, float fromGridX, float fromGridY, float maxStepHeight, float minStepHeight, bool fromCopy);

    /// <summary>The terrain height at world (px, py), bilinear between town cells; 0 outside the town window.</summary>
    float GetHeightFromPosition(float px, float py, int level, bool withScale, bool fromCopy);

    /// <summary>The terrain's vertical scale (always 1).</summary>
    float GetCurrentScaleY();

    /// <summary>Whether the terrain is collapsing (never).</summary>
    bool IsCollapsing();

    void SetVisible(bool visible);

    void SetViewCenter(float x, float y);

    void SetCameraHeight(float height, bool generateTerrain);
}
