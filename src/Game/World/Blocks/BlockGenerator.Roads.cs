using System.Numerics;

namespace BrennGameBasic;

// Cell textures, roads with their lanterns, the road pass with its bridges, hill roads and texture patches.
public sealed partial class BlockGenerator
{
    /// <summary>
    /// Paints one cell (any neighbour) unless it already has <paramref name="exceptionTerrain"/>; a texture of
    /// 255 leaves the paint as it is. Opens or blocks the cell, lays a deck object on it, and clears rocks and
    /// plants from it. Returns the block written, or none when the cell's block does not exist.
    /// </summary>
    public BlockGenerator? SetTerrainTexture(int x, int y, GridTerrainType terrain, GridTerrainType exceptionTerrain, MapObject? mapObject,
        bool clearMapObject, bool openBlock, bool setBlock)
    {
        if (GetBlockGeneratorByOffset(x, y, out int kx, out int ky) is not { } b) return null;
        byte current = b.terrainTexture[kx, ky];
        if (exceptionTerrain != GridTerrainType.Unknown && current == (byte)exceptionTerrain) return b;
        if (terrain != GridTerrainType.Unknown) b.terrainTexture[kx, ky] = (byte)terrain;
        if (openBlock)
        {
            b.GetBlockTable(true)![kx + N * ky] = false;
            b.GetPassTable(true)![kx + N * ky] = true;
        }
        if (setBlock) b.SetBlock(kx, ky, 0, 1, true);
        // Rocks and plants go before a deck takes the cell, so a deck over a rock removes the rock from the list too.
        if (clearMapObject && b.mapObjectTable![kx, ky] is { config.type: MapObjectType.Rock or MapObjectType.Plant } cleared)
            b.RemoveObject(cleared);
        if (mapObject is not null)
        {
            b.mapObjectTable![kx, ky] = mapObject;
            b.surfaceHeight[kx, ky] = (short)mapObject.height;
        }
        return b;
    }

    /// <summary>
    /// A band of <paramref name="type"/> cells <paramref name="roadWidth"/> wide from one cell to another (either
    /// may lie in a neighbour), meandering by <paramref name="bendFactor"/>; near start-up ground it carries lanterns.
    /// </summary>
    public void AddRoad(int fromX, int fromY, int toX, int toY, int roadWidth, float bendFactor, GridTerrainType type, MapObject? mapObject,
        GridTerrainType exceptionTerrain, bool openBlock)
    {
        float bend = Random.Range(0.1f, 0.2f);
        float length = MathF.Sqrt((toX - fromX) * (toX - fromX) + (toY - fromY) * (toY - fromY));
        float amplitude = length * bend / 32 * bendFactor;
        int stampFrom = -(roadWidth / 2);

        float px = fromX, py = fromY;
        int cx = Round(px), cy = Round(py);
        int prevX = int.MinValue, prevY = int.MinValue;
        float heading = 0;
        int stamps = 0;
        bool lanterns = true;
        int n = (int)length;
        for (int g = 0; g <= 2 * n + 8; g++)
        {
            bool atTarget = cx == toX && cy == toY;
            if (!atTarget) heading = MathF.Atan2(toY - py, toX - px);
            if (cx != prevX || cy != prevY)
            {
                float offset = length > 0 ? amplitude * MathF.Sin(g / length * 2 * MathF.PI) * 32 * 0.5f : 0;
                float nx = MathF.Cos(heading + MathF.PI / 2), ny = MathF.Sin(heading + MathF.PI / 2);
                int centreX = Round(cx + offset * nx), centreY = Round(cy + offset * ny);
                BlockGenerator? last = null;
                for (int i = stampFrom; i < roadWidth * 0.5f; i++)
                for (int j = stampFrom; j < roadWidth * 0.5f; j++)
                    last = SetTerrainTexture(centreX + i, centreY + j, type, exceptionTerrain, mapObject, true, openBlock, false);

                if (lanterns && last is not null && (last.blockType is BlockType.FirstPlane or BlockType.FirstForest || WorldGenerator.IsStartup(last.blockType))
                    && ++stamps % 10 == 0)
                {
                    int lx = centreX - 32 * (last.blockX - blockX), ly = centreY - 32 * (last.blockY - blockY);
                    float along = roadWidth / 2f;
                    MapObject lantern = last.NewObject(MapResourceManager.Lantern,
                        Round(lx + MathF.Cos(heading + MathF.PI / 2) * along), Round(ly + MathF.Sin(heading + MathF.PI / 2) * along),
                        0.3f, -Deg(heading - MathF.PI / 2));
                    if (last.PlaceInside(lantern))
                    {
                        Random.Range(0, 1);
                        stamps = 0;
                        if (last.blockType is BlockType.FirstPlane or BlockType.FirstForest)
                            last.PlaceInside(last.NewObject(MapResourceManager.StoneWall,
                                Round(lx + MathF.Cos(heading - MathF.PI / 2) * along), Round(ly + MathF.Sin(heading - MathF.PI / 2) * along),
                                0.75f, -Deg(heading)));
                    }
                    else lanterns = false;
                }
            }
            if (atTarget) break;
            prevX = cx;
            prevY = cy;
            px += MathF.Cos(heading);
            py += MathF.Sin(heading);
            cx = Round(px);
            cy = Round(py);
        }
    }

