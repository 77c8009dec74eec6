using System.Numerics;

namespace BrennGameBasic;

/// <summary>
/// A path-finder set-up over the world map's passability for the scripts: one field cell a map cell,
/// the field of <see cref="gridRect"/>'s size. The set-up's passability function is
/// <see cref="GetGridPassable"/> itself, which takes the coordinates the path-finder gives (field cells
/// from (0, 0)) without adding gridRect's origin; <see cref="zeroOffset"/> stays here for the scripts.
/// Every field is readable and writable from Lua.
/// </summary>
public class WorldMapHelper
{
    private const float NoFromCell = -3.4028235e38f;

    public IntRect gridRect;
    public float gridSize = 1;
    public Vector2 zeroOffset;
    public XPathingData arg;
    public IWorldTerrainMain? main;

    public WorldMapHelper(IWorldTerrainMain? mapIns, IntRect mapGridRect)
    {
        gridSize = 1;
        gridRect = mapGridRect;
        main = mapIns;
        zeroOffset = new Vector2(gridSize * mapGridRect.X, gridSize * mapGridRect.Y);
        arg = new XPathingData(mapGridRect.Size, gridSize, zeroOffset, true, false, GetGridPassable);
    }

    /// <summary>1 when the map lets a unit stand at (posX, posY) (no height step compared) or there is no map, else 0.</summary>
    public float GetGridPassable(float posX, float posY)
    {
        if (main is null || (main is Engine.EngineObject o && !o)) return 1;
        return main.CanPass(posX, posY, NoFromCell, NoFromCell, 1, -2, false) ? 1 : 0;
    }
}
