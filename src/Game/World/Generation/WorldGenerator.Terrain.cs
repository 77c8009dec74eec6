using System.Globalization;
using System.Numerics;
using Engine;

public sealed partial class WorldGenerator
{
    /// <summary>
    /// Consecutive refused peaks after which the ridges end early. A world whose parameters leave
    /// no room for a peak (too small for its heights) would otherwise never finish; a sensible
    /// world never comes near this.
    /// </summary>
    internal const int MaxRefusedPeaksInARow = 10_000;

    private const int ProfileLength = 3600;

    private static readonly BlockType[,,] TownStyle = BuildTownStyle();

    // ---- Working fields of a generation ------------------------------------------------------

    internal short seaBottom;
    internal int randomTopAmount;
    /// <summary>Peaks left in the current ridge.</summary>
    internal int rm;
    internal float pX, pY, rX, rY;
    internal int rScope, rHeight, rSlope;
    /// <summary>Direction of the current ridge, in degrees.</summary>
    internal float angle;
    internal int continentAmount = 4;
    internal int continent;
    /// <summary>The first peak of each ridge.</summary>
    public List<Vector2> top = new();
    internal Vector2[] continentCenter = new Vector2[3];
    internal int[] continentWeight = new int[3];
    internal int currentTop;
    internal int randomSubTopAmount;
    /// <summary>−1: no generation under way; 0 ridges; 1 two idle steps; 2 the feature pass.</summary>
    internal int processStep = -1;
    internal int processSubStep;
    /// <summary>Castle sites in blocks; the caller fills it before generating (the generator never does).</summary>
    public List<Vector2> castlePositionList = new();

    private int _refusedInARow;
    private int _lastLoggedTop = -1;
    // One slope profile reused by every peak: the draws and values are those of a fresh one.
    private readonly float[] _profile = new float[ProfileLength];
    private readonly RidgeRing _ring = new();

    /// <summary>The slope profile of the peak being raised.</summary>
    internal ReadOnlySpan<float> Profile => _profile;

    /// <summary>
    /// Prepares a generation of a world of width × height vertices (<paramref name="type"/> is
    /// ignored) and seeds the shared random source with <paramref name="seed"/>; <see cref="process"/>
    /// then advances it step by step. Everything left from an earlier world on this object is
    /// cleared first (the castle list, which is the caller's input, is kept). Returns false, with
    /// a logged reason and no generation under way, for sizes or parameters no world can have.
    /// </summary>
    public bool GenerateWorld(int width, int height, int type, int seed, int maxHeight, int topAmount, int maxSlope, int seaLevel)
    {
        string? refusal = width < 2 || height < 2 ? "the world needs at least 2 x 2 vertices"
            : (long)width * height > 64L * 1024 * 1024 ? "the world is larger than 64 Mi vertices"
            : maxSlope <= 0 ? "the slope limit must be positive"
            : maxHeight <= 0 || maxHeight > short.MaxValue ? "the greatest height must be in 1..32767"
            : seaLevel < 0 ? "the sea level must not be negative"
            : topAmount < 0 ? "the peak count must not be negative"
            : null;
        if (refusal is not null)
        {
            Log.Error($"World generation refused: {refusal}.");
            processStep = -1;
            return false;
        }

        ClearForNewWorld();
        worldHeight = new short[width, height];
        worldWaterLevel = new short[width, height];
        worldRoadLevel = new byte[width, height];
        blockGenerators = new IBlockGenerator?[width, height];

        seaBottom = (short)(int)(seaLevel * 0.25f);
        this.maxHeight = maxHeight;
        this.width = width;
        this.height = height;
        this.maxSlope = maxSlope;
        this.seaLevel = seaLevel;
        this.seed = seed;
        prepareParameter();
        Flat(worldHeight).Fill(seaBottom);

        Random.InitState(seed);
        continentAmount = 3;
        randomTopAmount = topAmount;
        float a = topAmount / 3f;
        int n = (int)a;
        for (int i = 0; i < 3; i++)
        {
            continentWeight[i] = (int)(Random.Range(-0.15f, 0.15f) * n + n * (i + 1));
            float theta = 120f * i * (MathF.PI / 180f);
            continentCenter[i] = new Vector2(width * 0.5f, width * 0.5f)
                + width * 0.15f * new Vector2(MathF.Cos(theta), MathF.Sin(theta));
        }
        currentTop = 0;
        processStep = 0;
        processSubStep = 0;
        Log.Info("开始生成大陆#0");
        return true;
    }

