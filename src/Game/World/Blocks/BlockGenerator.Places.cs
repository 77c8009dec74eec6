/*
 * Turns a special terrain name or a block's world coordinates into a fixed sequence of generator
 * passes. Two tables hold the recipes as delegates that take the generator, so a recipe does
 * nothing until it is looked up and invoked on a block. The short notation methods fill in the
 * arguments the recipes share, and the recipes are plain lists of such calls. Every step works on
 * the same block state, its heights, textures and objects, so the order of calls is part of each
 * layout. Positions are cells within the block, with (16, 16) as the usual centre.
 */
using static BrennGameBasic.MapResourceManager;

namespace BrennGameBasic;

// The landmarks laid out by hand: recipes of the passes with fixed arguments, chosen by a block's special
// terrain name or by its coordinates in the shipped world.
public sealed partial class BlockGenerator
{
    /// <summary>
    /// Marks "no fixed angle"; int.MinValue cannot collide with the degrees used in the recipes,
    /// negative ones included. Only TObj tests for it, so passing it to Obj would hand it on as an
    /// ordinary rotation.
    /// </summary>
    private const int RandomRotation = int.MinValue;

    /// <summary>Recipes a special terrain name runs on top of the base collapse.</summary>
    private static readonly Dictionary<string, Action<BlockGenerator>> PostRecipes = new(StringComparer.Ordinal)
    {
        ["post_traveller1"] = b => b.Traveller(),
        ["post_ruin1"] = b => b.Ruin(),
        ["post_forest1"] = b => b.Trees(80, 6),
        ["post_lightTower1"] = b => b.LightTower(),
        ["post_harbour1"] = b => b.HarbourPlace(),
    };

    /// <summary>Blocks of the shipped world that get a recipe after the base collapse and the names.</summary>
    private static readonly Dictionary<(int X, int Y), Action<BlockGenerator>> FixedPlaces = BuildFixedPlaces();

