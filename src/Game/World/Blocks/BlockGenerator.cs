using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The detail of one world block: a 32 × 32 grid of cells with heights shaped into terraces, plateaus and
/// hills, a ground texture per cell, rivers, lakes, roads and bridges, and the map objects that dress it.
/// Collapsing a block seeds the world's random source from the world seed and the block position and runs
/// the passes in one fixed order; passes that spill over the edge write into neighbour blocks, which the
/// world generator creates on demand. Planes are indexed [x, y]. Main thread only.
/// </summary>
/// <remarks>
/// The passes live in files of their own: relief and the base collapses (BlockGenerator.Relief.cs), rivers
/// and lakes (BlockGenerator.Water.cs), roads, bridges and textures (BlockGenerator.Roads.cs), object
/// placement and dressing (BlockGenerator.Placement.cs) and the special places (BlockGenerator.Places.cs).
/// </remarks>
public sealed partial class BlockGenerator : IBlockGenerator
{
    public const int TRIANGLE_PER_SIDE = 32;
    public const float WATER_FACTOR1 = 0.008f;
    public const float WATER_FACTOR2 = 0.3f;
    public const int CASTLE_BASE_WIDTH_FACTOR = 2;
    public const int CASTLE_WALL_HEIGHT = 175;
    private const int N = TRIANGLE_PER_SIDE;
    private const byte LeaveTexture = (byte)GridTerrainType.Unknown;

    /// <summary>Makes the block generators of a world; install as <see cref="WorldGenerator.BlockGeneratorFactory"/>.</summary>
    public static readonly Func<WorldGenerator, int, int, bool, IBlockGenerator> Factory =
        (world, x, y, copy) => new BlockGenerator(world, x, y, copy);

    public int version;
    public WorldGenerator? worldGenerator;
    public short[,] verticleHeight = new short[0, 0];
    public short[,] surfaceHeight = new short[0, 0];
    public short[,] steppedHeight = new short[0, 0];
    public byte[,] terrainTexture = new byte[0, 0];
    public short[,] baseHeight = new short[0, 0];
    public float seashoreLevel;
    public int terrainLevel;
    public int positionFactor;
    public List<Vector2>? cliffList;
    public short lowestHeight, highestHeight;
    public int blockX { get; private set; }
    public int blockY { get; private set; }
    public bool collapsed { get; set; }
    public short hLB, hLT, hRB, hRT;
    public int directionToStartup;
    public int directionToHarbour;
    public bool canDestory { get; private set; }
    public bool isCopy { get; private set; }
    public bool isCastleBase;
    public short[][]? castleBaseHeight;
    public BlockTerrainType tLB, tLT, tRB, tRT;
    public BlockType blockType;
    public short wLB, wLT, wRB, wRT;
    public int riverLevel, riverDirection;
    public List<RiverClip>? rivers;
    public MapObject?[,]? mapObjectTable;
    public bool[]? blockObjectTable;
    public bool[]? passTable;
    public RiverClip? lake;
    public List<MapObject>? mapObjects;
    public int showDetailLevel;

    /// <summary>Made only by the world generator (through <see cref="Factory"/>); initialised, not collapsed.</summary>
    public BlockGenerator(WorldGenerator worldGenerator, int blockX, int blockY, bool isCopy)
    {
        directionToStartup = -1;
        directionToHarbour = -1;
        showDetailLevel = int.MaxValue;
        this.worldGenerator = worldGenerator;
        this.blockX = blockX;
        this.blockY = blockY;
        this.isCopy = isCopy;
        Init();
    }

    private WorldGenerator World => worldGenerator ?? throw new InvalidOperationException("The block generator was destroyed.");

    private IWorldRandom Random => World.Random;

    // ---- Initialisation ----------------------------------------------------------------------