    private MapObject NewObject(MapObjectConfig config, int x, int y, float scale, float rotation) =>
        new(this) { config = config, x = x, y = y, scale = scale, rotationY = rotation };

    // Lanterns and walls stand only inside the block and on free cells.
    private bool PlaceInside(MapObject obj)
    {
        if ((uint)obj.x >= N || (uint)obj.y >= N || !CanPlaceAssets(obj, false)) return false;
        mapObjects!.Add(obj);
        AddMapObject(obj);
        return true;
    }

    /// <summary>The road pass: bridges over the block's river, then roads to the neighbours the road plane links.</summary>
    public void CollapseRoads()
    {
        WorldGenerator w = World;
        bool roadHere = RoadLevel(w, blockX, blockY) != 0;
        Span<int> n = stackalloc int[8];
        for (int k = 0; k < 8; k++)
        {
            var (dx, dy) = WorldGenerator.DIRECTION_8[k];
            n[k] = RoadLevel(w, blockX + dx, blockY + dy);
        }
        if (riverLevel > 0 && riverDirection < 8 && !BridgeStep(roadHere, n)) return;
        if (!roadHere) return;
        const GridTerrainType road = GridTerrainType.DirtRoad;
        if (n[0] >= 1) AddRoad(16, 16, 48, 16, 4, 1, road, null, GridTerrainType.Water, false);
        if (n[1] >= 1 && n[0] <= 0 && n[2] <= 0) AddRoad(16, 16, 48, 48, 4, 1, road, null, GridTerrainType.Water, false);
        if (n[2] >= 1) AddRoad(16, 16, 16, 48, 4, 1, road, null, GridTerrainType.Water, false);
        if (n[3] >= 1 && n[2] <= 0 && n[4] <= 0) AddRoad(16, 16, -16, 48, 4, 1, road, null, GridTerrainType.Water, false);
    }

    // Neighbours beyond the road plane have no road.
    private static int RoadLevel(WorldGenerator w, int x, int y) =>
        x >= 0 && y >= 0 && x < w.worldRoadLevel.GetLength(0) && y < w.worldRoadLevel.GetLength(1) ? w.worldRoadLevel[x, y] : 0;

