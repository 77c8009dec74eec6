using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

/// <summary>
/// One world: per-vertex planes (height, terrain class, river data, road level, map height),
/// per-block planes (block type, surface) and the three-level tower tree, together with the
/// step-wise seeded generator that creates it and the client and server world-file forms.
/// Planes are indexed [x, y]. All generation arithmetic is single precision. Main thread only.
/// </summary>
/// <remarks>
/// The parts of the class live in files of their own: the world files
/// (WorldGenerator.Files.cs), the height field and the steps (WorldGenerator.Terrain.cs), and
/// classification, places, roads and towers (WorldGenerator.Features.cs).
/// </remarks>
public sealed partial class WorldGenerator
{
    public const int RIVER_RESOLUTION = 8;
    public const float SEASHORE_FACTOR1 = 0.04f;
    public const float SEASHORE_FACTOR2 = 0.08f;
    public const float SEASHORE_FACTOR3 = 0.01f;
    public const float SEASHORE_FACTOR4 = 1.05f;

    private static readonly (int X, int Y)[] Direction4 = [(1, 0), (0, 1), (-1, 0), (0, -1)];
    private static readonly (int X, int Y)[] Direction8 = [(1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1), (1, -1)];
    private static readonly (int X, int Y)[] Direction16 =
    [
        (2, 0), (2, 1), (2, 2), (1, 2), (0, 2), (-1, 2), (-2, 2), (-2, 1),
        (-2, 0), (-2, -1), (-2, -2), (-1, -2), (0, -2), (1, -2), (2, -2), (2, -1),
    ];

    /// <summary>(1, 0), (0, 1), (−1, 0), (0, −1).</summary>
    public static ReadOnlySpan<(int X, int Y)> DIRECTION => Direction4;

    /// <summary>The 8 neighbours counter-clockwise from +x; river directions index this.</summary>
    public static ReadOnlySpan<(int X, int Y)> DIRECTION_8 => Direction8;

    /// <summary>The ring of radius 2 counter-clockwise from (2, 0).</summary>
    public static ReadOnlySpan<(int X, int Y)> DIRECTION_16 => Direction16;

    /// <summary>Live block generators in the main tables of all worlds.</summary>
    public static int blockGeneratorCount { get; private set; }

    // ---- World data (the world files carry these) -------------------------------------------

    /// <summary>Seed of the generation; not stored in either file (a loaded world has 0).</summary>
    public int seed;
    public int seaLevel;
    public int highlandLevel, mountainLevel, snowLevel;
    public int translatedHighlandLevel, translatedMountainLevel, translatedSnowLevel;
    public int maxHeight;
    /// <summary>Vertex counts along x and z.</summary>
    public int width, height;
    /// <summary>Block counts: one less than the vertex counts.</summary>
    public int gridWidth, gridHeight;
    public int maxSlope;

    public short[,] worldHeight = new short[0, 0];
    /// <summary>The map's height plane; only read from files, written when present.</summary>
    public short[,]? worldMapHeight;
    public Dictionary<string, string> specialTerrain = new(StringComparer.Ordinal);
    /// <summary>Created empty with every world; nothing fills or reads it.</summary>
    public Dictionary<int, object> castleBaseTable = new();
    public int version;
    /// <summary>Bits 0–3 river level (0 = none), bits 4–7 river direction into DIRECTION_8.</summary>
    public short[,] worldWaterLevel = new short[0, 0];
    public byte[,] worldRoadLevel = new byte[0, 0];
    public BlockTerrainType[,] worldTerrain = new BlockTerrainType[0, 0];
    public BlockTerrainSurfaceType[,] surfaceTypes = new BlockTerrainSurfaceType[0, 0];
    public byte[,] surfaceTypeValue = new byte[0, 0];
    public BlockType[,] worldBlockType = new BlockType[0, 0];
    /// <summary>Towers by level: index level − 1, each list in file order.</summary>
    public List<Tower>[] towerList = [new(), new(), new()];
    /// <summary>Every tower under key positionX + positionY · gridWidth.</summary>
    public Dictionary<int, Tower>? towerTable;
    /// <summary>
    /// Whether <see cref="GenerateTowers"/> also draws its development lines from every tower to its
    /// parent (off for the content tools, which run without a screen).
    /// </summary>
    public bool drawTowerLinks;
    /// <summary>No start points and no towers here (edges included).</summary>
    public readonly BlockRect forbiddenArea = new(761, 342, 52, 60);

