namespace BrennGameBasic;

// Relief (hills, lifted rectangles, cliffs) and the four base collapses.
public sealed partial class BlockGenerator
{
    private static readonly float[] GroundPercent = [0, 0.7f, 1, 1];
    private static readonly float[] Level3Percent = [0, 0, 1, 1];
    private static readonly float[] Level4Percent = [0, 0, 0, 1];
    private static readonly float[] BeachPercent = [0.9f, 1, 1, 1];
    private static readonly float[] SeashorePercent = [0.3f, 0.9f, 1, 1];
    private static readonly float[] HighlandPercent = [0, 0.3f, 0.7f, 0];

    private static int[] angleCache = new int[10000];

    /// <summary>
    /// For the n-th cell the hill spiral visits, its direction from the centre in whole degrees 1..360 (0 not
    /// worked out yet). The spiral is the same for every hill, so the cache is a pure function of n.
    /// </summary>
    public static int[] roundAngle => angleCache;

    /// <summary>Adds to the cell's height (one block away at most); a carved cell stays unless <paramref name="ignoreRiver"/>.</summary>
    public bool AddHeight(int x, int y, int height, bool ignoreRiver, bool seashoreCliff)
    {
        if (WritableBlock(x, y, out int kx, out int ky) is not { } b) return false;
        short v = b.verticleHeight[kx, ky], s = b.steppedHeight[kx, ky];
        if (!ignoreRiver && v < s) return true;
        if (seashoreCliff && seashoreLevel > s) height = (int)(0.3f * height);
        b.verticleHeight[kx, ky] = (short)(v + height);
        return true;
    }

    /// <summary>A hill of height h around (x, y) falling by about <paramref name="maxSlope"/> a cell, no cell raised more than <paramref name="flatHeight"/>.</summary>
    public void AddHill(int x, int y, float h, float maxSlope, float flatHeight, bool seashoreCliff, bool ignoreRiver)
    {
        AddHeight(x, y, (int)MathF.Min(h, flatHeight), false, false);
        float[] curve = slopeList[Random.Range(0, 10)];
        // A hill without a slope would never fall off; it stays a raised centre.
        if (h <= 1 || !(maxSlope > 0)) return;

        float reach = h / maxSlope * 0.5f;
        int n = 0;
        for (int r = 1; ; r++)
        {
            bool raised = false;
            int l = x - r, m = y - r;
            for (int side = 0; side < 4; side++)
            {
                var (dx, dy) = WorldGenerator.DIRECTION[side];
                for (int s = 0; s < 2 * r; s++, n++, l += dx, m += dy)
                {
                    int a = SpiralAngle(n, l - x, m - y);
                    float t = MathF.Sqrt((l - x) * (l - x) + (m - y) * (m - y));
                    float f = (t < reach ? t / reach : 1) * curve[a - 1] * maxSlope;
                    float u = h;
                    int steps = Math.Max(1, (int)MathF.Ceiling(t));
                    for (int k = 0; k < steps && u > 0; k++) u -= f;
                    if (u > 0 && AddHeight(l, m, (int)MathF.Min(u, flatHeight), ignoreRiver, seashoreCliff)) raised = true;
                }
            }
            if (h <= r + 1 || !raised) return;
        }
    }

    private static int SpiralAngle(int n, int dx, int dy)
    {
        if (n >= angleCache.Length)
        {
            int length = angleCache.Length;
            while (length <= n) length += 1000;
            Array.Resize(ref angleCache, length);
        }
        int a = angleCache[n];
        if (a != 0) return a;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        float angle = Deg(MathF.Acos(Math.Clamp(dx / len, -1f, 1f)));
        if (dy < 0) angle = -angle;
        a = (int)angle;
        a = a <= 0 ? a + 360 : a;
        angleCache[n] = a;
        return a;
    }

    /// <summary>Raises the rectangle by <paramref name="addHeight"/> with a linear ramp <paramref name="slopeWidth"/> cells wide around it.</summary>
    public void liftTerrain(int addHeight, int lx, int ly, int width, int height, int slopeWidth, bool seashoreCliff)
    {
        for (int i = lx - slopeWidth; i < lx + width + slopeWidth; i++)
        for (int j = ly - slopeWidth; j < ly + height + slopeWidth; j++)
        {
            int ox = i < lx ? lx - i : i >= lx + width ? i - (lx + width - 1) : 0;
            int oy = j < ly ? ly - j : j >= ly + height ? j - (ly + height - 1) : 0;
            int d = Math.Max(ox, oy);
            int add = d == 0 ? addHeight : (int)((float)addHeight * (slopeWidth - d) / slopeWidth);
            AddHeight(i, j, add, false, seashoreCliff);
        }
    }

    // The two winding paths through the centre that FindCliff keeps passable; the same for every block.
    private static readonly bool[,] WindingPaths = BuildWindingPaths();