    /// <summary>Fills the planes from the world's corner heights, terraces and the plateau of the block's anchor.</summary>
    public void Init()
    {
        WorldGenerator w = World;
        version++;
        mapObjects = new List<MapObject>();
        verticleHeight = new short[N, N];
        surfaceHeight = new short[N, N];
        steppedHeight = new short[N, N];
        terrainTexture = new byte[N, N];
        baseHeight = new short[N, N];
        mapObjectTable = new MapObject?[N, N];

        int bx = blockX, by = blockY;
        hLB = w.worldHeight[bx, by];
        hLT = w.worldHeight[bx, by + 1];
        hRB = w.worldHeight[bx + 1, by];
        hRT = w.worldHeight[bx + 1, by + 1];
        tLB = w.worldTerrain[bx, by];
        tLT = w.worldTerrain[bx, by + 1];
        tRB = w.worldTerrain[bx + 1, by];
        tRT = w.worldTerrain[bx + 1, by + 1];
        int top = Math.Max(Math.Max(hLB, hLT), Math.Max(hRB, hRT));
        terrainLevel = top <= w.seaLevel ? 0
            : top <= w.highlandLevel ? 1
            : top <= w.mountainLevel ? 2
            : top <= w.mountainLevel * 1.3f ? 3
            : 4;

        lowestHeight = short.MaxValue;
        highestHeight = 0;
        seashoreLevel = w.seaLevel * 1.04f;
        cliffList = new List<Vector2>();
        blockType = w.worldBlockType[bx, by];
        byte type = (byte)blockType;

        bool startup = WorldGenerator.IsStartup(blockType);
        bool searchStartup = startup || type is >= 2 and <= 12;
        bool searchHarbour = type is 20 or 21;
        bool townTribe = WorldGenerator.IsTownTribe(blockType);

        int ax = 0, ay = 0;
        if (blockType == BlockType.Normal) { }
        else if (startup) { directionToStartup = -2; ax = bx; ay = by; }
        else if (blockType == BlockType.Harbour) { directionToHarbour = -2; ax = bx; ay = by; }
        else if (searchStartup || searchHarbour)
        {
            ReadOnlySpan<(int X, int Y)> list = townTribe ? WorldGenerator.DIRECTION_16 : WorldGenerator.DIRECTION_8;
            for (int j = 0; j < list.Length; j++)
            {
                int cx = bx - list[j].X, cy = by - list[j].Y;
                // The ring around a block at the world's edge reaches past it; such candidates are no anchor.
                if (!InBlocks(w, cx, cy)) continue;
                BlockType candidate = w.worldBlockType[cx, cy];
                if (searchStartup && WorldGenerator.IsStartup(candidate))
                {
                    directionToStartup = j;
                    positionFactor = (cx + cy) % 2;
                    ax = cx; ay = cy;
                    break;
                }
                if (searchHarbour && candidate == BlockType.Harbour)
                {
                    directionToHarbour = j;
                    ax = cx; ay = cy;
                    break;
                }
            }
        }

        int target;
        if (searchStartup || searchHarbour)
            target = directionToStartup == -2 ? CornerAverage(w, bx, by) : CornerAverage(w, ax, ay);
        else
            target = WorldGenerator.IsResourePoint(blockType) || type is >= 30 and <= 33 ? CornerAverage(w, bx, by) : 0;

        bool resource = WorldGenerator.IsResourePoint(blockType);
        float sea = w.seaLevel;
        float g = sea * 0.04f;
        short plateau = w.GetTranslateHeight(target);
        // Only the harbour bowl and the town ring read the distance and direction to the anchor.
        bool round = searchHarbour || (searchStartup && townTribe);
        float dist = 0, theta = 0;
        for (int i = 0; i < N; i++)
        for (int k = 0; k < N; k++)
        {
            float u = i / 32f, v = k / 32f;
            float h0 = hLB + (1 - u) * v * (hLT - hLB) + u * (v * (hRT - hRB) + hRB - hLB);
            short h = w.GetTranslateHeight(h0);

            if (round)
            {
                float dx = (ax - bx) * 32 + 16 - i, dy = (ay - by) * 32 + 16 - k;
                dist = MathF.Sqrt(dx * dx + dy * dy);
                theta = MathF.Atan2(dy, dx);
            }

            float e, weight;
            if (!searchHarbour)
            {
                e = plateau;
                if (!searchStartup) weight = 1;
                else if (townTribe)
                {
                    float r = 67.872f * (1 + 0.1f * MathF.Sin(4 * theta));
                    weight = dist <= r ? 0 : MathF.Min((dist - r) * 0.125f, 1);
                }
                else weight = 0;
            }
            else
            {
                e = h;
                float r = 48 * (0.9f + 0.04f * MathF.Sin(4 * theta));
                if (dist >= r) weight = 1;
                else
                {
                    weight = MathF.Max((dist - r + 5) / 5, 0);
                    if (dist < 0.7f * r && weight == 0) e = h + (1 - dist / (0.7f * r)) * sea * -0.03f;
                }
            }
            if (resource) weight = 1;

            if (weight != 0)
            {
                float s = w.getStepHeight(h);
                bool cliff;
                if (h > sea)
                {
                    float rest = h - (g * (int)((h - sea) / g) + sea);
                    cliff = rest > 0.92f * g || rest <= 0.024f * g;
                }
                else cliff = h > 0.9872f * sea;
                if (cliff) cliffList.Add(new Vector2(i, k));
                e += weight * (s - e);
            }

            baseHeight[i, k] = h;
            short cell = (short)(int)e;
            verticleHeight[i, k] = cell;
            steppedHeight[i, k] = cell;
            if (cell < lowestHeight) lowestHeight = cell;
            if (cell > highestHeight) highestHeight = cell;
        }

        EnsureSlopeList(w.seed);
        collapsed = false;
    }

