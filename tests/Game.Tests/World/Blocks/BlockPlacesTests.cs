/*
 * Collapses blocks that have a recipe of their own, chosen by a special terrain name or by fixed
 * block coordinates, and checks which landmarks, lakes, textures and open or blocked cells result.
 * World builds a fresh generator for each test over planes taken from one large template, so names
 * and blocks stay apart while the costly arrays are built once. The rain effect serves as the sign
 * that the ordinary base collapse ran: farms leave it out, while ruins and plain blocks have it.
 * Block (20, 30) has no fixed place and stands for ordinary ground.
 */
using BrennGameBasic;

namespace Game.Tests.World.Blocks;

/// <summary>Special places by name and by the shipped world's block coordinates, on a fixture world big enough for them.</summary>
public class BlockPlacesTests : GameTestBase
{
    /// <summary>
    /// Blocks end two short of the vertex counts, so 812 × 670 reaches block (810, 668), just
    /// enough for the farthest places tested. Lazy puts off the build until first use and then
    /// shares it.
    /// </summary>
    private static readonly Lazy<WorldGenerator> Template = new(() => BlockWorlds.Flat(812, 670, ground: 1150));

    public BlockPlacesTests()
    {
        BlockGenerator.ResetStatic();
        WorldTerrainMain.graphicsQuality = 0;
    }

    public override void Dispose()
    {
        BlockGenerator.ResetStatic();
        base.Dispose();
    }

    // The planes are shared read-only; each test has its own blocks and labels.
    private static WorldGenerator World()
    {
        // Arrays are assigned by reference, so a write to a plane through one world would be seen
        // by all later tests. Labels go through SetSpecialTerrain on the new world instead.
        var t = Template.Value;
        var world = new WorldGenerator
        {
            width = t.width, height = t.height, seaLevel = t.seaLevel, maxHeight = t.maxHeight, maxSlope = t.maxSlope, seed = t.seed,
            worldHeight = t.worldHeight, worldWaterLevel = t.worldWaterLevel, worldRoadLevel = t.worldRoadLevel,
            worldTerrain = t.worldTerrain, worldBlockType = t.worldBlockType,
            BlockGeneratorFactory = BlockGenerator.Factory,
        };
        // Runs after the initialiser, when sizes, limits and planes are already set.
        world.prepareParameter();
        return world;
    }

    /// <summary>
    /// Needs a block that still has its object list; calling it on a destroyed block would fail on
    /// null.
    /// </summary>
    private static bool Has(BlockGenerator b, MapObjectConfig c) => b.mapObjects!.Any(o => o.config == c);

    /// <summary>
    /// (557, 492) is a farm by position, with or without another name on it, while (20, 30) becomes
    /// one only through its name.
    /// </summary>
    [Theory]
    [InlineData(557, 492, null)]
    [InlineData(557, 492, "post_forest1")]
    [InlineData(20, 30, "farm1")]
    public void A_farm_replaces_the_whole_collapse(int x, int y, string? name)
    {
        var world = World();
        if (name is not null) world.SetSpecialTerrain(x, y, name);
        var block = world.Collapsed(x, y);
        Assert.True(Has(block, MapResourceManager.farmHouse));
        Assert.True(Has(block, MapResourceManager.sunBeamForest));
        Assert.NotNull(block.lake);
        Assert.False(Has(block, MapResourceManager.rainFX));         // no base collapse
        Assert.Equal((byte)GridTerrainType.BaseTerrain2, block.terrainTexture[6, 6]);
        Assert.True(block.GetBlockTable(false)![16 + 32 * 14]);
        Assert.True(block.collapsed);
    }

    /// <summary>
    /// Farm names have to match whole. With a prefix the recipe is passed over and the base
    /// collapse runs, as the rain shows.
    /// </summary>
    [Theory]
    [InlineData("post_farm1")]
    [InlineData("pre_wheat_field")]
    public void A_prefixed_farm_name_is_no_farm(string name)
    {
        var world = World();
        world.SetSpecialTerrain(20, 30, name);
        var block = world.Collapsed(20, 30);
        Assert.False(Has(block, MapResourceManager.farmHouse));
        Assert.False(Has(block, MapResourceManager.mill));
        Assert.True(Has(block, MapResourceManager.rainFX));
    }

    [Fact]
    public void The_wheat_field_lays_farmland_with_wheat_a_mill_and_a_lake()
    {
        var world = World();
        // No name is set, so the position alone selects the field.
        var block = world.Collapsed(556, 492);
        Assert.True(Has(block, MapResourceManager.mill));
        Assert.Contains(block.mapObjects!, o => MapResourceManager.wheats.Contains(o.config!));
        Assert.Contains((byte)GridTerrainType.FarmLand, block.terrainTexture.Cast<byte>());
        Assert.NotNull(block.lake);
        Assert.Null(block.GetPassTable(false));                       // its roads do not open cells
    }

