using System.Numerics;
using BrennGameBasic;
using Engine;

namespace BrennBattle;

/// <summary>
/// The world map as a battle sees it: a patch of the loaded world's blocks under the battle field,
/// answering the bridge's passability questions in the field's own cells and the ground's height in
/// world units, as the block view draws that ground. The field's corner (cell 0, 0) lies at
/// (<see cref="originX"/>, <see cref="originZ"/>); a cell is <see cref="cellLength"/> world units.
/// A world cell (half a unit) is closed to walkers where the map closes it (its block table, water,
/// cliffs, ground below the sea), where it is too steep, or where a solid map object stands (trees,
/// rocks, buildings, walls); a road's pass table opens it first. Without a world every cell is open
/// and the ground is flat at 0. Main thread only.
/// </summary>
public sealed class BattleGround : Behaviour, IWorldTerrainMain
{
    private const int Cells = BlockGenerator.TRIANGLE_PER_SIDE;
    private const float WorldCell = WorldTerrainMain.BLOCK_WIDTH / (float)Cells;

    /// <summary>World position of the field's corner, cell (0, 0).</summary>
    public float originX, originZ;

    /// <summary>World units of one field cell: the cell of the bridge's set-ups.</summary>
    public float cellLength = BattleBridge.BattleCellLength;

    /// <summary>World units per unit of block height above sea level: the block view's, so units stand on the drawn ground.</summary>
    public float heightScale = 0.004f;

    /// <summary>The steepest ground a walker takes, as rise over run in world units.</summary>
    public float maxSlope = 1.2f;

    /// <summary>The setting that hides the battle's unit models (on by default): a check compares the field with and without them.</summary>
    public const string ShowUnitsKey = "battle.showUnits";

    /// <summary>Whether the battle's unit models are shown (the setting <see cref="ShowUnitsKey"/>).</summary>
    public static bool UnitsShown => Settings.Current.GetBool(ShowUnitsKey, true);

    private WorldGenerator? world;

    /// <summary>Whether the ground reads a world (false: every cell open, the ground flat).</summary>
    public bool HasWorld => world is not null;

    /// <summary>
    /// Lays a field of <paramref name="width"/> × <paramref name="height"/> world units with its middle on
    /// the middle of block (<paramref name="blockX"/>, <paramref name="blockY"/>) of the map's loaded world,
    /// and collapses that block and its eight neighbours, row by row, so the ground the battle reads is
    /// the ground a block view of radius 1 draws there, whatever was collapsed before. False, logged, when
    /// the map has no world or the block lies off it; the ground then has no world.
    /// </summary>
    public bool SetUp(WorldTerrainMain? map, int blockX, int blockY, float width, float height)
    {
        world = null;
        originX = blockX * WorldTerrainMain.BLOCK_WIDTH + WorldTerrainMain.BLOCK_WIDTH / 2f - width / 2f;
        originZ = blockY * WorldTerrainMain.BLOCK_WIDTH + WorldTerrainMain.BLOCK_WIDTH / 2f - height / 2f;
        if (map is null || !map || map.GetWorldGenerator() is not { } w || w.width == 0)
        {
            Log.Error($"Battle ground: no world is loaded; block {blockX},{blockY} is fought on open, flat ground");
            return false;
        }
        if (w.CollapseBlock(blockX, blockY, true) is null)
        {
            Log.Error($"Battle ground: block {blockX},{blockY} lies off the world; it is fought on open, flat ground");
            return false;
        }
        for (int y = blockY - 1; y <= blockY + 1; y++)
        for (int x = blockX - 1; x <= blockX + 1; x++)
            w.CollapseBlock(x, y, true);
        world = w;
        return true;
    }

    /// <summary>Whether a walker may stand on the field cell at (gridX, gridY) (the bridge samples cell centres).</summary>
    public bool CanPass(float gridX, float gridY) => CanPass(gridX, gridY, float.MinValue, float.MinValue, 1, -2, false);

    /// <summary>
    /// Whether a walker may step onto the field cell at (gridX, gridY) from (fromGridX, fromGridY), both in
    /// field cells: the cell must be open ground (see the type's summary); a from-cell inside the field
    /// bounds the rise to [<paramref name="minStepHeight"/>, <paramref name="maxStepHeight"/>] world units.
    /// </summary>
    public bool CanPass(float gridX, float gridY, float fromGridX, float fromGridY, float maxStepHeight, float minStepHeight, bool fromCopy)
    {
        float wx = originX + gridX * cellLength, wz = originZ + gridY * cellLength;
        if (!OpenAt(wx, wz)) return false;
        // The bridge's "no from-cell" is the lowest float: no step is compared from there.
        if (fromGridX > -1e30f && fromGridY > -1e30f)
        {
            float rise = GroundHeight(wx, wz) - GroundHeight(originX + fromGridX * cellLength, originZ + fromGridY * cellLength);
            if (rise < minStepHeight || rise > maxStepHeight) return false;
        }
        return true;
    }

