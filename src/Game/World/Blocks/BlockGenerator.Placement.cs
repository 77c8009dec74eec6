namespace BrennGameBasic;

// Map objects on the cell table: the placement test, registration, removal and the dressing passes.
public sealed partial class BlockGenerator
{
    /// <summary>
    /// Whether every covered cell inside the block is free, dry (unless <paramref name="canPlaceWater"/>) and
    /// not road, cliff, water, ocean or bridge. Cells beyond the far edges are not tested; an object standing on
    /// a negative cell never passes.
    /// </summary>
    public bool CanPlaceAssets(MapObject obj, bool canPlaceWater)
    {
        if (obj.config is not { } config || obj.x < 0 || obj.y < 0) return false;
        float sea = World.seaLevel;
        int toX = Math.Min(obj.x + config.width, N), toY = Math.Min(obj.y + config.height, N);
        for (int i = obj.x; i < toX; i++)
        for (int j = obj.y; j < toY; j++)
        {
            if (mapObjectTable![i, j] is not null) return false;
            if (!canPlaceWater && verticleHeight[i, j] < sea) return false;
            if (terrainTexture[i, j] is >= 3 and <= 7) return false;
        }
        return true;
    }

    /// <summary>Registers the object in the cells it covers inside the block; an object over water gets <c>ext</c> 1.</summary>
    public void AddMapObject(MapObject obj)
    {
        if (obj.config is not { } config) return;
        for (int i = Math.Max(obj.x, 0); i < Math.Min(obj.x + config.width, N); i++)
        for (int j = Math.Max(obj.y, 0); j < Math.Min(obj.y + config.height, N); j++)
        {
            if (IsWater(i, j, true)) obj.ext = 1;
            mapObjectTable![i, j] = obj;
        }
    }

    /// <summary>
    /// One object of <paramref name="config1"/> at (x, y); a rotation of <see cref="int.MinValue"/> means random
    /// (with <paramref name="randomRotation"/>) or none. Unless <paramref name="anyway"/>, it must pass the dry placement test.
    /// </summary>
    public MapObject? AddObject(MapObjectConfig config1, int x, int y, bool randomScale, bool randomRotation, int rotation, bool anyway)
    {
        float scale = config1.defaultScale * (randomScale ? Random.Range(0.8f, 1.2f) : 1);
        int r = rotation != int.MinValue ? rotation : randomRotation ? Random.Range(0, 360) : 0;
        var obj = NewObject(config1, x, y, scale, r);
        if (!anyway && !CanPlaceAssets(obj, false)) return null;
        mapObjects!.Add(obj);
        AddMapObject(obj);
        return obj;
    }

    /// <summary>An oval field of objects from <paramref name="configs"/>, each cell filled with probability <paramref name="random"/>.</summary>
    public void AddMassObjects(List<MapObjectConfig> configs, int x, int y, int width, float ratio, bool randomScale, bool randomRotation,
        float random, int rotation, float scale)
    {
        for (int i = x - width; i <= x + width; i++)
        for (int j = (int)(y - width * ratio); j <= y + width * ratio; j++)
        {
            if (i < 1 || i > 30 || j < 1 || j > 30) continue;
            float di = i - x, dj = (j - y) / ratio;
            if (width < MathF.Sqrt(di * di + dj * dj)) continue;
            if (random < 1 && random < Random.Range(0f, 1f)) continue;
            if (Pick(configs) is not { } config) continue;
            float s = config.defaultScale * (randomScale ? Random.Range(0.8f, 1.2f) : scale);
            int r = randomRotation ? Random.Range(0, 360) : rotation;
            var obj = NewObject(config, i, j, s, r);
            if (!CanPlaceAssets(obj, false)) continue;
            mapObjects!.Add(obj);
            AddMapObject(obj);
        }
    }

    /// <summary>Removes trees and rocks standing on the oval's cells (1..30).</summary>
    public void ClearMapObjects(int x, int y, int width, float ratio)
    {
        for (int i = x - width; i <= x + width; i++)
        for (int j = (int)(y - width * ratio); j <= y + width * ratio; j++)
        {
            if (i < 1 || i > 30 || j < 1 || j > 30) continue;
            float di = i - x, dj = (j - y) / ratio;
            if (MathF.Sqrt(di * di + dj * dj) > width) continue;
            if (mapObjectTable![i, j] is { config.type: MapObjectType.Tree or MapObjectType.Rock } obj) RemoveObject(obj);
        }
    }

    /// <summary>Removes the object on the cell (any neighbour) from its block.</summary>
    public void RemoveMapObject(int x, int y)
    {
        if (GetBlockGeneratorByOffset(x, y, out int kx, out int ky) is { mapObjectTable: { } table } b && table[kx, ky] is { } obj)
            b.RemoveObject(obj);
    }

