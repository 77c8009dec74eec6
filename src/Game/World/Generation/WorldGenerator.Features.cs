using System.Globalization;
using System.Numerics;
using Engine;

public sealed partial class WorldGenerator
{
    /// <summary>Expansions after which a road search gives up.</summary>
    internal const int MaxRoadExpansions = 10_000;

    /// <summary>Cost of a diagonal step on flat ground (1.414 squared, in single precision).</summary>
    private const float DiagonalStepCost = 1.9993961f;

    /// <summary>The height factors of the Tribe3 passes: 1.5 down by 0.1 in single precision while above 0.5.</summary>
    internal static readonly float[] TribePassFactors = BuildTribePassFactors();

    private static float[] BuildTribePassFactors()
    {
        var factors = new List<float>();
        for (float f = 1.5f; f > 0.5f; f -= 0.1f) factors.Add(f);
        return factors.ToArray();
    }

    private static readonly (int X, int Y, bool Diagonal)[] RoadSteps =
        [(1, 0, false), (0, 1, false), (-1, 0, false), (0, -1, false), (1, 1, true), (-1, 1, true), (-1, -1, true), (1, -1, true)];

    /// <summary>
    /// The last step of a generation: classifies every vertex by height and river data, then
    /// places castles, harbours, start points with their towns, mountain outposts and higher tribes.
    /// </summary>
    public void RefreshTerrain()
    {
        worldTerrain = new BlockTerrainType[width, height];
        worldBlockType = new BlockType[gridWidth, gridHeight];
        surfaceTypes = new BlockTerrainSurfaceType[gridWidth, gridHeight];
        surfaceTypeValue = new byte[gridWidth, gridHeight];

        int water = 0, ocean = 0, ground = 0, high = 0, mountain = 0;
        bool hasWater = worldWaterLevel.GetLength(0) == width && worldWaterLevel.GetLength(1) == height;
        for (int x = 0; x < width; x++)
        for (int y = 0; y < height; y++)
        {
            int h = worldHeight[x, y];
            BlockTerrainType t;
            // Any river data at all is water, a river mouth (direction 8) included: harbours stand on those.
            if (hasWater && worldWaterLevel[x, y] >= 1) { t = BlockTerrainType.Water; water++; }
            else if (h < seaLevel) { t = BlockTerrainType.Ocean; ocean++; }
            else if (h < highlandLevel) { t = BlockTerrainType.Ground; ground++; }
            else if (h < mountainLevel) { t = BlockTerrainType.Highland; high++; }
            else { t = BlockTerrainType.Mountain; mountain++; }
            worldTerrain[x, y] = t;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{water}water,{ocean}ocean,{ground}ground,{high}high,{mountain}mountain"));

        PlaceCastles();
        PlaceHarbours();
        PlaceStartPoints();
        PlaceMountainOutposts();
        PromoteTribes();

        var counts = new int[256];
        foreach (BlockType type in Flat(worldBlockType)) counts[(byte)type]++;
        foreach (BlockType type in Enum.GetValues<BlockType>())
            if (counts[(byte)type] > 0)
                Log.Info(type + ":" + counts[(byte)type].ToString(CultureInfo.InvariantCulture));
    }

    private bool InBlocks(int x, int y) => x >= 0 && y >= 0 && x < gridWidth && y < gridHeight;

    private bool IsOpenLand(int x, int y) => worldTerrain[x, y] is BlockTerrainType.Ground or BlockTerrainType.Highland;

    // Neighbours are blocks: one outside the block range is neither looked at nor written.
    private void PlaceCastles()
    {
        foreach (Vector2 position in castlePositionList)
        {
            int cx = (int)position.X, cy = (int)position.Y;
            if (!InBlocks(cx, cy)) continue;
            BlockType type = BlockType.Normal;
            foreach ((int dx, int dy) in Direction8)
            {
                int nx = cx + dx, ny = cy + dy;
                if (!InBlocks(nx, ny)) continue;
                if (worldTerrain[nx, ny] == BlockTerrainType.Ocean) { type = BlockType.BeachCastle; break; }
                if (worldTerrain[nx, ny] == BlockTerrainType.Water) type = BlockType.RiverCastle;
            }
            if (type == BlockType.Normal)
                type = worldTerrain[cx, cy] is BlockTerrainType.Highland or BlockTerrainType.Mountain ? BlockType.HillCastle : BlockType.PlaneCastle;
            worldBlockType[cx, cy] = type;
            foreach ((int dx, int dy) in Direction8)
                if (InBlocks(cx + dx, cy + dy)) worldBlockType[cx + dx, cy + dy] = BlockType.CastleSide;
        }
    }

    private void PlaceHarbours()
    {
        for (int x = 0; x < gridWidth; x++)
        for (int y = 0; y < gridHeight; y++)
        {
            if (worldTerrain[x, y] != BlockTerrainType.Water || ((worldWaterLevel[x, y] >> 4) & 0xF) != 8) continue;
            bool seaBeside = false;
            foreach ((int dx, int dy) in Direction8)
                if (InBlocks(x + dx, y + dy) && worldTerrain[x + dx, y + dy] == BlockTerrainType.Ocean) { seaBeside = true; break; }
            if (!seaBeside) continue;
            worldBlockType[x, y] = BlockType.Harbour;
            foreach ((int dx, int dy) in Direction8)
                if (InBlocks(x + dx, y + dy)) worldBlockType[x + dx, y + dy] = BlockType.HarbourTribe1;
        }
    }

    // The 8 × 8 window x − 4 .. x + 3, y − 4 .. y + 3 lies inside the block range and holds only Normal blocks (on open land when asked).
    private bool WindowIsFree(int x, int y, bool openLand)
    {
        if (x - 4 < 0 || y - 4 < 0 || x + 3 >= gridWidth || y + 3 >= gridHeight) return false;
        for (int i = x - 4; i <= x + 3; i++)
        for (int j = y - 4; j <= y + 3; j++)
        {
            if (worldBlockType[i, j] != BlockType.Normal) return false;
            if (openLand && !IsOpenLand(i, j)) return false;
        }
        return true;
    }

    private void PlaceStartPoints()
    {
        int first = 0, second = 0, third = 0;
        for (int x = 0; x < gridWidth; x++)
        for (int y = 0; y < gridHeight; y++)
        {
            if (IsForbiddenAera(x, y) || !WindowIsFree(x, y, openLand: true)) continue;

            BlockType kind = worldTerrain[x, y] == BlockTerrainType.Highland ? BlockType.Startup3 : BlockType.Startup1;
            foreach (Vector2 castle in castlePositionList)
                if (Vector2.Distance(new Vector2(x, y), castle) < 24f) { kind = BlockType.Startup2; break; }
            worldBlockType[x, y] = kind;
            if (kind == BlockType.Startup1) first++;
            else if (kind == BlockType.Startup2) second++;
            else third++;

            int style = Random.Range(0, 2) + 2 * ((x + y) % 2);
            foreach ((int dx, int dy) in Direction8)
                worldBlockType[x + dx, y + dy] = TownStyle[style, 1 - dy, dx + 1];
            for (int i = 0; i < Direction16.Length; i++)
                worldBlockType[x + Direction16[i].X, y + Direction16[i].Y] = BlockType.TownTribe1 + (byte)(i % 3);

            int spot = Random.Range(0, 3);
            (int rx, int ry) = spot switch { 0 => (x - 3, y - 3), 1 => (x - 3, y - 2), _ => (x - 2, y - 3) };
            if (worldBlockType[rx, ry] == BlockType.Normal && IsOpenLand(rx, ry))
            {
                int level = 1;
                if (kind == BlockType.Startup2)
                {
                    int r = Random.Range(0, 100);
                    level = r < 60 ? 2 : r < 90 ? 3 : 4;
                }
                BlockType first1 = worldTerrain[rx, ry] == BlockTerrainType.Highland ? BlockType.HillResource1 : BlockType.PlaneResource1;
                worldBlockType[rx, ry] = first1 + (byte)(level - 1);
            }
            if (worldBlockType[x + 1, y - 3] == BlockType.Normal && IsOpenLand(x + 1, y - 3))
                worldBlockType[x + 1, y - 3] = BlockType.Tribe1;
        }
        Log.Info("一型起始点一共：" + first.ToString(CultureInfo.InvariantCulture) + "个");
        Log.Info("二型起始点一共：" + second.ToString(CultureInfo.InvariantCulture) + "个");
        Log.Info("三型起始点一共：" + third.ToString(CultureInfo.InvariantCulture) + "个");
    }

    private void PlaceMountainOutposts()
    {
        for (int x = 0; x < gridWidth; x++)
        for (int y = 0; y < gridHeight; y++)
        {
            if (worldTerrain[x, y] != BlockTerrainType.Mountain || !WindowIsFree(x, y, openLand: false)) continue;
            int d = Random.Range(0, 100);
            int level = d < 60 ? 0 : d < 85 ? 1 : d < 95 ? 2 : 3;
            BlockType family = worldHeight[x - 3, y - 3] < snowLevel ? BlockType.MountainResource1 : BlockType.SnowResource1;
            worldBlockType[x - 3, y - 3] = family + (byte)level;
            worldBlockType[x + 1, y - 3] = BlockType.Tribe1;
            worldBlockType[x, y] = BlockType.Startup4;
        }
    }

    // Whether the square window of the given half-size centred on (x, y) lies inside the block range and holds no block of the type.
    private bool WindowLacks(int x, int y, int half, BlockType type)
    {
        if (x - half < 0 || y - half < 0 || x + half >= gridWidth || y + half >= gridHeight) return false;
        for (int i = x - half; i <= x + half; i++)
        for (int j = y - half; j <= y + half; j++)
            if (worldBlockType[i, j] == type) return false;
        return true;
    }

    private void PromoteTribes()
    {
        for (int x = 0; x < gridWidth; x++)
        for (int y = 0; y < gridHeight; y++)
            if (worldBlockType[x, y] == BlockType.Tribe1 && WindowLacks(x, y, 17, BlockType.Tribe2))
                worldBlockType[x, y] = BlockType.Tribe2;

        foreach (float f in TribePassFactors)
        {
            float limit = f * mountainLevel;
            for (int x = 0; x < gridWidth; x++)
            for (int y = 0; y < gridHeight; y++)
            {
                BlockType type = worldBlockType[x, y];
                if (type is not (BlockType.Tribe1 or BlockType.Tribe2) || worldHeight[x, y] <= limit) continue;
                if (WindowLacks(x, y, 34, BlockType.Tribe3)) worldBlockType[x, y] = BlockType.Tribe3;
            }
        }
    }

    // ---- Roads -------------------------------------------------------------------------------

    /// <summary>
    /// Searches, least cost first, from vertex (x, y) for a vertex that already has a road (level
    /// exactly 1 when <paramref name="minRoadLevel"/> is 1, any level otherwise), avoiding ocean and
    /// mountain and paying for climbs and water; on success gives every vertex of the way back
    /// (the start included, the goal not) road level 2. Gives up, with a logged error, after
    /// 10000 expansions or when nothing is left to expand. True when a road was found.
    /// </summary>
    public bool createRoad(int x, int y, int minRoadLevel = 2)
    {
        Log.Info("寻找道路#  " + x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture));
        if (!InBlocks(x, y) || worldTerrain.GetLength(0) != width || worldRoadLevel.GetLength(0) != width)
        {
            Log.Error("无法找到道路" + x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        var search = new RoadSearch(this);
        bool found = search.Run(x, y, minRoadLevel);
        if (!found)
            Log.Error("无法找到道路" + x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture));
        return found;
    }

    /// <summary>Lays roads from every castle and from the start points on a regular lattice.</summary>
    public void GenerateSubRoad()
    {
        foreach (Vector2 castle in castlePositionList) createRoad((int)castle.X, (int)castle.Y, 1);
        for (int x = 0; x < gridWidth; x++)
        for (int y = 0; y < gridHeight; y++)
            if (worldBlockType[x, y] is BlockType.Startup1 or BlockType.Startup2
                && worldTerrain[x, y] == BlockTerrainType.Ground && (x / 6) % 4 == 0 && (y / 6) % 4 == 0)
                createRoad(x, y, 1);
        for (int x = 0; x < gridWidth; x++)
        for (int y = 0; y < gridHeight; y++)
            if (worldBlockType[x, y] is BlockType.Startup1 or BlockType.Startup2
                && worldTerrain[x, y] == BlockTerrainType.Highland && (x / 6) % 2 == 0 && (y / 6) % 2 == 0)
                createRoad(x, y, 2);
    }

    internal static float RoadStepCost(bool diagonal, int heightDifference, bool water)
    {
        float climb = Math.Abs(heightDifference) / 200f;
        return MathF.Sqrt((diagonal ? DiagonalStepCost : 1f) + climb * climb) + (water ? 3f : 0f);
    }

    internal static ReadOnlySpan<(int X, int Y, bool Diagonal)> RoadStepOrder => RoadSteps;

    // ---- Towers ------------------------------------------------------------------------------

    /// <summary>
    /// Builds the three-level tower tree from the tribe blocks outside the forbidden area: every
    /// level-3 tower adopts level-2 towers and every level-2 tower level-1 towers, nearest first,
    /// one per upper tower in each of 100 passes; what is left is adopted by its nearest upper tower.
    /// </summary>
    public void GenerateTowers()
    {
        towerTable = new Dictionary<int, Tower>();
        towerList = [new(), new(), new()];
        for (int x = 0; x < gridWidth; x++)
        for (int y = 0; y < gridHeight; y++)
        {
            if (IsForbiddenAera(x, y)) continue;
            byte level = worldBlockType[x, y] switch { BlockType.Tribe1 => 1, BlockType.Tribe2 => 2, BlockType.Tribe3 => 3, _ => 0 };
            if (level == 0) continue;
            var tower = new Tower { positionX = (short)x, positionY = (short)y, state = TowerState.Unknown, children = new(), level = level };
            List<Tower> list = towerList[level - 1];
            list.Add(tower);
            tower.index = list.Count;
            AddTower(tower);
        }

        LinkLevels(towerList[2], towerList[1]);
        LinkLevels(towerList[1], towerList[0]);
        AdoptOrphans(towerList[1], towerList[0]);
        AdoptOrphans(towerList[2], towerList[1]);
        LogTowerStatistics();
        if (drawTowerLinks) DrawTowerLinks();
    }

    private static readonly Color Cyan = new(0, 1, 1);

    /// <summary>How long the tower links stay on screen, in seconds of game time.</summary>
    public const float TowerLinkSeconds = 1000;

    /// <summary>The height the tower links are drawn at, above every block.</summary>
    public const float TowerLinkHeight = 100;

    // A development aid: a line from every tower of levels 1 and 2 to its parent, over the block grid
    // (block x along x, block y along z). Cyan while the parent has fewer than six children, so thinly
    // filled groups stand out; otherwise white from a level-1 tower and red from a level-2 one.
    private void DrawTowerLinks()
    {
        for (int level = 1; level <= 2; level++)
        {
            foreach (Tower tower in towerList[level - 1])
            {
                if (tower.parent is not { } parent) continue;
                Color color = parent.children!.Count < 6 ? Cyan : level == 1 ? Color.White : Color.Red;
                DebugLines.Draw(new Vector3(tower.positionX, TowerLinkHeight, tower.positionY),
                    new Vector3(parent.positionX, TowerLinkHeight, parent.positionY), color, TowerLinkSeconds);
            }
        }
    }

    private static void LinkLevels(List<Tower> upper, List<Tower> lower)
    {
        // The towers still without a parent, in list order: taking adopted ones out changes no choice.
        var open = new List<Tower>(lower);
        for (int pass = 0; pass < 100 && open.Count > 0; pass++)
        {
            foreach (Tower parent in upper)
            {
                if (open.Count == 0) break;
                int best = Nearest(parent, open);
                Tower child = open[best];
                open.RemoveAt(best);
                child.parent = parent;
                parent.children!.Add(child);
            }
        }
    }

    private static void AdoptOrphans(List<Tower> upper, List<Tower> lower)
    {
        foreach (Tower child in lower)
        {
            if (child.parent is not null) continue;
            if (upper.Count == 0)
            {
                Log.Error("Error");
                continue;
            }
            Tower parent = upper[Nearest(child, upper)];
            child.parent = parent;
            parent.children!.Add(child);
        }
    }

    // Index of the tower nearest to the given one; the first found wins ties (squared distances compare exactly).
    private static int Nearest(Tower from, List<Tower> candidates)
    {
        int best = -1;
        long bestDistance = long.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            long dx = candidates[i].positionX - from.positionX, dy = candidates[i].positionY - from.positionY;
            long d = dx * dx + dy * dy;
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private void LogTowerStatistics()
    {
        var min = new int[3];
        var max = new int[3];
        var orphans = new int[3];
        for (int level = 1; level <= 3; level++)
        {
            List<Tower> list = towerList[level - 1];
            min[level - 1] = list.Count == 0 ? 0 : int.MaxValue;
            for (int i = 0; i < list.Count; i++)
            {
                int children = list[i].children?.Count ?? 0;
                min[level - 1] = Math.Min(min[level - 1], children);
                max[level - 1] = Math.Max(max[level - 1], children);
                if (level < 3 && list[i].parent is null)
                {
                    orphans[level - 1]++;
                    Log.Error(string.Create(CultureInfo.InvariantCulture, $"Tower{level}-{i + 1} has no parent."));
                }
            }
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{min[1]},{min[2]}"));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{max[1]},{max[2]}"));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{orphans[0]},{orphans[1]}"));
    }
}