    /// <summary>
    /// Runs once, when the static field is initialised. Entries are written through the indexer, so
    /// a coordinate listed twice would silently keep the last recipe instead of throwing.
    /// IsFixedPlace also accepts three coordinates that have no entry here, so its answer alone
    /// does not promise a recipe in this table.
    /// </summary>
    private static Dictionary<(int X, int Y), Action<BlockGenerator>> BuildFixedPlaces()
    {
        var table = new Dictionary<(int X, int Y), Action<BlockGenerator>>
        {
            // Roads of neighbouring entries are cut to meet at the block edges. The one from (797,
            // 355) leaves at x = 30, crosses (798, 355) from 1 to 30, enters (799, 355) at x = 1,
            // turns at the centre to y = 1, continues in (799, 354) from y = 30 and ends in (800,
            // 354). Moving one end means moving its partner next door.
            [(350, 175)] = b => b.LightTower(),
            [(350, 176)] = b => b.Clear(16, 16, 16),
            [(351, 175)] = b => b.HarbourPlace(),
            [(558, 492)] = b => b.Trees(80, 6),
            [(560, 494)] = b => b.StoneRuin(),
            [(561, 495)] = b => b.Traveller(),
            [(603, 350)] = b => b.Clear(16, 16, 18),
            [(604, 349)] = b => b.Clear(16, 16, 18),
            [(603, 351)] = b => b.RemainsPlace(),
            [(609, 374)] = b => { b.Clear(8, 13, 12); b.Ruin2(); },
            [(609, 375)] = b => b.Monster(),
            [(610, 374)] = b => b.Clear(16, 16, 9),
            [(610, 375)] = b => b.Clear(20, 20, 4),
            [(610, 376)] = b => { b.Clear(16, 16, 12); b.TentCamp(); },
            [(612, 376)] = b => b.Clear(18, 18, 4),
            [(768, 372)] = b => { b.Clear(16, 16, 10); b.Road(16, 16, 30, 16, 3); b.Road(16, 1, 16, 16, 3); },
            [(768, 373)] = b => { b.Clear(16, 16, 10); b.Road(16, 1, 16, 30, 3); },
            [(768, 374)] = b => { b.Clear(16, 16, 10); b.Road(16, 1, 16, 30, 3); },
            [(768, 375)] = b => { b.Clear(16, 16, 10); b.Road(16, 16, 16, 1, 3); },
            [(790, 357)] = b => { b.LushForest(); b.Obj(Eldertree, 20, 20, 180); },
            [(791, 381)] = b => { b.Clear(16, 16, 10); b.Obj(Elder, 10, 16, 0); },
            [(792, 358)] = b => { b.LushForest(); b.Obj(ElderStone, 16, 16, 0); },
            [(794, 370)] = b => { b.Clear(16, 16, 10); b.Road(28, 8, 28, 18, 2); b.Tower(mTower, false); },
            [(797, 355)] = b => { b.Clear(16, 16, 10); b.Road(14, 16, 30, 16, 3); b.Tower(sTower, false); },
            [(798, 355)] = b => { b.Clear(16, 16, 10); b.Road(1, 16, 30, 16, 3); },
            [(799, 354)] = b => { b.Clear(16, 16, 10); b.Road(30, 16, 16, 16, 3); b.Road(16, 16, 16, 30, 3); },
            [(799, 355)] = b => { b.Clear(16, 16, 10); b.Road(16, 1, 16, 16, 3); b.Road(16, 16, 1, 16, 3); },
            [(799, 370)] = b => b.BrokenTown(),
            [(800, 354)] = b => { b.Clear(16, 16, 10); b.Road(16, 16, 1, 16, 3); },
            [(809, 667)] = b => { b.Clear(16, 16, 18); b.FlowerGarden(); },
            [(809, 668)] = b => { b.Clear(16, 16, 18); b.GoddessStatue(); },
            [(810, 666)] = b => { b.Clear(16, 16, 16); b.Obj(Statue, 16, 18, 0); },
        };
        // The lambda reads mTower when the recipe runs, not while the table is built, so building
        // the table does not depend on that resource being loaded.
        foreach (var p in new[] { (762, 364), (782, 358), (783, 363), (784, 341), (790, 372), (791, 364), (792, 361), (792, 368), (793, 362), (796, 395) })
            table[p] = b => b.Tower(mTower, true);
        foreach (var p in new[] { (769, 372), (788, 348) })
            table[p] = b => b.Tower(sTower, true);
        // The same clearing a tower block ends with, for blocks that get no tower themselves. For
        // example, (784, 340) and (784, 342) lie on either side of the tower at (784, 341).
        foreach (var p in new[]
        {
            (762, 365), (762, 366), (762, 367), (763, 363), (764, 363), (765, 363), (766, 363), (783, 339), (783, 343), (783, 359),
            (784, 339), (784, 340), (784, 342), (784, 343), (784, 358), (789, 363), (790, 363), (790, 364), (791, 365), (791, 366),
            (792, 367), (792, 369), (793, 368), (793, 369), (793, 370),
        })
            table[p] = b => b.Clear(18, 18, 8);
        foreach (var p in new[] { (787, 359), (788, 359), (789, 358), (791, 357) })
            table[p] = b => b.LushForest();
        return table;
    }

    /// <summary>Whether a block of the shipped world's coordinates gets a fixed place (before or after its base collapse).</summary>
    public static bool IsFixedPlace(int x, int y) => FixedPlaces.ContainsKey((x, y)) || (x, y) is (557, 492) or (556, 492) or (352, 176);

    // ---- Notation ------------------------------------------------------------------------------

    private void Obj(MapObjectConfig c, int x, int y, int r) => AddObject(c, x, y, false, false, r, true);

    /// <summary>
    /// Differs from Obj in the last flag and in turning RandomRotation into the random flag; the
    /// sentinel is still passed along as the angle.
    /// </summary>
    private void TObj(MapObjectConfig c, int x, int y, int r) => AddObject(c, x, y, false, r == RandomRotation, r, false);

    private void Fence(int x, int y, int r)
    {
        // With nothing to pick, this piece is skipped and the rest of the recipe goes on.
        if (Pick(fences) is { } c) TObj(c, x, y, r);
    }

    /// <summary>
    /// Fixes both flags to false; Farm's crops need them true and therefore call AddMassObjects
    /// directly.
    /// </summary>
    private void Field(List<MapObjectConfig> list, int x, int y, int w, float ratio, float p, int rotation = 0) =>
        AddMassObjects(list, x, y, w, ratio, false, false, p, rotation, 1);

    private void Road(int x1, int y1, int x2, int y2, int w, bool openBlock = true) =>
        AddRoad(x1, y1, x2, y2, w, 1, GridTerrainType.DirtRoad, null, GridTerrainType.Unknown, openBlock);

    private void Clear(int x, int y, int w) => ClearMapObjects(x, y, w, 1);

    private void Block(int x, int y, int w, float ratio) => SetBlock(x, y, w, ratio, true);

