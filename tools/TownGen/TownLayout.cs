using System.Numerics;
using BrennGameBasic;
using Engine;

namespace TownGen;

/// <summary>A prop of the town template: which model, which detail group, where it stands (template coordinates).</summary>
public sealed record TownProp(string Kind, string Group, int Lod, float X, float Y, float Z, float Yaw, float Scale);

/// <summary>
/// The landscape around the main city, cell by cell: a flat plateau for the city in the middle
/// (its core blocked, its paving buildable only by the city), meadows, forests and a rim of hills
/// that turn to blocked rock, a river across the north and a lake east of the city, both with sandy
/// banks and a water surface of their own (a river line and a lake shore), two resource spots, and
/// the plants, trees and rocks that stand on it. Everything follows from the seed.
/// </summary>
public sealed class TownLayout
{
    public const int Size = SceneData.GRID_SIZE;
    /// <summary>The seed of the sample game's town.</summary>
    public const int SampleSeed = 20240612;
    private const float Half = Size / 2f;

    /// <summary>Height below which a cell of the river is water, and the river bed's depth.</summary>
    private const float RiverHalfWidth = 2.5f, BankHalfWidth = 4.5f, RiverBed = -0.6f;
    /// <summary>The height of the river's and the lake's water surface, between their beds and their banks.</summary>
    public const float WaterSurface = -0.3f;
    /// <summary>The lake's middle (cells), its bed, and where its sandy bank ends, in shore radii.</summary>
    private const float LakeX = 128, LakeY = 100, LakeBed = -0.8f, LakeBank = 1.4f;
    /// <summary>How far the river's surface and the lake's shore reach into the banks, which hide their edges.</summary>
    private const float RiverSurfaceHalfWidth = 3.6f, LakeOutline = 1.3f;
    /// <summary>Hills above this are bare rock and blocked.</summary>
    public const float RockHeight = 4.5f;
    /// <summary>The city: blocked core, then its paved ring, then the flat plateau that fades into the land.</summary>
    public const float CityCore = 10, CityPaving = 14, Plateau = 20, PlateauEdge = 34, PlateauHeight = 1;

    public readonly SceneDataGrid[,] Cells = new SceneDataGrid[Size, Size];
    public readonly List<TownProp> Props = new();
    public readonly int Seed;

    private readonly float[,] _coarse, _fine, _forest, _detail;
    private readonly float _riverPhase;
    private XorShift128 _random;

    private TownLayout(int seed)
    {
        Seed = seed;
        _random = new XorShift128((uint)seed);
        _coarse = Lattice(Size / 45 + 2);
        _fine = Lattice(Size / 15 + 2);
        _forest = Lattice(Size / 20 + 2);
        _detail = Lattice(Size / 7 + 2);
        _riverPhase = Next() * MathF.Tau;
    }

    public static TownLayout Generate(int seed)
    {
        var town = new TownLayout(seed);
        town.LayGround();
        town.PlaceProps();
        return town;
    }

    private float Next() => _random.NextValue();

    private float[,] Lattice(int n)
    {
        var values = new float[n, n];
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
            values[i, j] = Next() - 0.5f;
        return values;
    }

