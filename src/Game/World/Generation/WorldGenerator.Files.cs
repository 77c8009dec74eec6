using System.Globalization;
using Engine;

public sealed partial class WorldGenerator
{
    private const int ClientHeaderBytes = 5 * 4;

    /// <summary>
    /// The client world file: the header, the vertex and block planes x outer, the surfaces, the
    /// tower tree depth first and, when the world has one, the map-height plane. Missing surface
    /// planes and a missing tower tree are written as zeros and as no towers. Returns none, with a
    /// logged reason, when the planes do not match the sizes or a tower count does not fit its
    /// field (more than 32767 top towers, more than 255 children).
    /// </summary>
    public byte[]? serialize()
    {
        if (!CheckPlanesForSaving(out string? problem) || !CheckTowerCounts(out problem))
        {
            Log.Error("World not saved: " + problem);
            return null;
        }
        bool withSurfaces = HasSize(surfaceTypes, gridWidth, gridHeight) && HasSize(surfaceTypeValue, gridWidth, gridHeight);
        bool withMapHeight = worldMapHeight is not null && HasSize(worldMapHeight, width, height);
        long vertices = (long)width * height, blocks = (long)gridWidth * gridHeight;
        long size = ClientHeaderBytes + vertices * (2 + 1 + 2 + 1) + blocks * (1 + 2) + 2 + TreeBytes() + (withMapHeight ? vertices * 2 : 0);

        using var stream = new RichMemoryStream();
        stream.Capacity = (int)Math.Min(size, int.MaxValue);
        stream.WriteInt(width);
        stream.WriteInt(height);
        stream.WriteInt(seaLevel);
        stream.WriteInt(maxHeight);
        stream.WriteInt(maxSlope);
        foreach (short h in Flat(worldHeight)) stream.WriteShort(h);
        foreach (BlockTerrainType t in Flat(worldTerrain)) stream.WriteByte((byte)t);
        foreach (short w in Flat(worldWaterLevel)) stream.WriteShort(w);
        foreach (BlockType b in Flat(worldBlockType)) stream.WriteByte((byte)b);
        foreach (byte r in Flat(worldRoadLevel)) stream.WriteByte(r);
        for (int x = 0; x < gridWidth; x++)
        for (int y = 0; y < gridHeight; y++)
        {
            stream.WriteByte(withSurfaces ? (byte)surfaceTypes[x, y] : (byte)0);
            stream.WriteByte(withSurfaces ? surfaceTypeValue[x, y] : (byte)0);
        }
        WriteTowerTree(stream);
        if (withMapHeight)
            foreach (short h in Flat(worldMapHeight!)) stream.WriteShort(h);
        return stream.ToArray();
    }

    /// <summary>
    /// The server world file: terrain for every vertex, block types and the block-sized corner of
    /// the road plane, all y outer, then the tower tree. Logs the Startup1 and Startup2 counts.
    /// Returns none, with a logged reason, under the same conditions as <see cref="serialize"/>.
    /// </summary>
    public byte[]? serializeServer()
    {
        if (!CheckPlanesForSaving(out string? problem) || !CheckTowerCounts(out problem))
        {
            Log.Error("World not saved: " + problem);
            return null;
        }
        using var stream = new RichMemoryStream();
        stream.Capacity = (int)Math.Min((long)width * height + 2L * gridWidth * gridHeight + 2 + TreeBytes(), int.MaxValue);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            stream.WriteByte((byte)worldTerrain[x, y]);
        int startup1 = 0, startup2 = 0;
        for (int y = 0; y < gridHeight; y++)
        for (int x = 0; x < gridWidth; x++)
        {
            BlockType type = worldBlockType[x, y];
            if (type == BlockType.Startup1) startup1++;
            else if (type == BlockType.Startup2) startup2++;
            stream.WriteByte((byte)type);
        }
        Log.Info(startup1.ToString(CultureInfo.InvariantCulture) + "," + startup2.ToString(CultureInfo.InvariantCulture));
        for (int y = 0; y < gridHeight; y++)
        for (int x = 0; x < gridWidth; x++)
            stream.WriteByte(worldRoadLevel[x, y]);
        WriteTowerTree(stream);
        return stream.ToArray();
    }

    private static bool HasSize<T>(T[,] plane, int w, int h) => plane.GetLength(0) == w && plane.GetLength(1) == h;

    private bool CheckPlanesForSaving(out string? problem)
    {
        problem = width < 2 || height < 2 || gridWidth != width - 1 || gridHeight != height - 1
            ? string.Create(CultureInfo.InvariantCulture, $"the world has no usable size ({width} x {height} vertices).")
            : !HasSize(worldHeight, width, height) ? "the height plane does not match the world's size."
            : !HasSize(worldTerrain, width, height) ? "the terrain plane does not match the world's size (has the generation finished?)."
            : !HasSize(worldWaterLevel, width, height) ? "the river plane does not match the world's size."
            : !HasSize(worldRoadLevel, width, height) ? "the road plane does not match the world's size."
            : !HasSize(worldBlockType, gridWidth, gridHeight) ? "the block-type plane does not match the world's size."
            : null;
        return problem is null;
    }

