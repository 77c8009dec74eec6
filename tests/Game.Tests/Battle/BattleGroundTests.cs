using BrennBattle;
using BrennGameBasic;
using Engine;
using Game.Tests.World.Generation;
using LogType = Engine.LogType;
using Rect = Engine.Rect;

namespace Game.Tests.Battle;

/// <summary>
/// The battle's ground over a flat world of 3 × 3 blocks (ground at 1100, sea at 1000): the field of
/// 24 × 12 units centred on block 1,1 starts at world (12, 18), so field cell (23, 8) has its centre in
/// world cell (10, 10) of that block. Each case marks that one world cell and asks the ground and the
/// bridge's set-up about it.
/// </summary>
public sealed class BattleGroundTests : GameTestBase
{
    private const int Kx = 10, Ky = 10, FieldX = 23, FieldY = 8;

    private (WorldTerrainMain Map, BattleGround Ground, BlockGenerator Block) Field()
    {
        var world = TestWorlds.Flat(4, 4);
        TestWorlds.Classify(world);
        Directory.CreateDirectory(Device.PersistentDataPath);
        File.WriteAllBytes(Path.Combine(Device.PersistentDataPath, "w.bytes"), world.serialize()!);
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        Assert.True(map.Load("w.bytes"));
        var ground = new SceneObject("ground").AddComponent<BattleGround>();
        Assert.True(ground.SetUp(map, 1, 1, 24, 12));
        var loaded = map.GetWorldGenerator()!;
        // The collapse dresses the flat ground at random: clear the middle block to bare, even grass.
        for (int x = 0; x < 3; x++)
        for (int y = 0; y < 3; y++)
        {
            var b = (BlockGenerator)loaded.CollapseBlock(x, y, false)!;
            for (int i = 0; i < 32; i++)
            for (int k = 0; k < 32; k++)
            {
                b.verticleHeight[i, k] = 1100;
                b.terrainTexture[i, k] = (byte)GridTerrainType.BaseTerrain;
            }
            b.mapObjectTable = new MapObject?[32, 32];
            b.blockObjectTable = null;
            b.passTable = null;
        }
        return (map, ground, (BlockGenerator)loaded.CollapseBlock(1, 1, false)!);
    }

    private static MapObject Placed(MapObjectType type) => new(null) { config = new MapObjectConfig(type, "Any", 1, 1, 0) };

