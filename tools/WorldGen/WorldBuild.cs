using Engine;

namespace WorldGen;

/// <summary>
/// Makes one world from its definition the way the content tools do: the castles into the
/// generator's list, the stepped generation (ridges, the idle steps, classification and places),
/// the level-1 main roads between the castles, then the level-2 sub-roads from castles and start
/// points, the tower tree, and returns both world files.
/// </summary>
public static class WorldBuild
{
    /// <summary>The two forms of one world.</summary>
    public sealed record Files(byte[] Client, byte[] Server);

    /// <summary>
    /// Generates the world; <paramref name="progress"/> hears the phase and how far it has got
    /// (peaks raised of those asked for, then one call per later phase). Null, with the reason
    /// logged, when the world could not be made or saved.
    /// </summary>
    public static Files? Generate(WorldDefinition definition, Action<string, int, int>? progress = null) =>
        Build(definition, progress) is { } world ? Serialize(definition, world) : null;

    /// <summary>The generated world itself (the files' source); null, logged, when it could not be made.</summary>
    public static WorldGenerator? Build(WorldDefinition definition, Action<string, int, int>? progress = null)
    {
        var world = new WorldGenerator();
        foreach (var (x, y) in definition.castles) world.castlePositionList.Add(new System.Numerics.Vector2(x, y));
        if (!world.GenerateWorld(definition.width, definition.height, 0, definition.seed, definition.maxHeight,
                definition.topAmount, definition.maxSlope, definition.seaLevel))
            return null;
        int total = definition.topAmount, lastReported = -1;
        while (!world.process())
        {
            int done = world.generateEnd() ? total : world.PeaksRaised;
            if (done != lastReported && (done % 10 == 0 || done == total))
            {
                lastReported = done;
                progress?.Invoke("peaks", done, total);
            }
        }
        progress?.Invoke("roads", 0, 1);
        MainRoads.Lay(world);
        world.GenerateSubRoad();
        progress?.Invoke("towers", 0, 1);
        world.GenerateTowers();
        progress?.Invoke("files", 0, 1);
        return world;
    }

    private static Files? Serialize(WorldDefinition definition, WorldGenerator world)
    {
        byte[]? client = world.serialize();
        byte[]? server = world.serializeServer();
        if (client is null || server is null) return null;
        Log.Info($"World {definition.Key}: {client.Length} client bytes, {server.Length} server bytes.");
        return new Files(client, server);
    }
}
