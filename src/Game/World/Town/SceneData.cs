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

    /// <summary>Shader properties of the terrain material's two splat textures.</summary>
    public const string Splat0Property = "_Splat0", Splat1Property = "_Splat1";
    public const string GrassMaterial = "Materials/grass_noint";

    public SceneDataGrid[,] grids = new SceneDataGrid[GRID_SIZE, GRID_SIZE];
    public Transform?[,] blocks = new Transform?[SCENE_SQUARE_AMOUNT, SCENE_SQUARE_AMOUNT];
    public Texture? texture0, texture1;
    public Material? material;
    public TownScene? townScene;
    public List<int> changedSmallBlock = new();
    public SceneObject? grassParent;
    public SceneObject?[,] grassMeshes = new SceneObject?[SCENE_SQUARE_WIDTH, SCENE_SQUARE_WIDTH];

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

    /// <summary>
    /// Builds the grid from the records and the instantiated town template: the 36 terrain tiles under
    /// "Scene/Terrain_Main_Demo"'s first child share one copy of the first tile's material, whose splat
    /// textures become writable copies. A missing part of the template is an error to the caller.
    /// </summary>
    public static SceneData GenerateDataFromScene(SceneObject scene, IReadOnlyDictionary<string, SceneDataGrid> gridDic)
    {
        var root = Child(Child(scene.Transform, "Scene"), "Terrain_Main_Demo");
        if (root.ChildCount == 0) throw new InvalidOperationException("The town template's Terrain_Main_Demo has no terrain root");
        var terrain = root.GetChild(0);
        var data = FromRecords(gridDic);
        int tiles = SCENE_SQUARE_AMOUNT * SCENE_SQUARE_AMOUNT;
        if (terrain.ChildCount > tiles) Log.Error($"The town terrain has {terrain.ChildCount} tiles; only the first {tiles} are used");
        for (int k = 0; k < Math.Min(terrain.ChildCount, tiles); k++)
        {
            var tile = terrain.GetChild(k);
            data.blocks[5 - k / 6, 5 - k % 6] = tile;
            var renderer = tile.SceneObject.GetComponent<Renderer>();
            if (k == 0 && renderer?.Material is { } source)
            {
                data.material = new Material(source);
                data.texture0 = WritableCopy(source.GetTexture(Splat0Property));
                data.texture1 = WritableCopy(source.GetTexture(Splat1Property));
                data.material.SetTexture(Splat0Property, data.texture0);
                data.material.SetTexture(Splat1Property, data.texture1);
            }
            if (renderer is not null) renderer.Material = data.material;
        }
        return data;
    }

    internal static Transform Child(Transform parent, string name) =>
        parent.Find(name) ?? throw new InvalidOperationException($"The town template has no {name} under {parent.SceneObject.Name}");

    private static Texture? WritableCopy(Texture? source)
    {
        if (source is null) return null;
        var copy = new Texture(source.Path, source.Width, source.Height, source.GetPixels32());
        copy.Apply();
        return copy;
    }

    /// <summary>Rebuilds the marked small blocks, then clears the marks.</summary>
    public void ApplyChange()
    {
        if (changedSmallBlock.Count == 0) return;
        foreach (int index in changedSmallBlock)
            RefreshSmallBlock(index / SCENE_SQUARE_WIDTH, index % SCENE_SQUARE_WIDTH, true, true);
        // A texture's version rises with each pixel written, which is what makes the presenter upload it.
        changedSmallBlock.Clear();
    }

    /// <summary>
    /// Repaints the small block's cells and/or rebuilds its grass (one mesh per small block, laid out
    /// the same way every time). The window's edge cells are never painted and carry no grass.
    /// </summary>
    public void RefreshSmallBlock(int smallBlockX, int smallBlockY, bool textureChange, bool grassChange)
    {
        if (smallBlockX is < 0 or >= SCENE_SQUARE_WIDTH || smallBlockY is < 0 or >= SCENE_SQUARE_WIDTH) return;
        var vertices = grassChange ? new List<System.Numerics.Vector3>() : null;
        var uv = grassChange ? new List<System.Numerics.Vector2>() : null;
        var triangles = grassChange ? new List<int>() : null;
        for (int cx = smallBlockX * SMALL_BLOCK_WIDTH; cx < (smallBlockX + 1) * SMALL_BLOCK_WIDTH; cx++)
        for (int cy = smallBlockY * SMALL_BLOCK_WIDTH; cy < (smallBlockY + 1) * SMALL_BLOCK_WIDTH; cy++)
        {
            var random = new GrassRandom(cx / 2 * (cy / 2));
            int n = random.Range(0, 15);
            float r = random.Value;
            int count = (int)(r * r * n);
            if (cx == 0 || cy == 0 || cx == GRID_SIZE - 1 || cy == GRID_SIZE - 1) continue;
            var cell = grids[cx, cy];
            if (textureChange) Repaint(cell);
            if (grassChange) AddGrass(cx, cy, count, ref random, vertices!, uv!, triangles!);
        }
        if (grassChange) SetGrassMesh(smallBlockX, smallBlockY, vertices!, uv!, triangles!);
    }

    /// <summary>Paints one cell's weights into both splat textures (mirrored on both axes).</summary>
    public void Repaint(SceneDataGrid cell)
    {
        var w = cell.modify ?? cell.baseTerrain;
        if (w is null) return;
        if (texture0 is not null) Paint(new TextureSurface(texture0), cell.x, cell.y, w, 0);
        if (texture1 is not null) Paint(new TextureSurface(texture1), cell.x, cell.y, w, 4);
    }

    /// <summary>
    /// The cell's block of pixels, (W div 180) + 1 on each side from the mirrored corner, kept inside
    /// the surface whatever its width and height.
    /// </summary>
    internal static void Paint(TextureSurface surface, int x, int y, byte[] w, int first)
    {
        int width = surface.Width, height = surface.Height;
        int c0 = (int)(width - (x + 1) / (float)GRID_SIZE * width);
        int r0 = (int)(height - (y + 1) / (float)GRID_SIZE * height);
        int side = width / GRID_SIZE + 1;
        var colour = new Color(w[first] / 255f, w[first + 1] / 255f, w[first + 2] / 255f, w[first + 3] / 255f);
        for (int c = Math.Max(0, c0); c < Math.Min(width, c0 + side); c++)
        for (int r = Math.Max(0, r0); r < Math.Min(height, r0 + side); r++)
            surface.SetPixel(c, r, colour);
    }

    private float BaseWeight(int x, int y) => grids[x, y].baseTerrain is { } b ? b[0] : 0;

    private bool Other(int x, int y) => grids[x, y].other;

    private void AddGrass(int cx, int cy, int count, ref GrassRandom random, List<System.Numerics.Vector3> vertices,
        List<System.Numerics.Vector2> uv, List<int> triangles)
    {
        float g = (BaseWeight(cx + 1, cy - 1) + 2 * BaseWeight(cx, cy) + BaseWeight(cx + 1, cy + 1) + BaseWeight(cx - 1, cy + 1)
            + BaseWeight(cx - 1, cy - 1)) / 6 / 255;
        if (g <= 0.6f || count <= 0) return;
        if (Other(cx, cy) || Other(cx + 1, cy - 1) || Other(cx + 1, cy + 1) || Other(cx - 1, cy + 1) || Other(cx - 1, cy - 1)) return;
        float h00 = grids[cx, cy].terrainHeight, h01 = grids[cx, cy + 1].terrainHeight;
        float h10 = grids[cx + 1, cy].terrainHeight, h11 = grids[cx + 1, cy + 1].terrainHeight;
        for (int t = 0; t < count; t++)
        {
            float a = random.Value, c = random.Value;
            float ox = random.Range(-0.2f, 0.2f), oz = random.Range(-0.2f, 0.2f);
            float h = h00 + (1 - a) * c * (h01 - h00) + a * (h10 + c * (h11 - h10) - h00);
            var p0 = new System.Numerics.Vector3(cx - 90.2f + a, h, cy - 90.2f + c);
            var p1 = p0 + new System.Numerics.Vector3(0.4f * g + ox, 0, 0.4f * g + oz);
            var lean = new System.Numerics.Vector3(-0.25f, 0.35f * g, 0.25f);
            int b = vertices.Count;
            vertices.AddRange([p0, p1, p0 + lean, p1 + lean]);
            uv.AddRange([new(0, 0), new(1, 0), new(0, 1), new(1, 1)]);
            triangles.AddRange([b, b + 2, b + 1, b + 2, b + 3, b + 1]);
        }
    }

    private void SetGrassMesh(int sx, int sy, List<System.Numerics.Vector3> vertices, List<System.Numerics.Vector2> uv, List<int> triangles)
    {
        var grass = grassMeshes[sx, sy];
        if (grass is null)
        {
            grass = new SceneObject($"Grass{sx}-{sy}");
            grass.AddComponent<MeshFilter>();
            var renderer = grass.AddComponent<MeshRenderer>();
            renderer.Material = Engine.Resources.Load<Material>(GrassMaterial);
            renderer.ReceiveShadows = true;
            renderer.ShadowCastingMode = ShadowCastingMode.Off;
            if (grassParent is not null) grass.Transform.SetParent(grassParent.Transform, false);
            grassMeshes[sx, sy] = grass;
        }
        var filter = grass.GetComponent<MeshFilter>()!;
        filter.SharedMesh?.Clear();
        var mesh = new Mesh("Grass") { Vertices = vertices.ToArray(), Uv = uv.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        filter.SharedMesh = mesh;
    }

    /// <summary>
    /// The grass layout's own generator (xorshift128, seeded as the shared source is), so laying grass
    /// never moves another user's sequence of the shared source.
    /// </summary>
    internal struct GrassRandom
    {
        private XorShift128 _state;

        public GrassRandom(int seed) => _state = new XorShift128((uint)seed);

        private uint Next() => _state.NextUInt();

        public float Value => _state.NextValue();

        public int Range(int min, int max) => (int)(min + Next() % (uint)(max - min));

        public float Range(float min, float max) => (float)(min + ((double)max - min) * Value);
    }
}