    /// <summary>The ground's height at world (px, py), py being the world z; 0 without a world.</summary>
    public float GetHeightFromPosition(float px, float py, int level, bool withScale, bool fromCopy) => GroundHeight(px, py);

    /// <summary>The world point on the ground at field position (x, y), in cells from the field's corner.</summary>
    public Vector3 FieldPoint(float x, float y)
    {
        float wx = originX + x * cellLength, wz = originZ + y * cellLength;
        return new Vector3(wx, GroundHeight(wx, wz), wz);
    }

    public float GetCurrentScaleY() => 1;

    public bool IsCollapsing() => false;

    // The battle has its own camera and shows its ground whole: the map's view calls change nothing here.
    public void SetVisible(bool visible) { }

    public void SetViewCenter(float x, float y) { }

    public void SetCameraHeight(float height, bool generateTerrain) { }

    private float GroundHeight(float wx, float wz)
    {
        if (world is null || !Locate(wx, wz, out var block, out int kx, out int ky, out float fx, out float fz)) return 0;
        float h00 = block.GetHeight(kx, ky), h10 = block.GetHeight(kx + 1, ky);
        float h01 = block.GetHeight(kx, ky + 1), h11 = block.GetHeight(kx + 1, ky + 1);
        float h = (h00 * (1 - fx) + h10 * fx) * (1 - fz) + (h01 * (1 - fx) + h11 * fx) * fz;
        return (h - world.seaLevel) * heightScale;
    }

    private bool OpenAt(float wx, float wz)
    {
        if (world is null) return true;
        // Off the world there is no ground to stand on.
        if (!Locate(wx, wz, out var block, out int kx, out int ky, out _, out _)) return false;
        int index = kx + Cells * ky;
        if (block.passTable is { } pass && pass[index]) return true;
        if (block.blockObjectTable is { } closed && closed[index]) return false;
        if ((GridTerrainType)block.terrainTexture[kx, ky] is GridTerrainType.Water or GridTerrainType.Ocean or GridTerrainType.Cliff) return false;
        short h = block.verticleHeight[kx, ky];
        // The block view draws ground below the sea as water.
        if (h < world.seaLevel) return false;
        if (block.mapObjectTable?[kx, ky] is { config: { } config } && Solid(config.type)) return false;
        float run = WorldCell, limit = maxSlope * run / heightScale;
        return Math.Abs(block.GetHeight(kx + 1, ky) - h) <= limit && Math.Abs(block.GetHeight(kx, ky + 1) - h) <= limit;
    }

    /// <summary>Map objects a walker goes round: growth and stone of some size, and everything built.</summary>
    internal static bool Solid(MapObjectType type) => type is MapObjectType.Tree or MapObjectType.Rock or MapObjectType.RockMountain
        or MapObjectType.VillageProps or MapObjectType.TribeProps or MapObjectType.MapResource or MapObjectType.TowerResource
        or MapObjectType.CastleBase or MapObjectType.Wall;

    // The collapsed block holding world (wx, wz), the cell in it and the position inside the cell.
    private bool Locate(float wx, float wz, out BlockGenerator block, out int kx, out int ky, out float fx, out float fz)
    {
        block = null!;
        kx = ky = 0;
        fx = fz = 0;
        if (!(float.IsFinite(wx) && float.IsFinite(wz)) || world is null) return false;
        int bx = (int)MathF.Floor(wx / WorldTerrainMain.BLOCK_WIDTH), by = (int)MathF.Floor(wz / WorldTerrainMain.BLOCK_WIDTH);
        if (world.CollapseBlock(bx, by, false) is not BlockGenerator b || b.verticleHeight.Length == 0) return false;
        float lx = (wx - bx * WorldTerrainMain.BLOCK_WIDTH) / WorldCell, lz = (wz - by * WorldTerrainMain.BLOCK_WIDTH) / WorldCell;
        kx = Math.Clamp((int)lx, 0, Cells - 1);
        ky = Math.Clamp((int)lz, 0, Cells - 1);
        fx = Math.Clamp(lx - kx, 0, 1);
        fz = Math.Clamp(lz - ky, 0, 1);
        block = b;
        return true;
    }
}
