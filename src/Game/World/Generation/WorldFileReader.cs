/// <summary>
/// Reads a client world file into fresh planes, so that a refused file never touches the world it
/// was meant to replace. It loads what every reader of the format loads: terrain and block-type bytes
/// keep their values whether or not they name a member, a negative tower count reads no towers, a file
/// that ends before or inside the map-height plane has zeros for what is missing, and bytes after the
/// planes are ignored. It refuses what would be a corrupt world reported as loaded: a header whose
/// sizes the data cannot hold, data that ends before the map-height plane, and a tower off the block
/// grid or on a block that already has one. Every size is checked against the data before anything
/// is allocated from it.
/// </summary>
internal static class WorldFileReader
{
    /// <summary>A client world file read whole.</summary>
    internal sealed record ClientFile(
        int Width, int Height, int SeaLevel, int MaxHeight, int MaxSlope,
        short[,] HeightPlane, BlockTerrainType[,] Terrain, short[,] WaterLevel, BlockType[,] BlockTypes, byte[,] RoadLevel,
        short[,] MapHeight, List<Tower>[] Towers, Dictionary<int, Tower> TowerTable);

    /// <summary>The file, or null with <paramref name="problem"/> saying what is wrong with it.</summary>
    public static ClientFile? ReadClient(byte[] bytes, out string? problem)
    {
        problem = null;
        using var s = new RichMemoryStream(bytes);
        if (bytes.Length < 20)
            return Fail(out problem, $"{bytes.Length} bytes is shorter than the 20-byte header.");
        int width = s.ReadInt(), height = s.ReadInt();
        int seaLevel = s.ReadInt(), maxHeight = s.ReadInt(), maxSlope = s.ReadInt();
        if (width < 2 || height < 2)
            return Fail(out problem, $"the header's size {width} x {height} is not a world (at least 2 x 2 vertices).");
        long vertices = (long)width * height;
        long blocks = (long)(width - 1) * (height - 1);
        // Up to 2^62 vertices at nine bytes each would wrap a 64-bit total: reckon it in 128 bits.
        Int128 fixedPart = 20 + (Int128)vertices * 6 + (Int128)blocks * 3 + 2;
        if (fixedPart > bytes.Length)
            return Fail(out problem, $"the header's size {width} x {height} needs at least {fixedPart} bytes; the file has {bytes.Length}.");

        var heightPlane = new short[width, height];
        foreach (ref short h in WorldGenerator.Flat(heightPlane)) h = s.ReadShort();
        var terrain = new BlockTerrainType[width, height];
        foreach (ref BlockTerrainType t in WorldGenerator.Flat(terrain)) t = (BlockTerrainType)s.ReadByte();
        var water = new short[width, height];
        foreach (ref short w in WorldGenerator.Flat(water)) w = s.ReadShort();
        var blockTypes = new BlockType[width - 1, height - 1];
        foreach (ref BlockType t in WorldGenerator.Flat(blockTypes)) t = (BlockType)s.ReadByte();
        var road = new byte[width, height];
        foreach (ref byte r in WorldGenerator.Flat(road)) r = (byte)s.ReadByte();
        // Surfaces are not loaded: the world keeps them as zeros.
        s.Position += blocks * 2;

        var towers = new List<Tower>[] { new(), new(), new() };
        var table = new Dictionary<int, Tower>();
        int gridWidth = width - 1, gridHeight = height - 1;
        short topCount = s.ReadShort(); // a negative count reads no towers
        for (int i = 0; i < topCount; i++)
        {
            Tower? top = ReadTower(s, 3, null, towers, table, gridWidth, gridHeight, out problem);
            if (top is null) return null;
            int childCount = s.ReadByte();
            if (childCount < 0) return Fail(out problem, "the file ends inside the tower tree.");
            for (int j = 0; j < childCount; j++)
            {
                Tower? child = ReadTower(s, 2, top, towers, table, gridWidth, gridHeight, out problem);
                if (child is null) return null;
                int grandchildCount = s.ReadByte();
                if (grandchildCount < 0) return Fail(out problem, "the file ends inside the tower tree.");
                for (int k = 0; k < grandchildCount; k++)
                {
                    Tower? grandchild = ReadTower(s, 1, child, towers, table, gridWidth, gridHeight, out problem);
                    if (grandchild is null) return null;
                    child.children!.Add(grandchild);
                }
                top.children!.Add(child);
            }
        }

        // Files without the plane, or with part of it, exist: what is missing reads as 0 (the stream pads
        // a short read with zero bytes), and whatever follows the plane is not read.
        var mapHeight = new short[width, height];
        long left = bytes.Length - s.Position;
        if (left > 0)
        {
            long values = Math.Min(vertices, (left + 1) / 2);
            long read = 0;
            foreach (ref short h in WorldGenerator.Flat(mapHeight))
            {
                if (read++ == values) break;
                h = s.ReadShort();
            }
        }
        return new ClientFile(width, height, seaLevel, maxHeight, maxSlope, heightPlane, terrain, water, blockTypes, road,
            mapHeight, towers, table);
    }

    private static Tower? ReadTower(RichMemoryStream s, byte level, Tower? parent, List<Tower>[] towers, Dictionary<int, Tower> table,
        int gridWidth, int gridHeight, out string? problem)
    {
        problem = null;
        if (s.Length - s.Position < 4)
            return Fail<Tower>(out problem, "the file ends inside the tower tree.");
        var tower = new Tower { positionX = s.ReadShort(), positionY = s.ReadShort(), level = level, parent = parent, state = TowerState.Unknown };
        if (tower.positionX < 0 || tower.positionY < 0 || tower.positionX >= gridWidth || tower.positionY >= gridHeight)
            return Fail<Tower>(out problem, $"a level-{level} tower at {tower.positionX},{tower.positionY} lies off the {gridWidth} x {gridHeight} block grid.");
        if (!table.TryAdd(tower.positionX + tower.positionY * gridWidth, tower))
            return Fail<Tower>(out problem, $"two towers stand on block {tower.positionX},{tower.positionY}.");
        if (level > 1) tower.children = new List<Tower>();
        List<Tower> list = towers[level - 1];
        list.Add(tower);
        tower.index = list.Count;
        return tower;
    }

    // Messages are formatted in the invariant culture (the process runs with invariant globalisation).
    private static ClientFile? Fail(out string? problem, string reason) => Fail<ClientFile>(out problem, reason);

    private static T? Fail<T>(out string? problem, string reason) where T : class
    {
        problem = reason;
        return null;
    }
}