    // Value noise: the lattice blended with a smooth step, in −0.5..0.5.
    private static float Noise(float[,] lattice, float x, float y)
    {
        int i = (int)x, j = (int)y;
        float fx = Smooth(x - i), fy = Smooth(y - j);
        float a = lattice[i, j] + (lattice[i + 1, j] - lattice[i, j]) * fx;
        float b = lattice[i, j + 1] + (lattice[i + 1, j + 1] - lattice[i, j + 1]) * fx;
        return a + (b - a) * fy;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static float SmoothStep(float from, float to, float v) => Smooth(Math.Clamp((v - from) / (to - from), 0, 1));

    /// <summary>Distance of cell (x, y) from the middle of the town.</summary>
    public static float FromCentre(float x, float y) => MathF.Sqrt((x - Half) * (x - Half) + (y - Half) * (y - Half));

    /// <summary>The river's middle line: its cell y for a cell x.</summary>
    public float RiverY(float x) => 138 + 7 * MathF.Sin(x * 0.07f + _riverPhase);

    /// <summary>The lake's shore radius (cells) in a direction from its middle: a lobed, uneven round.</summary>
    public static float LakeRadius(float angle) => 7 + 1.2f * MathF.Sin(3 * angle + 0.7f) + 0.6f * MathF.Cos(5 * angle);

    /// <summary>Distance of cell (x, y) from the lake's middle, in shore radii of its direction (1 on the shore).</summary>
    public static float FromLake(float x, float y)
    {
        float dx = x - LakeX, dy = y - LakeY;
        return MathF.Sqrt(dx * dx + dy * dy) / LakeRadius(MathF.Atan2(dy, dx));
    }

    /// <summary>The river's line through the town, in template coordinates at the water surface, from edge to edge.</summary>
    public Vector3[] RiverPoints()
    {
        var points = new List<Vector3>();
        for (int x = 0; x <= Size; x += 6) points.Add(new Vector3(x - Half, WaterSurface, MathF.Round(RiverY(x), 3) - Half));
        return points.ToArray();
    }

    /// <summary>The river surface's width, reaching into both banks.</summary>
    public static float RiverSurfaceWidth => 2 * RiverSurfaceHalfWidth;

    /// <summary>The lake's surface outline, in template coordinates, counter-clockwise seen from above.</summary>
    public static Vector3[] LakeShore()
    {
        const int corners = 40;
        var points = new Vector3[corners];
        for (int i = 0; i < corners; i++)
        {
            float angle = i * MathF.Tau / corners, r = LakeOutline * LakeRadius(angle);
            points[i] = new Vector3(MathF.Round(LakeX + r * MathF.Cos(angle) - Half, 3), WaterSurface, MathF.Round(LakeY + r * MathF.Sin(angle) - Half, 3));
        }
        return points;
    }

    private static readonly (int X, int Y, float Radius)[] ResourceSpots = [(40, 60, 3.5f), (132, 52, 3.5f)];

    private float HeightAt(int x, int y)
    {
        float d = FromCentre(x, y);
        float h = 1.2f * Noise(_fine, x / 15f, y / 15f) + 2.5f * Noise(_coarse, x / 45f, y / 45f) + 1.2f;
        h += SmoothStep(60, 95, d) * 4.5f * (0.7f + Noise(_coarse, x / 45f, y / 45f));
        h = PlateauHeight + (h - PlateauHeight) * SmoothStep(Plateau, PlateauEdge, d);
        float river = MathF.Abs(y - RiverY(x));
        float cut = 1 - SmoothStep(RiverHalfWidth, 6, river);
        h = MathF.Min(h, h + (RiverBed - h) * cut);
        float lake = 1 - SmoothStep(1, 1.5f, FromLake(x, y));
        return MathF.Min(h, h + (LakeBed - h) * lake);
    }

    private void LayGround()
    {
        for (int x = 0; x < Size; x++)
        for (int y = 0; y < Size; y++)
        {
            float h = MathF.Round(HeightAt(x, y), 2);
            float d = FromCentre(x, y);
            float river = MathF.Abs(y - RiverY(x));
            float lake = FromLake(x, y);
            // The lake's water reaches up its shelving bed for as long as the bed stays under the surface.
            bool water = river < RiverHalfWidth || lake < 1 || (lake < LakeBank && h < WaterSurface - 0.15f);
            bool bank = !water && (river < BankHalfWidth || lake < LakeBank);
            bool resource = ResourceSpots.Any(s => (x - s.X) * (x - s.X) + (y - s.Y) * (y - s.Y) <= s.Radius * s.Radius);
            int blocked = d < CityCore || h > RockHeight ? 2 : d < CityPaving ? 1 : 0;

            // Weights: grass, dirt, rock, (foundation) of the first splat texture; sand, (farm), river bed of the second.
            float dirt = 1 - SmoothStep(Plateau - 4, PlateauEdge - 6, d);
            float rock = SmoothStep(RockHeight - 1.2f, RockHeight, h) + (resource ? 0.6f : 0);
            float sand = !bank ? 0 : river < BankHalfWidth ? 1 - SmoothStep(RiverHalfWidth, BankHalfWidth, river) + 0.3f
                : 1 - SmoothStep(1, LakeBank, lake) + 0.3f;
            float bed = water ? 1 : 0;
            float grass = MathF.Max(0, 1 - dirt - rock - sand - bed) + 0.15f * Noise(_detail, x / 7f, y / 7f);
            byte[] weights = Quantise([MathF.Max(0, grass), dirt, rock, 0, sand, 0, bed, 0]);

            Cells[x, y] = new SceneDataGrid
            {
                x = x, y = y, height = h, baseTerrain = weights, modify = null,
                other = d < PlateauEdge - 4 || water || bank || blocked >= 2,
                blocked = blocked, resOccupy = resource, isWater = water,
            };
        }
    }

    // Weights that sum to 255, so the ground's layers blend to a full colour.
    private static byte[] Quantise(float[] w)
    {
        float sum = w.Sum();
        if (sum <= 0) { w[0] = 1; sum = 1; }
        var bytes = new byte[8];
        int left = 255, largest = 0;
        for (int i = 0; i < 8; i++)
        {
            bytes[i] = (byte)(w[i] / sum * 255);
            left -= bytes[i];
            if (w[i] > w[largest]) largest = i;
        }
        bytes[largest] = (byte)(bytes[largest] + left);
        return bytes;
    }

    /// <summary>The blended height at a cell position, as the town's height query gives it.</summary>
    public float HeightBetween(float lx, float ly)
    {
        int i = Math.Clamp((int)lx, 0, Size - 2), j = Math.Clamp((int)ly, 0, Size - 2);
        float fx = lx - i, fy = ly - j;
        float h00 = Cells[i, j].terrainHeight, h01 = Cells[i, j + 1].terrainHeight;
        float h10 = Cells[i + 1, j].terrainHeight, h11 = Cells[i + 1, j + 1].terrainHeight;
        return h00 + (1 - fx) * fy * (h01 - h00) + fx * (h10 + fy * (h11 - h10) - h00);
    }

    private bool OpenLand(int x, int y) =>
        x > 0 && y > 0 && x < Size - 1 && y < Size - 1 && !Cells[x, y].isWater && !Cells[x, y].other && Cells[x, y].blocked == 0;

    // One prop at most per lattice cell, at a jittered place inside it; the cell it lands on is marked
    // (trees and plants leave it passable but not buildable, rocks block it).
    private void PlaceProps()
    {
        for (int gx = 1; gx < Size - 3; gx += 3)
        for (int gy = 1; gy < Size - 3; gy += 3)
        {
            // Rounded as the template writes them, so the cell a prop is bound to is the cell it was placed on.
            float px = MathF.Round(gx + Next() * 3, 2), py = MathF.Round(gy + Next() * 3, 2);
            float pick = Next(), yaw = Next() * 360, size = 0.75f + Next() * 0.5f;
            int x = (int)px, y = (int)py;
            var cell = Cells[x, y];
            float forest = Noise(_forest, x / 20f, y / 20f);
            string kind, group;
            int lod;
            if (cell.terrainHeight > RockHeight - 1.5f && !cell.isWater && FromCentre(x, y) > PlateauEdge)
            {
                if (pick > 0.35f) continue;
                (kind, group, lod) = ("Rock", "Rocks", pick < 0.12f ? 1 : 0);
            }
            else if (!OpenLand(x, y)) continue;
            else if (forest > 0.08f)
            {
                if (pick > 0.8f) continue;
                (kind, group, lod) = pick < 0.55f ? ("Tree", "Trees", 1) : ("Bush", "Trees", 0);
            }
            else
            {
                if (pick > 0.3f) continue;
                (kind, group, lod) = pick < 0.04f ? ("Bush", "Plants", 1) : pick < 0.08f ? ("Rock", "Rocks", 0) : ("Plant", "Plants", 0);
            }
            if (kind == "Rock" && lod == 0) size *= 0.5f;
            cell.blocked = Math.Max(cell.blocked, kind == "Rock" ? 2 : 1);
            cell.other = true;
            Props.Add(new TownProp(kind, group, lod, px - Half, MathF.Round(HeightBetween(px, py), 3), py - Half, MathF.Round(yaw, 1), MathF.Round(size, 2)));
        }
    }
}