    /// <summary>
    /// Uses the ground percentages whatever the block's terrain level, whereas CollapseGround
    /// switches tables at levels 3 and 4.
    /// </summary>
    private void Trees(int n, int w) => AddTrees(n, GroundPercent, true, false, w);

    /// <summary>
    /// The height exceeds the cap, which gives a flat top. With a maxHeight of 10000 the hill is
    /// 180 high but no cell rises more than 80: cells stay at 80 until the falling height drops
    /// below that, and only then does the slope show.
    /// </summary>
    private void CentreHill()
    {
        WorldGenerator world = World;
        AddHill(16, 16, world.maxHeight * 0.018f, world.maxSlope * 0.012f, world.maxHeight * 0.008f, false, false);
    }

    /// <summary>
    /// Pass false for firstClear when the caller has already cleared (16, 16, 10), as the entries
    /// at (794, 370) and (797, 355) do before laying their road; clearing here would then come
    /// after that road.
    /// </summary>
    private void Tower(MapObjectConfig tower, bool firstClear)
    {
        if (firstClear) Clear(16, 16, 10);
        Obj(tower, 16, 16, 0);
        Clear(18, 18, 8);
    }

    // ---- Recipes -------------------------------------------------------------------------------

    private void Farm()
    {
        WorldGenerator w = World;
        // float.MaxValue switches the cap off, so the centre rises by the full 0.004 of maxHeight.
        AddHill(28, 20, w.maxHeight * 0.004f, w.maxSlope * 0.005f, float.MaxValue, false, false);
        TObj(farmHouse, 13, 19, 0);
        TObj(streetLight, 6, 20, 90);
        TObj(well, 20, 4, 0);
        AddLake(17, 24, 2, 1.2f);
        TObj(scareCrow, 24, 17, RandomRotation);
        Trees(110, 10);
        // These five patches repeat the position, width and ratio of the five crop fields planted
        // below; change both together or crops and soil drift apart.
        AddTexture(GridTerrainType.BaseTerrain2, 24, 4, 2, 1);
        AddTexture(GridTerrainType.BaseTerrain2, 6, 6, 4, 1.3f);
        AddTexture(GridTerrainType.BaseTerrain2, 22, 14, 4, 0.8f);
        AddTexture(GridTerrainType.BaseTerrain2, 23, 20, 4, 0.8f);
        AddTexture(GridTerrainType.BaseTerrain2, 30, 16, 1, 3);
        foreach (var (x, y, r) in new[] { (25, 10, 35), (27, 9, 0), (16, 12, 65), (18, 11, 0), (25, 5, 20), (23, 6, 15), (9, 11, 75),
                     (10, 9, 45), (12, 8, 15), (14, 8, 0), (19, 17, 110), (19, 20, 90), (19, 22, 110), (8, 15, 90) })
            Fence(x, y, r);
        // The roads share end points and form a loop: both branches from the y = 8 road, one down
        // x = 28 and one through (10, 16), end at (16, 18).
        Road(28, 8, 28, 18, 2);
        Road(28, 18, 16, 18, 1);
        Road(31, 8, 14, 8, 3);
        Road(14, 8, 10, 16, 3);
        Road(10, 16, 16, 18, 3);
        AddMassObjects(cabbages, 24, 4, 2, 1, true, true, 0.9f, 0, 1);
        AddMassObjects(carrots, 6, 6, 4, 1.3f, true, true, 0.8f, 0, 1);
        AddMassObjects(pumpkins, 22, 14, 4, 0.8f, true, true, 0.7f, 0, 1);
        AddMassObjects(watermelons, 23, 20, 4, 0.8f, true, true, 0.6f, 0, 1);
        AddMassObjects(watermelons, 30, 16, 1, 3, true, true, 0.7f, 0, 1);
        Field(tussocks, 22, 26, 3, 1, 0.8f);
        Field(tussocks, 4, 24, 3, 1, 0.8f);
        Block(16, 14, 4, 1);
        Block(22, 14, 6, 0.8f);
        Block(23, 20, 6, 0.8f);
        Block(26, 26, 6, 1);
        // The result is used at once, so AddAmbient must return an object here.
        AddAmbient(sunBeamForest, 16, 16).ext = 1;
    }

