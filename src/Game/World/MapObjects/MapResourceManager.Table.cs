/*
 * Declares the catalogue of map dressing as static data: single configurations first, then lists
 * of alternatives that share a theme. Rows go through one factory that supplies the defaults, and
 * lists are assembled from small sequence helpers that L flattens into a real list when the class
 * initialises. Static fields initialise in textual order, so an array used by later lists has to
 * stay above them. The fields are readonly but the configurations and lists behind them can be
 * changed, and such a change reaches all code holding the same reference.
 */
using static BrennGameBasic.MapObjectType;

namespace BrennGameBasic;

// The named configurations and lists that dress the map. Every entry has weight 1, show level 2, no
// billboard, ext 0, no shadow material and is pooled unless its row says otherwise; docs/world.md
// says how the grouped sizes, weights and scales of the lists are read.
public static partial class MapResourceManager
{
    /// <summary>
    /// Reorders a short row into the constructor's arguments. The third argument is the scale and
    /// the next two are width and height, so "1, 4, 4" means scale 1 on 4 by 4 cells. Scale has no
    /// default here, while the constructor's own default is 0, so a row can't leave it out by
    /// accident. The named argument rd ends up in returnDestory.
    /// </summary>
    private static MapObjectConfig C(MapObjectType type, string prefab, float scale, int w = 1, int h = 1, int show = 2,
        float weight = 1, bool billboard = false, string? shadow = null, int ext = 0, bool rd = false) =>
        new(type, prefab, w, h, show, weight, billboard, shadow, scale, ext, rd);

