using System.Security.Cryptography;

namespace Game.Tests.World.Generation;

/// <summary>Small worlds for the tests: generated ones, and hand-built ones with planes set directly.</summary>
internal static class TestWorlds
{
    /// <summary>Parameters of a small generated world (the same as the checked-in small fixture's).</summary>
    public static readonly (int Seed, int Width, int Height, int MaxHeight, int Tops, int MaxSlope, int SeaLevel) Small =
        (7, 97, 81, 9000, 40, 1500, 2500);

    /// <summary>The shipped sample world (content/world/world.json).</summary>
    public static readonly (int Seed, int Width, int Height, int MaxHeight, int Tops, int MaxSlope, int SeaLevel) Shipped =
        (20240611, 257, 257, 12000, 150, 1500, 3000);

    /// <summary>Runs a whole generation as the content tool does: steps, sub-roads, towers.</summary>
    public static WorldGenerator Generate((int Seed, int Width, int Height, int MaxHeight, int Tops, int MaxSlope, int SeaLevel) p,
        WorldGenerator? into = null)
    {
        var world = into ?? new WorldGenerator();
        Assert.True(world.GenerateWorld(p.Width, p.Height, 0, p.Seed, p.MaxHeight, p.Tops, p.MaxSlope, p.SeaLevel));
        int steps = 0;
        while (!world.process()) Assert.True(++steps < 1_000_000, "the generation never finished");
        world.GenerateSubRoad();
        world.GenerateTowers();
        return world;
    }

    public static string Checksum(WorldGenerator world) =>
        Convert.ToHexStringLower(SHA256.HashData([.. world.serialize()!, .. world.serializeServer()!]));

    /// <summary>
    /// A world of the given vertex size with every plane allocated: flat at <paramref name="ground"/>,
    /// sea level 1000 and greatest height 2000 (so highland from 1400, mountain from 1700, snow from 2210).
    /// </summary>
    public static WorldGenerator Flat(int width, int height, short ground = 1100)
    {
        var world = new WorldGenerator
        {
            width = width, height = height, seaLevel = 1000, maxHeight = 2000, maxSlope = 100,
            worldHeight = new short[width, height],
            worldWaterLevel = new short[width, height],
            worldRoadLevel = new byte[width, height],
        };
        world.prepareParameter();
        for (int x = 0; x < width; x++)
        for (int y = 0; y < height; y++)
            world.worldHeight[x, y] = ground;
        return world;
    }

    /// <summary>Classifies a hand-built world's heights without placing anything.</summary>
    public static void Classify(WorldGenerator world)
    {
        world.worldTerrain = new BlockTerrainType[world.width, world.height];
        for (int x = 0; x < world.width; x++)
        for (int y = 0; y < world.height; y++)
        {
            int h = world.worldHeight[x, y];
            world.worldTerrain[x, y] = world.worldWaterLevel[x, y] >= 1 ? BlockTerrainType.Water
                : h < world.seaLevel ? BlockTerrainType.Ocean
                : h < world.highlandLevel ? BlockTerrainType.Ground
                : h < world.mountainLevel ? BlockTerrainType.Highland
                : BlockTerrainType.Mountain;
        }
        world.worldBlockType = new BlockType[world.gridWidth, world.gridHeight];
    }
}