    private void WheatField()
    {
        Road(31, 16, 0, 31, 2, false);
        Road(20, 18, 16, 0, 2, false);
        AddLake(8, 6, 5, 1);
        TObj(scareCrow, 24, 24, RandomRotation);
        TObj(mill, 10, 16, 45);
        foreach (var (x, y, r) in new[] { (12, 18, 45), (14, 22, 90), (19, 22, 45), (17, 24, 45), (24, 19, 20), (26, 19, 0) })
            Fence(x, y, r);
        WheatPatch(24, 24, 4);
        WheatPatch(18, 28, 3);
        AddTexture(GridTerrainType.BaseTerrain2, 22, 10, 3, 1);
        Field(pumpkins, 22, 10, 3, 1, 0.6f, -45);
        AddTexture(GridTerrainType.BaseTerrain2, 6, 14, 3, 1);
        Field(cabbages, 6, 14, 3, 1, 0.6f, -45);
        WheatPatch(8, 24, 5);
        Field(tussocks, 16, 16, 4, 1, 0.8f);
        Field(tussocks, 1, 10, 2, 1, 0.6f, -45);
        Trees(80, 10);
        AddPlants(40);
        AddRocks(6, false, false, false, false, null);

        // Lays soil and wheat with the same centre, width and ratio, so the two cannot get out of
        // step.
        void WheatPatch(int x, int y, int w)
        {
            AddTexture(GridTerrainType.FarmLand, x, y, w, 1);
            Field(wheats, x, y, w, 1, 0.6f, -45);
        }
    }

    private void Ruin1()
    {
        Clear(16, 16, 10);
        // The class name is required: a bare Ruin1 would bind to this method rather than to the
        // imported resource.
        Obj(MapResourceManager.Ruin1, 16, 16, 15);
        Trees(30, 6);
    }

    private void Traveller()
    {
        Clear(16, 16, 8);
        Trees(110, 6);
        Obj(horseCart, 10, 18, 0);
    }

    private void Ruin()
    {
        CentreHill();
        AddHillRoad(16, 16, 70, true);
        // The position is drawn before the pick, so an empty pick still uses up two random draws
        // and leaves fewer than three props.
        for (int k = 0; k < 3; k++)
        {
            int x = Random.Range(10, 22), y = Random.Range(10, 22);
            if (Pick(tribePropertys) is not { } c) continue;
            Place(NewObject(c, x, y, c.defaultScale, Random.Range(0, 360)));
        }
        // Seven stones on a ring of radius 7, at 40, 90 and so on up to 340 degrees, leaving a
        // slightly wider gap of 60 across zero. The cast truncates towards zero before the centre
        // is added: 140 degrees gives (-5.36, 4.5), thus (-5, 4) and cell (11, 20).
        for (int a = 40; a <= 340; a += 50)
        {
            if (Pick(tribePropertys1) is not { } c) continue;
            float rad = Rad(a);
            var stone = NewObject(c, (int)(7 * MathF.Cos(rad)) + 16, (int)(7 * MathF.Sin(rad)) + 16, c.defaultScale, Random.Range(0, 360));
            mapObjects!.Add(stone);
            AddMapObject(stone);
        }
    }

    private void LightTower()
    {
        Clear(10, 12, 4);
        Obj(brokenShip, 6, 6, -100);
        Obj(lightTower, 10, 22, 0);
    }

    private void HarbourPlace()
    {
        Obj(harbour, 18, 5, 45);
        AddHillRoad(30, 16, 10, true);
    }

    private void StoneRuin()
    {
        AddPlants(120);
        CentreHill();
        AddHillRoad(16, 16, 70, true);
        Obj(RockRuin, 12, 16, 120);
        Trees(50, 7);
        AddRocks(10, false, false, false, false, null);
    }

    private void TentCamp()
    {
        Clear(16, 16, 8);
        Obj(Tent1, 16, 16, -15);
        Obj(tent, 10, 18, 135);
        Obj(tent1, 24, 19, 225);
        Obj(ArrowTower, 10, 10, 0);
        Obj(Bonfire, 22, 16, 45);
        Obj(Horse, 10, 13, 0);
        AddPlants(40);
        Trees(30, 7);
    }

    private void Monster()
    {
        Trees(70, 8);
        Road(1, 16, 16, 16, 3);
        Road(16, 1, 16, 1, 3);
    }

    private void Ruin2()
    {
        Obj(MapResourceManager.Ruin2, 14, 11, -90);
        Road(1, 16, 16, 16, 3);
        Road(16, 1, 16, 1, 3);
        Trees(110, 12);
        // The table entry has already made this same clearing; repeating it after Trees makes it
        // apply to the trees just added as well.
        Clear(8, 13, 12);
        Block(14, 11, 6, 1);
    }