    // False when the pass stops here.
    private bool BridgeStep(bool roadHere, Span<int> n)
    {
        float c = riverLevel == 1 ? 13.3f : 7f;
        int a = riverLevel == 1 ? -3 : 6, b = riverLevel == 1 ? 35 : 26;
        if (riverDirection is 0 or 2 or 4 or 6)
        {
            if (!roadHere) return false;
            switch (riverDirection)
            {
                case 0: AddBridge(16, a, 16, b, false, 1); break;
                case 4: AddBridge(16, b, 16, a, false, 1); break;
                case 2: AddBridge(a, 16, b, 16, false, 1); break;
                default: AddBridge(b, 16, a, 16, false, 1); break;
            }
            return true;
        }
        if (roadHere)
        {
            switch (riverDirection)
            {
                case 1: Bridge(16 - c, 16 + c, 16 + c, 16 - c); break;
                case 3: Bridge(16 - c, 16 - c, 16 + c, 16 + c); break;
                case 5: Bridge(16 + c, 16 - c, 16 - c, 16 + c); break;
                default: Bridge(16 + c, 16 + c, 16 - c, 16 - c); break;
            }
            return true;
        }
        switch (riverDirection)
        {
            case 1 when n[0] > 0 && n[2] > 0: Bridge(32 - c, 32 + c, 32 + c, 32 - c); break;
            case 3 when n[2] > 0 && n[4] > 0: Bridge(-c, 32 - c, c, 32 + c); break;
            case 5 when n[4] > 0 && n[6] > 0: Bridge(c, -c, -c, c); break;
            case 7 when n[6] > 0 && n[0] > 0: Bridge(32 + c, c, 32 - c, -c); break;
        }
        return false;

        void Bridge(float lx, float ly, float rx, float ry) => AddBridge((int)lx, (int)ly, (int)rx, (int)ry, false, 1);
    }

    /// <summary>A bridge from (lx, ly) to (rx, ry): its object and deck live in the block holding the far end.</summary>
    public void AddBridge(int lx, int ly, int rx, int ry, bool withRoad, int size)
    {
        if (GetBlockGeneratorByOffset(rx, ry, out int fx, out int fy) is not { } far) return;
        float dx = lx - rx, dy = ly - ry;
        float angle = Deg(MathF.Acos(Math.Clamp(dx / MathF.Max(MathF.Sqrt(dx * dx + dy * dy), float.Epsilon), -1f, 1f)));
        var bridge = new MapObject(far)
        {
            config = size != 0 ? MapResourceManager.bridge3 : MapResourceManager.bridge2,
            x = fx, y = fy, ext = 1,
            scale = MathF.Sqrt(dx * dx + dy * dy) / 10,
            rotationY = dy <= 0 ? angle : -angle,
            height = far.verticleHeight[fx, fy],
        };
        far.mapObjects!.Add(bridge);
        if (withRoad) far.AddRoad(fx, fy, 16, 16, 3, 1, GridTerrainType.DirtRoad, null, GridTerrainType.Unknown, false);
        far.AddRoad(fx, fy, fx + lx - rx, fy + ly - ry, size != 0 ? 4 : 3, 0, GridTerrainType.Bridge, bridge, GridTerrainType.Unknown, true);
        if (withRoad && GetBlockGeneratorByOffset(lx, ly, out int nx, out int ny) is { } near)
            near.AddRoad(nx, ny, 16, 16, 2, 1, GridTerrainType.DirtRoad, null, GridTerrainType.Unknown, false);
    }

    /// <summary>A road of <paramref name="l"/> steps that winds down (or up) a hill from (startX, startY); returns where it ended.</summary>
    public Vector2 AddHillRoad(float startX, float startY, int l, bool down)
    {
        float h = Random.Range(0, 360);
        float t = h;
        float px = startX, py = startY;
        int count = 0;
        int prevX = int.MinValue, prevY = int.MinValue;
        for (int step = 0; step < l; step++)
        {
            int cx = (int)px, cy = (int)py;
            if (cx != prevX || cy != prevY)
            {
                prevX = cx;
                prevY = cy;
                short height = GetHeight(cx, cy);
                SetTerrainTexture(cx, cy, GridTerrainType.DirtRoad, GridTerrainType.Unknown, null, false, false, false);
                SetHeight(cx, cy, height, LeaveTexture);
                Level(1f, h - 60);
                Level(1.4f, h + 60);
                Level(1f, h - 90);
                Level(1f, h + 90);

                if (count >= 8)
                {
                    t = ChooseHeading(px, py, h, height, down);
                    count = 0;
                }
                float turn = t - h;
                turn -= 360 * MathF.Floor((turn + 180) / 360);
                h += Math.Clamp(turn, -30f, 30f);

                void Level(float distance, float degrees) =>
                    SetHeight(Round(cx + distance * MathF.Cos(Rad(degrees))), Round(cy + distance * MathF.Sin(Rad(degrees))), height, LeaveTexture);
            }
            px += MathF.Cos(Rad(h));
            py += MathF.Sin(Rad(h));
            count++;
        }
        return new Vector2(px, py);
    }