    private static bool[,] BuildWindingPaths()
    {
        var paths = new bool[31, 31];
        for (int i = 0; i <= 30; i++)
        for (int j = 0; j <= 30; j++)
            paths[i, j] = MathF.Abs(16 + 4 * MathF.Sin(j * MathF.PI / 4) - i) <= 1 || MathF.Abs(16 + 4 * MathF.Sin(i * MathF.PI / 4) - j) <= 1;
        return paths;
    }

    /// <summary>Marks cells whose quad rises more than 60 as cliffs; with <paramref name="road"/> two winding paths stay passable.</summary>
    public void FindCliff(bool road)
    {
        short[,] v = verticleHeight;
        int maxHeight = World.maxHeight;
        for (int i = 0; i <= 30; i++)
        for (int j = 0; j <= 30; j++)
        {
            short a = v[i, j], b = v[i, j + 1], c = v[i + 1, j], d = v[i + 1, j + 1];
            short hi = Math.Max(Math.Max(a, b), Math.Max(c, d)), lo = Math.Min(Math.Min(a, b), Math.Min(c, d));
            byte t = terrainTexture[i, j];
            if (hi - lo <= 60 || t == (byte)GridTerrainType.Water || t == (byte)GridTerrainType.Bridge) continue;
            if (!road)
            {
                terrainTexture[i, j] = (byte)GridTerrainType.Cliff;
                v[i, j] += (short)(int)(Random.Range(0.5f, 1.5f) * 0.0001f * maxHeight);
                continue;
            }
            if (WindingPaths[i, j])
            {
                terrainTexture[i, j] = (byte)GridTerrainType.DirtRoad;
                continue;
            }
            terrainTexture[i, j] = (byte)GridTerrainType.Cliff;
            short delta = (short)(int)(Random.Range(-1f, 1f) * 0.0015f * maxHeight);
            if (a != hi && a != lo) v[i, j] += delta;
            else if (b != hi && b != lo) v[i, j + 1] += delta;
            else if (c != hi && c != lo) v[i + 1, j] += delta;
            else if (d != hi && d != lo) v[i + 1, j + 1] += delta;
        }
    }

    /// <summary>Allocates the castle base heights when the block carries one (nothing in this system sets it).</summary>
    public void ProcessCastleBase()
    {
        if (!isCastleBase) return;
        castleBaseHeight = new short[CASTLE_BASE_WIDTH_FACTOR][];
        for (int i = 0; i < CASTLE_BASE_WIDTH_FACTOR; i++) castleBaseHeight[i] = new short[CASTLE_BASE_WIDTH_FACTOR];
    }

    private int CornerSpread => Math.Max(Math.Max(hLB, hLT), Math.Max(hRB, hRT)) - Math.Min(Math.Min(hLB, hLT), Math.Min(hRB, hRT));

    /// <summary>Hills, cliffs with paths, trees, rocks, plants, patches, weather and roads of an inland block.</summary>
    public void CollapseGround()
    {
        WorldGenerator w = World;
        rivers = new List<RiverClip>();
        bool town = blockType is BlockType.TownTribe1 or BlockType.TownTribe2 or BlockType.TownTribe3;
        float heightFactor = terrainLevel == 4 ? 0.00018f
            : terrainLevel == 3 ? 0.00015f
            : blockType switch
            {
                BlockType.TownTribe1 => 0.00005f,
                BlockType.TownTribe2 => 0.00007f,
                BlockType.TownTribe3 => 0.00008f,
                _ => 0.00003f,
            };
        bool open = terrainLevel >= 3 || town || blockType == BlockType.Normal;
        float slopeFactor = open ? 0.00022f : 0.00015f;

        int hills = (int)Random.Range(0f, 12.8f);
        for (int k = 0; k < hills; k++)
        {
            int c = Random.Range(0, 32), d = Random.Range(0, 32);
            if (!open && c is >= 10 and <= 22 && d is >= 10 and <= 22) continue;
            float spread = heightFactor * ((float)CornerSpread / w.maxSlope * 2 + 1) * 6;
            float hill = Random.Range(spread, 2 * spread) * w.maxHeight;
            float slope = (int)(Random.Range(7f, 13f) * slopeFactor * w.maxSlope);
            AddHill(c, d, hill, slope, float.MaxValue, false, false);
        }

        if (w.worldTerrain[blockX, blockY] == BlockTerrainType.Ocean)
        {
            collapsed = true;
            return;
        }
        FindCliff(true);

        int trees = blockType switch
        {
            BlockType.FirstForest => Random.Range(120, 150),
            BlockType.DeerForest or BlockType.PlaneResource2 => Random.Range(80, 100),
            BlockType.FirstPlane or BlockType.Lake or BlockType.Hill or BlockType.SecondPlane or BlockType.OreHill or BlockType.ThirdPlane => Random.Range(4, 10),
            BlockType.Startup1 => 0,
            _ => Random.Range(0, 3) != 0 ? Random.Range(4, 10) : Random.Range(10, 20),
        };
        float[] percent = terrainLevel == 4 ? Level4Percent : terrainLevel == 3 ? Level3Percent : GroundPercent;
        AddTrees(trees, percent, true, blockType is BlockType.FirstForest or BlockType.DeerForest, 6);

        bool startup = WorldGenerator.IsStartup(blockType);
        AddRocks(startup ? 0 : Random.Range(5, 10), false, false, false, false, percent);
        AddRocks((int)(cliffList!.Count * 0.05f), true, false, false, false, percent);

        if (terrainLevel == 4)
        {
            AddWalls(Random.Range(0, 4), percent);
            AddProps(Random.Range(5, 10), percent);
            AddAmbient(MapResourceManager.snowFX, 16, 16);
        }
        else
        {
            AddPlants(terrainLevel == 3 ? 30 : 200);
            AddTextureBlock(Random.Range(5, 10));
            AddFX(Random.Range(1, 4));
            AddAmbient(MapResourceManager.rainFX, 16, 16);
        }

        if (blockType is BlockType.FirstForest or BlockType.DeerForest) AddAmbient(MapResourceManager.sunBeamForest, 16, 16).ext = 1;
        if (startup) AddAmbient(MapResourceManager.sunBeam, 24, 16).ext = 1;
        if (blockType is BlockType.FirstPlane or BlockType.SecondPlane or BlockType.ThirdPlane) AddAmbient(MapResourceManager.grassSound, 16, 16);

        CollapseRoads();
    }