    public static TheoryData<string, Action<BlockGenerator>, bool> Cells => new()
    {
        { "bare grass", _ => { }, true },
        { "river water", b => b.terrainTexture[Kx, Ky] = (byte)GridTerrainType.Water, false },
        { "the ocean", b => b.terrainTexture[Kx, Ky] = (byte)GridTerrainType.Ocean, false },
        { "a cliff", b => b.terrainTexture[Kx, Ky] = (byte)GridTerrainType.Cliff, false },
        { "ground below the sea", b => b.verticleHeight[Kx, Ky] = 990, false },
        { "a closed cell of the block table", b => b.GetBlockTable(true)![Kx + 32 * Ky] = true, false },
        { "a road's pass table over water", b => { b.terrainTexture[Kx, Ky] = (byte)GridTerrainType.Water; b.GetPassTable(true)![Kx + 32 * Ky] = true; }, true },
        { "a tree", b => b.mapObjectTable![Kx, Ky] = Placed(MapObjectType.Tree), false },
        { "a rock", b => b.mapObjectTable![Kx, Ky] = Placed(MapObjectType.Rock), false },
        { "a village building", b => b.mapObjectTable![Kx, Ky] = Placed(MapObjectType.VillageProps), false },
        { "a castle wall", b => b.mapObjectTable![Kx, Ky] = Placed(MapObjectType.Wall), false },
        { "a plant", b => b.mapObjectTable![Kx, Ky] = Placed(MapObjectType.Plant), true },
        { "a bridge deck", b => b.mapObjectTable![Kx, Ky] = Placed(MapObjectType.Bridge), true },
        // The next cell 0.5 units away rises 0.8 units (200 heights at 0.004): steeper than 1.2.
        { "a steep rise to the next cell", b => b.verticleHeight[Kx + 1, Ky] = 1300, false },
        { "a gentle rise to the next cell", b => b.verticleHeight[Kx + 1, Ky] = 1200, true },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void A_world_cell_is_open_to_walkers_as_the_map_leaves_it(string what, Action<BlockGenerator> mark, bool open)
    {
        var (_, ground, block) = Field();
        mark(block);

        Assert.True(ground.CanPass(FieldX + 0.5f, FieldY + 0.5f) == open, what);
        // Its neighbours in the field stay open (the cell beside it lies in the next world cell).
        Assert.True(ground.CanPass(FieldX - 1.5f, FieldY + 0.5f), what);
        // The bridge's set-up over the ground reads the same answer into the field's ground data.
        var bridge = new SceneObject("bridge").AddComponent<BattleBridge>();
        bridge.m_worldTerrainMain = ground;
        var data = bridge.GetPathingArgs(new Rect(0, 0, 24, 12), true);
        Assert.Equal(new IntVector2(60, 30), data.fieldRect.Size);
        Assert.Equal(open ? 1f : 0f, data.groundInfo[new IntVector2(FieldX, FieldY)].resistance);
        Assert.Equal(1f, data.groundInfo[new IntVector2(FieldX - 2, FieldY)].resistance);
    }

    [Fact]
    public void Units_stand_on_the_ground_the_block_view_draws()
    {
        var (map, ground, block) = Field();
        for (int i = 0; i < 32; i++)
        for (int k = 0; k < 32; k++)
            block.verticleHeight[i, k] = (short)(1050 + 7 * i + 3 * k);
        // The map's block view draws the same blocks: it reads the world from the running map.
        var view = new SceneObject("view").AddComponent<BlockView>();
        map.SetViewCenter(24, 24);
        Frames(1);
        Assert.Contains((1, 1), view.ShownBlocks);
        var mesh = view.GroundMesh(block);

        // Every drawn vertex of the block's inner cells is where the ground says the ground is.
        foreach (var v in mesh.Vertices.Where(v => v.X < 16 + 15.5f && v.Z < 16 + 15.5f))
            Assert.Equal(v.Y, ground.GetHeightFromPosition(v.X, v.Z, 0, false, false), 4);
        // Between vertices the height is blended: half way along x between 1050 + 7·4 and 1050 + 7·5.
        Assert.Equal((1050 + 7 * 4.5f + 3 * 6 - 1000) * 0.004f, ground.GetHeightFromPosition(16 + 2.25f, 16 + 3, 0, false, false), 4);
        // A field point is the world point above it, on the ground.
        var p = ground.FieldPoint(FieldX + 0.5f, FieldY + 0.5f);
        Assert.Equal(12 + 23.5f * 0.4f, p.X, 4);
        Assert.Equal(18 + 8.5f * 0.4f, p.Z, 4);
        Assert.Equal(ground.GetHeightFromPosition(p.X, p.Z, 0, false, false), p.Y, 5);
    }

    [Fact]
    public void A_step_from_a_cell_in_the_field_is_bounded_by_the_rise_given()
    {
        var (_, ground, block) = Field();
        // A terrace 0.3 units above the grass from world cell 10 on; field cell 20 lies on the grass below it.
        for (int i = Kx; i < 16; i++)
        for (int k = Ky - 4; k < Ky + 4; k++)
            block.verticleHeight[i, k] = 1175;

        Assert.True(ground.CanPass(FieldX + 0.5f, FieldY + 0.5f, FieldX - 2.5f, FieldY + 0.5f, 0.4f, -0.4f, false));
        Assert.False(ground.CanPass(FieldX + 0.5f, FieldY + 0.5f, FieldX - 2.5f, FieldY + 0.5f, 0.2f, -0.2f, false));
        // Down again: the drop of 0.3 is refused below -0.2 and taken within -0.4.
        Assert.False(ground.CanPass(FieldX - 2.5f, FieldY + 0.5f, FieldX + 0.5f, FieldY + 0.5f, 0.2f, -0.2f, false));
        Assert.True(ground.CanPass(FieldX - 2.5f, FieldY + 0.5f, FieldX + 0.5f, FieldY + 0.5f, 0.2f, -0.4f, false));
        // The bridge's lowest-float from-cell compares no step.
        Assert.True(ground.CanPass(FieldX + 0.5f, FieldY + 0.5f, -3.4028235e38f, -3.4028235e38f, 0.2f, -0.2f, false));
    }

    [Fact]
    public void Beyond_the_world_the_field_is_closed_and_without_a_world_it_is_open_and_flat()
    {
        var (map, _, _) = Field();
        // Block 0,0's field reaches 4 units off the world's west and south edges.
        var edge = new SceneObject("edge").AddComponent<BattleGround>();
        Assert.True(edge.SetUp(map, 0, 0, 24, 12));
        Assert.False(edge.CanPass(0.5f, 10.5f));
        Assert.True(edge.CanPass(15.5f, 10.5f));

        var off = new SceneObject("off").AddComponent<BattleGround>();
        Assert.False(off.SetUp(map, 7, 1, 24, 12));
        var none = new SceneObject("none").AddComponent<BattleGround>();
        Assert.False(none.SetUp(null, 1, 1, 24, 12));
        foreach (var g in new[] { off, none })
        {
            Assert.False(g.HasWorld);
            Assert.True(g.CanPass(3.5f, 3.5f));
            Assert.Equal(0f, g.FieldPoint(3.5f, 3.5f).Y);
        }
        Assert.Contains(Messages(LogType.Error), m => m == "Battle ground: block 7,1 lies off the world; it is fought on open, flat ground");
        Assert.Contains(Messages(LogType.Error), m => m == "Battle ground: no world is loaded; block 1,1 is fought on open, flat ground");
    }
}