    // ---- Terraces ----------------------------------------------------------------------------

    /// <summary>Terrace height below the highland level; 0 when the world has no terraces.</summary>
    /// <remarks>Kept per world and worked out with the class limits, so one world's terraces never carry over to another.</remarks>
    public int step { get; private set; }

    /// <summary>Terrace height from the highland level up: twice <see cref="step"/>.</summary>
    public int stepMountain { get; private set; }

    // ---- Block generators --------------------------------------------------------------------

    private IBlockGenerator?[,] blockGenerators = new IBlockGenerator?[0, 0];
    private Dictionary<long, IBlockGenerator>? copyBlockGenerators;

    /// <summary>
    /// Makes the block generator of a block (world, blockX, blockY, isCopy). Without one,
    /// <see cref="CollapseBlock"/> cannot create blocks and logs why.
    /// </summary>
    public Func<WorldGenerator, int, int, bool, IBlockGenerator>? BlockGeneratorFactory { get; set; }

    /// <summary>The draws of a generation; a seam for tests that record their order.</summary>
    internal IWorldRandom Random { get; set; } = WorldRandom.Shared;

    /// <summary>Derives the block counts, the class limits and the terraces from the stored sizes and levels.</summary>
    public void prepareParameter()
    {
        gridWidth = width - 1;
        gridHeight = height - 1;
        int d = maxHeight - seaLevel;
        highlandLevel = seaLevel + (int)(d * 0.4f);
        mountainLevel = seaLevel + (int)(d * 0.7f);
        snowLevel = (int)(mountainLevel * 1.3f);
        translatedHighlandLevel = GetTranslateHeight(highlandLevel);
        translatedMountainLevel = GetTranslateHeight(mountainLevel);
        translatedSnowLevel = GetTranslateHeight(snowLevel);

        // A world whose sea level is too low for one terrace (sea level · 0.04 under 1) has none.
        float unit = seaLevel * 0.04f;
        int n = unit > 0f ? (int)((translatedHighlandLevel - seaLevel) / unit) : 0;
        int s = n > 0 ? (translatedHighlandLevel - seaLevel) / n : 0;
        step = s > 0 ? s : 0;
        stepMountain = 2 * step;
    }

    /// <summary>Display height of a data height: heights above sea level · 1.05 are compressed, those below stretched.</summary>
    public short GetTranslateHeight(float height)
    {
        float p = seaLevel * 1.05f;
        return (short)(int)(p + (height - p) * (height > p ? 0.15f : 1.5f));
    }

    /// <summary>Approximate inverse of <see cref="GetTranslateHeight"/>.</summary>
    public float GetReverseTranslateHeight(float height)
    {
        float q = seaLevel * 1.005f;
        return q + (height - q) / (height > q ? 0.15f : 0.3f);
    }

    /// <summary>
    /// The terraced height of a display height: each terrace rises over its first 8 % and is nearly
    /// flat after it. Heights at or below sea level, and every height of a world without terraces,
    /// come back unchanged.
    /// </summary>
    public float getStepHeight(float height) => Terrace(height, step, stepMountain);

    /// <summary>The same terraces with a step of sea level · 0.04 (twice that from the highland level up).</summary>
    public float getMapStepHeight(float height)
    {
        float g = seaLevel * 0.04f;
        return Terrace(height, g, 2f * g);
    }

