/*
 * Digs rivers and lakes into the height and texture planes and answers whether a cell is water.
 * CollapseRivers decodes the block's entry in the world's water plane and hands the stretch to
 * CollapseRiver, which walks cell by cell to the target, lowering a disc of ground at each new
 * cell and collecting bank points for the clip. AddLake does the same for a single oval and keeps
 * its outline in lake. Writes go through SetHeight, so beds spill into neighbour blocks.
 * CollapseRoads reads riverLevel, riverDirection and the Water texture, so rivers have to be
 * carved before roads.
 */
using System.Numerics;

namespace BrennGameBasic;

// Rivers from the world's water plane, oval lakes, and the water tests.
public sealed partial class BlockGenerator
{
    /// <summary>
    /// Centres of the 8 neighbours in this block's cells, 16 + 32 per block of offset. The order
    /// has to match DIRECTION_8, since one index reads both.
    /// </summary>
    private static readonly (int X, int Y)[] RiverTargets = [(48, 16), (48, 48), (16, 48), (-16, 48), (-16, 16), (-16, -16), (16, -16), (48, -16)];

    /// <summary>Carves the block's stretch of the world's river, from the centre to the centre of the block it flows to.</summary>
    public void CollapseRivers()
    {
        rivers ??= new List<RiverClip>();
        short value = World.worldWaterLevel[blockX, blockY];
        // The low four bits hold the level and the next four the direction: 0x21 is level 1,
        // direction 2, target (16, 48). Both fields are set before the early return because the
        // road pass reads them too.
        riverLevel = value & 0xF;
        riverDirection = (value >> 4) & 0xF;
        // Bit 0x80 means a direction of 8 or more, which would run past the 8 entries of the
        // direction tables.
        if (riverLevel == 0 || (value & 0x80) != 0) return;
        var (dx, dy) = WorldGenerator.DIRECTION_8[riverDirection];
        var clip = new RiverClip { direction = new Vector2(dx, dy) };
        rivers.Add(clip);
        var (tx, ty) = RiverTargets[riverDirection];
        clip.edges = CollapseRiver(16, 16, tx, ty, WATER_FACTOR1, riverLevel == 1 ? 16 : 9, true);
    }

