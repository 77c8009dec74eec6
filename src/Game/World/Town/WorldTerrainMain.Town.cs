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

public sealed partial class WorldTerrainMain
{
    /// <summary>
    /// Whether a footprint fits: every cell of the closed rectangle (w + 1 columns, h + 1 rows) free and
    /// unoccupied; type 0 refuses water, type 1 needs one to four water cells, others ignore water. A cell
    /// outside the town window, or no town, does not fit.
    /// </summary>
    public bool CanBuild(float gx, float gy, float width, float height, int builidType = 0)
    {
        int water = 0;
        for (float px = gx; px <= gx + width; px++)
        for (float py = gy; py <= gy + height; py++)
        {
            var cell = GetSceneDataGrid(px, py);
            if (cell is null || cell.blocked > 0 || cell.resOccupy) return false;
            if (cell.isWater)
            {
                if (builidType == 0) return false;
                if (builidType == 1) water++;
            }
        }
        return builidType != 1 || water is >= 1 and <= 4;
    }

    /// <summary>Writes <paramref name="blocked"/> on the half-open rectangle's cells inside the window.</summary>
    public void AdjustBlock(float x, float y, float width, float height, int blocked = 2, float adjustedAltitude = float.MinValue)
    {
        for (float px = x; px < x + width; px++)
        for (float py = y; py < y + height; py++)
            if (GetSceneDataGrid(px, py) is { } cell) cell.blocked = blocked;
    }

    /// <summary>Whether the cell at the world position is water; no cell is not water.</summary>
    public bool IsInWaterFromPosition(int gridX, int gridY) => GetSceneDataGrid(gridX, gridY)?.isWater ?? false;