    private static int CornerAverage(WorldGenerator w, int x, int y) =>
        (w.worldHeight[x, y] + w.worldHeight[x, y + 1] + w.worldHeight[x + 1, y] + w.worldHeight[x + 1, y + 1]) / 4;

    private static bool InBlocks(WorldGenerator w, int x, int y) => x >= 0 && y >= 0 && x < w.gridWidth && y < w.gridHeight;

    // ---- Slope curves ------------------------------------------------------------------------

    private static float[][]? slopeCurves;
    private static int slopeSeed;

    /// <summary>The 10 slope curves of the current world (360 values near 1 each, closed at 360°).</summary>
    public static float[][] slopeList => slopeCurves ?? BuildSlopeList(0);

    // The curves come from a generator of their own seeded with the world seed: built whenever a world of
    // another seed initialises its first block, so a world's hills never depend on what ran before it, and
    // building them in the middle of a collapse (a neighbour made on demand) never moves the block's sequence.
    private static void EnsureSlopeList(int seed)
    {
        if (slopeCurves is not null && slopeSeed == seed) return;
        slopeCurves = BuildSlopeList(seed);
        slopeSeed = seed;
    }

    private static float[][] BuildSlopeList(int seed)
    {
        var random = new XorShift128((uint)seed);
        float Draw(float min, float max) => (float)(min + ((double)max - min) * random.NextValue());
        var curves = new float[10][];
        for (int c = 0; c < curves.Length; c++)
        {
            var curve = curves[c] = new float[360];
            float v = Draw(0.8f, 1.2f), drift = 0;
            for (int k = 0; k < 360; k++)
            {
                curve[k] = v;
                v += drift;
                float r = Draw(-0.00035f, 0.00035f);
                drift = Math.Clamp(drift + (1 - v) * 0.00035f * 1.5f + r, -0.003f, 0.003f);
            }
            for (int k = 300; k < 360; k++) curve[k] = curve[0] + (360 - k) / 60f * (curve[k] - curve[0]);
        }
        return curves;
    }

    /// <summary>Forgets the process-wide caches (slope curves); the next block initialised builds them again.</summary>
    public static void ResetStatic()
    {
        slopeCurves = null;
        slopeSeed = 0;
    }