    // The first probe within the gentle slope, else the gentlest probe the right way; the heading itself when none goes that way.
    private float ChooseHeading(float px, float py, float h, short height, bool down)
    {
        float best = h, bestSlope = float.MaxValue;
        for (int off = 0; off <= 135; off += 15)
        for (int side = 0; side < (off == 0 ? 1 : 2); side++)
        {
            float candidate = side == 0 ? h - off : h + off;
            short probe = GetHeight((int)(px + 5 * MathF.Cos(Rad(candidate))), (int)(py + 5 * MathF.Sin(Rad(candidate))));
            if (down ? probe > height : probe < height) continue;
            float slope = MathF.Abs(probe - height) / 5f;
            if (slope <= 0.70020753f) return candidate;
            if (slope < bestSlope) { bestSlope = slope; best = candidate; }
        }
        return best;
    }

    /// <summary>Paints the oval around (x, y) with <paramref name="terrain"/> where the ground takes paint (not road, cliff, water, ocean or bridge).</summary>
    public void AddTexture(GridTerrainType terrain, int x, int y, int width, float ratio)
    {
        for (int i = x - width; i <= x + width; i++)
        for (int j = (int)(y - width * ratio); j <= y + width * ratio; j++)
        {
            if (i < 1 || i > 30 || j < 1 || j > 30) continue;
            float di = i - x, dj = (j - y) / ratio;
            if (width < MathF.Sqrt(di * di + dj * dj) || !CanPlaceAssetsByType(terrainTexture[i, j])) continue;
            terrainTexture[i, j] = (byte)terrain;
        }
    }

    /// <summary>Paints <paramref name="amount"/> random patches; grassy patches on dry, uncarved ground get insects.</summary>
    public void AddTextureBlock(int amount)
    {
        for (int k = 0; k < amount; k++)
        {
            int a = Random.Range(0, 100);
            GridTerrainType terrain = a <= 24 ? GridTerrainType.BaseTerrain
                : a <= 49 ? GridTerrainType.BaseTerrain1
                : a <= 74 ? GridTerrainType.BaseTerrain2
                : a <= 84 ? GridTerrainType.DirtRoad
                : GridTerrainType.BaseTerrain;
            int x = Random.Range(0, 32), y = Random.Range(0, 32);
            float size = terrain is GridTerrainType.BaseTerrain2 or GridTerrainType.DirtRoad ? Random.Range(3.2f, 4.8f) : Random.Range(3.2f, 9.6f);
            float ratio = Random.Range(0.5f, 1.5f);
            int width = (int)size;
            if (x < width) x = width + 1;
            if (x > 32 - width) x = 31 - width;
            float d = ratio * width;
            if (y < d) y = (int)(d + 1);
            if (y > 32 - d) y = (int)(32 - d - 1);
            AddTexture(terrain, x, y, width, ratio);
            if (terrain is GridTerrainType.BaseTerrain1 or GridTerrainType.BaseTerrain2 && (uint)x < N && (uint)y < N
                && verticleHeight[x, y] >= steppedHeight[x, y] && verticleHeight[x, y] >= seashoreLevel
                && Pick(MapResourceManager.flies) is { } fly)
                AddAmbient(fly, x, y);
        }
    }
}