    private float Terrace(float h, float low, float high)
    {
        float a = h - seaLevel;
        if (a <= 0f || low <= 0f) return h;
        if (h < translatedHighlandLevel)
        {
            float lowBase = low * (int)(a / low) + seaLevel;
            float ramp = (h - lowBase) / (low * 0.08f);
            return lowBase + (h - lowBase) * 0.01f + (ramp < 1f ? ramp * low : low);
        }
        float upper = MathF.Min(a, h - translatedHighlandLevel) / high;
        float highBase = high * (int)upper + translatedHighlandLevel;
        float highRamp = (h - highBase) / (high * 0.16f);
        return highBase + (h - highBase) * 0.01f + (highRamp < 1f ? highRamp * high : high);
    }

    // ---- Block generators --------------------------------------------------------------------

    /// <summary>
    /// The block generator of block (x, y), or none outside the block range 0 ≤ x &lt; gridWidth,
    /// 0 ≤ y &lt; gridHeight (a block reads the vertices at x + 1 and y + 1).
    /// With <paramref name="createIfNotExist"/> a missing one is made (and, with
    /// <paramref name="collapseComplete"/>, collapsed and marked not destroyable); without it
    /// nothing is made or collapsed. <paramref name="isCopy"/> uses the separate, uncounted copy set.
    /// </summary>
    public IBlockGenerator? CollapseBlock(int x, int y, bool createIfNotExist, bool collapseComplete = true, bool isCopy = false)
    {
        if (x < 0 || y < 0 || x >= gridWidth || y >= gridHeight) return null;
        if (isCopy)
        {
            copyBlockGenerators ??= new Dictionary<long, IBlockGenerator>();
            // Keyed by the slot's place in the table, so no two blocks share a key whatever the proportions.
            long key = (long)x * height + y;
            if (copyBlockGenerators.TryGetValue(key, out IBlockGenerator? copy))
            {
                if (createIfNotExist && collapseComplete) copy.Collapse();
                return copy;
            }
            if (!createIfNotExist) return null;
            copy = MakeBlock(x, y, true);
            if (copy is not null) copyBlockGenerators[key] = copy;
            return copy;
        }

        if (blockGenerators.GetLength(0) != width || blockGenerators.GetLength(1) != height)
            blockGenerators = new IBlockGenerator?[width, height];
        IBlockGenerator? block = blockGenerators[x, y];
        if (block is null && createIfNotExist)
        {
            block = MakeBlock(x, y, false);
            if (block is null) return null;
            blockGenerators[x, y] = block;
            block.MarkCanDestory(false);
            blockGeneratorCount++;
        }
        if (block is not null && createIfNotExist && collapseComplete)
        {
            block.Collapse();
            block.MarkCanDestory(false);
        }
        return block;
    }

    private IBlockGenerator? MakeBlock(int x, int y, bool isCopy)
    {
        if (BlockGeneratorFactory is null)
        {
            Log.Error($"World: no block generator is installed; block {x},{y} cannot be made.");
            return null;
        }
        return BlockGeneratorFactory(this, x, y, isCopy);
    }

    /// <summary>Destroys the block generator of block (x, y), if any.</summary>
    public void DestoryBlockGenerator(int x, int y)
    {
        if (x < 0 || y < 0 || x >= blockGenerators.GetLength(0) || y >= blockGenerators.GetLength(1)) return;
        IBlockGenerator? block = blockGenerators[x, y];
        if (block is null) return;
        block.DestoryThis();
        blockGenerators[x, y] = null;
        blockGeneratorCount--;
    }

    /// <summary>
    /// Destroys every block generator outside <paramref name="scope"/> grown by one block on each
    /// side (x from scope.x − 1 to scope.x + scope.width + 1 inclusive, likewise y); a zero
    /// rectangle destroys all.
    /// </summary>
    public void DestoryBlockGenerator(BlockRect scope)
    {
        for (int x = 0; x < blockGenerators.GetLength(0); x++)
        for (int y = 0; y < blockGenerators.GetLength(1); y++)
        {
            bool inside = !scope.IsZero
                && x >= scope.x - 1 && x <= scope.x + scope.width + 1
                && y >= scope.y - 1 && y <= scope.y + scope.height + 1;
            if (!inside) DestoryBlockGenerator(x, y);
        }
    }