    // ---- Collapse driver ---------------------------------------------------------------------

    /// <summary>Runs the passes once: seeds the random source, then special places, the base collapse, the fixed table.</summary>
    public void Collapse()
    {
        if (collapsed || worldGenerator is null) return;
        WorldGenerator w = worldGenerator;
        Random.InitState(w.seed + blockX + blockY * w.width);
        string? special = w.GetSpecialTerrain(blockX, blockY);

        bool names = true;
        if ((blockX, blockY) == (557, 492)) { Farm(); collapsed = true; return; }
        if ((blockX, blockY) == (556, 492)) { WheatField(); collapsed = true; return; }
        if ((blockX, blockY) == (352, 176)) { Ruin1(); names = false; }
        else if (special is not null && !special.StartsWith("post_", StringComparison.Ordinal) && !special.StartsWith("pre_", StringComparison.Ordinal))
        {
            if (special == "farm1") { Farm(); collapsed = true; return; }
            if (special == "wheat_field") { WheatField(); collapsed = true; return; }
        }

        if (tLB == BlockTerrainType.Highland || tLT == BlockTerrainType.Highland || tRB == BlockTerrainType.Highland || tRT == BlockTerrainType.Highland)
            CollapseGround();
        else if (blockType is BlockType.Harbour or BlockType.HarbourTribe1)
            CollapseBeach();
        else if (tLB == BlockTerrainType.Ocean)
        {
            if (tLT == BlockTerrainType.Ocean && tRB == BlockTerrainType.Ocean && tRT == BlockTerrainType.Ocean)
                AddAmbient(MapResourceManager.oceanSound, 16, 16);
            else CollapseSeashore();
        }
        else if (tLT == BlockTerrainType.Ocean || tRB == BlockTerrainType.Ocean || tRT == BlockTerrainType.Ocean)
            CollapseSeashore();
        else CollapseGround();

        if (names && special is not null && PostRecipes.TryGetValue(special, out Action<BlockGenerator>? post)) post(this);
        if (FixedPlaces.TryGetValue((blockX, blockY), out Action<BlockGenerator>? place)) place(this);
        collapsed = true;
    }

    public void MarkCanDestory(bool can) => canDestory = can;

    /// <summary>True when none of the 8 neighbours exists in the world's main set with <c>canDestory</c> false.</summary>
    public bool ShouldDestory()
    {
        if (worldGenerator is null) return true;
        foreach (var (dx, dy) in WorldGenerator.DIRECTION_8)
            if (worldGenerator.CollapseBlock(blockX + dx, blockY + dy, false) is { canDestory: false }) return false;
        return true;
    }

    /// <summary>Releases the planes, lists and objects; every object is detached from the block.</summary>
    public void DestoryThis()
    {
        verticleHeight = surfaceHeight = steppedHeight = baseHeight = new short[0, 0];
        terrainTexture = new byte[0, 0];
        cliffList?.Clear();
        cliffList = null;
        rivers?.Clear();
        rivers = null;
        if (mapObjects is not null)
            foreach (MapObject obj in mapObjects)
            {
                obj.blockGenerator = null;
                obj.fakeShadow = null;
            }
        mapObjects?.Clear();
        mapObjects = null;
        mapObjectTable = null;
        lake = null;
        worldGenerator = null;
    }

    // ---- Neighbour access ----------------------------------------------------------------------

    /// <summary>
    /// The block holding cell (x, y) of this block's coordinates, made (not collapsed) when missing, in this
    /// block's set, with the cell's local coordinates; none outside the world.
    /// </summary>
    public BlockGenerator? GetBlockGeneratorByOffset(int x, int y, out int kx, out int ky)
    {
        if ((uint)x < N && (uint)y < N)
        {
            kx = x;
            ky = y;
            return this;
        }
        int ox = FloorDiv(x), oy = FloorDiv(y);
        kx = x - ox * N;
        ky = y - oy * N;
        return worldGenerator?.CollapseBlock(blockX + ox, blockY + oy, true, false, isCopy) as BlockGenerator;
    }

