using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// Shows the world's blocks around the map's view centre: each block within <see cref="radius"/> blocks is
/// collapsed and gets a ground mesh from its cell heights, coloured by its cell textures, and its map-object
/// records are shown through the instance pool (the record's <c>gameObject</c> and the behaviour's
/// <c>mapObject</c> set, <c>OnShow</c> called). A block that leaves the range gives its instances back to
/// the pool and drops its ground. World units: a block is <see cref="WorldTerrainMain.BLOCK_WIDTH"/> wide,
/// a cell half a unit; heights stand <see cref="heightScale"/> units per height above sea level.
/// </summary>
public sealed class BlockView : Behaviour
{
    private const int Cells = BlockGenerator.TRIANGLE_PER_SIDE;
    private const float CellSize = WorldTerrainMain.BLOCK_WIDTH / (float)Cells;

    /// <summary>Blocks shown on each side of the centre block.</summary>
    public int radius = 1;

    /// <summary>World units per unit of block height above sea level.</summary>
    public float heightScale = 0.004f;

    /// <summary>The ground's material; none draws with the default shader and the vertex colours.</summary>
    public Material? groundMaterial;

    private sealed class Shown(BlockGenerator block, SceneObject ground)
    {
        public readonly BlockGenerator Block = block;
        public readonly SceneObject Ground = ground;
        public readonly List<MapObject> Records = new();
    }

    private readonly Dictionary<(int X, int Y), Shown> shown = new();
    private readonly HashSet<string> missingTemplates = new(StringComparer.Ordinal);
    private (int X, int Y) centre = (int.MinValue, int.MinValue);
    private WorldGenerator? world;

    /// <summary>The blocks shown now.</summary>
    public IReadOnlyCollection<(int X, int Y)> ShownBlocks => shown.Keys;

    protected override void LateUpdate()
    {
        if (WorldTerrainMain.instance is not { } map || map.GetWorldGenerator() is not { } w || map.viewCenterX == float.MinValue) return;
        if (!ReferenceEquals(w, world))
        {
            HideAll();
            world = w;
            centre = (int.MinValue, int.MinValue);
        }
        var now = ((int)MathF.Floor(map.viewCenterX / WorldTerrainMain.BLOCK_WIDTH), (int)MathF.Floor(map.viewCenterY / WorldTerrainMain.BLOCK_WIDTH));
        if (now == centre) return;
        centre = now;

        foreach (var key in shown.Keys.ToList())
            if (Math.Abs(key.X - centre.X) > radius || Math.Abs(key.Y - centre.Y) > radius) Hide(key);
        for (int x = centre.X - radius; x <= centre.X + radius; x++)
        for (int y = centre.Y - radius; y <= centre.Y + radius; y++)
            if (!shown.ContainsKey((x, y)) && !UnderTown(map, x, y) && w.CollapseBlock(x, y, true) is BlockGenerator block) Show(block);
    }

    /// <summary>
    /// Whether block (x, y) lies under the loaded town's window (180 units square around the main city's
    /// block): the town is drawn there instead, so the view leaves those blocks out.
    /// </summary>
    internal static bool UnderTown(WorldTerrainMain map, int x, int y)
    {
        if (map.sceneData is null || (map.mainCityX == 0 && map.mainCityY == 0)) return false;
        const float half = SceneData.GRID_SIZE / 2f;
        float cx = map.mainCityX * WorldTerrainMain.BLOCK_WIDTH + 8, cz = map.mainCityY * WorldTerrainMain.BLOCK_WIDTH + 8;
        float x0 = x * WorldTerrainMain.BLOCK_WIDTH, z0 = y * WorldTerrainMain.BLOCK_WIDTH;
        return x0 < cx + half && x0 + WorldTerrainMain.BLOCK_WIDTH > cx - half && z0 < cz + half && z0 + WorldTerrainMain.BLOCK_WIDTH > cz - half;
    }

    protected override void OnDestroy() => HideAll();

    private void HideAll()
    {
        foreach (var key in shown.Keys.ToList()) Hide(key);
    }