    /// <summary>Destroys every block generator and releases the planes, the tower table and the tower lists.</summary>
    public void DestoryThis()
    {
        DestoryBlockGenerator(default(BlockRect));
        if (copyBlockGenerators is not null)
        {
            foreach (IBlockGenerator copy in copyBlockGenerators.Values) copy.DestoryThis();
            copyBlockGenerators = null;
        }
        blockGenerators = new IBlockGenerator?[0, 0];
        ReleasePlanes();
        towerTable = null;
        towerList = [new(), new(), new()];
    }

    private void ReleasePlanes()
    {
        worldHeight = new short[0, 0];
        worldMapHeight = null;
        worldWaterLevel = new short[0, 0];
        worldRoadLevel = new byte[0, 0];
        worldTerrain = new BlockTerrainType[0, 0];
        surfaceTypes = new BlockTerrainSurfaceType[0, 0];
        surfaceTypeValue = new byte[0, 0];
        worldBlockType = new BlockType[0, 0];
    }

    /// <summary>Live block generators over the block range.</summary>
    public int GetBlockGeneratorAmount()
    {
        int count = 0;
        int w = Math.Min(gridWidth, blockGenerators.GetLength(0));
        int h = Math.Min(gridHeight, blockGenerators.GetLength(1));
        for (int x = 0; x < w; x++)
        for (int y = 0; y < h; y++)
            if (blockGenerators[x, y] is not null) count++;
        return count;
    }

    // ---- Labels, towers and tests ------------------------------------------------------------

    /// <summary>Labels a block; a second label for the same block is an <see cref="ArgumentException"/>.</summary>
    public void SetSpecialTerrain(int blockX, int blockY, string label) => specialTerrain.Add(SpecialTerrainKey(blockX, blockY), label);

    public void ClearSpecialTerrain(int blockX, int blockY) => specialTerrain.Remove(SpecialTerrainKey(blockX, blockY));

    /// <summary>The block's label, or none.</summary>
    public string? GetSpecialTerrain(int blockX, int blockY) =>
        specialTerrain.TryGetValue(SpecialTerrainKey(blockX, blockY), out string? label) ? label : null;

    private static string SpecialTerrainKey(int x, int y) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{x},{y}");

    /// <summary>The tower entered under x + y · gridWidth, or none.</summary>
    public Tower? GetTower(int x, int y) =>
        towerTable is not null && towerTable.TryGetValue(x + y * gridWidth, out Tower? tower) ? tower : null;

    // A second tower on one block is a programming error (the table takes no duplicate keys).
    private void AddTower(Tower tower)
    {
        towerTable ??= new Dictionary<int, Tower>();
        towerTable.Add(tower.positionX + tower.positionY * gridWidth, tower);
    }

    /// <summary>Whether block (x, y) lies in <see cref="forbiddenArea"/>, edges included.</summary>
    public bool IsForbiddenAera(int x, int y) =>
        x >= forbiddenArea.x && x <= forbiddenArea.x + forbiddenArea.width
        && y >= forbiddenArea.y && y <= forbiddenArea.y + forbiddenArea.height;

    /// <summary>Startup1, Startup2, Startup3 (not Startup4, which marks mountain sites).</summary>
    public static bool IsStartup(BlockType type) => type is >= BlockType.Startup1 and <= BlockType.Startup3;

    /// <summary>Values 100 to 122 (not SeaResource4).</summary>
    public static bool IsResourePoint(BlockType type) => (byte)type is >= 100 and <= 122;

    public static bool IsTribe(BlockType type) => (byte)type is >= 30 and <= 38;

    public static bool IsTownTribe(BlockType type) => (byte)type is >= 10 and <= 12;

    /// <summary>True when no generation is under way.</summary>
    public bool generateEnd() => processStep == -1;

    // A plane's entries in memory order: x outer, y inner, which is the client file's order too.
    internal static Span<T> Flat<T>(T[,] plane) =>
        plane.Length == 0 ? Span<T>.Empty
            : MemoryMarshal.CreateSpan(ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(plane)), plane.Length);
}