    /// <summary>
    /// Carves a meandering river bed from (fromX, fromY) to (toX, toY) (cells of this block's coordinates) and
    /// returns its bank points, left then right per step; the bed takes its heights from the base plane
    /// when <paramref name="baseHeight"/>, else from the stepped plane.
    /// </summary>
    public RiverEdge[] CollapseRiver(int fromX, int fromY, int toX, int toY, float waterDeep, int riverWidth, bool baseHeight)
    {
        WorldGenerator world = World;
        int w = riverWidth;
        float depth = world.maxHeight * waterDeep, surface = depth * WATER_FACTOR2;
        // The bed is never dug below this floor, just under sea level; ground already at or below
        // it keeps its height.
        float sea = world.seaLevel, floor = 0.99f * sea;
        var edges = new List<RiverEdge>();
        float bend = Random.Range(0.1f, 0.2f);

        float length = MathF.Sqrt((toX - fromX) * (toX - fromX) + (toY - fromY) * (toY - fromY));
        int n = (int)length, half = n / 2, quarter = n / 4;
        int extension = Math.Min(w / 2, 5);
        float foamScale = MathF.Min(w / 4, 1.5f);
        int jitterLow = -w / 4, jitterHigh = w / 4 + 1;
        // Wider rivers meander less. With w = 16 over 32 cells the sideways shift peaks at about
        // 0.75 to 1.5 cells, depending on the bend drawn.
        float amplitude = (1 - w / 30f) * length * bend / 32;
        int shelf = Math.Min(w / 2, 2);

        float px = fromX, py = fromY;
        int cx = Round(px), cy = Round(py);
        int prevX = int.MinValue, prevY = int.MinValue;
        float heading = 0;
        // Unit steps toward the target end on its cell after about `length` steps; the bound only guards
        // against a walk that could circle a target it never lands on.
        for (int g = 0; g <= 2 * n + 8; g++)
        {
            bool atTarget = cx == toX && cy == toY;
            if (!atTarget) heading = MathF.Atan2(toY - py, toX - px);
            // One full sine wave over the length, so the shift is zero at both ends and the bed
            // meets the next block's river at the block centre. The length test avoids dividing
            // zero by zero.
            float offset = length > 0 ? amplitude * MathF.Sin(g / length * 2 * MathF.PI) * 32 : 0;
            float nx = MathF.Cos(heading + MathF.PI / 2), ny = MathF.Sin(heading + MathF.PI / 2);
            int centreX = Round(cx + 0.5f * offset * nx), centreY = Round(cy + 0.5f * offset * ny);

            // Unit steps can round to the same cell twice, as on diagonals; carving and bank
            // points happen once per new cell.
            if (cx != prevX || cy != prevY)
            {
                for (int i = -w; i <= w; i++)
                for (int j = -w; j <= w; j++)
                {
                    int x = centreX + i, y = centreY + j;
                    float k = MathF.Sqrt(i * i + j * j);
                    if (k > w) continue;
                    float source = baseHeight ? GetBaseHeight(x, y) : GetSteppedHeight(x, y);
                    // Depth is full at the centre line and fades to nothing at the rim. It is
                    // measured from the untouched source plane, not the current height, so
                    // overlapping discs don't dig deeper and deeper.
                    float bed = (int)(source <= floor ? source : MathF.Max(source - depth * (1 - k / w), floor));
                    short h = GetHeight(x, y);
                    if (h <= bed) continue;
                    // Inside the shelf the bed is written as it is; across the shelf it rises back
                    // to the present ground. With w = 9 and shelf 2, k = 7 is still bed, k = 8 is
                    // halfway up and keeps its texture, and k = 9 is unchanged.
                    if (k < w - shelf) SetHeight(x, y, (short)bed, (byte)GridTerrainType.Water);
                    else SetHeight(x, y, (short)(int)((k - (w - shelf)) / shelf * (h - bed) + bed),
                        k < w - 1 ? (byte)GridTerrainType.Water : LeaveTexture);
                }

                float hx = MathF.Cos(heading), hy = MathF.Sin(heading);
                float sx = centreX, sy = centreY;
                // The first and last bank points are pushed outwards by up to 5 cells, so the
                // banks of joining stretches overlap.
                if (atTarget) { sx += extension * hx; sy += extension * hy; }
                else if (cx == fromX && cy == fromY) { sx -= extension * hx; sy -= extension * hy; }

                int lx = Round(sx + (w + 2) * nx), ly = Round(sy + (w + 2) * ny);
                int rx = Round(sx - (w + 2) * nx), ry = Round(sy - (w + 2) * ny);
                int nl = baseHeight ? GetBaseHeight(lx, ly) : GetSteppedHeight(lx, ly);
                int nr = baseHeight ? GetBaseHeight(rx, ry) : GetSteppedHeight(rx, ry);
                int hl = (int)(nl - surface), hr = (int)(nr - surface);
                // Banks are added or dropped as a pair, which keeps left and right alternating in
                // the list.
                if (hl > floor || hr > floor)
                {
                    edges.Add(new RiverEdge((short)lx, (short)ly, (short)Math.Max(hl, sea)));
                    edges.Add(new RiverEdge((short)rx, (short)ry, (short)Math.Max(hr, sea)));
                }

                int sourceAverage = (nl + nr) / 2;
                int ox = Round(sx), oy = Round(sy);
                // The middle step is kept for a rock; foam goes near the quarter points, g = 8 and
                // 24 for a 32-cell stretch.
                if (g != half)
                {
                    // A stream shorter than two cells has no half to count foam by.
                    if (w <= 6 && half > 0 && (g - quarter) % half == 0)
                    {
                        int jx = Random.Range(jitterLow, jitterHigh), jy = Random.Range(jitterLow, jitterHigh);
                        var foam = AddAmbient(MapResourceManager.riverWave, ox + jx, oy + jy);
                        foam.ext = 2;
                        foam.scale = foamScale;
                        foam.rotationY = -Deg(heading);
                        foam.height = (int)(sourceAverage - surface);
                    }
                }
                else if (edges.Count > 8)
                {
                    MapObjectConfig? config = Pick(MapResourceManager.bigRocks);
                    // Drawn even when no rock was picked. These draws share the block's seeded
                    // sequence, so moving or skipping them changes what later passes produce.
                    int jx = Random.Range(jitterLow, jitterHigh), jy = Random.Range(jitterLow, jitterHigh);
                    if (config is not null)
                    {
                        var rock = new MapObject(this)
                        {
                            config = config, x = ox + jx, y = oy + jy, ext = 1,
                            scale = foamScale * config.defaultScale * 0.6f,
                            height = (int)(sourceAverage - surface * 1.4f),
                        };
                        mapObjects!.Add(rock);
                        AddMapObject(rock);
                        // Nine from the end is the same bank four pairs earlier, so the two points
                        // give the local flow direction. The count test above guarantees it
                        // exists.
                        RiverEdge last = edges[^1], ninth = edges[^9];
                        var rush = AddAmbient(MapResourceManager.riverRockWave, rock.x, rock.y);
                        rush.scale = foamScale;
                        rush.ext = 2;
                        rush.height = (int)(sourceAverage - surface);
                        rush.rotationY = -Deg(MathF.Atan2(last.y - ninth.y, last.x - ninth.x));
                    }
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
        return edges.ToArray();
    }

    /// <summary>Digs an oval lake of half-width <paramref name="width"/> around (x, y), sets <see cref="lake"/> and plants its water.</summary>
    public void AddLake(int x, int y, int width, float ratio)
    {
        WorldGenerator world = World;
        var parameters = new Lake { centerX = x, centerY = y, width = width, ratio = ratio };
        // The level comes from the block's centre cell, not from (x, y), so the whole lake lies at
        // one height.
        float reference = GetSteppedHeight(16, 16);
        float depth = world.maxHeight * 0.0026666669f, surface = depth * 0.3f, bottom = reference - surface;
        parameters.height = (short)(int)bottom;

        var edges = new RiverEdge[18];
        for (int i = 0; i <= 8; i++)
        {
            // Pairs open from ±10° to ±170°, running across the lake like the two banks of a
            // river.
            edges[2 * i] = LakeEdge(-10f - 20f * i);
            edges[2 * i + 1] = LakeEdge(10f + 20f * i);
        }
        lake = new RiverClip { edges = edges, direction = new Vector2(0.5f, 0.5f) };

        for (int j = x - width; j <= x + width; j++)
        for (int k = (int)(y - width * ratio); k <= y + width * ratio; k++)
        {
            float dj = j - x, dk = (k - y) / ratio;
            float l = MathF.Sqrt(dj * dj + dk * dk);
            if (l > width) continue;
            // The bed slopes down over the outer 6 cells and is flat further in: at width 8, a
            // cell 5 from the centre gets half the depth.
            SetHeight(j, k, (short)(int)(bottom - depth * MathF.Min(width - l, 6) / 6), (byte)GridTerrainType.Water);
            // The bounds test must precede the direct steppedHeight read below, so plants stand
            // only in this block. The random draw comes after it, so cells outside use up no
            // draws.
            if (l < width - 4 && (uint)j < N && (uint)k < N && Random.Range(0, 20) == 0
                && Pick(MapResourceManager.waterPlants) is { } config)
            {
                var plant = new MapObject(this)
                {
                    config = config, x = j, y = k, scale = config.defaultScale,
                    height = (int)(steppedHeight[j, k] - surface),
                };
                mapObjects!.Add(plant);
                AddMapObject(plant);
                plant.ext = 3;
            }
        }

        RiverEdge LakeEdge(float degrees)
        {
            float a = Rad(degrees);
            int ex = (int)(MathF.Cos(a) * (width + 1) + x), ey = (int)(MathF.Sin(a) * (ratio * width + 1) + y);
            return new RiverEdge((short)ex, (short)ey, (short)(int)(GetSteppedHeight(ex, ey) - surface));
        }
    }

    /// <summary>Whether the cell (in this block's coordinates, any neighbour) is water: below sea level × 1.005, a river bed, or a bridge deck.</summary>
    public bool IsWater(int x, int y, out BlockGenerator? blockGenerator, out int kx, out int ky, bool includeBridge)
    {
        // Asking about a cell in a missing neighbour creates that block. Outside the world the
        // answer is false.
        blockGenerator = GetBlockGeneratorByOffset(x, y, out kx, out ky);
        if (blockGenerator is null) return false;
        // Height is tested before texture, so a bridge over ground this low counts as water even
        // without includeBridge.
        if (blockGenerator.verticleHeight[kx, ky] < World.seaLevel * 1.005f) return true;
        byte t = blockGenerator.terrainTexture[kx, ky];
        return t == (byte)GridTerrainType.Water || (includeBridge && t == (byte)GridTerrainType.Bridge);
    }

    public bool IsWater(int x, int y, bool includeBridge) => IsWater(x, y, out _, out _, out _, includeBridge);

    /// <summary>Whether a texture value is water (river bed or bridge deck).</summary>
    public static bool IsWater(byte type) => type is (byte)GridTerrainType.Water or (byte)GridTerrainType.Bridge;
}