    // A generator object may serve several worlds: nothing of the last one may leak into the next.
    private void ClearForNewWorld()
    {
        DestoryBlockGenerator(default(BlockRect));
        if (copyBlockGenerators is not null)
        {
            foreach (IBlockGenerator copy in copyBlockGenerators.Values) copy.DestoryThis();
            copyBlockGenerators = null;
        }
        ReleasePlanes();
        specialTerrain = new Dictionary<string, string>(StringComparer.Ordinal);
        castleBaseTable = new Dictionary<int, object>();
        towerTable = null;
        towerList = [new(), new(), new()];
        top = new List<Vector2>();
        continent = 0;
        rm = 0;
        pX = pY = rX = rY = 0f;
        rScope = rHeight = rSlope = 0;
        angle = 0f;
        randomSubTopAmount = 0;
        continentCenter = new Vector2[3];
        continentWeight = new int[3];
        _refusedInARow = 0;
        _lastLoggedTop = -1;
    }

    /// <summary>Peaks raised so far by the generation under way (all of them once the ridges are done), for progress reports.</summary>
    public int PeaksRaised => processStep == 0 && processSubStep == 0 ? currentTop : randomTopAmount;

    /// <summary>One step of the generation under way; true once it has finished (or when none is under way).</summary>
    public bool process()
    {
        switch (processStep)
        {
            case 0:
                if (processTerrain())
                {
                    processStep = 1;
                    processSubStep = 0;
                }
                return false;
            case 1:
                if (processSubStep == 0) processSubStep = 1;
                else
                {
                    processStep = 2;
                    processSubStep = 0;
                }
                return false;
            case 2:
                RefreshTerrain();
                processStep = -1;
                Log.Info("生成结束");
                return true;
            default:
                return true;
        }
    }