    /// <summary>A harbour block: low hills on the shore, its river, cliffs with paths, beach trees, rocks and foam.</summary>
    public void CollapseBeach()
    {
        AddAmbient(MapResourceManager.oceanSound, 16, 16);
        ShoreHills(Random.Range(6, 10), 0.0001f);
        CollapseRivers();
        ProcessCastleBase();
        FindCliff(true);
        AddTrees(Random.Range(40, 80), BeachPercent, false, false, 6);
        AddRocks(Random.Range(10, 20), false, true, true, false, null);
        AddPlants(Random.Range(60, 80));
    }

    /// <summary>A block with an ocean corner: shore hills, its river, plain cliffs, shore rocks with foam.</summary>
    public void CollapseSeashore()
    {
        AddAmbient(MapResourceManager.oceanSound, 16, 16);
        ShoreHills(Random.Range(6, 10), 0.0002f);
        CollapseRivers();
        ProcessCastleBase();
        FindCliff(false);
        AddTrees(Random.Range(20, 50), SeashorePercent, false, false, 6);
        AddRocks((int)(cliffList!.Count * 0.1f), true, false, true, true, null);
        AddRocks(Random.Range(10, 20), false, false, false, true, null);
        cliffList.Clear();
        AddPlants(Random.Range(80, 160));
        AddTextureBlock(Random.Range(5, 10));
        AddFX(Random.Range(1, 4));
    }

    // Hills only where the ground stands above the sea; all four draws are made either way.
    private void ShoreHills(int count, float factor)
    {
        WorldGenerator w = World;
        for (int k = 0; k < count; k++)
        {
            int a = Random.Range(0, 32), b = Random.Range(0, 32);
            float spread = ((float)CornerSpread / w.maxSlope * 2 + 1) * factor * 6;
            float hill = Random.Range(spread, 2 * spread);
            float slope = Random.Range(7f, 13f);
            if (w.seaLevel < verticleHeight[a, b])
                AddHill(a, b, hill * w.maxHeight, (int)(slope * w.maxSlope * factor), float.MaxValue, true, false);
        }
    }

    /// <summary>Steep hills capped at their spread, its river, cliffs with paths and highland dressing.</summary>
    public void CollapseHighland()
    {
        WorldGenerator w = World;
        int count = Random.Range(3, 10);
        for (int k = 0; k < count; k++)
        {
            int a = Random.Range(0, 32), b = Random.Range(0, 32);
            float spread = ((float)CornerSpread / w.maxSlope * 2 + 1) * 0.0004f * 6;
            float hill = Random.Range(spread, 2 * spread);
            float slope = Random.Range(7f, 13f) * w.maxSlope * 0.0005f;
            AddHill(a, b, hill * w.maxHeight, (int)slope, spread * w.maxHeight, false, false);
        }
        CollapseRivers();
        ProcessCastleBase();
        FindCliff(true);
        AddTrees(Random.Range(10, 30), HighlandPercent, false, false, 6);
        AddRocks(Random.Range(5, 10), false, false, false, false, null);
        AddPlants(Random.Range(80, 120));
        AddTextureBlock(Random.Range(5, 10));
        AddFX(Random.Range(1, 4));
    }
}