    private void Show(BlockGenerator block)
    {
        var ground = new SceneObject($"Block {block.blockX},{block.blockY}");
        ground.Transform.SetParent(Transform, false);
        ground.AddComponent<MeshFilter>().SharedMesh = GroundMesh(block);
        ground.AddComponent<MeshRenderer>().Material = groundMaterial;
        var entry = new Shown(block, ground);
        shown[(block.blockX, block.blockY)] = entry;

        foreach (MapObject record in block.mapObjects ?? [])
        {
            if (record.config is not { } config || record.gameObject || missingTemplates.Contains(config.prefabName)) continue;
            if (MapResourceManager.GetMapObjectInstance(config) is not { } instance)
            {
                // Logged once by the registry; the view does not ask again for a template that is not there.
                missingTemplates.Add(config.prefabName);
                continue;
            }
            instance.Transform.SetParent(Transform, false);
            instance.Transform.LocalPosition = RecordPosition(block, record);
            instance.Transform.LocalEulerAngles = new Vector3(0, record.rotationY, 0);
            instance.Transform.LocalScale = new Vector3(record.scale);
            instance.SetActive(!record.hide);
            record.gameObject = instance;
            entry.Records.Add(record);
            if (instance.GetComponent<MapObjectController>() is { } controller)
            {
                controller.mapObject = record;
                controller.OnShow();
            }
        }
    }

    private void Hide((int X, int Y) key)
    {
        var entry = shown[key];
        shown.Remove(key);
        foreach (MapObject record in entry.Records)
        {
            if (record.gameObject is not { } instance) continue;
            if (instance && instance.GetComponent<MapObjectController>() is { } controller)
            {
                controller.OnHide();
                controller.mapObject = null;
            }
            record.gameObject = null;
            MapResourceManager.ReturnMapObjectInstance(instance);
        }
        if (entry.Ground.GetComponent<MeshFilter>()?.SharedMesh is { } mesh) EngineObject.Destroy(mesh);
        EngineObject.Destroy(entry.Ground);
    }

    private float Height(BlockGenerator block, short h) => (h - (world?.seaLevel ?? 0)) * heightScale;

    // A record stands on its cell's middle, at its own height or (−1) on the ground.
    private Vector3 RecordPosition(BlockGenerator block, MapObject record)
    {
        int cx = Math.Clamp(record.x, 0, Cells - 1), cy = Math.Clamp(record.y, 0, Cells - 1);
        float y = record.height == -1 || block.verticleHeight.Length == 0 ? Height(block, block.verticleHeight[cx, cy]) : Height(block, (short)record.height);
        return new Vector3(
            block.blockX * WorldTerrainMain.BLOCK_WIDTH + (record.x + 0.5f) * CellSize,
            y,
            block.blockY * WorldTerrainMain.BLOCK_WIDTH + (record.y + 0.5f) * CellSize);
    }

    /// <summary>The block's ground: a vertex per cell corner (the far row and column from the neighbours), coloured by texture.</summary>
    internal Mesh GroundMesh(BlockGenerator block)
    {
        const int n = Cells + 1;
        var vertices = new Vector3[n * n];
        var colors = new Color[n * n];
        for (int i = 0; i < n; i++)
        for (int k = 0; k < n; k++)
        {
            short h = i < Cells && k < Cells ? block.verticleHeight[i, k] : block.GetHeight(i, k);
            byte t = block.terrainTexture[Math.Min(i, Cells - 1), Math.Min(k, Cells - 1)];
            vertices[i * n + k] = new Vector3(
                block.blockX * WorldTerrainMain.BLOCK_WIDTH + i * CellSize, Height(block, h),
                block.blockY * WorldTerrainMain.BLOCK_WIDTH + k * CellSize);
            colors[i * n + k] = TextureColor(t, h, world?.seaLevel ?? 0);
        }
        var triangles = new int[Cells * Cells * 6];
        int q = 0;
        for (int i = 0; i < Cells; i++)
        for (int k = 0; k < Cells; k++)
        {
            int a = i * n + k, b = a + 1, c = a + n, d = c + 1;
            // Clockwise seen from above in the left-handed world.
            triangles[q++] = a; triangles[q++] = b; triangles[q++] = c;
            triangles[q++] = c; triangles[q++] = b; triangles[q++] = d;
        }
        var mesh = new Mesh($"Block {block.blockX},{block.blockY}") { Vertices = vertices, Colors = colors, Triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    private static Color TextureColor(byte texture, short height, int seaLevel) => (GridTerrainType)texture switch
    {
        GridTerrainType.DirtRoad => Rgb(150, 112, 70),
        GridTerrainType.Cliff => Rgb(120, 116, 108),
        GridTerrainType.Water or GridTerrainType.Ocean => Rgb(52, 104, 160),
        GridTerrainType.Bridge => Rgb(120, 84, 50),
        GridTerrainType.Brick => Rgb(160, 150, 140),
        GridTerrainType.FarmLand => Rgb(170, 150, 70),
        GridTerrainType.BaseTerrain1 => Rgb(96, 140, 60),
        GridTerrainType.BaseTerrain2 => Rgb(128, 150, 72),
        _ when height < seaLevel => Rgb(52, 104, 160),
        _ => Rgb(84, 130, 58),
    };
}