    // Sub-step 0 raises one peak per call; sub-step 1 would raise hills, of which none are asked for.
    private bool processTerrain()
    {
        if (processSubStep != 0)
        {
            processSubStep = 0;
            return true;
        }
        if (currentTop >= randomTopAmount)
        {
            processSubStep = 1;
            currentTop = 0;
            randomSubTopAmount = 0;
            return false;
        }

        if (continent < 2 && currentTop == continentWeight[continent])
        {
            pX = pY = 0f;
            continent++;
            rm = 0;
            Log.Info("生成大陆#" + continent.ToString(CultureInfo.InvariantCulture));
        }
        if (currentTop % 100 == 0 && currentTop != _lastLoggedTop)
        {
            // Once per count: refused peaks repeat a count, and the line says nothing new.
            _lastLoggedTop = currentTop;
            Log.Info("生成了" + currentTop.ToString(CultureInfo.InvariantCulture) + "个高点");
        }

        bool newRidge = rm == 0;
        if (newRidge)
        {
            rm = Random.Range(5, 15);
            angle = Random.Range(0, 180);
            Vector2 centre = continentCenter[continent];
            pX = (int)centre.X + Random.Range(-0.25f, 0.25f) * width;
            pY = (int)centre.Y + Random.Range(-0.25f, 0.25f) * width;
            rX = pX;
            rY = pY;
            rHeight = (int)Random.Range(0.75f * maxHeight, maxHeight);
            rSlope = Random.Range(maxSlope / 2, maxSlope);
        }
        rHeight += (int)(Random.Range(-0.2f, 0.2f) * rHeight);
        if (rHeight > short.MaxValue) rHeight = short.MaxValue;
        rScope = (int)Random.Range(3f, rHeight / 2500f);
        float radians = angle * (MathF.PI / 180f);
        rX += rScope * MathF.Cos(radians);
        rY += rScope * MathF.Sin(radians);
        angle += Random.Range(-60, 60);

        if (SetHeight((int)rX, (int)rY, rHeight, rSlope, false, 0.4f))
        {
            if (newRidge) top.Add(new Vector2(rX, rY));
            currentTop++;
            rm--;
            _refusedInARow = 0;
        }
        else
        {
            rm = 0;
            if (++_refusedInARow >= MaxRefusedPeaksInARow)
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"World generation: {_refusedInARow} peaks in a row were refused; the ridges end with {currentTop} of {randomTopAmount} peaks."));
                randomTopAmount = currentTop;
            }
        }
        return false;
    }

    /// <summary>
    /// Raises one peak of height <paramref name="h"/> at vertex (x, y) with an irregular slope
    /// profile around it. Refuses (false, nothing changed, nothing drawn) when the peak is too
    /// high for its distance to the world's edge, lies farther than width · borderRadius from the
    /// centre, or, in ridge mode, when the vertex is already at least that high. Hill mode adds the
    /// heights instead of raising to them.
    /// </summary>
    public bool SetHeight(int x, int y, int h, int maxSlope, bool hill = false, float borderRadius = 0.4f)
    {
        if (maxSlope <= 0 || worldHeight.GetLength(0) != width || worldHeight.GetLength(1) != height) return false;
        int e = Math.Min(Math.Min(x, width - 1 - x), Math.Min(y, height - 1 - y));
        if (e < 0) return false;
        if (e * maxSlope * 0.4f < h) return false;
        float cx = x - width / 2, cy = y - height / 2;
        if (MathF.Sqrt(cx * cx + cy * cy) > width * borderRadius) return false;

        if (!hill)
        {
            if (worldHeight[x, y] >= h) return false;
            worldHeight[x, y] = (short)h;
        }
        else
        {
            worldHeight[x, y] = ClampHeight(worldHeight[x, y] + h);
        }

        float[] profile = _profile;
        float v = Random.Range(0.8f, 1.2f), t = 0f;
        for (int k = 0; k < ProfileLength; k++)
        {
            profile[k] = v;
            v += t;
            t = Math.Clamp(t + (1f - v) * 3.5e-5f * 1.5f + Random.Range(-3.5e-5f, 3.5e-5f), -0.003f, 0.003f);
        }
        for (int k = 3000; k < ProfileLength; k++)
            profile[k] = profile[0] + ((ProfileLength - k) / 600f) * (profile[k] - profile[0]);

        float foot = ((float)h / maxSlope) * ((1 - h / maxHeight) * 0.5f + 0.1f);
        if (h < 2) return true;

        for (int r = 1; r < h; r++)
        {
            bool changed;
            if (hill)
            {
                changed = false;
                // The square ring of radius r: east along y − r, north along x + r, west along y + r, south along x − r.
                for (int i = 0; i < 2 * r; i++) changed |= ShapeVertex(x - r + i, y - r, x, y, h, maxSlope, foot);
                for (int i = 0; i < 2 * r; i++) changed |= ShapeVertex(x + r, y - r + i, x, y, h, maxSlope, foot);
                for (int i = 0; i < 2 * r; i++) changed |= ShapeVertex(x + r - i, y + r, x, y, h, maxSlope, foot);
                for (int i = 0; i < 2 * r; i++) changed |= ShapeVertex(x - r, y + r - i, x, y, h, maxSlope, foot);
            }
            else changed = _ring.Shape(this, x, y, r, h, maxSlope, foot);
            if (!changed) break;
        }
        return true;
    }

    // Hill mode: the peak height falls by the slope at every step out and what is left is added to the vertex.
    private bool ShapeVertex(int px, int py, int x, int y, int h, int maxSlope, float foot)
    {
        if (px < 0 || py < 0 || px >= width || py >= height) return false;
        int dx = px - x, dy = py - y;
        float dist = MathF.Sqrt(dx * dx + dy * dy);
        float s = _profile[ProfileIndex(dx, dy)] * maxSlope;
        if (dist < foot) s *= dist / foot;
        float c = h;
        int repeats = (int)MathF.Ceiling(dist);
        for (int i = 0; i < repeats && c > 0f; i++) c -= s;
        if (c <= 0f || (int)c == 0) return false;
        worldHeight[px, py] = ClampHeight(worldHeight[px, py] + (int)c);
        return true;
    }

    /// <summary>The slope-profile entry of the direction (dx, dy): tenths of a degree counter-clockwise from +x.</summary>
    internal static int ProfileIndex(float dx, float dy)
    {
        float degrees = MathF.Atan2(dy, dx) * (180f / MathF.PI);
        if (degrees < 0f) degrees += 360f;
        int index = (int)(degrees * 10f);
        // A direction a hair below 0° rounds to 360° once 360 is added: that is the table's first entry.
        return index >= ProfileLength ? index - ProfileLength : index;
    }

    private static short ClampHeight(int value) => (short)Math.Clamp(value, short.MinValue, short.MaxValue);

    /// <summary>The 3 × 3 block layout of town style s at row r, column c (rows read as 1 − dy, columns as dx + 1).</summary>
    internal static BlockType TownStyleAt(int style, int row, int column) => TownStyle[style, row, column];

    private static BlockType[,,] BuildTownStyle()
    {
        const BlockType H = BlockType.Hill, T = BlockType.ThirdPlane, L = BlockType.Lake, F = BlockType.FirstPlane,
            S = BlockType.Startup1, FF = BlockType.FirstForest, O = BlockType.OreHill, SP = BlockType.SecondPlane, D = BlockType.DeerForest;
        return new BlockType[4, 3, 3]
        {
            { { H, T, L }, { F, S, FF }, { O, SP, D } },
            { { H, T, L }, { F, S, SP }, { D, FF, O } },
            { { H, FF, O }, { T, S, F }, { L, D, SP } },
            { { H, F, O }, { T, S, FF }, { L, SP, D } },
        };
    }
}