    private void FlowerGarden()
    {
        Clear(16, 16, 9);
        Obj(House, 25, 30, 90);
        Field(Blueflower, 8, 8, 12, 0.6f, 0.7f);
        Field(Blueflower, 4, 14, 4, 2, 0.6f);
        Field(Blueflower, 4, 25, 4, 4, 0.6f);
        Field(Purpleflower, 30, 10, 1, 1, 0.9f);
        Field(Purpleflower, 32, 16, 1, 1, 0.9f);
        Field(Purpleflower, 32, 24, 1, 1, 0.9f);
        Field(Purpleflower, 18, 20, 1, 1, 0.9f);
        Field(Purpleflower, 16, 24, 1, 1.5f, 0.9f);
        Field(Whiteflower, 26, 22, 6, 1, 0.8f);
        Field(Whiteflower, 30, 14, 3, 1, 0.8f);
        Field(Whiteflower, 18, 26, 4, 1, 0.8f);
        foreach (var (x, y, r) in new[] { (20, 31, 0), (16, 31, 0), (14, 31, 0), (13, 28, 90), (13, 24, 90), (16, 20, 0), (18, 18, 45),
                     (20, 16, 45), (24, 16, 0), (28, 10, 45), (30, 8, 0) })
            Fence(x, y, r);
        Obj(Bigtree, 30, 28, 0);
        // The path forks near (25, 12): one narrow branch runs to (26, 20), the other through (15,
        // 17) and (9, 17) to (9, 31).
        Road(25, 2, 25, 12, 2);
        Road(26, 12, 26, 20, 1);
        Road(25, 12, 15, 17, 2);
        Road(15, 17, 9, 17, 2);
        Road(9, 17, 9, 31, 2);
        // These areas follow the flower beds above but are written out separately, with widths of
        // their own: the bed at (8, 8) is 12 wide and its block 9. Moving a bed means moving its
        // block too.
        Block(4, 14, 4, 2);
        Block(4, 26, 4, 2);
        Block(8, 8, 9, 0.6f);
        Block(26, 22, 10, 0.6f);
        Block(18, 26, 8, 1);
    }

    private void GoddessStatue()
    {
        CentreHill();
        Obj(Goddessstatue, 16, 16, -165);
        Block(16, 16, 4, 1);
        // Two flower kinds share the centre, each at 0.5, so they mix around the statue.
        Field(Blueflower, 16, 16, 6, 1, 0.5f);
        Field(Whiteflower, 16, 16, 5, 1, 0.5f);
        Field(Blueflower, 17, 27, 10, 0.4f, 0.7f);
        Field(Blueflower, 26, 4, 8, 0.8f, 0.7f);
        Field(Blueflower, 28, 26, 6, 2, 0.6f);
        Field(Blueflower, 28, 16, 4, 2, 0.6f);
        Field(Blueflower, 6, 26, 4, 1.5f, 0.7f);
        Field(Blueflower, 6, 6, 4, 1.5f, 0.6f);
        Field(Blueflower, 6, 16, 4, 2, 0.6f);
        // Three of the four roads meet at (17, 27); the first joins them through (27, 15).
        Road(7, 1, 27, 15, 2);
        Road(27, 15, 17, 27, 2);
        Road(5, 13, 17, 27, 2);
        Road(17, 27, 15, 5, 2);
    }

    private void RemainsPlace()
    {
        Obj(Remains, 16, 16, -180);
        Clear(16, 16, 16);
        Block(16, 16, 8, 1);
        AddLake(16, 14, 12, 1.7f);
        // Calls AddRoad directly because Road would pass DirtRoad; here both terrain arguments are
        // Unknown.
        AddRoad(8, 0, 8, 16, 4, 0, GridTerrainType.Unknown, null, GridTerrainType.Unknown, true);
    }

    private void LushForest()
    {
        // Nothing is cleared first, so this adds to whatever the base collapse left; the entries
        // that place an object do so afterwards.
        Trees(11, 6);
        AddPlants(80);
    }

    private void BrokenTown()
    {
        Obj(Brokenmarket, 16, 24, 100);
        Obj(Brokentown, 6, 6, -45);
        // The three houses stand in a row at x = 22, four cells apart.
        Obj(BrokenHouse, 22, 20, 15);
        Obj(BrokenHouse, 22, 12, 15);
        Obj(BrokenHouse, 22, 16, 15);
    }
}