    private bool CheckTowerCounts(out string? problem)
    {
        problem = null;
        List<Tower> tops = towerList[2];
        if (tops.Count > short.MaxValue)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"{tops.Count} level-3 towers do not fit the file's 16-bit count.");
            return false;
        }
        foreach (Tower top in tops)
        {
            if ((top.children?.Count ?? 0) > byte.MaxValue)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"tower {top.positionX},{top.positionY} has {top.children!.Count} children; the file holds at most 255.");
                return false;
            }
            foreach (Tower child in top.children ?? [])
                if ((child.children?.Count ?? 0) > byte.MaxValue)
                {
                    problem = string.Create(CultureInfo.InvariantCulture, $"tower {child.positionX},{child.positionY} has {child.children!.Count} children; the file holds at most 255.");
                    return false;
                }
        }
        return true;
    }

    private long TreeBytes()
    {
        long bytes = 2;
        foreach (Tower top in towerList[2])
        {
            bytes += 5;
            foreach (Tower child in top.children ?? []) bytes += 5 + 4L * (child.children?.Count ?? 0);
        }
        return bytes;
    }

    private void WriteTowerTree(RichMemoryStream stream)
    {
        List<Tower> tops = towerList[2];
        stream.WriteShort((short)tops.Count);
        foreach (Tower top in tops)
        {
            stream.WriteShort(top.positionX);
            stream.WriteShort(top.positionY);
            stream.WriteByte((byte)(top.children?.Count ?? 0));
            foreach (Tower child in top.children ?? [])
            {
                stream.WriteShort(child.positionX);
                stream.WriteShort(child.positionY);
                stream.WriteByte((byte)(child.children?.Count ?? 0));
                foreach (Tower grandchild in child.children ?? [])
                {
                    stream.WriteShort(grandchild.positionX);
                    stream.WriteShort(grandchild.positionY);
                }
            }
        }
    }

    /// <summary>
    /// Replaces the world by the client form in <paramref name="bytes"/>. The file is read whole
    /// before anything changes: a header whose sizes the data cannot hold, data that ends before the
    /// map-height plane (inside the planes or the tower tree), or a tower off the block grid or on a
    /// block that already has one is refused with a logged reason, and the world is left as it was.
    /// A file that ends before or inside the map-height plane loads with zeros for the missing map
    /// heights, and bytes after the plane are ignored; terrain and block-type bytes keep their values.
    /// The seed and the tower states are not in the file: a loaded world has seed 0, towers Unknown,
    /// and no generation.
    /// </summary>
    public bool deserialize(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var file = WorldFileReader.ReadClient(bytes, out string? problem);
        if (file is null)
        {
            Log.Error("World file not loaded: " + problem);
            return false;
        }

        DestoryBlockGenerator(default(BlockRect));
        copyBlockGenerators = null;
        width = file.Width;
        height = file.Height;
        seaLevel = file.SeaLevel;
        maxHeight = file.MaxHeight;
        maxSlope = file.MaxSlope;
        seed = 0;
        worldHeight = file.HeightPlane;
        worldTerrain = file.Terrain;
        worldWaterLevel = file.WaterLevel;
        worldBlockType = file.BlockTypes;
        worldRoadLevel = file.RoadLevel;
        worldMapHeight = file.MapHeight;
        surfaceTypes = new BlockTerrainSurfaceType[width - 1, height - 1];
        surfaceTypeValue = new byte[width - 1, height - 1];
        blockGenerators = new IBlockGenerator?[width, height];
        castleBaseTable = new Dictionary<int, object>();
        specialTerrain = new Dictionary<string, string>(StringComparer.Ordinal);
        towerList = file.Towers;
        towerTable = file.TowerTable;
        processStep = -1;
        processSubStep = 0;
        prepareParameter();
        return true;
    }

    /// <summary>
    /// Reads through the server form without storing anything (the client never loads it). Needs a
    /// loaded world of the same sizes; false, with a logged reason, when there is none or the data
    /// is shorter than the world's planes and tower count.
    /// </summary>
    public bool deserializeServer(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (width < 2 || height < 2)
        {
            Log.Error("Server world file not read: no world is loaded.");
            return false;
        }
        long needed = (long)width * height + 2L * gridWidth * gridHeight + 2;
        if (bytes.Length < needed)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"Server world file not read: {bytes.Length} bytes is too short for a {width} x {height} world ({needed} needed)."));
            return false;
        }
        using var stream = new RichMemoryStream(bytes);
        stream.Position = needed - 2;
        stream.ReadShort();
        return true;
    }
}
