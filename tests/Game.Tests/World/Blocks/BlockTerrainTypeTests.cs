using BrennGameBasic;
using Engine;

namespace Game.Tests.World.Blocks;

/// <summary>The map component reads the ground textures of the block generators it has.</summary>
public class BlockTerrainTypeTests : GameTestBase
{
    public BlockTerrainTypeTests() => BlockGenerator.ResetStatic();

    public override void Dispose()
    {
        BlockGenerator.ResetStatic();
        base.Dispose();
    }

    [Fact]
    public void GetTerrainTypeFromPosition_reads_the_cell_of_an_existing_block_and_checks_both_axes()
    {
        Directory.CreateDirectory(Device.PersistentDataPath);
        File.WriteAllBytes(Path.Combine(Device.PersistentDataPath, "w.bytes"), BlockWorlds.Flat(5, 3).serialize()!);
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        Assert.True(map.Load("w.bytes"));
        var world = map.GetWorldGenerator()!;
        Assert.Equal(GridTerrainType.Unknown, map.GetTerrainTypeFromPosition(21.25f, 3));   // no block made yet
        Assert.Null(world.CollapseBlock(1, 0, false));                                       // and asking made none

        var block = (BlockGenerator)world.CollapseBlock(1, 0, true, false)!;               // the loader installed the generator
        block.terrainTexture[10, 6] = (byte)GridTerrainType.Bridge;
        block.terrainTexture[11, 6] = (byte)GridTerrainType.Unknown;
        Assert.Equal(GridTerrainType.Bridge, map.GetTerrainTypeFromPosition(16 + 5.25f, 3.1f));
        Assert.Equal(GridTerrainType.Unknown, map.GetTerrainTypeFromPosition(16 + 5.6f, 3.1f));   // not 15
        Assert.Equal(GridTerrainType.BaseTerrain, map.GetTerrainTypeFromPosition(16, 0));
        Assert.Equal(GridTerrainType.Unknown, map.GetTerrainTypeFromPosition(16, 40));          // block row 2 does not exist
        Assert.Equal(0, map.GetTerrainTypeIntFromPosition(16, 50));                            // beyond the height, inside the width
        Assert.Equal(0, map.GetTerrainTypeIntFromPosition(80, 3));
        Assert.Equal(GridTerrainType.Unknown, map.GetTerrainTypeFromPosition(16 + 5.25f, 3.1f, fromCopy: true));
    }
}