    /// <summary>"prefix" + n for n from first to last, as the table writes "a_1 … a_5".</summary>
    private static IEnumerable<string> Run(string prefix, int first, int last, string format = "0")
    {
        // Both ends are included, and a first above last gives nothing. The format decides the
        // padding: "00" turns 1 into "01" and leaves 10 alone, while the default "0" gives plain
        // "1". The result must match the asset path exactly, which is why the culture is fixed.
        for (int i = first; i <= last; i++) yield return prefix + i.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Lazy: make runs once per path when the sequence is enumerated, so a path written twice
    /// yields two separate configurations, not one shared object.
    /// </summary>
    private static IEnumerable<MapObjectConfig> Each(IEnumerable<string> prefabs, Func<string, MapObjectConfig> make) => prefabs.Select(make);

    /// <summary>
    /// Flattens the parts in argument order, so an entry's index follows from the order of the
    /// rows. ToList enumerates the lazy parts once, here; without it each pass over the result
    /// would build fresh configurations, and references taken from it would not stay the same.
    /// </summary>
    private static List<MapObjectConfig> L(params IEnumerable<MapObjectConfig>[] parts) => parts.SelectMany(p => p).ToList();

    /// <summary>
    /// Wraps a single row so that it can stand among the sequences L takes.
    /// </summary>
    private static IEnumerable<MapObjectConfig> One(MapObjectConfig c) => [c];

    // --- Named configurations ----------------------------------------------------------------------

    public static readonly MapObjectConfig scareCrow = C(FarmProps, "Props/ScareCrow", 0.8f);
    /// <summary>
    /// The names from here on are case sensitive, and some differ in case alone: Well and well are
    /// different configurations, as are Tent1 and tent1. Check the prefab path before swapping one
    /// for another.
    /// </summary>
    public static readonly MapObjectConfig Lantern = C(VillageProps, "Props/Lantern1", 1);
    public static readonly MapObjectConfig StoneWall = C(VillageProps, "Props/SM_Prop_StoneWall_02", 1);
    public static readonly MapObjectConfig Well = C(VillageProps, "Props/Well", 1);
    /// <summary>
    /// The covered cells are set by hand in each row and are not derived from the scale. Changing
    /// one leaves the other as it was, so a resized prefab may need both edited.
    /// </summary>
    public static readonly MapObjectConfig rockMountain = C(RockMountain, "RockMountain", 1, 4, 4);
    public static readonly MapObjectConfig waterfall = C(RockMountain, "MapObjects/Waterfall", 1, 4, 4);
    public static readonly MapObjectConfig watersiderock1 = C(VillageProps, "MapObjects/Rock1_2", 1, 2, 2);
    public static readonly MapObjectConfig watersiderock2 = C(VillageProps, "MapObjects/Rock1_3", 1, 2, 2);
    public static readonly MapObjectConfig watersiderock3 = C(VillageProps, "MapObjects/Rock2_2", 1, 2, 2);
    public static readonly MapObjectConfig watersiderock4 = C(VillageProps, "MapObjects/Rock2_3", 1, 2, 2);
    public static readonly MapObjectConfig bridge1 = C(Bridge, "Props/SM_Prop_Bridge_Curved_01", 1, 4, 4);
    public static readonly MapObjectConfig bridge2 = C(Bridge, "Props/BridgeSmall", 1, 4, 4);
    public static readonly MapObjectConfig bridge3 = C(Bridge, "Props/LargeBridge", 1, 4, 4);
    public static readonly MapObjectConfig harbour = C(VillageProps, "Props/harbour", 0.7f, 4, 4);
    public static readonly MapObjectConfig RockRuin = C(VillageProps, "MapObjects/shitai", 0.9f, rd: true);
    /// <summary>
    /// Shares its prefab with Ruin2, which shows it at scale 0.8 on 12 by 12 cells instead of scale
    /// 1 on 4 by 4. An edit to that prefab therefore affects both configurations.
    /// </summary>
    public static readonly MapObjectConfig stoneRuin = C(VillageProps, "MapObjects/yiji_2", 1, 4, 4, rd: true);
    public static readonly MapObjectConfig wagonGate = C(VillageProps, "MapObjects/Wagon_gate2", 0.7f, rd: true);
    public static readonly MapObjectConfig tent = C(VillageProps, "MapObjects/Tent_1", 1.2f, rd: true);
    public static readonly MapObjectConfig Horse = C(VillageProps, "MapObjects/Horse", 2, rd: true);
    public static readonly MapObjectConfig tent1 = C(VillageProps, "MapObjects/tent", 1, rd: true);
    public static readonly MapObjectConfig Bonfire = C(VillageProps, "MapObjects/Bonfire", 1.2f, rd: true);
    public static readonly MapObjectConfig ArrowTower = C(VillageProps, "MapObjects/Arrow Tower", 1.3f);
    /// <summary>
    /// Covers 8 by 8 cells and uses a different prefab from tent1, which covers a single cell.
    /// </summary>
    public static readonly MapObjectConfig Tent1 = C(VillageProps, "MapObjects/shangu", 1, 8, 8, rd: true);
    public static readonly MapObjectConfig Ruin1 = C(VillageProps, "MapObjects/yiji_1", 1, 3, 3, rd: true);
    public static readonly MapObjectConfig Ruin2 = C(VillageProps, "MapObjects/yiji_2", 0.8f, 12, 12, rd: true);
    public static readonly MapObjectConfig Redtree = C(VillageProps, "MapObjects/Tree_red", 1);
    public static readonly MapObjectConfig Greentree = C(VillageProps, "MapObjects/Tree_green", 1);
    public static readonly MapObjectConfig Yellowtree = C(VillageProps, "MapObjects/Tree_yellow", 1);
    /// <summary>
    /// Needs both flags by name, since billboard and rd sit behind the optional arguments of the
    /// factory.
    /// </summary>
    public static readonly MapObjectConfig Bigtree = C(VillageProps, "MapObjects/shu2", 1, 2, 2, billboard: true, rd: true);
    public static readonly MapObjectConfig Statue = C(VillageProps, "MapObjects/diaoxiang3", 1, billboard: true, rd: true);
    public static readonly MapObjectConfig Pillar1 = C(VillageProps, "MapObjects/Stele_pillar_short", 1);
    public static readonly MapObjectConfig sTower = C(VillageProps, "MapObjects/MapBuilding_MapTower1", 1, 2, 2);
    public static readonly MapObjectConfig mTower = C(VillageProps, "MapObjects/MapBuilding_MapTower2", 1, 2, 2);
    public static readonly MapObjectConfig Goddessstatue = C(VillageProps, "MapObjects/Goddess statue", 0.9f, 10, 10, rd: true);
    public static readonly MapObjectConfig Remains = C(VillageProps, "MapObjects/Remains", 1, 8, 8, rd: true);
    public static readonly MapObjectConfig House = C(VillageProps, "MapObjects/House", 0.8f, 4, 4, rd: true);
    public static readonly MapObjectConfig ElderStone = C(VillageProps, "MapObjects/MapBuilding_building_decoration_11", 1.2f, 4, 4);
    public static readonly MapObjectConfig Eldertree = C(VillageProps, "MapObjects/tree_L2", 1, 5, 5);
    public static readonly MapObjectConfig Brokenmarket = C(VillageProps, "MapObjects/MapBuilding_MARKET_OLD", 1, 5, 5);
    public static readonly MapObjectConfig Brokentown = C(VillageProps, "MapObjects/MapBuilding_TOWN_HALL_OLD", 1, 5, 5);
    public static readonly MapObjectConfig BrokenHouse = C(VillageProps, "MapObjects/MapBuilding_HOUSE_OLD", 1, 2, 2);
    public static readonly MapObjectConfig Elder = C(VillageProps, "MapObjects/MapBuilding_building_decoration_5", 1.5f, 4, 4);
    public static readonly MapObjectConfig snowSmallTent = C(VillageProps, "MapObjects/Tent_snow", 1, rd: true);
    public static readonly MapObjectConfig snowBigTent = C(VillageProps, "MapObjects/Big Tent_snow", 1, 2, 2, rd: true);
    /// <summary>
    /// Differs from ArrowTower in more than its prefab: its type is MapResource instead of
    /// VillageProps and it covers 2 by 2 cells instead of one, so code that branches on type treats
    /// the two differently.
    /// </summary>
    public static readonly MapObjectConfig snowArrowTower = C(MapResource, "MapObjects/Arrow Tower_snow", 1, 2, 2);
    /// <summary>
    /// Typed Fx1 whereas the rain below is Fx, so a test for one effect type does not catch the
    /// other. Both lower the show level from the default 2 to 1.
    /// </summary>
    public static readonly MapObjectConfig snowFX = C(Fx1, "FX/FX_Snow", 1, show: 1);
    public static readonly MapObjectConfig rainFX = C(Fx, "FX/FX_Rain", 1, show: 1);
    public static readonly MapObjectConfig sunBeam = C(SunBeam, "FX/SunBeams", 1, show: 1);
    public static readonly MapObjectConfig sunBeamForest = C(SunBeam, "FX/SunBeamsForest", 1, show: 1);
    public static readonly MapObjectConfig horseCart = C(VillageProps, "MapObjects/HorseCart", 1, rd: true);
    public static readonly MapObjectConfig streetLight = C(VillageProps, "MapObjects/Streetlight", 0.6f, rd: true);
    public static readonly MapObjectConfig well = C(VillageProps, "MapObjects/Well", 1, rd: true);
    public static readonly MapObjectConfig farmHouse = C(VillageProps, "MapObjects/FarmHouse", 1, rd: true);
    public static readonly MapObjectConfig mill = C(VillageProps, "MapObjects/fengche", 0.7f, rd: true);
    /// <summary>
    /// The tiny scale belongs to this prefab: 0.003 is applied where its neighbours use 0.7 to 1,
    /// so it can't be brought into line with them without changing the shown size by hundreds of
    /// times.
    /// </summary>
    public static readonly MapObjectConfig brokenShip = C(VillageProps, "MapObjects/duanchuan", 0.003f, rd: true);
    public static readonly MapObjectConfig lightTower = C(VillageProps, "MapObjects/dengta", 0.8f, rd: true);
    /// <summary>
    /// The three wave effects keep the default show level 2, unlike the sounds after them, which
    /// are set to 1.
    /// </summary>
    public static readonly MapObjectConfig seaWave = C(Fx1, "FX/SeaWaveFoam", 1);
    public static readonly MapObjectConfig riverRockWave = C(Fx1, "FX/RiverRushWaveFoam", 1);
    public static readonly MapObjectConfig riverWave = C(Fx1, "FX/RiverWaveFoam", 1);
    public static readonly MapObjectConfig forestSound = C(Fx1, "FX/ForestSound", 1, show: 1);
    public static readonly MapObjectConfig oceanSound = C(Fx1, "FX/OceanSound", 1, show: 1);
    public static readonly MapObjectConfig grassSound = C(Fx1, "FX/GrassSound", 1, show: 1);
    public static readonly MapObjectConfig lakeSound = C(Fx1, "FX/LakeSound", 1, show: 1);

    // --- Named lists -------------------------------------------------------------------------------

    public static readonly List<MapObjectConfig> tribePropertys1 = L(
        Each(["MapObjects/stele_ruin1", "MapObjects/stele_ruin1", "MapObjects/stele_ruin3"], p => C(TribeProps, p, 1, weight: 3)),
        Each(["MapObjects/Stele_pillar2", "MapObjects/Stele2_18", "MapObjects/Stele_pillar", "MapObjects/Stele2_19", "MapObjects/Stele_rock",
            "MapObjects/Stele_rock5", "MapObjects/Stele_pillar3", "MapObjects/Stele2_21", "MapObjects/Stele_rock9", "MapObjects/Stele_rock8",
            "MapObjects/Stele_rock7"], p => C(TribeProps, p, 0.7f)),
        One(C(TribeProps, "MapObjects/shixiang", 0.2f)));

    /// <summary>
    /// Bare prefab names shared by the three lists below, each of which prepends its own folder. A
    /// name added here must exist in all three folders. The array must also stay above those lists:
    /// an initialiser that ran earlier would find it null, and the class would fail to initialise.
    /// </summary>
    private static readonly string[] MagicRuins =
    [
        "Prefab_groupedPieces03", "Prefab_groupedPieces07", "Prefab_obelisk_FOD", "Prefab_pillar01_damaged01", "Prefab_pillar02_Arch",
        "Prefab_pillar02_FOD", "Prefab_pillar02_semiArch_damaged01", "Prefab_pillar02_semiArch_FOD", "Prefab_pillar03_config03",
        "Prefab_pillar04_damaged03", "Prefab_pillar04_pyramid01", "Prefab_pillar04_pyramid02", "Prefab_pillar05_damaged03",
        "Prefab_pillar05_pyramid", "Prefab_separateBlock05",
    ];

    /// <summary>
    /// The three sets hold the same 15 names in the same order, so an index picks the matching
    /// piece in each folder. Each set has its own configuration objects, and changing one set
    /// leaves the others alone.
    /// </summary>
    public static readonly List<MapObjectConfig> tribePropertys2 = L(Each(MagicRuins.Select(n => "Props/MagicRuins2/" + n), p => C(TribeProps, p, 0.5f)));
    public static readonly List<MapObjectConfig> tribePropertys3 = L(Each(MagicRuins.Select(n => "Props/MagicRuins3/" + n), p => C(TribeProps, p, 0.5f)));
    public static readonly List<MapObjectConfig> tribePropertys4 = L(Each(MagicRuins.Select(n => "Props/MagicRuins4/" + n), p => C(TribeProps, p, 0.5f)));

    /// <summary>
    /// The five bones weigh 1 each and the seven chests, barrels and cargo pieces weigh 3 each, so
    /// the props carry 21 of the total weight of 26. The bones need the "00" format for names from
    /// Bones_01 to Bones_05.
    /// </summary>
    public static readonly List<MapObjectConfig> tribePropertys = L(
        Each(Run("Props/Bones_", 1, 5, "00"), p => C(TribeProps, p, 1)),
        Each(["Props/Prop_Chest1", "Props/Prop_Chest2", "Props/Prop_Chest3", "Props/Prop_Barrel", "Props/Prop_Cargo1", "Props/Prop_Cargo2",
            "Props/Prop_Cargo3"], p => C(TribeProps, p, 0.5f, weight: 3)));

    /// <summary>
    /// Scales differ widely between the two kinds of palm, 0.25 against about 1.2, so each group
    /// keeps its own and a new tree can't simply copy its neighbour's.
    /// </summary>
    public static readonly List<MapObjectConfig> seashoreTrees = L(
        Each(Run("Trees/palm_", 1, 5, "00"), p => C(Tree, p, 0.25f, shadow: "Materials/shadowTree")),
        One(C(Tree, "Trees/banana_palm_01", 1.2f, shadow: "Materials/shadowTree")),
        One(C(Tree, "Trees/banana_palm_02", 1.25f, shadow: "Materials/shadowTree")));

    /// <summary>
    /// The weights total 27: 10, 7, 5, 2 and 1 for the birches, then 1 for each of the last two.
    /// Those two rows name the same prefab, which doubles its share to 2 of 27; removing the repeat
    /// would halve it. They alone cover 2 by 2 cells, carry ext 1 and use the willow shadow.
    /// </summary>
    public static readonly List<MapObjectConfig> groundTrees = L(
        One(C(Tree, "Trees/SM_Tree_Birch_01", 0.5f, weight: 10, shadow: "Materials/shadowTree")),
        One(C(Tree, "Trees/SM_Tree_Birch_01_Big", 0.5f, weight: 7, shadow: "Materials/shadowTree")),
        One(C(Tree, "Trees/SM_Tree_Birch_01_Brown", 0.5f, weight: 5, shadow: "Materials/shadowTree")),
        One(C(Tree, "Trees/SM_Tree_Birch_01_Pink", 0.5f, weight: 2, shadow: "Materials/shadowTree")),
        One(C(Tree, "Trees/SM_Tree_Birch_01_Yellow", 0.5f, weight: 1, shadow: "Materials/shadowTree")),
        Each(["Trees/SM_Tree_M1_01", "Trees/SM_Tree_M1_01"], p => C(Tree, p, 0.5f, 2, 2, ext: 1, shadow: "Materials/shadowTree_willow")));

    /// <summary>
    /// Weights count only relative to the rest of the list. Both entries have 20, so they are as
    /// even as if both had 1; the number would matter once an entry with another weight joined
    /// them.
    /// </summary>
    public static readonly List<MapObjectConfig> highlandTrees = L(
        Each(["Trees/SM_Tree_Pine_02", "Trees/SM_Tree_Pine_02_Big"], p => C(Tree, p, 0.5f, weight: 20, shadow: "Materials/shadowTree_pine")));

    /// <summary>
    /// One prefab listed at two scales, 0.5 and 0.75, gives two sizes of tree with equal weight.
    /// </summary>
    public static readonly List<MapObjectConfig> snowTrees = L(
        One(C(Tree, "Trees/SM_Tree_Pine_snow", 0.5f, weight: 20, shadow: "Materials/shadowTree_pine")),
        One(C(Tree, "Trees/SM_Tree_Pine_snow", 0.75f, weight: 20, shadow: "Materials/shadowTree_pine")));

    /// <summary>
    /// The stump leaves out show and weight, so it keeps level 2 and weight 1, while the ferns and
    /// thickets use level 0 and weight 2. It holds 1 of a total weight of 19.
    /// </summary>
    public static readonly List<MapObjectConfig> plants = L(
        One(C(Plant, "MapObjects/Tree Stump", 0.5f)),
        One(C(Plant, "Plants/fern_01", 0.57f, show: 0, weight: 2)),
        Each(Run("Plants/fern_", 2, 7, "00"), p => C(Plant, p, 0.5f, show: 0, weight: 2)),
        Each(["Plants/thicket_1", "Plants/thicket_2"], p => C(Plant, p, 0.7f, show: 0, weight: 2)));

    /// <summary>
    /// The same prefabs recur on purpose at different show levels, each row with its own weight.
    /// Summed by level, −1 has 15, 0 has 112 (two at 28 and four flowers at 14) and 1 has 8, of 135
    /// in all. Adding or dropping a row shifts the share of the others.
    /// </summary>
    public static readonly List<MapObjectConfig> tussocks = L(
        Each(["Plants/Tussock", "Plants/Tussock_Circle", "Plants/Tussock_Circle2"], p => C(Plant, p, 0.65f, show: -1, weight: 5, billboard: true)),
        Each(["Plants/Tussock_Circle1", "Plants/Tussock_Circle"], p => C(Plant, p, 0.65f, show: 0, weight: 28, billboard: true)),
        Each(["Plants/Tussock_Circle2", "Plants/Tussock_Circle1"], p => C(Plant, p, 0.65f, show: 1, weight: 4, billboard: true)),
        Each(["Plants/Tussock_Circle_flower", "Plants/Tussock_Circle_flower_blue", "Plants/Tussock_Circle_flower_purple",
            "Plants/Tussock_Circle_flower_white"], p => C(Plant, p, 0.65f, show: 0, weight: 14, billboard: true)));

    /// <summary>
    /// With equal weights the seven entries have equal shares; only the scale separates the middle
    /// five, at 0.7, from the first and last, at 0.5.
    /// </summary>
    public static readonly List<MapObjectConfig> waterPlants = L(
        One(C(Plant, "Plants/SM_Plant_Flowers_01", 0.5f, show: 0)),
        Each(["Plants/SM_Plant_Grass_02", "Plants/SM_Plant_Lillypad_Large_01", "Plants/SM_Plant_Lillypad_Large_02",
            "Plants/SM_Plant_Lillypad_Small_01", "Plants/SM_Plant_Lillypad_Large_03"], p => C(Plant, p, 0.7f, show: 0)),
        One(C(Plant, "Plants/SM_Plant_05", 0.5f, show: 0)));

    /// <summary>
    /// The entries differ by show level, 4, 5 and 6 in order, and the last two show the same
    /// prefab. Merging them would lose level 6.
    /// </summary>
    public static readonly List<MapObjectConfig> mapTower = L(
        One(C(TowerResource, "Prefabs/MapCity/Map_Tower1_Base", 3, show: 4)),
        One(C(TowerResource, "Prefabs/MapCity/Map_Tower2_Base", 3, show: 5)),
        One(C(TowerResource, "Prefabs/MapCity/Map_Tower2_Base", 3, show: 6)));

    /// <summary>
    /// Names the same prefabs in the same order as mapTower, so indices correspond, but at scale
    /// 0.6 instead of 3 and at the default show level 2.
    /// </summary>
    public static readonly List<MapObjectConfig> terrainTower = L(
        Each(["Prefabs/MapCity/Map_Tower1_Base", "Prefabs/MapCity/Map_Tower2_Base", "Prefabs/MapCity/Map_Tower2_Base"],
            p => C(TowerResource, p, 0.6f)));

    /// <summary>
    /// Each entry has its own show level, and the weight falls as the level rises: 4, 2 and 1 for
    /// levels 4, 5 and 6.
    /// </summary>
    public static readonly List<MapObjectConfig> mapForests = L(
        One(C(MapResource, "Trees/forestBirch", 0.7f, show: 4, weight: 4)),
        One(C(MapResource, "Trees/forestBirchBig1", 0.7f, show: 5, weight: 2)),
        One(C(MapResource, "Trees/forestBirchBig2", 0.7f, show: 6, weight: 1)));

    /// <summary>
    /// Continues at show level 7 with prefabs that need scale 100, where the forests above use 0.7.
    /// </summary>
    public static readonly List<MapObjectConfig> mapForests1 = L(
        Each(["Trees/forest1", "Trees/forest2"], p => C(MapResource, p, 100, show: 7, weight: 2)));

    /// <summary>
    /// Numbering starts at 2, so index 0 is Props_Ice_2 and the seven entries end at Props_Ice_8.
    /// </summary>
    public static readonly List<MapObjectConfig> snowIcicles = L(Each(Run("MapObjects/Props_Ice_", 2, 8), p => C(MapResource, p, 1, weight: 2)));

    public static readonly List<MapObjectConfig> snowIcebergs = L(Each(Run("MapObjects/IceMountain_", 1, 5), p => C(MapResource, p, 1, 5, 5)));

    /// <summary>
    /// Builds four new configurations on each call, so the two lists that use it can give the
    /// drifts different weights without affecting each other.
    /// </summary>
    private static IEnumerable<MapObjectConfig> Snowdrifts(float weight) =>
        Each(Run("MapObjects/Snowdrift", 1, 4), p => C(Rock, p, 0.5f, weight: weight));

    /// <summary>
    /// The run covers mapprop_1 to mapprop_10; the names after it don't follow the pattern without
    /// gaps and are spelled out. Those 17 entries weigh 1 each, as do the barrel and the seat,
    /// while the four snowdrifts weigh 7 each. The drifts thus hold 28 of 47, and their type is
    /// Rock, not TribeProps.
    /// </summary>
    public static readonly List<MapObjectConfig> snowProps = L(
        Each(Run("MapObjects/mapprop_", 1, 10).Concat(["MapObjects/mapprop_10_1", "MapObjects/mapprop_11", "MapObjects/mapprop_12",
            "MapObjects/mapprop_14", "MapObjects/mapprop_15", "MapObjects/mapprop_16", "MapObjects/Box_1_snow"]), p => C(TribeProps, p, 1)),
        One(C(TribeProps, "MapObjects/Barrel_snow", 1, 2, 2)),
        Snowdrifts(7),
        One(C(TribeProps, "MapObjects/MarketNeedTravellerSeat_snow", 0.3f, 2, 2)));

    public static readonly List<MapObjectConfig> snowRocks = L(Snowdrifts(15));

    /// <summary>
    /// The first and last pieces cover 2 by 1 cells and the three between them a single cell, so
    /// code that lays a wall must read the width of the chosen piece and not assume one.
    /// </summary>
    public static readonly List<MapObjectConfig> snowWalls = L(
        One(C(Wall, "MapObjects/Rock_S_20", 0.3f, 2, 1, weight: 3)),
        Each(["MapObjects/Rock_S_21", "MapObjects/Rock_S_22", "MapObjects/Rock_S_23"], p => C(Wall, p, 0.3f, weight: 3)),
        One(C(Wall, "MapObjects/Rock_S_24", 0.3f, 2, 1, weight: 3)));

    /// <summary>
    /// The weights total 60 and Rock0 alone holds 25. By show level, 0 has 35, 1 has 14 and 2 has
    /// 11. The run of names is split where scale, level or weight changes, and 07 and 08 stand
    /// apart because 08 covers 2 by 2 cells. The trunk is typed Plant although it sits among rocks,
    /// so code handling this list can't assume a single type.
    /// </summary>
    public static readonly List<MapObjectConfig> rocks = L(
        Each(Run("Rocks/Rock_", 1, 6, "00"), p => C(Rock, p, 0.5f, show: 1, weight: 2)),
        One(C(Rock, "Rocks/Rock1_1", 0.3f, 2, 2, show: 1, weight: 2)),
        Each(["Rocks/Rock2_1", "Rocks/Rock3_1"], p => C(Rock, p, 0.3f, 2, 2, weight: 2)),
        One(C(Rock, "Rocks/Rock_07", 0.25f)),
        One(C(Rock, "Rocks/Rock_08", 0.25f, 2, 2)),
        Each(Run("Rocks/Rock_", 9, 13, "00"), p => C(Rock, p, 0.25f)),
        Each(["Rocks/Rock_14A", "Rocks/Rock_14B"], p => C(Rock, p, 0.5f, show: 0, weight: 3)),
        One(C(Rock, "Rocks/Rock0", 0.5f, show: 0, weight: 25)),
        One(C(Rock, "Rocks/Rock_14C", 0.5f, show: 0, weight: 3)),
        One(C(Plant, "Rocks/Trunk", 0.25f, show: 0)));

    public static readonly List<MapObjectConfig> hugeRocks = L(
        One(C(Rock, "Rocks/Rock Group 01", 0.5f)),
        One(C(Rock, "Rocks/Rock Group 02", 0.5f, 3, 3)),
        Each(["Rocks/Rock_15", "Rocks/Rock_16"], p => C(Rock, p, 0.5f)));

    /// <summary>
    /// Reuses Rock_07 to Rock_13 at 0.5, twice their scale in rocks, and adds 15 and 16. Only
    /// Rock_08 covers 2 by 2 cells, so it has its own row.
    /// </summary>
    public static readonly List<MapObjectConfig> bigRocks = L(
        One(C(Rock, "Rocks/Rock_07", 0.5f)),
        One(C(Rock, "Rocks/Rock_08", 0.5f, 2, 2)),
        Each(Run("Rocks/Rock_", 9, 13, "00").Concat(["Rocks/Rock_15", "Rocks/Rock_16"]), p => C(Rock, p, 0.5f)));

    /// <summary>
    /// One numbered series in two runs because the scale drops from 0.5 to 0.3 after number 10. All
    /// 14 entries weigh the same.
    /// </summary>
    public static readonly List<MapObjectConfig> beachRocks = L(
        Each(Run("Rocks/seashore_rock_", 1, 10, "00"), p => C(Rock, p, 0.5f, show: 1)),
        Each(Run("Rocks/seashore_rock_", 11, 14, "00"), p => C(Rock, p, 0.3f, show: 1)));

    /// <summary>
    /// This series counts from 0, so index and name suffix agree.
    /// </summary>
    public static readonly List<MapObjectConfig> castleWalls1 = L(Each(Run("Castle/Castle_Wall_1_", 0, 3), p => C(CastleBase, p, 1)));
    /// <summary>
    /// Repeats one prefab four times as four separate configurations, which gives this list the
    /// same length as castleWalls1; an index from 0 to 3 works in either.
    /// </summary>
    public static readonly List<MapObjectConfig> castleWallsA = L(Each(Enumerable.Repeat("Castle/Castle_Wall_A_0", 4), p => C(CastleBase, p, 1)));
    public static readonly List<MapObjectConfig> castlePillars = L(One(C(CastleBase, "Castle/Castle_Pillar_1", 1)));
    public static readonly List<MapObjectConfig> castleTowers = L(One(C(CastleBase, "Castle/Castle_Tower_1", 1)));
    /// <summary>
    /// Stair_2 is repeated so that it fills indices 1 to 4 and holds 4 of the total weight of 5.
    /// Dropping the repeats would change both the indices and that share.
    /// </summary>
    public static readonly List<MapObjectConfig> castleStairs = L(
        One(C(CastleBase, "Castle/Stair_1", 1)),
        Each(Enumerable.Repeat("Castle/Stair_2", 4), p => C(CastleBase, p, 1)));

    /// <summary>
    /// The same effect is entered once for level −1 and once for level 0, since a configuration
    /// carries a single show level.
    /// </summary>
    public static readonly List<MapObjectConfig> fxs = L(
        One(C(Fx, "FX/Grass_Blowing_01", 1, show: -1)),
        One(C(Fx, "FX/Grass_Blowing_01", 1, show: 0)));

    public static readonly List<MapObjectConfig> wheats = L(One(C(VillageProps, "MapObjects/Wheat1", 0.6f)));

    /// <summary>
    /// The weights total 29, led by "Blue 4" and purple with 8 each. Spaces and numbers in these
    /// names are part of the prefab path.
    /// </summary>
    public static readonly List<MapObjectConfig> Blueflower = L(
        One(C(VillageProps, "Plants/Tussock_Circle_flower_Blue", 0.5f, show: 1, weight: 2, billboard: true)),
        One(C(VillageProps, "Plants/Tussock_Circle_flower_Blue 4", 0.5f, show: 1, weight: 8, billboard: true)),
        One(C(VillageProps, "Plants/Tussock_Circle_flower_Blue 3", 0.5f, show: 1, weight: 1, billboard: true)),
        One(C(VillageProps, "Plants/Tussock_Circle_flower_white 1", 0.5f, show: 1, weight: 4, billboard: true)),
        One(C(VillageProps, "Plants/Tussock_Circle_flower_white", 0.5f, show: 1, weight: 2, billboard: true)),
        One(C(VillageProps, "Plants/Tussock_Circle_flower", 0.7f, show: 1, weight: 4, billboard: true)),
        One(C(VillageProps, "Plants/Tussock_Circle_flower_purple", 0.7f, show: 1, weight: 8, billboard: true)));

    public static readonly List<MapObjectConfig> Purpleflower = L(
        Each(Run("Plants/flower bed", 1, 4), p => C(VillageProps, p, 0.6f, show: 1, billboard: true)));

    /// <summary>
    /// Shares "Blue 3" and "Blue 4" with Blueflower but reverses their standing: here they weigh 2
    /// and 1 of 7, there 1 and 8 of 29. The entries are separate objects, so retuning one list
    /// leaves the other as it is.
    /// </summary>
    public static readonly List<MapObjectConfig> Whiteflower = L(
        One(C(VillageProps, "Plants/Tussock_Circle_flower_Blue 3", 0.5f, show: 1, weight: 2, billboard: true)),
        One(C(VillageProps, "Plants/Tussock_Circle_flower_Blue 2", 0.5f, show: 1, weight: 4, billboard: true)),
        One(C(VillageProps, "Plants/Tussock_Circle_flower_Blue 4", 0.5f, show: 1, weight: 1, billboard: true)));

    /// <summary>
    /// The crop rows use the unpadded format, giving Cabbage1 and Cabbage2; the upper bound must
    /// match the number of prefabs, which is 4 for pumpkins and fences.
    /// </summary>
    public static readonly List<MapObjectConfig> cabbages = L(Each(Run("MapObjects/Cabbage", 1, 2), p => C(VillageProps, p, 0.3f)));
    public static readonly List<MapObjectConfig> carrots = L(Each(Run("MapObjects/Carrot", 1, 2), p => C(VillageProps, p, 0.3f)));
    public static readonly List<MapObjectConfig> watermelons = L(Each(Run("MapObjects/Watermelon", 1, 2), p => C(VillageProps, p, 0.3f)));
    public static readonly List<MapObjectConfig> pumpkins = L(Each(Run("MapObjects/Pumpkin", 1, 4), p => C(VillageProps, p, 0.3f)));
    public static readonly List<MapObjectConfig> fences = L(Each(Run("MapObjects/Farm_fence", 1, 4), p => C(VillageProps, p, 0.3f)));

    /// <summary>
    /// Fireflies are set at scale 2 and weight 2, butterflies at 1 and 1. Of the total weight of 8,
    /// level 0 has only Firefly1 with 2; the other 6 belong to level −1.
    /// </summary>
    public static readonly List<MapObjectConfig> flies = L(
        Each(["FX/Butterlies_Particle_01_Blue", "FX/Butterlies_Particle_01_MultiColour", "FX/Butterlies_Particle_01_Orange",
            "FX/Butterlies_Particle_01_White"], p => C(Fx, p, 1, show: -1)),
        One(C(Fx, "FX/Firefly1", 2, show: 0, weight: 2)),
        One(C(Fx, "FX/Firefly", 2, show: -1, weight: 2)));
}