    private static int FloorDiv(int c) => c >= 0 ? c / N : (c - (N - 1)) / N;

    // Writes reach at most one block away on either axis.
    private BlockGenerator? WritableBlock(int x, int y, out int kx, out int ky)
    {
        kx = ky = 0;
        if (x < -N || y < -N || x >= 2 * N || y >= 2 * N) return null;
        return GetBlockGeneratorByOffset(x, y, out kx, out ky);
    }

    public short GetHeight(int x, int y) =>
        GetBlockGeneratorByOffset(x, y, out int kx, out int ky) is { } b ? b.verticleHeight[kx, ky] : (short)0;

    public short GetSteppedHeight(int x, int y) =>
        GetBlockGeneratorByOffset(x, y, out int kx, out int ky) is { } b ? b.steppedHeight[kx, ky] : (short)0;

    public short GetBaseHeight(int x, int y) =>
        GetBlockGeneratorByOffset(x, y, out int kx, out int ky) is { } b ? b.baseHeight[kx, ky] : (short)0;

    public short getCenterHeight() => GetSteppedHeight(16, 16);

    public short GetLowestBaseHeight(int x, int y) =>
        GetBlockGeneratorByOffset(x, y, out _, out _) is { } b ? b.lowestHeight : (short)0;

    /// <summary>Writes the cell's height and, unless <paramref name="terrain"/> is 255, its texture; none beyond one block away.</summary>
    public BlockGenerator? SetHeight(int x, int y, short height, byte terrain)
    {
        if (WritableBlock(x, y, out int kx, out int ky) is not { } b) return null;
        b.verticleHeight[kx, ky] = height;
        if (terrain != LeaveTexture) b.terrainTexture[kx, ky] = terrain;
        return b;
    }

    // ---- Tables --------------------------------------------------------------------------------

    public bool[]? GetBlockTable(bool create)
    {
        if (blockObjectTable is null && create) blockObjectTable = new bool[N * N];
        return blockObjectTable;
    }

    public bool[]? GetPassTable(bool create)
    {
        if (passTable is null && create) passTable = new bool[N * N];
        return passTable;
    }

    /// <summary>Sets the block-table entries of the oval around (x, y), cells 1..30 only.</summary>
    public void SetBlock(int x, int y, int width, float ratio, bool block)
    {
        bool[] table = GetBlockTable(true)!;
        for (int i = x - width; i <= x + width; i++)
        for (int j = (int)(y - width * ratio); j <= y + width * ratio; j++)
        {
            if (i < 1 || i > 30 || j < 1 || j > 30) continue;
            float di = i - x, dj = (j - y) / ratio;
            if (width >= MathF.Sqrt(di * di + dj * dj)) table[i + N * j] = block;
        }
    }

    public void BlockAll() => Array.Fill(GetBlockTable(true)!, true);

    public static bool CanPlaceAssetsByType(byte type) => type is < 3 or > 7;

    public static bool CanPlaceAssetsWithWater(byte type) => type is < 3 or > 4 and not 7;

    public void ClearBlock() { }

    public void FlattenTerrain(int x, int y, int size) { }

    // ---- Shared arithmetic ---------------------------------------------------------------------

    // "Rounded" in the passes is to the nearest integer with halves to the even neighbour.
    private static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    private static float Rad(float degrees) => degrees * (MathF.PI / 180f);

    private static float Deg(float radians) => radians * (180f / MathF.PI);

    /// <summary>
    /// One weighted pick from <paramref name="list"/> with one float draw of the world's source (none for an empty
    /// list), over the registry's cached weights, so it picks what <c>getRandomConfig</c> would.
    /// </summary>
    private MapObjectConfig? Pick(List<MapObjectConfig> list)
    {
        if (list.Count == 0) return null;
        return MapResourceManager.PickAt(list, Random.Range(0f, MapResourceManager.TotalWeight(list)));
    }
}