    /// <summary>
    /// A terrain mesh over the rectangle from the cells' own heights (0 outside the window), with
    /// texture coordinates across it. A rectangle 0 wide or high has coordinates 0 along that side and no
    /// triangles; a negative size gives no mesh.
    /// </summary>
    public Mesh? GetMeshBlockFromTerrain(float x, float y, float width, float height, int level, System.Numerics.Vector3 parentPosition)
    {
        int w = (int)width, h = (int)height;
        if (w < 0 || h < 0)
        {
            Log.Error($"GetMeshBlockFromTerrain: a rectangle of {width} × {height} has no mesh");
            return null;
        }
        var vertices = new System.Numerics.Vector3[(w + 1) * (h + 1)];
        var uv = new System.Numerics.Vector2[vertices.Length];
        var triangles = new int[w * h * 6];
        for (int i = 0; i <= w; i++)
        for (int j = 0; j <= h; j++)
        {
            int sx = (int)(x + i), sz = (int)(y + j);
            int v = i + j * (w + 1);
            vertices[v] = new System.Numerics.Vector3(sx - x, GetSceneDataGrid(sx, sz)?.terrainHeight ?? 0, sz - y);
            uv[v] = new System.Numerics.Vector2(w == 0 ? 0 : (float)i / w, h == 0 ? 0 : (float)j / h);
            if (i < w && j < h)
            {
                int t = (i + j * w) * 6;
                triangles[t] = v;
                triangles[t + 1] = v + w + 1;
                triangles[t + 2] = v + 1;
                triangles[t + 3] = v + w + 1;
                triangles[t + 4] = v + w + 2;
                triangles[t + 5] = v + 1;
            }
        }
        var mesh = new Mesh("TerrainBlock") { Vertices = vertices, Uv = uv, Triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The terrain mesh of the rectangle on a new, unparented scene object "mesh" with the named material.</summary>
    public SceneObject? GetMeshBlockGoFromTerrainAndSetMaterial(string matname, float x, float y, float width, float height, int level, System.Numerics.Vector3 parentPosition)
    {
        if (GetMeshBlockFromTerrain(x, y, width, height, level, parentPosition) is not { } mesh) return null;
        var material = FrameCore.Resource.CachePool.Instance?.LoadMaterial(matname);
        var go = new SceneObject("mesh") { Layer = LayerMask.NameToLayer("Default") };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.ReceiveShadows = false;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        return go;
    }

    /// <summary>
    /// Hides what stands on the rectangle's cells and paints foundation ground (an elliptic rim blended
    /// into the first texture's alpha layer) or farm ground; the repaint follows after the frame.
    /// </summary>
    public void FlatteningTerrain(float gridX, float gridY, float width, float height, TerrainModifyType terrain, short terrainHeight, bool circle)
    {
        float cx = gridX + width / 2, cy = gridY + height / 2;
        float r = width / 2 - 0.5f, a = width / height;
        for (float x = gridX; x < gridX + width; x++)
        for (float y = gridY; y < gridY + height; y++)
        {
            if (GetSceneDataGrid(x, y) is not { } cell) continue;
            float dx = x - cx + 0.5f, dy = a * (y - cy + 0.5f);
            float dist = MathF.Sqrt(dx * dx + dy * dy);
            foreach (var go in cell.gameObjects)
                if (go is not null) go.SetActive(false);
            switch (terrain)
            {
                case TerrainModifyType.Foundation:
                    cell.modify = new byte[8];
                    if (dist >= r) (cell.modify[0], cell.modify[3]) = (76, 178);
                    else cell.modify[3] = 255;
                    break;
                case TerrainModifyType.Farm:
                    cell.modify = new byte[8];
                    cell.modify[5] = 255;
                    break;
            }
            sceneData!.DataChanged(cell.x, cell.y);
        }
    }

    /// <summary>Undoes <see cref="FlatteningTerrain"/> on the rectangle: objects shown again, the built ground back.</summary>
    public void ResetTerrain(float gridX, float gridY, float width, float height, bool circle = false)
    {
        for (float x = gridX; x < gridX + width; x++)
        for (float y = gridY; y < gridY + height; y++)
        {
            if (GetSceneDataGrid(x, y) is not { } cell) continue;
            foreach (var go in cell.gameObjects)
                if (go is not null) go.SetActive(true);
            cell.modify = null;
            sceneData!.DataChanged(cell.x, cell.y);
        }
    }

    /// <summary>
    /// The ground texture of a block generator's cell (a cell is half a world unit): 0 outside the world (or
    /// with none loaded), Unknown where the block generator does not exist yet (none is made here).
    /// </summary>
    public GridTerrainType GetTerrainTypeFromPosition(float gridX, float gridY, bool fromCopy = false)
    {
        if (worldGenerator is null) return 0;
        float bx = gridX / BLOCK_WIDTH, by = gridY / BLOCK_WIDTH;
        if (!(bx >= 0 && by >= 0 && bx < worldGenerator.width && by < worldGenerator.height)) return 0;
        if (worldGenerator.CollapseBlock((int)bx, (int)by, false, false, fromCopy) is not BlockGenerator block
            || block.terrainTexture.Length == 0)
            return GridTerrainType.Unknown;
        int cx = Math.Min((int)((bx - (int)bx) * BlockGenerator.TRIANGLE_PER_SIDE), BlockGenerator.TRIANGLE_PER_SIDE - 1);
        int cy = Math.Min((int)((by - (int)by) * BlockGenerator.TRIANGLE_PER_SIDE), BlockGenerator.TRIANGLE_PER_SIDE - 1);
        byte texture = block.terrainTexture[cx, cy];
        // Keeping the low four bits would turn the unknown texture (255) into 15, which names no texture.
        return texture == (byte)GridTerrainType.Unknown ? GridTerrainType.Unknown : (GridTerrainType)(texture & 0xF);
    }

    public int GetTerrainTypeIntFromPosition(float gridX, float gridY) => (int)GetTerrainTypeFromPosition(gridX, gridY, false);

    /// <summary>Map objects of a rectangle: the town has none of its own, so always a new empty array.</summary>
    public MapObject[] GetMapObjects(int gridX, int gridY, int width, int height, bool allType, MapObjectType type) => [];

    /// <summary>Hides the rectangle's map objects other than bridges; there are none on the town map.</summary>
    public void ClearAreaMapObject(int gridX, int gridY, int width, int height, MapObjectType type, MapObjectType exceptionType = MapObjectType.Nothing) { }
}

public sealed partial class WorldTerrainMain
{
    private const int GridInfoSize = 100;

    /// <summary>Labels the first 100 × 100 town cells where the window places them (a developer overlay).</summary>
    public void ShowGirdInfo()
    {
        if (sceneData is null)
        {
            Log.Error("ShowGirdInfo: the town is not loaded");
            return;
        }
        if (Engine.Resources.Load<Template>("GridEditor") is not { } template)
        {
            Log.Error("ShowGirdInfo: the template GridEditor is missing");
            return;
        }
        for (int i = 0; i < GridInfoSize; i++)
        for (int j = 0; j < GridInfoSize; j++)
        {
            var label = template.Instantiate().AddComponent<GridEditor>();
            label.Load(new System.Numerics.Vector3(mainCityX * BLOCK_WIDTH - 82 + i, 3, mainCityY * BLOCK_WIDTH - 82 + j), sceneData.grids[i, j]);
        }
    }
}