    // Out of the list and out of every cell it covers, so no cell keeps pointing at a removed object.
    private void RemoveObject(MapObject obj)
    {
        mapObjects?.Remove(obj);
        int w = obj.config?.width ?? 1, h = obj.config?.height ?? 1;
        for (int i = Math.Max(obj.x, 0); i < Math.Min(obj.x + w, N); i++)
        for (int j = Math.Max(obj.y, 0); j < Math.Min(obj.y + h, N); j++)
            if (ReferenceEquals(mapObjectTable![i, j], obj)) mapObjectTable[i, j] = null;
    }

    // Sounds, weather, light beams, foam and insects: in the list, in no cell.
    private MapObject AddAmbient(MapObjectConfig config, int x, int y)
    {
        var obj = NewObject(config, x, y, config.defaultScale, 0);
        mapObjects!.Add(obj);
        return obj;
    }

    /// <summary>Scatters trees toward the middle of the block; the tree's index chooses its list by <paramref name="percent"/>.</summary>
    public void AddTrees(int amount, float[] percent, bool emptyCenter, bool emptyStarupEdge, int emptyWidth)
    {
        if (amount >= 61) AddAmbient(MapResourceManager.forestSound, 16, 16);
        for (int i = 0; i < amount; i++)
        {
            List<MapObjectConfig> list = i < percent[0] * amount ? MapResourceManager.seashoreTrees
                : i < percent[1] * amount ? MapResourceManager.groundTrees
                : i < percent[2] * amount ? MapResourceManager.highlandTrees
                : MapResourceManager.snowTrees;
            float u = Random.Range(-1f, 0.99f), v = Random.Range(-1f, 0.99f);
            int x = (int)((u * MathF.Abs(u) + 1) / 2 * 32), y = (int)((v * MathF.Abs(v) + 1) / 2 * 32);
            byte t = terrainTexture[x, y];
            if (t is (byte)GridTerrainType.DirtRoad or (byte)GridTerrainType.Brick) continue;
            if (emptyCenter && Math.Abs(x - 16) <= emptyWidth && Math.Abs(y - 16) <= emptyWidth) continue;
            if (emptyStarupEdge && directionToStartup is >= 0 and < 8)
            {
                var (dx, dy) = WorldGenerator.DIRECTION_8[directionToStartup];
                if (Math.Abs(x - (int)(16 - 16f * dx)) <= emptyWidth && Math.Abs(y - (int)(16 - 16f * dy)) <= emptyWidth) continue;
            }
            if (Pick(list) is not { } config) continue;
            var tree = NewObject(config, x, y, config.defaultScale, 0);
            if (!CanPlaceAssets(tree, false)) continue;
            mapObjects!.Add(tree);
            AddMapObject(tree);
        }
    }

    /// <summary>Scatters rocks (on cliff cells with <paramref name="seashore"/>); with <paramref name="wave"/> some shore rocks get sea foam.</summary>
    public void AddRocks(int amount, bool seashore, bool beachRock, bool wave, bool collider, float[]? percent)
    {
        WorldGenerator w = World;
        int counted = 0;
        for (int j = 0; j < amount; j++)
        {
            int x, y;
            if (seashore && cliffList is { Count: > 0 })
            {
                var cell = cliffList[Random.Range(0, cliffList.Count)];
                x = (int)cell.X;
                y = (int)cell.Y;
            }
            else
            {
                x = Random.Range(0, 32);
                y = Random.Range(0, 32);
            }
            if (x is >= 12 and <= 20 && y is >= 12 and <= 20) continue;
            if (terrainTexture[x, y] is (byte)GridTerrainType.DirtRoad or (byte)GridTerrainType.Cliff or (byte)GridTerrainType.Bridge) continue;

            List<MapObjectConfig> list = percent is not null
                ? j < percent[0] * amount ? MapResourceManager.beachRocks
                    : j < percent[1] * amount || j < percent[2] * amount ? MapResourceManager.rocks
                    : MapResourceManager.snowRocks
                : beachRock && verticleHeight[x, y] < w.seaLevel * 1.015f ? MapResourceManager.beachRocks
                : MapResourceManager.rocks;
            if (Pick(list) is not { } config) continue;
            var rock = NewObject(config, x, y, config.defaultScale, Random.Range(0, 360));
            rock.colliderSize = collider && config.showLevel > 0 ? 2 : 0;
            if (!CanPlaceAssets(rock, true)) continue;
            mapObjects!.Add(rock);
            AddMapObject(rock);

            if (!wave || config.showLevel <= 0) continue;
            counted++;
            short h = verticleHeight[x, y];
            if (counted is not (4 or 8) || !(h > 0.99f * w.seaLevel && h < 1.001f * w.seaLevel)) continue;
            int steepest = 0;
            float least = float.MaxValue;
            for (int k = 0; k < 16; k++)
            {
                var (dx, dy) = WorldGenerator.DIRECTION_16[k];
                float fall = (GetHeight(x + dx, y + dy) - h) / MathF.Sqrt(dx * dx + dy * dy);
                if (fall < least) { least = fall; steepest = k; }
            }
            var foam = AddAmbient(MapResourceManager.seaWave, x, y);
            foam.scale = 1;
            foam.ext = 2;
            foam.randomParticleStart = true;
            foam.height = (int)(w.seaLevel * 1.003f);
            foam.rotationY = (steepest + 8) % 16 * -22.5f;
        }
    }