    [Fact]
    public void Block_352_176_gets_ruin_1_and_its_base_collapse_but_no_named_recipe()
    {
        var world = World();
        // The same name goes on both blocks: at (352, 176) the fixed place wins over it, and (20,
        // 30) is the control that shows the name does work where no place is fixed.
        world.SetSpecialTerrain(352, 176, "post_forest1");
        world.SetSpecialTerrain(20, 30, "post_forest1");
        var ruin = world.Collapsed(352, 176);
        Assert.True(Has(ruin, MapResourceManager.Ruin1));
        Assert.True(Has(ruin, MapResourceManager.rainFX));
        Assert.False(Has(ruin, MapResourceManager.forestSound));
        Assert.True(Has(world.Collapsed(20, 30), MapResourceManager.forestSound));   // 80 trees elsewhere
    }

    [Theory]
    [InlineData(762, 364)]
    [InlineData(796, 395)]
    [InlineData(769, 372)]
    public void A_tower_stands_even_on_taken_cells_and_nothing_grows_near_it(int x, int y)
    {
        var world = World();
        var block = world.Block(x, y);
        // Put down between initialising and collapsing, so that the tower finds its origin cell
        // taken. The tower must stand all the same, and the plant stays listed rather than being
        // removed.
        var squatter = block.AddObject(MapResourceManager.plants[0], 16, 16, false, false, 0, true);
        block.Collapse();
        var tower = Assert.Single(block.mapObjects!, o => o.config == MapResourceManager.mTower || o.config == MapResourceManager.sTower);
        Assert.Equal((16, 16), (tower.x, tower.y));
        Assert.Same(tower, block.mapObjectTable![17, 17]);
        Assert.Contains(squatter!, block.mapObjects!);
        // Walks the box around (18, 18) and checks cells within 8 of it. An empty cell gives a
        // null type and passes.
        for (int i = 10; i <= 26; i++)
        for (int j = 10; j <= 26; j++)
            if (MathF.Sqrt((i - 18) * (i - 18) + (j - 18) * (j - 18)) <= 8)
                Assert.False(block.mapObjectTable[i, j]?.config?.type is MapObjectType.Tree or MapObjectType.Rock);
    }

    [Fact]
    public void The_remains_dig_a_lake_and_an_unpainted_open_path_through_it()
    {
        var world = World();
        var block = world.Collapsed(603, 351);
        Assert.True(Has(block, MapResourceManager.Remains));
        Assert.NotNull(block.lake);
        // Cell (8, 10) is open in the pass table although its texture is water, so passability
        // cannot be told from the texture alone.
        Assert.True(block.GetPassTable(false)![8 + 32 * 10]);
        Assert.Equal((byte)GridTerrainType.Water, block.terrainTexture[8, 10]);   // 255 leaves the lake's paint
    }

    [Theory]
    [InlineData(350, 175)]
    [InlineData(351, 175)]
    [InlineData(560, 494)]
    [InlineData(561, 495)]
    [InlineData(609, 374)]
    [InlineData(609, 375)]
    [InlineData(610, 376)]
    [InlineData(768, 372)]
    [InlineData(790, 357)]
    [InlineData(792, 358)]
    [InlineData(794, 370)]
    [InlineData(797, 355)]
    [InlineData(799, 370)]
    [InlineData(809, 667)]
    [InlineData(809, 668)]
    [InlineData(810, 666)]
    public void Every_fixed_place_collapses_with_its_landmark(int x, int y)
    {
        // The planes hold no special terrain names here, so each recipe is found by coordinates
        // alone.
        var world = World();
        Assert.True(BlockGenerator.IsFixedPlace(x, y));
        var block = world.Collapsed(x, y);
        Assert.True(block.collapsed);
        Assert.Contains(block.mapObjects!, o => o.config?.type is MapObjectType.VillageProps or MapObjectType.Tree or MapObjectType.TribeProps);
        // A collapse that logs an error instead of throwing would otherwise go unnoticed.
        Assert.DoesNotContain(Logged, l => l.Type == Engine.LogType.Error);
    }

    [Fact]
    public void Blocks_without_a_place_or_name_get_their_base_collapse_only()
    {
        // The counterpart to the fixed places: with neither a position nor a name to match, no
        // village props may appear and the rain must.
        var world = World();
        Assert.False(BlockGenerator.IsFixedPlace(20, 30));
        var block = world.Collapsed(20, 30);
        Assert.DoesNotContain(block.mapObjects!, o => o.config?.type is MapObjectType.VillageProps);
        Assert.True(Has(block, MapResourceManager.rainFX));
    }
}