    /// <summary>Plants and tussock clusters, as many as the graphics quality allows.</summary>
    public void AddPlants(int amount)
    {
        float q = WorldTerrainMain.graphicsQuality switch { 1 => 0.5f, 2 => 0.75f, _ => 1.5f };
        int n = (int)(q * amount);
        for (int k = 0; k < (n + 9) / 10; k++)
        {
            int x = Random.Range(0, 32), y = Random.Range(0, 32);
            if (!FreeGround(x, y) || Pick(MapResourceManager.plants) is not { } config) continue;
            Place(NewObject(config, x, y, config.defaultScale, 0));
        }

        int clusters = Random.Range(2, 5);
        Span<(int X, int Y)> centres = stackalloc (int, int)[clusters];
        var configs = new MapObjectConfig?[clusters];
        for (int c = 0; c < clusters; c++)
        {
            int cx = Random.Range(3, 26), cy = Random.Range(3, 26);
            centres[c] = (cx, cy);
            configs[c] = Pick(MapResourceManager.tussocks);
        }
        for (int k = 0; k < (int)(0.9f * n); k++)
        {
            int x = Random.Range(0, 32), y = Random.Range(0, 32);
            if (!FreeGround(x, y)) continue;
            for (int c = 0; c < clusters; c++)
                if (Math.Abs(centres[c].X - x) <= 4 && Math.Abs(centres[c].Y - y) <= 4 && configs[c] is { } config)
                    Place(NewObject(config, x, y, config.defaultScale, 0));
        }
    }

    private bool FreeGround(int x, int y) =>
        terrainTexture[x, y] is not ((byte)GridTerrainType.DirtRoad or (byte)GridTerrainType.Brick) && mapObjectTable![x, y] is null;

    // Kept only where the dry placement test passes.
    private void Place(MapObject obj)
    {
        if (!CanPlaceAssets(obj, false)) return;
        mapObjects!.Add(obj);
        AddMapObject(obj);
    }

    /// <summary>Ambient effects on dry cells (not registered in the cells).</summary>
    public void AddFX(int amount)
    {
        for (int k = 0; k < amount; k++)
        {
            int x = Random.Range(0, 32), y = Random.Range(0, 32);
            if (IsWater(x, y, true) || Pick(MapResourceManager.fxs) is not { } config) continue;
            AddAmbient(config, x, y);
        }
    }

    /// <summary>A short line of snow walls around a random point; <paramref name="percent"/> does not change them.</summary>
    public void AddWalls(int amount, float[]? percent)
    {
        int a = Random.Range(8, 24), b = Random.Range(8, 24), r = Random.Range(0, 360);
        for (int i = 0; i < amount; i++)
        {
            if (Pick(MapResourceManager.snowWalls) is not { } config) continue;
            int w = config.width, h = config.height;
            bool odd = i % 2 == 1;
            int x = !odd ? a : i == 1 ? a + 2 * w : a - 2 * w;
            int y = b + (w + h) * (odd ? 2 : 2 * i);
            if (x >= 32 || y >= 32 || x < 0 || y < 0) continue;
            if (terrainTexture[x, y] is (byte)GridTerrainType.DirtRoad or (byte)GridTerrainType.Brick) continue;
            if (x is >= 12 and <= 20 && y is >= 12 and <= 20) continue;
            Place(NewObject(config, x, y, config.defaultScale, r + 90 * i));
        }
    }

    /// <summary>Snow props outside the central square; <paramref name="percent"/> does not change them.</summary>
    public void AddProps(int amount, float[]? percent)
    {
        for (int k = 0; k < amount; k++)
        {
            int x = Random.Range(0, 32), y = Random.Range(0, 32);
            if (terrainTexture[x, y] is (byte)GridTerrainType.DirtRoad or (byte)GridTerrainType.Brick) continue;
            if (x is >= 12 and <= 20 && y is >= 12 and <= 20) continue;
            if (Pick(MapResourceManager.snowProps) is not { } config) continue;
            Place(NewObject(config, x, y, config.defaultScale, Random.Range(0, 360)));
        }
    }
}
